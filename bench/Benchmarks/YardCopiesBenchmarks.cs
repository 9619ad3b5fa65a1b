using BenchmarkDotNet.Attributes;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// How the simulation's cost grows with the yard: worlds of 1, 2, 4 and 16 copies of the fully built
/// working yard side by side (<see cref="YardCopies"/>, outside the shipped level's rules; sixteen copies
/// on a conveyor grid of 178 x 178 cells), every station of every copy bought, every plot grown with four
/// workers, every collection point stocked and boards fed into every line. A minute of play settles each
/// world, and the set-up refuses to time it unless over the next game minute every cart moved goods and
/// every machine took an item. A call is a whole game minute of frames (a game hour of sixteen copies
/// would take minutes a call), so the mean and the allocation are per frame averaged over whole game
/// minutes. Divide the frame by the copies for the cost of one.
/// </summary>
[MemoryDiagnoser]
public class YardCopiesBenchmarks
{
    private YardCopies _yard = null!;

    [Params(1, 2, 4, 16)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _yard = YardCopies.Start(Copies);
        var tally = LineTally.Over(LineTally.FramesPerMinute, _yard.Frame).EveryLineMoving($"{Copies} copies of the yard");
        Console.WriteLine($"// {Copies} {(Copies == 1 ? "copy" : "copies")} on a grid of {RoadDotMgr.Instance.Size} cells a side, over a game minute: {tally}; {_yard.World.Rendering.Renderers.Count} renderers");
    }

    /// <summary>A game minute of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of copies of the fully built yard, every line moving goods", OperationsPerInvoke = LineTally.FramesPerMinute)]
    public void CopiesFrame()
    {
        for (int i = 0; i < LineTally.FramesPerMinute; i++) _yard.Frame();
    }

    private readonly List<LineTally> _after = new();

    /// <summary>After each timed call, untimed: a game minute looked at, to tell whether the lines still moved.</summary>
    [IterationCleanup]
    public void LookAtTheLines() => _after.Add(LineTally.Over(LineTally.FramesPerMinute, _yard.Frame));

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// " + LineTally.After(_after, "timed game minutes"));
        _yard.Dispose();
    }
}
