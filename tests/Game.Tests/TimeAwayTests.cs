using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// The time away on real saves: a yard is set up and played for a while, its save is given a last frame some
/// time ago, and the game is started on it again.
/// </summary>
[Collection("Game")]
public sealed class TimeAwayTests : IDisposable
{
    private readonly List<string> _dirs = new();

    /// <summary>Fixed real time of the starts; the save's last frame is set back from it.</summary>
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose()
    {
        Singletons.ResetAll();
        foreach (var d in _dirs)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    private string NewDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "timberyard-away-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(d);
        return d;
    }

    /// <summary>The yards of the table: what is bought and who works before the game is closed.</summary>
    public enum Yard
    {
        /// <summary>A new game: plot 0 and the first line, no workers.</summary>
        Fresh,
        /// <summary>The first line and two workers on plot 0.</summary>
        TwoWorkers,
        /// <summary>Everything bought, every plot grown, four workers on every plot.</summary>
        Built,
    }

    private static GameApp Start(string dir, int seed)
    {
        var app = GameApp.Start(new GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = seed });
        TimeMgr.Clock = () => Now;
        return app;
    }

    /// <summary>Boots the game; true once the main state is reached within <paramref name="maxSteps"/> host frames.</summary>
    private static bool Boot(GameApp app, int maxSteps = 100000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            app.World.Step(1f / 60f);
            if (Launch.Instance.InitEnd) return true;
        }
        return false;
    }

    /// <summary>Makes a save of <paramref name="yard"/>, played for <paramref name="playSeconds"/>, whose last frame lies <paramref name="awaySeconds"/> before <see cref="Now"/>.</summary>
    private string MakeSave(Yard yard, int seed, double awaySeconds, int playSeconds = 120)
    {
        string dir = NewDir();
        using (var app = Start(dir, seed))
        {
            Assert.True(Boot(app));
            var level = TreeMgr.Instance;
            PlayerMgr.Instance.Player!.Position = new Vector3(100, 0, 100);
            if (yard == Yard.TwoWorkers)
            {
                level.TreeControls[0].AddOneNpc();
                level.TreeControls[0].AddOneNpc();
            }
            if (yard == Yard.Built)
            {
                YardBuyer.BuyEverything(level);
                ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
                YardBuyer.GrowEveryPlot(level);
                foreach (var plot in level.TreeControls)
                    while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
            }
            // Logs to work on, so the lines have something to carry from the first frame.
            foreach (var s in level.shoujidianControls) if (s.SjdLook == ObjLook.Have) s.Sjdmt = 30;
            app.World.StepFrames(60 * playSeconds);
            Assert.Equal(0, app.World.FailureCount);
            app.World.ReportQuit();
        }
        Singletons.ResetAll();
        using (var prefs = PlayerPrefsStore.Open(dir, new DebugLog { ToConsole = false }))
        {
            long last = new DateTimeOffset(Now).ToUnixTimeSeconds() - (long)awaySeconds;
            prefs.SetString(TimeAway.LAST_FRAME_KEY, last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return dir;
    }

    private static string Copy(string dir, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    [Fact]
    public void Probe()
    {
        string dir = MakeSave(Yard.Built, 5, 8 * 3600);
        using var app = Start(dir, 5);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Boot(app));
        Console.WriteLine("wall " + sw.Elapsed.TotalSeconds);
        foreach (var e in app.Log.Entries) if (e.Text.Contains("Time away")) Console.WriteLine(e.Text);
        var r = TimeAway.Last!;
        foreach (var road in TreeMgr.Instance.EndControls)
            if (road.TrueEnd || road.RoadLook == ObjLook.Landmark) Console.WriteLine($"road {road.bh} end={road.TrueEnd} look={road.RoadLook} box={road.EndStation?.BoxNum} full={road.EndStation?.IsFull} dot={road.EndStation?.ThisDot != null}");
        Console.WriteLine($"{r.FramesRun} run {r.FramesSkipped} skipped cut {r.LogsCut} boxes {r.BoxesWaiting}");
    }
}
