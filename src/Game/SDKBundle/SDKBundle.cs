// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Globalization;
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
