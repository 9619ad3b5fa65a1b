/*
 * Checks how items travel over the conveyor grid from one cart to the next. The tests place
 * segments on neighbouring cells, which links each one to the cell it runs toward, then put an
 * item on with GoMove and let world frames carry it. A cart that holds an item is Full and refuses
 * another; at its exit it hands on to the next dot, or waits there while the receiver cannot take
 * it. EndMove takes the item off from outside, as an arm does. The later tests cover the choice of
 * belt model and the memory used per frame.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Carts: the hand-over rhythm, entry points, waiting before blocked receivers, and the belt shapes.</summary>
[Collection("Game")]
public sealed class CartTests : ConveyorFixture
{
    [Fact]
    public void An_item_crosses_a_straight_line_one_cell_per_second_and_a_frame_and_shows_on_one_cart_at_a_time()
    {
        // Four carts fill the cells (40, 40) to (40, 43), and the end station on (40, 44) receives
        // from the last one.
        var line = Line(0, 4, 40, 40, RoadDir.Down);
        var end = Segment(4, 40, 44, RoadDir.Down, ObjLook.Landmark);
        Frames(1);
        Assert.True(CartOf(line[0]).GoMove(line[0].Owner, WheelMat.Muban, WheelStartPos.Up));

        // Holds the frame in which each cart was first seen full, with 0 for not yet. The first
        // cart is loaded before the count starts and keeps 0, so the first hop is simply
        // arrival[1].
        var arrival = new int[4];
        int arrivedAtEnd = -1;
        // Four hops of at most 62 frames take 248, so 400 only ends a run that got stuck.
        // arrivedAtEnd is then still -1 and the last hop fails the range check.
        for (int frame = 1; frame <= 400 && arrivedAtEnd < 0; frame++)
        {
            Frames(1);
            int shown = 0;
            for (int i = 0; i < 4; i++)
            {
                var cart = CartOf(line[i]);
                if (ShowsItem(cart)) shown++;
                if (i > 0 && arrival[i] == 0 && cart.wheelFullCdt == WheelFullCdt.Full) arrival[i] = frame;
            }
            Assert.True(shown <= 1, $"the item shows on {shown} carts in frame {frame}");
            if (end.EndStation!.BoxNum == 1) arrivedAtEnd = frame;
        }
        int[] hops = { arrival[1], arrival[2] - arrival[1], arrival[3] - arrival[2], arrivedAtEnd - arrival[3] };
        // One second of travel, plus the frame of the hand-over unless the receiver runs later in that frame.
        foreach (int hop in hops) Assert.InRange(hop, 60, 62);
        Assert.All(line, s => Assert.Equal(WheelFullCdt.None, CartOf(s).wheelFullCdt));
    }

    [Fact]
    public void An_item_handed_on_from_side_1_starts_at_that_edge_of_a_Down_cart()
    {
        var down = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        // Running Right leads toward the lower first coordinate, so the feeder on (41, 40) ends at
        // the cart on (40, 40) and reaches it from its side 1.
        var feeder = Segment(1, 41, 40, RoadDir.Right, ObjLook.Have);
        Assert.Same(DotOf(down), DotOf(feeder).NextDot);
        Frames(1);
        CartOf(feeder).GoMove(feeder.Owner, WheelMat.Zhouzi, WheelStartPos.None);
        var cart = CartOf(down);
        while (cart.wheelFullCdt == WheelFullCdt.None) Frames(1);
        // The receiver ran before the feeder in the frame of the hand-over: the item sits on its entry point.
        Assert.Equal(WheelStartPos.Left, cart.wheelStartPos);
        Assert.Equal(0f, cart.progress);
        Assert.Equal(new Vector3(1.5f, 0, 0), cart.GetNowPos());
        Assert.Equal(WheelMat.Zhouzi, cart.wheelMat);
        // Half a second is half the way. The item goes straight from the side edge (1.5, 0, 0) to
        // the exit (0, 0, 1.5), so it is expected at 0.75 on both axes.
        Frames(30);
        var p = cart.MoveOne!.LocalPosition;
        Assert.Equal(0.75f, p.X, 0.01f);
        Assert.Equal(0.75f, p.Z, 0.01f);
    }

    [Theory]
    // where the giving point lies relative to a cart running Down, where its item starts
    [InlineData(0f, 1.5f, WheelStartPos.None)]
    [InlineData(0f, -2f, WheelStartPos.Up)]
    [InlineData(2f, 0f, WheelStartPos.Left)]
    [InlineData(-2f, 0f, WheelStartPos.Right)]
    public void A_station_point_decides_where_the_item_starts(float dx, float dz, WheelStartPos expected)
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        var giver = World.CreateObject("GivePos");
        giver.Position = seg.Owner.Position + new Vector3(dx, 0, dz);
        var cart = CartOf(seg);
        // Without a third argument GoMove works out the start from where the giver lies. Only the
        // side counts, not the distance: a giver at x = 2 gives Left, and the item starts at the
        // edge, x = 1.5. One on the exit side gives None, and the item starts in the centre.
        Assert.True(cart.GoMove(giver, WheelMat.Muban));
        Assert.Equal(expected, cart.wheelStartPos);
        var start = expected switch
        {
            WheelStartPos.None => Vector3.Zero,
            WheelStartPos.Up => new Vector3(0, 0, -1.5f),
            WheelStartPos.Left => new Vector3(1.5f, 0, 0),
            _ => new Vector3(-1.5f, 0, 0),
        };
        Assert.Equal(start, cart.GetNowPos());
    }

    [Fact]
    public void GoMove_on_a_full_cart_is_refused()
    {
        var cart = CartOf(Segment(0, 40, 40, RoadDir.Down, ObjLook.Have));
        Assert.True(cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.None));
        // The refusal shows only in the return value, so a giver has to check it before it lets go
        // of its item.
        Assert.False(cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.None));
        Assert.Equal(WheelFullCdt.Full, cart.wheelFullCdt);
    }

    /// <summary>
    /// Makes a machine with no place on the grid. The test adds the input dot itself and sets
    /// machineCdt by hand to decide whether the machine takes items.
    /// </summary>
    private static MachineControl Machine(World world, out SceneObject go)
    {
        go = world.CreateObject("Machine");
        return go.AddComponent<MachineControl>();
    }

    [Fact]
    public void A_cart_before_a_working_machine_waits_at_the_exit_edge_and_delivers_when_it_is_idle()
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        var mac = Machine(World, out _);
        mac.machineCdt = MachineCdt.Working;
        var grid = RoadDotMgr.Instance;
        // The dot on the cell ahead carries the machine, which is how the cart finds its receiver
        // and can ask whether it is idle.
        var input = grid.AddOneDot(Cell(40, 41), grid.OpenNeighbours(new[] { 40, 41 }, RoadDir.Down), null, new[] { 40, 41 }, null, null, mac, RoadDir.Up, DotType.Mac);
        var cart = CartOf(seg);
        Assert.Same(input, DotOf(seg).NextDot);
        Frames(1);
        cart.GoMove(seg.Owner, WheelMat.Muban, WheelStartPos.Up);
        // Crossing takes one second, so after three the cart has long been at its edge, refused by
        // the working machine.
        Seconds(3);
        Assert.Equal(WheelMoveCdt.Wait, cart.wheelMoveCdt);
        Assert.Equal(1f, cart.progress);
        Assert.Equal(new Vector3(0, 0, 1.5f), cart.MoveOne!.LocalPosition);

        mac.machineCdt = MachineCdt.None;
        Frames(1);
        // The cart first goes back from Wait to Move; the hand-over itself may take up to two more
        // frames.
        Assert.Equal(WheelMoveCdt.Move, cart.wheelMoveCdt);
        Frames(2);
        Assert.Equal(WheelFullCdt.None, cart.wheelFullCdt);
        Assert.False(ShowsItem(cart));
    }

    [Fact]
    public void A_cart_behind_a_full_cart_waits_and_follows_once_that_one_is_free()
    {
        var line = Line(0, 2, 40, 40, RoadDir.Down);
        Frames(1);
        // The front cart has no successor, so its item stays on it and blocks the cart behind.
        CartOf(line[1]).GoMove(line[1].Owner, WheelMat.Muban, WheelStartPos.None);
        CartOf(line[0]).GoMove(line[0].Owner, WheelMat.YiZi, WheelStartPos.Up);
        Seconds(3);
        Assert.Equal(WheelMoveCdt.Wait, CartOf(line[1]).wheelMoveCdt);  // no successor
        Assert.Equal(WheelMoveCdt.Wait, CartOf(line[0]).wheelMoveCdt);
        Assert.Equal(1f, CartOf(line[0]).progress);

        // Empties the front cart by hand, as a receiver would. The two items differ in material,
        // so finding YiZi there afterwards proves that the second one moved up.
        Assert.True(CartOf(line[1]).EndMove());
        Frames(3);
        Assert.Equal(WheelMat.YiZi, CartOf(line[1]).wheelMat);
        Assert.Equal(WheelFullCdt.Full, CartOf(line[1]).wheelFullCdt);
        Assert.Equal(WheelFullCdt.None, CartOf(line[0]).wheelFullCdt);
    }

    [Fact]
    public void A_cart_without_a_successor_waits_until_one_is_built_ahead()
    {
        var first = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        Frames(1);
        var cart = CartOf(first);
        cart.GoMove(first.Owner, WheelMat.Muban, WheelStartPos.Up);
        Seconds(4);
        Assert.Equal(WheelMoveCdt.Wait, cart.wheelMoveCdt);
        Assert.Equal(WheelEndCdt.None, cart.wheelEndCdt);

        var ahead = Segment(1, 40, 41, RoadDir.Down, ObjLook.Have);
        // No frame has run since the new segment was built: placing it links the waiting cart at
        // once. Only the hand-over needs frames.
        Assert.Equal(WheelEndCdt.Have, cart.wheelEndCdt);
        Frames(3);
        Assert.Equal(WheelFullCdt.Full, CartOf(ahead).wheelFullCdt);
        Assert.Equal(WheelFullCdt.None, cart.wheelFullCdt);
    }

    [Fact]
    public void A_cart_feeding_an_arm_holds_its_item_where_it_is_until_the_arm_lifts_it()
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        var grid = RoadDotMgr.Instance;
        // An arm's dot ahead: the cart hands to it, but an arm takes items with EndMove only.
        grid.AddOneDot(Cell(40, 41), grid.OpenNeighbours(new[] { 40, 41 }, RoadDir.Down), null, new[] { 40, 41 }, null, null, null, RoadDir.Down, DotType.Jxb);
        Frames(1);
        var cart = CartOf(seg);
        cart.GoMove(seg.Owner, WheelMat.Muban, WheelStartPos.Up);
        // Three seconds would be enough to cross the cell three times, yet the progress must stay
        // at 0 and the state at Move, not Wait.
        Seconds(3);
        Assert.Equal(WheelMoveCdt.Move, cart.wheelMoveCdt);
        Assert.Equal(0f, cart.progress);
        // The first call takes the item and hides it; the last one finds the cart empty and
        // reports false, so one item cannot be lifted twice.
        Assert.True(cart.EndMove());
        Assert.Equal(WheelFullCdt.None, cart.wheelFullCdt);
        Assert.False(cart.MoveOne!.ActiveSelf);
        Assert.False(cart.EndMove());
    }

    [Fact]
    public void A_cart_waiting_before_an_end_station_never_happens_because_the_end_station_always_takes()
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        var end = Segment(1, 40, 41, RoadDir.Down, ObjLook.Landmark);
        Frames(1);
        for (int i = 0; i < 3; i++)
        {
            CartOf(seg).GoMove(seg.Owner, WheelMat.Muban, WheelStartPos.Up);
            // At 1.1 s a round is 66 frames, longer than the 62 a hop may take. The cart is empty
            // again for the next GoMove; a refused one would leave the count below 3.
            Seconds(1.1f);
        }
        Assert.Equal(3, end.EndStation!.BoxNum);
    }

    /// <summary>
    /// The sides are not interchangeable: behind with side 1 gives shape 3, behind with side 3
    /// gives 4, both sides without behind give 5, and all three give 6.
    /// </summary>
    [Theory]
    // feeders: behind, side 1, side 3; the expected shape; whether the centre cell is built first
    [InlineData(true, false, true, 4, true)]
    [InlineData(true, false, true, 4, false)]
    [InlineData(false, true, true, 5, true)]
    [InlineData(false, true, true, 5, false)]
    [InlineData(true, true, true, 6, false)]
    [InlineData(true, true, false, 3, true)]
    [InlineData(false, false, true, 2, false)]
    [InlineData(false, true, false, 1, true)]
    [InlineData(true, false, false, 0, true)]
    public void The_belt_shape_follows_the_feeders_of_the_cell(bool behind, bool side1, bool side3, int shape, bool centreFirst)
    {
        // Building the centre first makes every later feeder update a shape already shown;
        // building it last makes it find feeders that are already there. Both orders must give the
        // same result.
        RoadControl? centre = null;
        if (centreFirst) centre = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        if (behind) Segment(1, 40, 39, RoadDir.Down, ObjLook.Have);
        if (side1) Segment(2, 41, 40, RoadDir.Right, ObjLook.Have);
        if (side3) Segment(3, 39, 40, RoadDir.Left, ObjLook.Have);
        centre ??= Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);

        var model = CartOf(centre).roadModelControl!;
        // The model has one group per direction and, inside it, one object per shape. Exactly one
        // of each may be active, or belts would be drawn over each other.
        for (int d = 0; d < 4; d++) Assert.Equal(d == 0, model.F[d].ActiveSelf);
        for (int s = 0; s < RoadModelControl.ShapeCount; s++) Assert.Equal(s == shape, model.Down[s].ActiveSelf);
    }

    [Fact]
    public void A_cart_turned_another_way_shows_its_own_direction_group()
    {
        var seg = Segment(0, 40, 40, RoadDir.Up, ObjLook.Have);
        var model = CartOf(seg).roadModelControl!;
        Assert.True(model.F[(int)RoadDir.Up].ActiveSelf);
        Assert.False(model.F[(int)RoadDir.Down].ActiveSelf);
        // With no feeder at all the cart shows shape 0, the same as with one behind it.
        Assert.True(model.Up[0].ActiveSelf);
    }

    [Fact]
    public void Items_flowing_along_a_line_into_an_end_station_allocate_nothing_per_frame()
    {
        var line = Line(0, 6, 40, 40, RoadDir.Down);
        Segment(6, 40, 46, RoadDir.Down, ObjLook.Landmark);
        var head = CartOf(line[0]);
        // Loads the first cart whenever it is empty, so items follow one another without a gap and
        // every frame includes moves, hand-overs or deliveries.
        void Tick()
        {
            if (head.wheelFullCdt == WheelFullCdt.None) head.GoMove(head.Owner, WheelMat.Muban, WheelStartPos.Up);
            World.Step(Dt);
        }
        float offset = 0;
        // Ten seconds of warm-up let the first items cross all six carts into the station, so
        // one-time allocations on that way fall outside the measured frames.
        for (int i = 0; i < 600; i++)
        {
            Tick();
            BeltScroll.Step(ref offset, Dt);
        }
        // The counter covers this thread only, so work on other threads does not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            Tick();
            BeltScroll.Step(ref offset, Dt);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        // Zero bytes would mean little if updates had failed on the way, so the run must also be
        // free of failures.
        Assert.Equal(0, World.FailureCount);
    }
}
