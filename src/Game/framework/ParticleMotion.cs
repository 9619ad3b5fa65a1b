using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The motion of a burst effect's pieces while its <see cref="ParticleEffect"/> plays: each child flies
/// from where the template put it with its own starting velocity, pulled down by <see cref="Gravity"/>,
/// swaying sideways by <see cref="Sway"/> (falling leaves) and spinning, and shrinks away over the last
/// part of <see cref="Life"/>. The pieces go back to their template places when the effect starts again.
/// </summary>
public sealed class ParticleMotion : Component
{
    /// <summary>Starting velocity of child i, in the effect's local space.</summary>
    public List<Vector3> Velocity = new();

    /// <summary>Spin of child i in degrees per second around its local axes.</summary>
    public List<Vector3> Spin = new();

    public float Gravity = 9f;
    public float Sway;
    public float Life = 1f;

    [NonCopied] private ParticleEffect? _fx;
    [NonCopied] private readonly List<SceneObject> _pieces = new();
    [NonCopied] private readonly List<Vector3> _start = new();
    [NonCopied] private readonly List<Vector3> _scale = new();

    protected override void Awake()
    {
        _fx = Owner.GetComponent<ParticleEffect>();
        for (int i = 0; i < Owner.ChildCount; i++)
        {
            var c = Owner.GetChild(i);
            _pieces.Add(c);
            _start.Add(c.LocalPosition);
            _scale.Add(c.LocalScale);
        }
    }

    protected override void LateUpdate()
    {
        float t = _fx != null && _fx.IsPlaying ? _fx.PlayTime : 0f;
        float shrink = Life > 0f ? Math.Clamp((Life - t) / (0.35f * Life), 0f, 1f) : 1f;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var v = i < Velocity.Count ? Velocity[i] : Vector3.Zero;
            var p = _start[i] + v * t + new Vector3(0f, -0.5f * Gravity * t * t, 0f);
            if (Sway != 0f) p.X += MathF.Sin(t * 6f + i * 1.7f) * Sway;
            var o = _pieces[i];
            o.LocalPosition = p;
            if (i < Spin.Count) o.LocalEulerAngles = Spin[i] * t;
            o.LocalScale = _scale[i] * shrink;
        }
    }
}
