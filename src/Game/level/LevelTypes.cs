using System.Numerics;

namespace TimberYard.Game;

/// <summary>What stands at a layout marker or a conveyor dot. Values are stored and compared as integers.</summary>
public enum DotType
{
    /// <summary>Collection point.</summary>
    Sjd = 0,
    /// <summary>Conveyor segment.</summary>
    Road = 1,
    /// <summary>End segment: a conveyor segment marked as a line end.</summary>
    End = 2,
    /// <summary>Mechanical arm.</summary>
    Jxb = 3,
    /// <summary>Processing machine.</summary>
    Mac = 4,
    /// <summary>Forest plot.</summary>
    Tree = 5,
    Shop = 6,
}

/// <summary>The four directions of the grid. <see cref="RoadDirs"/> gives their world vectors and grid steps.</summary>
public enum RoadDir
{
    Down = 0,
    Left = 1,
    Up = 2,
    Right = 3,
}

/// <summary>How a station shows itself: hidden, shown and for sale, or bought. Only moves forward.</summary>
public enum ObjLook
{
    None = 0,
    Landmark = 1,
    Have = 2,
}

/// <summary>The machine kinds: the saw, the claw and the paint machine.</summary>
public enum MacName
{
    JuZi = 0,
    ZhuaZi = 1,
    YanLiao = 2,
    None = 3,
}

/// <summary>The twelve goods kinds: logs, boards, and six products each with a painted variant.</summary>
public enum WheelMat
{
    Mt = 0,
    Muban = 1,
    Zhouzi = 2,
    Zhouzi_gai = 3,
    YiZi = 4,
    YiZi_gai = 5,
    Zhiwujia = 6,
    Zhiwujia_gai = 7,
    ShuGui = 8,
    ShuGui_gai = 9,
    Chuang = 10,
    Chuang_gai = 11,
}

/// <summary>Whether the player is walking; pay zones take nothing while it is <see cref="Move"/>.</summary>
public enum PlayerMoveCdt
{
    Idle = 0,
    Move = 1,
}

public static class RoadDirs
{
    /// <summary>World unit vector of each direction, indexed by <see cref="RoadDir"/>.</summary>
    public static readonly Vector3[] ForPos =
    {
        new(0, 0, 1),
        new(1, 0, 0),
        new(0, 0, -1),
        new(-1, 0, 0),
    };

    /// <summary>Grid step (dx, dy) of each direction.</summary>
    public static (int dx, int dy) Step(RoadDir d) => d switch
    {
        RoadDir.Down => (0, 1),
        RoadDir.Left => (1, 0),
        RoadDir.Up => (0, -1),
        RoadDir.Right => (-1, 0),
        _ => (0, 0),
    };

    /// <summary>The yaw in degrees that turns an object to face <paramref name="d"/>: 0, 90, 180, 270.</summary>
    public static float Yaw(RoadDir d) => (int)d * 90f;

    /// <summary>Human-readable name of a goods kind for captions.</summary>
    public static string Caption(WheelMat m) => m switch
    {
        WheelMat.Mt => "Log",
        WheelMat.Muban => "Board",
        WheelMat.Zhouzi => "Table",
        WheelMat.Zhouzi_gai => "Painted table",
        WheelMat.YiZi => "Chair",
        WheelMat.YiZi_gai => "Painted chair",
        WheelMat.Zhiwujia => "Shelf",
        WheelMat.Zhiwujia_gai => "Painted shelf",
        WheelMat.ShuGui => "Bookcase",
        WheelMat.ShuGui_gai => "Painted bookcase",
        WheelMat.Chuang => "Bed",
        WheelMat.Chuang_gai => "Painted bed",
        _ => m.ToString(),
    };
}
