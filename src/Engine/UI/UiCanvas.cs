using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// The root of one layer of UI. Everything under the canvas's object is laid out in canvas units.
/// <para>
/// A screen-space canvas covers the game view. On a portrait view (up to 9:16) it is
/// <see cref="ReferenceWidth"/> (750) units wide and 750 × view height ÷ view width units tall (1334 on a
/// 750 × 1334 view, 1625 on 1080 × 2340), so one unit is view width ÷ 750 pixels. On a wider view
/// (landscape) it is <see cref="ReferenceHeight"/> (about 1333) units tall and as wide as the view's aspect makes
/// it, so the pieces anchored to its edges keep their size and sit at the view's edges. Its children have
/// their origin at the canvas centre. Screen-space
/// canvases draw in ascending <see cref="SortOrder"/> (equal orders in the order they were enabled)
/// and the later one lies on top for the pointer.
/// </para>
/// <para>
/// A world-space canvas (<see cref="WorldSpace"/>) lives in the 3D scene, for labels on stations. Its
/// own rectangle comes from the <see cref="UiRect"/> of its object (size and pivot; the object's
/// position is the pivot). Each element is placed by turning its centre into a world point (canvas
/// units ÷ <see cref="UnitsPerWorldUnit"/>, through the canvas object's transform) and projecting that
/// through the camera; its size follows the perspective at that depth. Elements are drawn facing the
/// viewer; elements behind the camera are left out. World-space canvases draw behind all screen UI,
/// the farthest first.
/// </para>
/// A canvas under another canvas is a layer of its own: the outer canvas skips that subtree.
/// </summary>
public sealed class UiCanvas : Component
{
    /// <summary>The width of every screen-space canvas in canvas units.</summary>
    public const float ReferenceWidth = 750f;

    /// <summary>The height of a screen-space canvas on a view wider than 9:16: 750 × 16 ÷ 9, about 1333.</summary>
    public const float ReferenceHeight = ReferenceWidth * 16f / 9f;

    /// <summary>Draw and pointer order among screen-space canvases; higher lies on top.</summary>
    public int SortOrder;

    /// <summary>The canvas lives in the 3D scene instead of covering the view.</summary>
    public bool WorldSpace;

    /// <summary>World-space canvases: canvas units per world unit (100: a 100-unit wide label is one world unit wide).</summary>
    public float UnitsPerWorldUnit = 100f;

    /// <summary>
    /// World-space canvases: the labels of one board (a shop's price entries). World-space canvases with the
    /// same group object are read as one label: they grow together, are stacked in rows (the leftmost on
    /// screen at the top) centred over the group object's place on screen, growing upward from their
    /// lowest bottom edge, and other labels move apart from the board as a whole. Null: a label of its own.
    /// </summary>
    [NonCopied] public SceneObject? LabelGroup;

    [NonCopied] internal bool registered;
    [NonCopied] internal int sequence;

    /// <summary>The size of the canvas in canvas units (a world-space canvas: the size of its rectangle).</summary>
    public Vector2 Size
    {
        get
        {
            if (WorldSpace) return GetComponent<UiRect>()?.FixedSize ?? UiRect.DefaultSize;
            var s = World.Screen;
            return ScreenSizeFor(s.Width, s.Height);
        }
    }

    /// <summary>View pixels per canvas unit of a screen-space canvas.</summary>
    public float PixelsPerUnit => PixelsPerUnitFor(World.Screen.Width, World.Screen.Height);

    /// <summary>
    /// View pixels per canvas unit on a view of that size: view width ÷ 750, or view height ÷ 1333.3 on a
    /// view wider than 9:16.
    /// </summary>
    public static float PixelsPerUnitFor(int viewWidth, int viewHeight)
    {
        float w = Math.Max(1, viewWidth), h = Math.Max(1, viewHeight);
        return MathF.Min(w / ReferenceWidth, h / ReferenceHeight);
    }

    /// <summary>The size of a screen-space canvas on a view of that size, in canvas units.</summary>
    public static Vector2 ScreenSizeFor(int viewWidth, int viewHeight)
    {
        float k = PixelsPerUnitFor(viewWidth, viewHeight);
        return new Vector2(Math.Max(1, viewWidth) / k, Math.Max(1, viewHeight) / k);
    }

    /// <summary>The height of a screen-space canvas on a view of that size: 750 × height ÷ width on a portrait view.</summary>
    public static float ScreenHeightFor(int viewWidth, int viewHeight) => ScreenSizeFor(viewWidth, viewHeight).Y;

    /// <summary>A view pixel (origin bottom-left) as a point of this screen-space canvas (origin at its centre).</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen)
    {
        var s = World.Screen;
        float k = 1f / PixelsPerUnitFor(s.Width, s.Height);
        return new Vector2((screen.X - s.Width * 0.5f) * k, (screen.Y - s.Height * 0.5f) * k);
    }

    /// <summary>A point of this screen-space canvas (origin at its centre) as a view pixel (origin bottom-left).</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvas)
    {
        var s = World.Screen;
        float k = PixelsPerUnitFor(s.Width, s.Height);
        return new Vector2(s.Width * 0.5f + canvas.X * k, s.Height * 0.5f + canvas.Y * k);
    }

    protected internal override void Awake() => AddMissing<UiRect>();

    protected internal override void OnEnable() => World.Ui.AddCanvas(this);

    protected internal override void OnDisable() => World.Ui.RemoveCanvas(this);

    protected internal override void OnDestroy() => World.Ui.RemoveCanvas(this);
}
