using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Shows the belt piece of a conveyor cell: one group per direction (<see cref="F"/>), and in each group
/// seven shapes by in-feed: 0 straight, 1 side 1 only, 2 side 3 only, 3 behind and side 1, 4 behind and
/// side 3, 5 both sides, 6 behind and both sides. A cell shows one shape at a time: each shape's pieces
/// are made the first time it shows.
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

    /// <summary>The side-belt material once <see cref="SetMat"/> gave it; shapes made later take it too.</summary>
    [NonCopied] private Material? _side;

    /// <summary>Shows the group of <paramref name="dir"/> and in it shape <paramref name="lx"/> only.</summary>
    public void SetView(RoadDir dir, int lx)
    {
        for (int i = 0; i < F.Count; i++) F[i].SetActive(false);
        if ((uint)dir < (uint)F.Count) F[(int)dir].SetActive(true);
        var shapes = Shapes(dir);
        if (shapes == null) return;
        for (int i = 0; i < shapes.Count; i++) shapes[i].SetActive(false);
        if ((uint)lx < (uint)shapes.Count)
        {
            Make(shapes[lx]);
            shapes[lx].SetActive(true);
        }
    }

    /// <summary>Makes the pieces of every shape that shows as the cell is made (the template's straight one facing down).</summary>
    public void MakeShown()
    {
        for (int d = 0; d < 4; d++)
        {
            if (d >= F.Count || !F[d].ActiveSelf) continue;
            var shapes = Shapes((RoadDir)d)!;
            for (int i = 0; i < shapes.Count; i++)
                if (shapes[i].ActiveSelf) Make(shapes[i]);
        }
    }

    private void Make(SceneObject shape)
    {
        if (!shape.ChildrenPending) return;
        World.MakeChildren(shape);
        if (_side != null) GiveSide(shape, _side);
    }

    /// <summary>Gives the belt surfaces of every shape the side-belt material "JTIdle 2".</summary>
    public void SetMat()
    {
        var side = LocalAssetMgr.Instance.Load_Asset<Material>("Art", SideBelt);
        if (side == null) return;
        _side = side;
        for (int d = 0; d < 4; d++)
        {
            var shapes = Shapes((RoadDir)d)!;
            for (int i = 0; i < shapes.Count; i++) GiveSide(shapes[i], side);
        }
    }

    private static void GiveSide(SceneObject shape, Material side)
    {
        var renderers = new List<MeshRenderer>();
        shape.GetComponentsInChildren(renderers);
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i].Material?.Name == MainBelt) renderers[i].Material = side;
    }
}
