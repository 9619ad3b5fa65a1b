using System.Numerics;

namespace TimberYard.Engine;

/// <summary>
/// One pointer event as the UI delivers it. Positions are view pixels with the origin at the
/// bottom-left of the game view. The UI reuses its event objects (one per held touch, recycled for
/// later touches), so a listener copies the values it wants to keep.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>Which touch: the host gives each finger, the mouse or a virtual (keyboard) touch its own id.</summary>
    public int PointerId { get; set; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the previous event of this touch (zero on the press).</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the touch went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>The object that took the press (the button's or surface's object), or null.</summary>
    public SceneObject? PressTarget { get; set; }

    public override string ToString() => $"PointerEvent(id {PointerId}, at {Position}, delta {Delta}, pressed at {PressPosition})";
}
