using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The conveyor grid: square cells of 3 units holding dots and carts (80 x 80 in the shipped yard), and
/// every cart in order of addition. Links are made only when a dot is added; there is no global path search.
/// </summary>
public sealed class RoadDotMgr : Singleton<RoadDotMgr>
{
    /// <summary>Cells per side of the shipped yard's grid, the size every level file is checked against and the grid's size unless a level built in code asks for more.</summary>
    public const int maxbh = 80;

    /// <summary>The most cells per side a level may ask for (two arrays of a million cells).</summary>
    public const int MostCells = 1024;

    /// <summary>Cells per side; the cell <see cref="Size"/> / 2 is centred on world coordinate 0.</summary>
    public int Size { get; private set; } = maxbh;

    /// <summary>The dot of each cell (the one added there last).</summary>
    public OnceDot?[,] DotSum { get; private set; } = new OnceDot?[maxbh, maxbh];

    /// <summary>The cart of each conveyor cell.</summary>
    public Wheel?[,] WheelSum { get; private set; } = new Wheel?[maxbh, maxbh];

    /// <summary>Every cart added, in order of addition; never shrinks. The belt scrolling scans it each frame.</summary>
    public readonly List<Wheel> wheels = new();

    private int _dots;

    /// <summary>
    /// Sizes the grid to <paramref name="cells"/> x <paramref name="cells"/> before anything is placed on it
    /// (the level builder does, from its template). The shipped yard keeps the 80 of <see cref="maxbh"/>; a
    /// larger grid is for worlds built in code, such as several copies of the yard side by side.
    /// </summary>
    public void SetSize(int cells)
    {
        if (cells == Size) return;
        if (cells < 2 || cells > MostCells)
            throw new ArgumentOutOfRangeException(nameof(cells), cells, $"the conveyor grid has 2 to {MostCells} cells a side");
        if (_dots > 0) throw new InvalidOperationException($"the conveyor grid is sized before anything is placed on it ({_dots} dots are)");
        Size = cells;
        DotSum = new OnceDot?[cells, cells];
        WheelSum = new Wheel?[cells, cells];
    }

    private OnceDot? At(int x, int y) => DotSum[Math.Clamp(x, 0, Size - 1), Math.Clamp(y, 0, Size - 1)];

    /// <summary>The dot one grid step toward +z (y + 1); at the border the cell itself.</summary>
    public OnceDot? DownNext(int[] cell) => At(cell[0], cell[1] + 1);

    /// <summary>The dot one grid step toward +x (x + 1).</summary>
    public OnceDot? LeftNext(int[] cell) => At(cell[0] + 1, cell[1]);

    /// <summary>The dot one grid step toward −z (y − 1).</summary>
    public OnceDot? UpNext(int[] cell) => At(cell[0], cell[1] - 1);

    /// <summary>The dot one grid step toward −x (x − 1).</summary>
    public OnceDot? RightNext(int[] cell) => At(cell[0] - 1, cell[1]);

    public OnceDot? DownLast(int[] cell) => UpNext(cell);
    public OnceDot? LeftLast(int[] cell) => RightNext(cell);
    public OnceDot? UpLast(int[] cell) => DownNext(cell);
    public OnceDot? RightLast(int[] cell) => LeftNext(cell);

    /// <summary>The dot one step from <paramref name="cell"/> in direction <paramref name="dir"/>.</summary>
    public OnceDot? Next(int[] cell, RoadDir dir) => dir switch
    {
        RoadDir.Down => DownNext(cell),
        RoadDir.Left => LeftNext(cell),
        RoadDir.Up => UpNext(cell),
        RoadDir.Right => RightNext(cell),
        _ => null,
    };

    /// <summary>
    /// The predecessors a builder facing <paramref name="forward"/> takes at <paramref name="cell"/>: each of
    /// the other three neighbours, examined Up, Down, Left, Right, that holds a dot with no successor yet.
    /// </summary>
    public List<OnceDot> OpenNeighbours(int[] cell, RoadDir forward)
    {
        var list = new List<OnceDot>(3);
        AddOpen(list, forward, RoadDir.Up, cell);
        AddOpen(list, forward, RoadDir.Down, cell);
        AddOpen(list, forward, RoadDir.Left, cell);
        AddOpen(list, forward, RoadDir.Right, cell);
        return list;
    }

    private void AddOpen(List<OnceDot> list, RoadDir forward, RoadDir side, int[] cell)
    {
        if (side == forward) return;
        var d = Next(cell, side);
        if (d != null && d.NextDot == null && !list.Contains(d)) list.Add(d);
    }

    /// <summary>
    /// Adds a dot to the grid and links it: it becomes the successor of every predecessor given and a
    /// predecessor of <paramref name="next"/>; a cart given is registered in its cell and in
    /// <see cref="wheels"/>. The carts whose links changed re-check their successor and belt shape.
    /// </summary>
    public OnceDot AddOneDot(Vector3 pos, List<OnceDot>? lastDot, OnceDot? next, int[] cell, Wheel? wheel,
        TempEndControl? endControl, MachineControl? machineControl, RoadDir roadDir, DotType dotType)
    {
        var dot = new OnceDot(pos, lastDot, next, cell, roadDir, dotType);
        int x = Math.Clamp(cell[0], 0, Size - 1), y = Math.Clamp(cell[1], 0, Size - 1);
        DotSum[x, y] = dot;
        _dots++;
        if (wheel != null)
        {
            WheelSum[x, y] = wheel;
            wheels.Add(wheel);
            wheel.bh = cell;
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
