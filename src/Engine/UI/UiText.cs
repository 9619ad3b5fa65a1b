namespace TimberYard.Engine;

/// <summary>Where a <see cref="UiText"/> sits in its rectangle.</summary>
public enum UiTextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>A decoration drawn under a text.</summary>
public enum UiTextEffect
{
    None = 0,
    /// <summary>The text drawn in <see cref="UiText.EffectColor"/> around the glyphs.</summary>
    Outline = 1,
    /// <summary>The text drawn in <see cref="UiText.EffectColor"/> offset down and right.</summary>
    Shadow = 2,
}

/// <summary>
/// A text on its object's rectangle. Texts do not take the pointer unless <see cref="UiGraphic.RaycastTarget"/>
/// is set (labels over the joystick area must not swallow touches).
/// </summary>
public sealed class UiText : UiGraphic
{
    private string _text = "";

    public UiText() { RaycastTarget = false; }

    /// <summary>The text; null is stored as "".</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Glyph height in canvas units (scaled with the object's scale).</summary>
    public float FontSize = 32f;

    public UiTextAlignment Alignment = UiTextAlignment.MiddleCenter;

    public UiTextEffect Effect;

    public Color EffectColor = Color.Black;
}
