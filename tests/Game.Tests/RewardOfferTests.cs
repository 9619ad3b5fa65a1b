/*
 * Runs the reward offer window in the booted game against a local ad network. Start sets up the
 * analytics log and the ad settings before Boot, then waits until a rewarded ad is ready. The
 * tests open an offer from the balloon, the HUD's income button or OpenThis, start an ad with the
 * collect or boost button, step the game's time and close the overlay. They then compare gold,
 * countdown and logged events. Paying depends on the ad's countdown of five seconds having run out
 * before the overlay is closed.
 */
using System.Numerics;
using System.Text.Json;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>The reward offer window in the running game: the two offers, what a watched ad pays, and what an unwatched one does not.</summary>
[Collection("Game")]
public sealed class RewardOfferTests : YardTestBase
{
    /// <summary>
    /// The GUID gives each test its own directory, so events logged by one test are not counted in
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-offer-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        // The base class tears the game down first; the log directory goes after that. It may not
        // exist if nothing was logged.
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>The game with a local ad network that loads at once and always fills.</summary>
    private void Start(float dt = Dt)
    {
        // Log directory and ad settings have to be in place before Boot, since the game starts
        // loading ads with them. The 0.2 s afterwards give the load time to finish, and the assert
        // stops a test early if no ad came.
        AnalyticsSink.Configure(_dir);
        SDKBundle.UseSettings(new SDKBundleSettings
        {
            androidRewardAdUnitID = "rv", androidInterstitialAdUnitID = "inter",
            iOSRewardAdUnitID = "rv", iOSInterstitialAdUnitID = "inter",
            fillRate = 1f, loadLatency = 0f, rewardedSeconds = 5f, interstitialCloseDelay = 3f,
        });
        Boot(dt);
        StepSeconds(0.2f, dt);
        Assert.True(AdManager.Instance.IsRewardADReady());
    }

    private static ADRewardWindow Offer => ADRewardWindow.Instance!;

    /// <summary>
    /// Null until the first ad is shown. It stays set after an ad closes, so IsOpen tells whether
    /// one is on screen.
    /// </summary>
    private static AdOverlay Overlay => LocalAdNetwork.Instance.Overlay!;

    /// <summary>
    /// Reads the event names back from the log in the order written, one JSON object per line. With
    /// no file yet the list is empty.
    /// </summary>
    private List<string> Events()
    {
        var path = Path.Combine(_dir, AnalyticsSink.FileName);
        return !File.Exists(path) ? new() : File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToList();
    }

    /// <summary>A tap on the middle of an element, as the player's finger would do it.</summary>
    private void Tap(SceneObject element)
    {
        // Unlike UiButton.Click, this goes through screen input, so a window lying on top can take
        // the touch, and an element off screen fails the test.
        var rect = element.GetComponent<UiRect>()!;
        Assert.True(rect.TryGetScreenRect(out var r), element.Name + " is not on screen");
        Press(r.Center, 3);
        Release(r.Center, 3);
    }

    /// <summary>
    /// 5.1 s is just past the 5 s an ad needs before it rewards, so closing the overlay then counts
    /// as watched. The last 0.2 s let the game run on after the pause.
    /// </summary>
    private void WatchAd(UiButton button)
    {
        button.Click();
        StepSeconds(5.1f);
        Overlay.Close();
        StepSeconds(0.2f);
    }

    /// <summary>
    /// The offer is the income per second × 60 × 0.25, so × 15, on a base of 2 that applies even
    /// with no machines. The last row gives (2 + 4 + 15) × 15 = 315.
    /// </summary>
    [Theory]
    // machines bought (their numbers) | level of machine 0 | the free cash
    [InlineData(new int[0], 0, 30)]        // 2 × 60 × 0.25
    [InlineData(new[] { 0 }, 0, 90)]       // tables sell at 4: (2 + 4) × 15
    [InlineData(new[] { 0 }, 2, 150)]      // at level 2 they sell at 8
    [InlineData(new[] { 0, 1 }, 0, 315)]   // painted tables add 15
    public void The_cash_offer_is_a_quarter_minute_of_the_bought_machines_sales(int[] bought, int level, int cash)
    {
        Start();
        foreach (var bh in bought) YardBuyer.Buy(TreeMgr.Instance.machineControls.First(m => m.bh == bh));
        // The level is set after buying and before OpenThis, because the amount is worked out when
        // the window opens.
        TreeMgr.Instance.machineControls.First(m => m.bh == 0).MacLv = level;
        Offer.OpenThis(ADRewardType.Cash);
        Assert.Equal(cash, Offer.rewardCash);
        Assert.Equal(cash.ToString(), Offer.txtRewardMoney!.Text);
        Assert.Equal("FREE CASH", Offer.txtTop!.Text);
        Assert.Equal("Watch the advertisement to get gold coins!", Offer.txtDesc!.Text);
        Assert.True(Offer.btnCollect!.Owner.ActiveSelf);
        Assert.False(Offer.btnBoost!.Owner.ActiveSelf);
        Assert.True(Offer.transCash!.ActiveSelf);
        Assert.False(Offer.transIncome!.ActiveSelf);
    }

    [Fact]
    public void Headless_the_balloon_opens_the_offer_and_a_watched_ad_pays_once()
    {
        Start(0.05f);
        // The balloon appears after 60 s; the extra 0.1 s steps over the threshold.
        StepSeconds(60.1f, 0.05f);
        var balloon = Hud.FlyObj!;
        Assert.True(balloon.ActiveSelf);
        StepSeconds(2.1f, 0.05f);               // it has floated in
        Tap(Hud.BtnFly!.Owner);
        Assert.True(Offer.hasOpen);
        // isShow holds while the offer is open and falls again when it closes.
        Assert.True(Hud.isShow);
        StepSeconds(0.4f);                      // the window's opening
        int gold = CurrencyMgr.Instance.Gold;
        Tap(Offer.btnCollect!.Owner);
        Assert.True(Overlay.IsOpen);
        Assert.True(GamePause.IsPaused);
        StepSeconds(3f);
        Assert.StartsWith("Reward in ", Overlay.txtCountdown!.Text);
        Assert.Equal(gold, CurrencyMgr.Instance.Gold);
        // Together with the 3 s before, 5.1 s have passed and the ad has rewarded, although it is
        // still on screen.
        StepSeconds(2.1f);
        Assert.Equal("Reward earned!", Overlay.txtCountdown.Text);
        Assert.Equal(gold + 30, CurrencyMgr.Instance.Gold);  // paid when the ad rewards, under it
        Assert.Equal(gold + 30, Prefs.GetInt(CurrencyMgr.GOLD, 0));
        Assert.Equal(1, Prefs.GetInt(AdManager.REWARD_AD_COUNT, 0));
        Tap(Overlay.btnClose!.Owner);
        Assert.False(Overlay.IsOpen);
        Assert.False(GamePause.IsPaused);
        StepSeconds(0.2f);
        // Closing the ad must not pay a second time: the reward was booked when the countdown
        // ended.
        Assert.Equal(gold + 30, CurrencyMgr.Instance.Gold);
        Assert.False(Offer.hasOpen);
        Assert.False(Hud.isShow);
        Assert.True(Active("Gold") > 0, "no coins fly to the counter");
        StepSeconds(10f);
        // The flying coins are only for show; their arrival adds no gold, and afterwards none is
        // left active.
        Assert.Equal(gold + 30, CurrencyMgr.Instance.Gold);
        Assert.Equal(0, Active("Gold"));
        var events = Events();
        Assert.Single(events, "ad_FlyCoin_Reward_BtnClick");
        Assert.Single(events, "ad_FlyCoin_Reward_Done");
        Assert.Equal(1, AdManager.Instance.RewardAdCount);
        // The balloon comes back 60 s after the offer closed.
        StepSeconds(49f, 0.1f);
        // 0.2 + 10 + 49 = 59.2 s since the offer closed, just short of 60; the next step brings it
        // to 60.4 s.
        Assert.False(balloon.ActiveSelf);
        StepSeconds(1.2f, 0.1f);
        Assert.True(balloon.ActiveSelf);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Two_income_offers_in_a_row_leave_one_countdown_600_seconds_longer_less_the_time_gone()
    {
        Start();
        // Forty seconds of double income are already running, so the test covers adding to a
        // countdown and not just starting one.
        Hud.RewardTime = 40;
        Hud.StartCoutDown();
        Hud.DoubleMoney!.Click();
        Assert.Equal("Double Income", Offer.txtTop!.Text);
        Assert.Equal("Get double gold coins by watching advertisements!", Offer.txtDesc!.Text);
        Assert.True(Offer.btnBoost!.Owner.ActiveSelf);
        Assert.False(Offer.btnCollect!.Owner.ActiveSelf);
        Assert.True(Offer.transIncome!.ActiveSelf);
        Assert.False(Offer.transCash!.ActiveSelf);
        WatchAd(Offer.btnBoost);
        Assert.False(Offer.hasOpen);
        // One ad adds 300 s: 40 + 300 = 340. The range allows for one tick in the short steps
        // around the ad.
        Assert.InRange(Hud.RewardTime, 339, 340);
        StepSeconds(10f);
        Hud.DoubleMoney.Click();
        WatchAd(Offer.btnBoost);
        StepSeconds(0.5f);
        // 40 + 600, less the game seconds gone (the ads themselves do not count: the game stood still).
        Assert.InRange(Hud.RewardTime, 629, 630);
        Assert.Equal(Hud.RewardTime, LocalSave.GetInt(MainWindow.REWARDTIME, 0));
        Assert.True(Hud.IsDouble_income);
        int t = Hud.RewardTime;
        StepSeconds(3f);
        // If each reward had started a countdown of its own, two would run at once and take 6 off
        // in 3 s.
        Assert.Equal(t - 3, Hud.RewardTime);    // one countdown: one second a second
        Assert.Equal(MainWindow.CountdownText(Hud.RewardTime), Hud.TxtReward_income!.Text);
    }

    [Fact]
    public void Closing_without_watching_pays_nothing_and_the_balloon_comes_back_after_its_clock()
    {
        Start(0.1f);
        StepSeconds(60.1f, 0.1f);
        // Click skips the screen input, so the test need not wait until the balloon has floated
        // in.
        Hud.BtnFly!.Click();
        int gold = CurrencyMgr.Instance.Gold;
        Offer.btnCollect!.Click();
        // Three of the five seconds: closing now ends the ad without its reward.
        StepSeconds(3f);
        Overlay.Close();                        // before the end of the countdown
        StepSeconds(1f);
        Assert.Equal(gold, CurrencyMgr.Instance.Gold);
        Assert.True(Offer.hasOpen);             // the offer is still there for another try
        Offer.btnClose!.Click();
        Assert.Equal(gold, CurrencyMgr.Instance.Gold);
        Assert.False(Hud.isShow);
        // The clock starts when the offer closes, not when the ad did. 59.7 s is just too early,
        // and 0.4 s more makes 60.1 s.
        StepSeconds(59.7f, 0.1f);
        Assert.False(Hud.FlyObj!.ActiveSelf);
        StepSeconds(0.4f, 0.1f);
        Assert.True(Hud.FlyObj.ActiveSelf);
        Assert.Equal(0, AdManager.Instance.RewardAdCount);
    }

    [Fact]
    public void With_no_ad_loaded_the_offer_stays_and_nothing_is_paid()
    {
        Start();
        // Set before the ready ad is destroyed, so that a load meant to replace it ends in "no
        // fill" and no ad becomes available.
        LocalAdNetwork.Instance.LoadOutcome = (_, _) => "no fill";
        AdsHandler.Instance.rewardedAd!.Destroy();
        Hud.DoubleMoney!.Click();
        int time = Hud.RewardTime;
        Offer.btnBoost!.Click();
        // Longer than a whole ad, so a reward that came without a visible overlay would be noticed
        // too.
        StepSeconds(6f);
        Assert.Null(LocalAdNetwork.Instance.Overlay);
        Assert.Equal(time, Hud.RewardTime);
        Assert.True(Offer.hasOpen);
        Assert.Contains("ad_DoubleIncome_Reward_Not_Load", Events());
        Assert.Equal("No advertisement is ready yet. Try again in a moment!", Offer.txtDesc!.Text);
        // The notice about the missing ad replaces the description only until the window is opened
        // again.
        Offer.CloseThis();
        Hud.DoubleMoney.Click();
        Assert.Equal("Get double gold coins by watching advertisements!", Offer.txtDesc.Text);
    }

    /// <summary>
    /// The speed type sets none of the window's contents. The "30" is the template's own text and
    /// not a computed amount, as rewardCash staying at 0 shows.
    /// </summary>
    [Fact]
    public void The_speed_offer_shows_the_window_as_its_template_left_it()
    {
        Start();
        Offer.OpenThis(ADRewardType.Speed);
        Assert.True(Offer.hasOpen);
        Assert.Equal("FREE CASH", Offer.txtTop!.Text);
        Assert.Equal("30", Offer.txtRewardMoney!.Text);
        Assert.True(Offer.btnCollect!.Owner.ActiveSelf);
        Assert.False(Offer.transIncome!.ActiveSelf);
        Assert.Equal(0, Offer.rewardCash);
    }

    [Fact]
    public void The_offer_window_lies_above_the_HUD_and_the_ad_above_everything()
    {
        Start();
        Hud.DoubleMoney!.Click();
        StepSeconds(0.4f);
        // Climbs from an element to the nearest canvas above it and returns that canvas's sort
        // order. It needs a canvas somewhere among the parents; without one it fails at the root.
        var canvasOf = (SceneObject o) => { var c = o; while (c.GetComponent<UiCanvas>() == null) c = c.Parent!; return c.GetComponent<UiCanvas>()!.SortOrder; };
        Assert.True(canvasOf(Offer.Owner) > canvasOf(Hud.Owner));
        Offer.btnBoost!.Click();
        Assert.True(canvasOf(Overlay.Owner) > canvasOf(Offer.Owner));
        // The cover takes the touch: the offer's close button under it does not hear it.
        var r = Offer.btnClose!.Owner.GetComponent<UiRect>()!.ScreenRect;
        // A real press at the spot of the covered button; Click would bypass the overlay and prove
        // nothing.
        Press(r.Center, 4);
        Release(r.Center, 4);
        Assert.True(Offer.hasOpen);
    }

    /// <summary>
    /// Sets two things going at once, a payment for a road segment and a moving cart, then opens an
    /// ad and checks that both stand still until it closes.
    /// </summary>
    [Fact]
    public void Under_an_ad_nothing_is_paid_and_nothing_is_made_and_both_go_on_after()
    {
        Start();
        var level = TreeMgr.Instance;
        var road = level.RoadDic[3];
        Assert.Equal(ObjLook.Landmark, road.RoadLook);
        CurrencyMgr.Instance.Gold = 1000;
        road.InLockTrigger = true;              // the character stands still in the segment's pay zone
        var cart = level.RoadDic[0].Owner.GetComponentInChildren<Wheel>(includeInactive: true)!;
        cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.Up);
        // Long enough for the payment to begin but not to finish, so the ad interrupts it halfway.
        StepSeconds(0.25f);
        Assert.True(CurrencyMgr.Instance.Gold < 1000);
        Hud.DoubleMoney!.Click();
        Offer.btnBoost!.Click();
        Assert.True(Overlay.IsOpen);
        // Taken once the ad is open and the game paused; from here on the three values must not
        // change.
        int gold = CurrencyMgr.Instance.Gold, price = road.RoadLockMoney;
        float progress = cart.progress;
        // Below the 5 s for a reward, yet well over the time the rest of the payment needs: it
        // finishes in the 2 s after the ad.
        StepSeconds(4f);
        Assert.Equal(gold, CurrencyMgr.Instance.Gold);
        Assert.Equal(price, road.RoadLockMoney);
        Assert.Equal(progress, cart.progress);
        Overlay.Close();                        // early: no reward either
        StepSeconds(2f);
        Assert.NotEqual(progress, cart.progress);
        Assert.Equal(ObjLook.Have, road.RoadLook);
        // The segment costs 30 in all, however the payment was split by the ad: nothing is charged
        // twice and nothing is lost.
        Assert.Equal(1000 - 30, CurrencyMgr.Instance.Gold);
        // The purchase's event reached the analytics log.
        Assert.Contains("UnLockRoad:Number_0003", Events());
    }
}
