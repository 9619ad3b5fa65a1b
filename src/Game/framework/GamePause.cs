using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Holds the whole game still while something covers it (a full-window advertisement): game time stands
/// (time scale 0, so every per-frame step, routine, tween and animation on game time waits: no payments,
/// no production, no countdowns) and the frame driver skips the player's update and the timers. Pauses
/// nest; the last release restores the time scale there was before the first.
/// </summary>
public static class GamePause
{
    private static int s_depth;
    private static float s_savedScale = 1f;

    static GamePause()
    {
        Singletons.Register(static () =>
        {
            s_depth = 0;
            s_savedScale = 1f;
        });
    }

    public static bool IsPaused => s_depth > 0;

    /// <summary>Stops game time; <paramref name="reason"/> goes to the log.</summary>
    public static void Hold(string reason)
    {
        var time = World.Current.Time;
        if (s_depth++ == 0)
        {
            s_savedScale = time.TimeScale;
            time.TimeScale = 0f;
            World.Current.Log.Info("Game paused: " + reason);
        }
    }

    /// <summary>Releases one hold; game time goes on after the last.</summary>
    public static void Release(string reason)
    {
        if (s_depth == 0) return;
        if (--s_depth == 0)
        {
            World.Current.Time.TimeScale = s_savedScale;
            World.Current.Log.Info("Game resumed: " + reason);
        }
    }
}
