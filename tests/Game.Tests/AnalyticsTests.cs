/*
 * Drives events through SDKBundle and AnalyticsManager, then reads back what AnalyticsSink wrote
 * to disk and what reached the log. Most tests first call Configure with a temporary folder, since
 * the sink records to a file only once it has one; setting up a damaged or unwritable file has to
 * come before that call. The sink, the clock and the bundle log are static, so state set by a test
 * outlives the test object unless it is put back. Rotation, torn lines, a full disk and appending
 * after a restart are covered as well as the normal format.
 */
using System.Text.Json;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The analytics facade: event names, the bundle's log lines, and the JSON-lines record in the save folder.</summary>
[Collection("Game")]
public sealed class AnalyticsTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder. The
    /// path is only composed here, not created, which lets a test assert that the folder never
    /// appeared.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-analytics-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Delete throws on a missing directory, and the test without a folder never creates one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Returns the names in file order, or an empty array when nothing was written. A line that is
    /// not whole JSON makes Parse throw, so a torn line left in the file fails the calling test.
    /// </summary>
    private string[] Names()
    {
        var path = Path.Combine(_dir, AnalyticsSink.FileName);
        if (!File.Exists(path)) return Array.Empty<string>();
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
    }

    [Fact]
    public void A_name_without_properties_is_sent_as_it_is_and_one_with_properties_once_per_property()
    {
        AnalyticsSink.Configure(_dir);
        // The cast selects the dictionary overload; a bare null could also fit the object list.
        SDKBundle.TrackCustomEvent("UnLockArm:Number_0002", (Dictionary<string, object>?)null);
        SDKBundle.TrackCustomEvent("shop", new Dictionary<string, object> { ["gold"] = 12, ["kind"] = "Muban" });
        Assert.Equal(new[] { "UnLockArm:Number_0002", "shop:gold:12", "shop:kind:Muban" }, Names());
        Assert.True(Log.Contains(" SDKBundle/VkGamesAnalytics: Sending event shop:kind:Muban to the analytics log"));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(new object[] { }, "minutes_thousand", false)]
    [InlineData(new object[] { 7 }, "minutes_thousand:7", false)]
    [InlineData(new object[] { 1, 2, 3, 4 }, "minutes_thousand:1:2:3:4", false)]
    [InlineData(new object[] { 1, 2, 3, 4, 5 }, "minutes_thousand:1:2:3:4:5", true)]
    public void An_object_list_event_joins_its_parts_and_reports_more_than_four(object[] parts, string name, bool reported)
    {
        AnalyticsSink.Configure(_dir);
        SDKBundle.TrackCustomEvent("minutes_thousand", parts);
        Assert.Equal(new[] { name }, Names());
        // Compares in both directions, so the error must also be absent for four parts or fewer.
        Assert.Equal(reported, Log.Contains(LogLevel.Error, " SDKBundle/Event Error: More than  4 events count, please use other methods!"));
    }

    [Fact]
    public void Each_line_has_the_UTC_time_the_kind_the_name_and_the_value()
    {
        AnalyticsSink.Configure(_dir);
        // The clock is static and shared with other tests, so the finally block restores it even
        // when an event call throws.
        var saved = TimeMgr.Clock;
        try
        {
            TimeMgr.Clock = () => new DateTime(2025, 3, 4, 5, 6, 7, 89, DateTimeKind.Utc);
            SDKBundle.TrackCustomEvent("minute:minute0007");
            SDKBundle.OnGameStarted("1");
            SDKBundle.GameSuccess("1", 120);
            AnalyticsManager.TrackAdEvent("show", "rewarded_video", "TimberYard local ads", "ad_Total_Reward_Showed");
        }
        finally { TimeMgr.Clock = saved; }
        // Lines are compared as text, which fixes field order as well as content: 89 milliseconds
        // is padded to .089, a missing value is written as null, and score appears only where one
        // was given. For the ad event the last argument becomes the name and the first the value.
        const string t = "{\"time\":\"2025-03-04T05:06:07.089Z\",";
        Assert.Equal(new[]
        {
            t + "\"type\":\"design\",\"name\":\"minute:minute0007\",\"value\":null}",
            t + "\"type\":\"progression\",\"name\":\"1\",\"value\":\"start\"}",
            t + "\"type\":\"progression\",\"name\":\"1\",\"value\":\"complete\",\"score\":120}",
            t + "\"type\":\"ad\",\"name\":\"ad_Total_Reward_Showed\",\"value\":\"show\",\"adType\":\"rewarded_video\",\"network\":\"TimberYard local ads\"}",
        }, File.ReadAllLines(Path.Combine(_dir, "analytics.jsonl")));
    }

    [Fact]
    public void Past_its_size_the_file_is_moved_aside_once_and_every_line_stays_whole()
    {
        AnalyticsSink.Configure(_dir);
        // The smallest cap is used so that 200 short events are enough to go past it.
        AnalyticsSink.MaxBytes = AnalyticsSink.MinMaxBytes;
        for (int i = 0; i < 200; i++) SDKBundle.TrackCustomEvent("minutes_thousand", i);
        var now = new FileInfo(Path.Combine(_dir, AnalyticsSink.FileName));
        var old = new FileInfo(Path.Combine(_dir, AnalyticsSink.OldFileName));
        // The limit is inclusive. Length throws for a missing file, so this also proves that the
        // old file was made.
        Assert.True(now.Length <= AnalyticsSink.MinMaxBytes && old.Length <= AnalyticsSink.MinMaxBytes, now.Length + " / " + old.Length);
        Assert.False(File.Exists(Path.Combine(_dir, "analytics.2.jsonl")));
        // The newest events are in the current file, the ones before in the old one, with no line lost between them.
        var all = File.ReadAllLines(old.FullName).Concat(File.ReadAllLines(now.FullName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
        Assert.Equal("minutes_thousand:199", all[^1]);
        // The start is read from the oldest kept line, not assumed to be 0. If it were 60, the
        // range would hold the 140 numbers 60 to 199, and a gap, repeat or swap would fail.
        int first = int.Parse(all[0].Split(':')[1]);
        Assert.Equal(Enumerable.Range(first, 200 - first).Select(i => "minutes_thousand:" + i), all);
    }

    [Fact]
    public void A_torn_last_line_of_a_killed_run_is_cut_off_before_the_next_event()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, AnalyticsSink.FileName);
        // The first line ends with a newline and must survive; the fragment after it has none and
        // is the 15 bytes named in the warning.
        File.WriteAllText(path, "{\"time\":\"x\",\"type\":\"design\",\"name\":\"a\",\"value\":null}\n{\"time\":\"x\",\"ty");
        AnalyticsSink.Configure(_dir);
        SDKBundle.TrackCustomEvent("b");
        Assert.Equal(new[] { "a", "b" }, Names());
        Assert.True(Log.Contains(LogLevel.Warning, "AnalyticsSink: the last line of " + path + " was not complete (15 bytes) and was cut off"));
    }

    [Fact]
    public void While_the_disk_is_full_events_are_counted_not_logged_each_and_a_torn_line_is_cut_before_the_next()
    {
        // The test depends on /dev/full, a Linux device, so elsewhere it ends here.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, AnalyticsSink.FileName);
        // /dev/full takes every write with "no space left on device".
        File.CreateSymbolicLink(path, "/dev/full");
        AnalyticsSink.Configure(_dir);
        for (int i = 0; i < 500; i++) SDKBundle.TrackCustomEvent("minute:minute" + i.ToString("0000"));
        // 500 failed writes give one error, which names the first event, minute0000.
        var error = Assert.Single(Errors);
        Assert.StartsWith("AnalyticsSink: could not record minute:minute0000 in " + path + ": ", error);
        Assert.EndsWith("; until it can, events are dropped and counted", error);

        // Space returns; the write that failed left part of a line behind.
        File.Delete(path);
        File.WriteAllText(path, "{\"time\":\"x\",\"type\":\"design\",\"name\":\"a\",\"value\":null}\n{\"time\":\"x\",\"type\":\"design\",\"na");
        // This one call must cut the partial line, write its own and report the recovery. The 500
        // lost events include the one named in the error.
        SDKBundle.TrackCustomEvent("after");
        Assert.Equal(new[] { "a", "after" }, Names());
        Assert.True(Log.Contains(LogLevel.Info, "AnalyticsSink: events are recorded in " + path + " again; 500 events were lost while it could not be written"));
        // Recovery is logged as Info, so the error count stays at one.
        Assert.Single(Errors);
    }

    [Fact]
    public void Without_a_folder_events_are_only_logged()
    {
        // Configure is not called here, so the sink has no file path while the log line is still
        // written.
        SDKBundle.TrackCustomEvent("UnLockRoad:Number_0001");
        Assert.Null(AnalyticsSink.FilePath);
        Assert.True(Log.Contains(" SDKBundle/VkGamesAnalytics: Sending event UnLockRoad:Number_0001 to the analytics log"));
        Assert.False(Directory.Exists(_dir));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_reported_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_dir);
        var blocked = Path.Combine(_dir, "not-a-folder");
        // A plain file at the folder's path makes the write fail whatever permissions the test
        // runs with.
        File.WriteAllText(blocked, "a file where the folder should be");
        AnalyticsSink.Configure(blocked);
        SDKBundle.TrackCustomEvent("UnLockRoad:Number_0003");
        Assert.Contains(Errors, e => e.StartsWith("AnalyticsSink: could not record UnLockRoad:Number_0003 in "));
        Assert.True(Log.Contains(" SDKBundle/VkGamesAnalytics: Sending event UnLockRoad:Number_0003 to the analytics log"));
    }

    [Fact]
    public void The_bundle_log_writes_by_level_and_can_be_turned_off()
    {
        Assert.Equal(" SDKBundle/Tag: text", VkLog.Format("Tag", "text"));
        // The level is inclusive: at WARNING, debug text is dropped while warnings and errors
        // pass.
        VkLog.Initialize(VkLogLevel.WARNING);
        VkLog.Log("T", "debug");
        VkLog.LogW("T", "warning");
        VkLog.LogE("T", "error");
        Assert.False(Log.Contains(" SDKBundle/T: debug"));
        Assert.True(Log.Contains(LogLevel.Warning, " SDKBundle/T: warning"));
        Assert.True(Log.Contains(LogLevel.Error, " SDKBundle/T: error"));
        // Turning logs off silences even errors, which the level above let through.
        VkLog.DisableLogs();
        Assert.False(VkLog.IsLogsEnabled());
        VkLog.LogE("T", "quiet");
        Assert.False(Log.Contains(" SDKBundle/T: quiet"));
    }

    [Fact]
    public void The_events_of_one_run_append_to_the_events_of_the_last()
    {
        AnalyticsSink.Configure(_dir);
        SDKBundle.TrackCustomEvent("a");
        Restart();
        // Points the sink at the folder that already holds event a; truncating the file on opening
        // would leave only b.
        AnalyticsSink.Configure(_dir);
        SDKBundle.TrackCustomEvent("b");
        Assert.Equal(new[] { "a", "b" }, Names());
    }
}
