using BenchmarkDotNet.Attributes;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of the shipped yard at full work with the player selling (<see cref="SellingYard"/>): every
/// station bought and working, four workers on every plot, the character cutting and, every 20 s,
/// collecting the boxes of the fullest end station and selling them, so pictures and coins fly and the gold
/// counts. Five minutes of play first, so every pool and list has reached its size.
/// </summary>
[MemoryDiagnoser]
public class SellingYardBenchmarks
{
    private SellingYard _yard = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "timberyard-bench-" + Guid.NewGuid().ToString("N"));
        _yard = new SellingYard(dir);
        _yard.Frames(60 * 300);
        if (_yard.World.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        var tally = LineTally.Over(LineTally.FramesPerMinute, _yard.Frame).EveryLineMoving("selling yard");
        Console.WriteLine($"// selling yard, over a game minute: {tally}");
        Console.WriteLine($"// yard: {_yard.World.Rendering.Renderers.Count} renderers, {_yard.Sales} sales so far, gold {TimberYard.Game.CurrencyMgr.Instance.Gold}");
    }

    /// <summary>A game hour of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of the working yard: workers, every station, the player cutting and selling", OperationsPerInvoke = LineTally.FramesPerHour)]
    public void SellingYardFrame()
    {
        for (int i = 0; i < LineTally.FramesPerHour; i++) _yard.Frame();
    }

    private readonly List<LineTally> _after = new();

    /// <summary>After each timed call, untimed: a game minute looked at, to tell whether the lines still moved.</summary>
    [IterationCleanup]
    public void LookAtTheLines() => _after.Add(LineTally.Over(LineTally.FramesPerMinute, _yard.Frame));

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + LineTally.After(_after));
        _yard.Dispose();
    }
}
