using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace TimberYard.Engine;

/// <summary>What a preference key holds.</summary>
public enum PrefsValueKind { None, Int, Float, String }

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
/// store starts empty; a save folder or file that cannot be used (or a damaged file that cannot be moved aside)
/// gives a store that lives in memory for this run, and <see cref="MemoryReason"/> says why. Either way one error
/// line goes to the debug log. A row whose value is not of its kind (a text or a fraction where a whole number
/// belongs) is logged and left out, so the reader's default applies; it is never read as another number.
/// </para>
/// <para>
/// No write waits long for the disk: a write waits at most <see cref="BusyMilliseconds"/> for a lock held by
/// another process. A write that fails (that lock, a full disk) is logged once and the change is kept pending in
/// memory; pending changes are tried again, all in one transaction, on a later write or <see cref="RetryPending"/>
/// (called once a frame) once <see cref="RetryDelayMilliseconds"/> have passed, and when the store is closed.
/// </para>
/// Main thread only.
/// </summary>
public sealed partial class PlayerPrefsStore : IDisposable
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

    /// <summary>Pages of the write-ahead journal that start a copy into the database; the size the journal is cut back to.</summary>
    public const int WalCheckpointPages = 100, WalLimitBytes = 512 * 1024;

    /// <summary>How long one write waits for a lock held by another process, in milliseconds.</summary>
    public const int BusyMilliseconds = 4;

    /// <summary>How long closing waits for such a lock before the pending changes are given up.</summary>
    public const int CloseBusyMilliseconds = 2000;

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly DebugLog? _log;
    private SqliteConnection? _db;
    private sqlite3? _handle;
    private sqlite3_stmt? _upsert;
    private sqlite3_stmt? _delete;
    private sqlite3_stmt? _deleteAll;
    // The transaction of a frame's changes, prepared once: sqlite3_exec with a text makes its UTF-8 copy each time.
    private sqlite3_stmt? _begin, _commit;
    private byte[] _keyBytes = new byte[64];

    // Keys whose value (or absence) in memory may differ from the file; with _pendingClear the file is to be
    // emptied first and every value in memory written.
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private bool _writeFailing;
    private long _nextRetry;
    private bool _frameDirty;

    /// <summary>
    /// Changes made between two calls of <see cref="EndFrame"/> go to the file together, in one transaction
    /// at <see cref="EndFrame"/>: what one frame changes (a purchase writes its look, its successors and its
    /// segments) is saved whole or not at all, so a game stopped at any moment leaves the state of the end of
    /// a frame. Off: every change is written at once. The game's run turns it on; its world ends each frame
    /// with <see cref="EndFrame"/>.
    /// </summary>
    public bool GroupWritesByFrame { get; set; }

    /// <summary>True while changes of this frame wait for <see cref="EndFrame"/>.</summary>
    public bool HasPendingFrame => _frameDirty;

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
            string why = $"The save folder '{folder}' cannot be used ({OneLine(e.Message)}); this run keeps its preferences in memory only.";
            log.Error(why);
            return new PlayerPrefsStore(log, null) { MemoryReason = why };
        }

        var store = new PlayerPrefsStore(log, path);
        try
        {
            store.Load(path);
            return store;
        }
        catch (UnwritableException e)
        {
            // The save reads but takes no writes: this run plays on what it holds and keeps nothing.
            store.CloseDatabase();
            store.FilePath = null;
            string why = $"The preferences file '{path}' cannot be written ({e.Message}); this run plays on the saved game but keeps its preferences in memory only.";
            log.Error(why);
            store.MemoryReason = why;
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
                string why = $"The preferences file '{path}' is damaged ({reason}) and could not be moved aside ({OneLine(me.Message)}); this run keeps its preferences in memory only.";
                log.Error(why);
                return new PlayerPrefsStore(log, null) { MemoryReason = why };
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
                string why = $"A new preferences file '{path}' cannot be made ({Reason(e2)}); this run keeps its preferences in memory only.";
                log.Error(why);
                return new PlayerPrefsStore(log, null) { MemoryReason = why };
            }
        }
        catch (Exception e)
        {
            store.CloseDatabase();
            string why = $"The preferences file '{path}' cannot be opened ({Reason(e)}); this run keeps its preferences in memory only.";
            log.Error(why);
            return new PlayerPrefsStore(log, null) { MemoryReason = why };
        }
    }

    /// <summary>The database file, or null for a store in memory.</summary>
    public string? FilePath { get; private set; }

    /// <summary>True while writes go to a database file.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>Why a store made by <see cref="Open"/> keeps its values in memory only; null otherwise.</summary>
    public string? MemoryReason { get; private set; }

    /// <summary>How many changes wait to be written (after failed writes).</summary>
    public int PendingCount => _pendingClear ? Math.Max(1, _values.Count) : _pending.Count;

    // ------------------------------------------------------------------ values

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var e = new Entry(value);
        _values[key] = e;
        Write(key, e);
    }

    public float GetFloat(string key, float defaultValue = 0)
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var e = new Entry(value);
        _values[key] = e;
        Write(key, e);
    }

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    /// <summary>Stores <paramref name="value"/>; null is stored as the empty text.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        var e = new Entry(value);
        _values[key] = e;
        Write(key, e);
    }

    /// <summary>True when the key holds a value of any type.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>What the key holds: nothing, a whole number, a number with a fraction (float) or a text.</summary>
    public PrefsValueKind KindOf(string key)
        => !_values.TryGetValue(key, out var e) ? PrefsValueKind.None
            : e.Kind switch { Kind.Int => PrefsValueKind.Int, Kind.Float => PrefsValueKind.Float, _ => PrefsValueKind.String };

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.Remove(key) || _handle == null) return;
        if (Grouped(key) || Blocked(key)) return;
        BindKey(_delete!, key);
        Finish(_delete!, key, raw.sqlite3_step(_delete!));
    }

    public void DeleteAll()
    {
        _values.Clear();
        if (_handle == null) return;
        _pending.Clear();
        _pendingClear = true;
        if (GroupWritesByFrame)
        {
            _frameDirty = true;
            return;
        }
        if (_writeFailing && !RetryDue()) return;
        Flush(BusyMilliseconds);
    }

    /// <summary>
    /// Writes the changes of this frame (with <see cref="GroupWritesByFrame"/>) in one transaction; nothing to
    /// do when there were none. While writing fails they stay pending and are tried again when a retry is due.
    /// </summary>
    public void EndFrame()
    {
        if (!_frameDirty || _handle == null || HoldFrameWrites) return;
        _frameDirty = false;
        if (_writeFailing && !RetryDue()) return;
        Flush(BusyMilliseconds);
    }

    /// <summary>With grouping by frame, a change only joins the pending ones until the frame ends.</summary>
    private bool Grouped(string key)
    {
        if (!GroupWritesByFrame) return false;
        if (!_pendingClear) _pending.Add(key);
        _frameDirty = true;
        return true;
    }

    /// <summary>Milliseconds between tries of the pending changes (tests shorten it).</summary>
    internal int RetryDelayMilliseconds { get; set; } = 250;

    /// <summary>
    /// Tries the pending changes again when the last try is <see cref="RetryDelayMilliseconds"/> ago; does
    /// nothing when nothing is pending. Cheap; the frame loop calls it once a frame.
    /// </summary>
    public void RetryPending()
    {
        if (!_writeFailing || _handle == null || !RetryDue()) return;
        Flush(BusyMilliseconds);
    }

    /// <summary>
    /// Closes the database, after one last try (waiting up to <see cref="CloseBusyMilliseconds"/> for a lock) to
    /// write the pending changes; what still cannot be written is named in an error line. Later writes stay in memory.
    /// </summary>
    public void Dispose()
    {
        if (_handle != null && (_writeFailing || _frameDirty) && !Flush(CloseBusyMilliseconds))
            _log?.Error($"{PendingCount} changed preferences could not be written to '{FilePath}' before closing; they are lost.");
        CloseDatabase();
    }

    // ------------------------------------------------------------------ writing

    private void Write(string key, in Entry e)
    {
        if (_handle == null || Grouped(key) || Blocked(key)) return;
        Bind(key, e);
        Finish(_upsert!, key, raw.sqlite3_step(_upsert!));
    }

    /// <summary>
    /// While earlier writes failed: the change joins the pending ones, which are tried together when a retry is
    /// due. True when the caller has nothing more to do.
    /// </summary>
    private bool Blocked(string key)
    {
        if (!_writeFailing) return false;
        if (!_pendingClear) _pending.Add(key);
        if (RetryDue()) Flush(BusyMilliseconds);
        return true;
    }

    private bool RetryDue() => Environment.TickCount64 >= _nextRetry;

    /// <summary>After one statement: resets it, and on failure keeps the change pending and logs once.</summary>
    private void Finish(sqlite3_stmt stmt, string key, int rc)
    {
        raw.sqlite3_reset(stmt);
        if (rc == raw.SQLITE_DONE) return;
        _pending.Add(key);
        Failed(rc, $"the preference '{key}'");
    }

    /// <summary>The failures of writing: the first is logged, the tries after it are counted (a line a minute at most).</summary>
    private readonly FaultLog _faults = new();

    private void Failed(int rc, string what)
    {
        _nextRetry = Environment.TickCount64 + RetryDelayMilliseconds;
        _writeFailing = true;
        string error = ErrorText(rc);
        _faults.Fail(_log,
            () => $"Could not write {what} to '{FilePath}' ({error}); the change is kept in memory and saved once writing works again.",
            n => $"Preferences still cannot be written to '{FilePath}' ({error}): {FaultLog.Plural(n, "more try", "more tries")} failed in the last minute; {FaultLog.Plural(PendingCount, "change is", "changes are")} kept in memory.");
    }

    private string ErrorText(int rc)
    {
        string msg = _handle == null ? "" : raw.sqlite3_errmsg(_handle).utf8_to_string() ?? "";
        string name = raw.sqlite3_errstr(rc).utf8_to_string() ?? rc.ToString(CultureInfo.InvariantCulture);
        // Once the statement is reset SQLite's last message is "not an error": the code's own text says it.
        string ok = raw.sqlite3_errstr(raw.SQLITE_OK).utf8_to_string() ?? "not an error";
        return OneLine(msg.Length == 0 || msg == name || msg == ok ? name : $"{name}: {msg}");
    }

    /// <summary>
    /// Writes every pending change in one transaction, waiting at most <paramref name="busyMilliseconds"/> for a
    /// lock. True when nothing is pending any more.
    /// </summary>
    private bool Flush(int busyMilliseconds)
    {
        var db = _handle!;
        if (busyMilliseconds != BusyMilliseconds) raw.sqlite3_busy_timeout(db, busyMilliseconds);
        try
        {
            int rc = Run(_begin!);
            if (rc != raw.SQLITE_OK)
            {
                Failed(rc, _pendingClear ? "the erasing of all preferences" : $"{_pending.Count} changed preferences");
                return false;
            }
            rc = raw.SQLITE_DONE;
            if (_pendingClear)
            {
                rc = raw.sqlite3_step(_deleteAll!);
                raw.sqlite3_reset(_deleteAll!);
                if (rc == raw.SQLITE_DONE)
                {
                    foreach (var kv in _values)
                    {
                        Bind(kv.Key, kv.Value);
                        rc = raw.sqlite3_step(_upsert!);
                        raw.sqlite3_reset(_upsert!);
                        if (rc != raw.SQLITE_DONE) break;
                    }
                }
            }
            else
            {
                foreach (var key in _pending)
                {
                    sqlite3_stmt stmt;
                    if (_values.TryGetValue(key, out var e)) { Bind(key, e); stmt = _upsert!; }
                    else { BindKey(_delete!, key); stmt = _delete!; }
                    rc = raw.sqlite3_step(stmt);
                    raw.sqlite3_reset(stmt);
                    if (rc != raw.SQLITE_DONE) break;
                }
            }
            if (rc == raw.SQLITE_DONE) rc = Run(_commit!);
            if (rc != raw.SQLITE_OK && rc != raw.SQLITE_DONE)
            {
                if (raw.sqlite3_get_autocommit(db) == 0) raw.sqlite3_exec(db, "ROLLBACK");
                Failed(rc, $"{PendingCount} changed preferences");
                return false;
            }
            _pending.Clear();
            _pendingClear = false;
            if (_writeFailing)
            {
                _writeFailing = false;
                _faults.Recovered(_log, n => $"Preferences are written to '{FilePath}' again; the changes kept in memory are saved (after {FaultLog.Plural(n, "failed try", "failed tries")}).");
            }
            return true;
        }
        finally
        {
            if (busyMilliseconds != BusyMilliseconds) raw.sqlite3_busy_timeout(db, BusyMilliseconds);
        }
    }

    private void Bind(string key, in Entry e)
    {
        var stmt = _upsert!;
        BindKey(stmt, key);
        raw.sqlite3_bind_int64(stmt, 2, (long)e.Kind);
        switch (e.Kind)
        {
            case Kind.Int: raw.sqlite3_bind_int64(stmt, 3, e.Int); break;
            // SQLite keeps no NaN in a REAL; NaN is stored as NULL under the float kind.
            case Kind.Float:
                if (float.IsNaN(e.Float)) raw.sqlite3_bind_null(stmt, 3);
                else raw.sqlite3_bind_double(stmt, 3, e.Float);
                break;
            default: BindText(stmt, 3, e.Text!); break;
        }
    }

    private void BindKey(sqlite3_stmt stmt, string key) => BindText(stmt, 1, key);

    /// <summary>Binds a text by its UTF-8 bytes and length (a NUL inside is kept), through a reused buffer.</summary>
    private void BindText(sqlite3_stmt stmt, int index, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (max > _keyBytes.Length) _keyBytes = new byte[Math.Max(max, _keyBytes.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _keyBytes);
        raw.sqlite3_bind_text(stmt, index, new ReadOnlySpan<byte>(_keyBytes, 0, n));
    }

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
        // The journal is copied into the database once it holds a hundred pages and cut back to half a
        // megabyte after, so it never takes much of a disk (the game commits up to once a frame).
        Run(_db, $"PRAGMA wal_autocheckpoint = {WalCheckpointPages.ToString(CultureInfo.InvariantCulture)}");
        Run(_db, $"PRAGMA journal_size_limit = {WalLimitBytes.ToString(CultureInfo.InvariantCulture)}");
        if (!hasTable) CreateSchema(_db);

        ReadValues(_db);

        _handle = _db.Handle!;
        raw.sqlite3_busy_timeout(_handle, BusyMilliseconds);
        _upsert = Prepare(_handle, UpsertSql);
        _delete = Prepare(_handle, "DELETE FROM prefs WHERE key = $key");
        _deleteAll = Prepare(_handle, "DELETE FROM prefs");
        _begin = Prepare(_handle, "BEGIN IMMEDIATE");
        _commit = Prepare(_handle, "COMMIT");
        FilePath = path;
        CheckWritable();
    }

    /// <summary>
    /// A save that opens but takes no writes (a file that is read-only or immutable, its shared-memory
    /// companion not a file, a read-only mount) would lose every change without a word: found here by
    /// SQLite's own word and by one real write (the format version written again), it throws
    /// <see cref="UnwritableException"/>. A write that fails for a passing reason (a full disk, a lock) does
    /// not count: those changes wait in memory as usual.
    /// </summary>
    private void CheckWritable()
    {
        var db = _handle!;
        if (raw.sqlite3_db_readonly(db, "main") == 1) throw new UnwritableException("it opens read-only");
        int rc = raw.sqlite3_exec(db, $"PRAGMA user_version = {FormatVersion.ToString(CultureInfo.InvariantCulture)}");
        if (rc == raw.SQLITE_OK) return;
        int primary = rc & 0xFF;
        if (primary is SqliteReadOnly or SqlitePerm or SqliteCantOpen or SqliteIoErr)
            throw new UnwritableException(ErrorText(rc));
    }

    private const int SqlitePerm = 3, SqliteReadOnly = 8, SqliteIoErr = 10, SqliteCantOpen = 14;

    private sealed class UnwritableException : Exception
    {
        public UnwritableException(string message) : base(message) { }
    }

    /// <summary>Steps a prepared statement without a result and resets it: SQLITE_OK when it went through, else the error.</summary>
    private static int Run(sqlite3_stmt stmt)
    {
        int rc = raw.sqlite3_step(stmt);
        raw.sqlite3_reset(stmt);
        return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
    }

    private static sqlite3_stmt Prepare(sqlite3 db, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out sqlite3_stmt stmt);
        if (rc != raw.SQLITE_OK) throw new IOException($"cannot prepare a statement ({raw.sqlite3_errmsg(db).utf8_to_string()})");
        return stmt;
    }

    /// <summary>The most rows whose bad values are named one by one in the log; the rest are counted.</summary>
    private const int BadRowsNamed = 10;

    /// <summary>
    /// Reads every row into memory. A row whose key, kind or value is not of the right type is logged and left out
    /// (its reader then gets the default); it is never read as another number.
    /// </summary>
    private void ReadValues(SqliteConnection db)
    {
        int bad = 0;
        using var select = Command(db, "SELECT typeof(key), key, typeof(kind), kind, typeof(value), value FROM prefs");
        using var r = select.ExecuteReader();
        while (r.Read())
        {
            string? problem = null;
            string key = r.GetString(0) == "text" ? r.GetString(1) : "";
            string valueType = r.GetString(4);
            if (r.GetString(0) != "text") problem = $"a key of the type {r.GetString(0)}";
            else if (r.GetString(2) != "integer") problem = $"a kind of the type {r.GetString(2)}";
            else
            {
                long kind = r.GetInt64(3);
                switch (kind)
                {
                    case (long)Kind.Int:
                        if (valueType != "integer") problem = $"{Describe(r, valueType)} where a whole number belongs";
                        else if (r.GetInt64(5) is < int.MinValue or > int.MaxValue) problem = $"the number {r.GetInt64(5)}, beyond the range of a whole number";
                        else _values[key] = new Entry((int)r.GetInt64(5));
                        break;
                    case (long)Kind.Float:
                        if (valueType == "null") _values[key] = new Entry(float.NaN);
                        else if (valueType == "real") _values[key] = new Entry((float)r.GetDouble(5));
                        else problem = $"{Describe(r, valueType)} where a number belongs";
                        break;
                    case (long)Kind.String:
                        if (valueType == "text") _values[key] = new Entry(r.GetString(5));
                        else problem = $"{Describe(r, valueType)} where a text belongs";
                        break;
                    default:
                        problem = $"the unknown kind {kind}";
                        break;
                }
            }
            if (problem == null) continue;
            bad++;
            if (bad <= BadRowsNamed)
                _log?.Error($"The saved preference {Printable(key)} in '{FilePath}' holds {problem}; it is left out and its default is used.");
        }
        if (bad > BadRowsNamed)
            _log?.Error($"{bad - BadRowsNamed} more saved preferences in '{FilePath}' hold values of the wrong type; they are left out and their defaults are used.");
    }

    private static string Describe(SqliteDataReader r, string type) => type switch
    {
        "text" => "the text " + Printable(r.GetString(5)),
        "real" => "the fraction " + r.GetDouble(5).ToString("R", CultureInfo.InvariantCulture),
        "integer" => "the whole number " + r.GetInt64(5).ToString(CultureInfo.InvariantCulture),
        "blob" => "binary data",
        _ => "no value",
    };

    /// <summary>A text quoted for a log line: control characters escaped, long texts cut.</summary>
    private static string Printable(string text)
    {
        const int Max = 60;
        var sb = new StringBuilder("'");
        foreach (char ch in text.Length > Max ? text[..Max] : text)
        {
            if (ch == '\\') sb.Append("\\\\");
            else if (char.IsControl(ch)) sb.Append("\\x").Append(((int)ch).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        if (text.Length > Max) sb.Append("...");
        return sb.Append('\'').ToString();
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
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _begin?.Dispose();
        _commit?.Dispose();
        _upsert = _delete = _deleteAll = _begin = _commit = null;
        _handle = null;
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
                MoveFile(path + suffix, dest + suffix);
                moved.Add(suffix);
            }
            MoveFile(path, dest);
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

    /// <summary>
    /// Moves one file. When the move fails after a copy was made (the runtime copies a file it cannot rename, and
    /// then cannot delete the original, e.g. an immutable file), the copy is removed: a failed move leaves nothing.
    /// </summary>
    private static void MoveFile(string from, string to)
    {
        try
        {
            File.Move(from, to);
        }
        catch (Exception) when (File.Exists(from) && File.Exists(to))
        {
            // The destination was free before the move (see Taken), so what stands there now is the copy.
            try { File.Delete(to); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private static bool Taken(string dest)
        => File.Exists(dest) || Directory.Exists(dest) || File.Exists(dest + "-wal") || File.Exists(dest + "-shm");

    private static readonly string[] s_companions = { "-wal", "-shm" };
}
