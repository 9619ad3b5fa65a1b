namespace TimberYard.Engine;

/// <summary>
/// Where the game keeps what it remembers between runs: the preferences database and the debug log file.
/// <para>
/// The folder is the one given with <c>--save-dir DIR</c> (or <c>--save-dir=DIR</c>); else
/// $XDG_DATA_HOME/timberyard when XDG_DATA_HOME is an absolute path; else ~/.local/share/timberyard.
/// <c>--reset-save</c> asks for a fresh start: <see cref="ResetSave"/> moves the current save aside (nothing is
/// deleted) before the store is opened.
/// </para>
/// </summary>
public sealed class SaveFolder
{
    public const string AppFolderName = "timberyard";
    public const string LogFileName = "timberyard.log";
    public const string SaveDirOption = "--save-dir";
    public const string ResetSaveOption = "--reset-save";

    public SaveFolder(string path, bool resetRequested = false)
    {
        Path = System.IO.Path.GetFullPath(path);
        ResetRequested = resetRequested;
    }

    /// <summary>The absolute path of the folder (it need not exist yet).</summary>
    public string Path { get; }

    /// <summary>True when the command line asked for <c>--reset-save</c>.</summary>
    public bool ResetRequested { get; }

    /// <summary>The preferences database in this folder.</summary>
    public string PrefsFile => System.IO.Path.Combine(Path, PlayerPrefsStore.DefaultFileName);

    /// <summary>The debug log file in this folder.</summary>
    public string LogFile => System.IO.Path.Combine(Path, LogFileName);

    /// <summary>
    /// The save folder for a command line. <paramref name="getEnv"/> reads environment variables (the
    /// process environment when null). A <c>--save-dir</c> without a folder is reported to
    /// <paramref name="log"/> and the default folder is used.
    /// </summary>
    public static SaveFolder FromArgs(IReadOnlyList<string> args, DebugLog? log = null, Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        string? dir = null;
        bool reset = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == ResetSaveOption) reset = true;
            else if (a == SaveDirOption)
            {
                if (i + 1 < args.Count && !string.IsNullOrWhiteSpace(args[i + 1]) && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    dir = args[++i];
                else
                    log?.Error($"{SaveDirOption} needs a folder; the default save folder is used.");
            }
            else if (a.StartsWith(SaveDirOption + "=", StringComparison.Ordinal))
            {
                string v = a[(SaveDirOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(v)) log?.Error($"{SaveDirOption} needs a folder; the default save folder is used.");
                else dir = v;
            }
        }
        return new SaveFolder(dir ?? DefaultPath(getEnv), reset);
    }

    /// <summary>$XDG_DATA_HOME/timberyard, else ~/.local/share/timberyard.</summary>
    public static string DefaultPath(Func<string, string?>? getEnv = null)
    {
        getEnv ??= Environment.GetEnvironmentVariable;
        // The XDG rules say a relative value is to be ignored.
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, AppFolderName);
        string? home = getEnv("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Moves the preferences database (with its -wal and -shm companions) aside as
    /// "prefs.db.reset-&lt;yyyyMMddHHmmss&gt;", so the next <see cref="PlayerPrefsStore.Open"/> starts fresh.
    /// Call it before the store is opened. Returns the new path, or null when there was no save or it could
    /// not be moved (then the old save stays in use, and an error line says why).
    /// </summary>
    public string? ResetSave(DebugLog log) => ResetSave(log.Info, log.Error);

    /// <summary>
    /// <see cref="ResetSave(DebugLog)"/> with the lines going to <paramref name="info"/> and
    /// <paramref name="error"/>; then the files named in <paramref name="alsoFiles"/> (records that belong to
    /// the save, such as the bot's history) are moved aside the same way, "&lt;name&gt;.reset-&lt;stamp&gt;".
    /// Nothing is ever deleted, and no other file of the folder is touched.
    /// </summary>
    public string? ResetSave(Action<string> info, Action<string> error, params string[] alsoFiles)
    {
        string file = PrefsFile;
        string? moved = null;
        if (!File.Exists(file)) info($"There is no save to reset in '{Path}'.");
        else
        {
            try
            {
                moved = PlayerPrefsStore.MoveAside(file, "reset");
                info($"The save '{file}' was moved to '{moved}'; the game starts fresh.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error($"The save '{file}' could not be moved aside ({e.Message}); the game goes on with it.");
                return null;
            }
        }
        foreach (var name in alsoFiles)
        {
            string other = System.IO.Path.Combine(Path, name);
            if (!File.Exists(other)) continue;
            try
            {
                info($"'{other}' was moved to '{PlayerPrefsStore.MoveAside(other, "reset")}' with the save.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error($"'{other}' could not be moved aside with the save ({e.Message}); it stays.");
            }
        }
        return moved;
    }

    /// <summary>The lock file that marks the folder as in use by a running game.</summary>
    public const string LockFileName = "timberyard.lock";

    /// <summary>The lock file in this folder.</summary>
    public string LockFile => System.IO.Path.Combine(Path, LockFileName);

    /// <summary>
    /// Makes sure the folder exists and takes new files (creating it if needed). False with the reason when it
    /// cannot be used: it is a file, cannot be created, or cannot be written.
    /// </summary>
    public bool CheckWritable(out string? reason)
    {
        reason = null;
        try
        {
            if (File.Exists(Path)) { reason = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(Path);
            string probe = System.IO.Path.Combine(Path, $".write-test-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            reason = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Marks the folder as in use for as long as the returned lock stays open: an operating-system lock on
    /// <see cref="LockFile"/>, let go when the process ends in any way. Returns null and sets
    /// <paramref name="inUse"/> when another running game holds it; returns null with <paramref name="inUse"/>
    /// false when no lock file can be made (a folder that cannot be written keeps no save to protect).
    /// </summary>
    public IDisposable? TryLock(out bool inUse) => TryLock(out inUse, out _);

    /// <summary>
    /// <see cref="TryLock(out bool)"/>; also null with <paramref name="notAFile"/> set (the message's words,
    /// "a folder", "a named pipe", …) when something other than a regular file stands at
    /// <see cref="LockFile"/>: no lock can be taken there, so the folder cannot be kept from a second game.
    /// </summary>
    public IDisposable? TryLock(out bool inUse, out string? notAFile)
    {
        inUse = false;
        notAFile = null;
        var kind = PathKinds.Of(LockFile);
        if (kind is not (PathKind.Missing or PathKind.RegularFile))
        {
            notAFile = PathKinds.Describe(kind);
            return null;
        }
        try
        {
            Directory.CreateDirectory(Path);
            // Unbuffered: nothing is left to write when the lock is let go (a full disk must not fail the close).
            var f = new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
            try
            {
                f.SetLength(0);
                f.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
            }
            catch (IOException) { /* the lock holds without the note of the process number */ }
            return new FolderLock(f);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            inUse = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The open failed on a lock another process holds (EWOULDBLOCK on Linux and macOS, a sharing violation on Windows).</summary>
    private static bool IsLockConflict(IOException e) => e.HResult is 11 or 35 || (e.HResult & 0xFFFF) is 32 or 33;

    /// <summary>
    /// Sends the debug log to <see cref="LogFile"/> as well. When the file cannot be opened, one error line
    /// says so and the log goes on to the console only. Returns whether the file is open.
    /// </summary>
    public bool OpenLog(DebugLog log)
    {
        try
        {
            log.OpenFile(LogFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"The log file '{LogFile}' cannot be opened ({e.Message}); the log goes to the console only.");
            return false;
        }
    }
}

/// <summary>The lock on a save folder; closing it never throws.</summary>
internal sealed class FolderLock : IDisposable
{
    private FileStream? _file;

    public FolderLock(FileStream file) => _file = file;

    public void Dispose()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
