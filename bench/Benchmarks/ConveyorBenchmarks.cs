using BenchmarkDotNet.Attributes;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of a built conveyor network of 500 carts: ten straight lines of 50 bought segments, each
/// ending at an end station, with a board put on the first cart of every line whenever it is free, so
/// items flow along every line all the time. Measured in steady state, after a minute of game time
/// have filled the lines: a frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ConveyorBenchmarks
{
    public const int Lines = 10;
    public const int SegmentsPerLine = 50;
    public const int Carts = Lines * SegmentsPerLine;

    private World _world = null!;
    private float _offset;

    [GlobalSetup]
    public void Setup()
    {
        Singletons.ResetAll();
        _world = new World(new WorldOptions { Seed = 7, Log = new DebugLog { ToConsole = false }, Prefs = PlayerPrefsStore.InMemory() });
        GameContent.Register(_world.Assets);
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();

        var feeder = _world.CreateObject("Feeder").AddComponent<Feeder>();
        int number = 0;
        for (int line = 0; line < Lines; line++)
        {
            int x = 15 + line * 5;
            for (int i = 0; i < SegmentsPerLine; i++)
            {
                var rc = Segment(number++, x, 10 + i, ObjLook.Have);
                if (i == 0) feeder.Heads.Add(rc.lookRoadTrigger!.wheel!);
            }
            feeder.Ends.Add(Segment(number++, x, 10 + SegmentsPerLine, ObjLook.Landmark).EndStation!);
        }
        if (RoadDotMgr.Instance.wheels.Count != Carts) throw new InvalidOperationException("the lines were not built");
        // A line of 50 cells takes about 50 s to fill.
        _world.StepFrames(60 * 60);
        if (_world.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        int arrived = 0;
        foreach (var e in feeder.Ends) arrived += e.BoxNum;
        if (arrived == 0) throw new InvalidOperationException("no item reached an end station");
    }

    private static RoadControl Segment(int number, int x, int y, ObjLook look)
    {
        var go = ObjectPool.Instance.Get("Machine", "Road1", false)!;
        go.Position = new System.Numerics.Vector3((x - 40) * 3f, 0, (y - 40) * 3f);
        var rc = go.GetComponent<RoadControl>()!;
        rc.OnStart(number, RoadDir.Down, look, 100, WheelMat.Muban, false);
        rc.ShowTree();
        return rc;
    }

    [Benchmark(Description = "World.Step(1/60f), 500 carts with items flowing")]
    public void ConveyorFrame() => _world.Step(1f / 60f);

    [Benchmark(Description = "BeltScroll.Step over 500 carts")]
    public bool BeltScrollStep() => BeltScroll.Step(ref _offset, 1f / 60f);

    /// <summary>Puts a board on each line's first cart whenever it is free; empties the end stations now and then.</summary>
    public sealed class Feeder : Component
    {
        public readonly List<Wheel> Heads = new();
        public readonly List<TempEndControl> Ends = new();

        protected override void Update()
        {
            for (int i = 0; i < Heads.Count; i++)
            {
                var w = Heads[i];
                if (w.wheelFullCdt == WheelFullCdt.None) w.GoMove(w.Owner, WheelMat.Muban, WheelStartPos.Up);
            }
            // A player would collect; keep the counts in the range of ready-made texts.
            for (int i = 0; i < Ends.Count; i++)
                if (Ends[i].BoxNum >= 1000) Ends[i].BoxNum = 0;
        }
    }
}
