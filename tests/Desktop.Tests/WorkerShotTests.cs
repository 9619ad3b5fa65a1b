using Raylib_cs;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>The guide ring and the workers in the real game's window.</summary>
[Collection(PictureCollection.Name)]
public sealed class WorkerShotTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-shots-" + Guid.NewGuid().ToString("N"));

    public WorkerShotTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private (string[] report, PngImage png) Shoot(string scene)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, scene + ".png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", scene, "--out", shot, "--save-dir", Path.Combine(_dir, "save-" + scene));
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            var tag = scene.ToUpperInvariant() + " ";
            var line = child.Output.LastOrDefault(l => l.StartsWith(tag, StringComparison.Ordinal));
            Assert.NotNull(line);
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColors() > 200, $"Only {png.DistinctColors()} colours.");
            return (line!.Split(' '), png);
        }
    }

    /// <summary>Pixels within <paramref name="r"/> view pixels of (x, y) that pass <paramref name="test"/>.</summary>
    private static int Around(PngImage png, float x, float y, float r, Func<Color, bool> test)
    {
        int n = 0;
        for (float dy = -r; dy <= r; dy += 1)
            for (float dx = -r; dx <= r; dx += 1)
                if (test(png.AtView(x + dx, y + dy))) n++;
        return n;
    }

    [DisplayFact]
    public void A_new_player_sees_the_blue_guide_ring_around_a_tree_of_plot_0()
    {
        var (r, png) = Shoot("ring");
        Assert.Equal("1", r[4]);
        float x = float.Parse(r[1]), y = float.Parse(r[2]);
        // The ring's strong blue, around its centre (the band is about 60 view pixels out).
        int blue = Around(png, x, y, 90, c => c.B > 200 && c.R < 110 && c.G > 100 && c.G < 180);
        _out.WriteLine($"blue pixels around the ring: {blue}");
        Assert.True(blue > 1500, $"only {blue} ring pixels");
    }

    [DisplayFact]
    public void A_worker_carries_a_full_bag_of_logs_to_the_collection_point()
    {
        var (r, png) = Shoot("bag");
        Assert.Equal("4", r[1]);
        float x = float.Parse(r[2]), y = float.Parse(r[3]);
        // Bark and the light wood of the log ends fill the bag on the worker's back.
        int wood = Around(png, x, y, 14, c => c.R > c.G + 12 && c.G > c.B + 8 && c.R < 235);
        _out.WriteLine($"wood pixels at the bag: {wood}");
        Assert.True(wood > 150, $"only {wood} wood pixels at the bag");
    }

    [DisplayFact]
    public void The_worker_panel_opens_in_the_worker_zone()
    {
        var (r, png) = Shoot("panel");
        Assert.Equal("open", r[1]);
        // The cream board and the green upgrade buttons of the two hired workers.
        int cream = png.Count(PngImage.Hex("#fff6e3"), 12), green = png.Count(PngImage.Hex("#5cb85c"), 30);
        _out.WriteLine($"cream {cream}, green {green}");
        Assert.True(cream > 20000 && green > 8000, $"cream {cream}, green {green}");
    }
}
