using System.Runtime.InteropServices;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// Plays the window manager's part for a window on a test display (which has none): a window manager
/// minimises a window by setting its WM_STATE property to iconic and restores it by setting it back
/// to normal; the window library of the game watches that property.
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
