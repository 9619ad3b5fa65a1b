using System.Diagnostics;
using System.Globalization;
using TimberYard.Engine.Desktop;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// The game's window on a live display, driven with xdotool the way a player's desktop would: F11 puts it
/// over the whole screen and back, and a window moved and resized opens there at the next run.
/// <para>
/// On the tests' own Xvfb there is no window manager: xdotool moves and resizes the window itself, and the
/// window library makes a fullscreen window by covering the screen without one. What a window manager adds
/// (decorations, its own fullscreen state, where it lets a window open) is not seen here; the checks compare
/// with what the display reports rather than with fixed numbers, so they hold on a desktop too.
/// </para>
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class WindowPlaceTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _saveDir = Path.Combine(Path.GetTempPath(), "timberyard-place-" + Guid.NewGuid().ToString("N"));

    public WindowPlaceTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_saveDir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_saveDir, recursive: true); }
        catch (IOException) { }
    }

    private readonly record struct Geometry(int X, int Y, int Width, int Height)
    {
        public override string ToString() => $"{Width} x {Height} at {X},{Y}";
    }

    /// <summary>Runs xdotool on the test display and returns its output lines.</summary>
    private string[] Xdo(params string[] args) => _display.Display.Xdotool(args);

    private Geometry WindowGeometry(string window)
    {
        var values = Xdo("getwindowgeometry", "--shell", window)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return new Geometry(values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private (int Width, int Height) ScreenSize()
    {
        var p = Xdo("getdisplaygeometry")[0].Split(' ');
        return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Polls the window until its geometry satisfies <paramref name="done"/> (the display applies changes a little later).</summary>
    private Geometry WaitFor(string window, Func<Geometry, bool> done, string what)
    {
        var until = DateTime.UtcNow + Wait;
        var g = WindowGeometry(window);
        while (!done(g) && DateTime.UtcNow < until)
        {
            Thread.Sleep(200);
            g = WindowGeometry(window);
        }
        Assert.True(done(g), $"{what}: the window is {g}");
        return g;
    }

    private (ChildProcess game, string window) StartGame(params string[] extra)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var args = new List<string> { "--save-dir", _saveDir, "--seed", "1" };
        args.AddRange(extra);
        var game = ChildProcess.StartDll(_display.Display, "TimberYard.dll", args.ToArray());
        Assert.True(game.WaitForLine("[info] Game state: Loading -> Main", ChildProcess.DefaultTimeout) != null,
            "The game did not reach the main state.\n" + game.Transcript);
        string window = Xdo("search", "--sync", "--name", "^TimberYard$")[0];
        Xdo("windowfocus", "--sync", window);
        return (game, window);
    }

    private void Quit(ChildProcess game, string window)
    {
        PauseButtons.QuitGame(_display.Display, game, window);
        int exit = game.WaitForExit();
        _out.WriteLine(game.Transcript);
        Assert.Equal(0, exit);
    }

    /// <summary>Presses F12 and returns the size of the picture of the game's view.</summary>
    private (int Width, int Height) ViewShot(ChildProcess game)
    {
        const string prefix = "[info] Screenshot saved: ";
        Xdo("key", "F12");
        var line = game.WaitForLine(prefix, Wait);
        Assert.True(line != null, "No screenshot.\n" + game.Transcript);
        var png = PngImage.Load(line![prefix.Length..].Trim());
        return (png.Width, png.Height);
    }

    [DisplayFact(needsXdotool: true)]
    public void F11_puts_the_window_over_the_whole_screen_and_a_second_F11_brings_it_back_as_it_was()
    {
        var (game, window) = StartGame();
        using (game)
        {
            var screen = ScreenSize();
            var before = WaitFor(window, g => g.Width == 540 && g.Height == 960, "the window at its default size");
            Assert.Equal((540, 960), ViewShot(game));

            Xdo("key", "F11");
            Assert.True(game.WaitForLine("[info] Window: fullscreen.", Wait) != null, game.Transcript);
            var full = WaitFor(window, g => g.Width == screen.Width && g.Height == screen.Height && g.X == 0 && g.Y == 0, "fullscreen");
            _out.WriteLine($"window {before}, fullscreen {full}, screen {screen.Width} x {screen.Height}");
            // The game's view grows with it and fills the screen (a screen wider than 9:21 has no bars).
            var fullView = ViewShot(game);
            Assert.Equal(ViewLayout.Fit(screen.Width, screen.Height).Height, fullView.Height);
            Assert.Equal(ViewLayout.Fit(screen.Width, screen.Height).Width, fullView.Width);

            Xdo("key", "F11");
            Assert.True(game.WaitForLine("[info] Window: back to the window.", Wait) != null, game.Transcript);
            var back = WaitFor(window, g => g == before, "back to the window");
            Assert.Equal((540, 960), ViewShot(game));
            _out.WriteLine($"back: {back}");
            Quit(game, window);
        }
    }

    [DisplayFact(needsXdotool: true)]
    public void The_window_opens_at_the_size_and_place_it_was_left_at_even_when_closed_in_fullscreen()
    {
        Geometry left;
        var (first, window) = StartGame();
        using (first)
        {
            Xdo("windowmove", "--sync", window, "200", "30");
            Xdo("windowsize", "--sync", window, "450", "800");
            left = WaitFor(window, g => g.Width == 450 && g.Height == 800, "after the resize");
            // The place is kept once the window has been still for half a second; then it goes fullscreen
            // and is closed there, which must not replace the window's own place.
            Thread.Sleep(1500);
            Xdo("key", "F11");
            Assert.True(first.WaitForLine("[info] Window: fullscreen.", Wait) != null, first.Transcript);
            var screen = ScreenSize();
            WaitFor(window, g => g.Width == screen.Width && g.Height == screen.Height, "fullscreen");
            Thread.Sleep(1000);
            Quit(first, window);
        }
        _out.WriteLine($"left at {left}");

        var (second, window2) = StartGame();
        using (second)
        {
            Assert.True(second.Output.Any(l => l.StartsWith("[info] Window: 450 x 800,", StringComparison.Ordinal)), second.Transcript);
            var opened = WaitFor(window2, g => g == left, "the second run");
            Assert.Equal((450, 800), ViewShot(second));
            _out.WriteLine($"opened at {opened}");
            Quit(second, window2);
        }

        // A size on the command line wins over the remembered one; the remembered place still holds.
        var (third, window3) = StartGame("--width", "540", "--height", "960");
        using (third)
        {
            var opened = WaitFor(window3, g => g.Width == 540 && g.Height == 960, "the run with --width and --height");
            Assert.Equal((left.X, left.Y), (opened.X, opened.Y));
            Quit(third, window3);
        }
    }
}
