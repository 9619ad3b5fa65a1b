/*
 * Drives routines, waits, delayed calls, tweens and the game clocks through frames stepped by
 * hand. Nearly every test makes a world with TestWorld.Create, starts work on it, then calls Step
 * or StepFrames with a chosen delta, so the frame in which something happens can be checked.
 * Scaled time follows Time.TimeScale and real time does not, and two tests set them side by side.
 * The last class runs the same machinery through ten hours of frames to catch drift. Both test
 * classes belong to the xUnit collection "Engine", so they do not run in parallel with each other.
 */
using System.Collections;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

[Collection("Engine")]
public class RoutineAndTweenTests
{
    /// <summary>
    /// Routines and delayed calls belong to a component; this one adds no behaviour of its own.
    /// </summary>
    private sealed class Host : Component { }

    [Fact]
    public void Routine_runs_to_first_wait_at_once_and_resumes_on_later_frames()
    {
        var w = TestWorld.Create();
        var host = w.CreateObject("h").AddComponent<Host>();
        var steps = new List<int>();
        IEnumerator R()
        {
            steps.Add(w.Time.FrameCount);
            yield return null;
            steps.Add(w.Time.FrameCount);
            yield return Wait.Seconds(0.5f);
            steps.Add(w.Time.FrameCount);
        }
        // StartRoutine runs the body up to its first yield before it returns, so frame 0 is
        // recorded without any step.
        var handle = host.StartRoutine(R());
        Assert.Equal(new[] { 0 }, steps);
        // The handle carries the plain name of the iterator, the kind of name
        // StopRoutine("Ticker") goes by in a later test.
        Assert.Equal("R", handle.Name);
        w.Step(0.1f);
        Assert.Equal(new[] { 0, 1 }, steps);
        w.StepFrames(4, 0.1f); // t = 0.5: the wait began at 0.1, due at 0.6
        Assert.Equal(2, steps.Count);
        w.Step(0.1f);
        Assert.Equal(new[] { 0, 1, 6 }, steps);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale_and_conditions_are_polled()
    {
        var w = TestWorld.Create();
        var host = w.CreateObject("h").AddComponent<Host>();
        bool scaledDone = false, realDone = false, condDone = false, flag = false;
        IEnumerator Scaled() { yield return Wait.Seconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return Wait.RealSeconds(0.2f); realDone = true; }
        IEnumerator Cond() { yield return Wait.Until(() => flag); condDone = true; }
        // At scale 0 game time stands still, so the scaled wait cannot end however many frames
        // pass. Five frames of 0.1 s still give 0.5 s of real time, enough for the 0.2 s real
        // wait.
        w.Time.TimeScale = 0;
        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        host.StartRoutine(Cond());
        w.StepFrames(5, 0.1f);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.False(condDone);
        // Set between two frames; the condition is asked again in the next frame, so one step is
        // enough.
        flag = true;
        w.Step(0.1f);
        Assert.True(condDone);
    }

    [Fact]
    public void Routines_and_delayed_calls_stop_with_their_host_and_by_name()
    {
        var w = TestWorld.Create();
        var obj = w.CreateObject("h");
        var host = obj.AddComponent<Host>();
        int a = 0, b = 0, delayed = 0;
        IEnumerator Ticker() { while (true) { a++; yield return null; } }
        IEnumerator Other() { while (true) { b++; yield return null; } }
        host.StartRoutine(Ticker());
        host.StartRoutine(Other());
        // Due at 0.25 s, which falls between the second and third frame of 0.1 s, so the four
        // frames stepped in this part cover it.
        host.Invoke(() => delayed++, 0.25f);
        w.Step(0.1f);
        host.StopRoutine("Ticker");
        // Ticker ran once at its start and once in the step, so a is 2 here and must stay there,
        // while Other keeps counting.
        int a0 = a;
        w.StepFrames(3, 0.1f);
        Assert.Equal(a0, a);
        Assert.True(b > 1);
        Assert.Equal(1, delayed);

        // Queued before the destroy and due after it, so delayed staying at 1 shows that the call
        // went with its host.
        host.Invoke(() => delayed++, 0.25f);
        w.Destroy(obj);
        int b0 = b;
        w.StepFrames(5, 0.1f);
        Assert.Equal(b0 + 1, b); // it ran once more in the frame of the destroy
        Assert.Equal(1, delayed);
        Assert.Equal(0, w.Routines.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_the_frame_goes_on()
    {
        var w = TestWorld.Create();
        var host = w.CreateObject("h").AddComponent<Host>();
        bool later = false;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("boom"); }
        IEnumerator Good() { yield return null; later = true; }
        // Both routines pass their first yield while being started. The throw comes inside the
        // stepped frame, where it must not keep Good from running.
        host.StartRoutine(Bad());
        host.StartRoutine(Good());
        w.Step(TestWorld.Dt);
        Assert.True(later);
        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom"));
    }

    [Fact]
    public void Tweens_reach_their_end_and_complete_once()
    {
        var w = TestWorld.Create();
        float value = -1;
        int completes = 0, ints = 0;
        var t = w.Tweens.Float(0, 10, 1f, v => value = v).SetEase(Ease.Linear).OnComplete(() => completes++);
        w.Tweens.Int(0, 3, 0.3f, v => ints = v);
        // A quarter of the way through a linear run from 0 to 10 gives 2.5.
        w.Step(0.25f);
        Assert.Equal(2.5f, value, 3);
        // These frames reach 1.25 s. The tween ends at 1 s, so the last frame would show a second
        // completion or a value beyond 10.
        w.StepFrames(4, 0.25f);
        Assert.Equal(10f, value);
        Assert.Equal(1, completes);
        Assert.Equal(3, ints);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Kill_stops_without_callbacks_complete_jumps_to_the_end()
    {
        var w = TestWorld.Create();
        float a = 0, b = 0;
        int aDone = 0, bDone = 0;
        var ta = w.Tweens.Float(0, 1, 1, v => a = v).OnComplete(() => aDone++);
        var tb = w.Tweens.Float(0, 1, 1, v => b = v).OnComplete(() => bDone++);
        w.Step(0.1f);
        ta.Kill();
        tb.Complete();
        // Two more seconds would finish either tween of one second. So a below 1 shows that Kill
        // ended it, and bDone at 1 shows that Complete is not repeated when the end time passes.
        w.StepFrames(20, 0.1f);
        Assert.True(a < 1);
        Assert.Equal(0, aDone);
        Assert.Equal(1f, b);
        Assert.Equal(1, bDone);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_real_time_tweens_run_while_paused()
    {
        var w = TestWorld.Create();
        float v = 0, real = 0;
        w.Tweens.Float(0, 1, 1, x => v = x);
        w.Tweens.Float(0, 1, 1, x => real = x).SetRealTime();
        // The figures below rest on a step of 0.25 s, the branch taken when half a second is over
        // GameTime.MaxDelta.
        w.Step(0.5f > GameTime.MaxDelta ? 0.25f : 0.5f);
        Assert.Equal(Easing.Apply(Ease.OutQuad, 0.25f), v, 4);
        w.Time.TimeScale = 0;
        // Paused, v stays at the out-quad value for 0.25, which is 1 - 0.75² = 0.4375. The
        // real-time tween goes on to 0.5, where the same curve gives 0.75.
        w.Step(0.25f);
        Assert.Equal(Easing.Apply(Ease.OutQuad, 0.25f), v, 4);
        Assert.Equal(Easing.Apply(Ease.OutQuad, 0.5f), real, 4);
    }

    [Fact]
    public void Move_and_path_tweens_end_on_their_target_and_die_with_the_object()
    {
        var w = TestWorld.Create();
        var o = w.CreateObject("o");
        w.Tweens.Move(o, new Vector3(5, 0, 0), 0.5f);
        w.StepFrames(10, 0.1f);
        FrameLoopTests.AssertNear(new Vector3(5, 0, 0), o.Position);

        var pts = new[] { new Vector3(6, 1, 0), new Vector3(7, -1, 0), new Vector3(8, 0, 0) };
        w.Tweens.Path(o, pts, 1f).SetEase(Ease.Linear);
        w.Step(0.2f);
        // The move left the object at X = 5 and the last waypoint is at X = 8, so a fifth of the
        // way along it must be strictly between them.
        Assert.True(o.Position.X > 5 && o.Position.X < 8);
        w.StepFrames(10, 0.2f);
        FrameLoopTests.AssertNear(new Vector3(8, 0, 0), o.Position);

        // A move of ten seconds cannot end by itself in one frame of 0.1 s, so it can only be
        // inactive below because its object was destroyed.
        var p = w.Tweens.Move(o, new Vector3(100, 0, 0), 10f);
        w.Destroy(o);
        w.Step(0.1f);
        Assert.False(p.IsActive);
    }

    [Fact]
    public void Catmull_rom_path_passes_through_its_waypoints()
    {
        // The start and two waypoints make two segments, which puts the first waypoint at
        // Sample(0.5). At is checked only at its two ends.
        var path = new CatmullRomPath(Vector3.Zero, new[] { new Vector3(1, 1, 0), new Vector3(2, 0, 0) });
        FrameLoopTests.AssertNear(new Vector3(1, 1, 0), path.Sample(0.5f));
        FrameLoopTests.AssertNear(new Vector3(2, 0, 0), path.At(1f));
        FrameLoopTests.AssertNear(Vector3.Zero, path.At(0f));
    }

    [Fact]
    public void A_tween_restarted_after_it_ended_was_killed_or_from_its_own_completion_plays_again_from_the_start()
    {
        var w = TestWorld.Create();
        var values = new List<float>();
        int done = 0;
        Tween? again = null;
        // Declared before it is assigned because the completion callback captures it. The callback
        // first runs in a later step, when t is set.
        Tween t = null!;
        t = w.Tweens.Float(0f, 1f, 0.2f, v => values.Add(v)).SetEase(Ease.Linear).OnComplete(() =>
        {
            done++;
            // The check on done restarts the tween once only; without it each completion would
            // start another play.
            if (done == 1) again = w.Tweens.Restart(t);                      // from its own completion
        });
        w.StepFrames(2, 0.1f);
        Assert.Equal(1, done);
        Assert.Same(t, again);
        Assert.True(t.IsActive);
        Assert.Equal(1, w.Tweens.Count);                                     // still listed once
        w.StepFrames(2, 0.1f);
        Assert.Equal(2, done);
        // Two plays of 0.2 s in steps of 0.1 s, each giving 0.5 and then 1. Restart does not send
        // the start value to the setter, or a 0 would be in the list.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f }, values);
        Assert.Equal(0, w.Tweens.Count);

        w.Tweens.Restart(t);                                                  // after it left the list
        w.Step(0.1f);
        t.Kill();
        w.Tweens.Restart(t);                                                  // killed in this frame, restarted at once
        w.StepFrames(2, 0.1f);
        // The third play gives one 0.5 before it is killed, and the restart begins again with 0.5
        // and 1. The killed play does not complete, so done rises only from 2 to 3.
        Assert.Equal(new[] { 0.5f, 1f, 0.5f, 1f, 0.5f, 0.5f, 1f }, values);
        Assert.Equal(3, done);
        Assert.True(t.IsComplete);
    }
}

/// <summary>The clocks over a long session: a game left open overnight at 60 frames a second.</summary>
[Collection("Engine")]
public class LongSessionClockTests
{
    private sealed class Host : Component { }

    [Fact]
    public void After_ten_hours_of_frames_both_clocks_and_a_once_a_second_wait_are_right_within_a_thousandth()
    {
        var w = TestWorld.Create();
        var host = w.CreateObject("h").AddComponent<Host>();
        int seconds = 0, realSeconds = 0;
        // The loop yields this same object each time round, so a wait must start afresh whenever
        // it is yielded and not stay finished after its first second.
        var second = new WaitSeconds(1f);
        var realSecond = new WaitSeconds(1f, realTime: true);
        IEnumerator Count() { while (true) { yield return second; seconds++; } }
        IEnumerator CountReal() { while (true) { yield return realSecond; realSeconds++; } }
        host.StartRoutine(Count());
        host.StartRoutine(CountReal());
        const int frames = 60 * 36060;                         // 10 h 1 min of 1/60 s frames
        for (int i = 0; i < frames; i++) w.Step(1f / 60f);
        // Step takes a float, and 1f / 60f is not exactly a sixtieth, so the expected total is
        // built from the float itself, widened to double.
        double expected = frames * (double)(1f / 60f);
        Assert.InRange(w.Time.TimeAsDouble, expected * 0.999, expected * 1.001);
        Assert.InRange(w.Time.RealTimeAsDouble, expected * 0.999, expected * 1.001);
        // Near 36,060 s neighbouring floats lie 1/256 s apart, almost a quarter of a frame, so a
        // clock that added each frame to a float would drift. The tolerance here is about 36 s.
        Assert.InRange((double)w.Time.TimeSinceStart, expected * 0.999, expected * 1.001);
        // A wait of one second lasts one second, after ten hours as in the first minute.
        Assert.InRange(seconds, expected * 0.999, expected * 1.001);
        // The time scale is left alone here, so both clocks must have counted the same number of
        // seconds.
        Assert.Equal(seconds, realSeconds);
        // A delayed call half a second from now still comes half a second later, not sooner.
        bool called = false;
        host.Invoke(() => called = true, 0.5f);
        // 29 frames make about 0.483 s, just short of the delay, and the two after them about
        // 0.517 s, just past it. Frame 30 falls on the boundary, where rounding could decide, so
        // it is not checked.
        w.StepFrames(29, 1f / 60f);
        Assert.False(called);
        w.StepFrames(2, 1f / 60f);
        Assert.True(called);
    }
}
