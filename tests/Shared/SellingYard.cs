using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// The shipped yard fully built and at work, for allocation tests, probes and benchmarks: the whole game
/// booted headless, every station and segment bought, the guide over, every plot grown to its cap with
/// four workers hired on each, every collection point stocked with logs (its bench puts the boards on its
/// line), and the character on a round: cutting a tree of plot 0 (grown back
/// before it falls), then every <see cref="RoundSeconds"/> seconds collecting the boxes of the fullest end
/// station and selling them at a shop that takes them (pictures and coins fly, the gold changes).
/// No interstitial is shown and the ads bundle writes no debug lines; the pools of flying things are
/// filled up front.
/// </summary>
public sealed class SellingYard : IDisposable
{
    /// <summary>Seconds between two sale rounds of the character.</summary>
    public const int RoundSeconds = 20;

    private readonly TreeOnceControl _cut;
    private readonly Vector3 _cutSpot;
    private int _frames;
    private ShopControl? _shop;

    /// <summary>Steps the frame instead of <see cref="World.Step"/> when set (an allocation probe).</summary>
    public Action<float>? Stepper { get; set; }

    public GameApp App { get; }
    public World World => App.World;
    public string Dir { get; }

    /// <summary>Sales made by the character so far.</summary>
    public int Sales { get; private set; }

    public SellingYard(string dir, int seed = 3)
    {
        Dir = dir;
        App = GameApp.Start(new GameStartOptions { SaveDir = dir, LogToConsole = false, Seed = seed });
        World.StepFrames(12);
        // No interstitial covers the yard (it holds the game until its close button is pressed), and the ads
        // bundle's debug lines are off: every line written to the log makes its text.
        if (SDKBundle.Settings is { } ads) ads.interstitialIntervalTime = 86400f;
        VkLog.Initialize(VkLogLevel.WARNING);
        AdManager.Instance.isReadyInterTime = false;
        AdManager.Instance.curInterTime = 0f;
        var level = TreeMgr.Instance;
        // The working yard is looked at as it works: the finished yard's summary window is not wanted over it.
        YardLedger.Instance.DoneSeconds = 0;
        YardBuyer.BuyEverything(level);
        ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
        foreach (var s in level.shoujidianControls)
        {
            // Four-digit counts from the start: the count's text of that length is made before the yard is looked at.
            s.Sjdmt = 1500;
            if (s.ThisDot == null) throw new InvalidOperationException("collection point " + s.bh + " is not on the grid");
        }
        YardBuyer.GrowEveryPlot(level);
        foreach (var plot in level.TreeControls)
        {
            while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
            // Each tree makes its crown's tween at its first growth; here, at the height it has.
            foreach (var tree in plot.treeOnceControls) tree.MoveTree(tree.treeOnceCdtTrue);
        }
        // A pool makes an object (and the object its flight's tween) the first time more of a kind are out
        // at once than ever before; the most the yard has out at once are made here, as a long warm-up would.
        WarmPool("Fx", "Box", 64);
        WarmPool("Fx", "coin", 96);
        WarmPool("Fx", "Gold", 96);
        WarmPool("Fx", "FlyModel", 32);
        WarmPool("Tree", "Mt", 64);
        // Workers fell only grown trees, so twenty of them strike and fell in bursts: the leaves, chips,
        // felled trunks and new trees of a burst, and the logs with both jumps of their flights.
        WarmPlain("Fx", "LuoYe", 24);
        WarmPlain("Fx", "Cut down trees", 24);
        WarmPlain("Fx", "TreeFx", 24);
        WarmPlain("Tree", "TreeOnce", 24);
        WarmLogs(level.TreeDic[0].npcControls[0], 32);
        foreach (var e in level.EndControls) if (e.EndStation is { } end) _ends.Add(end);
        foreach (var r in level.RoadControls) if (r.EndStation is { } end) _ends.Add(end);
        _cut = level.TreeDic[0].treeOnceControls[0];
        _cutSpot = _cut.Owner.Position + new Vector3(2.3f, 0, 0.3f);
        StandAtTree();
    }

    private static void WarmPlain(string group, string name, int count)
    {
        var pool = ObjectPool.Instance;
        var taken = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = pool.Get(group, name, false);
            if (o == null) break;
            taken.Add(o);
        }
        foreach (var o in taken) pool.Recycle(o, false);
    }

    /// <summary>Logs flown to <paramref name="worker"/>'s bag at once (each makes both jumps' tweens), then its bag emptied.</summary>
    private static void WarmLogs(NpcControl worker, int count)
    {
        var pool = ObjectPool.Instance;
        var taken = new List<DownObjControl>();
        for (int i = 0; i < count; i++)
        {
            var d = pool.Get("Tree", "Mt_obj", false)?.GetComponent<DownObjControl>();
            if (d == null) break;
            taken.Add(d);
        }
        foreach (var d in taken)
        {
            d.OnStart(null, worker);
            d.tween?.Complete();                                     // lands: the jump into the bag begins
            d.tween?.Complete();                                     // in the bag: the log goes back to the pool
        }
        worker.WoodNum = 0;
        worker.SetBagView();
        worker.ChangeState(NpcCdt.Wait);
    }

    private static void WarmPool(string group, string name, int count)
    {
        var pool = ObjectPool.Instance;
        var taken = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = pool.Get(group, name, false);
            if (o == null) break;
            FlyingItem.On(o).Arc(o.Position, o.Position, 0f, 0f, Ease.Linear, null);
            taken.Add(o);
        }
        foreach (var o in taken) pool.Recycle(o, false);
    }

    private void StandAtTree()
    {
        var player = PlayerMgr.Instance.Player!;
        player.Position = _cutSpot;
        player.LocalEulerAngles = new Vector3(0, -90f, 0);
    }

    // The end stations, gathered once: the round runs inside measured frames and must not allocate either.
    private readonly List<TempEndControl> _ends = new();

    private void Round(int second)
    {
        var level = TreeMgr.Instance;
        var player = PlayerMgr.Instance.Player!;
        if (second == 0)
        {
            // To the fullest end station: its boxes go onto the character's stack.
            TempEndControl? best = null;
            foreach (var end in _ends)
                if (end.PlayerTrigger != null && end.BoxNum > 0 && (best == null || end.BoxNum > best.BoxNum)) best = end;
            if (best == null) return;
            _shop = null;
            foreach (var shop in level.shopControls)
                if (shop.triggerProxy != null && shop.MaterialMat.Contains(best.wheelMat)) { _shop = shop; break; }
            player.Position = best.PlayerTrigger!.Owner.Position;
        }
        else if (second == 1 && _shop != null)
        {
            player.Position = _shop.triggerProxy!.Owner.Position;
            Sales++;
        }
        else if (second == 2) StandAtTree();
    }

    /// <summary>One frame of 1/60 s.</summary>
    public void Frame()
    {
        _frames++;
        if (_frames % 60 == 0)
        {
            int second = _frames / 60;
            if (second % RoundSeconds < 3) Round(second % RoundSeconds);
        }
        if (_frames % 3600 == 0) YardBuyer.TopUpStores(TreeMgr.Instance);
        if (_cut.treeOnceCdt <= 1) _cut.GrowOnce();
        if (Stepper != null) Stepper(1f / 60f);
        else World.Step(1f / 60f);
    }

    /// <summary>Frames of 1/60 s.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
