using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;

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
        BuyEverything();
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

    private static void BuyEverything()
    {
        var level = TreeMgr.Instance;
        while (true)
        {
            int best = int.MaxValue;
            Action? buy = null;
            foreach (var r in level.RoadControls)
                if (r.RoadLook == ObjLook.Landmark && r.MapMoney < best) { best = r.MapMoney; var rr = r; buy = rr.ToHave; }
            foreach (var s in level.shoujidianControls)
                if (s.SjdLook == ObjLook.Landmark && s.SjdLockMoneyMax < best)
                {
                    best = s.SjdLockMoneyMax; var ss = s;
                    buy = () => { ss.SjdLook = ObjLook.Have; ss.objNext.Show(); ss.objNext.Direct(); ss.SetDot(); ss.ReSetView(); };
                }
            foreach (var m in level.machineControls)
                if (m.MacLook == ObjLook.Landmark && m.MacLockMoneyMax < best)
                {
                    best = m.MacLockMoneyMax; var mm = m;
                    buy = () => { mm.MacLook = ObjLook.Have; mm.objNext.Direct(); mm.objNext.Show(); mm.SetDot(); mm.ReSetView(); };
                }
            foreach (var j in level.JxbControls)
                if (j.JxbLook == ObjLook.Landmark && j.JxbLockMoneyMax < best)
                {
                    best = j.JxbLockMoneyMax; var jj = j;
                    buy = () => { jj.JxbLook = ObjLook.Have; jj.objNext.Show(); jj.objNext.Direct(); jj.SetDot(); jj.ReSetView(); };
                }
            if (buy == null) return;
            buy();
        }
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
