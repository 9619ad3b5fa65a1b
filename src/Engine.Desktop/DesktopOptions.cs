namespace TimberYard.Engine.Desktop;

/// <summary>How the desktop window runs a world.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int DefaultFpsCap = 60;

    public string Title { get; set; } = "TimberYard";

    /// <summary>Initial window size in pixels; the window is resizable.</summary>
    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;

    /// <summary>True when the size was asked for (on the command line): it wins over the remembered one.</summary>
    public bool SizeGiven { get; set; }

    /// <summary>Open at the size and place kept in the save, and keep them there as the player changes them.</summary>
    public bool RememberWindow { get; set; }

    /// <summary>Frames per second at most; 0 for no cap. Vertical sync stays off. A change while the window runs applies from the next frame.</summary>
    public int FpsCap { get; set; } = DefaultFpsCap;

    /// <summary>Quit after this many drawn frames; null runs until the window is closed or Esc.</summary>
    public int? Frames { get; set; }

    /// <summary>Quit after the frame in which this answers true (a scripted player that is done).</summary>
    public Func<bool>? QuitWhen { get; set; }

    /// <summary>Write a PNG of the view of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Where F12 saves its screenshots (the save folder); null: the working folder.</summary>
    public string? SaveFolder { get; set; }

    /// <summary>The folder with fonts/ and shaders/; null: desktop/ beside the program.</summary>
    public string? AssetFolder { get; set; }

    /// <summary>Start with the frame-rate overlay shown (F3 toggles it).</summary>
    public bool ShowFrameRate { get; set; }

    /// <summary>Where start-up failures are written; null: standard error.</summary>
    public TextWriter? Errors { get; set; }

    /// <summary>Asked before each frame; true quits as if the window were closed (benchmarks and probes).</summary>
    public Func<bool>? ShouldQuit { get; set; }

    /// <summary>Called after each frame, drawn or not (tests and probes look at the frame here).</summary>
    public Action<DesktopFrame>? AfterFrame { get; set; }

    /// <summary>
    /// A scripted run (the picture tests): when set, every frame steps the world by the fixed 1/60 s, as a
    /// headless run does, and only the frames it answers true for (by their number, from 1) are drawn; the
    /// last frame and a frame with F12 are always drawn. Frames not drawn do not wait for the cap.
    /// </summary>
    public Func<int, bool>? DrawOnly { get; set; }

    /// <summary>Drop to 30 fps while the window is seen without the keyboard focus (on by default).</summary>
    public bool ThrottleUnfocused { get; set; } = true;

    /// <summary>
    /// For the drawing benchmark: asked inside each drawn frame, with the view set up and the frame begun;
    /// true means it drew the frame itself and the game's picture, UI and overlay are left out.
    /// </summary>
    internal Func<ViewLayout, bool>? DrawInstead { get; set; }

    /// <summary>For the drawing benchmark: parts of the picture left out, to measure what each costs.</summary>
    internal RenderCuts Cuts { get; set; }

    /// <summary>For the drawing benchmark's check: filled each drawn frame with the renderers the scene renderer drew.</summary>
    internal List<MeshRenderer>? KeptRenderers { get; set; }
}

/// <summary>Parts of the picture the drawing benchmark can leave out to measure their cost.</summary>
[Flags]
internal enum RenderCuts
{
    None = 0,
    /// <summary>No blob shadows.</summary>
    Shadows = 1,
    /// <summary>Every material drawn unlit (no light per pixel; the haze stays).</summary>
    Lighting = 2,
    /// <summary>No UI (HUD and world labels).</summary>
    Ui = 4,
    /// <summary>No edge smoothing: the scene straight into the window whatever the quality.</summary>
    Smoothing = 8,
    /// <summary>No see-through renderers.</summary>
    Transparent = 16,
    /// <summary>No textures on the scene's materials (their colours only).</summary>
    Textures = 32,
    /// <summary>The smoothed picture put on screen as it is, without the edge filter (what the filter itself costs).</summary>
    EdgeFilter = 64,
    /// <summary>Trial: the view cleared as raylib clears it, its stencil kept.</summary>
    OldClear = 128,
    /// <summary>Trial: the ground drawn in one band, every pixel through its mipmaps, its haze chosen from its bounding sphere.</summary>
    OldGround = 256,
    /// <summary>Trial: the UI's quads drawn one by one in the draw list's order, not gathered and grouped by texture.</summary>
    UiInListOrder = 512,
    /// <summary>Trial: the UI's draw list built on the main thread after the scene, not on the UI's own thread while the scene is drawn.</summary>
    UiListAfterScene = 1024,
    /// <summary>Trial: every smooth texture of the scene and the UI read from its nearest pixel in the nearest mipmap level, not blended.</summary>
    AllNearest = 2048,
}

/// <summary>What <see cref="DesktopOptions.AfterFrame"/> hears about a frame (<paramref name="Drawn"/>: false for a frame only stepped).</summary>
public readonly record struct DesktopFrame(int Index, ViewLayout View, int DrawCalls, int Renderers, int UiItems, bool Last, bool Drawn = true);
