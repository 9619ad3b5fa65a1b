using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A flying picture that shows one of its child pictures: one per carried-goods counter.</summary>
public sealed class FlyModelControl : Component
{
    /// <summary>The pictures, in template order.</summary>
    public List<SceneObject> models = new();

    /// <summary>Hides every picture, then shows picture <paramref name="bh"/> (none when outside the list).</summary>
    public void OnStart(int bh)
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
        if ((uint)bh < (uint)models.Count) models[bh].SetActive(true);
    }

    /// <summary>Hides every picture.</summary>
    public void RecThis()
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
    }
}
