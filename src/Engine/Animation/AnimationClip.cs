using System.Numerics;

namespace TimberYard.Engine;

/// <summary>The transform property an <see cref="AnimationTrack"/> drives.</summary>
public enum AnimatedProperty
{
    LocalPosition = 0,
    /// <summary>Euler angles in degrees (roll z, then pitch x, then yaw y); blends between states go through quaternions.</summary>
    LocalEulerAngles = 1,
    LocalScale = 2,
}

/// <summary>How a track moves between two keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Straight from key to key.</summary>
    Linear = 0,
    /// <summary>Eased in and out at every key (smoothstep between neighbouring keys).</summary>
    Smooth = 1,
}

/// <summary>A key of a track: a value at a normalised time of the clip (0 start, 1 end).</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);

/// <summary>
/// A named moment of a clip (normalised time 0..1) that the animator announces each time it is passed.
/// With a <see cref="Receiver"/> (bound when the clip is built) the event calls that receiver; without
/// one it calls the methods named <see cref="FunctionName"/> on the animator's object.
/// </summary>
public readonly record struct ClipEvent(float NormalizedTime, string FunctionName, AnimationEventReceiver? Receiver = null);

/// <summary>
/// What an event is bound to when its clip is built: a call on each component of
/// <see cref="ReceiverType"/> on the animator's object. Made by <see cref="AnimationClip.AddEvent{T}"/>.
/// </summary>
public abstract class AnimationEventReceiver
{
    private protected AnimationEventReceiver() { }

    /// <summary>The type of the components the event calls.</summary>
    public abstract Type ReceiverType { get; }

    /// <summary>The call on one component of <see cref="ReceiverType"/>; made once per component and kept.</summary>
    internal abstract Action Bind(Component target);
}

internal sealed class AnimationEventReceiver<T> : AnimationEventReceiver where T : Component
{
    private readonly Action<T> _call;

    public AnimationEventReceiver(Action<T> call) { _call = call; }

    public override Type ReceiverType => typeof(T);

    internal override Action Bind(Component target)
    {
        var t = (T)target;
        var call = _call;
        return () => call(t);
    }
}

/// <summary>
/// One animated property of one object: <see cref="Path"/> is the child path from the animator's object
/// ("" for the object itself, "Body/Arm" for a grandchild), sampled over the clip's normalised time.
/// Before the first key the track holds the first value, after the last key the last value.
/// </summary>
public sealed class AnimationTrack
{
    private readonly Keyframe[] _keys;

    public AnimationTrack(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (keys == null || keys.Length == 0) throw new ArgumentException($"Animation track '{path}' {property} needs at least one key.", nameof(keys));
        foreach (var k in keys)
            if (!float.IsFinite(k.Time)) throw new ArgumentException($"Animation track '{path}' {property} has a key at a time that is not a number.", nameof(keys));
        Path = path;
        Property = property;
        Interpolation = interpolation;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public KeyInterpolation Interpolation { get; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>The value at normalised time <paramref name="t"/>.</summary>
    public Vector3 Sample(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (t >= keys[last].Time) return keys[last].Value;
        int i = 1;
        while (keys[i].Time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        float u = span <= 0f ? 1f : (t - a.Time) / span;
        if (Interpolation == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
        return Vector3.Lerp(a.Value, b.Value, u);
    }
}

/// <summary>
/// What a state plays: a length in seconds, whether it loops, its events at normalised times and the
/// tracks that give its look. A clip may be shared by several states and controllers; once a controller
/// that uses it is in use, it can no longer be changed.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipEvent> _events = new();
    private readonly List<AnimationTrack> _tracks = new();
    internal bool frozen;

    /// <param name="name">For messages.</param>
    /// <param name="length">Seconds of one pass at speed 1; above 0.</param>
    /// <param name="loop">Whether the clip starts over at its end.</param>
    public AnimationClip(string name, float length, bool loop)
    {
        if (!(length > 0f) || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), $"Animation clip '{name}' needs a length above 0 seconds (got {length}).");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>The events in time order.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    /// <summary>
    /// Adds an event at a normalised time 0..1 that calls the methods named <paramref name="functionName"/>
    /// on the animator's object, found by name when it first fires; events at the same time keep the order
    /// they were added in.
    /// </summary>
    public AnimationClip AddEvent(float normalizedTime, string functionName) => AddEvent(normalizedTime, functionName, null);

    /// <summary>
    /// Adds an event at a normalised time 0..1 bound now to <paramref name="receiver"/>: when it fires, the
    /// receiver is called with each component of type <typeparamref name="T"/> on the animator's object
    /// (nothing is looked up by name). <paramref name="functionName"/> names the event in messages and in
    /// <see cref="Animator.AnimationEventRaised"/>.
    /// </summary>
    public AnimationClip AddEvent<T>(float normalizedTime, string functionName, Action<T> receiver) where T : Component
    {
        ArgumentNullException.ThrowIfNull(receiver);
        return AddEvent(normalizedTime, functionName, new AnimationEventReceiver<T>(receiver));
    }

    private AnimationClip AddEvent(float normalizedTime, string functionName, AnimationEventReceiver? receiver)
    {
        ThrowIfFrozen();
        if (!(normalizedTime >= 0f && normalizedTime <= 1f))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Event '{functionName}' of clip '{Name}' must lie at a normalised time from 0 to 1 (got {normalizedTime}).");
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException($"An event of clip '{Name}' needs a name.", nameof(functionName));
        int at = _events.Count;
        while (at > 0 && _events[at - 1].NormalizedTime > normalizedTime) at--;
        _events.Insert(at, new ClipEvent(normalizedTime, functionName, receiver));
        return this;
    }

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(track);
        _tracks.Add(track);
        return this;
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys)
        => AddTrack(new AnimationTrack(path, property, interpolation, keys));

    private void ThrowIfFrozen()
    {
        if (frozen) throw new InvalidOperationException($"Animation clip '{Name}' is in use and can no longer be changed.");
    }
}
