namespace TimberYard.Engine;

/// <summary>What the animator reports about a state it plays.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>No state (no controller, no states, or no blend going on).</summary>
    public static readonly AnimatorStateInfo None = new("", 0f, 0f, false);

    /// <summary>True when this is the state of that name.</summary>
    public bool IsName(string name) => Name == name;
}

/// <summary>An animation event as <see cref="Animator.AnimationEventRaised"/> reports it.</summary>
public readonly record struct AnimationEventInfo(string FunctionName, string StateName, float ClipTime);

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, the current state and its
/// normalised time (0 at the start; the integer part counts finished passes of a looping state), the
/// transitions, the events and the procedural pose. It follows the conventions 3D engines commonly share:
/// <list type="bullet">
/// <item>Time: each Update advances the current state by frame time × <see cref="Speed"/> × the state's
/// speed ÷ the clip length (scaled frame time, or real frame time with <see cref="UnscaledTime"/>).
/// Speeds below 0 count as 0.</item>
/// <item>Triggers: a trigger stays set until a transition that tests it is taken (which resets it) or
/// <see cref="ResetTrigger"/> is called; so one trigger is consumed by exactly one transition.</item>
/// <item>Transitions are tested after the state advanced, at most one per Update: first the
/// from-any-state ones, then the current state's, each in the order they were added; the first whose
/// conditions all hold (and whose exit time has come) is taken. A from-any-state transition does not
/// restart the state it leads to unless it allows that. During a blend no transition is tested.</item>
/// <item>Exit time: a non-looping state qualifies once its normalised time has reached the exit time;
/// a looping state only in the Update in which it passes the exit time (exit time, exit time + 1, ...),
/// so a looping state with exit time 1 leaves at the end of a pass.</item>
/// <item>Events fire on every pass of their normalised time: for each loop, in time order, also when
/// one Update jumps past several of them or whole passes; a time is passed when it lies after the
/// previous time and at or before the new one (the start of a state counts, so an event at 0 fires
/// when the state begins). A non-looping state fires each of its events once. During a blend both
/// states fire their events.</item>
/// <item>An event bound to a receiver when its clip was built (<see cref="AnimationClip.AddEvent{T}"/>)
/// calls that receiver with every component of its type on this object; an event added by name only
/// calls the parameterless method of that name (public or not) on every component of this object. Then
/// <see cref="AnimationEventRaised"/>. The receivers are cached per event and found again when the
/// object's components change. An event nobody hears is logged once as a warning.</item>
/// <item>The pose: each state's clip tracks are sampled at its normalised time (looping: the fraction;
/// otherwise clamped to 0..1) and written to the tracked children right after the step, in this
/// component's own Update; a property another state animates but this one does not returns to its
/// value from when the animator first bound its tracks. During a blend the two poses are mixed
/// (positions and scales linearly, rotations by quaternion). Code that wants to override an animated
/// property does so in LateUpdate.</item>
/// </list>
/// The controller is shared; parameter values, state, time and caches are this animator's own, so a
/// copy of a template starts fresh from the controller's defaults.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The controller played; changing it starts over from the new controller's defaults.</summary>
    public AnimatorController? Controller;

    /// <summary>Multiplies the playback speed of every state (0 freezes the animator).</summary>
    public float Speed = 1f;

    /// <summary>Advance by real frame time instead of the scaled frame time.</summary>
    public bool UnscaledTime;

    /// <summary>Raised for every animation event, after the methods of that name ran.</summary>
    public event Action<AnimationEventInfo>? AnimationEventRaised;

    [NonCopied] private AnimatorPlayback? _playback;

    public Animator() { }

    public Animator(AnimatorController controller) { Controller = controller; }

    internal bool HasEventSubscribers => AnimationEventRaised != null;

    internal void RaiseEvent(in AnimationEventInfo info) => AnimationEventRaised?.Invoke(info);

    internal DebugLog Log => owner?.world?.Log ?? World.Current.Log;

    private AnimatorPlayback? Playback
    {
        get
        {
            var c = Controller;
            if (c == null) return null;
            if (_playback == null || _playback.Controller != c) _playback = new AnimatorPlayback(this, c, c.Compile(Log));
            return _playback;
        }
    }

    // ------------------------------------------------------------------ parameters

    public void SetFloat(string name, float value) => Playback?.SetFloat(name, value);

    public float GetFloat(string name) => Playback?.GetFloat(name) ?? 0f;

    public void SetBool(string name, bool value) => Playback?.SetBool(name, value);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Playback?.GetBool(name) ?? false;

    /// <summary>Sets a trigger; it stays set until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Playback?.SetTrigger(name, true);

    public void ResetTrigger(string name) => Playback?.SetTrigger(name, false);

    public bool HasParameter(string name) => Controller?.FindParameter(name) != null;

    // ------------------------------------------------------------------ states

    /// <summary>Switches to a state at once (no blend) at a normalised time; an unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0f) => Playback?.Play(stateName, normalizedTime);

    /// <summary>Blends from the current state into another over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds) => Playback?.CrossFade(stateName, seconds);

    /// <summary>The state playing (during a blend: the one being left).</summary>
    public AnimatorStateInfo GetCurrentState() => Playback?.CurrentInfo ?? AnimatorStateInfo.None;

    /// <summary>During a blend the state being entered; otherwise an empty info.</summary>
    public AnimatorStateInfo GetNextState() => Playback?.NextInfo ?? AnimatorStateInfo.None;

    public bool IsInTransition => Playback?.InTransition ?? false;

    /// <summary>The current state's normalised time.</summary>
    public float NormalizedTime => GetCurrentState().NormalizedTime;

    /// <summary>Finds the tracked children again and takes their present pose as the rest pose.</summary>
    public void Rebind() => Playback?.Rebind();

    /// <summary>Prepares the controller (its problems are logged now) and the parameters; the tracks bind on the first step.</summary>
    protected internal override void Awake() => _ = Playback;

    protected internal override void Update()
    {
        var p = Playback;
        if (p == null) return;
        var t = World.Time;
        p.Advance(UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime);
    }
}
