using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Where the station templates put the points that pick their conveyor cells, and how much ground each
/// kind of station covers. The templates are built from these numbers and the level validator checks
/// the layout with the same numbers, so the two cannot drift apart.
/// <para>
/// Points are local to the station object before it is turned: +z is the direction the station faces.
/// A station turned to <see cref="RoadDir.Up"/> (yaw 180) therefore has its +z toward world -z.
/// </para>
/// </summary>
public static class StationCells
{
    /// <summary>Size of a grid cell in world units.</summary>
    public const float Cell = 3f;

    /// <summary>Collection point: "UnLock/CreateDot", where boards enter the conveyor; its cell is the station's own.</summary>
    public static readonly Vector3 SjdCreateDot = new(0, 0.9f, 0);

    /// <summary>Machine: "GetPos", the input; its cell is the machine's own.</summary>
    public static readonly Vector3 MacGetPos = new(0, 0.9f, 0);

    /// <summary>Machine: "GivePos", the output, one cell ahead of the input.</summary>
    public static readonly Vector3 MacGivePos = new(0, 0.9f, Cell);

    /// <summary>Arm: "GetPos", the pick-up point over the arm's own cell.</summary>
    public static readonly Vector3 JxbGetPos = new(0, 0.9f, 0);

    /// <summary>Arm: the pivot, one cell to the station's left (local -x; facing Up that is +x, the left of the screen).</summary>
    public static readonly Vector3 JxbPivot = new(-Cell, 0, 0);

    /// <summary>Arm: "GivePos", the drop point two cells to the station's left; boards leave it forward.</summary>
    public static readonly Vector3 JxbGivePos = new(-2 * Cell, 0.9f, 0);

    /// <summary>A ground rectangle in station-local x and z: centre and half extents.</summary>
    public readonly record struct Area(float X, float Z, float HalfX, float HalfZ);

    /// <summary>Ground a station covers with its model, its zones and its pads (local, before turning).</summary>
    public static Area Footprint(DotType kind) => kind switch
    {
        // Hut over its own cell and the one behind, the drop zone behind it, a pad on either side.
        DotType.Sjd => new Area(0, -3f, 5.7f, 4.5f),
        // The conveyor cells of a segment and of an end station: the cell itself.
        DotType.Road or DotType.End => new Area(0, 0, 1.5f, 1.5f),
        // Input and output cell, a pad on either side.
        DotType.Mac => new Area(0, 1.5f, 4.8f, 3f),
        // Pick-up cell, pivot cell and drop cell in a row to the left.
        DotType.Jxb => new Area(-Cell, 0, 4.5f, 1.5f),
        // The plot's ground patch and, on its left side, the worker zone.
        DotType.Tree => new Area(1.75f, 0, 10.25f, 8.5f),
        // Stall, price board behind and the sale square in front.
        DotType.Shop => new Area(0, 2f, 3.5f, 4f),
        _ => new Area(0, 0, 0, 0),
    };

    /// <summary>The rotation of a station facing <paramref name="d"/> (yaw 0, 90, 180, 270).</summary>
    public static Quaternion Turn(RoadDir d) => EulerMath.FromEuler(0, RoadDirs.Yaw(d), 0);

    /// <summary>A station-local point of a station at <paramref name="pos"/> facing <paramref name="d"/>, in world space.</summary>
    public static Vector3 ToWorld(Vector3 pos, RoadDir d, Vector3 local) => pos + Vector3.Transform(local, Turn(d));

    /// <summary>The world rectangle (min x, min z, max x, max z) of a station-local area.</summary>
    public static (float x0, float z0, float x1, float z1) WorldArea(Vector3 pos, RoadDir d, Area a)
    {
        var c = ToWorld(pos, d, new Vector3(a.X, 0, a.Z));
        bool across = d == RoadDir.Left || d == RoadDir.Right;
        float hx = across ? a.HalfZ : a.HalfX;
        float hz = across ? a.HalfX : a.HalfZ;
        return (c.X - hx, c.Z - hz, c.X + hx, c.Z + hz);
    }

    /// <summary>The grid cell of a world point without clamping: round half to even of x/3 and z/3, plus 40.</summary>
    public static (int x, int y) RawCell(Vector3 p)
        => ((int)MathF.Round(p.X / Cell, MidpointRounding.ToEven) + 40, (int)MathF.Round(p.Z / Cell, MidpointRounding.ToEven) + 40);
}
