using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>What the hint marker points at.</summary>
public enum HintKind
{
    None = 0,
    /// <summary>A lock zone, upgrade pad or segment pay zone whose price he can pay now: the cheapest.</summary>
    PayZone = 1,
    /// <summary>A shop that buys the boxes he carries.</summary>
    Shop = 2,
    /// <summary>The end of a line with boxes waiting: the one with the most.</summary>
    LineEnd = 3,
    /// <summary>A collection point for the logs he carries.</summary>
    CollectionPoint = 4,
    /// <summary>Nothing else to do: a tree of the nearest forest plot to cut (the plot itself while it has none).</summary>
    Forest = 5,
}

/// <summary>
/// After the guide, a quieter marker than its ring points at the next thing worth doing: the cheapest pay
/// zone the player can afford now (a station or segment for sale, or an upgrade pad); else where to earn:
/// the shop when he carries boxes, the end of the line with the most boxes waiting, a collection point when
/// he carries logs, and with none of these a tree of the nearest forest plot. It is chosen again twice a second, hides while he stands at it, and the lumberjack's
/// guide pointer turns toward it. It can be switched off in the settings ("HintMarker").
/// </summary>
public sealed class HintMgr : Singleton<HintMgr>
{
    public const string MarkerPath = "Particle";
    public const string MarkerName = "HintRing";

    /// <summary>Seconds between two choices of the target.</summary>
    public const float ChoosePeriod = 0.5f;

    /// <summary>He stands at the target when this near to it (on the ground): the marker hides.</summary>
    public const float AtTarget = 2.5f;

    /// <summary>The marker shown now, or null.</summary>
    public SceneObject? Marker;

    /// <summary>What the marker points at now, and where (on the ground).</summary>
    public HintKind Kind;
    public Vector3 Target;

    private float _clock = ChoosePeriod;

    /// <summary>Per frame, from the frame driver: chooses the target now and then and places or hides the marker.</summary>
    public void OnUpdate(float dt)
    {
        _clock += dt;
        if (_clock < ChoosePeriod) return;
        _clock = 0f;
        var player = PlayerMgr.Instance.Player;
        bool on = SettingsMgr.Instance.ShowHint && ArrowMgr.HasInstance && ArrowMgr.Instance.m_ArrowPro >= ArrowMgr.Finished && player != null;
        Kind = on ? Choose(player!.Position, out Target) : HintKind.None;
        var here = player?.Position ?? Vector3.Zero;
        float dx = Target.X - here.X, dz = Target.Z - here.Z;
        bool show = Kind != HintKind.None && dx * dx + dz * dz > AtTarget * AtTarget;
        if (!show)
        {
            if (Marker != null && Marker.ActiveSelf) Marker.SetActive(false);
            return;
        }
        if (Marker == null || Marker.IsDestroyed)
        {
            Marker = ObjectPool.Instance.Get(MarkerPath, MarkerName, false);
            if (Marker == null) return;
        }
        if (!Marker.ActiveSelf) Marker.SetActive(true);
        Marker.Position = Target;
    }

    /// <summary>
    /// The next thing worth doing for a player at <paramref name="from"/>: the cheapest pay zone he can pay
    /// for with his gold (the nearest of equal prices); else the shop that buys his boxes; else the line end
    /// with the most boxes; else a collection point for his logs; else the nearest tree of the nearest forest
    /// plot, where every game starts to earn. <paramref name="at"/> is its place on the ground.
    /// </summary>
    public static HintKind Choose(Vector3 from, out Vector3 at)
    {
        at = Vector3.Zero;
        if (!TreeMgr.HasInstance) return HintKind.None;
        var level = TreeMgr.Instance;
        var currency = CurrencyMgr.Instance;
        int gold = currency.Gold;

        int best = int.MaxValue;
        float bestDistance = float.MaxValue;
        bool found = false;
        void Consider(TriggerProxy? zone, int price, ref Vector3 where)
        {
            if (zone == null || price <= 0 || price > gold || !zone.Owner.ActiveInHierarchy) return;
            var p = zone.Owner.Position;
            float d = Flat(p - from);
            if (price > best || (price == best && d >= bestDistance)) return;
            best = price;
            bestDistance = d;
            where = new Vector3(p.X, 0f, p.Z);
            found = true;
        }
        foreach (var r in level.RoadDic.Values)
            if (r.RoadLook == ObjLook.Landmark) Consider(r.PayZone, r.RoadLockMoney, ref at);
        foreach (var s in level.SjdDic.Values) Station(s, ref at);
        foreach (var m in level.MacDic.Values) Station(m, ref at);
        foreach (var j in level.JxbDic.Values) Station(j, ref at);
        if (found) return HintKind.PayZone;

        void Station(PayStation s, ref Vector3 where)
        {
            if (!s.Owner.ActiveInHierarchy) return;
            if (s.Look == ObjLook.Landmark) Consider(s.LockZone, s.LockMoney, ref where);
            else if (s.Look == ObjLook.Have && s.Upgrades && s.Level < StationPattern.LvMax && !s.waitNextLv)
                for (int i = 0; i < s.PadZones.Count; i++) Consider(s.PadZones[i], s.NowMoney, ref where);
        }

        // Boxes on his back: the nearest shop that buys some of them.
        if (currency.GetAllMaterial() > 0)
        {
            float near = float.MaxValue;
            foreach (var shop in level.ShopDic.Values)
            {
                if (!shop.Owner.ActiveInHierarchy || shop.ArrowPos == null || !Buys(shop, currency)) continue;
                var p = shop.ArrowPos.Position;
                float d = Flat(p - from);
                if (d >= near) continue;
                near = d;
                at = new Vector3(p.X, 0f, p.Z);
            }
            if (near < float.MaxValue) return HintKind.Shop;
        }

        // Boxes waiting: the end station with the most (the nearest of equal counts).
        int most = 0;
        float mostDistance = float.MaxValue;
        foreach (var r in level.RoadDic.Values) End(r, ref at);
        foreach (var r in level.EndDic.Values) End(r, ref at);
        if (most > 0) return HintKind.LineEnd;

        void End(RoadControl r, ref Vector3 where)
        {
            var end = r.EndStation;
            if (end == null || end.BoxNum <= 0 || end.PlayerTrigger == null || !end.PlayerTrigger.Owner.ActiveInHierarchy) return;
            var p = end.PlayerTrigger.Owner.Position;
            float d = Flat(p - from);
            if (end.BoxNum < most || (end.BoxNum == most && d >= mostDistance)) return;
            most = end.BoxNum;
            mostDistance = d;
            where = new Vector3(p.X, 0f, p.Z);
        }

        // Logs on his back: the drop zone of the nearest bought collection point (in front of its hut).
        if (currency.Material[0] > 0)
        {
            float near = float.MaxValue;
            foreach (var s in level.SjdDic.Values)
            {
                if (s.Look != ObjLook.Have || !s.Owner.ActiveInHierarchy || s.triggerProxy == null) continue;
                var p = s.triggerProxy.Owner.Position;
                float d = Flat(p - from);
                if (d >= near) continue;
                near = d;
                at = new Vector3(p.X, 0f, p.Z);
            }
            if (near < float.MaxValue) return HintKind.CollectionPoint;
        }

        // Nothing to sell, drop or pay for: where every game earns its first gold, the nearest forest plot,
        // at its tree nearest to him (the plot's middle while it has none).
        float plotNear = float.MaxValue;
        TreeControl? nearest = null;
        foreach (var plot in level.TreeDic.Values)
        {
            if (!plot.Owner.ActiveInHierarchy) continue;
            float d = Flat(plot.Owner.Position - from);
            if (d >= plotNear) continue;
            plotNear = d;
            nearest = plot;
        }
        if (nearest == null) return HintKind.None;
        var middle = nearest.Owner.Position;
        at = new Vector3(middle.X, 0f, middle.Z);
        float treeNear = float.MaxValue;
        var trees = nearest.treeOnceControls;
        for (int i = 0; i < trees.Count; i++)
        {
            var t = trees[i].Owner;
            if (!t.ActiveInHierarchy) continue;
            var p = t.Position;
            float d = Flat(p - from);
            if (d >= treeNear) continue;
            treeNear = d;
            at = new Vector3(p.X, 0f, p.Z);
        }
        return HintKind.Forest;
    }

    private static bool Buys(ShopControl shop, CurrencyMgr currency)
    {
        var kinds = shop.MaterialMat;
        for (int i = 0; i < kinds.Count; i++)
        {
            int m = (int)kinds[i];
            if ((uint)m < CurrencyMgr.MatKinds && currency.Material[m + 1] > 0) return true;
        }
        return false;
    }

    private static float Flat(Vector3 d) => d.X * d.X + d.Z * d.Z;

    /// <summary>Takes the marker away (the setting was switched off).</summary>
    public void Hide()
    {
        if (Marker != null && !Marker.IsDestroyed) Marker.SetActive(false);
        Kind = HintKind.None;
        _clock = ChoosePeriod;
    }
}
