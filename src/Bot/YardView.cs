using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>What a station of the yard is to the bot.</summary>
public enum StationKind { Sjd, Road, Mac, Jxb }

/// <summary>
/// One station of the level as the bot reads it from the level manager's registries: its look, its
/// level, what is left to pay, and the zones a player stands in to buy it, upgrade it, drop logs or
/// collect boxes. The bot only reads; everything it changes it changes by walking and standing.
/// </summary>
public sealed class YardStation
{
    internal YardStation(StationKind kind, int number, Component control)
    {
        Kind = kind;
        Number = number;
        Control = control;
        Name = kind + " " + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public StationKind Kind { get; }
    public int Number { get; }
    public Component Control { get; }
    /// <summary>"Road 3", "Sjd 0", "Mac 4", "Jxb 0".</summary>
    public string Name { get; }

    public ObjLook Look => Control switch
    {
        ShoujidianControl s => s.m_SjdLook,
        RoadControl r => r.m_RoadLook,
        MachineControl m => m.m_MacLook,
        JxbControl j => j.m_JxbLook,
        _ => ObjLook.None,
    };

    /// <summary>The full unlock price (0 for segments that come free with a station).</summary>
    public int Price => Control switch
    {
        ShoujidianControl s => s.SjdLockMoneyMax,
        RoadControl r => r.MapMoney,
        MachineControl m => m.MacLockMoneyMax,
        JxbControl j => j.JxbLockMoneyMax,
        _ => 0,
    };

    /// <summary>What is left of the unlock price.</summary>
    public int UnlockLeft => Control switch
    {
        ShoujidianControl s => s.m_SjdLockMoney,
        RoadControl r => r.m_RoadLockMoney,
        MachineControl m => m.m_MacLockMoney,
        JxbControl j => j.m_JxbLockMoney,
        _ => 0,
    };

    /// <summary>True for the stations that are upgraded (collection points and machines).</summary>
    public bool HasLevels => Kind is StationKind.Sjd or StationKind.Mac;

    public int Level => Control switch
    {
        ShoujidianControl s => s.m_SjdLv,
        MachineControl m => m.m_MacLv,
        _ => 0,
    };

    public const int LvMax = 5;

    /// <summary>What is left of the price of the next level.</summary>
    public int UpgradeLeft => Control switch
    {
        ShoujidianControl s => s.m_nowmoney,
        MachineControl m => m.m_nowmoney,
        _ => 0,
    };

    /// <summary>A segment that is a line end: never paid for, bought by the machine after it.</summary>
    public bool IsLineEnd => Control is RoadControl { TrueEnd: true };

    /// <summary>Bought, and at the top level where there are levels.</summary>
    public bool Complete => Look == ObjLook.Have && (!HasLevels || Level >= LvMax);

    /// <summary>Counts toward the finished yard: every station but the line ends.</summary>
    public bool Counts => !IsLineEnd;

    public Vector3 Position => Control.Owner.Position;

    /// <summary>The zone to stand in to pay the unlock price, when it is shown; else null.</summary>
    public Collider? LockZone
    {
        get
        {
            if (Look != ObjLook.Landmark) return null;
            SceneObject? zone = Control switch
            {
                RoadControl r => r.TrueEnd ? null : r.PayZone?.Owner,
                JxbControl => Control.Owner.Find("Lock/Jxb"),
                _ => Control.Owner.Find("Lock/Trigger"),
            };
            return YardView.ZoneOf(zone);
        }
    }

    /// <summary>The upgrade pad's zone that is shown, or null (none at the top level).</summary>
    public Collider? PadZone
    {
        get
        {
            if (!HasLevels || Look != ObjLook.Have || Level >= LvMax) return null;
            return YardView.ZoneOf(Control.Owner.Find("UnLock/Q/Trigger")) ?? YardView.ZoneOf(Control.Owner.Find("UnLock/Q (1)/Trigger"));
        }
    }

    /// <summary>A built collection point's drop zone, else null.</summary>
    public Collider? DropZone
        => Control is ShoujidianControl && Look == ObjLook.Have ? YardView.ZoneOf(Control.Owner.Find("UnLock/TriggerEnter")) : null;

    /// <summary>The end station waiting at a segment for sale or a line end, else null.</summary>
    public TempEndControl? EndStation
        => Control is RoadControl r && r.m_RoadLook == ObjLook.Landmark && r.EndStation is { } e && e.ThisDot != null ? e : null;

    /// <summary>Logs stored at a collection point.</summary>
    public int StoredLogs => Control is ShoujidianControl s ? s.m_Sjdmt : 0;

    public override string ToString() => Name;
}

/// <summary>
/// The bot's reading of the yard: every station of the level manager's registries (made once), the
/// shops, the carried goods and the gold. It is rebuilt only when the level is.
/// </summary>
public sealed class YardView
{
    public readonly List<YardStation> Stations = new();
    public readonly List<ShopControl> Shops = new();

    public static YardView Read(TreeMgr level)
    {
        var v = new YardView();
        foreach (var s in level.shoujidianControls) v.Stations.Add(new YardStation(StationKind.Sjd, s.bh, s));
        foreach (var r in level.RoadControls) v.Stations.Add(new YardStation(StationKind.Road, r.bh, r));
        foreach (var r in level.EndControls) v.Stations.Add(new YardStation(StationKind.Road, r.bh, r));
        foreach (var m in level.machineControls) v.Stations.Add(new YardStation(StationKind.Mac, m.bh, m));
        foreach (var j in level.JxbControls) v.Stations.Add(new YardStation(StationKind.Jxb, j.bh, j));
        v.Shops.AddRange(level.shopControls);
        return v;
    }

    /// <summary>The active zone collider of a zone object, or null when it is hidden or has none.</summary>
    public static Collider? ZoneOf(SceneObject? zone)
    {
        if (zone == null || zone.IsDestroyed || !zone.ActiveInHierarchy) return null;
        var c = zone.GetComponent<BoxCollider>() ?? (Collider?)zone.GetComponent<SphereCollider>();
        return c != null && c.IsActiveAndEnabled ? c : null;
    }

    /// <summary>The centre of a zone on the ground.</summary>
    public static Vector3 CentreOf(Collider zone)
    {
        zone.GetWorldBounds(out var min, out var max);
        var c = (min + max) * 0.5f;
        return new Vector3(c.X, 0f, c.Z);
    }

    /// <summary>Half the smaller side of a zone on the ground.</summary>
    public static float InnerRadius(Collider zone)
    {
        zone.GetWorldBounds(out var min, out var max);
        return MathF.Min(max.X - min.X, max.Z - min.Z) * 0.5f;
    }

    /// <summary>Stations that count toward the finished yard, and how many of them are complete.</summary>
    public (int complete, int total) Progress()
    {
        int done = 0, all = 0;
        foreach (var s in Stations)
        {
            if (!s.Counts) continue;
            all++;
            if (s.Complete) done++;
        }
        return (done, all);
    }

    /// <summary>
    /// What a log dropped at collection point <paramref name="sjd"/> fetches: the sale price of the product of
    /// the last machine its line runs through (following the belts, over an arm to the line it feeds), or a
    /// board's price when the line has no machine yet.
    /// </summary>
    public static float LineValue(YardStation sjd)
    {
        var currency = CurrencyMgr.Instance;
        float value = currency.GetPrice((int)WheelMat.Muban);
        if (sjd.Control is not ShoujidianControl s) return value;
        var dot = s.ThisDot;
        for (int steps = 0; dot != null && steps < 400; steps++)
        {
            if (dot.machineControl is { } mac)
            {
                value = currency.GetPrice((int)mac.wheelMat);
                // The machine's input cell ends there; its products leave from its output cell.
                dot = mac.ThisDot == dot ? dot.NextDot : mac.ThisDot;
                continue;
            }
            if (dot.dotType == DotType.End) break;
            if (dot.NextDot == null)
            {
                // An arm lifts the goods off this cell's cart onto the line it feeds, from its own cell on.
                OnceDot? lifted = null;
                foreach (var arm in TreeMgr.Instance.JxbControls)
                    if (arm.now2 == dot && arm.ThisDot != null) lifted = arm.ThisDot;
                dot = lifted;
                continue;
            }
            dot = dot.NextDot;
        }
        return value;
    }

    public bool YardComplete
    {
        get
        {
            foreach (var s in Stations) if (s.Counts && !s.Complete) return false;
            return Stations.Count > 0;
        }
    }

    public YardStation? Find(StationKind kind, int number)
    {
        foreach (var s in Stations) if (s.Kind == kind && s.Number == number && !s.IsLineEnd) return s;
        return null;
    }

    /// <summary>The shop zone of a shop, or null.</summary>
    public static Collider? SaleZone(ShopControl shop) => ZoneOf(shop.triggerProxy?.Owner);

    /// <summary>Boxes the player carries of kinds the shop takes.</summary>
    public static int SellableAt(ShopControl shop)
    {
        var m = CurrencyMgr.Instance.Material;
        int n = 0;
        foreach (var k in shop.MaterialMat)
        {
            int i = (int)k + 1;
            if (i > 0 && i < m.Length) n += m[i];
        }
        return n;
    }

    /// <summary>Boxes the player carries, of every kind.</summary>
    public static int CarriedBoxes()
    {
        var m = CurrencyMgr.Instance.Material;
        int n = 0;
        for (int i = 1; i < m.Length; i++) n += m[i];
        return n;
    }

    /// <summary>Logs the player carries.</summary>
    public static int CarriedLogs() => CurrencyMgr.Instance.Material[0];
}
