namespace TimberYard.Engine;

/// <summary>A command key of the host, beyond the touches: what the game does with it is the game's.</summary>
public enum GameCommand
{
    /// <summary>Esc on a keyboard, the start button of a gamepad (a phone's back button).</summary>
    Back = 0,

    /// <summary>One step closer: the mouse wheel turned forward, or + pressed.</summary>
    ZoomIn = 1,

    /// <summary>One step farther: the mouse wheel turned back, or - pressed.</summary>
    ZoomOut = 2,
}

/// <summary>
/// The host's command keys for the game, and the game's request to quit. The host queues commands with
/// <see cref="Press"/> at any time; once per frame, right after the pointer input, they are delivered in
/// order to <see cref="Pressed"/>. A command pressed while a frame delivers waits for the next frame.
/// <see cref="RequestQuit"/> asks the host to close the game after the frame it is called in.
/// </summary>
public sealed class CommandInput
{
    private List<GameCommand> _queue = new();
    private List<GameCommand> _delivering = new();
    private readonly World _world;

    internal CommandInput(World world) { _world = world; }

    /// <summary>Raised once per command pressed, in the order they were pressed.</summary>
    public event Action<GameCommand>? Pressed;

    /// <summary>True once the game asked to be closed.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Queues a command for the next delivery.</summary>
    public void Press(GameCommand command) => _queue.Add(command);

    /// <summary>Asks the host to close the game (the window's close button does the same).</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        _world.Log.Info("Quit asked for by the game.");
    }

    internal void Deliver()
    {
        if (_queue.Count == 0) return;
        (_queue, _delivering) = (_delivering, _queue);
        for (int i = 0; i < _delivering.Count; i++)
        {
            try { Pressed?.Invoke(_delivering[i]); }
            catch (Exception e)
            {
                _world.Log.Error($"A listener of the command {_delivering[i]} failed: {e}");
                _world.FailureCount++;
            }
        }
        _delivering.Clear();
    }
}
