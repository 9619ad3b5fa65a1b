/*
 * Steps one animator through the shared graph. Advance moves the current state's time, fires the
 * events in the span just passed, then either carries the running blend on or tests transitions,
 * and last writes the pose. Play, CrossFade and a taken transition replace the slots and raise
 * _generation; event receivers may call the first two in the middle of a step, so Advance and Fire
 * compare generations after running them. A state index of -1 means no state, and _next is
 * meaningful only while _inTransition is true.
 */
namespace TimberYard.Engine;

/// <summary>One animator's run-time state: parameter values, the playing states and their times.</summary>
internal sealed class AnimatorPlayback
{
    /// <summary>Passes of one looping state handled in one step at most; older passes of a longer jump are skipped.</summary>
    private const int MaxPassesPerStep = 1000;

    private struct Slot
    {
        public int State;
        /// <summary>
        /// Normalised and not wrapped for looping states: 2.25 is a quarter of the way through the
        /// third pass.
        /// </summary>
        public double Time;
        /// <summary>Nothing of this state has played yet: its start time counts as passed by the next advance.</summary>
        public bool Fresh;
    }

    private readonly Animator _animator;
    private readonly AnimatorGraph _g;
    /// <summary>
    /// One float per parameter, in the graph's order; bools and triggers are stored as 1 or 0.
    /// </summary>
    private readonly float[] _values;
    private readonly AnimationEventReceivers _receivers = new();
    /// <summary>
    /// Created by the first ApplyPose that has something to animate, or anew by Rebind.
    /// </summary>
    private AnimatorPose? _pose;
    private Slot _current;
    private Slot _next;
    private bool _inTransition;
    private float _elapsed, _duration;
    /// <summary>
    /// Changes whenever the playing states are replaced from outside the normal end of a blend; a
    /// step that sees another value than it started with gives up its remaining work.
    /// </summary>
    private int _generation;
    private HashSet<(char kind, string name)>? _warned;

    public AnimatorPlayback(Animator animator, AnimatorController controller, AnimatorGraph graph)
    {
        _animator = animator;
        Controller = controller;
        _g = graph;
        _values = new float[graph.Parameters.Length];
        for (int i = 0; i < _values.Length; i++)
        {
            var p = graph.Parameters[i];
            _values[i] = p.Type == AnimatorParameterType.Float ? p.DefaultFloat : p.DefaultBool ? 1f : 0f;
        }
        _current = new Slot { State = graph.DefaultState, Time = 0, Fresh = true };
        // A default slot would name state 0, which is a real state, so "none" must be set
        // explicitly.
        _next.State = -1;
    }

    public AnimatorController Controller { get; }

    public bool InTransition => _inTransition;

    public AnimatorStateInfo CurrentInfo => Info(_current);

    public AnimatorStateInfo NextInfo => _inTransition ? Info(_next) : AnimatorStateInfo.None;

    private AnimatorStateInfo Info(in Slot s)
    {
        if (s.State < 0) return AnimatorStateInfo.None;
        var st = _g.States[s.State];
        return new AnimatorStateInfo(st.Name, (float)s.Time, st.Length, st.Loop);
    }

    // ------------------------------------------------------------------ parameters

    private int Find(string name, AnimatorParameterType expected, bool triggerCounts = false)
    {
        if (_g.ParameterIndex.TryGetValue(name, out int i))
        {
            var type = _g.Parameters[i].Type;
            if (type == expected || (triggerCounts && type == AnimatorParameterType.Trigger)) return i;
            if (FirstWarning('t', name)) _animator.Log.Warning($"Animator on '{_animator.Owner.Name}': parameter '{name}' is a {type}, not a {expected}; ignored.");
            return -1;
        }
        if (FirstWarning('p', name)) _animator.Log.Warning($"Animator on '{_animator.Owner.Name}' has no parameter '{name}'; ignored.");
        return -1;
    }

    /// <summary>True the first time a problem of that kind is met for that name (the warning is logged once).</summary>
    private bool FirstWarning(char kind, string name)
    {
        _warned ??= new HashSet<(char, string)>();
        return _warned.Add((kind, name));
    }

    public void SetFloat(string name, float v) { int i = Find(name, AnimatorParameterType.Float); if (i >= 0) _values[i] = v; }

    public float GetFloat(string name) { int i = Find(name, AnimatorParameterType.Float); return i >= 0 ? _values[i] : 0f; }

    public void SetBool(string name, bool v) { int i = Find(name, AnimatorParameterType.Bool); if (i >= 0) _values[i] = v ? 1f : 0f; }

    public bool GetBool(string name) { int i = Find(name, AnimatorParameterType.Bool, triggerCounts: true); return i >= 0 && _values[i] != 0f; }

    public void SetTrigger(string name, bool set) { int i = Find(name, AnimatorParameterType.Trigger); if (i >= 0) _values[i] = set ? 1f : 0f; }

    // ------------------------------------------------------------------ states

    private int StateIndex(string name)
    {
        if (_g.StateIndex.TryGetValue(name, out int i)) return i;
        if (FirstWarning('s', name)) _animator.Log.Warning($"Animator on '{_animator.Owner.Name}' has no state '{name}'; ignored.");
        return -1;
    }

    public void Play(string name, float normalizedTime)
    {
        int s = StateIndex(name);
        if (s < 0) return;
        _generation++;
        _inTransition = false;
        _next.State = -1;
        // A negative, infinite or NaN time starts at 0; a time above 1 is kept. Fresh makes an
        // event exactly at the start time fire on the next advance that moves the state.
        _current = new Slot { State = s, Time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0, Fresh = true };
        // Shows the new state at once instead of waiting for the next step; its events still wait
        // for Advance.
        ApplyPose();
    }

    public void CrossFade(string name, float seconds)
    {
        int s = StateIndex(name);
        if (s < 0) return;
        Begin(s, float.IsFinite(seconds) ? seconds : 0f);
    }

    /// <summary>
    /// Shared by CrossFade and Take. The target starts at time 0, and time left over from the
    /// current step is not carried into it.
    /// </summary>
    private void Begin(int state, float duration)
    {
        _generation++;
        // With no blend time, or no state to blend from, the target becomes the current state
        // directly.
        if (duration <= 0f || _current.State < 0)
        {
            _current = new Slot { State = state, Time = 0, Fresh = true };
            _inTransition = false;
            _next.State = -1;
            return;
        }
        // _current stays in place. If a blend was already running, its target is replaced and the
        // blend time starts again from 0.
        _next = new Slot { State = state, Time = 0, Fresh = true };
        _inTransition = true;
        _elapsed = 0f;
        _duration = duration;
    }

    public void Rebind()
    {
        _pose = new AnimatorPose(_animator, _g);
        ApplyPose();
    }

    // ------------------------------------------------------------------ the step

    public void Advance(float seconds)
    {
        if (_current.State < 0) return;
        float speed = _animator.Speed;
        // Zero, negative, NaN or overflowing products become 0. The step still goes on then, so a
        // transition whose conditions hold can be taken while the animator is frozen.
        float dt = seconds > 0f && speed > 0f && float.IsFinite(seconds * speed) ? seconds * speed : 0f;
        int generation = _generation;

        Move(ref _current, dt, out double c0, out double c1, out bool cFresh);
        Fire(_current.State, c0, c1, cFresh, generation);
        // A receiver called Play or CrossFade, so the span measured above belongs to a state that
        // may no longer be current; only the new pose is written.
        if (generation != _generation) { ApplyPose(); return; }

        if (_inTransition)
        {
            Move(ref _next, dt, out double n0, out double n1, out bool nFresh);
            Fire(_next.State, n0, n1, nFresh, generation);
            if (generation != _generation) { ApplyPose(); return; }
            // Blend time follows the animator's speed but not the speeds of the two states.
            _elapsed += dt;
            if (_elapsed >= _duration)
            {
                // The entered state keeps the time and freshness it gathered during the blend. Its
                // transitions are first tested in the next Advance.
                _current = _next;
                _next.State = -1;
                _inTransition = false;
            }
        }
        else
        {
            TryTransitions(c0, c1, cFresh);
        }
        ApplyPose();
    }

    /// <summary>Moves a state's time on; reports the span passed (t0, t1], or [t0, t1] for a fresh state.</summary>
    private void Move(ref Slot s, float dt, out double t0, out double t1, out bool fresh)
    {
        var st = _g.States[s.State];
        t0 = s.Time;
        // For example, a dt of 0.25 at state speed 2 on a clip of length 1 moves the time on by
        // 0.5.
        double d = (double)dt * st.Speed / st.Length;
        t1 = t0 + d;
        fresh = s.Fresh;
        if (d <= 0) { t1 = t0; fresh = false; return; } // nothing passed; the state stays fresh
        s.Time = t1;
        s.Fresh = false;
    }

    /// <summary>
    /// The start is left out unless fresh, so a point on the border of two successive steps counts
    /// once, in the earlier one.
    /// </summary>
    private static bool Passed(double p, double t0, double t1, bool fresh) => (fresh ? p >= t0 : p > t0) && p <= t1;

    private void Fire(int state, double t0, double t1, bool fresh, int generation)
    {
        if (t1 <= t0 && !fresh) return;
        var st = _g.States[state];
        var events = st.Clip.Events;
        if (events.Count == 0) return;
        if (!st.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (!Passed(events[i].NormalizedTime, t0, t1, fresh)) continue;
                Dispatch(st, events[i]);
                if (generation != _generation) return;
            }
            return;
        }
        // Keeps the newest 1000 passes, so a huge jump cannot stall the step. The shortened span
        // no longer begins at the state's start, hence fresh is cleared.
        if (t1 - t0 > MaxPassesPerStep) { t0 = t1 - MaxPassesPerStep; fresh = false; }
        // Tries each event in each pass the span touches. For an event at 0.25 and the span (0.5,
        // 2.25], pass 0 gives 0.25, which is too early, while passes 1 and 2 give 1.25 and 2.25,
        // so it fires twice.
        for (double k = Math.Floor(t0), kEnd = Math.Floor(t1); k <= kEnd; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                if (!Passed(k + events[i].NormalizedTime, t0, t1, fresh)) continue;
                Dispatch(st, events[i]);
                // The receiver switched states, so the remaining events of the old state are
                // dropped.
                if (generation != _generation) return;
            }
        }
    }

    private void Dispatch(AnimatorState state, ClipEvent e)
    {
        var info = new AnimationEventInfo(e.FunctionName, state.Name, e.NormalizedTime);
        int heard = _receivers.Invoke(_animator, e);
        // All subscribers together count as one listener. An exception from them is reported and
        // playback goes on.
        if (_animator.HasEventSubscribers)
        {
            heard++;
            try { _animator.RaiseEvent(info); }
            catch (Exception ex) { AnimationEventReceivers.ReportFailure(_animator, "AnimationEventRaised", e.FunctionName, ex); }
        }
        if (heard == 0 && FirstWarning('e', e.FunctionName))
            _animator.Log.Warning($"Animation event '{e.FunctionName}' of state '{state.Name}' on '{_animator.Owner.Name}' has no receiver.");
    }

    private void TryTransitions(double t0, double t1, bool fresh)
    {
        var any = _g.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true, such as a bool, would restart the state
            // at every test.
            if (t.To == _current.State && !t.CanTransitionToSelf) continue;
            if (Holds(t, t0, t1, fresh)) { Take(t); return; }
        }
        var own = _g.FromState[_current.State];
        for (int i = 0; i < own.Length; i++)
            if (Holds(own[i], t0, t1, fresh)) { Take(own[i]); return; }
    }

    private bool Holds(AnimatorGraph.Transition t, double t0, double t1, bool fresh)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            float v = _values[conds[i].Parameter];
            bool ok = conds[i].Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > conds[i].Threshold,
                _ => v < conds[i].Threshold,
            };
            if (!ok) return false;
        }
        if (!t.HasExitTime) return true;
        double exit = t.ExitTime;
        // A finished or waiting non-looping state still qualifies in later steps, so a condition
        // that comes true after the exit time is not missed.
        if (!_g.States[_current.State].Loop) return t1 >= exit;
        if (t1 < exit) return false;
        // The first pass point exit + k (k >= 0) that lies in the span.
        double k = Math.Max(0, Math.Ceiling(t0 - exit));
        double p = exit + k;
        // With exit 0.75 and the span (1.75, 2.75], k is 1 and p is 1.75, which is the excluded
        // start; the next pass point, 2.75, lies in the span and qualifies.
        if (!Passed(p, t0, t1, fresh)) p += 1;
        return Passed(p, t0, t1, fresh);
    }

    private void Take(AnimatorGraph.Transition t)
    {
        // Resets only the triggers this transition tests, before the switch; bools and floats keep
        // their values.
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (_g.Parameters[conds[i].Parameter].Type == AnimatorParameterType.Trigger) _values[conds[i].Parameter] = 0f;
        Begin(t.To, t.Duration);
    }

    // ------------------------------------------------------------------ pose

    private void ApplyPose()
    {
        if (_g.Bindings.Length == 0 || _current.State < 0) return;
        _pose ??= new AnimatorPose(_animator, _g);
        if (_inTransition)
        {
            // Weight of the entered state: 0 shows only the one being left, 1 only the new one.
            // With 0.25 of 0.5 seconds elapsed it is 0.5.
            float w = _duration <= 0f ? 1f : Math.Clamp(_elapsed / _duration, 0f, 1f);
            _pose.Apply(_current.State, _current.Time, _next.State, _next.Time, w);
        }
        else _pose.Apply(_current.State, _current.Time, -1, 0, 0f);
    }
}
