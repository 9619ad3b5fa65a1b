using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The guide arrow's own part: one marker at a time, the saved progress, a damaged progress in the save.</summary>
public sealed class ArrowMgrTests : YardTestBase
{
    private static ArrowMgr Arrows => ArrowMgr.Instance;

    private SceneObject Anchor(Vector3 at)
    {
        var o = World.CreateObject("Anchor");
        o.Position = at;
        return o;
    }

    [Fact]
    public void The_marker_stands_at_its_anchor_under_ArrowF_and_there_is_only_ever_one()
    {
        Boot();
        Assert.Equal("ArrowF", Arrows.ArrowF!.Name);
        Arrows.SetOneArrow(Anchor(new Vector3(4, 1, -7)), 0);
        var first = Arrows.Arrow!;
        Assert.Equal(new Vector3(4, 1, -7), first.Position);
        Assert.Same(Arrows.ArrowF, first.Parent);
        Assert.Equal(ArrowMgr.MarkerName + ObjectPool.CloneSuffix, first.Name);
        Arrows.SetOneArrow(Anchor(new Vector3(-3, 0, 2)), 2);
        Assert.Equal(new Vector3(-3, 2, 2), Arrows.Arrow!.Position);
        Assert.Equal(1, Active(ArrowMgr.MarkerName));
        // An anchor high on a station: the ring still lies on the ground under it, the pointer above the trees.
        Arrows.SetOneArrow(Anchor(new Vector3(5, 4.6f, 5)), 0);
        World.Step(Dt);
        var ring = Arrows.Arrow!.Find("Ground/Ring")!.Position;
        Assert.Equal(new Vector3(5, 0.1f, 5), ring);
        Assert.True(Arrows.Arrow.Find("Ground/Pointer")!.Position.Y >= WorkerTemplates.PointerLow - 0.01f);
    }

    [Fact]
    public void Clearing_advances_the_saved_progress_and_takes_the_marker_away()
    {
        Boot();
        int before = Arrows.ArrowPro;
        Arrows.SetOneArrow(Anchor(Vector3.Zero), 0);
        Arrows.ClearArrow();
        Assert.Null(Arrows.Arrow);
        Assert.Equal(0, Active(ArrowMgr.MarkerName));
        Assert.Equal(before + 1, Arrows.ArrowPro);
        Assert.Equal(before + 1, LocalSave.GetInt(ArrowMgr.ARROWPRO, -1));
        // The player's pointer hides once there is no marker.
        World.StepFrames(30, Dt);
        Assert.False(Player.Find("guide")!.ActiveSelf);
    }

    [Theory]
    // saved progress, progress after the boot, warned
    [InlineData(-3, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(5, 5, false)]
    [InlineData(9, 9, false)]
    public void The_boot_reads_the_saved_progress_and_a_negative_one_starts_the_guide_over(int saved, int after, bool warned)
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, saved);
        Boot();
        Assert.Equal(after, Arrows.ArrowPro);
        // The start's check of the saved values brings a negative step to 0 before the guide reads it.
        Assert.Equal(warned, Log.Contains(LogLevel.Warning, $"The saved value ARROWPRO is {saved}, out of its range 0 to 2147483647; 0 is used."));
    }

    [Fact]
    public void Plot_0_is_the_start_of_the_chain()
    {
        Boot();
        Assert.Same(TreeMgr.Instance.TreeDic[0], Arrows.treeControl);
    }
}
