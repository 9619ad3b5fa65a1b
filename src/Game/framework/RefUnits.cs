using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A record of the "units" table: a unit number and its suffix.</summary>
public sealed class RefUnits : RefBase
{
    /// <summary>The loaded "units" table: unit number → record.</summary>
    public static readonly Dictionary<int, RefUnits> cacheMap = new();

    public int UnitsID;
    public string Part = "";

    static RefUnits()
    {
        Singletons.Register(static () => cacheMap.Clear());
    }

    public override string GetFirstKeyName() => "UnitsID";

    public override void LoadByLine(Dictionary<string, string> row, int line)
    {
        base.LoadByLine(row, line);
        UnitsID = GetInt("UnitsID");
        Part = GetString("Part");
    }

    /// <summary>The record of unit <paramref name="id"/>, or null (reported).</summary>
    public static RefUnits? GetRef(int id)
    {
        if (cacheMap.TryGetValue(id, out var r)) return r;
        World.Current.Log.Error("error RefUnits key:" + id);
        return null;
    }
}
