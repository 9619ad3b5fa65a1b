using System.Globalization;
using System.Text;
using TimberYard.Engine;

namespace TimberYard.Bot;

/// <summary>What one line of the bot's history records.</summary>
public enum HistoryKind
{
    /// <summary>A run of the bot began (a fresh start or a restart after the game was stopped).</summary>
    Session,
    /// <summary>A station that was already owned when the bot first started on the save.</summary>
    Owned,
    /// <summary>A sample of the gold.</summary>
    Gold,
    /// <summary>A station was bought.</summary>
    Buy,
    /// <summary>A station went up a level.</summary>
    Level,
    /// <summary>A worker was hired or went up a level.</summary>
    Worker,
    /// <summary>The most gold the bot has had in this run, when it rises.</summary>
    Peak,
    /// <summary>A watched reward was paid: the ad count after it (value) and the wealth after it (price).</summary>
    Reward,
    /// <summary>The whole yard is owned.</summary>
    Done,
    /// <summary>The bot made no progress for too long and stopped.</summary>
    Stall,
    /// <summary>
    /// A sale: the wealth (<see cref="SaveWealth"/>) just before it (value) and right after it (price).
    /// </summary>
    Sale,
    /// <summary>
    /// A rewarded ad about to be watched, written at once: the offer and what it stood at ("free cash 30",
    /// "double income 245": the seconds of double income before), the ad count before (value) and the
    /// wealth before (price). A reward counted in the save but not yet recorded as paid is checked against it.
    /// </summary>
    Offer,
    /// <summary>Something the player had earned was lost in play (the bot saw it happen).</summary>
    Fault,
    /// <summary>
    /// The yard's own account at a gold sample: the value is all the gold earned so far, the price the part
    /// the reward offers brought (free cash and what double income added), the waited field the free cash.
    /// </summary>
    Earned,
    /// <summary>A reward offer's window was closed without taking it (the bot declines the offers).</summary>
    Declined,
}

/// <summary>One line of the bot's history.</summary>
public readonly record struct HistoryEntry(HistoryKind Kind, double Time, string What, int Value, int Price, double Waited);

/// <summary>
/// The bot's record of a play-through, one line per event in "bot-history.tsv" in the save folder:
/// sessions, gold samples, purchases and level-ups with their prices and the game time spent waiting
/// for the gold, the gold's peaks and the end. Each line is written through the moment it happens, so
/// the record survives the game being killed, and a restarted bot reads it back and plays on with the
/// same game clock. Game time is counted in seconds of play across every session.
/// </summary>
public sealed class BotHistory : IDisposable
{
    public const string FileName = "bot-history.tsv";
    private const string Header = "# TimberYard bot history: kind, game seconds, what, value, price, waited seconds";

    private readonly List<HistoryEntry> _entries = new();

    /// <summary>Every entry, in order.</summary>
    public IReadOnlyList<HistoryEntry> Entries => _entries;

    /// <summary>The file, or null for a history kept in memory only.</summary>
    public string? Path { get; }

    private readonly DebugLog? _log;
    private readonly FaultLog _faults = new();
    private bool _open;
    /// <summary>A write failed: what reached the file may end in part of a line.</summary>
    private bool _torn;

    private BotHistory(string? path, DebugLog? log = null) { Path = path; _log = log; }

    /// <summary>A history kept in memory only (tests).</summary>
    public static BotHistory InMemory() => new(null);

    /// <summary>A history that keeps nothing (a bot that only plays, as in a benchmark).</summary>
    public static BotHistory Discard() => new(null) { _discard = true };

    private bool _discard;

    /// <summary>
    /// Opens (or starts) the history of the save folder <paramref name="folder"/>; lines it cannot read are
    /// skipped, and a history that is not a regular file is not read (a device might never end). Writes that
    /// fail (a full disk) are told to <paramref name="log"/> once and counted; their lines wait in memory and
    /// are written once the disk takes them.
    /// </summary>
    public static BotHistory Open(string folder, DebugLog? log = null)
    {
        var h = new BotHistory(System.IO.Path.Combine(folder, FileName), log) { _open = true };
        var kind = PathKinds.Of(h.Path!);
        if (kind == PathKind.RegularFile) h.Read();
        Directory.CreateDirectory(folder);
        bool fresh = kind == PathKind.Missing || (kind == PathKind.RegularFile && new FileInfo(h.Path!).Length == 0);
        // A history that does not end its last line (a killed run) goes on on a line of its own.
        h._torn = !fresh;
        if (fresh) h._pending.Add(Header);
        h.Write();
        return h;
    }

    /// <summary>Reads the history of a save folder without opening it for writing.</summary>
    public static BotHistory Load(string folder)
    {
        var h = new BotHistory(System.IO.Path.Combine(folder, FileName));
        if (PathKinds.Of(h.Path!) == PathKind.RegularFile) h.Read();
        return h;
    }

    private void Read()
    {
        foreach (var line in File.ReadLines(Path!))
            if (TryParse(line, out var e)) _entries.Add(e);
    }

    private static bool EndsWithNewline(string path)
    {
        using var f = File.OpenRead(path);
        if (f.Length == 0) return true;
        f.Seek(-1, SeekOrigin.End);
        return f.ReadByte() == '\n';
    }

    /// <summary>The game time of the last entry (where a restarted bot goes on counting), 0 when empty.</summary>
    public double LastTime => _entries.Count == 0 ? 0 : _entries[^1].Time;

    /// <summary>True when the history records the finished yard.</summary>
    public bool Finished
    {
        get
        {
            foreach (var e in _entries) if (e.Kind == HistoryKind.Done) return true;
            return false;
        }
    }

    /// <summary>
    /// Lines wait for <see cref="Flush"/> instead of being written at once. The bot flushes at the start of
    /// each frame, after the game has saved the frame before, so the history never records a purchase the
    /// save does not hold yet.
    /// </summary>
    public bool Deferred { get; set; }

    private readonly List<string> _pending = new();
    private readonly StringBuilder _text = new();
    private byte[] _bytes = new byte[1024];
    private static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The most lines kept waiting while the file cannot be written; older ones are given up.</summary>
    public const int MostPending = 10_000;

    public void Add(HistoryKind kind, double time, string what = "", int value = 0, int price = 0, double waited = 0)
    {
        if (_discard) return;
        var e = new HistoryEntry(kind, time, what, value, price, waited);
        _entries.Add(e);
        if (!_open) return;
        _pending.Add(Format(e));
        if (!Deferred) Write();
    }

    /// <summary>
    /// Writes a line at once, even while lines wait: for what the bot is about to do (an offer), which the
    /// save need not hold yet. The waiting lines keep their place after it.
    /// </summary>
    public void AddNow(HistoryKind kind, double time, string what = "", int value = 0, int price = 0)
    {
        if (_discard) return;
        var e = new HistoryEntry(kind, time, what, value, price, 0);
        _entries.Add(e);
        if (!_open) return;
        _now.Clear();
        _now.Add(Format(e));
        // Not written: it waits first in line, ahead of the lines that waited already.
        if (!Write(_now)) _pending.InsertRange(0, _now);
        _now.Clear();
    }

    private readonly List<string> _now = new(1);
    /// <summary>Lines given up while the file could not be written (past <see cref="MostPending"/>).</summary>
    private int _lost;

    /// <summary>Writes the lines that wait.</summary>
    public void Flush()
    {
        if (_pending.Count == 0 || !_open) return;
        Write();
    }

    /// <summary>Appends the waiting lines in one write; on failure they keep waiting (the fault is logged once and counted).</summary>
    private bool Write() => Write(_pending);

    /// <summary>Appends <paramref name="lines"/> in one write and empties the list; on failure they stay in it.</summary>
    private bool Write(List<string> lines)
    {
        if (lines.Count == 0) return true;
        try
        {
            var text = _text.Clear();
            if (_torn && File.Exists(Path) && !EndsWithNewline(Path!)) text.Append('\n');
            foreach (var line in lines) text.Append(line).Append('\n');
            int n = 0;
            foreach (var chunk in text.GetChunks())
            {
                int need = n + s_utf8.GetMaxByteCount(chunk.Length);
                if (need > _bytes.Length) Array.Resize(ref _bytes, Math.Max(need, _bytes.Length * 2));
                n += s_utf8.GetBytes(chunk.Span, _bytes.AsSpan(n));
            }
            using (var f = new FileStream(Path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1))
            {
                f.Write(_bytes, 0, n);
                f.Flush();
            }
            lines.Clear();
            _torn = false;
            if (_faults.Failing) Recovered();
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _torn = true;
            int dropped = _pending.Count - MostPending;
            if (dropped > 0)
            {
                _pending.RemoveRange(0, dropped);
                _lost += dropped;
            }
            Failed(x.Message);
            return false;
        }
    }

    // Apart from Write, so that a write that goes through makes no closure for these lines.
    private void Recovered()
    {
        int lost = _lost;
        _lost = 0;
        _faults.Recovered(_log, tries => $"Bot: the history {Path} is written again (after {FaultLog.Plural(tries, "failed write", "failed writes")}); "
            + (lost == 0 ? "nothing was lost." : FaultLog.Plural(lost, "line was", "lines were") + " given up."));
    }

    private void Failed(string why)
        => _faults.Fail(_log,
            () => $"Bot: the history {Path} cannot be written ({why}); its lines wait in memory and are written once it can be",
            count => $"Bot: the history {Path} still cannot be written ({why}): {FaultLog.Plural(count, "more write", "more writes")} failed in the last minute; {FaultLog.Plural(_pending.Count, "line waits", "lines wait")}");

    public static string Format(in HistoryEntry e)
    {
        var c = CultureInfo.InvariantCulture;
        return string.Join('\t', e.Kind.ToString().ToLowerInvariant(), e.Time.ToString("0.00", c),
            e.What.Replace('\t', ' ').Replace('\n', ' '), e.Value.ToString(c), e.Price.ToString(c), e.Waited.ToString("0.00", c));
    }

    public static bool TryParse(string line, out HistoryEntry e)
    {
        e = default;
        if (line.Length == 0 || line[0] == '#') return false;
        var p = line.Split('\t');
        if (p.Length < 6) return false;
        if (!Enum.TryParse<HistoryKind>(p[0], true, out var kind)) return false;
        var c = CultureInfo.InvariantCulture;
        if (!double.TryParse(p[1], NumberStyles.Float, c, out var t)) return false;
        if (!int.TryParse(p[3], NumberStyles.Integer, c, out var v)) return false;
        if (!int.TryParse(p[4], NumberStyles.Integer, c, out var price)) return false;
        if (!double.TryParse(p[5], NumberStyles.Float, c, out var w)) return false;
        e = new HistoryEntry(kind, t, p[2], v, price, w);
        return true;
    }

    public void Dispose()
    {
        if (_open && !Write())
            _log?.Error($"Bot: {FaultLog.Plural(_pending.Count, "line", "lines")} of the history {Path} could not be written before closing; they are lost.");
        _open = false;
    }
}
