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
    private static bool Boot(GameApp app, int maxSteps = 100000, Action? afterStep = null)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            app.World.Step(1f / 60f);
            afterStep?.Invoke();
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
            prefs.SetInt(TimeAway.LAST_FRAME_KEY, TimeAway.ToSaved(last));
        }
        return dir;
    }

    private static string Copy(string dir, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    /// <summary>Starts the game on <paramref name="dir"/> and boots it; skipping or running every frame of the time away.</summary>
    private static (SortedDictionary<string, string> Saved, string Ends, AwayResult? Away, DebugLog Log, float Bar) Play(string dir, int seed, bool skip)
    {
        using var app = Start(dir, seed);
        TimeAway.SkipWhenStill = skip;
        // The loading window's bar while the time away is played, once it takes longer than half a second.
        float bar = -1;
        Assert.True(Boot(app, afterStep: () =>
        {
            var text = LoadingWindow.Instance?.Thing?.Text ?? "";
            if (TimeAway.Running && text.StartsWith("While you were away... ", StringComparison.Ordinal))
                bar = Math.Max(bar, LoadingWindow.Instance!.Progress!.FillAmount);
        }));
        Assert.Equal(0, app.World.FailureCount);
        return (app.Prefs.Snapshot(), YardState(), TimeAway.Last, app.Log, bar);
    }

    /// <summary>
    /// What the save does not keep but the yard goes on from: the boxes at the line ends, the carts, the
    /// machines, the trees' stages and the workers' states and bags.
    /// </summary>
    private static string YardState()
    {
        var level = TreeMgr.Instance;
        var sb = new System.Text.StringBuilder();
        foreach (var r in level.EndControls.Concat(level.RoadControls))
            if (r.RoadLook == ObjLook.Landmark && r.EndStation != null)
                sb.Append($"{(r.TrueEnd ? "E" : "R")}{r.bh}:{r.EndStation.wheelMat}x{r.EndStation.BoxNum} ");
        var carts = RoadDotMgr.Instance.WheelSum;
        for (int x = 0; x < carts.GetLength(0); x++)
            for (int y = 0; y < carts.GetLength(1); y++)
                if (carts[x, y] is { } c && c.wheelMoveCdt != WheelMoveCdt.None) sb.Append($"c{x},{y}:{c.wheelMoveCdt}{c.wheelMat} ");
        foreach (var m in level.machineControls) sb.Append($"m{m.bh}:{m.machineCdt} ");
        foreach (var plot in level.TreeControls)
        {
            sb.Append($"p{plot.bh}:");
            foreach (var t in plot.treeOnceControls) sb.Append(t.treeOnceCdt);
            foreach (var w in plot.npcControls) sb.Append($" w{w.num}:{w.npcCdt}{w.WoodNum}");
            sb.Append(' ');
        }
        return sb.ToString();
    }

    // Columns: the yard, the minutes away. Each yard is played over that time twice from the same save and
    // seed: once skipping the frames after the yard stands still, once running every frame.
    [Theory]
    [InlineData(Yard.Fresh, 10)]
    [InlineData(Yard.Fresh, 30)]
    [InlineData(Yard.Fresh, 120)]
    [InlineData(Yard.TwoWorkers, 10)]
    [InlineData(Yard.TwoWorkers, 30)]
    [InlineData(Yard.TwoWorkers, 120)]
    [InlineData(Yard.Built, 10)]
    [InlineData(Yard.Built, 30)]
    [InlineData(Yard.Built, 120)]
    public void Skipping_the_still_yard_saves_exactly_what_every_frame_saves(Yard yard, int minutes)
    {
        const int seed = 7;
        string skipped = MakeSave(yard, seed, minutes * 60);
        string every = Copy(skipped, NewDir());
        var a = Play(skipped, seed, skip: true);
        var b = Play(every, seed, skip: false);

        Assert.NotNull(a.Away);
        Assert.Equal(minutes * 60, a.Away!.Played, 3);
        Assert.Equal(minutes * 3600L, a.Away.FramesRun + a.Away.FramesSkipped);
        Assert.Equal(minutes * 3600L, b.Away!.FramesRun);
        // Every saved value, by key.
        var differ = a.Saved.Keys.Union(b.Saved.Keys)
            .Where(k => a.Saved.GetValueOrDefault(k) != b.Saved.GetValueOrDefault(k))
            .Select(k => $"{k}: {a.Saved.GetValueOrDefault(k) ?? "(none)"} / {b.Saved.GetValueOrDefault(k) ?? "(none)"}")
            .ToList();
        Assert.True(differ.Count == 0, "saved values that differ (skipping / every frame): " + string.Join("; ", differ));
        Assert.Equal(b.Ends, a.Ends);
        Assert.Equal(b.Away.LogsCut, a.Away.LogsCut);
        Assert.Equal(b.Away.Made, a.Away.Made);
        // The long rows do skip: the proof covers the skip, not only the frames before it.
        if (minutes == 120) Assert.True(a.Away.FramesSkipped > 0, $"{yard}: the yard never stood still in {minutes} minutes");
        // Every frame of two hours of the built yard takes seconds: the bar shows and fills.
        if (yard == Yard.Built && minutes == 120) Assert.InRange(b.Bar, 0.1f, 1f);
        if (b.Away.WallSeconds < TimeAway.ProgressAfterSeconds) Assert.Equal(-1f, b.Bar);
    }

    // Columns: seconds since the save's last frame (negative: the clock was set back), the cap in hours,
    // the seconds played, whether the cap was reached, whether a line in the log says the clock is behind.
    [Theory]
    [InlineData(-3600, 8, 0, false, true)]
    [InlineData(30, 8, 0, false, false)]
    [InlineData(60, 8, 0, false, false)]
    [InlineData(61, 8, 61, false, false)]
    [InlineData(3 * 3600, 1, 3600, true, false)]
    [InlineData(40L * 24 * 3600, 8, 8 * 3600, true, false)]
    public void The_clock_credits_what_lies_between_the_last_frame_and_now_capped(long away, int capHours, double played, bool capped, bool behind)
    {
        string dir = MakeSave(Yard.Fresh, 3, away, playSeconds: 5);
        SortedDictionary<string, string> before;
        using (var prefs = PlayerPrefsStore.Open(dir, new DebugLog { ToConsole = false }))
        {
            prefs.SetInt(TimeAway.CAP_KEY, capHours);
            before = prefs.Snapshot();
        }
        using var app = Start(dir, 3);
        // An interstitial was just shown: its cool-down runs from the first frame.
        app.World.Step(1f / 60f);
        AdManager.Instance.isReadyInterTime = false;
        AdManager.Instance.curInterTime = 0;
        Assert.True(Boot(app));
        var log = app.Log.Entries.Select(e => e.Text).ToList();
        Assert.Equal(behind ? 1 : 0, log.Count(l => l.Contains("earlier than the save's last frame", StringComparison.Ordinal)));
        if (played == 0)
        {
            Assert.Null(TimeAway.Last);
            Assert.DoesNotContain(log, l => l.StartsWith("Time away", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(played, TimeAway.Last!.Played, 3);
            Assert.Equal(capped, TimeAway.Last.CapReached);
        }
        // The play-time counters and the interstitial's cool-down count play, not the time away.
        var after = app.Prefs.Snapshot();
        foreach (var key in new[] { TimeCountCtrl.COUNT_MINUTE_KEY, VkSDKTime.COUNT_MINUTE_KEY, TimeCountCtrl.COUNT_DAY_KEY })
            Assert.Equal(before.GetValueOrDefault(key), after.GetValueOrDefault(key));
        Assert.False(AdManager.Instance.isReadyInterTime);
        Assert.InRange(AdManager.Instance.curInterTime, 0f, 1f);
        Assert.InRange(app.World.FindObjectOfType<VkSDKTime>()!.countTime, 0f, 1f);
        // The save's last frame is now, whatever the clock said before.
        Assert.Equal("i:" + TimeAway.ToSaved(new DateTimeOffset(Now).ToUnixTimeSeconds()), after[TimeAway.LAST_FRAME_KEY]);
    }

    [Fact]
    public void A_last_frame_that_is_no_time_is_logged_and_credits_nothing()
    {
        string dir = MakeSave(Yard.Fresh, 3, 3600, playSeconds: 0);
        using (var prefs = PlayerPrefsStore.Open(dir, new DebugLog { ToConsole = false })) prefs.SetString(TimeAway.LAST_FRAME_KEY, "yesterday");
        using var app = Start(dir, 3);
        Assert.True(Boot(app));
        Assert.Null(TimeAway.Last);
        Assert.Single(app.Log.Entries, e => e.Text == "The saved value LastFrameTime is the text 'yesterday', not a time; it is removed and no time away is credited.");
        Assert.Equal(PrefsValueKind.Int, app.Prefs.KindOf(TimeAway.LAST_FRAME_KEY));
    }

    [Fact]
    public void The_summary_counts_what_the_first_line_made_and_what_waits_at_its_end()
    {
        // A new yard whose collection point holds 30 logs and whose lumberjack stands aside: the bench makes 30
        // boards, which wait at the end before segment 3; nobody cuts. Boards sell for 2 gold.
        string dir = MakeSave(Yard.Fresh, 11, 10 * 60, playSeconds: 0);
        using var app = Start(dir, 11);
        Assert.True(Boot(app));
        var a = TimeAway.Last!;
        Assert.Equal(0, a.LogsCut);
        Assert.Equal(30, a.Made[(int)WheelMat.Muban]);
        Assert.Equal(30, a.Made.Sum());
        var end = Assert.Single(a.Ends);
        Assert.Equal(new AwayResult.Waiting("segment 3", WheelMat.Muban, 30, 60), end);
        Assert.Equal(new[]
        {
            ("Time", "Away 10 min: the yard worked all that time."),
            ("Cut", "Your workers cut no logs."),
            ("Made", "The lines made 30 boards."),
            ("Total", "30 boxes wait at the line ends, worth 60 gold at today's prices."),
        }, AwayWindow.Texts(a));
        Assert.Equal(new (WheelMat?, string)[] { (WheelMat.Muban, "30 boards, segment 3: 60 gold") }, AwayWindow.EndTexts(a));
        Assert.Contains("AwayWindow", WindowMgr.Instance.openList);
        Assert.True(AwayWindow.Instance!.hasOpen);
        // The save was backed up before the time away was played: the newest backup still holds the 30 logs.
        var newest = new SaveBackups(dir).List()[0];
        Assert.Equal(30, PlayerPrefsStore.ReadSavedInt(newest.File, "SJDMT0"));
        Assert.Equal(0, app.Prefs.GetInt("SJDMT0"));
    }

    [Fact]
    public void No_summary_shows_when_nothing_was_cut_made_or_packed()
    {
        string dir = MakeSave(Yard.Fresh, 11, 10 * 60, playSeconds: 0);
        using (var prefs = PlayerPrefsStore.Open(dir, new DebugLog { ToConsole = false })) prefs.SetInt("SJDMT0", 0);
        using var app = Start(dir, 11);
        Assert.True(Boot(app));
        Assert.True(TimeAway.Last!.NothingChanged);
        Assert.DoesNotContain("AwayWindow", WindowMgr.Instance.openList);
    }

    [Fact]
    public void The_summary_of_a_capped_night_lists_five_rows_and_sums_the_rest()
    {
        var a = new AwayResult { Away = 11 * 3600 + 5 * 60, Played = 8 * 3600, CapReached = true, CapHours = 8, LogsCut = 1234 };
        a.Made[(int)WheelMat.Muban] = 300;
        a.Made[(int)WheelMat.Zhouzi] = 60;
        a.Made[(int)WheelMat.YiZi_gai] = 2;
        for (int i = 0; i < 7; i++) a.Ends.Add(new AwayResult.Waiting("line end " + i, WheelMat.Zhouzi, 60, 900));
        var texts = AwayWindow.Texts(a);
        Assert.Equal("Away 11 h 05 min: the yard worked the first 8 h (the most it works alone).", texts[0].Text);
        Assert.Equal("Your workers cut 1,234 logs.", texts[1].Text);
        Assert.Equal("The lines made 300 boards, 60 tables and 2 chairs (2 of them painted).", texts[2].Text);
        Assert.Equal("420 boxes wait at the line ends, worth 6,300 gold at today's prices.", texts[3].Text);
        var rows = AwayWindow.EndTexts(a);
        Assert.Equal(AwayWindow.EndRows, rows.Count);
        Assert.Equal("60 tables, line end 0: 900 gold", rows[0].Text);
        Assert.Equal((null, "180 more boxes, 3 more ends: 2,700 gold"), rows[^1]);
    }

    [Fact]
    public void The_day_s_backup_is_made_at_the_start_and_a_day_later_and_the_look_of_each_minute_between_allocates_nothing()
    {
        string dir = NewDir();
        var clock = Now;
        using var app = GameApp.Start(new GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = 5 });
        TimeMgr.Clock = () => clock;
        Assert.True(Boot(app));
        var backups = new SaveBackups(dir);
        Assert.Equal(new[] { Now }, backups.List().Select(b => b.MadeUtc));
        app.World.StepFrames(60);

        // A minute on, the copy of the start is less than a day old: the look reads no folder.
        clock = Now.AddMinutes(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        app.World.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        clock = Now.AddHours(23).AddMinutes(59);
        app.World.Step(1f / 60f);
        Assert.Single(backups.List());

        // A day on, the next copy is made; the clock set back before the newest copy makes one too.
        clock = Now.AddDays(1);
        app.World.Step(1f / 60f);
        Assert.Equal(new[] { Now.AddDays(1), Now }, backups.List().Select(b => b.MadeUtc));
        clock = Now.AddDays(1).AddMinutes(1);
        app.World.Step(1f / 60f);
        Assert.Equal(2, backups.List().Count);
        clock = Now.AddHours(12);
        app.World.Step(1f / 60f);
        Assert.Equal(new[] { Now.AddDays(1), Now.AddHours(12), Now }, backups.List().Select(b => b.MadeUtc));
    }
}
