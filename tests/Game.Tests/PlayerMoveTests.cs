using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>Touches on the HUD's joystick surface walking and turning the character.</summary>
[Collection("Game")]
public sealed class PlayerMoveTests : YardTestBase
{
    public PlayerMoveTests() => Boot();

    [Fact]
    public void A_press_and_release_without_a_drag_never_moves_or_turns_the_character()
    {
        var pos = Player.Position;
        var rot = Player.LocalRotation;
        Press(Touch);
        Assert.True(Mgr.MouseControl!.ActiveSelf);                 // the joystick shows under the finger
        Assert.Equal(new Vector3(Touch.X, Touch.Y, 0), Mgr.MouseEnter);
        var ring = Mgr.In!.Offset;
        Assert.Equal(750f * Touch.X / 540f, ring.X, 3);           // canvas units of the touch point
        Assert.Equal(Mgr.initheight * Touch.Y / 960f, ring.Y, 3);
        World.StepFrames(30, Dt);
        Release(Touch);
        World.StepFrames(30, Dt);
        Assert.Equal(pos, Player.Position);
        Assert.Equal(rot, Player.LocalRotation);
        Assert.Equal(PlayerMoveCdt.Idle, Mgr.playerMoveCdt);
        Assert.False(Mgr.MouseControl.ActiveSelf);
        Assert.Equal(Vector3.Zero, Mgr.nowDirection);
    }

    [Theory]
    [InlineData(40f, 0f)]
    [InlineData(400f, 0f)]
    [InlineData(0f, 400f)]
    [InlineData(-300f, -300f)]
    public void Any_drag_of_40_pixels_or_more_walks_at_full_speed_with_the_knob_on_the_40_pixel_circle(float dx, float dy)
    {
        Press(Touch);
        DragTo(Touch + new Vector2(dx, dy));
        var knob = Mgr.Out!.Offset;
        Assert.Equal(40f, knob.Length(), 3);
        Assert.Equal(40f, Mgr.nowDirection.Length(), 3);
        var before = Player.Position;
        World.Step(Dt);
        var step = Player.Position - before;
        Assert.Equal(20f * Dt, step.Length(), 4);                  // 0.5 units per second per pixel
        // Screen right is world -x, screen up is world -z.
        var dir = Vector2.Normalize(new Vector2(dx, dy));
        Assert.Equal(-dir.X, step.X / step.Length(), 3);
        Assert.Equal(-dir.Y, step.Z / step.Length(), 3);
        Assert.Equal(PlayerMoveCdt.Move, Mgr.playerMoveCdt);
    }

    [Theory]
    [InlineData(12f, PlayerMoveCdt.Idle)]  // 12² / 1600 = 0.09: walks slowly, counts as standing
    [InlineData(12.6f, PlayerMoveCdt.Idle)]
    [InlineData(12.7f, PlayerMoveCdt.Move)]
    [InlineData(20f, PlayerMoveCdt.Move)]
    public void A_small_deflection_still_moves_slowly_but_only_beyond_the_threshold_is_the_player_moving(float dx, PlayerMoveCdt state)
    {
        Press(Touch);
        DragTo(Touch + new Vector2(dx, 0));
        var before = Player.Position;
        World.StepFrames(40, Dt);
        Assert.Equal(state, Mgr.playerMoveCdt);
        Assert.Equal(-dx * 0.5f * Dt * 40, Player.Position.X - before.X, 2);
        var animator = Mgr.animator!;
        if (state == PlayerMoveCdt.Idle) Assert.Equal(0f, animator.GetFloat("speed"));
        else Assert.Equal(dx * dx / 1600f, animator.GetFloat("speed"), 4);
    }

    [Fact]
    public void The_state_follows_every_frame_and_the_walk_animation_follows_the_throttle()
    {
        var animator = Mgr.animator!;
        Press(Touch);
        DragTo(Touch + new Vector2(0, -100));
        Assert.Equal(PlayerMoveCdt.Move, Mgr.playerMoveCdt);
        // The speed parameter is refreshed once per 0.3 s of walking, the first time after 0.3 s.
        Assert.Equal(0f, animator.GetFloat("speed"));
        StepSeconds(0.3f);
        Assert.Equal(1f, animator.GetFloat("speed"));
        World.StepFrames(20, Dt);
        Assert.Equal("Walk", animator.GetCurrentState().Name);
        Release(Touch);
        Assert.Equal(PlayerMoveCdt.Idle, Mgr.playerMoveCdt);       // the frame after the release
        Assert.Equal(0f, animator.GetFloat("speed"));
        World.StepFrames(30, Dt);
        Assert.Equal("Idle", animator.GetCurrentState().Name);
    }

    [Theory]
    [InlineData(100f, 0f, 270f)]    // right: faces -x (yaw -90)
    [InlineData(-100f, 0f, 90f)]    // left: faces +x
    [InlineData(0f, -100f, 0f)]     // down: faces +z
    [InlineData(0f, 100f, 180f)]    // up: faces -z
    [InlineData(100f, 100f, 225f)]
    public void The_character_turns_to_face_the_drag(float dx, float dy, float yaw)
    {
        Press(Touch);
        DragTo(Touch + new Vector2(dx, dy));
        var e = Player.LocalEulerAngles;
        Assert.Equal(yaw, e.Y, 2);
        Assert.Equal(0f, e.X, 2);
        Assert.Equal(0f, e.Z, 2);
        // It walks the way it faces.
        var before = Player.Position;
        World.Step(Dt);
        var step = Vector3.Normalize(Player.Position - before);
        Assert.True(Vector3.Dot(step, Player.Forward) > 0.999f);
    }

    [Fact]
    public void A_diagonal_push_across_the_border_drops_the_whole_move_of_that_frame()
    {
        Player.Position = new Vector3(119.9f, 0, 0);
        Press(Touch);
        DragTo(Touch + new Vector2(-100, 100)); // screen left and up: world +x and -z
        World.StepFrames(5, Dt);
        Assert.Equal(new Vector3(119.9f, 0, 0), Player.Position);  // the z part alone would have been allowed
        DragTo(Touch + new Vector2(0, 100));                      // straight up moves again
        Assert.True(Player.Position.Z < 0);
        Assert.Equal(119.9f, Player.Position.X, 4);
    }

    [Fact]
    public void The_character_slides_along_a_solid_obstacle_of_the_ground()
    {
        // The rock in the north-east corner of the yard, turned 20 degrees: walking straight at it slides
        // the character along its slanted face instead of through it.
        var rock = BattleMgr.Instance.BackGround!.Find("Obstacles/RockNE")!;
        var start = rock.Position + new Vector3(0.5f, 0, 6f);
        Player.Position = start;
        Press(Touch);
        DragTo(Touch + new Vector2(0, 100));                      // up the screen: toward -z, into the rock
        StepSeconds(0.4f);
        var box = rock.GetComponent<BoxCollider>()!;
        var closest = box.ClosestPoint(Player.Position + new Vector3(0, 1, 0));
        var gap = new Vector2(closest.X - Player.Position.X, closest.Z - Player.Position.Z).Length();
        Assert.True(gap >= 0.49f, $"the capsule went into the rock: {gap}");
        Assert.True(Player.Position.Z > rock.Position.Z);         // still in front of it
        Assert.True(MathF.Abs(Player.Position.X - start.X) > 0.5f, $"no slide: {Player.Position}");
    }

    [Fact]
    public void The_guide_pointer_turns_toward_the_arrow_and_hides_near_it_or_without_one()
    {
        var arrow = World.CreateObject("Arrow");
        arrow.Position = Player.Position + new Vector3(20, 3, 0);
        ArrowMgr.Instance.Arrow = arrow;
        var guide = Mgr.Guide!;
        Press(Touch);
        DragTo(Touch + new Vector2(0, -60));                      // walk down the screen (+z)
        StepSeconds(0.35f);
        Assert.True(guide.ActiveSelf);
        var f = guide.Forward;
        var want = Vector3.Normalize(new Vector3(arrow.Position.X - guide.Position.X, -guide.Position.Y, arrow.Position.Z - guide.Position.Z));
        Assert.True(Vector3.Dot(f, want) > 0.99f, $"guide looks along {f}, wants {want}");

        arrow.Position = Player.Position + new Vector3(2, 0, 2);
        StepSeconds(0.35f);
        Assert.False(guide.ActiveSelf);

        ArrowMgr.Instance.Arrow = null;
        arrow.Position = Player.Position + new Vector3(30, 0, 0);
        StepSeconds(0.35f);
        Assert.False(guide.ActiveSelf);
        Release(Touch);
        World.StepFrames(30, Dt);
        Assert.False(guide.ActiveSelf);                            // still no arrow

        // An arrow placed while the character stands (a fresh game, the next step of the guide) is pointed at.
        ArrowMgr.Instance.Arrow = arrow;
        World.StepFrames(30, Dt);
        Assert.True(guide.ActiveSelf);
        want = Vector3.Normalize(new Vector3(arrow.Position.X - guide.Position.X, -guide.Position.Y, arrow.Position.Z - guide.Position.Z));
        Assert.True(Vector3.Dot(guide.Forward, want) > 0.99f, $"guide looks along {guide.Forward}, wants {want}");
    }

    [Fact]
    public void With_movement_off_the_press_is_recorded_but_nothing_shows_or_moves()
    {
        Mgr.CanMove = false;
        var pos = Player.Position;
        Press(Touch);
        DragTo(Touch + new Vector2(100, 0));
        World.StepFrames(10, Dt);
        Assert.Equal(new Vector3(Touch.X, Touch.Y, 0), Mgr.MouseEnter);
        Assert.False(Mgr.MouseControl!.ActiveSelf);
        Assert.Equal(Vector2.Zero, Mgr.Out!.Offset);
        Assert.Equal(pos, Player.Position);
    }

    [Fact]
    public void A_touch_that_starts_on_a_hud_button_does_not_steer()
    {
        var sent = new List<SendType>();
        Send.RegisterMsg(SendType.CtrlDown, _ => sent.Add(SendType.CtrlDown));
        var button = Hud.DoubleMoney!.Owner.GetComponent<UiRect>()!.ScreenRect.Center;
        Press(button);
        DragTo(button + new Vector2(0, -200));
        World.StepFrames(10, Dt);
        Assert.Empty(sent);
        Assert.Equal(PlayerMoveCdt.Idle, Mgr.playerMoveCdt);
        // The top bar is not part of the joystick surface either.
        Press(new Vector2(270, 955), 1);
        Assert.Empty(sent);
        // Everywhere else below it is.
        Press(new Vector2(10, 10), 2);
        Press(new Vector2(270, 840), 3);
        Assert.Equal(2, sent.Count);
    }
}

/// <summary>
/// The steady frame of a walking player allocates nothing. The frames measured are the frames of the
/// warm-up over again: the same held joystick (the finger trembling by a pixel every other frame, so both
/// an unchanged touch and a drag sent to the player run), the same frame time, and a wall clock that
/// stands still, so no frame can meet code the warm-up did not run (the save's stamp of real time, due
/// after a minute or when the clock goes back, is the only per-frame reader of the clock). The count is
/// this thread's, taken around the frames only; a failure names the frames and, through the probe, the code.
/// </summary>
[Collection("Game")]
public sealed class PlayerFrameAllocationTests : YardTestBase
{
    /// <summary>Two seconds: every throttle of the walk (0.3 s) and of the hint and ledger (0.5 s) comes round several times.</summary>
    private const int Frames = 120;

    private static readonly DateTime Noon = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    private void WalkFrame(int i)
    {
        World.Ui.PointerMove(Touch + new Vector2(30 + (i % 2), 30), 0);
        World.Step(Dt);
    }

    [Fact]
    public void Walking_with_the_joystick_held_allocates_nothing_per_frame()
    {
        TimeMgr.Clock = static () => Noon;
        Boot();
        BeltCarts.AnyMoving = static () => true;
        try
        {
            Press(Touch);
            DragTo(Touch + new Vector2(30, 30));
            for (int i = 0; i < Frames; i++) WalkFrame(i);

            var perFrame = new long[Frames];
            long jitBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames; i++)
            {
                long frameStart = GC.GetAllocatedBytesForCurrentThread();
                WalkFrame(i);
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - frameStart;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jitBefore;

            Assert.Equal(PlayerMoveCdt.Move, Mgr.playerMoveCdt);
            if (bytes != 0)
            {
                var where = string.Join(" ", perFrame.Select((b, f) => (b, f)).Where(x => x.b != 0).Select(x => x.f + ":" + x.b));
                var probe = new FrameAllocationProbe(World);
                for (int i = 0; i < Frames; i++)
                {
                    World.Ui.PointerMove(Touch + new Vector2(30 + (i % 2), 30), 0);
                    probe.Step(Dt);
                }
                Assert.Fail($"{bytes} B (frame:bytes {where}); {jitted} methods compiled on this thread meanwhile; {Frames} further frames through the probe:\n{probe.Report()}");
            }
        }
        finally
        {
            BeltCarts.AnyMoving = null;
        }
    }
}
