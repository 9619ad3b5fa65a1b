using System.Numerics;

namespace TimberYard.Engine.Desktop.Ui;

/// <summary>
/// The glyphs' alpha grown by a radius, for drawing an outline in one pass: each pixel takes the highest
/// alpha within a disc of <c>radius + ½</c> pixels around it (a round pen), so soft edges stay soft.
/// Row by row, each source row widened once for every half-width of the disc, then laid on the rows it
/// reaches: about 2 * radius byte maxima a pixel, empty rows skipped.
/// </summary>
internal static class GlyphOutline
{
    /// <summary>The disc's half-width on each row from <c>-radius</c> to <c>radius</c>.</summary>
    public static int[] Reach(int radius)
    {
        var reach = new int[2 * radius + 1];
        float r = radius + 0.5f;
        for (int dy = -radius; dy <= radius; dy++)
            reach[dy + radius] = Math.Min(radius, (int)MathF.Floor(MathF.Sqrt(r * r - dy * dy)));
        return reach;
    }

    /// <summary>
    /// Writes into <paramref name="grown"/> the picture <paramref name="alpha"/> (one byte a pixel,
    /// <paramref name="width"/> x <paramref name="height"/>) grown by <paramref name="radius"/> pixels.
    /// </summary>
    public static void Grow(ReadOnlySpan<byte> alpha, Span<byte> grown, int width, int height, int radius)
    {
        int pixels = width * height;
        if (width <= 0 || height <= 0 || alpha.Length < pixels || grown.Length < pixels)
            throw new ArgumentException("The pictures are smaller than their size.");
        if (radius < 0) throw new ArgumentOutOfRangeException(nameof(radius));
        grown.Slice(0, pixels).Clear();
        var reach = Reach(radius);
        // Row w: the source row's highest alpha within w pixels to either side.
        var wide = new byte[(radius + 1) * width];
        for (int sy = 0; sy < height; sy++)
        {
            var row = alpha.Slice(sy * width, width);
            if (!row.ContainsAnyExcept((byte)0)) continue;
            row.CopyTo(wide);
            for (int w = 1; w <= radius; w++)
            {
                var cur = wide.AsSpan(w * width, width);
                wide.AsSpan((w - 1) * width, width).CopyTo(cur);
                if (w >= width) continue;
                MaxInto(cur.Slice(w), row.Slice(0, width - w));
                MaxInto(cur.Slice(0, width - w), row.Slice(w));
            }
            for (int dy = -radius; dy <= radius; dy++)
            {
                int y = sy + dy;
                if (y < 0 || y >= height) continue;
                MaxInto(grown.Slice(y * width, width), wide.AsSpan(reach[dy + radius] * width, width));
            }
        }
    }

    private static void MaxInto(Span<byte> into, ReadOnlySpan<byte> from)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int n = Vector<byte>.Count;
            for (; i + n <= into.Length; i += n)
                Vector.Max(new Vector<byte>(into.Slice(i)), new Vector<byte>(from.Slice(i))).CopyTo(into.Slice(i));
        }
        for (; i < into.Length; i++)
            if (from[i] > into[i]) into[i] = from[i];
    }
}
