using TimberYard.Engine;

namespace TimberYard.Game;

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
