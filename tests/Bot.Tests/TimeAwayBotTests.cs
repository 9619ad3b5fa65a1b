using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>The bot starting on a save left for a while: the summary of the time away is in its way first.</summary>
public sealed class TimeAwayBotTests
{
    [Fact]
    public void The_bot_closes_the_summary_of_the_time_away_and_plays_on()
    {
        var now = new DateTime(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);
        // The game left behind: logs at collection point 0, so its line makes boards while it is closed.
        var first = new GameRun();
        string folder = first.Folder;
        TimeMgr.Clock = () => now;
        first.Boot();
        TreeMgr.Instance.SjdDic[0].Sjdmt = 30;
        first.World.Step(GameRun.Dt);
        first.World.ReportQuit();
        first.App.Dispose();
        Singletons.ResetAll();
        using (var prefs = PlayerPrefsStore.Open(folder, new DebugLog { ToConsole = false }))
            prefs.SetInt(TimeAway.LAST_FRAME_KEY, TimeAway.ToSaved(new DateTimeOffset(now).ToUnixTimeSeconds() - 20 * 60));

        using var run = new GameRun(folder: folder);
        TimeMgr.Clock = () => now;
        var bot = BotPlayer.Attach(run.World, new BotOptions { SaveFolder = run.Folder });
        run.Boot();
        Assert.True(AwayWindow.Instance!.hasOpen, "no summary after 20 minutes away");
        Assert.True(run.RunUntil(() => !AwayWindow.Instance!.hasOpen, 10), "the bot left the summary open");
        // Then it plays on: it collects the boards that waited at the end of the first line.
        Assert.True(run.RunUntil(() => CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1] > 0 || CurrencyMgr.Instance.Gold > 50, 120), bot.Message);
    }
}
