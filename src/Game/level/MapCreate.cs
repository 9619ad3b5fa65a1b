using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The component of the level template's root: <see cref="OnStart"/> collects the marker of every direct
/// child, in child order.
/// </summary>
public sealed class MapCreate : Component
{
    [NonCopied] public List<MapControl> mapControls = new();

    /// <summary>Cells per side of the conveyor grid the level is built on, from its layout (80 for the shipped yard).</summary>
    public int gridCells = RoadDotMgr.maxbh;

    public void OnStart()
    {
        mapControls = new List<MapControl>();
        var o = Owner;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var m = o.GetChild(i).GetComponent<MapControl>();
            if (m != null) mapControls.Add(m);
        }
    }
}
