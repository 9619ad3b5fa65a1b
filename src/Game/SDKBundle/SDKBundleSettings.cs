using System.Globalization;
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
    /// Reads a record from JSON text (comments and trailing commas allowed, unknown fields skipped, a field
    /// given twice read from its last value, the log level by name in any case or by number); null with the
    /// reason when the text is not one JSON object. A field that is missing, or whose value is of the wrong
    /// type, is reported and takes its default; the other fields are kept. A missing ad unit id is reported
    /// with what it costs (those ads cannot load).
    /// </summary>
    public static SDKBundleSettings? Parse(string json, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problem = "the bundle settings \"" + AssetPath + "\" are not valid: " + e.Message;
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                problem = "the bundle settings \"" + AssetPath + "\" are empty";
                return null;
            }
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the bundle settings \"" + AssetPath + "\" are not valid: the file holds " + Kind(root) + ", not a record of settings";
                return null;
            }
            var s = new SDKBundleSettings();
            s.Read(root);
            s.Check();
            return s;
        }
    }

    /// <summary>Takes every known field of <paramref name="root"/>, reporting those missing or of the wrong type.</summary>
    private void Read(JsonElement root)
    {
        var last = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject()) last[p.Name] = p.Value;

        string Text(string name, string fallback, string? missingMeans = null)
        {
            if (!last.TryGetValue(name, out var v))
            {
                Warn(name + (missingMeans == null ? $" is missing; \"{fallback}\" is used" : " is missing; " + missingMeans));
                return fallback;
            }
            // A text given as null reads as no text; an ad unit id left empty costs what a missing one does.
            string? t = v.ValueKind switch { JsonValueKind.Null => "", JsonValueKind.String => v.GetString() ?? "", _ => null };
            if (t != null)
            {
                if (t.Length == 0 && missingMeans != null) Warn(name + " is empty; " + missingMeans);
                return t;
            }
            WrongType(name, v, "a text", "\"" + fallback + "\"");
            return fallback;
        }
        float Number(string name, float fallback)
        {
            if (!last.TryGetValue(name, out var v)) { Missing(name, F(fallback)); return fallback; }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d)) return (float)d;
            WrongType(name, v, "a number", F(fallback));
            return fallback;
        }

        const string noReward = "rewarded ads of that platform cannot load";
        const string noInter = "interstitials of that platform cannot load";
        const string noBanner = "banners of that platform cannot load (the game shows none)";
        androidRewardAdUnitID = Text(nameof(androidRewardAdUnitID), "", noReward);
        androidInterstitialAdUnitID = Text(nameof(androidInterstitialAdUnitID), "", noInter);
        androidBannerAdUnitID = Text(nameof(androidBannerAdUnitID), "", noBanner);
        iOSRewardAdUnitID = Text(nameof(iOSRewardAdUnitID), "", noReward);
        iOSInterstitialAdUnitID = Text(nameof(iOSInterstitialAdUnitID), "", noInter);
        iOSBannerAdUnitID = Text(nameof(iOSBannerAdUnitID), "", noBanner);
        interstitialIntervalTime = Number(nameof(interstitialIntervalTime), interstitialIntervalTime);
        adNetworkName = Text(nameof(adNetworkName), adNetworkName);
        fillRate = Number(nameof(fillRate), fillRate);
        loadLatency = Number(nameof(loadLatency), loadLatency);
        rewardedSeconds = Number(nameof(rewardedSeconds), rewardedSeconds);
        interstitialCloseDelay = Number(nameof(interstitialCloseDelay), interstitialCloseDelay);

        if (!last.TryGetValue(nameof(enableFPS), out var fps)) Missing(nameof(enableFPS), "false");
        else if (fps.ValueKind is JsonValueKind.True or JsonValueKind.False) enableFPS = fps.GetBoolean();
        else WrongType(nameof(enableFPS), fps, "true or false", "false");

        if (!last.TryGetValue(nameof(analyticsMaxBytes), out var max)) Missing(nameof(analyticsMaxBytes), analyticsMaxBytes.ToString(CultureInfo.InvariantCulture));
        else if (max.ValueKind == JsonValueKind.Number && max.TryGetInt64(out var bytes)) analyticsMaxBytes = bytes;
        else WrongType(nameof(analyticsMaxBytes), max, "a whole number of bytes", analyticsMaxBytes.ToString(CultureInfo.InvariantCulture));

        if (!last.TryGetValue(nameof(logLevel), out var level)) Missing(nameof(logLevel), "DEBUG");
        else if (level.ValueKind == JsonValueKind.String && Enum.TryParse<VkLogLevel>(level.GetString(), ignoreCase: true, out var named) && !int.TryParse(level.GetString(), out _))
            logLevel = named;
        else if (level.ValueKind == JsonValueKind.Number && level.TryGetInt32(out int n)) logLevel = (VkLogLevel)n;
        else WrongType(nameof(logLevel), level, "ERROR, WARNING or DEBUG", "DEBUG");
    }

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Missing(string name, string fallback) => Warn($"{name} is missing; {fallback} is used");

    private static void WrongType(string name, JsonElement v, string wanted, string fallback)
        => Warn($"{name} is {Shown(v)}, not {wanted}; {fallback} is used");

    /// <summary>A value as a report shows it: its JSON text (cut when long) and what it is.</summary>
    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return raw + " (" + Kind(v) + ")";
    }

    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "a record",
        _ => "nothing",
    };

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
        if (!Enum.IsDefined(logLevel))
        {
            Warn(nameof(logLevel), ((int)logLevel).ToString(CultureInfo.InvariantCulture), "DEBUG");
            logLevel = VkLogLevel.DEBUG;
        }
    }

    private static float Limit(string name, float value, float min, float max, float fallback)
    {
        float v = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        if (v != value) Warn(name, value.ToString(CultureInfo.InvariantCulture), v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    private static void Warn(string name, string was, string now) => Warn(name + " " + was + " is out of range; " + now + " is used");

    private static void Warn(string line)
    {
        if (World.HasCurrent) World.Current.Log.Warning("SDKBundle settings: " + line);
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
