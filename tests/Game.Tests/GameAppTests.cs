/*
 * Starts the whole game on a temporary folder and checks what happens to the save, the log, the
 * lock and the user's own files. The game is entered in three ways: GameApp.Start inside the test,
 * Program.Main through RunMain for exit codes and error text, and a separate dotnet process
 * through RunChild. A running game holds the folder's lock, so a test has to dispose one GameApp
 * before it can start the next on the same folder. Values that must survive are set through
 * CurrencyMgr in one run and read back in the next, after 12 frames have brought the game to its
 * main state.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Starting the whole game headless on a real save folder.</summary>
[Collection("Game")]
public sealed class GameAppTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets a folder of
    /// its own; the GUID keeps parallel runs apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-app-" + Guid.NewGuid().ToString("N"));

    public GameAppTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The singletons are static and would carry this game's state into the next test, so they are
    /// reset before the folder goes. An IOException during deletion is ignored, so that a file
    /// still in use does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApp Start(bool reset = false) => GameApp.Start(new GameStartOptions { SaveDir = _dir, ResetSave = reset, LogToConsole = false, Seed = 1 });

    [Fact]
    public void The_game_boots_to_the_main_state_and_keeps_its_log_and_save_in_the_folder()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
            Assert.Equal(0, app.World.FailureCount);
            Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
            // No frame is stepped after this, so the value has to reach the save by the time the
            // game is disposed.
            CurrencyMgr.Instance.Gold = 77;
        }
        Assert.True(File.Exists(Path.Combine(_dir, "timberyard.log")));
        // The log is read after the using block, once the game has closed.
        Assert.Contains("Game state: Loading -> Main", File.ReadAllText(Path.Combine(_dir, "timberyard.log")));
        using (var again = Start())
        {
            again.World.StepFrames(12);
            Assert.Equal(77, CurrencyMgr.Instance.Gold);
        }
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_and_the_game_starts_fresh()
    {
        // Plain text stands where the database belongs, so the store cannot open it.
        File.WriteAllText(Path.Combine(_dir, "prefs.db"), "this is not a database, it is a note");
        using var app = Start();
        app.World.StepFrames(12);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        // 50 is the gold a fresh game starts with, which shows that nothing was carried over.
        Assert.Equal(50, CurrencyMgr.Instance.Gold);
        var aside = Directory.GetFiles(_dir, "prefs.db.corrupt-*");
        Assert.Single(aside);
        // The damaged file must be renamed with its content intact, not emptied or rewritten.
        Assert.Equal("this is not a database, it is a note", File.ReadAllText(aside[0]));
        Assert.Single(app.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("corrupt"));
    }

    [Fact]
    public void Reset_save_moves_the_save_aside()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            CurrencyMgr.Instance.Gold = 999;
        }
        using (var fresh = Start(reset: true))
        {
            fresh.World.StepFrames(12);
            // Back to the starting 50 instead of the 999 saved above: the old save was not read.
            Assert.Equal(50, CurrencyMgr.Instance.Gold);
        }
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.reset-*"));
    }

    /// <summary>A folder holding a save, the bot's history and the user's own files (one in a folder of its own).</summary>
    private Dictionary<string, string> FolderWithUserFiles()
    {
        // The game is played and closed first, which leaves a real save with 999 gold in the
        // folder and releases the lock.
        using (var app = Start())
        {
            app.World.StepFrames(12);
            CurrencyMgr.Instance.Gold = 999;
        }
        File.WriteAllText(Path.Combine(_dir, "bot-history.tsv"), "# history\nsession\t0.00\tfresh\t0\t0\t0.00\n");
        Directory.CreateDirectory(Path.Combine(_dir, "photos"));
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "the user's notes");
        File.WriteAllText(Path.Combine(_dir, "photos", "cat.txt"), "the user's cat");
        // Leaves out the save and the history by prefix. That also covers their names after a
        // reset, such as prefs.db.reset-*, so the same filter gives an equal result before and
        // after.
        return Snapshot(p => !p.StartsWith("prefs.db", StringComparison.Ordinal) && !p.StartsWith("bot-history", StringComparison.Ordinal));
    }

    /// <summary>Every file under the folder (relative path → content; the game's lock, log and analytics only by name) that <paramref name="keep"/> picks.</summary>
    private Dictionary<string, string> Snapshot(Func<string, bool> keep)
        => Directory.GetFiles(_dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_dir, f)).Where(keep)
            .ToDictionary(f => f, f => f.StartsWith("timberyard.", StringComparison.Ordinal) || f.StartsWith("analytics", StringComparison.Ordinal) ? "" : File.ReadAllText(Path.Combine(_dir, f)));

    [Fact]
    public void A_kill_test_reset_moves_the_save_and_the_history_aside_and_leaves_the_users_files_untouched()
    {
        var users = FolderWithUserFiles();
        var err0 = new StringWriter();
        var old0 = Console.Error;
        Console.SetError(err0);
        // Prepare reports through a nullable exit code: 2 when a save is present and no reset was
        // asked for, 1 when the folder is locked, and null when the kill test may go ahead.
        try { Assert.Equal(2, TimberYard.KillTest.Prepare(_dir, reset: false)); }
        finally { Console.SetError(old0); }
        Assert.Equal($"The kill test starts from no save; {_dir} holds one (add --reset-save to move it aside).", err0.ToString().Trim());
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.db")));

        // Another game holds the folder: the reset waits for nothing and touches nothing.
        using (var other = new SaveFolder(_dir).TryLock(out _))
        {
            Assert.NotNull(other);
            var before = Snapshot(_ => true);
            var err = new StringWriter();
            var old = Console.Error;
            Console.SetError(err);
            try
            {
                Assert.Equal(1, TimberYard.KillTest.Prepare(_dir, reset: true));
                // Without the lock this same call returned 2 above; getting 1 shows that the lock
                // is checked before the presence of a save.
                Assert.Equal(1, TimberYard.KillTest.Prepare(_dir, reset: false));
            }
            finally { Console.SetError(old); }
            Assert.Contains("another TimberYard is running", err.ToString());
            // Compares every file name, and the content of all but the game's own lock, log and
            // analytics files, so a rename or a rewrite would show.
            Assert.Equal(before, Snapshot(_ => true));
        }

        // The other lock was released at the end of its using block, so the reset can now go
        // through.
        Assert.Null(TimberYard.KillTest.Prepare(_dir, reset: true));
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.db")));
        Assert.False(File.Exists(Path.Combine(_dir, "bot-history.tsv")));
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.reset-*"));
        Assert.Single(Directory.GetFiles(_dir, "bot-history.tsv.reset-*"));
        Assert.Equal(users, Snapshot(p => !p.StartsWith("prefs.db", StringComparison.Ordinal) && !p.StartsWith("bot-history", StringComparison.Ordinal)));
        // The save moved aside is the player's, whole.
        using var moved = PlayerPrefsStore.Open(_dir, new DebugLog { ToConsole = false }, Path.GetFileName(Directory.GetFiles(_dir, "prefs.db.reset-*")[0]));
        // Opens the renamed file as a store by its new name; reading 999 proves that the move kept
        // the data.
        Assert.Equal(999, moved.GetInt("Gold"));
    }

    [Fact]
    public void A_game_reset_moves_the_bot_history_aside_with_the_save_and_leaves_the_users_files_untouched()
    {
        var users = FolderWithUserFiles();
        // Goes through the program's own arguments, so the history is moved by a normal start with
        // --reset-save and not by the kill test.
        var (code, _) = RunMain("--headless", "--frames", "12", "--save-dir", _dir, "--reset-save");
        Assert.Equal(0, code);
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.reset-*"));
        Assert.Single(Directory.GetFiles(_dir, "bot-history.tsv.reset-*"));
        Assert.False(File.Exists(Path.Combine(_dir, "bot-history.tsv")));
        Assert.Equal(users, Snapshot(p => !p.StartsWith("prefs.db", StringComparison.Ordinal) && !p.StartsWith("bot-history", StringComparison.Ordinal)));
    }

    // Columns: what stands where the lock file belongs.
    [Theory]
    [InlineData("folder", "a folder")]
    [InlineData("pipe", "a named pipe")]
    public void A_lock_file_that_is_not_a_file_refuses_the_start_with_exit_code_1(string kind, string what)
    {
        string lockFile = Path.Combine(_dir, "timberyard.lock");
        if (kind == "folder") Directory.CreateDirectory(lockFile);
        else
        {
            // The pipe is made with mkfifo, so on other systems this case ends here without
            // checking anything.
            if (!OperatingSystem.IsLinux()) return;
            using var mk = System.Diagnostics.Process.Start("mkfifo", lockFile)!;
            // The pipe must exist before the game looks at the path, so the test waits for mkfifo
            // to finish.
            mk.WaitForExit();
        }
        var (code, err) = RunMain("--headless", "--frames", "1", "--save-dir", _dir);
        Assert.Equal(1, code);
        Assert.Equal($"Cannot start: the lock file '{lockFile}' is {what}, not a file, so the save folder cannot be kept from a second game. Remove it and start again.", err.Trim());
        // The start is refused before a save is created.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.db")));
    }

    /// <summary>Runs the program with these arguments; its exit code and what it wrote to standard error.</summary>
    private static (int code, string err) RunMain(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        // Tuple parts are evaluated from left to right, so Main has finished before the text is
        // taken. Console.Error belongs to the whole process and is put back even when Main throws.
        try { return (TimberYard.Program.Main(args), err.ToString()); }
        finally { Console.SetError(old); }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_exits_1_and_neither_writes_nor_resets_the_save()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            CurrencyMgr.Instance.Gold = 77;
            // The file list and the log are noted while the first game is still running, as the
            // state the refused starts must leave behind.
            var files = Directory.GetFiles(_dir).Order().ToList();
            string logBefore = File.ReadAllText(Path.Combine(_dir, "timberyard.log"));

            // A second start in this process, and a second game in a process of its own.
            var (code, err) = RunMain("--headless", "--frames", "1", "--save-dir", _dir, "--reset-save");
            // The lock keeps out a second start even within the same process.
            Assert.Equal(1, code);
            Assert.Equal($"Cannot start: another TimberYard is running on the save folder '{_dir}'. Close it first, or give another folder with --save-dir.", err.Trim());
            // A separate process must be refused as well, which a guard kept only in this
            // process's memory could not do.
            var (childCode, childErr) = RunChild("--headless", "--frames", "1", "--save-dir", _dir, "--reset-save");
            Assert.Equal(1, childCode);
            Assert.Contains("another TimberYard is running", childErr);

            // Both refused starts asked for a reset, so an unchanged list shows that the lock is
            // taken before anything is moved aside.
            Assert.Equal(files, Directory.GetFiles(_dir).Order().ToList());
            Assert.Equal(logBefore, File.ReadAllText(Path.Combine(_dir, "timberyard.log")));
            // The first game must still be able to save after the refusals; the 78 is read back
            // below once it has closed.
            CurrencyMgr.Instance.Gold = 78;
            Assert.Equal(0, app.World.FailureCount);
        }
        // Once the first game has closed, the folder is free again.
        using (var again = Start())
        {
            again.World.StepFrames(12);
            Assert.Equal(78, CurrencyMgr.Instance.Gold);
        }
    }

    [Fact]
    public void A_given_save_folder_that_cannot_be_made_stops_the_start_with_exit_code_1()
    {
        // A plain file as the parent makes creating the folder fail whatever rights the user
        // running the test has.
        File.WriteAllText(Path.Combine(_dir, "a-file"), "where the save folder's parent should be");
        string folder = Path.Combine(_dir, "a-file", "save");
        var (code, err) = RunMain("--headless", "--frames", "1", "--save-dir", folder);
        Assert.Equal(1, code);
        // Only the beginning is compared, because the reason in the brackets comes from the
        // failure itself.
        Assert.StartsWith($"Cannot start: the save folder '{folder}' cannot be used (", err);
    }

    private static (int code, string err) RunChild(params string[] args)
    {
        // Finds the dotnet host in three steps: the DOTNET_HOST_PATH variable if it names an
        // existing file, then this process's own executable if it is dotnet, and otherwise plain
        // "dotnet", looked up on the search path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host) || !File.Exists(host))
            host = Environment.ProcessPath is string self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        var psi = new System.Diagnostics.ProcessStartInfo(host)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // Runs the game's assembly from the tests' own output folder, so the child is the same
        // build as the one tested in this process.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TimberYard.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read here. Reading
        // them one after the other could hang both sides once the unread pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        // The guard only keeps a broken start from hanging the run; nothing here is timed.
        if (!p.WaitForExit(120_000)) { p.Kill(); throw new TimeoutException("the second game did not end"); }
        stdout.Wait();
        return (p.ExitCode, err);
    }

    [Fact]
    public void A_default_save_folder_that_cannot_be_written_runs_in_memory_and_shows_the_player_a_notice()
    {
        File.WriteAllText(Path.Combine(_dir, "a-file"), "where the data folder should be");
        string? old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The variable has to be set before the start, which is given no SaveDir and so falls back
        // to the default folder. That folder would lie beneath a plain file and cannot be made.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(_dir, "a-file", "data"));
        try
        {
            using var app = GameApp.Start(new GameStartOptions { LogToConsole = false, Seed = 1 });
            app.World.StepFrames(12);
            Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
            // The game still reaches its main state, but on preferences that are held in memory.
            Assert.False(app.Prefs.IsPersistent);
            var notice = UIRootTwoD.Instance!.Canvas(WindowType.Tips)!.Find(SaveNotice.ObjectName);
            Assert.NotNull(notice);
            Assert.True(notice!.ActiveInHierarchy);
            Assert.Equal(SaveNotice.Title, notice.Find("Title")!.GetComponent<UiText>()!.Text);
            Assert.Contains(app.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("keeps its preferences in memory only"));
        }
        finally
        {
            // The variable belongs to the whole process, so it is restored for later tests; if it
            // was not set before, the null removes it again.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_shows_the_player_the_notice_and_plays_on_what_it_holds()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            CurrencyMgr.Instance.Gold = 77;
        }
        File.Delete(Path.Combine(_dir, "prefs.db-shm"));
        // SQLite keeps the shared memory of its write-ahead log in a file of this name. A folder
        // in its place stops the save from being opened for writing, while prefs.db itself stays
        // whole.
        Directory.CreateDirectory(Path.Combine(_dir, "prefs.db-shm"));
        using (var app = Start())
        {
            app.World.StepFrames(12);
            // The earlier gold is still read, so the player goes on from the save and not from a
            // fresh game.
            Assert.Equal(77, CurrencyMgr.Instance.Gold);
            var notice = UIRootTwoD.Instance!.Canvas(WindowType.Tips)!.Find(SaveNotice.ObjectName);
            Assert.True(notice?.ActiveInHierarchy);
            // The problem is reported once, as the only error in the log so far.
            var error = Assert.Single(app.Log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("cannot be written", error.Text);
            CurrencyMgr.Instance.Gold = 5;
            // The gold changed above gets three frames, and then the shutdown, in which a failed
            // write could be logged.
            app.World.StepFrames(3);
        }
        // "cannot be written" is the single message at the start, while "could not be written"
        // would come from a failed attempt later; none may appear, even from closing the game.
        Assert.DoesNotContain("could not be written", File.ReadAllText(Path.Combine(_dir, "timberyard.log")));
    }

    [Fact]
    public void A_usable_save_folder_shows_no_notice()
    {
        using var app = Start();
        app.World.StepFrames(12);
        // Find returns null here because the notice object does not exist at all, rather than
        // being present and hidden.
        Assert.Null(UIRootTwoD.Instance!.Canvas(WindowType.Tips)!.Find(SaveNotice.ObjectName));
    }
}
