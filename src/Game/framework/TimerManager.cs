using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Something the frame driver advances once per frame.</summary>
public interface IAnimatable
{
    void AdvanceTime();
}

public delegate void Handler();
public delegate void Handler<T1>(T1 arg1);
public delegate void Handler<T1, T2>(T1 arg1, T2 arg2);
public delegate void Handler<T1, T2, T3>(T1 arg1, T2 arg2, T3 arg3);

/// <summary>One scheduled callback of the <see cref="TimerManager"/>.</summary>
public sealed class TimerHandler
{
    /// <summary>Milliseconds of game time, or frames when <see cref="userFrame"/> is set.</summary>
    public int delay;
    public bool repeat;
    /// <summary>True when <see cref="delay"/> and <see cref="exeTime"/> count frames.</summary>
    public bool userFrame;
    /// <summary>The due point, in the unit of <see cref="delay"/>.</summary>
    public long exeTime;
    public Delegate? method;
    public object[]? args;

    // Calls method with args without reflection for the typed forms.
    internal Action<Delegate, object[]?>? invoker;

    internal void Call() => Call(method, args, invoker);

    internal static void Call(Delegate? method, object[]? args, Action<Delegate, object[]?>? invoker)
    {
        if (method == null) return;
        if (invoker != null) invoker(method, args);
        else method.DynamicInvoke(args);
    }

    internal void Reset()
    {
        method = null;
        args = null;
        invoker = null;
    }
}

/// <summary>
/// Delayed and repeating callbacks, counted in milliseconds of game time (the engine's scaled time) or
/// in frames (calls of <see cref="AdvanceTime"/>). The frame driver advances every member of
/// <see cref="timerList"/> once per frame.
/// </summary>
public sealed class TimerManager : Singleton<TimerManager>, IAnimatable
{
    /// <summary>Everything the frame driver advances each frame; a new manager adds itself.</summary>
    public static readonly List<IAnimatable> timerList = new();

    /// <summary>Active records, in order of creation.</summary>
    public readonly List<TimerHandler> _handlers;

    /// <summary>Spare records for reuse.</summary>
    public readonly List<TimerHandler> _pool;

    /// <summary>The number of <see cref="AdvanceTime"/> calls so far.</summary>
    public int _currFrame;

    // The records visited by one pass; reused so a pass allocates nothing.
    private readonly List<TimerHandler> _visit = new();

    static TimerManager()
    {
        Singletons.Register(static () => timerList.Clear());
    }

    public TimerManager()
    {
        _pool = new List<TimerHandler>();
        _handlers = new List<TimerHandler>();
        timerList.Add(this);
    }

    /// <summary>Game time in milliseconds, truncated toward zero.</summary>
    public long currentTime => (long)(World.Current.Time.TimeAsDouble * 1000.0);

    public static void RemoveTimerMgr(IAnimatable timerMgr) => timerList.Remove(timerMgr);

    // ------------------------------------------------------------------ scheduling

    /// <summary>
    /// Schedules <paramref name="method"/>. A null method schedules nothing and gives null; a delay of 0
    /// or less calls the method at once and gives -1; otherwise the result is the method.
    /// </summary>
    public object? create(bool useFrame, bool repeat, int delay, Delegate? method, object[]? args)
        => create(useFrame, repeat, delay, method, args, method is Handler ? Invokers.Call0 : null);

    private object? create(bool useFrame, bool repeat, int delay, Delegate? method, object[]? args, Action<Delegate, object[]?>? invoker)
    {
        if (method == null) return null;
        if (delay <= 0)
        {
            TimerHandler.Call(method, args, invoker);
            return -1;
        }
        TimerHandler h;
        if (_pool.Count > 0)
        {
            h = _pool[^1];
            _pool.RemoveAt(_pool.Count - 1);
        }
        else h = new TimerHandler();
        h.delay = delay;
        h.userFrame = useFrame;
        h.repeat = repeat;
        h.method = method;
        h.args = args;
        h.invoker = invoker;
        h.exeTime = (useFrame ? _currFrame : currentTime) + delay;
        _handlers.Add(h);
        return method;
    }

    public object? doOnce(int delay, Handler method) => create(false, false, delay, method, null, Invokers.Call0);
    public object? doOnce<T1>(int delay, Handler<T1> method, object[] args) => create(false, false, delay, method, args, Invokers<T1>.Call);
    public object? doOnce<T1, T2>(int delay, Handler<T1, T2> method, object[] args) => create(false, false, delay, method, args, Invokers<T1, T2>.Call);
    public object? doOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, object[] args) => create(false, false, delay, method, args, Invokers<T1, T2, T3>.Call);

    public object? doLoop(int delay, Handler method) => create(false, true, delay, method, null, Invokers.Call0);
    public object? doLoop<T1>(int delay, Handler<T1> method, object[] args) => create(false, true, delay, method, args, Invokers<T1>.Call);
    public object? doLoop<T1, T2>(int delay, Handler<T1, T2> method, object[] args) => create(false, true, delay, method, args, Invokers<T1, T2>.Call);
    public object? doLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, object[] args) => create(false, true, delay, method, args, Invokers<T1, T2, T3>.Call);

    public object? doFrameOnce(int delay, Handler method) => create(true, false, delay, method, null, Invokers.Call0);
    public object? doFrameOnce<T1>(int delay, Handler<T1> method, object[] args) => create(true, false, delay, method, args, Invokers<T1>.Call);
    public object? doFrameOnce<T1, T2>(int delay, Handler<T1, T2> method, object[] args) => create(true, false, delay, method, args, Invokers<T1, T2>.Call);
    public object? doFrameOnce<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, object[] args) => create(true, false, delay, method, args, Invokers<T1, T2, T3>.Call);

    public object? doFrameLoop(int delay, Handler method) => create(true, true, delay, method, null, Invokers.Call0);
    public object? doFrameLoop<T1>(int delay, Handler<T1> method, object[] args) => create(true, true, delay, method, args, Invokers<T1>.Call);
    public object? doFrameLoop<T1, T2>(int delay, Handler<T1, T2> method, object[] args) => create(true, true, delay, method, args, Invokers<T1, T2>.Call);
    public object? doFrameLoop<T1, T2, T3>(int delay, Handler<T1, T2, T3> method, object[] args) => create(true, true, delay, method, args, Invokers<T1, T2, T3>.Call);

    // ------------------------------------------------------------------ cancelling

    /// <summary>Cancels the first active record of <paramref name="method"/> (same receiver, same method).</summary>
    public void clear(Delegate? method)
    {
        if (method == null) return;
        for (int i = 0; i < _handlers.Count; i++)
        {
            if (method.Equals(_handlers[i].method))
            {
                Recycle(i);
                return;
            }
        }
    }

    public void clearTimer(Handler method) => clear(method);
    public void clearTimer<T1>(Handler<T1> method) => clear(method);
    public void clearTimer<T1, T2>(Handler<T1, T2> method) => clear(method);
    public void clearTimer<T1, T2, T3>(Handler<T1, T2, T3> method) => clear(method);

    public void clearAllTimer()
    {
        while (_handlers.Count > 0) Recycle(0);
    }

    private void Recycle(int index)
    {
        var h = _handlers[index];
        _handlers.RemoveAt(index);
        h.Reset();
        _pool.Add(h);
    }

    // ------------------------------------------------------------------ frame

    /// <summary>
    /// One frame: every due record is called. A repeating record that fell behind is called once for
    /// each period that has passed, keeping its due points on the grid fixed when it was scheduled; a
    /// one-shot record goes back to the pool before its call. Records scheduled by a callback are not due
    /// in the same pass; records cancelled by an earlier callback of the pass are not called.
    /// </summary>
    public void AdvanceTime()
    {
        _currFrame += 1;
        if (_handlers.Count == 0) return;
        long time = currentTime;
        _visit.AddRange(_handlers);
        try
        {
            for (int i = 0; i < _visit.Count; i++)
            {
                var h = _visit[i];
                if (h.method == null) continue;
                long now = h.userFrame ? _currFrame : time;
                if (now < h.exeTime) continue;
                if (h.repeat)
                {
                    while (h.method != null && h.exeTime <= now)
                    {
                        h.exeTime += h.delay;
                        h.Call();
                    }
                }
                else
                {
                    var method = h.method;
                    var args = h.args;
                    var invoker = h.invoker;
                    int at = _handlers.IndexOf(h);
                    if (at >= 0) Recycle(at);
                    TimerHandler.Call(method, args, invoker);
                }
            }
        }
        finally
        {
            _visit.Clear();
        }
    }

    private static class Invokers
    {
        public static readonly Action<Delegate, object[]?> Call0 = static (d, _) => ((Handler)d)();
    }

    private static class Invokers<T1>
    {
        public static readonly Action<Delegate, object[]?> Call = static (d, a) => ((Handler<T1>)d)(Arg<T1>(a, 0));
    }

    private static class Invokers<T1, T2>
    {
        public static readonly Action<Delegate, object[]?> Call = static (d, a) => ((Handler<T1, T2>)d)(Arg<T1>(a, 0), Arg<T2>(a, 1));
    }

    private static class Invokers<T1, T2, T3>
    {
        public static readonly Action<Delegate, object[]?> Call = static (d, a) => ((Handler<T1, T2, T3>)d)(Arg<T1>(a, 0), Arg<T2>(a, 1), Arg<T3>(a, 2));
    }

    // A missing or mistyped argument arrives as the parameter type's default.
    private static TArg Arg<TArg>(object[]? args, int i) => args != null && i < args.Length && args[i] is TArg t ? t : default!;
}
