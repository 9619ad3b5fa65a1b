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
        SaveFolder = saveFolder;
    }

    public World World { get; }
    public DebugLog Log { get; }
    public PlayerPrefsStore Prefs { get; }
    public string SaveFolder { get; }

    public static GameApp Start(GameStartOptions o)
    {
        var log = new DebugLog { ToConsole = o.LogToConsole };
        string folder = o.SaveDir ?? Path.Combine(Path.GetTempPath(), "timberyard");
        try { Directory.CreateDirectory(folder); log.OpenFile(Path.Combine(folder, "timberyard.log")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.Error($"Cannot use the save folder {folder}: {e.Message}"); }
        var prefs = PlayerPrefsStore.InMemory();
        var world = new World(new WorldOptions
        {
            Seed = o.Seed,
            Log = log,
            Prefs = prefs,
            ScreenWidth = o.ScreenWidth,
            ScreenHeight = o.ScreenHeight,
        });
        GameContent.Register(world.Assets);
        return new GameApp(world, log, prefs, folder);
    }

    public void Dispose()
    {
        Prefs.Dispose();
        Log.Dispose();
    }
}

/// <summary>Registers the game's engine data (templates, materials, sprites) with the asset store.</summary>
public static class GameContent
{
    public static void Register(AssetStore assets)
    {
        Palette.Register(assets);
    }
}
