using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TimberYard.Engine.Desktop;

/// <summary>The clock the host's frames are paced on: a steady one in the window, a fake one in tests.</summary>
internal interface IFrameClock
{
    /// <summary>Seconds on a clock that only goes forward (not the time of day).</summary>
    double Now { get; }

    /// <summary>Gives up the processor for about <paramref name="seconds"/>; may wake later, or earlier when interrupted.</summary>
    void Sleep(double seconds);

    /// <summary>Busies the processor for a few microseconds (the precise end of a wait).</summary>
    void Spin();
}

/// <summary>
/// The frame-rate cap: frames start on a grid of absolute deadlines on a steady clock, each a frame's
/// length after the one before, not a frame's length after the last frame happened to end. A frame that
/// starts late (a late wake-up, a slow frame) is followed by one that starts at once, and the grid holds,
/// so a hiccup costs no frame; a frame more than <see cref="MaxLagFrames"/> frames behind the grid starts a
/// new one from now instead of racing through the frames it missed. A wait sleeps and then spins only its
/// last part (<see cref="SpinMargin"/>, from the lateness of the recent wake-ups, at most a millisecond), so
/// it costs little processor.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>How far behind its grid a frame may start and still be caught up, in frames.</summary>
    public const double MaxLagFrames = 2;

    /// <summary>The least and most of a wait that is spun instead of slept, in seconds.</summary>
    public const double MinSpin = 0.0002, MaxSpin = 0.001;

    private readonly IFrameClock _clock;
    private int _rate;
    /// <summary>When the next frame may start (on the grid); NaN before the first frame or after a change of rate.</summary>
    private double _next = double.NaN;
    private double _lastStart = double.NaN;
    /// <summary>How late the recent wake-ups from sleep were on average, the latest counting most.</summary>
    private double _lateness = MinSpin / 2;

    public FramePacer(IFrameClock clock) { _clock = clock; }

    /// <summary>Frames a second at most; 0: no cap. A new rate starts a new grid from the last frame's start.</summary>
    public int Rate
    {
        get => _rate;
        set
        {
            value = Math.Max(0, value);
            if (value == _rate) return;
            _rate = value;
            _next = double.IsNaN(_lastStart) || value == 0 ? double.NaN : _lastStart + 1.0 / value;
        }
    }

    /// <summary>How many times the grid was started again because a frame fell too far behind it.</summary>
    public int Reanchored { get; private set; }

    /// <summary>
    /// The part of a wait spun now, in seconds: twice the recent wake-ups' mean lateness, so most wake in
    /// time. A rarer, later one makes its frame start late, and the next frame catches up.
    /// </summary>
    public double SpinMargin => Math.Clamp(_lateness * 2, MinSpin, MaxSpin);

    /// <summary>
    /// Waits until the next frame may start (at once without a cap, or when the frame is late) and returns
    /// the seconds since the last frame started (0 for the first one).
    /// </summary>
    /// <param name="precise">Spin the end of the wait; without, the wait only sleeps (a start a little late is fine).</param>
    public double Wait(bool precise = true)
    {
        double now = _clock.Now;
        if (_rate > 0)
        {
            double period = 1.0 / _rate;
            double start;
            if (double.IsNaN(_next)) start = now;
            else if (now < _next)
            {
                WaitUntil(_next, precise);
                start = _next;
                now = _clock.Now;
            }
            else if (now - _next <= MaxLagFrames * period) start = _next;
            else
            {
                start = now;
                Reanchored++;
            }
            _next = start + period;
        }
        else _next = double.NaN;
        double since = double.IsNaN(_lastStart) ? 0 : now - _lastStart;
        _lastStart = now;
        return since;
    }

    private void WaitUntil(double deadline, bool precise)
    {
        while (true)
        {
            double now = _clock.Now;
            double left = deadline - now;
            if (left <= 0) return;
            double margin = precise ? SpinMargin : 0;
            if (left > margin)
            {
                double wake = deadline - margin;
                _clock.Sleep(wake - now);
                double late = Math.Max(0, _clock.Now - wake);
                _lateness = _lateness * 0.9 + Math.Min(late, MaxSpin) * 0.1;
            }
            else _clock.Spin();
        }
    }
}

/// <summary>The window's clock: the system's steady clock, sleeping with microseconds' precision where it can.</summary>
internal sealed class SteadyClock : IFrameClock
{
    public static readonly SteadyClock Instance = new();

    private static bool _nanosleep = OperatingSystem.IsLinux();

    public double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        if (_nanosleep)
        {
            try
            {
                long ns = (long)(seconds * 1e9);
                var t = new TimeSpec { Seconds = (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
                // An interruption wakes it early; the pacer looks at the clock and sleeps again.
                nanosleep(in t, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _nanosleep = false;
            }
        }
        // Whole milliseconds: the pacer spins what is left.
        Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(seconds * 1000)));
    }

    public void Spin() => Thread.SpinWait(20);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int nanosleep(in TimeSpec duration, IntPtr remaining);
}
