using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// The whole game headless with the shipped yard fully built and at work (<see cref="SellingYard"/>): every
/// station working, four workers cutting and delivering on every plot, the character cutting, collecting
/// boxes and selling them, coins flying and the gold counting. After a warm-up long enough for every pool
/// and list to reach its size, a steady frame allocates nothing on the game's thread, the frames of the
/// play-time counters' once-a-minute analytics events and log lines included (they come once a minute each).
/// </summary>
[Collection("Game")]
public sealed class WorkingYardAllocationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Stored()
    {
        int n = 0;
        foreach (var s in TreeMgr.Instance.shoujidianControls) n += s.Sjdmt;
        return n;
    }

    private static int Minutes(VkSDKTime? bundleClock)
        => (TimeCountCtrl.Existing?.m_countMinute ?? 0) * 1000 + (bundleClock?.m_countMinutes ?? 0);

    [Fact]
    public void A_steady_frame_of_the_working_yard_allocates_nothing()
    {
        using var yard = new SellingYard(_dir);
        const int warmUp = 60 * 300, measured = 60 * 150;
        yard.Frames(warmUp);
        Assert.Equal(0, yard.World.FailureCount);

        var bundleClock = VkSDKBundleBehaviour.Instance?.Owner.GetComponent<VkSDKTime>();
        var currency = CurrencyMgr.Instance;
        int gold = currency.Gold, sales = yard.Sales, goldChanges = 0, handOvers = 0, boards = 0, minuteFrames = 0;
        int stored = Stored(), minutes = Minutes(bundleClock), lastGold = gold;
        long bytes = 0;
        int allocatingFrames = 0, firstAllocating = -1;
        string where = "";
        for (int f = 0; f < measured; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            yard.Frame();
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            int nowMinutes = Minutes(bundleClock);
            if (nowMinutes != minutes)
            {
                minutes = nowMinutes;
                minuteFrames++;
            }
            if (spent != 0)
            {
                bytes += spent;
                allocatingFrames++;
                if (firstAllocating < 0) firstAllocating = f;
                if (where.Length < 400) where += f + ":" + spent + " ";
            }
            int nowStored = Stored();
            if (nowStored > stored) handOvers++;
            else if (nowStored < stored) boards += stored - nowStored;
            stored = nowStored;
            if (currency.Gold != lastGold) goldChanges++;
            lastGold = currency.Gold;
        }

        Assert.Equal(0, yard.World.FailureCount);
        // The frame really was a working yard's: sales paid by flying coins, workers handing over, boards made.
        Assert.True(yard.Sales - sales >= 5, $"{yard.Sales - sales} sales");
        Assert.True(currency.Gold > gold, $"gold {gold} -> {currency.Gold}");
        Assert.True(goldChanges >= 5, $"{goldChanges} gold changes");
        Assert.True(handOvers >= 10, $"{handOvers} hand-overs of workers");
        Assert.True(boards >= 50, $"{boards} boards");
        // Both counters count a minute of game time: at most three frames each in 150 s.
        Assert.InRange(minuteFrames, 1, 6);
        if (bytes != 0)
        {
            // Name the code: a further stretch through the probe, which steps the frame phase by phase.
            var probe = new FrameAllocationProbe(yard.World);
            yard.Stepper = probe.Step;
            yard.Frames(60 * 60);
            Assert.Fail($"{bytes} B in {allocatingFrames} frames (frame:bytes after the warm-up: {where}); a further minute through the probe:\n{probe.Report()}");
        }
    }
}
