using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// Worlds of one to four copies of the shipped yard side by side, for measuring how the cost grows with
/// the yard's size. This is outside the shipped level's rules (the checker wants one first collection
/// point and no two stations on one cell): the copies' markers are the shipped ones moved into the four
/// corners of the conveyor grid and renumbered (their successors, segments and end stations with them),
/// and the world is built from that layout without the checker, the save in memory. The conveyor grid
/// is 80 x 80 cells of 3 units: four copies of the yard's lines (37 x 22 cells) are as many as it holds. Each copy is then bought,
/// grown, staffed with four workers a plot and stocked, and boards are fed into every line as in the
/// working yard of the drawing benchmark.
/// </summary>
public sealed class YardCopies : IDisposable
{
    /// <summary>The most copies the conveyor grid holds.</summary>
    public const int MostCopies = 4;

    /// <summary>Where each copy is moved to (whole cells), so that its lines keep within the grid's 240 units.</summary>
    private static readonly Vector2[] Offsets = { new(-63f, 114f), new(57f, 114f), new(-63f, -30f), new(57f, -30f) };

    private readonly List<Wheel> _heads = new();
    private int _frames;

    public World World { get; }
    public int Copies { get; }

    private YardCopies(World world, int copies)
    {
        World = world;
        Copies = copies;
    }

    /// <summary>Where copy <paramref name="k"/> is moved to; a single copy stays where the shipped yard is.</summary>
    public static Vector2 Offset(int k, int copies) => copies == 1 ? Vector2.Zero : Offsets[k];

    /// <summary>The shipped layout's markers repeated <paramref name="copies"/> times.</summary>
    public static LevelLayout Layout(int copies)
    {
        if (copies < 1 || copies > MostCopies) throw new ArgumentOutOfRangeException(nameof(copies), $"1 to {MostCopies} copies fit the conveyor grid");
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
        return new LevelLayout("copies of the shipped yard", markers);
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
        // segments built, the fourth for sale.
        var shipped = Layout(1).Markers;
        int sjds = shipped.Count(m => m.Kind == DotType.Sjd), roads = shipped.Count(m => m.Kind == DotType.Road);
        for (int k = 1; k < copies; k++)
        {
            if (level.SjdDic.TryGetValue(k * sjds, out var first) && first.SjdLook != ObjLook.Have) YardBuyer.Buy(first);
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
