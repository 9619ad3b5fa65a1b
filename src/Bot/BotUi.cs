using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>
/// The bot's eyes on the screen: where a tap lands, whether a button is the topmost thing under it, and
/// the windows a person closes before going on (an advertisement once it can be closed, the notice of a
/// new product). Taps go through <see cref="BotTouch"/>: a press now, the release next frame.
/// </summary>
public static class BotUi
{
    /// <summary>The centre of a UI object on the screen (view pixels), when it is shown there.</summary>
    public static bool TryCentre(SceneObject? o, out Vector2 centre)
    {
        centre = default;
        if (o == null || o.IsDestroyed || !o.ActiveInHierarchy) return false;
        var rect = o.GetComponent<UiRect>();
        if (rect == null || !rect.TryGetScreenRect(out var r) || r.Width <= 0 || r.Height <= 0) return false;
        centre = (r.Min + r.Max) * 0.5f;
        return true;
    }

    /// <summary>True when a press at <paramref name="p"/> would go to <paramref name="target"/> (or one of its children).</summary>
    public static bool Hits(World world, Vector2 p, SceneObject target)
    {
        var hit = world.Ui.Raycast(p);
        for (var o = hit?.Owner; o != null; o = o.Parent)
            if (o == target) return true;
        return false;
    }

    /// <summary>Presses the button <paramref name="button"/> where it shows, if nothing covers it; true when pressed.</summary>
    public static bool Tap(World world, BotTouch touch, UiButton? button)
    {
        if (button == null || !button.IsActiveAndEnabled || !button.IsInteractable) return false;
        if (!TryCentre(button.Owner, out var c) || !Hits(world, c, button.Owner)) return false;
        touch.TapDown(c);
        return true;
    }

    /// <summary>
    /// A place for the stick: a point of the lower half of the view where a press reaches the HUD's
    /// joystick surface (no window or button over it), or null.
    /// </summary>
    public static Vector2? StickAnchor(World world)
    {
        var surface = MainWindow.Instance?.imgCtrl;
        if (surface == null) return null;
        var s = world.Screen;
        ReadOnlySpan<float> xs = stackalloc float[] { 0.5f, 0.3f, 0.7f, 0.5f, 0.2f, 0.8f };
        ReadOnlySpan<float> ys = stackalloc float[] { 0.3f, 0.3f, 0.3f, 0.15f, 0.5f, 0.5f };
        for (int i = 0; i < xs.Length; i++)
        {
            var p = new Vector2(s.Width * xs[i], s.Height * ys[i]);
            if (Hits(world, p, surface.Owner)) return p;
        }
        return null;
    }

    /// <summary>
    /// Closes what covers the game, as a person would: an advertisement once it can be closed (a rewarded
    /// one only once its reward is earned), the notice of a new product, the summary of the time away, the
    /// finished yard's summary. True while such a thing is up
    /// (the bot does nothing else meanwhile).
    /// </summary>
    public static bool HandleCovers(World world, BotTouch touch)
    {
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay != null && overlay.IsOpen)
        {
            var ad = overlay.Ad!;
            bool closable = ad.Kind == LocalAdKind.Rewarded ? ad.Rewarded : overlay.Remaining <= 0f;
            if (closable && !touch.Tapping) Tap(world, touch, overlay.btnClose);
            return true;
        }
        var notice = UnlockingWindow.Instance;
        if (notice != null && notice.hasOpen)
        {
            if (!touch.Tapping) Tap(world, touch, notice.btnClose);
            return true;
        }
        var away = AwayWindow.Instance;
        if (away != null && away.hasOpen)
        {
            if (!touch.Tapping) Tap(world, touch, away.btnClose);
            return true;
        }
        var summary = SummaryWindow.Instance;
        if (summary != null && summary.hasOpen)
        {
            if (!touch.Tapping) Tap(world, touch, summary.btnClose);
            return true;
        }
        return false;
    }
}
