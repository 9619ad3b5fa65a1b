using Xunit.Abstractions;

namespace TimberYard.Desktop.Tests;

/// <summary>Scripted moments of the real game in its window.</summary>
[Collection(DisplayCollection.Name)]
public sealed class GameShotTests : IDisposable
{
    private readonly DisplayFixture _display;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-shots-" + Guid.NewGuid().ToString("N"));

    public GameShotTests(DisplayFixture display, ITestOutputHelper output)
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

    [DisplayFact]
    public void The_first_line_carries_boards_to_its_end_station_in_the_window()
    {
        Assert.True(_display.Display.Name != null, _display.Display.Problem);
        string shot = Path.Combine(_dir, "line.png");
        var (exit, child) = ChildProcess.Run(_display.Display, "TimberYard.GameShots.dll",
            "--scene", "line", "--out", shot, "--save-dir", Path.Combine(_dir, "save"));
        using (child)
        {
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
        Assert.Equal(8, figures["BOXMODELS"]);
        Assert.True(png.DistinctColors() > 200, $"Only {png.DistinctColors()} colours.");
        // The shop's red awning and the cardboard of the boxes stacked up the middle of the view.
        int awning = 0, cardboard = 0;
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
}
