using System.Numerics;
using Raylib_cs;
using TimberYard.Engine.Desktop.Rendering;
using TimberYard.Engine.Desktop.Ui;
using RlColor = Raylib_cs.Color;

namespace TimberYard.Engine.Desktop;

/// <summary>
/// Runs a <see cref="World"/> in a desktop window (raylib): a resizable window with the portrait game
/// view letterboxed in it (<see cref="ViewLayout"/>), vertical sync off and the frame rate capped by
/// <see cref="DesktopOptions.FpsCap"/> on the host's own deadlines (<see cref="FramePacer"/>; what the game
/// asks through <see cref="ScreenInfo.VSyncCount"/> does not lift the cap; <see cref="ScreenInfo.Uncapped"/>
/// lifts it while the game loads). The window
/// remembers its size and place (<see cref="WindowPlace"/>) and F11 switches it to fullscreen and back.
/// <para>
/// Each frame: the view size goes to <see cref="World.Screen"/>; the mouse and keys become touches
/// (<see cref="PointerInput"/>); the world steps by the real frame time, at most
/// <see cref="MaxFrameTime"/>; the scene is drawn through <see cref="World.MainCamera"/> and the UI's
/// draw list over it. The scene's edges are smoothed by the method <see cref="EdgeSmoothingChoice"/> picks
/// for <see cref="ScreenInfo.Quality"/> from what the renderer offers (checked every frame, so a change
/// in the settings shows at once); the UI is always drawn at the view's own size, unfiltered.
/// </para>
/// <para>
/// The loop itself is <see cref="HostLoop"/>: while the window cannot be seen (minimised, unmapped or
/// wholly covered, see <see cref="X11Sight"/>) nothing is drawn and the game is stepped a few times a
/// second, and the world hears <see cref="World.ReportPause"/>(true) once when it goes and (false) when
/// it is back; a window seen without the focus is drawn at 30 fps at most.
/// </para>
/// Sound: the world's audio players are heard through <see cref="AudioPlayer"/> (silent without a device).
/// Keys: Esc (and a gamepad's start button) is the game's <see cref="GameCommand.Back"/>, the mouse wheel
/// and + / - its zoom commands; F3 shows the frame rate (bottom-left), F11 fullscreen, F12 saves a PNG of
/// the view into the save folder. The window closes when its close button is pressed or the game asks to
/// quit (<see cref="CommandInput.RequestQuit"/>). A gamepad's left stick and d-pad walk like the
/// direction keys. The mouse's place over the view is the UI's hover.
/// </summary>
public sealed class DesktopHost : IDisposable, IHostWindow
{
    /// <summary>The longest frame time handed to the world, in seconds (a stall does not become a jump).</summary>
    public const float MaxFrameTime = 0.1f;

    /// <summary>How often the cached camera and light are looked up again, in frames.</summary>
    private const int LookupPeriod = 30;

    /// <summary>Colour of the bars beside the view.</summary>
    public static readonly RlColor BarColor = new(18, 20, 24, 255);

    /// <summary>The view's colour while the scene has no camera (the engine camera's default background).</summary>
    private static readonly Color NoCameraBackground = Color.Rgb(150, 200, 235);

    private readonly World _world;
    private readonly DesktopOptions _options;
    private readonly DesktopAssets _assets;
    private readonly PointerInput _input = new();
    private readonly FrameOverlay _overlay = new();
    private TextureCache? _textures;
    private AudioPlayer? _audio;
    private LitShader? _shader;
    private SceneRenderer? _scene;
    private TextRenderer? _text;
    private UiRenderer? _ui;
    private Camera? _camera;
    private DirectionalLight? _light;
    /// <summary>Frames drawn so far.</summary>
    private int _frame;

    /// <summary>How the scene's edges are smoothed now, and for which quality it was chosen.</summary>
    private EdgeSmoothing _smoothing = EdgeSmoothing.None;
    private RenderQuality? _chosenFor;
    private bool _multisampleWorks;
    private int? _samples;
    private Shader _filter;
    private int _filterTexel = -1;
    private RenderTexture2D _target;
    private WindowPlace? _place;

    private DesktopHost(World world, DesktopOptions options, DesktopAssets assets)
    {
        _world = world;
        _options = options;
        _assets = assets;
        _overlay.Visible = options.ShowFrameRate;
    }

    /// <summary>
    /// Opens the window and runs <paramref name="world"/> until the window is closed, Esc is pressed or
    /// <see cref="DesktopOptions.Frames"/> frames were drawn. Returns the process exit code: 0, or 1 when
    /// the start failed (a missing font or shader file, no window) or the requested screenshot could not
    /// be written; the reason is logged and written to <see cref="DesktopOptions.Errors"/>.
    /// </summary>
    public static int Run(World world, DesktopOptions options)
    {
        var assets = new DesktopAssets(options.AssetFolder);
        var errors = options.Errors ?? Console.Error;
        if (!assets.Check(out var missing))
        {
            Fail(world, errors, missing!);
            return 1;
        }
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            // raylib's window library crashes the process when it finds no display, so ask first.
            Fail(world, errors, "Cannot start: no display to open the window on (DISPLAY is not set). Run with --headless, or under Xvfb.");
            return 1;
        }
        // The same crash waits behind a DISPLAY that names an X server that is not running. The probe's
        // connection stays open until the window is: an X server with no client left resets itself, and a
        // connection made during that reset fails.
        IntPtr probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux() && !XDisplayProbe.TryOpen(out probe, out string? displayName))
        {
            Fail(world, errors, $"Cannot start: the display '{displayName}' cannot be opened (is the X server running?). Run with --headless, or under Xvfb.");
            return 1;
        }
        // raylib saves a picture of its own on F12 ("screenshotNNN.png" in the folder that is the working
        // folder when the window opens) and cannot be told not to. The window opens in a folder of ours so
        // that picture never lands in the user's folder, and it is removed after each F12; the game's own
        // screenshot goes to the save folder.
        string before = Environment.CurrentDirectory;
        if (options.ScreenshotPath != null) options.ScreenshotPath = Path.GetFullPath(options.ScreenshotPath);
        if (options.SaveFolder != null) options.SaveFolder = Path.GetFullPath(options.SaveFolder);
        string captureFolder = CaptureFolder(options);
        Environment.CurrentDirectory = captureFolder;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
            if (GlQuery.WantsSamples(OperatingSystem.IsLinux(), XDisplayProbe.OffersGpu(probe),
                    Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"), Environment.GetEnvironmentVariable("GALLIUM_DRIVER")))
                flags |= ConfigFlags.Msaa4xHint;
            Raylib.SetConfigFlags(flags);
            var size = WindowPlace.StartSize(world.Prefs, options);
            Raylib.InitWindow(Math.Max(1, size.X), Math.Max(1, size.Y), options.Title);
        }
        catch (DllNotFoundException e)
        {
            Environment.CurrentDirectory = before;
            Fail(world, errors, "Cannot start: the raylib library could not be loaded: " + e.Message);
            return 1;
        }
        finally
        {
            XDisplayProbe.Close(probe);
        }
        if (!Raylib.IsWindowReady())
        {
            string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "(not set)";
            Environment.CurrentDirectory = before;
            Fail(world, errors, $"Cannot start: the window could not be opened (is a display available? DISPLAY={display}).");
            return 1;
        }
        var host = new DesktopHost(world, options, assets) { _captureFolder = captureFolder };
        try
        {
            if (!host.Load(out var error))
            {
                Fail(world, errors, error!);
                return 1;
            }
            return host.Loop();
        }
        finally
        {
            host.Dispose();
            Raylib.CloseWindow();
            host.RemoveLibraryScreenshots();
            Environment.CurrentDirectory = before;
        }
    }

    private string _captureFolder = "";

    private static string CaptureFolder(DesktopOptions options)
    {
        string temp = Path.Combine(Path.GetTempPath(), "timberyard-window");
        if (options.SaveFolder != null)
        {
            try
            {
                string folder = Path.GetFullPath(options.SaveFolder);
                Directory.CreateDirectory(folder);
                return folder;
            }
            // A save folder that cannot be made (the game then runs on a save in memory): the temp folder serves.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
        }
        Directory.CreateDirectory(temp);
        return temp;
    }

    /// <summary>Deletes the pictures raylib itself saved on F12 in the window's working folder.</summary>
    private void RemoveLibraryScreenshots()
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(_captureFolder, "screenshot???.png"))
                File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void Fail(World world, TextWriter errors, string message)
    {
        world.Log.Error(message);
        // The log already wrote it to standard error when it writes to the console.
        if (!world.Log.ToConsole || !ReferenceEquals(errors, Console.Error)) errors.WriteLine(message);
    }

    private bool Load(out string? error)
    {
        Raylib.SetWindowMinSize(160, 160);
        Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces its frames itself (HostLoop): raylib's end of frame does not wait, and the window's
        // vertical sync is off whatever the driver's default is (the window asks for none), so no swap
        // waits for the display on top of the host's wait.
        Raylib.SetTargetFPS(0);
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        _shader = LitShader.Load(_assets.VertexShader, _assets.FragmentShader, out error);
        if (_shader == null) return false;
        _text = TextRenderer.Load(_assets.Font, out error);
        if (_text == null) return false;
        _filter = Raylib.LoadShader(null, _assets.SmoothShader);
        if (!Raylib.IsShaderValid(_filter) || _filter.Id == Rlgl.GetShaderIdDefault())
        {
            error = $"The edge filter shader did not compile: {_assets.SmoothShader} (see the OpenGL messages above).";
            return false;
        }
        _filterTexel = Raylib.GetShaderLocation(_filter, "texel");
        _textures = new TextureCache();
        _scene = new SceneRenderer(_shader, _textures) { KeptInto = _options.KeptRenderers };
        _ui = new UiRenderer(_textures, _text);
        _samples = GlQuery.Samples();
        _renderer = GlQuery.Renderer();
        _multisampleWorks = GlQuery.MultisamplingWorks(_samples, _renderer);
        if (_options.RememberWindow && _world.Prefs != null)
        {
            _place = new WindowPlace(_world.Prefs);
            _place.RestorePosition();
        }
        ChooseSmoothing();
        unsafe
        {
            if (!MouseButtonQueue.TryInstall((IntPtr)Raylib.GetWindowHandle(), out var why))
                _world.Log.Warning($"Mouse clicks are read from the button's state once a frame ({why}); a click shorter than a frame may be missed.");
        }
        _audio = new AudioPlayer(_world);
        return true;
    }

    private string? _renderer;

    /// <summary>Picks the edge smoothing for the quality the game asks now; logs the choice when it changes.</summary>
    private void ChooseSmoothing()
    {
        var quality = _world.Screen.Quality;
        if (_chosenFor == quality) return;
        bool first = _chosenFor == null;
        _chosenFor = quality;
        _smoothing = EdgeSmoothingChoice.Choose(quality, _multisampleWorks);
        // Where the window's multisampling works it is on unless the quality turns smoothing off.
        if (_multisampleWorks) GlQuery.SetMultisample(_smoothing == EdgeSmoothing.Multisample);
        if (_smoothing != EdgeSmoothing.FilterPass && _smoothing != EdgeSmoothing.Supersample && Raylib.IsRenderTextureValid(_target))
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }
        string what = $"quality {RenderQualityNames.Name(quality)}, {EdgeSmoothingChoice.Describe(_smoothing, _samples)}.";
        if (first) _world.Log.Info($"Window: {Raylib.GetRenderWidth()} x {Raylib.GetRenderHeight()}, renderer {_renderer ?? "unknown"}, " + what);
        else _world.Log.Info("Picture: " + what);
    }

    private int Loop()
    {
        unsafe
        {
            _sight = X11Sight.Open((IntPtr)Raylib.GetWindowHandle(), out var why);
            if (_sight == null && OperatingSystem.IsLinux())
                _world.Log.Warning($"Whether the window is unmapped or covered cannot be told ({why}); only a minimised window keeps quiet.");
        }
        return new HostLoop(_world, _options, this, _input).Run();
    }

    private X11Sight? _sight;

    bool IHostWindow.CloseRequested => Raylib.WindowShouldClose();
    bool IHostWindow.Minimised => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

    bool IHostWindow.Unmapped
    {
        get
        {
            _sight?.Poll();
            return _sight?.Unmapped ?? false;
        }
    }

    bool IHostWindow.Covered => _sight?.Covered ?? false;
    bool IHostWindow.Focused => Raylib.IsWindowFocused();
    int IHostWindow.RenderWidth => Raylib.GetRenderWidth();
    int IHostWindow.RenderHeight => Raylib.GetRenderHeight();
    int IHostWindow.DrawCalls => _scene!.DrawCalls;
    int IHostWindow.DrawnRenderers => _scene!.DrawnRenderers;
    int IHostWindow.UiItems => _ui!.LastItemCount;

    void IHostWindow.ReadKeys(CommandInput commands, out bool f3, out bool f11, out bool f12) => ReadKeys(commands, out f3, out f11, out f12);
    void IHostWindow.ReadWheel(CommandInput commands) => ReadWheel(commands);
    bool IHostWindow.CursorOnWindow => Raylib.IsCursorOnScreen();
    InputState IHostWindow.ReadInput() => ReadInput();
    List<MouseButtonEvent>? IHostWindow.ReadButtons() => ReadButtons();
    void IHostWindow.ToggleFullscreen() => ToggleFullscreen();
    void IHostWindow.ToggleFrameRate() => _overlay.Visible = !_overlay.Visible;
    void IHostWindow.TrackPlace(bool closing) => _place?.Track(Raylib.GetTime(), closing);
    void IHostWindow.UpdateSound() => _audio?.Update();
    void IHostWindow.PauseSound() => _audio?.Pause();

    void IHostWindow.Idle()
    {
        Raylib.PollInputEvents();
        MouseButtonQueue.Clear();
    }

    void IHostWindow.SkipDraw() => Raylib.PollInputEvents();

    bool IHostWindow.Present(in ViewLayout view, bool shot, string? screenshotPath)
    {
        bool ok = true;
        _frame++;
        Raylib.BeginDrawing();
        if (_options.DrawInstead?.Invoke(view) == true)
        {
            Raylib.EndDrawing();
            return true;
        }
        DrawFrame(view);
        if (shot) SaveScreenshot(view, AutoScreenshotPath());
        if (screenshotPath != null && !SaveScreenshot(view, screenshotPath)) ok = false;
        _overlay.Tick(Raylib.GetTime(), _scene!.DrawCalls, _scene.DrawnRenderers, _ui!.LastItemCount);
        _overlay.Draw(_text!, view.Width, view.Height);
        EndView(view);
        Raylib.EndDrawing();
        if (shot) RemoveLibraryScreenshots();
        return ok;
    }

    /// <summary>The gamepad read: the first one connected.</summary>
    private const int Gamepad = 0;

    /// <summary>
    /// The command keys pressed since the last frame. They are read from raylib's queue of presses, so a
    /// tap shorter than a frame (pressed and released between two polls) still counts. Esc, + and - (and a
    /// gamepad's start button) go to the game as commands.
    /// </summary>
    private static void ReadKeys(CommandInput commands, out bool f3, out bool f11, out bool f12)
    {
        f3 = f11 = f12 = false;
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: commands.Press(GameCommand.Back); break;
                case KeyboardKey.Equal or KeyboardKey.KpAdd: commands.Press(GameCommand.ZoomIn); break;
                case KeyboardKey.Minus or KeyboardKey.KpSubtract: commands.Press(GameCommand.ZoomOut); break;
                case KeyboardKey.F3: f3 = true; break;
                case KeyboardKey.F11: f11 = true; break;
                case KeyboardKey.F12: f12 = true; break;
            }
        }
        if (Raylib.IsGamepadAvailable(Gamepad) && Raylib.IsGamepadButtonPressed(Gamepad, GamepadButton.MiddleRight))
            commands.Press(GameCommand.Back);
    }

    /// <summary>Wheel notches turned since the last frame, kept until they make a whole step.</summary>
    private float _wheel;

    /// <summary>The mouse wheel as zoom commands: one a notch, forward closer.</summary>
    private void ReadWheel(CommandInput commands)
    {
        float turned = Raylib.GetMouseWheelMove();
        _wheel += turned;
        while (_wheel >= 1f) { commands.Press(GameCommand.ZoomIn); _wheel -= 1f; }
        while (_wheel <= -1f) { commands.Press(GameCommand.ZoomOut); _wheel += 1f; }
        // A smooth wheel reports fractions; a part turned and left for a while does not add up later.
        if (turned == 0f) _wheel *= 0.5f;
    }

    private readonly List<MouseButtonEvent> _buttons = new(16);

    /// <summary>
    /// The presses and releases of the left button since the last frame, in order and in framebuffer pixels;
    /// null when they cannot be had one by one (the button's state is read instead).
    /// </summary>
    private List<MouseButtonEvent>? ReadButtons()
    {
        if (!MouseButtonQueue.Installed) return null;
        MouseButtonQueue.Drain(_buttons);
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        var scale = new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
        for (int i = 0; i < _buttons.Count; i++) _buttons[i] = _buttons[i] with { Position = _buttons[i].Position * scale };
        return _buttons;
    }

    private static InputState ReadInput()
    {
        var mouse = Raylib.GetMousePosition();
        // The mouse comes in screen coordinates; the view is laid out in framebuffer pixels.
        int sw = Math.Max(1, Raylib.GetScreenWidth()), sh = Math.Max(1, Raylib.GetScreenHeight());
        mouse *= new Vector2((float)Raylib.GetRenderWidth() / sw, (float)Raylib.GetRenderHeight() / sh);
        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        return new InputState
        {
            Mouse = mouse,
            MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            Left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) || (pad && Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceLeft)),
            Right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) || (pad && Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceRight)),
            Up = Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W) || (pad && Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceUp)),
            Down = Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S) || (pad && Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.LeftFaceDown)),
            // The stick's y grows downward.
            Stick = pad ? new Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY)) : Vector2.Zero,
        };
    }

    /// <summary>The bars, then the view: background, scene, UI. Leaves the view's 2D setup active.</summary>
    private void DrawFrame(in ViewLayout view)
    {
        // The bars only where there are any: a view that fills the window is cleared (or covered) below,
        // and every full-window clear is a pass over all its pixels for a software rasteriser.
        if (view.X != 0 || view.Y != 0 || view.Width != view.WindowWidth || view.Height != view.WindowHeight)
            Raylib.ClearBackground(BarColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(view.X, view.GlY, view.Width, view.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, view.GlY, view.Width, view.Height);

        ChooseSmoothing();
        var cuts = _options.Cuts;
        _scene!.Cuts = cuts;
        _textures!.AllNearest = (cuts & RenderCuts.AllNearest) != 0;
        // The UI's draw list is built on its own thread while the scene is drawn (both only read the world).
        if ((cuts & (RenderCuts.Ui | RenderCuts.UiListAfterScene)) == 0) _ui!.BeginBuild(_world.Ui);
        var camera = FindCamera();
        var bg = SceneRenderer.ToRl((camera?.Background ?? NoCameraBackground).WithAlpha(1f));
        if (camera != null && (_smoothing == EdgeSmoothing.Supersample || _smoothing == EdgeSmoothing.FilterPass) && (cuts & RenderCuts.Smoothing) == 0)
        {
            DrawOffscreen(view, camera, bg);
        }
        else
        {
            ViewClear.All(bg, (cuts & RenderCuts.OldClear) != 0);
            if (camera != null) _scene!.Draw(_world, camera, FindLight(), view.Aspect);
            Ortho(view.Width, view.Height);
        }
        if ((cuts & RenderCuts.Ui) == 0) _ui!.Draw(_world.Ui, view.Width, view.Height, (cuts & RenderCuts.UiInListOrder) != 0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The scene in a render texture, then onto the view: at twice the view's size filtered down (each
    /// view pixel the mean of its samples), or at the view's size through the edge filter. Leaves the
    /// view's 2D setup active.
    /// </summary>
    private void DrawOffscreen(in ViewLayout view, Camera camera, RlColor background)
    {
        int scale = EdgeSmoothingChoice.Scale(_smoothing);
        bool filter = _smoothing == EdgeSmoothing.FilterPass && (_options.Cuts & RenderCuts.EdgeFilter) == 0;
        int w = view.Width * scale, h = view.Height * scale;
        if (!Raylib.IsRenderTextureValid(_target) || _target.Texture.Width != w || _target.Texture.Height != h)
        {
            if (Raylib.IsRenderTextureValid(_target)) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, filter ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        // The scissor box is in window coordinates; it must not clip the texture.
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(_target);
        ViewClear.All(background, (_options.Cuts & RenderCuts.OldClear) != 0);
        _scene!.Draw(_world, camera, FindLight(), view.Aspect);
        Raylib.EndTextureMode();

        Rlgl.Viewport(view.X, view.GlY, view.Width, view.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.X, view.GlY, view.Width, view.Height);
        Ortho(view.Width, view.Height);
        if (filter)
        {
            Raylib.SetShaderValue(_filter, _filterTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            Raylib.BeginShaderMode(_filter);
        }
        // Render textures are stored bottom row first: a negative source height turns the picture upright.
        // The picture covers the view: drawn without blending, the view's pixels are not read.
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, view.Width, view.Height),
            Vector2.Zero, 0f, RlColor.White);
        if (filter) Raylib.EndShaderMode();
        else Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>F11: fullscreen (a borderless window over the whole monitor) and back to the window as it was.</summary>
    private void ToggleFullscreen()
    {
        bool going = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (_place != null) _place.Fullscreen = going;
        Raylib.ToggleBorderlessWindowed();
        _world.Log.Info(going ? "Window: fullscreen." : "Window: back to the window.");
    }

    /// <summary>Back to raylib's own whole-window 2D setup.</summary>
    private static void EndView(in ViewLayout view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, view.WindowWidth, view.WindowHeight);
        Ortho(view.WindowWidth, view.WindowHeight);
    }

    private static void Ortho(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    private Camera? FindCamera()
    {
        if (_camera == null || !_camera.IsActiveAndEnabled || _frame % LookupPeriod == 0) _camera = _world.MainCamera;
        return _camera;
    }

    private DirectionalLight? FindLight()
    {
        if (_light == null || !_light.IsActiveAndEnabled || _frame % LookupPeriod == 0) _light = _world.FindObjectOfType<DirectionalLight>();
        return _light;
    }

    private string AutoScreenshotPath()
    {
        string folder = _options.SaveFolder ?? Environment.CurrentDirectory;
        return Path.Combine(folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
    }

    /// <summary>Writes the view as it is drawn so far (scene and UI, no overlay) to a PNG.</summary>
    private unsafe bool SaveScreenshot(in ViewLayout view, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageCrop(ref image, new Rectangle(view.X, view.Y, view.Width, view.Height));
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) _world.Log.Info($"Screenshot saved: {full}");
            else _world.Log.Error($"The screenshot could not be written to {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _world.Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (Raylib.IsRenderTextureValid(_target)) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _audio?.Dispose();
        _audio = null;
        _sight?.Dispose();
        _sight = null;
        if (Raylib.IsShaderValid(_filter)) Raylib.UnloadShader(_filter);
        _filter = default;
        _ui?.Dispose();
        _ui = null;
        _scene?.Dispose();
        _textures?.Dispose();
        _text?.Dispose();
        _shader?.Dispose();
        _scene = null;
        _textures = null;
        _text = null;
        _shader = null;
    }
}

/// <summary>Remembers whether the world was told it is paused, so each change is reported once.</summary>
internal sealed class PauseReport
{
    public bool Paused { get; private set; }

    /// <summary>True when <paramref name="paused"/> differs from the last state (the change is to be reported).</summary>
    public bool Set(bool paused)
    {
        if (paused == Paused) return false;
        Paused = paused;
        return true;
    }
}

/// <summary>Asks the X library whether the display in DISPLAY can be opened, before the window library tries.</summary>
internal static class XDisplayProbe
{
    /// <summary>
    /// False when DISPLAY is set and names a display that cannot be opened. True when it opens (the connection
    /// is handed out in <paramref name="display"/>, to be closed with <see cref="Close"/> once the window is
    /// open), when DISPLAY is not set (a Wayland session), or when the X library is not there to ask (the window
    /// library says why).
    /// </summary>
    public static bool TryOpen(out IntPtr display, out string? name)
    {
        display = IntPtr.Zero;
        name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return true;
        try
        {
            display = XOpenDisplay(name);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    /// <summary>
    /// Whether the X server lets a client render with a GPU: direct rendering (DRI3 or DRI2) or NVIDIA's
    /// own GLX. Null without a connection (a Wayland session) or without the X library to ask.
    /// </summary>
    public static bool? OffersGpu(IntPtr display)
    {
        if (display == IntPtr.Zero) return null;
        try
        {
            foreach (var name in new[] { "DRI3", "DRI2", "NV-GLX" })
                if (XQueryExtension(display, name, out _, out _, out _) != 0) return true;
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name,
        out int majorOpcode, out int firstEvent, out int firstError);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
