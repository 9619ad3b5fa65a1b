using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Every station template has the child paths its component looks up, and starts without a missing part.</summary>
[Collection("Game")]
public sealed class StationTemplateTests : LevelFixture
{
    private static readonly string[] Pads =
    {
        "UnLock/Q", "UnLock/Q/Canvas/Text (TMP) (1)", "UnLock/Q/Canvas/upgrade",
        "UnLock/Q (1)", "UnLock/Q (1)/Canvas/Text (TMP) (1)", "UnLock/Q (1)/Canvas/upgrade",
    };

    private static readonly string[] Upgrade =
    {
        "UISum/upgrade", "UISum/upgrade/Image (1)/Text (TMP)", "UISum/upgrade/Image/Text (TMP) (2)", "UISum/upgrade/Image/Text (TMP) (3)",
    };

    public static TheoryData<string, string[], string[]> Templates => new()
    {
        // template, paths, paths that are trigger zones with a relay
        {
            "Shoujidian",
            new[] { "Lock", "Lock/Model", "Lock/Collect/Canvas/Image", "Lock/Collect/Square", "UnLock", "UnLock/jichaung_maoliao (1)",
                "UnLock/Square", "UnLock/Square/Canvas/Text (TMP)", "UnLock/WoodCollect", "UnLock/CreateDot", "UISum",
                "UISum/Unlock peel", "UISum/Unlock peel/Image (1)/Text (TMP)" }.Concat(Pads).Concat(Upgrade).ToArray(),
            new[] { "Lock/Trigger", "UnLock/TriggerEnter", "UnLock/TriggerShow", "UnLock/Q/Trigger", "UnLock/Q (1)/Trigger" }
        },
        {
            "JuZi",
            new[] { "Lock", "Lock/Model", "Lock/Collect/Canvas/Image", "Lock/Collect/Square", "UnLock", "UnLock/Machine", "GivePos", "GetPos",
                "UISum", "UISum/Unlock jumuji/Image (1)/Text (TMP)", "UISum/Unlock jixiegan/Image (1)/Text (TMP)",
                "UISum/Unlock ranse/Image (1)/Text (TMP)" }.Concat(Pads).Concat(Upgrade).ToArray(),
            new[] { "Lock/Trigger", "UnLock/TriggerShow", "UnLock/Q/Trigger", "UnLock/Q (1)/Trigger" }
        },
        {
            "ZhuaZi",
            new[] { "Lock", "UnLock/Machine", "UnLock/Machine/Zzb qian/Model", "GivePos", "GetPos", "UISum/Unlock jixiegan/Image (1)/Text (TMP)" }
                .Concat(Pads).Concat(Upgrade).ToArray(),
            new[] { "Lock/Trigger", "UnLock/TriggerShow", "UnLock/Q/Trigger", "UnLock/Q (1)/Trigger" }
        },
        {
            "YanLiao",
            new[] { "Lock", "UnLock/Machine", "UnLock/Machine/Model", "UnLock/Machine/Model_gai", "GivePos", "GetPos",
                "UISum/Unlock ranse/Image (1)/Text (TMP)" }.Concat(Pads).Concat(Upgrade).ToArray(),
            new[] { "Lock/Trigger", "UnLock/TriggerShow", "UnLock/Q/Trigger", "UnLock/Q (1)/Trigger" }
        },
        {
            "Jxb",
            new[] { "Lock", "Lock/Jxb/Unlock/Image", "Lock/JxbModel", "UnLock", "UnLock/Jxb", "GivePos", "GetPos", "UISum", "UISum/lock",
                "UISum/lock/Image/Text" }.Concat(Upgrade).ToArray(),
            new[] { "Lock/Jxb" }
        },
        {
            "Shop",
            new[] { "Square", "List", "List/Sum", "List/Shop_background" },
            new[] { "Square" }
        },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void TheTemplateHasEveryPathItsStationLooksUp(string name, string[] paths, string[] zones)
    {
        var o = ObjectPool.Instance.Get("Machine", name, false)!;
        foreach (var p in paths) Assert.True(o.Find(p) != null, name + " has no " + p);
        foreach (var z in zones)
        {
            var zone = o.Find(z);
            Assert.True(zone?.GetComponent<TriggerProxy>() != null, name + ": " + z + " is not a zone with a relay");
            Assert.True(zone!.GetComponent<BoxCollider>()!.IsTrigger);
        }
        foreach (var p in paths.Where(p => p[(p.LastIndexOf('/') + 1)..].StartsWith("Text", StringComparison.Ordinal)))
            Assert.True(o.Find(p)!.GetComponent<UiText>() != null, name + ": " + p + " has no text");
    }

    [Theory]
    [InlineData("YanLiao", "UnLock/Machine/Model")]
    [InlineData("YanLiao", "UnLock/Machine/Model_gai")]
    [InlineData("ZhuaZi", "UnLock/Machine/Zzb qian/Model")]
    public void TheProductVariantListsHoldFiveModels(string name, string path)
    {
        var o = ObjectPool.Instance.Get("Machine", name, false)!;
        Assert.Equal(5, o.Find(path)!.ChildCount);
    }

    [Fact]
    public void TheForestPlotHasSixteenSlotsAWorkerZoneAndASpawnPoint()
    {
        var o = ObjectPool.Instance.Get("Tree", "Tree", false)!;
        Assert.True(o.Find("TreeSum")!.ChildCount >= 16);
        Assert.NotNull(o.Find("NpcPos"));
        Assert.NotNull(o.Find("WorkerPos")!.GetComponent<TriggerProxy>());
        Assert.NotNull(o.Find("WorkerPos/Square"));
    }

    [Theory]
    [InlineData(RoadDir.Down)]
    [InlineData(RoadDir.Left)]
    [InlineData(RoadDir.Up)]
    [InlineData(RoadDir.Right)]
    public void EveryStationStartsWithoutAMissingPartAndItsCellsFollowItsDirection(RoadDir dir)
    {
        var at = new Vector3(0, 0, 0);
        var step = RoadDirs.Step(dir);
        var sjd = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        sjd.Rotation = StationCells.Turn(dir);
        var s = sjd.GetComponent<ShoujidianControl>()!;
        s.roadDir = dir;
        s.OnStart(5, 100);
        Assert.Equal(new[] { 40, 40 }, s.wheelbh);

        foreach (var kind in new[] { MacName.JuZi, MacName.ZhuaZi, MacName.YanLiao })
        {
            var m = ObjectPool.Instance.Get("Machine", kind.ToString(), false)!.GetComponent<MachineControl>()!;
            m.OnStart(5, dir, kind, WheelMat.Zhouzi_gai, 100);
            Assert.Equal(new[] { 40, 40 }, m.wheelbh2);
            Assert.Equal(new[] { 40 + step.dx, 40 + step.dy }, m.wheelbh);
        }

        var j = ObjectPool.Instance.Get("Machine", "Jxb", false)!.GetComponent<JxbControl>()!;
        j.OnStart(5, dir, ObjLook.Landmark, 100, false);
        Assert.Equal(new[] { 40, 40 }, j.wheelbh2);
        // Two cells to the arm's left (its local -x): facing Up that is +x in the world, the left of the screen.
        var drop = StationCells.ToWorld(at, dir, StationCells.JxbGivePos);
        Assert.Equal(CameraMgr.Instance.Pos2Bh(drop), j.wheelbh);
        Assert.Equal(6f, Vector3.Distance(new Vector3(drop.X, 0, drop.Z), at), 3);
        if (dir == RoadDir.Up) Assert.Equal(6f, drop.X, 3);

        var shop = ObjectPool.Instance.Get("Machine", "Shop", false)!;
        shop.GetComponent<ShopControl>()!.OnStart(5);
        Assert.Equal(new Vector3(0.5f), shop.Find("List")!.LocalScale);
        var plot = ObjectPool.Instance.Get("Tree", "Tree", false)!.GetComponent<TreeControl>()!;
        plot.OnStart(5);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ALockedStationIsAGhostWithItsPriceAndAPaySquareAndABuiltOneIsSolid()
    {
        var sjd = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        var s = sjd.GetComponent<ShoujidianControl>()!;
        s.roadDir = RoadDir.Up;
        s.OnStart(3, 1500);
        Assert.Equal(ObjLook.Landmark, s.SjdLook);
        Assert.True(sjd.Find("Lock/Ghost")!.ActiveInHierarchy);
        Assert.All(sjd.Find("Lock/Model")!.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(sjd.Find("Lock/Collect/Square")!.ActiveInHierarchy);
        // The price counts up to what is left in half a second.
        Seconds(PayStation.jgUI + 0.05f);
        Assert.Equal("1500", sjd.Find("UISum/Unlock peel/Image (1)/Text (TMP)")!.GetComponent<UiText>()!.Text);
        var lockColliders = new List<BoxCollider>();
        sjd.Find("Lock")!.GetComponentsInChildren(lockColliders);
        Assert.All(lockColliders, c => Assert.True(c.IsTrigger));
        // The pay square lies flat on the ground once the square is turned to its world rotation.
        var fill = sjd.Find("Lock/Collect/Square/Face/Fill")!;
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, fill.Rotation).Y) > 0.99f);
        Assert.True(sjd.Find("UnLock")!.GetComponentInChildren<BoxCollider>(true) != null);
        var solids = new List<BoxCollider>();
        sjd.Find("UnLock")!.GetComponentsInChildren(solids);
        Assert.Contains(solids, c => !c.IsTrigger);
    }

    [Fact]
    public void TheCollectionPointsUpgradePadsLieWellAwayFromItsDropZone()
    {
        // A player bringing logs walks round the hut to the drop zone; a pad on that way takes gold by accident.
        var sjd = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        static (Vector3 min, Vector3 max) Bounds(SceneObject zone)
        {
            // The zones are squares turned by whole quarter turns at most, so their size is their extent.
            var c = zone.GetComponent<BoxCollider>()!;
            var centre = zone.TransformPoint(c.Center);
            var half = c.Size * 0.5f;
            return (centre - half, centre + half);
        }
        var (dMin, dMax) = Bounds(sjd.Find("UnLock/TriggerEnter")!);
        foreach (var pad in new[] { "UnLock/Q/Trigger", "UnLock/Q (1)/Trigger" })
        {
            var (pMin, pMax) = Bounds(sjd.Find(pad)!);
            float gap = MathF.Max(MathF.Max(pMin.X - dMax.X, dMin.X - pMax.X), MathF.Max(pMin.Z - dMax.Z, dMin.Z - pMax.Z));
            Assert.True(gap >= 3f, $"{pad} is {gap:0.0} units from the drop zone");
        }
    }
}
