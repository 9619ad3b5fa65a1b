using System.Runtime.InteropServices;

namespace TimberYard.Engine.Desktop;

/// <summary>
/// Whether the X server has taken the window off the screen (unmapped, as some window managers do on a
/// workspace switch without marking it minimised) or has it wholly covered by other windows. The window
/// library says neither, so a connection of our own listens to the window's structure and visibility
/// events. Under a compositing window manager a covered window is still drawn for the compositor and is
/// reported as seen. Where this cannot be done (no X, no symbol to find the window), both stay false.
/// </summary>
internal sealed unsafe class X11Sight : IDisposable
{
    private const long VisibilityChangeMask = 1L << 16;
    private const long StructureNotifyMask = 1L << 17;
    private const int VisibilityNotify = 15;
    private const int UnmapNotify = 18;
    private const int MapNotify = 19;
    private const int VisibilityFullyObscured = 2;

    private IntPtr _display;
    private readonly IntPtr _window;

    private X11Sight(IntPtr display, IntPtr window)
    {
        _display = display;
        _window = window;
    }

    public bool Unmapped { get; private set; }
    public bool Covered { get; private set; }

    /// <summary>Starts listening to <paramref name="glfwWindow"/> (raylib's window handle); null where it cannot.</summary>
    public static X11Sight? Open(IntPtr glfwWindow, out string? reason)
    {
        reason = null;
        if (glfwWindow == IntPtr.Zero) { reason = "no window handle"; return null; }
        if (!RaylibSymbols.TryResolve(out var symbols, out reason)) return null;
        if (!symbols.TryGetValue("glfwGetX11Window", out var getWindow)) { reason = "glfwGetX11Window is not in raylib's symbol table"; return null; }
        try
        {
            var window = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)getWindow)(glfwWindow);
            if (window == IntPtr.Zero) { reason = "the window is no X window"; return null; }
            var display = XOpenDisplay(null);
            if (display == IntPtr.Zero) { reason = "the display cannot be opened"; return null; }
            XSelectInput(display, window, (IntPtr)(VisibilityChangeMask | StructureNotifyMask));
            XFlush(display);
            return new X11Sight(display, window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Reads the window's events that came since the last call.</summary>
    public void Poll()
    {
        if (_display == IntPtr.Zero) return;
        // An XEvent is a union of 24 longs; the type is its first int, a visibility event's state the int at byte 40.
        long* ev = stackalloc long[24];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            int type = *(int*)ev;
            if (ev[4] != (long)_window) continue;
            switch (type)
            {
                case UnmapNotify: Unmapped = true; break;
                case MapNotify: Unmapped = false; break;
                case VisibilityNotify: Covered = ((int*)ev)[10] == VisibilityFullyObscured; break;
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSelectInput(IntPtr display, IntPtr window, IntPtr mask);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, long* ev);
}
