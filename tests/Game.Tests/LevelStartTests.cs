/*
 * Starts the game, through GameApp.Start or Program.Main, on a layout text written to a temporary
 * folder, and checks both the result and what is left on disk. A refused layout gives a null app
 * and a load result that holds the problems. An accepted one gives an app whose world must be
 * stepped until Launch reports InitEnd; only then are TreeMgr and CurrencyMgr read. Those are
 * singletons, so the class belongs to the Game collection, whose tests xUnit runs one after
 * another.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Starting the game on a layout file: a broken one stops the start and writes nothing; a good one boots the level.</summary>
[Collection("Game")]
public sealed class LevelStartTests : GameTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-level-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lies inside _dir, and WriteLevel creates only _dir itself, so if this folder exists after a
    /// start, the start made it.
    /// </summary>
    private string SaveDir => Path.Combine(_dir, "save");

    private string WriteLevel(string text)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "level.txt");
        File.WriteAllText(file, text);
        return file;
    }

    private static string Broken => LevelValidatorTests.Mini
        .Replace("mac=JuZi", "mac=None")
        .Replace("dir=Up cost=30", "dir=North cost=30");

    public override void Dispose()
    {
        base.Dispose();
        // A test that wrote nothing has no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void ABrokenLevelStopsTheStartWithEveryProblemAndTouchesNoSave()
    {
        var app = GameApp.Start(new GameStartOptions { SaveDir = SaveDir, LevelFile = WriteLevel(Broken), LogToConsole = false }, out var level);
        Assert.Null(app);
        Assert.False(level.Ok);
        var text = level.Report();
        Assert.Contains("level.txt:6: Road 3: dir 'North' is not a direction", text);
        Assert.Contains("level.txt:8: Mac 0: its machine kind is None", text);
        Assert.False(Directory.Exists(SaveDir));
    }

    [Fact]
    public void TheCommandLineExitsWithThreeOnABrokenLevelAndWritesNoPrefsFile()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when Main throws.
        Console.SetError(err);
        int code;
        try
        {
            code = Program.Main(new[] { "--headless", "--frames", "1", "--save-dir", SaveDir, "--level", WriteLevel(Broken) });
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Equal(3, code);
        Assert.False(File.Exists(Path.Combine(SaveDir, PlayerPrefsStore.DefaultFileName)));
        Assert.StartsWith("The level layout ", err.ToString());
        Assert.Contains("cannot be used; 2 problems:", err.ToString());
    }

    [Fact]
    public void AMissingLevelFileIsReportedTheSameWay()
    {
        var app = GameApp.Start(new GameStartOptions { SaveDir = SaveDir, LevelFile = Path.Combine(_dir, "nope.txt"), LogToConsole = false }, out var level);
        Assert.Null(app);
        Assert.Contains("cannot read the level layout: the file does not exist", level.Report());
        Assert.False(Directory.Exists(SaveDir));
    }

    [Fact]
    public void AnotherLevelFileStartsTheGameOnThatLayout()
    {
        using var app = GameApp.Start(new GameStartOptions { SaveDir = SaveDir, LevelFile = WriteLevel(LevelValidatorTests.Mini), LogToConsole = false, Seed = 1 }, out var level)!;
        // Must come before app is used: a refused layout leaves app null, and this assert then
        // fails with the report instead of a null reference in the loop.
        Assert.True(level.Ok, level.Report());
        // The limit of 20 steps turns a boot that never finishes into a failed assert instead of
        // an endless loop.
        for (int i = 0; i < 20 && !Launch.Instance.InitEnd; i++) app.World.Step(1f / 60f);
        Assert.True(Launch.Instance.InitEnd);
        Assert.True(TreeMgr.Instance.InitEnd);
        Assert.Single(TreeMgr.Instance.machineControls);
        Assert.Equal(5, TreeMgr.Instance.RoadControls.Count);
        Assert.True(File.Exists(Path.Combine(SaveDir, PlayerPrefsStore.DefaultFileName)));
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_machine_marker_with_a_sale_price_prices_its_product_and_its_levels_from_it()
    {
        var text = LevelValidatorTests.With("Mac  number=0", "Mac  number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi cost=100 sale=7 direct=4 end=0");
        using var app = GameApp.Start(new GameStartOptions { SaveDir = SaveDir, LevelFile = WriteLevel(text), LogToConsole = false, Seed = 1 }, out var level)!;
        Assert.True(level.Ok, level.Report());
        for (int i = 0; i < 20 && !Launch.Instance.InitEnd; i++) app.World.Step(1f / 60f);
        var currency = CurrencyMgr.Instance;
        Assert.Equal(7, currency.GetPrice((int)WheelMat.Zhouzi));
        TreeMgr.Instance.MacDic[0].MacLv = 2;
        Assert.Equal(14, currency.GetPrice((int)WheelMat.Zhouzi));   // (1 + 0.5 x 2) x 7
    }

    [Fact]
    public void TheShippedLevelBootsThroughTheBootSequence()
    {
        using var app = GameApp.Start(new GameStartOptions { SaveDir = SaveDir, LogToConsole = false, Seed = 1 })!;
        for (int i = 0; i < 20 && !Launch.Instance.InitEnd; i++) app.World.Step(1f / 60f);
        Assert.True(Launch.Instance.InitEnd);
        Assert.Equal(10, TreeMgr.Instance.machineControls.Count);
        Assert.Equal(ObjLook.Landmark, TreeMgr.Instance.RoadDic[3].RoadLook);
        // Plays one more second, 60 steps of 1/60, so that failures just after the boot are caught
        // as well.
        for (int i = 0; i < 60; i++) app.World.Step(1f / 60f);
        Assert.Equal(0, app.World.FailureCount);
        Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
