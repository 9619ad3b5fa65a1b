namespace TimberYard.Engine;

/// <summary>
/// A button: its click listeners run when a touch goes down on it and comes up over it again (the
/// pointer may wander off and back in between). A button needs a raycast-target graphic at or below its
/// object to be hit. Not interactable (its own flag, or a <see cref="FadeGroup"/> above with
/// <see cref="FadeGroup.Interactable"/> off), it still takes the pointer but does not click.
/// Listeners are run-time state: a copy of a template starts with none.
/// </summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;

    [NonCopied] private readonly ListenerList<Action> _onClick = new();

    /// <summary>The click listeners, in order.</summary>
    public ListenerList<Action> OnClick => _onClick;

    public void AddListener(Action listener) => _onClick.Add(listener);

    /// <summary>Removes every occurrence of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener) => _onClick.Remove(listener);

    public void RemoveAllListeners() => _onClick.Clear();

    /// <summary>True when a click would run the listeners now: active, enabled and interactable, also through the fade groups above.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && FadeGroup.AllowsInteraction(Owner);

    /// <summary>Runs the click listeners as a click would (nothing when not interactable); a failing listener is logged and the others still run.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        var list = _onClick.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception e) { UiSystem.ReportListenerFailure(World, this, "click", e); }
        }
    }
}
