using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>How to start the game.</summary>
public sealed class GameStartOptions
{
    /// <summary>Save folder; null: the user's data folder.</summary>
    public string? SaveDir { get; set; }
    public bool ResetSave { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>Another level layout file instead of the shipped one.</summary>
    public string? LevelFile { get; set; }
    /// <summary>The picture quality to use and store (the command line's choice); null: the stored one.</summary>
    public RenderQuality? Quality { get; set; }
    /// <summary>Write the log to the console as well as to the log file.</summary>
    public bool LogToConsole { get; set; } = true;
    /// <summary>Files of the save folder that belong to the save and are moved aside with it on a reset (the bot's history).</summary>
    public IReadOnlyList<string> ResetAlso { get; set; } = Array.Empty<string>();
}

/// <summary>
/// One run of the game: the save folder, the log file, the player preferences, the engine world with
/// the game's content registered, and the first scene. The hosts (headless or window) step
/// <see cref="World"/> once per frame.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world, DebugLog log, PlayerPrefsStore prefs, string saveFolder, IDisposable? folderLock)
    {
        World = world;
        Log = log;
        Prefs = prefs;
        SavePath = saveFolder;
        _folderLock = folderLock;
    }

    private IDisposable? _folderLock;

    public World World { get; }
    public DebugLog Log { get; }
    public PlayerPrefsStore Prefs { get; }
    /// <summary>The folder of the save and the log.</summary>
    public string SavePath { get; }

    /// <summary>
    /// Starts a run, or gives null when the level layout (<see cref="GameStartOptions.LevelFile"/>, else the
    /// shipped one) has problems: the layout is read and checked first, before the save folder, the log
    /// file or the preferences are touched, so a broken layout writes nothing. <paramref name="level"/>
    /// holds the layout and its problems either way.
    /// </summary>
    public static GameApp? Start(GameStartOptions o, out LevelLoadResult level)
    {
        var app = Start(o, out level, out var refused);
        if (refused != null) throw new InvalidOperationException(refused);
        return app;
    }

    /// <summary>
    /// Starts a run, or gives null: with a broken level layout (see the other form), or with
    /// <paramref name="refused"/> set to a message for the player when the save folder cannot be used: a
    /// folder given with <see cref="GameStartOptions.SaveDir"/> that cannot be created or written, or a
    /// folder another running game holds (its lock is taken before anything else is done in the folder, so
    /// a second game neither writes there nor moves the save aside for <see cref="GameStartOptions.ResetSave"/>).
    /// The default folder may be unusable: the game then runs on a save in memory and shows the player so.
    /// </summary>
    public static GameApp? Start(GameStartOptions o, out LevelLoadResult level, out string? refused)
    {
        refused = null;
        level = LevelLayout.Load(o.LevelFile ?? LevelLayout.ShippedPath(AssetStore.DefaultContentRoot()));
        if (!level.Ok) return null;
        var folder = new SaveFolder(Path.GetFullPath(o.SaveDir ?? SaveFolder.DefaultPath()), o.ResetSave);
        if (o.SaveDir != null && !folder.CheckWritable(out var why))
        {
            refused = $"Cannot start: the save folder '{folder.Path}' cannot be used ({why}).";
            return null;
        }
        var folderLock = folder.TryLock(out bool inUse, out string? notAFile);
        if (inUse)
        {
            refused = InUse(folder.Path);
            return null;
        }
        if (notAFile != null)
        {
            refused = LockNotAFile(folder.LockFile, notAFile);
            return null;
        }
        var log = new DebugLog { ToConsole = o.LogToConsole };
        folder.OpenLog(log);
        if (folder.ResetRequested) folder.ResetSave(log.Info, log.Error, o.ResetAlso.ToArray());
        var prefs = PlayerPrefsStore.Open(folder.Path, log);
        // A frame's changes are saved together: a game stopped at any moment never leaves half a purchase.
        prefs.GroupWritesByFrame = true;
        Singletons.ResetAll();
        AnalyticsSink.Configure(folder.Path);
        var world = new World(new WorldOptions
        {
            Seed = o.Seed,
            Log = log,
            Prefs = prefs,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
        });
        if (o.Quality is { } quality) prefs.SetString(SettingsMgr.QUALITY_KEY, RenderQualityNames.Name(quality));
        // The window's first frame is drawn at the stored quality, before the boot reaches the settings.
        world.Screen.Quality = SettingsMgr.ReadQuality(prefs);
        GameContent.Register(world.Assets);
        world.Assets.Register(LevelTemplates.LayoutAsset, level.Layout!);
        log.Info($"Level layout {level.File}: {level.Layout!.Markers.Count} markers");
        FirstScene.Build(world);
        // The player must know when the run's progress cannot be kept; the log line alone is not seen.
        if (!prefs.IsPersistent) SaveNotice.Show(world);
        return new GameApp(world, log, prefs, folder.Path, folderLock);
    }

    /// <summary>The message of a start refused because another game holds the folder.</summary>
    public static string InUse(string folder)
        => $"Cannot start: another TimberYard is running on the save folder '{folder}'. Close it first, or give another folder with --save-dir.";

    /// <summary>The message of a start refused because the lock file is not a file.</summary>
    public static string LockNotAFile(string lockFile, string what)
        => $"Cannot start: the lock file '{lockFile}' is {what}, not a file, so the save folder cannot be kept from a second game. Remove it and start again.";

    /// <summary>Starts a run; a broken level layout is an error here (callers that can report it use the other form).</summary>
    public static GameApp Start(GameStartOptions o)
        => Start(o, out var level) ?? throw new InvalidOperationException(level.Report());

    public void Dispose()
    {
        Prefs.Dispose();
        Log.Dispose();
        _folderLock?.Dispose();
        _folderLock = null;
    }
}

