/*
 * Drives the save commands against a real save in a temporary folder and reads the gold value back
 * to tell which save is in place. SaveGold and Backups prepare the folder, Run captures a
 * command's exit code and both its texts, and Gold reads the result from the file. The tests cover
 * the pruning and order of backups, restoring, refused files, export and import, and the command
 * line's own checks. Stores opened by the helpers are closed before a command runs, so each
 * command opens the file for itself.
 */
using Microsoft.Data.Sqlite;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The save's backups and its copies out and in, through the command line's save commands.</summary>
public sealed class SaveCopiesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-copies-" + Guid.NewGuid().ToString("N"));
    private readonly DebugLog _log = new() { ToConsole = false };

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after they are disposed, and
        // on Windows an open file would stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A fixed start makes the age of each backup exact, so nothing here depends on the clock of
    /// the machine.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 12, 1, 8, 0, 0, DateTimeKind.Utc);

    private void SaveGold(int gold)
    {
        using var prefs = PlayerPrefsStore.Open(_dir, _log);
        prefs.SetInt("Gold", gold);
    }

    private int? Gold() => PlayerPrefsStore.ReadSavedInt(Path.Combine(_dir, PlayerPrefsStore.DefaultFileName), "Gold");

    /// <summary>Backs the save up at T0 + the given hours, with the gold the save holds then.</summary>
    private void Backups(params (int Hours, int Gold)[] copies)
    {
        // The gold is written before the copy is made, so each backup can be recognised by its
        // amount. The live save is left with the gold of the last entry.
        foreach (var (hours, gold) in copies)
        {
            using var prefs = PlayerPrefsStore.Open(_dir, _log);
            prefs.SetInt("Gold", gold);
            Assert.NotNull(new SaveBackups(_dir).Make(prefs, T0.AddHours(hours), "for the test", _log));
        }
    }

    private (int Code, string Out, string Err) Run(Func<TextWriter, TextWriter, int> command)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = command(o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void The_newest_three_backups_are_kept_and_listed_with_their_gold()
    {
        // Five backups a day apart, of which the oldest two (100 and 200 gold) have to go.
        Backups((0, 100), (24, 200), (48, 300), (72, 400), (96, 500));
        var list = new SaveBackups(_dir).List();
        Assert.Equal(new[] { T0.AddHours(96), T0.AddHours(72), T0.AddHours(48) }, list.Select(b => b.MadeUtc));
        // Counts the files on disk, so a pruned backup must really be deleted and not just left
        // out of the list.
        Assert.Equal(SaveBackups.Kept, Directory.GetFiles(Path.Combine(_dir, SaveBackups.FolderName)).Length);
        var (code, output, _) = Run((o, e) => SaveCommands.ListBackups(_dir, o, e));
        Assert.Equal(0, code);
        // The rows of the table are the lines indented by two spaces; other lines of the output
        // are ignored.
        var rows = output.Split('\n').Where(l => l.StartsWith("  ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains("  1  ", rows[0]);
        Assert.Contains("500 gold", rows[0]);
        // The third row is the backup made at 48 hours, the oldest one kept.
        Assert.Contains("300 gold", rows[2]);
        // Once a day of play: not again within the day of the newest, again after it (and after a clock set back).
        var backups = new SaveBackups(_dir);
        Assert.False(backups.DailyDue(T0.AddHours(96 + 23)));
        Assert.True(backups.DailyDue(T0.AddHours(96 + 24)));
        // 90 hours is six hours before the newest backup. Such a negative age counts as due;
        // otherwise a clock set back could hold off backups until it caught up.
        Assert.True(backups.DailyDue(T0.AddHours(90)));
    }

    [Fact]
    public void Backups_made_within_one_second_keep_their_order()
    {
        // All four get the same time, so the time alone can neither order them nor tell their
        // files apart. The last one made has to come first and the first one made is pruned, which
        // leaves 4, 3, 2.
        Backups((0, 1), (0, 2), (0, 3), (0, 4));
        var list = new SaveBackups(_dir).List();
        Assert.Equal(new int?[] { 4, 3, 2 }, list.Select(b => PlayerPrefsStore.ReadSavedInt(b.File, "Gold")));
    }

    [Fact]
    public void A_restored_backup_replaces_the_save_which_is_moved_aside()
    {
        Backups((0, 100), (24, 200));
        SaveGold(999);
        // Backups are numbered from 1 with the newest first, so 2 is the older one with 100 gold.
        // The live 999 matches neither backup, which shows below where each file ended up.
        var (code, output, err) = Run((o, e) => SaveCommands.RestoreBackup(_dir, 2, o, e));
        Assert.True(code == 0, err);
        Assert.Equal(100, Gold());
        var aside = Assert.Single(Directory.GetFiles(_dir, PlayerPrefsStore.DefaultFileName + ".replaced-*"));
        Assert.Equal(999, PlayerPrefsStore.ReadSavedInt(aside, "Gold"));
        Assert.Contains(aside, output);
        // The restored save opens as the game's own.
        using var prefs = PlayerPrefsStore.Open(_dir, _log);
        Assert.True(prefs.IsPersistent);
        Assert.Equal(100, prefs.GetInt("Gold"));
    }

    /// <summary>The ways a restore or an import is refused; the save keeps its 999 gold and nothing is moved.</summary>
    public enum Refusal { NoSuchBackup, TextFile, OtherDatabase, EmptyFile, Folder, GameRunning }

    [Theory]
    [InlineData(Refusal.NoSuchBackup, "there are 1 backups")]
    [InlineData(Refusal.TextFile, "is not a save of this game")]
    [InlineData(Refusal.OtherDatabase, "which this game does not write")]
    [InlineData(Refusal.EmptyFile, "it is empty")]
    [InlineData(Refusal.Folder, "is a folder, not a save file")]
    [InlineData(Refusal.GameRunning, "another TimberYard is running")]
    public void A_file_that_is_not_a_save_or_a_save_in_use_is_refused(Refusal how, string message)
    {
        Backups((0, 100));
        SaveGold(999);
        string file = Path.Combine(_dir, "incoming.db");
        // NoSuchBackup has no case because it needs no file: it asks for backup 2 when only one
        // was made.
        switch (how)
        {
            case Refusal.TextFile: File.WriteAllText(file, "Gold=1000000\n"); break;
            case Refusal.EmptyFile: File.WriteAllBytes(file, Array.Empty<byte>()); break;
            case Refusal.Folder: Directory.CreateDirectory(file); break;
            case Refusal.OtherDatabase:
                // Without pooling the file is released as soon as the block ends, so the import
                // meets a closed database.
                using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
                {
                    db.Open();
                    using var c = db.CreateCommand();
                    c.CommandText = "CREATE TABLE notes (text TEXT)";
                    c.ExecuteNonQuery();
                }
                break;
            case Refusal.GameRunning:
                // An exported save of this game, while a game holds the folder.
                Assert.Equal(0, Run((o, e) => SaveCommands.ExportSave(_dir, file, o, e)).Code);
                break;
        }
        // The lock is taken after the export above and stands in for a running game. In the other
        // rows this is null, which a using declaration accepts.
        using var running = how == Refusal.GameRunning ? new SaveFolder(_dir).TryLock(out _) : null;
        var (code, _, err) = how == Refusal.NoSuchBackup
            ? Run((o, e) => SaveCommands.RestoreBackup(_dir, 2, o, e))
            : Run((o, e) => SaveCommands.ImportSave(_dir, file, o, e));
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        Assert.Equal(999, Gold());
        // A refusal must come before the save is moved aside, not be undone after it.
        Assert.Empty(Directory.GetFiles(_dir, "*.replaced-*"));
        if (how == Refusal.GameRunning)
        {
            // The same is refused for a backup, and goes through once the game has closed.
            Assert.Equal(1, Run((o, e) => SaveCommands.RestoreBackup(_dir, 1, o, e)).Code);
            // Released early so that the import below can succeed; the using declaration disposes
            // it once more at the end of the method.
            running!.Dispose();
            Assert.Equal(0, Run((o, e) => SaveCommands.ImportSave(_dir, file, o, e)).Code);
            // The exported file was made when the save held 999, so a successful import brings
            // back the same amount.
            Assert.Equal(999, Gold());
        }
    }

    [Fact]
    public void An_exported_save_comes_back_in_by_import_and_an_export_never_overwrites()
    {
        SaveGold(1234);
        // The folder 'out' is not created by the test, so the export has to create it.
        string file = Path.Combine(_dir, "out", "yard.db");
        Assert.Equal(0, Run((o, e) => SaveCommands.ExportSave(_dir, file, o, e)).Code);
        // Null means that no objection to the file was found.
        Assert.Null(PlayerPrefsStore.CheckSaveFile(file));
        var again = Run((o, e) => SaveCommands.ExportSave(_dir, file, o, e));
        Assert.Equal(1, again.Code);
        Assert.Contains("already exists", again.Err);
        // A different amount in the live save makes sure that the 1234 read at the end comes from
        // the imported file.
        SaveGold(5);
        Assert.Equal(0, Run((o, e) => SaveCommands.ImportSave(_dir, file, o, e)).Code);
        Assert.Equal(1234, Gold());
    }

    // Columns: the command line, the start of the message (exit code 2).
    [Theory]
    [InlineData("--list-backups --bot", "--list-backups works on the save and quits; it cannot be combined with --bot (only with --save-dir).")]
    [InlineData("--export-save a.db --import-save b.db", "--export-save works on the save and quits; it cannot be combined with --import-save (only with --save-dir).")]
    [InlineData("--restore-backup 1 --reset-save", "--restore-backup works on the save and quits; it cannot be combined with --reset-save (only with --save-dir).")]
    [InlineData("--restore-backup 4", "--restore-backup needs a whole number from 1 to 3, not '4'.")]
    [InlineData("--import-save", "--import-save needs a file path.")]
    [InlineData("--list-backups --list-backups", "--list-backups is given twice; give it once.")]
    public void Save_commands_that_conflict_are_refused(string line, string message)
    {
        // The line is split at single spaces, so a row cannot hold a path with a space in it. A
        // refused line gives null and puts its message in error.
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Equal(message, error);
    }
}
