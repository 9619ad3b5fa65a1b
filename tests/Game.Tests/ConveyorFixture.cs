using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// A small conveyor yard built by hand: the game's content registered, the pool and the currency ready,
/// "Road1" segments placed on cells and shown as the level builder would, and a stand-in player with a
/// body collider tagged "Player".
/// </summary>
public abstract class ConveyorFixture : GameTestBase
{
    public const float Dt = 1f / 60f;

    protected ConveyorFixture()
    {
        Boot();
    }

    /// <summary>What the first scene and the boot do before the level: content, interface root, pool, currency.</summary>
    private void Boot()
    {
        GameContent.Register(World.Assets);
        World.Instantiate(World.Assets.Load<SceneObject>(FrameworkTemplates.UIRootPath)!).Name = "UIRoot";
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();
    }

    /// <summary>A restart over the same saved preferences, booted again.</summary>
    protected void RestartGame()
    {
        Restart();
        Boot();
    }

    /// <summary>The world position of the centre of grid cell (x, y).</summary>
    protected static Vector3 Cell(int x, int y) => new((x - 40) * 3f, 0, (y - 40) * 3f);

    /// <summary>A segment from the pool on cell (x, y), set up and shown like the level builder does.</summary>
    protected RoadControl Segment(int number, int x, int y, RoadDir dir, ObjLook look, int price = 100,
        WheelMat kind = WheelMat.Muban, bool trueEnd = false, bool show = true)
    {
        var go = ObjectPool.Instance.Get("Machine", "Road1", false)!;
        go.Position = Cell(x, y);
        var rc = go.GetComponent<RoadControl>()!;
        rc.TrueEnd = trueEnd;
        rc.OnStart(number, dir, look, price, kind, false);
        if (show) rc.ShowTree();
        return rc;
    }

    /// <summary>A straight line of bought segments numbered from <paramref name="first"/>, starting at cell (x, y).</summary>
    protected List<RoadControl> Line(int first, int count, int x, int y, RoadDir dir)
    {
        var (dx, dy) = RoadDirs.Step(dir);
        var list = new List<RoadControl>();
        for (int i = 0; i < count; i++) list.Add(Segment(first + i, x + dx * i, y + dy * i, dir, ObjLook.Have));
        return list;
    }

    protected static Wheel CartOf(RoadControl rc) => rc.lookRoadTrigger!.wheel!;

    protected static OnceDot DotOf(RoadControl rc) => rc.lookRoadTrigger!.ThisDot!;

    protected static bool ShowsItem(Wheel w) => w.MoveOne != null && w.MoveOne.ActiveInHierarchy;

    protected SceneObject? PlayerObject;
    protected PlayerControl? PlayerCtrl;

    /// <summary>A stand-in player: the character's stack anchors and a body collider on a child tagged "Player".</summary>
    protected SceneObject MakePlayer(Vector3 at)
    {
        var root = World.CreateObject("Player");
        root.Position = at;
        var spine = World.CreateObject("Bip001", root);
        spine = World.CreateObject("Bip001 Pelvis", spine);
        spine = World.CreateObject("Bip001 Spine", spine);
        spine = World.CreateObject("Bip001 Spine1", spine);
        World.CreateObject("MtSum", spine);
        var boxSum = World.CreateObject("BoxSum", spine);
        boxSum.LocalPosition = new Vector3(0, 1.5f, 0);
        var body = World.CreateObject("Body", root);
        body.Tag = "Player";
        body.LocalPosition = new Vector3(0, 1f, 0);
        body.AddComponent(new SphereCollider { Radius = 0.4f, IsBody = true, IsTrigger = true });
        var pc = root.AddComponent<PlayerControl>();
        pc.BoxSum ??= boxSum;
        PlayerMgr.Instance.Player = root;
        PlayerMgr.Instance.playerControl = pc;
        PlayerObject = root;
        PlayerCtrl = pc;
        return root;
    }

    protected void MovePlayer(Vector3 at) => PlayerObject!.Position = at;

    /// <summary>The ground point of a zone of the segment's own area ("TriggerLock" or "End/PlayerSquare").</summary>
    protected static Vector3 ZoneSpot(RoadControl rc, string path)
    {
        var zone = rc.Owner.Find(RoadControl.AreaPath + "/" + RoadControl.DirNames[(int)rc.roadDir] + "/" + path)!;
        var p = zone.Position;
        return new Vector3(p.X, 0, p.Z);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Dt);
        Assert.Equal(0, World.FailureCount);
    }

    protected void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>The flying boxes in the air now.</summary>
    protected int FlyingBoxes()
    {
        var pool = World.FindRoot("Pool")!;
        int n = 0;
        for (int i = 0; i < pool.ChildCount; i++)
        {
            var c = pool.GetChild(i);
            if (c.Name == "Box(Clone)" && c.ActiveSelf) n++;
        }
        return n;
    }
}
