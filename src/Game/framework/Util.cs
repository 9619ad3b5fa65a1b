using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Small scene helpers used all over the game.</summary>
/// <remarks>
/// Follow-up: SetSprite, AddListener and RemoveListener join here once the interface elements (image,
/// pointer surface) exist.
/// </remarks>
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
}
