namespace TimberYard.Game;

/// <summary>
/// The checker's rules about what the stations do once bought: one successor of each station class
/// (a successor record keeps one per class), an arm's source segment built before the arm can be bought,
/// and a saw or paint machine replacing the goods kind that reaches it on its own line.
/// </summary>
internal static partial class LevelValidator
{
    /// <summary>The class a successor record keeps one reference of: segments and end segments share one.</summary>
    private static string RecordClass(DotType kind) => kind switch
    {
        DotType.Sjd => "collection point",
        DotType.Road or DotType.End => "segment",
        DotType.Jxb => "arm",
        DotType.Mac => "machine",
        _ => "",
    };

    /// <summary>A station keeps one successor per class (the last one listed wins), in next= and maxnext= together.</summary>
    private static void OneSuccessorPerKind(Ctx c)
    {
        foreach (var m in c.Layout.Markers)
        {
            var seen = new Dictionary<string, StationRef>();
            foreach (var r in m.Next.Concat(m.NextMaxLv))
            {
                string cls = RecordClass(r.Kind);
                if (cls.Length == 0) continue;
                if (seen.TryGetValue(cls, out var first))
                {
                    if (first != r)
                        c.Add(m, $"it lists {first} and {r} as successors; a station keeps one successor of each kind (collection point, segment, arm, machine) in next= and maxnext= together, so {first} would never be revealed");
                }
                else seen[cls] = r;
            }
        }
    }

    /// <summary>
    /// An arm finds its source (the segment behind its pick-up cell) once, when it is bought, so that
    /// segment must be built whenever the arm can be bought: on every way of revealing the arm.
    /// </summary>
    private static void ArmSources(Ctx c)
    {
        var must = SurelyBuilt(c);
        foreach (var arm in c.All(DotType.Jxb))
        {
            if (arm.Damaged) continue;
            var behind = Plus(CellOf(arm, StationCells.JxbGetPos), arm.Dir, -1);
            var src = At(c, behind, out var role);
            if (src == null || src.Kind != DotType.Road || role != "cell") continue; // reported by Lines
            foreach (var r in Revealers(c, arm))
                if (must.TryGetValue(r, out var built) && !built.Contains(src))
                {
                    c.Add(arm, $"it can be bought before its source segment {src.Name} (revealed by {r.Name}, line {r.Line}, while {src.Name} may still be unbuilt); an arm finds the line it lifts from when it is bought, so reveal the arm only once {src.Name} is built");
                    break;
                }
        }
    }

    /// <summary>The stations whose purchase reveals <paramref name="m"/>: those listing it, and the owners of a direct list whose last segment lists it.</summary>
    private static List<LayoutMarker> Revealers(Ctx c, LayoutMarker m)
    {
        var list = new List<LayoutMarker>();
        foreach (var x in c.Layout.Markers)
        {
            if (x.Next.Contains(m.Ref) || x.NextMaxLv.Contains(m.Ref)) list.Add(x);
            if (x.Direct.Count > 0 && c.Get(DotType.Road, x.Direct[^1]) is { } last && last.Next.Contains(m.Ref)) list.Add(x);
        }
        return list;
    }

    /// <summary>
    /// For every station, the stations surely built by the time it is bought: itself and what comes with
    /// it, plus what is surely built on every way of revealing it (stations built at a fresh start count as
    /// built everywhere).
    /// </summary>
    private static Dictionary<LayoutMarker, HashSet<LayoutMarker>> SurelyBuilt(Ctx c)
    {
        var all = c.Layout.Markers.Where(m => ReferenceEquals(c.Get(m.Kind, m.Number), m)).ToList();
        var start = new HashSet<LayoutMarker>();
        if (c.Get(DotType.Sjd, 0) is { } s0) start.Add(s0);
        for (int n = 0; n < FirstForSale; n++) if (c.Get(DotType.Road, n) is { } r) start.Add(r);
        bool StartsForSale(LayoutMarker m) => (m.Kind == DotType.Sjd && m.Number == 3) || (m.Kind == DotType.Road && m.Number == FirstForSale);

        HashSet<LayoutMarker> Own(LayoutMarker m)
        {
            var own = new HashSet<LayoutMarker>(start) { m };
            foreach (int n in m.Direct) if (c.Get(DotType.Road, n) is { } seg) own.Add(seg);
            if (m.DirectEnd is int e && c.Get(DotType.End, e) is { } end) own.Add(end);
            return own;
        }

        var revealers = all.ToDictionary(m => m, m => Revealers(c, m));
        var must = all.ToDictionary(m => m, m => start.Contains(m) || StartsForSale(m) ? Own(m) : new HashSet<LayoutMarker>(all));
        for (bool changed = true; changed;)
        {
            changed = false;
            foreach (var m in all)
            {
                if (start.Contains(m) || StartsForSale(m) || revealers[m].Count == 0) continue;
                HashSet<LayoutMarker>? meet = null;
                foreach (var r in revealers[m])
                {
                    if (!must.TryGetValue(r, out var rs)) continue;
                    if (meet == null) meet = new HashSet<LayoutMarker>(rs);
                    else meet.IntersectWith(rs);
                }
                var next = Own(m);
                if (meet != null) next.UnionWith(meet);
                if (!next.SetEquals(must[m]))
                {
                    must[m] = next;
                    changed = true;
                }
            }
        }
        return must;
    }

    /// <summary>
    /// Buying a saw or a paint machine marks the goods kind just below its product as no longer current
    /// (shop boards drop it, the free-cash offer leaves its machine out), so that kind must be the one that
    /// reaches the machine on its own line. A claw replaces nothing.
    /// </summary>
    private static void MachineReplaces(Ctx c, LayoutMarker m)
    {
        if (m.Kind != DotType.Mac || m.MacName is not (MacName.JuZi or MacName.YanLiao)) return;
        if (m.WheelMat == WheelMat.Mt) return; // reported with the machine
        var up = Upstream(c, m);
        if (up == null) return;
        var arriving = up.Kind == DotType.Mac ? up.WheelMat : WheelMat.Muban;
        var replaced = (WheelMat)((int)m.WheelMat - 1);
        if (arriving == replaced) return;
        string kind = m.MacName == MacName.JuZi ? "a saw" : "a paint machine";
        c.Add(m, $"it is {kind} making {m.WheelMat}, so buying it marks {replaced} as no longer current, but {arriving} reaches it on its line (from {up.Name}); shop boards would drop {replaced} and the free-cash offer would leave its machine out. Give it the product just above what reaches it, or make it a claw (ZhuaZi), which replaces nothing");
    }

    /// <summary>The station whose goods reach machine <paramref name="m"/>: the conveyor cells are followed back from its input.</summary>
    private static LayoutMarker? Upstream(Ctx c, LayoutMarker m)
    {
        var cell = CellOf(m, StationCells.MacGetPos);
        var visited = new HashSet<(int, int)>();
        for (int steps = 0; steps < RoadDotMgr.maxbh * RoadDotMgr.maxbh && visited.Add(cell); steps++)
        {
            LayoutMarker? feeder = null;
            foreach (var x in c.Layout.Markers)
            {
                if (x.Damaged || ReferenceEquals(x, m)) continue;
                if (Output(x) is { } o && x.Kind != DotType.Road && Plus(o, x.Dir) == cell) return x;
                if (IsSegment(x) && c.Own.TryGetValue(x, out var sc) && Plus(sc, x.Dir) == cell) feeder ??= x;
            }
            if (feeder == null) return null;
            cell = c.Own[feeder];
        }
        return null;
    }
}
