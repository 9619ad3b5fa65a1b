using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The closed loop on the shipped yard, headless, from a fresh start: the player cuts trees of plot 0
/// and brings the logs to collection point 0, the boards ride to the end station of segment 3, the player collects the boxes
/// and sells them at shop 0, then spends the gold on segment 3 and on the saw, which opens the unlock
/// notice and makes tables that sell at their price.
/// </summary>
[Collection("Game")]
public sealed class FactoryLoopScenarioTests : YardTestBase
{
    private static Vector3 Ground(SceneObject zone) => new(zone.Position.X, 0, zone.Position.Z);

    private void WalkTo(Vector3 at)
    {
        // Out of every zone first, so each zone sees the player enter.
        Player.Position = new Vector3(100, 0, 100);
        World.Step(Dt);
        Player.Position = at;
        World.Step(Dt);
    }

    /// <summary>
    /// The player cuts trees of plot 0 until it carries <paramref name="n"/> logs: it stands beside a tree
    /// facing it, the character swings once a second, and moves on to another tree when this one falls.
    /// </summary>
    private void Cut(int n)
    {
        var plot = TreeMgr.Instance.TreeDic[0];
        var currency = CurrencyMgr.Instance;
        for (int second = 0; second < 240 && currency.Material[0] < n; second++)
        {
            var tree = plot.treeOnceControls.FirstOrDefault(t => t.Owner.ActiveInHierarchy && t.CanAttrack() && t.treeOnceCdt > 0);
            if (tree == null)
            {
                StepSeconds(1);
                continue;
            }
            Player.Position = tree.Owner.Position + new Vector3(2.3f, 0, 0.3f);
            Player.LocalEulerAngles = new Vector3(0, -90f, 0);
            for (int f = 0; f < 60 && currency.Material[0] < n && tree.treeOnceCdt > 0; f++) World.Step(Dt);
        }
        Assert.True(currency.Material[0] >= n, $"only {currency.Material[0]} logs cut");
        // Logs still in the air land on the stack.
        StepSeconds(1);
    }

    /// <summary>
    /// An interstitial asked for by the end station or the shop covers the game (game time stands): the
    /// player waits out its countdown and closes it. Returns whether one was on screen.
    /// </summary>
    private bool CloseAd()
    {
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay == null || !overlay.IsOpen) return false;
        for (int i = 0; i < 60 * 30 && overlay.Remaining > 0f; i++) World.Step(Dt);
        overlay.Close();
        World.Step(Dt);
        Assert.False(GamePause.IsPaused);
        return true;
    }

    private static int Boxes(WheelMat kind) => CurrencyMgr.Instance.Material[(int)kind + 1];

    [Fact]
    public void Logs_become_boards_boxes_and_gold_and_the_gold_buys_the_line_on()
    {
        Boot();
        var level = TreeMgr.Instance;
        var currency = CurrencyMgr.Instance;
        Assert.Equal(50, currency.Gold);
        var sjd = level.SjdDic[0];
        var r3 = level.RoadDic[3];
        var end3 = r3.EndStation!;
        var shop = level.ShopDic[0];

        // Cut trees of plot 0, then deliver the logs at collection point 0.
        Cut(10);
        int logs = currency.Material[0];
        Assert.Equal(Math.Min(logs, PlayerControl.MtShownMax), Mgr.playerControl!.MtList.Count);
        WalkTo(Ground(sjd.triggerProxy!.Owner));
        Assert.Equal(logs, sjd.Sjdmt);
        Assert.Equal(0, currency.Material[0]);

        // The boards ride along segments 0 to 2 into segment 3's end station: one a pass of the bench.
        StepSeconds(logs * StationAnimations.SjdPass + 6);
        Assert.Equal(0, sjd.Sjdmt);
        Assert.Equal(logs, end3.BoxNum);
        Assert.Equal(WheelMat.Muban, end3.wheelMat);

        // Collect: the boxes fly onto the player's back.
        WalkTo(Ground(end3.PlayerTrigger!.Owner));
        Assert.Equal(logs, Boxes(WheelMat.Muban));
        Assert.Equal(0, end3.BoxNum);
        Assert.Equal(1, end3.AdRequests);
        Assert.True(CloseAd(), "collecting boxes shows an interstitial");
        StepSeconds(0.6f);
        Assert.Equal(Math.Min(logs, PlayerControl.BoxShownMax), Mgr.playerControl.BoxList.Count);

        // Sell at shop 0: the boxes leave and the gold is paid at once; the coins show it arriving.
        int price = currency.GetPrice((int)WheelMat.Muban);
        Assert.Equal(2, price);
        WalkTo(Ground(shop.triggerProxy!.Owner));
        Assert.Equal(0, Boxes(WheelMat.Muban));
        Assert.Empty(Mgr.playerControl.BoxList);
        Assert.Equal(1, shop.AdRequests);
        CloseAd();
        StepSeconds(5);
        Assert.Equal(50 + logs * price, currency.Gold);
        int gold = currency.Gold;

        // Segment 3 (30 gold) is paid in tenths; its end station goes and End 0 and the saw are for sale.
        r3.AddArrow2();
        WalkTo(Ground(r3.PayZone!.Owner));
        StepSeconds(2);
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(gold - 30, currency.Gold);
        var saw = level.MacDic[0];
        Assert.Equal(ObjLook.Landmark, saw.MacLook);

        // Enough gold for the saw: standing in its lock zone buys it 0.5 s after the last tick.
        currency.Gold = saw.MacLockMoneyMax + 40; // more than a short first round earns
        WalkTo(Ground(saw.Owner.Find("Lock/Trigger")!));
        StepSeconds(1.8f);
        Assert.Equal(ObjLook.Have, saw.MacLook);
        Assert.Equal(40, currency.Gold);
        Assert.Contains(nameof(UnlockingWindow), WindowMgr.Instance.openList);
        var notice = UnlockingWindow.Instance!;
        Assert.True(notice.Models[(int)WheelMat.Zhouzi + 1].ActiveSelf);
        Assert.False(currency.MatHave[(int)WheelMat.Muban]);
        Assert.Equal(ObjLook.Landmark, level.SjdDic[1].SjdLook);
        notice.CloseThis();

        // Tables now: 4 logs become 4 boards, the saw turns them into tables at the next end station.
        Cut(4);
        int logs2 = currency.Material[0];
        WalkTo(Ground(sjd.triggerProxy.Owner));
        var end5 = level.RoadDic[5].EndStation!;
        StepSeconds(logs2 * StationAnimations.SjdPass + 14);
        Assert.Equal(logs2, end5.BoxNum);
        Assert.Equal(WheelMat.Zhouzi, end5.wheelMat);
        WalkTo(Ground(end5.PlayerTrigger!.Owner));
        Assert.Equal(logs2, Boxes(WheelMat.Zhouzi));
        CloseAd();
        StepSeconds(0.6f);
        WalkTo(Ground(shop.triggerProxy.Owner));
        CloseAd();
        StepSeconds(5);
        Assert.Equal(40 + logs2 * currency.GetPrice((int)WheelMat.Zhouzi), currency.Gold);
        // Boards are no longer current: the board shows only tables and painted tables now.
        Assert.Equal(new[] { (int)WheelMat.Zhouzi, (int)WheelMat.Zhouzi_gai }, shop.shopModels.Select(e => e.nowlx));
        Assert.Empty(Errors);
    }
}


/// <summary>Selling at a shop of the shipped yard: every carried kind it takes, in board order; other kinds stay.</summary>
[Collection("Game")]
public sealed class ShopSaleTests : YardTestBase
{
    public static TheoryData<int[], bool, int, int, int[]> Sales => new()
    {
        // boxes carried per goods kind (Muban, Zhouzi, Zhouzi_gai, YiZi), double income at the sale, sales asked for an ad, gold paid, boxes left per kind
        { new[] { 2, 3, 1, 0 }, false, 3, 2 * 2 + 3 * 4 + 1 * 15, new[] { 0, 0, 0, 0 } },
        { new[] { 2, 3, 1, 0 }, true, 3, 2 * (2 * 2 + 3 * 4 + 1 * 15), new[] { 0, 0, 0, 0 } },
        { new[] { 0, 0, 4, 0 }, false, 1, 4 * 15, new[] { 0, 0, 0, 0 } },
        { new[] { 0, 0, 0, 5 }, true, 0, 0, new[] { 0, 0, 0, 5 } },
        { new[] { 1, 0, 0, 2 }, false, 1, 2, new[] { 0, 0, 0, 2 } },
    };

    [Theory]
    [MemberData(nameof(Sales))]
    public void Shop_zero_buys_every_box_of_its_kinds_and_pays_each_at_its_price(int[] carried, bool doubled, int requests, int paid, int[] left)
    {
        Boot();
        if (doubled)
        {
            Hud.RewardTime = 1;                                      // ends before the coins land: the sale's moment decides
            Hud.StartCoutDown();
        }
        var kinds = new[] { WheelMat.Muban, WheelMat.Zhouzi, WheelMat.Zhouzi_gai, WheelMat.YiZi };
        var currency = CurrencyMgr.Instance;
        for (int i = 0; i < kinds.Length; i++) currency.SetMaterial((int)kinds[i] + 1, carried[i]);
        Mgr.playerControl!.SetBoxView();
        int gold = currency.Gold;
        var shop = TreeMgr.Instance.ShopDic[0];
        var zone = shop.triggerProxy!.Owner.Position;
        Player.Position = new Vector3(zone.X, 0, zone.Z);
        World.Step(Dt);
        Assert.Equal(requests, shop.AdRequests);
        Assert.Equal(left, kinds.Select(k => currency.Material[(int)k + 1]));
        Assert.Equal(new Vector3(ShopControl.ListLarge), shop.ListF!.LocalScale);
        // The gold is paid in the frame of the sale; the coins that follow (after any interstitial the sale
        // brought up has been closed) pay nothing more.
        Assert.Equal(gold + paid, currency.Gold);
        Assert.Equal(gold + paid, Prefs.GetInt(CurrencyMgr.GOLD, CurrencyMgr.DefaultGold));
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay != null && overlay.IsOpen)
        {
            for (int i = 0; i < 60 * 30 && overlay.Remaining > 0f; i++) World.Step(Dt);
            overlay.Close();
        }
        StepSeconds(5);
        Assert.Equal(gold + paid, currency.Gold);
        Player.Position = new Vector3(zone.X + 20, 0, zone.Z + 20);
        World.Step(Dt);
        Assert.Equal(new Vector3(ShopControl.ListSmall), shop.ListF.LocalScale);
    }
}

/// <summary>The guide's steps through the stations: collection point 0, segment 3's end station, shop 0, segment 3's pay zone.</summary>
[Collection("Game")]
public sealed class StationGuideTests : YardTestBase
{
    private void StandIn(SceneObject zone)
    {
        Player.Position = new Vector3(100, 0, 100);
        World.Step(Dt);
        Player.Position = new Vector3(zone.Position.X, 0, zone.Position.Z);
        World.Step(Dt);
    }

    [Fact]
    public void Each_step_moves_the_guide_on_when_the_player_does_it()
    {
        Boot();
        var level = TreeMgr.Instance;
        var sjd = level.SjdDic[0];
        var r3 = level.RoadDic[3];
        var shop = level.ShopDic[0];
        sjd.AddArrow(0);
        Assert.True(sjd.IsArrow);
        // Dropping (even nothing) at collection point 0 moves the guide to segment 3's end station.
        StandIn(sjd.triggerProxy!.Owner);
        Assert.False(sjd.IsArrow);
        Assert.True(r3.IsArrow);
        // Collecting boxes there moves it to shop 0.
        r3.EndStation!.AddOneBox(WheelMat.Muban);
        StandIn(r3.EndStation.PlayerTrigger!.Owner);
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay != null && overlay.IsOpen)
        {
            for (int i = 0; i < 60 * 30 && overlay.Remaining > 0f; i++) World.Step(Dt);
            overlay.Close();
        }
        StepSeconds(0.6f);
        Assert.False(r3.IsArrow);
        Assert.True(shop.IsArrow);
        // Selling there shows segment 3's price and pay zone and points the guide at it.
        Assert.False(r3.PayZone!.Owner.ActiveSelf);
        StandIn(shop.triggerProxy!.Owner);
        Assert.False(shop.IsArrow);
        Assert.True(r3.IsArrow2);
        Assert.True(r3.PayZone.Owner.ActiveSelf);
    }

    public static TheoryData<int, string> Progress => new()
    {
        // saved progress handed to collection point 0, the station that shows the guide
        { 0, "Sjd 0" },
        { 1, "Road 3" },
        { 2, "Shop 0" },
        { 3, "Road 3 pay zone" },
        { 4, "" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void A_saved_progress_is_passed_along_the_stations_to_the_step_not_done(int progress, string shown)
    {
        Boot();
        var level = TreeMgr.Instance;
        level.SjdDic[0].AddArrow(progress);
        var on = new List<string>();
        if (level.SjdDic[0].IsArrow) on.Add("Sjd 0");
        if (level.RoadDic[3].IsArrow) on.Add("Road 3");
        if (level.ShopDic[0].IsArrow) on.Add("Shop 0");
        if (level.RoadDic[3].IsArrow2) on.Add("Road 3 pay zone");
        Assert.Equal(shown.Length == 0 ? Array.Empty<string>() : new[] { shown }, on);
    }
}
