using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// HUD space: where the interface effects, the reward balloon and the flying pictures live. A HUD point is
/// a point of the screen canvases with its origin at the centre, measured in HUD units of
/// <see cref="CanvasUnitsPerUnit"/> canvas units (the 750-unit wide canvas is 7.5 units across, the
/// 1334-unit tall one 13.34 units high); z is depth and not drawn. All canvases of the interface root
/// share this frame, so a point means the same place on the HUD and on the system canvas.
/// </summary>
public static class HudSpace
{
    /// <summary>Canvas units per HUD unit.</summary>
    public const float CanvasUnitsPerUnit = 100f;

    /// <summary>The HUD point of a canvas point (canvas units from the centre).</summary>
    public static Vector3 FromCanvas(Vector2 canvasPoint) => new(canvasPoint.X / CanvasUnitsPerUnit, canvasPoint.Y / CanvasUnitsPerUnit, 0f);

    public static Vector2 ToCanvas(Vector3 hudPoint) => new(hudPoint.X * CanvasUnitsPerUnit, hudPoint.Y * CanvasUnitsPerUnit);

    /// <summary>Where the pivot of an interface element lies, as a HUD point (z 0).</summary>
    public static Vector3 Get(SceneObject o)
    {
        var r = o.GetComponent<UiRect>();
        return r == null ? Vector3.Zero : FromCanvas(r.PivotInCanvas);
    }

    /// <summary>Moves an interface element so that its pivot lies at <paramref name="hudPoint"/> (x and y; z keeps the element's own).</summary>
    public static void Set(SceneObject o, Vector3 hudPoint)
    {
        var r = o.GetComponent<UiRect>();
        if (r == null) return;
        r.Offset = r.CanvasPointToOffset(ToCanvas(hudPoint));
    }

    /// <summary>Moves an interface element from where it is to <paramref name="to"/> (a HUD point); the tween belongs to the element.</summary>
    public static Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var from = Get(o);
        return World.Current.Tweens.Vector(from, to, duration, p => Set(o, p), o);
    }
}
