using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Sits on a trigger zone of a template and relays its overlaps: when another object enters or leaves
/// the zone, every callback of <see cref="EnterAction"/> or <see cref="ExitAction"/> is called with that
/// object.
/// </summary>
public sealed class TriggerProxy : Component
{
    public readonly List<Action<SceneObject>> EnterAction = new();
    public readonly List<Action<SceneObject>> ExitAction = new();

    protected override void OnTriggerEnter(Collider other)
    {
        for (int i = 0; i < EnterAction.Count; i++) EnterAction[i](other.Owner);
    }

    protected override void OnTriggerExit(Collider other)
    {
        for (int i = 0; i < ExitAction.Count; i++) ExitAction[i](other.Owner);
    }
}
