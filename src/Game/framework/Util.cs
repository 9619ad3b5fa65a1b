using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Small scene helpers used all over the game.</summary>
public static class Util
{
    /// <summary>The object's component of type T, added first if the object has none.</summary>
    public static T AddMissingComponent<T>(SceneObject go) where T : Component, new()
        => go.GetComponent<T>() ?? go.AddComponent<T>();

    public static T AddMissingComponent<T>(Component c) where T : Component, new()
        => AddMissingComponent<T>(c.Owner);

    /// <summary>
    /// The component of type T on the descendant at the slash-separated <paramref name="path"/>; with T
    /// = <see cref="SceneObject"/>, the descendant itself. Null (without a message) when the descendant or
    /// the component is missing.
    /// </summary>
    public static T? GetChildControl<T>(SceneObject? go, string path) where T : class
    {
        var child = go?.Find(path);
        if (child == null) return null;
        if (child is T self) return self;
        return child.GetComponent<T>();
    }

    public static T? GetChildControl<T>(Component? c, string path) where T : class
        => c == null ? null : GetChildControl<T>(c.Owner, path);

    /// <summary>Replaces the x of the local position.</summary>
    public static void SetPosX(SceneObject t, float x)
    {
        var p = t.LocalPosition;
        p.X = x;
        t.LocalPosition = p;
    }

    /// <summary>Replaces the y of the local position.</summary>
    public static void SetPosY(SceneObject t, float y)
    {
        var p = t.LocalPosition;
        p.Y = y;
        t.LocalPosition = p;
    }

    /// <summary>
    /// Gives <paramref name="image"/> the sprite <paramref name="spriteName"/> of the atlas
    /// <paramref name="atlasName"/> ("Atlas/atlas/name"). A missing sprite is logged and clears the image's
    /// sprite; with <paramref name="setNative"/> the image takes the sprite's own size. Nothing without an image.
    /// </summary>
    public static void SetSprite(UiImage? image, string spriteName, string atlasName, bool setNative)
    {
        if (image == null) return;
        var sprite = LocalAssetMgr.Instance.Load_UISprite(atlasName, spriteName);
        if (sprite == null) World.Current.Log.Error("Sprite is null " + atlasName + "/" + spriteName);
        image.Sprite = sprite;
        if (setNative) image.SetNativeSize();
    }

    /// <summary>
    /// Adds <paramref name="action"/> to the first entry of <paramref name="eventType"/> of the pointer
    /// surface; when it has no such entry, a new one with that type and the action is appended.
    /// </summary>
    public static void AddListener(PointerSurface? eventTrigger, PointerEventType eventType, Action<PointerEvent> action)
    {
        if (eventTrigger == null) return;
        var entries = eventTrigger.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].Type != eventType) continue;
            entries[i].Listeners.Add(action);
            return;
        }
        var entry = new PointerEntry(eventType);
        entry.Listeners.Add(action);
        entries.Add(entry);
    }

    /// <summary>Removes <paramref name="action"/> from every entry of <paramref name="eventType"/>; the entries stay.</summary>
    public static void RemoveListener(PointerSurface? eventTrigger, PointerEventType eventType, Action<PointerEvent> action)
    {
        if (eventTrigger == null) return;
        var entries = eventTrigger.Entries;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Type == eventType) entries[i].Listeners.Remove(action);
    }
}
