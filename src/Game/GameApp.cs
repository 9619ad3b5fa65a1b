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
    /// <summary>Write the log to the console as well as to the log file.</summary>
    public bool LogToConsole { get; set; } = true;
}

/// <summary>
/// One run of the game: the save folder, the log file, the player preferences, the engine world with
/// the game's content registered, and the first scene. The hosts (headless or window) step
/// <see cref="World"/> once per frame.
/// </summary>
public sealed class GameApp : IDisposable
{
    private GameApp(World world, DebugLog log, PlayerPrefsStore prefs, string saveFolder)
    {
        World = world;
        Log = log;
        Prefs = prefs;
        SavePath = saveFolder;
    }

    public World World { get; }
    public DebugLog Log { get; }
    public PlayerPrefsStore Prefs { get; }
    /// <summary>The folder of the save and the log.</summary>
    public string SavePath { get; }

    public static GameApp Start(GameStartOptions o)
    {
        var log = new DebugLog { ToConsole = o.LogToConsole };
        var folder = new SaveFolder(o.SaveDir ?? SaveFolder.DefaultPath(), o.ResetSave);
        folder.OpenLog(log);
        if (folder.ResetRequested) folder.ResetSave(log);
        var prefs = PlayerPrefsStore.Open(folder.Path, log);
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
        GameContent.Register(world.Assets);
        FirstScene.Build(world);
        return new GameApp(world, log, prefs, folder.Path);
    }

    public void Dispose()
    {
        Prefs.Dispose();
        Log.Dispose();
    }
}

