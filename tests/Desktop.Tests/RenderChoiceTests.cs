using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Engine.Desktop.Rendering;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Small host decisions without a window: the edge smoothing for each quality and renderer, which
/// objects the view culls, and when the window's place is written to the save.
/// </summary>
public sealed class RenderChoiceTests
{
    [Theory]
    // quality, multisampling works, method, times the view's size drawn
    [InlineData(RenderQuality.Low, true, EdgeSmoothing.None, 1)]
    [InlineData(RenderQuality.Low, false, EdgeSmoothing.None, 1)]
    [InlineData(RenderQuality.Medium, true, EdgeSmoothing.Multisample, 1)]
    [InlineData(RenderQuality.Medium, false, EdgeSmoothing.FilterPass, 1)]
    [InlineData(RenderQuality.High, true, EdgeSmoothing.Multisample, 1)]
    [InlineData(RenderQuality.High, false, EdgeSmoothing.Supersample, 2)]
    public void The_edge_smoothing_follows_the_quality_and_what_the_renderer_offers(RenderQuality q, bool msaa, EdgeSmoothing expected, int scale)
    {
        var s = EdgeSmoothingChoice.Choose(q, msaa);
        Assert.Equal(expected, s);
        Assert.Equal(scale, EdgeSmoothingChoice.Scale(s));
    }

    [Theory]
    // samples, renderer, multisampling really smooths
    [InlineData(4, "AMD Radeon RX 6600", true)]
    [InlineData(4, null, true)]
    [InlineData(0, "AMD Radeon RX 6600", false)]
    [InlineData(null, "Mesa Intel(R) UHD", false)]
    [InlineData(4, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(8, "softpipe", false)]
    public void Multisampling_counts_only_with_samples_on_a_hardware_renderer(int? samples, string? renderer, bool works)
        => Assert.Equal(works, GlQuery.MultisamplingWorks(samples, renderer));

    [Theory]
    // Linux, the X server offers GPU rendering (null: not asked), LIBGL_ALWAYS_SOFTWARE, GALLIUM_DRIVER, samples asked for
    [InlineData(false, null, null, null, true)]
    [InlineData(false, false, "1", null, true)]            // elsewhere the renderer is asked after the window opens
    [InlineData(true, true, null, null, true)]
    [InlineData(true, null, null, null, true)]             // a Wayland session: not known, asked for
    [InlineData(true, false, null, null, false)]           // a virtual display (Xvfb, VNC): software only
    [InlineData(true, true, "1", null, false)]
    [InlineData(true, true, "0", null, true)]
    [InlineData(true, true, null, "llvmpipe", false)]
    [InlineData(true, true, null, "radeonsi", true)]
    public void The_window_asks_for_samples_unless_only_a_software_rasteriser_can_draw_it(bool linux, bool? gpu, string? software, string? gallium, bool wanted)
        => Assert.Equal(wanted, GlQuery.WantsSamples(linux, gpu, software, gallium));

    [Theory]
    [InlineData("low", RenderQuality.Low, true)]
    [InlineData(" Medium ", RenderQuality.Medium, true)]
    [InlineData("HIGH", RenderQuality.High, true)]
    [InlineData("ultra", RenderQuality.Medium, false)]
    [InlineData(null, RenderQuality.Medium, false)]
    public void Quality_names_are_read_in_any_case(string? text, RenderQuality q, bool ok)
    {
        Assert.Equal(ok, RenderQualityNames.TryParse(text, out var got));
        Assert.Equal(q, got);
        if (ok) Assert.Equal(text!.Trim().ToLowerInvariant(), RenderQualityNames.Name(q));
    }

    /// <summary>A camera at (0, 10, -20) looking down the +z axis and a little down, 40° high, 9:16.</summary>
    private static ViewFrustum Frustum()
    {
        var world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false } });
        var o = world.CreateObject("cam");
        o.Position = new Vector3(0, 10, -20);
        o.LocalEulerAngles = new Vector3(20, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.Near = 0.3f;
        cam.Far = 200f;
        return ViewFrustum.FromWorldToClip(ViewProjection.WorldToClip(cam, 9f / 16f));
    }

    [Theory]
    // centre, radius, seen
    [InlineData(0, 0, 10, 1, true)]        // straight ahead
    [InlineData(0, 10, -19, 0.5f, true)]   // just in front of the lens
    [InlineData(0, 10, -25, 1, false)]     // behind the camera
    [InlineData(0, 10, -21.5f, 2f, true)]  // behind, but reaching past the near plane
    [InlineData(40, 0, 10, 1, false)]      // far off to the right (the view is narrow)
    [InlineData(-40, 0, 10, 1, false)]     // and to the left
    [InlineData(9, 0, 10, 1, false)]       // just outside the right edge
    [InlineData(9, 0, 10, 4, true)]        // the same place, big enough to reach in
    [InlineData(0, 60, 10, 1, false)]      // high above the view
    [InlineData(0, -40, 10, 1, false)]     // deep below it
    [InlineData(0, 0, 400, 5, false)]      // beyond the far plane
    [InlineData(0, 0, 175, 1, true)]       // before the far plane
    [InlineData(0, 0, 0, 300, true)]       // the ground: larger than the view
    public void Culling_keeps_what_reaches_into_the_view_and_drops_the_rest(float x, float y, float z, float r, bool seen)
        => Assert.Equal(seen, Frustum().Sees(new Vector3(x, y, z), r));

    [Theory]
    // scale x, y, z, shape, radius of the bounding sphere
    [InlineData(1, 1, 1, MeshShape.Box, 0.867f)]
    [InlineData(2, 1, 1, MeshShape.Box, 1.734f)]
    [InlineData(0.5f, 6, 0.5f, MeshShape.Cylinder, 5.202f)]
    [InlineData(2, 2, 2, MeshShape.Torus, 1.28f)]
    public void A_bounding_sphere_holds_the_scaled_shape(float sx, float sy, float sz, MeshShape shape, float radius)
    {
        var m = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 4, 5);
        ViewFrustum.Bounds(m, ViewFrustum.ShapeRadius(shape), out var c, out float r);
        Assert.Equal(new Vector3(3, 4, 5), c);
        Assert.Equal(radius, r, 3);
    }

    private static readonly WindowGeometry A = new(100, 80, 540, 960), B = new(300, 80, 540, 960), C = new(300, 80, 600, 900);

    [Fact]
    public void The_window_place_is_written_once_it_has_been_still_for_half_a_second()
    {
        var m = new WindowPlaceMemory(A);
        Assert.Null(m.Observe(A, 0.0, false));            // as stored: nothing to write
        Assert.Null(m.Observe(B, 1.0, false));            // moved: wait
        Assert.Null(m.Observe(B, 1.3, false));
        Assert.Equal(B, m.Observe(B, 1.5, false));        // still for 0.5 s: written
        Assert.Null(m.Observe(B, 2.0, false));            // once
        Assert.Null(m.Observe(C, 2.1, false));            // resized
        Assert.Null(m.Observe(C, 2.2, fullscreen: true)); // fullscreen: never written
        Assert.Null(m.Observe(C, 9.0, fullscreen: true));
        Assert.Equal(C, m.Observe(C, 9.1, false, closing: true)); // at the close a waiting change is written at once
        Assert.Null(m.Observe(C, 9.2, false, closing: true));
    }

    [Fact]
    public void A_first_run_writes_its_place_once_it_is_still()
    {
        var m = new WindowPlaceMemory(null);
        Assert.Null(m.Observe(A, 0.0, false));
        Assert.Equal(A, m.Observe(A, 0.6, false));
    }
}
