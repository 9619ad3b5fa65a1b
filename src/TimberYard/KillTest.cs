using System.Diagnostics;
using System.Globalization;
using TimberYard.Bot;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard;

/// <summary>
/// Crash safety under play (--kill-test N): a headless bot run in a child process is killed at N random
/// moments; after each kill the save is audited (<see cref="SaveAudit"/>: no purchase half-applied, the
/// gold never above what the bot had, no station bought twice, nothing earned lost: gold, boxes and paid
/// prices never below what the bot had around a sale or a reward, every counted reward paid), then the
/// game is started on it for a few frames without the bot and the save is audited again (nothing paid in
/// full and not bought after a start), and the bot's run is started again on the same save, where it
/// plays on. After the last kill the run goes on to the end, and it must own the yard. Prints one line
/// per kill and a summary; exit code 0 when every save was consistent and the yard was completed, 1
/// otherwise.
/// </summary>
public static class KillTest
{
    /// <summary>Wall seconds between a start and its kill: long enough to be past the boot some of the time, short enough to land anywhere.</summary>
    public const double MinDelay = 0.4, MaxDelay = 1.6;

    public static int Run(LaunchOptions options, int kills)
    {
        string folder = Path.GetFullPath(options.SaveDir ?? Path.Combine(Path.GetTempPath(), "timberyard-kill-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        if (Prepare(folder, options.ResetSave) is int refused) return refused;
        var load = LevelLayout.Load(options.LevelFile ?? LevelLayout.ShippedPath(TimberYard.Engine.AssetStore.DefaultContentRoot()));
        if (!load.Ok)
        {
            Console.Error.WriteLine(load.Report());
            return Program.BrokenLevelExitCode;
        }
        var random = new Random(options.Seed ?? Environment.TickCount);
        Console.WriteLine($"Kill test: {kills} kills of a bot run in {folder}");
        var clock = Stopwatch.StartNew();
        int bad = 0;
        for (int k = 1; k <= kills; k++)
        {
            double delay = MinDelay + random.NextDouble() * (MaxDelay - MinDelay);
            using var child = Start(options, folder, k);
            if (child.WaitForExit(TimeSpan.FromSeconds(delay)))
            {
                Console.WriteLine($"  run {k} ended by itself (exit {child.ExitCode}) before its kill at {delay:0.00} s");
                break;
            }
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            var audit = SaveAudit.Check(folder, load.Layout!);
            var h = BotHistory.Load(folder);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  kill {0,2} after {1:0.00} s: game time {2}, {3} bought, {4} levels, {5} gold: {6}",
                k, delay, BotReport.Clock(h.LastTime), audit.Bought, audit.Levels, audit.Gold, audit));
            foreach (var n in audit.Notes) Console.WriteLine("           note: " + n);
            if (!audit.Consistent) bad++;
            var started = StartOnce(options, folder, load.Layout!);
            if (started == null) { Console.WriteLine("           the game did not start on the save"); bad++; }
            else if (!started.Consistent) { Console.WriteLine("           after a start: " + started); bad++; }
        }

        // The last run plays to the end.
        using (var last = Start(options, folder, kills + 1))
        {
            last.WaitForExit();
            var audit = SaveAudit.Check(folder, load.Layout!);
            var h = BotHistory.Load(folder);
            var report = BotReport.From(h.Entries);
            bool done = last.ExitCode == 0 && h.Finished;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  last run: exit {0}, game time {1}, {2} bought, {3} levels, {4} sessions: {5}",
                last.ExitCode, BotReport.Clock(h.LastTime), audit.Bought, audit.Levels, report.Sessions, audit));
            if (!audit.Consistent) bad++;
            Console.WriteLine(done && bad == 0
                ? $"Kill test passed: every save was consistent and the bot owned the yard after {BotReport.Clock(report.CompleteAt ?? h.LastTime)} of game time ({clock.Elapsed.TotalSeconds:0} s)."
                : $"Kill test FAILED: {bad} inconsistent save(s){(done ? "" : ", and the yard was not completed")}. The save is kept in {folder}.");
            return done && bad == 0 ? 0 : 1;
        }
    }

    /// <summary>Starts the game on the save for a few frames without the bot (what any start does to it), then audits it; null when it did not run.</summary>
    private static SaveAudit? StartOnce(LaunchOptions options, string folder, LevelLayout layout)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string self = Environment.ProcessPath ?? "dotnet";
        psi.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        foreach (var a in new[] { "--headless", "--frames", "20", "--save-dir", folder }) psi.ArgumentList.Add(a);
        if (options.LevelFile != null) { psi.ArgumentList.Add("--level"); psi.ArgumentList.Add(Path.GetFullPath(options.LevelFile)); }
        using var p = Process.Start(psi);
        if (p == null) return null;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return null;
        }
        return p.ExitCode == 0 ? SaveAudit.Check(folder, layout, started: true) : null;
    }

    /// <summary>
    /// The kill test starts from no save and no bot history, on a folder no other game holds (exit 1). It
    /// takes the folder's lock before it looks; with a save in the folder it refuses (exit 2) unless
    /// --reset-save is given, which moves the save and the history aside as a game's reset does: nothing in
    /// the folder is deleted, and files that are not the game's are not touched. The lock is let go before
    /// the runs, which take it themselves. Null when the runs may start.
    /// </summary>
    public static int? Prepare(string folder, bool reset)
    {
        var save = new SaveFolder(folder);
        if (!save.CheckWritable(out var why))
        {
            Console.Error.WriteLine($"Cannot start: the save folder '{folder}' cannot be used ({why}).");
            return 1;
        }
        // Another game on the folder would refuse every run: the test stops before it begins.
        using var folderLock = save.TryLock(out bool inUse, out string? notAFile);
        if (inUse || notAFile != null)
        {
            Console.Error.WriteLine(inUse ? GameApp.InUse(folder) : GameApp.LockNotAFile(save.LockFile, notAFile!));
            return 1;
        }
        bool hasSave = File.Exists(save.PrefsFile) || File.Exists(Path.Combine(folder, BotHistory.FileName));
        if (!hasSave) return null;
        if (!reset)
        {
            Console.Error.WriteLine("The kill test starts from no save; " + folder + " holds one (add --reset-save to move it aside).");
            return 2;
        }
        bool failed = false;
        save.ResetSave(Console.WriteLine, e => { Console.Error.WriteLine(e); failed = true; }, BotHistory.FileName);
        if (!failed && !File.Exists(save.PrefsFile) && !File.Exists(Path.Combine(folder, BotHistory.FileName))) return null;
        Console.Error.WriteLine("The kill test starts from no save, and the save in " + folder + " could not be moved aside.");
        return 1;
    }

    private static Process Start(LaunchOptions options, string folder, int run)
    {
        var psi = new ProcessStartInfo { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        string self = Environment.ProcessPath ?? "dotnet";
        psi.FileName = self;
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(typeof(KillTest).Assembly.Location);
        foreach (var a in new[] { "--headless", "--bot", "--save-dir", folder, "--bot-stall", options.BotStallMinutes.ToString(CultureInfo.InvariantCulture),
                     "--seed", (run * 7919 + (options.Seed ?? 0)).ToString(CultureInfo.InvariantCulture), "--bot-ads", options.BotAds ? "on" : "off" })
            psi.ArgumentList.Add(a);
        if (options.LevelFile != null) { psi.ArgumentList.Add("--level"); psi.ArgumentList.Add(Path.GetFullPath(options.LevelFile)); }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + self);
        // Drain the child's output so it never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null && e.Data.StartsWith("Bot:", StringComparison.Ordinal)) Console.WriteLine("           " + e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
