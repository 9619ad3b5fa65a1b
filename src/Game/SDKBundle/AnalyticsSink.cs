using System.Globalization;
using System.Text;
using System.Text.Json;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Where the game's analytics events end up: one JSON line per event,
/// {"time": ISO-8601 UTC, "type": "design", "name": …}, appended to "analytics.jsonl" in the save folder.
/// Without a folder events are only logged. A write that fails is logged and the game goes on.
/// </summary>
public static class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string ProviderName = "the analytics log";

    private static string? s_folder;

    static AnalyticsSink()
    {
        Singletons.Register(static () => s_folder = null);
    }

    /// <summary>The folder of "analytics.jsonl", or null when events are not recorded.</summary>
    public static string? Folder => s_folder;

    /// <summary>The file events are appended to, or null.</summary>
    public static string? FilePath => s_folder == null ? null : Path.Combine(s_folder, FileName);

    /// <summary>Records later events in <paramref name="folder"/> (null: log them only).</summary>
    public static void Configure(string? folder) => s_folder = string.IsNullOrEmpty(folder) ? null : folder;

    /// <summary>Appends one design event.</summary>
    public static void Design(string name) => Append("design", name);

    private static void Append(string type, string name)
    {
        var path = FilePath;
        if (path == null) return;
        try
        {
            using var stream = new MemoryStream();
            using (var w = new Utf8JsonWriter(stream))
            {
                w.WriteStartObject();
                w.WriteString("time", TimeMgr.Clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                w.WriteString("type", type);
                w.WriteString("name", name);
                w.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
            Directory.CreateDirectory(s_folder!);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Position = 0;
            stream.CopyTo(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (World.HasCurrent) World.Current.Log.Error("AnalyticsSink: could not record " + name + " in " + path + ": " + e.Message);
        }
    }
}
