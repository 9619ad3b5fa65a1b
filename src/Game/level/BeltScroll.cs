using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The scrolling of the conveyor belts: while any cart of the grid carries an item, both belt materials
/// move their texture by one texture width per second; otherwise they stand still.
/// </summary>
public static class BeltScroll
{
    public const string RoadMatPath = "Art/" + RoadModelControl.MainBelt;
    public const string RoadMatFzPath = "Art/" + RoadModelControl.SideBelt;

    /// <summary>True when a cart of the grid is moving an item, scanning the carts in order and stopping at the first.</summary>
    public static bool AnyCartMoving()
    {
        if (!RoadDotMgr.HasInstance) return false;
        var wheels = RoadDotMgr.Instance.wheels;
        for (int i = 0; i < wheels.Count; i++)
            if (wheels[i].wheelMoveCdt == WheelMoveCdt.Move) return true;
        return false;
    }

    /// <summary>
    /// One frame of belt scrolling with the belt materials "Art/JTIdle" and "Art/JTIdle 2" of the current
    /// world. Returns whether a cart moved (the frame's IsRoadMove).
    /// </summary>
    public static bool Step(ref float offset, float dt)
    {
        var assets = World.Current.Assets;
        return Step(ref offset, dt, assets.Load<Material>(RoadMatPath), assets.Load<Material>(RoadMatFzPath));
    }

    /// <summary>
    /// One frame of belt scrolling: when a cart moves, <paramref name="offset"/> goes down by
    /// <paramref name="dt"/>, wrapping so it stays in (−1, 0], and both materials take (offset, 0) as
    /// their texture offset. Returns whether a cart moved.
    /// </summary>
    public static bool Step(ref float offset, float dt, Material? roadMat, Material? roadMatFz)
    {
        var moving = BeltCarts.AnyMoving;
        if (moving == null || !moving()) return false;
        float r = offset - dt;
        while (r <= -1f) r += 1f;
        if (r > 0f) r = 0f;
        offset = r;
        var o = new Vector2(r, 0);
        if (roadMat != null) roadMat.TextureOffset = o;
        if (roadMatFz != null) roadMatFz.TextureOffset = o;
        return true;
    }
}
