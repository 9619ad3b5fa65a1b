/*
 * Runs coroutines and delayed calls frame by frame on the world's clock. The scheduler runs a new
 * routine at once up to its first suspending yield; after that, each Step polls what the routine
 * waits for and, once that is met, advances it to the next such yield. Wait objects hold their own
 * deadline, set by Begin when yielded and tested by Done from the next frame on. Stopping only
 * clears a handle's IsRunning flag, and the entry leaves the shared list at the end of a Step.
 * World time must therefore have advanced before Step runs, or nothing comes due.
 */
using System.Collections;

namespace TimberYard.Engine;

/// <summary>
/// What a routine may yield: <c>null</c> waits one frame; <see cref="Wait"/> values wait for scaled or real
/// seconds or for a condition; another <see cref="IEnumerator"/> runs as a nested routine first; a
/// <see cref="Routine"/> handle waits until that routine has finished.
/// </summary>
public abstract class Wait
{
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);
    public static Wait RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
    public static Wait While(Func<bool> condition) => new WaitUntil(() => !condition());
    public static Wait Frames(int frames) => new WaitFrames(frames);

    /// <summary>
    /// Called once when the routine yields this object, and it restarts the wait, so an instance
    /// can be yielded again later. The deadline lives in the instance, so two routines waiting on
    /// the same one at once would overwrite each other's.
    /// </summary>
    internal abstract void Begin(World w);
    internal abstract bool Done(World w);
}

/// <summary>
/// The deadline is fixed on the chosen clock at the yield. Scaled time stands still at a TimeScale
/// of 0 and gains at most 1/3 s times TimeScale per frame, so after a 2 s hitch a real wait is 2 s
/// further on but a scaled one only 1/3 s.
/// </summary>
public sealed class WaitSeconds : Wait
{
    private readonly float _seconds;
    private readonly bool _real;
    private double _until;

    public WaitSeconds(float seconds, bool realTime = false) { _seconds = seconds; _real = realTime; }

    internal override void Begin(World w) => _until = (_real ? w.Time.RealTimeAsDouble : w.Time.TimeAsDouble) + _seconds;
    internal override bool Done(World w) => (_real ? w.Time.RealTimeAsDouble : w.Time.TimeAsDouble) >= _until;
}

public sealed class WaitUntil : Wait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    internal override void Begin(World w) { }
    internal override bool Done(World w) => _condition();
}

public sealed class WaitFrames : Wait
{
    private readonly int _frames;
    private int _until;
    /// <summary>
    /// Zero or negative counts become 1, the shortest wait there is. Frames(3) yielded in frame 10
    /// gives _until = 13, so the routine goes on in frame 13.
    /// </summary>
    public WaitFrames(int frames) { _frames = Math.Max(1, frames); }
    internal override void Begin(World w) => _until = w.Time.FrameCount + _frames;
    internal override bool Done(World w) => w.Time.FrameCount >= _until;
}

/// <summary>A running routine or delayed call; the handle stops it.</summary>
public sealed class Routine
{
    internal readonly Component host;
    /// <summary>
    /// The innermost nested iterator is on top and the root at the bottom; only the top one is
    /// advanced.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly IEnumerator? root;
    internal Wait? wait;
    internal Routine? waitFor;
    internal int resumeFrame;
    /// <summary>
    /// Set for a delayed call, whose root is then null and whose stack is empty; Step tells the two
    /// kinds of entry apart by this field.
    /// </summary>
    internal Action? delayed;
    internal double delayUntil;
    internal bool delayReal;

    internal Routine(Component host, IEnumerator? root, string? name)
    {
        this.host = host;
        this.root = root;
        Name = name ?? (root != null ? NameOf(root) : "");
        if (root != null) stack.Push(root);
    }

    public string Name { get; }

    public bool IsRunning { get; internal set; } = true;

    public Component Host => host;

    /// <summary>An iterator method's compiled class is named "&lt;Method&gt;d__N"; the method name is the routine's name.</summary>
    private static string NameOf(IEnumerator e)
    {
        // Local functions compile to "<<Outer>g__Name|1_0>d".
        var n = e.GetType().Name;
        // "<Blink>d__3" gives last = 6 and the name "Blink". For "<<Run>g__Blink|1_0>d" the last
        // '>' leaves "<Run>g__Blink|1_0", and the text between "g__" and '|' is again "Blink". A
        // type name without this shape is returned whole.
        int last = n.LastIndexOf('>');
        if (!n.StartsWith('<') || last < 1) return n;
        var inner = n.Substring(1, last - 1);
        int g = inner.IndexOf("g__", StringComparison.Ordinal);
        if (g >= 0)
        {
            int bar = inner.IndexOf('|', g);
            return bar > g ? inner.Substring(g + 3, bar - g - 3) : inner[(g + 3)..];
        }
        return inner;
    }
}

/// <summary>
/// Runs the routines and delayed calls of a world. Routines are resumed once per frame after the
/// per-frame steps, in the order they were started; a routine started during this phase is first
/// resumed in the next frame. Routines and delayed calls stop when their host component is destroyed
/// or its object becomes inactive.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _running = new();
    private bool _stepping;

    internal RoutineScheduler(World world) { _world = world; }

    /// <summary>
    /// Entries that ended since the last sweep still count until Step removes them.
    /// </summary>
    public int Count => _running.Count;

    internal Routine Start(Component host, IEnumerator routine, string? name)
    {
        var r = new Routine(host, routine, name);
        // Activity is checked only for an object in a scene, so a detached host passes. A refused
        // start still returns a handle, already not running, so a routine that yields it loses one
        // frame instead of hanging.
        if (host.IsDestroyed || host.owner == null || (host.owner.InScene && !host.owner.ActiveInHierarchy))
        {
            _world.Log.Warning($"Routine '{r.Name}' cannot start: '{host.owner?.Name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        // Listed before its first part runs, so that code in that part can already stop it by name
        // or host.
        _running.Add(r);
        r.resumeFrame = _world.Time.FrameCount + 1;
        Advance(r);
        return r;
    }

    internal Routine Delay(Component host, Action action, float delay, bool realTime)
    {
        var r = new Routine(host, null, action.Method.Name)
        {
            delayed = action,
            delayReal = realTime,
            delayUntil = (realTime ? _world.Time.RealTimeAsDouble : _world.Time.TimeAsDouble) + delay,
        };
        _running.Add(r);
        return r;
    }

    /// <summary>
    /// Delegates are equal when method and target match, so a newly made delegate for the same
    /// method finds the pending call. Every matching call of the host is cancelled.
    /// </summary>
    internal void CancelDelay(Component host, Action action)
    {
        foreach (var r in _running)
            if (r.host == host && r.delayed != null && r.delayed.Equals(action)) r.IsRunning = false;
    }

    internal void Stop(Routine r) => r.IsRunning = false;

    /// <summary>
    /// Matches the root iterator by reference; an iterator running nested inside another routine is
    /// not found this way.
    /// </summary>
    internal void Stop(Component host, IEnumerator routine)
    {
        foreach (var r in _running)
            if (r.host == host && r.root == routine) r.IsRunning = false;
    }

    internal void Stop(Component host, string name)
    {
        // The root test keeps delayed calls out, since their Name is a method name too and could
        // match.
        foreach (var r in _running)
            if (r.host == host && r.root != null && r.Name == name) r.IsRunning = false;
    }

    internal void StopAll(Component host)
    {
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].host == host) _running[i].IsRunning = false;
    }

    internal void Step()
    {
        _stepping = true;
        // The count is taken once, so entries added by the code run below wait for the next Step.
        // Nothing is removed during the loop, which keeps the indices valid.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (!r.IsRunning) continue;
            if (r.delayed != null)
            {
                double now = r.delayReal ? _world.Time.RealTimeAsDouble : _world.Time.TimeAsDouble;
                if (now >= r.delayUntil)
                {
                    // Cleared before the call, so the action runs once even if it throws, and it
                    // may schedule itself again as a new entry.
                    r.IsRunning = false;
                    try { r.delayed(); }
                    catch (Exception e) { _world.Log.Error($"Delayed call '{r.Name}' of {r.host.GetType().Name} failed: {e}"); }
                }
                continue;
            }
            if (_world.Time.FrameCount < r.resumeFrame) continue;
            if (r.waitFor != null)
            {
                // Finished, stopped and failed routines all release the waiter. If the other
                // stands earlier in the list and ends in this Step, the waiter goes on in the same
                // frame; if later, in the next.
                if (r.waitFor.IsRunning) continue;
                r.waitFor = null;
            }
            if (r.wait != null)
            {
                if (!r.wait.Done(_world)) continue;
                r.wait = null;
            }
            Advance(r);
        }
        _stepping = false;
        _running.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>
    /// Loops until a yield suspends the routine, so entering or leaving a nested iterator costs no
    /// frame by itself.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning && r.stack.Count > 0)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // A failing routine ends there; the frame goes on.
                r.IsRunning = false;
                _world.Log.Error($"Routine '{r.Name}' of {r.host.GetType().Name} failed: {e}");
                return;
            }
            // The body may have stopped its own routine during MoveNext; what it yielded is then
            // ignored.
            if (!r.IsRunning) return;
            if (!more)
            {
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.resumeFrame = _world.Time.FrameCount + 1;
                    return;
                case Wait w:
                    // Begin fixes the deadline now, but Done is first asked next frame, so even a
                    // condition that already holds costs one frame.
                    w.Begin(_world);
                    r.wait = w;
                    r.resumeFrame = _world.Time.FrameCount + 1;
                    return;
                case Routine other:
                    r.waitFor = other;
                    r.resumeFrame = _world.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                // A yielded value of another type, such as a number, waits one frame just as null
                // does.
                default:
                    r.resumeFrame = _world.Time.FrameCount + 1;
                    return;
            }
        }
        if (r.stack.Count == 0) r.IsRunning = false;
    }

    internal bool IsStepping => _stepping;
}
