using System.Runtime.InteropServices;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Plays the window manager's part for a window on a test display (which has none): a window manager
/// minimises a window by setting its WM_STATE property to iconic and restores it by setting it back
/// to normal; the window library of the game watches that property. It also covers the screen with a
/// window of its own.
/// </summary>
public static class WindowState
{
    private const int IconicState = 3;
    private const int NormalState = 1;
    private const int PropModeReplace = 0;

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);

    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);
    [DllImport("libX11.so.6")] private static extern int XMapRaised(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);

    /// <summary>Maps a plain window over the whole test screen (3000 x 3000 from the corner); disposing it takes it away.</summary>
    public static IDisposable CoverScreen(string display)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"Cannot open display {display}.");
        var w = XCreateSimpleWindow(d, XDefaultRootWindow(d), 0, 0, 3000, 3000, 0, 0, 0);
        XMapRaised(d, w);
        XSync(d, false);
        return new Cover(d, w);
    }

    private sealed class Cover : IDisposable
    {
        private IntPtr _display;
        private readonly IntPtr _window;
        public Cover(IntPtr display, IntPtr window) { _display = display; _window = window; }

        public void Dispose()
        {
            if (_display == IntPtr.Zero) return;
            XDestroyWindow(_display, _window);
            XSync(_display, false);
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    public static void Minimise(string display, long window) => Set(display, window, IconicState);

    public static void Restore(string display, long window) => Set(display, window, NormalState);

    private static void Set(string display, long window, int state)
    {
        var d = XOpenDisplay(display);
        Assert.True(d != IntPtr.Zero, $"Cannot open display {display}.");
        try
        {
            var atom = XInternAtom(d, "WM_STATE", false);
            // WM_STATE: the state and the icon window (none); 32-bit items travel as longs.
            XChangeProperty(d, (IntPtr)window, atom, atom, 32, PropModeReplace, new long[] { state, 0 }, 2);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }
}
