using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of the shipped yard with everything bought and working: the whole game booted headless
/// (HUD, character, camera, level), every station and segment bought cheapest first, every forest plot
/// grown to its 16 trees, every collection point stocked with logs (its bench turns them into boards),
/// extra boards fed into the first cart of every line whenever it is free, and the character standing at
/// a tree of plot 0, cutting it once a second (the tree is grown back before it falls, so the cutting
/// never stops), with a minute of play so goods are on every line, in every machine and under the arm.
/// Every ten seconds the line ends at least half full are emptied (an end station holds 60 boxes, and a
/// full one stops its line), and once a minute the collection points are topped up.
/// </summary>
[MemoryDiagnoser]
public class YardBenchmarks
{
    private GameApp _app = null!;
    private readonly List<Wheel> _heads = new();
    private string _dir = "";
    private TreeOnceControl? _cut;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "timberyard-bench-" + Guid.NewGuid().ToString("N"));
        _app = GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 3 });
        var world = _app.World;
        world.StepFrames(12);
        YardBuyer.BuyEverything(TreeMgr.Instance);
        var grid = RoadDotMgr.Instance;
        foreach (var s in TreeMgr.Instance.shoujidianControls)
        {
            var next = s.ThisDot?.NextDot;
            if (next?.wheel != null) _heads.Add(next.wheel);
        }
        if (_heads.Count == 0) throw new InvalidOperationException("no line to feed");
        foreach (var s in TreeMgr.Instance.shoujidianControls) s.Sjdmt = 1000;
        int trees = YardBuyer.GrowEveryPlot(TreeMgr.Instance);
        var plot0 = TreeMgr.Instance.TreeDic[0];
        _cut = plot0.treeOnceControls[0];
        var player = PlayerMgr.Instance.Player!;
        player.Position = _cut.Owner.Position + new System.Numerics.Vector3(2.3f, 0, 0.3f);
        player.LocalEulerAngles = new System.Numerics.Vector3(0, -90f, 0);
        for (int i = 0; i < 60 * 60; i++) Frame();
        if (world.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        var cutter = PlayerMgr.Instance.playerControl!;
        if (!cutter.CanAttack || CurrencyMgr.Instance.Material[0] < 50) throw new InvalidOperationException("the character is not cutting");
        var level = TreeMgr.Instance;
        int working = level.machineControls.Count(m => m.machineCdt == MachineCdt.Working);
        var tally = LineTally.Over(LineTally.FramesPerMinute, Frame).EveryLineMoving("yard");
        Console.WriteLine($"// yard, over a game minute: {tally}");
        Console.WriteLine($"// yard: {world.Rendering.Renderers.Count} renderers, {grid.wheels.Count} carts, {_heads.Count} fed lines, {trees} trees, {CurrencyMgr.Instance.Material[0]} logs cut, "
            + $"{grid.wheels.Count(w => w.wheelMoveCdt != WheelMoveCdt.None)} carts carrying, {working} of {level.machineControls.Count} machines holding an item");
    }

    private int _frames;

    private void Frame()
    {
        YardBuyer.KeepLinesMoving(++_frames, TreeMgr.Instance, _heads);
        if (_cut != null && _cut.treeOnceCdt <= 1) _cut.GrowOnce();
        _app.World.Step(1f / 60f);
    }

    /// <summary>A game hour of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of the fully built yard, items flowing, every plot grown, the player cutting", OperationsPerInvoke = LineTally.FramesPerHour)]
    public void YardFrame()
    {
        for (int i = 0; i < LineTally.FramesPerHour; i++) Frame();
    }

    private readonly List<LineTally> _after = new();

    /// <summary>After each timed call, untimed: a game minute looked at, to tell whether the lines still moved.</summary>
    [IterationCleanup]
    public void LookAtTheLines() => _after.Add(LineTally.Over(LineTally.FramesPerMinute, Frame));

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + LineTally.After(_after));
        _app.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
