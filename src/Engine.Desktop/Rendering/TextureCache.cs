using Raylib_cs;
using EngineTexture = TimberYard.Engine.Texture;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>One engine texture on the GPU.</summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public bool Smooth;
    public bool Repeat;
    public bool NearestInLevel;

    /// <summary>Some pixel is not fully opaque: a mesh showing it is drawn with the transparent ones.</summary>
    public bool HasAlpha;
}

/// <summary>
/// Uploads engine textures once, and again when their <see cref="EngineTexture.Version"/> changes. Rows
/// go up in the order they are stored (row 0 first), so texture coordinate v = 0 is the picture's top
/// row, as raylib's 2D drawing expects. Smooth textures get mipmaps and are sampled in the nearest level
/// (the ground is seen at a slant, sprites are often drawn smaller than they are), bilinearly or, when
/// <see cref="EngineTexture.NearestInLevel"/>, from its nearest pixel; the others nearest-pixel;
/// the mipmaps are made here with the picture (<see cref="MipChain"/>), not by the renderer.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, GpuTexture> _map = new(ReferenceEqualityComparer.Instance);
    private byte[] _pixels = Array.Empty<byte>();

    public int Count => _map.Count;

    /// <summary>raylib's white pixel: what an untextured material or a plain UI rectangle samples.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private readonly Dictionary<EngineTexture, GpuTexture> _levelZero = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The full-size level of a smooth texture on its own, without mipmaps, read from the nearest pixel
    /// (what <see cref="EngineTexture.NearestInLevel"/> reads where the picture is not made smaller):
    /// a rasteriser reads it without working out a mipmap level.
    /// </summary>
    public GpuTexture LevelZero(EngineTexture t)
    {
        if (_levelZero.TryGetValue(t, out var g) && g.Version == t.Version && g.Repeat == t.Repeat) return g;
        if (g == null)
        {
            g = new GpuTexture();
            _levelZero.Add(t, g);
        }
        else Raylib.UnloadTexture(g.Texture);
        fixed (byte* p = t.Rgba)
            g.Texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.SetTextureFilter(g.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Version = t.Version;
        g.Repeat = t.Repeat;
        return g;
    }

    /// <summary>For the drawing benchmark's trial: every smooth texture read from its nearest pixel in the nearest level, as the grass is.</summary>
    internal bool AllNearest { get; set; }

    public GpuTexture Get(EngineTexture t)
    {
        if (!_map.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            Upload(t, g, create: true);
            _map.Add(t, g);
            return g;
        }
        // Turning smooth sampling on or off changes the levels uploaded: the texture is made again.
        if (g.Version != t.Version || g.Smooth != t.Smooth) Upload(t, g, create: false);
        else if (g.Repeat != t.Repeat || g.NearestInLevel != (t.NearestInLevel || AllNearest)) ApplySampling(t, g);
        return g;
    }

    private void Upload(EngineTexture t, GpuTexture g, bool create)
    {
        int n = t.Width * t.Height;
        int bytes = t.Smooth ? MipChain.Bytes(t.Width, t.Height, 4) : n * 4;
        if (_pixels.Length < bytes) _pixels = new byte[bytes];
        var src = t.Rgba;
        src.CopyTo(_pixels);
        bool alpha = false;
        for (int o = 3; o < n * 4; o += 4)
            if (src[o] < 255) { alpha = true; break; }
        if (t.Smooth) MipChain.Fill(_pixels.AsSpan(0, bytes), t.Width, t.Height, 4);
        fixed (byte* p = _pixels)
        {
            if (!create && !t.Smooth && g.Texture.Mipmaps == 1)
            {
                Rlgl.UpdateTexture(g.Texture.Id, 0, 0, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                if (!create) Raylib.UnloadTexture(g.Texture);
                g.Texture = t.Smooth
                    ? MipChain.Upload(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8)
                    : Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            }
        }
        g.Version = t.Version;
        g.HasAlpha = alpha;
        ApplySampling(t, g);
    }

    /// <summary>OpenGL's minifying filter parameter and its value for bilinear sampling in the nearest mipmap level.</summary>
    internal const int MinFilter = 0x2801, LinearInNearestLevel = 0x2701;

    /// <summary>OpenGL's magnifying filter parameter, nearest-pixel sampling and its value in the nearest mipmap level.</summary>
    internal const int MagFilter = 0x2800, Nearest = 0x2600, NearestInNearestLevel = 0x2700;

    /// <summary>
    /// Smooth textures are sampled bilinearly in the nearest mipmap level (not between two levels): half the
    /// texel reads of trilinear sampling, which a software rasteriser pays per pixel, for a difference hardly
    /// seen at the sizes the game draws.
    /// </summary>
    internal static void SmoothSampling(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        if (texture.Mipmaps > 1) Rlgl.TextureParameters(texture.Id, MinFilter, LinearInNearestLevel);
    }

    /// <summary>OpenGL's bilinear filter value (no mipmaps).</summary>
    internal const int Linear = 0x2601;

    /// <summary>
    /// The minifying and magnifying filters of a texture: a texture that is not smooth reads its nearest
    /// pixel; a smooth one reads bilinearly, in the nearest mipmap level when it has levels (see
    /// <see cref="SmoothSampling"/>), or its nearest pixel in the nearest level when it asks for
    /// <see cref="EngineTexture.NearestInLevel"/> (both filters nearest: with the two the same the
    /// rasteriser need not tell magnified pixels from minified ones).
    /// </summary>
    internal static (int Min, int Mag) Filters(bool smooth, bool nearestInLevel, int mipmaps)
    {
        if (!smooth) return (Nearest, Nearest);
        if (mipmaps <= 1) return (Linear, Linear);
        return nearestInLevel ? (NearestInNearestLevel, Nearest) : (LinearInNearestLevel, Linear);
    }

    private void ApplySampling(EngineTexture t, GpuTexture g)
    {
        bool nearest = t.NearestInLevel || AllNearest;
        var (min, mag) = Filters(t.Smooth, nearest, g.Texture.Mipmaps);
        Rlgl.TextureParameters(g.Texture.Id, MinFilter, min);
        Rlgl.TextureParameters(g.Texture.Id, MagFilter, mag);
        Raylib.SetTextureWrap(g.Texture, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Smooth = t.Smooth;
        g.Repeat = t.Repeat;
        g.NearestInLevel = nearest;
    }

    public static byte ToByte(float v) => EngineTexture.ToByte(v);

    public void Dispose()
    {
        foreach (var g in _map.Values) Raylib.UnloadTexture(g.Texture);
        foreach (var g in _levelZero.Values) Raylib.UnloadTexture(g.Texture);
        _map.Clear();
        _levelZero.Clear();
    }
}
