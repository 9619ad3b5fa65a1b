using Raylib_cs;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// The renderer drawing a known scene (the desktop probe): markers must appear exactly where the engine
/// camera's <c>WorldToScreenPoint</c> puts them, which is what the game uses for screen positions.
/// </summary>
[Collection(PictureCollection.Name)]
public sealed class SceneDrawingTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir;

    public SceneDrawingTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "timberyard-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private ProbeReport RunProbe(params string[] args)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var (exit, child) = ChildProcess.Run(_display.Display, ProbeReport.Dll, args);
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            return ProbeReport.Parse(child.Output);
        }
    }

    private static bool Dominant(Color c, char channel)
    {
        int main = channel == 'r' ? c.R : c.B;
        int other1 = c.G, other2 = channel == 'r' ? c.B : c.R;
        return main > 50 && main > other1 * 1.6 && main > other2 * 1.6;
    }

    [DisplayTheory]
    [InlineData(540, 960, 540, 960)]   // 9:16: the view is the window
    [InlineData(900, 700, 900, 700)]   // wider, landscape: the view fills the window
    [InlineData(400, 1000, 400, 933)]  // taller than 9:21: bars at the top and bottom
    public void Markers_are_drawn_where_the_engine_camera_projects_them(int windowW, int windowH, int viewW, int viewH)
    {
        string shot = Path.Combine(_dir, $"probe-{windowW}x{windowH}.png");
        var report = RunProbe("--frames", "8", "--width", windowW.ToString(), "--height", windowH.ToString(), "--screenshot", shot);
        var png = PngImage.Load(shot);
        Assert.Equal((viewW, viewH), report.View);
        Assert.Equal((viewW, viewH), (png.Width, png.Height));

        var red = report.Marks["red"];
        var blue = report.Marks["blue"];
        Assert.True(Dominant(png.AtView(red.X, red.Y), 'r'), $"Not red at the red marker {red}: {png.AtView(red.X, red.Y)}");
        Assert.True(Dominant(png.AtView(blue.X, blue.Y), 'b'), $"Not blue at the blue marker {blue}: {png.AtView(blue.X, blue.Y)}");
        // The camera looks toward -z: world +x (red) is on the left, the camera's own +x (world -x, blue) on the right.
        Assert.True(red.X < viewW / 2f && blue.X > viewW / 2f, $"red {red}, blue {blue}");
        // Faces turned to the camera are drawn and the others culled (the mirror flips which is which):
        // the one-sided ground shows, not the sky behind it.
        var ground = png.AtView(report.Marks["ground"].X, report.Marks["ground"].Y);
        Assert.True(ground.G > ground.R * 1.3 && ground.G > ground.B * 1.3, $"Not grass on the ground: {ground}");
        // An inactive renderer is not drawn.
        var hidden = report.Marks["hidden"];
        var h = png.AtView(hidden.X, hidden.Y);
        Assert.False(h.R > 200 && h.B > 200 && h.G < 80, $"The inactive magenta box was drawn: {h}");
    }

    [DisplayFact]
    public void Drawing_a_still_scene_allocates_nothing_per_frame()
    {
        var report = RunProbe("--frames", "90", "--fps-cap", "0");
        Assert.Equal(0, report.Allocated);
    }

    [DisplayFact]
    public void The_renderer_draws_exactly_the_meshes_the_benchmarks_culled_bare_loop_keeps_at_every_camera_place()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.RenderBench.dll", "--same-meshes");
        using (child)
        {
            _out.WriteLine(child.Transcript);
            var places = child.Output.Where(l => l.StartsWith("SAME ", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, places.Count);
            foreach (var line in places)
            {
                Assert.EndsWith(": same", line);
                // A real view of the yard: some hundreds of its thousands of meshes.
                int drawn = int.Parse(line.Split(" the renderer drew ")[1].Split(' ')[0]);
                Assert.InRange(drawn, 100, 1500);
            }
            Assert.Equal(0, exit);
        }
    }
}
