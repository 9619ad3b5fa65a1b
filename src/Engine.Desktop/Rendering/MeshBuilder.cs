using System.Numerics;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// The shared shapes as faceted low-poly triangle lists, in the unit sizes the engine documents for
/// <see cref="MeshShape"/>. Every triangle has its own three vertices and the face's normal, so the
/// facets read as flat planes of light. Triangles are wound counter-clockwise seen from outside in the
/// usual right-handed sense (the cross product of the edges points outward).
/// <para>
/// Texture coordinates have v growing upward. Box faces show the whole picture upright seen from
/// outside (u to the viewer's right in the game's left-handed world); the top and the
/// <see cref="MeshShape.Plane"/> have u along +x and v along +z; round shapes have u around the axis
/// (from +z toward +x) and v up the side.
/// </para>
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();

    public int VertexCount => Positions.Count;

    /// <summary>Adds a triangle, wound so its normal points along <paramref name="outward"/>.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ta, Vector2 tb, Vector2 tc, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            (tb, tc) = (tc, tb);
            n = -n;
        }
        n = Vector3.Normalize(n);
        Add(a, n, ta);
        Add(b, n, tb);
        Add(c, n, tc);
    }

    /// <summary>Adds a quad a-b-c-d (in order around its edge) as two triangles sharing one face normal.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ta, Vector2 tb, Vector2 tc, Vector2 td, Vector3 outward)
    {
        var n = Vector3.Cross(c - a, d - b);
        if (n.LengthSquared() < 1e-14f)
        {
            Triangle(a, b, c, ta, tb, tc, outward);
            Triangle(a, c, d, ta, tc, td, outward);
            return;
        }
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, d) = (d, b);
            (tb, td) = (td, tb);
            n = -n;
        }
        n = Vector3.Normalize(n);
        Add(a, n, ta); Add(b, n, tb); Add(c, n, tc);
        Add(a, n, ta); Add(c, n, tc); Add(d, n, td);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 t)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(t);
    }
}

/// <summary>Builds the <see cref="MeshData"/> of each shared shape.</summary>
public static class MeshBuilder
{
    public const int CylinderSides = 12;
    public const int ConeSides = 12;
    public const int SphereSlices = 12;
    public const int SphereStacks = 8;
    public const int TorusSegments = 20;
    public const int TorusTubeSides = 8;

    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Cylinder => Cylinder(CylinderSides),
        MeshShape.Cone => Cone(ConeSides),
        MeshShape.Sphere => Sphere(SphereSlices, SphereStacks),
        MeshShape.Plane => Plane(),
        MeshShape.Torus => Torus(TorusSegments, TorusTubeSides, 0.5f, 0.12f),
        _ => Box(),
    };

    /// <summary>1 × 1 × 1, centred.</summary>
    public static MeshData Box()
    {
        var m = new MeshData();
        // Each face: its normal and the picture's right and up directions seen from outside.
        Face(m, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(m, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(m, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(m, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(m, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(m, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        return m;
    }

    private static void Face(MeshData m, Vector3 n, Vector3 right, Vector3 up)
    {
        var c = n * 0.5f;
        var r = right * 0.5f;
        var u = up * 0.5f;
        m.Quad(c - r - u, c + r - u, c + r + u, c - r + u,
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), n);
    }

    /// <summary>1 × 1 in x and z at y = 0, facing +y.</summary>
    public static MeshData Plane()
    {
        var m = new MeshData();
        m.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f),
            new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1), Vector3.UnitY);
        return m;
    }

    /// <summary>A point on the circle of radius <paramref name="r"/> at step <paramref name="i"/> of <paramref name="n"/>, starting at +z and turning toward +x.</summary>
    private static Vector3 Around(int i, int n, float r, float y)
    {
        float a = MathF.Tau * i / n;
        return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
    }

    /// <summary>Radius 0.5, from y = −0.5 to +0.5.</summary>
    public static MeshData Cylinder(int sides)
    {
        var m = new MeshData();
        for (int i = 0; i < sides; i++)
        {
            var b0 = Around(i, sides, 0.5f, -0.5f);
            var b1 = Around(i + 1, sides, 0.5f, -0.5f);
            var t0 = b0 with { Y = 0.5f };
            var t1 = b1 with { Y = 0.5f };
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            var outward = Around(2 * i + 1, 2 * sides, 1f, 0f);
            m.Quad(b0, b1, t1, t0, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), new Vector2(u0, 1), outward);
            Cap(m, t0, t1, 0.5f, Vector3.UnitY);
            Cap(m, b0, b1, -0.5f, -Vector3.UnitY);
        }
        return m;
    }

    private static void Cap(MeshData m, Vector3 p0, Vector3 p1, float y, Vector3 n)
    {
        var c = new Vector3(0, y, 0);
        static Vector2 Uv(Vector3 p) => new(p.X + 0.5f, p.Z + 0.5f);
        m.Triangle(c, p0, p1, Uv(c), Uv(p0), Uv(p1), n);
    }

    /// <summary>Base radius 0.5 at y = −0.5, apex at y = +0.5.</summary>
    public static MeshData Cone(int sides)
    {
        var m = new MeshData();
        var apex = new Vector3(0, 0.5f, 0);
        for (int i = 0; i < sides; i++)
        {
            var b0 = Around(i, sides, 0.5f, -0.5f);
            var b1 = Around(i + 1, sides, 0.5f, -0.5f);
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            var outward = Around(2 * i + 1, 2 * sides, 1f, 0.5f);
            m.Triangle(b0, b1, apex, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2((u0 + u1) * 0.5f, 1), outward);
            Cap(m, b0, b1, -0.5f, -Vector3.UnitY);
        }
        return m;
    }

    /// <summary>Radius 0.5, centred.</summary>
    public static MeshData Sphere(int slices, int stacks)
    {
        var m = new MeshData();
        Vector3 P(int i, int j)
        {
            float lat = MathF.PI * j / stacks - MathF.PI * 0.5f; // -90° at the bottom
            float r = MathF.Cos(lat) * 0.5f;
            return Around(i, slices, r, MathF.Sin(lat) * 0.5f);
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                Vector3 a = P(i, j), b = P(i + 1, j), c = P(i + 1, j + 1), d = P(i, j + 1);
                float u0 = (float)i / slices, u1 = (float)(i + 1) / slices;
                float v0 = (float)j / stacks, v1 = (float)(j + 1) / stacks;
                var outward = (a + b + c + d) * 0.25f;
                if (j == 0) m.Triangle(a, c, d, new Vector2(u0, v0), new Vector2(u1, v1), new Vector2(u0, v1), outward);
                else if (j == stacks - 1) m.Triangle(a, b, c, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), outward);
                else m.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), outward);
            }
        return m;
    }

    /// <summary>A ring in the xz plane: <paramref name="ring"/> to the tube's centre, tube radius <paramref name="tube"/>.</summary>
    public static MeshData Torus(int segments, int tubeSides, float ring, float tube)
    {
        var m = new MeshData();
        Vector3 Centre(int i) => Around(i, segments, ring, 0);
        Vector3 P(int i, int k)
        {
            var c = Centre(i);
            var radial = Vector3.Normalize(c);
            float a = MathF.Tau * k / tubeSides;
            return c + radial * (MathF.Cos(a) * tube) + Vector3.UnitY * (MathF.Sin(a) * tube);
        }
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < tubeSides; k++)
            {
                Vector3 a = P(i, k), b = P(i + 1, k), c = P(i + 1, k + 1), d = P(i, k + 1);
                var mid = (a + b + c + d) * 0.25f;
                var centre = (Centre(i) + Centre(i + 1)) * 0.5f;
                float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
                float v0 = (float)k / tubeSides, v1 = (float)(k + 1) / tubeSides;
                m.Quad(a, b, c, d, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1), mid - centre);
            }
        return m;
    }
}
