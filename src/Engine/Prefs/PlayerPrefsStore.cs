namespace TimberYard.Engine;

/// <summary>
/// Player preferences: int, float and string values under string keys, kept in a SQLite database in the
/// save folder and written through before each setter returns.
/// (Placeholder in memory until the SQLite store lands.)
/// </summary>
public sealed class PlayerPrefsStore : IDisposable
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public static PlayerPrefsStore InMemory() => new();

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is long l ? (int)l : defaultValue;
    public void SetInt(string key, int value) => _values[key] = (long)value;
    public float GetFloat(string key, float defaultValue = 0) => _values.TryGetValue(key, out var v) && v is double d ? (float)d : defaultValue;
    public void SetFloat(string key, float value) => _values[key] = (double)value;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Dispose() { }
}
