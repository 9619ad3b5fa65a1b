namespace TimberYard.Game;

/// <summary>
/// The bundle's social-network channel. The game has no social network on a desktop: the channel is
/// started, accepts events (the ad count events) and sends nothing; each accepted event is logged.
/// </summary>
public static class SocialChannel
{
    public const string TAG = "Social";

    private static bool s_initialized;
    private static int s_accepted;

    static SocialChannel()
    {
        Singletons.Register(static () =>
        {
            s_initialized = false;
            s_accepted = 0;
        });
    }

    public static bool IsInitialized => s_initialized;

    /// <summary>Events accepted so far in this run.</summary>
    public static int Accepted => s_accepted;

    public static void Initialize() => s_initialized = true;

    public static void TrackEvent(string eventName)
    {
        s_accepted++;
        VkLog.Log(TAG, "Event " + eventName + " accepted (not sent)");
    }
}
