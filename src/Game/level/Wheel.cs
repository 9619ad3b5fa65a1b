using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

public enum WheelFullCdt { None = 0, Full = 1 }
public enum WheelMoveCdt { None = 0, Move = 1, Wait = 2 }
public enum WheelEndCdt { None = 0, Have = 1 }

/// <summary>Where the item on a cart came in: the cell centre, or the edge on relative side 1, 2 (behind) or 3.</summary>
public enum WheelStartPos { None = 0, Left = 1, Up = 2, Right = 3 }

/// <summary>
/// The cart of one conveyor cell: carries at most one item from its entry point to the exit edge in about
/// a second, hands it to whatever its dot feeds (the next cart, a machine, an end station) and waits at
/// the exit edge while that receiver cannot take it. It also picks the belt shape of its cell.
/// </summary>
public sealed class Wheel : Component
{
    public const string MoveOnePath = "MoveOne";
    public const string MatPath = "MoveOne/Mat";
    public const string ModelPath = "Model";

    /// <summary>The grid cell {x, y} the cart stands on.</summary>
    [NonCopied] public int[] bh = new int[2];
    [NonCopied] public OnceDot? onceDot;
    [NonCopied] public WheelFullCdt wheelFullCdt;
    [NonCopied] public WheelMoveCdt wheelMoveCdt;
    [NonCopied] public WheelEndCdt wheelEndCdt;
    [NonCopied] public WheelStartPos wheelStartPos;
    [NonCopied] public WheelMat wheelMat;

    /// <summary>Position of the item along its path: 0 at entry, 1 at the exit edge; may pass 1 by one frame's step.</summary>
    [NonCopied] public float progress;

    /// <summary>Progress per second.</summary>
    public float speed = 1f;

    /// <summary>Cell edge points in cart-local space, indexed by direction: half a cell from the centre.</summary>
    public static readonly Vector3[] DirPos =
    {
        new(0, 0, 1.5f),
        new(1.5f, 0, 0),
        new(0, 0, -1.5f),
        new(-1.5f, 0, 0),
    };

    public static readonly Vector3[] ForPos = RoadDirs.ForPos;

    [NonCopied] public Vector3 TransForward;
    [NonCopied] public Vector3 EndDir;

    /// <summary>Entry edge points for relative sides 1, 2 and 3.</summary>
    [NonCopied] public List<Vector3> StartDir = new();

    /// <summary>The holder of the carried item; its local position is the item's position.</summary>
    [NonCopied] public SceneObject? MoveOne;

    /// <summary>One item model per goods kind, in goods-kind order.</summary>
    [NonCopied] public List<SceneObject> Mat = new();

    [NonCopied] public RoadModelControl? roadModelControl;

    /// <summary>Set-up for a cart running <paramref name="roadDir"/>, just before its dot is added.</summary>
    public void OnStart(RoadDir roadDir)
    {
        MoveOne = Owner.Find(MoveOnePath);
        roadModelControl = Util.GetChildControl<RoadModelControl>(Owner, ModelPath);
        StartDir = new List<Vector3>(3);
        Mat.Clear();
        var mat = Owner.Find(MatPath);
        if (mat != null)
            for (int i = 0; i < mat.ChildCount; i++) Mat.Add(mat.GetChild(i));
        if ((uint)roadDir > 3) return;
        int d = (int)roadDir;
        StartDir.Add(DirPos[(d + 1) % 4]);
        StartDir.Add(DirPos[(d + 2) % 4]);
        StartDir.Add(DirPos[(d + 3) % 4]);
        EndDir = DirPos[d];
        TransForward = ForPos[d];
    }

    /// <summary>Whether the cart's dot hands on to anything.</summary>
    public void SearchWheelEnd()
    {
        wheelEndCdt = onceDot?.NextDot != null ? WheelEndCdt.Have : WheelEndCdt.None;
    }

    /// <summary>
    /// The belt shape from the feeders of the cell: 6 behind and both sides, 5 both sides, 4 behind and
    /// side 3, 3 behind and side 1, 2 side 3 only, 1 side 1 only, else 0 (straight). A feeder ahead is ignored.
    /// </summary>
    public void ReSetModel()
    {
        if (onceDot == null) return;
        roadModelControl?.SetView(onceDot.roadDir, Shape(onceDot.dirTrue));
    }

    public static int Shape(bool[] dirTrue)
    {
        bool s1 = dirTrue[1], s2 = dirTrue[2], s3 = dirTrue[3];
        if (s1 && s2 && s3) return 6;
        if (s1 && s3) return 5;
        if (s2 && s3) return 4;
        if (s1 && s2) return 3;
        if (s3) return 2;
        if (s1) return 1;
        return 0;
    }

    /// <summary>
    /// Puts an item handed on by the cart of <paramref name="LastDot"/> onto this cart; it enters on the
    /// side that dot lies on. False when the cart already holds an item.
    /// </summary>
    public bool GoMove(OnceDot LastDot, WheelMat wheelMat)
        => Load(wheelMat, SideOf(LastDot.nowDotPos));

    /// <summary>Puts an item given from the point <paramref name="LastTrans"/> onto this cart. False when the cart is full.</summary>
    public bool GoMove(SceneObject LastTrans, WheelMat wheelMat)
        => Load(wheelMat, SideOf(LastTrans.Position));

    /// <summary>Puts an item onto this cart entering at <paramref name="wheelStartPos"/>. False when the cart is full.</summary>
    public bool GoMove(SceneObject LastTrans, WheelMat wheelMat, WheelStartPos wheelStartPos)
        => Load(wheelMat, wheelStartPos);

    /// <summary>
    /// The kind and the entry side are replaced even when the cart turns out to be full, so callers make
    /// sure the cart is empty first.
    /// </summary>
    private bool Load(WheelMat kind, WheelStartPos from)
    {
        wheelMat = kind;
        ShowMat(kind);
        wheelStartPos = from;
        if (wheelFullCdt == WheelFullCdt.Full) return false;
        wheelFullCdt = WheelFullCdt.Full;
        wheelMoveCdt = WheelMoveCdt.Move;
        return true;
    }

    /// <summary>The entry side of an item given from <paramref name="giver"/>: ahead starts at the centre.</summary>
    private WheelStartPos SideOf(Vector3 giver)
    {
        var v = giver - Owner.Position;
        float d = Vector3.Dot(TransForward, v);
        if (d > OnceDot.SideTolerance) return WheelStartPos.None;
        if (d < -OnceDot.SideTolerance) return WheelStartPos.Up;
        return Vector3.Cross(TransForward, v).Y < 0 ? WheelStartPos.Right : WheelStartPos.Left;
    }

    /// <summary>Takes the item off the cart (the mechanical arm lifts it). False when there is none.</summary>
    public bool EndMove()
    {
        if (wheelMoveCdt == WheelMoveCdt.None) return false;
        wheelFullCdt = WheelFullCdt.None;
        wheelMoveCdt = WheelMoveCdt.None;
        wheelStartPos = WheelStartPos.None;
        progress = 0;
        SetView();
        return true;
    }

    protected override void Update()
    {
        switch (wheelMoveCdt)
        {
            case WheelMoveCdt.Move:
                Move();
                break;
            case WheelMoveCdt.Wait:
                if (wheelEndCdt == WheelEndCdt.Have && CanTake(onceDot?.NextDot)) wheelMoveCdt = WheelMoveCdt.Move;
                break;
        }
    }

    /// <summary>
    /// Nothing about this cart changes while the rest of the yard stands still: it is empty, or waits for a
    /// cell that cannot take its item, or holds an item in front of a station that does not take from carts (or
    /// an end station that is full).
    /// </summary>
    public bool StandsStill
    {
        get
        {
            switch (wheelMoveCdt)
            {
                case WheelMoveCdt.None: return true;
                case WheelMoveCdt.Wait: return !(wheelEndCdt == WheelEndCdt.Have && CanTake(onceDot?.NextDot));
                default:
                    var next = wheelEndCdt == WheelEndCdt.Have ? onceDot?.NextDot : null;
                    if (next == null) return false;
                    return next.dotType switch
                    {
                        DotType.Mac => next.machineControl == null,
                        DotType.End => next.endControl == null || next.endControl.IsFull,
                        DotType.Road => next.wheel == null,
                        _ => true,
                    };
            }
        }
    }

    /// <summary>A waiting cart moves on to a machine that is idle, a cart that is empty or an end station with room; nothing else frees it.</summary>
    private static bool CanTake(OnceDot? next)
    {
        if (next == null) return false;
        return next.dotType switch
        {
            DotType.Mac => next.machineControl != null && next.machineControl.machineCdt != MachineCdt.Working,
            DotType.Road => next.wheel != null && next.wheel.wheelFullCdt != WheelFullCdt.Full,
            DotType.End => next.endControl != null && !next.endControl.IsFull,
            _ => false,
        };
    }

    private void Move()
    {
        float dt = World.Time.DeltaTime;
        var next = wheelEndCdt == WheelEndCdt.Have ? onceDot?.NextDot : null;
        if (next != null)
        {
            switch (next.dotType)
            {
                case DotType.Mac when next.machineControl != null:
                    if (next.machineControl.machineCdt != MachineCdt.Working)
                    {
                        if (Advance(dt)) { next.machineControl.AddMacMt(); Clear(); }
                        SetView();
                        return;
                    }
                    break;
                case DotType.End when next.endControl != null && !next.endControl.IsFull:
                    if (Advance(dt)) { next.endControl.AddOneBox(wheelMat); Clear(); }
                    SetView();
                    return;
                case DotType.Road when next.wheel != null:
                    if (next.wheel.wheelFullCdt != WheelFullCdt.Full)
                    {
                        if (Advance(dt)) { next.wheel.GoMove(onceDot!, wheelMat); Clear(); }
                        SetView();
                        return;
                    }
                    break;
                default:
                    // A collection point or an arm: the item stays where it is.
                    SetView();
                    return;
            }
        }
        if (progress <= 1f) progress += speed * dt;
        else
        {
            progress = 1f;
            wheelMoveCdt = WheelMoveCdt.Wait;
        }
        SetView();
    }

    /// <summary>Moves the item on, or, once it has passed the exit edge, says that it is to be handed over.</summary>
    private bool Advance(float dt)
    {
        if (progress <= 1f)
        {
            progress += speed * dt;
            return false;
        }
        return true;
    }

    private void Clear()
    {
        progress = 0;
        wheelFullCdt = WheelFullCdt.None;
        wheelMoveCdt = WheelMoveCdt.None;
    }

    /// <summary>The item holder shows while the cart carries something, at the item's position.</summary>
    public void SetView()
    {
        if (MoveOne == null) return;
        MoveOne.SetActive(wheelMoveCdt != WheelMoveCdt.None);
        MoveOne.LocalPosition = GetNowPos();
    }

    /// <summary>The item's local position: on the straight line from its entry point to the exit edge.</summary>
    public Vector3 GetNowPos()
    {
        Vector3 start = wheelStartPos switch
        {
            WheelStartPos.Left when StartDir.Count == 3 => StartDir[0],
            WheelStartPos.Up when StartDir.Count == 3 => StartDir[1],
            WheelStartPos.Right when StartDir.Count == 3 => StartDir[2],
            _ => Vector3.Zero,
        };
        return start + (EndDir - start) * progress;
    }

    /// <summary>Shows the item model of <paramref name="wheelMat"/> only.</summary>
    public void ShowMat(WheelMat wheelMat)
    {
        for (int i = 0; i < Mat.Count; i++) Mat[i].SetActive(false);
        int k = (int)wheelMat;
        if ((uint)k >= (uint)Mat.Count) return;
        // A kind's model is made the first time the cart carries it.
        World.MakeChildren(Mat[k]);
        Mat[k].SetActive(true);
    }
}
