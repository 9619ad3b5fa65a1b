using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

public enum RoadCdt
{
    None = 0,
    Carry = 1,
    /// <summary>An item stopped in the piece: it passed the centre with no free piece ahead.</summary>
    Full = 2,
}

public enum RoadNextCdt
{
    None = 0,
    /// <summary>A free piece lies ahead.</summary>
    Have = 1,
}

/// <summary>
/// One piece of the trigger belt: it pushes the item lying on it from "Dot/Start" toward "Dot/End" at one
/// unit a second, and stops it just past its centre while the piece ahead is missing or full. It works
/// through its two zones only: "Trigger" (tagged "Road") is where items enter and what the neighbours
/// find, "Trigger1" finds the piece ahead. It has nothing to do with the conveyor cells and carts.
/// </summary>
public sealed class RoadOneControl : Component
{
    public const string Tag = "Road";

    [NonCopied] public RoadCdt roadCdt;
    [NonCopied] public RoadNextCdt roadNextCdt;
    [NonCopied] public TriggerProxy? triggerProxy;
    [NonCopied] public TriggerProxy? triggerProxy1;
    [NonCopied] public Vector3 DotStart, DotEnd;
    [NonCopied] public Vector3 Dir;
    public float speed = 1f;

    /// <summary>The item the piece is moving, or null.</summary>
    [NonCopied] public MaterialOneControl? MatNow;

    /// <summary>The piece ahead, or null.</summary>
    [NonCopied] public RoadOneControl? nextRoad;

    protected override void Awake()
    {
        triggerProxy = Util.GetChildControl<TriggerProxy>(Owner, "Trigger");
        if (triggerProxy != null)
        {
            triggerProxy.EnterAction.Add(ItemEnter);
            triggerProxy.ExitAction.Add(ItemExit);
        }
        triggerProxy1 = Util.GetChildControl<TriggerProxy>(Owner, "Trigger1");
        if (triggerProxy1 != null)
        {
            triggerProxy1.EnterAction.Add(NextEnter);
            triggerProxy1.ExitAction.Add(NextExit);
        }
    }

    // The belt's line is read once the piece stands where it was put (before any item can enter).
    protected override void Start()
    {
        var start = Owner.Find("Dot/Start");
        var end = Owner.Find("Dot/End");
        if (start != null) DotStart = start.Position;
        if (end != null) DotEnd = end.Position;
        var d = DotEnd - DotStart;
        Dir = d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    private void ItemEnter(SceneObject other)
    {
        if (other.Tag != MaterialOneControl.Tag) return;
        var item = other.Parent?.GetComponent<MaterialOneControl>();
        if (item == null) return;
        item.speed = speed;
        item.Dir = Dir;
        item.roadOneControl = this;
        MatNow = item;
    }

    private void ItemExit(SceneObject other)
    {
        if (other.Tag != MaterialOneControl.Tag) return;
        var item = other.Parent?.GetComponent<MaterialOneControl>();
        if (item == null || item.roadOneControl != this) return;
        item.roadOneControl = null;
        MatNow = null;
    }

    private bool IsOtherPiece(SceneObject other)
        => other.Tag == Tag && (triggerProxy == null || other != triggerProxy.Owner);

    private void NextEnter(SceneObject other)
    {
        if (!IsOtherPiece(other)) return;
        nextRoad = other.Parent?.GetComponent<RoadOneControl>();
    }

    private void NextExit(SceneObject other)
    {
        if (!IsOtherPiece(other)) return;
        nextRoad = null;
    }

    protected override void Update()
    {
        var item = MatNow;
        bool mine = item != null && item.roadOneControl == this;
        if (nextRoad != null && nextRoad.roadCdt != RoadCdt.Full)
        {
            roadCdt = RoadCdt.None;
            roadNextCdt = RoadNextCdt.Have;
            if (mine) item!.OneMove();
            return;
        }
        roadNextCdt = RoadNextCdt.None;
        if (!mine || roadCdt == RoadCdt.Full) return;
        // Past the centre with nowhere to go: the item stops here and the piece is full.
        if (Vector3.Dot(Owner.Forward, item!.Owner.Position - Owner.Position) > 0f) roadCdt = RoadCdt.Full;
        else item.OneMove();
    }
}
