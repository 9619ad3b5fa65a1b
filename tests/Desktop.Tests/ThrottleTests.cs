using TimberYard.Engine;
using TimberYard.Engine.Desktop;

namespace TimberYard.Desktop.Tests;

/// <summary>
/// The host's loop with a fake window whose state changes on a clock: how often it draws, how often the
/// game steps and what the game hears, while the window is seen, unfocused, minimised, unmapped or covered.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ThrottleTests
{
    /// <summary>
    /// A clock that moves only when the loop sleeps, spins or draws. A sleep wakes <see cref="Late"/> seconds
    /// after it was due (a busy machine's scheduler), plus a tenth of a millisecond.
    /// </summary>
    private sealed class FakeClock : IFrameClock
    {
        public double Now { get; set; }
        public Func<double, double> Late = _ => 0;
        public double Slept, Spun;

        public void Sleep(double seconds)
        {
            double late = 0.0001 + Late(Now);
            Now += seconds + late;
            Slept += seconds + late;
        }

        public void Spin()
        {
            Now += 0.00002;
            Spun += 0.00002;
        }
    }

    private sealed class FakeWindow : IHostWindow
    {
        public readonly FakeClock Clock = new();
        public Func<double, (bool min, bool unmapped, bool covered, bool focused)> State = _ => (false, false, false, true);
        /// <summary>What drawing a frame that starts at a time costs.</summary>
        public Func<double, double> DrawCost = _ => 0.002;
        /// <summary>When each frame started drawing (the step before it costs nothing).</summary>
        public readonly List<double> Presents = new();
        public int Idles;

        public double Now => Clock.Now;
        private (bool min, bool unmapped, bool covered, bool focused) S => State(Now);
        public bool CloseRequested => false;
        public bool Minimised => S.min;
        public bool Unmapped => S.unmapped;
        public bool Covered => S.covered;
        public bool Focused => S.focused;
        public int RenderWidth => 540;
        public int RenderHeight => 960;
        public int DrawCalls => 0;
        public int DrawnRenderers => 0;
        public int UiItems => 0;

        public void ReadKeys(CommandInput commands, out bool f3, out bool f11, out bool f12) => f3 = f11 = f12 = false;
        public void ReadWheel(CommandInput commands) { }
        public bool CursorOnWindow => false;
        public InputState ReadInput() => default;
        public List<MouseButtonEvent>? ReadButtons() => null;
        public void ToggleFullscreen() { }
        public void ToggleFrameRate() { }
        public void TrackPlace(bool closing) { }
        public void UpdateSound() { }
        public void PauseSound() { }
        public void Idle() => Idles++;
        public void SkipDraw() { }

        public bool Present(in ViewLayout view, bool shot, string? screenshotPath)
        {
            Presents.Add(Now);
            Clock.Now += DrawCost(Now);
            return true;
        }
    }

    private static World NewWorld() => new(new WorldOptions { Log = new DebugLog { ToConsole = false }, ScreenWidth = 540, ScreenHeight = 960 });

    /// <summary>One second in each state, in this order; a seen second between the unseen ones.</summary>
    private static readonly (string name, bool min, bool unmapped, bool covered, bool focused)[] Phases =
    {
        ("seen", false, false, false, true),
        ("unfocused", false, false, false, false),
        ("minimised", true, false, false, true),
        ("seen again", false, false, false, true),
        ("unmapped", false, true, false, true),
        ("seen after unmapping", false, false, false, false),
        ("covered", false, false, true, false),
        ("seen at the end", false, false, false, true),
    };

    [Fact]
    public void The_loop_draws_at_the_cap_at_30_fps_without_the_focus_and_keeps_quiet_while_unseen_as_the_game_goes_on()
    {
        var world = NewWorld();
        var window = new FakeWindow();
        window.State = t =>
        {
            var p = Phases[Math.Min(Phases.Length - 1, (int)t)];
            return (p.min, p.unmapped, p.covered, p.focused);
        };
        var pauses = new List<(bool paused, double at)>();
        world.ApplicationPause += p => pauses.Add((p, window.Now));
        var steps = new List<(double at, float gameTime)>();
        var options = new DesktopOptions { FpsCap = 60, ShouldQuit = () => window.Now >= Phases.Length };
        var loop = new HostLoop(world, options, window, clock: window.Clock);
        // Each step of the world is seen through the game clock after it.
        var watcher = world.CreateObject("watch");
        watcher.AddComponent(new StepWatch(() => steps.Add((window.Now, world.Time.TimeSinceStart))));
        Assert.Equal(0, loop.Run());

        for (int i = 0; i < Phases.Length; i++)
        {
            var (name, min, unmapped, covered, focused) = Phases[i];
            // The second's middle, clear of the frame that straddles a change.
            double from = i + 0.1, to = i + 0.9;
            int drawn = window.Presents.Count(t => t > from && t <= to);
            var inside = steps.Where(s => s.at > from && s.at <= to).ToList();
            float gameTime = inside.Count > 1 ? inside[^1].gameTime - inside[0].gameTime : 0f;
            bool unseen = min || unmapped || covered;
            if (unseen)
            {
                Assert.True(drawn == 0, $"{name}: {drawn} frames drawn");
                // About ten steps a second, and the game's clock keeps up with the real one.
                Assert.InRange(inside.Count, 7, 9);
                Assert.InRange(gameTime, 0.6f, 0.8f);
            }
            else
            {
                int expected = focused ? 60 : 30;
                Assert.True(Math.Abs(drawn - expected * 0.8) <= 2, $"{name}: {drawn} frames drawn in 0.8 s, {expected} fps expected");
                Assert.InRange(gameTime, 0.7f, 0.85f);
            }
        }
        // Each unseen second was heard as one pause and one resume, when it began and ended.
        Assert.Equal(6, pauses.Count);
        for (int k = 0; k < 3; k++)
        {
            int start = new[] { 2, 4, 6 }[k];
            Assert.True(pauses[2 * k].paused && Math.Abs(pauses[2 * k].at - start) < 0.05, $"pause {k} at {pauses[2 * k].at}");
            Assert.True(!pauses[2 * k + 1].paused && Math.Abs(pauses[2 * k + 1].at - (start + 1)) < 0.15, $"resume {k} at {pauses[2 * k + 1].at}");
        }
    }

    /// <summary>Runs the loop at the 60 fps cap for <paramref name="seconds"/> of the fake clock; the frames' starts.</summary>
    private static (List<double> starts, HostLoop loop) RunCapped(FakeWindow window, double seconds)
    {
        var options = new DesktopOptions { FpsCap = 60, ShouldQuit = () => window.Now >= seconds };
        var loop = new HostLoop(NewWorld(), options, window, clock: window.Clock);
        Assert.Equal(0, loop.Run());
        return (window.Presents, loop);
    }

    /// <summary>A frame that starts at 0.5 s takes a frame and a half; every other one 2 ms.</summary>
    private static double OneSlowFrame(double t) => t >= 0.5 && t < 0.5 + 1.0 / 60 ? 0.025 : 0.002;

    [Theory]
    [InlineData("one slow frame", true, false)]
    [InlineData("wake-ups up to 5 ms late", false, true)]
    [InlineData("both", true, true)]
    public void Frames_start_on_deadlines_a_sixtieth_apart_and_a_late_one_is_caught_up_without_losing_a_frame(string name, bool slowFrame, bool lateWakeUps)
    {
        var window = new FakeWindow();
        if (slowFrame) window.DrawCost = OneSlowFrame;
        // Every third sleep wakes 0 to 5 ms late.
        int sleeps = 0;
        if (lateWakeUps) window.Clock.Late = _ => ++sleeps % 3 == 0 ? (sleeps * 7919 % 11) * 0.0005 : 0;
        var (starts, loop) = RunCapped(window, 3.0);

        // The deadlines start from the second frame (the first one's end); frame i is due i - 1 sixtieths after it.
        double origin = starts[1];
        Assert.True(starts.Count == 181, $"{name}: {starts.Count} frames in 3 s, 181 expected");
        Assert.Equal(0, loop.Reanchored);
        for (int i = 1; i < starts.Count; i++)
        {
            double late = starts[i] - (origin + (i - 1) / 60.0);
            Assert.True(late > -1e-9 && late < 1.0 / 60, $"{name}: frame {i} starts {late * 1000:0.00} ms after its deadline");
            // Without late wake-ups, only the frame after the slow one is late (it starts at once).
            bool afterSlow = slowFrame && i > 1 && starts[i - 1] >= 0.5 && starts[i - 1] < 0.5 + 1.0 / 60;
            if (!lateWakeUps && !afterSlow) Assert.True(late < 0.0003, $"{name}: frame {i} starts {late * 1000:0.00} ms late");
            if (afterSlow) Assert.Equal(starts[i - 1] + 0.025, starts[i], 6);
        }
    }

    [Fact]
    public void After_a_long_stall_the_frames_start_again_from_its_end_instead_of_racing_through_the_missed_ones()
    {
        var window = new FakeWindow();
        double stallAt = double.NaN;
        window.DrawCost = t =>
        {
            if (t < 0.5 || !double.IsNaN(stallAt)) return 0.002;
            stallAt = t;
            return 0.2;
        };
        var (starts, loop) = RunCapped(window, 2.0);

        Assert.Equal(1, loop.Reanchored);
        int k = starts.IndexOf(stallAt);
        // The next frame starts as the stall ends, and the ones after it a sixtieth apart from there.
        Assert.Equal(stallAt + 0.2, starts[k + 1], 6);
        for (int i = k + 2; i < starts.Count; i++)
            Assert.True(Math.Abs(starts[i] - starts[i - 1] - 1.0 / 60) < 0.0003, $"frame {i}: {(starts[i] - starts[i - 1]) * 1000:0.00} ms after the one before");
    }

    [Theory]
    [InlineData(60, false, true, 60)]
    [InlineData(60, false, false, 30)]
    [InlineData(24, false, false, 24)]
    [InlineData(0, false, true, 500)]
    [InlineData(0, false, false, 30)]
    [InlineData(60, true, true, 500)]
    [InlineData(60, true, false, 30)]
    public void The_loop_draws_at_the_cap_for_the_focus_and_uncapped_while_the_game_loads_sleeping_out_most_of_each_wait(int cap, bool loading, bool focused, int fps)
    {
        var world = NewWorld();
        world.Screen.Uncapped = loading;
        var window = new FakeWindow { State = _ => (false, false, false, focused) };
        var options = new DesktopOptions { FpsCap = cap, ShouldQuit = () => window.Now >= 2.0 };
        Assert.Equal(0, new HostLoop(world, options, window, clock: window.Clock).Run());

        int drawn = window.Presents.Count(t => t >= 1.0 && t < 2.0);
        Assert.True(Math.Abs(drawn - fps) <= 1, $"{drawn} frames drawn in a second, {fps} expected");
        // Each frame draws for 2 ms; the rest of a capped frame is waited, most of it asleep.
        var clock = window.Clock;
        if (fps < 500) Assert.True(clock.Spun < 0.05 * clock.Slept, $"spun {clock.Spun * 1000:0.0} ms, slept {clock.Slept * 1000:0.0} ms");
        else Assert.Equal(0, clock.Slept + clock.Spun);
    }

    [Theory]
    [InlineData(60, WindowSight.Seen, 60)]
    [InlineData(60, WindowSight.Unfocused, 30)]
    [InlineData(0, WindowSight.Seen, 0)]
    [InlineData(0, WindowSight.Unfocused, 30)]
    [InlineData(24, WindowSight.Unfocused, 24)]
    public void The_cap_without_the_focus_is_30_fps_or_the_games_own_when_lower(int cap, WindowSight sight, int expected)
        => Assert.Equal(expected, HostLoop.CapFor(cap, sight));

    [Theory]
    [InlineData(false, false, false, true, WindowSight.Seen)]
    [InlineData(false, false, false, false, WindowSight.Unfocused)]
    [InlineData(true, false, false, true, WindowSight.Unseen)]
    [InlineData(false, true, false, false, WindowSight.Unseen)]
    [InlineData(false, false, true, true, WindowSight.Unseen)]
    public void A_window_minimised_unmapped_or_covered_is_unseen_whatever_its_focus(bool min, bool unmapped, bool covered, bool focused, WindowSight expected)
        => Assert.Equal(expected, HostLoop.SightOf(min, unmapped, covered, focused));

    [Fact]
    public void A_scripted_run_steps_every_frame_by_a_sixtieth_and_draws_only_the_frames_asked_for_and_the_last()
    {
        var world = NewWorld();
        var window = new FakeWindow();
        var frames = new List<DesktopFrame>();
        var options = new DesktopOptions { FpsCap = 60, Frames = 120, DrawOnly = f => f % 50 == 0, AfterFrame = frames.Add };
        Assert.Equal(0, new HostLoop(world, options, window, clock: window.Clock).Run());
        Assert.Equal(120, frames.Count);
        Assert.Equal(new[] { 50, 100, 120 }, frames.Where(f => f.Drawn).Select(f => f.Index));
        Assert.Equal(3, window.Presents.Count);
        Assert.Equal(2f, world.Time.TimeSinceStart, 3);
    }

    private sealed class StepWatch : Component
    {
        private readonly Action _seen;
        public StepWatch(Action seen) { _seen = seen; }
        protected override void Update() => _seen();
    }
}
