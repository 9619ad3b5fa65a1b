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

    /// <summary>Seconds since the window opened.</summary>
    double Time { get; }
    /// <summary>Seconds the last drawn frame took, its wait for the cap included.</summary>
    float FrameTime { get; }
    int RenderWidth { get; }
    int RenderHeight { get; }

    /// <summary>Frames per second at most from the next drawn frame on; 0: no cap.</summary>
    void SetTargetFps(int fps);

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

    /// <summary>Nothing is drawn: keeps the window's events flowing and waits <paramref name="seconds"/>.</summary>
    void Idle(double seconds);

    /// <summary>A frame stepped but not drawn: the window's events are read, nothing waits.</summary>
    void SkipDraw();

    /// <summary>
    /// Draws the frame and shows it (waiting for the cap). F12's screenshot when <paramref name="shot"/>; the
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
/// the world told once that it is paused), or steps the world by the last frame's time and draws it,
/// at the cap (<see cref="WindowSight.Unfocused"/>: at most <see cref="UnfocusedFps"/>).
/// </summary>
internal sealed class HostLoop
{
    /// <summary>The frame rate of a window that is seen but has not got the focus.</summary>
    public const int UnfocusedFps = 30;

    /// <summary>How often the game is stepped while its window cannot be seen.</summary>
    public const int UnseenStepsPerSecond = 10;

    /// <summary>The step of a scripted run's frames (<see cref="DesktopOptions.DrawOnly"/>).</summary>
    public const float FixedStep = 1f / 60f;

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly IHostWindow _window;
    private readonly PointerInput _input;
    private readonly PauseReport _pause = new();
    private int _appliedCap = -1;
    private int _frame;

    public HostLoop(World world, DesktopOptions options, IHostWindow window, PointerInput? input = null)
    {
        _world = world;
        _options = options;
        _window = window;
        _input = input ?? new PointerInput();
    }

    /// <summary>Frames drawn or stepped so far (the quiet steps while unseen are not counted).</summary>
    public int Frames => _frame;

    /// <summary>How much of a window in these states is seen.</summary>
    public static WindowSight SightOf(bool minimised, bool unmapped, bool covered, bool focused)
        => minimised || unmapped || covered ? WindowSight.Unseen : focused ? WindowSight.Seen : WindowSight.Unfocused;

    /// <summary>The frame-rate cap for the game's cap (0: none) and the window's sight.</summary>
    public static int CapFor(int cap, WindowSight sight)
        => sight == WindowSight.Unfocused ? (cap <= 0 ? UnfocusedFps : Math.Min(cap, UnfocusedFps)) : Math.Max(0, cap);

    /// <summary>Applies the cap the game and the window's sight ask for now.</summary>
    private void ApplyCap(WindowSight sight)
    {
        int cap = CapFor(_world.Screen.Uncapped ? 0 : _options.FpsCap, _options.ThrottleUnfocused ? sight : WindowSight.Seen);
        if (cap == _appliedCap) return;
        _appliedCap = cap;
        _window.SetTargetFps(cap);
    }

    /// <summary>Runs until the window is closed, the game asks to quit, or the options' end; returns the exit code.</summary>
    public int Run()
    {
        int exit = 0;
        double lastQuiet = -1;
        var w = _window;
        while (true)
        {
            var sight = SightOf(w.Minimised, w.Unmapped, w.Covered, w.Focused);
            ApplyCap(sight);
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
                double now = w.Time;
                if (lastQuiet >= 0) _world.Step((float)Math.Clamp(now - lastQuiet, 0.0, DesktopHost.MaxFrameTime));
                lastQuiet = now;
                w.Idle(1.0 / UnseenStepsPerSecond);
                continue;
            }
            lastQuiet = -1;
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
                _world.Step(drawOnly != null ? FixedStep : Math.Clamp(w.FrameTime, 0f, DesktopHost.MaxFrameTime));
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
        }
        _input.ReleaseAll(_world.Ui);
        w.TrackPlace(closing: true);
        _world.ReportQuit();
        return exit;
    }
}
