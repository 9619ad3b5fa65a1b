using TimberYard.Engine.Desktop.Ui;

namespace TimberYard.Engine.Desktop;

/// <summary>How much of the window the player can see, which sets how hard the host works.</summary>
public enum WindowSight
{
    /// <summary>On screen with the keyboard focus: drawn at the frame-rate cap.</summary>
    Seen,
    /// <summary>On screen, another window has the focus: drawn at <see cref="HostLoop.UnfocusedFps"/> at most.</summary>
    Unfocused,
    /// <summary>
    /// Minimised, unmapped or wholly covered: nothing is drawn and the game steps
    /// <see cref="HostLoop.UnseenStepsPerSecond"/> times a second (it goes on, at the real time's pace).
    /// </summary>
    Unseen,
}

/// <summary>What the host's loop asks of its window: raylib's window, or a fake one in tests.</summary>
internal interface IHostWindow
{
    bool CloseRequested { get; }
    bool Minimised { get; }
    /// <summary>Taken off the screen without being marked minimised (some window managers do that on a workspace switch).</summary>
    bool Unmapped { get; }
    /// <summary>Wholly covered by other windows.</summary>
    bool Covered { get; }
    bool Focused { get; }

    int RenderWidth { get; }
    int RenderHeight { get; }

    /// <summary>Command keys pressed since the last frame: the game's (Esc, zoom) go to <paramref name="commands"/>, the host's come back.</summary>
    void ReadKeys(CommandInput commands, out bool f3, out bool f11, out bool f12);

    /// <summary>The mouse wheel turned since the last frame, as zoom commands.</summary>
    void ReadWheel(CommandInput commands);

    /// <summary>The mouse is over the window.</summary>
    bool CursorOnWindow { get; }
    InputState ReadInput();
    List<MouseButtonEvent>? ReadButtons();
    void ToggleFullscreen();
    void ToggleFrameRate();
    void TrackPlace(bool closing);
    void UpdateSound();
    void PauseSound();

    /// <summary>Nothing is drawn: keeps the window's events flowing (nothing waits).</summary>
    void Idle();

    /// <summary>A frame stepped but not drawn: the window's events are read, nothing waits.</summary>
    void SkipDraw();

    /// <summary>
    /// Draws the frame and shows it (nothing waits: the loop paces the frames). F12's screenshot when <paramref name="shot"/>; the
    /// requested one into <paramref name="screenshotPath"/> when given. False when that one could not be written.
    /// </summary>
    bool Present(in ViewLayout view, bool shot, string? screenshotPath);

    int DrawCalls { get; }
    int DrawnRenderers { get; }
    int UiItems { get; }
}

/// <summary>
/// The host's frame loop, apart from raylib: each pass reads the window's state and keys, then either
/// keeps quiet (<see cref="WindowSight.Unseen"/>: nothing drawn, the game stepped a few times a second,
/// the world told once that it is paused), or steps the world by the last frame's time and draws it.
/// The loop paces itself (<see cref="FramePacer"/>, on a steady clock): after each drawn frame it waits
/// for the next frame's deadline at the cap (<see cref="WindowSight.Unfocused"/>: at most
/// <see cref="UnfocusedFps"/>; none while <see cref="ScreenInfo.Uncapped"/>), and while unseen for the
/// next of <see cref="UnseenStepsPerSecond"/> steps a second. A frame stepped but not drawn does not wait.
/// </summary>
internal sealed class HostLoop
{
    /// <summary>The frame rate of a window that is seen but has not got the focus.</summary>
    public const int UnfocusedFps = 30;

    /// <summary>How often the game is stepped while its window cannot be seen.</summary>
    public const int UnseenStepsPerSecond = 10;

    /// <summary>The step of a scripted run's frames (<see cref="DesktopOptions.DrawOnly"/>), and of the first frame.</summary>
    public const float FixedStep = 1f / 60f;

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly IHostWindow _window;
    private readonly PointerInput _input;
    private readonly PauseReport _pause = new();
    private readonly FramePacer _pacer;
    private int _frame;

    public HostLoop(World world, DesktopOptions options, IHostWindow window, PointerInput? input = null, IFrameClock? clock = null)
    {
        _world = world;
        _options = options;
        _window = window;
        _input = input ?? new PointerInput();
        _pacer = new FramePacer(clock ?? SteadyClock.Instance);
    }

    /// <summary>Frames drawn or stepped so far (the quiet steps while unseen are not counted).</summary>
    public int Frames => _frame;

    /// <summary>How many times the pacing started a new grid of deadlines because a frame fell too far behind.</summary>
    public int Reanchored => _pacer.Reanchored;

    /// <summary>How much of a window in these states is seen.</summary>
    public static WindowSight SightOf(bool minimised, bool unmapped, bool covered, bool focused)
        => minimised || unmapped || covered ? WindowSight.Unseen : focused ? WindowSight.Seen : WindowSight.Unfocused;

    /// <summary>The frame-rate cap for the game's cap (0: none) and the window's sight.</summary>
    public static int CapFor(int cap, WindowSight sight)
        => sight == WindowSight.Unfocused ? (cap <= 0 ? UnfocusedFps : Math.Min(cap, UnfocusedFps)) : Math.Max(0, cap);

    /// <summary>The frames (or quiet steps) a second the loop is paced at for the window's sight now; 0: none.</summary>
    private int RateFor(WindowSight sight)
    {
        if (sight == WindowSight.Unseen) return UnseenStepsPerSecond;
        return CapFor(_world.Screen.Uncapped ? 0 : _options.FpsCap, _options.ThrottleUnfocused ? sight : WindowSight.Seen);
    }

    /// <summary>Runs until the window is closed, the game asks to quit, or the options' end; returns the exit code.</summary>
    public int Run()
    {
        int exit = 0;
        // The time the world is stepped by: the last frame's, from the start of one to the start of the next.
        float step = FixedStep;
        var w = _window;
        while (true)
        {
            var sight = SightOf(w.Minimised, w.Unmapped, w.Covered, w.Focused);
            _pacer.Rate = RateFor(sight);
            w.ReadKeys(_world.Commands, out bool f3, out bool f11, out bool shot);
            if (f11) w.ToggleFullscreen();
            w.TrackPlace(closing: false);
            bool quit = w.CloseRequested || _world.Commands.QuitRequested || (_options.ShouldQuit?.Invoke() ?? false);
            if (sight == WindowSight.Unseen)
            {
                if (_pause.Set(true))
                {
                    _input.ReleaseAll(_world.Ui);
                    _world.ReportPause(true);
                }
                w.PauseSound();
                if (quit) break;
                // Nothing is seen: nothing is drawn, and the game goes on a few steps a second.
                _world.Step(step);
                step = StepFor(_pacer.Wait(precise: false));
                w.Idle();
                continue;
            }
            if (_pause.Set(false)) _world.ReportPause(false);
            if (quit && _options.ScreenshotPath == null) break;

            var view = ViewLayout.Fit(w.RenderWidth, w.RenderHeight);
            _world.Screen.Set(view.Width, view.Height);
            bool last = quit;
            bool draw = true;
            if (quit) shot = false;
            else
            {
                var input = w.ReadInput();
                _input.Update(input, view, _world.Ui, w.ReadButtons());
                _world.Ui.Hover = w.CursorOnWindow && view.Contains(input.Mouse) ? view.WindowToView(input.Mouse) : null;
                w.ReadWheel(_world.Commands);
                if (f3) w.ToggleFrameRate();
                var drawOnly = _options.DrawOnly;
                _world.Step(drawOnly != null ? FixedStep : step);
                w.UpdateSound();
                _frame++;
                last = (_options.Frames is int n && _frame >= n) || (_options.QuitWhen?.Invoke() ?? false);
                draw = drawOnly == null || last || shot || drawOnly(_frame);
            }

            if (draw)
            {
                if (!w.Present(view, shot, last ? _options.ScreenshotPath : null)) exit = 1;
            }
            else w.SkipDraw();

            _options.AfterFrame?.Invoke(new DesktopFrame(_frame, view, w.DrawCalls, w.DrawnRenderers, w.UiItems, last, draw));
            if (last) break;
            if (draw) step = StepFor(_pacer.Wait());
        }
        _input.ReleaseAll(_world.Ui);
        w.TrackPlace(closing: true);
        _world.ReportQuit();
        return exit;
    }

    /// <summary>The world's step for a frame that took <paramref name="seconds"/>: at most <see cref="DesktopHost.MaxFrameTime"/> (a stall does not become a jump).</summary>
    private static float StepFor(double seconds)
        => seconds > 0 ? (float)Math.Min(seconds, DesktopHost.MaxFrameTime) : FixedStep;
}
