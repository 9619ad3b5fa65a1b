using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Shows one of several direction models of a template.</summary>
public sealed class ModelDirControl : Component
{
    public List<SceneObject> models = new();

    public void SetModel(int model)
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
        if ((uint)model < (uint)models.Count) models[model].SetActive(true);
    }
}
