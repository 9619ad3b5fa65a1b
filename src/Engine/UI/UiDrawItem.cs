namespace TimberYard.Engine;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One thing the renderer draws for the UI, as <see cref="UiSystem.BuildDrawList"/> lists them: in draw
/// order, with the final rectangle in view pixels (origin bottom-left) and the colour whose alpha already
/// includes the fade groups.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;

    /// <summary>View pixels, origin bottom-left.</summary>
    public Rect Rect;

    /// <summary>The graphic's colour, alpha multiplied by the fade groups above it.</summary>
    public Color Color;

    /// <summary>Images: the picture, or null for a plain rectangle.</summary>
    public Sprite? Sprite;

    public UiFillMethod FillMethod;

    /// <summary>Images: how much of the picture shows, 0..1 (1 when the method is None).</summary>
    public float FillAmount;

    /// <summary>Texts: the text.</summary>
    public string? Text;

    /// <summary>Texts: glyph height in view pixels.</summary>
    public float FontSize;

    public UiTextAlignment Alignment;

    public UiTextEffect Effect;

    /// <summary>Texts: the outline or shadow colour, alpha multiplied like <see cref="Color"/>.</summary>
    public Color EffectColor;

    /// <summary>True for items of world-space canvases.</summary>
    public bool WorldSpace;

    /// <summary>The graphic the item was made from.</summary>
    public UiGraphic? Source;
}
