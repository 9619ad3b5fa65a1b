// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Globalization;
using System.Text;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The ads and analytics bundle's static facade for the game: analytics events (design events whose names
/// are parts joined by ":", progression events), the bundle settings and the social channel.
/// </summary>
public static class SDKBundle
{
    /// <summary>More parts than this in an object-list event are reported (and sent all the same).</summary>
    public const int maxEventCount = 4;

    public static string token = "";

    private static SDKBundleSettings? _sdkSettings;
    private static bool s_settingsRead;
    private static string? s_settingsProblem;
    private static readonly SDKBundleSettings s_defaults = new();

    static SDKBundle()
    {
        Singletons.Register(static () =>
        {
            _sdkSettings = null;
            s_settingsRead = false;
            s_settingsProblem = null;
            token = "";
        });
    }

    /// <summary>The settings record, read from "SDKBundle/Settings" on first use; null when it is missing or not valid (reported once).</summary>
    public static SDKBundleSettings? Settings
    {
        get
        {
            if (!s_settingsRead && World.HasCurrent)
            {
                s_settingsRead = true;
                _sdkSettings = SDKBundleSettings.Load(World.Current.Assets, out s_settingsProblem);
                if (s_settingsProblem != null) VkLog.LogE(VkSDKBundleBehaviour.TAG, s_settingsProblem);
            }
            return _sdkSettings;
        }
    }

    /// <summary>Why the settings file could not be read, when it is there and is not a valid record.</summary>
    public static string? SettingsProblem => s_settingsProblem;

    /// <summary>Uses <paramref name="settings"/> from now on instead of the content file (tests, tools).</summary>
    public static void UseSettings(SDKBundleSettings settings)
    {
        _sdkSettings = settings;
        s_settingsRead = true;
    }

    private static SDKBundleSettings Current => Settings ?? s_defaults;

    /// <summary>A progression start event for <paramref name="level"/>.</summary>
    public static void OnGameStarted(string level) => AnalyticsManager.TrackGameStarted(level);

    /// <summary>
    /// A design event: <paramref name="eventName"/> itself without properties, otherwise one event
    /// "name:key:value" per property in the map's order.
    /// </summary>
    public static void TrackCustomEvent(string eventName, Dictionary<string, object>? eventProperties)
        => AnalyticsManager.TrackCustomEvent(eventName, eventProperties);

    /// <summary>
    /// A design event named <paramref name="eventName"/> followed by ":" and the text of each element.
    /// More than four elements are reported as an error; the event still goes out with all of them.
    /// </summary>
    public static void TrackCustomEvent(string eventName, params object[] _objs)
        => AnalyticsManager.TrackCustomEvent(eventName, _objs);

    public static void GameLevelEvent(int worldID, int level)
        => AnalyticsManager.TrackCustomEvent(string.Format(CultureInfo.InvariantCulture, "level:{0}:{1}", worldID, level), (Dictionary<string, object>?)null);

    public static void GameProductionEvent(int worldID, int index)
        => AnalyticsManager.TrackCustomEvent(string.Format(CultureInfo.InvariantCulture, "production:{0}:{1}", worldID, index), (Dictionary<string, object>?)null);

    public static void GameSuccess(string level, int score) => AnalyticsManager.TrackGameFinished(true, level, score);

    public static void GameFailed(string level, int score) => AnalyticsManager.TrackGameFinished(false, level, score);

    public static float GetInterIntervalTime() => Current.interstitialIntervalTime;

    public static string GetRewardUnitID() => Current.UnitId(RequestType.Reward);

    public static string GetInterUnitID() => Current.UnitId(RequestType.Inter);

    public static string GetBannerUnitID() => Current.UnitId(RequestType.Banner);

    /// <summary>Hands an event to the social-network channel, which accepts it and sends nothing.</summary>
    public static void TrackSocialEvent(string eventName) => SocialChannel.TrackEvent(eventName);

    /// <summary>Hands an event to the remote-configuration channel, which accepts it and does nothing.</summary>
    public static void TrackRemoteConfigEvent(string eventName) { }
}

/// <summary>The analytics back end of the bundle: turns the facade's calls into events of our analytics log.</summary>
public static class AnalyticsManager
{
    public const string SendTag = "VkGamesAnalytics";
    public const string ErrorTag = "Event Error";
    public const string TooManyParts = "More than  {0} events count, please use other methods!";

    /// <summary>The name of the analytics service, also the name of its scene object.</summary>
    public const string ProviderObjectName = "TimberYardAnalytics";

    /// <summary>
    /// Starts analytics: finds the service's component in the scene (or makes its object), starts it and
    /// the social channel.
    /// </summary>
    public static void Initialize(SDKBundleSettings? settings, bool consent)
    {
        var w = World.Current;
        var service = w.FindObjectOfType<AnalyticsService>();
        if (service == null)
        {
            var go = w.CreateObject(ProviderObjectName);
            service = go.AddComponent<AnalyticsService>();
            go.SetActive(true);
        }
        else service.Owner.Name = ProviderObjectName;
        service.Owner.Persistent = true;
        if (settings != null) AnalyticsSink.MaxBytes = settings.analyticsMaxBytes;
        service.Initialize(consent);
        VkLog.Log(VkSDKBundleBehaviour.TAG, "Initialized " + ProviderObjectName + " (" + AnalyticsSink.ProviderName + ")");
        SocialChannel.Initialize();
        VkLog.Log(VkSDKBundleBehaviour.TAG, "Initializing AnalyticsManager");
    }

    /// <summary>Back from a pause: the social channel is started again when it is not.</summary>
    public static void OnApplicationResume()
    {
        if (!SocialChannel.IsInitialized) SocialChannel.Initialize();
    }

    public static void TrackGameStarted(string level)
    {
        AnalyticsSink.Progression("start", level, null);
        LogSent("progression start " + level);
    }

    public static void TrackGameFinished(bool levelComplete, string level, int score)
    {
        AnalyticsSink.Progression(levelComplete ? "complete" : "fail", level, score);
        LogSent("progression " + (levelComplete ? "complete " : "fail ") + level);
    }

    /// <summary>An ad event: the action, the ad type ("interstitial" or "rewarded_video"), the network and the placement.</summary>
    public static void TrackAdEvent(string action, string adType, string network, string placement)
        => AnalyticsSink.Ad(action, adType, network, placement);

    public static void TrackCustomEvent(string eventName, Dictionary<string, object>? eventProperties)
    {
        string last = eventName;
        if (eventProperties == null || eventProperties.Count == 0)
        {
            SendDesign(eventName);
        }
        else
        {
            foreach (var kv in eventProperties)
            {
                last = string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", eventName, kv.Key, kv.Value);
                SendDesign(last);
            }
        }
        LogSent(last);
    }

    public static void TrackCustomEvent(string eventName, object[]? _objs)
    {
        _objs ??= Array.Empty<object>();
        if (_objs.Length > SDKBundle.maxEventCount)
            VkLog.LogE(ErrorTag, string.Format(CultureInfo.InvariantCulture, TooManyParts, SDKBundle.maxEventCount));
        var name = new StringBuilder(eventName);
        for (int i = 0; i < _objs.Length; i++) name.Append(string.Format(CultureInfo.InvariantCulture, ":{0}", _objs[i]));
        string n = name.ToString();
        SendDesign(n);
        LogSent(n);
    }

    /// <summary>A design event straight to the service.</summary>
    public static void SendDesign(string name) => AnalyticsSink.Design(name);

    /// <summary>
    /// A design event made beforehand: its name and the bundle's log line about it. Sending it
    /// (<see cref="Send"/>) writes what <see cref="TrackCustomEvent(string, Dictionary{string, object}?)"/>
    /// writes for that name, without making a text.
    /// </summary>
    public readonly record struct PreparedEvent(string Name, string LogLine);

    public static PreparedEvent Prepare(string name)
        => new(name, VkLog.Format(SendTag, "Sending event " + name + " to " + AnalyticsSink.ProviderName));

    public static void Send(in PreparedEvent e)
    {
        SendDesign(e.Name);
        VkLog.LogLine(e.LogLine);
    }

    private static void LogSent(string name) => VkLog.Log(SendTag, "Sending event " + name + " to " + AnalyticsSink.ProviderName);
}

/// <summary>The analytics service's component: our analytics log behind the analytics manager.</summary>
public sealed class AnalyticsService : Component
{
    public bool Initialized { get; private set; }

    public bool Consent { get; private set; }

    public void Initialize(bool consent)
    {
        Consent = consent;
        Initialized = true;
    }
}
