/*
 * Tests the object pool, the asset loaders and the small helper functions in a bare test world,
 * without booting the game. The pool tests register a template under a Prefab path, then follow
 * instances through Get, Recycle and Clear, looking into the pool's dictionaries to see where they
 * end up. The loader tests check the path each loader builds and the error it logs when nothing is
 * found there. The helper tests cover child lookup, coordinates, curves, random ranges, screen
 * mapping and delayed calls.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// Carries no data; the tests use it to see that a template's components reach its copies and to
/// have a component type to look up.
/// </summary>
public sealed class Marker : Component
{
}

[Collection("Game")]
public sealed class ObjectPoolTests : GameTestBase
{
    /// <summary>
    /// Counts how often the template factory runs. xUnit creates a new test object for each case,
    /// so it starts at zero each time.
    /// </summary>
    private int _builds;

    public ObjectPoolTests()
    {
        World.Assets.Register("Prefab/Fx/Gold", () =>
        {
            _builds++;
            // Position, scale and rotation all differ from the defaults, so a pose taken from the
            // template can be told from one that was reset.
            var t = new SceneObject("Gold") { LocalPosition = new Vector3(1, 2, 3), LocalScale = new Vector3(2, 2, 2) };
            t.LocalEulerAngles = new Vector3(0, 90, 0);
            t.AddComponent<Marker>();
            return t;
        });
        ObjectPool.Instance.Init();
    }

    private static ObjectPool Pool => ObjectPool.Instance;

    [Fact]
    public void InitCreatesThePoolRootAndParentlessInstancesLiveUnderIt()
    {
        // poolTrans, PoolTrans and GetTrans() all lead to the same scene root named "Pool", which
        // becomes the parent when Get is given none.
        Assert.Same(Pool.poolTrans, World.FindRoot("Pool"));
        var go = Pool.Get("Fx", "Gold", false)!;
        Assert.Same(Pool.PoolTrans, go.Parent);
        Assert.Same(Pool.GetTrans(), go.Parent);
    }

    /// <summary>
    /// Idle instances queue in the order they were recycled, not created: b goes back first and so
    /// comes out first, although a is older. The key is the template's name plus "(Clone)".
    /// </summary>
    [Fact]
    public void InstancesAreNamedByTheirPoolKeyAndTheOldestIdleOneIsReusedFirst()
    {
        var parent = World.CreateObject("Parent");
        var a = Pool.Get("Fx", "Gold", parent, false)!;
        var b = Pool.Get("Fx", "Gold", parent, false)!;
        Assert.NotSame(a, b);
        Assert.Equal("Gold(Clone)", a.Name);
        Assert.Equal("Gold(Clone)", b.Name);
        Assert.NotNull(a.GetComponent<Marker>());

        // With false as second argument the object is switched off but keeps its parent; with true
        // it also moves under the pool root.
        Pool.Recycle(b, false);
        Pool.Recycle(a, false);
        Assert.False(a.ActiveSelf);
        Assert.Same(b, Pool.Get("Fx", "Gold", parent, false));
        Assert.Same(a, Pool.Get("Fx", "Gold", parent, false));
        Assert.True(a.ActiveSelf);
        // Two instances, one factory run: the template is loaded once, kept in GODic under its
        // plain name, and copied from there.
        Assert.Equal(1, _builds);
        Assert.True(Pool.GODic.ContainsKey("Gold"));
    }

    [Fact]
    public void NewInstanceTakesTheTemplatePoseAsItsLocalPose()
    {
        var parent = World.CreateObject("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var go = Pool.Get("Fx", "Gold", parent, false)!;
        Assert.Same(parent, go.Parent);
        Assert.Equal(new Vector3(1, 2, 3), go.LocalPosition);
        // The template's position is applied relative to the parent: 10 + 1 = 11 on X.
        Assert.Equal(new Vector3(11, 2, 3), go.Position);
        Assert.Equal(new Vector3(2, 2, 2), go.LocalScale);
    }

    /// <summary>
    /// The object is recycled at world (11, 2, 3) and comes back under a parent at (0, 5, 0). With
    /// the reset its local position becomes zero, so it sits on the new parent; without it the
    /// world position stays (11, 2, 3) and the local one has to make up the difference.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReusedInstanceEitherResetsItsLocalPoseOrKeepsTheWorldPoseItWasRecycledWith(bool isResetPos)
    {
        var first = World.CreateObject("First");
        first.LocalPosition = new Vector3(10, 0, 0);
        var go = Pool.Get("Fx", "Gold", first, false)!;
        Vector3 worldWhenRecycled = go.Position;
        Pool.Recycle(go, true);
        Assert.Same(Pool.poolTrans, go.Parent);

        var second = World.CreateObject("Second");
        second.LocalPosition = new Vector3(0, 5, 0);
        var again = Pool.Get("Fx", "Gold", second, isResetPos)!;
        Assert.Same(go, again);
        Assert.Same(second, again.Parent);
        if (isResetPos)
        {
            Assert.Equal(Vector3.Zero, again.LocalPosition);
            // A quaternion and its negative describe the same rotation, hence the absolute value
            // of the dot product.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, again.LocalRotation)) > 0.9999f);
        }
        else
        {
            AssertNear(worldWhenRecycled, again.Position);
        }
        // The reset covers position and rotation only; the template's scale of 2 survives either
        // way.
        AssertNear(new Vector3(2, 2, 2), again.LossyScale);
    }

    /// <summary>
    /// Recycle files an object under the name it has at that moment. Renaming an instance while it
    /// is out therefore takes it away from its old pool, and the next Get has to make a new copy.
    /// </summary>
    [Fact]
    public void RecycledObjectGoesToThePoolOfItsCurrentName()
    {
        var go = Pool.Get("Fx", "Gold", false)!;
        go.Name = "Renamed";
        Pool.Recycle(go, false);
        Assert.Same(go, Assert.Single(Pool.poolDic["Renamed"]));
        // The old key may be absent or hold an empty list; both mean that nothing idle is left
        // under it.
        Assert.False(Pool.poolDic.TryGetValue("Gold(Clone)", out var l) && l.Count > 0);
        Assert.NotSame(go, Pool.Get("Fx", "Gold", false));
    }

    [Fact]
    public void RecyclingTwiceDoesNotHandTheSameObjectOutTwice()
    {
        var go = Pool.Get("Fx", "Gold", false)!;
        Pool.Recycle(go, false);
        // The second call must add nothing. If the list held the object twice, the two Gets below
        // would give one object to two owners.
        Pool.Recycle(go, false);
        Assert.Single(Pool.poolDic["Gold(Clone)"]);
        var a = Pool.Get("Fx", "Gold", false);
        var b = Pool.Get("Fx", "Gold", false);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void MissingTemplateIsReportedAndGivesNothing()
    {
        Assert.Null(Pool.Get("Fx", "Nope", false));
        Assert.Contains("Failed Load_Prefab from Prefab/Fx/Nope", Errors);
        // A failed load leaves no entry behind, so GODic does not hold a null template under that
        // name.
        Assert.False(Pool.GODic.ContainsKey("Nope"));
    }

    [Fact]
    public void TemplateWithoutAGroupIsLoadedByItsNameAlone()
    {
        // Register also takes a finished object instead of a factory. Without a group the path is
        // just "Prefab/" and the name.
        World.Assets.Register("Prefab/Loose", new SceneObject("Loose"));
        var go = Pool.Get("Loose", false);
        Assert.Equal("Loose(Clone)", go!.Name);
    }

    /// <summary>
    /// Clear empties the dictionaries but destroys nothing. An object that was idle at that time
    /// stays in the scene, and the pool can no longer hand it out.
    /// </summary>
    [Fact]
    public void ClearForgetsPoolsAndTemplatesButLeavesIdleObjectsInTheScene()
    {
        var go = Pool.Get("Fx", "Gold", false)!;
        Pool.Recycle(go, false);
        Pool.Clear();
        Assert.Empty(Pool.poolDic);
        Assert.Empty(Pool.GODic);
        Assert.False(go.IsDestroyed);
        Assert.NotSame(go, Pool.Get("Fx", "Gold", false));
        Assert.True(Pool.GODic.ContainsKey("Gold"));
    }

    [Fact]
    public void AutoRecPlaysItsEffectsAndReturnsItselfToThePoolAfterOneSecond()
    {
        World.Assets.Register("Prefab/Fx/BuildFx", () =>
        {
            var t = new SceneObject("BuildFx");
            var rec = t.AddComponent<AutoRec>();
            for (int i = 0; i < 2; i++)
            {
                var child = new SceneObject("p" + i);
                child.SetParent(t, false);
                // The list refers to the template's own children, so copying has to redirect these
                // references to the children of the copy.
                rec.Now.Add(child.AddComponent<ParticleEffect>());
            }
            return t;
        });
        var fx = Pool.Get("Fx", "BuildFx", false)!;
        var auto = fx.GetComponent<AutoRec>()!;
        Assert.Equal(2, auto.Now.Count);
        Assert.All(auto.Now, p => Assert.Same(fx, p.Owner.Parent));   // the copy points at its own effects

        World.Step(0.1f);
        // The test starts the effect itself: OnStart plays the listed particles and begins the one
        // second until the recycle.
        auto.OnStart();
        Assert.All(auto.Now, p => Assert.True(p.IsPlaying));
        World.StepFrames(8, 0.1f);                                  // 0.8 s later
        Assert.True(fx.ActiveSelf);
        // Eight frames make 0.8 s, still short of the second; three more make 1.1 s and pass it.
        World.StepFrames(3, 0.1f);
        Assert.False(fx.ActiveSelf);
        Assert.All(auto.Now, p => Assert.False(p.IsPlaying));
        Assert.Contains(fx, Pool.poolDic["BuildFx(Clone)"]);
        Assert.Same(Pool.poolTrans, fx.Parent);                     // not moved by the recycle
    }

    /// <summary>
    /// Allows for the rounding that creeps in when a pose is converted between world and local
    /// space.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

[Collection("Game")]
public sealed class AssetLoaderTests : GameTestBase
{
    /// <summary>
    /// Each row gives a loader and the exact message it must log. The message shows the path the
    /// loader builds: "Shop" becomes ui/Win_Shop for a window but Sound/Shop for music.
    /// </summary>
    [Theory]
    [InlineData("UI", "Failed UIPrb_Local from ui/Win_Shop")]
    [InlineData("Prefab", "Failed Load_Prefab from Prefab/Shop")]
    [InlineData("UIPrefab", "Failed Load_UIPrefab from ui/Prefab/Shop")]
    [InlineData("Sprite", "Load_UISprite: sprite = Atlas/UI/Shop, failed!")]
    [InlineData("Music", "Failed Load_Music from Sound/Shop")]
    [InlineData("RefData", "Failed Load_RefData from refdata/Shop")]
    [InlineData("Asset", "Failed Load_Asset from Art/Shop")]
    public void MissingAssetsGiveNullAndLogTheirError(string op, string error)
    {
        var m = LocalAssetMgr.Instance;
        object? got = op switch
        {
            "UI" => m.Load_UI("Shop"),
            "Prefab" => m.Load_Prefab("Shop"),
            "UIPrefab" => m.Load_UIPrefab("Shop"),
            "Sprite" => m.Load_UISprite("UI", "Shop"),
            "Music" => m.Load_Music("Shop"),
            "RefData" => LoadRefData(m, "Shop"),
            "Asset" => m.Load_Asset<Material>("Art", "Shop"),
            _ => throw new ArgumentException(op),
        };
        Assert.Null(got);
        // Compares the whole error list, so a second message from the same call would fail the
        // test too.
        Assert.Equal(new[] { error }, Errors);
    }

    /// <summary>
    /// Load_RefData hands its result to a callback. The check straight after the call shows that
    /// the callback runs before the method returns, and that it runs with null when the asset is
    /// missing.
    /// </summary>
    private static object? LoadRefData(LocalAssetMgr m, string name)
    {
        bool called = false;
        TextAsset? got = null;
        m.Load_RefData(name, t => { called = true; got = t; });
        Assert.True(called);
        return got;
    }

    [Fact]
    public void PresentAssetsAreFoundByTheirFolder()
    {
        var m = LocalAssetMgr.Instance;
        var win = new SceneObject("Win");
        var mat = new Material("JTIdle", Color.White);
        var clip = new AudioClip("bg", 3f);
        World.Assets.Register("ui/Win_MainWindow", win);
        World.Assets.Register("Art/JTIdle", mat);
        World.Assets.Register("Sound/bg", clip);
        Assert.Same(win, m.Load_UI("MainWindow"));
        Assert.Same(mat, m.Load_Asset<Material>("Art", "JTIdle"));
        Assert.Same(clip, m.Load_Music("bg"));
        Assert.Null(m.Load_Asset<Sprite>("Art", "JTIdle"));          // wrong type counts as missing
        // The four loads that found something logged nothing; the only entry comes from the
        // request with the wrong type.
        Assert.Equal(new[] { "Failed Load_Asset from Art/JTIdle" }, Errors);
    }
}

[Collection("Game")]
public sealed class HelperTests : GameTestBase
{
    [Fact]
    public void GetChildControlFindsTheDescendantOrItsComponentAndNothingWhenMissing()
    {
        var root = World.CreateObject("Win");
        var bg = World.CreateObject("BG", World.CreateObject("Root", root));
        var btn = World.CreateObject("btnClose", bg);
        var marker = btn.AddComponent<Marker>();

        Assert.Same(btn, Util.GetChildControl<SceneObject>(root, "Root/BG/btnClose"));
        Assert.Same(marker, Util.GetChildControl<Marker>(root, "Root/BG/btnClose"));
        // An empty path means the starting object itself, and the start may be a component instead
        // of a scene object.
        Assert.Same(marker, Util.GetChildControl<Marker>(marker, ""));
        // The object exists here but lacks the component, which gives null just like a broken path
        // or a null root.
        Assert.Null(Util.GetChildControl<Marker>(root, "Root/BG"));
        Assert.Null(Util.GetChildControl<SceneObject>(root, "Root/Nope/btnClose"));
        Assert.Null(Util.GetChildControl<SceneObject>((SceneObject?)null, "Root"));
        // Misses are silent, so a caller has to check for null itself; unlike the loaders, the
        // lookup leaves no trace in the log.
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AddMissingComponentAddsOnlyOnce()
    {
        var go = World.CreateObject("Launch");
        var a = Util.AddMissingComponent<Marker>(go);
        Assert.Same(a, Util.AddMissingComponent<Marker>(go));
        Assert.Single(go.GetComponents<Marker>());
    }

    [Fact]
    public void SetPosReplacesOneLocalCoordinate()
    {
        var parent = World.CreateObject("P");
        // The parent stands far from the origin so that writing a world coordinate by mistake
        // would show up.
        parent.LocalPosition = new Vector3(100, 100, 100);
        var go = World.CreateObject("C", parent);
        go.LocalPosition = new Vector3(1, 2, 3);
        Util.SetPosX(go, 9);
        Assert.Equal(new Vector3(9, 2, 3), go.LocalPosition);
        Util.SetPosY(go, -4);
        Assert.Equal(new Vector3(9, -4, 3), go.LocalPosition);
    }

    /// <summary>
    /// Height is the straight line's Y plus 4 × 4 × t × (1 - t). At t = 0.25 that is 1.25 + 3.
    /// Beyond the ends only the line stops: at t = 1.2 it stays at 5 while the arc goes on to 16 ×
    /// 1.2 × -0.2 = -3.84, below the end point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(1f, 10f, 5f, 10f)]
    [InlineData(0.5f, 5f, 2.5f + 4f, 5f)]
    [InlineData(0.25f, 2.5f, 1.25f + 3f, 2.5f)]
    [InlineData(1.2f, 10f, 5f - 0.96f * 4f, 10f)]
    [InlineData(-0.2f, 0f, -0.96f * 4f, 0f)]
    public void ParabolaRisesByTheHeightAtTheMiddleAndClampsOnlyTheLine(float t, float x, float y, float z)
    {
        var p = EMath.Parabola(Vector3.Zero, new Vector3(10, 5, 10), 4f, t);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// With yAxis true a positive angle turns +X towards +Z; with false it turns +X towards +Y.
    /// </summary>
    [Theory]
    [InlineData(90f, true, 0f, 0f, 1f)]
    [InlineData(90f, false, 0f, 1f, 0f)]
    [InlineData(180f, true, -1f, 0f, 0f)]
    [InlineData(-90f, true, 0f, 0f, -1f)]
    public void GetRotPosTurnsAboutTheCentre(float angle, bool yAxis, float x, float y, float z)
    {
        var p = ToolMgr.Instance.GetRotPos(new Vector3(1, 0, 0), Vector3.Zero, angle, yAxis);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);

        // The point is again one unit along X from its centre, so the same offset must come out,
        // shifted by (5, 7, 8).
        var off = ToolMgr.Instance.GetRotPos(new Vector3(6, 7, 8), new Vector3(5, 7, 8), angle, yAxis);
        Assert.Equal(5 + x, off.X, 4);
        Assert.Equal(7 + y, off.Y, 4);
        Assert.Equal(8 + z, off.Z, 4);
    }

    [Fact]
    public void RangeExcludesItsMaximumAndRangeWithMaxIncludesIt()
    {
        var seen = new HashSet<int>();
        var seenWithMax = new HashSet<int>();
        // Every possible value has to turn up at least once, which takes many draws. The sets drop
        // repeats, and Order makes them comparable with the arrays.
        for (int i = 0; i < 300; i++)
        {
            seen.Add(ToolMgr.Instance.Range(1, 3));
            seenWithMax.Add(ToolMgr.Instance.RangeWithMax(1, 3));
        }
        Assert.Equal(new[] { 1, 2 }, seen.Order());
        Assert.Equal(new[] { 1, 2, 3 }, seenWithMax.Order());
    }

    [Fact]
    public void InterfaceHeightFollowsTheScreenAndTheScreenCentreIsTheOrigin()
    {
        NewWorld(o => { o.ScreenWidth = 1080; o.ScreenHeight = 2340; });
        // The interface is 750 units wide on any screen and its height follows the aspect ratio:
        // 2340 × 750 / 1080 = 1625. The top right corner is then half of each, (375, 812.5), while
        // windowScale keeps the reference size.
        Assert.Equal(1625f, ToolMgr.curWindowScaleY, 2);
        var tool = ToolMgr.Instance;
        var centre = tool.ScreenToUI(new Vector2(540, 1170));
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0f, centre.Y, 3);
        var topRight = tool.ScreenToUI(new Vector2(1080, 2340));
        Assert.Equal(375f, topRight.X, 2);
        Assert.Equal(812.5f, topRight.Y, 2);
        Assert.Equal(new Vector2(750, 1334), ToolMgr.windowScale);
    }

    [Fact]
    public void WorldPointStraightAheadOfTheCameraMapsToTheInterfaceCentre()
    {
        // A camera left at its default pose stands at the origin and looks along +Z, so a point at
        // (0, 0, 10) lies in the middle of its view.
        var camObj = World.CreateObject("Camera");
        var cam = camObj.AddComponent<Camera>();
        var p = ToolMgr.Instance.WorldPosToUI(new Vector3(0, 0, 10), cam);
        Assert.Equal(0f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
        // The depth of 10 is dropped: the result lies flat in the interface plane.
        Assert.Equal(0f, p.Z);
        var up = ToolMgr.Instance.WorldPosToUI(new Vector3(0, 1, 10), cam);
        Assert.True(up.Y > 0);
    }

    [Fact]
    public void DelayCallBackRunsOnceAfterItsDelay()
    {
        int calls = 0;
        ToolMgr.Instance.DelayCallBack(() => calls++, 0.5f);
        // A null callback is accepted; its delay runs out during the frames below without an
        // exception.
        ToolMgr.Instance.DelayCallBack(null, 0.1f);
        World.StepFrames(4, 0.1f);
        Assert.Equal(0, calls);
        // 0.4 s is too early and 0.7 s is past the delay; the last ten frames would reveal a
        // repeating timer.
        World.StepFrames(3, 0.1f);
        Assert.Equal(1, calls);
        World.StepFrames(10, 0.1f);
        Assert.Equal(1, calls);
    }
}
