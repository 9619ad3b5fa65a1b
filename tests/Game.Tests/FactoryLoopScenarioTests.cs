using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The closed loop on the shipped yard, headless, from a fresh start: the player brings logs to
/// collection point 0, the boards ride to the end station of segment 3, the player collects the boxes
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

    /// <summary>Logs the player carries, as the trees would give them.</summary>
    private static void GiveLogs(int n)
    {
        CurrencyMgr.Instance.AddMaterial(0, n);
        Mgr.playerControl!.SetMtView();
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

        // Deliver 10 logs at collection point 0.
        GiveLogs(10);
        Assert.Equal(10, Mgr.playerControl!.MtList.Count);
        WalkTo(Ground(sjd.triggerProxy!.Owner));
        Assert.Equal(10, sjd.Sjdmt);
        Assert.Equal(0, currency.Material[0]);

        // The boards ride along segments 0 to 2 into segment 3's end station: one a pass of the bench.
        StepSeconds(10 * StationAnimations.SjdPass + 6);
        Assert.Equal(0, sjd.Sjdmt);
        Assert.Equal(10, end3.BoxNum);
        Assert.Equal(WheelMat.Muban, end3.wheelMat);

        // Collect: the boxes fly onto the player's back.
        WalkTo(Ground(end3.PlayerTrigger!.Owner));
        Assert.Equal(10, Boxes(WheelMat.Muban));
        Assert.Equal(0, end3.BoxNum);
        StepSeconds(0.6f);
        Assert.Equal(10, Mgr.playerControl.BoxList.Count);

        // Sell at shop 0: the boxes leave, the gold arrives with the coins.
        int price = currency.GetPrice((int)WheelMat.Muban);
        Assert.Equal(2, price);
        WalkTo(Ground(shop.triggerProxy!.Owner));
        Assert.Equal(0, Boxes(WheelMat.Muban));
        Assert.Empty(Mgr.playerControl.BoxList);
        Assert.Equal(1, shop.AdRequests);
        StepSeconds(5);
        Assert.Equal(50 + 10 * price, currency.Gold);

        // Segment 3 (30 gold) is paid in tenths; its end station goes and End 0 and the saw are for sale.
        r3.AddArrow2();
        WalkTo(Ground(r3.PayZone!.Owner));
        StepSeconds(2);
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(40, currency.Gold);
        var saw = level.MacDic[0];
        Assert.Equal(ObjLook.Landmark, saw.MacLook);

        // Enough gold for the saw (100): standing in its lock zone buys it 0.5 s after the last tick.
        currency.Gold = 140;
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
        WalkTo(new Vector3(100, 0, 100));
        GiveLogs(4);
        WalkTo(Ground(sjd.triggerProxy.Owner));
        var end5 = level.RoadDic[5].EndStation!;
        StepSeconds(4 * StationAnimations.SjdPass + 14);
        Assert.Equal(4, end5.BoxNum);
        Assert.Equal(WheelMat.Zhouzi, end5.wheelMat);
        WalkTo(Ground(end5.PlayerTrigger!.Owner));
        Assert.Equal(4, Boxes(WheelMat.Zhouzi));
        StepSeconds(0.6f);
        WalkTo(Ground(shop.triggerProxy.Owner));
        StepSeconds(5);
        Assert.Equal(40 + 4 * currency.GetPrice((int)WheelMat.Zhouzi), currency.Gold);
        // Boards are no longer current: the board shows only tables and painted tables now.
        Assert.Equal(new[] { (int)WheelMat.Zhouzi, (int)WheelMat.Zhouzi_gai }, shop.shopModels.Select(e => e.nowlx));
        Assert.Empty(Errors);
    }
}

