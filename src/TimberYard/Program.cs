using TimberYard.Bot;
using TimberYard.Engine.Desktop;
using TimberYard.Game;

namespace TimberYard;

public static class Program
{
    /// <summary>The exit code of a start stopped by a broken level layout.</summary>
    public const int BrokenLevelExitCode = 3;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (CommandLine.CheckPaths(options) is string bad)
        {
            Console.Error.WriteLine(bad);
            return 2;
        }
        if (options.ListBackups) return SaveCommands.ListBackups(options.SaveDir, Console.Out, Console.Error);
        if (options.RestoreBackup is int backup) return SaveCommands.RestoreBackup(options.SaveDir, backup, Console.Out, Console.Error);
        if (options.ExportSave is string export) return SaveCommands.ExportSave(options.SaveDir, export, Console.Out, Console.Error);
        if (options.ImportSave is string import) return SaveCommands.ImportSave(options.SaveDir, import, Console.Out, Console.Error);
        if (options.BotReport) return BotCommands.Report(options.SaveDir, options.LevelFile);
        if (options.KillTest is int kills) return KillTest.Run(options, kills);
        if (options.SoakHours is int hours) return Soak.Run(options, hours);
        var start = new GameStartOptions
        {
            SaveDir = options.SaveDir,
            ResetSave = options.ResetSave,
            Seed = options.Seed ?? Environment.TickCount,
            LevelFile = options.LevelFile,
            Quality = options.Quality,
            ResetAlso = new[] { BotHistory.FileName },
        };
        if (!options.Headless)
        {
            // The game sees the size of the view it will get from the first frame on.
            var view = ViewLayout.Fit(options.Width, options.Height);
            start.ScreenWidth = view.Width;
            start.ScreenHeight = view.Height;
        }
        var app = GameApp.Start(start, out var level, out var refused);
        if (refused != null)
        {
            // The save folder cannot be used, or another game runs on it: nothing was written there.
            Console.Error.WriteLine(refused);
            return 1;
        }
        if (app == null)
        {
            // A broken level layout: every problem, and nothing written to the save.
            Console.Error.WriteLine(level.Report());
            return BrokenLevelExitCode;
        }
        using (app)
        {
            var bot = options.Bot ? BotCommands.Attach(app, options, level) : null;
            if (options.Headless) return HeadlessHost.Run(app, options.Frames, bot);
            int code = DesktopHost.Run(app.World, new DesktopOptions
            {
                QuitWhen = bot == null ? null : () => bot.Finished,
                Width = options.Width,
                Height = options.Height,
                SizeGiven = options.SizeGiven,
                RememberWindow = true,
                FpsCap = options.FpsCap,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath),
                SaveFolder = app.SavePath,
            });
            return bot == null ? code : BotCommands.End(bot, code);
        }
    }
}

/// <summary>Runs the game without a window at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Steps the game <paramref name="frames"/> times (or for ever); with a bot, until the bot is done.
    /// Returns the process exit code: 0, or the bot's.
    /// </summary>
    public static int Run(GameApp app, int? frames, BotPlayer? bot = null)
    {
        long n = frames ?? long.MaxValue;
        for (long i = 0; i < n; i++)
        {
            app.World.Step(FrameTime);
            if (bot != null && bot.Finished) break;
        }
        app.World.ReportQuit();
        return bot == null ? 0 : BotCommands.End(bot, 0);
    }
}
