/*
 * Exercises PlayerPrefsStore against real SQLite files and provides TempFolder, the scratch
 * directory that the file-backed tests work in. The usual path is to write through one store,
 * dispose it, open a second on the same folder and compare, so that the values must come from disk
 * and not from the first store's memory. Many tests also require an empty log, which shows that
 * opening and writing reported nothing. Each test makes its own stores, so the order of the tests
 * does not matter.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>A fresh folder under the system temp folder, deleted afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance a folder of its own, so tests running side by side do not
        // meet in one database.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "timberyard-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>
    /// This property hides System.IO.Path inside the class, which is why the framework type is
    /// written out in full here.
    /// </summary>
    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Built from the store's own default name, so it points at the file that Open uses when it is
    /// given no name.
    /// </summary>
    public string PrefsFile => File(PlayerPrefsStore.DefaultFileName);

    public void Dispose()
    {
        // Deleting is best effort: an IOException, for instance from a file still held open,
        // leaves the folder behind instead of failing the test. Other exception types still come
        // through.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs SQL on a database file with a connection of its own (not pooled, so the file is let go).</summary>
    public static void Sql(string file, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}

public class PrefsStoreTests
{
    private static DebugLog QuietLog() => new() { ToConsole = false };

    /// <summary>
    /// Counts errors only, so a test using it puts up with info and warning lines.
    /// </summary>
    private static int ErrorCount(DebugLog log) => log.Entries.Count(e => e.Level == LogLevel.Error);

    [Fact]
    public void AnHourOfFrameCommitsKeepsTheJournalSmall()
    {
        using var dir = new TempFolder();
        var log = new DebugLog { ToConsole = false };
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            s.GroupWritesByFrame = true;
            // Each frame commits two writes. The 50 rotating Text keys plus Gold keep the table at
            // 51 rows, so a growing journal would come from the commits and not from the amount of
            // data.
            for (int frame = 0; frame < 20_000; frame++)
            {
                s.SetInt("Gold", frame);
                s.SetString("Text" + (frame % 50), new string('x', 200) + frame);
                s.EndFrame();
            }
            // Measured while the store is open, since SQLite removes the -wal file when the last
            // connection closes.
            long wal = new FileInfo(dir.PrefsFile + "-wal").Length;
            // The bound is the store's limit plus room for two checkpoint intervals of 4096-byte
            // pages, because the journal goes on growing between checkpoints.
            Assert.True(wal <= PlayerPrefsStore.WalLimitBytes + PlayerPrefsStore.WalCheckpointPages * 4096 * 2, $"the journal holds {wal} bytes");
        }
        using var again = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal(19_999, again.GetInt("Gold"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void ValuesOfEachTypeSurviveAReopen()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(s.IsPersistent);
            Assert.Equal(dir.PrefsFile, s.FilePath);
            s.SetInt("Gold", 50);
            // Overwrites the 50 above, so the reopened store must show the latest write and not
            // the first.
            s.SetInt("Gold", 1234);
            s.SetInt("Min", int.MinValue);
            s.SetInt("Max", int.MaxValue);
            s.SetFloat("Volume", 0.3f);
            s.SetString("FirstGameDate", "1766451359");
            s.SetString("Empty", "");
            s.SetString("Long", new string('x', 100_000));
            s.SetInt("Gone", 7);
            s.DeleteKey("Gone");
            // The int that follows must replace the text together with its type: after the reopen
            // GetInt gives 9, while GetString gives its default, "none".
            s.SetString("Retyped", "text first");
            s.SetInt("Retyped", 9);
        }

        using var r = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal(1234, r.GetInt("Gold"));
        Assert.Equal(int.MinValue, r.GetInt("Min"));
        Assert.Equal(int.MaxValue, r.GetInt("Max"));
        Assert.Equal(0.3f, r.GetFloat("Volume"));
        Assert.Equal("1766451359", r.GetString("FirstGameDate"));
        Assert.True(r.HasKey("Empty"));
        // A stored empty string is a value, not a missing key; "default" would come back if the
        // two were mixed up.
        Assert.Equal("", r.GetString("Empty", "default"));
        Assert.Equal(100_000, r.GetString("Long").Length);
        Assert.False(r.HasKey("Gone"));
        Assert.Equal(9, r.GetInt("Retyped"));
        Assert.Equal("none", r.GetString("Retyped", "none"));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("NPCLV\"01\"")]
    [InlineData("$key")]
    [InlineData("木材 Gold")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("nul\0inside")]
    [InlineData("gold")] // differs from "Gold" only in case: keys are compared exactly
    public void AnyStringIsAKey(string key)
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            // Gold is the bystander. If a key were run as SQL, the DROP TABLE case would take it
            // away, and if keys were compared without case, "gold" would overwrite it.
            s.SetInt("Gold", 1);
            s.SetString(key, "value of " + key);
        }
        using var r = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal("value of " + key, r.GetString(key));
        Assert.Equal(1, r.GetInt("Gold"));
        Assert.True(r.HasKey(key));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-123.456f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(3f)]
    [InlineData(-0f)]
    public void FloatsComeBackBitForBit(float value)
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log)) s.SetFloat("f", value);
        using var r = PlayerPrefsStore.Open(dir.Path, log);
        Assert.True(r.HasKey("f"));
        // The bits are compared because float equality treats -0f and 0f as the same. The default
        // of 42f is none of the test values, so a lost value cannot pass for a stored one.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(r.GetFloat("f", 42f)));
        Assert.Empty(log.Entries);
    }

    /// <summary>Each key holds one typed value; reading it as another type gives the caller's default.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TypesAreKeptApart(bool reopen)
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        // Declared without using because s is assigned again when reopen is true; the using block
        // below disposes whichever store is current.
        var s = PlayerPrefsStore.Open(dir.Path, log);
        s.SetString("s", "12");
        s.SetInt("i", 12);
        s.SetFloat("f", 12f);
        // With false the answers come from the store that took the writes, with true from what was
        // read back from the file. Both must agree.
        if (reopen)
        {
            s.Dispose();
            s = PlayerPrefsStore.Open(dir.Path, log);
        }
        using (s)
        {
            // The text "12" is not parsed into a number, and further down the int 12 is not
            // widened to a float, although both conversions would be possible.
            Assert.Equal(-1, s.GetInt("s", -1));
            Assert.Equal(-1f, s.GetFloat("s", -1f));
            Assert.Equal("12", s.GetString("s", "d"));

            Assert.Equal(12, s.GetInt("i", -1));
            Assert.Equal(-1f, s.GetFloat("i", -1f));
            Assert.Equal("d", s.GetString("i", "d"));

            Assert.Equal(-1, s.GetInt("f", -1));
            Assert.Equal(12f, s.GetFloat("f", -1f));
            Assert.Equal("d", s.GetString("f", "d"));

            Assert.True(s.HasKey("s") && s.HasKey("i") && s.HasKey("f"));
            Assert.False(s.HasKey("missing"));
            Assert.Equal(50, s.GetInt("missing", 50));
        }
    }

    [Fact]
    public void TheInMemoryStoreKeepsTypesApartToo()
    {
        // Without a file the type rule has to hold in memory alone, so no reopen is needed here.
        using var s = PlayerPrefsStore.InMemory();
        Assert.False(s.IsPersistent);
        Assert.Null(s.FilePath);
        s.SetString("k", "12");
        Assert.Equal(5, s.GetInt("k", 5));
        // Setting an int on a key that holds text replaces the text: the int can now be read, and
        // GetString falls back to "d".
        s.SetInt("k", 3);
        Assert.Equal(3, s.GetInt("k", 5));
        Assert.Equal("d", s.GetString("k", "d"));
        s.DeleteAll();
        Assert.False(s.HasKey("k"));
    }

    [Fact]
    public void DeleteAllIsWrittenThrough()
    {
        using var dir = new TempFolder();
        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            s.SetInt("a", 1);
            s.SetString("b", "x");
            s.DeleteAll();
            // Written after the delete, so it must survive; losing it would mean the delete
            // reached the file out of order.
            s.SetInt("after", 2);
        }
        using var r = PlayerPrefsStore.Open(dir.Path, log);
        Assert.False(r.HasKey("a"));
        Assert.False(r.HasKey("b"));
        Assert.Equal(2, r.GetInt("after"));
    }

    [Fact]
    public void AZeroByteFileIsAnEmptyStoreNotADamagedOne()
    {
        using var dir = new TempFolder();
        // SQLite itself accepts a zero-length file as a valid empty database.
        File.WriteAllBytes(dir.PrefsFile, Array.Empty<byte>());
        var log = QuietLog();
        using (var s = PlayerPrefsStore.Open(dir.Path, log))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("Gold", 3);
        }
        using var r = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal(3, r.GetInt("Gold"));
        Assert.Equal(0, ErrorCount(log));
        // The empty file must be used in place, not set aside under a .corrupt- name.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }
}
