/*
 * Checks two schedulers against a world that moves only when a test steps it. TimerManagerTests
 * drives TimerManager through Frame, which steps the world and then advances the listed managers
 * by hand, so due times and call counts are exact. It also looks into the manager's active list
 * and its pool of reused records. TimeMgrTests needs no such drive: its component runs from the
 * world step itself, and its time stamps come from a replaceable static clock. Both lean on static
 * singletons, so a test must reach the scheduler through Instance or create the component first.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. That matters here because
/// TimerManager.Instance and timerList are static and would be shared between tests running at the
/// same time.
/// </summary>
[Collection("Game")]
public sealed class TimerManagerTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so both counters start at zero
    /// without a reset.
    /// </summary>
    private int _f;
    private int _g;
    private void F() => _f++;
    private void G() => _g++;

    private static TimerManager Timers => TimerManager.Instance;

    /// <summary>One engine frame of <paramref name="seconds"/> followed by the frame driver's timer advance.</summary>
    private void Frame(float seconds = 0.1f)
    {
        // The world steps first so that the timers compare their due times with the new clock;
        // advancing before the step would make them a frame late.
        World.Step(seconds);
        // The copy made by ToArray keeps the loop valid if a callback adds or removes a manager
        // during the pass.
        foreach (var t in TimerManager.timerList.ToArray()) t.AdvanceTime();
    }

    /// <summary>
    /// A delay of zero or less calls back inside the scheduling call, even for a loop, which then
    /// runs once and never repeats. The result is -1 instead of the callback, and no record is left
    /// behind to cancel.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NonPositiveDelayCallsAtOnceAndSchedulesNothing(int delay)
    {
        Assert.Equal(-1, Timers.doOnce(delay, F));
        Assert.Equal(1, _f);
        Assert.Empty(Timers._handlers);
        Assert.Equal(-1, Timers.doFrameLoop(delay, F));
        Assert.Equal(2, _f);
        Assert.Empty(Timers._handlers);
    }

    [Fact]
    public void NullCallbackSchedulesNothing()
    {
        Assert.Null(Timers.create(false, false, 100, null, null));
        Assert.Empty(Timers._handlers);
    }

    [Fact]
    public void ScheduledTimerReturnsItsCallback()
    {
        // The delegate is kept in a variable because each conversion of F makes a new object, and
        // Assert.Same compares references.
        Handler h = F;
        Assert.Same(h, Timers.doOnce(100, h));
    }

    /// <summary>
    /// Traced for delay 2: no call after the first advance, one after the second, and still one
    /// after the third, since a one-shot does not repeat.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 0, 1)]
    public void FrameOnceIsDueAfterThatManyAdvances(int delay, int afterOne, int afterTwo)
    {
        // This frame passes before scheduling, so the delay must be counted from the call and not
        // from frame zero.
        Frame();
        Timers.doFrameOnce(delay, F);
        Frame();
        Assert.Equal(afterOne, _f);
        Frame();
        Assert.Equal(afterTwo, _f);
        Frame();
        Assert.Equal(afterTwo, _f);
    }

    [Fact]
    public void FrameLoopRunsEveryNFrames()
    {
        Timers.doFrameLoop(2, F);
        // Six frames at a period of two give calls on frames 2, 4 and 6.
        for (int i = 0; i < 6; i++) Frame();
        Assert.Equal(3, _f);
    }

    [Fact]
    public void LoopThatFellBehindCatchesUpOnItsGrid()
    {
        // The clock is read before scheduling, so the due times are start + 100, + 200 and + 300.
        // At start + 350 those three have passed and the next is start + 400. Counting the next
        // period from the late frame would give start + 450 and let the loop drift.
        long start = Timers.currentTime;
        Timers.doLoop(100, F);
        World.Time.TimeScale = 2f;
        Frame(0.175f);                 // 350 ms of game time in one frame
        Assert.Equal(3, _f);
        var h = Assert.Single(Timers._handlers);
        Assert.Equal(start + 400, h.exeTime);
    }

    /// <summary>
    /// Both records fall due within one 100 ms frame. Removing the first from the list moves the
    /// second into its place, so a pass that simply stepped on would skip it.
    /// </summary>
    [Fact]
    public void AdjacentOneShotsDueInTheSameFrameAreBothCalledAndPooled()
    {
        Timers.doOnce(50, F);
        Timers.doOnce(60, G);
        Frame(0.1f);
        Assert.Equal((1, 1), (_f, _g));
        Assert.Empty(Timers._handlers);
        Assert.Equal(2, Timers._pool.Count);
        // A pooled record must drop its callback, or the pool would keep the callback's target
        // alive.
        Assert.All(Timers._pool, h => Assert.Null(h.method));
    }

    [Fact]
    public void ClearTimerCancelsOnlyTheFirstRecordOfTheCallback()
    {
        Timers.doOnce(100, F);
        // The 50 ms between the two calls gives the records different due times, 100 and 150 ms
        // after the start, so the test can tell which one is left.
        Frame(0.05f);
        Timers.doOnce(100, F);
        // Read before clearing, because the second record moves to index 0 once the first is gone.
        long laterDue = Timers._handlers[1].exeTime;
        // F is converted to a new delegate here, so the record is found by delegate equality (same
        // target and method), not by reference.
        Timers.clearTimer(F);
        var left = Assert.Single(Timers._handlers);
        Assert.Equal(laterDue, left.exeTime);
        Timers.clearTimer(G);          // not scheduled: nothing
        Assert.Single(Timers._handlers);
    }

    [Fact]
    public void TimeTimersStandStillAtTimeScaleZeroWhileFrameTimersRun()
    {
        // With a scale of zero the game clock gains nothing from five frames of 0.2 s, so even a
        // 10 ms timer is never due. Frame timers count advances and do not need the clock to move.
        World.Time.TimeScale = 0f;
        Timers.doOnce(10, F);
        Timers.doFrameOnce(1, G);
        for (int i = 0; i < 5; i++) Frame(0.2f);
        Assert.Equal(0, _f);
        Assert.Equal(1, _g);
    }

    [Fact]
    public void ClearAllTimerPoolsEveryRecordAndTheLastPooledIsReusedFirst()
    {
        Timers.doOnce(100, F);
        Timers.doLoop(100, G);
        Timers.clearAllTimer();
        Assert.Empty(Timers._handlers);
        Assert.Equal(2, Timers._pool.Count);
        // The pool works as a stack: a new timer takes the record at the end, here index 1 of two.
        var last = Timers._pool[1];
        Timers.doFrameOnce(1, F);
        Assert.Same(last, Timers._handlers[0]);
        Assert.Single(Timers._pool);
        // Running a frame proves that the reused record carries only its new callback: F is called
        // once and the cleared G not at all.
        Frame();
        Assert.Equal((1, 0), (_f, _g));
    }

    [Fact]
    public void TimerScheduledByACallbackIsNotDueInTheSamePass()
    {
        // The inner timer is added while the pass is running. Its one-frame delay counts from the
        // current frame, so G has to wait for the next advance; otherwise a callback that
        // reschedules itself could keep a single pass going.
        Timers.doFrameOnce(1, () => { _f++; Timers.doFrameOnce(1, G); });
        Frame();
        Assert.Equal((1, 0), (_f, _g));
        Frame();
        Assert.Equal(1, _g);
    }

    /// <summary>
    /// The first callback removes a record that is due in the same pass but has not had its turn.
    /// The pass must therefore work from the live list and not call from a copy taken at its start.
    /// </summary>
    [Fact]
    public void RecordCancelledByAnEarlierCallbackOfThePassIsNotCalled()
    {
        Timers.doFrameOnce(1, () => Timers.clearTimer(G));
        Timers.doFrameOnce(1, G);
        Frame();
        Assert.Equal(0, _g);
        Assert.Empty(Timers._handlers);
    }

    [Fact]
    public void RepeatingTimerThatClearsItselfStopsAtOnce()
    {
        // Declared before the lambda so that the lambda can capture the variable. By the time the
        // timer runs, it holds the same delegate that was scheduled.
        Handler? self = null;
        self = () => { _f++; Timers.clearTimer(self!); };
        Timers.doLoop(100, self);
        // At triple speed 0.2 s becomes 600 ms, which is six periods of 100 ms. Catching up would
        // call six times, so the single call shows that clearing ends the catch-up as well.
        World.Time.TimeScale = 3f;
        Frame(0.2f);                   // 600 ms: six periods behind
        Assert.Equal(1, _f);
        Assert.Empty(Timers._handlers);
    }

    [Fact]
    public void CallbacksWithParametersGetTheirArgumentsInOrder()
    {
        var got = new List<string>();
        // Arguments travel as an object array and are matched to the delegate's parameters by
        // position; an int is boxed on the way. The expected list also fixes the order of calls:
        // timers due in the same pass run in the order they were scheduled.
        Timers.doFrameOnce<int>(1, a => got.Add($"{a}"), new object[] { 7 });
        Timers.doFrameOnce<int, string>(1, (a, b) => got.Add($"{a}{b}"), new object[] { 1, "x" });
        Timers.doFrameOnce<int, string, bool>(1, (a, b, c) => got.Add($"{a}{b}{c}"), new object[] { 2, "y", true });
        // The general create also takes a delegate of another type, here Action<string>, with its
        // argument array.
        Timers.create(true, false, 1, new Action<string>(s => got.Add("dyn" + s)), new object[] { "!" });
        Frame();
        Assert.Equal(new[] { "7", "1x", "2yTrue", "dyn!" }, got);
    }

    [Fact]
    public void ManagerJoinsTheTimerListOnceAndCanBeRemoved()
    {
        // Frame only advances managers found in timerList, so being listed once means one advance
        // per frame, and a removed manager no longer runs.
        var t = Timers;
        Assert.Same(t, Assert.Single(TimerManager.timerList));
        TimerManager.RemoveTimerMgr(t);
        Assert.Empty(TimerManager.timerList);
    }
}

[Collection("Game")]
public sealed class TimeMgrTests : GameTestBase
{
    /// <summary>
    /// Keeps the names in call order, so a test can check both which intervals ran and in what
    /// sequence.
    /// </summary>
    private readonly List<string> _calls = new();
    private void A() => _calls.Add("A");
    private void B() => _calls.Add("B");

    private TimeMgr MakeTimeMgr() => World.CreateObject("Time").AddComponent<TimeMgr>();

    [Fact]
    public void InstanceIsTheComponentOnceCreated()
    {
        // Instance does not create the component, unlike TimerManager.Instance; it is null until
        // AddComponent has run, and is set without waiting for a frame.
        Assert.Null(TimeMgr.Instance);
        var t = MakeTimeMgr();
        Assert.Same(t, TimeMgr.Instance);
    }

    /// <summary>
    /// Time since the adds runs 0.2, 0.3 and 0.6 s. A, due at 0.25, runs at 0.3. B's second add
    /// replaces 0.25 by 0.5, so it runs at 0.6; adding the delays together would give 0.75 and no
    /// call yet.
    /// </summary>
    [Fact]
    public void IntervalRunsOnceWhenDueAndALaterAddReplacesTheDueTime()
    {
        var t = MakeTimeMgr();
        World.Step(0.1f);                       // joins the frame
        t.AddInterval(A, 0.25f);
        t.AddInterval(B, 0.25f);
        t.AddInterval(B, 0.5f);
        World.Step(0.2f);
        Assert.Empty(_calls);
        World.Step(0.1f);
        Assert.Equal(new[] { "A" }, _calls);
        World.Step(0.3f);
        Assert.Equal(new[] { "A", "B" }, _calls);
        World.Step(1f);
        Assert.Equal(2, _calls.Count);
        Assert.Empty(t.mDicinterval);
    }

    /// <summary>
    /// A null interval leaves no entry, and removing B, which was not added, is harmless.
    /// </summary>
    [Fact]
    public void RemovedOrNullIntervalsNeverRun()
    {
        var t = MakeTimeMgr();
        t.AddInterval(A, 0.1f);
        t.RemoveInterval(A);
        t.AddInterval(null, 0.1f);
        t.RemoveInterval(B);
        World.StepFrames(5, 0.1f);
        Assert.Empty(_calls);
        Assert.Empty(t.mDicinterval);
    }

    /// <summary>
    /// The entry is removed after its callback returns, and the callback is its key, so the add
    /// made inside the call is removed with it. Half a second of frames would leave room for more
    /// runs, yet only one happens.
    /// </summary>
    [Fact]
    public void IntervalThatSchedulesItselfAgainIsRemovedAfterItsCall()
    {
        var t = MakeTimeMgr();
        TimeMgr.Interval? self = null;
        self = () => { _calls.Add("again"); t.AddInterval(self, 0.1f); };
        t.AddInterval(self, 0.1f);
        World.StepFrames(5, 0.1f);
        Assert.Single(_calls);
        Assert.Empty(t.mDicinterval);
    }

    /// <summary>
    /// An exact half goes to the even neighbour: 1.5 s gives 2, 2.5 s also gives 2, and 3.5 s gives
    /// 4. One millisecond to either side of 2.5 s rounds normally, to 2 or 3. Without the seconds
    /// flag the result is in milliseconds.
    /// </summary>
    [Theory]
    [InlineData(1500, true, 2)]
    [InlineData(2500, true, 2)]
    [InlineData(3500, true, 4)]
    [InlineData(2499, true, 2)]
    [InlineData(2501, true, 3)]
    [InlineData(1500, false, 1500)]
    public void TimeStampRoundsHalvesToEven(int millisecondsAfterEpoch, bool seconds, long expected)
    {
        TimeMgr.Clock = () => DateTime.UnixEpoch.AddMilliseconds(millisecondsAfterEpoch);
        Assert.Equal(expected, TimeMgr.GetTimeStamp(seconds));
    }

    /// <summary>
    /// A tick is 100 ns, so 10,000 make a millisecond. The input is in ticks because whole
    /// milliseconds could never show how a half is rounded.
    /// </summary>
    [Theory]
    [InlineData(15_000, 2)]    // 1.5 ms
    [InlineData(25_000, 2)]    // 2.5 ms
    [InlineData(35_000, 4)]
    public void MillisecondTimeStampRoundsHalvesToEven(long ticksAfterEpoch, long expected)
    {
        TimeMgr.Clock = () => new DateTime(DateTime.UnixEpoch.Ticks + ticksAfterEpoch, DateTimeKind.Utc);
        Assert.Equal(expected, TimeMgr.GetTimeStamp(false));
    }

    [Fact]
    public void TimeStampFollowsTheSystemClockByDefault()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        long now = TimeMgr.GetTimeStamp(true);
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // The upper bound has one second to spare because ToUnixTimeSeconds cuts the fraction off
        // while GetTimeStamp rounds: at 10.7 s the first gives 10 and the second 11.
        Assert.InRange(now, before, after + 1);
    }
}
