using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>A flying picture that shows one of its child pictures: one per carried-goods counter.</summary>
public sealed class FlyModelControl : Component
{
    /// <summary>The pictures, in template order.</summary>
    public List<SceneObject> models = new();

    /// <summary>Hides every picture, then shows picture <paramref name="slot"/> (none when outside the list).</summary>
    public void OnStart(int slot)
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
        if ((uint)slot < (uint)models.Count) models[slot].SetActive(true);
    }

    /// <summary>Hides every picture.</summary>
    public void RecThis()
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
    }
}
