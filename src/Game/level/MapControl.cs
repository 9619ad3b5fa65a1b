using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A layout marker: one direct child of the level template, saying what stands at the child's position.
/// All values are set when the level template is built from the layout file; nothing writes them while
/// the game runs.
/// </summary>
public sealed class MapControl : Component
{
    /// <summary>Kind of station at this position; a value above 6 places nothing.</summary>
    public DotType dotType;

    /// <summary>The station's number within its kind.</summary>
    public int number;

    /// <summary>Direction the station faces (or, for conveyor kinds, the direction its cells run).</summary>
    public RoadDir roadDir;

    /// <summary>Road, End: false gives the segment the side-belt material.</summary>
    public bool IsMainRoad = true;

    /// <summary>Mac: which machine template.</summary>
    public MacName macName = MacName.None;

    /// <summary>Road, End: goods kind shown by the segment's end station. Mac: the machine's product.</summary>
    public WheelMat wheelMat = WheelMat.Muban;

    /// <summary>Jxb: handed to the arm.</summary>
    public bool IsTriggerRight;

    /// <summary>Sjd, Road, Jxb, Mac: full price of the station.</summary>
    public int LockCost;

    /// <summary>Mac: the base sale price of one box of its product; 0 keeps the game's own table.</summary>
    public int SalePrice;

    /// <summary>Successors, paired by index with <see cref="nextNumber"/>.</summary>
    public List<DotType> nextType = new();
    public List<int> nextNumber = new();

    /// <summary>Mac: successors revealed when the machine reaches its top level.</summary>
    public List<DotType> nextTypeMaxLv = new();
    public List<int> nextNumberMaxLv = new();

    /// <summary>Sjd, Jxb, Mac: numbers of the conveyor segments bought together with the station.</summary>
    public List<int> directNumber = new();

    /// <summary>Mac: whether an end segment is bought together with the machine, and which.</summary>
    public bool HaveDirectEnd;
    public int directEnd;

    /// <summary>Shop: the goods the shop accepts, in board order.</summary>
    public List<WheelMat> SellMat = new();

    /// <summary>The line of the layout file the marker comes from (0 when it was not read from a file).</summary>
    public int sourceLine;
}
