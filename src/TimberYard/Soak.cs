using System.Diagnostics;
using System.Globalization;
using TimberYard.Bot;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard;

/// <summary>
/// The soak (--soak H): headless, the bot plays the save until the whole yard is owned (a save that is
/// already complete goes straight on), then keeps working it - cutting, collecting, selling, with the
/// workers delivering - for H game hours. At the start of the soak and after each game hour it prints
/// the managed memory after a full collection, the bytes allocated in that hour, the objects in the
/// scene and in the object pool, the message-bus listeners, the timers, routines and tweens. A healthy
/// yard shows every figure flat after the first hour. Exit code 0, or the bot's when it stalls first.
/// </summary>
public static class Soak
{
    public const float FrameTime = HeadlessHost.FrameTime;

    public static int Run(LaunchOptions options, int hours)
    {
        var app = GameApp.Start(new GameStartOptions
        {
            SaveDir = options.SaveDir ?? Path.Combine(Path.GetTempPath(), "timberyard-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)),
            ResetSave = options.ResetSave,
            Seed = options.Seed ?? 1,
            LevelFile = options.LevelFile,
            LogToConsole = false,
            ResetAlso = new[] { BotHistory.FileName },
        }, out var level, out var refused);
        if (refused != null)
        {
            Console.Error.WriteLine(refused);
            return 1;
        }
        if (app == null)
        {
            Console.Error.WriteLine(level.Report());
            return Program.BrokenLevelExitCode;
        }
        using (app)
        {
            var bot = BotCommands.Attach(app, options, level, keepPlaying: true);
            var wall = Stopwatch.StartNew();
            Console.WriteLine("Soak: the bot builds the yard in " + app.SavePath);
            while (bot.CompletedAt == null)
            {
                app.World.Step(FrameTime);
                if (bot.Finished) return BotCommands.End(bot, 0);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Soak: the yard is owned after {0} of game time ({1:0} s); now {2} game hours of work",
                BotReport.Clock(bot.GameTime), wall.Elapsed.TotalSeconds, hours));
            SteadyFrames(app, bot);
            Console.WriteLine("  hour  managed KB  allocated KB/h  scene objects  pooled  pool kinds  bus listeners  timers  routines  tweens  gold");
            long allocated = GC.GetTotalAllocatedBytes(true);
            Print(0, app, ref allocated);
            int perHour = (int)(3600 / FrameTime);
            for (int h = 1; h <= hours; h++)
            {
                for (int i = 0; i < perHour; i++)
                {
                    app.World.Step(FrameTime);
                    if (bot.Finished) return BotCommands.End(bot, 0);
                }
                Print(h, app, ref allocated);
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "Soak: done, {0} game hours in {1:0} s of wall time.", hours, wall.Elapsed.TotalSeconds));
            app.World.ReportQuit();
            bot.CloseHistory();
            return 0;
        }
    }

    /// <summary>Ten minutes of the working yard, frame by frame: how many frames allocate, and how much.</summary>
    private static void SteadyFrames(GameApp app, BotPlayer bot)
    {
        const int frames = 60 * 600;
        using var types = Environment.GetEnvironmentVariable("TIMBERYARD_ALLOC_TYPES") == "1" ? new AllocationTypes() : null;
        if (types != null) types.Recording = true;
        int allocating = 0;
        long total = 0, most = 0;
        for (int i = 0; i < frames && !bot.Finished; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            app.World.Step(FrameTime);
            long a = GC.GetAllocatedBytesForCurrentThread() - before;
            if (a <= 0) continue;
            allocating++;
            total += a;
            most = Math.Max(most, a);
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "Soak: steady frames of the working yard: {0} of {1} allocated, {2} bytes in all, {3} at most in one frame",
            allocating, frames, total, most));
        if (types != null)
            foreach (var kv in types.Counts.OrderByDescending(k => k.Value).Take(20)) Console.WriteLine("    " + kv.Value + "  " + kv.Key);
    }

    private static void Print(int hour, GameApp app, ref long allocated)
    {
        var f = Figures.Take(app.World);
        long now = GC.GetTotalAllocatedBytes(true);
        long hourly = now - allocated;
        allocated = now;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,4}  {1,10:0}  {2,14:0}  {3,13}  {4,6}  {5,10}  {6,13}  {7,6}  {8,8}  {9,6}  {10}",
            hour, f.ManagedBytes / 1024.0, hour == 0 ? 0 : hourly / 1024.0, f.SceneObjects, f.Pooled, f.PoolKinds, f.Listeners, f.Timers, f.Routines, f.Tweens, CurrencyMgr.Instance.Gold));
    }
}

/// <summary>The figures a soak watches.</summary>
public readonly record struct Figures(long ManagedBytes, int SceneObjects, int Pooled, int PoolKinds, int Listeners, int Timers, int Routines, int Tweens)
{
    public static Figures Take(World world)
    {
        long managed = GC.GetTotalMemory(true);
        int objects = 0;
        foreach (var r in world.Roots) objects += Count(r);
        int pooled = 0;
        var pool = ObjectPool.Instance.poolDic;
        foreach (var list in pool.Values) pooled += list.Count;
        int listeners = 0;
        foreach (var list in Send.Instance.broadcastTable.Values) listeners += list.Count;
        int timers = TimerManager.Instance._handlers.Count;
        return new Figures(managed, objects, pooled, pool.Count, listeners, timers, world.Routines.Count, world.Tweens.Count);
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += Count(o.GetChild(i));
        return n;
    }
}
