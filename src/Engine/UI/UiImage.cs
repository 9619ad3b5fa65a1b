namespace TimberYard.Engine;

/// <summary>How a <see cref="UiImage"/> shows a part of itself by <see cref="UiImage.FillAmount"/>.</summary>
public enum UiFillMethod
{
    /// <summary>Always the whole image; the fill amount is ignored.</summary>
    None = 0,
    /// <summary>From the left edge to the right.</summary>
    Horizontal = 1,
    /// <summary>From the bottom edge up.</summary>
    Vertical = 2,
    /// <summary>A pie clockwise from the top (twelve o'clock).</summary>
    Radial = 3,
}

/// <summary>A coloured rectangle, or a sprite tinted by <see cref="UiGraphic.Color"/>, optionally partly filled.</summary>
public sealed class UiImage : UiGraphic
{
    private float _fillAmount = 1f;

    /// <summary>The picture; null draws a plain rectangle of the colour.</summary>
    public Sprite? Sprite;

    public UiFillMethod FillMethod;

    /// <summary>The shown part, 0..1 (values outside are clamped, NaN is 0); used unless the method is None.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sets the rectangle's fixed size to the sprite's size in pixels, one canvas unit per pixel. Nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var r = AddMissing<UiRect>();
        r.Stretch = UiStretch.None;
        r.Size = Sprite.Size;
    }
}
