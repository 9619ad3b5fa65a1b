using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Engine.Desktop.Rendering;

namespace TimberYard.Desktop.Tests;

[Collection(WorldCollection.Name)]
public sealed class GroundBandTests
{
    /// <summary>The ground's picture: 128 texels over 12 world units.</summary>
    private const float GrassTexels = 128f / 12f;

    public static IEnumerable<object[]> Cameras()
    {
        // position, euler angles (pitch x, yaw y, roll z), field of view, view size, texels a world unit
        yield return new object[] { new Vector3(8, 20, -42), new Vector3(50, 0, 0), 40f, 540, 960, GrassTexels };     // the yard's camera
        yield return new object[] { new Vector3(0, 13, 15), new Vector3(40, 180, 0), 40f, 394, 700, GrassTexels };
        yield return new object[] { new Vector3(0, 20, 0), new Vector3(50, 30, 0), 40f, 1080, 1920, GrassTexels };   // twice the size (high quality)
        yield return new object[] { new Vector3(-5, 3, 2), new Vector3(10, 75, 5), 60f, 540, 960, GrassTexels };     // low, near the horizon, rolled
        yield return new object[] { new Vector3(3, 30, 3), new Vector3(89, 30, 0), 25f, 400, 933, GrassTexels };     // almost straight down
        yield return new object[] { new Vector3(8, 20, -42), new Vector3(50, 0, 0), 40f, 540, 960, 60f };             // a finer picture: no row qualifies
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_near_rows_are_exactly_those_whose_every_pixel_is_within_the_limits(Vector3 position, Vector3 euler, float fov, int w, int h, float texelsPerUnit)
    {
        var cam = TestCamera.Make(position, euler, fov, w, h);
        var clip = ViewProjection.WorldToClip(cam, (float)w / h);

        int rows = GroundBand.NearRows(clip, position, 0f, texelsPerUnit, w, h, out bool fromBottom);

        // Every pixel of every row, from the engine camera's own rays: the band runs from the nearer edge up
        // to the first row with a pixel of more than the limit (or a pixel that misses the ground).
        float Footprint(float x, float y)
        {
            Vector3? Hit(float sx, float sy)
            {
                var (origin, dir) = cam.ScreenPointToRay(new Vector2(sx, sy));
                if (dir.Y >= 0f) return null;
                return origin + dir * (-origin.Y / dir.Y);
            }
            var p = Hit(x + 0.5f, y + 0.5f);
            var px = Hit(x + 1.5f, y + 0.5f);
            var py = Hit(x + 0.5f, y + 1.5f);
            if (p == null || px == null || py == null) return float.PositiveInfinity;
            return MathF.Max(Vector3.Distance(p.Value, px.Value), Vector3.Distance(p.Value, py.Value)) * texelsPerUnit;
        }
        int expected = 0;
        for (; expected < h; expected++)
        {
            int y = fromBottom ? expected : h - 1 - expected;
            bool within = true;
            for (int x = 0; x < w && within; x++) within = Footprint(x, y) < GroundBand.LevelZeroFootprint;
            if (!within) break;
        }
        // A row of float rounding either way at the band's end.
        Assert.InRange(rows, Math.Max(0, expected - 1), expected);
        // Where it leads to (the picture read from its full-size level) every pixel of the band is under √2 texels.
        for (int k = 0; k < rows; k += 7)
        {
            int y = fromBottom ? k : h - 1 - k;
            for (int x = 0; x < w; x += 5) Assert.True(Footprint(x, y) < MathF.Sqrt(2f), $"row {y}, pixel {x}: {Footprint(x, y)} texels");
        }
        if (texelsPerUnit == GrassTexels && euler.X >= 40f) Assert.True(rows > h / 3, $"only {rows} of {h} rows");

        // The rows nearer than the haze's start, from the same edge, and the farthest point seen.
        float Distance(float x, float y)
        {
            var (origin, dir) = cam.ScreenPointToRay(new Vector2(x, y));
            return dir.Y >= 0f ? float.PositiveInfinity : Vector3.Distance(origin, origin + dir * (-origin.Y / dir.Y));
        }
        const float hazeStart = 60f;
        int nearer = GroundBand.NearerRows(clip, position, 0f, hazeStart, w, h, fromBottom);
        int expectedNearer = 0;
        for (; expectedNearer < h; expectedNearer++)
        {
            int y = fromBottom ? expectedNearer : h - 1 - expectedNearer;
            bool within = true;
            for (int x = 0; x < w && within; x++) within = Distance(x + 0.5f, y + 0.5f) < hazeStart;
            if (!within) break;
        }
        Assert.InRange(nearer, Math.Max(0, expectedNearer - 1), expectedNearer);
        float farthest = GroundBand.FarthestSeen(clip, position, 0f), seen = 0f;
        // Over a grid of points that takes in the view's four corners.
        for (int y = 0; y < h + 8; y += 8)
            for (int x = 0; x < w + 8; x += 8) seen = MathF.Max(seen, Distance(Math.Min(x, w), Math.Min(y, h)));
        if (float.IsPositiveInfinity(seen)) Assert.True(float.IsPositiveInfinity(farthest));
        else Assert.InRange(farthest, seen * 0.999f, seen * 1.001f + 0.01f);
    }

    [Fact]
    public void No_rows_when_the_eye_is_not_above_the_plane_or_looks_away_from_it()
    {
        var clip = Matrix4x4.CreateLookAt(new Vector3(0, 5, 0), new Vector3(0, 5, 10), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(0.7f, 0.5625f, 0.3f, 1000f);
        Assert.Equal(0, GroundBand.NearRows(clip, new Vector3(0, 5, 0), 8f, GrassTexels, 540, 960, out _));
        var up = Matrix4x4.CreateLookAt(new Vector3(0, 5, 0), new Vector3(0, 50, 1), Vector3.UnitY)
            * Matrix4x4.CreatePerspectiveFieldOfView(0.7f, 0.5625f, 0.3f, 1000f);
        Assert.Equal(0, GroundBand.NearRows(up, new Vector3(0, 5, 0), 0f, GrassTexels, 540, 960, out _));
        Assert.Equal(0, GroundBand.NearRows(clip, new Vector3(0, 5, 0), 0f, 0f, 540, 960, out _));
    }
}
