using BenchmarkDotNet.Attributes;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// How the simulation's cost grows with the yard: worlds of 1, 2 and 4 copies of the fully built working
/// yard (four are as many as the conveyor grid holds) (<see cref="YardCopies"/>, outside the shipped level's rules), every station of every copy bought,
/// every plot grown with four workers, every collection point stocked and boards fed into every line.
/// A minute of play settles each world, and the set-up refuses to time it unless over the next game minute
/// every cart moved goods; it prints the machines that took no item (in the copies after the first, the two
/// machines of the line of collection point 3 stand idle: the copies are not quite the shipped yard).
/// Divide the frame by the copies for the cost of one.
/// </summary>
[MemoryDiagnoser]
public class YardCopiesBenchmarks
{
    private YardCopies _yard = null!;

    [Params(1, 2, 4)]
    public int Copies { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _yard = YardCopies.Start(Copies);
        var tally = LineTally.Over(LineTally.FramesPerMinute, _yard.Frame).EveryCartMoving($"{Copies} copies of the yard");
        Console.WriteLine($"// {Copies} copies, over a game minute: {tally} (idle: {tally.Idle()}); {_yard.World.Rendering.Renderers.Count} renderers");
    }

    /// <summary>A game hour of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of copies of the fully built yard, every cart moving goods", OperationsPerInvoke = LineTally.FramesPerHour)]
    public void CopiesFrame()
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
