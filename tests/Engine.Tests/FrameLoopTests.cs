/*
 * Pins down what a World does within a frame and between frames: callback order, activation,
 * deferred destruction, failure logging, the object tree and its poses. The frame tests attach
 * small probe components, step the world by hand and compare the lines left in a Journal, clearing
 * it first where earlier lines would blur the result. The tree and rotation tests need no stepping
 * and read the results directly.
 */
using System.Collections;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Engine.Tests;

[Collection("Engine")]
public class FrameLoopTests
{
    private sealed class FrameProbe : Component
    {
        public Journal J = new();
        protected internal override void Start()
        {
            // The tween lasts 10 seconds, so at 1/60 s a frame it is still running in the second
            // frame, the one the test inspects.
            World.Tweens.Float(0, 1, 10f, _ => J.Add("tween"));
            StartRoutine(Loop());
        }
        protected internal override void Update() => J.Add("update");
        protected internal override void LateUpdate() => J.Add("late");
        private IEnumerator Loop()
        {
            while (true)
            {
                // Yielding before the first line means "routine" is written when the loop is
                // resumed, not when StartRoutine is called.
                yield return null;
                J.Add("routine");
            }
        }
    }

    /// <summary>
    /// Fails in two different steps, so the test can tell repeats of one failure from a second kind
    /// of failure.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Frames;
        protected internal override void Update()
        {
            // Even frames throw, with a message that changes each time: "index 2", "index 4" and
            // so on.
            if (++Frames % 2 == 0) throw new IndexOutOfRangeException("index " + Frames);
        }
        protected internal override void LateUpdate() => throw new InvalidOperationException("late");
    }

    [Fact]
    public void A_step_that_fails_every_frame_is_logged_once_in_full_and_then_counted()
    {
        var w = TestWorld.Create();
        var t = w.CreateObject("thrower").AddComponent<Thrower>();
        w.StepFrames(2000, TestWorld.Dt);
        // Update fails on 1000 of the 2000 frames and LateUpdate on all 2000, which makes 3000.
        Assert.Equal(3000, w.FailureCount);
        // One line for each failure that differs (the step or the exception); the repeats are counted.
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // The changing index does not make a new failure: "index 4" is counted with "index 2", so
        // one line per step remains.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("Thrower.Update on 'thrower' failed: System.IndexOutOfRangeException: index 2", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Thrower.LateUpdate on 'thrower' failed: System.InvalidOperationException: late", StringComparison.Ordinal));
        // Update kept being called after it threw; a failing component is not switched off.
        Assert.Equal(2000, t.Frames);
    }

    [Fact]
    public void One_frame_runs_update_then_tweens_then_routines_then_late()
    {
        var w = TestWorld.Create();
        var probe = w.CreateObject("probe").AddComponent<FrameProbe>();
        w.Step(TestWorld.Dt); // Start, first update; tween and routine begin
        probe.J.Lines.Clear();
        w.Step(TestWorld.Dt);
        Assert.Equal(new[] { "update", "tween", "routine", "late" }, probe.J.Lines);
    }

    [Fact]
    public void Awake_runs_at_once_start_before_first_update_and_late_adds_wait_for_next_frame()
    {
        var w = TestWorld.Create();
        var j = new Journal();
        var o = w.CreateObject("a");
        var r = new Recorder { Label = "a", Journal = j };
        o.AddComponent(r);
        // No step has run yet, so both callbacks must come from within AddComponent.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, j.Lines);
        w.Step(TestWorld.Dt);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, j.Lines);

        // A component added to an inactive object awakes only when the object becomes active.
        var hidden = w.CreateObject("b");
        hidden.SetActive(false);
        var rb = new Recorder { Label = "b", Journal = j };
        hidden.AddComponent(rb);
        j.Lines.Clear();
        w.Step(TestWorld.Dt);
        Assert.DoesNotContain("b.Awake", j.Lines);
        hidden.SetActive(true);
        // SetActive itself runs Awake and then OnEnable, before it returns, so they are the last
        // two lines.
        Assert.Equal("b.Awake", j.Lines[^2]);
        Assert.Equal("b.OnEnable", j.Lines[^1]);
        j.Lines.Clear();
        w.Step(TestWorld.Dt);
        // Pending Start calls run before the frame's first Update, so b.Start precedes even
        // a.Update; then all updates run before any late step.
        Assert.Equal(new[] { "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, j.Lines);
    }

    [Fact]
    public void Deactivation_disables_and_stops_routines_reactivation_enables_without_new_awake()
    {
        var w = TestWorld.Create();
        var j = new Journal();
        var parent = w.CreateObject("p");
        var child = w.CreateObject("c", parent);
        var r = new Recorder { Label = "c", Journal = j };
        child.AddComponent(r);
        int ticks = 0;
        IEnumerator Count() { while (true) { ticks++; yield return null; } }
        r.StartRoutine(Count());
        w.Step(TestWorld.Dt);
        parent.SetActive(false);
        // Switching off the parent changes the child's effective state but leaves its own flag
        // set, which is why reactivating the parent is enough to bring it back.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        int before = ticks;
        w.StepFrames(3);
        Assert.Equal(before, ticks);
        parent.SetActive(true);
        Assert.Equal(1, j.Lines.Count(l => l == "c.Awake"));
        // One OnEnable comes from adding the component and one from reactivation, while Awake
        // stays at one.
        Assert.Equal(2, j.Lines.Count(l => l == "c.OnEnable"));
        Assert.Equal(1, j.Lines.Count(l => l == "c.OnDisable"));
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var w = TestWorld.Create();
        var j = new Journal();
        var victim = w.CreateObject("v");
        victim.AddComponent(new Recorder { Label = "v", Journal = j });
        var killer = w.CreateObject("k").AddComponent<Killer>();
        killer.Victim = victim;
        killer.J = j;
        w.Step(TestWorld.Dt);
        // The killer runs first and destroys; the victim still updates and runs its late step this frame.
        Assert.Contains("v.Update", j.Lines);
        // Late steps follow the updates, so this line was written after the destroy request and
        // shows that the victim outlived it.
        Assert.Contains("v.LateUpdate", j.Lines);
        Assert.Equal("v.OnDestroy", j.Lines[^1]);
        Assert.True(victim.IsDestroyed);
        Assert.Null(w.FindRoot("v"));
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim;
        public Journal J = new();
        protected internal override void Update()
        {
            // Clearing Victim makes the request a single one, however many frames follow.
            if (Victim != null && !Victim.IsDestroyed) { World.Destroy(Victim); J.Add("destroy requested"); Victim = null; }
        }
    }

    [Fact]
    public void Slash_paths_find_descendants_and_sibling_order_is_kept()
    {
        var w = TestWorld.Create();
        var root = w.CreateObject("Root");
        var bg = w.CreateObject("BG", root);
        var a = w.CreateObject("btnClose", bg);
        var b = w.CreateObject("btnOpen", bg);
        b.SetActive(false);
        // The path starts below the object searched, so "Root" is not part of it, whereas Path
        // does include the root's name.
        Assert.Same(a, root.Find("BG/btnClose"));
        Assert.Same(b, root.Find("BG/btnOpen")); // inactive children are found too
        Assert.Null(root.Find("BG/missing"));
        Assert.Null(root.Find("Nope/btnClose"));
        b.SetAsFirstSibling();
        Assert.Equal(new[] { b, a }, bg.Children);
        Assert.Equal("Root/BG/btnOpen", b.Path);
    }

    [Fact]
    public void World_pose_follows_parents_and_reparenting_can_keep_it()
    {
        var w = TestWorld.Create();
        var p = w.CreateObject("p");
        p.Position = new Vector3(10, 0, 0);
        p.LocalEulerAngles = new Vector3(0, 90, 0);
        var c = w.CreateObject("c", p);
        c.LocalPosition = new Vector3(0, 0, 1); // forward of a parent turned +90 is +x
        AssertNear(new Vector3(11, 0, 0), c.Position);
        var other = w.CreateObject("o");
        other.Position = new Vector3(-5, 2, 0);
        // The other parent is unrotated at (-5, 2, 0), so keeping the world position (11, 0, 0)
        // makes the local position (16, -2, 0).
        c.SetParent(other, worldPositionStays: true);
        AssertNear(new Vector3(11, 0, 0), c.Position);
        var local = c.LocalPosition;
        // Now the local position is kept and the world position moves: (16, -2, 0) under p lands
        // at about (10, -2, -16).
        c.SetParent(p, worldPositionStays: false);
        AssertNear(local, c.LocalPosition);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 180, 0)]
    [InlineData(-90 + 360, 0, 0)]
    [InlineData(20, 45, 10)]
    [InlineData(330, 270, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.ToEuler(q);
        var q2 = EulerMath.FromEuler(back);
        // Compares rotations, not angles, because different angles can describe one rotation,
        // notably at a pitch of 270. The absolute value is needed since q and -q are the same
        // rotation; the limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Yaw_90_turns_forward_toward_plus_x_and_pitch_tips_it_down()
    {
        AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(0, 90, 0)));
        // A pitch of 30 gives the forward vector a Y of about -0.5.
        Assert.True(Vector3.Transform(Vector3.UnitZ, EulerMath.FromEuler(30, 0, 0)).Y < 0);
    }

    /// <summary>
    /// The comparison is strict and fails on NaN, so a broken pose cannot pass.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
