using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The dot graph: sides of feeders, linking in either build order, and unlinking an end node.</summary>
[Collection("Game")]
public sealed class ConveyorGridTests : ConveyorFixture
{
    [Theory]
    // forward, target offset, side
    [InlineData(RoadDir.Down, 0, 3, 0)]
    [InlineData(RoadDir.Down, 0, -3, 2)]
    [InlineData(RoadDir.Down, 3, 0, 1)]   // a Down dot sees the cell at x + 1 on side 1
    [InlineData(RoadDir.Down, -3, 0, 3)]  // and the cell at x - 1 on side 3
    [InlineData(RoadDir.Left, 0, -3, 1)]  // (Up - Left) mod 4
    [InlineData(RoadDir.Left, 0, 3, 3)]
    [InlineData(RoadDir.Up, -3, 0, 1)]
    [InlineData(RoadDir.Right, 0, 3, 1)]
    [InlineData(RoadDir.Right, 3, 0, 2)]
    public void JudgeDir_gives_the_relative_side_of_a_neighbour_cell(RoadDir forward, float dx, float dz, int side)
    {
        var here = new Vector3(-57, 0, 12);
        Assert.Equal(side, OnceDot.JudgeDir(RoadDirs.ForPos[(int)forward], here, here + new Vector3(dx, 0, dz)));
        // The same for (direction to the target cell - own direction) mod 4 with a little rounding noise.
        Assert.Equal(side, OnceDot.JudgeDir(RoadDirs.ForPos[(int)forward], here, here + new Vector3(dx + 1e-5f, 0, dz - 1e-5f)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_straight_line_links_the_same_whichever_end_is_built_first(bool reverse)
    {
        var order = reverse ? new[] { 3, 2, 1, 0 } : new[] { 0, 1, 2, 3 };
        var segs = new RoadControl[4];
        foreach (int i in order) segs[i] = Segment(i, 40, 30 + i, RoadDir.Down, ObjLook.Have);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(DotOf(segs[i + 1]), DotOf(segs[i]).NextDot);
            Assert.Equal(new[] { DotOf(segs[i]) }, DotOf(segs[i + 1]).LastDot);
            Assert.Equal(WheelEndCdt.Have, CartOf(segs[i]).wheelEndCdt);
            Assert.True(DotOf(segs[i + 1]).dirTrue[2]);
        }
        Assert.Null(DotOf(segs[3]).NextDot);
        Assert.Equal(WheelEndCdt.None, CartOf(segs[3]).wheelEndCdt);
        Assert.Equal(4, RoadDotMgr.Instance.wheels.Count);
    }

    [Fact]
    public void A_neighbour_that_already_hands_on_is_never_taken_as_a_feeder()
    {
        // Beside the new cell on side 1 runs a line that already hands on; on side 3 an open belt ends.
        var passing = Segment(0, 41, 40, RoadDir.Down, ObjLook.Have);
        var after = Segment(1, 41, 41, RoadDir.Down, ObjLook.Have);
        var open = Segment(2, 39, 40, RoadDir.Left, ObjLook.Have);
        var c = Segment(3, 40, 40, RoadDir.Down, ObjLook.Have);
        Assert.Equal(new[] { DotOf(open) }, DotOf(c).LastDot);
        Assert.Same(DotOf(after), DotOf(passing).NextDot);
        Assert.Same(DotOf(c), DotOf(open).NextDot);
        Assert.False(DotOf(c).dirTrue[1]);
        Assert.True(DotOf(c).dirTrue[3]);
    }

    [Fact]
    public void At_the_grid_border_a_neighbour_lookup_gives_the_cell_itself()
    {
        var edge = Segment(0, 79, 10, RoadDir.Up, ObjLook.Have);
        Assert.Same(DotOf(edge), RoadDotMgr.Instance.LeftNext(new[] { 79, 10 }));
        Assert.Null(RoadDotMgr.Instance.RightNext(new[] { 79, 10 }));
    }

    [Fact]
    public void Removing_an_end_node_frees_the_carts_that_fed_it_and_a_segment_built_there_takes_them_over()
    {
        var line = Line(0, 2, 40, 40, RoadDir.Down);
        var end = Segment(2, 40, 42, RoadDir.Down, ObjLook.Landmark);
        var endDot = end.EndStation!.ThisDot!;
        Assert.Equal(DotType.End, endDot.dotType);
        Assert.Same(endDot, DotOf(line[1]).NextDot);

        end.EndStation.RemoveThis();
        Assert.Null(DotOf(line[1]).NextDot);
        Assert.Equal(WheelEndCdt.None, CartOf(line[1]).wheelEndCdt);
        Assert.Empty(endDot.LastDot);
        Assert.Same(endDot, RoadDotMgr.Instance.DotSum[40, 42]);

        end.SetDot();
        Assert.Same(DotOf(end), DotOf(line[1]).NextDot);
        Assert.Equal(WheelEndCdt.Have, CartOf(line[1]).wheelEndCdt);
    }

    [Fact]
    public void A_feeder_without_a_cart_keeps_its_link_when_the_end_node_goes()
    {
        var grid = RoadDotMgr.Instance;
        var end = Segment(0, 40, 41, RoadDir.Down, ObjLook.Landmark);
        // A station's dot behind the end station hands into it but has no cart.
        var station = grid.AddOneDot(Cell(40, 40), null, grid.DownNext(new[] { 40, 40 }), new[] { 40, 40 }, null, null, null, RoadDir.Down, DotType.Sjd);
        var endDot = end.EndStation!.ThisDot!;
        Assert.Contains(station, endDot.LastDot);
        endDot.RemoveThis();
        Assert.Same(endDot, station.NextDot);
    }
}
