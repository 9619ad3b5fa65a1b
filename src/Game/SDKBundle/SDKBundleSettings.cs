using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The settings of the ads and analytics bundle, read from the content file "SDKBundle/Settings": the ad
/// unit ids, the interstitial cool-down, the bundle's log level, the frame-rate display, and the fields of
/// our local ad network and analytics log. A value out of its range is reported and replaced by the
/// nearest allowed one.
/// </summary>
public sealed class SDKBundleSettings
{
    public const string AssetPath = "SDKBundle/Settings";

    public string androidRewardAdUnitID { get; set; } = "";
    public string androidInterstitialAdUnitID { get; set; } = "";
    public string androidBannerAdUnitID { get; set; } = "";
    public string iOSRewardAdUnitID { get; set; } = "";
    public string iOSInterstitialAdUnitID { get; set; } = "";
    public string iOSBannerAdUnitID { get; set; } = "";

    /// <summary>Seconds of game time between two interstitials (the shipped file says four minutes).</summary>
    public float interstitialIntervalTime { get; set; } = 240f;

    /// <summary>The bundle's log level: "ERROR", "WARNING" or "DEBUG".</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<VkLogLevel>))]
    public VkLogLevel logLevel { get; set; } = VkLogLevel.DEBUG;

    /// <summary>Draws "FPS: n.n" in the top-left corner.</summary>
    public bool enableFPS { get; set; }

    // The local ad network.

    /// <summary>The network's name in ad events.</summary>
    public string adNetworkName { get; set; } = "TimberYard local ads";

    /// <summary>Share of loads that succeed, 0 to 1.</summary>
    public float fillRate { get; set; } = 0.9f;

    /// <summary>Seconds (real time) a load takes before it succeeds or fails.</summary>
    public float loadLatency { get; set; } = 1.5f;

    /// <summary>Seconds a rewarded ad must be watched before it rewards.</summary>
    public float rewardedSeconds { get; set; } = 5f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCloseDelay { get; set; } = 3f;

    // The analytics log.

    /// <summary>Size past which "analytics.jsonl" is moved aside as "analytics.1.jsonl" and a new one is begun.</summary>
    public long analyticsMaxBytes { get; set; } = AnalyticsSink.DefaultMaxBytes;

    /// <summary>
    /// Reads the record from the asset store. Null when the file is missing (<paramref name="problem"/> is
    /// null then) or is not a valid record (<paramref name="problem"/> says why).
    /// </summary>
    public static SDKBundleSettings? Load(AssetStore assets, out string? problem)
    {
        problem = null;
        var text = assets.Load<TextAsset>(AssetPath);
        if (text == null) return null;
        return Parse(text.Text, out problem);
    }

    /// <summary>
    /// Reads a record from JSON text (comments and trailing commas allowed, unknown fields skipped, the
    /// log level by name in any case or by number); null with the reason when the text is not one.
    /// </summary>
    public static SDKBundleSettings? Parse(string json, out string? problem)
    {
        problem = null;
        SDKBundleSettings? s;
        try
        {
            s = JsonSerializer.Deserialize(json, SDKBundleSettingsJson.Default.SDKBundleSettings);
        }
        catch (JsonException e)
        {
            problem = "the bundle settings \"" + AssetPath + "\" are not valid: " + e.Message;
            return null;
        }
        if (s == null)
        {
            problem = "the bundle settings \"" + AssetPath + "\" are empty";
            return null;
        }
        s.Check();
        return s;
    }

    private void Check()
    {
        // A text given as null reads as no text.
        androidRewardAdUnitID ??= "";
        androidInterstitialAdUnitID ??= "";
        androidBannerAdUnitID ??= "";
        iOSRewardAdUnitID ??= "";
        iOSInterstitialAdUnitID ??= "";
        iOSBannerAdUnitID ??= "";
        adNetworkName ??= "";
        interstitialIntervalTime = Limit(nameof(interstitialIntervalTime), interstitialIntervalTime, 0f, 86400f, 240f);
        fillRate = Limit(nameof(fillRate), fillRate, 0f, 1f, 0.9f);
        loadLatency = Limit(nameof(loadLatency), loadLatency, 0f, 60f, 1.5f);
        rewardedSeconds = Limit(nameof(rewardedSeconds), rewardedSeconds, 0f, 120f, 5f);
        interstitialCloseDelay = Limit(nameof(interstitialCloseDelay), interstitialCloseDelay, 0f, 120f, 3f);
        if (analyticsMaxBytes < AnalyticsSink.MinMaxBytes)
        {
            Warn(nameof(analyticsMaxBytes), analyticsMaxBytes.ToString(CultureInfo.InvariantCulture), AnalyticsSink.MinMaxBytes.ToString(CultureInfo.InvariantCulture));
            analyticsMaxBytes = AnalyticsSink.MinMaxBytes;
        }
        if (!Enum.IsDefined(logLevel)) logLevel = VkLogLevel.DEBUG;
    }

    private static float Limit(string name, float value, float min, float max, float fallback)
    {
        float v = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        if (v != value) Warn(name, value.ToString(CultureInfo.InvariantCulture), v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    private static void Warn(string name, string was, string now)
    {
        if (World.HasCurrent) World.Current.Log.Warning("SDKBundle settings: " + name + " " + was + " is out of range; " + now + " is used");
    }

    /// <summary>The unit id of a kind of ad for the platform the game runs on (the iOS ids on Apple systems).</summary>
    public string UnitId(RequestType type)
    {
        bool apple = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS();
        return type switch
        {
            RequestType.Reward => apple ? iOSRewardAdUnitID : androidRewardAdUnitID,
            RequestType.Inter => apple ? iOSInterstitialAdUnitID : androidInterstitialAdUnitID,
            _ => apple ? iOSBannerAdUnitID : androidBannerAdUnitID,
        };
    }
}

/// <summary>
/// The settings record's reader, made when the game is built (no look at the record's type at start,
/// which costs a general serializer tens of milliseconds): comments and trailing commas are allowed.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SDKBundleSettings))]
internal sealed partial class SDKBundleSettingsJson : JsonSerializerContext { }
