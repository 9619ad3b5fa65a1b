using System.Globalization;

namespace TimberYard.Engine;

/// <summary>
/// The log of one fault that may happen again and again, such as writing to a disk that stays full: the
/// first failure is logged in full, later ones are only counted, and at most once every
/// <see cref="SummaryMilliseconds"/> one line says how many failed since the last line; the first success
/// after the failures says so once, with how many there were in all. So a fault that lasts never grows
/// the log by more than a line a minute, however often it is met.
/// </summary>
public sealed class FaultLog
{
    /// <summary>The shortest time between two lines of one lasting fault: a minute.</summary>
    public const long SummaryMilliseconds = 60_000;

    private readonly Func<long> _clock;
    private long _lastLine;
    private int _sinceLine;

    /// <param name="clock">Milliseconds of wall time (a test's clock); the system's tick count by default.</param>
    public FaultLog(Func<long>? clock = null) => _clock = clock ?? (static () => Environment.TickCount64);

    /// <summary>True from a failure until the next success.</summary>
    public bool Failing { get; private set; }

    /// <summary>Failures since the fault began.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// One more failure. The first of a fault logs the error <paramref name="first"/>; a later one is counted,
    /// and once a minute has passed since the last line logs <paramref name="summary"/> of the failures counted
    /// since. Returns true when a line was logged.
    /// </summary>
    public bool Fail(DebugLog? log, Func<string> first, Func<int, string> summary)
    {
        long now = _clock();
        Count++;
        if (!Failing)
        {
            Failing = true;
            _lastLine = now;
            _sinceLine = 0;
            log?.Error(first());
            return true;
        }
        _sinceLine++;
        if (now - _lastLine < SummaryMilliseconds) return false;
        log?.Error(summary(_sinceLine));
        _lastLine = now;
        _sinceLine = 0;
        return true;
    }

    /// <summary>A success: when failures came before, logs <paramref name="line"/> with their number (once) and ends the fault.</summary>
    public void Recovered(DebugLog? log, Func<int, string> line)
    {
        if (!Failing) return;
        log?.Info(line(Count));
        Failing = false;
        Count = 0;
        _sinceLine = 0;
    }

    /// <summary>"1 event", "3 events".</summary>
    public static string Plural(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);
}
