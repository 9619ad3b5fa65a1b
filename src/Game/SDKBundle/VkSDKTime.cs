using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The bundle's play-time tracker, on the bundle root. Every 60 s of game time it counts a minute over all
/// runs and sends "minutes_thousand:n" up to minute 300, and "minutes:n" up to minute 50 while the stored
/// day count is still 0 (the first UTC calendar day of play).
/// </summary>
public sealed class VkSDKTime : Component
{
    public const int MINUTES = 60;
    public const int TIME_LIMIT = 300;
    public const int FirstDayMinutes = 50;
    public const string MINUTES_EVENT = "minutes";
    public const string THOUSAND_MINUTES_EVENT = "minutes_thousand";
    public const string COUNT_MINUTE_KEY = "VkSDK_COUNT_MINUTE_KEY";
    public const string FIRST_VkSDK_TIME_KEY = "VkSDK_FIRST_TIME_KEY";
    public const string COUNT_DAY_KEY = "VkSDK_COUNT_DAY_KEY";

    private static readonly CultureInfo s_enUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>"minutes_thousand:n" for n up to <see cref="TIME_LIMIT"/> and "minutes:n" up to <see cref="FirstDayMinutes"/>, made once.</summary>
    private static AnalyticsManager.PreparedEvent[]? s_thousand, s_firstDay;

    // The saved values as they stand, read-only: they are set through CountMinutes, FirstTime and
    // CountDayKey, which save them.
    public int m_countMinutes => _countMinutes.Value;
    public DateTime m_firstTime => _firstTime;
    public int m_countDayKey => _countDayKey.Value;
    [NonCopied] private SavedInt _countMinutes = new(COUNT_MINUTE_KEY), _countDayKey = new(COUNT_DAY_KEY);
    [NonCopied] private DateTime _firstTime;
    [NonCopied] public float countTime;
    [NonCopied] private bool _started;

    public int CountMinutes
    {
        get => m_countMinutes;
        set
        {
            _countMinutes.Set(value);
        }
    }

    /// <summary>The UTC calendar day of the first start; stored as its en-US date text.</summary>
    public DateTime FirstTime
    {
        get => m_firstTime;
        set
        {
            _firstTime = value;
            LocalSave.SetString(FIRST_VkSDK_TIME_KEY, DateText(value));
        }
    }

    public int CountDayKey
    {
        get => m_countDayKey;
        set
        {
            _countDayKey.Set(value);
        }
    }

    /// <summary>A date in the en-US form, "3/10/2026 12:00:00 AM" (with a plain blank before AM, whatever the culture data says).</summary>
    public static string DateText(DateTime d) => d.ToString("M/d/yyyy h:mm:ss tt", s_enUs);

    private static DateTime TodayUtc => TimeMgr.Clock().ToUniversalTime().Date;

    protected override void Start()
    {
        s_thousand ??= Table(THOUSAND_MINUTES_EVENT, TIME_LIMIT);
        s_firstDay ??= Table(MINUTES_EVENT, FirstDayMinutes);
        CultureInfo.DefaultThreadCurrentCulture = s_enUs;
        CultureInfo.DefaultThreadCurrentUICulture = s_enUs;
        _countDayKey.Load(0);
        _countMinutes.Load(-1);
        if (m_countMinutes >= 0)
        {
            string text = LocalSave.GetString(FIRST_VkSDK_TIME_KEY, DateText(TodayUtc));
            if (DateTime.TryParse(text, s_enUs, DateTimeStyles.None, out var first))
                _firstTime = DateTime.SpecifyKind(first, DateTimeKind.Utc);   // as saved: read, not written
            else
            {
                World.Log.Warning("VkSDKTime: the first day \"" + text + "\" is not a date; today is used");
                FirstTime = TodayUtc;
            }
        }
        else
        {
            FirstTime = TodayUtc;
            CountMinutes = 0;
            MinuteEvent();
        }
        if (m_countDayKey <= 0) CountDayKey = Days();
        _started = true;
    }

    private int Days() => Math.Max(0, (int)(TodayUtc - m_firstTime.Date).TotalDays);

    protected override void Update()
    {
        if (!_started || m_countMinutes > TIME_LIMIT - 1 || TimeAway.Running) return;
        countTime += World.Time.DeltaTime;
        if (countTime < MINUTES) return;
        countTime = 0f;
        CountMinutes = m_countMinutes + 1;
        MinuteEvent();
        if (m_countDayKey <= 0) CountDayKey = Days();
    }

    private void MinuteEvent()
    {
        Send(s_thousand ??= Table(THOUSAND_MINUTES_EVENT, TIME_LIMIT), THOUSAND_MINUTES_EVENT, m_countMinutes);
        if (m_countDayKey <= 0 && m_countMinutes <= FirstDayMinutes) Send(s_firstDay ??= Table(MINUTES_EVENT, FirstDayMinutes), MINUTES_EVENT, m_countMinutes);
    }

    private static AnalyticsManager.PreparedEvent[] Table(string name, int last)
    {
        var table = new AnalyticsManager.PreparedEvent[last + 1];
        for (int i = 0; i <= last; i++) table[i] = AnalyticsManager.Prepare(name + ":" + i.ToString(CultureInfo.InvariantCulture));
        return table;
    }

    /// <summary>"name:minute" from the events made beforehand, or made now past their end.</summary>
    private static void Send(AnalyticsManager.PreparedEvent[] table, string name, int minute)
    {
        if ((uint)minute < (uint)table.Length) AnalyticsManager.Send(table[minute]);
        else SDKBundle.TrackCustomEvent(name, minute);
    }
}
