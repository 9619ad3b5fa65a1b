using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The guide arrow that leads a new player through the first steps of the yard.</summary>
public sealed class ArrowMgr : Singleton<ArrowMgr>
{
    /// <summary>The arrow marker shown now, or null; the player's guide pointer turns toward it.</summary>
    public SceneObject? Arrow;

    /// <summary>Forest plot 0, where the guide starts; the plot registers itself when it starts.</summary>
    public TreeControl? treeControl;

    public void Init() { }

    /// <summary>Points the guide arrow at <paramref name="anchor"/>.</summary>
    public void SetOneArrow(SceneObject anchor, int kind) { }

    /// <summary>Takes the arrow away and advances the saved guide step.</summary>
    public void ClearArrow() { }
}
