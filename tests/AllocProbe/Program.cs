using TimberYard.TestSupport;

namespace TimberYard.AllocProbe;

/// <summary>
/// Runs the fully built, working yard headless (see <see cref="SellingYard"/>) and prints where a steady
/// frame allocates: after the warm-up minutes, every per-frame step, late step, tween and routine that
/// allocated, with its bytes and the number of frames it did so in.
/// Arguments: [warm-up seconds, default 240] [measured seconds, default 120].
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--bot") return Bot(args.Length > 1 ? int.Parse(args[1]) : 120);
        int warm = args.Length > 0 ? int.Parse(args[0]) : 240;
        int measured = args.Length > 1 ? int.Parse(args[1]) : 120;
        var dir = Path.Combine(Path.GetTempPath(), "timberyard-allocprobe-" + Guid.NewGuid().ToString("N"));
        using var yard = new SellingYard(dir);
        yard.Frames(warm * 60);
        if (Environment.GetEnvironmentVariable("MICRO") == "1")
        {
            var lv0 = TimberYard.Game.TreeMgr.Instance;
            foreach (var m in lv0.machineControls)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread(); m.ReSetView(); long b1 = GC.GetAllocatedBytesForCurrentThread();
                m.AutoUI(); long b2 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"mac {m.bh}: ReSetView {b1 - b0}, AutoUI {b2 - b1}");
            }
            foreach (var m in lv0.shoujidianControls)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread(); m.ReSetView(); long b1 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"sjd {m.bh}: ReSetView {b1 - b0}");
            }
        }
        var probe = new FrameAllocationProbe(yard.World);
        yard.Stepper = probe.Step;
        int gold0 = TimberYard.Game.CurrencyMgr.Instance.Gold;
        long total = 0;
        int allocating = 0;
        for (int i = 0; i < measured * 60; i++)
        {
            yard.Frame();
            total += probe.LastFrame;
            if (probe.LastFrame > 0) allocating++;
        }
        Console.WriteLine($"{measured} s after {warm} s of warm-up: {total} B in {allocating} of {measured * 60} frames ({(double)total / (measured * 60):F1} B per frame), {yard.Sales} sales, failures {yard.World.FailureCount}");
        Console.WriteLine($"gold {gold0} -> {TimberYard.Game.CurrencyMgr.Instance.Gold}; trigger frames: " + string.Join(", ", probe.TriggerFrames.Select(f => f.Frame + ":" + f.Bytes)));
        var lv = TimberYard.Game.TreeMgr.Instance;
        Console.WriteLine("workers: " + string.Join(" ", lv.TreeControls.SelectMany(p => p.npcControls).Select(n => $"{n.npcCdt}/{n.WoodNum}/{(n.IsWalking ? "w" : "-")}")));
        Console.WriteLine("stored: " + string.Join(" ", lv.shoujidianControls.Select(s => s.Sjdmt)) + "; material " + string.Join(",", TimberYard.Game.CurrencyMgr.Instance.Material.ToArray()));
        Console.WriteLine($"paused {TimberYard.Game.GamePause.IsPaused}, scale {yard.World.Time.TimeScale}; log: " + string.Join(" | ", yard.World.Log.Entries.TakeLast(8).Select(e => e.Text)));
        Console.Write(probe.Report());
        return 0;
    }

    /// <summary>The bot's yard (built once by the bot's play and kept in the temp folder, as its benchmark does): ten minutes of play, then <paramref name="measured"/> seconds through the probe.</summary>
    private static int Bot(int measured)
    {
        var dir = Path.Combine(Path.GetTempPath(), "timberyard-allocprobe-" + Guid.NewGuid().ToString("N"));
        TimberYard.Bot.WorkingYard.Prepare(Path.Combine(Path.GetTempPath(), "timberyard-bench-working-yard"), dir);
        using var app = TimberYard.Game.GameApp.Start(new TimberYard.Game.GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = 5 });
        TimberYard.Bot.BotPlayer.Attach(app.World, new TimberYard.Bot.BotOptions { KeepPlaying = true, RecordHistory = false });
        for (int i = 0; i < 60 * 600; i++) app.World.Step(1f / 60f);
        var probe = new FrameAllocationProbe(app.World);
        long total = 0;
        for (int i = 0; i < measured * 60; i++) { probe.Step(1f / 60f); total += probe.LastFrame; }
        Console.WriteLine($"bot's yard, {measured} s after 600 s: {total} B ({(double)total / (measured * 60):F1} B per frame)");
        Console.Write(probe.Report());
        return 0;
    }
}
