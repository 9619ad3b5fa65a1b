/*
 * Tests how an end station counts arriving boxes, shows some of them as models and passes them to
 * the player, either when the player is in its zone or when its segment is bought. Each test
 * builds segments on grid cells through the fixture, adds boxes directly or by cart, then steps
 * frames so the zone can react. Results are read from the station, from the CurrencyMgr counters
 * and from the box objects in flight.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>End stations: counting boxes, collecting them in the zone, handing them over when the segment is bought.</summary>
[Collection("Game")]
public sealed class EndStationTests : ConveyorFixture
{
    /// <summary>
    /// A segment in the Landmark look is the one that carries an end station, so the result is
    /// taken as non-null.
    /// </summary>
    private TempEndControl EndAt(int number, int x, int y, RoadDir dir = RoadDir.Down, WheelMat kind = WheelMat.Muban)
        => Segment(number, x, y, dir, ObjLook.Landmark, kind: kind).EndStation!;

    /// <summary>
    /// Counts active models, which stop at ten, so this can be lower than BoxNum.
    /// </summary>
    private static int ShownBoxes(TempEndControl end) => end.BoxSum.Count(b => b.ActiveSelf);

    [Fact]
    public void Thirty_items_show_ten_boxes_and_collecting_adds_thirty_and_flies_ten()
    {
        var end = EndAt(4, 40, 40);
        Assert.Equal(10, end.BoxSum.Count);
        for (int i = 0; i < 30; i++) end.AddOneBox(WheelMat.Muban);
        Assert.Equal(30, end.BoxNum);
        Assert.Equal("30", end.NumTxt!.Text);
        Assert.Equal(10, ShownBoxes(end));

        // The player starts elsewhere and a frame passes, so the move that follows is seen as
        // entering the zone.
        MakePlayer(new Vector3(30, 0, 30));
        Frames(1);
        MovePlayer(ZoneSpot(end.roadControl!, "End/PlayerSquare"));
        Frames(2);
        // Counter 0 holds logs, so a kind's boxes are at its value plus one. All thirty are
        // credited while the boxes are still flying; the ten in flight are only for show.
        Assert.Equal(30, CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1]);
        Assert.Equal(0, end.BoxNum);
        Assert.Equal("0", end.NumTxt.Text);
        Assert.Equal(0, ShownBoxes(end));
        Assert.Equal(10, FlyingBoxes());
        Assert.Equal(1, end.AdRequests);

        Seconds(0.6f);
        Assert.Equal(0, FlyingBoxes());
        // Standing on with nothing to collect asks for nothing.
        Seconds(1);
        Assert.Equal(1, end.AdRequests);
    }

    [Fact]
    public void A_flying_box_arcs_from_its_model_to_the_top_of_the_player_stack()
    {
        var end = EndAt(4, 40, 40);
        end.AddOneBox(WheelMat.Muban);
        // Read before the player exists, while the model is still waiting at the station, as the
        // start of the expected path.
        var from = end.BoxSum[0].Position;
        MakePlayer(new Vector3(0, 0, 1));
        var top = PlayerCtrl!.GetTopBoxPos()!.Position;
        Frames(2);
        Assert.Equal(1, FlyingBoxes());
        var box = World.FindRoot("Pool")!.Children.First(c => c.Name == "Box(Clone)");
        // The height is compared with the midpoint of the straight line; a flight without an arc
        // would not rise a full unit above it.
        Frames(14); // about half way: above the straight line between the two points
        var mid = Vector3.Lerp(from, top, 0.5f);
        Assert.True(box.Position.Y > mid.Y + 1f, $"the box flies at {box.Position}, the line is at {mid}");
        Seconds(0.5f);
        // The landed box is switched off but keeps its last position, so the landing point can
        // still be measured.
        Assert.False(box.ActiveSelf);
        Assert.True(Vector3.Distance(top, box.Position) < 1e-4f, $"the box landed at {box.Position}, the stack top is {top}");
    }

    [Fact]
    public void Boxes_of_two_kinds_all_count_as_the_kind_of_the_last_item()
    {
        var end = EndAt(4, 40, 40);
        end.AddOneBox(WheelMat.Muban);
        end.AddOneBox(WheelMat.Muban);
        // One late item of another kind changes the kind of the whole pile: two Muban and one
        // Zhouzi are credited as three Zhouzi.
        end.AddOneBox(WheelMat.Zhouzi);
        MakePlayer(ZoneSpot(end.roadControl!, "End/PlayerSquare"));
        Frames(2);
        Assert.Equal(0, CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1]);
        Assert.Equal(3, CurrencyMgr.Instance.Material[(int)WheelMat.Zhouzi + 1]);
    }

    [Fact]
    public void Buying_the_segment_while_five_boxes_wait_hands_them_to_the_player_without_an_advertisement()
    {
        var end = EndAt(4, 40, 40, kind: WheelMat.YiZi);
        for (int i = 0; i < 5; i++) end.AddOneBox(WheelMat.YiZi);
        MakePlayer(new Vector3(30, 0, 30));
        Frames(1);
        // The player stands outside the zone, so the purchase itself hands over the boxes. The
        // zone's callbacks must be gone afterwards, leaving nothing to react to a later entry.
        end.roadControl!.ToHave();
        Assert.Equal(5, CurrencyMgr.Instance.Material[(int)WheelMat.YiZi + 1]);
        Assert.Equal(5, FlyingBoxes());
        Assert.Equal(0, end.BoxNum);
        Assert.Equal(0, end.AdRequests);
        Assert.Empty(end.PlayerTrigger!.EnterAction);
        Assert.Empty(end.PlayerTrigger.ExitAction);
    }

    [Fact]
    public void A_player_standing_in_the_zone_collects_each_board_as_it_arrives_and_each_time_asks_for_an_advertisement()
    {
        var line = Line(0, 2, 40, 40, RoadDir.Down);
        var end = EndAt(2, 40, 42);
        MakePlayer(ZoneSpot(end.roadControl!, "End/PlayerSquare"));
        Frames(1);
        for (int i = 0; i < 3; i++)
        {
            // Boards leave 1.1 seconds apart, so they arrive singly and each is its own
            // collection: three advertisement requests instead of one. The longer wait after the
            // loop lets the last board finish its ride.
            CartOf(line[0]).GoMove(line[0].Owner, WheelMat.Muban, WheelStartPos.Up);
            Seconds(1.1f);
        }
        Seconds(2.5f);
        Assert.Equal(3, CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1]);
        Assert.Equal(3, end.AdRequests);
        Assert.Equal(0, end.BoxNum);
    }

    [Fact]
    public void The_end_station_shows_the_model_of_its_segment_kind_and_says_so_on_the_bus()
    {
        var told = new List<object>();
        // Registered before the station is built, because the kind is announced while it is being
        // set up.
        Send.RegisterMsg(SendType.ModelType, objs => told.Add(objs[0]));
        var end = EndAt(4, 40, 40, kind: WheelMat.ShuGui_gai);
        Assert.Equal(new object[] { WheelMat.ShuGui_gai }, told);
        Assert.Equal(12, end.Model.Count);
        // Models are ordered by WheelMat value, so the active index must equal the kind. A
        // reordered enum or model list would break this.
        for (int k = 0; k < 12; k++) Assert.Equal(k == (int)WheelMat.ShuGui_gai, end.Model[k].ActiveSelf);
        // The sign stands turned toward the camera, whichever way the segment runs.
        var turned = EndAt(5, 50, 40, RoadDir.Right).Owner.Find("Obj")!.EulerAngles;
        Assert.Equal(30f, turned.X, 0.01f);
        Assert.Equal(180f, turned.Y, 0.01f);
    }

    [Theory]
    [InlineData(RoadDir.Down)]
    [InlineData(RoadDir.Left)]
    [InlineData(RoadDir.Up)]
    [InlineData(RoadDir.Right)]
    public void The_end_node_is_fed_from_behind_and_never_from_the_cell_ahead(RoadDir dir)
    {
        // Step gives the cell offset for a direction: subtracting it finds the feeding cell,
        // adding it the cell ahead. The segment ahead gets the direction two further on, modulo 4,
        // so it runs back toward the end station and would be the likeliest wrong link. Both
        // neighbours exist before the end is placed.
        var (dx, dy) = RoadDirs.Step(dir);
        var behind = Segment(0, 40 - dx, 40 - dy, dir, ObjLook.Have);
        var ahead = Segment(1, 40 + dx, 40 + dy, (RoadDir)(((int)dir + 2) % 4), ObjLook.Have);
        var end = EndAt(2, 40, 40, dir);
        Assert.Equal(DotType.End, end.ThisDot!.dotType);
        Assert.Equal(new[] { 40, 40 }, end.wheelbh);
        Assert.Equal(new[] { DotOf(behind) }, end.ThisDot.LastDot);
        Assert.Null(DotOf(ahead).NextDot);
    }

    [Fact]
    public void A_restart_starts_every_end_station_empty()
    {
        var end = EndAt(4, 40, 40);
        for (int i = 0; i < 5; i++) end.AddOneBox(WheelMat.Muban);
        RestartGame();
        // The station is built again after the restart, since the earlier object belongs to the
        // previous run. Waiting boxes are not saved, and they are not credited to the player
        // either.
        end = EndAt(4, 40, 40);
        Assert.Equal(0, end.BoxNum);
        Assert.Equal("0", end.NumTxt!.Text);
        Assert.Equal(0, ShownBoxes(end));
        Assert.Equal(0, CurrencyMgr.Instance.Material[(int)WheelMat.Muban + 1]);
    }
}
