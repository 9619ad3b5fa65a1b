namespace TimberYard.Game;

/// <summary>
/// A whole number kept in the save under its key. It changes only through <see cref="Set"/>, which writes
/// it to the save in the same call, so the value the game plays with and the saved one never part.
/// A value under a fixed key gets it when made; a station's value, whose key carries its number, binds it
/// in <see cref="Load(string, int)"/> when the station starts. Loading reads the saved value (or a
/// default) and writes nothing. The classes keep one per saved value, privately, and show it under the value's own
/// name (<c>m_SjdLv</c>, read-only) beside the property whose setter calls <see cref="Set"/>.
/// </summary>
/// <remarks>
/// A struct, so a copy of a template gets its own value (and a value of a template is copied with it).
/// </remarks>
public struct SavedInt
{
    private string? _key;
    private int _value;

    /// <summary>A value saved under a fixed <paramref name="key"/>, <paramref name="value"/> until it is loaded or set.</summary>
    public SavedInt(string key, int value = 0)
    {
        _key = key;
        _value = value;
    }

    /// <summary>The save key (given when made, or bound by <see cref="Load(string, int)"/>; "" before either).</summary>
    public readonly string Key => _key ?? "";

    /// <summary>The value as saved.</summary>
    public readonly int Value => _value;

    /// <summary>Reads the value under <see cref="Key"/>, <paramref name="fallback"/> when the save has none.</summary>
    public void Load(int fallback) => Load(Key, fallback);

    /// <summary>Binds <paramref name="key"/> and reads its value, <paramref name="fallback"/> when the save has none.</summary>
    public void Load(string key, int fallback)
    {
        _key = key;
        _value = LocalSave.GetInt(key, fallback);
    }

    /// <summary>Sets the value and writes it to the save under <see cref="Key"/>.</summary>
    public void Set(int value)
    {
        _value = value;
        LocalSave.SetInt(Key, value);
    }
}
