using Raylib_cs;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// A texture's mipmap levels made on the processor and uploaded with the picture, instead of asking the
/// renderer to make them: a software rasteriser makes them by drawing, and its first such draw of each
/// texture costs it 10 to 150 ms (most of the first frame). Each level halves the one above (rounded
/// down, at least 1 pixel) down to 1 x 1; a pixel is the mean of the 2 x 2 pixels above it, as the
/// renderer's own does for even sizes (an odd last row or column is left out of the next level).
/// </summary>
internal static class MipChain
{
    /// <summary>Levels from <paramref name="width"/> x <paramref name="height"/> down to 1 x 1.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int s = Math.Max(width, height); s > 1; s >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes of every level together, <paramref name="channels"/> bytes a pixel.</summary>
    public static int Bytes(int width, int height, int channels)
    {
        int total = 0;
        int w = width, h = height;
        for (int i = Levels(width, height); i > 0; i--)
        {
            total += w * h * channels;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Fills the levels after the first: <paramref name="data"/> starts with the picture (level 0) and is
    /// <see cref="Bytes"/> long; the levels follow one another, each row after row.
    /// </summary>
    public static void Fill(Span<byte> data, int width, int height, int channels)
    {
        if (data.Length < Bytes(width, height, channels)) throw new ArgumentException("The buffer is shorter than the levels.", nameof(data));
        int src = 0;
        int w = width, h = height;
        for (int level = Levels(width, height) - 1; level > 0; level--)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            int dst = src + w * h * channels;
            // A side of one pixel is not halved: its pixel is taken twice.
            int dx = w > 1 ? 1 : 0, dy = h > 1 ? 1 : 0;
            for (int y = 0; y < nh; y++)
            {
                int row0 = src + (2 * y) * w * channels;
                int row1 = src + (2 * y + dy) * w * channels;
                int outRow = dst + y * nw * channels;
                for (int x = 0; x < nw; x++)
                {
                    int a = 2 * x * channels, b = (2 * x + dx) * channels;
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = data[row0 + a + c] + data[row0 + b + c] + data[row1 + a + c] + data[row1 + b + c];
                        data[outRow + x * channels + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
    }

    /// <summary>
    /// Uploads a picture with all its levels (<paramref name="data"/> as <see cref="Fill"/> leaves it);
    /// the texture samples them trilinearly. A window must be open.
    /// </summary>
    public static unsafe Texture2D Upload(byte* data, int width, int height, PixelFormat format)
    {
        int levels = Levels(width, height);
        var texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(data, width, height, format, levels),
            Width = width,
            Height = height,
            Mipmaps = levels,
            Format = format,
        };
        return texture;
    }
}
