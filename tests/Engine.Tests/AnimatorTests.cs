/*
 * Tests the engine's Animator by building small controllers in code, stepping a world by fixed
 * times and comparing state, normalised time, pose, heard events and log text with values worked
 * out by hand. A test first completes its controller, then passes it to Make, which puts an
 * Animator on a "Player" object with an "Arm" child, then sets parameters and calls Run or
 * World.Step. Nothing moves between steps, so a parameter set now shows its effect only after the
 * next step. The two listener components are the receivers of animation events: one records calls,
 * the other throws. The last class measures allocation in a world of its own.
 */
using System.Numerics;
using TimberYard.Engine;
using Xunit;

namespace TimberYard.Engine.Tests;

/// <summary>Records the animation events it hears, by method name.</summary>
public sealed class EventListener : Component
{
    /// <summary>
    /// Names in the order of the calls, so a test can check order as well as number. The allocation
    /// test also clears it and sets its capacity.
    /// </summary>
    public readonly List<string> Heard = new();
    /// <summary>
    /// Private on purpose of the checks: events that name "AttackOnce" still reach it, so the
    /// lookup by name must include non-public methods.
    /// </summary>
    private void AttackOnce() => Heard.Add("AttackOnce");
    /// <summary>
    /// Looping places this event at time 0, so it marks the start of a pass, while Hit marks the
    /// middle.
    /// </summary>
    public void Start0() => Heard.Add("Start0");
    public void Hit() => Heard.Add("Hit");
}

/// <summary>A receiver whose handler fails.</summary>
public sealed class FailingListener : Component
{
    /// <summary>
    /// The engine has to catch this, count it in World.FailureCount and log it; the text "bad" is
    /// compared again in the expected log entry.
    /// </summary>
    public void AttackOnce() => throw new InvalidOperationException("bad");
}

/// <summary>
/// xUnit creates a new instance for each test case, also for each row of a theory, so the log and
/// the world below start empty and counts of messages or failures never carry over from another
/// case.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// Tests read warnings and errors back from here through Count and Entries, so the exact
    /// wording of the engine's messages is part of what is checked.
    /// </summary>
    private readonly DebugLog _log = new() { ToConsole = false };
    private readonly World _world;

    public AnimatorTests()
    {
        _world = new World(new WorldOptions { Log = _log });
    }

    /// <summary>
    /// Finish the controller before calling this: once an animator uses it, further additions
    /// throw. The arm is created before the animator is added, so a track with the path "Arm" finds
    /// its child. All objects made here are named "Player", the name that the expected log messages
    /// contain.
    /// </summary>
    private Animator Make(AnimatorController c, out SceneObject arm)
    {
        var o = _world.CreateObject("Player");
        arm = _world.CreateObject("Arm", o);
        return o.AddComponent(new Animator(c)) as Animator ?? throw new InvalidOperationException();
    }

    private Animator Make(AnimatorController c) => Make(c, out _);

    /// <summary>
    /// Takes equal steps one by one instead of a single long one, because a transition is taken
    /// within a step: Run(5, 0.1f) and Step(0.5f) can end in different states.
    /// </summary>
    private void Run(int frames, float dt) { for (int i = 0; i < frames; i++) _world.Step(dt); }

    // ------------------------------------------------------------------ triggers

    [Fact]
    public void A_trigger_is_consumed_by_exactly_one_transition()
    {
        var c = new AnimatorController("Player");
        c.AddTrigger("Cut");
        var idle = c.AddState("Idle", 1f, loop: true);
        var cutAny = c.AddState("CutAny", 0.5f, loop: false);
        var cutOwn = c.AddState("CutOwn", 0.5f, loop: false);
        // Both this transition and the one from Idle wait for "Cut", so a single SetTrigger makes
        // them compete in the same step.
        c.AddAnyStateTransition(cutAny).WhenTrigger("Cut");
        c.AddTransition(idle, cutOwn).WhenTrigger("Cut");
        c.AddTransition(cutAny, idle).AfterExitTime();
        c.AddTransition(cutOwn, idle).AfterExitTime();
        var a = Make(c);

        a.SetTrigger("Cut");
        _world.Step(0.1f);
        Assert.Equal("CutAny", a.GetCurrentState().Name);  // from-any-state transitions are tested first
        Assert.False(a.GetBool("Cut"));

        // 3 s in all, well beyond the 0.5 s of CutAny, so its exit-time transition has had time to
        // lead back to Idle.
        Run(30, 0.1f);
        Assert.Equal("Idle", a.GetCurrentState().Name);     // back, and the spent trigger takes nothing else
        Assert.False(a.GetBool("Cut"));
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_can_take_it_or_it_is_reset()
    {
        var c = new AnimatorController("Gold");
        c.AddTrigger("Once");
        // The state added first is the one the animator starts in. Busy has no way out, so the
        // trigger finds no transition to take it.
        var busy = c.AddState("Busy", 1f, loop: true);
        var idle = c.AddState("Idle", 1f, loop: true);
        var once = c.AddState("Once", 0.2f, loop: false);
        c.AddTransition(idle, once).WhenTrigger("Once");
        var a = Make(c);

        a.SetTrigger("Once");
        Run(20, 0.1f);
        Assert.Equal("Busy", a.GetCurrentState().Name);
        Assert.True(a.GetBool("Once"));

        // Play changes the state but leaves waiting triggers alone, so the next step takes Idle ->
        // Once with the trigger set 20 steps earlier.
        a.Play("Idle");
        _world.Step(0.1f);
        Assert.Equal("Once", a.GetCurrentState().Name);
        Assert.False(a.GetBool("Once"));

        a.Play("Idle");
        // Set and reset with no step between them: the transition never sees the trigger, and Idle
        // stays.
        a.SetTrigger("Once");
        a.ResetTrigger("Once");
        _world.Step(0.1f);
        Assert.Equal("Idle", a.GetCurrentState().Name);
    }

    [Fact]
    public void A_from_any_state_transition_restarts_its_own_state_only_when_allowed()
    {
        var c = new AnimatorController("Gold");
        c.AddTrigger("Once");
        c.AddTrigger("Again");
        var once = c.AddState("Once", 1f, loop: false);
        c.AddAnyStateTransition(once).WhenTrigger("Once");
        c.AddAnyStateTransition(once).WhenTrigger("Again").AllowTransitionToSelf();
        var a = Make(c);
        // Five steps of 0.1 s bring the 1 s state to 0.5, so a restart can be told from playing
        // on.
        Run(5, 0.1f);

        a.SetTrigger("Once");
        _world.Step(0.1f);
        // 0.5 + 0.1: the state played on. The refused transition did not use up its trigger
        // either, so "Once" is still set.
        Assert.Equal(0.6f, a.NormalizedTime, 4);
        Assert.True(a.GetBool("Once"));

        a.SetTrigger("Again");
        _world.Step(0.1f);
        // The step that takes a transition leaves the entered state at 0; its own 0.1 s is not
        // added to the new state.
        Assert.Equal(0f, a.NormalizedTime, 4);
        Assert.False(a.GetBool("Again"));
    }

    // ------------------------------------------------------------------ events

    private AnimatorController Looping(out AnimatorState loop)
    {
        // The events are added with the later one first, yet the order test below expects them by
        // time. The 1 s length makes normalised time equal to seconds times speed.
        var c = new AnimatorController("Work");
        loop = c.AddState("Work", 1f, loop: true);
        loop.Clip.AddEvent(0.5f, "Hit").AddEvent(0f, "Start0");
        return c;
    }

    /// <summary>
    /// Passes played are speed * dt * frames. The step times are binary fractions, so sums such as
    /// 2.5 are exact and events that lie right on a step boundary do not depend on rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.25f, 10, 3, 3)]   // 2.5 passes in small steps: hits at 0.5, 1.5, 2.5; starts at 0, 1, 2
    [InlineData(10f, 0.25f, 1, 3, 3)]   // the same 2.5 passes in a single step
    [InlineData(10f, 0.25f, 2, 5, 6)]   // 5 passes in two steps; the boundary at 2.5 is counted once
    [InlineData(4f, 0.125f, 1, 1, 1)]   // a step ending exactly on the event fires it
    [InlineData(0f, 0.25f, 10, 0, 0)]   // speed 0: nothing plays
    public void An_event_fires_on_every_pass_also_when_a_step_jumps_past_it(float speed, float dt, int frames, int hits, int starts)
    {
        var a = Make(Looping(out _));
        // Added before the first step, so the listener also hears the event at time 0, which fires
        // in that step.
        var listener = a.Owner.AddComponent<EventListener>();
        a.Speed = speed;
        Run(frames, dt);
        Assert.Equal(hits, listener.Heard.Count(h => h == "Hit"));
        Assert.Equal(starts, listener.Heard.Count(h => h == "Start0"));
    }

    [Fact]
    public void Events_of_one_step_come_in_time_order_across_passes()
    {
        var a = Make(Looping(out _));
        var heard = new List<string>();
        a.AnimationEventRaised += e => heard.Add($"{e.FunctionName}@{e.StateName}");
        // 8 * 0.25 s gives two passes in one step. Both ends count the first time, so Start0 is
        // raised at 0, 1 and 2 with a Hit at 0.5 and 1.5 between them.
        a.Speed = 8f;
        _world.Step(0.25f); // passes 0 .. 2
        Assert.Equal(new[] { "Start0@Work", "Hit@Work", "Start0@Work", "Hit@Work", "Start0@Work" }, heard);
    }

    [Fact]
    public void A_non_looping_state_fires_each_event_once_including_one_at_its_end()
    {
        var c = new AnimatorController("Player");
        var cut = c.AddState("Cut", 0.6f, loop: false);
        cut.Clip.AddEvent(0.5f, "AttackOnce").AddEvent(1f, "Hit");
        var a = Make(c);
        var listener = a.Owner.AddComponent<EventListener>();
        // 1 s over a 0.6 s clip ends at about 1.67: normalised time runs on past the end of a
        // non-looping state, and the events must not fire again on the way.
        Run(60, 1f / 60f);
        Assert.Equal(new[] { "AttackOnce", "Hit" }, listener.Heard);
        Assert.True(a.NormalizedTime > 1f);
    }

    [Fact]
    public void Events_call_the_method_on_every_component_of_the_object_found_again_when_components_change()
    {
        var c = new AnimatorController("Player");
        c.AddState("Cut", 1f, loop: true).Clip.AddEvent(0.5f, "AttackOnce");
        var a = Make(c);
        var first = a.Owner.AddComponent<EventListener>();
        // Counts the event itself and not its receivers: two passes give 2, although three method
        // calls are made in total.
        int raised = 0;
        a.AnimationEventRaised += e => raised++;
        Run(3, 0.25f);     // 0.75: one pass
        // Added after the first pass, so a list of receivers kept from that pass would miss it. It
        // hears only the event at 1.5.
        var second = a.Owner.AddComponent<EventListener>();
        Run(4, 0.25f);     // 1.75: the second pass
        Assert.Equal(2, first.Heard.Count);
        Assert.Single(second.Heard);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void An_event_bound_to_a_receiver_calls_it_on_each_component_of_its_type_and_looks_nothing_up_by_name()
    {
        var c = new AnimatorController("Player");
        // The name and the bound call differ deliberately here: listeners must record "Hit", while
        // AnimationEventRaised still reports "AttackOnce". That shows which of the two paths ran.
        c.AddState("Cut", 1f, loop: true).Clip.AddEvent<EventListener>(0.5f, "AttackOnce", static l => l.Hit());
        var a = Make(c);
        var first = a.Owner.AddComponent<EventListener>();
        a.Owner.AddComponent<FailingListener>();   // has a method "AttackOnce": not called, the event is bound
        var raised = new List<string>();
        a.AnimationEventRaised += e => raised.Add(e.FunctionName);
        Run(3, 0.25f);     // 0.75: one pass
        var second = a.Owner.AddComponent<EventListener>();
        Run(4, 0.25f);     // 1.75: the second pass
        Assert.Equal(new[] { "Hit", "Hit" }, first.Heard);
        Assert.Equal(new[] { "Hit" }, second.Heard);
        Assert.Equal(new[] { "AttackOnce", "AttackOnce" }, raised);
        // A lookup by name would have called FailingListener.AttackOnce and counted a failure.
        Assert.Equal(0, _world.FailureCount);
        var bound = Assert.Single(c.States[0].Clip.Events).Receiver;
        Assert.Equal(typeof(EventListener), bound!.ReceiverType);
    }

    [Fact]
    public void An_event_nobody_hears_is_logged_once_and_a_failing_receiver_does_not_stop_the_others()
    {
        var c = new AnimatorController("Player");
        c.AddState("Idle", 0.5f, loop: true).Clip.AddEvent(0.5f, "Nobody").AddEvent(0.25f, "AttackOnce");
        var a = Make(c);
        a.Owner.AddComponent<FailingListener>();
        var listener = a.Owner.AddComponent<EventListener>();
        // 3 s over a 0.5 s clip is six passes, so "AttackOnce" reaches both components six times,
        // giving six recorded calls and six failures. "Nobody" is passed repeatedly as well, but
        // its warning appears once.
        Run(60, 0.05f);
        Assert.Equal(1, _log.Count("Animation event 'Nobody' of state 'Idle' on 'Player' has no receiver."));
        Assert.Equal(6, listener.Heard.Count);
        Assert.Equal(6, _world.FailureCount);
        Assert.StartsWith("FailingListener.AttackOnce (animation event) on 'Player' failed: System.InvalidOperationException: bad",
            _log.Entries.First(e => e.Level == LogLevel.Error).Text);
    }

    // ------------------------------------------------------------------ time and transitions

    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(2f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-3f, 1f, 0f)]
    public void The_speed_factor_and_the_state_speed_scale_the_normalised_time(float animatorSpeed, float stateSpeed, float expected)
    {
        // Normalised time is elapsed time * animator speed * state speed / clip length. For the
        // third row that is 0.5 * 2 * 0.5 / 2 = 0.25. A negative animator speed gives 0: it does
        // not play backwards.
        var c = new AnimatorController("Player");
        c.AddState("Walk", new AnimationClip("Walk", 2f, loop: true), stateSpeed);
        var a = Make(c);
        a.Speed = animatorSpeed;
        Run(2, 0.25f);
        Assert.Equal(expected, a.NormalizedTime, 4);
    }

    [Fact]
    public void The_animator_runs_on_scaled_time_unless_told_otherwise()
    {
        var c = new AnimatorController("Hud");
        c.AddState("Pulse", 1f, loop: true);
        var scaled = Make(c);
        var real = Make(c);
        real.UnscaledTime = true;
        // Stops scaled time only. The unscaled animator still gets 2 * 0.25 s, half of its 1 s
        // clip.
        _world.Time.TimeScale = 0f;
        Run(2, 0.25f);
        Assert.Equal(0f, scaled.NormalizedTime);
        Assert.Equal(0.5f, real.NormalizedTime, 4);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_end_of_a_non_looping_state()
    {
        var c = new AnimatorController("Player");
        c.AddTrigger("Cut");
        var idle = c.AddState("Idle", 1f, loop: true);
        var cut = c.AddState("Cut", 0.5f, loop: false);
        c.AddTransition(idle, cut).WhenTrigger("Cut");
        c.AddTransition(cut, idle).AfterExitTime(1f);
        var a = Make(c);
        a.SetTrigger("Cut");
        // This step takes the trigger and enters Cut at 0. The next adds 0.25 / 0.5 = 0.5, and the
        // third reaches 1.0.
        _world.Step(0.25f);
        Assert.Equal("Cut", a.GetCurrentState().Name);
        _world.Step(0.25f);
        Assert.Equal("Cut", a.GetCurrentState().Name);
        Assert.Equal(0.5f, a.NormalizedTime, 4);
        _world.Step(0.25f);
        Assert.Equal("Idle", a.GetCurrentState().Name);   // reached 1.0 exactly: the end counts
        Assert.Equal(0f, a.NormalizedTime);
    }

    [Theory]
    [InlineData(0.3f, 1.0f)]   // condition true early: waits for the end of the pass
    [InlineData(1.2f, 2.0f)]   // condition true after a pass ended: waits for the next one
    public void A_looping_state_takes_an_exit_time_transition_only_as_it_passes_the_exit_time(float setAt, float leavesAt)
    {
        var c = new AnimatorController("Machine");
        c.AddBool("stop");
        var work = c.AddState("Work", 1f, loop: true);
        var rest = c.AddState("Rest", 1f, loop: true);
        c.AddTransition(work, rest).WhenBool("stop", true).AfterExitTime(1f);
        var a = Make(c);
        float t = 0f;
        // Negative means "not left yet" and ends the loop once replaced. If Rest is not reached
        // within 40 steps, it stays -1 and the comparison fails.
        float left = -1f;
        for (int i = 0; i < 40 && left < 0; i++)
        {
            // Adding 0.1f repeatedly is not exact, so the small tolerance keeps the bool from
            // being set one step late. It is set before the step, at the time the previous step
            // ended.
            if (t >= setAt - 1e-4f) a.SetBool("stop", true);
            _world.Step(0.1f);
            t += 0.1f;
            if (a.GetCurrentState().Name == "Rest") left = t;
        }
        Assert.Equal(leavesAt, left, 3);
    }

    [Fact]
    public void A_float_parameter_switches_between_walk_and_idle()
    {
        var c = new AnimatorController("Player");
        c.AddFloat("speed");
        var idle = c.AddState("Idle", 1f, loop: true);
        var walk = c.AddState("Run", 0.8f, loop: true);
        c.AddTransition(idle, walk).WhenGreater("speed", 0.1f).Blend(0.1f);
        c.AddTransition(walk, idle).WhenLess("speed", 0.1f).Blend(0.1f);
        var a = Make(c);

        // The value equals the threshold in both directions, so neither WhenGreater nor WhenLess
        // holds.
        a.SetFloat("speed", 0.1f);   // strictly greater is needed
        Run(3, 0.05f);
        Assert.Equal("Idle", a.GetCurrentState().Name);

        a.SetFloat("speed", 0.8f);
        // This step only starts the 0.1 s blend: until it ends, Run is the next state and not the
        // current one. The two steps of 0.05 s that follow complete it.
        _world.Step(0.05f);
        Assert.True(a.IsInTransition);
        Assert.Equal("Run", a.GetNextState().Name);
        Run(2, 0.05f);
        Assert.False(a.IsInTransition);
        Assert.Equal("Run", a.GetCurrentState().Name);
        Assert.Equal(0.8f, a.GetFloat("speed"));

        a.SetFloat("speed", 0f);
        Run(3, 0.05f);
        Assert.Equal("Idle", a.GetCurrentState().Name);
    }

    // ------------------------------------------------------------------ pose

    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.5f)]
    [InlineData(KeyInterpolation.Smooth, 0.3125f)]
    public void A_track_drives_its_child_over_normalised_time(KeyInterpolation interpolation, float expectedY)
    {
        // 0.5 s of a 2 s clip is 0.25. Linear gives 0.25 * 2 = 0.5; Smooth gives 3t² - 2t³ =
        // 0.15625, times 2 = 0.3125.
        var c = new AnimatorController("Saw");
        var clip = new AnimationClip("Spin", 2f, loop: true)
            .AddTrack("Arm", AnimatedProperty.LocalPosition, interpolation, new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 2, 0)));
        c.AddState("Spin", clip);
        var a = Make(c, out var arm);
        _world.Step(0.25f);
        _world.Step(0.25f);   // 0.25 of the clip
        Assert.Equal(expectedY, arm.LocalPosition.Y, 4);
    }

    [Fact]
    public void A_blend_mixes_the_two_poses_and_rotations_take_the_short_way()
    {
        var c = new AnimatorController("Player");
        c.AddBool("turn");
        // A track with one key holds that value for the whole clip, so the pose changes here come
        // from the blend alone.
        var a1 = c.AddState("Left", new AnimationClip("Left", 1f, true)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear, new Keyframe(0, new Vector3(0, 350, 0))));
        var b1 = c.AddState("Right", new AnimationClip("Right", 1f, true)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Linear, new Keyframe(0, new Vector3(0, 10, 0)))
            .AddTrack("Arm", AnimatedProperty.LocalScale, KeyInterpolation.Linear, new Keyframe(0, new Vector3(3, 3, 3))));
        c.AddTransition(a1, b1).WhenBool("turn", true).Blend(0.4f);
        var a = Make(c, out var arm);
        _world.Step(0.1f);
        Assert.Equal(350f, arm.LocalEulerAngles.Y, 2);
        Assert.Equal(1f, arm.LocalScale.X, 4);    // not animated in "Left": the rest pose

        a.SetBool("turn", true);
        _world.Step(0.1f);   // blend starts
        // 0.2 of 0.4 s is weight 0.5. From 350 to 10 the short way passes through 0, where plain
        // averaging would give 180. Scale goes from the rest value 1 towards 3 and is at 2.
        _world.Step(0.2f);   // halfway
        // The same heading can read as just above 0 or just below 360, so both are accepted.
        var yaw = arm.LocalEulerAngles.Y;
        Assert.True(yaw < 0.01f || yaw > 359.99f, $"yaw {yaw}");
        Assert.Equal(2f, arm.LocalScale.X, 3);
        // 0.2 + 0.3 s is more than the blend time, so only the pose of "Right" is left.
        _world.Step(0.3f);
        Assert.Equal(10f, arm.LocalEulerAngles.Y, 2);
        Assert.Equal(3f, arm.LocalScale.X, 4);
    }

    // ------------------------------------------------------------------ copies and bad content

    [Fact]
    public void Copies_of_a_template_share_the_controller_but_nothing_of_the_run_time_state()
    {
        var c = new AnimatorController("Player");
        c.AddTrigger("Cut");
        c.AddFloat("speed");
        var idle = c.AddState("Idle", 1f, loop: true);
        var cut = c.AddState("Cut", new AnimationClip("Cut", 1f, false)
            .AddTrack("Arm", AnimatedProperty.LocalPosition, KeyInterpolation.Linear, new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.UnitX)));
        c.AddTransition(idle, cut).WhenTrigger("Cut");
        var template = new SceneObject("Player");
        template.AddComponent(new Animator(c));
        new SceneObject("Arm").SetParent(template, false);
        // If Instantiate copied parameter values, the copies would start with 5 instead of 0.
        template.GetComponent<Animator>()!.SetFloat("speed", 5f);   // run-time state of the template itself

        var one = _world.Instantiate(template).GetComponent<Animator>()!;
        var two = _world.Instantiate(template).GetComponent<Animator>()!;
        var heardOne = one.Owner.AddComponent<EventListener>();
        Assert.Same(c, one.Controller);
        Assert.Same(c, two.Controller);
        Assert.Equal(0f, one.GetFloat("speed"));

        one.SetTrigger("Cut");
        one.SetFloat("speed", 1f);
        // The first step takes the trigger and enters Cut at 0, the other four play 0.4 of the 1 s
        // clip. Hence X = 0.4 on this copy's arm, while the arms of the other copy and the
        // template stay put.
        Run(5, 0.1f);
        Assert.Equal("Cut", one.GetCurrentState().Name);
        Assert.Equal("Idle", two.GetCurrentState().Name);
        Assert.Equal(0f, two.GetFloat("speed"));
        Assert.False(two.GetBool("Cut"));
        Assert.Equal(0.4f, one.Owner.Find("Arm")!.LocalPosition.X, 3);
        Assert.Equal(0f, two.Owner.Find("Arm")!.LocalPosition.X);
        Assert.Equal(0f, template.Find("Arm")!.LocalPosition.X);
        Assert.Empty(heardOne.Heard);
    }

    [Fact]
    public void Faulty_transitions_are_logged_and_left_out_and_a_controller_in_use_cannot_change()
    {
        var c = new AnimatorController("Broken");
        c.AddFloat("speed");
        var idle = c.AddState("Idle", 1f, loop: true);
        var walk = c.AddState("Walk", 1f, loop: true);
        // Three faulty transitions, each with a different mistake, come before a valid one between
        // the same states. The valid one must still work, so one mistake does not spoil the rest
        // of the controller.
        c.AddTransition(idle, walk).WhenTrigger("Missing");
        c.AddTransition(idle, walk).WhenTrigger("speed");
        c.AddTransition(idle, walk);
        c.AddTransition(idle, walk).WhenGreater("speed", 0.5f);
        var a = Make(c);
        // The errors are there before any step: the controller is checked when the animator is put
        // on its object.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text == "Animator controller 'Broken': transition Idle -> Walk tests the unknown parameter 'Missing'; the transition is left out.");
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text == "Animator controller 'Broken': transition Idle -> Walk tests the Float parameter 'speed' with If; the transition is left out.");
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text == "Animator controller 'Broken': transition Idle -> Walk has neither a condition nor an exit time; the transition is left out.");

        // With speed still 0 the valid transition does not hold. Had the one without condition or
        // exit time been kept as "always true", Idle could be left here.
        _world.Step(0.1f);
        Assert.Equal("Idle", a.GetCurrentState().Name);
        a.SetFloat("speed", 1f);
        _world.Step(0.1f);
        Assert.Equal("Walk", a.GetCurrentState().Name);
        Assert.Throws<InvalidOperationException>(() => c.AddBool("late"));
        // Content mistakes are logged but not counted as failures; that count is for exceptions
        // such as a throwing receiver.
        Assert.Equal(0, _world.FailureCount);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_warned_about_once_and_ignored()
    {
        var c = new AnimatorController("Player");
        c.AddFloat("speed");
        c.AddState("Idle", 1f, loop: true);
        var a = Make(c);
        for (int i = 0; i < 3; i++)
        {
            // Parameter names are case-sensitive: "Speed" is unknown although "speed" exists.
            // Three rounds show that each message is logged once and not per call.
            a.SetFloat("Speed", 1f);
            a.SetTrigger("speed");
            a.Play("Jump");
        }
        Assert.Equal(1, _log.Count("Animator on 'Player' has no parameter 'Speed'; ignored."));
        Assert.Equal(1, _log.Count("Animator on 'Player': parameter 'speed' is a Float, not a Trigger; ignored."));
        Assert.Equal(1, _log.Count("Animator on 'Player' has no state 'Jump'; ignored."));
        Assert.Equal("Idle", a.GetCurrentState().Name);
    }

    [Fact]
    public void A_track_whose_child_is_missing_is_skipped_with_a_warning()
    {
        var c = new AnimatorController("Arm");
        c.AddState("Work", new AnimationClip("Work", 1f, true)
            .AddTrack("Nope/Gone", AnimatedProperty.LocalScale, KeyInterpolation.Linear, new Keyframe(0, Vector3.One)));
        var a = Make(c);
        Run(3, 0.1f);
        Assert.Equal(1, _log.Count("Animator on 'Player' (controller 'Arm'): no child 'Nope/Gone' for the LocalScale track; the track is skipped."));
        Assert.Equal(0, _world.FailureCount);
        // Only the track is skipped: the state's time still advances by 3 * 0.1 s.
        Assert.Equal(0.3f, a.NormalizedTime, 4);
    }
}

/// <summary>
/// Uses a local world and counts bytes for the current thread only, so tests running on other
/// threads do not disturb the result.
/// </summary>
public class AnimatorAllocationTests
{
    [Fact]
    public void A_running_animator_with_tracks_events_blends_and_parameters_allocates_nothing_per_frame()
    {
        var world = new World(new WorldOptions { Log = new DebugLog { ToConsole = false } });
        var c = new AnimatorController("Player");
        c.AddFloat("speed");
        c.AddTrigger("Cut");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 0.5f, true)
            .AddTrack("Arm", AnimatedProperty.LocalEulerAngles, KeyInterpolation.Smooth, new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 90, 0)))
            .AddEvent(0.5f, "Hit"));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 0.3f, true)
            .AddTrack("Arm", AnimatedProperty.LocalPosition, KeyInterpolation.Linear, new Keyframe(0, Vector3.Zero), new Keyframe(1, Vector3.One))
            .AddEvent(0.2f, "Nobody"));
        c.AddTransition(idle, walk).WhenGreater("speed", 0.5f).Blend(0.1f);
        c.AddTransition(walk, idle).WhenLess("speed", 0.5f).Blend(0.1f);
        var o = world.CreateObject("Player");
        world.CreateObject("Arm", o);
        var listener = o.AddComponent<EventListener>();
        var a = (Animator)o.AddComponent(new Animator(c));
        int frame = 0;
        void Frame()
        {
            // Switches speed every 20 frames (a third of a second), which leaves time for the 0.1
            // s blend and for the event of each state before going back.
            a.SetFloat("speed", (frame++ / 20) % 2 == 0 ? 0f : 1f);
            world.Step(1f / 60f);
        }
        // Three full cycles of 40 frames first run both states, both blends and the one-time
        // warning about "Nobody", so that one-time allocations fall outside the measurement.
        for (int i = 0; i < 120; i++) Frame();
        listener.Heard.Clear();
        // Space reserved beforehand, since a growing list would allocate during the measured
        // frames and be counted against the animator.
        listener.Heard.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 240; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty success: zero bytes would mean little if no event had been
        // delivered in the measured frames.
        Assert.NotEmpty(listener.Heard);
    }
}
