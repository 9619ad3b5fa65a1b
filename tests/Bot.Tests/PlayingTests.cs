using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Bot.Tests;

/// <summary>The bot playing the shipped yard: buying by standing in pay zones, and giving up with a message when it cannot go on.</summary>
public sealed class PlayingTests
{
    [Fact]
    public void The_bot_buys_a_segment_by_walking_into_its_pay_zone_and_standing_there()
    {
        using var run = new GameRun();
        run.App.Prefs.SetInt(CurrencyMgr.GOLD, 100);
        run.Boot();
        var r3 = TreeMgr.Instance.RoadDic[3];
        // The guide's last step shows segment 3's price and pay zone (as a new player's guide would by now).
        r3.AddArrow2();
        var bot = BotPlayer.Attach(run.World, new BotOptions
        {
            StopWhen = y => y.Find(StationKind.Road, 3)!.Look == ObjLook.Have,
            StopWhenLabel = "owning Road 3",
        });
        Assert.True(run.RunUntil(() => bot.Finished, 30), "the bot did not buy Road 3 within 30 s");
        Assert.Equal(0, bot.ExitCode);
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(70, CurrencyMgr.Instance.Gold);
        var buy = Assert.Single(bot.History!.Entries, e => e.Kind == HistoryKind.Buy);
        Assert.Equal("Road 3", buy.What);
        Assert.Equal(30, buy.Price);
        // It walked there: about 5 units from the start, then ten pay steps of a tenth of a second.
        Assert.InRange(buy.Time, 1.0, 4.0);
        Assert.Contains("reached owning Road 3", bot.Message);
    }

    [Fact]
    public void A_bot_that_makes_no_progress_stops_with_a_message_naming_where_it_stands()
    {
        using var run = new GameRun();
        run.Boot();
        // Nothing is sold or bought in the first five seconds of a new yard: too long for this bot.
        var bot = BotPlayer.Attach(run.World, new BotOptions { StallSeconds = 5, SaveFolder = run.Folder, TakeRewards = false });
        Assert.True(run.RunUntil(() => bot.Finished, 20));
        Assert.Equal(BotPlayer.StallExitCode, bot.ExitCode);
        Assert.Matches(@"^Bot: no progress for 0:00:05 of play \(since the start at 0:00:00\); stopped at 0:00:05 standing at \(-?\d+\.\d, -?\d+\.\d\) while trying to [^;]+; 50 gold, \d+ logs and 0 boxes carried; ", bot.Message);
        Assert.EndsWith("next purchase Road 3 (30 gold left to pay, its pay zone is not shown).", bot.Message);
        // The report says so too, next to the history.
        var report = File.ReadAllText(Path.Combine(run.Folder, BotReport.TextName));
        Assert.Contains("Stopped: " + bot.Message, report);
        Assert.True(File.Exists(Path.Combine(run.Folder, BotReport.ChartName)));
    }
}

/// <summary>The bot on a save a player did not leave behind: values out of range, of the wrong type, or changing oddly in play.</summary>
public sealed class FuzzedSaveTests
{
    [Fact]
    public void The_bot_plays_a_fuzzed_save_without_a_failure()
    {
        string folder = Path.Combine(Path.GetTempPath(), "bot-fuzz-" + Guid.NewGuid().ToString("N"));
        using (var prefs = PlayerPrefsStore.Open(folder, new DebugLog { ToConsole = false }))
        {
            prefs.SetInt("Gold", int.MinValue);
            prefs.SetInt("SJDLV0", -3);
            prefs.SetInt("MACLV0", 99);
            prefs.SetInt("MACLOOK0", 7);
            prefs.SetInt("SJDLOOK1", 7);
            prefs.SetString("NPCCONTROLLV0", "many");
            prefs.SetInt("NPCLV00", -9);
            prefs.SetInt("MATERIAL0", -100);
            prefs.SetString("FirstGameDate", "not a date");
        }
        using var run = new GameRun(folder: folder);
        var bot = BotPlayer.Attach(run.World, new BotOptions { SaveFolder = run.Folder });
        run.Boot();
        run.RunUntil(() => bot.Finished, 20);
        Assert.Equal(0, run.World.FailureCount);
        Assert.Contains(run.App.Log.Entries, e => e.Text == "The saved value SJDLV0 is -3, out of its range 0 to 5; 0 is used.");
        Assert.True(CurrencyMgr.Instance.Gold >= 0);
    }

    [Fact]
    public void A_level_that_goes_below_zero_and_back_up_is_recorded_without_an_index_error()
    {
        using var run = new GameRun();
        var bot = BotPlayer.Attach(run.World, new BotOptions { TakeRewards = false });
        run.Boot();
        run.RunUntil(() => bot.Yard != null, 1);
        var sjd = TreeMgr.Instance.SjdDic[0];
        sjd.SjdLv = -3;
        run.World.StepFrames(2, GameRun.Dt);
        sjd.SjdLv = -2;
        run.World.StepFrames(2, GameRun.Dt);
        Assert.Equal(0, run.World.FailureCount);
        var level = Assert.Single(bot.History!.Entries, e => e.Kind == HistoryKind.Level);
        Assert.Equal((-2, 0), (level.Value, level.Price));
    }
}

/// <summary>A bot run whose disk fills up in the middle of play: every writer says so once, and nothing grows without end.</summary>
public sealed class FullDiskTests
{
    [SizeLimitedFolderFact]
    public void A_full_disk_in_the_middle_of_a_run_logs_a_bounded_number_of_lines_and_everything_is_written_once_space_returns()
    {
        using var disk = new SizeLimitedFolder(4096);
        using var run = new GameRun(folder: Path.Combine(disk.Path, "save"));
        var bot = BotPlayer.Attach(run.World, new BotOptions { SaveFolder = run.Folder });
        run.Boot();
        run.RunUntil(() => bot.Finished, 20);
        var log = run.App.Log;
        int before = log.Entries.Count;

        string filler = Path.Combine(disk.Path, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }
        // Two minutes of play on the full disk: the save, the analytics and the bot's history all fail to write.
        run.RunUntil(() => bot.Finished, 120);
        var told = log.Entries.Skip(before).Where(e => e.Level != LogLevel.Info).Select(e => e.Text).ToList();
        Assert.True(told.Count is >= 2 and <= 8, string.Join("\n", told));
        Assert.False(bot.Finished, bot.Message);
        Assert.Single(told, t => t.StartsWith("Could not write ", StringComparison.Ordinal));
        Assert.Single(told, t => t.StartsWith("AnalyticsSink: could not record ", StringComparison.Ordinal));
        // The history's last page may still take its few lines; if not, it says so once.
        Assert.True(told.Count(t => t.StartsWith("Bot: the history ", StringComparison.Ordinal)) <= 1);
        Assert.True(run.App.Prefs.PendingCount > 0);
        Assert.Equal(0, run.World.FailureCount);

        File.Delete(filler);
        // The save tries again a quarter second of wall time after its last try.
        Thread.Sleep(PlayerPrefsStore.BusyMilliseconds + 300);
        run.RunUntil(() => bot.Finished, 2);
        Assert.Equal(0, run.App.Prefs.PendingCount);
        Assert.Contains(log.Entries, e => e.Text.StartsWith("Preferences are written to ", StringComparison.Ordinal));
        // Every line of the analytics record is whole.
        foreach (var line in File.ReadAllLines(Path.Combine(run.Folder, AnalyticsSink.FileName)))
            System.Text.Json.JsonDocument.Parse(line).Dispose();
        Assert.Equal(0, run.World.FailureCount);
    }
}
