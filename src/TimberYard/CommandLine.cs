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
    /// <summary>Let the scripted player play.</summary>
    public bool Bot { get; set; }
    /// <summary>Game minutes without progress before the bot gives up.</summary>
    public int BotStallMinutes { get; set; } = 15;
    /// <summary>Write the bot's report from the save folder's history and quit.</summary>
    public bool BotReport { get; set; }
    /// <summary>Game hours of the soak (a fully built yard worked on by the bot), or null for no soak.</summary>
    public int? SoakHours { get; set; }
    /// <summary>Kills of a bot run at random moments, or null for no kill test.</summary>
    public int? KillTest { get; set; }
    /// <summary>Whether the bot takes the reward offers (--bot-ads on, the default) or declines them all (off).</summary>
    public bool BotAds { get; set; } = true;
    /// <summary>List the save's backups and quit.</summary>
    public bool ListBackups { get; set; }
    /// <summary>Put backup N (1 the newest) back in place of the save and quit.</summary>
    public int? RestoreBackup { get; set; }
    /// <summary>Copy the save out to this file and quit.</summary>
    public string? ExportSave { get; set; }
    /// <summary>Take this file in as the save and quit.</summary>
    public string? ImportSave { get; set; }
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
          --reset-save        move the current save (and the bot's history) aside and start fresh;
                              nothing is deleted
          --width W           window width in pixels (default 540)
          --height H          window height in pixels (default 960)
          --fps-cap N         frame-rate cap, 0 for none (default 60)
          --quality Q         picture quality low, medium or high (kept for the next runs;
                              also in the settings window)
          --level FILE        start on another level layout file
          --seed N            seed of the game's random draws
          --bot               a scripted player plays until the whole yard is owned (headless: as fast
                              as the machine allows, exit code 0; in the window: at normal speed);
                              its report goes into the save folder
          --bot-stall M       the bot stops with exit code 4 after M minutes of play without a
                              purchase (default 15)
          --bot-ads on|off    on (the default): the bot takes the reward offers; off: it declines
                              every offer, closing the offer window, and never taps the balloon
          --bot-report        write the bot's report from the save folder's history and quit
          --soak [H]          headless: the bot builds the whole yard, then works it for H game hours
                              (default 10), printing memory, pool, listener and timer figures each hour
          --kill-test [N]     kill a headless bot run at N random moments (default 50), check the save
                              after each kill and restart it, until the yard is owned
          --list-backups      list the save's backups (kept in backups/ in the save folder: one a
                              day of play and one before each time away is played, the last 3)
                              with their time and gold, and quit
          --restore-backup N  put backup N (1 is the newest) back as the save and quit; the current
                              save is moved aside as prefs.db.replaced-<time>
          --export-save FILE  copy the save to FILE (a new file) and quit
          --import-save FILE  take FILE in as the save, once it is known to be a save of this game,
                              and quit; the current save is moved aside as prefs.db.replaced-<time>
          --help              show this help

        An option is given once. --bot-report goes only with --save-dir and --level; --soak and
        --kill-test exclude each other and the window's options, --frames and --quality; --headless
        excludes --width, --height, --fps-cap and --screenshot; --bot-stall and --bot-ads need --bot,
        --soak or --kill-test.

        Keys in the window: arrows or WASD walk, Esc quits, F3 frame rate, F11 fullscreen,
        F12 screenshot. The window opens at the size and place it had when it was last closed.
        """;

    /// <summary>Parses <paramref name="args"/>; on failure returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        string? problem = null;
        var given = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal) || a == "-h")
            {
                string name = a == "-h" ? "--help" : a;
                if (given.Contains(name))
                {
                    error = $"{Shown(name)} is given twice; give it once.";
                    return null;
                }
                given.Add(name);
            }
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            bool Int(string name, int min, out int v, int max = int.MaxValue)
            {
                v = 0;
                var s = Value();
                if (s == null) { return Fail($"{name} needs a number."); }
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v) || v < min || v > max)
                    return Fail(max == int.MaxValue
                        ? $"{name} needs a whole number of at least {min}, not '{Shown(s)}'."
                        : $"{name} needs a whole number from {min} to {max}, not '{Shown(s)}'.");
                return true;
            }
            string? PathValue(string name, string what)
            {
                var s = Value();
                if (s == null) { problem = $"{name} needs {what}."; return null; }
                if (string.IsNullOrWhiteSpace(s)) { problem = $"{name} needs {what}, not an empty text."; return null; }
                if (s.IndexOf('\0') >= 0) { problem = $"{name} needs {what}; '{Shown(s)}' holds a NUL character."; return null; }
                return s;
            }
            bool Fail(string msg) { problem = msg; return false; }
            int? OptionalInt(int fallback, int max)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return fallback;
                var s = args[++i];
                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= 1 && v <= max) return v;
                problem = $"{a} needs a whole number from 1 to {max}, not '{Shown(s)}'.";
                return null;
            }

            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--bot": o.Bot = true; break;
                case "--bot-report": o.BotReport = true; break;
                case "--bot-ads":
                {
                    var v = Value();
                    if (v is not ("on" or "off"))
                    {
                        error = v == null ? "--bot-ads needs on or off." : $"--bot-ads needs on or off, not '{Shown(v)}'.";
                        return null;
                    }
                    o.BotAds = v == "on";
                    break;
                }
                case "--bot-stall":
                    if (!Int(a, 1, out var st, 10000)) { error = problem; return null; }
                    o.BotStallMinutes = st; break;
                case "--soak":
                    o.SoakHours = OptionalInt(10, 1000);
                    if (o.SoakHours == null) { error = problem; return null; }
                    break;
                case "--kill-test":
                    o.KillTest = OptionalInt(50, 1000);
                    if (o.KillTest == null) { error = problem; return null; }
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--list-backups":
                    o.ListBackups = true; break;
                case "--restore-backup":
                    if (!Int(a, 1, out var rb, SaveBackups.Kept)) { error = problem; return null; }
                    o.RestoreBackup = rb; break;
                case "--export-save":
                    o.ExportSave = PathValue(a, "a file path");
                    if (o.ExportSave == null) { error = problem; return null; }
                    break;
                case "--import-save":
                    o.ImportSave = PathValue(a, "a file path");
                    if (o.ImportSave == null) { error = problem; return null; }
                    break;
                case "--reset-save": o.ResetSave = true; break;
                case "--frames":
                    if (!Int(a, 1, out var f)) { error = problem; return null; }
                    o.Frames = f; break;
                case "--width":
                    if (!Int(a, 160, out var w, MaxWindowSize)) { error = problem; return null; }
                    o.Width = w; o.SizeGiven = true; break;
                case "--height":
                    if (!Int(a, 160, out var h, MaxWindowSize)) { error = problem; return null; }
                    o.Height = h; o.SizeGiven = true; break;
                case "--fps-cap":
                    if (!Int(a, 0, out var c, MaxFpsCap)) { error = problem; return null; }
                    o.FpsCap = c; break;
                case "--seed":
                    if (!Int(a, int.MinValue, out var sd)) { error = problem; return null; }
                    o.Seed = sd; break;
                case "--screenshot":
                    o.ScreenshotPath = PathValue(a, "a file path");
                    if (o.ScreenshotPath == null) { error = problem; return null; }
                    break;
                case "--save-dir":
                    o.SaveDir = PathValue(a, "a folder");
                    if (o.SaveDir == null) { error = problem; return null; }
                    break;
                case "--quality":
                {
                    var q = Value();
                    if (!RenderQualityNames.TryParse(q, out var quality))
                    {
                        error = q == null ? "--quality needs low, medium or high." : $"--quality needs low, medium or high, not '{Shown(q)}'.";
                        return null;
                    }
                    o.Quality = quality;
                    break;
                }
                case "--level":
                    o.LevelFile = PathValue(a, "a file path");
                    if (o.LevelFile == null) { error = problem; return null; }
                    break;
                default:
                    error = $"Unknown option '{Shown(a)}'. Try --help.";
                    return null;
            }
        }
        error = Conflict(given);
        if (error != null) return null;
        if ((o.SoakHours != null || o.KillTest != null) && !o.Headless) o.Headless = true;
        return o;
    }

    /// <summary>The commands on the save's copies, each of which runs alone (with --save-dir) and quits.</summary>
    private static readonly string[] s_saveCommands = { "--list-backups", "--restore-backup", "--export-save", "--import-save" };

    /// <summary>The options that shape the window, which a run without one cannot take.</summary>
    private static readonly string[] s_windowOptions = { "--screenshot", "--width", "--height", "--fps-cap" };

    /// <summary>
    /// Options that cannot go together: the save commands (--list-backups, --restore-backup, --export-save,
    /// --import-save) take only --save-dir; --bot-report only reads the folder's history (with --save-dir and
    /// --level); --soak and --kill-test are runs of their own length without a window, so neither goes with
    /// the other, nor with the window's options, --frames or --quality; --headless takes none of the window's
    /// options; --bot-stall and --bot-ads need a bot. Null when the options go together, else the message.
    /// </summary>
    private static string? Conflict(List<string> given)
    {
        bool Has(string name) => given.Contains(name);
        if (Has("--help")) return null;
        foreach (var command in s_saveCommands)
        {
            if (!Has(command)) continue;
            foreach (var g in given)
                if (g != command && g != "--save-dir")
                    return $"{command} works on the save and quits; it cannot be combined with {g} (only with --save-dir).";
        }
        if (Has("--bot-report"))
        {
            foreach (var g in given)
                if (g is not ("--bot-report" or "--save-dir" or "--level"))
                    return $"--bot-report writes the report from the save folder's bot history and quits; it cannot be combined with {g} (only with --save-dir and --level).";
            return null;
        }
        if (Has("--soak") && Has("--kill-test")) return "--soak and --kill-test are two different runs; give one of them.";
        foreach (var run in new[] { "--soak", "--kill-test" })
        {
            if (!Has(run)) continue;
            foreach (var g in given)
            {
                if (Array.IndexOf(s_windowOptions, g) >= 0)
                    return g == "--screenshot"
                        ? "--soak and --kill-test run without a window; they cannot take a --screenshot."
                        : $"{run} runs without a window; it cannot take {g}.";
                if (g is "--frames" or "--quality")
                    return $"{run} runs the bot for its own length without a window; it cannot take {g}.";
            }
        }
        if (Has("--headless"))
            foreach (var g in given)
                if (Array.IndexOf(s_windowOptions, g) >= 0)
                    return $"{g} needs the window; it cannot be combined with --headless.";
        if (Has("--bot-stall") && !Has("--bot") && !Has("--soak") && !Has("--kill-test"))
            return "--bot-stall sets when the bot gives up; it needs --bot, --soak or --kill-test.";
        if (Has("--bot-ads") && !Has("--bot") && !Has("--soak") && !Has("--kill-test"))
            return "--bot-ads says how the bot plays; it needs --bot, --soak or --kill-test.";
        return null;
    }

    /// <summary>The largest window side accepted, in pixels.</summary>
    public const int MaxWindowSize = 16384;

    /// <summary>The highest frame-rate cap accepted.</summary>
    public const int MaxFpsCap = 1000;

    /// <summary>
    /// Checks the paths of parsed options against the disk: the level file must be a regular file, the save
    /// folder must not be a file, the screenshot must not name a folder or a device. Null when all is well,
    /// else the message for the user (exit code 2).
    /// </summary>
    public static string? CheckPaths(LaunchOptions o)
    {
        if (o.LevelFile != null)
        {
            var kind = PathKinds.Of(o.LevelFile);
            if (kind == PathKind.Missing) return $"--level: the file '{Shown(o.LevelFile)}' does not exist.";
            if (kind != PathKind.RegularFile) return $"--level: '{Shown(o.LevelFile)}' is {PathKinds.Describe(kind)}, not a level layout file.";
        }
        if (o.SaveDir != null)
        {
            var kind = PathKinds.Of(o.SaveDir);
            if (kind is not (PathKind.Missing or PathKind.Directory)) return $"--save-dir: '{Shown(o.SaveDir)}' is {PathKinds.Describe(kind)}, not a folder.";
        }
        if (o.ScreenshotPath != null)
        {
            var kind = PathKinds.Of(o.ScreenshotPath);
            if (o.ScreenshotPath.EndsWith('/') || o.ScreenshotPath.EndsWith(Path.DirectorySeparatorChar) || kind == PathKind.Directory)
                return $"--screenshot: '{Shown(o.ScreenshotPath)}' is a folder; give the path of a PNG file.";
            if (kind is not (PathKind.Missing or PathKind.RegularFile)) return $"--screenshot: '{Shown(o.ScreenshotPath)}' is {PathKinds.Describe(kind)}, not a file.";
        }
        return null;
    }

    /// <summary>A value as messages show it: control characters escaped, long values cut.</summary>
    public static string Shown(string value)
    {
        const int Max = 200;
        var sb = new System.Text.StringBuilder();
        foreach (char ch in value.Length > Max ? value[..Max] : value)
        {
            if (char.IsControl(ch)) sb.Append("\\x").Append(((int)ch).ToString("x2", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        if (value.Length > Max) sb.Append("...");
        return sb.ToString();
    }
}
