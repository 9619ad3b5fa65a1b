using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A trigger zone that knows its own number: like <see cref="TriggerProxy"/> it reports other objects
/// entering and leaving the zone, and passes its number <see cref="bh"/> along, so one handler can
/// serve several numbered zones.
/// </summary>
public sealed class TriggerProxyDir : Component
{
    /// <summary>The zone's number.</summary>
    public int bh;

    [NonCopied] public Action<SceneObject, int>? EnterAction;
    [NonCopied] public Action<SceneObject, int>? ExitAction;

    protected override void OnTriggerEnter(Collider other) => EnterAction?.Invoke(other.Owner, bh);

    protected override void OnTriggerExit(Collider other) => ExitAction?.Invoke(other.Owner, bh);
}
