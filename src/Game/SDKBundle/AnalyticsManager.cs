using System.Globalization;
using System.Text;
using TimberYard.Engine;

namespace TimberYard.Game;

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
