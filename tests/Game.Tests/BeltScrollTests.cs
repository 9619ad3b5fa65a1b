/*
 * Checks that running belts are drawn by shifting the texture of two shared materials. The tests
 * build segments with the conveyor fixture, put an item on a cart with GoMove, then call
 * BeltScroll.Step with an offset they hold themselves. Step returns whether it scrolled, and on
 * true the new offset must stand in both materials. The last test looks at which of the two a road
 * piece is given.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Belt scrolling: only while a cart moves, wrapping so the offset stays in (−1, 0].</summary>
[Collection("Game")]
public sealed class BeltScrollTests : ConveyorFixture
{
    private Material Belt(string name) => World.Assets.Load<Material>("Art/" + name)!;

    /// <summary>
    /// Each step subtracts dt from the offset: -0.99 less 0.02 is -1.01, which wraps to -0.01, and
    /// -0.75 less 0.25 lands on exactly -1, which must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.25f, -0.25f)]
    [InlineData(-0.5f, 1f / 60f, -0.5f - 1f / 60f)]
    [InlineData(-0.99f, 0.02f, -0.01f)]
    [InlineData(-0.75f, 0.25f, 0f)]
    public void While_a_cart_moves_both_belt_materials_scroll_and_the_offset_wraps(float from, float dt, float expected)
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        CartOf(seg).GoMove(seg.Owner, WheelMat.Muban, WheelStartPos.Up);
        float offset = from;
        Assert.True(BeltScroll.Step(ref offset, dt));
        Assert.Equal(expected, offset, 0.0001f);
        Assert.InRange(offset, -0.99999f, 0f);
        Assert.Equal(new Vector2(offset, 0), Belt("JTIdle").TextureOffset);
        Assert.Equal(new Vector2(offset, 0), Belt("JTIdle 2").TextureOffset);
    }

    [Fact]
    public void Idle_or_waiting_carts_leave_the_belts_standing()
    {
        var seg = Segment(0, 40, 40, RoadDir.Down, ObjLook.Have);
        float offset = -0.3f;
        Assert.False(BeltScroll.Step(ref offset, 0.1f));
        CartOf(seg).GoMove(seg.Owner, WheelMat.Muban, WheelStartPos.Up);
        // Two seconds outlast the one-second crossing, so the cart stands at its exit with no
        // successor. It still holds its item, yet a waiting cart must not count as moving.
        Seconds(2);
        Assert.Equal(WheelMoveCdt.Wait, CartOf(seg).wheelMoveCdt);
        Assert.False(BeltScroll.Step(ref offset, 0.1f));
        Assert.Equal(-0.3f, offset);
        Assert.Equal(Vector2.Zero, Belt("JTIdle").TextureOffset);
    }

    [Fact]
    public void A_side_belt_uses_the_second_belt_material()
    {
        var go = ObjectPool.Instance.Get("Machine", "Road1", false)!;
        var rc = go.GetComponent<RoadControl>()!;
        rc.OnStart(0, RoadDir.Down, ObjLook.Have, 0, WheelMat.Muban, true);
        var renderers = new List<MeshRenderer>();
        go.Find(RoadControl.BeltModelPath)!.GetComponentsInChildren(renderers);
        var belts = renderers.Where(r => r.Owner.Name == "Belt").ToList();
        Assert.NotEmpty(belts);
        Assert.All(belts, r => Assert.Same(Belt("JTIdle 2"), r.Material));
        // A shape first shown later, its pieces made then, has them too.
        var model = go.Find(RoadControl.BeltModelPath)!.GetComponent<RoadModelControl>()!;
        // Only the material of pieces made by this call is in question now, so the list is emptied
        // before it is filled from shape 6.
        model.SetView(RoadDir.Left, 6);
        renderers.Clear();
        model.Shapes(RoadDir.Left)![6].GetComponentsInChildren(renderers);
        Assert.Equal(3, renderers.Count(r => r.Owner.Name == "Belt"));
        Assert.All(renderers.Where(r => r.Owner.Name == "Belt"), r => Assert.Same(Belt("JTIdle 2"), r.Material));
    }
}
