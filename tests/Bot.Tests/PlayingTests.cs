using TimberYard.Engine;
using TimberYard.Game;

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
