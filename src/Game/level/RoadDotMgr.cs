using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>One node of the conveyor graph: the dot of a station or conveyor cell.</summary>
public sealed class OnceDot
{
    public List<OnceDot> LastDot;
    public bool[] dirTrue = new bool[4];
    public OnceDot? NextDot;
    public Vector3 nowDotPos;
    public DotType dotType;
    public int[] bh;
    public Wheel? wheel;
    public TempEndControl? endControl;
    public MachineControl? machineControl;
    public RoadDir roadDir;
    public readonly Vector3[] ForPos = RoadDirs.ForPos;

    public OnceDot(Vector3 pos, List<OnceDot>? lastDot, OnceDot? nextDot, int[] bh, RoadDir roadDir, DotType dotType)
    {
        LastDot = lastDot ?? new List<OnceDot>();
        nowDotPos = pos;
        NextDot = nextDot;
        this.bh = bh;
        this.roadDir = roadDir;
        this.dotType = dotType;
    }

    public void AddLastDot(OnceDot dot) { }

    public static int JudgeDir(Vector3 forward, Vector3 thisPos, Vector3 targetPos) => 0;

    public void RemoveThis() { }
}

/// <summary>The conveyor grid: 80 x 80 cells of dots and carts, and every cart in order of addition.</summary>
public sealed class RoadDotMgr : Singleton<RoadDotMgr>
{
    public const int maxbh = 80;
    public readonly OnceDot?[,] DotSum = new OnceDot?[maxbh, maxbh];
    public readonly Wheel?[,] WheelSum = new Wheel?[maxbh, maxbh];
    public readonly List<Wheel> wheels = new();

    public OnceDot? DownNext(int[] bh) => null;
    public OnceDot? LeftNext(int[] bh) => null;
    public OnceDot? UpNext(int[] bh) => null;
    public OnceDot? RightNext(int[] bh) => null;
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

    public OnceDot AddOneDot(Vector3 pos, List<OnceDot>? lastDot, OnceDot? next, int[] bh, Wheel? wheel,
        TempEndControl? endControl, MachineControl? machineControl, RoadDir roadDir, DotType dotType)
        => new(pos, lastDot, next, bh, roadDir, dotType);
}
