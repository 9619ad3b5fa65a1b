/*
 * Turns a controller into plain arrays once, so that playback works with integer indexes instead
 * of looking up names. The constructor copies the parameters and states and fills their name
 * indexes, then compiles the transitions, then gathers the animated pairs. That order matters,
 * because CompileTransition reads the indexes and the state array. A faulty transition is logged
 * and dropped, so the ones that remain refer to existing parameters. The graph is shared, so it
 * holds nothing that changes during play; values and times belong to AnimatorPlayback.
 */
namespace TimberYard.Engine;

/// <summary>
/// The run-time form of an <see cref="AnimatorController"/>, shared by all its animators: indexes in
/// place of names, and the union of the animated (path, property) pairs with, per state, the track that
/// drives each pair.
/// </summary>
internal sealed class AnimatorGraph
{
    internal readonly struct Condition
    {
        public Condition(int parameter, AnimatorConditionMode mode, float threshold)
        {
            Parameter = parameter;
            Mode = mode;
            Threshold = threshold;
        }

        public int Parameter { get; }
        public AnimatorConditionMode Mode { get; }
        public float Threshold { get; }
    }

    internal sealed class Transition
    {
        public int To;
        public Condition[] Conditions = Array.Empty<Condition>();
        public bool HasExitTime;
        public float ExitTime;
        public float Duration;
        public bool CanTransitionToSelf;
    }

    /// <summary>
    /// Equality by value lets the constructor recognise tracks in different clips that animate the
    /// same property of the same path.
    /// </summary>
    internal readonly record struct Binding(string Path, AnimatedProperty Property);

    public readonly string Name;
    public readonly AnimatorParameter[] Parameters;
    public readonly Dictionary<string, int> ParameterIndex = new(StringComparer.Ordinal);
    public readonly AnimatorState[] States;
    public readonly Dictionary<string, int> StateIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// Index into States, or -1 for a controller without states; AnimatorPlayback.Advance returns
    /// at once while its current state is negative.
    /// </summary>
    public readonly int DefaultState;
    public readonly Transition[] AnyState;
    /// <summary>
    /// Indexed by the state being left; a state without transitions of its own has an empty array,
    /// not null.
    /// </summary>
    public readonly Transition[][] FromState;
    public readonly Binding[] Bindings;

    /// <summary>[state][binding]: the index of the state's clip track that drives the binding, or -1.</summary>
    public readonly int[][] TrackOf;

    public AnimatorGraph(AnimatorController c, DebugLog log)
    {
        Name = c.Name;
        Parameters = c.Parameters.ToArray();
        for (int i = 0; i < Parameters.Length; i++) ParameterIndex[Parameters[i].Name] = i;
        States = c.States.ToArray();
        for (int i = 0; i < States.Length; i++) StateIndex[States[i].Name] = i;
        if (States.Length == 0) log.Error($"Animator controller '{Name}' has no states; its animators stand still.");
        DefaultState = c.DefaultState == null ? -1 : Array.IndexOf(States, c.DefaultState);

        var any = new List<Transition>();
        var from = new List<Transition>[States.Length];
        for (int i = 0; i < from.Length; i++) from[i] = new List<Transition>();
        // One walk over the controller's list keeps the order of adding within each group.
        // Playback takes the first transition that holds, so another order here would change which
        // one wins.
        foreach (var t in c.Transitions)
        {
            var compiled = CompileTransition(t, log);
            if (compiled == null) continue;
            if (t.From == null) any.Add(compiled);
            else from[Array.IndexOf(States, t.From)].Add(compiled);
        }
        AnyState = any.ToArray();
        FromState = new Transition[States.Length][];
        for (int i = 0; i < from.Length; i++) FromState[i] = from[i].ToArray();

        var bindings = new List<Binding>();
        foreach (var s in States)
            foreach (var track in s.Clip.Tracks)
            {
                var b = new Binding(track.Path, track.Property);
                if (!bindings.Contains(b)) bindings.Add(b);
            }
        Bindings = bindings.ToArray();
        // If state 0 animates pairs A and B and state 1 animates B and C, Bindings is A, B, C;
        // state 1's row is then -1, 0, 1.
        TrackOf = new int[States.Length][];
        for (int si = 0; si < States.Length; si++)
        {
            var map = new int[Bindings.Length];
            Array.Fill(map, -1);
            var tracks = States[si].Clip.Tracks;
            for (int ti = 0; ti < tracks.Count; ti++)
            {
                // The pair was gathered from these same tracks above, so this search finds it.
                int bi = Array.IndexOf(Bindings, new Binding(tracks[ti].Path, tracks[ti].Property));
                if (map[bi] >= 0)
                    log.Warning($"Animation clip '{States[si].Clip.Name}' animates {tracks[ti].Property} of '{tracks[ti].Path}' twice; the first track is used.");
                else map[bi] = ti;
            }
            TrackOf[si] = map;
        }
    }

    /// <summary>
    /// Returns null at the first fault, which drops the whole transition; dropping just the bad
    /// condition would let the transition be taken when it should still wait.
    /// </summary>
    private Transition? CompileTransition(AnimatorTransition t, DebugLog log)
    {
        var conditions = new Condition[t.Conditions.Count];
        for (int i = 0; i < conditions.Length; i++)
        {
            var cond = t.Conditions[i];
            if (!ParameterIndex.TryGetValue(cond.Parameter, out int p))
            {
                log.Error($"Animator controller '{Name}': transition {t} tests the unknown parameter '{cond.Parameter}'; the transition is left out.");
                return null;
            }
            var type = Parameters[p].Type;
            // The last arm covers Greater and Less, which need a float. A trigger can be tested
            // with If but not with IfNot.
            bool fits = cond.Mode switch
            {
                AnimatorConditionMode.If => type != AnimatorParameterType.Float,
                AnimatorConditionMode.IfNot => type == AnimatorParameterType.Bool,
                _ => type == AnimatorParameterType.Float,
            };
            if (!fits)
            {
                log.Error($"Animator controller '{Name}': transition {t} tests the {type} parameter '{cond.Parameter}' with {cond.Mode}; the transition is left out.");
                return null;
            }
            conditions[i] = new Condition(p, cond.Mode, cond.Threshold);
        }
        // With no condition and no exit time, AnimatorPlayback.Holds would return true on every
        // test.
        if (conditions.Length == 0 && !t.HasExitTime)
        {
            log.Error($"Animator controller '{Name}': transition {t} has neither a condition nor an exit time; the transition is left out.");
            return null;
        }
        return new Transition
        {
            To = Array.IndexOf(States, t.To),
            Conditions = conditions,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            Duration = t.Duration,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }
}
