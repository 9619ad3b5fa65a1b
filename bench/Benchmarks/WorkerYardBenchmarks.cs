using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of the shipped yard with everything bought, every forest plot grown to its 16 trees and four
/// workers hired on each plot, cutting, carrying and delivering to their collection points, whose lines
/// carry the boards on; the guide is over and the player stands aside. Three minutes of play first, so
/// every worker has been round its cycle. Every ten seconds the line ends at least half full are emptied
/// (nobody collects there), so every line keeps moving. A frame must allocate nothing of its own; with
/// <see cref="Save"/> "memory" the preferences live in memory, which leaves out what the SQLite write of each
/// changed value costs (see the preferences benchmark), so what is left is the game's own.
/// </summary>
[MemoryDiagnoser]
public class WorkerYardBenchmarks
{
    private GameApp _app = null!;
    private string _dir = "";
    private int _workers;

    /// <summary>"sqlite": the real save folder; "memory": the preferences kept in memory after the set-up.</summary>
    [Params("sqlite", "memory")]
    public string Save { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "timberyard-bench-" + Guid.NewGuid().ToString("N"));
        _app = GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 5 });
        var world = _app.World;
        world.StepFrames(12);
        YardBuyer.BuyEverything(TreeMgr.Instance);
        ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
        PlayerMgr.Instance.Player!.Position = new System.Numerics.Vector3(100, 0, 100);
        YardBuyer.GrowEveryPlot(TreeMgr.Instance);
        foreach (var plot in TreeMgr.Instance.TreeControls)
        {
            while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
            _workers += plot.npcControls.Count;
        }
        for (int i = 0; i < 60 * 180; i++) Frame();
        if (Save == "memory") world.Prefs = PlayerPrefsStore.InMemory();
        for (int i = 0; i < 60 * 10; i++) Frame();
        if (world.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        var tally = LineTally.Over(LineTally.FramesPerMinute, Frame).EveryLineMoving("worker yard");
        Console.WriteLine($"// worker yard, over a game minute: {tally}");
        int stored = 0;
        foreach (var s in TreeMgr.Instance.shoujidianControls) stored += s.Sjdmt;
        Console.WriteLine($"// yard: {TreeMgr.Instance.TreeControls.Count} plots, {_workers} workers, {world.Rendering.Renderers.Count} renderers, {stored} logs waiting at the collection points");
    }

    private int _frames;

    /// <summary>A frame; every ten seconds the line ends at least half full are emptied, so the lines keep moving.</summary>
    private void Frame()
    {
        if (++_frames % YardBuyer.EmptyEveryFrames == 0) YardBuyer.EmptyLineEnds(TreeMgr.Instance);
        _app.World.Step(1f / 60f);
    }

    /// <summary>A game hour of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of the fully built yard, four workers on every plot", OperationsPerInvoke = LineTally.FramesPerHour)]
    public void WorkerYardFrame()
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
