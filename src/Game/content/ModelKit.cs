using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Building blocks of the generated art: low-poly parts made of the shared primitive meshes and a
/// small palette of shared materials. Template builders compose models from these.
/// </summary>
public static class ModelKit
{
    /// <summary>Adds a child object named <paramref name="name"/> under <paramref name="parent"/> with a mesh part.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material,
        Vector3 position, Vector3 size, Vector3? euler = null, bool shadow = false)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.LocalPosition = position;
        o.LocalScale = size;
        if (euler is { } e) o.LocalEulerAngles = e;
        o.AddComponent(new MeshRenderer(mesh, material) { CastShadow = shadow });
        return o;
    }

    public static SceneObject Box(SceneObject parent, string name, Material m, Vector3 pos, Vector3 size, Vector3? euler = null)
        => Part(parent, name, Mesh.Box, m, pos, size, euler);

    public static SceneObject Cylinder(SceneObject parent, string name, Material m, Vector3 pos, float radius, float height, Vector3? euler = null)
        => Part(parent, name, Mesh.Cylinder, m, pos, new Vector3(radius * 2, height, radius * 2), euler);

    public static SceneObject Cone(SceneObject parent, string name, Material m, Vector3 pos, float radius, float height, Vector3? euler = null)
        => Part(parent, name, Mesh.Cone, m, pos, new Vector3(radius * 2, height, radius * 2), euler);

    public static SceneObject Sphere(SceneObject parent, string name, Material m, Vector3 pos, float radius)
        => Part(parent, name, Mesh.Sphere, m, pos, new Vector3(radius * 2));

    /// <summary>An empty child (an anchor or a group).</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector3 pos = default, Vector3? euler = null)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.LocalPosition = pos;
        if (euler is { } e) o.LocalEulerAngles = e;
        return o;
    }

    /// <summary>A trigger zone child: a box collider that reports overlaps.</summary>
    public static SceneObject Zone(SceneObject parent, string name, Vector3 pos, Vector3 size)
    {
        var o = Node(parent, name, pos);
        o.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return o;
    }

    /// <summary>A solid obstacle: blocks the characters.</summary>
    public static void Solid(SceneObject o, Vector3 size, Vector3 center = default)
        => o.AddComponent(new BoxCollider { Size = size, Center = center, IsTrigger = false });
}

/// <summary>The shared materials of the generated art, registered as "Art/..." assets.</summary>
public static class Palette
{
    private static readonly Dictionary<string, Material> s_materials = new();

    public static Material Get(string name) => s_materials.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"No palette material '{name}'.");

    /// <summary>Makes the palette (once per world) and registers each material under "Art/" + name.</summary>
    public static void Register(AssetStore assets)
    {
        s_materials.Clear();
        void Add(string name, Color c, Texture? t = null, bool unlit = false)
        {
            var m = new Material(name, c, t) { Unlit = unlit };
            s_materials[name] = m;
            assets.Register("Art/" + name, m);
        }
        Add("Grass", Color.White, Textures.Grass());
        Add("Dirt", Color.Hex("#c9a274"));
        Add("Wood", Color.Hex("#b07a45"));
        Add("WoodDark", Color.Hex("#7a4f2a"));
        Add("WoodLight", Color.Hex("#e0b57a"));
        Add("Bark", Color.Hex("#6b4a2f"));
        Add("Leaf", Color.Hex("#4f9e3a"));
        Add("LeafDark", Color.Hex("#357a2b"));
        Add("Stone", Color.Hex("#9aa0a6"));
        Add("StoneDark", Color.Hex("#6f757b"));
        Add("Metal", Color.Hex("#8d99a6"));
        Add("MetalDark", Color.Hex("#4a535c"));
        Add("Red", Color.Hex("#d9503f"));
        Add("Orange", Color.Hex("#f0932b"));
        Add("Yellow", Color.Hex("#f5c542"));
        Add("Blue", Color.Hex("#3d7dd8"));
        Add("Teal", Color.Hex("#2bb5a0"));
        Add("Purple", Color.Hex("#8e5bd0"));
        Add("White", Color.Hex("#f4f1ea"));
        Add("Black", Color.Hex("#2a2a2e"));
        Add("Skin", Color.Hex("#f1c27d"));
        Add("Shirt", Color.Hex("#d23c3c"));
        Add("Pants", Color.Hex("#35508f"));
        Add("Boots", Color.Hex("#4a3426"));
        Add("Hair", Color.Hex("#5a3a22"));
        Add("Gold", Color.Hex("#ffd23f"));
        Add("Lock", Color.Hex("#ffffff").WithAlpha(0.55f));
        Add("Ghost", Color.Hex("#ffffff").WithAlpha(0.35f), unlit: true);
        Add("Zone", Color.Hex("#ffffff").WithAlpha(0.45f), unlit: true);
        Add("ZoneGreen", Color.Hex("#7be07b").WithAlpha(0.55f), unlit: true);
        Add("ZoneBlue", Color.Hex("#6fc3ff").WithAlpha(0.55f), unlit: true);
        Add("Shadow", Color.Hex("#000000").WithAlpha(0.25f), unlit: true);
        // The yard and the lumberjack.
        // The ground fills most of the view: its picture, whose neighbouring pixels differ by a step or two,
        // is read from the nearest pixel of its mipmap level rather than blended from four.
        Add("GroundGrass", Color.White, Textures.Grass(nearestInLevel: true));
        s_materials["GroundGrass"].TextureScale = new Vector2(PlayerTemplates.GroundSize / 12f);
        Add("GrassDark", Color.Hex("#5fa646"));
        Add("ShirtDark", Color.Hex("#8e2424"));
        Add("SkinDark", Color.Hex("#e0a866"));
        Add("GoldDark", Color.Hex("#e6a82a"));
        Add("Cardboard", Color.Hex("#c8955a"));
        Add("Tape", Color.Hex("#e9d3a6"));
        Add("Guide", Color.Hex("#ffd23f").WithAlpha(0.9f), unlit: true);
        // The two conveyor belt materials scroll their texture while carts move.
        Add("JTIdle", Color.White, Textures.Belt(Color.Hex("#3b3f46"), Color.Hex("#f5c542")));
        Add("JTIdle 2", Color.White, Textures.Belt(Color.Hex("#3b3f46"), Color.Hex("#6fc3ff")));
    }
}

/// <summary>Textures made in code.</summary>
public static class Textures
{
    /// <summary>A tiling grass texture with soft patches and a faint grid, so motion over it reads.</summary>
    public static Texture Grass(int size = 128, bool nearestInLevel = false)
    {
        var t = new Texture("grass", size, size) { NearestInLevel = nearestInLevel };
        var a = Color.Hex("#7cc35a");
        var b = Color.Hex("#6cb34c");
        var line = Color.Hex("#8fd16b");
        var rng = new Random(7);
        var noise = new float[size * size];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)rng.NextDouble();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Two-octave value noise, wrapped so the texture tiles.
                float n = 0.6f * Smooth(noise, size, x / 16f, y / 16f) + 0.4f * Smooth(noise, size, x / 5f, y / 5f);
                var c = Color.Lerp(a, b, n);
                if (x % 64 == 0 || y % 64 == 0) c = Color.Lerp(c, line, 0.5f);
                t.Set(x, y, c);
            }
        return t;
    }

    private static float Smooth(float[] n, int size, float fx, float fy)
    {
        int cells = size / 16;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        float V(int x, int y) => n[((y % cells + cells) % cells) * size + ((x % cells + cells) % cells)];
        float top = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
        float bot = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
        return top + (bot - top) * ty;
    }

    /// <summary>A belt texture: dark rubber with diagonal stripes, one stripe period per texture width.</summary>
    public static Texture Belt(Color rubber, Color stripe, int w = 64, int h = 64)
    {
        var t = new Texture("belt", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int d = (x + y / 2) % 32;
                var c = d < 6 ? Color.Lerp(rubber, stripe, 0.8f) : rubber;
                if (y < 3 || y >= h - 3) c = Color.Hex("#25272b");
                t.Set(x, y, c);
            }
        return t;
    }
}
