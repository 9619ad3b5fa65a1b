using System.Diagnostics;
using Microsoft.Data.Sqlite;
using TimberYard.TestSupport;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>
/// The save under faults: rows of the wrong type, a lock held by another process, a full disk, a damaged file
/// that cannot be moved. The game keeps running, loses nothing it could keep, and says what went wrong.
/// </summary>
public class PrefsFaultTests
{
    private static DebugLog QuietLog() => new() { ToConsole = false };

    /// <summary>A row written past the table's type rules, as a hand-edited or foreign tool might leave it.</summary>
    private static void SneakRow(string file, string key, string kind, string value)
        => TempFolder.Sql(file, $"PRAGMA ignore_check_constraints = ON; INSERT OR REPLACE INTO prefs (key, kind, value) VALUES ('{key}', {kind}, {value});");

    // Columns: the kind and value of the bad row (as SQL), and words the log line must contain.
    [Theory]
    [InlineData("0", "'abc'", "the text 'abc' where a whole number belongs")]
    [InlineData("0", "1.5", "the fraction 1.5 where a whole number belongs")]
    [InlineData("0", "1099511627776", "the number 1099511627776, beyond the range of a whole number")]
    [InlineData("0", "NULL", "no value where a whole number belongs")]
    [InlineData("0", "x'00ff'", "binary data where a whole number belongs")]
    [InlineData("1", "'0.5'", "the text '0.5' where a number belongs")]
    [InlineData("2", "12", "the whole number 12 where a text belongs")]
    [InlineData("7", "3", "the unknown kind 7")]
    [InlineData("'zero'", "3", "a kind of the type text")]
    [InlineData("0", "'\u001b[31mred'", @"the text '\x1b[31mred' where")]
    public void AValueOfTheWrongTypeIsLoggedAndItsDefaultUsedNeverReadAsAnotherNumber(string kind, string value, string said)
    {
        using var dir = new TempFolder();
        using (var s = PlayerPrefsStore.Open(dir.Path, QuietLog()))
        {
            s.SetInt("Gold", 99);
            s.SetInt("MATERIAL0", 4);
        }
        SneakRow(dir.PrefsFile, "Gold", kind, value);

        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(s.IsPersistent);
            Assert.False(s.HasKey("Gold"));
            Assert.Equal(50, s.GetInt("Gold", 50));
            Assert.Equal("d", s.GetString("Gold", "d"));
            Assert.Equal(4, s.GetInt("MATERIAL0"));
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("'Gold'", line.Text);
            Assert.Contains(said, line.Text);
            Assert.DoesNotContain('\u001b', line.Text);
            // The file is kept as it is; the next write of the key replaces the bad row.
            s.SetInt("Gold", 7);
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        var log2 = QuietLog();
        using var again = PlayerPrefsStore.Open(dir.Path, log2);
        Assert.Equal(7, again.GetInt("Gold"));
        Assert.Empty(log2.Entries);
    }

    [Fact]
    public void ManyBadRowsGiveAFewLinesAndACount()
    {
        using var dir = new TempFolder();
        using (var s = PlayerPrefsStore.Open(dir.Path, QuietLog())) s.SetInt("Gold", 1);
        for (int i = 0; i < 30; i++) SneakRow(dir.PrefsFile, "k" + i, "0", "'x'");
        var log = QuietLog();
        using var store = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal(11, log.Entries.Count);
        Assert.StartsWith("20 more saved preferences", log.Entries[10].Text);
        Assert.Equal(1, store.GetInt("Gold"));
    }

    /// <summary>Another process holds the database's write lock (a transaction begun and not ended).</summary>
    private sealed class WriteLock : IDisposable
    {
        private readonly SqliteConnection _c;

        public WriteLock(string file)
        {
            _c = new SqliteConnection($"Data Source={file};Pooling=False");
            _c.Open();
            using var begin = _c.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE";
            begin.ExecuteNonQuery();
        }

        public void Dispose()
        {
            using (var end = _c.CreateCommand()) { end.CommandText = "ROLLBACK"; end.ExecuteNonQuery(); }
            _c.Dispose();
        }
    }

    [Fact]
    public void WhileTheDatabaseIsLockedNoWriteStallsAFrameAndNothingIsLostAfterTheLockGoes()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        var world = new World(new WorldOptions { Log = log, Prefs = PlayerPrefsStore.Open(dir.Path, log) });
        var store = world.Prefs!;
        store.RetryDelayMilliseconds = 20;
        store.SetInt("Gold", 1);

        long slowest = 0;
        using (new WriteLock(dir.PrefsFile))
        {
            // A pay tick writes gold every few frames; a sale writes several keys in one frame.
            for (int frame = 1; frame <= 120; frame++)
            {
                var sw = Stopwatch.StartNew();
                store.SetInt("Gold", 1 + frame);
                if (frame % 10 == 0) { store.SetInt("MATERIAL3", frame); store.SetString("Last", "f" + frame); }
                if (frame == 60) store.DeleteKey("MATERIAL3");
                world.Step(1f / 60f);
                slowest = Math.Max(slowest, sw.ElapsedMilliseconds);
            }
            Assert.True(store.PendingCount > 0);
        }
        // Generous: a frame must not hang on the lock (the old wait was five seconds per write).
        Assert.True(slowest < 1000, $"the slowest frame took {slowest} ms while the database was locked");
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error));

        // With the lock gone, the frame loop's retry writes what was pending without any further write.
        for (int i = 0; i < 600 && store.PendingCount > 0; i++)
        {
            Thread.Sleep(5);
            world.Step(1f / 60f);
        }
        Assert.Equal(0, store.PendingCount);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Info && e.Text.StartsWith("Preferences are written to"));
        using (var reader = PlayerPrefsStore.Open(dir.Path, QuietLog()))
        {
            Assert.Equal(121, reader.GetInt("Gold"));
            Assert.Equal(120, reader.GetInt("MATERIAL3"));
            Assert.Equal("f120", reader.GetString("Last"));
        }
        store.Dispose();
    }

    [Fact]
    public void ClosingWritesThePendingValuesWhenTheLockIsGone()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        var store = PlayerPrefsStore.Open(dir.Path, log);
        store.SetInt("Gold", 1);
        using (new WriteLock(dir.PrefsFile))
        {
            store.SetInt("Gold", 2);
            store.SetString("Name", "kept");
            store.DeleteAll();
            store.SetInt("After", 3);
        }
        store.Dispose();

        using var again = PlayerPrefsStore.Open(dir.Path, QuietLog());
        Assert.False(again.HasKey("Gold"));
        Assert.False(again.HasKey("Name"));
        Assert.Equal(3, again.GetInt("After"));
    }

    [Fact]
    public void ClosingWhileTheLockIsStillHeldSaysWhatIsLostAndDoesNotThrow()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        var store = PlayerPrefsStore.Open(dir.Path, log);
        using var held = new WriteLock(dir.PrefsFile);
        store.SetInt("Gold", 2);
        store.SetInt("MATERIAL0", 2);
        store.Dispose();
        Assert.Equal("2 changed preferences could not be written to '" + dir.PrefsFile + "' before closing; they are lost.", log.Entries[^1].Text);
    }

    [SizeLimitedFolderFact]
    public void AFullDiskCrashesNothingAndTheValuesReachTheDiskOnceSpaceReturns()
    {
        using var disk = new SizeLimitedFolder(512);
        var log = QuietLog();
        log.OpenFile(Path.Combine(disk.Path, "timberyard.log"));
        var world = new World(new WorldOptions { Log = log, Prefs = PlayerPrefsStore.Open(disk.Path, log) });
        var store = world.Prefs!;
        Assert.True(store.IsPersistent);
        store.RetryDelayMilliseconds = 0;

        // Fill the disk with another file until nothing more fits.
        string filler = Path.Combine(disk.Path, "filler");
        using (var f = new FileStream(filler, FileMode.Create))
        {
            var block = new byte[4096];
            try { while (true) { f.Write(block); f.Flush(); } }
            catch (IOException) { }
        }

        // Values too big for what is left: every write fails, the game goes on, the log line is dropped quietly.
        string big = new('x', 20_000);
        for (int i = 0; i < 50; i++)
        {
            store.SetString("Big" + (i % 5), big + i);
            store.SetInt("Gold", i);
            world.Step(1f / 60f);
            log.Info("a line the full disk cannot take " + i);
        }
        Assert.True(store.PendingCount > 0, "the disk should be full");
        Assert.Equal(49, store.GetInt("Gold"));
        // Fifty failing frames (each one tries again): one line, the rest only counted.
        Assert.Single(log.Entries, e => e.Text.StartsWith("Could not write ", StringComparison.Ordinal));

        // Space comes back: the next frames write everything kept in memory.
        File.Delete(filler);
        for (int i = 0; i < 10 && store.PendingCount > 0; i++) world.Step(1f / 60f);
        Assert.Equal(0, store.PendingCount);
        store.SetInt("Gold", 1000);
        store.Dispose();
        log.Dispose();

        using var again = PlayerPrefsStore.Open(disk.Path, QuietLog());
        Assert.Equal(1000, again.GetInt("Gold"));
        for (int k = 0; k < 5; k++) Assert.Equal(big + (45 + k), again.GetString("Big" + k));
    }

    [SizeLimitedFolderFact]
    public void AFullDiskAtTheStartCrashesNothingAtQuit()
    {
        using var disk = new SizeLimitedFolder(64);
        using (var f = new FileStream(Path.Combine(disk.Path, "filler"), FileMode.Create))
        {
            try { while (true) { f.Write(new byte[4096]); f.Flush(); } }
            catch (IOException) { }
        }
        var log = QuietLog();
        log.OpenFile(Path.Combine(disk.Path, "timberyard.log"));
        var store = PlayerPrefsStore.Open(disk.Path, log);
        store.SetInt("Gold", 5);
        for (int i = 0; i < 100; i++) log.Info("line " + i + new string('.', 200));
        store.Dispose();
        log.Dispose();
        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.StartsWith("The log file ")));
    }

    /// <summary>
    /// A save that opens but takes no writes: its shared-memory companion a folder, or (as root) the file made
    /// immutable. The run plays on the saved values, keeps its changes in memory, and says so in one clear line.
    /// </summary>
    [Theory]
    [InlineData("shm-folder")]
    [InlineData("immutable")]
    public void ASaveThatCannotBeWrittenIsPlayedInMemoryWithOneClearLine(string how)
    {
        using var dir = new TempFolder();
        using (var s = PlayerPrefsStore.Open(dir.Path, QuietLog())) s.SetInt("Gold", 77);
        if (how == "shm-folder")
        {
            File.Delete(dir.PrefsFile + "-shm");
            Directory.CreateDirectory(dir.PrefsFile + "-shm");
        }
        else if (Environment.UserName != "root" || !Chattr(dir.PrefsFile, "+i")) return;
        try
        {
            var log = QuietLog();
            var store = PlayerPrefsStore.Open(dir.Path, log);
            Assert.False(store.IsPersistent);
            Assert.Equal(77, store.GetInt("Gold"));
            store.SetInt("Gold", 78);
            Assert.Equal(78, store.GetInt("Gold"));
            store.Dispose();
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith($"The preferences file '{dir.PrefsFile}' cannot be written (", line.Text);
            Assert.EndsWith("); this run plays on the saved game but keeps its preferences in memory only.", line.Text);
            Assert.DoesNotContain("not an error", line.Text);
            Assert.Equal(line.Text, store.MemoryReason);
        }
        finally
        {
            if (how == "immutable") Chattr(dir.PrefsFile, "-i");
        }
    }

    [RootFact]
    public void ADamagedFileThatCannotBeMovedLeavesNoCopyAndTheRunKeepsItsValuesInMemory()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.PrefsFile, "a damaged save, not a database at all");
        if (!Chattr(dir.PrefsFile, "+i")) return;
        try
        {
            for (int start = 0; start < 3; start++)
            {
                var log = QuietLog();
                using var s = PlayerPrefsStore.Open(dir.Path, log);
                Assert.False(s.IsPersistent);
                Assert.NotNull(s.MemoryReason);
                var line = Assert.Single(log.Entries);
                Assert.Contains("could not be moved aside", line.Text);
                s.SetInt("Gold", 3);
                Assert.Equal(3, s.GetInt("Gold"));
            }
            Assert.Equal(new[] { "prefs.db" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        }
        finally
        {
            Chattr(dir.PrefsFile, "-i");
        }
    }

    private static bool Chattr(string file, string flag)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", $"{flag} \"{file}\"") { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test that needs root (chattr).</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            Skip = "needs root on Linux to make a file immutable (chattr +i).";
    }
}
