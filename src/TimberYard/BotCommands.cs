using TimberYard.Bot;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard;

/// <summary>The command line's bot options: putting the bot into a run, its last word, and the report on demand.</summary>
public static class BotCommands
{
    /// <summary>A bot for the run <paramref name="app"/>, recording into its save folder.</summary>
    public static BotPlayer Attach(GameApp app, LaunchOptions options, LevelLoadResult level, bool keepPlaying = false)
        => BotPlayer.Attach(app.World, new BotOptions
        {
            SaveFolder = app.SavePath,
            StallSeconds = options.BotStallMinutes * 60.0,
            LevelName = LevelName(level.File),
            KeepPlaying = keepPlaying,
            TakeRewards = options.BotAds,
        });

    public static string LevelName(string? file) => file == null ? "yard" : Path.GetFileNameWithoutExtension(file);

    /// <summary>
    /// The end of a run with a bot: a bot that is not done (the frame cap, or the window closed) writes
    /// its report as it stands; the bot's message goes to the console. Returns the exit code: the
    /// window's failure code, else the bot's.
    /// </summary>
    public static int End(BotPlayer bot, int hostCode)
    {
        bot.CloseHistory();
        if (!bot.Finished)
        {
            var path = bot.WriteReport();
            Console.WriteLine("Bot: stopped after " + BotReport.Clock(bot.GameTime) + " of game time" +
                              (bot.Yard == null ? " (the game had not finished booting)" : "") +
                              (path == null ? "." : "; report in " + path + "."));
            return hostCode;
        }
        if (bot.ExitCode == 0) Console.WriteLine(bot.Message);
        else Console.Error.WriteLine(bot.Message);
        return hostCode != 0 ? hostCode : bot.ExitCode;
    }

    /// <summary>Writes the report of the save folder's bot history (--bot-report).</summary>
    public static int Report(string? saveDir, string? levelFile)
    {
        string folder = Path.GetFullPath(saveDir ?? SaveFolder.DefaultPath());
        var history = BotHistory.Load(folder);
        if (history.Entries.Count == 0)
        {
            Console.Error.WriteLine("No bot history in " + folder + " (" + BotHistory.FileName + "): run the game with --bot first.");
            return 1;
        }
        var (text, chart) = BotReport.From(history.Entries).Write(folder, LevelName(levelFile));
        Console.WriteLine("Report written: " + text + " and " + chart);
        return 0;
    }
}
