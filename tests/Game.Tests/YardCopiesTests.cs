using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// The benchmarks' worlds of several copies of the yard side by side (<see cref="YardCopies"/>): every copy
/// must be the whole working yard, or the cost per copy they print means nothing.
/// </summary>
[Collection("Game")]
public sealed class YardCopiesTests
{
    /// <summary>Five copies: a row of three and a row of two, on a conveyor grid larger than the shipped 80 cells a side.</summary>
    [Fact]
    public void Every_copy_is_the_whole_working_yard()
    {
        const int copies = 5;
        using var yard = YardCopies.Start(copies);
        var level = TreeMgr.Instance;
        Assert.Equal(124, RoadDotMgr.Instance.Size);

        // Every station of every copy is built.
        var shipped = YardCopies.Layout(1).Markers;
        Assert.Equal(copies * shipped.Count(m => m.Kind == DotType.Sjd), level.shoujidianControls.Count(s => s.SjdLook == ObjLook.Have));
        Assert.Equal(copies * shipped.Count(m => m.Kind == DotType.Mac), level.machineControls.Count(m => m.MacLook == ObjLook.Have));
        Assert.Equal(copies * shipped.Count(m => m.Kind == DotType.Jxb), level.JxbControls.Count(j => j.JxbLook == ObjLook.Have));
        Assert.Equal(copies * shipped.Count(m => m.Kind == DotType.Road), level.RoadControls.Count(r => r.RoadLook == ObjLook.Have));

        // Each machine's input and output sit in their own cells: no station of any copy was clamped onto the grid's border.
        var cells = new HashSet<(int, int)>();
        foreach (var m in level.machineControls)
        {
            Assert.True(cells.Add((m.wheelbh[0], m.wheelbh[1])), $"Mac {m.bh}'s output cell is taken");
            Assert.True(cells.Add((m.wheelbh2[0], m.wheelbh2[1])), $"Mac {m.bh}'s input cell is taken");
        }

        // Every cart carries goods and every machine takes an item within a game minute.
        var tally = LineTally.Over(LineTally.FramesPerMinute, yard.Frame);
        Assert.True(tally.AllMoving, $"{tally} (idle: {tally.Idle()})");
        Assert.Equal(0, yard.World.FailureCount);
    }
}
