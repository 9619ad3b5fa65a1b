using System.Numerics;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// The six planes of what a camera sees, taken from its world-to-clip matrix (row-vector convention,
/// as <see cref="ViewProjection.WorldToClip"/> builds it). The renderer skips every mesh whose bounding
/// sphere lies wholly outside one plane; a sphere that only touches the view is kept, so nothing seen
/// is ever dropped.
/// </summary>
public readonly struct ViewFrustum
{
    // Each plane as (normal, distance): inside where dot(normal, p) + distance >= 0.
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    private ViewFrustum(Vector4 l, Vector4 r, Vector4 b, Vector4 t, Vector4 n, Vector4 f)
    {
        _left = Norm(l); _right = Norm(r); _bottom = Norm(b); _top = Norm(t); _near = Norm(n); _far = Norm(f);
    }

    /// <summary>
    /// The planes of a world-to-clip matrix whose clip space is OpenGL's (-w ≤ x, y, z ≤ w). With
    /// p' = p · M the clip coordinates are the dot products of (p, 1) with M's columns.
    /// </summary>
    public static ViewFrustum FromWorldToClip(in Matrix4x4 m)
    {
        var cx = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var cy = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var cz = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var cw = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new ViewFrustum(cw + cx, cw - cx, cw + cy, cw - cy, cw + cz, cw - cz);
    }

    private static Vector4 Norm(Vector4 p)
    {
        float len = new Vector3(p.X, p.Y, p.Z).Length();
        return len > 1e-12f ? p / len : p;
    }

    /// <summary>True when a sphere at <paramref name="centre"/> of <paramref name="radius"/> may be seen.</summary>
    public bool Sees(Vector3 centre, float radius)
    {
        float r = -radius;
        return Dist(_left, centre) >= r && Dist(_right, centre) >= r && Dist(_bottom, centre) >= r
            && Dist(_top, centre) >= r && Dist(_near, centre) >= r && Dist(_far, centre) >= r;
    }

    private static float Dist(in Vector4 p, Vector3 c) => p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;

    /// <summary>
    /// The bounding sphere of a unit shape (every shape fits in a sphere of radius <paramref name="localRadius"/>
    /// around its origin) drawn with world matrix <paramref name="m"/>: centred at the translation, the
    /// radius grown by the longest of the matrix's axes.
    /// </summary>
    public static void Bounds(in Matrix4x4 m, float localRadius, out Vector3 centre, out float radius)
    {
        centre = new Vector3(m.M41, m.M42, m.M43);
        float sx = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float sy = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float sz = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        radius = localRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>
    /// Radius around the origin that holds each unit shape: the cube's half diagonal (√3 / 2), the
    /// torus's outer rim with its tube (0.62 across, 0.12 up).
    /// </summary>
    public static float ShapeRadius(MeshShape shape) => shape == MeshShape.Torus ? 0.64f : 0.867f;
}
