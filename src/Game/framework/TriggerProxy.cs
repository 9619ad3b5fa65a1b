using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The relay of a trigger zone of a template: when another object enters or leaves the zone it calls
/// every callback of <see cref="EnterAction"/> or <see cref="ExitAction"/>, in the order they were
/// added, with that object. The stations, segments and forest plots add their handlers and decide
/// themselves which objects count (usually only the one tagged "Player").
/// </summary>
public sealed class TriggerProxy : Component
{
    public readonly List<Action<SceneObject>> EnterAction = new();
    public readonly List<Action<SceneObject>> ExitAction = new();

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.Owner;
        for (int i = 0; i < EnterAction.Count; i++) EnterAction[i](o);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var o = other.Owner;
        for (int i = 0; i < ExitAction.Count; i++) ExitAction[i](o);
    }
}
