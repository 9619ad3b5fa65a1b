using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>A fault that keeps happening: one line, then a count a minute at most, then one line when it ends.</summary>
public class FaultLogTests
{
    [Fact]
    public void A_lasting_fault_logs_its_first_failure_then_a_count_a_minute_and_its_end_once()
    {
        long now = 0;
        var faults = new FaultLog(() => now);
        var log = new DebugLog { ToConsole = false };
        // Five minutes of failures, one every 16 ms (every frame of a full disk).
        for (now = 0; now < 5 * 60_000; now += 16)
            faults.Fail(log, () => "first", n => "counted " + n);
        Assert.Equal(new[] { "first", "counted 3750", "counted 3750", "counted 3750", "counted 3750" }, log.Entries.Select(e => e.Text));
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        Assert.Equal(18750, faults.Count);

        faults.Recovered(log, n => "again after " + n);
        faults.Recovered(log, n => "again after " + n);
        Assert.Equal("again after 18750", log.Entries[^1].Text);
        Assert.Equal(6, log.Entries.Count);

        // A new fault is told in full again.
        faults.Fail(log, () => "first again", n => "counted " + n);
        Assert.Equal("first again", log.Entries[^1].Text);
    }
}
