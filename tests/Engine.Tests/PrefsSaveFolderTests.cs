/*
 * Checks how SaveFolder chooses its directory, moves an existing save aside and opens a log file.
 * The choice of folder is tested through an injected environment lookup, so the real variables of
 * the process play no part. The other file tests work on real files in TempFolder directories,
 * with a SaveFolder and DebugLog of their own. The reset test also uses PlayerPrefsStore, first to
 * make a save, then to read both the fresh store and the one moved aside.
 */
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>Where the save lives, how --reset-save moves it aside, and the log file beside it.</summary>
public class PrefsSaveFolderTests
{
    private static DebugLog QuietLog() => new() { ToConsole = false };

    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset and gives way to HOME. A --save-dir
    /// without a usable value logs one error and falls back the same way; in "--save-dir
    /// --reset-save" the second word is still read as an option, so reset is true as well.
    /// </summary>
    [Theory]
    [InlineData("", "/xdg/data", "/home/u", "/xdg/data/timberyard", false, false)]
    [InlineData("", null, "/home/u", "/home/u/.local/share/timberyard", false, false)]
    [InlineData("", "", "/home/u", "/home/u/.local/share/timberyard", false, false)]
    [InlineData("", "relative/data", "/home/u", "/home/u/.local/share/timberyard", false, false)]
    [InlineData("--save-dir /saves", "/xdg/data", "/home/u", "/saves", false, false)]
    [InlineData("--save-dir=/saves", null, "/home/u", "/saves", false, false)]
    [InlineData("--reset-save --save-dir /saves", null, "/home/u", "/saves", true, false)]
    [InlineData("--screenshot shot.png --reset-save", "/xdg/data", "/home/u", "/xdg/data/timberyard", true, false)]
    [InlineData("--save-dir", "/xdg/data", "/home/u", "/xdg/data/timberyard", false, true)]
    [InlineData("--save-dir --reset-save", null, "/home/u", "/home/u/.local/share/timberyard", true, true)]
    [InlineData("--save-dir=", null, "/home/u", "/home/u/.local/share/timberyard", false, true)]
    public void TheSaveFolderComesFromTheCommandLineThenXdgThenHome(string args, string? xdg, string home, string expected, bool reset, bool error)
    {
        // GetValueOrDefault gives null for a name that is not listed here, just as it does for a
        // variable listed with a null value.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var log = QuietLog();
        var folder = SaveFolder.FromArgs(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), log, k => env.GetValueOrDefault(k));
        Assert.Equal(Path.GetFullPath(expected), folder.Path);
        Assert.Equal(reset, folder.ResetRequested);
        Assert.Equal(Path.Combine(folder.Path, "prefs.db"), folder.PrefsFile);
        Assert.Equal(Path.Combine(folder.Path, "timberyard.log"), folder.LogFile);
        Assert.Equal(error ? 1 : 0, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void ARelativeSaveDirIsTakenFromTheCurrentFolder()
    {
        // The folder name holds a space, which the Split in the theory above could not pass as one
        // argument.
        var folder = SaveFolder.FromArgs(new[] { "--save-dir", "my saves" }, QuietLog(), _ => null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "my saves"), folder.Path);
    }

    [Fact]
    public void ResetSaveMovesTheSaveAsideWithItsJournalAndNothingIsLost()
    {
        using var live = new TempFolder();
        using var dir = new TempFolder();
        // A save as a killed run leaves it: the newest values only in the -wal beside it.
        using (var s = PlayerPrefsStore.Open(live.Path, QuietLog()))
        {
            s.SetInt("Gold", 99);
            // The copy is made while the store is open, because SQLite folds the -wal into the
            // database and deletes it when the last connection closes.
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Copy(live.PrefsFile + suffix, dir.PrefsFile + suffix);
        }
        var log = QuietLog();
        var folder = new SaveFolder(dir.Path, resetRequested: true);

        string? moved = folder.ResetSave(log);

        Assert.NotNull(moved);
        Assert.Matches(@"prefs\.db\.reset-\d{14}$", moved);
        Assert.False(File.Exists(dir.PrefsFile));
        Assert.False(File.Exists(dir.PrefsFile + "-wal"));
        Assert.False(File.Exists(dir.PrefsFile + "-shm"));
        // SQLite looks for the journal under the database's full name plus "-wal", so it has to
        // follow the rename for the 99 below to be found.
        Assert.True(File.Exists(moved + "-wal"));
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains(moved!, line.Text);

        using (var fresh = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(fresh.IsPersistent);
            Assert.False(fresh.HasKey("Gold"));
        }
        using (var old = PlayerPrefsStore.Open(dir.Path, log, Path.GetFileName(moved!)))
            Assert.Equal(99, old.GetInt("Gold"));
        // Still only the line from the reset: neither the fresh store nor the old save logged
        // anything on opening.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void ResetSaveWithoutASaveChangesNothing()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        Assert.Null(new SaveFolder(dir.Path).ResetSave(log));
        // No empty database and no set-aside copy may be left behind.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
        Assert.Equal(LogLevel.Info, Assert.Single(log.Entries).Level);
    }

    [Fact]
    public void TheLogFileReceivesLinesAndKeepsThoseOfEarlierRuns()
    {
        using var dir = new TempFolder();
        // Neither "new" nor "save" exists yet, so both must be created before the log can open.
        var folder = new SaveFolder(Path.Combine(dir.Path, "new", "save"));
        using (var log = QuietLog())
        {
            Assert.True(folder.OpenLog(log));
            log.Info("first run started");
            log.Error("something failed");
        }
        // A second log on the same file must append; truncating would leave one line instead of
        // three.
        using (var log = QuietLog())
        {
            Assert.True(folder.OpenLog(log));
            log.Warning("second run started");
        }

        var lines = File.ReadAllLines(folder.LogFile);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] first run started", lines[0]);
        Assert.EndsWith("[error] something failed", lines[1]);
        Assert.EndsWith("[warning] second run started", lines[2]);
    }

    [Fact]
    public void ALogFileThatCannotBeOpenedLeavesTheLogOnTheConsole()
    {
        using var dir = new TempFolder();
        // A plain file in the middle of the path makes creating the folder fail without relying on
        // permissions.
        File.WriteAllText(dir.File("blocker"), "a file where the save folder should be");
        var folder = new SaveFolder(Path.Combine(dir.File("blocker"), "save"));
        using var log = QuietLog();

        Assert.False(folder.OpenLog(log));

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(folder.LogFile, line.Text);
        Assert.Null(log.FilePath);
        log.Info("the game goes on");
        // The failed open and the line after it: entries are still collected without a file.
        Assert.Equal(2, log.Entries.Count);
    }
}
