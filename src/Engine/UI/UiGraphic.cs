namespace TimberYard.Engine;

/// <summary>
/// Something the UI draws on its object's rectangle (<see cref="UiImage"/>, <see cref="UiText"/>).
/// A graphic with <see cref="RaycastTarget"/> takes the pointer over its rectangle, whatever its colour's
/// alpha; only a <see cref="FadeGroup"/> at alpha 0 (or with raycasts off) lets the pointer through.
/// The pointer's events go to the nearest <see cref="UiButton"/> or <see cref="PointerSurface"/> at or
/// above the graphic; a graphic with none above it still stops the pointer.
/// </summary>
public abstract class UiGraphic : Component
{
    /// <summary>Multiplies the sprite or the text; its alpha is multiplied by the fade groups above.</summary>
    public Color Color = Color.White;

    /// <summary>Whether this graphic takes the pointer.</summary>
    public bool RaycastTarget = true;
}
