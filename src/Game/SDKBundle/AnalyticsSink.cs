using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Our analytics back end: every event is one JSON line appended to "analytics.jsonl" in the save folder,
/// {"time": ISO-8601 UTC, "type": "design" | "progression" | "ad", "name": …, "value": …} (design events
/// have the value null; a progression's value is its status, an ad event's its action, and both add
/// their other fields). Without a folder events are only logged.
/// <para>
/// A line is written with one call and flushed, so a crash leaves it whole or absent; a torn last line
/// left by a killed process is cut off before the first event of the next run. Past
/// <see cref="MaxBytes"/> the file is moved aside as "analytics.1.jsonl" (replacing the older one) and
/// a new one is begun, so the record never takes more than about twice that size. A write that fails is
/// logged once and the game goes on; while writing keeps failing (a full disk) the events are dropped and
/// counted, a line a minute at most, and a line cut short by the failure is cut off at once (and, should
/// that fail too, before the next one), so every line stays whole.
/// </para>
/// <para>
/// The file stays open between events and each line is made in a buffer kept for the next, so an event
/// with a name made beforehand (the play-time counters' minutes) allocates nothing.
/// </para>
/// </summary>
public static class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const string ProviderName = "the analytics log";

    /// <summary>One megabyte: some ten thousand events, a great many hours of play.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    /// <summary>The smallest size a settings file may ask for.</summary>
    public const long MinMaxBytes = 4096;

    private static string? s_folder;
    private static long s_maxBytes = DefaultMaxBytes;
    private static bool s_tailChecked;
    private static FaultLog s_faults = new();
    private static SafeFileHandle? s_file;
    private static string? s_path;
    private static readonly ArrayBufferWriter<byte> s_line = new(256);
    private static Utf8JsonWriter? s_writer;

    static AnalyticsSink()
    {
        Singletons.Register(static () =>
        {
            CloseFile();
            s_folder = null;
            s_path = null;
            s_maxBytes = DefaultMaxBytes;
            s_tailChecked = false;
            s_faults = new FaultLog();
        });
    }

    /// <summary>The folder of "analytics.jsonl", or null when events are not recorded.</summary>
    public static string? Folder => s_folder;

    /// <summary>The file events are appended to, or null.</summary>
    public static string? FilePath => s_path;

    /// <summary>The size past which the file is rotated.</summary>
    public static long MaxBytes
    {
        get => s_maxBytes;
        set => s_maxBytes = Math.Max(MinMaxBytes, value);
    }

    /// <summary>Records later events in <paramref name="folder"/> (null: log them only).</summary>
    public static void Configure(string? folder)
    {
        CloseFile();
        s_folder = string.IsNullOrEmpty(folder) ? null : folder;
        s_path = s_folder == null ? null : Path.Combine(s_folder, FileName);
        s_tailChecked = false;
    }

    /// <summary>Appends one design event.</summary>
    public static void Design(string name) => Append("design", name, null, null);

    /// <summary>Appends a progression event: status "start", "complete" or "fail", with the score when there is one.</summary>
    public static void Progression(string status, string progression, int? score)
        => Append("progression", progression, status, score == null ? null : w => w.WriteNumber("score", score.Value));

    /// <summary>Appends an ad event: the action ("show"), the ad type, the network and the placement.</summary>
    public static void Ad(string action, string adType, string network, string placement)
        => Append("ad", placement, action, w =>
        {
            w.WriteString("adType", adType);
            w.WriteString("network", network);
        });

    private static void Append(string type, string name, string? value, Action<Utf8JsonWriter>? more)
    {
        var path = s_path;
        if (path == null) return;
        long writingAt = -1;
        try
        {
            var line = Line(type, name, value, more);
            if (s_file == null) OpenFile(path);
            // The length is asked each time: a file cut or moved aside by someone else is still appended to at its end.
            long length = RandomAccess.GetLength(s_file!);
            if (length > 0 && length + line.Length > s_maxBytes)
            {
                CloseFile();
                Rotate(path);
                OpenFile(path);
                length = 0;
            }
            writingAt = length;
            RandomAccess.Write(s_file!, line, length);
            if (s_faults.Failing) Recovered(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A write cut short leaves part of a line: it goes at once (cutting a file takes no room on a full
            // disk), so the record is whole even when no event follows.
            if (writingAt >= 0 && s_file != null)
            {
                try { RandomAccess.SetLength(s_file, writingAt); }
                catch (Exception cut) when (cut is IOException or UnauthorizedAccessException) { }
            }
            CloseFile();
            // A write cut short (a full disk) may leave part of a line: it is cut off before the next one.
            s_tailChecked = false;
            Failed(name, path, e.Message);
        }
    }

    // Apart from Append, so that an event written as usual makes no closure for these lines.
    private static void Recovered(string path)
        => s_faults.Recovered(Log, n => $"AnalyticsSink: events are recorded in {path} again; {FaultLog.Plural(n, "event was", "events were")} lost while it could not be written");

    private static void Failed(string name, string path, string why)
        => s_faults.Fail(Log,
            () => $"AnalyticsSink: could not record {name} in {path}: {why}; until it can, events are dropped and counted",
            n => $"AnalyticsSink: {FaultLog.Plural(n, "more event", "more events")} could not be recorded in {path} in the last minute ({why})");

    private static DebugLog? Log => World.HasCurrent ? World.Current.Log : null;

    private static void OpenFile(string path)
    {
        Directory.CreateDirectory(s_folder!);
        if (!s_tailChecked)
        {
            // After a failed write the cut is part of that failure, already told.
            CutTornTail(path, quiet: s_faults.Failing);
            s_tailChecked = true;
        }
        s_file = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private static void CloseFile()
    {
        var f = s_file;
        s_file = null;
        f?.Dispose();
    }

    /// <summary>The event's JSON line with its line end, in the buffer kept for the next one.</summary>
    private static ReadOnlySpan<byte> Line(string type, string name, string? value, Action<Utf8JsonWriter>? more)
    {
        s_line.ResetWrittenCount();
        var w = s_writer ??= new Utf8JsonWriter(s_line);
        w.Reset(s_line);
        w.WriteStartObject();
        Span<char> time = stackalloc char[32];
        TimeMgr.Clock().ToUniversalTime().TryFormat(time, out int n, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..n]);
        w.WriteString("type", type);
        w.WriteString("name", name);
        if (value == null) w.WriteNull("value");
        else w.WriteString("value", value);
        more?.Invoke(w);
        w.WriteEndObject();
        w.Flush();
        s_line.GetSpan(1)[0] = (byte)'\n';
        s_line.Advance(1);
        return s_line.WrittenSpan;
    }

    private static void Rotate(string path)
    {
        var old = Path.Combine(s_folder!, OldFileName);
        File.Move(path, old, overwrite: true);
        if (World.HasCurrent) World.Current.Log.Info("AnalyticsSink: " + FileName + " passed " + s_maxBytes + " bytes and was moved to " + OldFileName);
    }

    /// <summary>Cuts a last line without its line end (a write the process did not finish) off the file.</summary>
    private static void CutTornTail(string path, bool quiet = false)
    {
        if (!File.Exists(path)) return;
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        long length = file.Length;
        if (length == 0) return;
        file.Position = length - 1;
        if (file.ReadByte() == '\n') return;
        // Walk back to the last complete line (read in blocks from the end).
        var block = new byte[4096];
        long end = length;
        long keep = 0;
        while (end > 0)
        {
            int n = (int)Math.Min(block.Length, end);
            file.Position = end - n;
            file.ReadExactly(block, 0, n);
            int i = Array.LastIndexOf(block, (byte)'\n', n - 1);
            if (i >= 0) { keep = end - n + i + 1; break; }
            end -= n;
        }
        file.SetLength(keep);
        if (!quiet && World.HasCurrent) World.Current.Log.Warning("AnalyticsSink: the last line of " + path + " was not complete (" + (length - keep) + " bytes) and was cut off");
    }
}
