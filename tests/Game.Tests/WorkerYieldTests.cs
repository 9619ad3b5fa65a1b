using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// Workers pay back: on the shipped yard, headless, more workers on plot 0 hand over more logs, and none of
/// them stands idle while the others work (the fuller table over three seeds is in docs/level-format.md).
/// </summary>
[Collection("Game")]
public sealed class WorkerYieldTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-yield-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_workers_deliver_more_than_one_and_four_more_than_two_and_each_of_them_delivers()
    {
        const double minutes = 6;
        var one = WorkerYield.Run(Path.Combine(_dir, "1"), 1, 0, 7, minutes);
        var two = WorkerYield.Run(Path.Combine(_dir, "2"), 2, 0, 7, minutes);
        var four = WorkerYield.Run(Path.Combine(_dir, "4"), 4, 0, 7, minutes);
        var fast = WorkerYield.Run(Path.Combine(_dir, "4fast"), 4, 5, 7, minutes);

        Assert.True(two.Logs > one.Logs * 1.5, $"two workers {two.Logs} logs, one {one.Logs}");
        Assert.True(four.Logs > two.Logs * 1.5, $"four workers {four.Logs} logs, two {two.Logs}");
        Assert.True(fast.Logs > four.Logs, $"four workers at the top level {fast.Logs} logs, at the first {four.Logs}");
        // Every worker of four keeps working: none brings in less than half of what one alone does.
        Assert.All(four.PerWorker, n => Assert.True(n * 2 > one.Logs, $"a worker of four delivered {n} logs; one alone {one.Logs}"));
    }
}
