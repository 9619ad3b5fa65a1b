/*
 * Runs scripted scenes of TimberYard.GameShots.dll as child processes on the fixture's display and
 * checks each from two sides: the figures it prints and the colours in the picture it saves. Each
 * test passes a scene name, a picture path and a save folder, waits for the child to end, then
 * parses its output and loads the PNG. Some tests share the Shot helper for this, while the others
 * call ChildProcess.Run themselves because they look for whole lines or lines with several fields.
 * Colour checks count pixels near a known colour or inside a channel range, so they show that
 * something was drawn without fixing its exact place.
 */
using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>Scripted moments of the real game in its window.</summary>
[Collection(PictureCollection.Name)]
public sealed class GameShotTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the Guid gives every test its own
    /// folder and no save or picture carries over from another test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-shots-" + Guid.NewGuid().ToString("N"));

    public GameShotTests(DisplayFixture display, ITestOutputHelper output)
    {
        _display = display;
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException; it is swallowed so that
        // leftover files in the temp folder cannot fail a test that passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [DisplayFact]
    public void The_first_line_carries_boards_to_its_end_station_in_the_window()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, "line.png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "line", "--out", shot, "--save-dir", Path.Combine(_dir, "save"));
        using (child)
        {
            // Written before the exit code is asserted, so a failed run still leaves its output in
            // the test log.
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            var boxesLine = child.Output.LastOrDefault(l => l.StartsWith("BOXES ", StringComparison.Ordinal));
            Assert.NotNull(boxesLine);
            int boxes = int.Parse(boxesLine!["BOXES ".Length..]);
            Assert.True(boxes >= 3, $"Only {boxes} boards reached the end station.");
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColors() > 200, $"Only {png.DistinctColors()} colours.");
            // The belt (dark rubber) and the boards on it (light wood) are in the picture.
            int belt = png.Count(PngImage.Hex("#3b3f46"), 24);
            int wood = 0;
            // Only the right half is searched. A light wood such as (190, 150, 100) passes: 190 is
            // over 150 and over 150 + 20, 150 is over 100 + 25, and 100 is under 140. The belt's
            // grey fails at once, its red being only 59.
            for (int y = 0; y < png.Height; y++)
                for (int x = png.Width / 2; x < png.Width; x++)
                {
                    var c = png.At(x, y);
                    if (c.R > 150 && c.R > c.G + 20 && c.G > c.B + 25 && c.B < 140) wood++;
                }
            _out.WriteLine($"belt pixels {belt}, wood pixels {wood}");
            Assert.True(belt > 2000, "No belt in the picture.");
            Assert.True(wood > 500, "No boards in the picture.");
        }
    }

    [DisplayFact]
    public void After_a_night_away_the_window_says_what_the_yard_did()
    {
        // The fully built yard with 20 workers, its last frame 9 h 25 min ago: 8 h (the cap) are played.
        var (exit, figures, png) = Shot("away");
        Assert.Equal(0, exit);
        // 9 h 25 min is 33,900 s, but the figure must be the cap, 28,800 s, and CAPPED must be 1
        // to show that the limit was applied.
        Assert.Equal(8 * 3600, figures["AWAY"]);
        Assert.Equal(1, figures["CAPPED"]);
        Assert.Equal(1, figures["OPEN"]);
        Assert.True(figures["CUT"] > 0, "The workers cut nothing.");
        // Goods made must exceed the 300 waiting at the five line ends, so filling the ends cannot
        // account for the whole output.
        Assert.True(figures["MADE"] > figures["AWAYBOXES"], "The lines made fewer goods than wait at their ends.");
        // Five line ends, each full.
        Assert.Equal(5 * 60, figures["AWAYBOXES"]);
        // The window's cream panel covers the middle of the view, with its green button.
        int cream = png.Count(PngImage.Hex("#fff6e3"), 12);
        int green = png.Count(PngImage.Hex("#5cb85c"), 24);
        _out.WriteLine($"cream pixels {cream}, green pixels {green}");
        Assert.True(cream > png.Width * png.Height / 4, "No summary panel in the picture.");
        Assert.True(green > 3000, "No button in the picture.");
    }

    /// <summary>
    /// Runs one scene and turns its output into named figures. The exit code is handed back
    /// unchecked, so each caller asserts it. Extra arguments go after the common ones.
    /// </summary>
    private (int exit, Dictionary<string, int> figures, PngImage png) Shot(string scene, params string[] more)
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, scene + ".png");
        var args = new List<string> { "--scene", scene, "--out", shot, "--save-dir", Path.Combine(_dir, "save-" + scene) };
        args.AddRange(more);
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll", args.ToArray());
        using (child)
        {
            _out.WriteLine(child.Transcript);
            var figures = new Dictionary<string, int>();
            foreach (var line in child.Output)
            {
                var parts = line.Split(' ');
                // Only lines of exactly two words with a whole number second are kept: "TABLES 3"
                // gives TABLES = 3, while "OFFER FREE CASH 30" is skipped. A name printed again
                // overwrites its earlier value, and a caller asking for a name that was not
                // printed gets a KeyNotFoundException.
                if (parts.Length == 2 && int.TryParse(parts[1], out int v)) figures[parts[0]] = v;
            }
            return (exit, figures, PngImage.Load(shot));
        }
    }

    [DisplayFact]
    public void The_character_carries_its_boxes_on_its_back_in_front_of_the_shop()
    {
        var (exit, figures, png) = Shot("shop");
        Assert.Equal(0, exit);
        Assert.Equal(8, figures["CARRIED"]);
        // The number carried and the number of models must both be 8, so a count without its boxes
        // shown on the back fails.
        Assert.Equal(8, figures["BOXMODELS"]);
        Assert.True(png.DistinctColors() > 200, $"Only {png.DistinctColors()} colours.");
        // The shop's red awning and the cardboard of the boxes stacked up the middle of the view.
        int awning = 0, cardboard = 0;
        // Only the middle third of the width is counted. Cardboard such as (160, 120, 80) passes
        // the second test, and an awning red such as (200, 50, 50) the first; no pixel can count
        // as both, since the first needs green under 90 and blue under 90 with red over 170, where
        // the second would need red below 200.
        for (int y = 0; y < png.Height; y++)
            for (int x = png.Width / 3; x < 2 * png.Width / 3; x++)
            {
                var c = png.At(x, y);
                if (c.R > 170 && c.G < 90 && c.B < 90) awning++;
                if (c.R > 90 && c.R < 200 && c.R > c.G + 15 && c.G > c.B + 10 && c.B < 120) cardboard++;
            }
        _out.WriteLine($"awning pixels {awning}, cardboard pixels {cardboard}");
        Assert.True(awning > 2000, "No shop in the picture.");
        Assert.True(cardboard > 1500, "No boxes in the picture.");
    }

    [DisplayFact]
    public void A_bought_saw_cuts_boards_into_tables_in_the_window()
    {
        var (exit, figures, png) = Shot("machine", "--frames", "600");
        Assert.Equal(0, exit);
        Assert.True(figures["TABLES"] >= 1, $"The saw made {figures["TABLES"]} tables.");
        // The saw's yellow gantry and its steel blade are in the picture.
        int yellow = png.Count(PngImage.Hex("#f5c542"), 40);
        _out.WriteLine($"yellow pixels {yellow}");
        Assert.True(yellow > 1500, "No saw in the picture.");
    }

    [DisplayFact]
    public void The_reward_offer_and_the_ad_overlay_with_its_countdown_in_the_window()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string offerShot = Path.Combine(_dir, "offer.png"), adShot = Path.Combine(_dir, "ad.png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "offer", "--out", offerShot, "--save-dir", Path.Combine(_dir, "save-offer"));
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            Assert.Contains("OFFER FREE CASH 30", child.Output);
            // The offer alone must not start an ad, so this run may print no AD line.
            Assert.DoesNotContain(child.Output, l => l.StartsWith("AD ", StringComparison.Ordinal));
        }
        var offer = PngImage.Load(offerShot);
        // The orange title band and the green Collect button of the window.
        int band = offer.Count(PngImage.Hex("#f0932b"), 30), green = offer.Count(PngImage.Hex("#5cb85c"), 30);
        _out.WriteLine($"offer: band {band}, green {green}");
        Assert.True(band > 8000 && green > 5000, $"band {band}, green {green}");

        (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "ad", "--out", adShot, "--save-dir", Path.Combine(_dir, "save-ad"));
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            var ad = child.Output.LastOrDefault(l => l.StartsWith("AD ", StringComparison.Ordinal));
            Assert.NotNull(ad);
            // The pattern accepts whole seconds from 1 to 15; 0 and 16 both fail, so the picture
            // is taken while the countdown still runs.
            Assert.Matches("^AD Reward in ([1-9]|1[0-5])$", ad!);
        }
        var shot = PngImage.Load(adShot);
        // The dark cover over the whole view, the blue card of the ad, and no green Collect button seen through.
        int dark = 0;
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                var c = shot.At(x, y);
                if (c.R < 40 && c.G < 40 && c.B < 50) dark++;
            }
        int card = shot.Count(PngImage.Hex("#2d7fc1"), 24), collect = shot.Count(PngImage.Hex("#5cb85c"), 30);
        _out.WriteLine($"ad: dark {dark}, card {card}, collect {collect}");
        Assert.True(dark > shot.Width * shot.Height / 3, $"dark {dark}");
        Assert.True(card > 50000, $"card {card}");
        // Same colour and tolerance as the offer picture, where over 5,000 pixels were required;
        // fewer than 500 here means the button is covered.
        Assert.True(collect < 500, $"collect {collect}");
    }

    [DisplayFact]
    public void The_lumberjack_cuts_a_tree_in_the_window_and_carries_its_logs_on_his_back()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, "cut.png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "cut", "--out", shot, "--save-dir", Path.Combine(_dir, "save"));
        using (child)
        {
            _out.WriteLine(child.Transcript);
            Assert.Equal(0, exit);
            var line = child.Output.LastOrDefault(l => l.StartsWith("LOGS ", StringComparison.Ordinal));
            Assert.NotNull(line);
            // Words and numbers alternate on this line, so the values sit at indexes 1, 3 and 5.
            var parts = line!.Split(' ');
            int logs = int.Parse(parts[1]), stack = int.Parse(parts[3]);
            Assert.True(logs > 6, $"No log was cut: {line}");
            Assert.Equal(logs, stack);
            Assert.Equal("1", parts[5]);
            var png = PngImage.Load(shot);
            Assert.True(png.DistinctColors() > 200, $"Only {png.DistinctColors()} colours.");
            // The first four numbers are the two ends of the stack as x, y, x, y; the next two are
            // the centre of the crown.
            var at = child.Output.Last(l => l.StartsWith("AT ", StringComparison.Ordinal)).Split(' ')[1..].Select(float.Parse).ToArray();
            // Along the stack on the back: logs (bark, and the light wood of their ends) fill most of it.
            int logPixels = 0, stackPixels = 0;
            // Walks down the line between the stack's ends, sampling nine points across at each
            // height. With ends (100, 200) and (120, 240), y = 220 gives k = 0.5, a centre of x =
            // 110 and samples from 102 to 118. The first end must not lie below the second, or
            // nothing is sampled and the later check fails.
            for (float y = at[1]; y <= at[3]; y += 2)
                for (float x = -8; x <= 8; x += 2)
                {
                    // The floor of 1 avoids dividing by zero when both ends are at the same
                    // height.
                    float k = (y - at[1]) / Math.Max(1f, at[3] - at[1]);
                    var c = png.AtView(at[0] + (at[2] - at[0]) * k + x, y);
                    stackPixels++;
                    bool barkOrWood = c.R > c.G + 12 && c.G > c.B + 8;
                    if (barkOrWood) logPixels++;
                }
            // Around the crown of the tree being cut: leaves, darker and greener than the grass.
            int leafPixels = 0, crownPixels = 0;
            // A square of about 21 by 21 samples around the crown's centre, more than half of
            // which must be leaf. A green such as (60, 120, 50) counts; the limit on red keeps out
            // lighter, yellower greens.
            for (float y = at[5] - 20; y <= at[5] + 20; y += 2)
                for (float x = at[4] - 20; x <= at[4] + 20; x += 2)
                {
                    var c = png.AtView(x, y);
                    crownPixels++;
                    if (c.G > c.R + 30 && c.G > c.B + 30 && c.R < 110) leafPixels++;
                }
            _out.WriteLine($"stack {logPixels}/{stackPixels} log pixels, crown {leafPixels}/{crownPixels} leaf pixels");
            Assert.True(logPixels > stackPixels / 2, "No logs on the lumberjack's back in the picture.");
            Assert.True(leafPixels > crownPixels / 2, "No crown on the tree being cut in the picture.");
        }
    }
}
