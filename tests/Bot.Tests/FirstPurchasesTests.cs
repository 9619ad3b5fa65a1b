using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>
/// The short bot run of CI: a new yard played from the first frame by the bot alone, following the guide
/// (the marked tree, the collection point, the line's end station, the shop, the segment's pay zone)
/// until it owns segment 3.
/// </summary>
public sealed class FirstPurchasesTests
{
    [Fact]
    public void A_new_yard_is_played_along_the_guide_to_owning_segment_3()
    {
        using var run = new GameRun(seed: 11);
        var bot = BotPlayer.Attach(run.World, new BotOptions
        {
            SaveFolder = run.Folder,
            TakeRewards = false,
            StopWhen = y => y.Find(StationKind.Road, 3)!.Look == ObjLook.Have,
            StopWhenLabel = "owning Road 3",
        });
        // The guide's progress as it goes: the game time of each finished step.
        var steps = new List<(int step, double time)>();
        int last = 0;
        bool done = run.RunUntil(() =>
        {
            int p = run.App.Prefs.GetInt("ARROWPRO", 0);
            if (p != last) steps.Add((p, bot.GameTime));
            last = p;
            return bot.Finished;
        }, 180);
        Assert.True(done, "not done after 3 minutes: " + bot.CurrentTask + ", guide step " + last);
        Assert.Equal(0, bot.ExitCode);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, steps.Select(s => s.step));
        var buy = Assert.Single(bot.History!.Entries, e => e.Kind == HistoryKind.Buy);
        Assert.Equal("Road 3", buy.What);
        Assert.Equal(30, buy.Price);
        Assert.InRange(buy.Time - steps[^1].time, 0, 0.1);
        // A new player owns the first segment within the first minute or so.
        Assert.InRange(buy.Time, 5, 90);
        Assert.Contains("reached owning Road 3", bot.Message);
        // The sale along the guide is recorded with what the yard was worth before and after it: paid
        // whole in its own frame, so never less after.
        var sale = Assert.Single(bot.History.Entries, e => e.Kind == HistoryKind.Sale);
        Assert.True(sale.Price >= sale.Value && sale.Time < buy.Time, sale.ToString());
        Assert.DoesNotContain(bot.History.Entries, e => e.Kind == HistoryKind.Fault);
        Assert.Equal(0, run.World.FailureCount);
    }
}
