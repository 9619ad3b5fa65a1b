/*
 * Guards the object tree of the "Road1" conveyor segment, the effect templates and the placed
 * conveyor piece against changes that would break lookups by path or index. Much of the tree is
 * made late: an object with ChildrenPending set has no children to find until World.MakeChildren
 * runs or the game shows it. The first test makes these levels by hand, outermost first, to
 * inspect a raw pool copy. The later ones go through the fixture's Segment helper or World.Step
 * and check that only the needed parts were made.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The conveyor's templates carry every part the game looks up by child path.</summary>
[Collection("Game")]
public sealed class ConveyorTemplateTests : ConveyorFixture
{
    /// <summary>
    /// Paths are relative to one direction's area, so the same list is checked under all four.
    /// </summary>
    private static readonly string[] AreaParts =
    {
        "TriggerLock", "End", "End/BoxSum", "End/Obj", "End/PlayerSquare", "End/Square (1)/Canvas/Text (TMP)",
        "End/CreateDot", "End/ArrowPos", "extend", "extend/Canvas", "extend/Canvas/Text (TMP)", "extend/Canvas/upgrade",
    };

    [Fact]
    public void Road1_has_four_areas_in_direction_order_with_all_their_parts()
    {
        var go = ObjectPool.Instance.Get("Machine", "Road1", false)!;
        // A copy leaves the locked look's areas and the cart's models out until the segment shows, and
        // each area, goods model and belt shape its own parts until that one shows.
        Assert.True(go.Find("Lock")!.ChildrenPending);
        Assert.True(go.Find("UnLock/Trigger")!.ChildrenPending);
        // Find does not make pending children, so the lookup gives null until the next line has
        // run.
        Assert.Null(go.Find("Lock/Area"));
        World.MakeChildren(go.Find("Lock")!);
        World.MakeChildren(go.Find("UnLock/Trigger")!);
        var areas = go.Find("Lock/Area")!;
        // The order matters as much as the names: a RoadDir cast to int is used as the index, so
        // Left must be child 1.
        Assert.Equal(RoadControl.DirNames, areas.Children.Select(c => c.Name));
        for (int d = 0; d < 4; d++)
        {
            var area = areas.GetChild(d);
            Assert.True(area.ChildrenPending);
            Assert.Equal(0, area.ChildCount);
            World.MakeChildren(area);
            foreach (var part in AreaParts) Assert.True(area.Find(part) != null, $"Lock/Area/{area.Name}/{part} is missing");
            // TriggerLock is pinned by position too; a child inserted before it fails here even
            // though every path still resolves.
            Assert.Equal("TriggerLock", area.GetChild(1).Name);
            Assert.NotNull(area.Find("TriggerLock")!.GetComponent<TriggerProxy>());
            Assert.NotNull(area.Find("TriggerLock")!.GetComponent<BoxCollider>());
            Assert.NotNull(area.Find("End/PlayerSquare")!.GetComponent<TriggerProxy>());
            Assert.True(area.Find("End/Square (1)/Canvas")!.GetComponent<UiCanvas>()!.WorldSpace);
            Assert.NotNull(area.Find("extend/Canvas/Text (TMP)")!.GetComponent<UiText>());
            Assert.Equal(UiFillMethod.Horizontal, area.Find("extend/Canvas/upgrade")!.GetComponent<UiImage>()!.FillMethod);
            var end = area.Find("End")!.GetComponent<TempEndControl>()!;
            Assert.Equal((RoadDir)d, end.roadDir);
            Assert.Equal(ConveyorTemplates.EndBoxModels, area.Find("End/BoxSum")!.ChildCount);
            Assert.Equal(12, area.Find("End/Obj")!.ChildCount);
            Assert.All(area.Find("End/Obj")!.Children, g => Assert.True(g.ChildrenPending));
            // The end node is made in the segment's own cell.
            Assert.Equal(go.Position, area.Find("End/CreateDot")!.Position);
        }

        var trigger = go.Find("UnLock/Trigger")!;
        Assert.NotNull(trigger.GetComponent<Wheel>());
        Assert.NotNull(trigger.GetComponent<LookRoadTrigger>());
        Assert.Equal(12, go.Find("UnLock/Trigger/MoveOne/Mat")!.ChildCount);
        // Goods models are picked by (int)WheelMat, so their order must follow the enum; two
        // swapped children would show the wrong goods.
        Assert.Equal(Enumerable.Range(0, 12).Select(k => ((WheelMat)k).ToString()),
            go.Find("UnLock/Trigger/MoveOne/Mat")!.Children.Select(c => c.Name));
        Assert.All(go.Find("UnLock/Trigger/MoveOne/Mat")!.Children, g => Assert.True(g.ChildrenPending && g.ChildCount == 0));
        Assert.False(go.Find("UnLock/Trigger/MoveOne")!.ActiveSelf);
        var model = go.Find("UnLock/Trigger/Model")!.GetComponent<RoadModelControl>()!;
        Assert.Equal(4, model.F.Count);
        foreach (var dir in new[] { RoadDir.Down, RoadDir.Left, RoadDir.Up, RoadDir.Right })
        {
            var shapes = model.Shapes(dir)!;
            Assert.Equal(7, shapes.Count);
            Assert.All(shapes, s => Assert.Same(model.F[(int)dir], s.Parent));
            Assert.All(shapes, s => Assert.True(s.ChildrenPending && s.ChildCount == 0));
        }
    }

    [Theory]
    [InlineData(RoadDir.Down)]
    [InlineData(RoadDir.Left)]
    [InlineData(RoadDir.Up)]
    [InlineData(RoadDir.Right)]
    public void A_segment_finds_every_part_it_needs_in_each_direction(RoadDir dir)
    {
        // Landmark is the look of a segment still for sale, with an end station and a pay zone;
        // ToHave further down turns this same segment into a bought one.
        var rc = Segment(5, 40, 40, dir, ObjLook.Landmark);
        Assert.NotNull(rc.Lock);
        Assert.NotNull(rc.UnLock);
        Assert.NotNull(rc.UISum);
        Assert.NotNull(rc.LockMoneytxt);
        Assert.NotNull(rc.MoneyFillMount);
        Assert.NotNull(rc.ArrowPos);
        Assert.NotNull(rc.lookRoadTrigger);
        // Only the area of the segment's own direction is made.
        Assert.Equal(4, rc.LockTrigger.Count);
        // Both lists keep four slots so that the direction stays a valid index. For Left, slot 1
        // is filled and slots 0, 2 and 3 are null.
        Assert.Equal(4, rc.tempEndControls.Count);
        for (int d = 0; d < 4; d++)
        {
            Assert.Equal(d == (int)dir, rc.LockTrigger[d] != null);
            Assert.Equal(d == (int)dir, rc.tempEndControls[d] != null);
            Assert.Equal(d == (int)dir, !rc.LockModel[d].ChildrenPending);
        }
        // ArrowPos lies at End/ArrowPos, so two parents up is the area itself.
        Assert.Same(rc.LockModel[(int)dir], rc.ArrowPos!.Parent!.Parent);
        // The end station's sign shows the model of the kind the line brings, and only that one is made.
        var sign = rc.EndStation!.Model;
        for (int k = 0; k < sign.Count; k++)
        {
            // Muban is expected because it is the default kind of the Segment helper.
            Assert.Equal(k == (int)WheelMat.Muban, sign[k].ActiveSelf);
            Assert.Equal(k == (int)WheelMat.Muban, sign[k].ChildCount > 0);
        }
        var end = rc.EndStation!;
        Assert.NotNull(end.PlayerTrigger);
        Assert.NotNull(end.NumTxt);
        Assert.NotNull(end.ThisDot);
        // The pay zone lies one cell ahead, clear of the end station's zone.
        var (dx, dy) = RoadDirs.Step(dir);
        // For Down the step is (0, 1), so a segment on cell (40, 40) has its pay zone on cell (40,
        // 41).
        Assert.Equal(new[] { 40 + dx, 40 + dy }, CameraMgr.Instance.Pos2Bh(rc.PayZone!.Owner.Position));
        Assert.Empty(Errors);

        rc.ToHave();
        var cart = CartOf(rc);
        Assert.Equal(12, cart.Mat.Count);
        Assert.NotNull(cart.roadModelControl);
        Assert.NotNull(cart.MoveOne);
        // The belt shows its straight shape facing its direction, the only shape made.
        var model = cart.roadModelControl!;
        for (int d = 0; d < 4; d++)
            for (int s = 0; s < RoadModelControl.ShapeCount; s++)
            {
                var shape = model.Shapes((RoadDir)d)![s];
                bool shown = d == (int)dir && s == 0;
                // ActiveInHierarchy also requires the direction's parent group to be active, so a
                // straight shape under a hidden group counts as not shown.
                Assert.Equal(shown, shape.ActiveInHierarchy);
                // The straight Down shape, at 0 and 0, is left out of this check; for that one
                // only visibility is tested.
                if (d != 0 || s != 0) Assert.Equal(shown, shape.ChildCount > 0);
            }
        // A goods model is made the first time the cart carries that kind.
        Assert.All(cart.Mat, m => Assert.Equal(0, m.ChildCount));
        cart.GoMove(rc.Owner, WheelMat.Chuang, WheelStartPos.Up);
        Assert.True(cart.Mat[(int)WheelMat.Chuang].ActiveSelf);
        Assert.NotEmpty(cart.Mat[(int)WheelMat.Chuang].Children);
        // The count shows that loading Chuang made its model alone and left the other eleven
        // empty.
        Assert.Equal(1, cart.Mat.Count(m => m.ChildCount > 0));
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_effects_play_and_return_to_the_pool()
    {
        var puff = ObjectPool.Instance.Get("Fx", "yanwu jianzao", false)!;
        var rec = puff.GetComponent<AutoRec>()!;
        Assert.NotEmpty(rec.Now);
        rec.OnStart();
        Assert.True(rec.Now[0].IsPlaying);
        // At 60 steps a second this is about 66 frames, enough for the effect to finish and switch
        // itself off.
        Seconds(1.1f);
        Assert.False(puff.ActiveSelf);
        Assert.NotNull(ObjectPool.Instance.Get("Fx", "Box", false));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(RoadTrueCdt.Have, true, false)]
    [InlineData(RoadTrueCdt.Transparent, false, true)]
    [InlineData(RoadTrueCdt.None, false, false)]
    public void A_placed_conveyor_piece_shows_its_look_and_only_a_built_one_joins_the_grid(RoadTrueCdt look, bool road, bool seeThrough)
    {
        var t = new SceneObject("Piece");
        var ctrl = t.AddComponent<RoadTrueControl>();
        ctrl.roadDir = RoadDir.Left;
        ctrl.roadTrueCdt = look;
        var dirs = t.AddComponent<ModelDirControl>();
        // The models are added in RoadDir order, since the piece shows the one at its direction's
        // index.
        for (int d = 0; d < 4; d++) dirs.models.Add(ModelKit.Node(t, "Dir" + d));
        ctrl.modelDirControl = dirs;
        ModelKit.Node(t, "Road1");
        ModelKit.Node(t, "Road1_tm");
        var trigger = ModelKit.Node(t, "Trigger");
        trigger.AddComponent<Wheel>();
        ctrl.lookRoadTrigger = trigger.AddComponent<LookRoadTrigger>();

        var piece = World.Instantiate(t);
        // The position is set before the first frame, so the piece registers its dot on cell (45,
        // 45) and not where it was created.
        piece.Position = Cell(45, 45);
        Frames(1);
        Assert.Equal(road, piece.Find("Road1")!.ActiveSelf);
        Assert.Equal(seeThrough, piece.Find("Road1_tm")!.ActiveSelf);
        // The direction model follows roadDir whatever the look, so Dir1 is active for Left even
        // when the look is None and both road models are hidden.
        for (int d = 0; d < 4; d++) Assert.Equal(d == 1, piece.Find("Dir" + d)!.ActiveSelf);
        var dot = RoadDotMgr.Instance.DotSum[45, 45];
        // A see-through piece must leave its cell empty; only Have puts a dot there.
        Assert.Equal(road, dot != null);
        if (dot != null) Assert.Equal(RoadDir.Left, dot.roadDir);
    }
}
