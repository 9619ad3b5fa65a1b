using System.Numerics;

namespace TimberYard.Engine.Desktop.Rendering;

/// <summary>
/// Where a mipmapped picture on a horizontal plane (the ground) is read from its full-size level
/// anyway: the rows of the view, from its nearer edge, in which every pixel of the plane covers less
/// than <see cref="LevelZeroFootprint"/> texels. Sampled in the nearest mipmap level, a pixel reads the
/// full-size level when it covers at most √2 texels; the rows found here can be drawn from a copy of
/// that level without mipmaps, which a software rasteriser reads without working out a level for every
/// group of pixels, and they look the same.
/// </summary>
internal static class GroundBand
{
    /// <summary>The most texels a pixel of the near rows may cover: under √2 (where the full-size level is read), with room for rounding.</summary>
    public const float LevelZeroFootprint = 1.35f;

    /// <summary>Rows tested at a time going away from the near edge; the rows in between are covered by their ends.</summary>
    private const int Stride = 8;

    /// <summary>
    /// The rows of a view of <paramref name="width"/> x <paramref name="height"/> pixels (counted from the
    /// view's bottom, as OpenGL counts them) that lie wholly in the plane's full-size level, seen through
    /// <paramref name="worldToClip"/> from <paramref name="eye"/>, the plane at height
    /// <paramref name="planeY"/> carrying <paramref name="texelsPerUnit"/> texels a world unit: returns how
    /// many there are, from the bottom row up when <paramref name="fromBottom"/>, else from the top row
    /// down. 0 when the eye is not above the plane.
    /// </summary>
    public static int NearRows(in Matrix4x4 worldToClip, Vector3 eye, float planeY, float texelsPerUnit, int width, int height, out bool fromBottom)
    {
        fromBottom = true;
        if (width < 2 || height < 2 || !(eye.Y > planeY) || !(texelsPerUnit > 0f) || !Matrix4x4.Invert(worldToClip, out var inv)) return 0;
        var rays = new Rays(inv, eye, planeY, width, height);
        fromBottom = NearerEdgeIsBottom(rays, width, height);
        return Scan(rays, fromBottom, height, LevelZeroFootprint / texelsPerUnit, footprint: true);
    }

    /// <summary>
    /// The rows, from the same edge as <see cref="NearRows"/> (<paramref name="fromBottom"/>), in which every
    /// pixel of the plane lies nearer to <paramref name="eye"/> than <paramref name="distance"/>.
    /// </summary>
    public static int NearerRows(in Matrix4x4 worldToClip, Vector3 eye, float planeY, float distance, int width, int height, bool fromBottom)
    {
        if (width < 2 || height < 2 || !(eye.Y > planeY) || !Matrix4x4.Invert(worldToClip, out var inv)) return 0;
        return Scan(new Rays(inv, eye, planeY, width, height), fromBottom, height, distance, footprint: false);
    }

    /// <summary>Which edge of the view sees the plane nearer: the bottom, unless the top's pixels cover less of it.</summary>
    private static bool NearerEdgeIsBottom(in Rays rays, int width, int height)
    {
        float bottom = rays.Footprint(width / 2, 0), top = rays.Footprint(width / 2, height - 1);
        return bottom <= top || float.IsNaN(top);
    }

    private static int Scan(in Rays rays, bool fromBottom, int height, float limit, bool footprint)
    {
        int first = fromBottom ? 0 : height - 1, step = fromBottom ? 1 : -1;
        int rows = 0;
        // The footprint and the distance grow away from the eye, so they are largest at a row's two ends
        // and, between two rows that pass, at one of them.
        while (rows < height)
        {
            int next = Math.Min(rows + Stride, height);
            if (!rays.RowWithin(first + step * (next - 1), limit, footprint)) break;
            rows = next;
        }
        while (rows < height && rays.RowWithin(first + step * rows, limit, footprint)) rows++;
        return rows;
    }

    /// <summary>
    /// The greatest distance from <paramref name="eye"/> of any point of the plane at height
    /// <paramref name="planeY"/> seen through <paramref name="worldToClip"/>: what the view shows of the
    /// plane lies within the four points its corner rays meet it at, and the farthest of those is the
    /// farthest of all. Infinity when a corner ray misses the plane (the view reaches its horizon) or the
    /// eye is not above it.
    /// </summary>
    public static float FarthestSeen(in Matrix4x4 worldToClip, Vector3 eye, float planeY)
    {
        if (!(eye.Y > planeY) || !Matrix4x4.Invert(worldToClip, out var inv)) return float.PositiveInfinity;
        // In pixels of a view 1 x 1: its corners are (0, 0) and (1, 1).
        var rays = new Rays(inv, eye, planeY, 1, 1);
        float farthest = 0f;
        for (int corner = 0; corner < 4; corner++)
        {
            if (!rays.Hit(corner & 1, corner >> 1, out var at)) return float.PositiveInfinity;
            farthest = MathF.Max(farthest, Vector3.Distance(eye, at));
        }
        return farthest;
    }

    /// <summary>The rays through the view's pixels: the direction through a pixel is linear in its coordinates.</summary>
    private readonly struct Rays
    {
        private readonly Vector3 _eye, _perX, _perY, _origin;
        private readonly float _planeY;
        private readonly int _width;

        public Rays(Matrix4x4 clipToWorld, Vector3 eye, float planeY, int width, int height)
        {
            _eye = eye;
            _planeY = planeY;
            _width = width;
            // A point of clip space (x, y, 0, 1) lands at p / p.w; the direction p.xyz - eye * p.w to it is linear in x and y.
            // (Its w is the same all over the view: the sign turns every direction toward the point.)
            Vector3 Dir(float x, float y)
            {
                var p = Vector4.Transform(new Vector4(x, y, 0f, 1f), clipToWorld);
                return (new Vector3(p.X, p.Y, p.Z) - eye * p.W) * (p.W < 0f ? -1f : 1f);
            }
            var o = Dir(-1f, -1f);
            _perX = (Dir(1f, -1f) - o) / width;
            _perY = (Dir(-1f, 1f) - o) / height;
            _origin = o;
        }

        /// <summary>Where the ray through the point (x, y) of the view, in pixels, meets the plane; false when it does not.</summary>
        public bool Hit(float x, float y, out Vector3 at)
        {
            var d = _origin + _perX * x + _perY * y;
            float t = (_planeY - _eye.Y) / d.Y;
            at = _eye + d * t;
            return t > 0f && float.IsFinite(t);
        }

        /// <summary>The larger of the plane distances to the next pixel across and up, at a pixel's centre; NaN where the rays miss the plane.</summary>
        public float Footprint(int x, int y)
        {
            float cx = x + 0.5f, cy = y + 0.5f;
            if (!Hit(cx, cy, out var p) || !Hit(cx + 1f, cy, out var px) || !Hit(cx, cy + 1f, out var py)) return float.NaN;
            return MathF.Max(Vector3.Distance(p, px), Vector3.Distance(p, py));
        }

        /// <summary>The distance from the eye at a pixel's centre; NaN where its ray misses the plane.</summary>
        public float Distance(int x, int y)
            => Hit(x + 0.5f, y + 0.5f, out var p) ? Vector3.Distance(_eye, p) : float.NaN;

        /// <summary>Whether the footprint (or the distance) at the row's two ends and its middle is under the limit.</summary>
        public bool RowWithin(int y, float limit, bool footprint)
        {
            // NaN (a miss) fails the test.
            int last = _width - 1, middle = _width / 2;
            return footprint
                ? Footprint(0, y) < limit && Footprint(last, y) < limit && Footprint(middle, y) < limit
                : Distance(0, y) < limit && Distance(last, y) < limit && Distance(middle, y) < limit;
        }
    }
}
