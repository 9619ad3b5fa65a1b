using System.Globalization;
using TimberYard.Engine;

namespace TimberYard;

/// <summary>The options of the TimberYard command line.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? ScreenshotPath { get; set; }
    public string? SaveDir { get; set; }
    public bool ResetSave { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int FpsCap { get; set; } = 60;
    public string? LevelFile { get; set; }
    public int? Seed { get; set; }
    /// <summary>True when --width or --height was given.</summary>
    public bool SizeGiven { get; set; }
    public RenderQuality? Quality { get; set; }
    public bool ShowHelp { get; set; }
}

/// <summary>Reads the command line; a bad option gives a message for the user and exit code 2.</summary>
public static class CommandLine
{
    public const string Usage = """
        TimberYard - an idle timber-yard factory game.

        Usage: TimberYard [options]

          --headless          run without a window (same game, fixed 1/60 s frames)
          --frames N          quit after N frames
          --screenshot PATH   write a PNG of the last frame before quitting (window only)
          --save-dir DIR      keep the save and the log in DIR
                              (default: $XDG_DATA_HOME/timberyard or ~/.local/share/timberyard)
          --reset-save        move the current save aside and start fresh
          --width W           window width in pixels (default 540)
          --height H          window height in pixels (default 960)
          --fps-cap N         frame-rate cap, 0 for none (default 60)
          --quality Q         picture quality low, medium or high (kept for the next runs;
                              also in the settings window)
          --level FILE        start on another level layout file
          --seed N            seed of the game's random draws
          --help              show this help

        Keys in the window: arrows or WASD walk, Esc quits, F3 frame rate, F11 fullscreen,
        F12 screenshot. The window opens at the size and place it had when it was last closed.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        string? problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            bool Int(string name, int min, out int v)
            {
                v = 0;
                var s = Value();
                if (s == null) { return Fail($"{name} needs a number."); }
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) || v < min)
                    return Fail($"{name} needs a whole number of at least {min}, not '{s}'.");
                return true;
            }
            bool Fail(string msg) { problem = msg; return false; }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--reset-save": o.ResetSave = true; break;
                case "--frames":
                    if (!Int(a, 1, out var f)) { error = problem; return null; }
                    o.Frames = f; break;
                case "--width":
                    if (!Int(a, 160, out var w)) { error = problem; return null; }
                    o.Width = w; o.SizeGiven = true; break;
                case "--height":
                    if (!Int(a, 160, out var h)) { error = problem; return null; }
                    o.Height = h; o.SizeGiven = true; break;
                case "--fps-cap":
                    if (!Int(a, 0, out var c)) { error = problem; return null; }
                    o.FpsCap = c; break;
                case "--seed":
                    if (!Int(a, int.MinValue, out var sd)) { error = problem; return null; }
                    o.Seed = sd; break;
                case "--screenshot":
                    o.ScreenshotPath = Value();
                    if (o.ScreenshotPath == null) { error = "--screenshot needs a file path."; return null; }
                    break;
                case "--save-dir":
                    o.SaveDir = Value();
                    if (o.SaveDir == null) { error = "--save-dir needs a folder."; return null; }
                    break;
                case "--quality":
                {
                    var q = Value();
                    if (!RenderQualityNames.TryParse(q, out var quality))
                    {
                        error = q == null ? "--quality needs low, medium or high." : $"--quality needs low, medium or high, not '{q}'.";
                        return null;
                    }
                    o.Quality = quality;
                    break;
                }
                case "--level":
                    o.LevelFile = Value();
                    if (o.LevelFile == null) { error = "--level needs a file path."; return null; }
                    break;
                default:
                    error = $"Unknown option '{a}'. Try --help.";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath != null)
        {
            error = "--screenshot needs the window; it cannot be combined with --headless.";
            return null;
        }
        return o;
    }
}
