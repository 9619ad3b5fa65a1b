using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// One-shot callbacks after a number of seconds of game time, run in this component's per-frame step;
/// and the Unix time stamp.
/// </summary>
public sealed class TimeMgr : Component
{
    public delegate void Interval();

    private static TimeMgr? mInstance;

    private static readonly Func<DateTime> SystemClock = static () => DateTime.UtcNow;

    /// <summary>The UTC clock read by <see cref="GetTimeStamp"/>; replaceable so tests can fix the time.</summary>
    public static Func<DateTime> Clock = SystemClock;

    /// <summary>Callback → due game time in seconds.</summary>
    [NonCopied]
    public Dictionary<Interval, double> mDicinterval = new();

    // Due callbacks of one step, reused so a step allocates nothing.
    [NonCopied]
    private List<Interval> _due = new();

    static TimeMgr()
    {
        Singletons.Register(static () =>
        {
            mInstance = null;
            Clock = SystemClock;
        });
    }

    /// <summary>The component, once one has been created; null before.</summary>
    public static TimeMgr? Instance => mInstance;

    protected override void Awake()
    {
        mInstance = this;
    }

    /// <summary>Calls <paramref name="interval"/> once, <paramref name="time"/> seconds of game time from now (replacing an earlier due time).</summary>
    public void AddInterval(Interval? interval, float time)
    {
        if (interval == null) return;
        mDicinterval[interval] = World.Time.TimeAsDouble + time;
    }

    public void RemoveInterval(Interval? interval)
    {
        if (interval == null) return;
        mDicinterval.Remove(interval);
    }

    protected override void Update()
    {
        if (mDicinterval.Count == 0) return;
        double now = World.Time.TimeAsDouble;
        foreach (var kv in mDicinterval)
            if (kv.Value <= now) _due.Add(kv.Key);
        try
        {
            // A callback that schedules itself again is removed right after its call.
            for (int i = 0; i < _due.Count; i++)
            {
                var cb = _due[i];
                cb();
                mDicinterval.Remove(cb);
            }
        }
        finally
        {
            _due.Clear();
        }
    }

    /// <summary>
    /// Whole seconds (<paramref name="bflag"/> true) or milliseconds (false) since 1970-01-01 00:00:00 UTC,
    /// rounded to the nearest unit, halves to even.
    /// </summary>
    public static long GetTimeStamp(bool bflag)
    {
        var now = Clock();
        if (now.Kind == DateTimeKind.Local) now = now.ToUniversalTime();
        var span = now - DateTime.UnixEpoch;
        double units = bflag ? span.TotalSeconds : span.TotalMilliseconds;
        return (long)Math.Round(units, MidpointRounding.ToEven);
    }
}
