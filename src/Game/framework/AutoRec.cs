using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>An effect that plays its particle effects and returns itself to the pool one second later.</summary>
/// <remarks>
/// The second is a delayed call of the component itself, kept as a due time checked late in each frame
/// (where the engine runs its delayed calls) rather than a call handed to the engine, so the pooled
/// effects of every blow and build allocate nothing. Like any delayed call it is dropped when the
/// effect is deactivated before it is due, and measured in game time.
/// </remarks>
public sealed class AutoRec : Component
{
    public const float LifeTime = 1f;

    /// <summary>The particle effects of the template.</summary>
    public List<ParticleEffect> Now = new();

    [NonCopied] private bool _pending;
    [NonCopied] private double _due;

    /// <summary>Restarts every effect; one second of game time later stops them and recycles the object.</summary>
    public void OnStart()
    {
        for (int i = 0; i < Now.Count; i++) Now[i]?.Stop();
        for (int i = 0; i < Now.Count; i++) Now[i]?.Play();
        _pending = true;
        _due = World.Time.TimeAsDouble + LifeTime;
    }

    protected override void LateUpdate()
    {
        if (!_pending || World.Time.TimeAsDouble < _due) return;
        _pending = false;
        Finish();
    }

    protected override void OnDisable() => _pending = false;

    private void Finish()
    {
        for (int i = 0; i < Now.Count; i++) Now[i]?.Stop();
        ObjectPool.Instance.Recycle(Owner, false);
    }
}
