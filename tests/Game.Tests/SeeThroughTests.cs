using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Crowns, roofs and stacks between the camera and the lumberjack are drawn see-through while they hide him.</summary>
[Collection("Game")]
public sealed class SeeThroughTests : ForestTestBase
{
    private static List<MeshRenderer> Faded()
        => PlayerMgr.Instance.Player!.World!.Rendering.Renderers.Where(PlayerSeeThrough.IsFaded).ToList();

    private static bool Under(MeshRenderer r, SceneObject root)
    {
        for (var o = r.Owner; o != null; o = o.Parent) if (o == root) return true;
        return false;
    }

    [Fact]
    public void In_a_grown_plot_the_trees_in_front_of_him_fade_and_come_back_when_he_leaves()
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, ArrowMgr.Finished);
        Boot();
        var plot = Plot(0);
        // A full plot, every tree at its full height.
        while (plot.treeOnceControls.Count < 16) plot.GetOnceTree();
        foreach (var t in plot.treeOnceControls) for (int i = 0; i < 4; i++) t.GrowOnce();
        var camera = CameraMgr.Instance.camera!;
        Stand(Flat(plot.Owner.Position) + new Vector3(0.6f, 0, 0.4f));
        StepSeconds(0.5f);
        var faded = Faded();
        Assert.NotEmpty(faded);
        var originals = new Dictionary<MeshRenderer, Material>();
        foreach (var r in faded)
        {
            // Only trees of the plot fade, and only ones nearer to the camera than he is.
            Assert.Contains(plot.treeOnceControls, t => Under(r, t.Owner));
            Assert.True(camera.WorldToScreenPoint(r.Owner.Position).Z < camera.WorldToScreenPoint(Player.Position).Z);
            Assert.True(r.Material!.Color.A < 0.5f, r.Material.Name);
        }
        // A crown fades, not only trunks.
        Assert.Contains(faded, r => r.Owner.Position.Y > 3f);

        Stand(new Vector3(100, 0, 100));
        StepSeconds(0.2f);
        Assert.Empty(Faded());
        Assert.Equal(0, PlayerSeeThrough.FadedCount);
        Assert.All(faded, r => Assert.True(r.Material!.Color.A > 0.99f, r.Material.Name));
    }

    [Fact]
    public void Behind_a_hut_its_roof_fades_and_the_ground_before_it_does_not()
    {
        Boot();
        var hut = TreeMgr.Instance.shoujidianControls[0].Owner;
        var camera = CameraMgr.Instance.camera!;
        // Straight behind the hut as the camera sees it: farther along the view than the hut.
        var away = Vector3.Normalize(new Vector3(camera.Owner.Forward.X, 0, camera.Owner.Forward.Z));
        Stand(Flat(hut.Position) + away * 3.5f);
        StepSeconds(0.5f);
        var faded = Faded();
        Assert.Contains(faded, r => Under(r, hut) && r.Owner.Position.Y > 2.5f);
        Assert.DoesNotContain(faded, r => r.Owner.Position.Y < 0.3f && r.Owner.LocalToWorld.M22 < 0.3f);
    }

    [Theory]
    // which way he faces (0: toward the camera, 180: away from it, his back and its stack toward the camera) | whether his stack fades
    [InlineData(0f, false)]
    [InlineData(180f, true)]
    public void His_own_stack_fades_while_it_hangs_between_the_camera_and_him(float yaw, bool fades)
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, ArrowMgr.Finished);
        Prefs.SetInt("MATERIAL0", 8);
        Boot();
        Stand(new Vector3(100, 0, 100), yaw);
        StepSeconds(0.5f);
        var stack = new List<MeshRenderer>();
        foreach (var log in Cutter.MtList) log.GetComponentsInChildren(stack, includeInactive: false);
        Assert.NotEmpty(stack);
        Assert.Equal(fades, stack.Any(PlayerSeeThrough.IsFaded));
        // Dropped, the logs go back to the pool whole again.
        Cutter.RemoveMt();
        World.Step(Dt);
        Assert.DoesNotContain(stack, PlayerSeeThrough.IsFaded);
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);
}
