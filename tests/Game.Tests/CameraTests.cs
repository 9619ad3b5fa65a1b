using System.Numerics;
using TimberYard.Engine;
using Xunit.Abstractions;

namespace TimberYard.Game.Tests;

[Collection("Game")]
public sealed class CameraTests : YardTestBase
{
    private readonly ITestOutputHelper _out;

    public CameraTests(ITestOutputHelper output) => _out = output;

    [Theory]
    [InlineData(4.5f, 42)]   // 1.5 goes to the even 2
    [InlineData(7.5f, 42)]   // 2.5 goes to the even 2
    [InlineData(-4.5f, 38)]  // -1.5 goes to -2
    [InlineData(-7.5f, 38)]  // -2.5 goes to -2
    [InlineData(1.49f, 40)]
    [InlineData(0f, 40)]
    [InlineData(-130f, 0)]
    [InlineData(200f, 79)]
    [InlineData(117f, 79)]
    [InlineData(-120f, 0)]
    [InlineData(1e30f, 79)]
    [InlineData(float.NegativeInfinity, 0)]
    public void A_world_position_maps_to_its_grid_cell_on_both_axes(float v, int cell)
    {
        var cam = CameraMgr.Instance;
        Assert.Equal(new[] { cell, 40 }, cam.Pos2Bh(new Vector3(v, 5f, 0f)));
        Assert.Equal(new[] { 40, cell }, cam.Pos2Bh(new Vector3(0f, -3f, v)));
    }

    [Theory]
    // zoom steps outward from the start (negative: inward) | zoom after them
    [InlineData(1, 1.125f)]
    [InlineData(8, 2f)]
    [InlineData(20, 2f)]
    [InlineData(-3, 1f)]
    [InlineData(5, 1.625f)]
    public void The_zoom_moves_the_camera_out_along_its_line_of_sight_within_twice_its_distance_and_is_saved(int steps, float zoom)
    {
        Boot();
        var cam = CameraMgr.Instance;
        for (int i = 0; i < Math.Abs(steps); i++) Hud.OnCommand(steps > 0 ? GameCommand.ZoomOut : GameCommand.ZoomIn);
        Assert.Equal(zoom, cam.Zoom, 4);
        World.StepFrames(300, Dt);
        var rig = cam.Camera!;
        var offset = Player.Position - rig.Position;
        Assert.Equal(cam.Dir.Length() * zoom, offset.Length(), 1);
        Assert.True(Vector3.Dot(Vector3.Normalize(offset), Vector3.Normalize(cam.Dir)) > 0.9999f);
        if (zoom != 1f) Assert.Equal(zoom, Prefs.GetFloat(CameraMgr.ZOOM, 0f), 4);
        // No zoom while the game stands still under the pause window.
        PauseWindow.OnBack();
        Hud.OnCommand(GameCommand.ZoomIn);
        Assert.Equal(zoom, cam.Zoom, 4);
        // The next start begins at the saved zoom.
        Restart();
        Boot();
        Assert.Equal(zoom, CameraMgr.Instance.Zoom, 4);
        Assert.Equal(CameraMgr.Instance.Dir.Length() * zoom, (Player.Position - CameraMgr.Instance.Camera!.Position).Length(), 2);
    }

    [Fact]
    public void The_camera_starts_on_its_target_and_stays_while_the_character_stands()
    {
        Boot();
        var cam = CameraMgr.Instance;
        var rig = cam.Camera!;
        Assert.Equal(Player.Position - cam.Dir, rig.Position);
        var pos = rig.Position;
        var rot = rig.LocalRotation;
        World.StepFrames(300, Dt);
        Assert.Equal(pos, rig.Position);
        Assert.Equal(rot, rig.LocalRotation);
    }

    [Fact]
    public void At_tenth_second_frames_the_camera_covers_half_the_remaining_distance_each_frame()
    {
        Boot(0.1f);
        var cam = CameraMgr.Instance;
        var rig = cam.Camera!;
        var start = rig.Position;
        Player.Position += new Vector3(-10f, 0f, 4f);
        var target = Player.Position - cam.Dir;
        World.Step(0.1f);
        AssertNear(start + (target - start) * 0.5f, rig.Position);
        World.Step(0.1f);
        AssertNear(start + (target - start) * 0.75f, rig.Position);
        World.Step(0.1f);
        AssertNear(start + (target - start) * 0.875f, rig.Position);
        Assert.Equal(cam.Rot, cam.targetCamRot);
    }

    [Fact]
    public void At_frames_of_a_fifth_of_a_second_or_more_the_camera_snaps_onto_its_target()
    {
        Boot(0.25f);
        var cam = CameraMgr.Instance;
        Player.Position += new Vector3(6f, 0f, -6f);
        World.Step(0.25f);
        AssertNear(Player.Position - cam.Dir, cam.Camera!.Position);
    }

    [Fact]
    public void The_rig_frames_the_start_from_above_and_behind_with_the_character_a_little_below_the_middle()
    {
        Boot();
        var camera = CameraMgr.Instance.camera!;
        Assert.Same(camera, World.MainCamera);
        var feet = camera.WorldToScreenPoint(new Vector3(8, 0, -60));
        var head = camera.WorldToScreenPoint(new Vector3(8, 2.4f, -60));
        _out.WriteLine($"feet {feet}, head {head}, camera at {camera.Owner.Position}, angles {camera.Owner.LocalEulerAngles}");
        Assert.InRange(feet.X, 269f, 271f);
        Assert.InRange(feet.Y, 0.3f * 960, 0.46f * 960);
        Assert.InRange(head.Y - feet.Y, 36f, 160f);       // a character of a readable size
        Assert.InRange(feet.Z, 20f, 60f);                  // in front of the camera
        // Seen from behind and above: up the screen is away from the camera (-z), screen right is -x.
        var ahead = camera.WorldToScreenPoint(new Vector3(8, 0, -70));
        var right = camera.WorldToScreenPoint(new Vector3(7, 0, -60));
        Assert.True(ahead.Y > feet.Y);
        Assert.True(right.X > feet.X);
        // The ground reaches the top of the view: no sky above the yard at the start.
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(270, 959));
        Assert.True(direction.Y < 0);
        float t = -origin.Y / direction.Y;
        Assert.InRange((origin + direction * t).Z, -140f, -70f);
        // The coin start anchor of the HUD is about where the character stands.
        var start = HudSpace.ToCanvas(HudSpace.Get(Hud.FlyGoldStartPos!));
        var feetCanvas = Hud.Owner.GetComponent<UiRect>()!.Canvas!.ScreenToCanvasPoint(new Vector2(feet.X, feet.Y));
        _out.WriteLine($"coin start {start}, character {feetCanvas}");
        Assert.InRange(start.Y - feetCanvas.Y, 0f, 120f);
    }

    /// <summary>The character's extent for the framing checks: half its width and its height, in world units.</summary>
    private const float HalfWidth = 0.6f, Height = 2.4f;

    [Theory]
    // joystick direction on screen (x right, y up); the portrait view is narrowest sideways
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    public void A_walking_player_sees_a_second_ahead_with_the_character_readable_and_in_view(float dx, float dy)
    {
        Boot();
        var stick = Vector2.Normalize(new Vector2(dx, dy));
        // Open grass below the forest plots, with room for three seconds of walking through the middle.
        var walkDir = new Vector3(-stick.X, 0f, -stick.Y);
        Player.Position = new Vector3(0f, 0f, 65f) - walkDir * 30f;
        World.StepFrames(60, Dt);
        var camera = CameraMgr.Instance.camera!;
        var rig = CameraMgr.Instance.Camera!;
        Press(Touch);
        DragTo(Touch + stick * 80f);
        var start = Player.Position;
        float aheadAt2 = 0f, aheadAt3 = 0f;
        for (int frame = 1; frame <= 180; frame++)
        {
            World.Step(Dt);
            if (frame != 120 && frame != 180) continue;
            float t = (frame + 1) * Dt;
            var velocity = (Player.Position - start) / t;
            Assert.True(velocity.Length() > 19f, $"the character walks at only {velocity.Length():0.0} units/s");
            float ahead = SecondsAhead(camera, Player.Position, velocity);
            var (feet, head, box) = Framing(camera, Player.Position);
            _out.WriteLine($"direction ({dx}, {dy}) after {frame / 60} s: {ahead:0.00} s of the way ahead in view, feet at {feet.X:0}, {feet.Y:0}, character {head.Y - feet.Y:0} px high");
            if (frame == 120) aheadAt2 = ahead; else aheadAt3 = ahead;
            // The whole character stays in the view with room to spare, at a readable size.
            Assert.True(box.X >= 25f && box.XMax <= 515f && box.Y >= 40f && box.YMax <= 920f, $"the character's box {box} leaves the view");
            Assert.InRange(head.Y - feet.Y, 36f, 160f);
        }
        // About a second ahead in every direction once the camera has led the walk for two seconds.
        Assert.True(aheadAt2 >= 1f, $"only {aheadAt2:0.00} s of the way ahead is in view after 2 s");
        Assert.True(aheadAt3 >= 1f, $"only {aheadAt3:0.00} s of the way ahead is in view after 3 s");
        Release(Touch + stick * 80f);
        // Let go, the lead fades and the camera settles on its fixed offset again.
        StepSeconds(4f);
        AssertNear(Player.Position - CameraMgr.Instance.Dir, rig.Position, 0.05f);
    }

    /// <summary>How many seconds of the straight walk ahead lie in the view (in steps of 0.05 s, up to 3 s).</summary>
    private static float SecondsAhead(Camera camera, Vector3 from, Vector3 velocity)
    {
        float ahead = 0f;
        for (int i = 1; i <= 60; i++)
        {
            var p = camera.WorldToScreenPoint(from + velocity * (i * 0.05f));
            if (p.Z <= 0 || p.X < 0 || p.X > 540 || p.Y < 0 || p.Y > 960) break;
            ahead = i * 0.05f;
        }
        return ahead;
    }

    /// <summary>Where the character's feet and head are on screen, and the box around its body.</summary>
    private static (Vector3 feet, Vector3 head, Rect box) Framing(Camera camera, Vector3 at)
    {
        var feet = camera.WorldToScreenPoint(at);
        var head = camera.WorldToScreenPoint(at + new Vector3(0, Height, 0));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = at + new Vector3((i & 1) == 0 ? -HalfWidth : HalfWidth, (i & 2) == 0 ? 0f : Height, (i & 4) == 0 ? -HalfWidth : HalfWidth);
            var p = camera.WorldToScreenPoint(corner);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return (feet, head, new Rect(x0, y0, x1 - x0, y1 - y0));
    }

    [Theory]
    // joystick direction on screen: sideways, up, diagonally down
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(-1, -1)]
    public void The_camera_eases_into_the_walk_and_out_of_it_without_a_jolt(float dx, float dy)
    {
        Boot();
        var stick = Vector2.Normalize(new Vector2(dx, dy)) * 80f;
        Player.Position = new Vector3(0f, 0f, 65f);
        // Long enough for the camera to come to rest over the new spot.
        StepSeconds(6f);
        var rig = CameraMgr.Instance.Camera!;
        var positions = new List<Vector3> { rig.Position };
        Press(Touch);
        positions.Add(rig.Position);
        DragTo(Touch + stick);
        positions.Add(rig.Position);
        for (int i = 0; i < 90; i++) { World.Step(Dt); positions.Add(rig.Position); }
        Release(Touch + stick);
        positions.Add(rig.Position);
        for (int i = 0; i < 240; i++) { World.Step(Dt); positions.Add(rig.Position); }
        // The camera's speed changes gradually at the start and the stop of the walk: from one frame to the
        // next by less than a quarter of the walking speed, never a jump.
        float worst = 0f, fastest = 0f;
        for (int i = 2; i < positions.Count; i++)
        {
            var v0 = (positions[i - 1] - positions[i - 2]) / Dt;
            var v1 = (positions[i] - positions[i - 1]) / Dt;
            worst = MathF.Max(worst, (v1 - v0).Length());
            fastest = MathF.Max(fastest, v1.Length());
        }
        _out.WriteLine($"direction ({dx}, {dy}): fastest {fastest:0.0} units/s, largest change of speed between frames {worst:0.00} units/s");
        Assert.True(fastest > 15f, $"the camera followed at only {fastest:0.0} units/s");
        Assert.True(worst < 5f, $"the camera's speed jumped by {worst:0.00} units/s from one frame to the next");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");
    }
}
