using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>The real game executable in its window on a test display.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameWindowTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir;

    public GameWindowTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        _dir = Path.Combine(Path.GetTempPath(), "timberyard-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private (int exit, ChildProcess child) RunGame(params string[] args)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.dll", args);
        _out.WriteLine($"display {_display.Display.Name}; exit {exit}");
        _out.WriteLine(child.Transcript);
        return (exit, child);
    }

    [DisplayFact]
    public void The_game_boots_in_its_window_to_the_main_state_and_writes_the_screenshot()
    {
        string shot = Path.Combine(_dir, "shot.png");
        var (exit, child) = RunGame("--frames", "60", "--screenshot", shot, "--save-dir", _dir);
        using (child)
        {
            Assert.Equal(0, exit);
            var png = PngImage.Load(shot);
            // The default window is 9:16, so the view is all of it.
            Assert.Equal((540, 960), (png.Width, png.Height));
            // A drawn frame of the yard: not black, and many colours (ground, character, stations, HUD).
            Assert.True(png.Count(new Raylib_cs.Color(0, 0, 0, 255), 2) < png.Width * png.Height / 2, "The screenshot is black.");
            Assert.True(png.DistinctColors() > 100, $"Only {png.DistinctColors()} colours: the yard was not drawn.");
            string log = File.ReadAllText(Path.Combine(_dir, "timberyard.log"));
            Assert.Contains("Loading: Load basic items", log);
            Assert.Contains("Game state: Loading -> Main", log);
        }
    }

    [DisplayFact]
    public void The_loading_window_is_drawn_with_its_pictures_and_texts()
    {
        string shot = Path.Combine(_dir, "loading.png");
        var (exit, child) = RunGame("--frames", "3", "--screenshot", shot, "--save-dir", _dir);
        using (child)
        {
            Assert.Equal(0, exit);
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColors() > 50, $"Only {png.DistinctColors()} colours: the UI was not drawn.");
            // The sky fills the top, the hill the bottom, the cream title and the green bar are there.
            Assert.True(png.Count(PngImage.Hex("#7cc4ea"), 3) > png.Width * png.Height / 4, "No sky.");
            Assert.True(png.Count(PngImage.Hex("#7cc35a"), 3) > png.Width * 40, "No hill.");
            Assert.True(png.Count(PngImage.Hex("#fff6e3"), 6) > 500, "No title.");
            Assert.True(png.Count(PngImage.Hex("#5cb85c"), 6) > 500, "No progress bar fill.");
            Assert.Contains(child.Output, l => l.Contains("Loading: Load gold coins"));
        }
    }

    [DisplayFact]
    public void A_wide_window_is_filled_by_the_view_without_bars()
    {
        string shot = Path.Combine(_dir, "wide.png");
        var (exit, child) = RunGame("--frames", "3", "--width", "900", "--height", "700", "--screenshot", shot, "--save-dir", _dir);
        using (child)
        {
            Assert.Equal(0, exit);
            var png = PngImage.Load(shot);
            // The view is the whole window; the loading sky reaches its edges.
            Assert.Equal((900, 700), (png.Width, png.Height));
            Assert.Equal(PngImage.Hex("#7cc4ea"), png.At(0, 5), new RgbComparer(3));
            Assert.Equal(PngImage.Hex("#7cc4ea"), png.At(png.Width - 1, 5), new RgbComparer(3));
        }
    }
}

/// <summary>Colours equal within a tolerance per channel (alpha ignored).</summary>
public sealed class RgbComparer : IEqualityComparer<Raylib_cs.Color>
{
    private readonly int _tolerance;

    public RgbComparer(int tolerance) { _tolerance = tolerance; }

    public bool Equals(Raylib_cs.Color a, Raylib_cs.Color b)
        => Math.Abs(a.R - b.R) <= _tolerance && Math.Abs(a.G - b.G) <= _tolerance && Math.Abs(a.B - b.B) <= _tolerance;

    public int GetHashCode(Raylib_cs.Color c) => 0;
}

/// <summary>The window cannot open: the game says why and exits with code 1 instead of crashing in the window library.</summary>
public sealed class NoDisplayTests
{
    /// <summary>A display number no X server serves on this machine.</summary>
    private static string UnusedDisplay()
    {
        for (int n = 190; n < 400; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return ":" + n;
        throw new InvalidOperationException("no free display number");
    }

    // Columns: DISPLAY ("unused" for a display number no server runs on; empty for unset), the message's words.
    [Theory]
    [InlineData("", "no display to open the window on (DISPLAY is not set)")]
    [InlineData("unused", "cannot be opened (is the X server running?)")]
    public async Task Without_a_display_the_game_exits_with_code_1_and_says_why(string display, string said)
    {
        if (!OperatingSystem.IsLinux()) return; // the display check is the X library's
        string dir = Path.Combine(Path.GetTempPath(), "timberyard-nodisplay-" + Guid.NewGuid().ToString("N"));
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "TimberYard.dll"), "--frames", "5", "--save-dir", dir }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display.Length == 0) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display == "unused" ? UnusedDisplay() : display;
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            // The guard only keeps a hanging start from blocking the run; nothing here is timed.
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            string err = await errors;
            Assert.True(p.ExitCode == 1, $"exit {p.ExitCode}\n{await stdout}\n{err}");
            Assert.Contains("Cannot start: ", err);
            Assert.Contains(said, err);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
