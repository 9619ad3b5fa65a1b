using BenchmarkDotNet.Attributes;
using TimberYard.Bot;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.Benchmarks;

/// <summary>
/// One frame of the shipped yard as a player has built it: the bot plays a new save until every station
/// is bought and at its top level (workers hired on the way), and then goes on working the yard - cutting,
/// feeding the collection points, collecting the boxes at the line ends and selling them, taking the
/// reward offers - while the workers deliver. Every line moves goods because its boxes are taken away and
/// sold, and every collection point is kept stocked with logs (topped up once a game minute), so each
/// bench feeds its line whatever the bot and the workers bring; a frame includes the sales, the coin
/// flights and the bot's own step (it stands in for the player's input). The built save is kept in the
/// temp folder and reused by later runs; ten minutes of play settle the yard, and the set-up refuses to
/// time it unless over the next game minute every cart moved goods and every machine took an item.
/// </summary>
[MemoryDiagnoser]
public class WorkingYardBenchmarks
{
    private GameApp _app = null!;
    private BotPlayer _bot = null!;
    private string _dir = "";

    /// <summary>Where the built yard's save is kept between runs.</summary>
    public static string CacheFolder => Path.Combine(Path.GetTempPath(), "timberyard-bench-working-yard");

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "timberyard-bench-" + Guid.NewGuid().ToString("N"));
        WorkingYard.Prepare(CacheFolder, _dir);
        _app = GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 5 });
        _bot = BotPlayer.Attach(_app.World, new BotOptions { KeepPlaying = true, RecordHistory = false });
        var world = _app.World;
        YardBuyer.TopUpStores(TreeMgr.Instance);
        int sales = 0, last = 0;
        for (int i = 0; i < 60 * 60 * 10; i++)
        {
            Frame();
            int g = CurrencyMgr.Instance.Gold;
            if (g > last) sales++;
            last = g;
        }
        if (_bot.Finished) throw new InvalidOperationException("the bot stopped: " + _bot.Message);
        if (world.FailureCount != 0) throw new InvalidOperationException("the yard failed while settling");
        if (_bot.Yard == null || !_bot.Yard.YardComplete) throw new InvalidOperationException("the yard is not complete");
        var grid = RoadDotMgr.Instance;
        int workers = TreeMgr.Instance.TreeControls.Sum(p => p.m_NpcControlLv);
        var tally = LineTally.Over(LineTally.FramesPerMinute, Frame).EveryLineMoving("working yard");
        Console.WriteLine($"// working yard, over a game minute: {tally}");
        Console.WriteLine($"// working yard: {grid.wheels.Count} carts, {grid.wheels.Count(w => w.wheelMoveCdt != WheelMoveCdt.None)} carrying, "
            + $"{workers} workers, {sales} gold rises in the 10 settling minutes, {world.Rendering.Renderers.Count} renderers");
    }

    private int _frames;

    private void Frame()
    {
        if (++_frames % LineTally.FramesPerMinute == 0) YardBuyer.TopUpStores(TreeMgr.Instance);
        _app.World.Step(1f / 60f);
    }

    /// <summary>A game hour of frames; the figures are per frame.</summary>
    [Benchmark(Description = "frame of the yard built by playing, every line moving goods, workers, sales and coin flights", OperationsPerInvoke = LineTally.FramesPerHour)]
    public void WorkingYardFrame()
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
