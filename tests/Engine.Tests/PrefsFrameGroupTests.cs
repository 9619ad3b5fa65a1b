using Microsoft.Data.Sqlite;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>
/// Writes grouped by frame: what a frame changes reaches the file together at the frame's end, so a game
/// stopped in the middle of a frame leaves the save as it was at the end of the frame before.
/// </summary>
public class PrefsFrameGroupTests
{
    /// <summary>The int stored under <paramref name="key"/> as another process sees the file now, or null.</summary>
    private static long? Outside(TempFolder dir, string key)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = dir.PrefsFile, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() is long v ? v : null;
    }

    [Fact]
    public void A_frames_writes_reach_the_file_together_when_the_frame_ends()
    {
        using var dir = new TempFolder();
        using var store = PlayerPrefsStore.Open(dir.Path, new DebugLog { ToConsole = false });
        store.GroupWritesByFrame = true;
        store.SetInt("Look", 1);
        store.SetInt("Money", 30);
        store.EndFrame();
        Assert.False(store.HasPendingFrame);

        // A purchase: the price paid off and the look bought, in one frame.
        store.SetInt("Money", 0);
        store.SetInt("Look", 2);
        Assert.True(store.HasPendingFrame);
        Assert.Equal(2, store.GetInt("Look"));          // the game reads its own writes at once
        Assert.Equal(30, Outside(dir, "Money"));         // the file still holds the frame before, whole
        Assert.Equal(1, Outside(dir, "Look"));
        store.EndFrame();
        Assert.Equal(0, Outside(dir, "Money"));
        Assert.Equal(2, Outside(dir, "Look"));

        // A frame without writes commits nothing; closing the store commits what waits.
        store.EndFrame();
        store.SetInt("Gold", 7);
        store.Dispose();
        Assert.Equal(7, Outside(dir, "Gold"));
    }

    [Fact]
    public void A_game_stopped_in_the_middle_of_a_frame_reopens_at_the_end_of_the_frame_before()
    {
        using var dir = new TempFolder();
        var store = PlayerPrefsStore.Open(dir.Path, new DebugLog { ToConsole = false });
        store.GroupWritesByFrame = true;
        store.SetInt("Look", 1);
        store.EndFrame();
        store.SetInt("Look", 2);
        store.SetInt("Next", 1);
        // The process dies here: its transaction never commits (a second connection sees the file as the
        // process leaves it; the dying connection is simply dropped).
        using (var again = PlayerPrefsStore.Open(dir.Path, new DebugLog { ToConsole = false }))
        {
            Assert.Equal(1, again.GetInt("Look"));
            Assert.False(again.HasKey("Next"));
        }
        GC.KeepAlive(store);
    }

    [Fact]
    public void Without_grouping_every_write_reaches_the_file_at_once()
    {
        using var dir = new TempFolder();
        using var store = PlayerPrefsStore.Open(dir.Path, new DebugLog { ToConsole = false });
        store.SetInt("Gold", 5);
        Assert.False(store.HasPendingFrame);
        Assert.Equal(5, Outside(dir, "Gold"));
    }

    [Fact]
    public void A_frame_that_cannot_be_written_is_kept_in_memory_and_saved_when_writing_works_again()
    {
        using var dir = new TempFolder();
        var log = new DebugLog { ToConsole = false };
        using var store = PlayerPrefsStore.Open(dir.Path, log);
        store.GroupWritesByFrame = true;
        store.RetryDelayMilliseconds = 0;
        store.SetInt("Gold", 1);
        store.EndFrame();
        using (var other = new SqliteConnection($"Data Source={dir.PrefsFile};Pooling=False"))
        {
            other.Open();
            using (var begin = other.CreateCommand()) { begin.CommandText = "BEGIN IMMEDIATE"; begin.ExecuteNonQuery(); }
            store.SetInt("Gold", 2);
            store.SetString("Name", "x");
            store.EndFrame();
            Assert.Equal(LogLevel.Error, Assert.Single(log.Entries).Level);
            Assert.Equal(2, store.GetInt("Gold"));
            using (var end = other.CreateCommand()) { end.CommandText = "ROLLBACK"; end.ExecuteNonQuery(); }
        }
        store.SetInt("Gold", 3);
        store.EndFrame();
        Assert.Equal(3, Outside(dir, "Gold"));
        using var again = PlayerPrefsStore.Open(dir.Path, log);
        Assert.Equal("x", again.GetString("Name"));
    }
}
