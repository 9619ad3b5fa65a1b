using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Shows the belt piece of a conveyor cell: one group per direction (<see cref="F"/>), and in each group
/// seven shapes by in-feed: 0 straight, 1 side 1 only, 2 side 3 only, 3 behind and side 1, 4 behind and
/// side 3, 5 both sides, 6 behind and both sides.
/// </summary>
public sealed class RoadModelControl : Component
{
    public const int ShapeCount = 7;
    public const string MainBelt = "JTIdle";
    public const string SideBelt = "JTIdle 2";

    /// <summary>The direction groups, indexed by direction.</summary>
    public List<SceneObject> F = new();

    public List<SceneObject> Down = new();
    public List<SceneObject> Left = new();
    public List<SceneObject> Up = new();
    public List<SceneObject> Right = new();

    public List<SceneObject>? Shapes(RoadDir dir) => dir switch
    {
        RoadDir.Down => Down,
        RoadDir.Left => Left,
        RoadDir.Up => Up,
        RoadDir.Right => Right,
        _ => null,
    };

    /// <summary>Shows the group of <paramref name="dir"/> and in it shape <paramref name="lx"/> only.</summary>
    public void SetView(RoadDir dir, int lx)
    {
        for (int i = 0; i < F.Count; i++) F[i].SetActive(false);
        if ((uint)dir < (uint)F.Count) F[(int)dir].SetActive(true);
        var shapes = Shapes(dir);
        if (shapes == null) return;
        for (int i = 0; i < shapes.Count; i++) shapes[i].SetActive(false);
        if ((uint)lx < (uint)shapes.Count) shapes[lx].SetActive(true);
    }

    /// <summary>Gives the belt surfaces of every shape the side-belt material "JTIdle 2".</summary>
    public void SetMat()
    {
        var side = LocalAssetMgr.Instance.Load_Asset<Material>("Art", SideBelt);
        if (side == null) return;
        var renderers = new List<MeshRenderer>();
        for (int d = 0; d < 4; d++)
        {
            var shapes = Shapes((RoadDir)d)!;
            for (int i = 0; i < shapes.Count; i++) shapes[i].GetComponentsInChildren(renderers);
        }
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Material?.Name == MainBelt) renderers[i].Material = side;
    }
}
