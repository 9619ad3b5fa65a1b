namespace TimberYard.Game;

/// <summary>
/// A whole number kept in the save under its key. It changes only through <see cref="Set"/>, which writes
/// it to the save in the same call, so the value the game plays with and the saved one never part.
/// <see cref="Load"/> binds the key and reads the saved value (or a default) when its owner starts; it
/// writes nothing. The classes keep one per saved value, privately, and show it under the value's own
/// name (<c>m_SjdLv</c>, read-only) beside the property whose setter calls <see cref="Set"/>.
/// </summary>
/// <remarks>
/// A struct, so a copy of a template gets its own value (and a value of a template is copied with it).
/// </remarks>
public struct SavedInt
{
    private string? _key;
    private int _value;

    /// <summary>The save key ("" until <see cref="Load"/>).</summary>
    public readonly string Key => _key ?? "";

    /// <summary>The value as saved.</summary>
    public readonly int Value => _value;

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
