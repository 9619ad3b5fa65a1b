/*
 * Exercises paying for stations by taking them from the object pool, starting them and stepping
 * the game frame by frame while a player stands in a zone. Sjd, Machine and Arm each place and
 * start one station. Stand then moves the player in and returns the gold after each change, which
 * the tests compare with sequences worked out by hand. Gold, the player's move state and the saved
 * values are shared through singletons and static stores, so a test that pays sets the gold first.
 * The number given to a station ends its save keys, which is how the restart test reaches the same
 * records again.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// Buying and upgrading stations by standing in their pay zones: the tenths, the remainder tick, no
/// payment while walking, the tip without gold, the unlock 0.5 s after the last tick and only once, the
/// upgrade table and the top level, and what a restart keeps of a partial payment.
/// </summary>
[Collection("Game")]
public sealed class StationPaymentTests : ConveyorFixture
{
    /// <summary>
    /// Stations are placed along z = 30, so this point is 120 units off in z alone and outside
    /// their zones.
    /// </summary>
    private static readonly Vector3 Away = new(-90, 0, -90);
    /// <summary>
    /// Raised after each use by NextSpot: the first station stands at x = -60, the second at x =
    /// -30. A test that rebuilds its stations in the same order must set it back to 0.
    /// </summary>
    private int _placed;

    /// <summary>Each station of a test stands on its own ground, 30 units apart.</summary>
    private Vector3 NextSpot() => new(-60 + 30 * _placed++, 0, 30);

    /// <summary>
    /// Position and direction are set before OnStart, which starts the station from them. A
    /// direction set later would come after the start has run.
    /// </summary>
    private ShoujidianControl Sjd(int bh, int price, RoadDir dir = RoadDir.Up)
    {
        var o = ObjectPool.Instance.Get("Machine", "Shoujidian", false)!;
        o.Position = NextSpot();
        var s = o.GetComponent<ShoujidianControl>()!;
        s.roadDir = dir;
        s.OnStart(bh, price);
        return s;
    }

    /// <summary>
    /// The name of the kind doubles as the pool's template name, so a new kind needs a template
    /// spelled the same way.
    /// </summary>
    private MachineControl Machine(int bh, int price, MacName kind = MacName.JuZi, WheelMat product = WheelMat.Zhouzi)
    {
        var o = ObjectPool.Instance.Get("Machine", kind.ToString(), false)!;
        o.Position = NextSpot();
        var m = o.GetComponent<MachineControl>()!;
        m.OnStart(bh, RoadDir.Up, kind, product, price);
        // Registers the machine under its product number, the same key the price test later passes
        // to GetPrice.
        CurrencyMgr.Instance.MacLvDic[(int)product] = m;
        return m;
    }

    private JxbControl Arm(int bh, int price)
    {
        var o = ObjectPool.Instance.Get("Machine", "Jxb", false)!;
        o.Position = NextSpot();
        var j = o.GetComponent<JxbControl>()!;
        j.OnStart(bh, RoadDir.Up, ObjLook.Landmark, price, false);
        return j;
    }

    /// <summary>
    /// Drops the zone's height to 0 so that the player is put on the ground, whatever the height of
    /// the trigger. The path must exist in the station.
    /// </summary>
    private static Vector3 Ground(SceneObject station, string zone)
    {
        var p = station.Find(zone)!.Position;
        return new Vector3(p.X, 0, p.Z);
    }

    /// <summary>Stands in a zone and records the gold after every change, for at most <paramref name="seconds"/>.</summary>
    private List<int> Stand(SceneObject station, string zone, float seconds, Func<bool>? until = null)
    {
        // A test that has made its own player keeps it. Otherwise the player starts far off, and
        // one frame passes there before the step into the zone.
        if (PlayerObject == null) MakePlayer(Away);
        Frames(1);
        MovePlayer(Ground(station, zone));
        // The first entry is the gold before any payment, which is why the expected lists open
        // with the starting amount.
        var gold = new List<int> { CurrencyMgr.Instance.Gold };
        // The condition is checked before each frame, so the loop ends right after the frame that
        // fulfils it and no further tick is paid. Without a condition the full time runs.
        for (int f = 0; f < seconds / Dt && !(until?.Invoke() ?? false); f++)
        {
            Frames(1);
            if (CurrencyMgr.Instance.Gold != gold[^1]) gold.Add(CurrencyMgr.Instance.Gold);
        }
        return gold;
    }

    private void Leave() => MovePlayer(Away);

    /// <summary>
    /// The trailing space ends the name, so a search for Level_1 does not also count an event
    /// called Level_10.
    /// </summary>
    private int Events(string name) => Log.Entries.Count(e => e.Text.Contains("Sending event " + name + " ", StringComparison.Ordinal));

    /// <summary>
    /// A tick is a tenth of the price in whole gold, and at least 1. A price of 105 gives ten ticks
    /// of 10 and a last one of 5, 95 gives ten of 9 and then 5, and 7 gives seven ticks of 1.
    /// </summary>
    public static TheoryData<int, int, int[]> Unlocks => new()
    {
        // unlock price, gold, the gold after each paying tick (the last leaves the price paid)
        { 105, 200, new[] { 200, 190, 180, 170, 160, 150, 140, 130, 120, 110, 100, 95 } },
        { 95, 200, new[] { 200, 191, 182, 173, 164, 155, 146, 137, 128, 119, 110, 105 } },
        { 100, 100, new[] { 100, 90, 80, 70, 60, 50, 40, 30, 20, 10, 0 } },
        { 7, 50, new[] { 50, 49, 48, 47, 46, 45, 44, 43 } },
    };

    [Theory]
    [MemberData(nameof(Unlocks))]
    public void An_unlock_price_is_paid_in_tenths_and_the_station_is_built_half_a_second_after_the_last_tick(int price, int gold, int[] expected)
    {
        CurrencyMgr.Instance.Gold = gold;
        var s = Sjd(3, price);
        Assert.Equal(ObjLook.Landmark, s.SjdLook);
        var paid = Stand(s.Owner, "Lock/Trigger", 5, () => s.SjdLockMoney == 0);
        Assert.Equal(expected, paid);
        // The fallback of -1 tells a saved 0 from a key that was not written at all.
        Assert.Equal(0, LocalSave.GetInt("SJDLOCKMONEY3", -1));
        // Built 0.5 s after the last tick, not before.
        Seconds(0.45f);
        Assert.Equal(ObjLook.Landmark, s.SjdLook);
        // Together with the 0.45 s before, this makes 0.55 s, so the two checks enclose the
        // half-second delay from both sides.
        Seconds(0.1f);
        Assert.Equal(ObjLook.Have, s.SjdLook);
        Assert.Equal((int)ObjLook.Have, LocalSave.GetInt("SJDLOOK3", -1));
        Assert.True(s.Owner.Find("UnLock")!.ActiveSelf);
        Assert.False(s.Owner.Find("Lock")!.ActiveSelf);
        Assert.Equal(1, Events("UnLockForest:Number_0003"));
    }

    /// <summary>
    /// The step is 100 / 10 = 10, but a tick takes what is there: 7 is paid and 93 stays due. The
    /// ticks go on without gold and are counted, and they must not build the station.
    /// </summary>
    [Fact]
    public void Seven_gold_against_a_step_of_ten_pays_seven_then_only_shows_the_tip()
    {
        CurrencyMgr.Instance.Gold = 7;
        var s = Sjd(3, 100);
        var paid = Stand(s.Owner, "Lock/Trigger", 1);
        Assert.Equal(new[] { 7, 0 }, paid);
        Assert.Equal(93, s.SjdLockMoney);
        Assert.True(s.NoGoldTicks >= 5, $"{s.NoGoldTicks} ticks without gold");
        Assert.Equal(ObjLook.Landmark, s.SjdLook);
    }

    [Fact]
    public void Walking_in_a_pay_zone_pays_nothing_and_standing_still_pays_again()
    {
        CurrencyMgr.Instance.Gold = 500;
        var s = Sjd(3, 100);
        PlayerMgr.Instance.playerMoveCdt = PlayerMoveCdt.Move;
        Assert.Equal(new[] { 500 }, Stand(s.Owner, "Lock/Trigger", 1));
        Assert.Equal(100, s.SjdLockMoney);
        // Ticks held back by walking are not counted as ticks without gold, so no tip is due while
        // the player moves.
        Assert.Equal(0, s.NoGoldTicks);
        // The player has not left the zone, so payment has to resume from the change of state
        // alone, without a new entry.
        PlayerMgr.Instance.playerMoveCdt = PlayerMoveCdt.Idle;
        Seconds(0.25f);
        Assert.True(CurrencyMgr.Instance.Gold < 500);
    }

    [Fact]
    public void Leaving_stops_the_ticks_and_the_price_left_is_kept_and_shown()
    {
        CurrencyMgr.Instance.Gold = 500;
        var s = Sjd(3, 100);
        // Four ticks of 10 bring the price from 100 to 60 and the gold from 500 to 460, the
        // figures checked below.
        Stand(s.Owner, "Lock/Trigger", 10, () => s.SjdLockMoney <= 60);
        // Out of gold meanwhile, so the price text finishes counting while the player still stands there.
        int left = CurrencyMgr.Instance.Gold;
        CurrencyMgr.Instance.Gold = 0;
        Seconds(0.6f);
        // The gold comes back and the player leaves with no frame in between, so no extra tick can
        // be paid.
        CurrencyMgr.Instance.Gold = left;
        Leave();
        Seconds(1);
        Assert.Equal(60, s.SjdLockMoney);
        Assert.Equal(460, CurrencyMgr.Instance.Gold);
        Assert.Equal("60", s.Owner.Find("UISum/Unlock peel/Image (1)/Text (TMP)")!.GetComponent<UiText>()!.Text);
        // The locked model has grown with the payment: piece i of n shows once i / n > 0.6.
        var pieces = s.ModelList;
        // The bound is the share still unpaid, 60 / 100. With ten pieces, numbers 7, 8 and 9 would
        // show and number 6 would not, because the comparison is strict.
        Assert.Equal(pieces.Select((p, i) => i / (float)pieces.Count > 0.6f), pieces.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Entering_the_lock_zone_again_before_the_unlock_builds_the_station_once()
    {
        CurrencyMgr.Instance.Gold = 500;
        var s = Sjd(3, 30);
        Stand(s.Owner, "Lock/Trigger", 5, () => s.SjdLockMoney == 0);
        // Three rounds of 2 + 6 frames make 24, which is 0.4 s at 60 frames a second, so the
        // entries fall inside the wait before the unlock. Each one could start a second unlock if
        // the station did not guard against it.
        for (int i = 0; i < 3; i++)
        {
            Leave();
            Frames(2);
            MovePlayer(Ground(s.Owner, "Lock/Trigger"));
            Frames(6);
        }
        Seconds(1.5f);
        Assert.Equal(1, Events("UnLockForest:Number_0003"));
        Assert.Equal(470, CurrencyMgr.Instance.Gold);
        Assert.Equal(ObjLook.Have, s.SjdLook);
    }

    /// <summary>
    /// Station 0 can be upgraded at once, without an unlock payment. Each level costs the next
    /// table entry: 10000 - 100 = 9900, then - 120 = 9780, down to 9300 after the fifth. The sixth
    /// entry, 200, is not charged because level 5 is the top.
    /// </summary>
    [Fact]
    public void The_upgrade_pad_pays_the_table_level_by_level_and_the_top_level_hides_the_pads()
    {
        CurrencyMgr.Instance.Gold = 10000;
        var s = Sjd(0, 100);
        Assert.Equal(new[] { 100, 120, 140, 160, 180, 200 }, s.moneyMax);
        var levels = new List<(int level, int gold)>();
        MakePlayer(Away);
        Frames(1);
        // Facing Up, the collection point uses its second pad.
        Assert.False(s.Owner.Find("UnLock/Q")!.ActiveSelf);
        MovePlayer(Ground(s.Owner, "UnLock/Q (1)/Trigger"));
        for (int f = 0; f < 60 * 15 && s.SjdLv < 5; f++)
        {
            // The level is compared across a single frame, so the gold noted is the amount at the
            // moment the level rose, before the next level's ticks begin.
            int lv = s.SjdLv;
            Frames(1);
            if (s.SjdLv != lv) levels.Add((s.SjdLv, CurrencyMgr.Instance.Gold));
        }
        Assert.Equal(new[] { (1, 9900), (2, 9780), (3, 9640), (4, 9480), (5, 9300) }, levels);
        // The player still stands on the pad's ground, so an unchanged amount a second later shows
        // that the top level takes no more gold.
        Seconds(1);
        Assert.Equal(9300, CurrencyMgr.Instance.Gold);
        Assert.Equal(5, LocalSave.GetInt("SJDLV0", -1));
        Assert.False(s.Owner.Find("UnLock/Q (1)")!.ActiveSelf);
        Assert.False(s.Owner.Find("UISum")!.ActiveSelf);
        Assert.Equal("Speed:\n150%", s.Owner.Find("UISum/upgrade/Image/Text (TMP) (3)")!.GetComponent<UiText>()!.Text);
        Assert.Equal("Lv6", s.Owner.Find("UISum/upgrade/Image/Text (TMP) (2)")!.GetComponent<UiText>()!.Text);
        Assert.Equal(3f, s.workAnimator!.Speed, 3);
        for (int lv = 1; lv <= 5; lv++) Assert.Equal(1, Events($"UpgradeForest:Number_0000:Level_{lv}"));
    }

    [Fact]
    public void A_level_above_the_top_only_hides_the_upgrade_interface()
    {
        var s = Sjd(0, 100);
        // A valid level comes first, so that the level, the saved value and the speed hold
        // something a refused 7 could visibly disturb.
        s.SjdLv = 2;
        float speed = s.workAnimator!.Speed;
        s.SjdLv = 7;
        Assert.Equal(2, s.SjdLv);
        Assert.Equal(2, LocalSave.GetInt("SJDLV0", -1));
        Assert.Equal(speed, s.workAnimator.Speed);
        Assert.False(s.Owner.Find("UISum")!.ActiveSelf);
        Assert.False(s.InUnLockTrigger);

        var m = Machine(0, 100);
        m.MacLook = ObjLook.Have;
        m.ReSetView();
        m.MacLv = 1;
        m.MacLv = 9;
        Assert.Equal(1, m.MacLv);
        // 120 is the price of the step after level 1 for a base of 100, so the refused 9 left the
        // amount due alone as well.
        Assert.Equal(120, m.nowmoney);
        Assert.False(m.Owner.Find("UISum")!.ActiveSelf);
    }

    [Fact]
    public void A_machine_level_raises_its_product_price_and_its_effect_text()
    {
        var m = Machine(0, 100, MacName.ZhuaZi, WheelMat.YiZi);
        var text = m.Owner.Find("UISum/upgrade/Image/Text (TMP) (3)")!.GetComponent<UiText>()!;
        var rows = new List<(int level, int price, string text)>();
        foreach (int lv in new[] { 0, 2, 5 })
        {
            m.MacLv = lv;
            // EndUI is called before the text is read, so each row holds the text for the level
            // just set. The percentages follow the prices: 20 is 200% of the base 10, and 35 is
            // 350%.
            m.EndUI();
            rows.Add((lv, CurrencyMgr.Instance.GetPrice((int)WheelMat.YiZi), text.Text));
        }
        Assert.Equal(new[] { (0, 10, "Price:\n100%"), (2, 20, "Price:\n200%"), (5, 35, "Price:\n350%") }, rows);
        Assert.Equal(1.5f, m.workAnimator!.Speed, 3);
    }

    [Fact]
    public void A_restart_resumes_every_partial_payment_a_machine_upgrade_too()
    {
        CurrencyMgr.Instance.Gold = 10000;
        var s = Sjd(3, 100);
        Stand(s.Owner, "Lock/Trigger", 5, () => s.SjdLockMoney <= 70);
        Leave();
        var built = Sjd(0, 100);
        Stand(built.Owner, "UnLock/Q (1)/Trigger", 5, () => built.nowmoney <= 80);
        Leave();
        var m = Machine(0, 100);
        m.MacLook = ObjLook.Landmark;
        m.ReSetView();
        Stand(m.Owner, "Lock/Trigger", 5, () => m.MacLockMoney <= 50);
        Leave();
        // A base price of 200 makes the tick 20, so three ticks leave 140. The other stations here
        // pay in tens.
        var m2 = Machine(1, 200, MacName.YanLiao, WheelMat.Zhouzi_gai);
        m2.MacLook = ObjLook.Have;
        m2.ReSetView();
        // Facing Up, a machine uses its first pad.
        Stand(m2.Owner, "UnLock/Q/Trigger", 5, () => m2.nowmoney <= 140);
        Leave();
        var j = Arm(0, 100);
        Stand(j.Owner, "Lock/Jxb", 5, () => j.JxbLockMoney <= 90);
        Leave();
        // Set after the partial payment on purpose: the new level does not replace the saved 80,
        // and both must come back after the restart.
        built.Sjdmt = 12;
        built.SjdLv = 2;
        Frames(2);

        RestartGame();
        // The stations are created again in the same order, so each returns to its earlier spot as
        // well as to its number.
        _placed = 0;
        var s2 = Sjd(3, 100);
        var b2 = Sjd(0, 100);
        var ma = Machine(0, 100);
        var mb = Machine(1, 200, MacName.YanLiao, WheelMat.Zhouzi_gai);
        var j2 = Arm(0, 100);
        Assert.Equal(
            new[] { ("Sjd 3 unlock", 70), ("Sjd 0 upgrade", 80), ("Sjd 0 logs", 12), ("Sjd 0 level", 2), ("Mac 0 unlock", 50), ("Mac 1 upgrade", 140), ("Jxb 0 unlock", 90) },
            new[] { ("Sjd 3 unlock", s2.SjdLockMoney), ("Sjd 0 upgrade", b2.nowmoney), ("Sjd 0 logs", b2.Sjdmt), ("Sjd 0 level", b2.SjdLv), ("Mac 0 unlock", ma.MacLockMoney), ("Mac 1 upgrade", mb.nowmoney), ("Jxb 0 unlock", j2.JxbLockMoney) });
        Assert.Equal(1.8f, b2.workAnimator!.Speed, 3);
        Assert.Equal(140, LocalSave.GetInt("NOWMONEYMACYanLiao1", -1));
    }

    [Fact]
    public void A_machine_saved_at_its_top_level_hides_its_upgrade_interface_and_reveals_nothing_at_start()
    {
        // The level has to be saved before the machine is created, because the helper starts it
        // right away and the start reads the record.
        LocalSave.SetInt("MACLV0", 5);
        var m = Machine(0, 100);
        var next = Sjd(1, 200);
        // The level builder fills the successor record after the machine has started.
        m.objNext.AddObjNextMaxLv(DotType.Sjd, next);
        Assert.Equal(ObjLook.None, next.SjdLook);
        Assert.False(m.Owner.Find("UISum")!.ActiveSelf);
        Assert.False(m.Owner.Find("UnLock/Q")!.ActiveSelf);
        Assert.False(m.Owner.Find("UnLock/Q (1)")!.ActiveSelf);
        Assert.Equal(1.5f, m.workAnimator!.Speed, 3);
    }

    [Fact]
    public void The_arm_preview_shows_while_the_player_stands_in_its_lock_zone()
    {
        // With no gold the arm stays locked, so the preview can depend on nothing but where the
        // player stands.
        CurrencyMgr.Instance.Gold = 0;
        var j = Arm(0, 100);
        var preview = j.Owner.Find("Lock/JxbModel")!;
        Assert.False(preview.ActiveSelf);
        Stand(j.Owner, "Lock/Jxb", 0.3f);
        Assert.True(preview.ActiveSelf);
        Leave();
        Frames(2);
        Assert.False(preview.ActiveSelf);
        Assert.Equal("Lv1", j.Owner.Find("UISum/upgrade/Image/Text (TMP) (2)")!.GetComponent<UiText>()!.Text);
        Assert.Equal("speed:\n100%", j.Owner.Find("UISum/upgrade/Image/Text (TMP) (3)")!.GetComponent<UiText>()!.Text);
    }
}
