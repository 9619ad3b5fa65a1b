using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Reuses deactivated instances of templates. An instance handed out is named after its template with
/// "(Clone)" appended, which is also the key of its pool; the oldest idle instance is reused first.
/// Templates are loaded from "Prefab/" once per name. Nothing is ever destroyed by the pool.
/// </summary>
public sealed class ObjectPool : Singleton<ObjectPool>
{
    public const string CloneSuffix = "(Clone)";

    /// <summary>Idle instances per pool key, oldest first.</summary>
    public readonly Dictionary<string, List<SceneObject>> poolDic = new();

    /// <summary>Loaded templates by template name.</summary>
    public readonly Dictionary<string, SceneObject> GODic = new();

    /// <summary>The root "Pool": idle and parentless instances live under it.</summary>
    public SceneObject? poolTrans;

    /// <summary>The same root as <see cref="poolTrans"/>, read-only (both names are kept for their callers).</summary>
    public SceneObject? PoolTrans => poolTrans;

    // Pool keys by template name, made once, so taking a pooled effect allocates nothing.
    private readonly Dictionary<string, string> _keys = new();

    public SceneObject? GetTrans() => poolTrans;

    /// <summary>Creates the scene object "Pool".</summary>
    public void Init()
    {
        poolTrans = World.Current.CreateObject("Pool");
    }

    public SceneObject? Get(string? path, string name, SceneObject? parentTrans, bool isResetPos) => GetGO(path, name, parentTrans, isResetPos);

    public SceneObject? Get(string? path, string name, bool isResetPos) => GetGO(path, name, poolTrans, isResetPos);

    public SceneObject? Get(string name, SceneObject? parentTrans, bool isResetPos) => GetGO(null, name, parentTrans, isResetPos);

    public SceneObject? Get(string name, bool isResetPos) => GetGO(null, name, poolTrans, isResetPos);

    /// <summary>
    /// An active instance of the template <paramref name="name"/> of group <paramref name="path"/> under
    /// <paramref name="parentTrans"/>. A reused instance keeps its world pose; a new one takes the
    /// template's pose as its local pose. With <paramref name="isResetPos"/> its local position and
    /// rotation become zero (the scale is never touched). A missing template gives null after the
    /// loader's error.
    /// </summary>
    public SceneObject? GetGO(string? path, string name, SceneObject? parentTrans, bool isResetPos)
    {
        if (!_keys.TryGetValue(name, out var key)) _keys[name] = key = name + CloneSuffix;
        SceneObject? go = null;
        if (poolDic.TryGetValue(key, out var idle))
        {
            // An idle instance destroyed by someone else is dropped.
            while (idle.Count > 0 && go == null)
            {
                var first = idle[0];
                idle.RemoveAt(0);
                if (!first.IsDestroyed) go = first;
            }
            go?.SetParent(parentTrans, true);
        }
        if (go == null)
        {
            if (!GODic.TryGetValue(name, out var template))
            {
                template = LocalAssetMgr.Instance.Load_Prefab(string.IsNullOrEmpty(path) ? name : path + "/" + name);
                if (template == null) return null;
                GODic[name] = template;
            }
            go = World.Current.Instantiate(template, parentTrans);
        }
        go.Name = key;
        if (isResetPos)
        {
            go.LocalPosition = Vector3.Zero;
            go.LocalEulerAngles = Vector3.Zero;
        }
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Returns <paramref name="o"/> to the pool of its current name, deactivated; with
    /// <paramref name="isResetParent"/> it moves under "Pool", keeping its world pose. An object that is
    /// already idle in its pool is not added a second time.
    /// </summary>
    public void Recycle(SceneObject? o, bool isResetParent)
    {
        if (o == null || o.IsDestroyed) return;
        string key = o.Name;
        if (!poolDic.TryGetValue(key, out var list))
        {
            list = new List<SceneObject>();
            poolDic[key] = list;
        }
        if (list.Contains(o))
        {
            World.Current.Log.Warning("ObjectPool: " + key + " is already in its pool");
        }
        else list.Add(o);
        if (isResetParent && poolTrans != null && !poolTrans.IsDestroyed) o.SetParent(poolTrans, true);
        o.SetActive(false);
    }

    /// <summary>Forgets all pools and cached templates; the idle objects stay in the scene.</summary>
    public void Clear()
    {
        poolDic.Clear();
        GODic.Clear();
    }
}
