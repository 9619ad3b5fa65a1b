using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// The UI of a world: the enabled canvases, pointer input routing and the draw list.
/// <para>
/// Input: the host queues pointer presses, moves and releases in view pixels (origin bottom-left of the
/// game view) with <see cref="PointerDown(float, float, int)"/>, <see cref="PointerMove(float, float, int)"/>
/// and <see cref="PointerUp(float, float, int)"/>; once per frame, after trigger detection and before the
/// per-frame steps, the queue is delivered in order:
/// </para>
/// <list type="bullet">
/// <item>A press goes to the topmost graphic under the pointer that takes the pointer (active,
/// <see cref="UiGraphic.RaycastTarget"/>, not in a faded-out or non-blocking <see cref="FadeGroup"/>):
/// screen canvases from the highest sort order down, then world-space canvases from the nearest; within a
/// canvas later siblings above earlier ones and children above their parent. The press belongs to the
/// nearest <see cref="UiButton"/> or <see cref="PointerSurface"/> at or above that graphic (or to nothing,
/// when there is none: the graphic still stops it).</item>
/// <item>Every move of a held touch to a new position is a drag of the element that took the press,
/// wherever the pointer is; its release goes to that element too (also when it was deactivated meanwhile,
/// so a held joystick always hears its release; not when it was destroyed). A button clicks on release
/// when the pointer is over it again. A move or release of a pointer that is not held does nothing.</item>
/// <item>A press for a pointer id that is already held first releases the old touch where it was.</item>
/// </list>
/// Each pointer id is one touch, so a keyboard-driven virtual touch (press at a point, drag, release) is
/// queued the same way under an id of its own.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _screenOrder = new();
    private readonly List<(UiCanvas canvas, float depth)> _worldOrder = new();
    private List<QueuedPointer> _queue = new();
    private List<QueuedPointer> _delivering = new();
    private readonly List<Touch> _touches = new();
    private readonly Stack<Touch> _freeTouches = new();
    private int _nextSequence;

    internal UiSystem(World world) { _world = world; }

    internal World World => _world;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>
    /// The camera world-space canvases are projected through; null uses <see cref="World.MainCamera"/>
    /// (which searches the scene, so a host with many objects sets this).
    /// </summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>
    /// Where the mouse hovers over the view (view pixels, origin bottom-left), set by the host each frame;
    /// null when there is no mouse or it is off the view. A phone has no hover: nothing may depend on it.
    /// </summary>
    public System.Numerics.Vector2? Hover { get; set; }

    /// <summary>
    /// The height of the band at the top of the view, in canvas units of the screen canvases, under which
    /// world-space labels are hidden (a top bar of the HUD lies there, and a label must not show through
    /// it). 0: none.
    /// </summary>
    public float WorldLabelCeiling;

    /// <summary>The number of touches held now.</summary>
    public int HeldTouchCount => _touches.Count;

    /// <summary>
    /// The smallest font size, in pixels of a 960-pixel-high view (in proportion on other views), at which
    /// world-space texts are drawn: a label whose smallest text would be drawn smaller is drawn larger
    /// as a whole, upward from its bottom edge (at most <see cref="WorldLabels.MaxGrowth"/> times); and labels
    /// with texts that would overlap on screen are moved apart. 0 (the default) leaves them as laid out.
    /// </summary>
    public float WorldTextMinimum;

    /// <summary>
    /// The most a world-space label is grown to reach <see cref="WorldTextMinimum"/> (<see cref="DefaultWorldTextMaxGrowth"/>
    /// by default); a camera moved farther away asks for more, so its labels stay as legible.
    /// </summary>
    public float WorldTextMaxGrowth = DefaultWorldTextMaxGrowth;

    /// <summary>The most a world-space label is grown by default: three times.</summary>
    public const float DefaultWorldTextMaxGrowth = WorldLabels.MaxGrowth;

    private readonly List<WorldLabel> _labels = new();

    /// <summary>
    /// An object (the player's character) that world-space labels must not hide: a label drawn over it,
    /// up to <see cref="SeeThroughHeight"/> world units above its origin, is drawn see-through
    /// (<see cref="SeeThroughAlpha"/>). Null: none.
    /// </summary>
    public SceneObject? SeeThroughAround;
    public float SeeThroughHeight = 2.4f;
    public float SeeThroughAlpha = 0.3f;

    internal Camera? ResolveCamera() => WorldCamera != null && WorldCamera.IsActiveAndEnabled ? WorldCamera : _world.MainCamera;

    internal void AddCanvas(UiCanvas c)
    {
        if (c.registered) return;
        c.registered = true;
        c.sequence = _nextSequence++;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(UiCanvas c)
    {
        if (!c.registered) return;
        c.registered = false;
        _canvases.Remove(c);
    }

    // ------------------------------------------------------------------ input queue

    private enum PointerKind { Down, Move, Up }

    private readonly record struct QueuedPointer(PointerKind Kind, int Id, Vector2 Position);

    private sealed class Touch
    {
        public int Id;
        public readonly PointerEvent Event = new();
        public SceneObject? Target;
        public PointerSurface? Surface;
        public UiButton? Button;
    }

    /// <summary>Queues a press at a view pixel (origin bottom-left).</summary>
    public void PointerDown(float x, float y, int pointerId = 0) => _queue.Add(new QueuedPointer(PointerKind.Down, pointerId, new Vector2(x, y)));

    public void PointerDown(Vector2 position, int pointerId = 0) => PointerDown(position.X, position.Y, pointerId);

    /// <summary>Queues a move of a pointer to a view pixel (origin bottom-left).</summary>
    public void PointerMove(float x, float y, int pointerId = 0) => _queue.Add(new QueuedPointer(PointerKind.Move, pointerId, new Vector2(x, y)));

    public void PointerMove(Vector2 position, int pointerId = 0) => PointerMove(position.X, position.Y, pointerId);

    /// <summary>Queues a release at a view pixel (origin bottom-left).</summary>
    public void PointerUp(float x, float y, int pointerId = 0) => _queue.Add(new QueuedPointer(PointerKind.Up, pointerId, new Vector2(x, y)));

    public void PointerUp(Vector2 position, int pointerId = 0) => PointerUp(position.X, position.Y, pointerId);

    /// <summary>True while the pointer with that id is held down.</summary>
    public bool IsHeld(int pointerId) => FindTouch(pointerId) >= 0;

    /// <summary>The object that took the press of a held pointer (a button's or surface's object), or null.</summary>
    public SceneObject? PressTarget(int pointerId)
    {
        int i = FindTouch(pointerId);
        return i < 0 ? null : _touches[i].Target;
    }

    internal void DeliverInput()
    {
        if (_queue.Count == 0) return;
        // Listeners may queue more input; it waits for the next frame.
        (_queue, _delivering) = (_delivering, _queue);
        for (int i = 0; i < _delivering.Count; i++)
        {
            var q = _delivering[i];
            switch (q.Kind)
            {
                case PointerKind.Down: Press(q.Id, q.Position); break;
                case PointerKind.Move: Move(q.Id, q.Position); break;
                case PointerKind.Up: Release(q.Id, q.Position); break;
            }
        }
        _delivering.Clear();
    }

    private int FindTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].Id == id) return i;
        return -1;
    }

    private void Press(int id, Vector2 pos)
    {
        int held = FindTouch(id);
        if (held >= 0) Release(id, _touches[held].Event.Position);

        var t = _freeTouches.Count > 0 ? _freeTouches.Pop() : new Touch();
        t.Id = id;
        var hit = Raycast(pos);
        ResolveHandler(hit, out t.Target, out t.Surface, out t.Button);
        var e = t.Event;
        e.PointerId = id;
        e.Position = pos;
        e.PressPosition = pos;
        e.Delta = Vector2.Zero;
        e.PressTarget = t.Target;
        _touches.Add(t);
        if (t.Surface != null && t.Surface.IsActiveAndEnabled) t.Surface.Raise(PointerEventType.Down, e);
    }

    private void Move(int id, Vector2 pos)
    {
        int i = FindTouch(id);
        if (i < 0) return;
        var t = _touches[i];
        var e = t.Event;
        if (pos == e.Position) return;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (t.Surface != null && t.Surface.IsActiveAndEnabled) t.Surface.Raise(PointerEventType.Drag, e);
    }

    private void Release(int id, Vector2 pos)
    {
        int i = FindTouch(id);
        if (i < 0) return;
        var t = _touches[i];
        _touches.RemoveAt(i);
        var e = t.Event;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (t.Surface != null && !t.Surface.IsDestroyed && t.Surface.IsAttached) t.Surface.Raise(PointerEventType.Up, e);
        if (t.Button != null && t.Button.IsInteractable)
        {
            ResolveHandler(Raycast(pos), out var over, out _, out _);
            if (over == t.Target) t.Button.Click();
        }
        t.Target = null;
        t.Surface = null;
        t.Button = null;
        _freeTouches.Push(t);
    }

    /// <summary>The nearest object at or above <paramref name="hit"/> with an enabled button or pointer surface.</summary>
    private static void ResolveHandler(UiGraphic? hit, out SceneObject? target, out PointerSurface? surface, out UiButton? button)
    {
        target = null; surface = null; button = null;
        if (hit == null) return;
        for (var o = hit.Owner; o != null; o = o.Parent)
        {
            var list = o.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is PointerSurface s) surface ??= s;
                else if (c is UiButton b) button ??= b;
            }
            if (surface != null || button != null) { target = o; return; }
            if (UiLayout.OwnCanvas(o) != null) return;
        }
    }

    // ------------------------------------------------------------------ raycast

    /// <summary>The topmost graphic under a view pixel (origin bottom-left) that takes the pointer, or null.</summary>
    public UiGraphic? Raycast(Vector2 position)
    {
        SortCanvases();
        var s = _world.Screen;
        for (int i = _screenOrder.Count - 1; i >= 0; i--)
        {
            var hit = RaycastCanvas(_screenOrder[i], position, UiView.For(_screenOrder[i], s.Width, s.Height, null));
            if (hit != null) return hit;
        }
        if (_worldOrder.Count > 0)
        {
            var cam = ResolveCamera();
            for (int i = _worldOrder.Count - 1; i >= 0; i--)
            {
                var c = _worldOrder[i].canvas;
                var hit = RaycastCanvas(c, position, UiView.For(c, s.Width, s.Height, cam));
                if (hit != null) return hit;
            }
        }
        return null;
    }

    /// <summary>True when a touch at that view pixel would be taken by the UI.</summary>
    public bool IsPointerOverUi(Vector2 position) => Raycast(position) != null;

    private UiGraphic? RaycastCanvas(UiCanvas canvas, Vector2 p, in UiView view)
    {
        var s = _world.Screen;
        var frame = UiLayout.CanvasFrame(canvas, s.Width, s.Height);
        return RaycastNode(canvas.Owner, frame, p, view);
    }

    private static UiGraphic? RaycastNode(SceneObject o, in UiFrame frame, Vector2 p, in UiView view)
    {
        UiLayout.Classify(o, out _, out var image, out var text, out var fade, out _);
        if (fade != null && !fade.PassesPointer) return null;
        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            var child = o.GetChild(i);
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            UiLayout.Classify(child, out var rect, out _, out _, out _, out var nested);
            if (nested != null) continue;
            var cf = UiLayout.ChildFrame(frame, child, rect);
            var hit = RaycastNode(child, cf, p, view);
            if (hit != null) return hit;
        }
        bool textHits = text != null && text.RaycastTarget && text.IsActiveAndEnabled;
        bool imageHits = image != null && image.RaycastTarget && image.IsActiveAndEnabled;
        if (!textHits && !imageHits) return null;
        if (!view.ToScreen(frame, out var px, out _) || !px.Contains(p)) return null;
        return textHits ? text : image;
    }

    // ------------------------------------------------------------------ drawing

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with every visible image and text in draw order:
    /// world-space canvases first (farthest first, elements behind the camera left out), then
    /// screen-space canvases by sort order; within a canvas in tree order, parents before children, an
    /// object's image before its text. Inactive objects, disabled graphics, empty texts, zero alpha
    /// (colour times fade groups) and images filled to 0 are left out. Reuse the list: once it has
    /// grown, building allocates nothing.
    /// </summary>
    public void BuildDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        var s = _world.Screen;
        if (_worldOrder.Count > 0)
        {
            var cam = ResolveCamera();
            if (cam != null)
            {
                _labels.Clear();
                var projection = cam.Projection(s.Width, s.Height);
                for (int i = 0; i < _worldOrder.Count; i++)
                {
                    var c = _worldOrder[i].canvas;
                    int first = into.Count;
                    DrawCanvas(c, UiView.For(c, s.Width, s.Height, cam, projection), into);
                    if (into.Count == first) continue;
                    var group = c.LabelGroup != null && c.LabelGroup.ActiveInHierarchy ? c.LabelGroup : null;
                    var anchorAt = (group ?? c.Owner).Position;
                    _labels.Add(new WorldLabel { First = first, End = into.Count, Anchor = projection.ToScreen(anchorAt), Group = group });
                }
                WorldLabels.Arrange(into, _labels, WorldTextMinimum * s.Height / WorldLabels.ReferenceHeight, s.Width, WorldTextMaxGrowth);
                if (WorldLabelCeiling > 0f)
                    WorldLabels.HideAbove(into, _labels, s.Height - WorldLabelCeiling * UiCanvas.PixelsPerUnitFor(s.Width, s.Height));
                if (SeeThroughAround != null && SeeThroughAround.ActiveInHierarchy)
                {
                    var feet = projection.ToScreen(SeeThroughAround.Position);
                    var head = projection.ToScreen(SeeThroughAround.Position + new System.Numerics.Vector3(0, SeeThroughHeight, 0));
                    if (feet.Z > 0 && head.Z > 0)
                    {
                        float h = MathF.Abs(head.Y - feet.Y);
                        var keep = new Rect(feet.X - h * 0.35f, MathF.Min(feet.Y, head.Y), h * 0.7f, h);
                        WorldLabels.SeeThrough(into, _labels, keep, SeeThroughAlpha);
                    }
                }
            }
        }
        for (int i = 0; i < _screenOrder.Count; i++)
        {
            var c = _screenOrder[i];
            DrawCanvas(c, UiView.For(c, s.Width, s.Height, null), into);
        }
    }

    private void DrawCanvas(UiCanvas canvas, in UiView view, List<UiDrawItem> into)
    {
        var s = _world.Screen;
        var frame = UiLayout.CanvasFrame(canvas, s.Width, s.Height);
        DrawNode(canvas.Owner, frame, 1f, canvas.WorldSpace, view, into);
    }

    private static void DrawNode(SceneObject o, in UiFrame frame, float parentAlpha, bool world, in UiView view, List<UiDrawItem> into)
    {
        UiLayout.Classify(o, out _, out var image, out var text, out var fade, out _);
        float alpha = parentAlpha;
        if (fade != null && fade.IsActiveAndEnabled) alpha *= fade.Alpha;
        if (alpha <= 0f) return;

        bool drawImage = image != null && image.IsActiveAndEnabled && image.Color.A * alpha > 0f
                         && !(image.FillMethod != UiFillMethod.None && image.FillAmount <= 0f);
        bool drawText = text != null && text.IsActiveAndEnabled && text.Text.Length > 0 && text.Color.A * alpha > 0f;
        if ((drawImage || drawText) && view.ToScreen(frame, out var px, out var pixelsPerUnit))
        {
            if (drawImage && px.Width > 0f && px.Height > 0f)
            {
                into.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Image,
                    Rect = px,
                    Color = image!.Color.WithAlpha(image.Color.A * alpha),
                    Sprite = image.Sprite,
                    FillMethod = image.FillMethod,
                    FillAmount = image.FillMethod == UiFillMethod.None ? 1f : image.FillAmount,
                    WorldSpace = world,
                    Source = image,
                });
            }
            if (drawText)
            {
                into.Add(new UiDrawItem
                {
                    Kind = UiDrawKind.Text,
                    Rect = px,
                    Color = text!.Color.WithAlpha(text.Color.A * alpha),
                    Text = text.Text,
                    FontSize = text.FontSize * pixelsPerUnit,
                    Alignment = text.Alignment,
                    Effect = text.Effect,
                    EffectColor = text.EffectColor.WithAlpha(text.EffectColor.A * alpha),
                    WorldSpace = world,
                    Source = text,
                });
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            UiLayout.Classify(child, out var rect, out _, out _, out _, out var nested);
            if (nested != null) continue;
            var cf = UiLayout.ChildFrame(frame, child, rect);
            DrawNode(child, cf, alpha, world, view, into);
        }
    }

    /// <summary>
    /// Screen canvases by sort order then enabling order; world-space canvases farthest first. Insertion
    /// sorts on reused lists: nearly sorted from frame to frame, and allocation-free.
    /// </summary>
    private void SortCanvases()
    {
        _screenOrder.Clear();
        _worldOrder.Clear();
        Camera? cam = null;
        bool camResolved = false;
        ScreenProjection projection = default;
        var s = _world.Screen;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (!c.WorldSpace)
            {
                int j = _screenOrder.Count;
                _screenOrder.Add(c);
                while (j > 0 && Before(c, _screenOrder[j - 1])) { _screenOrder[j] = _screenOrder[j - 1]; j--; }
                _screenOrder[j] = c;
                continue;
            }
            if (!camResolved)
            {
                cam = ResolveCamera();
                camResolved = true;
                if (cam != null) projection = cam.Projection(s.Width, s.Height);
            }
            // The canvases of one board share its depth, so they follow each other in the draw list.
            float depth = cam == null ? 0f
                : c.LabelGroup != null && c.LabelGroup.ActiveInHierarchy ? projection.ToScreen(c.LabelGroup.Position).Z
                : UiView.Depth(c, projection);
            int k = _worldOrder.Count;
            _worldOrder.Add((c, depth));
            while (k > 0 && _worldOrder[k - 1].depth < depth) { _worldOrder[k] = _worldOrder[k - 1]; k--; }
            _worldOrder[k] = (c, depth);
        }
    }

    private static bool Before(UiCanvas a, UiCanvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.sequence < b.sequence);

    // ------------------------------------------------------------------ failures

    internal static void ReportListenerFailure(World world, Component c, string what, Exception e)
    {
        world.Log.Error($"{c.GetType().Name} {what} listener on '{c.Owner.Name}' failed: {e}");
        world.FailureCount++;
    }
}
