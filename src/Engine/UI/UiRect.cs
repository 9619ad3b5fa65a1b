using System.Numerics;

namespace TimberYard.Engine;

/// <summary>Which axes of a <see cref="UiRect"/> stretch to the parent rectangle's edges.</summary>
[Flags]
public enum UiStretch
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = Horizontal | Vertical,
}

/// <summary>Distances in canvas units from the parent rectangle's edges, for stretched axes.</summary>
public readonly record struct UiMargins(float Left, float Bottom, float Right, float Top)
{
    public static readonly UiMargins Zero = default;

    public static UiMargins All(float m) => new(m, m, m, m);
}

/// <summary>
/// The rectangle of a UI object, in canvas units.
/// <list type="bullet">
/// <item>On an axis that does not stretch, the rectangle has the fixed size on that axis and its pivot
/// sits at the <see cref="Anchor"/> point of the parent rectangle (0..1 per axis, default the centre),
/// moved by the object's LocalPosition (x, y in canvas units; z is ignored).</item>
/// <item>On a stretched axis (<see cref="Stretch"/>), the rectangle spans the parent rectangle minus
/// the <see cref="Margins"/>, moved by LocalPosition.</item>
/// <item><see cref="Pivot"/> (0..1 per axis, default the centre) is the point of the rectangle that is
/// placed, and the point it scales about: the object's LocalScale (x, y) scales the rectangle and
/// everything under it.</item>
/// </list>
/// An object under a canvas without a UiRect takes its parent's rectangle (as a full stretch), moved by
/// its LocalPosition and scaled by its LocalScale. The canvas's own object always has the canvas's
/// rectangle; see <see cref="UiCanvas"/>.
/// </summary>
public sealed class UiRect : Component
{
    /// <summary>The fixed size of a new rectangle.</summary>
    public static readonly Vector2 DefaultSize = new(100f, 100f);

    private Vector2 _size = DefaultSize;

    /// <summary>The point of the parent rectangle the pivot is placed at (0..1 per axis).</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that is placed at the anchor and that scaling keeps in place (0..1 per axis).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    public UiStretch Stretch;

    /// <summary>Distances from the parent's edges on stretched axes.</summary>
    public UiMargins Margins;

    /// <summary>
    /// Get: the rectangle's size as laid out now (stretched axes measured from the parent), in the
    /// object's own units (before its scale). Set: the fixed size, used on axes that do not stretch.
    /// </summary>
    public Vector2 Size
    {
        get { FindFrame(out var f); return f.Local.Size; }
        set => _size = value;
    }

    /// <summary>The fixed size, used on axes that do not stretch.</summary>
    public Vector2 FixedSize => _size;

    /// <summary>The offset of the pivot from its anchor point: the object's LocalPosition x and y.</summary>
    public Vector2 Offset
    {
        get { var p = Owner.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Owner.LocalPosition; Owner.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Stretches both axes to the parent's edges, less the margins.</summary>
    public void StretchToParent(UiMargins margins = default)
    {
        Stretch = UiStretch.Both;
        Margins = margins;
    }

    /// <summary>Places the rectangle with a fixed size at an anchor point; sets anchor and pivot to the same point.</summary>
    public void AnchorAt(Vector2 anchorAndPivot, Vector2 size)
    {
        Stretch = UiStretch.None;
        Anchor = anchorAndPivot;
        Pivot = anchorAndPivot;
        _size = size;
    }

    /// <summary>The canvas this object is laid out on (the nearest canvas at or above it), or null.</summary>
    public UiCanvas? Canvas => UiLayout.FindCanvas(Owner);

    /// <summary>
    /// The rectangle in canvas units, scales applied: on a screen-space canvas relative to the canvas
    /// centre, on a world-space canvas relative to the canvas object's pivot.
    /// </summary>
    public Rect CanvasRect
    {
        get { FindFrame(out var f); return f.CanvasRect; }
    }

    /// <summary>Where the pivot lies, in canvas units (the frame of <see cref="CanvasRect"/>).</summary>
    public Vector2 PivotInCanvas
    {
        get { FindFrame(out var f); return f.Origin; }
    }

    /// <summary>
    /// The rectangle in view pixels, origin bottom-left (world-space canvases: projected through the
    /// camera). Empty when the object is on no canvas or behind the camera.
    /// </summary>
    public Rect ScreenRect => TryGetScreenRect(out var r) ? r : default;

    /// <summary>The rectangle in view pixels, origin bottom-left; false when on no canvas or behind the camera.</summary>
    public bool TryGetScreenRect(out Rect rect)
    {
        var canvas = FindFrame(out var f);
        if (canvas == null) { rect = default; return false; }
        var view = UiView.For(canvas, World.Ui);
        return view.ToScreen(f, out rect, out _);
    }

    /// <summary>
    /// The offset (LocalPosition x, y) that puts this rectangle's pivot at <paramref name="canvasPoint"/>
    /// (canvas units, the frame of <see cref="CanvasRect"/>) under its present parent and anchor.
    /// </summary>
    public Vector2 CanvasPointToOffset(Vector2 canvasPoint)
    {
        FindFrame(out var f);
        var parent = Owner.Parent;
        if (parent == null || Owner.GetComponent<UiCanvas>() != null) return Offset;
        var s = World.Screen;
        UiLayout.FindFrame(parent, s.Width, s.Height, out var pf);
        var delta = canvasPoint - f.Origin;
        return Offset + new Vector2(SafeDiv(delta.X, pf.Scale.X), SafeDiv(delta.Y, pf.Scale.Y));
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    private UiCanvas? FindFrame(out UiFrame frame)
    {
        var s = World.Screen;
        return UiLayout.FindFrame(Owner, s.Width, s.Height, out frame);
    }
}
