using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The level built from the shipped layout: what a fresh start shows, buying everything, and a restart.</summary>
[Collection("Game")]
public sealed class ShippedYardTests : LevelFixture
{
    [Fact]
    public void AFreshStartShowsTheFirstLineTheLandmarkOfPointThreeAndNothingHidden()
    {
        var level = BuildLevel();
        Assert.Empty(Errors);
        Assert.True(level.InitEnd);
        Assert.Equal((5, 34, 15, 1, 10, 5, 3), (level.shoujidianControls.Count, level.RoadControls.Count, level.EndControls.Count,
            level.JxbControls.Count, level.machineControls.Count, level.TreeControls.Count, level.shopControls.Count));

        Assert.Equal(new[] { ObjLook.Have, ObjLook.None, ObjLook.None, ObjLook.Landmark, ObjLook.None },
            level.shoujidianControls.Select(s => s.SjdLook));
        Assert.All(level.RoadControls, r => Assert.Equal(r.bh <= 2 ? ObjLook.Have : r.bh == 3 ? ObjLook.Landmark : ObjLook.None, r.RoadLook));
        Assert.All(level.EndControls, e => Assert.Equal(ObjLook.None, e.RoadLook));
        Assert.All(level.machineControls, m => Assert.Equal(ObjLook.None, m.MacLook));
        Assert.Equal(ObjLook.None, level.JxbDic[0].JxbLook);

        // Hidden stations are inactive; the shown ones show their look.
        Assert.All(level.machineControls, m => Assert.False(m.Owner.ActiveSelf));
        Assert.All(level.RoadControls.Where(r => r.bh > 3).Concat(level.EndControls), r => Assert.False(r.Owner.ActiveSelf));
        var sjd3 = level.SjdDic[3].Owner;
        Assert.True(sjd3.ActiveSelf);
        Assert.True(sjd3.Find("Lock")!.ActiveSelf);
        Assert.False(sjd3.Find("UnLock")!.ActiveSelf);
        Seconds(PayStation.jgUI + 0.05f);
        Assert.Equal(NumberText.Of(level.SjdDic[3].SjdLockMoneyMax), sjd3.Find("UISum/Unlock peel/Image (1)/Text (TMP)")!.GetComponent<UiText>()!.Text);
        var sjd0 = level.SjdDic[0].Owner;
        Assert.False(sjd0.Find("Lock")!.ActiveSelf);
        Assert.True(sjd0.Find("UnLock")!.ActiveSelf);
        Assert.Equal(new[] { true, false, false, false, false }, level.TreeControls.Select(t => t.Owner.ActiveSelf));
        Assert.All(level.shopControls, s => Assert.True(s.Owner.ActiveInHierarchy));

        // The first line: collection point 0 hands along segments 0 to 2 into the end station of segment 3,
        // which stands close to where the player starts.
        Assert.Equal(new[] { "Road 0", "Road 1", "Road 2", "Road 3 station" }, Follow(level.SjdDic[0].ThisDot));
        Assert.True(Vector3.Distance(level.RoadDic[3].Owner.Position, new Vector3(8, 0, -60)) < 10f);
        Assert.Equal(30, level.RoadDic[3].MapMoney);
        Assert.True(level.RoadDic[3].MapMoney <= CurrencyMgr.DefaultGold);

        // Every machine prices its product; the currency manager sees them all.
        Assert.Equal(Enumerable.Range(2, 10), level.machineControls.Select(m => (int)m.wheelMat).OrderBy(k => k));
        Assert.All(level.machineControls, m => Assert.Same(m, CurrencyMgr.Instance.MacLvDic[(int)m.wheelMat]));
        Assert.Same(level.machineControls, CurrencyMgr.Instance.MachineList);
        Assert.Equal(new[] { true, true, false, false, false, false, false, false, false, false, false, false }, level.TrueModel);
    }

    /// <summary>Each line of the finished yard, from its source to its sink.</summary>
    public static TheoryData<string, string[]> Lines => new()
    {
        { "Sjd 0", new[] { "Road 0", "Road 1", "Road 2", "Road 3", "End 0", "Mac 0" } },
        { "Mac 0", new[] { "Road 4", "Road 5", "End 1", "Mac 1" } },
        { "Mac 1", new[] { "Road 6", "End 2 station" } },
        { "Sjd 1", new[] { "Road 7", "Road 8", "Road 9", "End 3", "Mac 2" } },
        { "Mac 2", new[] { "Road 10", "Road 11", "End 4", "Mac 3" } },
        { "Mac 3", new[] { "Road 12", "End 5 station" } },
        { "Sjd 2", new[] { "Road 13", "Road 14", "Road 15", "End 6", "Mac 4" } },
        { "Mac 4", new[] { "Road 16", "Road 17", "End 7", "Mac 5" } },
        { "Mac 5", new[] { "Road 18", "End 8 station" } },
        { "Sjd 3", new[] { "Road 19", "Road 20", "Road 21", "End 9", "Mac 6" } },
        { "Mac 6", new[] { "Road 22", "Road 23", "End 10", "Mac 7" } },
        { "Mac 7", new[] { "Road 24", "End 11 station" } },
        { "Sjd 4", new[] { "Road 25", "Road 26", "Road 27" } },
        { "Jxb 0", new[] { "Road 28", "Road 29", "Road 30", "End 12", "Mac 8" } },
        { "Mac 8", new[] { "Road 31", "Road 32", "End 13", "Mac 9" } },
        { "Mac 9", new[] { "Road 33", "End 14 station" } },
    };

    private static OnceDot? Source(string name)
    {
        var parts = name.Split(' ');
        int n = int.Parse(parts[1]);
        return parts[0] switch
        {
            "Sjd" => Level.SjdDic[n].ThisDot,
            "Mac" => Level.MacDic[n].ThisDot,
            _ => Level.JxbDic[n].ThisDot,
        };
    }

    [Fact]
    public void BuyingEverythingRevealsTheWholeYardInARisingOrder()
    {
        BuildLevel();
        var order = BuyEverything();
        Assert.Empty(Errors);
        var expected = new[] { "Sjd 1", "Sjd 2", "Sjd 3", "Sjd 4", "Jxb 0" }
            .Concat(Enumerable.Range(0, 10).Select(n => "Mac " + n))
            .Concat(new[] { 3, 5, 9, 11, 15, 17, 21, 23, 27, 30, 32 }.Select(n => "Road " + n));
        Assert.Equal(expected.OrderBy(x => x), order.OrderBy(x => x));
        Assert.Equal("Road 3", order[0]);

        var level = Level;
        Assert.All(level.shoujidianControls, x => Assert.Equal(ObjLook.Have, x.SjdLook));
        Assert.All(level.machineControls, x => Assert.Equal(ObjLook.Have, x.MacLook));
        Assert.All(level.RoadControls, x => Assert.Equal(ObjLook.Have, x.RoadLook));
        Assert.Equal(ObjLook.Have, level.JxbDic[0].JxbLook);
        // The end segments in front of machines were bought with them; the line ends stay for sale with their end station.
        var lineEnds = new[] { 2, 5, 8, 11, 14 };
        Assert.All(level.EndControls, e => Assert.Equal(lineEnds.Contains(e.bh) ? ObjLook.Landmark : ObjLook.Have, e.RoadLook));
        Assert.All(level.TreeControls, t => Assert.True(t.Owner.ActiveSelf));
        Assert.All(level.machineControls, m => Assert.True(m.Owner.Find("UnLock")!.ActiveSelf));
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void EveryLineRunsFromItsSourceToAMachineOrAnEndStation(string source, string[] path)
    {
        BuildLevel();
        BuyEverything();
        Assert.Equal(path, Follow(Source(source)));
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void AfterARestartTheSavedYardIsLinkedTheSameWay(string source, string[] path)
    {
        BuildLevel();
        BuyEverything();
        RestartLevel();
        Assert.Empty(Errors);
        Assert.Equal(path, Follow(Source(source)));
    }

    [Fact]
    public void TheArmLiftsFromTheEndOfLineFourAndFeedsTheSawLine()
    {
        BuildLevel();
        BuyEverything();
        var arm = Level.JxbDic[0];
        var source = Level.RoadDic[27];
        Assert.Same(source.lookRoadTrigger!.ThisDot, arm.now2);
        Assert.Same(source.lookRoadTrigger.wheel, arm.wheel);
        Assert.Null(arm.now2!.NextDot);
        Assert.Same(Level.RoadDic[28].lookRoadTrigger!.ThisDot, arm.ThisDot!.NextDot);
    }

    [Fact]
    public void GoodsRunAlongTheBuiltLinesIntoTheMachinesAndTheEndStations()
    {
        BuildLevel();
        BuyEverything();
        Frames(2);
        // A board on the first cart of each line after a collection point ends in that line's first machine;
        // a product on the last belt of a line ends in its end station.
        foreach (var (first, mac) in new[] { (0, 0), (7, 2), (13, 4), (19, 6), (28, 8) })
            Assert.True(Level.RoadDic[first].lookRoadTrigger!.wheel!.GoMove(Level.RoadDic[first].Owner, WheelMat.Muban));
        foreach (var last in new[] { 6, 12, 18, 24, 33 })
            Assert.True(Level.RoadDic[last].lookRoadTrigger!.wheel!.GoMove(Level.RoadDic[last].Owner, WheelMat.Zhouzi_gai));
        Assert.True(Level.RoadDic[25].lookRoadTrigger!.wheel!.GoMove(Level.RoadDic[25].Owner, WheelMat.Muban));
        // Line four ends in front of the arm, which lifts the board off segment 27.
        Seconds(30);
        Assert.Equal(WheelMoveCdt.None, Level.JxbDic[0].wheel!.wheelMoveCdt);
        // Every board has gone through both machines of its line into the end station with the direct product;
        // line four's arm adds its board to the saw line's.
        Assert.All(Level.machineControls, m => Assert.Equal(MachineCdt.None, m.machineCdt));
        foreach (var (end, boxes) in new[] { (2, 2), (5, 2), (8, 2), (11, 2), (14, 3) })
            Assert.Equal(boxes, Level.EndDic[end].EndStation!.BoxNum);
    }

    [Fact]
    public void PricesRiseAlongEveryReveal_but_a_segment_may_cost_less_than_the_station_before_it()
    {
        // A segment has no levels and only leads on to the next machine, so it may be cheaper than the
        // station that reveals it (a player buys it at once); every other station costs more than the one
        // before it.
        var layout = LevelLayout.Load(ShippedLevelTests.ShippedPath).Layout!;
        int Price(StationRef r) => layout.Find(r.Kind, r.Number)!.LockCost;
        foreach (var m in layout.Markers)
        {
            int paid = m.LockCost;
            var revealed = m.Next.ToList();
            if (m.Direct.Count > 0) revealed.AddRange(layout.Find(DotType.Road, m.Direct[^1])!.Next);
            foreach (var r in revealed.Where(r => r.Kind is not (DotType.End or DotType.Road)))
                Assert.True(Price(r) >= paid, $"{m.Name} ({paid}) reveals {r} for {Price(r)}");
        }
    }

    [Fact]
    public void TheShopsTakeEveryKindTheYardMakesAndShopZeroTakesBoards()
    {
        var level = BuildLevel();
        Assert.True(level.shopControls.Count >= 2);
        Assert.Contains(WheelMat.Muban, level.ShopDic[0].MaterialMat);
        var sold = level.shopControls.SelectMany(s => s.MaterialMat).ToHashSet();
        for (int k = 1; k < 12; k++) Assert.Contains((WheelMat)k, sold);
        Assert.All(level.shopControls, s => Assert.InRange(s.MaterialMat.Count, 2, 5));
    }
}
