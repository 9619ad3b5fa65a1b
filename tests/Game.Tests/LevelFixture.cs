using TimberYard.TestSupport;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The boot up to the level: content, pool and currency, then the level manager on the shipped layout
/// or on a test layout. A test layout is read without its check, so the level builder can be fed
/// layouts the checker would refuse.
/// </summary>
public abstract class LevelFixture : GameTestBase
{
    public const float Dt = 1f / 60f;

    private LevelLayout? _layout;

    protected LevelFixture()
    {
        Boot();
    }

    private void Boot()
    {
        GameContent.Register(World.Assets);
        if (_layout != null) World.Assets.Register(LevelTemplates.LayoutAsset, _layout);
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();
    }

    /// <summary>Uses <paramref name="text"/> as the level layout from now on (also after a restart).</summary>
    protected void UseLayout(string text)
    {
        _layout = LevelLayout.Parse(text, "test.txt").Layout!;
        World.Assets.Register(LevelTemplates.LayoutAsset, _layout);
    }

    /// <summary>Runs the level step of the boot.</summary>
    protected TreeMgr BuildLevel()
    {
        TreeMgr.Instance.Init();
        return TreeMgr.Instance;
    }

    /// <summary>A restart over the same saved preferences: fresh world and singletons, booted again.</summary>
    protected TreeMgr RestartLevel()
    {
        Restart();
        Boot();
        return BuildLevel();
    }

    protected static TreeMgr Level => TreeMgr.Instance;

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
        Assert.Equal(0, World.FailureCount);
    }

    protected void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    // ------------------------------------------------------------------ buying through the stations' own steps

    protected static void Buy(ShoujidianControl s) => YardBuyer.Buy(s);
    protected static void Buy(MachineControl m) => YardBuyer.Buy(m);
    protected static void Buy(JxbControl j) => YardBuyer.Buy(j);

    /// <summary>Every station for sale, cheapest first, until nothing is left for sale; returns the order.</summary>
    protected static List<string> BuyEverything() => YardBuyer.BuyEverything(Level);

    // ------------------------------------------------------------------ reading the conveyor graph

    /// <summary>What a dot belongs to: "Road 4", "End 2" (its end station), "Mac 0" (a machine's input), "Mac 0 out", "Sjd 1", "Jxb 0".</summary>
    protected static string Name(OnceDot d)
    {
        foreach (var r in Level.RoadControls)
            if (r.lookRoadTrigger?.ThisDot == d) return "Road " + r.bh;
        foreach (var e in Level.EndControls)
        {
            if (e.lookRoadTrigger?.ThisDot == d) return "End " + e.bh;
            if (e.EndStation?.ThisDot == d) return "End " + e.bh + " station";
        }
        foreach (var r in Level.RoadControls)
            if (r.EndStation?.ThisDot == d) return "Road " + r.bh + " station";
        foreach (var m in Level.machineControls)
        {
            if (m.ThisDot2 == d) return "Mac " + m.bh;
            if (m.ThisDot == d) return "Mac " + m.bh + " out";
        }
        foreach (var s in Level.shoujidianControls)
            if (s.ThisDot == d) return "Sjd " + s.bh;
        foreach (var j in Level.JxbControls)
            if (j.ThisDot == d) return "Jxb " + j.bh;
        return d.ToString();
    }

    /// <summary>The dots a line passes after <paramref name="from"/>, following the successors to the end.</summary>
    protected static List<string> Follow(OnceDot? from)
    {
        var path = new List<string>();
        var seen = new HashSet<OnceDot>();
        for (var d = from?.NextDot; d != null && seen.Add(d); d = d.NextDot) path.Add(Name(d));
        return path;
    }
}
