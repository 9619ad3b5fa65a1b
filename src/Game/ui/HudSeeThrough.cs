using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Keeps the guide marker in sight under the HUD: a button or counter of the HUD that lies over the
/// marker's ring or its pointer fades to <see cref="SeeThroughAlpha"/> (at <see cref="FadeRate"/> per
/// second, so a marker passing under it does not flicker) and comes back when the marker has left it.
/// Faded pieces still take their touches.
/// </summary>
public sealed class HudSeeThrough : Component
{
    /// <summary>The HUD pieces watched, by child path of the window.</summary>
    public static readonly string[] PiecePaths =
    {
        "Root/btnSetting", "Root/Gold", "Root/Gold/Income", "Root/Double", "Root/DoubleMoney", "Root/btnRight",
    };

    /// <summary>How opaque a piece over the marker is drawn.</summary>
    public const float SeeThroughAlpha = 0.3f;

    /// <summary>Alpha change per second.</summary>
    public const float FadeRate = 5f;

    /// <summary>The marker's extent around its ground point: the ring's radius and the pointer's top (world units).</summary>
    public const float RingRadius = 2.4f, PointerTop = 9.5f;

    [NonCopied] private readonly List<FadeGroup> _fades = new();
    [NonCopied] private readonly List<SceneObject> _pieces = new();

    protected override void Start()
    {
        for (int i = 0; i < PiecePaths.Length; i++)
        {
            var piece = Util.GetChildControl<SceneObject>(Owner, PiecePaths[i]);
            if (piece == null) continue;
            _pieces.Add(piece);
            _fades.Add(piece.GetComponent<FadeGroup>() ?? piece.AddComponent<FadeGroup>());
        }
    }

    protected override void LateUpdate()
    {
        bool haveMarker = MarkerRect(out var marker);
        float step = FadeRate * World.Time.UnscaledDeltaTime;
        for (int i = 0; i < _pieces.Count; i++)
        {
            float target = haveMarker && Covers(_pieces[i], marker) ? SeeThroughAlpha : 1f;
            var fade = _fades[i];
            float a = fade.Alpha;
            if (a != target) fade.Alpha = a < target ? MathF.Min(target, a + step) : MathF.Max(target, a - step);
        }
    }

    /// <summary>True when the piece (or, for a column of counters, one of its shown counters) lies over <paramref name="marker"/>.</summary>
    public static bool Covers(SceneObject piece, in Rect marker)
    {
        if (!piece.ActiveInHierarchy) return false;
        var rect = piece.GetComponent<UiRect>();
        if (piece.GetComponent<UiGraphic>() != null || piece.ChildCount == 0)
            return rect != null && rect.TryGetScreenRect(out var r) && Overlap(r, marker);
        // A holder without a picture of its own (the goods column): its shown children count.
        for (int i = 0; i < piece.ChildCount; i++)
        {
            var child = piece.GetChild(i);
            if (child.ActiveInHierarchy && child.GetComponent<UiRect>() is { } cr && cr.TryGetScreenRect(out var r) && Overlap(r, marker))
                return true;
        }
        return false;
    }

    /// <summary>The view-pixel rectangle (origin bottom-left) around the guide marker's ring and pointer; false when none shows.</summary>
    public static bool MarkerRect(out Rect rect)
    {
        rect = default;
        if (!ArrowMgr.HasInstance || !CameraMgr.HasInstance) return false;
        var arrow = ArrowMgr.Instance.Arrow;
        var cam = CameraMgr.Instance.camera;
        if (arrow == null || cam == null || !arrow.ActiveInHierarchy) return false;
        var ground = arrow.Find("Ground") ?? arrow;
        var at = ground.Position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool any = false;
        for (int i = 0; i < 5; i++)
        {
            var p = i switch
            {
                0 => at + new Vector3(RingRadius, 0, 0),
                1 => at + new Vector3(-RingRadius, 0, 0),
                2 => at + new Vector3(0, 0, RingRadius),
                3 => at + new Vector3(0, 0, -RingRadius),
                _ => at + new Vector3(0, PointerTop, WorkerTemplates.PointerForward),
            };
            var s = cam.WorldToScreenPoint(p);
            if (s.Z <= 0f) continue;
            any = true;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
            x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
        }
        if (!any) return false;
        rect = new Rect(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private static bool Overlap(in Rect a, in Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
