using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// What the yard shows of its growth: the product a locked machine will make on its pay zone, the income
/// per minute under the gold, and the summary of the finished yard (opened once by itself, again from the
/// settings window).
/// </summary>
[Collection("Game")]
public sealed class YardAccountTests : YardTestBase
{
    [Fact]
    public void A_machine_for_sale_shows_its_products_picture_on_its_pay_zone_and_hides_it_once_bought()
    {
        Boot();
        var level = TreeMgr.Instance;
        level.RoadDic[3].ToHave();                                   // reveals the saw
        foreach (var m in level.machineControls)
        {
            var pic = m.productPicture;
            Assert.NotNull(pic);
            Assert.Same(Sprites.Get("goods" + (int)m.wheelMat), pic!.Sprite);
            Assert.Equal(m.MacLook == ObjLook.Landmark, pic.Owner.ActiveInHierarchy);
        }
        var saw = level.MacDic[0];
        Assert.Equal(ObjLook.Landmark, saw.MacLook);
        Assert.True(saw.productPicture!.Owner.ActiveInHierarchy);
        YardBuyer.Buy(saw);
        Assert.False(saw.productPicture.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void The_income_readout_gives_the_sales_of_the_last_minutes_per_minute()
    {
        Boot();
        var ledger = YardLedger.Instance;
        var text = Hud.IncomeTxt!;
        World.StepFrames(70, Dt);
        Assert.Equal("0", text.Text);
        // A scripted minute: a sale of 100 gold every 10 s (the third one doubled, 2 x 100).
        for (int i = 0; i < 6; i++)
        {
            ledger.Sold(5, i == 2 ? 200 : 100, doubled: i == 2);
            World.StepFrames(600, Dt);
        }
        // 700 gold over the minute and a second played since the start.
        Assert.InRange(int.Parse(text.Text), 680, 700);
        Assert.Equal(700, ledger.m_saleGold);
        Assert.Equal(100, ledger.m_doubleGold);
        Assert.Equal(30, ledger.BoxesSold);
        // Two minutes on without a sale, the readout is back at 0.
        World.StepFrames(60 * 121, Dt);
        Assert.Equal("0", text.Text);
        Assert.Equal(700, ledger.GoldEarned);
    }

    [Fact]
    public void The_finished_yard_opens_its_summary_once_and_the_settings_window_opens_it_again()
    {
        Boot();
        var level = TreeMgr.Instance;
        var ledger = YardLedger.Instance;
        ledger.Sold(40, 12345, doubled: false);
        ledger.FreeCash(655);
        World.StepFrames(60, Dt);
        Assert.False(ledger.YardDone);
        YardBuyer.BuyEverything(level);
        foreach (var s in level.shoujidianControls) s.SjdLv = StationPattern.LvMax;
        foreach (var m in level.machineControls) m.MacLv = StationPattern.LvMax;
        World.StepFrames(60, Dt);
        Assert.True(ledger.YardDone);
        var summary = SummaryWindow.Instance!;
        Assert.True(summary.hasOpen);
        Assert.Equal(SummaryWindow.Clock(ledger.DoneSeconds), summary.txtTime!.Text);
        Assert.Equal("13,000", summary.txtGold!.Text);
        Assert.Equal("40", summary.txtBoxes!.Text);
        summary.btnClose!.Click();
        World.StepFrames(30, Dt);
        Assert.False(summary.hasOpen);
        World.StepFrames(120, Dt);
        Assert.False(summary.hasOpen);                               // once by itself

        WindowMgr.Instance.OpenWindow<SettingWindow>();
        World.StepFrames(30, Dt);
        var settings = SettingWindow.Instance!;
        Assert.True(settings.btnSummary!.Owner.ActiveInHierarchy);
        settings.btnSummary.Click();
        World.StepFrames(30, Dt);
        Assert.True(summary.hasOpen);
        Assert.False(settings.hasOpen);
    }

    [Fact]
    public void Before_the_yard_is_finished_the_settings_window_offers_no_summary()
    {
        Boot();
        WindowMgr.Instance.OpenWindow<SettingWindow>();
        World.StepFrames(30, Dt);
        Assert.False(SettingWindow.Instance!.btnSummary!.Owner.ActiveInHierarchy);
    }
}
