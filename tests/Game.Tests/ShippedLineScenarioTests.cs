using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The first line of the shipped yard, headless: boards run from segment 0 to the end station of segment 3,
/// the player buys segment 3 in tenths, the line runs on to the next end station, and a restart builds the
/// bought segment again from the save.
/// </summary>
[Collection("Game")]
public sealed class ShippedLineScenarioTests : ConveyorFixture
{
    private static readonly Vector3 PlayerStart = new(8, 0, -60);

    private TreeMgr BootLevel()
    {
        MakePlayer(PlayerStart);
        TreeMgr.Instance.Init();
        Frames(1);
        Assert.Empty(Errors);
        return TreeMgr.Instance;
    }

    /// <summary>Puts boards on the first cart one after another and records the frames the end station counts them.</summary>
    private List<int> Feed(Wheel first, TempEndControl end, int boards)
    {
        var counted = new List<int>();
        int put = 0, last = end.BoxNum + Collected(end);
        for (int frame = 0; frame < 60 * 20 && counted.Count < boards; frame++)
        {
            if (put < boards && first.wheelFullCdt == WheelFullCdt.None && first.GoMove(first.Owner, WheelMat.Muban, WheelStartPos.Up)) put++;
            Frames(1);
            int now = end.BoxNum + Collected(end);
            for (; last < now; last++) counted.Add(frame);
        }
        return counted;
    }

    private static int Collected(TempEndControl end) => CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1];

    [Fact]
    public void Boards_run_to_the_end_station_of_segment_3_and_buying_it_runs_the_line_on_to_the_next()
    {
        var level = BootLevel();
        var r0 = level.RoadDic[0];
        var r3 = level.RoadDic[3];
        Assert.Equal(ObjLook.Have, r0.RoadLook);
        Assert.Equal(ObjLook.Landmark, r3.RoadLook);
        var end3 = r3.EndStation!;
        Assert.NotNull(end3.ThisDot);
        Assert.Same(end3.ThisDot, DotOf(level.RoadDic[2]).NextDot);

        // Boards put on the cart of segment 0 arrive one after another and are counted.
        var arrivals = Feed(CartOf(r0), end3, 3);
        Assert.Equal(3, arrivals.Count);
        Assert.Equal(3, end3.BoxNum);
        Assert.Equal("3", end3.NumTxt!.Text);
        Assert.True(arrivals[0] < arrivals[1] && arrivals[1] < arrivals[2]);
        Assert.InRange(arrivals[1] - arrivals[0], 55, 70);

        // The guide shows segment 3's price and pay zone; the player stands there with 100 gold.
        r3.AddArrow2();
        CurrencyMgr.Instance.Gold = 100;
        // The zone shows before he walks in (one that appears under him takes nothing).
        Frames(1);
        MovePlayer(ZoneSpot(r3, "TriggerLock"));
        var gold = new List<int>();
        for (int f = 0; f < 240 && r3.RoadLook != ObjLook.Have; f++)
        {
            Frames(1);
            if (gold.Count == 0 || gold[^1] != CurrencyMgr.Instance.Gold) gold.Add(CurrencyMgr.Instance.Gold);
        }
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(new[] { 100, 97, 94, 91, 88, 85, 82, 79, 76, 73, 70 }, gold);
        Assert.Equal(3, CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1]);
        Assert.Equal(0, end3.BoxNum);
        Assert.Equal(0, end3.AdRequests);

        // The next end station (End 0) is for sale now and fed by the cart of segment 3.
        var e0 = level.EndDic[0];
        Assert.Equal(ObjLook.Landmark, e0.RoadLook);
        var end0 = e0.EndStation!;
        Assert.Same(end0.ThisDot, DotOf(r3).NextDot);
        Assert.Equal(ObjLook.Landmark, level.MacDic[0].MacLook);
        MovePlayer(PlayerStart);
        Frames(2);
        var more = Feed(CartOf(r0), end0, 2);
        Assert.Equal(2, more.Count);
        Assert.True(2 == end0.BoxNum, $"{end0.BoxNum} boxes at End 0, counted at {string.Join(',', more)}");
        Assert.Equal(0, end3.BoxNum);
        Assert.Empty(Errors);

        // After a restart the bought segment is built again from the save.
        RestartGame();
        level = BootLevel();
        r3 = level.RoadDic[3];
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.NotNull(r3.lookRoadTrigger!.ThisDot);
        Assert.Same(DotOf(r3), DotOf(level.RoadDic[2]).NextDot);
        end0 = level.EndDic[0].EndStation!;
        Assert.Equal(0, end0.BoxNum);
        Assert.Same(end0.ThisDot, DotOf(r3).NextDot);
        Assert.Equal(70, CurrencyMgr.Instance.Gold);
        Assert.Equal(2, Feed(CartOf(level.RoadDic[0]), end0, 2).Count);
    }

    [Fact]
    public void A_fresh_start_builds_the_first_line_and_hides_what_is_not_revealed()
    {
        var level = BootLevel();
        for (int n = 0; n <= 2; n++)
        {
            Assert.True(level.RoadDic[n].UnLock!.ActiveInHierarchy);
            Assert.False(level.RoadDic[n].Lock!.ActiveInHierarchy);
        }
        Assert.True(level.RoadDic[3].Lock!.ActiveInHierarchy);
        Assert.All(level.RoadControls.Where(r => r.bh > 3), r => Assert.False(r.Owner.ActiveInHierarchy));
        Assert.All(level.EndControls, e => Assert.False(e.Owner.ActiveInHierarchy));
        Assert.Equal(3, RoadDotMgr.Instance.wheels.Count);
        Assert.True(level.TrueModel[(int)WheelMat.Muban]);
    }
}
