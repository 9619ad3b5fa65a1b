using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TimberYard.Engine.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// Draws text with one TTF font, rasterised once at <see cref="BaseSize"/> pixels and scaled to every
/// size with mipmapped bilinear (trilinear) filtering, laid out by <see cref="TextLayout"/>. An outline
/// is the text drawn eight times around the glyphs, a shadow once down and to the right, both about a
/// twentieth of the font size away (1 to 4 pixels). Drawing takes spans and allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int BaseSize = 96;

    private Font _font;

    private TextRenderer(Font font, TextLayout layout)
    {
        _font = font;
        Layout = layout;
    }

    public TextLayout Layout { get; }

    /// <summary>Text at least this many pixels high gets its outline from eight copies, smaller text from four.</summary>
    public const float OutlineFullSize = 32f;

    /// <summary>The codepoints rasterised: printable ASCII, Latin-1 and a few common signs.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2605, 0x2713 });
        return list.ToArray();
    }

    /// <summary>Space around each glyph in the atlas, in pixels (raylib's own for TTF fonts).</summary>
    public const int GlyphPadding = 4;

    /// <summary>
    /// Loads the font (a window must be open); on failure returns null with a message naming the file.
    /// The glyphs are rasterised into one atlas whose mipmaps are made here (<see cref="MipChain"/>):
    /// text is mostly drawn smaller than it was rasterised, and the mipmaps keep it smooth.
    /// </summary>
    public static TextRenderer? Load(string path, out string? error)
    {
        error = $"Cannot start: the font file {path} could not be read.";
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = Codepoints();
        var font = new Font { BaseSize = BaseSize, GlyphCount = cps.Length, GlyphPadding = GlyphPadding };
        fixed (byte* data = file)
        fixed (int* c = cps)
            font.Glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, c, cps.Length, FontType.Default);
        if (font.Glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, cps.Length, BaseSize, GlyphPadding, 0);
        font.Recs = recs;
        // The glyphs' own pictures are in the atlas now; drawing needs only their sizes and offsets.
        for (int i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        int channels = atlas.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (atlas.Data == null || recs == null || channels == 0)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        // raylib's atlas is grey and alpha, its grey white everywhere: the alpha alone is kept, a byte a
        // pixel, and read as white with that alpha, where the swizzle can be set.
        bool alphaOnly = atlas.Format == PixelFormat.UncompressedGrayAlpha && GlSwizzle.Available;
        int kept = alphaOnly ? 1 : channels;
        var format = alphaOnly ? PixelFormat.UncompressedGrayscale : atlas.Format;
        // The levels live only until they are uploaded: native memory, given back at once.
        int bytes = MipChain.Bytes(atlas.Width, atlas.Height, kept);
        var levels = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            int pixels = atlas.Width * atlas.Height;
            var picture = new ReadOnlySpan<byte>(atlas.Data, pixels * channels);
            if (alphaOnly)
                for (int i = 0; i < pixels; i++) levels[i] = picture[i * 2 + 1];
            else picture.CopyTo(new Span<byte>(levels, bytes));
            Raylib.UnloadImage(atlas);
            MipChain.Fill(new Span<byte>(levels, bytes), atlas.Width, atlas.Height, kept);
            font.Texture = MipChain.Upload(levels, atlas.Width, atlas.Height, format);
            if (alphaOnly && font.Texture.Id != 0 && !GlSwizzle.WhiteWithAlpha(font.Texture.Id))
                font.Texture = GreyAndAlpha(font.Texture, levels, bytes);
        }
        finally
        {
            NativeMemory.Free(levels);
        }
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(recs);
            return null;
        }
        TextureCache.SmoothSampling(font.Texture);
        error = null;
        var codepoints = new int[font.GlyphCount];
        var advances = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            codepoints[i] = font.Glyphs[i].Value;
            advances[i] = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
        }
        return new TextRenderer(font, new TextLayout(font.BaseSize, codepoints, advances));
    }

    /// <summary>
    /// The atlas of alpha levels uploaded again as white and that alpha, two bytes a pixel, where the
    /// swizzle did not take: the levels are the same bytes, each after a white one.
    /// </summary>
    private static Texture2D GreyAndAlpha(Texture2D alpha, byte* levels, int bytes)
    {
        Rlgl.UnloadTexture(alpha.Id);
        var pairs = (byte*)NativeMemory.Alloc((nuint)bytes * 2);
        try
        {
            for (int i = 0; i < bytes; i++)
            {
                pairs[i * 2] = 255;
                pairs[i * 2 + 1] = levels[i];
            }
            return MipChain.Upload(pairs, alpha.Width, alpha.Height, PixelFormat.UncompressedGrayAlpha);
        }
        finally
        {
            NativeMemory.Free(pairs);
        }
    }

    /// <summary>
    /// Draws <paramref name="text"/> in <paramref name="rect"/> (pixels, origin top-left) with an
    /// optional outline or drop shadow in <paramref name="effectColor"/>.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Rectangle rect, float size, UiTextAlignment alignment, RlColor color,
        UiTextEffect effect = UiTextEffect.None, RlColor effectColor = default)
    {
        if (text.Length == 0 || size <= 0.5f) return;
        Layout.LayoutIn(text, size, rect.Width, rect.Height);
        float top = Layout.BlockTop(alignment, rect.Y, rect.Height, size);
        if (effect != UiTextEffect.None && effectColor.A > 0)
        {
            float d = Math.Clamp(size * 0.05f, 1f, 4f);
            if (effect == UiTextEffect.Shadow)
            {
                DrawLines(text, rect, top, size, alignment, effectColor, new Vector2(d, d));
            }
            else if (size < OutlineFullSize)
            {
                // Small text: four diagonal copies make the outline; each copy is a pass over the glyphs' pixels.
                for (int k = 0; k < 4; k++)
                    DrawLines(text, rect, top, size, alignment, effectColor, new Vector2((k & 1) == 0 ? -d : d, (k & 2) == 0 ? -d : d));
            }
            else
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    DrawLines(text, rect, top, size, alignment, effectColor, new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d));
                }
            }
        }
        DrawLines(text, rect, top, size, alignment, color, Vector2.Zero);
    }

    private void DrawLines(ReadOnlySpan<char> text, Rectangle rect, float top, float size, UiTextAlignment alignment, RlColor color, Vector2 shift)
    {
        float scale = size / _font.BaseSize;
        float pad = _font.GlyphPadding;
        float step = size * TextLayout.LineSpacing;
        var lines = Layout.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            // Whole pixels keep the glyphs equally sharp from line to line.
            float x = MathF.Round(Layout.LineLeft(alignment, l, rect.X, rect.Width)) + shift.X;
            float y = MathF.Round(top + l * step) + shift.Y;
            var s = text.Slice(line.Start, line.Length);
            for (int i = 0; i < s.Length;)
            {
                int cp = TextLayout.CodepointAt(s, i, out int n);
                i += n;
                int g = Layout.Glyph(cp);
                if (cp != ' ' && cp != '\t')
                {
                    var rec = _font.Recs[g];
                    var info = _font.Glyphs[g];
                    var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                    var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale,
                        src.Width * scale, src.Height * scale);
                    Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0f, color);
                }
                x += Layout.Advance(g, size);
            }
        }
    }

    public void Dispose() => Raylib.UnloadFont(_font);
}
