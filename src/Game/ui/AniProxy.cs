using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Hooks for animation events: the events "AniOnce" and "AniOnce2" of a template's animations run these callbacks.</summary>
public sealed class AniProxy : Component
{
    /// <summary>Run by the event "AniOnce"; several callbacks may be combined, they run in the order added.</summary>
    public Action? AniAction;

    /// <summary>Run by the event "AniOnce2".</summary>
    public Action? AniAction2;

    public void AniOnce() => AniAction?.Invoke();

    public void AniOnce2() => AniAction2?.Invoke();
}
