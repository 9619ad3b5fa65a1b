using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The game's play-time counter, started by the boot. Every 60 s of game time it counts a minute (kept
/// over all runs) and, while less than a day has passed since the first start, sends "minute:minute0007"
/// style events up to minute 100; the very first start sends "newminute:minute0000".
/// </summary>
/// <remarks>
/// The first start's time is stored under "FirstGameDate" as Unix seconds. Later runs read that number
/// back as the reference of the one-day window (a date text, should one be stored, is read as well and
/// stored as the number), so minute events go on in later runs of the first day and stop once a day has
/// passed. A stored text that is no time at all is reported and replaced by now: the window begins again.
/// </remarks>
public sealed class TimeCountCtrl : SingletonMonoBehavior<TimeCountCtrl>
{
    public const string FIRST_GAME_DATE_KEY = "FirstGameDate";
    public const string COUNT_DAY_KEY = "CountDay";
    public const string COUNT_MINUTE_KEY = "CountMinute";

    /// <summary>Seconds of game time per counted minute.</summary>
    public const float MinuteSeconds = 60f;

    /// <summary>Minute events go out up to this minute.</summary>
    public const int MaxMinuteEvent = 100;

    private static readonly CultureInfo s_enUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>How many minutes' log lines are made at a time, so that a minute makes no text.</summary>
    private const int LinesAhead = 120;

    /// <summary>The minute events 1 to <see cref="MaxMinuteEvent"/>, made once.</summary>
    private static AnalyticsManager.PreparedEvent[]? s_minuteEvents;

    [NonCopied] private string[]? _lines;
    [NonCopied] private int _linesFrom;

    // The saved values as they stand, read-only: they change only where they are saved (Init, and the
    // minute count in Update).
    public long m_firstGameDate => _firstGameDate;
    public int m_countDay => _countDay.Value;
    public int m_countMinute => _countMinute.Value;
    [NonCopied] private long _firstGameDate;
    [NonCopied] private SavedInt _countDay = new(COUNT_DAY_KEY), _countMinute = new(COUNT_MINUTE_KEY);
    [NonCopied] public float countTime;
    [NonCopied] public DateTime date;
    [NonCopied] private bool _initialised;

    public void Init()
    {
        var stored = LocalSave.HasKey(FIRST_GAME_DATE_KEY) ? LocalSave.GetString(FIRST_GAME_DATE_KEY, "") : null;
        var now = TimeMgr.Clock().ToUniversalTime();
        if (stored != null && TryReadReference(stored, out var first, out long secs) && secs != 0)
        {
            date = first;
            _firstGameDate = secs;
            // A date text is kept as the number the game stores.
            string number = secs.ToString(CultureInfo.InvariantCulture);
            if (stored != number) LocalSave.SetString(FIRST_GAME_DATE_KEY, number);
        }
        else
        {
            // A first start, or a stored time that reads as none: the window begins now, and says so.
            if (stored != null && stored != "0")
                World.Log.Warning("TimeCountCtrl: the first start \"" + stored + "\" is not a time; it is set to now, and minute events go out for a day from now");
            date = now;
            _firstGameDate = TimeMgr.GetTimeStamp(true);
            LocalSave.SetString(FIRST_GAME_DATE_KEY, m_firstGameDate.ToString(CultureInfo.InvariantCulture));
        }
        _countMinute.Load(-1);
        if (m_countMinute < 0)
        {
            _countMinute.Set(0);
            AnalyticsManager.SendDesign(string.Format(CultureInfo.InvariantCulture, "newminute:minute{0}", m_countMinute.ToString("0000", CultureInfo.InvariantCulture)));
        }
        _countDay.Load(0);
        MinuteEvents();
        MinuteLine(m_countMinute + 1);
        _initialised = true;
    }

    /// <summary>
    /// The reference of the one-day window from the stored text: Unix seconds (what the game stores), or a
    /// date text in the en-US form; the earliest date for text that is neither.
    /// </summary>
    public static DateTime ReadReference(string stored, DateTime now)
        => TryReadReference(stored, out var d, out _) ? d : DateTime.MinValue;

    /// <summary>The stored first start as a time and as Unix seconds; false when the text is neither a number of seconds nor a date.</summary>
    public static bool TryReadReference(string stored, out DateTime date, out long seconds)
    {
        if (long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out seconds)
            && seconds >= DateTimeOffset.MinValue.ToUnixTimeSeconds() && seconds <= DateTimeOffset.MaxValue.ToUnixTimeSeconds())
        {
            date = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
            return true;
        }
        if (DateTime.TryParse(stored, s_enUs, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out date))
        {
            seconds = new DateTimeOffset(date, TimeSpan.Zero).ToUnixTimeSeconds();
            return true;
        }
        date = DateTime.MinValue;
        seconds = 0;
        return false;
    }

    protected override void Update()
    {
        if (!_initialised) return;
        countTime += World.Time.DeltaTime;
        if (countTime < MinuteSeconds) return;
        _countMinute.Set(m_countMinute + 1);
        countTime = 0f;
        World.Log.Info(MinuteLine(m_countMinute));
        var now = TimeMgr.Clock().ToUniversalTime();
        if ((now - date).TotalDays >= 1.0) return;
        if (m_countMinute >= 1 && m_countMinute <= MaxMinuteEvent) AnalyticsManager.Send(MinuteEvents()[m_countMinute]);
    }

    /// <summary>The event of each minute up to <see cref="MaxMinuteEvent"/> ("minute:minute0007"), made the first time.</summary>
    private static AnalyticsManager.PreparedEvent[] MinuteEvents()
    {
        if (s_minuteEvents != null) return s_minuteEvents;
        var events = new AnalyticsManager.PreparedEvent[MaxMinuteEvent + 1];
        for (int m = 1; m <= MaxMinuteEvent; m++)
            events[m] = AnalyticsManager.Prepare("minute:minute" + m.ToString("0000", CultureInfo.InvariantCulture));
        return s_minuteEvents = events;
    }

    /// <summary>The log line of a minute ("【log】day :0,minute : 7"); the next lines are made in one go, ahead of time.</summary>
    private string MinuteLine(int minute)
    {
        if (_lines == null || minute < _linesFrom || minute >= _linesFrom + _lines.Length)
        {
            _linesFrom = minute;
            _lines = new string[LinesAhead];
            string day = "【log】day :" + m_countDay.ToString(CultureInfo.InvariantCulture) + ",minute : ";
            for (int i = 0; i < LinesAhead; i++) _lines[i] = day + (minute + i).ToString(CultureInfo.InvariantCulture);
        }
        return _lines[minute - _linesFrom];
    }
}
