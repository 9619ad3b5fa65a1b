using System.Globalization;
using System.Numerics;

namespace TimberYard.Game;

/// <summary>
/// Checks a level layout before the level is built and reports every problem it finds, each naming the
/// marker: numbers used twice within a kind, successors and bought-together segments that do not
/// exist, machines without a kind or sharing a product, stations off the grid or outside the yard,
/// conveyor cells that do not meet, stations no purchase ever reveals, and the cells in front of the
/// station outputs (a station keeps the node in front of its output for good, so that cell must be a
/// conveyor segment that is built together with the station).
/// </summary>
internal static partial class LevelValidator
{
    /// <summary>The movement bounds of the yard: positions within -120..120 on both axes.</summary>
    public const float Bound = 120f;

    /// <summary>Segments 0 to 2 are built at a fresh start, segment 3 is for sale.</summary>
    public const int FirstForSale = 3;

    private sealed class Ctx
    {
        public required LevelLayout Layout;
        public required List<LevelProblem> Problems;
        public readonly Dictionary<DotType, Dictionary<int, LayoutMarker>> ByKind = new();
        public readonly Dictionary<(int, int), (LayoutMarker who, string role)> Cells = new();
        public readonly Dictionary<LayoutMarker, (int x, int y)> Own = new();
        /// <summary>The first machine of each product, in file order.</summary>
        public readonly Dictionary<WheelMat, LayoutMarker> FirstMaker = new();
        /// <summary>Who reveals a station (see <see cref="Revealers"/>), made on first use.</summary>
        public Dictionary<StationRef, List<LayoutMarker>>? RevealedBy;
        /// <summary>What leads into each cell (see <see cref="Feeders"/>), made on first use.</summary>
        public (Dictionary<(int, int), List<LayoutMarker>> Stations, Dictionary<(int, int), List<LayoutMarker>> Segments)? Feeds;

        public void Add(LayoutMarker m, string message) => Problems.Add(new LevelProblem(Layout.File, m.Line, m.Name, message));

        public void AddFile(string message) => Problems.Add(new LevelProblem(Layout.File, 0, null, message));

        public LayoutMarker? Get(DotType kind, int number)
            => ByKind.TryGetValue(kind, out var d) && d.TryGetValue(number, out var m) ? m : null;

        public IEnumerable<LayoutMarker> All(DotType kind)
            => ByKind.TryGetValue(kind, out var d) ? d.Values : Enumerable.Empty<LayoutMarker>();
    }

    public static void Check(LevelLayout layout, List<LevelProblem> problems)
    {
        var c = new Ctx { Layout = layout, Problems = problems };
        Index(c);
        foreach (var m in layout.Markers) CheckMarker(c, m);
        bool intact = layout.Markers.All(m => !m.Damaged);
        Cells(c);
        Footprints(c);
        foreach (var m in layout.Markers) if (!m.Damaged) Lines(c, m);
        StartState(c);
        Plots(c);
        Shops(c);
        // Reveals are followed only through markers read completely; with a damaged line the list of
        // unreachable stations would be guesswork.
        if (intact) Reach(c);
        OneSuccessorPerKind(c);
        if (intact) ArmSources(c);
        foreach (var m in layout.Markers) if (!m.Damaged) MachineReplaces(c, m);
    }

    private static string Cell((int x, int y) p) => $"({p.x},{p.y})";

    private static (int x, int y) Step(RoadDir d)
    {
        var (dx, dy) = RoadDirs.Step(d);
        return (dx, dy);
    }

    private static (int x, int y) Plus((int x, int y) a, RoadDir d, int n = 1)
    {
        var s = Step(d);
        return (a.x + s.x * n, a.y + s.y * n);
    }

    /// <summary>The cell of a station-local point of marker <paramref name="m"/>.</summary>
    private static (int x, int y) CellOf(LayoutMarker m, Vector3 local)
        => StationCells.RawCell(StationCells.ToWorld(m.Position, m.Dir, local));

    /// <summary>The cell a station's goods leave from (its output), or null for kinds without one.</summary>
    private static (int x, int y)? Output(LayoutMarker m) => m.Kind switch
    {
        DotType.Sjd => CellOf(m, StationCells.SjdCreateDot),
        DotType.Mac => CellOf(m, StationCells.MacGivePos),
        DotType.Jxb => CellOf(m, StationCells.JxbGivePos),
        _ => null,
    };

    private static void Index(Ctx c)
    {
        foreach (var m in c.Layout.Markers)
        {
            if (m.Kind == DotType.Mac) c.FirstMaker.TryAdd(m.WheelMat, m);
            if (!c.ByKind.TryGetValue(m.Kind, out var d)) c.ByKind[m.Kind] = d = new Dictionary<int, LayoutMarker>();
            if (d.TryGetValue(m.Number, out var first))
                c.Add(m, $"the number {m.Number} is already used by the {m.Kind} on line {first.Line}");
            else d[m.Number] = m;
        }
    }

    private static void CheckMarker(Ctx c, LayoutMarker m)
    {
        if (!m.Damaged)
        {
            bool onGrid = OnGrid(m.X) && OnGrid(m.Z);
            if (!onGrid) c.Add(m, $"its position ({F(m.X)}, {F(m.Z)}) is not on the 3-unit grid (x and z must be multiples of 3)");
            if (MathF.Abs(m.X) > Bound || MathF.Abs(m.Z) > Bound)
                c.Add(m, $"its position ({F(m.X)}, {F(m.Z)}) is outside the yard (x and z within -{Bound} to {Bound})");
        }

        if (m.Kind == DotType.Mac)
        {
            if (m.MacName == MacName.None) c.Add(m, "its machine kind is None; use mac=JuZi (saw), ZhuaZi (claw) or YanLiao (paint machine)");
            if (m.WheelMat == WheelMat.Mt) c.Add(m, "a machine cannot make Mt (logs); its product is a goods kind from Muban to Chuang_gai");
            if (c.FirstMaker.TryGetValue(m.WheelMat, out var other) && !ReferenceEquals(other, m))
                c.Add(m, $"it makes {m.WheelMat}, like Mac {other.Number} (line {other.Line}); each product has one machine");
        }

        foreach (var r in m.Next) CheckRef(c, m, r, "next");
        foreach (var r in m.NextMaxLv) CheckRef(c, m, r, "maxnext");
        foreach (int n in m.Direct)
            if (c.Get(DotType.Road, n) == null) c.Add(m, $"its direct segment Road {n} does not exist");
        if (m.DirectEnd is int e && c.Get(DotType.End, e) == null) c.Add(m, $"its end segment End {e} does not exist");
    }

    private static void CheckRef(Ctx c, LayoutMarker m, StationRef r, string field)
    {
        if (r.Kind is DotType.Tree or DotType.Shop)
        {
            c.Add(m, $"{field} lists {r}, but forest plots and shops are never revealed (a plot shows with its collection point, shops are always open)");
            return;
        }
        if (c.Get(r.Kind, r.Number) == null) c.Add(m, $"its successor {r} does not exist");
    }

    private static bool OnGrid(float v) => MathF.Abs(v / 3f - MathF.Round(v / 3f)) < 1e-4f;

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The conveyor cells each station takes; two stations in one cell, or a cell off the grid, are problems.</summary>
    private static void Cells(Ctx c)
    {
        foreach (var m in c.Layout.Markers)
        {
            if (m.Damaged) continue;
            switch (m.Kind)
            {
                case DotType.Sjd:
                    Take(c, m, CellOf(m, StationCells.SjdCreateDot), "output", own: true);
                    Take(c, m, CellOf(m, StationCells.SjdCreateDot - new Vector3(0, 0, StationCells.Cell)), "hut");
                    break;
                case DotType.Road:
                case DotType.End:
                    Take(c, m, CellOf(m, Vector3.Zero), "cell", own: true);
                    break;
                case DotType.Mac:
                    Take(c, m, CellOf(m, StationCells.MacGetPos), "input", own: true);
                    Take(c, m, CellOf(m, StationCells.MacGivePos), "output");
                    break;
                case DotType.Jxb:
                    Take(c, m, CellOf(m, StationCells.JxbGetPos), "pick-up", own: true);
                    Take(c, m, CellOf(m, StationCells.JxbPivot), "pivot");
                    Take(c, m, CellOf(m, StationCells.JxbGivePos), "drop");
                    break;
            }
        }
    }

    private static void Take(Ctx c, LayoutMarker m, (int x, int y) cell, string role, bool own = false)
    {
        if (own) c.Own[m] = cell;
        string its = role == "cell" ? "its cell" : $"its {role} cell";
        if (cell.x < 0 || cell.x >= RoadDotMgr.maxbh || cell.y < 0 || cell.y >= RoadDotMgr.maxbh)
        {
            c.Add(m, $"{its} {Cell(cell)} is off the {RoadDotMgr.maxbh} x {RoadDotMgr.maxbh} grid");
            return;
        }
        if (c.Cells.TryGetValue(cell, out var first))
        {
            string theirs = first.role == "cell" ? $"{first.who.Name} (line {first.who.Line})" : $"the {first.role} of {first.who.Name} (line {first.who.Line})";
            c.Add(m, $"{its} {Cell(cell)} is taken by {theirs}");
            return;
        }
        c.Cells[cell] = (m, role);
    }

    /// <summary>
    /// The ground of stations, plots and shops must not overlap (segments are checked cell by cell). Each marker
    /// is reported once, naming the first earlier marker its ground overlaps. The markers are sorted into
    /// squares of <see cref="FootprintBucket"/> units, and a marker joins its squares only when it overlaps
    /// nothing there, so each square holds a few markers and the check takes linear time however many
    /// markers are piled up (one left out was itself reported, so no broken layout passes).
    /// </summary>
    private static void Footprints(Ctx c)
    {
        const float eps = 0.01f;
        var buckets = new Dictionary<(long, long), List<(LayoutMarker m, int index, (float x0, float z0, float x1, float z1) r)>>();
        int index = 0;
        foreach (var a in c.Layout.Markers)
        {
            if (a.Damaged || a.Kind > DotType.Shop) continue;
            var ra = StationCells.WorldArea(a.Position, a.Dir, StationCells.Footprint(a.Kind));
            long bx0 = BucketOf(ra.x0), bx1 = BucketOf(ra.x1), bz0 = BucketOf(ra.z0), bz1 = BucketOf(ra.z1);
            LayoutMarker? first = null;
            int firstIndex = int.MaxValue;
            bool blocked = false;
            for (long bx = bx0; bx <= bx1; bx++)
                for (long bz = bz0; bz <= bz1; bz++)
                {
                    if (!buckets.TryGetValue((bx, bz), out var list)) continue;
                    foreach (var (b, bi, rb) in list)
                    {
                        bool overlap = ra.x0 < rb.x1 - eps && rb.x0 < ra.x1 - eps && ra.z0 < rb.z1 - eps && rb.z0 < ra.z1 - eps;
                        if (!overlap) continue;
                        // Segments share ground with segments; one on top of another adds nothing to look at.
                        blocked = true;
                        if (IsSegment(a) && IsSegment(b)) continue;
                        if (bi < firstIndex) { first = b; firstIndex = bi; }
                    }
                }
            if (first != null) c.Add(a, $"its ground overlaps the ground of {first.Name} (line {first.Line}); leave room to walk between stations");
            if (!blocked)
            {
                for (long bx = bx0; bx <= bx1; bx++)
                    for (long bz = bz0; bz <= bz1; bz++)
                    {
                        if (!buckets.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = new();
                        list.Add((a, index, ra));
                    }
            }
            index++;
        }
    }

    /// <summary>The side of the squares the footprint check sorts markers into: more than the widest ground.</summary>
    private const float FootprintBucket = 24f;

    // Clamped so that a position far outside the yard (reported on its own) cannot overflow the square number.
    private static long BucketOf(float v) => (long)MathF.Floor(Math.Clamp(v, -1e9f, 1e9f) / FootprintBucket);

    private static bool IsSegment(LayoutMarker m) => m.Kind is DotType.Road or DotType.End;

    private static LayoutMarker? At(Ctx c, (int x, int y) cell, out string role)
    {
        role = "";
        if (!c.Cells.TryGetValue(cell, out var hit)) return null;
        role = hit.role;
        return hit.who;
    }

    private static string Describe(LayoutMarker who, string role)
        => role == "cell" ? who.Name : $"the {role} of {who.Name}";

    /// <summary>Conveyor cells of one line meet: successors ahead, bought-together segments in a row, the cells around machines and arms.</summary>
    private static void Lines(Ctx c, LayoutMarker m)
    {
        if (m.Kind == DotType.Road && c.Own.TryGetValue(m, out var cell))
        {
            var ahead = Plus(cell, m.Dir);
            foreach (var r in m.Next)
            {
                if (r.Kind is not (DotType.Road or DotType.End)) continue;
                var s = c.Get(r.Kind, r.Number);
                if (s == null || s.Damaged || !c.Own.TryGetValue(s, out var sc)) continue;
                if (sc != ahead)
                    c.Add(m, $"it is followed by {s.Name} at {Cell(sc)}, which is not one step ahead of it at {Cell(ahead)}");
            }
        }

        var outCell = Output(m);
        if (outCell is not { } output) return;
        var front = Plus(output, m.Dir);

        // The bought-together segments run on from the output, one step at a time.
        (int x, int y) expect = front;
        LayoutMarker? prev = null;
        foreach (int n in m.Direct)
        {
            var s = c.Get(DotType.Road, n);
            if (s == null || s.Damaged || !c.Own.TryGetValue(s, out var sc)) break;
            if (sc != expect)
            {
                if (prev == null) c.Add(m, $"its first direct segment {s.Name} at {Cell(sc)} is not the cell in front of its output {Cell(expect)}");
                else c.Add(m, $"its direct segments {prev.Name} and {s.Name} at {Cell(sc)} are not one step apart along the line (expected {Cell(expect)})");
                break;
            }
            prev = s;
            expect = Plus(sc, s.Dir);
        }

        // The cell in front of the output: a segment built together with the station.
        bool freshStart = m.Kind == DotType.Sjd && m.Number == 0;
        var there = At(c, front, out var role);
        if (there == null)
            c.Add(m, $"the cell in front of its output {Cell(front)} holds no conveyor segment; its goods would go nowhere");
        else if (there.Kind == DotType.End)
            c.Add(m, $"the cell in front of its output {Cell(front)} is {there.Name}; the station keeps that node for good, so when the end segment is bought it would keep feeding the removed end station. Put a Road segment there, bought with the station (direct=)");
        else if (there.Kind != DotType.Road)
            c.Add(m, $"the cell in front of its output {Cell(front)} is {Describe(there, role)}, not a conveyor segment");
        else if (freshStart ? there.Number >= FirstForSale : !m.Direct.Contains(there.Number))
            c.Add(m, freshStart
                ? $"the cell in front of its output {Cell(front)} is {there.Name}, which is not one of the segments 0 to 2 built at a fresh start"
                : $"the cell in front of its output {Cell(front)} is {there.Name}, which is not bought with it; list it first in direct=");

        if (m.Kind == DotType.Mac)
        {
            var input = CellOf(m, StationCells.MacGetPos);
            bool fed = false;
            for (int d = 0; d < 4; d++)
            {
                if ((RoadDir)d == m.Dir) continue;
                var who = At(c, Plus(input, (RoadDir)d), out var r);
                if (who != null && IsSegment(who) && r == "cell") fed = true;
            }
            if (!fed) c.Add(m, $"no conveyor segment lies next to its input {Cell(input)}; nothing would feed it");
            if (m.DirectEnd is int e && c.Get(DotType.End, e) is { Damaged: false } end && c.Own.TryGetValue(end, out var ec))
            {
                bool next = false;
                for (int d = 0; d < 4; d++)
                    if ((RoadDir)d != m.Dir && Plus(input, (RoadDir)d) == ec) next = true;
                if (!next) c.Add(m, $"its end segment End {e} at {Cell(ec)} is not next to its input {Cell(input)}");
            }
        }
        if (m.Kind == DotType.Jxb)
        {
            var pick = CellOf(m, StationCells.JxbGetPos);
            var behind = Plus(pick, m.Dir, -1);
            var src = At(c, behind, out var r);
            if (src == null || src.Kind != DotType.Road || r != "cell")
                c.Add(m, $"no Road segment lies behind its pick-up cell {Cell(pick)} at {Cell(behind)}; it would have nothing to lift");
        }
    }

    private static void StartState(Ctx c)
    {
        if (c.Get(DotType.Sjd, 0) == null) c.AddFile("the layout needs Sjd 0, the collection point built at a fresh start");
        for (int n = 0; n <= FirstForSale; n++)
            if (c.Get(DotType.Road, n) == null)
                c.AddFile(n < FirstForSale
                    ? $"the layout needs Road {n}: segments 0 to 2 are the first line, built at a fresh start"
                    : "the layout needs Road 3, the first segment for sale (the guide leads to it)");
        if (c.Get(DotType.Shop, 0) == null) c.AddFile("the layout needs Shop 0 (the guide leads to it)");

        if (c.Get(DotType.Sjd, 0) is { } s0 && (s0.Next.Count > 0 || s0.Direct.Count > 0))
            c.Add(s0, "it is built at a fresh start, so its next= and direct= lists are never used");
        for (int n = 0; n < FirstForSale; n++)
            if (c.Get(DotType.Road, n) is { } r && r.Next.Count > 0)
                c.Add(r, "it is built at a fresh start, so its next= list is never used");

        // Segments bought together with a station go straight to built; one that is also shown for sale
        // would keep its end station linked. Only the last of a list reveals its own successors.
        var revealed = new Dictionary<int, LayoutMarker>();
        foreach (var m in c.Layout.Markers)
            foreach (var r in m.Next.Concat(m.NextMaxLv))
                if (r.Kind == DotType.Road) revealed.TryAdd(r.Number, m);
        foreach (var m in c.Layout.Markers)
        {
            for (int i = 0; i < m.Direct.Count; i++)
            {
                int n = m.Direct[i];
                if (n == FirstForSale)
                    c.Add(m, "its direct segment Road 3 is for sale from the start; a segment shown for sale must be paid for, not bought with a station");
                else if (revealed.TryGetValue(n, out var by))
                    c.Add(m, $"its direct segment Road {n} is also revealed by {by.Name} (line {by.Line}); a segment shown for sale must be paid for, not bought with a station");
                if (i < m.Direct.Count - 1 && c.Get(DotType.Road, n) is { } seg && seg.Next.Count > 0)
                    c.Add(seg, $"it lists successors, but it is bought with {m.Name} and only the last segment of that list reveals its successors");
            }
        }
    }

    private static void Plots(Ctx c)
    {
        foreach (var s in c.All(DotType.Sjd))
            if (c.Get(DotType.Tree, s.Number) == null) c.Add(s, $"it has no forest plot Tree {s.Number}");
        foreach (var t in c.All(DotType.Tree))
            if (c.Get(DotType.Sjd, t.Number) == null) c.Add(t, $"no collection point Sjd {t.Number} shows it");
    }

    private static void Shops(Ctx c)
    {
        var sold = new HashSet<WheelMat>();
        foreach (var s in c.All(DotType.Shop)) sold.UnionWith(s.SellMat);
        if (c.All(DotType.Sjd).Any() && !sold.Contains(WheelMat.Muban)) c.AddFile("no shop takes Muban (boards), which every collection point makes");
        foreach (var m in c.All(DotType.Mac))
            if (!sold.Contains(m.WheelMat)) c.Add(m, $"it makes {m.WheelMat}, which no shop takes");
    }

    /// <summary>Follows every purchase from a fresh start; stations never revealed or bought are problems.</summary>
    private static void Reach(Ctx c)
    {
        var reached = new HashSet<LayoutMarker>();
        var toBuy = new Queue<LayoutMarker>();

        void Show(StationRef r)
        {
            var m = c.Get(r.Kind, r.Number);
            if (m == null || !reached.Add(m)) return;
            if (m.Kind != DotType.End) toBuy.Enqueue(m);
        }
        void Built(LayoutMarker? m) { if (m != null) reached.Add(m); }

        Built(c.Get(DotType.Sjd, 0));
        for (int n = 0; n < FirstForSale; n++) Built(c.Get(DotType.Road, n));
        Show(new StationRef(DotType.Sjd, 3));
        Show(new StationRef(DotType.Road, FirstForSale));

        while (toBuy.Count > 0)
        {
            var m = toBuy.Dequeue();
            foreach (var r in m.Next) Show(r);
            foreach (var r in m.NextMaxLv) Show(r);
            for (int i = 0; i < m.Direct.Count; i++)
            {
                var seg = c.Get(DotType.Road, m.Direct[i]);
                Built(seg);
                if (seg != null && i == m.Direct.Count - 1) foreach (var r in seg.Next) Show(r);
            }
            if (m.DirectEnd is int e) Built(c.Get(DotType.End, e));
        }

        foreach (var m in c.Layout.Markers)
        {
            if (m.Kind is DotType.Tree or DotType.Shop) continue;
            if (!reached.Contains(m) && ReferenceEquals(c.Get(m.Kind, m.Number), m))
                c.Add(m, "no purchase ever reveals it from a fresh start");
        }
    }
}
