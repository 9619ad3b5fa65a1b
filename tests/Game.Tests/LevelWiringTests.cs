/*
 * Builds a level from a short text layout and checks how its parts reveal, buy and feed one
 * another: default and saved looks, successors from next and maxnext, segments bought through
 * direct, and the grid nodes that join belts, machines and arms. The constructor installs a shared
 * yard; a test needing another calls UseLayout again or registers its own markers. Layouts and
 * saved values must be in place before BuildLevel, which reads them. Tests then act through
 * ToHave, Show, Direct or Buy and read the level's dictionaries, the board in RoadDotMgr and
 * Follow, which lists the nodes after the one it is given.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The level builder and the successor records on a small yard made for the edge cases (read without
/// the layout check: some of these wirings are exactly what the check refuses).
/// </summary>
[Collection("Game")]
public sealed class LevelWiringTests : LevelFixture
{
    /// <summary>
    /// Positions are x,z in world units. A grid cell is three units wide and 0,0 falls in cell
    /// 40,40, so a part at -30,-30 lands in cell 30,30. Facing Up, a line runs towards smaller z,
    /// which makes segments three units apart neighbours. Changing a number changes the test,
    /// because default looks depend on it.
    /// </summary>
    private const string Yard = """
        Sjd  number=0 pos=0,0     dir=Up cost=100
        Road number=0 pos=0,-3    dir=Up
        Road number=1 pos=0,-6    dir=Up
        Road number=2 pos=0,-9    dir=Up
        Road number=3 pos=0,-12   dir=Up cost=30 next=Road:4,Road:5
        Road number=4 pos=0,-15   dir=Up cost=40
        Road number=5 pos=30,-15  dir=Up cost=40
        Road number=9 pos=-60,-60 dir=Up cost=40
        End  number=0 pos=60,-90  dir=Up
        End  number=3 pos=90,-90  dir=Up
        Mac  number=0 pos=-30,0   dir=Up mac=JuZi   mat=Zhouzi cost=100 direct=
        Mac  number=1 pos=-30,-30 dir=Up mac=ZhuaZi mat=YiZi   cost=100 direct=6,7,8 next=Sjd:1,Tree:0,Shop:0 maxnext=Jxb:0
        Road number=6 pos=-30,-36 dir=Up next=Road:9
        Road number=7 pos=-30,-39 dir=Up
        Road number=8 pos=-30,-42 dir=Up next=End:1
        End  number=1 pos=-30,-45 dir=Up mat=YiZi
        Sjd  number=1 pos=60,0    dir=Up cost=200
        Sjd  number=3 pos=90,0    dir=Up cost=300
        Jxb  number=0 pos=60,-60  dir=Up cost=300
        Tree number=0 pos=0,21    dir=Up
        Tree number=1 pos=60,21   dir=Up
        Tree number=3 pos=90,21   dir=Up
        Shop number=0 pos=15,-12  dir=Down sell=Muban,Zhouzi
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this layout is set before every
    /// test body, and a UseLayout inside the body replaces it.
    /// </summary>
    public LevelWiringTests() => UseLayout(Yard);

    [Fact]
    public void SegmentsStartBuiltUpToTwoForSaleAtThreeAndHiddenAboveUnlessSaved()
    {
        // Both saves go against the default, so a look that ignored them would show: Road 4 would
        // start hidden and is saved as bought, Road 1 would start built and is saved as for sale.
        // Road 1 therefore ends the first line, and Follow gives Road 0 and then Road 1's station.
        LocalSave.SetInt("ROADLOOK4", (int)ObjLook.Have);
        LocalSave.SetInt("ROADLOOK1", (int)ObjLook.Landmark);
        var level = BuildLevel();
        Assert.Equal(new[] { ObjLook.Have, ObjLook.Landmark, ObjLook.Have, ObjLook.Landmark, ObjLook.Have, ObjLook.None, ObjLook.None },
            new[] { 0, 1, 2, 3, 4, 5, 9 }.Select(n => level.RoadDic[n].RoadLook));
        // End segments start hidden whatever their number; only a saved look counts.
        Assert.All(level.EndControls, e => Assert.Equal(ObjLook.None, e.RoadLook));
        Assert.True(level.EndDic[0].TrueEnd);
        Assert.False(level.RoadDic[0].TrueEnd);
        Assert.False(level.RoadDic[5].Owner.ActiveSelf);
        // Segment 3, for sale, ends the first line with its end station.
        Assert.Equal(new[] { "Road 0", "Road 1 station" }, Follow(level.SjdDic[0].ThisDot).Take(2));
    }

    [Fact]
    public void TwoSuccessorsOfOneClassRevealOnlyTheLastRegistered()
    {
        var level = BuildLevel();
        var three = level.RoadDic[3];
        // Both entries stay in dotType, but the record has a single roadControl, so Road:5, read
        // after Road:4, takes its place. Buying Road 3 then puts Road 5 up for sale and leaves
        // Road 4 hidden.
        Assert.Equal(new[] { DotType.Road, DotType.Road }, three.objNext.dotType);
        Assert.Same(level.RoadDic[5], three.objNext.roadControl);
        three.ToHave();
        Assert.Equal(ObjLook.None, level.RoadDic[4].RoadLook);
        Assert.Equal(ObjLook.Landmark, level.RoadDic[5].RoadLook);
        // The fallback of -1 tells a missing entry from a saved look, so this proves that the
        // reveal was written to the save.
        Assert.Equal((int)ObjLook.Landmark, LocalSave.GetInt("ROADLOOK5", -1));
        Assert.NotNull(level.RoadDic[5].EndStation!.ThisDot);
        Assert.True(level.RoadDic[5].Owner.ActiveSelf);
    }

    /// <summary>
    /// Show turns a hidden part into one for sale, but must not lower a part that is already Have,
    /// or the player would lose a purchase. Mac 1 names Sjd 1 and Road 3 names Road 5, so one call
    /// covers each kind of successor.
    /// </summary>
    [Fact]
    public void RevealingAStationThePlayerHasBoughtLeavesItBought()
    {
        LocalSave.SetInt("SJDLOOK1", (int)ObjLook.Have);
        LocalSave.SetInt("ROADLOOK5", (int)ObjLook.Have);
        var level = BuildLevel();
        level.MacDic[1].objNext.Show();
        level.RoadDic[3].objNext.Show();
        Assert.Equal(ObjLook.Have, level.SjdDic[1].SjdLook);
        Assert.Equal(ObjLook.Have, level.RoadDic[5].RoadLook);
        Assert.Equal((int)ObjLook.Have, LocalSave.GetInt("SJDLOOK1", -1));
        // A bought segment builds its cell and never makes its end station.
        Assert.NotNull(level.RoadDic[5].lookRoadTrigger!.ThisDot);
        Assert.Null(level.RoadDic[5].EndStation);
    }

    [Fact]
    public void DirectWithoutSegmentsBuysAndRevealsNothing()
    {
        var level = BuildLevel();
        // ToList takes the looks now. Without it the query would run only at the comparison, after
        // Direct, and the looks would be compared with themselves.
        var before = level.RoadControls.Select(r => r.RoadLook).Concat(level.EndControls.Select(e => e.RoadLook)).ToList();
        // An empty direct= gives an empty list and no end segment, and Direct must get through
        // both without touching a segment.
        Assert.Empty(level.MacDic[0].objNext.directControl);
        Assert.Null(level.MacDic[0].objNext.directControlEnd);
        level.MacDic[0].objNext.Direct();
        Assert.Equal(before, level.RoadControls.Select(r => r.RoadLook).Concat(level.EndControls.Select(e => e.RoadLook)));
    }

    [Fact]
    public void DirectWithThreeSegmentsBuildsThemInOrderThenRevealsTheSuccessorsOfTheThird()
    {
        var level = BuildLevel();
        var mac = level.MacDic[1];
        Assert.Equal(new[] { 6, 7, 8 }, mac.objNext.directControl.Select(r => r.bh));
        // Roads 6, 7 and 8 lie in cells 28, 27 and 26 of column 30, with End 1 in cell 25, so once
        // built they link without a gap. Road 6 is missing from the Follow result because the walk
        // begins after it.
        mac.objNext.Direct();
        Assert.All(new[] { 6, 7, 8 }, n => Assert.Equal(ObjLook.Have, level.RoadDic[n].RoadLook));
        Assert.All(new[] { 6, 7, 8 }, n => Assert.Equal((int)ObjLook.Have, LocalSave.GetInt("ROADLOOK" + n, -1)));
        // The three cells are one line, ending in the end station the third one revealed.
        Assert.Equal(new[] { "Road 7", "Road 8", "End 1 station" }, Follow(level.RoadDic[6].lookRoadTrigger!.ThisDot));
        Assert.Equal(ObjLook.Landmark, level.EndDic[1].RoadLook);
        // The first segment's own successor is not revealed.
        Assert.Equal(ObjLook.None, level.RoadDic[9].RoadLook);
        // Bought with the machine: no purchase steps, so no event and no reveal of the machine's successors.
        Assert.Equal(ObjLook.None, level.SjdDic[1].SjdLook);
    }

    [Fact]
    public void AMachineAtItsTopLevelAtLoadDoesNotRevealAgainButReachingItDuringPlayDoes()
    {
        // Level 5 counts as the top level here, which the hidden UISum confirms. Loading at that
        // level must leave Jxb 0, the machine's maxnext, hidden; the test then calls ShowMaxLv
        // itself in place of an upgrade made during play.
        LocalSave.SetInt("MACLV1", 5);
        var level = BuildLevel();
        var mac = level.MacDic[1];
        Assert.Equal(ObjLook.None, level.JxbDic[0].JxbLook);
        Assert.False(mac.Owner.Find("UISum")!.ActiveSelf);
        Assert.Equal(new[] { DotType.Jxb }, mac.objNext.dotTypeMaxLv);
        mac.objNext.ShowMaxLv();
        Assert.Equal(ObjLook.Landmark, level.JxbDic[0].JxbLook);
        Assert.True(level.JxbDic[0].Owner.ActiveSelf);
    }

    [Fact]
    public void PlotAndShopSuccessorsAreIgnoredAndLoadingNeverReveals()
    {
        // The machine loads as already bought, so its nodes are built without a purchase. If
        // building them also revealed successors, Sjd 1 would come up for sale merely because the
        // level was loaded.
        LocalSave.SetInt("MACLOOK1", (int)ObjLook.Have);
        var level = BuildLevel();
        var mac = level.MacDic[1];
        // Tree and Shop entries register nothing.
        Assert.Equal(new[] { DotType.Sjd }, mac.objNext.dotType);
        Assert.Same(level.SjdDic[1], mac.objNext.shoujidianControl);
        // A machine bought in an earlier run builds its nodes at load but reveals nothing.
        Assert.NotNull(mac.ThisDot);
        Assert.Equal(ObjLook.None, level.SjdDic[1].SjdLook);
        Assert.Empty(Errors);
    }

    [Fact]
    public void CollectionPointLooksDefaultByNumberAndTheSetterSaves()
    {
        var level = BuildLevel();
        Assert.Equal((ObjLook.Have, ObjLook.None, ObjLook.Landmark), (level.SjdDic[0].SjdLook, level.SjdDic[1].SjdLook, level.SjdDic[3].SjdLook));
        var one = level.SjdDic[1];
        Assert.False(one.Owner.ActiveSelf);
        // The setter writes SJDLOOK1, and ReSetView brings the scene objects into line with the
        // look, so the look has to be set first.
        one.SjdLook = ObjLook.Landmark;
        one.ReSetView();
        Assert.Equal((int)ObjLook.Landmark, LocalSave.GetInt("SJDLOOK1", -1));
        Assert.True(one.Owner.ActiveSelf);
        Assert.True(one.Owner.Find("Lock")!.ActiveSelf);
        Assert.False(one.Owner.Find("UnLock")!.ActiveSelf);
        Assert.True(one.Owner.Find("UISum/Unlock peel")!.ActiveSelf);
        // Buying swaps the Lock and UnLock objects, hides the unlock panel and shows the plot with
        // the same number, Tree 1.
        Buy(one);
        Assert.False(one.Owner.Find("Lock")!.ActiveSelf);
        Assert.True(one.Owner.Find("UnLock")!.ActiveSelf);
        Assert.False(one.Owner.Find("UISum/Unlock peel")!.ActiveSelf);
        Assert.True(level.TreeDic[1].Owner.ActiveSelf);
    }

    [Fact]
    public void ABuiltCollectionPointPutsItsNodeInItsBoardCellAndShowsItsPlot()
    {
        var level = BuildLevel();
        var s = level.SjdDic[0];
        // Position 0,0 gives cell 40,40. The board holds the very node the collection point holds,
        // not a second one, so links made through either are seen by both. LastDot is empty
        // because this node is the head of its line.
        Assert.Equal(new[] { 40, 40 }, s.wheelbh);
        Assert.Same(s.ThisDot, RoadDotMgr.Instance.DotSum[40, 40]);
        Assert.Equal(DotType.Sjd, s.ThisDot!.dotType);
        Assert.Empty(s.ThisDot.LastDot);
        Assert.Same(level.RoadDic[0].lookRoadTrigger!.ThisDot, s.ThisDot.NextDot);
        Assert.True(level.TreeDic[0].canGrow);
        Assert.True(level.TreeDic[0].Owner.ActiveSelf);
        // Sjd 3 is still for sale, so its plot does not grow yet.
        Assert.False(level.TreeDic[3].canGrow);
        // The worker zone is only in plot 0.
        Assert.True(level.TreeDic[0].Owner.Find("WorkerPos")!.ActiveSelf);
        Assert.False(level.TreeDic[1].Owner.Find("WorkerPos")!.ActiveSelf);
        Assert.Equal(16, level.TreeDic[0].treeOnces.Count);
    }

    [Fact]
    public void ABuiltMachineKeepsBothNodesInItsOutputCellFedByTheOpenCellBehindItsInput()
    {
        var level = BuildLevel();
        var mac = level.MacDic[1];
        Buy(mac);
        // wheelbh2 is the input cell and wheelbh the output cell, one step further Up: 30,30 and
        // then 30,29. The board keeps ThisDot2 at the output cell and nothing at the input cell,
        // so a lookup at 30,30 finds no node. ThisDot leads on to Road 6 in cell 30,28.
        Assert.Equal(new[] { 30, 30 }, mac.wheelbh2);
        Assert.Equal(new[] { 30, 29 }, mac.wheelbh);
        Assert.Same(mac.ThisDot2, RoadDotMgr.Instance.DotSum[30, 29]);
        Assert.Null(RoadDotMgr.Instance.DotSum[30, 30]);
        Assert.Same(level.RoadDic[6].lookRoadTrigger!.ThisDot, mac.ThisDot!.NextDot);
        Assert.Same(mac, mac.ThisDot.machineControl);
        Assert.Same(mac, mac.ThisDot2!.machineControl);
        Assert.Equal(RoadDir.Up, mac.ThisDot2.roadDir);
        Assert.Null(mac.ThisDot2.NextDot);
        // Nothing lies behind this machine's input: no feeder. A belt added there later feeds it.
        Assert.Empty(mac.ThisDot2.LastDot);
    }

    [Fact]
    public void AMachineIsFedByTheCellBehindItsInputAndTakesWhatItBrings()
    {
        // In column 40, End 0 is in cell 35, the machine's input in 34, its output in 33 and Road
        // 4 in 32. The jump from z -18 to -24 leaves room for the output cell; closing it would
        // put Road 4 on that cell.
        const string line = """
            Sjd  number=0 pos=0,0   dir=Up cost=100
            Road number=0 pos=0,-3  dir=Up
            Road number=1 pos=0,-6  dir=Up
            Road number=2 pos=0,-9  dir=Up
            Road number=3 pos=0,-12 dir=Up cost=30 next=End:0,Mac:0
            End  number=0 pos=0,-15 dir=Up
            Mac  number=0 pos=0,-18 dir=Up mac=YanLiao mat=Zhouzi_gai cost=100 direct=4 end=0
            Road number=4 pos=0,-24 dir=Up next=End:1
            End  number=1 pos=0,-27 dir=Up mat=Zhouzi_gai
            Tree number=0 pos=0,21  dir=Up
            Shop number=0 pos=15,-12 dir=Down sell=Muban,Zhouzi_gai
            """;
        UseLayout(line);
        var level = BuildLevel();
        // Road 3 has to be bought first, since that puts End 0 and Mac 0 up for sale. Buying the
        // machine then builds End 0 through end=0 and Road 4 through direct=4.
        level.RoadDic[3].ToHave();
        var mac = level.MacDic[0];
        Assert.Equal(ObjLook.Landmark, mac.MacLook);
        Assert.Equal(ObjLook.Landmark, level.EndDic[0].RoadLook);
        Buy(mac);
        // The belt line stops at the machine and a second one starts from ThisDot. No link joins
        // them: goods cross by being taken in and made into something else.
        Assert.Equal(new[] { "Road 0", "Road 1", "Road 2", "Road 3", "End 0", "Mac 0" }, Follow(level.SjdDic[0].ThisDot));
        Assert.Equal(new[] { "Road 4", "End 1 station" }, Follow(mac.ThisDot));
        // The paint machine shows the painted table it makes.
        var models = mac.Owner.Find("UnLock/Machine/Model_gai")!;
        Assert.Equal(new[] { true, false, false, false, false }, models.Children.Select(c => c.ActiveSelf));

        var cart = level.EndDic[0].lookRoadTrigger!.wheel!;
        // A board is put straight on End 0's cart, so no tree or worker is needed. After 1.1
        // seconds the cart has handed it over and is idle while the machine works; four more
        // seconds cover the work and the ride to the station.
        Assert.True(cart.GoMove(level.EndDic[0].Owner, WheelMat.Muban));
        Seconds(1.1f);
        Assert.Equal(MachineCdt.Working, mac.machineCdt);
        Assert.Equal(WheelMoveCdt.None, cart.wheelMoveCdt);
        // The board leaves as the machine's product and rides on to the end station.
        Seconds(4);
        Assert.Equal(MachineCdt.None, mac.machineCdt);
        var end = level.EndDic[1].EndStation!;
        Assert.Equal(1, end.BoxNum);
        Assert.Equal(WheelMat.Zhouzi_gai, end.wheelMat);
    }

    [Fact]
    public void AnArmLooksUpItsSourceBehindItsPickUpCellOnce()
    {
        const string arm = """
            Sjd  number=0 pos=0,0   dir=Up cost=100
            Road number=0 pos=0,-3  dir=Up
            Road number=1 pos=0,-6  dir=Up
            Road number=2 pos=0,-9  dir=Up
            Road number=3 pos=0,-12 dir=Up cost=30 next=Jxb:0
            Jxb  number=0 pos=0,-15 dir=Up cost=50 direct=4
            Road number=4 pos=6,-18 dir=Up next=End:0
            End  number=0 pos=6,-21 dir=Up
            Tree number=0 pos=0,21  dir=Up
            Shop number=0 pos=30,-12 dir=Down sell=Muban
            """;
        // The report serves as the failure message, so a slip in the layout text shows up here and
        // not as a puzzling arm failure below.
        Assert.True(LevelLayout.Parse(arm, "arm.txt").Ok, LevelLayout.Parse(arm, "arm.txt").Report());
        UseLayout(arm);
        var level = BuildLevel();
        level.RoadDic[3].ToHave();
        var j = level.JxbDic[0];
        Assert.Equal(ObjLook.Landmark, j.JxbLook);
        Assert.False(j.Owner.Find("Lock/JxbModel")!.ActiveSelf);
        // The arm at z -15 picks up at cell 40,35 and its source, Road 3, is in 40,36. It drops at
        // 42,35, and Road 4 at 6,-18 is in 42,34, the next cell Up, so the dropped goods have a
        // belt to ride on.
        Buy(j);
        // Facing Up, the arm lifts from the cell below its pick-up cell and drops two cells to its left (+x).
        Assert.Equal(new[] { 40, 35 }, j.wheelbh2);
        Assert.Equal(new[] { 42, 35 }, j.wheelbh);
        Assert.Same(level.RoadDic[3].lookRoadTrigger!.ThisDot, j.now2);
        Assert.Same(level.RoadDic[3].lookRoadTrigger!.wheel, j.wheel);
        Assert.Equal(DotType.Jxb, j.ThisDot!.dotType);
        Assert.Equal(new[] { "Road 4", "End 0 station" }, Follow(j.ThisDot));
        // The source node gets no link to the arm's node; the arm reaches the source through now2
        // and its cart through wheel.
        Assert.Null(j.now2!.NextDot);
    }

    [Fact]
    public void AnArmStartsWithTheLookItIsGivenUnlessOneIsSaved()
    {
        BuildLevel();
        var a = ObjectPool.Instance.Get("Machine", "Jxb", false)!.GetComponent<JxbControl>()!;
        // Nothing is saved for arm 7, so the given look stands. Arm 8 below has a save, written
        // before OnStart, and that wins over the given None.
        a.OnStart(7, RoadDir.Left, ObjLook.Landmark, 80, false);
        Assert.Equal(ObjLook.Landmark, a.JxbLook);
        Assert.Equal(90f, a.Owner.EulerAngles.Y, 3);
        LocalSave.SetInt("JXBLOOK8", (int)ObjLook.Have);
        var b = ObjectPool.Instance.Get("Machine", "Jxb", false)!.GetComponent<JxbControl>()!;
        b.OnStart(8, RoadDir.Up, ObjLook.None, 80, false);
        Assert.Equal(ObjLook.Have, b.JxbLook);
        Assert.Equal((ObjLook.None, false), (Level.JxbDic[0].JxbLook, Level.JxbDic[0].Owner.ActiveSelf));
        // The fallback 0 is cast to ObjLook, so with no entry saved this line also needs None to
        // have the value 0.
        Assert.Equal(ObjLook.None, (ObjLook)LocalSave.GetInt("MACLOOK0", 0));
    }

    [Fact]
    public void TheEndStationMessageMarksItsGoodsKindAndTheRandomPickTakesOnlyShownKinds()
    {
        var level = BuildLevel();
        // The message sets index 3 for Zhouzi_gai and leaves index 2 alone. After it, argument 0
        // can draw kind 3 as well, while arguments 1 and 7 stay with kinds 0 and 1.
        Send.SendMsg(SendType.ModelType, WheelMat.Zhouzi_gai);
        Assert.True(level.TrueModel[3]);
        Assert.False(level.TrueModel[2]);
        // Sixty draws make it very unlikely that a permitted kind is missed; with even odds among
        // three, one given kind stays out with a chance of (2/3)^60.
        var picks = Enumerable.Range(0, 60).Select(_ => level.GetRandomModelbh(0)).Distinct().OrderBy(k => k).ToList();
        Assert.Equal(new[] { 0, 1, 3 }, picks);
        Assert.Equal(new[] { 0, 1 }, Enumerable.Range(0, 60).Select(_ => level.GetRandomModelbh(1)).Distinct().OrderBy(k => k));
        Assert.Equal(new[] { 0, 1 }, Enumerable.Range(0, 60).Select(_ => level.GetRandomModelbh(7)).Distinct().OrderBy(k => k));
    }

    [Fact]
    public void AMarkerOfAnUnknownKindPlacesNothingAndTheMarkersStayReadable()
    {
        // The markers are built by hand because this kind is cast from a bare number. They must be
        // registered under ObjectSumPath before BuildLevel, which then finds these two and not the
        // shared yard.
        var sum = new SceneObject("ObjectSum");
        sum.AddComponent<MapCreate>();
        var odd = new SceneObject("Odd");
        odd.SetParent(sum, false);
        odd.AddComponent(new MapControl { dotType = (DotType)9, number = 0 });
        var shop = new SceneObject("Shop 0");
        shop.SetParent(sum, false);
        shop.LocalPosition = new Vector3(15, 0, -12);
        shop.AddComponent(new MapControl { dotType = DotType.Shop, number = 0, SellMat = { WheelMat.Muban } });
        World.Assets.Register(LevelTemplates.ObjectSumPath, sum);
        var level = BuildLevel();
        Frames(1);
        // Both markers stay in mapControls, the unknown one included, but just the shop is placed,
        // with its position and goods taken from its marker.
        Assert.Equal(2, level.mapControls.Count);
        Assert.Equal((DotType)9, level.mapControls[0].dotType);
        Assert.Single(level.shopControls);
        Assert.Equal(new Vector3(15, 0, -12), level.ShopDic[0].Owner.Position);
        Assert.Equal(new[] { WheelMat.Muban }, level.ShopDic[0].MaterialMat);
        Assert.Empty(Errors);
    }
}
