using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The conveyor's templates carry every part the game looks up by child path.</summary>
[Collection("Game")]
public sealed class ConveyorTemplateTests : ConveyorFixture
{
    private static readonly string[] AreaParts =
    {
        "TriggerLock", "End", "End/BoxSum", "End/Obj", "End/PlayerSquare", "End/Square (1)/Canvas/Text (TMP)",
        "End/CreateDot", "End/ArrowPos", "extend", "extend/Canvas", "extend/Canvas/Text (TMP)", "extend/Canvas/upgrade",
    };

    [Fact]
    public void Road1_has_four_areas_in_direction_order_with_all_their_parts()
    {
        var go = ObjectPool.Instance.Get("Machine", "Road1", false)!;
        // A copy leaves the locked look's areas and the cart's models out until the segment shows.
        Assert.True(go.Find("Lock")!.ChildrenPending);
        Assert.True(go.Find("UnLock/Trigger")!.ChildrenPending);
        Assert.Null(go.Find("Lock/Area"));
        World.MakeChildren(go.Find("Lock")!);
        World.MakeChildren(go.Find("UnLock/Trigger")!);
        var areas = go.Find("Lock/Area")!;
        Assert.Equal(RoadControl.DirNames, areas.Children.Select(c => c.Name));
        for (int d = 0; d < 4; d++)
        {
            var area = areas.GetChild(d);
            foreach (var part in AreaParts) Assert.True(area.Find(part) != null, $"Lock/Area/{area.Name}/{part} is missing");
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
            // The end node is made in the segment's own cell.
            Assert.Equal(go.Position, area.Find("End/CreateDot")!.Position);
        }

        var trigger = go.Find("UnLock/Trigger")!;
        Assert.NotNull(trigger.GetComponent<Wheel>());
        Assert.NotNull(trigger.GetComponent<LookRoadTrigger>());
        Assert.Equal(12, go.Find("UnLock/Trigger/MoveOne/Mat")!.ChildCount);
        Assert.Equal(Enumerable.Range(0, 12).Select(k => ((WheelMat)k).ToString()),
            go.Find("UnLock/Trigger/MoveOne/Mat")!.Children.Select(c => c.Name));
        Assert.False(go.Find("UnLock/Trigger/MoveOne")!.ActiveSelf);
        var model = go.Find("UnLock/Trigger/Model")!.GetComponent<RoadModelControl>()!;
        Assert.Equal(4, model.F.Count);
        foreach (var dir in new[] { RoadDir.Down, RoadDir.Left, RoadDir.Up, RoadDir.Right })
        {
            var shapes = model.Shapes(dir)!;
            Assert.Equal(7, shapes.Count);
            Assert.All(shapes, s => Assert.Same(model.F[(int)dir], s.Parent));
        }
    }

    [Theory]
    [InlineData(RoadDir.Down)]
    [InlineData(RoadDir.Left)]
    [InlineData(RoadDir.Up)]
    [InlineData(RoadDir.Right)]
    public void A_segment_finds_every_part_it_needs_in_each_direction(RoadDir dir)
    {
        var rc = Segment(5, 40, 40, dir, ObjLook.Landmark);
        Assert.NotNull(rc.Lock);
        Assert.NotNull(rc.UnLock);
        Assert.NotNull(rc.UISum);
        Assert.NotNull(rc.LockMoneytxt);
        Assert.NotNull(rc.MoneyFillMount);
        Assert.NotNull(rc.ArrowPos);
        Assert.NotNull(rc.lookRoadTrigger);
        Assert.Equal(4, rc.LockTrigger.Count);
        Assert.All(rc.LockTrigger, Assert.NotNull);
        Assert.All(rc.tempEndControls, Assert.NotNull);
        var end = rc.EndStation!;
        Assert.NotNull(end.PlayerTrigger);
        Assert.NotNull(end.NumTxt);
        Assert.NotNull(end.ThisDot);
        // The pay zone lies one cell ahead, clear of the end station's zone.
        var (dx, dy) = RoadDirs.Step(dir);
        Assert.Equal(new[] { 40 + dx, 40 + dy }, CameraMgr.Instance.Pos2Bh(rc.PayZone!.Owner.Position));
        Assert.Empty(Errors);

        rc.ToHave();
        var cart = CartOf(rc);
        Assert.Equal(12, cart.Mat.Count);
        Assert.NotNull(cart.roadModelControl);
        Assert.NotNull(cart.MoveOne);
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
        for (int d = 0; d < 4; d++) dirs.models.Add(ModelKit.Node(t, "Dir" + d));
        ctrl.modelDirControl = dirs;
        ModelKit.Node(t, "Road1");
        ModelKit.Node(t, "Road1_tm");
        var trigger = ModelKit.Node(t, "Trigger");
        trigger.AddComponent<Wheel>();
        ctrl.lookRoadTrigger = trigger.AddComponent<LookRoadTrigger>();

        var piece = World.Instantiate(t);
        piece.Position = Cell(45, 45);
        Frames(1);
        Assert.Equal(road, piece.Find("Road1")!.ActiveSelf);
        Assert.Equal(seeThrough, piece.Find("Road1_tm")!.ActiveSelf);
        for (int d = 0; d < 4; d++) Assert.Equal(d == 1, piece.Find("Dir" + d)!.ActiveSelf);
        var dot = RoadDotMgr.Instance.DotSum[45, 45];
        Assert.Equal(road, dot != null);
        if (dot != null) Assert.Equal(RoadDir.Left, dot.roadDir);
    }
}
