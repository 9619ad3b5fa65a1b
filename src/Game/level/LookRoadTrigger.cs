using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Builds the conveyor cell of a segment: its dot in the grid, with the cart on the same object.</summary>
public sealed class LookRoadTrigger : Component
{
    [NonCopied] public RoadDir roadDir;
    /// <summary>The grid cell {x, y} of this conveyor cell.</summary>
    [NonCopied] public int[] bh = new int[2];
    [NonCopied] public Wheel? wheel;
    [NonCopied] public OnceDot? ThisDot;

    /// <summary>
    /// Adds the cell's dot at this object's position: it hands on to the dot one step ahead and is fed by
    /// the open neighbours on the other three sides. A cell is built once; a direction outside 0..3
    /// builds nothing.
    /// </summary>
    public void OnStart()
    {
        if (ThisDot != null) return;
        var pos = Owner.Position;
        bh = CameraMgr.Instance.Pos2Bh(pos);
        wheel = GetComponent<Wheel>();
        wheel?.OnStart(roadDir);
        if ((uint)roadDir > 3)
        {
            World.Log.Error("LookRoadTrigger: no direction " + (int)roadDir + " for the cell of " + Owner.Path);
            return;
        }
        var grid = RoadDotMgr.Instance;
        var next = grid.Next(bh, roadDir);
        var last = grid.OpenNeighbours(bh, roadDir);
        ThisDot = grid.AddOneDot(pos, last, next, bh, wheel, null, null, roadDir, DotType.Road);
    }
}
