/*
 * Drives conveyor segments through looks, payment, purchase and restart, and checks what is
 * visible, what is owed and what is saved. A test builds its segments with the fixture's Segment
 * helper, then either calls them directly (DecreaseGold, ToHave, AddArrow2) or moves a player into
 * the pay zone and steps frames. The look and the rest of the price are also kept in Prefs under
 * keys ending in the segment's number. Saved looks must therefore be written before Segment is
 * called, while gold is set before paying starts. Restart tests call RestartGame and then Segment
 * again, so that the second build has to take its state from the save.
 */
using System.Numerics;
using System.Text.Json;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Conveyor segments: looks and their defaults, paying in tenths from the pay zone, buying, and what a restart keeps.</summary>
[Collection("Game")]
public sealed class SegmentTests : ConveyorFixture
{
    /// <summary>
    /// Null except in the test that writes an analytics log, so Dispose has a folder to delete only
    /// after that one.
    /// </summary>
    private string? _tempDir;

    public override void Dispose()
    {
        base.Dispose();
        if (_tempDir != null && Directory.Exists(_tempDir)) Directory.Delete(_tempDir, true);
    }

    /// <summary>
    /// A saved look wins over the builder's: with None given and 2 saved, the segment reads Have.
    /// Without a saved look the builder's value stands, except that an end segment given Have
    /// starts as Landmark, so it still has to be bought.
    /// </summary>
    [Theory]
    // the builder's look, end segment, saved look (-1: none), the look read
    [InlineData(ObjLook.Have, false, -1, ObjLook.Have)]
    [InlineData(ObjLook.Have, true, -1, ObjLook.Landmark)]
    [InlineData(ObjLook.Landmark, false, -1, ObjLook.Landmark)]
    [InlineData(ObjLook.None, false, -1, ObjLook.None)]
    [InlineData(ObjLook.None, false, 2, ObjLook.Have)]
    [InlineData(ObjLook.Landmark, false, 2, ObjLook.Have)]
    [InlineData(ObjLook.None, true, 1, ObjLook.Landmark)]
    public void The_look_is_read_from_the_save_with_a_default_from_the_builder(ObjLook given, bool trueEnd, int saved, ObjLook expected)
    {
        // End segments have "End" in their key, so ROADLOOK5 and ROADLOOKEnd5 are separate
        // entries. -1 writes nothing and leaves the builder's default to decide.
        if (saved >= 0) Prefs.SetInt("ROADLOOK" + (trueEnd ? "End" : "") + "5", saved);
        var rc = Segment(5, 40, 40, RoadDir.Down, given, trueEnd: trueEnd);
        Assert.Equal(expected, rc.RoadLook);
        // None hides the whole object. Otherwise it is active, and exactly one of the locked and
        // unlocked parts shows.
        Assert.Equal(expected != ObjLook.None, rc.Owner.ActiveSelf);
        Assert.Equal(expected == ObjLook.Landmark, rc.Lock!.ActiveSelf);
        Assert.Equal(expected == ObjLook.Have, rc.UnLock!.ActiveSelf);
    }

    [Fact]
    public void Only_the_area_of_the_own_direction_shows_and_an_end_segment_hides_its_price_and_pay_zone()
    {
        var road = Segment(4, 40, 40, RoadDir.Left, ObjLook.Landmark);
        // It has the same number as the road segment on purpose: the two must not share a save
        // key. It starts hidden, and the next three calls reveal it: set the look, make the end
        // station, refresh the view.
        var end = Segment(4, 50, 40, RoadDir.Left, ObjLook.None, price: 0, trueEnd: true, show: false);
        end.RoadLook = ObjLook.Landmark;
        end.ShowEnd();
        end.ReSetView();
        // Index 1 belongs to RoadDir.Left, so the areas at 0, 2 and 3 must stay hidden on both
        // segments.
        for (int d = 0; d < 4; d++)
        {
            Assert.Equal(d == 1, road.LockModel[d].ActiveSelf);
            Assert.Equal(d == 1, end.LockModel[d].ActiveSelf);
        }
        Assert.True(road.UISum!.ActiveInHierarchy);
        Assert.True(road.PayZone!.Owner.ActiveInHierarchy);
        Assert.False(end.UISum!.ActiveSelf);
        Assert.False(end.PayZone!.Owner.ActiveInHierarchy);
        // With no enter handler registered, walking onto an end segment cannot start a payment.
        Assert.Empty(end.PayZone.EnterAction);
        Assert.NotNull(end.EndStation!.ThisDot);
        Assert.Equal("ROADLOOKEnd4", end.LookKey);
        // Setting RoadLook stored the 1 (Landmark) under the end key; nothing in this test writes
        // it directly.
        Assert.Equal(1, Prefs.GetInt("ROADLOOKEnd4", 0));
    }

    [Fact]
    public void Segment_3_hides_its_price_and_pay_zone_until_the_guide_shows_them()
    {
        var rc = Segment(3, 40, 40, RoadDir.Up, ObjLook.Landmark);
        Assert.False(rc.UISum!.ActiveSelf);
        Assert.False(rc.PayZone!.Owner.ActiveSelf);
        // Only the argument 0 shows the price and zone here; 1 leaves segment 3 as it was. Buying
        // clears the arrow flag again.
        rc.AddArrow2(1);
        Assert.False(rc.IsArrow2);
        rc.AddArrow2(0);
        Assert.True(rc.IsArrow2);
        Assert.True(rc.UISum.ActiveInHierarchy);
        Assert.True(rc.PayZone.Owner.ActiveInHierarchy);
        rc.ToHave();
        Assert.False(rc.IsArrow2);
    }

    /// <summary>
    /// A step is the full price / 10 in whole numbers, raised to at least 1, then cut to the gold
    /// and to the rest. For 95 that is 9: ten steps pay 90 and leave 5, and the eleventh pays just
    /// 5. For 7 the division gives 0, so 1 is paid. With 20 left of 95 and 4 gold, the step of 9 is
    /// cut to 4; a tenth of the rest would have paid 2.
    /// </summary>
    [Theory]
    // full price, gold, price left before, steps, gold after, price left after, bought
    [InlineData(95, 1000, 95, 10, 910, 5, false)]
    [InlineData(95, 1000, 95, 11, 905, 0, true)]
    [InlineData(7, 1000, 7, 7, 993, 0, true)]
    [InlineData(7, 1000, 7, 6, 994, 1, false)]
    [InlineData(95, 4, 20, 1, 0, 16, false)]
    [InlineData(100, 35, 100, 5, 0, 65, false)]   // 10, 10, 10, 5, then nothing
    [InlineData(10, 100, 0, 1, 100, 0, true)]     // nothing left to pay: bought without paying
    public void A_pay_step_is_a_tenth_of_the_price_at_least_1_and_never_more_than_the_gold_or_the_rest(
        int price, int gold, int left, int steps, int goldAfter, int leftAfter, bool bought)
    {
        var rc = Segment(6, 40, 40, RoadDir.Down, ObjLook.Landmark, price: price);
        // Set after the build to stand for earlier payments, while the size of a step still
        // follows the full price.
        rc.RoadLockMoney = left;
        CurrencyMgr.Instance.Gold = gold;
        for (int i = 0; i < steps; i++) rc.DecreaseGold();
        Assert.Equal(goldAfter, CurrencyMgr.Instance.Gold);
        Assert.Equal(leftAfter, rc.RoadLockMoney);
        // The default of -1 makes a missing key fail, even in the row where the rest is 0.
        Assert.Equal(leftAfter, Prefs.GetInt("ROADLOCKMONEY6", -1));
        Assert.Equal(bought ? ObjLook.Have : ObjLook.Landmark, rc.RoadLook);
    }

    [Fact]
    public void Without_gold_a_pay_step_pays_nothing()
    {
        var rc = Segment(6, 40, 40, RoadDir.Down, ObjLook.Landmark, price: 50);
        CurrencyMgr.Instance.Gold = 0;
        // The minimum of 1 does not override an empty purse: the step of 5 is cut to 0, so the
        // gold cannot go negative.
        for (int i = 0; i < 5; i++) rc.DecreaseGold();
        Assert.Equal(50, rc.RoadLockMoney);
        Assert.Equal(0, CurrencyMgr.Instance.Gold);
        Assert.Equal(ObjLook.Landmark, rc.RoadLook);
    }

    [Fact]
    public void Standing_in_the_pay_zone_pays_about_every_tenth_of_a_second_but_walking_there_pays_nothing()
    {
        var rc = Segment(6, 40, 40, RoadDir.Down, ObjLook.Landmark, price: 1000);
        CurrencyMgr.Instance.Gold = 5000;
        // He starts outside and frames pass before he moves, so that reaching the zone counts as
        // walking in.
        MakePlayer(new Vector3(30, 0, 30));
        Frames(2);
        // Being inside the trigger is not enough: while the state is Move, InLockTrigger is true
        // but the price stays at 1000.
        PlayerMgr.Instance.playerMoveCdt = PlayerMoveCdt.Move;
        MovePlayer(ZoneSpot(rc, "TriggerLock"));
        Seconds(1);
        Assert.True(rc.InLockTrigger);
        Assert.Equal(1000, rc.RoadLockMoney);

        PlayerMgr.Instance.playerMoveCdt = PlayerMoveCdt.Idle;
        Seconds(1);
        // A step is 1000 / 10 = 100, so the amount paid gives the number of steps. The range
        // allows for a delay before the first one and for frame timing.
        int steps = (1000 - rc.RoadLockMoney) / 100;
        Assert.InRange(steps, 6, 10);
        Assert.Equal(5000 - (1000 - rc.RoadLockMoney), CurrencyMgr.Instance.Gold);

        MovePlayer(new Vector3(30, 0, 30));
        Frames(2);
        Assert.False(rc.InLockTrigger);
        // Taken after he has left, so that a further second must not change it.
        int left = rc.RoadLockMoney;
        Seconds(1);
        Assert.Equal(left, rc.RoadLockMoney);
    }

    [Fact]
    public void Only_an_object_tagged_Player_counts_in_the_pay_zone()
    {
        var rc = Segment(6, 40, 40, RoadDir.Down, ObjLook.Landmark, price: 100);
        var stranger = World.CreateObject("Cart");
        // The collider is a body placed in the zone like a player's; what it lacks is the tag.
        stranger.AddComponent(new SphereCollider { Radius = 0.4f, IsBody = true });
        stranger.Position = ZoneSpot(rc, "TriggerLock") + new Vector3(0, 1, 0);
        Frames(2);
        Assert.False(rc.InLockTrigger);
    }

    [Fact]
    public void A_restart_after_a_part_payment_shows_the_rest_of_the_price_and_keeps_the_fill()
    {
        var rc = Segment(8, 40, 40, RoadDir.Down, ObjLook.Landmark, price: 100);
        CurrencyMgr.Instance.Gold = 30;
        for (int i = 0; i < 3; i++) rc.DecreaseGold();
        Assert.Equal(70, rc.RoadLockMoney);

        RestartGame();
        rc = Segment(8, 40, 40, RoadDir.Down, ObjLook.Landmark, price: 100);
        Assert.Equal(70, rc.RoadLockMoney);
        Assert.Equal(0, CurrencyMgr.Instance.Gold);
        // The fill is the part already paid: (100 - 70) / 100 = 0.3. It comes from the saved rest,
        // as the builder passes the full price again.
        Assert.Equal(0.3f, rc.MoneyFillMount!.FillAmount, 0.0001f);
        Seconds(0.6f);
        Assert.Equal("70", rc.LockMoneytxt!.Text);
    }

    [Fact]
    public void Buying_hands_the_line_from_the_end_station_to_the_new_cell_and_reports_the_event()
    {
        _tempDir = Path.Combine(Path.GetTempPath(), "timberyard-analytics-" + Guid.NewGuid().ToString("N"));
        // The sink must point at the folder before the purchase, or the event would not land in
        // the file read below.
        AnalyticsSink.Configure(_tempDir);
        var line = Line(0, 2, 40, 40, RoadDir.Down);
        var seg = Segment(7, 40, 42, RoadDir.Down, ObjLook.Landmark, price: 20);
        var endDot = seg.EndStation!.ThisDot!;
        // Before the purchase the last cell of the line feeds the end station's dot. Buying has to
        // relink it to the segment's own dot and leave the end dot with no predecessor.
        Assert.Same(endDot, DotOf(line[1]).NextDot);
        CurrencyMgr.Instance.Gold = 100;
        MakePlayer(new Vector3(30, 0, 30));
        Frames(1);
        MovePlayer(ZoneSpot(seg, "TriggerLock"));
        // Ten steps of 2 gold pay the 20; three seconds leave room for them at about a tenth of a
        // second each.
        Seconds(3);

        Assert.Equal(ObjLook.Have, seg.RoadLook);
        Assert.Equal(80, CurrencyMgr.Instance.Gold);
        Assert.Equal(2, Prefs.GetInt("ROADLOOK7", 0));
        Assert.False(seg.InLockTrigger);
        Assert.False(seg.Lock!.ActiveSelf);
        Assert.True(seg.UnLock!.ActiveSelf);
        Assert.Same(DotOf(seg), DotOf(line[1]).NextDot);
        Assert.Same(DotOf(seg), RoadDotMgr.Instance.DotSum[40, 42]);
        Assert.Empty(endDot.LastDot);

        var lines = File.ReadAllLines(Path.Combine(_tempDir, "analytics.jsonl"));
        // Single both requires exactly one logged event and returns its line.
        var e = JsonDocument.Parse(Assert.Single(lines)).RootElement;
        Assert.Equal("UnLockRoad:Number_0007", e.GetProperty("name").GetString());
        Assert.Equal("design", e.GetProperty("type").GetString());
        // RoundtripKind keeps a UTC time as UTC; by default Parse would convert it to local time
        // and the Kind check would fail.
        var time = DateTime.Parse(e.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, time.Kind);
        Assert.Contains(" SDKBundle/VkGamesAnalytics: Sending event UnLockRoad:Number_0007 to the analytics log", Log.Entries.Select(x => x.Text));

        // The build puff plays where the segment stands and goes back to the pool a second later.
        var puff = World.FindRoot("Pool")!.Children.Single(c => c.Name == "yanwu jianzao(Clone)");
        Assert.Equal(seg.Owner.Position, puff.Position);

        // Items now run through the new cell.
        CartOf(line[0]).GoMove(line[0].Owner, WheelMat.Muban, WheelStartPos.Up);
        Seconds(2.5f);
        Assert.Equal(WheelFullCdt.Full, CartOf(seg).wheelFullCdt);
    }

    [Fact]
    public void A_bought_segment_is_built_again_from_the_save_after_a_restart()
    {
        var rc = Segment(9, 40, 40, RoadDir.Down, ObjLook.None, show: false);
        rc.RoadLook = ObjLook.Landmark;
        rc.ShowEnd();
        rc.ReSetView();
        rc.ToHave();

        RestartGame();
        // The builder asks for None again, so Have can only come from the save.
        var again = Segment(9, 40, 40, RoadDir.Down, ObjLook.None);
        Assert.Equal(ObjLook.Have, again.RoadLook);
        Assert.NotNull(again.lookRoadTrigger!.ThisDot);
        // Bought before the start, it never shows its locked look: no end station is made.
        Assert.Null(again.EndStation);
        Assert.True(again.Lock!.ChildrenPending);
        // One wheel means the rebuilt segment registered its cart once.
        Assert.Single(RoadDotMgr.Instance.wheels);
    }
}
