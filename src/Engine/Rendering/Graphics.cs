using System.Numerics;

namespace TimberYard.Engine;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0..255 channels.</summary>
    public static Color Rgb(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a "#rrggbb" or "#rrggbbaa" text.</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        int r = Convert.ToInt32(h[..2], 16), g = Convert.ToInt32(h[2..4], 16), b = Convert.ToInt32(h[4..6], 16);
        int a = h.Length >= 8 ? Convert.ToInt32(h[6..8], 16) : 255;
        return Rgb(r, g, b, a);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);

    public Color Scaled(float k) => new(R * k, G * k, B * k, A);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>The shared procedural shapes the renderer knows. Each has unit size around its origin.</summary>
public enum MeshShape
{
    /// <summary>1 x 1 x 1 cube centred on the origin.</summary>
    Box,
    /// <summary>Radius 0.5, height 1, centred on the origin, axis y.</summary>
    Cylinder,
    /// <summary>Base radius 0.5 at y = -0.5, apex at y = +0.5.</summary>
    Cone,
    /// <summary>Radius 0.5.</summary>
    Sphere,
    /// <summary>1 x 1 in x and z, facing +y.</summary>
    Plane,
    /// <summary>Ring in the xz plane: radius 0.5 to the tube centre, tube radius 0.12.</summary>
    Torus,
}

/// <summary>A mesh: one of the shared procedural shapes. Instances are shared by every renderer that uses them.</summary>
public sealed class Mesh
{
    private Mesh(MeshShape shape) { Shape = shape; }

    public MeshShape Shape { get; }

    public static readonly Mesh Box = new(MeshShape.Box);
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder);
    public static readonly Mesh Cone = new(MeshShape.Cone);
    public static readonly Mesh Sphere = new(MeshShape.Sphere);
    public static readonly Mesh Plane = new(MeshShape.Plane);
    public static readonly Mesh Torus = new(MeshShape.Torus);

    public override string ToString() => Shape.ToString();
}

/// <summary>
/// A picture made in code: RGBA pixels, row 0 at the top, kept as they are uploaded, a byte a channel
/// (a colour set is rounded to the nearest of 256 steps, outside 0..1 clamped). The renderer uploads it
/// once and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private readonly byte[] _rgba;

    public Texture(string name, int width, int height)
    {
        Name = name;
        Width = width;
        Height = height;
        _rgba = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, row after row, four bytes each: red, green, blue, alpha.</summary>
    public ReadOnlySpan<byte> Rgba => _rgba;

    /// <summary>Repeat (true) or clamp (false) outside 0..1.</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Smooth (true) or nearest-pixel (false) sampling.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// With <see cref="Smooth"/>: read the nearest pixel of the nearest mipmap level instead of blending
    /// four. Far away the mipmaps still average the picture; near, a pixel is a texel or so, and a
    /// picture whose neighbouring pixels hardly differ looks the same for a quarter of the texel reads
    /// (which a software rasteriser pays at every pixel).
    /// </summary>
    public bool NearestInLevel { get; set; }

    public int Version { get; private set; }

    public void Touch() => Version++;

    public void Set(int x, int y, Color c)
    {
        int o = Offset(x, y);
        _rgba[o] = ToByte(c.R);
        _rgba[o + 1] = ToByte(c.G);
        _rgba[o + 2] = ToByte(c.B);
        _rgba[o + 3] = ToByte(c.A);
    }

    public Color Get(int x, int y)
    {
        int o = Offset(x, y);
        return new Color(_rgba[o] / 255f, _rgba[o + 1] / 255f, _rgba[o + 2] / 255f, _rgba[o + 3] / 255f);
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} x {Height} texture '{Name}'.");
        return (y * Width + x) * 4;
    }

    /// <summary>A channel in 0..1 as the byte stored and uploaded: the nearest of 256 steps, clamped.</summary>
    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}

/// <summary>
/// Surface settings shared by every renderer that uses the material: a colour multiplied with an
/// optional texture, a texture offset and tiling (a scrolling belt changes the offset of its shared
/// material), and whether light affects it.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? Texture { get; set; }
    public Vector2 TextureOffset { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn in full colour without lighting (effects, markers).</summary>
    public bool Unlit { get; set; }

    public override string ToString() => $"Material({Name})";
}

/// <summary>Draws a shared mesh with a shared material at its object's pose.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh = Engine.Mesh.Box;
    public Material? Material;

    /// <summary>Whether it casts a blob shadow on the ground (a cheap dark disc under it).</summary>
    public bool CastShadow;

    [NonCopied] internal int registryIndex = -1;

    public MeshRenderer() { }

    public MeshRenderer(Mesh mesh, Material material) { Mesh = mesh; Material = material; }

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
    protected internal override void OnDestroy() => World.Rendering.Remove(this);
}

/// <summary>
/// The renderers that take part in drawing: every enabled <see cref="MeshRenderer"/> on an active object,
/// kept in a list so the renderer walks no scene tree. The desktop host draws them; headless runs keep
/// the list all the same, so what would be drawn can be checked in tests.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = _renderers.Count;
        _renderers.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        // Swap-remove keeps removal O(1); draw order of opaque meshes does not matter.
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[i] = moved;
        moved.registryIndex = i;
        _renderers.RemoveAt(last);
        r.registryIndex = -1;
    }
}

/// <summary>The light of the scene: one directional light and an ambient term.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>Direction the light travels, world space.</summary>
    public Vector3 Direction = Vector3.Normalize(new Vector3(-0.6f, -1f, -0.3f));
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 0.85f;
    public Color Ambient = new(0.45f, 0.47f, 0.55f);
}

/// <summary>A picture for the UI: a texture, or a region of one, with its natural size in pixels.</summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture)
    {
        Name = name;
        Texture = texture;
        Region = new System.Drawing.RectangleF(0, 0, texture.Width, texture.Height);
    }

    public string Name { get; }
    public Texture Texture { get; }

    /// <summary>Region of the texture in pixels, from the picture's top-left corner.</summary>
    public System.Drawing.RectangleF Region { get; set; }

    /// <summary>
    /// Edges of the region kept at their own size when the sprite is drawn stretched (nine-slice): left,
    /// bottom, right and top, in pixels of the region, drawn one canvas unit per pixel. The corners stay
    /// as they are, the edges stretch along their length and the middle both ways. Zero (the default)
    /// stretches the whole picture.
    /// </summary>
    public Vector4 Border { get; set; }

    public Vector2 Size => new(Region.Width, Region.Height);
}
