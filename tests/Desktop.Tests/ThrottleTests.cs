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
    private sealed class FakeWindow : IHostWindow
    {
        private double _lastPresent;
        private int _fps;
        public double Now;
        public Func<double, (bool min, bool unmapped, bool covered, bool focused)> State = _ => (false, false, false, true);
        public readonly List<double> Presents = new();
        public readonly List<int> Caps = new();
        public int Idles;

        private (bool min, bool unmapped, bool covered, bool focused) S => State(Now);
        public bool CloseRequested => false;
        public bool Minimised => S.min;
        public bool Unmapped => S.unmapped;
        public bool Covered => S.covered;
        public bool Focused => S.focused;
        public double Time => Now;
        public float FrameTime { get; private set; } = 1f / 60f;
        public int RenderWidth => 540;
        public int RenderHeight => 960;
        public int DrawCalls => 0;
        public int DrawnRenderers => 0;
        public int UiItems => 0;

        public void SetTargetFps(int fps)
        {
            _fps = fps;
            Caps.Add(fps);
        }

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

        public void Idle(double seconds)
        {
            Idles++;
            Now += seconds;
        }

        public void SkipDraw() { }

        /// <summary>Drawing takes 2 ms; the cap waits out the rest of the frame, as raylib's end of frame does.</summary>
        public bool Present(in ViewLayout view, bool shot, string? screenshotPath)
        {
            Now += 0.002;
            if (_fps > 0) Now = Math.Max(Now, _lastPresent + 1.0 / _fps);
            FrameTime = (float)(Now - _lastPresent);
            _lastPresent = Now;
            Presents.Add(Now);
            return true;
        }
    }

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
        var world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false }, ScreenWidth = 540, ScreenHeight = 960 });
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
        var loop = new HostLoop(world, options, window);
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
        var world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false }, ScreenWidth = 540, ScreenHeight = 960 });
        var window = new FakeWindow();
        var frames = new List<DesktopFrame>();
        var options = new DesktopOptions { FpsCap = 60, Frames = 120, DrawOnly = f => f % 50 == 0, AfterFrame = frames.Add };
        Assert.Equal(0, new HostLoop(world, options, window).Run());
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
