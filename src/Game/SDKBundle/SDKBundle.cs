using System.Globalization;
using System.Text;

namespace TimberYard.Game;

/// <summary>The ads and analytics bundle's static facade for the game.</summary>
public static class SDKBundle
{
    /// <summary>More parts than this in an object-list event are reported (and sent all the same).</summary>
    public const int maxEventCount = 4;

    public static string token = "";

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
}

/// <summary>The analytics back end of the bundle: turns the facade's calls into design events.</summary>
public static class AnalyticsManager
{
    public const string SendTag = "VkGamesAnalytics";
    public const string ErrorTag = "Event Error";
    public const string TooManyParts = "More than  {0} events count, please use other methods!";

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

    private static void SendDesign(string name) => AnalyticsSink.Design(name);

    private static void LogSent(string name) => VkLog.Log(SendTag, "Sending event " + name + " to " + AnalyticsSink.ProviderName);
}
