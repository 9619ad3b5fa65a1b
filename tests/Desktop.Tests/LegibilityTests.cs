using System.Globalization;
using Raylib_cs;
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Legibility as a player sees it, at the default window size and at the camera's closest and farthest zoom: the game beside the first collection
/// point with its upgrade pad, the price of the next conveyor segment over its end station's count and
/// the HUD. The heights of the drawn texts are measured from the picture's pixels (the rows inside each
/// text's box that hold its light glyph pixels), and the world texts must not lie over one another.
/// </summary>
[Collection(PictureCollection.Name)]
public sealed class LegibilityTests : IDisposable
{
    /// <summary>Digits at least this many pixels high read at arm's length on a laptop screen.</summary>
    private const int MinDigitHeight = 11;

    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-legible-" + Guid.NewGuid().ToString("N"));

    public LegibilityTests(DisplayFixture display, ITestOutputHelper output)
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

    private readonly record struct Drawn(bool World, int X, int Y, int W, int H, float Size, string Text);

    [DisplayTheory]
    // the camera's zoom: its start distance, and the farthest the wheel takes it
    [InlineData("1")]
    [InlineData("2")]
    public void Prices_counts_and_the_HUD_are_drawn_large_enough_to_read_and_apart_from_each_other(string zoom)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, "labels-" + zoom + ".png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "labels", "--zoom", zoom, "--out", shot, "--save-dir", Path.Combine(_dir, "save-" + zoom));
        var texts = new List<Drawn>();
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            foreach (var line in child.Output.Where(l => l.StartsWith("TEXT ", StringComparison.Ordinal)))
            {
                var p = line.Split(' ', 8);
                texts.Add(new Drawn(p[1] == "W", int.Parse(p[2]), int.Parse(p[3]), int.Parse(p[4]), int.Parse(p[5]),
                    float.Parse(p[6], CultureInfo.InvariantCulture), p.Length > 7 ? p[7] : ""));
            }
        }
        var png = PngImage.Load(shot);
        var inView = texts.Where(t => t.X >= 0 && t.Y >= 0 && t.X + t.W <= png.Width && t.Y + t.H <= png.Height).ToList();
        var world = inView.Where(t => t.World).ToList();
        // The pad's upgrade price, the segment's price and the end station's count are all there.
        Assert.True(world.Count >= 3, "Too few world texts in view: " + string.Join(", ", world));

        // Light glyph pixels: the white of the prices and counts, the gold of the HUD's counter.
        static bool Light(Color c) => (c.R > 225 && c.G > 225 && c.B > 225) || (c.R > 220 && c.G > 170 && c.B < 120);
        foreach (var t in inView.Where(t => t.Text.Any(char.IsDigit)))
        {
            int top = -1, bottom = -1;
            for (int y = t.Y; y < t.Y + t.H; y++)
                for (int x = t.X; x < t.X + t.W; x++)
                    if (Light(png.At(x, y)))
                    {
                        if (top < 0) top = y;
                        bottom = y;
                        break;
                    }
            int ink = top < 0 ? 0 : bottom - top + 1;
            _out.WriteLine($"'{t.Text}' ({(t.World ? "world" : "HUD")}) at {t.X},{t.Y}: font {t.Size:0.0} px, glyphs {ink} px high");
            Assert.True(ink >= MinDigitHeight, $"'{t.Text}' is drawn {ink} px high (font {t.Size:0.0} px); at least {MinDigitHeight} px is needed.");
        }

        // No world text lies over another one.
        for (int i = 0; i < world.Count; i++)
            for (int j = i + 1; j < world.Count; j++)
            {
                var a = world[i];
                var b = world[j];
                // The glyphs, not the whole boxes: the middle half of each box in height.
                int ay0 = a.Y + a.H / 4, ay1 = a.Y + a.H * 3 / 4, by0 = b.Y + b.H / 4, by1 = b.Y + b.H * 3 / 4;
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && ay0 < by1 && by0 < ay1;
                Assert.False(overlap, $"'{a.Text}' at {a.X},{a.Y} and '{b.Text}' at {b.X},{b.Y} overlap.");
            }
    }
}
