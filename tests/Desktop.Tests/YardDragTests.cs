using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// The game in its window, steered with a real mouse drag: the character walks right while the camera
/// follows it, and once the drag ends the camera settles back on it and the yard has slid past.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class YardDragTests : IDisposable
{
    private static readonly TimeSpan LineWait = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Where the drag starts, in window pixels (the default 540 x 960 window is all view): on the HUD's open
    /// surface, clear of its buttons, and low enough that the joystick ring drawn around it stays off the
    /// character (which stands a little below the middle and runs ahead of the camera while walking).
    /// </summary>
    private const int PressX = 270, PressY = 820;

    /// <summary>
    /// The drag's reach. The walking speed is half a world unit per second for every pixel of deflection
    /// (full speed, 20 units/s, at 40 px). A short deflection keeps the walk slow, so that the yard shifts
    /// by less than the view's width during the hold and the shift can still be measured from the pictures.
    /// </summary>
    private const int DragPixels = 16;

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _saveDir;

    /// <summary>The pictures of the last run, kept (and overwritten by the next run) for a look.</summary>
    private static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "timberyard-yard-drag");

    public YardDragTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        _saveDir = Path.Combine(Path.GetTempPath(), "timberyard-drag-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_saveDir);
        Directory.CreateDirectory(ShotDir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_saveDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs xdotool on the test display and returns its first output line.</summary>
    private string Xdo(params string[] args) => _display.Display.Xdotool(args).FirstOrDefault() ?? "";

    /// <summary>Presses F12 and waits for the game to report the picture; keeps a copy as <paramref name="name"/>.</summary>
    private PngImage Screenshot(ChildProcess game, string name)
    {
        Xdo("key", "F12");
        return SavedShot(game, name);
    }

    private PngImage SavedShot(ChildProcess game, string name)
    {
        const string prefix = "[info] Screenshot saved: ";
        var line = game.WaitForLine(prefix, LineWait);
        Assert.True(line != null, $"No screenshot for {name}.\n" + game.Transcript);
        string saved = line![prefix.Length..].Trim();
        var png = PngImage.Load(saved);
        try { File.Copy(saved, Path.Combine(ShotDir, name), overwrite: true); }
        catch (IOException e) { _out.WriteLine($"{name} not kept: {e.Message}"); }
        return png;
    }

    [DisplayFact(needsXdotool: true)]
    public void A_drag_to_the_right_walks_the_character_right_on_screen_and_the_camera_follows()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        using var game = ChildProcess.StartDll(_display.Display, "TimberYard.dll", "--save-dir", _saveDir, "--seed", "1");
        Assert.True(game.WaitForLine("[info] Game state: Loading -> Main", ChildProcess.DefaultTimeout) != null,
            "The game did not reach the main state.\n" + game.Transcript);
        string window = Xdo("search", "--sync", "--name", "^TimberYard$");
        Xdo("windowfocus", "--sync", window);
        Thread.Sleep(1500);
        // First a few steps left on the keyboard, onto open grass: walking right from the start the
        // character soon stands behind the first end station, whose parts hide his legs from the camera.
        Xdo("keydown", "Left", "sleep", "0.2", "keyup", "Left");
        Thread.Sleep(3500);

        var s0 = Screenshot(game, "s0-before.png");
        Assert.Equal((540, 960), (s0.Width, s0.Height));

        // Press on the HUD's open surface and slide right in small steps.
        var drag = new List<string> { "mousemove", "--window", window, $"{PressX}", $"{PressY}", "sleep", "0.1", "mousedown", "1" };
        for (int dx = 4; dx <= DragPixels; dx += 4)
            drag.AddRange(new[] { "sleep", "0.02", "mousemove", "--window", window, $"{PressX + dx}", $"{PressY}" });
        // Held: the picture while walking, then a little more walk and the release, all in one run of
        // xdotool so the hold times do not depend on how fast it starts.
        drag.AddRange(new[] { "sleep", "0.45", "key", "F12", "sleep", "0.2", "mouseup", "1" });
        Xdo(drag.ToArray());
        var s1 = SavedShot(game, "s1-walking.png");
        Thread.Sleep(2000);
        var s2 = Screenshot(game, "s2-after.png");

        PauseButtons.QuitGame(_display.Display, game, window);
        int exit = game.WaitForExit();
        _out.WriteLine(game.Transcript);
        Assert.Equal(0, exit);

        var c0 = FindCharacter(s0);
        var c1 = FindCharacter(s1);
        var c2 = FindCharacter(s2);
        _out.WriteLine($"pictures in {ShotDir}");
        _out.WriteLine($"character (blue trousers, px from top-left): before {c0}, walking {c1}, after {c2}");
        Assert.True(c0.Pixels >= 8, $"The character was not found before the drag ({c0}).");
        Assert.True(c1.Pixels >= 8, $"The character was not found while walking ({c1}).");
        Assert.True(c2.Pixels >= 8, $"The character was not found after the drag ({c2}).");

        // (1) While walking right the character moves across the view only, and the camera keeps it well
        // inside the view (it first trails the walk, then runs ahead of it to open the way).
        double walkedOnScreen = c1.X - c0.X;
        _out.WriteLine($"walking: character {walkedOnScreen:F1} px right of its resting spot, {c1.Y - c0.Y:F1} px down");
        Assert.InRange(c1.X, 60, 480);
        Assert.True(Math.Abs(c1.Y - c0.Y) <= 15, $"The character moved {c1.Y - c0.Y:F1} px up or down on a drag to the right.");

        // (2) After the release the camera has caught up: the character is back at its spot...
        double back = Math.Sqrt((c2.X - c0.X) * (c2.X - c0.X) + (c2.Y - c0.Y) * (c2.Y - c0.Y));
        _out.WriteLine($"after: character {back:F1} px from its resting spot");
        Assert.True(back <= 12, $"After the release the character stands {back:F1} px from its resting spot: the camera did not catch up.");

        // ...and the yard slid left under it, because the camera went right with the character.
        var shift = SceneryShift(s0, s2, c0, c2);
        _out.WriteLine($"scenery shift before -> after: {shift.Shift} px (difference {shift.Best:F2} at it, {shift.Zero:F2} unshifted, {shift.Median:F2} median over the shifts tried, next best {shift.RunnerUpFit:F2} at {shift.RunnerUp} px)");
        Assert.True(shift.Shift <= -60, $"The yard shifted only {shift.Shift} px left: the camera did not follow.");
        Assert.True(shift.Best < shift.Zero * 0.6, $"The best shift ({shift.Best:F2}) is not clearly better than none ({shift.Zero:F2}).");
        Assert.True(shift.Best < shift.RunnerUpFit * 0.8,
            $"The shift is ambiguous: {shift.Best:F2} at {shift.Shift} px, {shift.RunnerUpFit:F2} at {shift.RunnerUp} px.");
    }

    /// <summary>
    /// Where the character stands: the centre of its blue trousers, which nothing else in the yard shows. Seen
    /// from the side at the default camera distance they are a few dozen pixels, fewer where a see-through
    /// label lies over them, so a handful is enough to place the character.
    /// </summary>
    public readonly record struct Spot(double X, double Y, int Pixels)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X:F1}, {Y:F1}) from {Pixels} px");
    }

    /// <summary>
    /// The character's spot in a picture, from its trouser-blue pixels in the middle band of the view (below
    /// the HUD, above the bottom edge): Y is the bottom of the legs (near the 95th percentile, so a stray pixel
    /// does not count) and X the mean of the blue pixels in the 30 rows above it, the legs, which stay under
    /// the body whichever way the character faces (the braces on the chest show only from the front).
    /// </summary>
    private static Spot FindCharacter(PngImage png)
    {
        var xs = new List<int>();
        var ys = new List<int>();
        int top = png.Height * 3 / 10, bottom = png.Height * 8 / 10;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.At(x, y);
                if (c.B >= 60 && c.B - c.R >= 40 && c.B - c.G >= 28)
                {
                    xs.Add(x);
                    ys.Add(y);
                }
            }
        if (xs.Count == 0) return new Spot(double.NaN, double.NaN, 0);
        int mx = Median(xs), my = Median(ys);
        var near = new List<int>();
        for (int i = 0; i < xs.Count; i++)
            if (Math.Abs(xs[i] - mx) <= 40 && Math.Abs(ys[i] - my) <= 60) near.Add(i);
        if (near.Count == 0) return new Spot(double.NaN, double.NaN, 0);
        var nearY = near.Select(i => ys[i]).OrderBy(y => y).ToArray();
        int feet = nearY[(int)(0.95 * (nearY.Length - 1))];
        double sx = 0;
        int n = 0;
        foreach (int i in near)
        {
            if (ys[i] > feet || ys[i] < feet - 30) continue;
            sx += xs[i];
            n++;
        }
        return new Spot(sx / n, feet, near.Count);
    }

    private static int Median(List<int> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The horizontal shift that best lays one picture over the other, with the fit at it, unshifted and typically.</summary>
    public readonly record struct ShiftFit(int Shift, double Best, double Zero, double Median, int RunnerUp, double RunnerUpFit);

    /// <summary>
    /// How far the yard moved sideways from <paramref name="a"/> to <paramref name="b"/>: the shift s for which
    /// b(x + s, y) is closest to a(x, y), as the mean absolute grey difference over a band of rows below the
    /// HUD, leaving out the character's own box in both pictures. Negative is to the left.
    /// </summary>
    private static ShiftFit SceneryShift(PngImage a, PngImage b, Spot ca, Spot cb)
    {
        const int minShift = -440, maxShift = 50, top = 300, bottom = 900, minOverlap = 100;
        var ga = Grey(a);
        var gb = Grey(b);
        int w = a.Width;
        bool InCharacter(Spot c, int x, int y) => Math.Abs(x - c.X) <= 50 && y >= c.Y - 110 && y <= c.Y + 40;

        var scores = new List<(int s, double d)>();
        for (int s = minShift; s <= maxShift; s++)
        {
            int x0 = Math.Max(0, -s), x1 = Math.Min(w, w - s);
            if (x1 - x0 < minOverlap) continue;
            double sum = 0;
            int n = 0;
            for (int y = top; y < bottom; y += 2)
                for (int x = x0; x < x1; x += 2)
                {
                    if (InCharacter(ca, x, y) || InCharacter(cb, x + s, y)) continue;
                    sum += Math.Abs(ga[y * w + x] - gb[y * w + x + s]);
                    n++;
                }
            if (n > 0) scores.Add((s, sum / n));
        }
        var best = scores.MinBy(e => e.d);
        var zero = scores.First(e => e.s == 0);
        var sorted = scores.Select(e => e.d).OrderBy(d => d).ToArray();
        // The ground's grid repeats, so the fit has other dips: the best one well away from the winner.
        var runnerUp = scores.Where(e => Math.Abs(e.s - best.s) >= 60).MinBy(e => e.d);
        return new ShiftFit(best.s, best.d, zero.d, sorted[sorted.Length / 2], runnerUp.s, runnerUp.d);
    }

    private static float[] Grey(PngImage png)
    {
        var g = new float[png.Width * png.Height];
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.At(x, y);
                g[y * png.Width + x] = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            }
        return g;
    }
}
