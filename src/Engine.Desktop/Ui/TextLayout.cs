using System.Numerics;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// Breaks text into lines and places them in a rectangle, from the glyph advances of a font rasterised
/// at <see cref="BaseSize"/> pixels.
/// <para>
/// A font size of s pixels gives lines s pixels tall (ascent plus descent), <see cref="LineSpacing"/> × s
/// apart. Text breaks at '\n'. A line wider than its rectangle breaks at the last space that keeps it
/// inside, as long as the wrapped lines fit the rectangle's height; otherwise (a one-line label) it stays
/// on one line and overflows sideways. A word wider than the rectangle stays whole. Each line is placed
/// by the alignment's horizontal part, the block of lines by its vertical part; nothing is clipped.
/// Codepoints the font lacks take the place of '?'. Nothing here allocates once the line list has grown.
/// </para>
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.15f;

    private readonly int[] _lookup = new int[0x3000];
    private readonly Dictionary<int, int> _far = new();
    private readonly float[] _advance;
    private readonly int _fallback;
    private readonly List<Line> _lines = new();

    public readonly record struct Line(int Start, int Length, float Width);

    /// <param name="baseSize">The pixel size the advances are measured at.</param>
    /// <param name="codepoints">The codepoint of each glyph.</param>
    /// <param name="advances">The advance of each glyph at <paramref name="baseSize"/>.</param>
    public TextLayout(int baseSize, ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances)
    {
        BaseSize = baseSize;
        Array.Fill(_lookup, -1);
        _advance = advances.ToArray();
        for (int i = 0; i < codepoints.Length; i++)
        {
            int cp = codepoints[i];
            if (cp >= 0 && cp < _lookup.Length) _lookup[cp] = i;
            else _far[cp] = i;
        }
        _fallback = Math.Max(0, Index('?'));
    }

    public int BaseSize { get; }

    /// <summary>The lines of the last layout.</summary>
    public IReadOnlyList<Line> Lines => _lines;

    private int Index(int codepoint)
    {
        if (codepoint >= 0 && codepoint < _lookup.Length) return _lookup[codepoint];
        return _far.TryGetValue(codepoint, out int i) ? i : -1;
    }

    /// <summary>The glyph drawn for a codepoint (the '?' glyph when the font lacks it).</summary>
    public int Glyph(int codepoint)
    {
        int i = Index(codepoint);
        return i >= 0 ? i : _fallback;
    }

    public float Advance(int glyph, float size) => _advance[glyph] * size / BaseSize;

    /// <summary>Reads the codepoint at <paramref name="i"/> and how many chars it takes.</summary>
    public static int CodepointAt(ReadOnlySpan<char> s, int i, out int chars)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            chars = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        chars = 1;
        return c;
    }

    public static float BlockHeight(int lines, float size) => lines == 0 ? 0 : size + (lines - 1) * size * LineSpacing;

    /// <summary>Width and height of the text laid out in a rectangle of that size.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size, float width = float.PositiveInfinity, float height = float.PositiveInfinity)
    {
        LayoutIn(text, size, width, height);
        float w = 0;
        for (int i = 0; i < _lines.Count; i++) w = MathF.Max(w, _lines[i].Width);
        return new Vector2(w, BlockHeight(_lines.Count, size));
    }

    /// <summary>Lays the text out in a rectangle of that size; the result is in <see cref="Lines"/>.</summary>
    public void LayoutIn(ReadOnlySpan<char> text, float size, float width, float height)
    {
        Layout(text, size, width);
        // No room for the wrapped lines: keep the text's own lines only.
        if (_lines.Count > 1 && BlockHeight(_lines.Count, size) > height + 0.5f) Layout(text, size, float.PositiveInfinity);
    }

    private void Layout(ReadOnlySpan<char> text, float size, float maxWidth)
    {
        _lines.Clear();
        int start = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int n);
            if (cp == '\n')
            {
                _lines.Add(new Line(start, i - start, width));
                i += n;
                start = i;
                width = 0;
                lastSpace = -1;
                continue;
            }
            float adv = Advance(Glyph(cp), size);
            if (cp == ' ')
            {
                lastSpace = i;
                widthAtSpace = width;
            }
            else if (width + adv > maxWidth + 0.5f && lastSpace > start)
            {
                // Break at the last space; the next line starts after it.
                _lines.Add(new Line(start, lastSpace - start, widthAtSpace));
                width -= widthAtSpace + Advance(Glyph(' '), size);
                start = lastSpace + 1;
                lastSpace = -1;
            }
            width += adv;
            i += n;
        }
        _lines.Add(new Line(start, text.Length - start, width));
    }

    /// <summary>The top of the block of lines in a rectangle from <paramref name="top"/> (y down) <paramref name="height"/> tall.</summary>
    public float BlockTop(UiTextAlignment alignment, float top, float height, float size)
    {
        float blockH = BlockHeight(_lines.Count, size);
        return ((int)alignment / 3) switch
        {
            0 => top,
            1 => top + (height - blockH) * 0.5f,
            _ => top + height - blockH,
        };
    }

    /// <summary>The left end of line <paramref name="line"/> in a rectangle from <paramref name="left"/>, <paramref name="width"/> wide.</summary>
    public float LineLeft(UiTextAlignment alignment, int line, float left, float width)
    {
        float w = _lines[line].Width;
        return ((int)alignment % 3) switch
        {
            0 => left,
            1 => left + (width - w) * 0.5f,
            _ => left + width - w,
        };
    }
}
