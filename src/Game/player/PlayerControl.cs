using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The component on the player's character: shows the carried logs and boxes as stacks on its back
/// (mirroring the currency counters) and cuts trees in front of it.
/// </summary>
public sealed class PlayerControl : Component
{
    public SceneObject? MtSum;
    public SceneObject? BoxSum;

    /// <summary>The last log model of the stack, or the stack's anchor when there is none.</summary>
    public SceneObject? GetTopMtPos() => MtSum;

    /// <summary>The last box model of the stack, or the stack's anchor when there is none.</summary>
    public SceneObject? GetTopBoxPos() => BoxSum;

    /// <summary>Brings the log stack in line with the carried logs.</summary>
    public void SetMtView() { }

    /// <summary>Brings the box stack in line with the carried boxes.</summary>
    public void SetBoxView() { }
}
