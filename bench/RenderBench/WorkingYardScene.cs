using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.RenderBench;

/// <summary>
/// The shipped yard fully built and at work, for drawing: every station and segment bought, the guide
/// over, every forest plot grown with four workers on it, every collection point stocked with logs (its
/// bench feeds its line), a board put on the first cart of every line whenever it is free, and a minute
/// of play to fill the lines. The character stands at one of the <see cref="Places"/>, and the camera
/// follows him there.
/// </summary>
internal sealed class WorkingYardScene : IDisposable
{
    private readonly List<Wheel> _heads = new();
    private int _frames;

    private WorkingYardScene(GameApp app) { App = app; }

    public GameApp App { get; }
    public World World => App.World;

    /// <summary>The camera places: beside a line among the machines, at a grown forest plot, at the shops.</summary>
    public static readonly string[] Places = { "line", "forest", "shops" };

    /// <summary>Memory of the process after each step of the set-up (for the memory run), in MB.</summary>
    public readonly List<(string step, long mb)> Steps = new();

    public static WorkingYardScene Make(string saveDir, RenderQuality quality, int width, int height)
    {
        var app = GameApp.Start(new GameStartOptions { SaveDir = saveDir, ResetSave = true, Seed = 3, LogToConsole = false, Quality = quality, ScreenWidth = width, ScreenHeight = height });
        var y = new WorkingYardScene(app);
        y.Note("game started");
        var world = app.World;
        world.StepFrames(12);
        y.Note("boot frames stepped");
        var level = TreeMgr.Instance;
        YardBuyer.BuyEverything(level);
        ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
        y.Note("every station and segment bought");
        foreach (var s in level.shoujidianControls)
        {
            s.Sjdmt = 1000;
            if (s.ThisDot?.NextDot?.wheel is { } w) y._heads.Add(w);
        }
        YardBuyer.GrowEveryPlot(level);
        y.Note("every plot grown");
        foreach (var plot in level.TreeControls)
            while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
        y.Note("four workers on every plot");
        y.Put("line");
        for (int i = 0; i < 60 * 60; i++)
        {
            y.Feed();
            world.Step(1f / 60f);
        }
        y.Note("a minute of play");
        return y;
    }

    private void Note(string step) => Steps.Add((step, Environment.WorkingSet / (1024 * 1024)));

    /// <summary>Puts the character at a camera place; the camera follows him there in a second or two.</summary>
    public void Put(string place)
    {
        var level = TreeMgr.Instance;
        var player = PlayerMgr.Instance.Player!;
        // The workers have cut into the plots: the forest is shown grown to its 16 trees.
        if (place == "forest") YardBuyer.GrowEveryPlot(level);
        player.Position = place switch
        {
            "line" => new Vector3(6f, 0, -75f),
            // Beside the last plot (the one farthest along the yard), its trees in view.
            "forest" => level.TreeControls[^1].Owner.Position + new Vector3(0f, 0f, -7f),
            "shops" => ShopSquare(level) + new Vector3(0f, 0f, 3.2f),
            _ => throw new ArgumentException("no camera place " + place),
        };
    }

    private static Vector3 ShopSquare(TreeMgr level)
    {
        var p = level.ShopDic[0].ArrowPos!.Position;
        return new Vector3(p.X, 0, p.Z);
    }

    /// <summary>
    /// Each frame: a board onto the first cart of every line whose cart is free; once a game minute the
    /// collection points topped up; every ten seconds the line ends at least half full emptied, so the lines keep moving.
    /// </summary>
    public void Feed()
    {
        YardBuyer.KeepLinesMoving(++_frames, TreeMgr.Instance, _heads);
    }

    public void Dispose() => App.Dispose();
}
