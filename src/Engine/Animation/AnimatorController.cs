namespace TimberYard.Engine;

public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>A parameter of a controller with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultFloat, bool defaultBool)
    {
        Name = name;
        Type = type;
        DefaultFloat = defaultFloat;
        DefaultBool = defaultBool;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
    public bool DefaultBool { get; }
}

/// <summary>A state of a controller: a clip played at a speed factor of its own.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorController owner, string name, AnimationClip clip, float speed)
    {
        Controller = owner;
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    internal AnimatorController Controller { get; }
    public string Name { get; }
    public AnimationClip Clip { get; }

    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float Speed { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length => Clip.Length;

    public bool Loop => Clip.Loop;

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// How a condition of a transition tests its parameter: <see cref="If"/> holds for a set trigger or a
/// true bool, <see cref="IfNot"/> for a false bool, <see cref="Greater"/> / <see cref="Less"/> for a float
/// strictly above / below the threshold.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less }

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A transition to <see cref="To"/> from <see cref="From"/> (null: from any state). It is taken when all
/// its conditions hold and, with <see cref="HasExitTime"/>, the current state has reached
/// <see cref="ExitTime"/>; see <see cref="Animator"/> for the exact rules. <see cref="Duration"/> is the
/// blend in seconds (0: an instant switch).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly AnimatorController _owner;
    private bool _hasExitTime;
    private float _exitTime = 1f;
    private float _duration;
    private bool _canTransitionToSelf;

    internal AnimatorTransition(AnimatorController owner, AnimatorState? from, AnimatorState to)
    {
        _owner = owner;
        From = from;
        To = to;
    }

    /// <summary>The state the transition leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime => _hasExitTime;

    /// <summary>The normalised time of the current state the transition waits for (1: the end of the first pass).</summary>
    public float ExitTime => _exitTime;

    /// <summary>Blend time in seconds; 0 switches at once.</summary>
    public float Duration => _duration;

    /// <summary>From-any-state transitions only: whether it may restart the state it leads to while that state plays. Off by default.</summary>
    public bool CanTransitionToSelf => _canTransitionToSelf;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        _owner.ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Holds while the trigger is set; taking the transition resets the trigger.</summary>
    public AnimatorTransition WhenTrigger(string trigger) => When(trigger, AnimatorConditionMode.If);

    public AnimatorTransition WhenBool(string parameter, bool value) => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>Waits until the current state reaches <paramref name="exitTime"/> (normalised; 1 = its end).</summary>
    public AnimatorTransition AfterExitTime(float exitTime = 1f)
    {
        _owner.ThrowIfFrozen();
        if (!(exitTime >= 0f) || !float.IsFinite(exitTime)) throw new ArgumentOutOfRangeException(nameof(exitTime), $"Exit time must be 0 or more (got {exitTime}).");
        _hasExitTime = true;
        _exitTime = exitTime;
        return this;
    }

    /// <summary>Blends the two states' poses over <paramref name="seconds"/>.</summary>
    public AnimatorTransition Blend(float seconds)
    {
        _owner.ThrowIfFrozen();
        if (!(seconds >= 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), $"Blend time must be 0 or more seconds (got {seconds}).");
        _duration = seconds;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        _owner.ThrowIfFrozen();
        _canTransitionToSelf = allow;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";
}

/// <summary>
/// An animation controller asset: parameters, states and transitions. Build it in code, then hand it to
/// any number of <see cref="Animator"/>s (template copies share it). It becomes read-only when the first
/// animator uses it; each animator keeps its own parameter values, state and time.
/// The first state added is the default state unless <see cref="DefaultState"/> is set.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimatorState? _defaultState;
    private AnimatorGraph? _graph;
    private readonly object _compileLock = new();

    public AnimatorController(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>All transitions, from-any-state ones included, in the order they were added (the order they are tested in).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>True once an animator uses the controller; from then on it cannot change.</summary>
    public bool IsFrozen => _graph != null;

    /// <summary>The state an animator starts in.</summary>
    public AnimatorState? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            ThrowIfFrozen();
            if (value != null && value.Controller != this) throw new ArgumentException($"State '{value.Name}' belongs to another controller.", nameof(value));
            _defaultState = value;
        }
    }

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue, false);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, 0f, defaultValue);

    /// <summary>Adds a trigger: a bool that stays set until a transition consumes it or it is reset.</summary>
    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f, false);

    public AnimatorState AddState(string name, AnimationClip clip, float speed = 1f)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), $"State '{name}' needs a speed of 0 or more (got {speed}).");
        if (FindState(name) != null) throw new ArgumentException($"Animator controller '{Name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name, clip, speed);
        _states.Add(s);
        return s;
    }

    /// <summary>Adds a state with a clip of its own (same name) and no tracks; add events and tracks to <see cref="AnimatorState.Clip"/>.</summary>
    public AnimatorState AddState(string name, float length, bool loop, float speed = 1f)
        => AddState(name, new AnimationClip(name, length, loop), speed);

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(from);
        return AddTransitionCore(from, to);
    }

    /// <summary>A transition from any state; these are tested before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to) => AddTransitionCore(null, to);

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in _parameters) if (p.Name == name) return p;
        return null;
    }

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float f, bool b)
    {
        ThrowIfFrozen();
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) != null) throw new ArgumentException($"Animator controller '{Name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, f, b);
        _parameters.Add(p);
        return p;
    }

    private AnimatorTransition AddTransitionCore(AnimatorState? from, AnimatorState to)
    {
        ThrowIfFrozen();
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != this || (from != null && from.Controller != this))
            throw new ArgumentException($"A transition of controller '{Name}' must join two of its own states.");
        var t = new AnimatorTransition(this, from, to);
        _transitions.Add(t);
        return t;
    }

    internal void ThrowIfFrozen()
    {
        if (_graph != null) throw new InvalidOperationException($"Animator controller '{Name}' is in use and can no longer be changed.");
    }

    /// <summary>The run-time form, made once on first use; problems are logged once and the faulty parts left out.</summary>
    internal AnimatorGraph Compile(DebugLog log)
    {
        lock (_compileLock)
        {
            if (_graph != null) return _graph;
            foreach (var s in _states) s.Clip.frozen = true;
            _graph = new AnimatorGraph(this, log);
            return _graph;
        }
    }
}
