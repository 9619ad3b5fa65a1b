using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    // The texts SetNumber writes its digits into, one per length, each made once and then rewritten.
    [NonCopied] private string?[]? _numbers;
    private bool _textIsNumber;

    public UiText() { RaycastTarget = false; }

    /// <summary>The text; null is stored as "".</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _textIsNumber = false;
        }
    }

    /// <summary>
    /// Shows <paramref name="value"/> in decimal digits ("-" before a negative one), like
    /// <c>value.ToString(CultureInfo.InvariantCulture)</c>, without making a new text: small numbers come
    /// from <see cref="NumberTexts"/>, and for the others the label keeps one text per length, made the
    /// first time a number of that many characters is shown, and writes the digits into it.
    /// The string <see cref="Text"/> returns after this is therefore rewritten by the next call with a number
    /// of the same length; copy it to keep it. Counters that change every frame use this.
    /// </summary>
    public void SetNumber(long value)
    {
        if ((ulong)value < (ulong)NumberTexts.Count)
        {
            Text = NumberTexts.Of((int)value);
            return;
        }
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, CultureInfo.InvariantCulture);
        var shown = digits[..n];
        _numbers ??= new string?[20];
        var s = _numbers[n - 1];
        if (s == null) _numbers[n - 1] = s = new string(shown);
        else if (!s.AsSpan().SequenceEqual(shown))
            shown.CopyTo(MemoryMarshal.CreateSpan(ref Unsafe.AsRef(in s.GetPinnableReference()), n));
        _text = s;
        _textIsNumber = true;
    }

    /// <summary>A copy made while a number was shown gets a text of its own (the number texts are not shared).</summary>
    protected internal override void OnCopied()
    {
        base.OnCopied();
        if (_textIsNumber) Text = new string(_text.AsSpan());
    }

    /// <summary>Glyph height in canvas units (scaled with the object's scale).</summary>
    public float FontSize = 32f;

    public UiTextAlignment Alignment = UiTextAlignment.MiddleCenter;

    public UiTextEffect Effect;

    public Color EffectColor = Color.Black;
}

/// <summary>The texts of the numbers 0 to <see cref="Count"/> - 1, made once and shared (counters show them without new strings).</summary>
public static class NumberTexts
{
    public const int Count = 1024;

    private static readonly string[] s_texts = Make();

    private static string[] Make()
    {
        var a = new string[Count];
        for (int i = 0; i < Count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>The shared text of <paramref name="value"/>, or a new one outside the table.</summary>
    public static string Of(int value)
        => (uint)value < Count ? s_texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
