/*
 * Run builds one save, boots a copy of it with skipping off as the reference, then boots further
 * copies with skipping on and compares what each leaves in the preferences. MakeSave plays the
 * yard and backdates its last-frame key, Copy gives each boot its own folder, and Start boots,
 * times and reads the result. The game's state lives in singletons and statics, so boots must run
 * one after another, with Singletons.ResetAll after each.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// <c>--time-away</c>: the time it takes to start on a save left 8 hours ago, measured headless. The save is
/// the shipped yard fully built with every plot grown and four workers on every plot, played for three minutes
/// and closed with goods on every line. Each start is timed from <see cref="GameApp.Start(GameStartOptions)"/>
/// to the main state (the whole boot with the time away). The reference, in the same run, is the same start
/// playing every frame of the 8 hours; its saved values must equal those of the timed starts.
/// </summary>
public static class TimeAwayRun
{
    public const string Option = "--time-away";

    public static int Run(int starts = 5)
    {
        string root = Path.Combine(Path.GetTempPath(), "timberyard-timeaway-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One instant serves the whole run: the save is stamped 8 hours before it and each
            // boot's clock returns it, so later boots see no longer an absence than the first.
            var now = DateTime.UtcNow;
            string save = MakeSave(Path.Combine(root, "save"), now, out int workers);
            Console.WriteLine($"// save: the fully built yard, {workers} workers, last frame 8 h before the start");
            SortedDictionary<string, string>? reference = null;
            var (refWall, refResult, refSaved) = Start(Copy(save, Path.Combine(root, "every")), now, skip: false);
            reference = refSaved;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "every frame:   {0,7:0.000} s to the main state ({1:N0} frames run)", refWall, refResult.FramesRun));
            var walls = new List<double>();
            for (int i = 0; i < starts; i++)
            {
                var (wall, r, saved) = Start(Copy(save, Path.Combine(root, "skip" + i)), now, skip: true);
                // With no frame skipped, this start would have timed the same work as the
                // reference.
                if (r.FramesSkipped <= 0) throw new InvalidOperationException("the yard never stood still");
                // Compares key and value pairs in order; both dictionaries are sorted by key, so a
                // missing, extra or changed entry fails the run.
                if (!saved.SequenceEqual(reference)) throw new InvalidOperationException("the skipping start saved other values than the start that ran every frame");
                walls.Add(wall);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "skipping ({0}):  {1,7:0.000} s to the main state ({2:N0} frames run, {3:N0} skipped; the time away itself {4:0.000} s)",
                    i + 1, wall, r.FramesRun, r.FramesSkipped, r.WallSeconds));
            }
            walls.Sort();
            // The list is sorted, so with 5 starts the median is index 2, the third smallest; an
            // even count gives the upper middle one. At least one start is needed, or the indexing
            // throws.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "8 h away on the fully built yard: median {0:0.000} s, {1:0.000} to {2:0.000} s over {3} starts; every frame: {4:0.000} s; saved values equal",
                walls[walls.Count / 2], walls[0], walls[^1], walls.Count, refWall));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static string MakeSave(string dir, DateTime now, out int workers)
    {
        workers = 0;
        using (var app = GameApp.Start(new GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = 5 }))
        {
            TimeMgr.Clock = () => now;
            var world = app.World;
            while (!Launch.Instance.InitEnd) world.Step(1f / 60f);
            YardBuyer.BuyEverything(TreeMgr.Instance);
            ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
            PlayerMgr.Instance.Player!.Position = new Vector3(100, 0, 100);
            YardBuyer.GrowEveryPlot(TreeMgr.Instance);
            foreach (var plot in TreeMgr.Instance.TreeControls)
            {
                while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
                workers += plot.npcControls.Count;
            }
            world.StepFrames(60 * 180);
            if (world.FailureCount != 0) throw new InvalidOperationException("the yard failed while it was played");
            world.ReportQuit();
        }
        Singletons.ResetAll();
        // Stamped only after the app is disposed, so its own writes cannot replace the value; 8 *
        // 3600 takes 28,800 seconds off the Unix time.
        using (var prefs = PlayerPrefsStore.Open(dir, new DebugLog { ToConsole = false }))
            prefs.SetInt(TimeAway.LAST_FRAME_KEY, TimeAway.ToSaved(new DateTimeOffset(now).ToUnixTimeSeconds() - 8 * 3600));
        return dir;
    }

    /// <summary>
    /// The stopwatch covers the boot and the steps up to InitEnd; the checks and the snapshot come
    /// after it is read. The clock and the skip switch are set before the first step.
    /// </summary>
    private static (double Wall, AwayResult Result, SortedDictionary<string, string> Saved) Start(string dir, DateTime now, bool skip)
    {
        var wall = Stopwatch.StartNew();
        using var app = GameApp.Start(new GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = 5 });
        TimeMgr.Clock = () => now;
        TimeAway.SkipWhenStill = skip;
        while (!Launch.Instance.InitEnd) app.World.Step(1f / 60f);
        double seconds = wall.Elapsed.TotalSeconds;
        var r = TimeAway.Last ?? throw new InvalidOperationException("no time away was played");
        if (app.World.FailureCount != 0) throw new InvalidOperationException("the time away failed");
        var saved = app.Prefs.Snapshot();
        Singletons.ResetAll();
        return (seconds, r, saved);
    }

    /// <summary>
    /// Copies top-level files only, and File.Copy throws if the target exists, so each call needs a
    /// fresh folder.
    /// </summary>
    private static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }
}
