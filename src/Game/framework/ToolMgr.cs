using System.Collections;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Conversions between world, screen and interface coordinates, point rotation, random ranges.</summary>
public sealed class ToolMgr : Singleton<ToolMgr>
{
    public const float Deg2Rad = 0.017453292f;

    /// <summary>The reference interface size.</summary>
    public static readonly Vector2 windowScale = new(750f, 1334f);

    private static float s_curWindowScaleY;
    private static bool s_scaleKnown;
    private static int s_forWidth, s_forHeight;

    static ToolMgr()
    {
        Singletons.Register(static () => s_scaleKnown = false);
    }

    /// <summary>
    /// The interface height for the actual screen: 750 ÷ screen width × screen height on a portrait screen,
    /// 1334 on a landscape one (the interface then grows wider instead), worked out again when the screen
    /// changes size.
    /// </summary>
    public static float curWindowScaleY => CurrentSize().Y;

    /// <summary>The interface width for the actual screen: 750, or wider on a landscape screen.</summary>
    public static float curWindowScaleX => CurrentSize().X;

    private static float s_curWindowScaleX;

    private static Vector2 CurrentSize()
    {
        // Worked out once per screen size: the desktop window may be resized.
        var s = World.Current.Screen;
        if (!s_scaleKnown || s.Width != s_forWidth || s.Height != s_forHeight)
        {
            var size = UiCanvas.ScreenSizeFor(s.Width, s.Height);
            s_curWindowScaleX = size.X;
            s_curWindowScaleY = size.Y;
            s_forWidth = s.Width;
            s_forHeight = s.Height;
            s_scaleKnown = true;
        }
        return new Vector2(s_curWindowScaleX, s_curWindowScaleY);
    }

    public ToolMgr()
    {
        _ = curWindowScaleY;
    }

    /// <summary>The interface position (origin at the centre, in canvas units) of world point <paramref name="pos"/>.</summary>
    public Vector3 WorldPosToUI(Vector3 pos, Camera camera)
    {
        var sp = camera.WorldToScreenPoint(pos);
        var ui = ScreenToUI(new Vector2(sp.X, sp.Y));
        return new Vector3(ui.X, ui.Y, 0f);
    }

    /// <summary>A screen position (pixels, origin bottom-left) as an interface position with the origin at the centre.</summary>
    public Vector2 ScreenToUI(Vector2 screenPos)
    {
        var s = World.Current.Screen;
        var size = CurrentSize();
        float x = screenPos.X * (size.X / s.Width) - size.X * 0.5f;
        float y = screenPos.Y * (size.Y / s.Height) - size.Y * 0.5f;
        return new Vector2(x, y);
    }

    /// <summary>
    /// <paramref name="pos1"/> turned by <paramref name="angle"/> degrees about <paramref name="centerPos"/>:
    /// in the ground plane (x, z) when <paramref name="yAxis"/>, else in the screen plane (x, y).
    /// </summary>
    public Vector3 GetRotPos(Vector3 pos1, Vector3 centerPos, float angle, bool yAxis)
    {
        float r = angle * Deg2Rad;
        var d = pos1 - centerPos;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        if (yAxis)
            return new Vector3(centerPos.X + d.X * c - d.Z * s, centerPos.Y, centerPos.Z + d.Z * c + d.X * s);
        return new Vector3(centerPos.X + d.X * c - d.Y * s, centerPos.Y + d.Y * c + d.X * s, centerPos.Z);
    }

    /// <summary>Uniform in [min, max).</summary>
    public int Range(int min, int max) => World.Current.Random.Range(min, max);

    /// <summary>Uniform in [min, max], max included.</summary>
    public int RangeWithMax(int min, int max)
        => World.Current.Random.Range(min, max < int.MaxValue ? max + 1 : max);

    /// <summary>Calls <paramref name="callBack"/> after <paramref name="delayTime"/> seconds of game time.</summary>
    public void DelayCallBack(Action? callBack, float delayTime)
    {
        if (callBack == null) return;
        DelayCallHost.Instance.StartRoutine(DelayRoutine(callBack, delayTime));
    }

    private static IEnumerator DelayRoutine(Action callBack, float delayTime)
    {
        yield return Wait.Seconds(delayTime);
        callBack();
    }
}

/// <summary>
/// Hosts the delayed callbacks of <see cref="ToolMgr.DelayCallBack"/> on a scene object of its own, so
/// they outlive the objects that asked for them.
/// </summary>
internal sealed class DelayCallHost : SingletonMonoBehavior<DelayCallHost>
{
}
