using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>
/// A whole game run for a test: the shipped level (or another) in a fresh save folder of its own,
/// booted headless at 1/60 s a frame. The test may set saved values before the boot (the state a
/// player left behind); the bot itself only plays.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float Dt = 1f / 60f;

    public GameRun(string? levelFile = null, int seed = 7, string? folder = null)
    {
        Folder = folder ?? Path.Combine(Path.GetTempPath(), "bot-tests-" + Guid.NewGuid().ToString("N"));
        App = GameApp.Start(new GameStartOptions { SaveDir = Folder, LogToConsole = false, Seed = seed, LevelFile = levelFile });
    }

    public string Folder { get; }
    public GameApp App { get; }
    public World World => App.World;

    /// <summary>Steps until the boot is over (the main state).</summary>
    public void Boot()
    {
        for (int i = 0; i < 60 && !Launch.Instance.InitEnd; i++) World.Step(Dt);
        Assert.True(Launch.Instance.InitEnd, "the game did not boot");
    }

    /// <summary>Steps until <paramref name="done"/> holds or <paramref name="seconds"/> of game time pass; true when it held.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            World.Step(Dt);
        }
        return done();
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
