using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// Worlds of one to sixteen copies of the shipped yard side by side, for measuring how the cost grows with
/// the yard's size. This is outside the shipped level's rules (the checker wants one first collection
/// point, no two stations on one cell and the shipped 80 x 80 conveyor grid): the copies' markers are the
/// shipped ones moved onto a grid of copies (two a row for two to four, four a row for up to sixteen) and
/// renumbered (their successors, segments and end stations with them), and the world is built from that
/// layout without the checker, on a conveyor grid as large as the copies' lines need (the shipped 80 x 80
/// cells hold four, sixteen take 178 x 178), the save in memory. Each copy then starts as the shipped yard
/// starts (its first collection point and first three segments built, the fourth segment and collection
/// point 3 for sale), and is bought, grown, staffed with four workers a plot and stocked, and boards are
/// fed into every line as in the working yard of the drawing benchmark.
/// </summary>
public sealed class YardCopies : IDisposable
{
    /// <summary>The most copies built.</summary>
    public const int MostCopies = 16;

    /// <summary>How far apart the copies stand (whole cells): the yard with its plots and shops is about 40 x 48 cells.</summary>
    private const float ApartX = 120f, ApartZ = 144f;

    /// <summary>The middle of the copies' arrangement, so that four copies keep within the shipped grid's 240 units.</summary>
    private const float MiddleX = -3f, MiddleZ = 42f;

    private readonly List<Wheel> _heads = new();
    private int _frames;

    public World World { get; }
    public int Copies { get; }

    private YardCopies(World world, int copies)
    {
        World = world;
        Copies = copies;
    }

    /// <summary>Copies a row: two for two to four copies, four for five to sixteen.</summary>
    public static int PerRow(int copies) => (int)Math.Ceiling(Math.Sqrt(copies));

    /// <summary>Where copy <paramref name="k"/> is moved to (whole cells); a single copy stays where the shipped yard is.</summary>
    public static Vector2 Offset(int k, int copies)
    {
        if (copies == 1) return Vector2.Zero;
        int cols = PerRow(copies), rows = (copies + cols - 1) / cols;
        int col = k % cols, row = k / cols;
        return new Vector2(MiddleX + (col - (cols - 1) / 2f) * ApartX, MiddleZ + ((rows - 1) / 2f - row) * ApartZ);
    }

    /// <summary>The shipped layout's markers repeated <paramref name="copies"/> times, on a conveyor grid that holds them.</summary>
    public static LevelLayout Layout(int copies)
    {
        if (copies < 1 || copies > MostCopies) throw new ArgumentOutOfRangeException(nameof(copies), $"1 to {MostCopies} copies are built");
        var shipped = LevelLayout.Load(LevelLayout.ShippedPath(AssetStore.DefaultContentRoot()));
        if (!shipped.Ok) throw new InvalidOperationException(shipped.Report());
        var source = shipped.Layout!.Markers;
        var counts = new Dictionary<DotType, int>();
        foreach (var m in source) counts[m.Kind] = Math.Max(counts.GetValueOrDefault(m.Kind), m.Number + 1);
        int Count(DotType k) => counts.GetValueOrDefault(k);
        var markers = new List<LayoutMarker>();
        for (int k = 0; k < copies; k++)
        {
            var at = Offset(k, copies);
            foreach (var m in source)
            {
                var c = new LayoutMarker
                {
                    Kind = m.Kind,
                    Number = m.Number + k * Count(m.Kind),
                    X = m.X + at.X,
                    Z = m.Z + at.Y,
                    Dir = m.Dir,
                    IsMainRoad = m.IsMainRoad,
                    MacName = m.MacName,
                    WheelMat = m.WheelMat,
                    IsTriggerRight = m.IsTriggerRight,
                    LockCost = m.LockCost,
                    DirectEnd = m.DirectEnd is int e ? e + k * Count(DotType.End) : null,
                    Line = m.Line,
                };
                foreach (var n in m.Next) c.Next.Add(new StationRef(n.Kind, n.Number + k * Count(n.Kind)));
                foreach (var n in m.NextMaxLv) c.NextMaxLv.Add(new StationRef(n.Kind, n.Number + k * Count(n.Kind)));
                foreach (var d in m.Direct) c.Direct.Add(d + k * Count(DotType.Road));
                c.SellMat.AddRange(m.SellMat);
                markers.Add(c);
            }
        }
        return new LevelLayout("copies of the shipped yard", markers) { GridCells = GridCells(markers) };
    }

    /// <summary>
    /// The conveyor grid that holds every conveyor cell of the markers, with two cells to spare beyond the
    /// outermost, and never less than the shipped 80 cells a side.
    /// </summary>
    public static int GridCells(IEnumerable<LayoutMarker> markers)
    {
        int half = 0;
        void Take(LayoutMarker m, Vector3 local)
        {
            var p = StationCells.ToWorld(m.Position, m.Dir, local);
            foreach (float v in new[] { p.X, p.Z })
            {
                int c = (int)MathF.Round(v / StationCells.Cell, MidpointRounding.ToEven);
                half = Math.Max(half, Math.Max(-c, c + 1));
            }
        }
        foreach (var m in markers)
        {
            switch (m.Kind)
            {
                case DotType.Sjd: Take(m, StationCells.SjdCreateDot); break;
                case DotType.Road or DotType.End: Take(m, Vector3.Zero); break;
                case DotType.Mac: Take(m, StationCells.MacGetPos); Take(m, StationCells.MacGivePos); break;
                case DotType.Jxb: Take(m, StationCells.JxbGetPos); Take(m, StationCells.JxbPivot); Take(m, StationCells.JxbGivePos); break;
            }
        }
        return Math.Max(RoadDotMgr.maxbh, 2 * (half + 2));
    }

    public static YardCopies Start(int copies, int width = 540, int height = 960)
    {
        var layout = Layout(copies);
        Singletons.ResetAll();
        AnalyticsSink.Configure(null);
        var world = new World(new WorldOptions
        {
            Seed = 3,
            Log = new DebugLog { ToConsole = false },
            Prefs = PlayerPrefsStore.InMemory(),
            ScreenWidth = width,
            ScreenHeight = height,
        });
        GameContent.Register(world.Assets);
        world.Assets.Register(LevelTemplates.LayoutAsset, layout);
        FirstScene.Build(world);
        world.StepFrames(12);
        if (!TreeMgr.HasInstance) throw new InvalidOperationException("the yard did not boot");
        var level = TreeMgr.Instance;
        // Each further copy starts as the shipped yard starts: its first collection point and first three
        // segments built, the fourth segment (bought here at once) and collection point 3 for sale. The game
        // gives those looks by number (collection points 0 and 3, segments 0 to 3), so without this the
        // copies' third collection point would never be offered and its line never built.
        var shipped = Layout(1).Markers;
        int sjds = shipped.Count(m => m.Kind == DotType.Sjd), roads = shipped.Count(m => m.Kind == DotType.Road);
        for (int k = 1; k < copies; k++)
        {
            if (level.SjdDic.TryGetValue(k * sjds, out var first) && first.SjdLook != ObjLook.Have) YardBuyer.Buy(first);
            if (level.SjdDic.TryGetValue(k * sjds + 3, out var forSale) && forSale.SjdLook == ObjLook.None)
            {
                forSale.SjdLook = ObjLook.Landmark;
                forSale.ReSetView();
            }
            for (int n = 0; n < 4; n++)
                if (level.RoadDic.TryGetValue(k * roads + n, out var road) && road.RoadLook != ObjLook.Have) road.ToHave();
        }
        YardBuyer.BuyEverything(level);
        ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
        // Grown to the cap (bounded: a plot with no free slot grows no tree).
        foreach (var plot in level.TreeControls)
            for (int i = 0; i < 4 * plot.treeOnceMax && plot.treeOnceNow < plot.treeOnceMax; i++) plot.GetOnceTree();
        foreach (var plot in level.TreeControls)
            for (int i = 0; i < plot.NpcMoney.Length && plot.NpcControlLv < plot.NpcMoney.Length; i++) plot.AddOneNpc();
        var y = new YardCopies(world, copies);
        foreach (var s in level.shoujidianControls)
        {
            s.Sjdmt = 1000;
            if (s.ThisDot?.NextDot?.wheel is { } w) y._heads.Add(w);
        }
        PlayerMgr.Instance.Player!.Position = new Vector3(6f, 0, -75f);
        for (int i = 0; i < 60 * 60; i++) y.Frame();
        if (world.FailureCount != 0) throw new InvalidOperationException("the copies failed while settling");
        return y;
    }

    /// <summary>
    /// One frame: a board onto the first cart of every line whose cart is free; once a game minute the
    /// collection points topped up; every ten seconds the line ends at least half full emptied.
    /// </summary>
    public void Feed()
    {
        YardBuyer.KeepLinesMoving(++_frames, TreeMgr.Instance, _heads);
    }

    public void Frame()
    {
        Feed();
        World.Step(1f / 60f);
    }

    public void Dispose()
    {
        World.ReportQuit();
        Singletons.ResetAll();
    }
}
