/*
 * Checks how PlayerPrefsStore.Open copes with a file or folder it cannot use, and how an open
 * store copes with a write that fails. Each test prepares a temporary folder, opens the store on
 * it, then checks the log entries, the values and the files left behind. Stores are disposed
 * before their files are read or altered, except where a test needs the live journal. Reopening
 * the folder shows what really reached the disk.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>
/// A preferences file that cannot be trusted is moved aside (never deleted), reported in one error line, and
/// the game starts with a fresh store that works; a folder that cannot be used gives a store in memory.
/// </summary>
public class PrefsDamageTests
{
    private static DebugLog QuietLog() => new() { ToConsole = false };

    /// <summary>
    /// The end anchor matters: it rejects the "-wal" and "-shm" companions, whose names start the
    /// same way, and accepts only an optional number after the 14 digits.
    /// </summary>
    private static readonly Regex s_corruptName = new(@"^prefs\.db\.corrupt-\d{14}(-\d+)?$");

    /// <summary>
    /// These names are also the case labels in MakeDamaged; a name added here without a case there
    /// throws ArgumentException.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "random bytes",
        "foreign schema",
        "prefs table of another shape",
        "newer format",
        "damaged page",
    };

    private static void MakeDamaged(TempFolder dir, string damage)
    {
        string file = dir.PrefsFile;
        switch (damage)
        {
            case "random bytes":
                var bytes = new byte[8192];
                // A fixed seed gives the same bytes on every run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            case "foreign schema":
                // A sound SQLite database, but without a prefs table.
                TempFolder.Sql(file, "CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO scores (name) VALUES ('someone else''s data');");
                break;
            case "prefs table of another shape":
                // The table has the right name but lacks the kind column.
                TempFolder.Sql(file, "CREATE TABLE prefs (key TEXT PRIMARY KEY, value TEXT); INSERT INTO prefs VALUES ('Gold', '99');");
                break;
            case "newer format":
                using (var s = PlayerPrefsStore.Open(dir.Path, QuietLog())) s.SetInt("Gold", 99);
                // Only the version number changes; the Gold row stays readable, so a store that
                // ignored the version would show 99.
                TempFolder.Sql(file, "PRAGMA user_version = 2");
                break;
            case "damaged page":
                // Disposing the store before the raw write lets SQLite fold its journal into the
                // main file. The 300 values of 200 characters come to 60,000, well beyond the
                // 24,576 bytes required below.
                using (var s = PlayerPrefsStore.Open(dir.Path, QuietLog()))
                    for (int i = 0; i < 300; i++) s.SetString("key" + i, new string((char)('a' + i % 26), 200));
                using (var f = new FileStream(file, FileMode.Open, FileAccess.Write))
                {
                    Assert.True(f.Length > 6 * 4096, "the fixture needs a file of several pages");
                    // Skips three pages of 4096 bytes, so the header and schema at the start stay
                    // intact and the damage lies deeper in the file.
                    f.Position = 3 * 4096;
                    var junk = new byte[4096];
                    Array.Fill(junk, (byte)0x5A);
                    f.Write(junk);
                }
                break;
            default:
                throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideWithOneErrorLineAndTheStoreStartsEmpty(string damage)
    {
        using var dir = new TempFolder();
        MakeDamaged(dir, damage);
        // A leftover journal would mean that the main file's bytes, read next for comparison, are
        // not the whole database.
        Assert.Empty(Directory.GetFiles(dir.Path, "*-wal"));
        byte[] original = File.ReadAllBytes(dir.PrefsFile);
        var log = QuietLog();

        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(s.IsPersistent);
            // The seeded kinds use different keys, Gold or key0, so both are checked for every
            // kind.
            Assert.False(s.HasKey("Gold"));
            Assert.False(s.HasKey("key0"));
            s.SetInt("Gold", 7);
        }

        // The moved file keeps its journal companions' suffixes ("-wal", "-shm") when it has any.
        var moved = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Where(n => n!.Contains(".corrupt-") && !n.EndsWith("-wal") && !n.EndsWith("-shm")).ToList();
        var name = Assert.Single(moved);
        Assert.Matches(s_corruptName, name);
        Assert.Equal(original, File.ReadAllBytes(dir.File(name!)));

        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.DoesNotContain('\n', line.Text);
        // The closing quote is needed: the moved file's path begins with the same text, so the
        // bare path would match that one too.
        Assert.Contains(dir.PrefsFile + "'", line.Text);
        Assert.Contains(dir.File(name!), line.Text);

        // The fresh file is a sound store of its own.
        var log2 = QuietLog();
        using var again = PlayerPrefsStore.Open(dir.Path, log2);
        Assert.Equal(7, again.GetInt("Gold"));
        Assert.Empty(log2.Entries);
    }

    [Fact]
    public void TheJournalCompanionsMoveWithTheDamagedFile()
    {
        using var live = new TempFolder();
        using var dir = new TempFolder();
        // Fills the main file well past two pages and closes it, so that the next store's change
        // to Gold sits in the journal alone.
        using (var s = PlayerPrefsStore.Open(live.Path, QuietLog()))
            for (int i = 0; i < 300; i++) s.SetString("key" + i, new string('w', 200));
        // A store in the middle of a run has its -wal and -shm beside it: copy them as a crash would leave them.
        using (var s = PlayerPrefsStore.Open(live.Path, QuietLog()))
        {
            s.SetInt("Gold", 99);
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                File.Copy(live.PrefsFile + suffix, dir.PrefsFile + suffix);
        }
        byte[] wal = File.ReadAllBytes(dir.PrefsFile + "-wal");
        Assert.NotEmpty(wal);
        // Pages the journal does not hold go bad.
        using (var f = new FileStream(dir.PrefsFile, FileMode.Open, FileAccess.Write))
        {
            // Spares the first two pages and overwrites the rest without changing the file's
            // length.
            var junk = new byte[f.Length - 2 * 4096];
            new Random(3).NextBytes(junk);
            f.Position = 2 * 4096;
            f.Write(junk);
        }
        // Read after the damage and before the store opens, as the moved copy must match these
        // bytes.
        byte[] damaged = File.ReadAllBytes(dir.PrefsFile);

        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(s.IsPersistent);
            Assert.False(s.HasKey("Gold"));
            Assert.False(s.HasKey("key0"));
        }

        Assert.Equal(1, log.Entries.Count(e => e.Level == LogLevel.Error));
        // The file pattern also matches the moved companions; the regular expression picks out the
        // database itself.
        string movedDb = Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.corrupt-*"), p => s_corruptName.IsMatch(Path.GetFileName(p)));
        Assert.Equal(damaged, File.ReadAllBytes(movedDb));
        Assert.Equal(wal, File.ReadAllBytes(movedDb + "-wal"));
        // Only existence is checked, because SQLite may rewrite the shared-memory file whenever it
        // opens a database.
        Assert.True(File.Exists(movedDb + "-shm"));
        // Nothing of the old journal was read into the new file.
        using var again = PlayerPrefsStore.Open(dir.Path, QuietLog());
        Assert.False(again.HasKey("Gold"));
    }

    [Fact]
    public void ASecondDamageDoesNotOverwriteTheFirstCopy()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        File.WriteAllText(dir.PrefsFile, "first damaged file, not a database at all");
        // This open also leaves a fresh prefs.db behind, which the next write replaces with new
        // damage.
        PlayerPrefsStore.Open(dir.Path, log).Dispose();
        File.WriteAllText(dir.PrefsFile, "second damaged file, not a database either");
        PlayerPrefsStore.Open(dir.Path, log).Dispose();

        // The two opens come moments apart, so the moved names must differ even then. Sorting by
        // content avoids relying on name order.
        var kept = Directory.GetFiles(dir.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).OrderBy(t => t).ToList();
        Assert.Equal(new[] { "first damaged file, not a database at all", "second damaged file, not a database either" }, kept);
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void AFolderThatCannotBeCreatedGivesAStoreInMemory()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("not-a-folder"), "a file where the save folder's parent should be");
        // A folder cannot be created beneath a plain file, so this path fails without any change
        // of permissions.
        string folder = Path.Combine(dir.File("not-a-folder"), "save");
        var log = QuietLog();

        using var s = PlayerPrefsStore.Open(folder, log);

        Assert.False(s.IsPersistent);
        Assert.Null(s.FilePath);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(folder, line.Text);
        s.SetInt("Gold", 5);
        Assert.Equal(5, s.GetInt("Gold"));
        // Writes to the memory store add no further lines.
        Assert.Single(log.Entries);
    }

    [Fact]
    public void AFileThatCannotBeOpenedIsLeftAloneAndTheStoreLivesInMemory()
    {
        using var dir = new TempFolder();
        // A folder in the place of the database file cannot be opened as one.
        Directory.CreateDirectory(dir.PrefsFile);
        File.WriteAllText(Path.Combine(dir.PrefsFile, "inside.txt"), "kept");
        var log = QuietLog();

        using var s = PlayerPrefsStore.Open(dir.Path, log);

        Assert.False(s.IsPersistent);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(dir.PrefsFile, line.Text);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dir.PrefsFile, "inside.txt")));
        // Lists folders as well as files, since a moved prefs.db would be a folder here.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
    }
}

/// <summary>
/// Follows one store through a blocked write and its recovery, using a second connection to hold
/// the lock.
/// </summary>
public class PrefsWriteFailureTests
{
    [Fact]
    public void AFailedWriteIsLoggedOnceKeptInMemoryAndSavedWhenWritingWorksAgain()
    {
        using var dir = new TempFolder();
        var log = new DebugLog { ToConsole = false };
        using var store = PlayerPrefsStore.Open(dir.Path, log);
        // Without a delay, the next write after the lock goes may try the disk at once.
        store.RetryDelayMilliseconds = 0;
        store.SetInt("Gold", 1);

        // Another process holds the write lock.
        using (var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={dir.PrefsFile};Pooling=False"))
        {
            other.Open();
            // BEGIN IMMEDIATE takes the write lock straight away, without changing a row.
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }

            store.SetInt("Gold", 2);
            store.SetString("Name", "x");

            // Two writes failed, yet one line is logged, and it names the key of the first.
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("'Gold'", line.Text);
            Assert.Equal(2, store.GetInt("Gold"));
            Assert.Equal("x", store.GetString("Name"));
            using (var end = other.CreateCommand()) { end.CommandText = "ROLLBACK"; end.ExecuteNonQuery(); }
        }

        // The next write that gets through saves what was kept in memory too.
        store.SetInt("Gold", 3);
        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(LogLevel.Info, log.Entries[1].Level);
        // Closed here so that the reopened store reads from disk; the using declaration disposes
        // it again at the end, so Dispose must bear a second call.
        store.Dispose();
        using var again = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal(3, again.GetInt("Gold"));
        // Name was set only while the lock was held, so finding it here proves that the later
        // write of Gold saved it too.
        Assert.Equal("x", again.GetString("Name"));
        Assert.Equal(2, log.Entries.Count);
    }
}
