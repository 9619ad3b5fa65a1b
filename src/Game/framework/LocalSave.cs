using System.Text.Json;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The game's only access to the player preferences: static pass-through operations over the world's
/// store, each written through at once. Without an open store reads give their defaults and writes are
/// dropped, with one error in the log.
/// </summary>
public static class LocalSave
{
    private static World? s_reportedNoStore;

    static LocalSave()
    {
        Singletons.Register(static () => s_reportedNoStore = null);
    }

    private static PlayerPrefsStore? Store
    {
        get
        {
            var w = World.Current;
            var p = w.Prefs;
            if (p == null && s_reportedNoStore != w)
            {
                s_reportedNoStore = w;
                w.Log.Error("LocalSave: no player preferences store is open; saved values are not kept");
            }
            return p;
        }
    }

    public static int GetInt(string key, int defaultValue) => Store?.GetInt(key, defaultValue) ?? defaultValue;

    public static void SetInt(string key, int value) => Store?.SetInt(key, value);

    /// <summary>The same with the key's text form.</summary>
    public static int GetInt(object key, int defaultValue) => GetInt(key.ToString() ?? "", defaultValue);

    public static void SetInt(object key, int value) => SetInt(key.ToString() ?? "", value);

    public static float GetFloat(string key, float defaultValue) => Store?.GetFloat(key, defaultValue) ?? defaultValue;

    public static void SetFloat(string key, float value) => Store?.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store?.GetString(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value) => Store?.SetString(key, value);

    /// <summary>Whether the int under <paramref name="key"/> is 1 (a missing key: the default).</summary>
    public static bool GetBool(string key, bool defaultValue) => GetInt(key, defaultValue ? 1 : 0) == 1;

    /// <summary>Stores 1 for true, 0 for false.</summary>
    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    /// <summary>Erases every key.</summary>
    public static void DeleteAll() => Store?.DeleteAll();

    /// <summary>
    /// The list stored under <paramref name="key"/> as {"target":[…]}; empty when the key is missing or
    /// holds the empty text. Text that is not such JSON is reported and read as an empty list; the stored
    /// text is left as it is.
    /// </summary>
    public static List<T> GetList<T>(string key)
    {
        string text = GetString(key, "");
        if (string.IsNullOrEmpty(text)) return new List<T>();
        try
        {
            var box = JsonSerializer.Deserialize<ListBox<T>>(text);
            return box?.target ?? new List<T>();
        }
        catch (JsonException e)
        {
            World.Current.Log.Error("LocalSave.GetList: the value of " + key + " is not a stored list: " + e.Message);
            return new List<T>();
        }
    }

    /// <summary>Stores <paramref name="list"/> as the JSON text {"target":[…]}, without blanks.</summary>
    public static void SetList<T>(string key, List<T>? list)
    {
        var box = new ListBox<T> { target = list ?? new List<T>() };
        SetString(key, JsonSerializer.Serialize(box));
    }

    private sealed class ListBox<T>
    {
        public List<T>? target { get; set; }
    }
}
