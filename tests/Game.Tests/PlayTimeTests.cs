/*
 * Runs two separate minute counters on a fake clock that moves in step with the frames.
 * TimeCountCtrl, begun by StartCounter, sends its events for 24 hours from the first start; the
 * bundle's tracker, begun by StartBundle, goes by UTC calendar days and keeps two event series
 * with different limits. Both save their count and first start, so a test either seeds those
 * values before starting a counter or plays, restarts the world and starts it again. The events
 * sent and the saved values are then compared.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The two play-time counters: the game's minute events in the one-day window and the bundle's minute events.</summary>
[Collection("Game")]
public sealed class PlayTimeTests : AdBundleFixture
{
    /// <summary>
    /// Two hours before midnight UTC, so a 24 hour window and a calendar day end at different
    /// times: 23.5 hours later is already the next date but still inside the window.
    /// </summary>
    private static readonly DateTime FirstStart = new(2026, 3, 10, 22, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock delegate reads this field at each call, so assigning it moves the time without
    /// installing a new clock.
    /// </summary>
    private DateTime _now = FirstStart;

    public PlayTimeTests()
    {
        TimeMgr.Clock = () => _now;
    }

    /// <summary>
    /// The offset counts from FirstStart, not from the time reached by playing: after two played
    /// minutes, half an hour gives 22:30, not 22:32. A counter has to be started again afterwards.
    /// </summary>
    private void Restart(TimeSpan later)
    {
        RestartBundleWorld();
        _now = FirstStart + later;
        TimeMgr.Clock = () => _now;
    }

    /// <summary>Plays <paramref name="minutes"/> minutes of game time (the clock moves with it).</summary>
    private void Play(float minutes)
    {
        // Rounds to whole quarter-second frames, so 0.99 minutes is 238 frames or 59.5 s, and 1.01
        // minutes is 242 frames or 60.5 s. The odd hundredth keeps a test clear of the minute's
        // exact edge.
        int frames = (int)MathF.Round(minutes * 60f / 0.25f);
        for (int i = 0; i < frames; i++)
        {
            // The clock moves before the step, so the frame already sees the time at its end.
            _now = _now.AddSeconds(0.25);
            World.Step(0.25f);
        }
    }

    /// <summary>
    /// Values meant to look like an earlier run must be in Prefs before this call, because Init
    /// reads them.
    /// </summary>
    private static TimeCountCtrl StartCounter()
    {
        TimeCountCtrl.Instance.Init();
        return TimeCountCtrl.Instance;
    }

    [Fact]
    public void The_first_start_sends_minute_0000_at_once_then_one_event_a_minute_with_a_log_line()
    {
        StartCounter();
        Assert.Equal(new[] { "newminute:minute0000" }, Events());
        Assert.Equal(((long)(FirstStart - DateTime.UnixEpoch).TotalSeconds).ToString(), LocalSave.GetString("FirstGameDate"));
        Play(0.99f);
        Assert.Single(Events());
        Play(0.02f);
        Assert.Equal("minute:minute0001", Events()[^1]);
        Assert.True(Log.Contains("【log】day :0,minute : 1"));
        Play(1f);
        Assert.Equal(new[] { "newminute:minute0000", "minute:minute0001", "minute:minute0002" }, Events());
        Assert.Equal(2, LocalSave.GetInt("CountMinute", -1));
    }

    /// <summary>
    /// The first run counts two minutes, so the minute played in the second run is number 3. After
    /// 23.5 hours it still falls inside the window; after 24.5 hours it is counted without an
    /// event.
    /// </summary>
    [Theory]
    // hours from the first start to the second run | minute events in the second run
    [InlineData(0.5, true)]
    [InlineData(23.5, true)]
    [InlineData(24.5, false)]
    [InlineData(24 * 40, false)]
    public void Minute_events_go_on_in_later_runs_until_a_day_has_passed_since_the_first_start(double hours, bool sent)
    {
        StartCounter();
        Play(2.01f);
        Restart(TimeSpan.FromHours(hours));
        var counter = StartCounter();
        Assert.Equal(FirstStart, counter.date);
        int before = Events().Count;
        Play(1.01f);
        Assert.Equal(3, LocalSave.GetInt("CountMinute", -1));     // the minute is counted either way
        Assert.Equal(sent ? new[] { "minute:minute0003" } : Array.Empty<string>(), EventsAfter(before).ToArray());
        Assert.DoesNotContain("newminute:minute0000", EventsAfter(before));
    }

    /// <summary>
    /// No first start is stored here, so the day window opens at the start and only the count can
    /// silence an event: 99 leads to minute 100, the last one sent, and 100 leads to a silent 101.
    /// </summary>
    [Theory]
    // minutes counted before | event of the next minute
    [InlineData(98, "minute:minute0099")]
    [InlineData(99, "minute:minute0100")]
    [InlineData(100, null)]
    [InlineData(250, null)]
    public void Minute_events_stop_after_minute_100_while_the_count_grows(int counted, string? expected)
    {
        Prefs.SetInt("CountMinute", counted);
        StartCounter();
        Play(1.01f);
        Assert.Equal(counted + 1, LocalSave.GetInt("CountMinute", -1));
        // The whole list is compared, which also shows that a stored count keeps the opening
        // minute 0000 event from being sent.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Events().ToArray());
    }

    [Theory]
    // the stored first start | read as
    [InlineData("1773180000", "2026-03-10T22:00:00")]
    [InlineData("3/10/2026 10:00:00 PM", "2026-03-10T22:00:00")]
    [InlineData("yesterday", "0001-01-01T00:00:00")]
    public void The_first_start_reads_back_as_unix_seconds_or_as_a_date_text(string stored, string expected)
    {
        // Text that is neither form gives the minimum date, not the current time passed in.
        // DateTime equality ignores the kind, so only the date and time are compared here.
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), TimeCountCtrl.ReadReference(stored, _now));
    }

    [Fact]
    public void A_first_start_that_is_no_number_is_stored_again_and_the_window_begins_now()
    {
        Prefs.SetString("FirstGameDate", "garbage");
        Prefs.SetInt("CountMinute", 5);
        var counter = StartCounter();
        // If the minimum date were kept as the first start, the day would be long over and minute
        // 6 below would send nothing.
        Assert.Equal(_now, counter.date);
        Assert.Equal(((long)(_now - DateTime.UnixEpoch).TotalSeconds).ToString(), LocalSave.GetString("FirstGameDate"));
        Play(1.01f);
        Assert.Equal(new[] { "minute:minute0006" }, Events());
        // What the log says is what happens: the window begins now and minute events go out.
        Assert.True(Log.Contains(LogLevel.Warning, "TimeCountCtrl: the first start \"garbage\" is not a time; it is set to now, and minute events go out for a day from now"));
        Assert.DoesNotContain(Log.Entries, e => e.Text.Contains("no more minute events"));
    }

    [Fact]
    public void A_first_start_stored_as_a_date_text_is_kept_as_unix_seconds()
    {
        Prefs.SetString("FirstGameDate", "3/10/2026 10:00:00 AM");
        var counter = StartCounter();
        // The stored time lies twelve hours before the clock's, so this tells a converted value
        // from one replaced by the current time.
        Assert.Equal(new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Utc), counter.date);
        Assert.Equal("1773136800", LocalSave.GetString("FirstGameDate"));
    }

    // ------------------------------------------------------------------ the bundle's tracker

    [Fact]
    public void The_bundle_tracker_sends_minutes_thousand_and_minutes_0_at_the_first_start_and_then_each_minute()
    {
        StartBundle(frames: 1);
        // The prefix with the final "s" picks out the tracker's two series and leaves out the
        // other counter's "minute:" and "newminute:" events.
        var names = Events().Where(e => e.StartsWith("minutes")).ToList();
        Assert.Equal(new[] { "minutes_thousand:0", "minutes:0" }, names);
        Assert.Equal(0, LocalSave.GetInt(VkSDKTime.COUNT_MINUTE_KEY, -1));
        // Only the date of the 22:00 start is kept, as midnight text, which is why days change at
        // midnight UTC and not 24 hours after the start.
        Assert.Equal("3/10/2026 12:00:00 AM", LocalSave.GetString(VkSDKTime.FIRST_VkSDK_TIME_KEY));
        Play(1.01f);
        Assert.Equal(new[] { "minutes_thousand:0", "minutes:0", "minutes_thousand:1", "minutes:1" }, Events().Where(e => e.StartsWith("minutes")));
    }

    [Fact]
    public void The_first_day_minutes_stop_once_a_minute_ends_on_a_later_UTC_day()
    {
        // The first start is at 22:00 UTC: two hours later it is the next calendar day.
        StartBundle(frames: 1);
        Play(119.5f);
        Assert.Contains("minutes:50", Events());
        // The day count is still 0 at 23:59:30, so it is the limit of 50 that ends this series,
        // not the date.
        Assert.DoesNotContain("minutes:51", Events());
        Assert.Equal(0, LocalSave.GetInt(VkSDKTime.COUNT_DAY_KEY, -1));
        Play(1f);                               // minute 120 ends at midnight: the next day
        Assert.Equal(1, LocalSave.GetInt(VkSDKTime.COUNT_DAY_KEY, -1));
        Assert.Contains("minutes_thousand:120", Events());
    }

    /// <summary>
    /// The "minutes" series needs day 0 and a minute up to 50, while "minutes_thousand" ignores the
    /// day and ends at 300. So 50 on day 0 and 10 on day 1 both leave just the second series, and
    /// 300 leaves nothing.
    /// </summary>
    [Theory]
    // minutes counted before | day count stored | the events of the next minute
    [InlineData(10, 0, new[] { "minutes_thousand:11", "minutes:11" })]
    [InlineData(50, 0, new[] { "minutes_thousand:51" })]
    [InlineData(10, 1, new[] { "minutes_thousand:11" })]
    [InlineData(299, 2, new[] { "minutes_thousand:300" })]
    [InlineData(300, 2, new string[0])]
    public void The_bundle_minutes_follow_the_count_and_the_day(int counted, int day, string[] expected)
    {
        Prefs.SetInt(VkSDKTime.COUNT_MINUTE_KEY, counted);
        Prefs.SetInt(VkSDKTime.COUNT_DAY_KEY, day);
        // The stored date is the clock's own day, yet a stored day count of 1 or 2 still holds
        // back the "minutes" series.
        Prefs.SetString(VkSDKTime.FIRST_VkSDK_TIME_KEY, "3/10/2026 12:00:00 AM");
        StartBundle(frames: 1);
        // Taken after the start, so events sent while starting are not compared.
        int before = Events().Count;
        Play(1.01f);
        Assert.Equal(expected, EventsAfter(before).Where(e => e.StartsWith("minutes")).ToArray());
    }

    [Fact]
    public void A_restart_on_a_later_day_counts_the_days_at_start()
    {
        StartBundle(frames: 1);
        Play(3.01f);
        Restart(TimeSpan.FromDays(3));
        StartBundle(frames: 1);
        // The start alone brings the count to 3, from 10 to 13 March, before another minute has
        // ended. Minute 4 is then under the limit of 50 but goes out in the "minutes_thousand"
        // series only.
        Assert.Equal(3, LocalSave.GetInt(VkSDKTime.COUNT_DAY_KEY, -1));
        int before = Events().Count;
        Play(1.01f);
        Assert.Equal(new[] { "minutes_thousand:4" }, EventsAfter(before).Where(e => e.StartsWith("minutes")));
    }
}
