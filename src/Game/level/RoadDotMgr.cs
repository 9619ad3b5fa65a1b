using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The conveyor grid: 80 x 80 cells of dots and carts, and every cart in order of addition. Links are
/// made only when a dot is added; there is no global path search.
/// </summary>
public sealed class RoadDotMgr : Singleton<RoadDotMgr>
{
    public const int maxbh = 80;

    /// <summary>The dot of each cell (the one added there last).</summary>
    public readonly OnceDot?[,] DotSum = new OnceDot?[maxbh, maxbh];

    /// <summary>The cart of each conveyor cell.</summary>
    public readonly Wheel?[,] WheelSum = new Wheel?[maxbh, maxbh];

    /// <summary>Every cart added, in order of addition; never shrinks. The belt scrolling scans it each frame.</summary>
    public readonly List<Wheel> wheels = new();

    private OnceDot? At(int x, int y) => DotSum[Math.Clamp(x, 0, maxbh - 1), Math.Clamp(y, 0, maxbh - 1)];

    /// <summary>The dot one grid step toward +z (y + 1); at the border the cell itself.</summary>
    public OnceDot? DownNext(int[] bh) => At(bh[0], bh[1] + 1);

    /// <summary>The dot one grid step toward +x (x + 1).</summary>
    public OnceDot? LeftNext(int[] bh) => At(bh[0] + 1, bh[1]);

    /// <summary>The dot one grid step toward −z (y − 1).</summary>
    public OnceDot? UpNext(int[] bh) => At(bh[0], bh[1] - 1);

    /// <summary>The dot one grid step toward −x (x − 1).</summary>
    public OnceDot? RightNext(int[] bh) => At(bh[0] - 1, bh[1]);

    public OnceDot? DownLast(int[] bh) => UpNext(bh);
    public OnceDot? LeftLast(int[] bh) => RightNext(bh);
    public OnceDot? UpLast(int[] bh) => DownNext(bh);
    public OnceDot? RightLast(int[] bh) => LeftNext(bh);

    /// <summary>The dot one step from <paramref name="bh"/> in direction <paramref name="dir"/>.</summary>
    public OnceDot? Next(int[] bh, RoadDir dir) => dir switch
    {
        RoadDir.Down => DownNext(bh),
        RoadDir.Left => LeftNext(bh),
        RoadDir.Up => UpNext(bh),
        RoadDir.Right => RightNext(bh),
        _ => null,
    };

    /// <summary>
    /// The predecessors a builder facing <paramref name="forward"/> takes at <paramref name="bh"/>: each of
    /// the other three neighbours, examined Up, Down, Left, Right, that holds a dot with no successor yet.
    /// </summary>
    public List<OnceDot> OpenNeighbours(int[] bh, RoadDir forward)
    {
        var list = new List<OnceDot>(3);
        AddOpen(list, forward, RoadDir.Up, bh);
        AddOpen(list, forward, RoadDir.Down, bh);
        AddOpen(list, forward, RoadDir.Left, bh);
        AddOpen(list, forward, RoadDir.Right, bh);
        return list;
    }

    private void AddOpen(List<OnceDot> list, RoadDir forward, RoadDir side, int[] bh)
    {
        if (side == forward) return;
        var d = Next(bh, side);
        if (d != null && d.NextDot == null && !list.Contains(d)) list.Add(d);
    }

    /// <summary>
    /// Adds a dot to the grid and links it: it becomes the successor of every predecessor given and a
    /// predecessor of <paramref name="next"/>; a cart given is registered in its cell and in
    /// <see cref="wheels"/>. The carts whose links changed re-check their successor and belt shape.
    /// </summary>
    public OnceDot AddOneDot(Vector3 pos, List<OnceDot>? lastDot, OnceDot? next, int[] bh, Wheel? wheel,
        TempEndControl? endControl, MachineControl? machineControl, RoadDir roadDir, DotType dotType)
    {
        var dot = new OnceDot(pos, lastDot, next, bh, roadDir, dotType);
        int x = Math.Clamp(bh[0], 0, maxbh - 1), y = Math.Clamp(bh[1], 0, maxbh - 1);
        DotSum[x, y] = dot;
        if (wheel != null)
        {
            WheelSum[x, y] = wheel;
            wheels.Add(wheel);
            wheel.bh = bh;
            wheel.onceDot = dot;
            dot.wheel = wheel;
            wheel.SearchWheelEnd();
            wheel.ReSetModel();
        }
        if (endControl != null) dot.endControl = endControl;
        if (machineControl != null) dot.machineControl = machineControl;
        for (int i = 0; i < dot.LastDot.Count; i++)
        {
            var p = dot.LastDot[i];
            p.NextDot = dot;
            p.wheel?.SearchWheelEnd();
        }
        if (next != null)
        {
            next.AddLastDot(dot);
            next.wheel?.ReSetModel();
        }
        return dot;
    }
}
