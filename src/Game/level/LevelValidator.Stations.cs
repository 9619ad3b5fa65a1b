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
        var built = new SurelyBuilt(c);
        foreach (var arm in c.All(DotType.Jxb))
        {
            if (arm.Damaged) continue;
            var behind = Plus(CellOf(arm, StationCells.JxbGetPos), arm.Dir, -1);
            var src = At(c, behind, out var role);
            if (src == null || src.Kind != DotType.Road || role != "cell") continue; // reported by Lines
            foreach (var r in Revealers(c, arm))
                if (built.Counts(r) && !built.By(r, src))
                {
                    c.Add(arm, $"it can be bought before its source segment {src.Name} (revealed by {r.Name}, line {r.Line}, while {src.Name} may still be unbuilt); an arm finds the line it lifts from when it is bought, so reveal the arm only once {src.Name} is built");
                    break;
                }
        }
    }

    /// <summary>
    /// The stations whose purchase reveals <paramref name="m"/>, in file order: those listing it, and the
    /// owners of a direct list whose last segment lists it. Looked up in an index made once.
    /// </summary>
    private static List<LayoutMarker> Revealers(Ctx c, LayoutMarker m)
    {
        if (c.RevealedBy == null)
        {
            var index = new Dictionary<StationRef, List<LayoutMarker>>();
            void Note(StationRef r, LayoutMarker x)
            {
                if (!index.TryGetValue(r, out var list)) index[r] = list = new List<LayoutMarker>(1);
                list.Add(x);
            }
            var seen = new HashSet<StationRef>();
            foreach (var x in c.Layout.Markers)
            {
                seen.Clear();
                foreach (var r in x.Next) if (seen.Add(r)) Note(r, x);
                foreach (var r in x.NextMaxLv) if (seen.Add(r)) Note(r, x);
                if (x.Direct.Count > 0 && c.Get(DotType.Road, x.Direct[^1]) is { } last)
                {
                    seen.Clear();
                    foreach (var r in last.Next) if (seen.Add(r)) Note(r, x);
                }
            }
            c.RevealedBy = index;
        }
        return c.RevealedBy.TryGetValue(m.Ref, out var found) ? found : s_none;
    }

    private static readonly List<LayoutMarker> s_none = new();

    /// <summary>
    /// Whether a station is surely built by the time another one is bought: it comes with that one (or with a
    /// fresh start), or it is surely built on every way of revealing that one. A station no purchase reveals
    /// counts as having everything built (it is reported on its own). Worked out for one station at a time,
    /// on first question, by spreading "maybe not built" from the stations that surely lack it to the ones
    /// they reveal: linear in the layout for each station asked about.
    /// </summary>
    private sealed class SurelyBuilt
    {
        private readonly Ctx _c;
        private readonly List<LayoutMarker> _all;
        private readonly HashSet<LayoutMarker> _counted, _start;
        private readonly Dictionary<LayoutMarker, List<LayoutMarker>> _revealers = new(), _reveals = new();
        private readonly Dictionary<LayoutMarker, HashSet<LayoutMarker>> _maybeNot = new();

        public SurelyBuilt(Ctx c)
        {
            _c = c;
            _all = c.Layout.Markers.Where(m => ReferenceEquals(c.Get(m.Kind, m.Number), m)).ToList();
            _counted = new HashSet<LayoutMarker>(_all);
            _start = new HashSet<LayoutMarker>();
            if (c.Get(DotType.Sjd, 0) is { } s0) _start.Add(s0);
            for (int n = 0; n < FirstForSale; n++) if (c.Get(DotType.Road, n) is { } r) _start.Add(r);
            foreach (var m in _all)
            {
                var rs = Revealers(c, m).Where(_counted.Contains).ToList();
                _revealers[m] = rs;
                foreach (var r in rs)
                {
                    if (!_reveals.TryGetValue(r, out var list)) _reveals[r] = list = new List<LayoutMarker>();
                    list.Add(m);
                }
            }
        }

        /// <summary>True for the stations the question is asked about (one marker per kind and number).</summary>
        public bool Counts(LayoutMarker m) => _counted.Contains(m);

        /// <summary>Whether <paramref name="s"/> is surely built when <paramref name="m"/> is bought.</summary>
        public bool By(LayoutMarker m, LayoutMarker s)
        {
            if (!_maybeNot.TryGetValue(s, out var not)) _maybeNot[s] = not = Spread(s);
            return !not.Contains(m);
        }

        private bool Fixed(LayoutMarker m)
            => _start.Contains(m) || (m.Kind == DotType.Sjd && m.Number == 3) || (m.Kind == DotType.Road && m.Number == FirstForSale);

        /// <summary>Whether <paramref name="s"/> comes with <paramref name="m"/>: a fresh start's station, itself, its direct segments and end.</summary>
        private bool Brings(LayoutMarker m, LayoutMarker s)
        {
            if (_start.Contains(s) || ReferenceEquals(m, s)) return true;
            foreach (int n in m.Direct) if (ReferenceEquals(_c.Get(DotType.Road, n), s)) return true;
            return m.DirectEnd is int e && ReferenceEquals(_c.Get(DotType.End, e), s);
        }

        private HashSet<LayoutMarker> Spread(LayoutMarker s)
        {
            var not = new HashSet<LayoutMarker>();
            var queue = new Queue<LayoutMarker>();
            foreach (var m in _all)
            {
                // Not revealed by anything: nothing to doubt. Revealed only by stations that are not asked
                // about: only what comes with it.
                bool seed = Fixed(m) || (_revealers[m].Count == 0 && Revealers(_c, m).Count > 0) ? !Brings(m, s) : false;
                if (seed && not.Add(m)) queue.Enqueue(m);
            }
            while (queue.Count > 0)
            {
                var r = queue.Dequeue();
                if (!_reveals.TryGetValue(r, out var next)) continue;
                foreach (var m in next)
                {
                    if (Fixed(m) || Brings(m, s)) continue;
                    if (not.Add(m)) queue.Enqueue(m);
                }
            }
            return not;
        }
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
        var feeds = Feeders(c);
        var cell = CellOf(m, StationCells.MacGetPos);
        var visited = new HashSet<(int, int)>();
        for (int steps = 0; steps < RoadDotMgr.maxbh * RoadDotMgr.maxbh && visited.Add(cell); steps++)
        {
            if (feeds.Stations.TryGetValue(cell, out var stations))
                foreach (var x in stations)
                    if (!ReferenceEquals(x, m)) return x;
            LayoutMarker? feeder = null;
            if (feeds.Segments.TryGetValue(cell, out var segments))
                foreach (var x in segments)
                    if (!ReferenceEquals(x, m)) { feeder = x; break; }
            if (feeder == null) return null;
            cell = c.Own[feeder];
        }
        return null;
    }

    /// <summary>
    /// For each cell, the stations (not segments) whose output leads into it, and the segments that lead into
    /// it, each in file order; made once.
    /// </summary>
    private static (Dictionary<(int, int), List<LayoutMarker>> Stations, Dictionary<(int, int), List<LayoutMarker>> Segments) Feeders(Ctx c)
    {
        if (c.Feeds is { } made) return made;
        var stations = new Dictionary<(int, int), List<LayoutMarker>>();
        var segments = new Dictionary<(int, int), List<LayoutMarker>>();
        static void Note(Dictionary<(int, int), List<LayoutMarker>> d, (int, int) cell, LayoutMarker x)
        {
            if (!d.TryGetValue(cell, out var list)) d[cell] = list = new List<LayoutMarker>(1);
            list.Add(x);
        }
        foreach (var x in c.Layout.Markers)
        {
            if (x.Damaged) continue;
            if (Output(x) is { } o && x.Kind != DotType.Road) Note(stations, Plus(o, x.Dir), x);
            if (IsSegment(x) && c.Own.TryGetValue(x, out var sc)) Note(segments, Plus(sc, x.Dir), x);
        }
        c.Feeds = (stations, segments);
        return c.Feeds.Value;
    }
}
