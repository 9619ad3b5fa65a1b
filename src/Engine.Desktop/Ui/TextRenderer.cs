using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TimberYard.Engine.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// Draws text with one TTF font, rasterised once at <see cref="BaseSize"/> pixels and scaled to every
/// size with mipmapped bilinear (trilinear) filtering, laid out by <see cref="TextLayout"/>. An outline
/// is drawn in one pass under the text from the glyphs grown by a radius (<see cref="GlyphOutline"/>;
/// one for small text, one for the rest), laid out under the text's own glyphs in the same texture,
/// about a twentieth of the font size thick (at least a pixel); a shadow is the text drawn once down and
/// to the right as far.
/// Drawing takes spans and allocates nothing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    public const int BaseSize = 96;

    private Font _font;
    private UiQuadBatch? _into;
    // Where each glyph's box (its padding included) lies in the texture: the text's, and the outlines'
    // (small text's, large text's; none where the outline is drawn from copies).
    private readonly Rectangle[] _fillSources;
    private readonly Rectangle[][] _outlineSources;

    private TextRenderer(Font font, Rectangle[] fillSources, Rectangle[][] outlineSources, TextLayout layout)
    {
        _font = font;
        _fillSources = fillSources;
        _outlineSources = outlineSources;
        Layout = layout;
    }

    public TextLayout Layout { get; }

    /// <summary>
    /// Text under this many pixels high has an outline of at least a pixel, so its glyphs are grown further
    /// in the atlas: <see cref="SmallTextRadius"/> atlas pixels, a pixel at 13.7 pixels high; larger text
    /// gets <see cref="LargeTextRadius"/>, a twentieth of its size.
    /// </summary>
    public const float SmallTextBelow = 20f;

    public const int SmallTextRadius = 7, LargeTextRadius = 5;

    /// <summary>
    /// An outline's opacity from the effect colour's: the one pass stands for copies that overlapped
    /// on most of the outline, each darkening what the other left.
    /// </summary>
    public static byte OutlineAlpha(byte alpha)
    {
        float clear = 1f - alpha / 255f;
        return (byte)MathF.Round((1f - clear * clear) * 255f);
    }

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
    /// Space around each glyph in the outlines' atlas, in its full-size pixels: room for the largest
    /// grown glyph and its soft edge, so no glyph's outline reaches the next one.
    /// </summary>
    public const int OutlinePadding = SmallTextRadius + 1;

    /// <summary>
    /// Loads the font (a window must be open); on failure returns null with a message naming the file.
    /// The glyphs are rasterised into one atlas whose mipmaps are made here (<see cref="MipChain"/>):
    /// text is mostly drawn smaller than it was rasterised, and the mipmaps keep it smooth. Under it, in
    /// the same texture (so a text and its outline are one batch), the outlines' atlases, small text's
    /// then large text's: the glyphs laid out again with room for the growth, their alpha grown
    /// (<see cref="GlyphOutline"/>), and kept from half size down (an outline is soft, and text is drawn
    /// under half the size it was rasterised at), a quarter of the memory.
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
        // raylib's atlas is grey and alpha, its grey white everywhere: the alpha alone is kept, a byte a
        // pixel, read as white with that alpha where the swizzle can be set (else uploaded as grey and alpha).
        bool gray = atlas.Format == PixelFormat.UncompressedGrayAlpha;
        Rectangle* laid = null;
        var grownAtlas = gray ? Raylib.GenImageFontAtlas(font.Glyphs, &laid, cps.Length, BaseSize, OutlinePadding, 0) : default;
        bool outlined = gray && grownAtlas.Data != null && laid != null && grownAtlas.Format == PixelFormat.UncompressedGrayAlpha
            && grownAtlas.Width >= 2 && grownAtlas.Height >= 2 && grownAtlas.Width / 2 <= atlas.Width;
        // The glyphs' own pictures are in the atlases now; drawing needs only their sizes and offsets.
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
            Raylib.UnloadImage(grownAtlas);
            if (laid != null) Raylib.MemFree(laid);
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        int kept = gray ? 1 : channels;
        int width = atlas.Width, height = atlas.Height, half = outlined ? grownAtlas.Height / 2 : 0;
        int total = height + 2 * half;
        var outlineSources = new Rectangle[outlined ? 2 : 0][];
        // The levels live only until they are uploaded: native memory, given back at once.
        int bytes = MipChain.Bytes(width, total, kept);
        var levels = (byte*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            new Span<byte>(levels, width * total * kept).Clear();
            int pixels = width * height;
            var picture = new ReadOnlySpan<byte>(atlas.Data, pixels * channels);
            if (gray)
                for (int i = 0; i < pixels; i++) levels[i] = picture[i * 2 + 1];
            else picture.CopyTo(new Span<byte>(levels, bytes));
            if (outlined)
            {
                int[] radii = { SmallTextRadius, LargeTextRadius };
                for (int k = 0; k < 2; k++)
                {
                    int top = height + k * half;
                    outlineSources[k] = new Rectangle[font.GlyphCount];
                    for (int g = 0; g < font.GlyphCount; g++)
                    {
                        var r = laid[g];
                        outlineSources[k][g] = new Rectangle((r.X - OutlinePadding) / 2f, (r.Y - OutlinePadding) / 2f + top,
                            (r.Width + 2 * OutlinePadding) / 2f, (r.Height + 2 * OutlinePadding) / 2f);
                    }
                }
                GrowHalved(grownAtlas, radii, levels + pixels, width, half);
            }
            Raylib.UnloadImage(atlas);
            MipChain.Fill(new Span<byte>(levels, bytes), width, total, kept);
            font.Texture = gray ? UploadAlpha(levels, bytes, width, total, GlSwizzle.Available)
                : MipChain.Upload(levels, width, height, atlas.Format);
        }
        finally
        {
            NativeMemory.Free(levels);
            Raylib.UnloadImage(grownAtlas);
            if (laid != null) Raylib.MemFree(laid);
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
        var fillSources = new Rectangle[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            codepoints[i] = font.Glyphs[i].Value;
            advances[i] = font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
            var r = font.Recs[i];
            fillSources[i] = new Rectangle(r.X - GlyphPadding, r.Y - GlyphPadding, r.Width + 2 * GlyphPadding, r.Height + 2 * GlyphPadding);
        }
        return new TextRenderer(font, fillSources, outlineSources, new TextLayout(font.BaseSize, codepoints, advances));
    }

    /// <summary>
    /// Grows the alpha of <paramref name="atlas"/> (grey and alpha) by each radius and writes each at half
    /// size (a pixel the mean of four), one under the other, into <paramref name="into"/>, rows of
    /// <paramref name="stride"/> bytes, <paramref name="half"/> rows each.
    /// </summary>
    private static void GrowHalved(Image atlas, int[] radii, byte* into, int stride, int half)
    {
        int w = atlas.Width, h = atlas.Height, pixels = w * h, hw = w / 2;
        var alpha = (byte*)NativeMemory.Alloc((nuint)pixels);
        var grown = (byte*)NativeMemory.Alloc((nuint)pixels);
        try
        {
            var picture = new ReadOnlySpan<byte>(atlas.Data, pixels * 2);
            for (int i = 0; i < pixels; i++) alpha[i] = picture[i * 2 + 1];
            for (int k = 0; k < radii.Length; k++)
            {
                GlyphOutline.Grow(new ReadOnlySpan<byte>(alpha, pixels), new Span<byte>(grown, pixels), w, h, radii[k]);
                byte* dst = into + (long)k * half * stride;
                for (int y = 0; y < half; y++)
                {
                    byte* r0 = grown + 2 * y * w, r1 = r0 + w;
                    for (int x = 0; x < hw; x++)
                        dst[y * stride + x] = (byte)((r0[2 * x] + r0[2 * x + 1] + r1[2 * x] + r1[2 * x + 1] + 2) >> 2);
                }
            }
        }
        finally
        {
            NativeMemory.Free(alpha);
            NativeMemory.Free(grown);
        }
    }

    /// <summary>
    /// Uploads one byte of alpha a pixel with its levels: read as white with that alpha through the
    /// swizzle where <paramref name="swizzle"/> and it takes, else as grey and alpha.
    /// </summary>
    private static Texture2D UploadAlpha(byte* levels, int bytes, int width, int height, bool swizzle)
    {
        if (swizzle)
        {
            var texture = MipChain.Upload(levels, width, height, PixelFormat.UncompressedGrayscale);
            if (texture.Id == 0 || GlSwizzle.WhiteWithAlpha(texture.Id)) return texture;
            Rlgl.UnloadTexture(texture.Id);
        }
        return GreyAndAlpha(levels, bytes, width, height);
    }

    /// <summary>
    /// Alpha levels uploaded as white and that alpha, two bytes a pixel, where the swizzle does not take:
    /// the levels are the same bytes, each after a white one.
    /// </summary>
    private static Texture2D GreyAndAlpha(byte* levels, int bytes, int width, int height)
    {
        var pairs = (byte*)NativeMemory.Alloc((nuint)bytes * 2);
        try
        {
            for (int i = 0; i < bytes; i++)
            {
                pairs[i * 2] = 255;
                pairs[i * 2 + 1] = levels[i];
            }
            return MipChain.Upload(pairs, width, height, PixelFormat.UncompressedGrayAlpha);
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
        UiTextEffect effect = UiTextEffect.None, RlColor effectColor = default, UiQuadBatch? into = null)
    {
        _into = into;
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
            else if (_outlineSources.Length == 2)
            {
                // One pass from the grown glyphs, their boxes widened to hold the growth.
                var outline = size < SmallTextBelow ? _outlineSources[0] : _outlineSources[1];
                var c = effectColor;
                c.A = OutlineAlpha(c.A);
                DrawLines(text, rect, top, size, alignment, outline, OutlinePadding, c, Vector2.Zero);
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
        => DrawLines(text, rect, top, size, alignment, _fillSources, GlyphPadding, color, shift);

    private void DrawLines(ReadOnlySpan<char> text, Rectangle rect, float top, float size, UiTextAlignment alignment,
        Rectangle[] sources, float pad, RlColor color, Vector2 shift)
    {
        float scale = size / _font.BaseSize;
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
                    var dst = new Rectangle(x + (info.OffsetX - pad) * scale, y + (info.OffsetY - pad) * scale,
                        (rec.Width + 2 * pad) * scale, (rec.Height + 2 * pad) * scale);
                    if (_into != null) _into.Add(_font.Texture, sources[g], dst, color);
                    else Raylib.DrawTexturePro(_font.Texture, sources[g], dst, Vector2.Zero, 0f, color);
                }
                x += Layout.Advance(g, size);
            }
        }
    }

    public void Dispose() => Raylib.UnloadFont(_font);
}
