using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A particle effect of an effect template. Play restarts it from the beginning; the renderer draws it
/// while it plays.
/// </summary>
public sealed class ParticleEffect : Component
{
    [NonCopied]
    private bool _playing;

    [NonCopied]
    private double _startTime;

    public bool IsPlaying => _playing;

    /// <summary>Game time at which the effect was last started.</summary>
    public float StartTime => (float)_startTime;

    /// <summary>Seconds of game time since the effect was last started (0 while stopped).</summary>
    public float PlayTime => _playing ? (float)(World.Time.TimeAsDouble - _startTime) : 0f;

    public void Play()
    {
        _playing = true;
        _startTime = World.Time.TimeAsDouble;
    }

    public void Stop() => _playing = false;
}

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

/// <summary>
/// Moves an effect while its particle effect plays: over the effect's life it swells by
/// <see cref="Grow"/> (times its size) and rises <see cref="Rise"/> units, then starts from its place again.
/// </summary>
public sealed class EffectMotion : Component
{
    public float Grow = 1f;
    public float Rise = 1f;

    [NonCopied] private ParticleEffect? _fx;
    [NonCopied] private bool _placed;
    [NonCopied] private float _baseY;

    protected override void Update()
    {
        _fx ??= Owner.GetComponent<ParticleEffect>();
        if (_fx == null || !_fx.IsPlaying)
        {
            _placed = false;
            return;
        }
        var p = Owner.LocalPosition;
        if (!_placed || _fx.PlayTime <= World.Time.DeltaTime)
        {
            _placed = true;
            _baseY = p.Y;
        }
        float t = Math.Clamp(_fx.PlayTime / AutoRec.LifeTime, 0f, 1f);
        Owner.LocalScale = new System.Numerics.Vector3(1f + Grow * t);
        Owner.LocalPosition = new System.Numerics.Vector3(p.X, _baseY + Rise * t, p.Z);
    }
}
