using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// One node of the conveyor graph: the dot of a station or conveyor cell. It knows the dot it hands goods
/// to (<see cref="NextDot"/>), the dots that feed it (<see cref="LastDot"/>) and from which relative side
/// each feeder comes in (<see cref="dirTrue"/>: 0 ahead, 1 and 3 the sides, 2 behind).
/// </summary>
public sealed class OnceDot
{
    /// <summary>
    /// How far from exactly zero a dot product of two dot positions still counts as "beside". Cells are
    /// 3 units apart, so this only absorbs the rounding of world positions computed through transforms.
    /// </summary>
    public const float SideTolerance = 1e-3f;

    /// <summary>Predecessors, in the order they were linked.</summary>
    public List<OnceDot> LastDot;

    /// <summary>dirTrue[r]: a predecessor comes in from relative side r.</summary>
    public bool[] dirTrue = new bool[4];

    public OnceDot? NextDot;

    /// <summary>World position of the object that built the dot (not snapped to the cell centre).</summary>
    public Vector3 nowDotPos;

    public DotType dotType;

    /// <summary>The cell {x, y}.</summary>
    public int[] bh;

    public Wheel? wheel;
    public TempEndControl? endControl;
    public MachineControl? machineControl;

    /// <summary>The direction goods leave the dot.</summary>
    public RoadDir roadDir;

    public readonly Vector3[] ForPos = RoadDirs.ForPos;

    public OnceDot(Vector3 pos, List<OnceDot>? lastDot, OnceDot? nextDot, int[] cell, RoadDir roadDir, DotType dotType)
    {
        LastDot = lastDot ?? new List<OnceDot>();
        nowDotPos = pos;
        this.roadDir = roadDir;
        this.dotType = dotType;
        var forward = Forward;
        for (int i = 0; i < LastDot.Count; i++)
        {
            var p = LastDot[i];
            p.NextDot = this;
            dirTrue[JudgeDir(forward, nowDotPos, p.nowDotPos)] = true;
        }
        NextDot = nextDot;
        this.bh = cell;
    }

    /// <summary>The world vector of <see cref="roadDir"/> (zero for a direction outside 0..3).</summary>
    public Vector3 Forward => (uint)roadDir < 4 ? ForPos[(int)roadDir] : Vector3.Zero;

    /// <summary>Links <paramref name="dot"/> as one more predecessor and marks the side it comes in from.</summary>
    public void AddLastDot(OnceDot dot)
    {
        LastDot.Add(dot);
        dirTrue[JudgeDir(Forward, nowDotPos, dot.nowDotPos)] = true;
    }

    /// <summary>
    /// The side of <paramref name="targetPos"/> seen from <paramref name="thisPos"/> facing
    /// <paramref name="forward"/>: 0 ahead, 2 behind, and beside it 3 when the vertical part of
    /// forward × (target − this) is negative, else 1. A dot running Down sees the cell at x + 1 on side 1
    /// and the cell at x − 1 on side 3.
    /// </summary>
    public static int JudgeDir(Vector3 forward, Vector3 thisPos, Vector3 targetPos)
    {
        var v = targetPos - thisPos;
        float d = Vector3.Dot(forward, v);
        if (d > SideTolerance) return 0;
        if (d < -SideTolerance) return 2;
        return Vector3.Cross(forward, v).Y < 0 ? 3 : 1;
    }

    /// <summary>
    /// Unlinks the dot: it hands to nothing, and every predecessor with a cart becomes open again (its
    /// cart sees no successor). A predecessor without a cart keeps its link. The dot stays in the grid
    /// until another dot is added in its cell.
    /// </summary>
    public void RemoveThis()
    {
        NextDot = null;
        for (int i = 0; i < LastDot.Count; i++)
        {
            var p = LastDot[i];
            if (p.wheel == null) continue;
            p.wheel.wheelEndCdt = WheelEndCdt.None;
            p.NextDot = null;
        }
        LastDot.Clear();
    }

    public override string ToString() => $"OnceDot({dotType} {roadDir} at {bh[0]},{bh[1]})";
}
