using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Every value the game keeps in the save has a type and a range; this checks them all once at start,
/// before anything reads them, so nothing out of range reaches the game. A value out of its range is
/// logged once, naming the key and the value, and the value brought into range is saved in its place
/// (so the next start finds it sound and says nothing). A value of the wrong type (a text or a fraction
/// where a whole number belongs) is logged the same way and replaced by the key's default, whatever type
/// the save file says it holds.
/// <para>
/// The ranges: gold, carried goods, stored logs, ad counts and the remaining double income from 0 up;
/// a station's remaining unlock price from 0 to its price and its remaining upgrade price from 0 to the
/// price of its level; levels 0 to 5; looks None, Landmark or Have; a plot's trees 0 to 16 and workers
/// 0 to 4, each worker's level 0 to 5; the guide's step from 0 (5 and above: the guide is over); the minute counters from -1 (not yet
/// started), the day counters from 0; switches 0 or 1 (anything else reads as off, and is saved as 0);
/// the volume 0 to 100; the picture quality low, medium or high; the camera's zoom 1 to 2; the cap of the
/// time away 1 to 24 hours; the yard's account (gold of sales, of double income, of free cash, boxes sold,
/// seconds of play) from 0, and the moment the whole yard was owned from -1 (not yet); the real time of
/// the last written frame from 1 (a value of another type or
/// below is removed: that start credits no time away).
/// </para>
/// <para>
/// A look out of range cannot say what the station was, so it is worked out from what is bought: Have for
/// a station a new game starts with, or one bought together with a station that is bought (its direct
/// segments, a machine's end segment); else Landmark for one for sale from the start, or one that a bought
/// station reveals; else None.
/// </para>
/// </summary>
public static class SavedValues
{
    /// <summary>The most problems named one by one in the log; the rest are counted in one line.</summary>
    public const int Named = 20;

    private sealed class Run
    {
        public required PlayerPrefsStore Prefs;
        public required DebugLog Log;
        public int Problems;

        public void Report(string line)
        {
            Problems++;
            if (Problems <= Named) Log.Warning(line);
        }
    }

    /// <summary>
    /// Checks every saved value of the game, the stations' values for those of <paramref name="layout"/>
    /// (none when it is null). Returns how many values were brought into range or replaced.
    /// </summary>
    public static int Check(PlayerPrefsStore prefs, LevelLayout? layout, DebugLog log)
    {
        var r = new Run { Prefs = prefs, Log = log };
        Int(r, CurrencyMgr.GOLD, 0, int.MaxValue, CurrencyMgr.DefaultGold);
        for (int i = 0; i < CurrencyMgr.MaterialLMax; i++) Int(r, CurrencyMgr.MATERIAL + N(i), 0, int.MaxValue, 0);
        // Every step from the last one on means the guide is over.
        Int(r, ArrowMgr.ARROWPRO, 0, int.MaxValue, 0);
        Int(r, MainWindow.REWARDTIME, 0, int.MaxValue, 0);
        Int(r, AdManager.REWARD_AD_COUNT, 0, int.MaxValue, 0);
        Int(r, AdManager.INTERSTITIAL_AD_COUNT, 0, int.MaxValue, 0);
        Int(r, TimeCountCtrl.COUNT_MINUTE_KEY, -1, int.MaxValue, -1);
        Int(r, TimeCountCtrl.COUNT_DAY_KEY, 0, int.MaxValue, 0);
        Int(r, VkSDKTime.COUNT_MINUTE_KEY, -1, int.MaxValue, -1);
        Int(r, VkSDKTime.COUNT_DAY_KEY, 0, int.MaxValue, 0);
        Text(r, TimeCountCtrl.FIRST_GAME_DATE_KEY);
        Text(r, VkSDKTime.FIRST_VkSDK_TIME_KEY);
        foreach (var key in new[] { SettingsMgr.MUSIC_KEY, SettingsMgr.SOUND_KEY, SettingsMgr.VIRATE_KEY, SettingsMgr.HINT_KEY })
            Int(r, key, 0, 1, 1, into: _ => 0);
        Int(r, SettingsMgr.VOLUME_KEY, 0, 100, SettingsMgr.DefaultVolume);
        Quality(r);
        Int(r, TimeAway.CAP_KEY, TimeAway.MinCapHours, TimeAway.MaxCapHours, TimeAway.DefaultCapHours);
        LastFrame(r);
        Float(r, CameraMgr.ZOOM, CameraMgr.ZoomMin, CameraMgr.ZoomMax, CameraMgr.ZoomMin);
        foreach (var key in new[] { YardLedger.SALEGOLD, YardLedger.DOUBLEGOLD, YardLedger.CASHGOLD, YardLedger.BOXESSOLD, YardLedger.PLAYSECONDS })
            Int(r, key, 0, int.MaxValue, 0);
        Int(r, YardLedger.DONESECONDS, -1, int.MaxValue, -1);
        if (layout != null) Stations(r, layout);
        if (r.Problems > Named)
            log.Warning($"{r.Problems - Named} more saved values were out of range or of the wrong type; each was brought into range or given its default.");
        return r.Problems;
    }

    /// <summary>The layout the level is built from (the one the start registered, else the shipped one); null when there is none that reads.</summary>
    public static LevelLayout? LayoutOf(AssetStore assets)
    {
        var given = assets.Load<LevelLayout>(LevelTemplates.LayoutAsset);
        if (given != null) return given;
        var shipped = LevelLayout.Load(LevelLayout.ShippedPath(assets.ContentRoot));
        return shipped.Ok ? shipped.Layout : null;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------------ one value

    /// <summary>
    /// A whole number in <paramref name="min"/>..<paramref name="max"/>; <paramref name="fallback"/> replaces a
    /// value of the wrong type, <paramref name="into"/> (default: the nearest bound) one out of range.
    /// Returns the value the game will read (the fallback when the key is missing).
    /// </summary>
    private static int Int(Run r, string key, int min, int max, int fallback, Func<int, int>? into = null)
    {
        switch (r.Prefs.KindOf(key))
        {
            case PrefsValueKind.None:
                return fallback;
            case PrefsValueKind.Int:
                int v = r.Prefs.GetInt(key);
                if (v >= min && v <= max) return v;
                int now = into?.Invoke(v) ?? Math.Clamp(v, min, max);
                r.Report($"The saved value {key} is {N(v)}, out of its range {N(min)} to {N(max)}; {N(now)} is used.");
                r.Prefs.SetInt(key, now);
                return now;
            default:
                r.Report($"The saved value {key} is {Describe(r.Prefs, key)}, not a whole number; {N(fallback)} is used.");
                r.Prefs.SetInt(key, fallback);
                return fallback;
        }
    }

    /// <summary>The last frame's time: a whole number from 1; anything else is logged and removed, so no time away is credited from it.</summary>
    private static void LastFrame(Run r)
    {
        string key = TimeAway.LAST_FRAME_KEY;
        var kind = r.Prefs.KindOf(key);
        if (kind == PrefsValueKind.None) return;
        if (kind == PrefsValueKind.Int && r.Prefs.GetInt(key) >= 1) return;
        r.Report($"The saved value {key} is {Describe(r.Prefs, key)}, not a time; it is removed and no time away is credited.");
        r.Prefs.DeleteKey(key);
    }

    /// <summary>A number in <paramref name="min"/>..<paramref name="max"/> (a whole number is read as one); the nearest bound replaces one out of range, <paramref name="fallback"/> one of the wrong type or not a number.</summary>
    private static void Float(Run r, string key, float min, float max, float fallback)
    {
        var kind = r.Prefs.KindOf(key);
        if (kind == PrefsValueKind.None) return;
        float v = kind switch
        {
            PrefsValueKind.Float => r.Prefs.GetFloat(key),
            PrefsValueKind.Int => r.Prefs.GetInt(key),
            _ => float.NaN,
        };
        if (kind == PrefsValueKind.Float && v >= min && v <= max) return;
        if (float.IsNaN(v))
        {
            r.Report($"The saved value {key} is {Describe(r.Prefs, key)}, not a number; {F(fallback)} is used.");
            r.Prefs.SetFloat(key, fallback);
            return;
        }
        float now = Math.Clamp(v, min, max);
        if (v < min || v > max) r.Report($"The saved value {key} is {F(v)}, out of its range {F(min)} to {F(max)}; {F(now)} is used.");
        r.Prefs.SetFloat(key, now);
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A text without a default: a value of another type is logged and removed, so the reader starts it afresh.</summary>
    private static void Text(Run r, string key)
    {
        var kind = r.Prefs.KindOf(key);
        if (kind is PrefsValueKind.None or PrefsValueKind.String) return;
        r.Report($"The saved value {key} is {Describe(r.Prefs, key)}, not a text; it is removed and set afresh.");
        r.Prefs.DeleteKey(key);
    }

    private static void Quality(Run r)
    {
        string key = SettingsMgr.QUALITY_KEY;
        var kind = r.Prefs.KindOf(key);
        if (kind == PrefsValueKind.None) return;
        if (kind == PrefsValueKind.String && RenderQualityNames.TryParse(r.Prefs.GetString(key), out _)) return;
        string medium = RenderQualityNames.Name(RenderQuality.Medium);
        r.Report(kind == PrefsValueKind.String
            ? $"The saved value {key} is {Describe(r.Prefs, key)}, not low, medium or high; {medium} is used."
            : $"The saved value {key} is {Describe(r.Prefs, key)}, not a text; {medium} is used.");
        r.Prefs.SetString(key, medium);
    }

    private static string Describe(PlayerPrefsStore prefs, string key) => prefs.KindOf(key) switch
    {
        PrefsValueKind.Int => "the whole number " + N(prefs.GetInt(key)),
        PrefsValueKind.Float => "the fraction " + prefs.GetFloat(key).ToString("R", CultureInfo.InvariantCulture),
        _ => "the text " + Quoted(prefs.GetString(key)),
    };

    /// <summary>A text quoted for a log line: control characters escaped, long texts cut.</summary>
    private static string Quoted(string text)
    {
        const int Max = 40;
        string cut = text.Length > Max ? text[..Max] + "..." : text;
        return "'" + LevelProblem.Escape(cut) + "'";
    }

    // ------------------------------------------------------------------ the stations

    private static void Stations(Run r, LevelLayout layout)
    {
        int lvMax = StationPattern.LvMax;
        // Looks first, in range or not yet known; the ones out of range are worked out from the others.
        var looks = new Dictionary<StationRef, ObjLook>();
        var unknown = new List<(LayoutMarker m, string key, int was)>();
        foreach (var m in layout.Markers)
        {
            if (LookKey(m) is not { } key) continue;
            var def = DefaultLook(m);
            switch (r.Prefs.KindOf(key))
            {
                case PrefsValueKind.None:
                    looks.TryAdd(m.Ref, def);
                    break;
                case PrefsValueKind.Int:
                    int v = r.Prefs.GetInt(key);
                    if (v is >= (int)ObjLook.None and <= (int)ObjLook.Have) looks.TryAdd(m.Ref, (ObjLook)v);
                    else unknown.Add((m, key, v));
                    break;
                default:
                    r.Report($"The saved value {key} is {Describe(r.Prefs, key)}, not a whole number; {N((int)def)} ({def}) is used.");
                    r.Prefs.SetInt(key, (int)def);
                    looks.TryAdd(m.Ref, def);
                    break;
            }
        }
        foreach (var (m, key, was) in unknown)
        {
            var look = WorkedOut(m, layout, looks, r.Prefs);
            r.Report($"The saved value {key} is {N(was)}, out of its range 0 to 2 (None, Landmark, Have); {N((int)look)} ({look}) is used, from what is bought.");
            r.Prefs.SetInt(key, (int)look);
            looks[m.Ref] = look;
        }

        foreach (var m in layout.Markers)
        {
            string n = N(m.Number);
            int[] prices = StationPattern.MoneyMax(m.LockCost);
            switch (m.Kind)
            {
                case DotType.Sjd:
                {
                    Int(r, ShoujidianControl.SJDMT + n, 0, int.MaxValue, 0);
                    Int(r, ShoujidianControl.SJDLOCKMONEY + n, 0, Math.Max(0, m.LockCost), m.LockCost);
                    int lv = Int(r, ShoujidianControl.SJDLV + n, 0, lvMax, 0);
                    Int(r, ShoujidianControl.NOWMONEY_ + n, 0, Math.Max(0, prices[lv]), prices[lv]);
                    break;
                }
                case DotType.Mac:
                {
                    Int(r, MachineControl.MACLOCKMONEY + n, 0, Math.Max(0, m.LockCost), m.LockCost);
                    int lv = Int(r, MachineControl.MACLV + n, 0, lvMax, 0);
                    Int(r, MachineControl.NOWMONEY_ + m.MacName + n, 0, Math.Max(0, prices[lv]), prices[lv]);
                    break;
                }
                case DotType.Jxb:
                {
                    Int(r, JxbControl.JXBLOCKMONEY + n, 0, Math.Max(0, m.LockCost), m.LockCost);
                    int lv = Int(r, JxbControl.JXBLV + n, 0, lvMax, 0);
                    Int(r, JxbControl.NOWMONEY_ + n, 0, Math.Max(0, prices[lv]), prices[lv]);
                    break;
                }
                case DotType.Road:
                    Int(r, RoadControl.ROADLOCKMONEY + n, 0, Math.Max(0, m.LockCost), m.LockCost);
                    break;
                case DotType.Tree:
                {
                    Int(r, TreeControl.TREEONCENOW_ + n, 0, MostTrees, 5);
                    Int(r, TreeControl.NPCCONTROLLV_ + n, 0, MostWorkers, 0);
                    for (int w = 0; w < MostWorkers; w++) Int(r, NpcControl.NPCLV_ + n + N(w), 0, WorkerLvMax, 0);
                    break;
                }
            }
        }
    }

    /// <summary>The most trees a plot grows (its slots), a worker's top level (Lv.6).</summary>
    private const int MostTrees = 16, WorkerLvMax = 5;

    /// <summary>The most workers a plot hires: one per hiring price.</summary>
    private static int MostWorkers => TreeControl.HirePrices.Length;

    private static string? LookKey(LayoutMarker m)
    {
        string n = N(m.Number);
        return m.Kind switch
        {
            DotType.Sjd => ShoujidianControl.SJDLOOK + n,
            DotType.Mac => MachineControl.MACLOOK + n,
            DotType.Jxb => JxbControl.JXBLOOK + n,
            DotType.Road => RoadControl.ROADLOOK + n,
            DotType.End => RoadControl.ROADLOOK + "End" + n,
            _ => null,
        };
    }

    /// <summary>The look of a station in a new game.</summary>
    private static ObjLook DefaultLook(LayoutMarker m) => m.Kind switch
    {
        DotType.Sjd => m.Number == 0 ? ObjLook.Have : m.Number == 3 ? ObjLook.Landmark : ObjLook.None,
        DotType.Road => m.Number <= 2 ? ObjLook.Have : m.Number == 3 ? ObjLook.Landmark : ObjLook.None,
        _ => ObjLook.None,
    };

    /// <summary>The look of a station whose saved look says nothing: see the class notes.</summary>
    private static ObjLook WorkedOut(LayoutMarker m, LevelLayout layout, Dictionary<StationRef, ObjLook> looks, PlayerPrefsStore prefs)
    {
        var def = DefaultLook(m);
        if (def == ObjLook.Have) return ObjLook.Have;
        bool shown = def == ObjLook.Landmark;
        foreach (var x in layout.Markers)
        {
            if (!looks.TryGetValue(x.Ref, out var look) || look != ObjLook.Have) continue;
            if (m.Kind == DotType.Road && x.Direct.Contains(m.Number)) return ObjLook.Have;
            if (m.Kind == DotType.End && x.DirectEnd == m.Number) return ObjLook.Have;
            if (x.Next.Contains(m.Ref)) shown = true;
            else if (x.Kind == DotType.Mac && x.NextMaxLv.Contains(m.Ref)
                     && prefs.GetInt(MachineControl.MACLV + N(x.Number)) >= StationPattern.LvMax) shown = true;
        }
        return shown ? ObjLook.Landmark : ObjLook.None;
    }
}
