using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;

namespace TimberYard.Desktop.Tests;

public sealed class ViewLayoutTests
{
    [Theory]
    // window        view: x, y, w, h
    [InlineData(540, 960, 0, 0, 540, 960)]     // exactly 9:16
    [InlineData(1080, 2340, 0, 0, 1080, 2340)] // 9:19.5 lies between 9:16 and 9:21
    [InlineData(900, 700, 0, 0, 900, 700)]     // wider than 9:16: the view fills it
    [InlineData(1280, 720, 0, 0, 1280, 720)]   // a landscape window: no bars
    [InlineData(2560, 1080, 0, 0, 2560, 1080)] // an ultra-wide one
    [InlineData(400, 1000, 0, 33, 400, 933)]   // taller than 9:21: bars at the top and bottom
    [InlineData(160, 1600, 0, 613, 160, 373)]
    public void The_view_fills_the_window_unless_it_is_taller_than_9_21(int ww, int wh, int x, int y, int w, int h)
    {
        var v = ViewLayout.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (v.X, v.Y, v.Width, v.Height));
        Assert.True(v.Aspect >= 9f / 21f - 0.003f);
        // Centred: the bars on both sides differ by at most a pixel.
        Assert.InRange(ww - (v.X + v.Width) - v.X, 0, 1);
        Assert.InRange(wh - (v.Y + v.Height) - v.Y, 0, 1);
    }

    [Fact]
    public void Window_pixels_map_to_view_pixels_with_the_origin_at_the_bottom_left()
    {
        var v = ViewLayout.Fit(400, 1000); // view 400 x 933 at y 33
        Assert.Equal(new Vector2(0, 933), v.WindowToView(new Vector2(0, 33)));      // top-left corner of the view
        Assert.Equal(new Vector2(400, 0), v.WindowToView(new Vector2(400, 966)));   // bottom-right corner
        Assert.Equal(new Vector2(100, 83), v.WindowToView(new Vector2(100, 883)));
        var p = new Vector2(300.25f, 123.5f);
        Assert.Equal(p, v.ViewToWindow(v.WindowToView(p)));
        Assert.True(v.Contains(new Vector2(0, 33)));
        Assert.False(v.Contains(new Vector2(10, 32)));    // top bar
        Assert.False(v.Contains(new Vector2(10, 966)));   // bottom bar
        Assert.Equal(new Vector2(400, 0), v.ClampToView(new Vector2(900, -20)));
        // OpenGL counts the viewport from the window's bottom: above the bottom bar.
        Assert.Equal(34, v.GlY);
        Assert.Equal(0, ViewLayout.Fit(1280, 720).GlY);
    }
}

[Collection(WorldCollection.Name)]
public sealed class ProjectionTests
{
    public static IEnumerable<object[]> Cameras()
    {
        // position, euler angles (pitch x, yaw y, roll z), field of view, view size
        yield return new object[] { new Vector3(8, 20, -42), new Vector3(50, 0, 0), 40f, 540, 960 };
        yield return new object[] { new Vector3(0, 13, 15), new Vector3(40, 180, 0), 40f, 394, 700 };
        yield return new object[] { new Vector3(-5, 3, 2), new Vector3(10, 75, 5), 60f, 1080, 2340 };
        yield return new object[] { new Vector3(3, 30, 3), new Vector3(89, 30, 0), 25f, 400, 933 };
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_drawing_projection_puts_points_where_the_engine_camera_says(Vector3 position, Vector3 euler, float fov, int w, int h)
    {
        var cam = TestCamera.Make(position, euler, fov, w, h);
        var o = cam.Owner;
        var clip = ViewProjection.WorldToClip(cam, (float)w / h);
        var rng = new Random(7);
        int inFront = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = position + o.Forward * (1f + (float)rng.NextDouble() * 60f)
                    + new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) * 40f;
            var engine = cam.WorldToScreenPoint(p);
            if (engine.Z < cam.Near) continue;
            inFront++;
            var drawn = ViewProjection.ToViewPixels(p, clip, w, h);
            Assert.True(Vector2.Distance(new Vector2(engine.X, engine.Y), new Vector2(drawn.X, drawn.Y)) < 0.01f + 1e-4f * MathF.Abs(engine.X) + 1e-4f * MathF.Abs(engine.Y),
                $"{p}: engine {engine}, drawn {drawn}");
            Assert.Equal(engine.Z, drawn.Z, 3);
        }
        Assert.True(inFront > 50);
        // The camera's own +x is the right of the screen, +y the top.
        var ahead = position + o.Forward * 10f;
        Assert.True(ViewProjection.ToViewPixels(ahead + o.Right, clip, w, h).X > w / 2f + 1f);
        Assert.True(ViewProjection.ToViewPixels(ahead + o.Up, clip, w, h).Y > h / 2f + 1f);
    }

    [Fact]
    public void Depth_runs_from_minus_one_at_the_near_plane_to_one_at_the_far_plane()
    {
        var p = ViewProjection.Projection(40f, 0.5625f, 0.3f, 1000f);
        foreach (var (z, ndc) in new[] { (0.3f, -1f), (1000f, 1f) })
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), p);
            Assert.Equal(ndc, c.Z / c.W, 4);
        }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorldCollection
{
    /// <summary>Tests that create engine worlds (the current world is process-wide).</summary>
    public const string Name = "World";
}
