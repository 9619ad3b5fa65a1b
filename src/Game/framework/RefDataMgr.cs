using System.Collections;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Loads configuration tables from the asset folder "refdata/" into maps of records.</summary>
public abstract class BaseRefDataMgr<T> : Singleton<T> where T : class, new()
{
    /// <summary>Table loads started and not yet finished.</summary>
    public static int pendings;

    static BaseRefDataMgr()
    {
        Singletons.Register(static () => pendings = 0);
    }

    /// <summary>
    /// Loads the table of record class TRef ("refdata/" + its name, e.g. RefUnits → "units") into
    /// <paramref name="table"/>. A missing table is reported by the loader and leaves the map empty.
    /// </summary>
    public void LoadGeneric<K, TRef>(Dictionary<K, TRef> table) where K : notnull where TRef : RefBase, new()
    {
        pendings += 1;
        string name = D2TableMgr.TableName<TRef>();
        World.Current.Log.Info(string.Format("LoadTable:<{0}> start ...", name));
        LocalAssetMgr.Instance.Load_RefData(name, asset =>
        {
            var parsed = D2TableMgr.LoadTable(asset, 2, 3);
            if (D2TableMgr.LoadByTable(table, parsed)) pendings -= 1;
        });
    }

    /// <summary>The same as a routine that finishes once no load is pending.</summary>
    public IEnumerator Co_LoadGeneric<K, TRef>(Dictionary<K, TRef> table) where K : notnull where TRef : RefBase, new()
    {
        LoadGeneric(table);
        while (pendings > 0) yield return null;
    }
}

public sealed class RefDataMgr : BaseRefDataMgr<RefDataMgr>
{
    /// <summary>The table loads run by <see cref="Init"/>, one after another; none in this game.</summary>
    private readonly List<Func<IEnumerator>> _loads = new();

    /// <summary>Loads the units table at once.</summary>
    public void InitBasic()
    {
        LoadGeneric(RefUnits.cacheMap);
    }

    /// <summary>A routine that runs the table loads one after another.</summary>
    public IEnumerator Init()
    {
        World.Current.Log.Info("RefDataMgr Init Start!!!");
        for (int i = 0; i < _loads.Count; i++) yield return _loads[i]();
        World.Current.Log.Info("RefDataMgr Init End!!!");
    }
}
