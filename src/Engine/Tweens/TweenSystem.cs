using System.Numerics;

namespace TimberYard.Engine;

/// <summary>Easing curves; the default of every tween is <see cref="OutQuad"/>.</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: { const float s = 1.70158f; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { const float s = 1.70158f; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.OutBounce:
                {
                    const float n = 7.5625f, d = 2.75f;
                    if (t < 1f / d) return n * t * t;
                    if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
                    if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
                    t -= 2.625f / d; return n * t * t + 0.984375f;
                }
            case Ease.OutElastic:
                {
                    if (t <= 0f || t >= 1f) return t;
                    const float c = 2f * MathF.PI / 3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c) + 1f;
                }
            default: return t;
        }
    }
}

/// <summary>
/// One running tween: it drives a value from a start to an end over a duration (scaled time unless
/// <see cref="SetRealTime"/>), calling its update callback after each step and its completion callback
/// once at the end. Built by <see cref="TweenSystem"/>; settings can be chained.
/// </summary>
public sealed class Tween
{
    internal Action<float>? apply; // eased progress 0..1
    private Action? _onUpdate;
    private Action? _onComplete;

    internal Tween(float duration, object? target)
    {
        Duration = Math.Max(0f, duration);
        Target = target;
    }

    public float Duration { get; private set; }
    public float Elapsed { get; internal set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    public bool RealTime { get; private set; }
    public float Delay { get; private set; }

    /// <summary>How fast the tween runs: its time advances by the frame time times this (1 by default, 0 holds it).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The object or component this tween belongs to; destroying it kills the tween.</summary>
    public object? Target { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; internal set; } = true;

    public bool IsComplete { get; internal set; }

    /// <summary>True while the tween is in its system's list (running, or finished this frame).</summary>
    internal bool Queued;

    /// <summary>Progress of the time, 0..1, before easing.</summary>
    public float Progress => Duration <= 0 ? (IsComplete ? 1f : 0f) : Math.Clamp(Elapsed / Duration, 0f, 1f);

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    internal void SetDuration(float seconds) => Duration = Math.Max(0f, seconds);
    public Tween SetRealTime(bool real = true) { RealTime = real; return this; }
    public Tween SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween OnUpdate(Action a) { _onUpdate += a; return this; }
    public Tween OnComplete(Action a) { _onComplete += a; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsActive = false;
    }

    /// <summary>Jumps to the end value, calls the update and completion callbacks and ends the tween.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Elapsed = Duration;
        apply?.Invoke(1f);
        _onUpdate?.Invoke();
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Advances by <paramref name="dt"/>; returns false once finished.</summary>
    internal void Advance(float dt)
    {
        if (!IsActive) return;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return;
            dt = -Delay;
            Delay = 0;
        }
        Elapsed += dt;
        if (Elapsed >= Duration)
        {
            Complete();
            return;
        }
        apply?.Invoke(Easing.Apply(Ease, Elapsed / Duration));
        _onUpdate?.Invoke();
    }
}

/// <summary>
/// Runs a world's tweens once per frame, after the per-frame steps, in the order they were made. A
/// tween made during this phase takes its first step in the next frame. Tweens whose target object or
/// component is destroyed are killed.
/// </summary>
public sealed class TweenSystem
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();

    internal TweenSystem(World world) { _world = world; }

    public int Count => _tweens.Count;

    private Tween Add(Tween t)
    {
        t.Queued = true;
        _tweens.Add(t);
        return t;
    }

    /// <summary>
    /// Plays <paramref name="t"/> again from its start, with the same values, ease and callbacks, whether it
    /// still runs, has finished or was killed (also from its own completion callback). Effects that are
    /// pooled keep one tween each and restart it, so a repeated motion allocates nothing. A delay given
    /// before the first run is not applied again. This form also gives the run a new length in seconds.
    /// </summary>
    public Tween Restart(Tween t, float duration)
    {
        t.SetDuration(duration);
        return Restart(t);
    }

    /// <inheritdoc cref="Restart(Tween, float)"/>
    public Tween Restart(Tween t)
    {
        t.Elapsed = 0f;
        t.IsActive = true;
        t.IsComplete = false;
        if (!t.Queued) Add(t);
        return t;
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null)
    {
        var t = new Tween(duration, target);
        t.apply = k => setter(from + (to - from) * k);
        return Add(t);
    }

    /// <summary>An int from <paramref name="from"/> to <paramref name="to"/>, rounded to the nearest whole number at each step.</summary>
    public Tween Int(int from, int to, float duration, Action<int> setter, object? target = null)
    {
        var t = new Tween(duration, target);
        t.apply = k => setter((int)MathF.Round(from + (to - from) * k, MidpointRounding.AwayFromZero));
        return Add(t);
    }

    public Tween Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> setter, object? target = null)
    {
        var t = new Tween(duration, target);
        t.apply = k => setter(Vector3.Lerp(from, to, k));
        return Add(t);
    }

    /// <summary>Moves an object's world position to <paramref name="to"/>, starting from where it is now.</summary>
    public Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var from = o.Position;
        return Vector(from, to, duration, p => o.Position = p, o);
    }

    public Tween MoveLocal(SceneObject o, Vector3 to, float duration)
    {
        var from = o.LocalPosition;
        return Vector(from, to, duration, p => o.LocalPosition = p, o);
    }

    public Tween Scale(SceneObject o, Vector3 to, float duration)
    {
        var from = o.LocalScale;
        return Vector(from, to, duration, s => o.LocalScale = s, o);
    }

    /// <summary>
    /// Moves an object's world position along a Catmull-Rom curve from where it is now through
    /// <paramref name="waypoints"/>, at an even speed along the curve (its length measured with
    /// <paramref name="resolution"/> samples per segment). The object is not turned.
    /// </summary>
    public Tween Path(SceneObject o, IReadOnlyList<Vector3> waypoints, float duration, int resolution = 10)
    {
        var path = new CatmullRomPath(o.Position, waypoints, resolution);
        var t = new Tween(duration, o);
        t.apply = k => o.Position = path.At(k);
        return Add(t);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; with <paramref name="complete"/> they complete first.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        }
        return n;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>, without completing.</summary>
    public void KillTarget(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (ReferenceEquals(_tweens[i].Target, target)) _tweens[i].IsActive = false;
    }

    public void KillAll()
    {
        foreach (var t in _tweens) t.IsActive = false;
    }

    internal void Step()
    {
        if (_tweens.Count == 0) return;
        float dt = _world.Time.DeltaTime, real = _world.Time.UnscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive) continue;
            try
            {
                t.Advance((t.RealTime ? real : dt) * t.Speed);
            }
            catch (Exception e)
            {
                t.IsActive = false;
                _world.Log.Error($"Tween callback failed: {e}");
            }
        }
        _tweens.RemoveAll(static t =>
        {
            if (t.IsActive) return false;
            t.Queued = false;
            return true;
        });
    }
}

/// <summary>A centripetal-free (uniform) Catmull-Rom curve through a list of points, sampled by arc length.</summary>
public sealed class CatmullRomPath
{
    private Vector3[] _points;
    private float[] _lengths; // cumulative length at each sample
    private readonly int _samplesPerSegment;

    public CatmullRomPath(Vector3 start, IReadOnlyList<Vector3> waypoints, int resolution = 10)
    {
        _samplesPerSegment = Math.Max(1, resolution);
        _points = Array.Empty<Vector3>();
        _lengths = Array.Empty<float>();
        Set(start, waypoints);
    }

    /// <summary>Makes this the curve from <paramref name="start"/> through <paramref name="waypoints"/>; with as many waypoints as before it allocates nothing.</summary>
    public void Set(Vector3 start, IReadOnlyList<Vector3> waypoints)
    {
        if (_points.Length != waypoints.Count + 1) _points = new Vector3[waypoints.Count + 1];
        _points[0] = start;
        for (int i = 0; i < waypoints.Count; i++) _points[i + 1] = waypoints[i];
        int segs = Math.Max(1, _points.Length - 1);
        if (_lengths.Length != segs * _samplesPerSegment + 1) _lengths = new float[segs * _samplesPerSegment + 1];
        _lengths[0] = 0f;
        var prev = Sample(0f);
        for (int i = 1; i < _lengths.Length; i++)
        {
            var p = Sample((float)i / (_lengths.Length - 1));
            _lengths[i] = _lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    public float Length => _lengths[^1];

    /// <summary>The point at fraction <paramref name="k"/> of the curve's length.</summary>
    public Vector3 At(float k)
    {
        if (_points.Length == 1) return _points[0];
        k = Math.Clamp(k, 0f, 1f);
        float target = k * Length;
        if (Length <= 0) return _points[^1];
        int lo = 0, hi = _lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_lengths[mid] < target) lo = mid; else hi = mid;
        }
        float span = _lengths[hi] - _lengths[lo];
        float f = span > 0 ? (target - _lengths[lo]) / span : 0f;
        float u = (lo + f) / (_lengths.Length - 1);
        return Sample(u);
    }

    /// <summary>The point at curve parameter <paramref name="u"/> (0..1 over all segments).</summary>
    public Vector3 Sample(float u)
    {
        int segs = _points.Length - 1;
        if (segs <= 0) return _points[0];
        float x = Math.Clamp(u, 0f, 1f) * segs;
        int s = Math.Min((int)x, segs - 1);
        float t = x - s;
        var p1 = _points[s];
        var p2 = _points[s + 1];
        var p0 = s > 0 ? _points[s - 1] : p1 + (p1 - p2);
        var p3 = s + 2 < _points.Length ? _points[s + 2] : p2 + (p2 - p1);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (-p0 + p2) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (-p0 + 3f * p1 - 3f * p2 + p3) * t3);
    }
}
