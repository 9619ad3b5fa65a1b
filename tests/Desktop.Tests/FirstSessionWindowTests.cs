using System.Globalization;
using Raylib_cs;
using TimberYard.Engine.Desktop;
using TimberYard.Game;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// A newcomer's first session on the desktop, in the real window: the lumberjack stays in sight in a grown
/// plot and under a full stack, a landscape window is filled, Esc pauses and the pause window's buttons work,
/// and the zoom is kept across a restart.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class FirstSessionWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-first-" + Guid.NewGuid().ToString("N"));

    public FirstSessionWindowTests(DisplayFixture display, ITestOutputHelper output)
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

    private (PngImage png, List<string> lines) Shot(string scene, params string[] extra)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, scene + ".png");
        var args = new List<string> { "--scene", scene, "--out", shot, "--save-dir", Path.Combine(_dir, "save-" + scene) };
        args.AddRange(extra);
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll", args.ToArray());
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            return (PngImage.Load(shot), child.Output.ToList());
        }
    }

    private static int[] Numbers(List<string> lines, string prefix)
    {
        var line = lines.FirstOrDefault(l => l.StartsWith(prefix + " ", StringComparison.Ordinal));
        Assert.True(line != null, "No " + prefix + " line.");
        return line![(prefix.Length + 1)..].Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>The lumberjack's own colours inside his place on the picture: his blue trousers and his red shirt and cap.</summary>
    private static int CharacterPixels(PngImage png, int[] r)
    {
        int n = 0;
        for (int y = Math.Max(0, r[1]); y < Math.Min(png.Height, r[3]); y++)
            for (int x = Math.Max(0, r[0]); x < Math.Min(png.Width, r[2]); x++)
            {
                var c = png.At(x, y);
                bool trousers = c.B >= 60 && c.B - c.R >= 40 && c.B - c.G >= 28;
                bool shirt = c.R > 150 && c.R - c.G > 90 && c.R - c.B > 90;
                if (trousers || shirt) n++;
            }
        return n;
    }

    [DisplayTheory]
    [InlineData("grown")]
    [InlineData("stack")]
    public void The_lumberjack_shows_in_a_grown_plot_and_under_a_full_stack(string scene)
    {
        var (png, lines) = Shot(scene);
        var body = Numbers(lines, "CHAR");
        int pixels = CharacterPixels(png, body);
        int area = (body[2] - body[0]) * (body[3] - body[1]);
        _out.WriteLine($"{scene}: {pixels} of the lumberjack's own pixels in his place ({area} px), {Numbers(lines, "FADED")[0]} parts see-through");
        // About a tenth of his place shows his trousers and shirt when he stands in the open.
        Assert.True(pixels >= area / 12, $"Only {pixels} of the lumberjack's pixels show in {area} px.");
        if (scene == "grown") Assert.True(Numbers(lines, "FADED")[0] > 0, "No tree of the grown plot was drawn see-through.");
    }

    [DisplayFact]
    public void A_landscape_window_is_filled_by_the_view_with_the_HUD_at_its_edges()
    {
        var (png, lines) = Shot("landscape", "--width", "1280", "--height", "720");
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // No bars: no column at either side and no row at the top or bottom is all the bars' colour.
        var bar = DesktopHost.BarColor;
        bool AllBar(IEnumerable<(int x, int y)> pts) => pts.All(p => Near(png.At(p.x, p.y), bar));
        foreach (int x in new[] { 0, 5, png.Width - 6, png.Width - 1 })
            Assert.False(AllBar(Enumerable.Range(0, png.Height).Select(y => (x, y))), $"Column {x} is a bar.");
        foreach (int y in new[] { 0, png.Height - 1 })
            Assert.False(AllBar(Enumerable.Range(0, png.Width).Select(x => (x, y))), $"Row {y} is a bar.");
        // The gold counter keeps to the top-left corner: its gold coin lies in the left quarter of the top row.
        int gold = 0;
        for (int y = 0; y < 90; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.At(x, y);
                if (c.R > 230 && c.G > 170 && c.G < 215 && c.B < 80) gold += x < png.Width / 4 ? 1 : -1;
            }
        Assert.True(gold > 100, $"The gold coin is not in the top-left corner ({gold}).");
        // The lumberjack stands in the middle, drawn in his colours.
        var body = Numbers(lines, "CHAR");
        Assert.InRange((body[0] + body[2]) / 2, 540, 740);
        Assert.True(CharacterPixels(png, body) > 20, "The lumberjack does not show in the landscape window.");
    }

    private static bool Near(Color a, Color b, int tolerance = 6)
        => Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    private (ChildProcess game, string window) StartGame(string saveDir, params string[] extra)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        var args = new List<string> { "--save-dir", saveDir, "--seed", "1" };
        args.AddRange(extra);
        var game = ChildProcess.StartDll(_display.Display, "TimberYard.dll", args.ToArray());
        Assert.True(game.WaitForLine("[info] Game state: Loading -> Main", ChildProcess.DefaultTimeout) != null,
            "The game did not reach the main state.\n" + game.Transcript);
        string window = _display.Display.Xdotool("search", "--sync", "--name", "^TimberYard$")[0];
        _display.Display.Xdotool("windowfocus", "--sync", window);
        return (game, window);
    }

    private PngImage F12(ChildProcess game)
    {
        const string prefix = "[info] Screenshot saved: ";
        _display.Display.Xdotool("key", "F12");
        var line = game.WaitForLine(prefix, Wait);
        Assert.True(line != null, "No screenshot.\n" + game.Transcript);
        return PngImage.Load(line![prefix.Length..].Trim());
    }

    /// <summary>The share of pixels that differ between two pictures of the same size.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (!Near(a.At(x, y), b.At(x, y), 10)) n++;
        return n / (double)(a.Width * a.Height);
    }

    [DisplayFact(needsXdotool: true)]
    public void Esc_pauses_the_game_under_the_pause_window_whose_buttons_resume_open_the_settings_and_quit()
    {
        string save = Path.Combine(_dir, "save-pause");
        var (game, window) = StartGame(save);
        using (game)
        {
            var d = _display.Display;
            // A few steps on the keys, so the yard has something going on.
            d.Xdotool("keydown", "Left", "sleep", "0.3", "keyup", "Left", "sleep", "1");
            d.Xdotool("key", "Escape");
            Assert.True(game.WaitForLine("[info] Game paused: " + PauseWindow.PauseReason, Wait) != null, "Esc did not pause.\n" + game.Transcript);
            Thread.Sleep(600);
            // The game stands still under the window: two pictures a second apart are the same.
            var a = F12(game);
            Thread.Sleep(1000);
            var b = F12(game);
            double moved = Changed(a, b);
            _out.WriteLine($"paused: {moved:P2} of the pixels changed in a second");
            Assert.True(moved < 0.002, $"{moved:P2} of the picture changed while paused.");
            // The keys do not walk him meanwhile.
            d.Xdotool("keydown", "Right", "sleep", "0.5", "keyup", "Right", "sleep", "0.3");
            Assert.True(Changed(b, F12(game)) < 0.002, "The keys moved the game under the pause window.");

            // Resume: the game goes on.
            PauseButtons.Click(d, window, PauseButtons.Resume);
            Assert.True(game.WaitForLine("[info] Game resumed: " + PauseWindow.PauseReason, Wait) != null, "Resume did not resume.\n" + game.Transcript);

            // Settings opens the settings window over the pause window; Esc closes it, and a second Esc the pause window.
            d.Xdotool("key", "Escape");
            Assert.True(game.WaitForLine("[info] Game paused: " + PauseWindow.PauseReason, Wait) != null, "The second Esc did not pause.\n" + game.Transcript);
            Thread.Sleep(400);
            var before = F12(game);
            PauseButtons.Click(d, window, PauseButtons.Settings);
            Thread.Sleep(700);
            var settings = F12(game);
            // Above the pause window's panel the settings panel's cream now shows.
            var (w, h) = PauseButtons.WindowSize(d, window);
            var top = PauseButtons.Centre(PauseButtons.Resume, w, h);
            int probeY = (int)(top.Y - 150);
            var cream = new Color(0xff, 0xf6, 0xe3, 255);
            Assert.False(Near(before.At((int)top.X, probeY), cream, 12), "The settings panel's place was cream before.");
            Assert.True(Near(settings.At((int)top.X, probeY), cream, 12), $"No settings window over the pause window ({settings.At((int)top.X, probeY)}).");
            d.Xdotool("key", "Escape", "sleep", "0.5", "key", "Escape");
            Assert.True(game.WaitForLine("[info] Game resumed: " + PauseWindow.PauseReason, Wait) != null, "Esc did not close the settings and then the pause window.\n" + game.Transcript);

            // Quit closes the game.
            PauseButtons.QuitGame(d, game, window);
            Assert.Equal(0, game.WaitForExit());
            Assert.Contains("[info] Quit asked for by the game.", game.Output);
        }
    }

    [DisplayFact(needsXdotool: true)]
    public void The_zoom_of_the_wheel_and_the_keys_is_kept_across_a_restart()
    {
        string save = Path.Combine(_dir, "save-zoom");
        var (game, window) = StartGame(save);
        double near;
        using (game)
        {
            var d = _display.Display;
            Thread.Sleep(1000);
            var close = F12(game);
            // Two notches of the wheel back and two presses of -: four steps out.
            d.Xdotool("mousemove", "--window", window, "270", "600", "click", "5", "sleep", "0.2", "click", "5", "sleep", "0.2", "key", "minus", "sleep", "0.2", "key", "minus");
            string? last = null;
            for (int i = 0; i < 4; i++) last = game.WaitForLine("[info] Camera zoom: ", Wait);
            Assert.Equal("[info] Camera zoom: 1.5", last);
            Thread.Sleep(1500);
            var far = F12(game);
            near = Changed(close, far);
            _out.WriteLine($"zoomed out: {near:P1} of the picture changed");
            Assert.True(near > 0.05, "Zooming out did not change the picture.");
            PauseButtons.QuitGame(d, game, window);
            Assert.Equal(0, game.WaitForExit());
        }
        var (again, window2) = StartGame(save);
        using (again)
        {
            Assert.Contains("[info] Camera zoom: 1.5 (from the save)", again.Output);
            // One step back in with + (the = key).
            _display.Display.Xdotool("key", "equal");
            Assert.Equal("[info] Camera zoom: 1.375", again.WaitForLine("[info] Camera zoom: ", Wait));
            PauseButtons.QuitGame(_display.Display, again, window2);
            Assert.Equal(0, again.WaitForExit());
        }
    }
}
