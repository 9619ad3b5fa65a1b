using Raylib_cs;

namespace TimberYard.Desktop.Tests;

/// <summary>A decoded PNG (raylib's loader, which needs no window): RGBA pixels, row 0 at the top.</summary>
public sealed class PngImage
{
    private readonly Color[] _pixels;

    private PngImage(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public static unsafe PngImage Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} does not exist.");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image.");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new PngImage(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y) counted from the top-left.</summary>
    public Color At(int x, int y) => _pixels[y * Width + x];

    /// <summary>The pixel at a view position with the origin at the bottom-left (as the game counts).</summary>
    public Color AtView(float x, float y)
    {
        int px = Math.Clamp((int)MathF.Floor(x), 0, Width - 1);
        int py = Math.Clamp(Height - 1 - (int)MathF.Floor(y), 0, Height - 1);
        return At(px, py);
    }

    /// <summary>How many different colours the picture has.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        foreach (var c in _pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }

    /// <summary>How many pixels lie within <paramref name="tolerance"/> of a colour on every channel.</summary>
    public int Count(Color c, int tolerance = 8)
    {
        int n = 0;
        foreach (var p in _pixels)
            if (Math.Abs(p.R - c.R) <= tolerance && Math.Abs(p.G - c.G) <= tolerance && Math.Abs(p.B - c.B) <= tolerance) n++;
        return n;
    }

    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        return new Color(Convert.ToByte(h[..2], 16), Convert.ToByte(h[2..4], 16), Convert.ToByte(h[4..6], 16), (byte)255);
    }
}
