using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of the shipped yard with everything bought: the whole game booted headless (HUD,
/// character, camera, level), then every station and segment bought cheapest first, boards fed into
/// every collection point's line, and a minute of play to fill the lines. A frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class YardBenchmarks
{
    private GameApp _app = null!;
    private readonly List<Wheel> _heads = new();
    private string _dir = "";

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
        for (int i = 0; i < 60 * 60; i++) Frame();
        if (world.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        Console.WriteLine($"// yard: {world.Rendering.Renderers.Count} renderers, {grid.wheels.Count} carts, {_heads.Count} fed lines");
    }

    private void Frame()
    {
        for (int i = 0; i < _heads.Count; i++)
        {
            var cart = _heads[i];
            if (cart.wheelFullCdt == WheelFullCdt.None) cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.Up);
        }
        _app.World.Step(1f / 60f);
    }

    [Benchmark(Description = "frame of the fully built yard, items flowing")]
    public void YardFrame() => Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _app.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
