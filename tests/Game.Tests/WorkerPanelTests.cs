/*
 * Exercises the worker panel of plot 0 in a booted yard and checks what a player would see and
 * pay. The usual path is to set gold and worker levels, call Open, which shows the panel and steps
 * one frame, then call Press, which clicks a visible button and steps again. The assertions read
 * the labels and active flags of the rows, and also the plot, the gold and the saved values behind
 * them. The panel redraws on opening and after its own buttons, not when gold changes, so gold has
 * to be set before Open.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The worker panel on the shipped yard: its rows, prices, locks, the Max state, the one free level-up, and the zone that opens it.</summary>
public sealed class WorkerPanelTests : YardTestBase
{
    /// <summary>
    /// xUnit builds the class anew for each fact and each data row, so Boot runs before every case.
    /// </summary>
    public WorkerPanelTests() => Boot();

    /// <summary>
    /// Looked up on each use rather than kept in a field, so that after Restart and Boot it gives
    /// the plot of the new run.
    /// </summary>
    private static TreeControl Plot => TreeMgr.Instance.TreeDic[0];

    private static WorkerWindow Panel => WorkerWindow.Instance!;

    private static int Gold
    {
        get => CurrencyMgr.Instance.Gold;
        set => CurrencyMgr.Instance.Gold = value;
    }

    private static LumberJack Row(int i) => Panel.lumberJacks[i];

    private void Open()
    {
        Panel.OpenWindow(0, Plot);
        World.Step(Dt);
    }

    /// <summary>
    /// Click is called straight on the button instead of through a touch, so the check on the
    /// hierarchy is what fails a test that presses a hidden button. The step afterwards lets a
    /// frame run before the caller asserts.
    /// </summary>
    private void Press(UiButton? b)
    {
        Assert.NotNull(b);
        Assert.True(b!.Owner.ActiveInHierarchy, $"'{b.Owner.Name}' is not shown");
        b.Click();
        World.Step(Dt);
    }

    /// <summary>
    /// Reads the object's own flag and ignores its parents. Null counts as not shown, so a negative
    /// check also passes for a missing part; the first test guards against that by requiring the
    /// parts to exist.
    /// </summary>
    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;

    private static bool Shown(Component? c) => c != null && c.Owner.ActiveSelf;

    /// <summary>Hires <paramref name="n"/> workers and sets worker levels directly, as a saved game would have them.</summary>
    private static void Hire(int n, params int[] levels)
    {
        for (int i = 0; i < n; i++) Plot.AddOneNpc();
        // Levels only go up, and LvUp stops at 5, so asking for more than 5 would loop forever.
        // There must be no more levels than hired workers, or the index runs out of range.
        for (int i = 0; i < levels.Length; i++)
            while (Plot.npcControls[i].NpcLv < levels[i]) Plot.npcControls[i].LvUp();
    }

    [Fact]
    public void The_template_gives_four_rows_and_a_close_button()
    {
        Open();
        Assert.Equal(4, Panel.lumberJacks.Count);
        Assert.NotNull(Panel.Close);
        for (int i = 0; i < 4; i++)
        {
            var r = Row(i);
            Assert.Equal(i, r.num);
            Assert.All(new object?[] { r.LvMax, r.LvUp, r.LvUpTxt, r.LvUpGray, r.LvUpTxtGray, r.Locked, r.LvSet, r.LvSetGray,
                r.LvSetTxtGray, r.btnAd, r.LvSetTxt, r.nowLv, r.UpImg, r.thenLv, r.txtSpeed }, Assert.NotNull);
        }
    }

    [Theory]
    // gold, hire button shown, grey plate shown, price text on the shown plate
    [InlineData(50, false, true)]
    [InlineData(899, false, true)]
    [InlineData(900, true, false)]
    [InlineData(5000, true, false)]
    public void With_no_worker_row_0_offers_hiring_at_900_and_the_other_rows_are_locked(int gold, bool button, bool grey)
    {
        Gold = gold;
        Open();
        var r = Row(0);
        Assert.Equal(button, Shown(r.LvSet));
        Assert.Equal(grey, Shown(r.LvSetGray));
        // The price is read from whichever plate is showing: at 899 that is the grey one, at 900
        // the button, since gold equal to the price is enough.
        Assert.Equal("900", (button ? r.LvSetTxt : r.LvSetTxtGray)!.Text);
        Assert.False(Shown(r.Locked));
        Assert.False(Shown(r.nowLv) || Shown(r.thenLv) || Shown(r.UpImg) || Shown(r.LvMax));
        for (int i = 1; i < 4; i++) Assert.True(Shown(Row(i).Locked), $"row {i} is not locked");
    }

    [Fact]
    public void Gold_equal_to_the_price_hires_and_the_next_row_offers_the_next_worker()
    {
        Gold = 900;
        Open();
        Press(Row(0).LvSet);
        Assert.Equal(0, Gold);
        Assert.Equal(1, Plot.NpcControlLv);
        Assert.Single(Plot.npcControls);
        // The count is saved by the hire itself. The default of 0 differs from the expected 1, so
        // a missing key fails here.
        Assert.Equal(1, LocalSave.GetInt("NPCCONTROLLV0", 0));
        // Row 0 is the hired worker now; row 1 offers the second one for 1100 on the grey plate.
        Assert.False(Shown(Row(0).LvSet) || Shown(Row(0).LvSetGray) || Shown(Row(0).Locked));
        // Labels count from one while NpcLv counts from zero, so a fresh worker at level 0 reads
        // Lv.1.
        Assert.Equal("Lv.1", Row(0).nowLv!.Text);
        Assert.Equal("Lv.2", Row(0).thenLv!.Text);
        Assert.True(Shown(Row(1).LvSetGray));
        Assert.Equal("1100", Row(1).LvSetTxtGray!.Text);
        Assert.True(Shown(Row(2).Locked) && Shown(Row(3).Locked));
    }

    [Fact]
    public void The_hire_prices_go_900_1100_1300_1500_and_a_fifth_worker_is_never_hired()
    {
        // The four hires cost 4800 together, so gold never decides which plate is shown.
        Gold = 100000;
        Open();
        int[] prices = { 900, 1100, 1300, 1500 };
        for (int k = 0; k < 4; k++)
        {
            // Row k gets its button only once worker k-1 is hired, so the rows must be pressed in
            // this order.
            Assert.Equal(NumberText.Of(prices[k]), Row(k).LvSetTxt!.Text);
            int before = Gold;
            Press(Row(k).LvSet);
            Assert.Equal(before - prices[k], Gold);
            Assert.Equal(k + 1, Plot.NpcControlLv);
        }
        // No row offers a fifth hire, so the plot is called directly to show that it keeps the
        // limit of four itself.
        Plot.AddOneNpc();
        Assert.Equal(4, Plot.NpcControlLv);
        Assert.Equal(4, Plot.npcControls.Count);
        Assert.All(Panel.lumberJacks, r => Assert.False(Shown(r.Locked) || Shown(r.LvSet) || Shown(r.LvSetGray)));
    }

    /// <summary>
    /// For stored level L the labels are L+1 and L+2, the speed label is 100 + 20 * L percent and
    /// the price is 40 + 10 * L. Level 3 thus gives Lv.4, Lv.5, 160% and 70.
    /// </summary>
    [Theory]
    // stored level, level label, next label, speed label, upgrade price
    [InlineData(0, "Lv.1", "Lv.2", "100%", "40")]
    [InlineData(1, "Lv.2", "Lv.3", "120%", "50")]
    [InlineData(2, "Lv.3", "Lv.4", "140%", "60")]
    [InlineData(3, "Lv.4", "Lv.5", "160%", "70")]
    [InlineData(4, "Lv.5", "Lv.6", "180%", "80")]
    public void A_hired_row_shows_its_levels_speed_and_upgrade_price(int level, string now, string then, string speed, string price)
    {
        Hire(1, level);
        // More than any upgrade costs, so the row shows the paid button and not the free offer.
        Gold = 10000;
        Open();
        var r = Row(0);
        Assert.Equal(now, r.nowLv!.Text);
        Assert.Equal(then, r.thenLv!.Text);
        Assert.Equal(speed, r.txtSpeed!.Text);
        Assert.True(Shown(r.LvUp) && Shown(r.UpImg) && Shown(r.thenLv));
        Assert.False(Shown(r.LvUpGray) || Shown(r.btnAd) || Shown(r.LvMax));
        Assert.Equal(price, r.LvUpTxt!.Text);
    }

    [Fact]
    public void A_worker_at_level_5_shows_Lv6_the_Max_plate_and_200_percent_and_no_upgrade_or_offer()
    {
        Hire(1, 5);
        Gold = 0; // short of gold would otherwise bring the free offer
        Open();
        var r = Row(0);
        Assert.Equal("Lv.6", r.nowLv!.Text);
        Assert.True(Shown(r.nowLv) && Shown(r.LvMax) && Shown(r.LvUpGray));
        Assert.Equal("Max", r.LvUpTxtGray!.Text);
        Assert.Equal(LumberJack.MaxFontSize, r.LvUpTxtGray.FontSize);
        Assert.Equal("200%", r.txtSpeed!.Text);
        Assert.False(Shown(r.LvUp) || Shown(r.thenLv) || Shown(r.UpImg) || Shown(r.btnAd));
    }

    [Fact]
    public void Short_of_gold_a_row_offers_one_free_level_up_then_shows_the_grey_plate()
    {
        Hire(1, 1);
        Gold = 30; // the next level costs 50
        Open();
        var r = Row(0);
        Assert.True(Shown(r.btnAd));
        Press(r.btnAd);
        Assert.Equal(2, Plot.npcControls[0].NpcLv);
        Assert.Equal(30, Gold);
        Assert.False(Shown(r.btnAd));
        Assert.True(Shown(r.LvUpGray));
        // The worker is now at level 2, whose next price is 60. Gold is still 30, so only the
        // used-up offer keeps the free button away.
        Assert.Equal("60", r.LvUpTxtGray!.Text);
        Assert.Equal("Lv.3", r.nowLv!.Text);

        // Closing and opening again does not bring the offer back; a paid upgrade does.
        Panel.CloseThis();
        StepSeconds(0.5f);
        Open();
        Assert.False(Shown(r.btnAd));
        // Exactly the price of the next level. The panel is closed and opened again because it
        // would not notice the new gold while open.
        Gold = 60;
        Panel.CloseThis();
        StepSeconds(0.5f);
        Open();
        Press(r.LvUp);
        Assert.Equal(3, Plot.npcControls[0].NpcLv);
        Assert.Equal(0, Gold);
        // At level 3 the next price is 70 and gold is 0, so the row is short of gold again, which
        // the offer needs.
        Assert.True(Shown(r.btnAd), "a paid upgrade makes the free offer possible again");
    }

    [Fact]
    public void Gold_spent_elsewhere_leaves_the_buttons_and_a_hire_without_gold_only_refreshes()
    {
        Gold = 1000;
        Open();
        Assert.True(Shown(Row(0).LvSet));
        Gold = 10; // spent at a pay zone while the panel is open
        World.StepFrames(10, Dt);
        Assert.True(Shown(Row(0).LvSet), "the panel does not follow gold changes");
        // The click checks gold afresh: 10 does not cover 900, so nothing is hired or paid and the
        // row is redrawn with its grey plate.
        Press(Row(0).LvSet);
        Assert.Equal(10, Gold);
        Assert.Equal(0, Plot.NpcControlLv);
        Assert.False(Shown(Row(0).LvSet));
        Assert.True(Shown(Row(0).LvSetGray));
    }

    [Fact]
    public void Walking_into_the_worker_zone_opens_the_panel_walking_out_closes_it_and_reentering_never_doubles_a_hire()
    {
        var zone = Plot.Owner.Find("WorkerPos")!;
        Gold = 5000;
        Player.Position = zone.Position;
        World.StepFrames(3, Dt);
        Assert.True(Panel.hasOpen);
        // Twenty units along Z puts the player outside the zone; the frames that follow let the
        // zone notice it.
        Player.Position = zone.Position + new System.Numerics.Vector3(0, 0, 20);
        World.StepFrames(3, Dt);
        Assert.False(Panel.hasOpen);
        StepSeconds(0.5f);
        for (int i = 0; i < 2; i++)
        {
            Player.Position = zone.Position;
            World.StepFrames(3, Dt);
            Panel.OpenWindow(0, Plot); // a second opening while open binds nothing twice
        }
        Press(Row(0).LvSet);
        Assert.Equal(1, Plot.NpcControlLv);
        // One hire leaves 5000 - 900 = 4100. Had the button been bound twice, a second worker for
        // 1100 would have left 3000.
        Assert.Equal(4100, Gold);
        Press(Panel.Close);
        Assert.False(Panel.hasOpen);
    }

    [Fact]
    public void The_zone_of_another_plot_is_switched_off()
    {
        foreach (var (bh, plot) in TreeMgr.Instance.TreeDic)
            Assert.Equal(bh == 0, plot.Owner.Find("WorkerPos")!.ActiveSelf);
    }

    [Fact]
    public void A_restart_brings_back_each_worker_with_its_level_price_and_speed()
    {
        Hire(3, 2, 5, 0);
        Restart();
        Boot();
        var w = Plot.npcControls;
        Assert.Equal(3, w.Count);
        int[] levels = { 2, 5, 0 };
        // Follows from the levels: 40 + 10 * 2 = 60, then 0 at the cap of 5 because nothing is
        // left to buy, then 40 for level 0.
        int[] prices = { 60, 0, 40 };
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i, w[i].num);
            Assert.Equal(levels[i], w[i].NpcLv);
            Assert.Equal(prices[i], w[i].nowMoney);
            Assert.Equal(2f + 0.25f * levels[i], w[i].speed, 4);
        }
        // The key ends in the plot number and then the worker number, so this is worker 1 of plot
        // 0. The default of -1 tells a missing key from a saved level 0.
        Assert.Equal(5, LocalSave.GetInt("NPCLV01", -1));
    }
}
