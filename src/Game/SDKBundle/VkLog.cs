using TimberYard.Engine;

namespace TimberYard.Game;

public enum VkLogLevel
{
    ERROR = 0,
    WARNING = 1,
    DEBUG = 2,
}

/// <summary>
/// The ads and analytics bundle's logger: every line reads " SDKBundle/" + tag + ": " + message and goes
/// to the engine's debug log when the level allows it.
/// </summary>
public static class VkLog
{
    public const string TAG = "SDKBundle";

    /// <summary>The bundle's own setting is DEBUG; lines of every level are written until it says otherwise.</summary>
    private static VkLogLevel _logLevel = VkLogLevel.DEBUG;

    private static bool s_enabled = true;

    static VkLog()
    {
        Singletons.Register(static () =>
        {
            _logLevel = VkLogLevel.DEBUG;
            s_enabled = true;
        });
    }

    public static VkLogLevel Level => _logLevel;

    /// <summary>Stores the level and turns the logger on.</summary>
    public static void Initialize(VkLogLevel level)
    {
        _logLevel = level;
        EnableLogs();
    }

    public static string Format(string tag, string message) => " " + TAG + "/" + tag + ": " + message;

    public static void Log(string tag, string message)
    {
        if (_logLevel >= VkLogLevel.DEBUG) Write(TimberYard.Engine.LogLevel.Info, tag, message);
    }

    /// <summary>A debug line made beforehand with <see cref="Format"/>.</summary>
    public static void LogLine(string formatted)
    {
        if (_logLevel >= VkLogLevel.DEBUG && s_enabled && World.HasCurrent) World.Current.Log.Write(TimberYard.Engine.LogLevel.Info, formatted);
    }

    public static void LogW(string tag, string message)
    {
        if (_logLevel >= VkLogLevel.WARNING) Write(TimberYard.Engine.LogLevel.Warning, tag, message);
    }

    public static void LogE(string tag, string message)
    {
        if (_logLevel >= VkLogLevel.ERROR) Write(TimberYard.Engine.LogLevel.Error, tag, message);
    }

    public static void EnableLogs() => s_enabled = true;

    public static void DisableLogs() => s_enabled = false;

    public static bool IsLogsEnabled() => s_enabled;

    private static void Write(TimberYard.Engine.LogLevel level, string tag, string message)
    {
        if (!s_enabled || !World.HasCurrent) return;
        World.Current.Log.Write(level, Format(tag, message));
    }
}
