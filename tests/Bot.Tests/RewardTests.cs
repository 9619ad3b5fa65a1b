using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>The bot takes the reward offers by tapping them and watching the advertisement to its end.</summary>
public sealed class RewardTests
{
    [Fact]
    public void The_bot_boosts_its_income_and_collects_the_balloons_free_cash()
    {
        using var run = new GameRun();
        run.Boot();
        var bot = BotPlayer.Attach(run.World, new BotOptions());
        var hud = MainWindow.Instance!;
        // The first offer may find no advertisement loaded yet; the bot closes the offer and tries again.
        Assert.True(run.RunUntil(() => hud.IsDouble_income, 45), "no double income after 45 s; task " + bot.CurrentTask);
        // The balloon comes after a minute; the bot taps it and collects.
        Assert.True(run.RunUntil(() => bot.History!.Entries.Any(e => e.Kind == HistoryKind.Reward && e.What == "free cash"), 120),
            "no free cash; task " + bot.CurrentTask);
        var kinds = bot.History!.Entries.Where(e => e.Kind == HistoryKind.Reward).Select(e => e.What).ToList();
        Assert.Contains("double income", kinds);
        // The reward is recorded when it is paid, while the advertisement still covers the game; then the
        // bot closes it. Each offer was an advertisement watched to the end and closed by a tap.
        Assert.True(run.RunUntil(() => !LocalAdNetwork.Instance.Overlay!.IsOpen && !ADRewardWindow.Instance!.hasOpen, 20), "the ad was not closed");
        Assert.DoesNotContain(bot.History.Entries, e => e.Kind == HistoryKind.Fault);
        Assert.Contains(run.App.Log.Entries, e => e.Text.StartsWith("Ad closed: watched to the end", StringComparison.Ordinal));
        Assert.False(LocalAdNetwork.Instance.Overlay!.IsOpen);
        Assert.False(ADRewardWindow.Instance!.hasOpen);
    }

    [Fact]
    public void With_the_offers_declined_the_bot_closes_an_offer_window_a_tap_opened_and_takes_nothing()
    {
        using var run = new GameRun();
        run.Boot();
        var bot = BotPlayer.Attach(run.World, new BotOptions { TakeRewards = false });
        var hud = MainWindow.Instance!;
        run.RunUntil(() => bot.Yard != null, 2);
        // A tap that was not the bot's (a person's stray one) opens the double-income offer.
        hud.OnDoubleClick();
        Assert.True(run.RunUntil(() => ADRewardWindow.Instance is { hasOpen: true }, 2), "the offer window did not open");
        Assert.True(run.RunUntil(() => ADRewardWindow.Instance is { hasOpen: false }, 5), "the bot did not close the offer window");
        Assert.Contains(bot.History!.Entries, e => e.Kind == HistoryKind.Declined && e.What == "double income");
        // No advertisement was shown, no double income runs; and the balloon that comes by (after a minute) is
        // left alone: its offer never opens.
        run.RunUntil(() => false, 150);
        Assert.False(hud.IsDouble_income);
        Assert.Equal(0, hud.RewardTime);
        Assert.DoesNotContain(bot.History.Entries, e => e.Kind == HistoryKind.Reward);
        Assert.DoesNotContain(bot.History.Entries, e => e.Kind == HistoryKind.Declined && e.What == "free cash");
        Assert.DoesNotContain(run.App.Log.Entries, e => e.Text.StartsWith("Ad closed: watched to the end", StringComparison.Ordinal));
    }
}
