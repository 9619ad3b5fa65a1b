// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The level manager: builds the level from the markers of the level template, registers every station
/// by kind and number, lets every station show its saved state, and then fills each station's
/// successor record. The level is built once per run, in one call of <see cref="Init"/>.
/// </summary>
public sealed class TreeMgr : Singleton<TreeMgr>
{
    /// <summary>Root of the forest plots and the collection points.</summary>
    public SceneObject? TreeF;

    // Registries: one list in marker order and one dictionary by number per kind.
    public readonly List<SceneObject> Sjd = new();
    /// <summary>
    /// Place adds the object to Sjd and its control here in the same step, so index i means the
    /// same station in both lists.
    /// </summary>
    public readonly List<ShoujidianControl> shoujidianControls = new();
    /// <summary>
    /// Holds the first station of each number only, while the list above also keeps a second one
    /// placed under the same number.
    /// </summary>
    public readonly Dictionary<int, ShoujidianControl> SjdDic = new();

    public readonly List<SceneObject> RoadList = new();
    public readonly List<RoadControl> RoadControls = new();
    public readonly Dictionary<int, RoadControl> RoadDic = new();

    public readonly List<SceneObject> EndList = new();
    /// <summary>
    /// End stations are RoadControl objects like the segments, but they are numbered apart: Road 1
    /// and End 1 can both exist because each kind has its own dictionary.
    /// </summary>
    public readonly List<RoadControl> EndControls = new();
    public readonly Dictionary<int, RoadControl> EndDic = new();

    public readonly List<JxbControl> JxbControls = new();
    public readonly Dictionary<int, JxbControl> JxbDic = new();

    public readonly List<MachineControl> machineControls = new();
    public readonly Dictionary<int, MachineControl> MacDic = new();

    public readonly List<SceneObject> Tree = new();
    public readonly List<TreeControl> TreeControls = new();
    public readonly Dictionary<int, TreeControl> TreeDic = new();

    public readonly List<ShopControl> shopControls = new();
    public readonly Dictionary<int, ShopControl> ShopDic = new();

    /// <summary>The markers in child order; they stay readable after the template object is gone.</summary>
    public List<MapControl> mapControls = new();

    /// <summary>False until every marker has been placed.</summary>
    public bool InitEnd;

    /// <summary>One flag per goods kind: that kind has been shown at an end station. Kind 0 from the start.</summary>
    public readonly List<bool> TrueModel = new();

    /// <summary>
    /// The delegate is kept in a field, so a repeated Init registers the same instance again
    /// instead of making a new one.
    /// </summary>
    private BroadcastCallBack? _modelTrue;

    private static World W => World.Current;

    /// <summary>The boot's level step: the root, the end-station message, then the whole level.</summary>
    public void Init()
    {
        // The root has to exist before InitTree, because Place hands it to the pool when it makes
        // collection points and forest plots.
        TreeF = W.CreateObject("TreeF");
        _modelTrue ??= ModelTrue;
        // Registered ahead of InitTree, so a goods kind announced while the stations are being set
        // up already reaches ModelTrue.
        Send.RegisterMsg(SendType.ModelType, _modelTrue);
        InitTree();
    }

    /// <summary>Places every station of the level template, then shows saved states and wires the successors.</summary>
    public void InitTree()
    {
        // The flags are reset before the first station is placed; a reset after placing would wipe
        // out what ModelTrue had recorded in the meantime. The length set here is also the range
        // of kinds ModelTrue accepts.
        TrueModel.Clear();
        for (int i = 0; i < CurrencyMgr.MatKinds; i++) TrueModel.Add(false);
        TrueModel[0] = true;

        var sum = ObjectPool.Instance.Get("Tree", "ObjectSum", false);
        var create = sum?.GetComponent<MapCreate>();
        if (sum == null || create == null)
        {
            W.Log.Error("TreeMgr: the level template Tree/ObjectSum is missing or has no MapCreate; no level is built");
            if (sum != null) W.Destroy(sum);
            // Set on failure too, so code that waits for the flag goes on with empty registries;
            // SetNext and CompletePaid are not run in this case.
            InitEnd = true;
            return;
        }
        create.OnStart();
        // This must come before the first Place. With the size the grid already has, SetSize
        // returns at once; with another size it throws as soon as one dot lies on the grid.
        RoadDotMgr.Instance.SetSize(create.gridCells);
        mapControls = create.mapControls;
        // The positions are taken before the template goes (destroying is deferred to the end of the frame).
        var positions = new List<System.Numerics.Vector3>(mapControls.Count);
        // Position i belongs to marker i, and the placing loop below pairs them by index, so the
        // marker list must not change in between.
        foreach (var m in mapControls) positions.Add(m.Owner.Position);
        W.Destroy(sum);

        // The list is handed over while it is still empty and Place fills it afterwards, so it has
        // to stay this one list object and not be replaced by a new one.
        CurrencyMgr.Instance.MachineList = machineControls;
        // Marker order decides which station wins a duplicated number, since the registries keep
        // the first one they are given.
        for (int i = 0; i < mapControls.Count; i++) Place(mapControls[i], positions[i]);

        InitEnd = true;
        // Wiring waits until all markers are placed, because a marker may name a successor that
        // comes later in the order. CompletePaid follows because a purchase made there needs the
        // successor records filled.
        SetNext();
        CompletePaid();
    }

    /// <summary>
    /// After the successors are wired: what was paid in full and not yet built or taken when the game
    /// stopped is bought now; then the current products are worked out from the bought machines and the
    /// shops' boards are drawn for them, so the yard reads the same before and after a restart.
    /// </summary>
    private void CompletePaid()
    {
        for (int i = 0; i < shoujidianControls.Count; i++) shoujidianControls[i].CompletePaid();
        for (int i = 0; i < JxbControls.Count; i++) JxbControls[i].CompletePaid();
        for (int i = 0; i < machineControls.Count; i++) machineControls[i].CompletePaid();
        for (int i = 0; i < RoadControls.Count; i++) RoadControls[i].CompletePaid();
        // A second pass over the machines, not a call inside the loop above: each machine has
        // finished its own CompletePaid before the first one is asked to retire. The shops are
        // drawn last, from the outcome.
        for (int i = 0; i < machineControls.Count; i++) machineControls[i].RetireReplaced();
        for (int i = 0; i < shopControls.Count; i++) shopControls[i].SetView();
    }

    /// <summary>
    /// Makes the station of one marker: template from the pool, position, OnStart, then the
    /// registries. A marker that can't be built is logged and left out, so the rest of the level
    /// still gets placed. OnStart runs after the position is set, so set-up that reads world
    /// positions sees the final ones.
    /// </summary>
    private void Place(MapControl m, System.Numerics.Vector3 pos)
    {
        // A kind outside the range 0 to Shop is passed over without a log entry.
        if ((int)m.dotType > (int)DotType.Shop || m.dotType < 0) return;
        int n = m.number;
        var dir = m.roadDir;
        var pool = ObjectPool.Instance;
        switch (m.dotType)
        {
            case DotType.Sjd:
            {
                var o = pool.Get("Machine", "Shoujidian", TreeF, false);
                var c = o?.GetComponent<ShoujidianControl>();
                if (o == null || c == null) { Missing(m, "Machine/Shoujidian"); return; }
                o.Position = pos;
                // Collection points, plots and shops are turned here; segments, arms and machines
                // get their direction through OnStart instead.
                Turn(o, dir);
                c.roadDir = dir;
                c.OnStart(n, m.LockCost);
                Sjd.Add(o);
                shoujidianControls.Add(c);
                Register(SjdDic, m, c);
                break;
            }
            case DotType.Road:
            case DotType.End:
            {
                // Segments and end stations share one template and one component. They differ in
                // TrueEnd, in the starting look and cost, and in the registries they go to.
                bool end = m.dotType == DotType.End;
                var o = pool.Get("Machine", "Road1", false);
                var c = o?.GetComponent<RoadControl>();
                if (o == null || c == null) { Missing(m, "Machine/Road1"); return; }
                o.Position = pos;
                c.TrueEnd = end;
                if (end)
                {
                    // An end station starts with look None and cost 0; the marker's LockCost is
                    // not used for it.
                    c.OnStart(n, dir, ObjLook.None, 0, m.wheelMat, !m.IsMainRoad);
                    EndControls.Add(c);
                    EndList.Add(o);
                    Register(EndDic, m, c);
                }
                else
                {
                    // The starting look follows from the number alone: 1 and 2 are Have, 3 is
                    // Landmark, and from 4 on it is None until something reveals the segment.
                    var look = n <= 2 ? ObjLook.Have : n == 3 ? ObjLook.Landmark : ObjLook.None;
                    c.OnStart(n, dir, look, m.LockCost, m.wheelMat, !m.IsMainRoad);
                    RoadControls.Add(c);
                    RoadList.Add(o);
                    Register(RoadDic, m, c);
                }
                break;
            }
            case DotType.Jxb:
            {
                var o = pool.Get("Machine", "Jxb", false);
                var c = o?.GetComponent<JxbControl>();
                if (o == null || c == null) { Missing(m, "Machine/Jxb"); return; }
                o.Position = pos;
                c.OnStart(n, dir, ObjLook.None, m.LockCost, m.IsTriggerRight);
                JxbControls.Add(c);
                Register(JxbDic, m, c);
                break;
            }
            case DotType.Mac:
            {
                // The kind picks the template by name. Any other kind gives null, and the marker
                // is left out before anything is taken from the pool.
                string? name = m.macName switch
                {
                    MacName.JuZi => "JuZi",
                    MacName.ZhuaZi => "ZhuaZi",
                    MacName.YanLiao => "YanLiao",
                    _ => null,
                };
                if (name == null)
                {
                    W.Log.Error($"TreeMgr: the machine marker Mac {n} has no machine kind; it is left out");
                    return;
                }
                var o = pool.Get("Machine", name, false);
                var c = o?.GetComponent<MachineControl>();
                if (o == null || c == null) { Missing(m, "Machine/" + name); return; }
                o.Position = pos;
                c.OnStart(n, dir, m.macName, m.wheelMat, m.LockCost);
                // One machine per goods kind sets the price. If two machines make the same goods
                // with sale prices 5 and 8, the first marker's 5 is stored and the 8 is ignored,
                // though the second machine is still registered below. A sale price of 0 or less
                // leaves the existing price alone.
                if (!CurrencyMgr.Instance.MacLvDic.TryAdd((int)m.wheelMat, c))
                    W.Log.Error($"TreeMgr: Mac {n} makes {m.wheelMat} like another machine; prices follow the first one");
                else if (m.SalePrice > 0) CurrencyMgr.Instance.OncePrice[(int)m.wheelMat] = m.SalePrice;
                machineControls.Add(c);
                Register(MacDic, m, c);
                break;
            }
            case DotType.Tree:
            {
                var o = pool.Get("Tree", "Tree", TreeF, false);
                var c = o?.GetComponent<TreeControl>();
                if (o == null || c == null) { Missing(m, "Tree/Tree"); return; }
                o.Position = pos;
                Tree.Add(o);
                Turn(o, dir);
                var square = o.Find("WorkerPos/Square");
                // Set after the plot is turned and with fixed angles, so the marker's direction
                // plays no part in them.
                if (square != null) square.EulerAngles = new System.Numerics.Vector3(-90, 0, 0);
                c.OnStart(n);
                // The plot is switched off only after its OnStart; SetNext later calls SetNpc on
                // it.
                o.SetActive(false);
                TreeControls.Add(c);
                Register(TreeDic, m, c);
                break;
            }
            case DotType.Shop:
            {
                var o = pool.Get("Machine", "Shop", false);
                var c = o?.GetComponent<ShopControl>();
                if (o == null || c == null) { Missing(m, "Machine/Shop"); return; }
                o.Position = pos;
                Turn(o, dir);
                // The shop gets its own copy of the goods list, so later changes to it do not
                // reach the marker. It is set before OnStart so that the set-up can use it.
                c.MaterialMat = new List<WheelMat>(m.SellMat);
                c.OnStart(n);
                shopControls.Add(c);
                Register(ShopDic, m, c);
                break;
            }
        }
    }

    private static void Turn(SceneObject o, RoadDir d)
    {
        // A direction outside 0 to 3 leaves the rotation the template came with.
        if ((int)d is >= 0 and <= 3) o.Rotation = StationCells.Turn(d);
    }

    private static void Missing(MapControl m, string template)
        => W.Log.Error($"TreeMgr: no station for {m.dotType} {m.number}: the template {template} could not be made");

    /// <summary>
    /// TryAdd keeps the first entry. A later duplicate stays in the kind's list, so it still shows
    /// its state and completes its purchases, but no lookup by number finds it.
    /// </summary>
    private static void Register<T>(Dictionary<int, T> dic, MapControl m, T c)
    {
        if (!dic.TryAdd(m.number, c))
            W.Log.Error($"TreeMgr: {m.dotType} {m.number} is placed twice; successors find the first one");
    }

    /// <summary>Shows every station's saved state, then fills the successor records (so loading never reveals again).</summary>
    public void SetNext()
    {
        for (int i = 0; i < TreeControls.Count; i++) TreeControls[i].SetNpc();
        for (int i = 0; i < RoadControls.Count; i++) RoadControls[i].ShowTree();
        for (int i = 0; i < EndControls.Count; i++) EndControls[i].ShowTree();
        for (int i = 0; i < shoujidianControls.Count; i++) shoujidianControls[i].ShowTree();
        for (int i = 0; i < JxbControls.Count; i++) JxbControls[i].ShowTree();
        for (int i = 0; i < machineControls.Count; i++) machineControls[i].ShowTree();

        foreach (var m in mapControls)
        {
            // End stations, plots and shops have no record to fill here and give null, as does a
            // station that Place left out; the loop then skips the marker.
            ObjNext? next = m.dotType switch
            {
                DotType.Sjd => SjdDic.TryGetValue(m.number, out var s) ? s.objNext : null,
                DotType.Road => RoadDic.TryGetValue(m.number, out var r) ? r.objNext : null,
                DotType.Jxb => JxbDic.TryGetValue(m.number, out var j) ? j.objNext : null,
                DotType.Mac => MacDic.TryGetValue(m.number, out var c) ? c.objNext : null,
                _ => null,
            };
            if (next == null) continue;
            // Type and number are paired by index and the shorter list sets the count: three types
            // with two numbers make two successors.
            int count = Math.Min(m.nextType.Count, m.nextNumber.Count);
            for (int i = 0; i < count; i++) Wire(m, next, m.nextType[i], m.nextNumber[i], maxLv: false);
            if (m.dotType == DotType.Mac)
            {
                // Only machines have this second pair of lists; its entries go to the record
                // through AddObjNextMaxLv, apart from the ordinary successors.
                int cm = Math.Min(m.nextTypeMaxLv.Count, m.nextNumberMaxLv.Count);
                for (int i = 0; i < cm; i++) Wire(m, next, m.nextTypeMaxLv[i], m.nextNumberMaxLv[i], maxLv: true);
            }
            if (m.dotType is DotType.Sjd or DotType.Jxb or DotType.Mac)
            {
                // Segments keep the order of directNumber. A number without a segment is logged
                // and dropped, and the list is handed over even when it is empty.
                var list = new List<RoadControl>(m.directNumber.Count);
                foreach (int d in m.directNumber)
                {
                    if (RoadDic.TryGetValue(d, out var seg)) list.Add(seg);
                    else W.Log.Error($"TreeMgr: {m.dotType} {m.number} is bought with Road {d}, which does not exist");
                }
                next.AddObjDirect(list);
            }
            if (m.dotType == DotType.Mac && m.HaveDirectEnd)
            {
                // The number in directEnd counts only while HaveDirectEnd is set, so an unused
                // value there raises no error.
                if (EndDic.TryGetValue(m.directEnd, out var end)) next.AddObjDirectEnd(end);
                else W.Log.Error($"TreeMgr: Mac {m.number} is bought with End {m.directEnd}, which does not exist");
            }
        }
    }

    /// <summary>
    /// Looks the successor up in the dictionary of its own kind, since numbers repeat between
    /// kinds, and adds it to the ordinary or the maxLv successors. A missing one is logged and the
    /// level carries on without it.
    /// </summary>
    private void Wire(MapControl m, ObjNext next, DotType type, int number, bool maxLv)
    {
        bool found = true;
        switch (type)
        {
            case DotType.Sjd:
                if (SjdDic.TryGetValue(number, out var s)) { if (maxLv) next.AddObjNextMaxLv(type, s); else next.AddObjNext(type, s); }
                else found = false;
                break;
            case DotType.Road:
                if (RoadDic.TryGetValue(number, out var r)) { if (maxLv) next.AddObjNextMaxLv(type, r); else next.AddObjNext(type, r); }
                else found = false;
                break;
            case DotType.End:
                if (EndDic.TryGetValue(number, out var e)) { if (maxLv) next.AddObjNextMaxLv(type, e); else next.AddObjNext(type, e); }
                else found = false;
                break;
            case DotType.Jxb:
                if (JxbDic.TryGetValue(number, out var j)) { if (maxLv) next.AddObjNextMaxLv(type, j); else next.AddObjNext(type, j); }
                else found = false;
                break;
            case DotType.Mac:
                if (MacDic.TryGetValue(number, out var c)) { if (maxLv) next.AddObjNextMaxLv(type, c); else next.AddObjNext(type, c); }
                else found = false;
                break;
            default:
                return; // forest plots and shops have no look to reveal
        }
        if (!found) W.Log.Error($"TreeMgr: {m.dotType} {m.number} lists {type} {number} as a successor, which does not exist");
    }

    /// <summary>Message handler of ModelType: [0] the goods kind an end station shows.</summary>
    public void ModelTrue(object[] objs)
    {
        if (objs == null || objs.Length == 0) return;
        // A boxed enum does not match the int pattern, so both forms need their own arm. Anything
        // else becomes -1, which the range check below drops.
        int k = objs[0] switch
        {
            WheelMat w => (int)w,
            int i => i,
            _ => -1,
        };
        // Flags are only switched on here; InitTree is what clears them.
        if (k >= 0 && k < TrueModel.Count) TrueModel[k] = true;
    }

    /// <summary>A goods kind picked at random among the shown ones, for group 0, 1 or 2.</summary>
    public int GetRandomModelbh(int group)
    {
        var list = new List<int>(6);
        // Treats a kind beyond the end of the list as not shown, so the fixed numbers below can't
        // run past it.
        bool T(int k) => k < TrueModel.Count && TrueModel[k];
        if (T(0)) list.Add(0);
        if (T(1)) list.Add(1);
        // Kinds 0 and 1 are open to any group. The rest come in pairs, where the odd kind, once
        // shown, displaces the even one below it. With 0, 6, 7 and 10 shown, group 1 picks among
        // 0, 7 and 10. A group other than 0, 1 or 2 adds nothing.
        switch (group)
        {
            case 0:
                if (T(3)) list.Add(3); else if (T(2)) list.Add(2);
                break;
            case 1:
                if (T(7)) list.Add(7); else if (T(6)) list.Add(6);
                if (T(11)) list.Add(11); else if (T(10)) list.Add(10);
                break;
            case 2:
                if (T(5)) list.Add(5); else if (T(4)) list.Add(4);
                if (T(7)) list.Add(7); else if (T(6)) list.Add(6);
                if (T(9)) list.Add(9); else if (T(8)) list.Add(8);
                break;
        }
        // Before InitTree has filled the flags nothing qualifies; the answer is then kind 0, and
        // no random number is drawn from an empty range.
        if (list.Count == 0) return 0;
        return list[W.Random.Range(0, list.Count)];
    }
}
