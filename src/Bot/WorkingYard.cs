using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>
/// A save of the shipped yard fully built by playing it: the bot plays a new game until every station is
/// owned at its top level. Made once and kept in a folder, then copied for each run that needs a working
/// yard (the benchmark of the built yard, the soak).
/// </summary>
public static class WorkingYard
{
    /// <summary>
    /// Copies the built yard's save into <paramref name="target"/>, first playing it into
    /// <paramref name="cache"/> when the cache holds no finished yard. Returns the game time the bot took.
    /// </summary>
    public static double Prepare(string cache, string target, string? levelFile = null, int seed = 1)
    {
        var history = BotHistory.Load(cache);
        if (!history.Finished || !File.Exists(Path.Combine(cache, "prefs.db")))
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
            Build(cache, levelFile, seed);
            history = BotHistory.Load(cache);
            if (!history.Finished) throw new InvalidOperationException("the bot did not finish the yard in " + cache);
        }
        Directory.CreateDirectory(target);
        foreach (var f in Directory.GetFiles(cache))
        {
            string name = Path.GetFileName(f);
            if (name.StartsWith("prefs.db", StringComparison.Ordinal) || name == BotHistory.FileName)
                File.Copy(f, Path.Combine(target, name), true);
        }
        return BotReport.From(history.Entries).CompleteAt ?? history.LastTime;
    }

    private static void Build(string folder, string? levelFile, int seed)
    {
        using var app = GameApp.Start(new GameStartOptions { SaveDir = folder, LogToConsole = false, Seed = seed, LevelFile = levelFile });
        var bot = BotPlayer.Attach(app.World, new BotOptions { SaveFolder = folder });
        // A generous cap: ten game hours.
        for (long i = 0; i < 60L * 3600 * 10 && !bot.Finished; i++) app.World.Step(1f / 60f);
        if (bot.ExitCode != 0 || !bot.Finished) throw new InvalidOperationException("the bot could not build the yard: " + bot.Message);
        app.World.ReportQuit();
    }
}
