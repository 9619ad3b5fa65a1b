/*
 * Drives the ad manager through whole flows on a simulated clock, along with the settings reader
 * and the bundle start it depends on. A typical test calls StartBundle, which supplies settings,
 * creates the bundle object and steps frames until both ads are loaded; it then shows an ad, steps
 * time, closes the overlay and reads the outcome from counters, the log and the recorded events.
 * Settings and load outcomes must be in place before the bundle object is created, because the
 * first loads go out within its first frames. Under an ad, game time stands still while the ad's
 * countdown runs on.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The ad manager over the local ad network: cool-down, rate limits, retries, counters, the rewarded flow and the pause under an ad.</summary>
[Collection("Game")]
public sealed class AdManagerTests : AdBundleFixture
{
    [Fact]
    public void The_bundle_starts_analytics_and_ads_and_loads_one_ad_of_each_kind()
    {
        var root = StartBundle();
        Assert.True(root.Started);
        Assert.True(root.Owner.Persistent);
        Assert.NotNull(root.Owner.GetComponent<VkCoDelegator>());
        Assert.NotNull(root.Owner.GetComponent<VkSDKTime>());
        Assert.True(Log.Contains(" SDKBundle/VkSDKBundle: Initializing Analytics"));
        Assert.True(Log.Contains(" SDKBundle/VkSDKBundle: Initializing AnalyticsManager"));
        Assert.True(Log.Contains(" SDKBundle/VkSDKBundle: Initializing Ad"));
        Assert.True(Log.Contains(" SDKBundle/AdsHandler: 【Ads Initialized】"));
        Assert.True(Ads.IsRewardADReady());
        Assert.True(Ads.IsInterstitialADReady());
        var events = Events();
        // Single with an expected value demands exactly one match, so a kind requested twice at
        // the start fails as well as one not requested.
        foreach (var e in new[] { "ad_Total_Interstitial_Request", "ad_Total_Reward_Request", "ad_Total_Interstitial_Loaded", "ad_Total_Reward_Loaded" })
            Assert.Single(events, e);
        Assert.NotNull(World.Find(AnalyticsManager.ProviderObjectName));
        Assert.Empty(Errors);
    }

    [Theory]
    // Where the bundle object is | settings there | what is logged
    [InlineData(false, true, null)]
    [InlineData(true, true, VkSDKBundleBehaviour.NotAtRoot)]
    [InlineData(false, false, VkSDKBundleBehaviour.NoSettings)]
    public void The_bundle_starts_only_at_the_root_and_with_its_settings(bool underAnotherObject, bool settings, string? error)
    {
        // A content root that does not exist is how the settings go missing. The bundle object is
        // created by hand here because StartBundle would hand it settings and bypass the content.
        World.Assets.ContentRoot = settings ? World.Assets.ContentRoot : Path.Combine(Dir, "no-content");
        var parent = underAnotherObject ? World.CreateObject("Scene") : null;
        var root = World.CreateObject(VkSDKBundleBehaviour.ObjectName, parent).AddComponent<VkSDKBundleBehaviour>();
        World.StepFrames(3, Dt);
        Assert.Equal(error == null, root.Started);
        if (error != null) Assert.Contains(" SDKBundle/VkSDKBundle: " + error, Errors);
        else Assert.Empty(Errors);
        // A refused start must also leave no ad manager behind.
        Assert.Equal(error == null, AdManager.Existing != null);
    }

    [Theory]
    // the setting | the text in the top-left corner after 0.6 s at 50 frames a second
    [InlineData(true, "FPS: 50.0")]
    [InlineData(false, null)]
    public void The_frame_rate_shows_in_the_top_left_corner_when_the_settings_ask(bool enableFPS, string? text)
    {
        var settings = TestSettings();
        settings.enableFPS = enableFPS;
        // Zero frames here, so that the run consists of 0.02 s steps alone; the usual 1/60 s steps
        // would mix into the measured rate.
        var root = StartBundle(settings, frames: 0);
        World.StepFrames(30, 0.02f);
        var label = Util.GetChildControl<UiText>(root.Owner, "FPS/Text");
        // With the display off there is no label at all, and the null-conditional read then gives
        // the null the row expects.
        Assert.Equal(text, label?.Text);
        if (label != null)
        {
            var r = label.Owner.GetComponent<UiRect>()!.ScreenRect;
            // Y grows upward, so the top-left corner means a small XMin and a YMax close to the
            // screen's height, both within 30 pixels.
            Assert.True(r.XMin < 30 && r.YMax > World.Screen.Height - 30, r.ToString());
        }
    }

    [Fact]
    public void A_second_bundle_root_removes_itself()
    {
        var first = StartBundle();
        var second = World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        World.Step(Dt);
        Assert.True(second.Owner.IsDestroyed);
        Assert.Same(first, VkSDKBundleBehaviour.Instance);
        // The count stays at one, so the second root withdrew before it started a second set of
        // ads.
        Assert.Equal(1, Log.Count(" SDKBundle/VkSDKBundle: Initializing Ad"));
    }

    [Fact]
    public void Settings_out_of_range_are_reported_and_replaced_and_a_broken_file_is_refused()
    {
        // A number of the right type but outside its range goes to the nearest limit, -5 to 0 and
        // 3 to 1, and not to the field's default. The file still counts as read, so problem stays
        // null.
        var s = SDKBundleSettings.Parse("{\"interstitialIntervalTime\": -5, \"fillRate\": 3, \"logLevel\": \"WARNING\", \"enableFPS\": true}", out var problem)!;
        Assert.Null(problem);
        Assert.Equal(0f, s.interstitialIntervalTime);
        Assert.Equal(1f, s.fillRate);
        Assert.Equal(VkLogLevel.WARNING, s.logLevel);
        Assert.True(s.enableFPS);
        Assert.True(Log.Contains(LogLevel.Warning, "SDKBundle settings: interstitialIntervalTime -5 is out of range; 0 is used"));
        Assert.True(Log.Contains(LogLevel.Warning, "SDKBundle settings: fillRate 3 is out of range; 1 is used"));
        // Text that breaks off is refused with a null result and a reason instead of an exception.
        Assert.Null(SDKBundleSettings.Parse("{\"fillRate\": ", out problem));
        Assert.StartsWith("the bundle settings \"SDKBundle/Settings\" are not valid: ", problem);
    }

    /// <summary>
    /// A field that is left out or unusable takes its default, DEBUG or 0.9, and of a field given
    /// twice the last one wins, so 0.1 then 0.2 reads as 0.2. In the refused rows the level and
    /// fill columns are fillers that no assert looks at.
    /// </summary>
    [Theory]
    // JSON text, the reason's start (null: read), the log level and fill rate read
    [InlineData("{ /* comment */ \"logLevel\": \"warning\", \"fillRate\": 0.5, }", null, VkLogLevel.WARNING, 0.5f)]
    [InlineData("{\"logLevel\": 0, \"other\": {\"a\": [1, {\"b\": 2}]}, \"fillRate\": 0.25}", null, VkLogLevel.ERROR, 0.25f)]
    [InlineData("{\"logLevel\": 7}", null, VkLogLevel.DEBUG, 0.9f)]                       // no such level: the default
    [InlineData("{\"fillRate\": 0.1, \"fillRate\": 0.2, \"adNetworkName\": null}", null, VkLogLevel.DEBUG, 0.2f)]
    [InlineData("{}", null, VkLogLevel.DEBUG, 0.9f)]
    [InlineData("null", "are empty", VkLogLevel.DEBUG, 0f)]
    [InlineData("", "are not valid: ", VkLogLevel.DEBUG, 0f)]
    [InlineData("[1, 2]", "are not valid: ", VkLogLevel.DEBUG, 0f)]
    [InlineData("{} {}", "are not valid: ", VkLogLevel.DEBUG, 0f)]
    [InlineData("{\"fillRate\": 0.5", "are not valid: ", VkLogLevel.DEBUG, 0f)]
    public void The_settings_file_is_read_with_comments_and_unknown_fields_and_anything_else_than_a_record_is_refused(string json, string? reason, VkLogLevel level, float fill)
    {
        var s = SDKBundleSettings.Parse(json, out var problem);
        if (reason == null)
        {
            Assert.Null(problem);
            Assert.Equal(level, s!.logLevel);
            Assert.Equal(fill, s.fillRate);
            // The name stays non-null even in the row where the file says null, so its readers
            // need no check.
            Assert.NotNull(s.adNetworkName);
        }
        else
        {
            Assert.Null(s);
            Assert.StartsWith("the bundle settings \"SDKBundle/Settings\" " + reason, problem);
        }
    }

    // Columns: the field and its value as the file gives it, the warning logged.
    [Theory]
    [InlineData("\"fillRate\": \"high\"", "fillRate is \"high\" (a text), not a number; 0.9 is used")]
    [InlineData("\"interstitialIntervalTime\": [240]", "interstitialIntervalTime is [240] (a list), not a number; 240 is used")]
    [InlineData("\"enableFPS\": 1", "enableFPS is 1 (a number), not true or false; false is used")]
    [InlineData("\"logLevel\": \"LOUD\"", "logLevel is \"LOUD\" (a text), not ERROR, WARNING or DEBUG; DEBUG is used")]
    [InlineData("\"logLevel\": 7", "logLevel 7 is out of range; DEBUG is used")]
    [InlineData("\"adNetworkName\": 5", "adNetworkName is 5 (a number), not a text; \"TimberYard local ads\" is used")]
    [InlineData("\"analyticsMaxBytes\": 1.5", "analyticsMaxBytes is 1.5 (a number), not a whole number of bytes; 1048576 is used")]
    [InlineData("\"androidRewardAdUnitID\": {\"id\": 1}", "androidRewardAdUnitID is {\"id\":1} (a record), not a text; \"\" is used")]
    [InlineData("\"androidRewardAdUnitID\": \"\"", "androidRewardAdUnitID is empty; rewarded ads of that platform cannot load")]
    [InlineData("\"nothing\": 0", "androidRewardAdUnitID is missing; rewarded ads of that platform cannot load")]
    [InlineData("\"nothing\": 0", "iOSInterstitialAdUnitID is missing; interstitials of that platform cannot load")]
    [InlineData("\"nothing\": 0", "loadLatency is missing; 1.5 is used")]
    public void A_value_missing_or_of_the_wrong_type_is_reported_and_takes_its_default_and_the_rest_is_kept(string field, string warning)
    {
        // The shipped file with one field replaced (or the field named "nothing" standing for the missing ones).
        var shipped = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AssetStore.DefaultContentRoot(), "SDKBundle", "Settings.json")))!.AsObject();
        // Wrapping the field in braces lets the JSON parser build the value, so a row can hold a
        // list or a record as easily as a number.
        var one = System.Text.Json.Nodes.JsonNode.Parse("{" + field + "}")!.AsObject();
        var name = one.First().Key;
        if (name == "nothing")
        {
            // The three fields go together, so each "nothing" row runs the same input and looks
            // for a different one of its warnings.
            foreach (var gone in new[] { "androidRewardAdUnitID", "iOSInterstitialAdUnitID", "loadLatency" }) shipped.Remove(gone);
        }
        else shipped[name] = one[name]?.DeepClone();
        // A marker in an untouched field. The other values checked below equal their defaults, so
        // this is the one that shows the file was kept and not swapped for defaults as a whole.
        shipped["rewardedSeconds"] = 7;

        var s = SDKBundleSettings.Parse(shipped.ToJsonString(), out var problem);
        Assert.Null(problem);
        Assert.True(Log.Contains(LogLevel.Warning, "SDKBundle settings: " + warning), string.Join("\n", Log.Entries.Select(e => e.Text)));
        Assert.Equal(7f, s!.rewardedSeconds);
        // Each check skips the row that spoils its own field; the rest must come through
        // unchanged.
        if (name != "fillRate") Assert.Equal(0.9f, s.fillRate);
        if (name != "logLevel") Assert.Equal(VkLogLevel.DEBUG, s.logLevel);
        if (name != "interstitialIntervalTime") Assert.Equal(240f, s.interstitialIntervalTime);
        if (!name.StartsWith("android", StringComparison.Ordinal) && name != "nothing") Assert.Equal("local-rewarded-timberyard-01", s.androidRewardAdUnitID);
    }

    [Fact]
    public void The_shipped_settings_file_reads_without_a_word()
    {
        Assert.NotNull(SDKBundleSettings.Load(World.Assets, out var problem));
        Assert.Null(problem);
        // Complaints about settings share this prefix, so its absence means that the shipped file
        // has no missing, mistyped or out-of-range field.
        Assert.DoesNotContain(Log.Entries, e => e.Text.StartsWith("SDKBundle settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_settings_file_stops_the_bundle_with_its_reason_and_the_game_goes_on()
    {
        var content = Path.Combine(Dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "SDKBundle"));
        // The bare word soon is not a JSON value, so the file as a whole fails to parse, unlike a
        // wrong type in one field, which costs only that field.
        File.WriteAllText(Path.Combine(content, "SDKBundle", "Settings.json"), "{ \"interstitialIntervalTime\": soon }");
        World.Assets.ContentRoot = content;
        var root = World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        World.StepFrames(3, Dt);
        Assert.False(root.Started);
        // Exactly one error over three frames: the bundle reports the reason once and does not try
        // again each frame.
        var error = Assert.Single(Errors);
        Assert.StartsWith(" SDKBundle/VkSDKBundle: the bundle settings \"SDKBundle/Settings\" are not valid: ", error);
        // The game's calls find no ad and go on.
        bool called = false;
        // Game code calls the manager without asking whether the bundle started, so these calls
        // must do nothing quietly: no callback, since nothing was watched, and no failure counted
        // by the world.
        AdManager.Instance.ShowRewardAD("FlyCoin", () => called = true);
        AdManager.Instance.ShowInterstitialAD();
        World.StepFrames(3, Dt);
        Assert.False(called);
        Assert.Equal(0, World.FailureCount);
    }

    [Fact]
    public void The_shipped_settings_file_reads_and_its_cool_down_is_minutes()
    {
        var s = SDKBundleSettings.Load(World.Assets, out var problem);
        Assert.Null(problem);
        Assert.NotNull(s);
        // The setting is in seconds, and two to ten minutes is the accepted range. A value typed
        // in minutes, such as 4, falls outside it and fails here.
        Assert.InRange(s!.interstitialIntervalTime, 120f, 600f);
        Assert.False(string.IsNullOrEmpty(s.UnitId(RequestType.Reward)));
        Assert.False(string.IsNullOrEmpty(s.UnitId(RequestType.Inter)));
        Assert.Equal(VkLogLevel.DEBUG, s.logLevel);
    }

    // ------------------------------------------------------------------ the interstitial cool-down

    [Theory]
    // frames stepped after the manager's start | due
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_first_interstitial_is_due_from_the_first_frame_on(int frames, bool due)
    {
        // With no frame stepped the manager has not updated yet and nothing is due. One frame is
        // enough to make the first interstitial due, so a fresh start does not wait out the 240 s
        // interval.
        SDKBundle.UseSettings(TestSettings());
        World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        World.StepFrames(frames, Dt);
        Assert.Equal(due, Ads.isReadyInterTime);
    }

    [Fact]
    public void A_due_interstitial_shows_and_the_next_call_shows_nothing()
    {
        StartBundle();
        Ads.ShowInterstitialAD();
        Assert.True(Overlay.IsOpen);
        Assert.Equal(1, Ads.InterstitialAdCount);
        Assert.Equal(1, LocalSave.GetInt(AdManager.INTERSTITIAL_AD_COUNT, 0));
        Assert.Contains("ad_Total_Interstitial_Showed", Events());
        Overlay.Close();                        // too early: it stays
        Assert.True(Overlay.IsOpen);
        // Just past the 3 s close delay of the test settings; before that, Close on an
        // interstitial has no effect.
        StepSeconds(3.05f);
        Overlay.Close();
        Assert.False(Overlay.IsOpen);
        int before = Events().Count;
        Ads.ShowInterstitialAD();
        Assert.Equal(1, Ads.InterstitialAdCount);
        Assert.DoesNotContain("ad_Total_Interstitial_Showed", EventsAfter(before));
        // Read without stepping a frame after the call, so the figure is the one the manager
        // logged. The invariant culture keeps the decimal point on machines that would write a
        // comma.
        string waited = Ads.curInterTime.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        string interval = SDKBundle.GetInterIntervalTime().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(Log.Entries, e => e.Text == " SDKBundle/AdManager: Interstitial not due yet: " + waited + " of " + interval + " s");
    }

    [Theory]
    // the ad | seconds watched | whether a press near the edge of the countdown's box closes it
    [InlineData(LocalAdKind.Interstitial, 1f, false)]
    [InlineData(LocalAdKind.Interstitial, 3.05f, true)]
    [InlineData(LocalAdKind.Rewarded, 2f, false)]
    [InlineData(LocalAdKind.Rewarded, 5.1f, true)]
    public void The_countdown_box_closes_the_ad_once_its_countdown_is_over(LocalAdKind kind, float watched, bool closes)
    {
        StartBundle();
        if (kind == LocalAdKind.Interstitial) Ads.ShowInterstitialAD();
        else Ads.ShowRewardAD("FlyCoin", () => { });
        Assert.True(Overlay.IsOpen);
        // The settings give an interstitial 3 s and a rewarded ad 5 s, so the rows stand on either
        // side of those times. For a rewarded ad only the box is locked during the countdown:
        // Overlay.Close still ends it early, without a reward.
        StepSeconds(watched);
        var box = Overlay.btnCountBox!.Owner.GetComponent<UiRect>()!;
        Assert.True(box.TryGetScreenRect(out var r));
        // Near the box's left end, well away from the text in its middle.
        var at = new System.Numerics.Vector2(r.XMin + 4, r.Center.Y);
        // Down and up at the same point make a press. Hitting the edge shows that the whole box
        // takes it and not just the text.
        World.Ui.PointerDown(at);
        World.Ui.PointerUp(at);
        World.Step(Dt);
        Assert.Equal(!closes, Overlay.IsOpen);
    }

    [Theory]
    // seconds of game time after the close | due
    [InlineData(239.9f, false)]
    [InlineData(240.05f, true)]
    public void The_cool_down_counts_from_the_close_of_the_last_interstitial(float after, bool due)
    {
        StartBundle();
        Ads.ShowInterstitialAD();
        StepSeconds(10f);                       // real time under the ad: game time stands
        Assert.False(Ads.isReadyInterTime);
        Assert.Equal(0f, Ads.curInterTime);
        Overlay.Close();
        // Steps of 0.05 s cover the four minutes in about 4,800 frames instead of some 14,400. The
        // rows end just before and just after the 240 s interval, counted from the close, although
        // the ad itself was open for 10 s.
        StepSeconds(after, 0.05f);
        Assert.Equal(due, Ads.isReadyInterTime);
    }

    [Fact]
    public void An_earned_reward_starts_the_cool_down_over()
    {
        StartBundle();
        // The first interstitial is already due, so the false further down can only come from the
        // reward.
        Assert.True(Ads.isReadyInterTime);
        Ads.ShowRewardAD("FlyCoin", () => { });
        WatchToTheEnd();
        Overlay.Close();
        StepSeconds(0.2f);
        Assert.False(Ads.isReadyInterTime);
        // At most the 0.2 s stepped after the close has been counted; the time spent watching adds
        // nothing, because game time stood still.
        Assert.InRange(Ads.curInterTime, 0f, 0.2f);
    }

    // ------------------------------------------------------------------ not loaded

    [Fact]
    public void Without_an_ad_the_not_loaded_events_go_out_at_most_once_in_5_seconds()
    {
        // The click event goes out with each call, while the not-loaded pair is limited. The limit
        // runs from the last pair sent and not from the last call: at 5.05 s it is sent again
        // although a call came 0.15 s earlier, and at 6 s only 0.95 s have passed since.
        var settings = TestSettings();
        StartBundleWithout(settings);
        // seconds since the first call | events of the call
        var table = new (float at, string[] events)[]
        {
            (0f, new[] { "ad_FlyCoin_Reward_BtnClick", "ad_Total_Reward_Not_Load", "ad_FlyCoin_Reward_Not_Load" }),
            (2f, new[] { "ad_FlyCoin_Reward_BtnClick" }),
            (4.9f, new[] { "ad_FlyCoin_Reward_BtnClick" }),
            (5.05f, new[] { "ad_FlyCoin_Reward_BtnClick", "ad_Total_Reward_Not_Load", "ad_FlyCoin_Reward_Not_Load" }),
            (6f, new[] { "ad_FlyCoin_Reward_BtnClick" }),
        };
        bool called = false;
        float now = 0f;
        foreach (var (at, expected) in table)
        {
            StepSeconds(at - now);
            now = at;
            int before = Events().Count;
            Ads.ShowRewardAD("FlyCoin", () => called = true);
            // Load requests and their failures also write events starting with ad_Total_Reward_.
            // The filter drops them and keeps the not-loaded total, so retry traffic cannot upset
            // the comparison.
            Assert.Equal(expected, EventsAfter(before).Where(e => !e.StartsWith("ad_Total_Reward_") || e.EndsWith("Not_Load")).ToArray());
        }
        Assert.False(called);
        Assert.Null(Network.Overlay);
    }

    [Fact]
    public void Without_an_interstitial_the_due_call_reports_at_most_once_in_5_seconds_and_the_cool_down_stays_passed()
    {
        StartBundleWithout(TestSettings());
        // seconds since the first call | the not-loaded event sent
        var table = new (float at, bool sent)[] { (0f, true), (1f, false), (4.9f, false), (5.05f, true), (9f, false), (10.2f, true) };
        float now = 0f;
        foreach (var (at, sent) in table)
        {
            StepSeconds(at - now);
            now = at;
            int before = Events().Count;
            Ads.ShowInterstitialAD();
            Assert.Equal(sent, EventsAfter(before).Contains("ad_Total_Interstitial_Not_Load"));
            // Only an ad that was shown uses up the cool-down. A call that found none leaves it
            // passed, so the next call may show one as soon as a load succeeds.
            Assert.True(Ads.isReadyInterTime);
        }
        Assert.Equal(0, Ads.InterstitialAdCount);
    }

    /// <summary>The bundle with a network that never fills.</summary>
    private void StartBundleWithout(SDKBundleSettings settings)
    {
        SDKBundle.UseSettings(settings);
        // The outcome function returns the reason for a failed load, or null to let it fill. It is
        // set before the bundle object exists, so the very first loads already fail.
        Network.LoadOutcome = (_, _) => "no fill";
        World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        World.StepFrames(6, Dt);
    }

    // ------------------------------------------------------------------ retries

    [Fact]
    public void Failed_loads_retry_one_second_after_the_request_plus_0_1_2_4_seconds_growing_to_a_minute()
    {
        SDKBundle.UseSettings(TestSettings());
        var requests = new List<float>();
        Network.LoadOutcome = (kind, _) =>
        {
            // Interstitial loads pass through the same function on a wait of their own, so only
            // rewarded ones are timed.
            if (kind == LocalAdKind.Rewarded) requests.Add(World.Time.TimeSinceStart);
            return "no fill";
        };
        World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        // The nine gaps below add up to 200 s, so 205 s leaves room for the ten requests they
        // need.
        StepSeconds(205f);
        // The gap before request k + 1 after k failures: 1 s per request, plus 0, 1, 2, 4 … for the failures, at most 64.
        float[] gaps = { 1, 2, 3, 5, 9, 17, 33, 65, 65 };
        // Checked before the loop, so too few requests fail with a readable count and not with an
        // index out of range. The gap tolerance of 2.5 frames is there because requests can only
        // go out on a frame.
        Assert.True(requests.Count >= gaps.Length + 1, "only " + requests.Count + " loads");
        for (int i = 0; i < gaps.Length; i++)
            Assert.InRange(requests[i + 1] - requests[i], gaps[i] - 2.5f * Dt, gaps[i] + 2.5f * Dt);
        Assert.Contains("ad_Total_Reward_LoadFailed:no fill", Events());
        Assert.False(Ads.IsRewardADReady());
    }

    /// <summary>
    /// No extra wait after the first failure, then 2 to the power of (failures before - 1): 4 gives
    /// 8 s and 7 gives 64 s, where it stops growing, so 40 gives 64 s too.
    /// </summary>
    [Theory]
    // failures before | extra wait of the next failure
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(4, 8f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void The_failure_back_off_doubles_up_to_its_cap(int failuresBefore, float delay)
        => Assert.Equal(delay, WaitRequest.FailDelay(failuresBefore));

    [Fact]
    public void A_load_after_failures_succeeds_and_clears_the_wait()
    {
        SDKBundle.UseSettings(TestSettings());
        int fails = 2;
        // The counter stands after the && so that only rewarded loads use up the two failures; an
        // interstitial load skips it and fills.
        Network.LoadOutcome = (kind, _) => kind == LocalAdKind.Rewarded && fails-- > 0 ? "no fill" : null;
        World.CreateObject(VkSDKBundleBehaviour.ObjectName).AddComponent<VkSDKBundleBehaviour>();
        // The requests come at about 0, 1 and 3 s (gaps of 1 + 0 and 1 + 1), so the third, which
        // fills, is past by 3.5 s.
        StepSeconds(3.5f);
        Assert.True(Ads.IsRewardADReady());
        var wait = AdsHandler.Instance.waitRequestList[(int)RequestType.Reward];
        // Success clears the extra wait, while RequestCount still reads 2.
        Assert.Equal(0f, wait.waitTime);
        Assert.Equal(2, wait.RequestCount);
        Assert.Equal(2, Events().Count(e => e == "ad_Total_Reward_LoadFailed:no fill"));
    }

    // ------------------------------------------------------------------ counters

    [Theory]
    // total after the ad | a count event
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(10, true)]
    [InlineData(15, true)]
    [InlineData(20, true)]
    [InlineData(21, false)]
    public void The_ad_counters_are_stored_and_send_count_events_at_1_5_10_15_20(int total, bool sent)
    {
        StartBundle();
        // Assigning the property is what stores the total and sends the event. The test jumps
        // straight to each total, so the event depends on the number reached and not on how many
        // ads were shown in this session.
        Ads.RewardAdCount = total;
        Ads.InterstitialAdCount = total;
        Assert.Equal(sent, Log.Contains(" SDKBundle/Social: Event ad_Reward_Count_" + total + " accepted (not sent)"));
        Assert.Equal(sent, Log.Contains(" SDKBundle/Social: Event ad_Interstitial_Count_" + total + " accepted (not sent)"));
        // The keys are spelled out here instead of taken from the constants, so renaming one,
        // which would lose the players' stored counts, fails this test.
        Assert.Equal(total, LocalSave.GetInt("PLAYER_AD_COUNT", 0));
        Assert.Equal(total, LocalSave.GetInt("PLAYER_INTERSTITIAL_AD_COUNT", 0));
        // Count events go to the social channel, not to the analytics log.
        Assert.DoesNotContain(Events(), e => e.Contains("_Count_"));
    }

    [Fact]
    public void The_fifth_watched_ad_of_all_time_sends_the_count_event_and_the_counts_survive_a_restart()
    {
        // Stored before the bundle starts, as an earlier session would have left them. One more
        // watched ad takes the rewards from 4 to 5, which is one of the totals that send an event.
        Prefs.SetInt(AdManager.REWARD_AD_COUNT, 4);
        Prefs.SetInt(AdManager.INTERSTITIAL_AD_COUNT, 9);
        StartBundle();
        Assert.Equal(4, Ads.RewardAdCount);
        Assert.Equal(9, Ads.InterstitialAdCount);
        Ads.ShowRewardAD("DoubleIncome", () => { });
        WatchToTheEnd();
        Overlay.Close();
        Assert.Equal(5, Ads.RewardAdCount);
        Assert.Equal(1, Log.Count(" SDKBundle/Social: Event ad_Reward_Count_5 accepted (not sent)"));
        // The restart builds a new world over the same saves, so the 5 can only come from storage.
        RestartBundleWorld();
        StartBundle();
        Assert.Equal(5, Ads.RewardAdCount);
    }

    // ------------------------------------------------------------------ the rewarded flow

    [Fact]
    public void A_watched_ad_calls_back_once_in_the_frame_it_rewards_while_the_game_is_held_under_it()
    {
        StartBundle();
        // countAtCall starts at -1 so that a callback that did not run cannot be mistaken for one
        // that saw a count of 0.
        int done = 0, failed = 0, countAtCall = -1;
        int before = Events().Count;
        Ads.ShowRewardAD("FlyCoin", () => { done++; countAtCall = Ads.RewardAdCount; }, () => failed++);
        Assert.True(Overlay.IsOpen);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, World.Time.TimeScale);
        Assert.Equal("Reward in 5", Overlay.txtCountdown!.Text);
        StepSeconds(2.5f);
        // The remaining time is rounded up: 2.5 s left reads as 3.
        Assert.Equal("Reward in 3", Overlay.txtCountdown.Text);
        Assert.Equal(0, done);
        while (Overlay.txtCountdown.Text != "Reward earned!") World.Step(Dt);
        // Paid in the frame the ad rewards, on real time, with the game still held under the ad; counted after.
        Assert.Equal(1, done);
        // The callback runs before the counter goes up, so code inside it still sees the old
        // total.
        Assert.Equal(0, countAtCall);
        Assert.Equal(1, Ads.RewardAdCount);
        Assert.True(GamePause.IsPaused);
        StepSeconds(1f);
        Overlay.Close();
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, World.Time.TimeScale);
        // Another five seconds after the close would bring out a late second payment or a late
        // failure call.
        StepSeconds(5f);
        Assert.Equal(1, done);
        Assert.Equal(0, failed);
        // Compares the complete list in order, so an extra, missing or reordered event fails. The
        // last two entries belong to the next ad, which is requested and loaded without a call
        // from the game.
        Assert.Equal(new[]
        {
            "ad_FlyCoin_Reward_BtnClick", "ad_FlyCoin_Reward_Showed", "ad_Total_Reward_Showed", "ad_Total_Reward_Showed",
            "ad_FlyCoin_Reward_Done", "ad_Total_Reward_Done", "ad_Total_Reward_Request", "ad_Total_Reward_Loaded",
        }, EventsAfter(before));
        Assert.True(Ads.IsRewardADReady());     // the next one is loaded
        Assert.Null(Ads.AdName);
    }

    [Fact]
    public void An_ad_closed_early_pays_nothing_and_the_next_one_loads()
    {
        StartBundle();
        int done = 0;
        Ads.ShowRewardAD("DoubleIncome", () => done++);
        // Half a second short of the 5 s that earn the reward. The second stepped after the close
        // gives the replacement ad time to load.
        StepSeconds(4.5f);
        Overlay.Close();
        StepSeconds(1f);
        Assert.Equal(0, done);
        Assert.Equal(0, Ads.RewardAdCount);
        Assert.DoesNotContain(Events(), e => e.EndsWith("_Reward_Done"));
        Assert.True(Log.Contains("Ad closed: closed early, no reward"));
        Assert.True(Ads.IsRewardADReady());
        Assert.False(GamePause.IsPaused);
    }

    [Fact]
    public void A_rewarded_ad_that_fails_to_show_without_a_failure_callback_only_reports_it()
    {
        StartBundle();
        // The ad has already loaded at this point and only the showing fails, for the reason
        // returned here, which ends up in the total event's name.
        Network.ShowOutcome = _ => "the screen is busy";
        int done = 0;
        int before = Events().Count;
        Ads.ShowRewardAD("FlyCoin", () => done++);
        StepSeconds(1f);
        Assert.Equal(0, done);
        Assert.Null(Network.Overlay);
        Assert.False(GamePause.IsPaused);
        var after = EventsAfter(before);
        Assert.Contains("ad_FlyCoin_Reward_FailedShow", after);
        Assert.Contains("ad_Total_Reward_FailedShow:the screen is busy", after);
        // No failure callback was passed, so the manager has to cope with a null one; an exception
        // from calling it would show up in this count.
        Assert.Equal(0, World.FailureCount);
    }

    [Fact]
    public void A_failure_callback_runs_once_when_the_ad_fails_to_show()
    {
        StartBundle();
        Network.ShowOutcome = _ => "busy";
        int failed = 0;
        Ads.ShowRewardAD("FlyCoin", () => { }, () => failed++);
        StepSeconds(1f);
        Assert.Equal(1, failed);
        // The callback is dropped once it has run, so a later ad's failure cannot call it again.
        Assert.Null(Ads.rewardFailedCallBack);
    }

    [Fact]
    public void Under_an_ad_game_time_stands_still_and_goes_on_after()
    {
        StartBundle();
        var clock = World.CreateObject("Clock").AddComponent<ClockProbe>();
        // One frame with the probe in place before the ad opens, so that it is already counting
        // when the readings are taken.
        World.Step(Dt);
        Ads.ShowRewardAD("FlyCoin", () => { });
        float at = World.Time.TimeSinceStart, counted = clock.Counted;
        StepSeconds(3f);
        // Exact equality is meant: game time must not creep forward by even a fraction of a frame
        // during the 3 s.
        Assert.Equal(at, World.Time.TimeSinceStart);
        Assert.Equal(counted, clock.Counted);
        Overlay.Close();
        StepSeconds(1f);
        // One second of steps after the close must count in full; the 0.02 s either way is a
        // little more than one frame.
        Assert.InRange(clock.Counted - counted, 0.98f, 1.02f);
    }

    private sealed class ClockProbe : Component
    {
        public float Counted;
        /// <summary>
        /// Sums the time as an ordinary component sees it, so the total stands still whether a
        /// pause skips Update or hands it a zero DeltaTime.
        /// </summary>
        protected override void Update() => Counted += World.Time.DeltaTime;
    }
}
