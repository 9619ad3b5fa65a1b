/*
 * Measures what the game costs in each window state, with the host loop and the measuring on
 * separate threads. Run gives its own thread to DesktopHost, and the first AfterFrame callback
 * fetches the X window id and starts Play on a background thread. Play drives the window through
 * the states over its own X connection and adds a report line for each. The threads share the
 * drawn-frame counter, the report list and the done flag, which ends the host loop once Play
 * returns or throws. Run then joins the thread and prints the report.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;

namespace TimberYard.RenderBench;

/// <summary>
/// The processor the game's window takes in each of its states, on the fully built working yard at the
/// 60 fps cap: seen with the focus, seen without it, minimised, unmapped and wholly covered. A thread of
/// its own plays the window manager's part on the display (as the window tests do: the minimised state
/// through the window's WM_STATE, the unmapping and the focus through the X server, the cover a window
/// mapped over the screen) and measures each state's last three of four seconds: the processor of the
/// whole process, the frames drawn and the game's steps and clock.
/// </summary>
internal static unsafe class SightRun
{
    /// <summary>
    /// Each state is held for 4 s and the first 1 s is left out, so 3 s are measured.
    /// </summary>
    private const double StateSeconds = 4, SettleSeconds = 1;

    /// <summary>
    /// Eight states of 4 s make a run of about 32 s. Each name needs an entering case in Play, and
    /// a leaving case if entering it changes something that must be undone.
    /// </summary>
    private static readonly string[] States = { "seen", "unfocused", "minimised", "seen", "unmapped", "seen", "covered", "seen" };

    public static int Run(WorkingYardScene yard)
    {
        var world = yard.World;
        int drawn = 0;
        IntPtr xWindow = IntPtr.Zero;
        bool done = false;
        var lines = new List<string>();
        Thread? player = null;
        var options = new DesktopOptions
        {
            FpsCap = 60,
            ShouldQuit = () => Volatile.Read(ref done),
            AfterFrame = f =>
            {
                yard.Feed();
                if (f.Drawn) Interlocked.Increment(ref drawn);
                // A non-zero id also marks the player thread as started, so later frames stop
                // here, after feeding the yard and counting the frame.
                if (xWindow != IntPtr.Zero) return;
                xWindow = X11Window();
                var window = xWindow;
                player = new Thread(() =>
                {
                    // An exception left to escape this thread would end the process; caught, it
                    // becomes a report line and the done flag is still set.
                    try { Play(window, world, () => Volatile.Read(ref drawn), lines); }
                    catch (Exception e) { lock (lines) lines.Add("SIGHT failed: " + e.Message); }
                    Volatile.Write(ref done, true);
                }) { IsBackground = true };
                player.Start();
            },
        };
        int code = DesktopHost.Run(world, options);
        // The player is null if the host returned before any frame had finished.
        player?.Join();
        lock (lines) foreach (var l in lines) Console.WriteLine(l);
        return code;
    }

    private static IntPtr X11Window()
    {
        if (!RaylibSymbols.TryResolve(out var symbols, out var why) || !symbols.TryGetValue("glfwGetX11Window", out var get))
            throw new InvalidOperationException("the window's X id cannot be had: " + why);
        return ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)get)((IntPtr)Raylib.GetWindowHandle());
    }

    private static void Play(IntPtr window, World world, Func<int> drawn, List<string> lines)
    {
        var d = XOpenDisplay(null);
        if (d == IntPtr.Zero) throw new InvalidOperationException("the display cannot be opened");
        IntPtr cover = IntPtr.Zero;
        try
        {
            var root = XDefaultRootWindow(d);
            var wmState = XInternAtom(d, "WM_STATE", false);
            // "seen" has no leaving case, so the first pass undoes nothing.
            string state = "seen";
            foreach (var next in States)
            {
                // Leave the last state, enter the next.
                switch (state)
                {
                    case "unfocused": XSetInputFocus(d, window, 1, IntPtr.Zero); break;
                    case "minimised": XChangeProperty(d, window, wmState, wmState, 32, 0, new long[] { 1, 0 }, 2); break;
                    case "unmapped": XMapWindow(d, window); break;
                    case "covered": XDestroyWindow(d, cover); cover = IntPtr.Zero; break;
                }
                // Xlib buffers requests; XSync sends them and waits until the server has processed
                // them, so the old state is undone before the new one is asked for.
                XSync(d, false);
                switch (next)
                {
                    case "unfocused": XSetInputFocus(d, root, 1, IntPtr.Zero); break;
                    // In WM_STATE 3 means iconic and 1 normal, which is what leaving this state
                    // writes back.
                    case "minimised": XChangeProperty(d, window, wmState, wmState, 32, 0, new long[] { 3, 0 }, 2); break;
                    case "unmapped": XUnmapWindow(d, window); break;
                    case "covered":
                        cover = XCreateSimpleWindow(d, root, 0, 0, 4000, 4000, 0, 0, 0);
                        XMapRaised(d, cover);
                        break;
                    case "seen": XSetInputFocus(d, window, 1, IntPtr.Zero); break;
                }
                XSync(d, false);
                state = next;
                Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
                var clock = Stopwatch.StartNew();
                double cpu0 = Environment.CpuUsage.TotalTime.TotalSeconds;
                int frames0 = drawn(), steps0 = world.Time.FrameCount;
                float game0 = world.Time.TimeSinceStart;
                Thread.Sleep(TimeSpan.FromSeconds(StateSeconds - SettleSeconds));
                // The measured time is the divisor because a sleep can overrun: 1.5 s of processor
                // time over 3 s gives 0.50 cores, and two busy cores give 2.00.
                double wall = clock.Elapsed.TotalSeconds;
                double cores = (Environment.CpuUsage.TotalTime.TotalSeconds - cpu0) / wall;
                lock (lines)
                    lines.Add(FormattableString.Invariant(
                        $"SIGHT {next,-10} {cores:0.00} cores, {(drawn() - frames0) / wall:0.0} frames drawn a second, {(world.Time.FrameCount - steps0) / wall:0.0} game steps a second, game clock {(world.Time.TimeSinceStart - game0) / wall:0.00} s a second"));
            }
        }
        finally
        {
            // Non-zero only if an exception cut the covered state short, since leaving it resets
            // the handle.
            if (cover != IntPtr.Zero) XDestroyWindow(d, cover);
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    /// <summary>
    /// For format 32 Xlib reads an array of C longs, 64 bits each on 64-bit Linux, hence long[];
    /// elements counts items, not bytes.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, IntPtr window, IntPtr property, IntPtr type, int format, int mode, long[] data, int elements);
    [DllImport("libX11.so.6")] private static extern int XMapWindow(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern int XUnmapWindow(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern int XMapRaised(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport("libX11.so.6")] private static extern IntPtr XCreateSimpleWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height, uint border, ulong borderColor, ulong background);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, bool discard);
}
