/*
 * Checks the station templates and the placement of their zones. StationTemplateTests takes
 * templates from the object pool, looks up the child paths listed in its tables, then starts
 * stations in each direction and compares their grid cells and visible parts.
 * PayZonePlacementTests boots the whole yard instead and reduces zones and drawn squares to flat
 * rectangles, whose gaps and overlaps it tests. A renamed or moved child shows up in the first
 * class, and a layout that puts zones too close in the second.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Every station template has the child paths its component looks up, and starts without a missing part.</summary>
[Collection("Game")]
public sealed class StationTemplateTests : LevelFixture
{
    /// <summary>
    /// Added to the path lists of the collection point and the three machine kinds. The arm and the
    /// shop are checked without pads.
    /// </summary>
    private static readonly string[] Pads =
    {
        "UnLock/Q", "UnLock/Q/Canvas/Text (TMP) (1)", "UnLock/Q/Canvas/upgrade",
        "UnLock/Q (1)", "UnLock/Q (1)/Canvas/Text (TMP) (1)", "UnLock/Q (1)/Canvas/upgrade",
    };

    /// <summary>
    /// Added to each template's list except the shop's.
    /// </summary>
    private static readonly string[] Upgrade =
    {
        "UISum/upgrade", "UISum/upgrade/Image (1)/Text (TMP)", "UISum/upgrade/Image/Text (TMP) (2)", "UISum/upgrade/Image/Text (TMP) (3)",
    };

    /// <summary>
    /// The two lists are held to different rules: a path has to exist, and if its last part begins
    /// with "Text" it must carry a text component, while a zone needs both a relay and a trigger
    /// box. A path may stand in both lists, as the shop's Square does.
    /// </summary>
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
            // A missing child and a child without a relay fail the same check, so the message
            // covers both cases.
            var zone = o.Find(z);
            Assert.True(zone?.GetComponent<TriggerProxy>() != null, name + ": " + z + " is not a zone with a relay");
            Assert.True(zone!.GetComponent<BoxCollider>()!.IsTrigger);
        }
        // Takes the part after the last slash, so "UISum/lock/Image/Text" gives "Text". A path
        // without a slash is used whole, because LastIndexOf then returns -1 and the slice starts
        // at 0.
        foreach (var p in paths.Where(p => p[(p.LastIndexOf('/') + 1)..].StartsWith("Text", StringComparison.Ordinal)))
            Assert.True(o.Find(p)!.GetComponent<UiText>() != null, name + ": " + p + " has no text");
    }

    /// <summary>
    /// The count is exact, so a variant added to or dropped from one of these lists has to be
    /// matched here.
    /// </summary>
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
        // Sixteen is a lower limit: more slots pass, fewer fail.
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
        // The stations stay at the origin, which is cell (40, 40) of the grid. The cells expected
        // below are counted from there.
        var at = new Vector3(0, 0, 0);
        var step = RoadDirs.Step(dir);
        var sjd = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        // The object is turned as well as told its direction, because the turn places the child
        // parts and roadDir is what the station's own code reads.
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
            // One of the machine's two cells is its own, the other lies one step along its
            // direction. A direction with a step of (1, 0), for example, gives (41, 40).
            Assert.Equal(new[] { 40 + step.dx, 40 + step.dy }, m.wheelbh);
        }

        var j = ObjectPool.Instance.Get("Machine", "Jxb", false)!.GetComponent<JxbControl>()!;
        j.OnStart(5, dir, ObjLook.Landmark, 100, false);
        Assert.Equal(new[] { 40, 40 }, j.wheelbh2);
        // Two cells to the arm's left (its local -x): facing Up that is +x in the world, the left of the screen.
        var drop = StationCells.ToWorld(at, dir, StationCells.JxbGivePos);
        // The arm's target cell is worked out a second way, from the world position of its drop
        // point, so the cell arithmetic and the placement have to agree in each direction.
        Assert.Equal(CameraMgr.Instance.Pos2Bh(drop), j.wheelbh);
        // Height is left out, since the drop point may lie above the ground. Two cells make 6
        // units, so a cell is 3 units wide.
        Assert.Equal(6f, Vector3.Distance(new Vector3(drop.X, 0, drop.Z), at), 3);
        if (dir == RoadDir.Up) Assert.Equal(6f, drop.X, 3);

        var shop = ObjectPool.Instance.Get("Machine", "Shop", false)!;
        shop.GetComponent<ShopControl>()!.OnStart(5);
        Assert.Equal(new Vector3(0.5f), shop.Find("List")!.LocalScale);
        var plot = ObjectPool.Instance.Get("Tree", "Tree", false)!.GetComponent<TreeControl>()!;
        plot.OnStart(5);
        // Checked last, so that it covers the starts of all the stations above, the shop and the
        // forest plot included.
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
        // Nothing is paid yet, so none of the model's pieces may show and the ghost stands in for
        // the building.
        Assert.All(sjd.Find("Lock/Model")!.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(sjd.Find("Lock/Collect/Square")!.ActiveInHierarchy);
        // The price counts up to what is left in half a second.
        Seconds(PayStation.jgUI + 0.05f);
        Assert.Equal("1500", sjd.Find("UISum/Unlock peel/Image (1)/Text (TMP)")!.GetComponent<UiText>()!.Text);
        var lockColliders = new List<BoxCollider>();
        sjd.Find("Lock")!.GetComponentsInChildren(lockColliders);
        // A solid collider in the locked half would keep the player off the very square where the
        // price is paid.
        Assert.All(lockColliders, c => Assert.True(c.IsTrigger));
        // The pay square lies flat on the ground once the square is turned to its world rotation.
        var fill = sjd.Find("Lock/Collect/Square/Face/Fill")!;
        // Turns the local up axis into the world and looks at its height: near 1 or -1 the fill is
        // level, near 0 it would stand on edge. The absolute value accepts either side up.
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitY, fill.Rotation).Y) > 0.99f);
        Assert.True(sjd.Find("UnLock")!.GetComponentInChildren<BoxCollider>(true) != null);
        var solids = new List<BoxCollider>();
        sjd.Find("UnLock")!.GetComponentsInChildren(solids);
        // The station is still locked here, so the solid half is examined without paying for it.
        // One collider that is not a trigger is enough, since the zones under the same parent are
        // triggers.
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
            // Takes the widest of the four side distances. With the drop zone at x 0..2 and a pad
            // at x 5..7 the result is at least 3. Overlapping squares give a negative number, so
            // they fail the check too.
            float gap = MathF.Max(MathF.Max(pMin.X - dMax.X, dMin.X - pMax.X), MathF.Max(pMin.Z - dMax.Z, dMin.Z - pMax.Z));
            Assert.True(gap >= 3f, $"{pad} is {gap:0.0} units from the drop zone");
        }
    }
}

/// <summary>
/// Where a station's pay zones lie on the ground of the shipped yard: its upgrade pads stand clear of its
/// lock zone (a step out of a station just bought is not a step onto a pad), and no lock zone's square
/// covers the square of an end station.
/// </summary>
[Collection("Game")]
public sealed class PayZonePlacementTests : YardTestBase
{
    /// <summary>
    /// An axis-aligned rectangle on the ground, with X0 and Z0 as the lower edges. The functions
    /// that build it have to keep that order, or the gap and overlap tests lose their meaning.
    /// </summary>
    private readonly record struct Area(float X0, float Z0, float X1, float Z1)
    {
        /// <summary>
        /// Positive as soon as the areas are apart on one axis, negative when they overlap on both.
        /// For areas set off diagonally it is the larger axis distance, which is not more than the
        /// straight line between the corners.
        /// </summary>
        public float GapTo(Area o) => MathF.Max(MathF.Max(o.X0 - X1, X0 - o.X1), MathF.Max(o.Z0 - Z1, Z0 - o.Z1));
        /// <summary>
        /// The comparisons are strict, so areas that share just an edge do not overlap.
        /// </summary>
        public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
        public override string ToString() => FormattableString.Invariant($"x {X0:0.##}..{X1:0.##}, z {Z0:0.##}..{Z1:0.##}");
    }

    /// <summary>The ground a zone covers.</summary>
    private static Area ZoneArea(SceneObject zone)
    {
        // The corners are taken in local space, offset by the box's centre, and then transformed,
        // so the station's turn and scale are included. For a zone turned by an odd angle the
        // result is the enclosing rectangle, larger than the zone itself.
        var b = zone.GetComponent<BoxCollider>()!;
        var m = zone.LocalToWorld;
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sz in new[] { -0.5f, 0.5f })
            {
                var p = Vector3.Transform(b.Center + new Vector3(sx * b.Size.X, 0, sz * b.Size.Z), m);
                x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
            }
        return new Area(x0, z0, x1, z1);
    }

    /// <summary>The ground a square drawn on the ground covers: its fill and frame.</summary>
    private static Area DrawnArea(SceneObject square)
    {
        var parts = new List<MeshRenderer>();
        // Hidden parts are counted too, so a square that is not shown at the moment still claims
        // its ground.
        square.GetComponentsInChildren(parts, includeInactive: true);
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var r in parts)
        {
            var m = r.Owner.LocalToWorld;
            foreach (var sx in new[] { -0.5f, 0.5f })
                foreach (var sz in new[] { -0.5f, 0.5f })
                {
                    // Each mesh is taken as one unit wide around its origin, so its real size
                    // comes from the object's matrix.
                    var p = Vector3.Transform(new Vector3(sx, 0, sz), m);
                    x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X); z0 = MathF.Min(z0, p.Z); z1 = MathF.Max(z1, p.Z);
                }
        }
        return new Area(x0, z0, x1, z1);
    }

    private static IEnumerable<PayStation> Stations()
    {
        var level = TreeMgr.Instance;
        // The cast sets the element type to the shared base class, which lets the machines and
        // arms be joined on. The dictionaries belong to the running level, so the yard must be
        // booted before this is called.
        return level.SjdDic.Values.Cast<PayStation>().Concat(level.MacDic.Values).Concat(level.JxbDic.Values);
    }

    [Fact]
    public void Every_upgrade_pad_stands_clear_of_its_stations_lock_zone()
    {
        Boot();
        int pads = 0;
        foreach (var s in Stations())
        {
            // A station without a lock zone has nothing for its pads to be measured against.
            if (s.LockZone == null) continue;
            var lockArea = ZoneArea(s.LockZone.Owner);
            foreach (var pad in s.PadZones)
            {
                var padArea = ZoneArea(pad.Owner);
                float gap = lockArea.GapTo(padArea);
                // The hundredth allows for rounding in the transformed corners, so a pad placed
                // exactly at the required distance passes.
                Assert.True(gap >= StationTemplates.PadGap - 0.01f, $"{s.Owner.Name} {s.Owner.Position}: a pad ({padArea}) {gap:0.##} from the lock zone ({lockArea})");
                pads++;
            }
        }
        // Guards against an empty pass: if stations or pads were no longer found, the loop would
        // check nothing and still succeed.
        Assert.True(pads >= 20, $"only {pads} pads looked at");
    }

    [Fact]
    public void No_lock_zones_square_covers_an_end_stations_square()
    {
        Boot();
        var level = TreeMgr.Instance;
        // End stations hang on both road and end pieces, and those without a player trigger have
        // no square to protect. Their areas are worked out once here because each station is
        // compared with the whole list.
        var ends = level.RoadDic.Values.Concat(level.EndDic.Values).Select(r => r.EndStation).Where(e => e?.PlayerTrigger != null)
            .Select(e => (e!, ZoneArea(e!.PlayerTrigger!.Owner))).ToList();
        Assert.NotEmpty(ends);
        foreach (var s in Stations())
        {
            var square = s.Owner.Find("Lock/Collect/Square");
            if (square == null) continue;
            // The drawn square is measured rather than the trigger, since it is what would hide
            // the end station's square from the player.
            var drawn = DrawnArea(square);
            foreach (var (end, area) in ends)
                Assert.False(drawn.Overlaps(area), $"{s.Owner.Name} {s.Owner.Position}: its square ({drawn}) covers the end station square at {area}");
        }
    }
}
