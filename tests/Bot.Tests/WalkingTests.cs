using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>The bot's finger and feet: it walks only by holding the joystick, around what stands in the way.</summary>
public sealed class WalkingTests
{
    /// <summary>Holds the stick as the navigator says until the walk ends; returns the frames it took and the longest step of a frame.</summary>
    private static (int frames, float longestStep) Walk(GameRun run, Vector3 goal, float tolerance, int maxFrames)
    {
        var nav = new BotNavigator();
        var touch = new BotTouch(run.World.Ui);
        var player = PlayerMgr.Instance.Player!;
        nav.WalkTo(player.Position, goal, tolerance);
        float longest = 0;
        int f = 0;
        for (; f < maxFrames && nav.Walking; f++)
        {
            var before = player.Position;
            var dir = nav.Steer(player.Position, GameRun.Dt);
            if (nav.Walking) touch.Stick(dir, run.World.Screen.Width, run.World.Screen.Height);
            else touch.Release();
            run.World.Step(GameRun.Dt);
            longest = MathF.Max(longest, Vector3.Distance(before, player.Position));
        }
        touch.Release();
        run.World.Step(GameRun.Dt);
        Assert.False(nav.Failed, "the walk was given up");
        return (f, longest);
    }

    // Columns: goal x, goal z, with a wall in the way.
    [Theory]
    [InlineData(-6f, -60f, false)]
    [InlineData(20f, -40f, false)]
    [InlineData(8f, -75f, true)]
    public void The_character_walks_to_a_point_by_the_joystick_alone(float x, float z, bool wall)
    {
        using var run = new GameRun();
        run.Boot();
        var player = PlayerMgr.Instance.Player!;
        var start = player.Position;
        if (wall)
        {
            // A wall across the straight way, wider than the walk is long.
            var w = run.World.CreateObject("Wall");
            w.Position = new Vector3(start.X, 0, (start.Z + z) / 2);
            w.AddComponent(new BoxCollider { IsTrigger = false, Size = new Vector3(16, 3, 1), Center = new Vector3(0, 1.5f, 0) });
            run.World.Step(GameRun.Dt);
        }
        var goal = new Vector3(x, 0, z);
        var (frames, longest) = Walk(run, goal, 0.3f, 60 * 20);
        var end = player.Position;
        Assert.InRange(new Vector2(end.X - goal.X, end.Z - goal.Z).Length(), 0, 0.35f);
        // No jumps: never more than full speed (20 units a second) in a frame.
        Assert.InRange(longest, 0, 20f * GameRun.Dt + 1e-3f);
        // At full speed, a walk takes about its length / 20 seconds (a detour around the wall a bit more).
        float straight = Vector3.Distance(start, goal);
        Assert.InRange(frames * GameRun.Dt, straight / 20f * 0.9f, straight / 20f * (wall ? 2.5f : 1.3f) + 0.5f);
        // The stick is let go at the end: the character stands.
        Assert.Equal(PlayerMoveCdt.Idle, PlayerMgr.Instance.playerMoveCdt);
        Assert.Equal(Vector3.Zero, PlayerMgr.Instance.nowDirection);
    }

    [Fact]
    public void Planning_a_walk_again_makes_no_garbage()
    {
        using var run = new GameRun();
        run.Boot();
        var start = PlayerMgr.Instance.Player!.Position;
        var w = run.World.CreateObject("Wall");
        w.Position = new Vector3(start.X, 0, start.Z - 8);
        w.AddComponent(new BoxCollider { IsTrigger = false, Size = new Vector3(16, 3, 1), Center = new Vector3(0, 1.5f, 0) });
        run.World.Step(GameRun.Dt);
        var nav = new BotNavigator();
        var goal = new Vector3(start.X, 0, start.Z - 16);
        nav.WalkTo(start, goal, 0.3f);
        int corners = nav.Path.Count;
        Assert.True(corners > 3, "the plan goes round the wall");
        nav.Stop();
        long before = GC.GetAllocatedBytesForCurrentThread();
        nav.WalkTo(start, goal, 0.3f);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(corners, nav.Path.Count);
        Assert.Equal(0, made);
    }

    [Fact]
    public void The_stick_is_the_hud_joystick_pressed_and_dragged_like_the_mouse()
    {
        using var run = new GameRun();
        run.Boot();
        var touch = new BotTouch(run.World.Ui);
        var s = run.World.Screen;
        touch.Stick(new Vector2(1, 0), s.Width, s.Height);
        run.World.Step(GameRun.Dt);
        // The press went to the HUD's joystick surface, which sent the control messages to the player.
        Assert.Same(MainWindow.Instance!.imgCtrl!.Owner, run.World.Ui.PressTarget(BotTouch.StickPointerId));
        Assert.Equal(new Vector3(40, 0, 0), PlayerMgr.Instance.nowDirection);
        Assert.True(PlayerMgr.Instance.MouseControl!.ActiveSelf);
        touch.Release();
        run.World.Step(GameRun.Dt);
        Assert.Equal(Vector3.Zero, PlayerMgr.Instance.nowDirection);
        Assert.False(run.World.Ui.IsHeld(BotTouch.StickPointerId));
    }
}
