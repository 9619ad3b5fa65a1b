/*
 * Replays one frame of a World phase by phase and reads the thread's allocation counter around
 * each piece of engine code it calls. The constructor looks up the engine's lists, fields and
 * methods once and binds them to a single world. Step then drives them in a fixed order: time,
 * joins and starts, triggers, input, updates, tweens, routines, late updates, destroys,
 * compaction, saves. Positive differences pass through Measure into Bytes and Hits, keyed by the
 * code that ran. Those totals grow over all frames until Report prints them, while LastFrame is
 * replaced by each Step.
 */
using System.Collections;
using System.Reflection;
using TimberYard.Engine;

namespace TimberYard.TestSupport;

/// <summary>
/// Steps a world one frame the way <see cref="World.Step"/> does, phase by phase, and counts the bytes
/// this thread allocates in each per-frame step, late step, tween and routine (by the component's type,
/// the tween's callbacks and the routine's name), so an allocating frame says which code ran. It reaches
/// the engine's frame lists by reflection, which is why it is a probe and not the game's loop: a frame
/// through it must behave exactly like <see cref="World.Step"/>.
/// </summary>
public sealed class FrameAllocationProbe
{
    /// <summary>
    /// Finds instance members of any visibility, but no static ones. The names passed with it are
    /// plain strings, so renaming an engine member still compiles and fails only when the probe
    /// runs.
    /// </summary>
    private static readonly BindingFlags Any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private readonly World _world;
    /// <summary>
    /// The engine's own list objects, not copies, so whatever the engine adds or removes is seen
    /// here too.
    /// </summary>
    private readonly List<Component> _updates, _lates;
    private readonly Action _joinPending, _runStarts, _runDestroys, _compact, _triggers, _input;
    private readonly Action<float> _advanceTime;
    private readonly FieldInfo _listsDirty;
    private readonly List<Tween> _tweens;
    private readonly Action<Tween, float> _tweenAdvance;
    private readonly FieldInfo _tweenApply, _tweenOnUpdate, _tweenOnComplete;
    private readonly Action<Component> _componentUpdate, _componentLate;
    private readonly List<Routine> _routines;
    private readonly Action<Routine> _routineAdvance;
    private readonly FieldInfo _stepping;
    private readonly FieldInfo _rDelayed, _rDelayUntil, _rDelayReal, _rResume, _rWaitFor, _rWait, _rHost;
    private readonly MethodInfo _waitDone;
    private readonly FieldInfo _started = typeof(Component).GetField("started", Any)!;
    /// <summary>
    /// SetValue works through a non-public setter as well, which lets the probe end a routine or a
    /// tween itself.
    /// </summary>
    private readonly PropertyInfo _running = typeof(Routine).GetProperty("IsRunning")!, _tweenActive = typeof(Tween).GetProperty("IsActive")!;

    /// <summary>Bytes allocated per place ("Update ShoujidianControl", "tween MainWindow.&lt;FlyModel&gt;b__0", ...).</summary>
    public Dictionary<string, long> Bytes { get; } = new();

    /// <summary>How many times each place allocated.</summary>
    public Dictionary<string, int> Hits { get; } = new();

    /// <summary>Frames whose trigger events allocated, with the bytes.</summary>
    public List<(int Frame, long Bytes)> TriggerFrames { get; } = new();

    /// <summary>Bytes allocated by the last frame, in all.</summary>
    public long LastFrame { get; private set; }

    public FrameAllocationProbe(World world)
    {
        _world = world;
        var w = typeof(World);
        _updates = (List<Component>)w.GetField("_updates", Any)!.GetValue(world)!;
        _lates = (List<Component>)w.GetField("_lates", Any)!.GetValue(world)!;
        _joinPending = Bind<Action>(world, "JoinPending");
        _runStarts = Bind<Action>(world, "RunStarts");
        _runDestroys = Bind<Action>(world, "RunDestroys");
        _compact = Bind<Action>(world, "Compact");
        _listsDirty = w.GetField("_listsDirty", Any)!;
        _triggers = Bind<Action>(world.Triggers, "Step");
        _input = Bind<Action>(world.Ui, "DeliverInput");
        _advanceTime = Bind<Action<float>>(world.Time, "Advance");
        _tweens = (List<Tween>)typeof(TweenSystem).GetField("_tweens", Any)!.GetValue(world.Tweens)!;
        // An open delegate: the tween is its first argument, so this one delegate serves every
        // tween. The routine one below is instead closed over the world's scheduler and takes just
        // the routine.
        _tweenAdvance = (Action<Tween, float>)typeof(Tween).GetMethod("Advance", Any)!.CreateDelegate(typeof(Action<Tween, float>));
        _tweenApply = typeof(Tween).GetField("apply", Any)!;
        _tweenOnUpdate = typeof(Tween).GetField("_onUpdate", Any)!;
        _tweenOnComplete = typeof(Tween).GetField("_onComplete", Any)!;
        // Open delegates of the virtual steps call each component's override, and allocate nothing.
        _componentUpdate = (Action<Component>)typeof(Component).GetMethod("Update", Any)!.CreateDelegate(typeof(Action<Component>));
        _componentLate = (Action<Component>)typeof(Component).GetMethod("LateUpdate", Any)!.CreateDelegate(typeof(Action<Component>));
        var rs = typeof(RoutineScheduler);
        _routines = (List<Routine>)rs.GetField("_running", Any)!.GetValue(world.Routines)!;
        _routineAdvance = (Action<Routine>)rs.GetMethod("Advance", Any)!.CreateDelegate(typeof(Action<Routine>), world.Routines);
        _stepping = rs.GetField("_stepping", Any)!;
        var r = typeof(Routine);
        _rDelayed = r.GetField("delayed", Any)!;
        _rDelayUntil = r.GetField("delayUntil", Any)!;
        _rDelayReal = r.GetField("delayReal", Any)!;
        _rResume = r.GetField("resumeFrame", Any)!;
        _rWaitFor = r.GetField("waitFor", Any)!;
        _rWait = r.GetField("wait", Any)!;
        _rHost = r.GetField("host", Any)!;
        _waitDone = typeof(Wait).GetMethod("Done", Any)!;
    }

    /// <summary>
    /// Picks the overload whose parameters match those of T, so Action&lt;float&gt; finds a method
    /// taking one float and Action one taking none, then closes the delegate over the target.
    /// </summary>
    private static T Bind<T>(object target, string method) where T : Delegate
        => (T)target.GetType().GetMethod(method, Any, null, typeof(T).GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray(), null)!
            .CreateDelegate(typeof(T), target);

    /// <summary>
    /// Adds one measurement to its place. Readings of 40 and 24 bytes for the same place leave
    /// Bytes at 64 and Hits at 2, so two components of one type allocating in one frame make two
    /// hits.
    /// </summary>
    private void Count(string place, long bytes)
    {
        if (bytes <= 0) return;
        Bytes[place] = Bytes.GetValueOrDefault(place) + bytes;
        Hits[place] = Hits.GetValueOrDefault(place) + 1;
    }

    /// <summary>
    /// The counter only rises, even across collections, and leaves out other threads; a difference
    /// of two readings is what the code between them allocated here.
    /// </summary>
    private static long Now() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>One frame of <paramref name="dt"/> seconds, measured.</summary>
    public void Step(float dt)
    {
        long frameStart = Now(), spent = 0;
        long t = Now();
        _advanceTime(dt);
        _joinPending();
        _runStarts();
        long a = Now() - t; spent += Measure("starts", a);
        t = Now(); _triggers(); long tr = Now() - t; spent += Measure("triggers", tr);
        if (tr > 0) TriggerFrames.Add((_world.Time.FrameCount, tr));
        t = Now(); _input(); spent += Measure("input", Now() - t);

        // The count is taken before the loop, so a component appended while updates run is first
        // visited in the next frame.
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updates[i];
            // Reading the flag by reflection can box the bool, so it is done before the counter is
            // read and is not charged to the component.
            if (!c.IsActiveAndEnabled || !(bool)_started.GetValue(c)!) continue;
            t = Now();
            _componentUpdate(c);
            long b = Now() - t;
            // The key is built only after the second reading, and only when something was
            // allocated, which keeps the probe's own strings out of the figures.
            if (b > 0) spent += Measure("Update " + c.GetType().Name, b);
        }

        StepTweens(ref spent);
        StepRoutines(ref spent);

        n = _lates.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _lates[i];
            if (!c.IsActiveAndEnabled || !(bool)_started.GetValue(c)!) continue;
            t = Now();
            _componentLate(c);
            long b = Now() - t;
            if (b > 0) spent += Measure("LateUpdate " + c.GetType().Name, b);
        }

        t = Now();
        _runDestroys();
        spent += Measure("destroys", Now() - t);
        // Read after the destroys, so a list they mark dirty is compacted within the same frame.
        if ((bool)_listsDirty.GetValue(_world)!)
        {
            t = Now();
            _compact();
            spent += Measure("compact", Now() - t);
        }
        t = Now();
        _world.Prefs?.RetryPending();
        _world.Prefs?.EndFrame();
        spent += Measure("saves", Now() - t);
        // The sum of the measured stretches, so the probe's own boxing and key strings are not in
        // it.
        LastFrame = spent;
        _ = frameStart;
    }

    /// <summary>
    /// Returns the bytes it recorded, or 0 when there were none, so callers can add the result
    /// straight to the frame's sum.
    /// </summary>
    private long Measure(string place, long bytes)
    {
        if (bytes <= 0) return 0;
        Count(place, bytes);
        return bytes;
    }

    /// <summary>
    /// Names the last method of a combined delegate: for A followed by B it gives B. Null gives an
    /// empty name.
    /// </summary>
    private static string Describe(Delegate? d)
    {
        if (d == null) return "";
        var list = d.GetInvocationList();
        var m = list[^1].Method;
        return (m.DeclaringType?.Name ?? "?") + "." + m.Name;
    }

    private void StepTweens(ref long spent)
    {
        if (_tweens.Count == 0) return;
        float dt = _world.Time.DeltaTime, real = _world.Time.UnscaledDeltaTime;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = _tweens[i];
            if (!tw.IsActive) continue;
            // The callbacks are read before the tween advances, so the label does not depend on
            // what the advance does to them.
            var apply = (Delegate?)_tweenApply.GetValue(tw);
            var upd = (Delegate?)_tweenOnUpdate.GetValue(tw);
            var done = (Delegate?)_tweenOnComplete.GetValue(tw);
            long t = Now();
            // Real-time tweens ignore the scaled delta. A tween that throws is switched off and
            // swept out below, and the frame carries on with the next one.
            try { _tweenAdvance(tw, tw.RealTime ? real : dt); }
            catch (Exception) { _tweenActive.SetValue(tw, false); }
            long b = Now() - t;
            // One label covers the whole advance: the completion callback if set, else the update
            // callback, else the apply step, whichever of them allocated.
            if (b > 0) spent += Measure("tween " + Describe(done ?? upd ?? apply), b);
        }
        long r = Now();
        // Ended tweens leave only after the loop, so its indices stay valid, and Queued is cleared
        // as each one goes so that flag and list agree.
        _tweens.RemoveAll(static tw =>
        {
            if (tw.IsActive) return false;
            typeof(Tween).GetField("Queued", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(tw, false);
            return true;
        });
        _ = r;
    }

    private void StepRoutines(ref long spent)
    {
        // Held true while the list is walked and lowered again before the finished routines are
        // removed.
        _stepping.SetValue(_world.Routines, true);
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            var host = (Component)_rHost.GetValue(r)!;
            var delayed = (Action?)_rDelayed.GetValue(r);
            long t;
            if (delayed != null)
            {
                // The deadline is compared on the clock the routine was delayed by. With a
                // deadline of 12.5 the action runs in the first frame whose clock reads 12.5 or
                // more.
                double now = (bool)_rDelayReal.GetValue(r)! ? _world.Time.RealTimeAsDouble : _world.Time.TimeAsDouble;
                if (now >= (double)_rDelayUntil.GetValue(r)!)
                {
                    // Marked as ended before the action runs, so the action sees it finished and
                    // it cannot fire twice.
                    _running.SetValue(r, false);
                    t = Now();
                    delayed();
                    long b = Now() - t;
                    if (b > 0) spent += Measure("delayed " + host.GetType().Name + "." + r.Name, b);
                }
                continue;
            }
            // A routine with resume frame 101 is passed over in frame 100 and goes on in frame
            // 101.
            if (_world.Time.FrameCount < (int)_rResume.GetValue(r)!) continue;
            var waitFor = (Routine?)_rWaitFor.GetValue(r);
            if (waitFor != null)
            {
                // If the awaited routine stands earlier in the list and ends in this frame, the
                // waiter goes on in the same frame; if it stands later, one frame after.
                if (waitFor.IsRunning) continue;
                _rWaitFor.SetValue(r, null);
            }
            var wait = _rWait.GetValue(r);
            if (wait != null)
            {
                // The argument array is allocated outside the measured stretch. A wait that is
                // done is cleared, and the routine advances at once.
                if (!(bool)_waitDone.Invoke(wait, new object[] { _world })!) continue;
                _rWait.SetValue(r, null);
            }
            t = Now();
            _routineAdvance(r);
            long a = Now() - t;
            if (a > 0) spent += Measure("routine " + host.GetType().Name + "." + r.Name, a);
        }
        _stepping.SetValue(_world.Routines, false);
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>The places that allocated, most bytes first, one a line.</summary>
    public string Report()
    {
        var sb = new System.Text.StringBuilder();
        // Count writes both dictionaries together, so every key in Bytes has its entry in Hits.
        // Nothing is reset here.
        foreach (var kv in Bytes.OrderByDescending(k => k.Value))
            sb.Append(kv.Value.ToString().PadLeft(10)).Append(" B in ").Append(Hits[kv.Key].ToString().PadLeft(6)).Append(" frames  ").AppendLine(kv.Key);
        return sb.ToString();
    }
}
