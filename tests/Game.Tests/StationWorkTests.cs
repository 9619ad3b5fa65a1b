/*
 * Drives single stations of the timber yard game on grid cells laid by hand, then steps the world
 * and checks carts, counters and looks. Helpers take a station from the object pool, place it on a
 * cell and call OnStart; a test lays the neighbouring segments and then connects or buys the
 * station. GoMove fills a cart and EndMove frees it, which is how the tests block and release a
 * station. Stock, prices and grid live in shared singletons, so both test classes sit in one xunit
 * collection and do not run in parallel. The second class chains the stations into a line and
 * measures its allocations.
 */
using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// What the stations do on a line built by hand: a collection point taking logs and putting boards out,
/// a machine holding one item and waiting for its output, the arm lifting from one line and always
/// setting a board down on the other, and a shop's price board.
/// </summary>
[Collection("Game")]
public sealed class StationWorkTests : ConveyorFixture
{
    /// <summary>
    /// The player starts here, so the later MovePlayer is what brings them into a station's zone.
    /// </summary>
    private static readonly Vector3 Away = new(-90, 0, -90);

    /// <summary>
    /// Gives a collection point numbered 0, hence the save key SJDMT0 below. It has no output yet:
    /// a test that wants boards lays a segment in front and then calls SetDot.
    /// </summary>
    private ShoujidianControl Sjd(int x, int y, RoadDir dir = RoadDir.Up)
    {
        var o = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        o.Position = Cell(x, y);
        var s = o.GetComponent<ShoujidianControl>()!;
        s.roadDir = dir;
        s.OnStart(0, 100);
        return s;
    }

    /// <summary>
    /// The machine's kind doubles as its name in the pool. The machine is started but not bought;
    /// tests do that through YardBuyer or LockThis once the neighbouring segments lie in place.
    /// </summary>
    private MachineControl Machine(int x, int y, MacName kind, WheelMat product, RoadDir dir = RoadDir.Up)
    {
        var o = ObjectPool.Instance.Get("Machine", kind.ToString(), false)!;
        o.Position = Cell(x, y);
        var m = o.GetComponent<MachineControl>()!;
        m.OnStart(0, dir, kind, product, 100);
        // The dictionary is keyed by product kind, not by machine number, which is 0 for every
        // machine made here.
        CurrencyMgr.Instance.MacLvDic[(int)product] = m;
        return m;
    }

    /// <summary>
    /// Height is dropped to 0 because zones may sit above the floor while the player is placed on
    /// it.
    /// </summary>
    private static Vector3 Ground(SceneObject station, string zone)
    {
        var p = station.Find(zone)!.Position;
        return new Vector3(p.X, 0, p.Z);
    }

    /// <summary>
    /// Counts direct children of the Pool root that are active, so a clone that is switched off, or
    /// hung under another parent, is not counted.
    /// </summary>
    private int ActiveInPool(string name)
    {
        var pool = World.FindRoot("Pool")!;
        return pool.Children.Count(c => c.Name == name + ObjectPool.CloneSuffix && c.ActiveSelf);
    }

    private static bool Working(PayStation s) => s.workAnimator!.GetBool("Working");

    // ------------------------------------------------------------------ collection point

    public static TheoryData<int, int> Drops => new()
    {
        // logs carried, logs flying in
        { 20, 8 },
        { 3, 3 },
        { 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void The_player_drops_every_carried_log_and_at_most_eight_fly_in(int carried, int flying)
    {
        var s = Sjd(50, 50);
        s.IsArrow = true;
        MakePlayer(Away);
        // Slot 0 of the carried materials holds logs; goods of kind k sit in slot k + 1.
        CurrencyMgr.Instance.SetMaterial(0, carried);
        PlayerCtrl!.SetMtView();
        Frames(1);
        MovePlayer(Ground(s.Owner, "UnLock/TriggerEnter"));
        Frames(1);
        Assert.Equal(carried, s.Sjdmt);
        // The fallback makes a missing key fail when logs were dropped (-1 against 20 or 3), yet
        // pass for an empty drop, where the fallback is 0 and nothing need have been saved.
        Assert.Equal(carried, LocalSave.GetInt("SJDMT0", -1 + (carried == 0 ? 1 : 0)));
        Assert.Equal(0, CurrencyMgr.Instance.Material[0]);
        Assert.Empty(PlayerCtrl.MtList);
        // The stored count takes the whole load at once while the flying logs are mere show: 20
        // carried gives 20 stored but 8 in the air.
        Assert.Equal(flying, ActiveInPool("Mt"));
        // A drop, even of nothing, clears the guide arrow pointing here.
        Assert.False(s.IsArrow);
        // A second is enough for the flying logs to land and be switched off.
        Seconds(1);
        Assert.Equal(0, ActiveInPool("Mt"));
    }

    /// <summary>
    /// Calls GetWood directly, without a trigger zone. A load of 0 adds nothing, a load of 11 adds
    /// all 11 with 8 flying, and the arrow stays lit, unlike after a player's drop.
    /// </summary>
    [Fact]
    public void A_worker_hands_its_load_over_without_touching_the_guide_arrow()
    {
        var s = Sjd(50, 50);
        s.IsArrow = true;
        var worker = World.CreateObject("Worker");
        s.GetWood(worker, 0);
        Assert.Equal(0, s.Sjdmt);
        s.GetWood(worker, 11);
        Assert.Equal(11, s.Sjdmt);
        Assert.Equal(8, ActiveInPool("Mt"));
        Assert.True(s.IsArrow);
    }

    [Fact]
    public void With_a_full_cart_in_front_the_logs_wait_and_each_pass_hands_on_one_board_once_it_can_take_one()
    {
        var s = Sjd(40, 40);
        var seg = Segment(0, 40, 39, RoadDir.Up, ObjLook.Have);
        // Comes after the segment is laid, since the station has to find the cart in front of it.
        s.SetDot();
        var cart = CartOf(seg);
        Assert.True(cart.GoMove(seg.Owner, WheelMat.Zhouzi));
        s.Sjdmt = 3;
        // Longer than one 2 s pass, so a station that ignored the full cart would already have
        // used up a log.
        Seconds(3);
        Assert.False(Working(s));
        Assert.Equal(3, s.Sjdmt);
        Assert.Equal("Idle", s.workAnimator!.GetCurrentState().Name);

        var boards = new List<int>();
        for (int round = 0; round < 3; round++)
        {
            cart.EndMove();
            // One pass plus a margin, well short of two passes, so each freed cart receives
            // exactly one board and the stock goes 3, 2, 1, 0.
            Seconds(StationAnimations.SjdPass + 0.2f);
            Assert.Equal(WheelFullCdt.Full, cart.wheelFullCdt);
            Assert.Equal(WheelMat.Muban, cart.wheelMat);
            boards.Add(s.Sjdmt);
        }
        Assert.Equal(new[] { 2, 1, 0 }, boards);
        // The cart is free again but no logs are left, so two more passes must bring nothing.
        cart.EndMove();
        Seconds(StationAnimations.SjdPass * 2);
        Assert.Equal(WheelFullCdt.None, cart.wheelFullCdt);
        Assert.False(Working(s));
    }

    [Fact]
    public void Boards_leave_a_collection_point_at_the_rate_of_its_work_animation()
    {
        var s = Sjd(40, 40);
        var line = Line(0, 2, 40, 39, RoadDir.Up);
        var end = Segment(9, 40, 37, RoadDir.Up, ObjLook.Landmark).EndStation!;
        s.SetDot();
        s.Sjdmt = 100;
        // Lets the boards travel down the two segments first, so that the counts below measure a
        // steady flow and not the filling of the line.
        Seconds(10);
        int first = end.BoxNum;
        Seconds(20);
        // One board per pass of 2 s (the first board starts a pass from the beginning after the cart frees).
        Assert.InRange(end.BoxNum - first, 9, 10);
        // At level 5 about 15 boards come in 20 s instead of 10, which makes the station half as
        // fast again.
        s.SjdLv = 5;
        first = end.BoxNum;
        Seconds(20);
        Assert.InRange(end.BoxNum - first, 14, 16);
        _ = line;
    }

    // ------------------------------------------------------------------ machines

    [Fact]
    public void A_machine_holds_one_item_while_its_output_is_blocked_and_the_next_cart_waits_at_the_end_of_its_cell()
    {
        // Up runs towards smaller y. The machine stands on 40 and reaches over 39, so it is fed
        // from 41 and puts its product out on 38.
        var feed = Segment(0, 40, 41, RoadDir.Up, ObjLook.Have);
        var output = Segment(1, 40, 38, RoadDir.Up, ObjLook.Have);
        var m = Machine(40, 40, MacName.ZhuaZi, WheelMat.YiZi);
        YardBuyer.Buy(m);
        var outCart = CartOf(output);
        // Fills the output cart before any item arrives, which blocks the machine from the start.
        Assert.True(outCart.GoMove(output.Owner, WheelMat.Muban));
        var feedCart = CartOf(feed);
        Assert.True(feedCart.GoMove(feed.Owner, WheelMat.Muban));
        Seconds(1.5f);
        Assert.Equal(MachineCdt.Working, m.machineCdt);
        // GoMove succeeds because the first item has left the feed cart for the machine.
        Assert.True(feedCart.GoMove(feed.Owner, WheelMat.Muban));
        Seconds(4);
        // The output cart is full: the machine keeps its item and stops; the second item waits.
        Assert.Equal(MachineCdt.Working, m.machineCdt);
        // machineCdt says that the machine holds an item, while the animator flag says that it is
        // moving; a blocked machine has the first without the second.
        Assert.False(Working(m));
        Assert.Equal(WheelMoveCdt.Wait, feedCart.wheelMoveCdt);

        outCart.EndMove();
        // The product is handed over part of the way through a pass, at the fraction MachineStep,
        // so the wait is that share of the pass and a small margin.
        Seconds(StationAnimations.MachinePass * StationAnimations.MachineStep + 0.1f);
        Assert.Equal(WheelMat.YiZi, outCart.wheelMat);
        Assert.Equal(WheelFullCdt.Full, outCart.wheelFullCdt);
        Seconds(0.2f);
        // The waiting item went in as soon as the machine handed its product on.
        Assert.Equal(MachineCdt.Working, m.machineCdt);
        Assert.Equal(WheelMoveCdt.None, feedCart.wheelMoveCdt);
    }

    /// <summary>
    /// The first two rows retire the kind numbered one below the product, such as boards (1) for
    /// tables (2). The third shows that this depends on the machine's kind and not on buying as
    /// such.
    /// </summary>
    public static TheoryData<MacName, WheelMat, int> Retires => new()
    {
        // machine, product, the goods kind no longer current after buying it (-1: none)
        { MacName.JuZi, WheelMat.Zhouzi, (int)WheelMat.Muban },
        { MacName.YanLiao, WheelMat.Zhouzi_gai, (int)WheelMat.Zhouzi },
        { MacName.ZhuaZi, WheelMat.YiZi, -1 },
    };

    [Theory]
    [MemberData(nameof(Retires))]
    public void Buying_a_machine_opens_the_notice_with_its_product_and_a_saw_or_paint_machine_retires_the_kind_below(MacName kind, WheelMat product, int retired)
    {
        var m = Machine(50, 50, kind, product);
        // Landmark is the state of a station on offer but not yet bought, from which LockThis can
        // complete the purchase.
        m.MacLook = ObjLook.Landmark;
        m.ReSetView();
        m.LockThis();
        // The purchase takes effect about half a second after it is made, so the look is read
        // after that delay.
        Seconds(0.6f);
        Assert.Equal(ObjLook.Have, m.MacLook);
        // One flag per kind, all true except the retired one; -1 matches no kind and leaves them
        // all true.
        var expected = Enumerable.Range(0, CurrencyMgr.MatKinds).Select(k => k != retired);
        Assert.Equal(expected, CurrencyMgr.Instance.MatHave);
        var notice = UnlockingWindow.Instance!;
        Assert.Contains(nameof(UnlockingWindow), WindowMgr.Instance.openList);
        // The notice's models are shifted by one against the kinds: tables, kind 2, light model 3
        // and no other.
        Assert.Equal(Enumerable.Range(0, notice.Models.Count).Select(i => i == (int)product + 1), notice.Models.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Reaching_the_top_level_reveals_the_top_level_successors_once()
    {
        var m = Machine(50, 50, MacName.JuZi, WheelMat.Zhouzi);
        var next = Sjd(60, 60);
        // The helper starts the station with its own look, so it is hidden by hand to make the
        // reveal visible.
        next.SjdLook = ObjLook.None;
        next.ReSetView();
        m.objNext.AddObjNextMaxLv(DotType.Sjd, next);
        // Steps through levels 1 to 4 one at a time, to show that none of them reveals the
        // successor.
        for (int lv = 1; lv < 5; lv++) m.MacLv = lv;
        Assert.Equal(ObjLook.None, next.SjdLook);
        m.MacLv = 5;
        Assert.Equal(ObjLook.Landmark, next.SjdLook);
        Assert.True(next.Owner.ActiveSelf);
    }

    // ------------------------------------------------------------------ arm

    [Theory]
    [InlineData(RoadDir.Up)]
    [InlineData(RoadDir.Down)]
    public void The_arm_lifts_from_the_cart_behind_its_pick_up_cell_and_always_sets_a_board_down_in_front_of_its_drop_cell(RoadDir dir)
    {
        var o = ObjectPool.Instance.Get("Machine", "Jxb", false)!;
        o.Position = Cell(40, 40);
        var j = o.GetComponent<JxbControl>()!;
        j.OnStart(0, dir, ObjLook.Landmark, 100, false);
        var (dx, dy) = RoadDirs.Step(dir);
        // wheelbh2 is the pick-up cell and wheelbh the drop cell, both set by OnStart. The source
        // lies one step behind the first, the target one step beyond the second; for Up a step is
        // y - 1, so the source is at y + 1.
        var src = Segment(1, j.wheelbh2[0] - dx, j.wheelbh2[1] - dy, dir, ObjLook.Have);
        var dst = Segment(2, j.wheelbh[0] + dx, j.wheelbh[1] + dy, dir, ObjLook.Have);
        // Bought after both segments exist, since the arm then takes hold of the source's dot and
        // cart, as the next checks show.
        YardBuyer.Buy(j);
        Assert.Same(DotOf(src), j.now2);
        Assert.Same(CartOf(src), j.wheel);
        var grid = RoadDotMgr.Instance;
        Assert.Same(DotOf(src), dir == RoadDir.Up ? grid.UpLast(j.wheelbh2) : grid.DownLast(j.wheelbh2));
        Assert.Same(DotOf(dst), dir == RoadDir.Up ? grid.UpNext(j.wheelbh) : grid.DownNext(j.wheelbh));

        Assert.True(CartOf(src).GoMove(src.Owner, WheelMat.YiZi));
        Seconds(StationAnimations.ArmPass + 0.5f);
        Assert.Equal(WheelMoveCdt.None, CartOf(src).wheelMoveCdt);
        // A chair kind was lifted, yet a board comes down: the arm does not carry the kind across.
        Assert.Equal(WheelMat.Muban, CartOf(dst).wheelMat);
        Assert.Equal(WheelFullCdt.Full, CartOf(dst).wheelFullCdt);

        // The output cart holds its board: the arm stands still and the next item stays on its cart.
        Assert.True(CartOf(src).GoMove(src.Owner, WheelMat.Zhouzi));
        // Two full passes would be time enough for a second lift if the full output cart did not
        // hold the arm back.
        Seconds(StationAnimations.ArmPass * 2);
        Assert.False(Working(j));
        Assert.Equal("Idle", j.workAnimator!.GetCurrentState().Name);
        Assert.NotEqual(WheelMoveCdt.None, CartOf(src).wheelMoveCdt);

        // Freeing the output is all that is needed: the arm picks up the waiting item without a
        // further call.
        CartOf(dst).EndMove();
        Seconds(StationAnimations.ArmPass + 0.5f);
        Assert.Equal(WheelMoveCdt.None, CartOf(src).wheelMoveCdt);
        Assert.Equal(WheelMat.Muban, CartOf(dst).wheelMat);
    }

    [Fact]
    public void A_lift_that_finds_the_source_cart_empty_starts_the_pass_over_without_a_drop()
    {
        var o = ObjectPool.Instance.Get("Machine", "Jxb", false)!;
        o.Position = Cell(40, 40);
        var j = o.GetComponent<JxbControl>()!;
        j.OnStart(0, RoadDir.Up, ObjLook.Landmark, 100, false);
        var src = Segment(1, j.wheelbh2[0], j.wheelbh2[1] + 1, RoadDir.Up, ObjLook.Have);
        var dst = Segment(2, j.wheelbh[0], j.wheelbh[1] - 1, RoadDir.Up, ObjLook.Have);
        YardBuyer.Buy(j);
        // Puts the animation at the pick point by hand and calls the lift step itself, with
        // nothing on the source cart. The state is read before any frame runs, so a time of
        // exactly 0 proves the restart.
        j.workAnimator!.Play("Work", StationAnimations.ArmPick);
        j.OnceWorking();
        var state = j.workAnimator.GetCurrentState();
        Assert.Equal(("Work", 0f), (state.Name, state.NormalizedTime));
        Frames(2);
        Assert.Equal(WheelFullCdt.None, CartOf(dst).wheelFullCdt);
        _ = src;
    }

    // ------------------------------------------------------------------ shop board

    private sealed class FixedLevel : IMachineLevel
    {
        /// <summary>
        /// Shop leaves this unset, so every kind is priced at level 0.
        /// </summary>
        public int m_MacLv { get; init; }
        public bool IsHave => true;
        public int ProductKind { get; init; }
    }

    private ShopControl Shop(params WheelMat[] kinds)
    {
        // Starts at 2 because boards, kind 1, come from a collection point and have no machine
        // level.
        for (int k = 2; k < CurrencyMgr.MatKinds; k++) CurrencyMgr.Instance.MacLvDic[k] = new FixedLevel { ProductKind = k };
        var o = ObjectPool.Instance.Get("Machine", "Shop", false)!;
        o.Position = Cell(50, 50);
        var shop = o.GetComponent<ShopControl>()!;
        // Must be set before OnStart, which builds the board from this list; the tests read the
        // entries straight afterwards.
        shop.MaterialMat = kinds.ToList();
        shop.OnStart(0);
        return shop;
    }

    /// <summary>
    /// Entries stand 2.2 apart, centred on 0: entry i of n is at 1.1 * (n - 1) - 2.2 * i, so four
    /// give 3.3, 1.1, -1.1, -3.3. One or six entries stay at 0.
    /// </summary>
    public static TheoryData<WheelMat[], float[], float> Boards => new()
    {
        // kinds taken, the x of the entries, the background width (0: left as it was)
        { new[] { WheelMat.Muban, WheelMat.Zhouzi }, new[] { 1.1f, -1.1f }, 1.0f },
        { new[] { WheelMat.Muban, WheelMat.Zhouzi, WheelMat.Zhouzi_gai }, new[] { 2.2f, 0f, -2.2f }, 1.4f },
        { new[] { WheelMat.Muban, WheelMat.YiZi, WheelMat.YiZi_gai, WheelMat.ShuGui }, new[] { 3.3f, 1.1f, -1.1f, -3.3f }, 1.8f },
        { new[] { WheelMat.Muban, WheelMat.YiZi, WheelMat.YiZi_gai, WheelMat.ShuGui, WheelMat.ShuGui_gai }, new[] { 4.4f, 2.2f, 0f, -2.2f, -4.4f }, 2.4f },
        { new[] { WheelMat.Chuang }, new[] { 0f }, 0f },
        { new[] { WheelMat.Muban, WheelMat.Zhouzi, WheelMat.YiZi, WheelMat.Zhiwujia, WheelMat.ShuGui, WheelMat.Chuang }, new[] { 0f, 0f, 0f, 0f, 0f, 0f }, 0f },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void A_shop_board_lays_out_two_to_five_entries_and_leaves_other_counts_alone(WheelMat[] kinds, float[] xs, float width)
    {
        var shop = Shop(kinds);
        var bgScale = shop.BackGround!.LocalScale;
        Assert.Equal(kinds.Select(k => (int)k), shop.shopModels.Select(e => e.nowlx));
        // Rounded to three decimals so that float error in the spacing does not fail an exact
        // comparison.
        Assert.Equal(xs, shop.shopModels.Select(e => MathF.Round(e.ThisObj!.LocalPosition.X, 3)));
        if (width > 0)
        {
            Assert.All(shop.shopModels, e => Assert.Equal(ShopControl.yOffset, e.ThisObj!.LocalPosition.Y, 3));
            Assert.Equal(new Vector3(width, 1.2f, 2f), bgScale);
        }
        else Assert.Equal(Vector3.One, bgScale);
        // Each entry shows only its kind's picture, with the price of one box.
        foreach (var e in shop.shopModels)
        {
            Assert.Equal(Enumerable.Range(0, CurrencyMgr.MatKinds).Select(i => i == e.nowlx), e.Model.Select(p => p.ActiveSelf));
            Assert.Equal(NumberText.Of(CurrencyMgr.Instance.GetPrice(e.nowlx)), e.txtCost!.Text);
        }
    }

    [Fact]
    public void A_kind_no_longer_current_leaves_the_board_at_the_next_rebuild_unless_the_player_carries_it()
    {
        var shop = Shop(WheelMat.Muban, WheelMat.Zhouzi, WheelMat.Zhouzi_gai);
        // Edited in place, so these flags are the manager's own current products.
        var have = CurrencyMgr.Instance.MatHave;
        have[(int)WheelMat.Muban] = false;
        have[(int)WheelMat.Zhouzi] = false;
        // Changing the flags does not redraw the board; the three entries stay until SetView.
        Assert.Equal(3, shop.shopModels.Count);
        // Tables are kind 2 and so are carried in slot 3. With two in hand they keep their entry
        // although retired, while boards, retired and not carried, lose theirs.
        CurrencyMgr.Instance.SetMaterial((int)WheelMat.Zhouzi + 1, 2);
        shop.SetView();
        Assert.Equal(new[] { (int)WheelMat.Zhouzi, (int)WheelMat.Zhouzi_gai }, shop.shopModels.Select(e => e.nowlx));
        // The entries go back to the pool: only the board's own are handed out.
        Assert.Equal(2, shop.SumF!.Children.Count(c => c.ActiveSelf));
    }
}

/// <summary>
/// A working line allocates nothing per frame, the save write of the collection point's stored-log count
/// at each board included: collection point, saw, paint machine, arm.
/// </summary>
[Collection("Game")]
public sealed class WorkingLineAllocationTests : ConveyorFixture
{
    /// <summary>
    /// Runs the line until it is warm, then counts the bytes allocated on this thread over 1800
    /// steps. The other checks make sure that the line really worked meanwhile, as an idle one
    /// would pass trivially.
    /// </summary>
    [Fact]
    public void A_working_line_allocates_nothing_per_frame()
    {
        var o = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        o.Position = Cell(40, 60);
        var s = o.GetComponent<ShoujidianControl>()!;
        s.roadDir = RoadDir.Up;
        s.OnStart(0, 100);
        Line(0, 2, 40, 59, RoadDir.Up);
        // Uses the cell's y as the station number too, which keeps the saw (57) and the paint
        // machine (54) apart.
        MachineControl Mac(int y, MacName kind, WheelMat product)
        {
            var mo = ObjectPool.Instance.Get("Machine", kind.ToString(), false)!;
            mo.Position = Cell(40, y);
            var m = mo.GetComponent<MachineControl>()!;
            m.OnStart(y, RoadDir.Up, kind, product, 100);
            return m;
        }
        var saw = Mac(57, MacName.JuZi, WheelMat.Zhouzi);
        // Each machine covers two cells, so the saw on 57 puts out on 55 and the paint machine on
        // 54 puts out on 52, the arm's source.
        Line(5, 1, 40, 55, RoadDir.Up);
        var paint = Mac(54, MacName.YanLiao, WheelMat.Zhouzi_gai);
        // The arm lifts the painted tables off the end of this line and sets boards down on another.
        var ao = ObjectPool.Instance.Get("Machine", "Jxb", false)!;
        ao.Position = Cell(40, 51);
        var arm = ao.GetComponent<JxbControl>()!;
        arm.OnStart(0, RoadDir.Up, ObjLook.Landmark, 100, false);
        Line(7, 1, 40, 52, RoadDir.Up);
        // Two segments lead from the cell beyond the arm's drop cell, and the end station that
        // counts boxes follows on the third.
        Line(9, 2, arm.wheelbh[0], arm.wheelbh[1] - 1, RoadDir.Up);
        var end = Segment(20, arm.wheelbh[0], arm.wheelbh[1] - 3, RoadDir.Up, ObjLook.Landmark).EndStation!;
        TimberYard.TestSupport.YardBuyer.Buy(saw);
        TimberYard.TestSupport.YardBuyer.Buy(paint);
        TimberYard.TestSupport.YardBuyer.Buy(arm);
        s.SetDot();
        // Far more logs than the run can use, so the line never stops for want of stock.
        s.Sjdmt = 1000;
        // Warms up first, so that one-off costs such as filling pools and compiling methods fall
        // outside the measured steps.
        Seconds(30);
        Assert.True(end.BoxNum > 0);

        int logs = s.Sjdmt, boxes = end.BoxNum;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1800; f++) World.Step(Dt);
        // Read before any check, because the checks and the message string may allocate
        // themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Rules out a run that looks free of allocations because a component had failed.
        Assert.Equal(0, World.FailureCount);
        int boards = logs - s.Sjdmt;
        Assert.InRange(boards, 10, 16);
        // Two boxes of slack allow for items still under way when the count is taken.
        Assert.True(end.BoxNum - boxes >= boards - 2, $"{end.BoxNum - boxes} boxes for {boards} boards");
        Assert.Equal(0L, bytes);
    }
}
