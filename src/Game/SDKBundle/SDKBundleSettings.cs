using System.Globalization;
using System.Text;
using System.Text.Json;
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
            s = Read(Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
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

    /// <summary>
    /// The record read field by field: the file is read once, at start, where a general serializer would
    /// first spend tens of milliseconds looking at the record's type. Null for the JSON value null.
    /// </summary>
    private static SDKBundleSettings? Read(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (!reader.Read()) throw new JsonException("the text holds no JSON value.");
        if (reader.TokenType == JsonTokenType.Null) return End(ref reader, null);
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the settings are not a JSON object.");
        var s = new SDKBundleSettings();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString()!;
            reader.Read();
            switch (name)
            {
                case nameof(androidRewardAdUnitID): s.androidRewardAdUnitID = Text(ref reader); break;
                case nameof(androidInterstitialAdUnitID): s.androidInterstitialAdUnitID = Text(ref reader); break;
                case nameof(androidBannerAdUnitID): s.androidBannerAdUnitID = Text(ref reader); break;
                case nameof(iOSRewardAdUnitID): s.iOSRewardAdUnitID = Text(ref reader); break;
                case nameof(iOSInterstitialAdUnitID): s.iOSInterstitialAdUnitID = Text(ref reader); break;
                case nameof(iOSBannerAdUnitID): s.iOSBannerAdUnitID = Text(ref reader); break;
                case nameof(interstitialIntervalTime): s.interstitialIntervalTime = reader.GetSingle(); break;
                case nameof(logLevel): s.logLevel = Level(ref reader); break;
                case nameof(enableFPS): s.enableFPS = reader.GetBoolean(); break;
                case nameof(adNetworkName): s.adNetworkName = Text(ref reader); break;
                case nameof(fillRate): s.fillRate = reader.GetSingle(); break;
                case nameof(loadLatency): s.loadLatency = reader.GetSingle(); break;
                case nameof(rewardedSeconds): s.rewardedSeconds = reader.GetSingle(); break;
                case nameof(interstitialCloseDelay): s.interstitialCloseDelay = reader.GetSingle(); break;
                case nameof(analyticsMaxBytes): s.analyticsMaxBytes = reader.GetInt64(); break;
                default: reader.Skip(); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the settings object is not closed.");
        return End(ref reader, s);
    }

    /// <summary>Nothing but comments may follow the record.</summary>
    private static SDKBundleSettings? End(ref Utf8JsonReader reader, SDKBundleSettings? s)
    {
        if (reader.Read()) throw new JsonException("more JSON follows the settings (at byte " + reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ").");
        return s;
    }

    /// <summary>A text field; JSON null reads as the empty text.</summary>
    private static string Text(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null) return "";
        if (reader.TokenType != JsonTokenType.String) throw new JsonException("a text is expected (at byte " + reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ").");
        return reader.GetString()!;
    }

    private static VkLogLevel Level(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Number) return (VkLogLevel)reader.GetInt32();
        string? name = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return name?.ToUpperInvariant() switch
        {
            "ERROR" => VkLogLevel.ERROR,
            "WARNING" => VkLogLevel.WARNING,
            "DEBUG" => VkLogLevel.DEBUG,
            _ => throw new JsonException("the log level is \"ERROR\", \"WARNING\" or \"DEBUG\" (at byte " + reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ")."),
        };
    }

    private void Check()
    {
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
