using System.Globalization;
using System.Text;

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
    private StreamWriter? _writer;

    /// <summary>Every entry, in order.</summary>
    public IReadOnlyList<HistoryEntry> Entries => _entries;

    /// <summary>The file, or null for a history kept in memory only.</summary>
    public string? Path { get; }

    private BotHistory(string? path) { Path = path; }

    /// <summary>A history kept in memory only (tests).</summary>
    public static BotHistory InMemory() => new(null);

    /// <summary>A history that keeps nothing (a bot that only plays, as in a benchmark).</summary>
    public static BotHistory Discard() => new(null) { _discard = true };

    private bool _discard;

    /// <summary>Opens (or starts) the history of the save folder <paramref name="folder"/>; lines it cannot read are skipped.</summary>
    public static BotHistory Open(string folder)
    {
        var h = new BotHistory(System.IO.Path.Combine(folder, FileName));
        if (File.Exists(h.Path))
        {
            foreach (var line in File.ReadLines(h.Path!))
                if (TryParse(line, out var e)) h._entries.Add(e);
        }
        Directory.CreateDirectory(folder);
        bool fresh = !File.Exists(h.Path) || new FileInfo(h.Path!).Length == 0;
        var stream = new FileStream(h.Path!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        h._writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        if (fresh) h._writer.WriteLine(Header);
        else if (!EndsWithNewline(h.Path!)) h._writer.WriteLine();
        return h;
    }

    /// <summary>Reads the history of a save folder without opening it for writing.</summary>
    public static BotHistory Load(string folder)
    {
        var h = new BotHistory(System.IO.Path.Combine(folder, FileName));
        if (File.Exists(h.Path))
            foreach (var line in File.ReadLines(h.Path!))
                if (TryParse(line, out var e)) h._entries.Add(e);
        return h;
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

    public void Add(HistoryKind kind, double time, string what = "", int value = 0, int price = 0, double waited = 0)
    {
        if (_discard) return;
        var e = new HistoryEntry(kind, time, what, value, price, waited);
        _entries.Add(e);
        if (_writer == null) return;
        if (Deferred) _pending.Add(Format(e));
        else _writer.WriteLine(Format(e));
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
        _writer?.WriteLine(Format(e));
    }

    /// <summary>Writes the lines that wait.</summary>
    public void Flush()
    {
        if (_pending.Count == 0 || _writer == null) return;
        foreach (var line in _pending) _writer.WriteLine(line);
        _pending.Clear();
    }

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
        Flush();
        _writer?.Dispose();
        _writer = null;
    }
}
