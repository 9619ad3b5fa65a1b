/*
 * Boots the game and checks the main HUD by stepping simulated time and reading texts, active
 * objects and screen positions. Gold and materials change through CurrencyMgr, and the HUD follows
 * with counting texts, stacked slots and flying pictures, while HoldBack keeps gold already paid
 * off the counter until its flight lands. The double-income countdown starts from the REWARDTIME
 * preference, so tests write it before Boot. The balloon runs on its own clock; its tests step in
 * tenths of a second to cover minutes in few frames, and the margins around each expected moment
 * allow for whole frames.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The main HUD: counters, control messages, fly effects, the double-income countdown and the balloon.</summary>
[Collection("Game")]
public sealed class MainWindowTests : YardTestBase
{
    [Fact]
    public void Slots_show_only_the_counters_that_are_not_zero_and_close_ranks_from_the_top()
    {
        Boot();
        var cur = CurrencyMgr.Instance;
        Assert.Equal(CurrencyMgr.MaterialLMax, Hud.RightMaterial.Count);
        Assert.All(Hud.RightMaterial, r => Assert.False(r.Owner.ActiveSelf));
        cur.SetMaterial(0, 4);
        cur.SetMaterial(5, 1);
        // Kinds 0, 5 and 12 take rows 0, 1 and 2, since a slot's place depends on how many shown
        // slots come before it and not on its kind. Once kind 0 drops to zero, kind 5 moves up to
        // the top row.
        cur.SetMaterial(12, -2);                                  // any count but 0 shows, as it is
        for (int k = 0; k < CurrencyMgr.MaterialLMax; k++)
            Assert.Equal(k is 0 or 5 or 12, Hud.RightMaterial[k].Owner.ActiveSelf);
        Assert.Equal("4", Hud.RightMatTxt[0]!.Text);
        Assert.Equal("1", Hud.RightMatTxt[5]!.Text);
        Assert.Equal("-2", Hud.RightMatTxt[12]!.Text);
        Assert.Equal(new Vector2(0, MainWindow.SlotTop), Hud.RightMaterial[0].Offset);
        Assert.Equal(new Vector2(0, MainWindow.SlotTop - MainWindow.SlotStep), Hud.RightMaterial[5].Offset);
        Assert.Equal(new Vector2(0, MainWindow.SlotTop - 2 * MainWindow.SlotStep), Hud.RightMaterial[12].Offset);
        cur.SetMaterial(0, 0);
        Assert.False(Hud.RightMaterial[0].Owner.ActiveSelf);
        Assert.Equal(new Vector2(0, MainWindow.SlotTop), Hud.RightMaterial[5].Offset);
        // The slots sit on screen, in the right column, below the top bar.
        var rect = Hud.RightMaterial[5].ScreenRect;
        Assert.True(rect.XMax <= 540 && rect.XMin > 400 && rect.YMax < 850 && rect.YMin > 0, rect.ToString());
    }

    [Fact]
    public void The_gold_text_counts_to_the_new_gold_in_a_second()
    {
        Boot();
        Assert.Equal("50", Hud.Money!.Text);
        CurrencyMgr.Instance.Gold = 150;
        // Half a second in, the text must lie strictly between 50 and 150, which rules out both a
        // jump and a late start. The further 0.55 seconds pass the one-second mark with a little
        // to spare.
        StepSeconds(0.5f);
        int mid = int.Parse(Hud.Money.Text);
        Assert.InRange(mid, 51, 149);
        StepSeconds(0.55f);
        Assert.Equal("150", Hud.Money.Text);
        // A second change while counting starts from the number shown.
        CurrencyMgr.Instance.Gold = 10;
        StepSeconds(0.3f);
        CurrencyMgr.Instance.Gold = 1000;
        StepSeconds(1.05f);
        Assert.Equal("1000", Hud.Money.Text);
        // A material change sets the gold text at once.
        CurrencyMgr.Instance.Gold = 7;   // its count to 7 has only begun
        // No frame runs between the two changes, so the 7 can only come from the material change
        // writing the text directly.
        CurrencyMgr.Instance.AddMaterial(1, 1);
        Assert.Equal("7", Hud.Money.Text);
    }

    [Fact]
    public void Touches_on_the_joystick_surface_go_out_as_one_bus_message_each_with_the_pointer_event()
    {
        Boot();
        var got = new List<string>();
        Send.RegisterMsg(SendType.CtrlDown, a => got.Add("down " + ((PointerEvent)a[0]).Position));
        Send.RegisterMsg(SendType.CtrlDrag, a => got.Add("drag " + ((PointerEvent)a[0]).Position));
        Send.RegisterMsg(SendType.CtrlUp, a => got.Add("up " + ((PointerEvent)a[0]).Position));
        Press(new Vector2(100, 200));
        DragTo(new Vector2(130, 210));
        // The release is at a new point, yet it goes out as a single up message with no extra drag
        // before it.
        Release(new Vector2(140, 220));
        Assert.Equal(new[] { "down <100, 200>", "drag <130, 210>", "up <140, 220>" }, got);
        // The width is fixed at 750 units and the height follows the screen's shape: 750 * 960 /
        // 540 is about 1333.3.
        Assert.Equal(750f, Mgr.initwidth, 3);
        Assert.Equal(750f * 960 / 540, Mgr.initheight, 3);
    }

    /// <summary>
    /// Minutes do not roll over into hours: 3725 seconds is 62 * 60 + 5 and reads 62:05. The cases
    /// of 59 and 61 lie on either side of a full minute, and 9 shows the padded seconds.
    /// </summary>
    [Theory]
    [InlineData(245, "4:05")]
    [InlineData(300, "5:00")]
    [InlineData(188, "3:08")]
    [InlineData(59, "0:59")]
    [InlineData(9, "0:09")]
    [InlineData(61, "1:01")]
    [InlineData(3725, "62:05")]
    public void The_countdown_reads_minutes_and_two_digit_seconds(int seconds, string text)
    {
        Prefs.SetInt("REWARDTIME", seconds);
        Boot();
        Assert.True(Hud.IsDouble_income);
        Assert.True(Hud.TransADRewardTime_income!.ActiveSelf);
        Assert.Equal(text, Hud.TxtReward_income!.Text);
    }

    [Fact]
    public void A_stored_countdown_of_zero_leaves_the_badge_hidden_and_income_single()
    {
        // The test writes no REWARDTIME, so the HUD starts with a time of 0 and must not start
        // double income.
        Boot();
        Assert.False(Hud.IsDouble_income);
        Assert.False(Hud.TransADRewardTime_income!.ActiveSelf);
        Assert.Equal(0, Hud.RewardTime);
    }

    [Fact]
    public void The_countdown_counts_once_a_second_persisting_each_second_and_ends_at_zero()
    {
        Prefs.SetInt("REWARDTIME", 3);
        Boot();
        Assert.Equal("0:03", Hud.TxtReward_income!.Text);
        StepSeconds(1f);
        // One more frame makes sure the tick at the full second has run, whatever the rounding of
        // the summed frame times.
        World.Step(Dt);
        Assert.Equal("0:02", Hud.TxtReward_income.Text);
        Assert.Equal(2, Prefs.GetInt("REWARDTIME", -1));
        StepSeconds(2.05f);
        Assert.Equal(0, Prefs.GetInt("REWARDTIME", -1));
        Assert.False(Hud.TransADRewardTime_income!.ActiveSelf);
        // The badge is already hidden at zero; the income flag and the end of the routine are
        // checked after one further frame.
        World.Step(Dt);
        Assert.False(Hud.IsDouble_income);
        Assert.False(Hud.COCountDown!.IsRunning);
    }

    [Fact]
    public void Starting_the_countdown_while_it_runs_only_lets_the_larger_time_last_longer()
    {
        Prefs.SetInt("REWARDTIME", 10);
        Boot();
        var routine = Hud.COCountDown;
        Assert.True(routine!.IsRunning);
        // The added time goes into the counter the running routine already reads: 10 + 300 shows
        // as 5:10. StartCoutDown must keep that routine, because a second one would leave 306
        // after two seconds and not 308.
        Hud.RewardTime += 300;
        Hud.StartCoutDown();
        Hud.SetRewardUI();
        Assert.Same(routine, Hud.COCountDown);
        Assert.Equal("5:10", Hud.TxtReward_income!.Text);
        StepSeconds(2.02f);
        Assert.Equal(308, Hud.RewardTime);                          // one second off per second, not two
        Assert.True(Hud.IsDouble_income);
    }

    [Fact]
    public void Twenty_sold_items_fly_fifteen_pictures_and_the_counter_shows_the_paid_gold_when_the_coins_land()
    {
        Boot();
        var cur = CurrencyMgr.Instance;
        int gold = cur.Gold;
        cur.SetMaterial(6, 20);
        // The shop pays first (in the frame of the sale); the pictures only show the gold arriving.
        Hud.ShowFlyModel2(6, 40, null, 20);
        // No frame runs between the flight call and the payment. Unheld, the text would reach the
        // new gold within a second, so the old number after 1.02 seconds shows that the 40 is
        // being held back.
        cur.Gold = gold + 40;
        // Twenty items are capped at fifteen pictures, and further down the 40 gold appears as 30
        // coins, so neither count may be read as an amount.
        Assert.Equal(15, Active("FlyModel"));
        Assert.All(Hud.FlyGold!.Children.Where(c => c.Name == "FlyModel(Clone)"), m =>
        {
            var ctrl = m.GetComponent<FlyModelControl>()!;
            Assert.True(ctrl.models[6].ActiveSelf);
            Assert.Single(ctrl.models, x => x.ActiveSelf);
        });
        StepSeconds(1.02f);
        Assert.Equal(0, Active("FlyModel"));
        Assert.Equal(30, Active("coin"));                          // the final picture scattered the money as coins
        Assert.Equal(gold.ToString(), Hud.Money!.Text);            // held back while the coins fly
        StepSeconds(3f);
        Assert.Equal(gold + 40, cur.Gold);                         // the flights pay nothing more
        Assert.Equal(0, Hud.GoldInFlight);
        // The counter starts for the new gold only once nothing is held back, so its one-second
        // count comes on top of the flight time.
        StepSeconds(1.05f);
        Assert.Equal((gold + 40).ToString(), Hud.Money.Text);
    }

    [Fact]
    public void Gold_held_back_for_a_flight_that_never_lands_is_shown_after_five_seconds()
    {
        Boot();
        var cur = CurrencyMgr.Instance;
        int gold = cur.Gold;
        // The test holds gold back without starting a flight, so only the time limit can let it
        // go. It is checked 0.2 seconds before that limit and 0.1 seconds after it.
        Hud.HoldBack(70);
        cur.Gold = gold + 70;
        Assert.Equal(gold, Hud.ShownGold);
        StepSeconds(MainWindow.InFlightSeconds - 0.2f);
        Assert.Equal(70, Hud.GoldInFlight);
        StepSeconds(0.3f);
        Assert.Equal(0, Hud.GoldInFlight);
        StepSeconds(1.05f);
        Assert.Equal((gold + 70).ToString(), Hud.Money!.Text);
        // What is spent meanwhile shows at once; the counter never shows less than 0.
        Hud.HoldBack(cur.Gold + 500);
        Assert.Equal(0, Hud.ShownGold);
    }

    /// <summary>
    /// The final picture carries the money, so it has to fly even for a count of 0.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void One_sold_item_or_none_flies_only_the_final_picture(int num)
    {
        Boot();
        Hud.ShowFlyModel2(2, 5, null, num);
        Assert.Equal(1, Active("FlyModel"));
    }

    [Fact]
    public void A_landing_coin_bumps_the_gold_icon_and_shows_its_share_of_the_gold_held_back()
    {
        Boot();
        var cur = CurrencyMgr.Instance;
        int gold = cur.Gold;
        // The hold is made by the test, because the flight itself adds none: GoldInFlight still
        // reads 25 and not 50 at 0.4 seconds. The coin lands between 0.4 and 0.55 seconds and
        // releases its amount.
        Hud.HoldBack(25);
        cur.Gold = gold + 25;
        Hud.ShowFlyGold2(new Vector3(0, -1, 0), 25);
        Assert.Equal(1, Active("Gold"));
        StepSeconds(0.4f);
        Assert.Equal(25, Hud.GoldInFlight);
        StepSeconds(0.15f);
        Assert.Equal(0, Hud.GoldInFlight);
        Assert.Equal(gold + 25, cur.Gold);                          // it pays nothing itself
        Assert.Equal(0, Active("Gold"));
        World.Step(Dt);
        Assert.Equal("Once", Hud.GoldIcon!.GetCurrentState().Name);
        StepSeconds(1.05f);
        Assert.Equal((gold + 25).ToString(), Hud.Money!.Text);
        Hud.ShowFlyGold2(Vector3.Zero, -5);                         // a negative amount shows nothing
        StepSeconds(0.6f);
        Assert.Equal(gold + 25, cur.Gold);
    }

    [Fact]
    public void The_balloon_comes_every_minute_stays_half_a_minute_and_swings_from_side_to_side()
    {
        Boot(0.1f);
        var balloon = Hud.FlyObj!;
        Assert.False(balloon.ActiveSelf);
        StepSeconds(59.7f, 0.1f);
        Assert.False(balloon.ActiveSelf);
        int frames = 0;
        // Counting frames here finds the very frame in which the balloon shows, and the later
        // frame counts are measured from it. The limit of 10 ends the loop if it never comes.
        while (!balloon.ActiveSelf && frames < 10) { World.Step(0.1f); frames++; }
        Assert.InRange(frames, 2, 5);                               // 60 s of the balloon's clock
        // The cash offer's picture only, entering at the right edge.
        Assert.Equal(new[] { false, false, true }, Hud.FlyObjModel.Select(p => p.ActiveSelf));
        var entry = HudSpace.Get(balloon);
        Assert.True(entry.X > 3.8f, entry.ToString());
        Assert.True(balloon.GetComponent<UiRect>()!.ScreenRect.XMax > 540);
        // In 2 s at a waypoint...
        World.StepFrames(19, 0.1f);
        var first = HudSpace.Get(balloon);
        Assert.Contains(Hud.posList, p => MathF.Abs(p.X - first.X) < 1e-3f && MathF.Abs(p.Y - first.Y) < 1e-3f);
        Assert.Equal(-1, Hud.dir);                                  // ...and the first swing starts
        // After 40 frames the swing has reached the mirrored x at the same height. With 29 more,
        // 6.9 seconds have passed and the direction holds; two more pass 7 seconds and it turns.
        World.StepFrames(40, 0.1f);
        var swung = HudSpace.Get(balloon);
        Assert.Equal(-Hud.repePos.X, swung.X, 3);
        Assert.Equal(Hud.repePos.Y, swung.Y, 3);
        World.StepFrames(29, 0.1f);
        Assert.Equal(-1, Hud.dir);
        World.StepFrames(2, 0.1f);
        Assert.Equal(1, Hud.dir);                                   // the next swing 7 s after the last began
        // Since it showed, 19 + 40 + 29 + 2 + 203 = 293 frames have passed, or 29.3 seconds, so it
        // is still up. Ten more take it past 30.
        World.StepFrames(203, 0.1f);
        Assert.True(balloon.ActiveSelf);
        World.StepFrames(10, 0.1f);                                 // 30 s after it showed
        Assert.False(balloon.ActiveSelf);
        // Leaving must reset the clock and drop both the swing and its delayed call; a leftover
        // one would go on steering a hidden balloon. The full minute's wait that follows confirms
        // the reset.
        Assert.Equal(0f, Hud.nowTime2);
        Assert.Null(Hud.repeTW);
        Assert.Null(Hud.coDelay);
        StepSeconds(59.7f, 0.1f);
        Assert.False(balloon.ActiveSelf);
        StepSeconds(0.4f, 0.1f);
        Assert.True(balloon.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_balloon_keeps_out_of_the_middle_the_joystick_area_and_the_top_bar_and_is_easy_to_catch(int w, int h)
    {
        Boot(0.1f);
        // The screen is resized before the balloon first appears, so its whole route is laid out
        // for this size. Limits given in canvas units are multiplied by k to compare them with
        // pixels.
        World.Screen.Set(w, h);
        float k = UiCanvas.PixelsPerUnitFor(w, h);
        StepSeconds(60.1f, 0.1f);
        var balloon = Hud.FlyObj!;
        Assert.True(balloon.ActiveSelf);
        var picture = balloon.Find("Button/fly")!.GetComponent<UiRect>()!;
        var button = Hud.BtnFly!.Owner.GetComponent<UiRect>()!;
        // 280 frames are 28 seconds, just short of the half-minute stay, so floating in and
        // several swings are checked frame by frame.
        for (int f = 0; f < 280; f++)
        {
            World.Step(0.1f);
            if (!balloon.ActiveSelf) break;
            var p = picture.ScreenRect;
            // Above the middle of the view (where the lumberjack is, 150 canvas units up and down) and so
            // above the lower part too, where the joystick is held; the whole button under the top bar.
            Assert.True(p.YMin > h / 2f + 150 * k, $"frame {f}: the balloon {p} reaches the middle of the view");
            Assert.True(button.ScreenRect.YMax < h - HudTemplates.TopBar * k, $"frame {f}: the balloon's button {button.ScreenRect} reaches the top bar");
        }
        // The button is larger than the picture on every side.
        var b = button.ScreenRect;
        var q = picture.ScreenRect;
        Assert.True(b.XMin < q.XMin && b.YMin < q.YMin && b.XMax > q.XMax && b.YMax > q.YMax, $"{b} around {q}");
    }

    [Fact]
    public void The_balloon_slows_while_the_pointer_is_over_it()
    {
        Boot(0.1f);
        StepSeconds(62.1f, 0.1f);                                  // shown, floated in, swinging
        var balloon = Hud.FlyObj!;
        Assert.True(balloon.ActiveSelf);
        var start = HudSpace.Get(balloon);
        World.StepFrames(5, 0.1f);
        float free = Vector3.Distance(start, HudSpace.Get(balloon));
        var button = Hud.BtnFly!.Owner.GetComponent<UiRect>()!;
        World.Ui.Hover = button.ScreenRect.Center;
        // The pace is updated in a frame, so one passes before measuring starts. Both distances
        // then cover five frames, and the limit of 0.6 leaves room for a swing whose speed is not
        // even.
        World.Step(0.1f);
        Assert.Equal(MainWindow.HoverSlow, Hud.BalloonPace);
        var slowStart = HudSpace.Get(balloon);
        World.StepFrames(5, 0.1f);
        float slowed = Vector3.Distance(slowStart, HudSpace.Get(balloon));
        Assert.True(slowed < free * 0.6f, $"moved {slowed} under the pointer, {free} before");
        World.Ui.Hover = null;
        World.Step(0.1f);
        Assert.Equal(1f, Hud.BalloonPace);
    }

    [Fact]
    public void The_balloon_waits_while_its_reward_window_is_up_and_its_clock_starts_over_after()
    {
        Boot(0.1f);
        StepSeconds(60.1f, 0.1f);
        var balloon = Hud.FlyObj!;
        Assert.True(balloon.ActiveSelf);
        // The click hides the balloon and sets isShow, which stops its clock while the offer is
        // open. The 200 seconds that follow would otherwise bring it back several times.
        Hud.BtnFly!.Click();
        Assert.False(balloon.ActiveSelf);
        Assert.True(Hud.isShow);
        var offer = ADRewardWindow.Instance!;
        Assert.Equal(ADRewardType.Cash, offer.rewardType);
        Assert.True(offer.hasOpen);
        StepSeconds(200f, 0.1f);
        Assert.False(balloon.ActiveSelf);
        // Closing the offer clears the flag.
        offer.btnClose!.Click();
        Assert.False(Hud.isShow);
        Assert.False(offer.hasOpen);
        // Time spent in the window does not count: after closing, a full minute has to pass again.
        StepSeconds(59.7f, 0.1f);
        Assert.False(balloon.ActiveSelf);
        StepSeconds(0.4f, 0.1f);
        Assert.True(balloon.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_double_button_opens_the_income_offer_and_leaves_the_balloon_clock_alone()
    {
        Boot(0.1f);
        StepSeconds(30f, 0.1f);
        Hud.DoubleMoney!.Click();
        var offer = ADRewardWindow.Instance!;
        Assert.True(offer.hasOpen);
        Assert.Equal(ADRewardType.Income, offer.rewardType);
        // The clock is stopped by isShow and not by an open window, and this offer leaves the flag
        // clear. The 30 seconds before the click and 30.1 after it therefore add up to the
        // balloon's minute.
        Assert.False(Hud.isShow);
        StepSeconds(30.1f, 0.1f);
        Assert.True(Hud.FlyObj!.ActiveSelf);   // the balloon's 60 s ran on under the income offer
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_swing_path_keeps_the_raised_start_height_with_alternating_wobble_and_ends_on_its_target()
    {
        Boot();
        var start = new Vector3(2, 3, 99);
        var end = new Vector3(-2, 3, 99);
        // The first point is the start raised by 0.6, from 3 to 3.6, and the last is the target
        // itself, not raised. Between them x moves by a fifth of the way, 4 / 5 = 0.8, giving 1.2,
        // 0.4 and -0.4.
        var pts = Hud.GetMovePath(start, end, 5);
        Assert.Equal(5, pts.Length);
        Assert.True(Vector3.Distance(new Vector3(2, 3.6f, 99), pts[0]) < 1e-5f);
        Assert.Equal(end, pts[4]);
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal(2 - 0.8f * i, pts[i].X, 4);
            Assert.Equal(99f, pts[i].Z);
            float wobble = pts[i].Y - 3.6f;
            // Odd points lie 0.05 to 0.15 above the raised height and even ones as far below it.
            // The size varies, so ranges are checked, widened by 1e-4 for float rounding.
            if (i % 2 == 1) Assert.InRange(wobble, 0.05f - 1e-4f, 0.15f + 1e-4f);
            else Assert.InRange(wobble, -0.15f - 1e-4f, -0.05f + 1e-4f);
        }
    }
}
