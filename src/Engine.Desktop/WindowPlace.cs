using Raylib_cs;

namespace TimberYard.Engine.Desktop;

/// <summary>A window's place on the desktop: its top-left corner and its size, in screen units.</summary>
public readonly record struct WindowGeometry(int X, int Y, int Width, int Height);

/// <summary>
/// Decides when the window's place is written to the save: once it has stayed the same for
/// <see cref="StillFor"/> seconds after a change (a drag or a resize writes once, at its end), and at the
/// close when a change is still waiting. Nothing is written while the window is fullscreen, so the place
/// remembered is always the window's own.
/// </summary>
public sealed class WindowPlaceMemory
{
    public const double StillFor = 0.5;

    private WindowGeometry? _seen;
    private WindowGeometry? _stored;
    private double _changedAt;

    public WindowPlaceMemory(WindowGeometry? stored) { _stored = stored; _seen = stored; }

    /// <summary>The geometry to write now, or null. <paramref name="closing"/> writes a waiting change at once.</summary>
    public WindowGeometry? Observe(WindowGeometry now, double time, bool fullscreen, bool closing = false)
    {
        if (fullscreen) return null;
        if (_seen != now)
        {
            _seen = now;
            _changedAt = time;
            if (!closing) return null;
        }
        if (_stored == now) return null;
        if (!closing && time - _changedAt < StillFor) return null;
        _stored = now;
        return now;
    }
}

/// <summary>
/// The window's size and place kept in the save (keys "WindowX", "WindowY", "WindowWidth",
/// "WindowHeight"), so the next run opens where the player left it. A size given on the command line
/// wins over the remembered one; a remembered place that lies on no monitor any more is not used.
/// </summary>
internal sealed class WindowPlace
{
    public const string KeyX = "WindowX", KeyY = "WindowY", KeyWidth = "WindowWidth", KeyHeight = "WindowHeight";

    /// <summary>The smallest and largest remembered size that is used.</summary>
    public const int MinSize = 160, MaxSize = 16384;

    private readonly PlayerPrefsStore _prefs;
    private readonly WindowPlaceMemory _memory;

    public WindowPlace(PlayerPrefsStore prefs)
    {
        _prefs = prefs;
        _memory = new WindowPlaceMemory(Stored(prefs));
    }

    public bool Fullscreen { get; set; }

    public static WindowGeometry? Stored(PlayerPrefsStore? prefs)
    {
        if (prefs == null || !prefs.HasKey(KeyX) || !prefs.HasKey(KeyY) || !prefs.HasKey(KeyWidth) || !prefs.HasKey(KeyHeight)) return null;
        return new WindowGeometry(prefs.GetInt(KeyX), prefs.GetInt(KeyY), prefs.GetInt(KeyWidth), prefs.GetInt(KeyHeight));
    }

    /// <summary>The size to open the window with: the command line's, else the remembered one, else the default.</summary>
    public static (int X, int Y) StartSize(PlayerPrefsStore? prefs, DesktopOptions options)
    {
        if (!options.RememberWindow || options.SizeGiven || Stored(prefs) is not { } g) return (options.Width, options.Height);
        if (g.Width < MinSize || g.Height < MinSize || g.Width > MaxSize || g.Height > MaxSize) return (options.Width, options.Height);
        return (g.Width, g.Height);
    }

    /// <summary>Moves the new window to its remembered place when that place is on a monitor.</summary>
    public void RestorePosition()
    {
        if (Stored(_prefs) is not { } g) return;
        int monitors = Raylib.GetMonitorCount();
        for (int m = 0; m < monitors; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (g.X >= p.X && g.Y >= p.Y && g.X < p.X + w - 40 && g.Y < p.Y + h - 40)
            {
                Raylib.SetWindowPosition(g.X, g.Y);
                return;
            }
        }
    }

    /// <summary>Looks at the window once a frame; <paramref name="closing"/> at the close.</summary>
    public void Track(double time, bool closing = false)
    {
        if (Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        var now = new WindowGeometry((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_memory.Observe(now, time, Fullscreen, closing) is not { } g) return;
        _prefs.SetInt(KeyX, g.X);
        _prefs.SetInt(KeyY, g.Y);
        _prefs.SetInt(KeyWidth, g.Width);
        _prefs.SetInt(KeyHeight, g.Height);
    }
}
