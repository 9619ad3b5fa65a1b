using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Loads assets from the engine's asset store by folder and name. Every loader gives the asset or null,
/// and logs an error naming the path when it is missing.
/// </summary>
public sealed class LocalAssetMgr : Singleton<LocalAssetMgr>
{
    public const string basic_ui = "ui/";
    public const string basic_refdata = "refdata/";
    public const string basic_music = "Sound/";

    private static World W => World.Current;

    /// <summary>The window template "ui/Win_" + name.</summary>
    public SceneObject? Load_UI(string name)
    {
        string path = basic_ui + "Win_" + name;
        var o = W.Assets.Load<SceneObject>(path);
        if (o == null) W.Log.Error("Failed UIPrb_Local from " + path);
        return o;
    }

    /// <summary>The scene template "Prefab/" + name.</summary>
    public SceneObject? Load_Prefab(string name)
    {
        string path = "Prefab/" + name;
        var o = W.Assets.Load<SceneObject>(path);
        if (o == null) W.Log.Error("Failed Load_Prefab from " + path);
        return o;
    }

    /// <summary>The interface template "ui/Prefab/" + name.</summary>
    public SceneObject? Load_UIPrefab(string name)
    {
        string path = basic_ui + "Prefab/" + name;
        var o = W.Assets.Load<SceneObject>(path);
        if (o == null) W.Log.Error("Failed Load_UIPrefab from " + path);
        return o;
    }

    /// <summary>The sprite "Atlas/" + pack + "/" + name.</summary>
    public Sprite? Load_UISprite(string pack, string name)
    {
        string path = string.Format("Atlas/{0}/{1}", pack, name);
        var s = W.Assets.Load<Sprite>(path);
        if (s == null) W.Log.Error("Load_UISprite: sprite = " + path + ", failed!");
        return s;
    }

    /// <summary>The audio clip "Sound/" + name.</summary>
    public AudioClip? Load_Music(string name)
    {
        string path = basic_music + name;
        var c = W.Assets.Load<AudioClip>(path);
        if (c == null) W.Log.Error("Failed Load_Music from " + path);
        return c;
    }

    /// <summary>
    /// The text table "refdata/" + name, handed to <paramref name="callback"/> at once; the callback is
    /// called with null when the table is missing.
    /// </summary>
    public void Load_RefData(string name, Action<TextAsset?>? callback)
    {
        string path = basic_refdata + name;
        var t = W.Assets.Load<TextAsset>(path);
        if (t == null) W.Log.Error("Failed Load_RefData from " + path);
        callback?.Invoke(t);
    }

    /// <summary>The asset path + "/" + name of type T (materials "Art/…").</summary>
    public T? Load_Asset<T>(string path, string name) where T : class
    {
        string full = path + "/" + name;
        var a = W.Assets.Load<T>(full);
        if (a == null) W.Log.Error("Failed Load_Asset from " + full);
        return a;
    }
}
