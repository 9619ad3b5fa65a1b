using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Test classes that touch the game's static state share this collection and never run in parallel.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection
{
}

/// <summary>
/// A fresh engine world with an in-memory preferences store and a quiet, captured log, and fresh
/// singletons, for every test.
/// </summary>
[Collection("Game")]
public abstract class GameTestBase : IDisposable
{
    protected GameTestBase()
    {
        Prefs = PlayerPrefsStore.InMemory();
        World = NewWorld();
    }

    protected World World { get; private set; }

    protected PlayerPrefsStore Prefs { get; }

    protected DebugLog Log => World.Log;

    /// <summary>Makes a new current world (same preferences store unless the options say otherwise) and resets the singletons.</summary>
    protected World NewWorld(Action<WorldOptions>? configure = null)
    {
        Singletons.ResetAll();
        var options = new WorldOptions { Prefs = Prefs, Log = new DebugLog { ToConsole = false } };
        configure?.Invoke(options);
        World = new World(options);
        return World;
    }

    /// <summary>A restart: fresh singletons and world over the same saved preferences.</summary>
    protected void Restart() => NewWorld();

    protected IEnumerable<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public virtual void Dispose()
    {
        Singletons.ResetAll();
    }
}
