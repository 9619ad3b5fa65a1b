using System.Globalization;
using Microsoft.Data.Sqlite;

namespace TimberYard.Engine;

/// <summary>
/// Player preferences: int, float and string values under string keys.
/// <para>
/// A store made by <see cref="Open"/> keeps its values in a SQLite database in the save folder (WAL journal,
/// synchronous NORMAL). Every value is also held in memory, so reads never touch the disk; every write runs
/// exactly one prepared statement in autocommit mode before the setter returns. A committed write sits in the
/// write-ahead log in the operating system's hands, so it survives the process being killed at any moment after
/// the setter returned (a power cut may still take the last writes: that is what synchronous NORMAL trades for
/// speed).
/// </para>
/// <para>
/// Each key holds one value of one type. Writing a key with another type replaces the old value; reading a key
/// with the wrong type gives the default (a GetInt of a key holding a string returns the default).
/// </para>
/// <para>
/// Opening never throws: a damaged database is moved aside as "&lt;name&gt;.corrupt-&lt;yyyyMMddHHmmss&gt;" and the
/// store starts empty; a save folder or file that cannot be used gives a store that lives in memory for this run.
/// Either way one error line goes to the debug log. A write that fails later (a full disk, a lock held by another
/// process) is logged once and the change is kept in memory; the first write that gets through again saves
/// everything held in memory.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PlayerPrefsStore : IDisposable
{
    public const string DefaultFileName = "prefs.db";

    /// <summary>The format of the file, kept in the database's user_version.</summary>
    private const long FormatVersion = 1;

    // The one table, compared word for word when a file is opened: a file made by anything else is not ours.
    private const string TableSql =
        "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value, " +
        "CHECK ((kind = 0 AND typeof(value) = 'integer') OR (kind = 1 AND typeof(value) IN ('real', 'null')) OR (kind = 2 AND typeof(value) = 'text'))) " +
        "WITHOUT ROWID";

    private const string UpsertSql =
        "INSERT INTO prefs (key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    private enum Kind : byte { Int = 0, Float = 1, String = 2 }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;

        public Entry(int v) { Kind = Kind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = Kind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = Kind.String; Int = 0; Float = 0; Text = v; }
    }

    private static readonly object[] s_kindValues = { (long)Kind.Int, (long)Kind.Float, (long)Kind.String };

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DebugLog? _log;
    private SqliteConnection? _db;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteCommand? _deleteAll;
    private SqliteParameter? _upsertKey;
    private SqliteParameter? _upsertKind;
    private SqliteParameter? _upsertValue;
    private SqliteParameter? _deleteKey;
    private bool _writeFailing;
    private SqliteTransaction? _frameTx;

    /// <summary>
    /// Writes made between two calls of <see cref="EndFrame"/> go to the file in one transaction, committed
    /// by <see cref="EndFrame"/>: what one frame changes (a purchase writes its look, its successors and
    /// its segments) is saved whole or not at all, so a game stopped at any moment leaves the state of the
    /// end of a frame. Off: every write is its own transaction, at once. The game's run turns it on and
    /// its world ends each frame with <see cref="EndFrame"/>.
    /// </summary>
    public bool GroupWritesByFrame { get; set; }

    /// <summary>True while writes of this frame wait for <see cref="EndFrame"/>.</summary>
    public bool HasPendingFrame => _frameTx != null;

    private PlayerPrefsStore(DebugLog? log, string? filePath)
    {
        _log = log;
        FilePath = filePath;
    }

    /// <summary>A store that lives in memory only (tests, or when no save folder can be used).</summary>
    public static PlayerPrefsStore InMemory() => new(null, null);

    /// <summary>
    /// Opens (or creates) the preferences database <paramref name="fileName"/> in <paramref name="folder"/>,
    /// creating the folder if needed. Never throws; see the class notes for what happens to a damaged file or
    /// an unusable folder.
    /// </summary>
    public static PlayerPrefsStore Open(string folder, DebugLog log, string fileName = DefaultFileName)
    {
        string path;
        try
        {
            folder = Path.GetFullPath(folder);
            path = Path.Combine(folder, fileName);
            Directory.CreateDirectory(folder);
            ProbeWritable(folder);
        }
        catch (Exception e)
        {
            log.Error($"The save folder '{folder}' cannot be used ({e.Message}); this run keeps its preferences in memory only.");
            return new PlayerPrefsStore(log, null);
        }

        var store = new PlayerPrefsStore(log, path);
        try
        {
            store.Load(path);
            return store;
        }
        catch (Exception e) when (IsDamage(e))
        {
            store.CloseDatabase();
            store._values.Clear();
            string reason = Reason(e);
            string moved;
            try
            {
                moved = MoveAside(path, "corrupt");
            }
            catch (Exception me)
            {
                log.Error($"The preferences file '{path}' is damaged ({reason}) and could not be moved aside ({me.Message}); this run keeps its preferences in memory only.");
                return new PlayerPrefsStore(log, null);
            }
            log.Error($"The preferences file '{path}' is damaged ({reason}); it was moved to '{moved}' and the game starts with empty preferences.");
            try
            {
                store.Load(path);
                return store;
            }
            catch (Exception e2)
            {
                store.CloseDatabase();
                log.Error($"A new preferences file '{path}' cannot be made ({Reason(e2)}); this run keeps its preferences in memory only.");
                return new PlayerPrefsStore(log, null);
            }
        }
        catch (Exception e)
        {
            store.CloseDatabase();
            log.Error($"The preferences file '{path}' cannot be opened ({Reason(e)}); this run keeps its preferences in memory only.");
            return new PlayerPrefsStore(log, null);
        }
    }

    /// <summary>The database file, or null for a store in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while writes go to a database file.</summary>
    public bool IsPersistent => _db != null;

    // ------------------------------------------------------------------ values

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = new Entry(value);
        Write(key, Kind.Int, (long)value);
    }

    public float GetFloat(string key, float defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = new Entry(value);
        // SQLite keeps no NaN in a REAL; NaN is stored as NULL under the float kind.
        Write(key, Kind.Float, float.IsNaN(value) ? null : (double)value);
    }

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty text.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        _values[key] = new Entry(value);
        Write(key, Kind.String, value);
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.Remove(key) || _delete == null) return;
        BeginFrameGroup();
        _deleteKey!.Value = key;
        Execute(_delete, key);
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_deleteAll == null) return;
        BeginFrameGroup();
        Execute(_deleteAll, null);
    }

    /// <summary>How long a write waits for a lock held by another process before it fails (tests shorten it).</summary>
    internal int WriteTimeoutSeconds
    {
        set
        {
            if (_upsert != null) _upsert.CommandTimeout = value;
            if (_delete != null) _delete.CommandTimeout = value;
            if (_deleteAll != null) _deleteAll.CommandTimeout = value;
        }
    }

    /// <summary>Closes the database; later writes stay in memory.</summary>
    public void Dispose() => CloseDatabase();

    // ------------------------------------------------------------------ writing

    private void Write(string key, Kind kind, object? value)
    {
        if (_upsert == null) return;
        BeginFrameGroup();
        _upsertKey!.Value = key;
        _upsertKind!.Value = s_kindValues[(int)kind];
        _upsertValue!.Value = value ?? DBNull.Value;
        Execute(_upsert, key);
    }

    /// <summary>Opens this frame's transaction at its first write (grouping on, writing working).</summary>
    private void BeginFrameGroup()
    {
        if (!GroupWritesByFrame || _frameTx != null || _writeFailing || _db == null) return;
        try
        {
            _frameTx = _db.BeginTransaction(deferred: true);
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            _frameTx = null;
            return;
        }
        _upsert!.Transaction = _delete!.Transaction = _deleteAll!.Transaction = _frameTx;
    }

    private void CloseFrameGroup(bool commit)
    {
        var tx = _frameTx;
        if (tx == null) return;
        _frameTx = null;
        try
        {
            if (commit) tx.Commit();
            else tx.Rollback();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            if (commit && !_writeFailing)
            {
                _writeFailing = true;
                _log?.Error($"Could not write the changes of a frame to '{FilePath}' ({Reason(e)}); they are kept in memory and saved once writing works again.");
            }
        }
        finally
        {
            tx.Dispose();
            if (_upsert != null) _upsert.Transaction = null;
            if (_delete != null) _delete.Transaction = null;
            if (_deleteAll != null) _deleteAll.Transaction = null;
        }
    }

    /// <summary>Commits the writes of this frame (with <see cref="GroupWritesByFrame"/>); nothing to do when there were none.</summary>
    public void EndFrame()
    {
        if (_frameTx == null) return;
        CloseFrameGroup(commit: true);
        // Changes kept in memory after a failure are written as soon as writing works again.
        if (_writeFailing && _db != null && _upsert != null) SaveEverything();
    }

    private void Execute(SqliteCommand command, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // A failed write spoils the frame's transaction: it is rolled back, and everything in memory is
            // written again once writing works.
            CloseFrameGroup(commit: false);
            // The change stays in memory and is saved with the next write that gets through. One line per run
            // of failures (a full disk fails every write).
            if (_writeFailing) return;
            _writeFailing = true;
            string what = key == null ? "the erasing of all preferences" : $"the preference '{key}'";
            _log?.Error($"Could not write {what} to '{FilePath}' ({Reason(e)}); the change is kept in memory and saved once writing works again.");
            return;
        }
        if (_writeFailing && _frameTx == null) SaveEverything();
    }

    /// <summary>After failed writes: replaces the file's contents with the values in memory, in one transaction.</summary>
    private void SaveEverything()
    {
        SqliteTransaction? tx = null;
        try
        {
            tx = _db!.BeginTransaction();
            _deleteAll!.Transaction = tx;
            _upsert!.Transaction = tx;
            _deleteAll.ExecuteNonQuery();
            foreach (var kv in _values)
            {
                var e = kv.Value;
                _upsertKey!.Value = kv.Key;
                _upsertKind!.Value = s_kindValues[(int)e.Kind];
                _upsertValue!.Value = e.Kind switch
                {
                    Kind.Int => (long)e.Int,
                    Kind.Float => float.IsNaN(e.Float) ? DBNull.Value : (double)e.Float,
                    _ => e.Text!,
                };
                _upsert.ExecuteNonQuery();
            }
            tx.Commit();
            _writeFailing = false;
            _log?.Info($"Preferences are written to '{FilePath}' again; the changes kept in memory are saved.");
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // Still failing: the next write tries again.
        }
        finally
        {
            _deleteAll!.Transaction = null;
            _upsert!.Transaction = null;
            tx?.Dispose();
        }
    }

    private static bool IsWriteFailure(Exception e) => e is SqliteException or IOException or InvalidOperationException;

    // ------------------------------------------------------------------ opening

    private void Load(string path)
    {
        // Look before writing anything, on a read-only connection: a file that is not ours is moved aside as it
        // was found (a read-write connection would switch its journal, and checkpoint it when closed).
        bool hasTable = false;
        if (File.Exists(path) && new FileInfo(path).Length > 0)
        {
            using var look = Connect(path, SqliteOpenMode.ReadOnly);
            hasTable = Inspect(look);
        }

        _db = Connect(path, SqliteOpenMode.ReadWriteCreate);
        string mode = Scalar(_db, "PRAGMA journal_mode = WAL") as string ?? "";
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new IOException($"the write-ahead journal cannot be used (journal mode stays '{mode}')");
        Run(_db, "PRAGMA synchronous = NORMAL");
        if (!hasTable) CreateSchema(_db);

        using (var select = Command(_db, "SELECT key, kind, value FROM prefs"))
        using (var r = select.ExecuteReader())
        {
            while (r.Read())
            {
                string key = r.GetString(0);
                var kind = (Kind)r.GetInt64(1);
                _values[key] = kind switch
                {
                    Kind.Int => new Entry((int)r.GetInt64(2)),
                    Kind.Float => new Entry(r.IsDBNull(2) ? float.NaN : (float)r.GetDouble(2)),
                    Kind.String => new Entry(r.GetString(2)),
                    _ => throw new DamagedException($"the key '{key}' has the unknown kind {(long)kind}"),
                };
            }
        }

        _upsert = Command(_db, UpsertSql);
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: each write binds the value as it is (integer, real, null or text).
        _upsertValue = new SqliteParameter { ParameterName = "$value" };
        _upsert.Parameters.Add(_upsertValue);
        _delete = Command(_db, "DELETE FROM prefs WHERE key = $key");
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
        _deleteAll = Command(_db, "DELETE FROM prefs");
        // Prepare with placeholder values; later writes only rebind.
        _upsertKey.Value = "";
        _upsertKind.Value = s_kindValues[0];
        _upsertValue.Value = 0L;
        _deleteKey.Value = "";
        _upsert.Prepare();
        _delete.Prepare();
        _deleteAll.Prepare();
        FilePath = path;
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Cache = SqliteCacheMode.Private,
            // A pooled connection would keep the file open after Dispose, also after it was moved aside.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            c.Open();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks an existing file: sound, and holding nothing but our table (true) or nothing at all (false).
    /// Throws <see cref="DamagedException"/> (or SQLite's own corruption errors) otherwise.
    /// </summary>
    private static bool Inspect(SqliteConnection db)
    {
        using (var check = Command(db, "PRAGMA integrity_check"))
        using (var r = check.ExecuteReader())
        {
            if (r.Read())
            {
                string first = r.IsDBNull(0) ? "" : r.GetString(0);
                if (first != "ok") throw new DamagedException("integrity check failed: " + OneLine(first.Replace("*** in database main ***", "")));
            }
        }
        bool found = false;
        using (var cmd = Command(db, "SELECT type, name, sql FROM sqlite_schema"))
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                string type = r.GetString(0), name = r.GetString(1);
                string? sql = r.IsDBNull(2) ? null : r.GetString(2);
                if (type == "table" && name == "prefs" && sql == TableSql) { found = true; continue; }
                throw new DamagedException(name == "prefs"
                    ? "its table 'prefs' is not laid out as this game writes it"
                    : $"it holds the {type} '{name}', which this game does not write");
            }
        }
        if (!found) return false;
        long version = Scalar(db, "PRAGMA user_version") is long v ? v : -1;
        if (version != FormatVersion) throw new DamagedException($"format version {version}, expected {FormatVersion}");
        return true;
    }

    private static void CreateSchema(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        using (var create = Command(db, TableSql)) { create.Transaction = tx; create.ExecuteNonQuery(); }
        using (var version = Command(db, $"PRAGMA user_version = {FormatVersion.ToString(CultureInfo.InvariantCulture)}")) { version.Transaction = tx; version.ExecuteNonQuery(); }
        tx.Commit();
    }

    private static SqliteCommand Command(SqliteConnection db, string sql)
    {
        var c = db.CreateCommand();
        c.CommandText = sql;
        return c;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var c = Command(db, sql);
        return c.ExecuteScalar();
    }

    private static void Run(SqliteConnection db, string sql)
    {
        using var c = Command(db, sql);
        c.ExecuteNonQuery();
    }

    private void CloseDatabase()
    {
        CloseFrameGroup(commit: true);
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _upsertKey = _upsertKind = _upsertValue = _deleteKey = null;
        _db?.Dispose();
        _db = null;
    }

    private static void ProbeWritable(string folder)
    {
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        using var _ = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    // ------------------------------------------------------------------ damage

    private sealed class DamagedException : Exception
    {
        public DamagedException(string message) : base(message) { }
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static bool IsDamage(Exception e) => e switch
    {
        DamagedException => true,
        SqliteException s => (s.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase,
        _ => false,
    };

    private static string Reason(Exception e) => OneLine(e switch
    {
        SqliteException s when (s.SqliteErrorCode & 0xFF) == SqliteNotADatabase => "not a SQLite database",
        _ => e.Message,
    });

    /// <summary>A log entry is one line.</summary>
    private static string OneLine(string text)
        => string.Join(' ', text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static readonly char[] s_lineBreaks = { '\r', '\n' };

    /// <summary>
    /// Renames the database at <paramref name="path"/> and its -wal and -shm companions to
    /// "&lt;name&gt;.&lt;label&gt;-&lt;yyyyMMddHHmmss&gt;" (with "-2", "-3", … when that name is taken) in the same folder,
    /// keeping the companions' suffixes so the moved copy still opens with its journal. Returns the new path
    /// of the database. All or nothing: when one of the files cannot be moved, those already moved are put back
    /// and the error is thrown (a journal left behind would be read into the next new file).
    /// </summary>
    internal static string MoveAside(string path, string label)
    {
        string stamp = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string baseName = $"{path}.{label}-{stamp}";
        string dest = baseName;
        for (int n = 2; Taken(dest); n++)
            dest = $"{baseName}-{n.ToString(CultureInfo.InvariantCulture)}";

        var moved = new List<string>(3);
        try
        {
            foreach (var suffix in s_companions)
            {
                if (!File.Exists(path + suffix)) continue;
                File.Move(path + suffix, dest + suffix);
                moved.Add(suffix);
            }
            File.Move(path, dest);
            return dest;
        }
        catch (Exception) when (moved.Count > 0)
        {
            foreach (var suffix in moved)
            {
                try { File.Move(dest + suffix, path + suffix); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
    }

    private static bool Taken(string dest)
        => File.Exists(dest) || Directory.Exists(dest) || File.Exists(dest + "-wal") || File.Exists(dest + "-shm");

    private static readonly string[] s_companions = { "-wal", "-shm" };
}
