using Microsoft.Data.Sqlite;

namespace TimberYard.Engine;

/// <summary>Copies of a save: SQLite's online backup out of a running store, and checks of a file before it is taken in.</summary>
public sealed partial class PlayerPrefsStore
{
    /// <summary>
    /// While true, <see cref="EndFrame"/> keeps the frames' changes pending: many frames run back to back (the
    /// time away) go to the file in one transaction at the first <see cref="EndFrame"/> after it is set false.
    /// </summary>
    public bool HoldFrameWrites { get; set; }

    /// <summary>
    /// Copies the save as the file holds it (the state at the end of the last frame written, never half a
    /// frame) into the new database file <paramref name="destination"/> with SQLite's online backup. False with
    /// the reason when the store lives in memory or the copy fails (a partly written copy is removed).
    /// </summary>
    public bool BackupTo(string destination, out string? error)
    {
        error = null;
        if (_db == null || _handle == null)
        {
            error = "the save is kept in memory only";
            return false;
        }
        return Copy(_db, destination, out error);
    }

    /// <summary>
    /// Copies the save file <paramref name="source"/> (which need not be open anywhere, or may be in use by a
    /// running game) into the new file <paramref name="destination"/> with SQLite's online backup. The source is
    /// checked first (<see cref="CheckSaveFile"/>). False with the reason when it is not a save or cannot be read.
    /// </summary>
    public static bool CopySaveFile(string source, string destination, out string? error)
    {
        error = CheckSaveFile(source);
        if (error != null) return false;
        try
        {
            using var from = Connect(source, SqliteOpenMode.ReadOnly);
            return Copy(from, destination, out error);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            error = Reason(e);
            return false;
        }
    }

    private static bool Copy(SqliteConnection from, string destination, out string? error)
    {
        error = null;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(destination));
        string temp = destination + ".part";
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            DeleteDatabaseFiles(temp);
            using (var to = Connect(temp, SqliteOpenMode.ReadWriteCreate))
            {
                from.BackupDatabase(to);
                // The copy is one self-contained file: no journal beside it to lose on the way.
                Run(to, "PRAGMA journal_mode = DELETE");
            }
            DeleteDatabaseFiles(destination);
            File.Move(temp, destination);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            error = Reason(e);
            try { DeleteDatabaseFiles(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    private static void DeleteDatabaseFiles(string path)
    {
        foreach (var suffix in s_companions) if (File.Exists(path + suffix)) File.Delete(path + suffix);
        if (File.Exists(path)) File.Delete(path);
        if (File.Exists(path + "-journal")) File.Delete(path + "-journal");
    }

    /// <summary>
    /// Null when <paramref name="path"/> is a save of this game (a sound SQLite database holding our table and
    /// format); else what it is instead, for a message. Only reads the file.
    /// </summary>
    public static string? CheckSaveFile(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            if (!File.Exists(path)) return "there is no such file";
            if (new FileInfo(path).Length == 0) return "it is empty";
            using var db = Connect(path, SqliteOpenMode.ReadOnly);
            return Inspect(db) ? null : "it holds no save of this game";
        }
        catch (Exception e) when (IsDamage(e))
        {
            return "it is not a save of this game (" + Reason(e) + ")";
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return "it cannot be read (" + Reason(e) + ")";
        }
    }

    /// <summary>The whole number saved under <paramref name="key"/> in the save file <paramref name="path"/>, or null (no such value, or no readable save).</summary>
    public static int? ReadSavedInt(string path, string key)
    {
        try
        {
            using var db = Connect(path, SqliteOpenMode.ReadOnly);
            using var c = Command(db, "SELECT value FROM prefs WHERE key = $key AND kind = 0 AND typeof(value) = 'integer'");
            c.Parameters.AddWithValue("$key", key);
            return c.ExecuteScalar() is long v && v is >= int.MinValue and <= int.MaxValue ? (int)v : null;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Every value held, as "key" → its kind and value in text ("i:5", "f:0.5", "s:text"), sorted by key: for comparing two saves.</summary>
    public SortedDictionary<string, string> Snapshot()
    {
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in _values)
            d[kv.Key] = kv.Value.Kind switch
            {
                Kind.Int => "i:" + kv.Value.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
                Kind.Float => "f:" + kv.Value.Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                _ => "s:" + kv.Value.Text,
            };
        return d;
    }

    /// <summary>Moves the save file at <paramref name="path"/> (with its journal) aside as "&lt;name&gt;.&lt;label&gt;-&lt;time&gt;"; returns the new path.</summary>
    public static string MoveSaveAside(string path, string label) => MoveAside(path, label);
}
