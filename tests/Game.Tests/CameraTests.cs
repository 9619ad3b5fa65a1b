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

    [Theory]
    // joystick direction on screen (x right, y up)
    [InlineData(1, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 1)]
    [InlineData(0, -1)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    public void A_walking_player_sees_about_a_second_ahead_with_the_character_in_view(float dx, float dy)
    {
        Boot();
        // An open stretch of grass, far from the stations, with room to walk for two seconds.
        Player.Position = new Vector3(-60f, 0f, 40f);
        World.StepFrames(60, Dt);
        var stick = Vector2.Normalize(new Vector2(dx, dy)) * 80f;
        Press(Touch);
        DragTo(Touch + stick);
        var start = Player.Position;
        StepSeconds(2f);
        var camera = CameraMgr.Instance.camera!;
        var walked = Player.Position - start;
        Assert.True(walked.Length() > 30f, $"the character walked only {walked.Length()}");
        var velocity = walked / (2f + 1f / 60f);
        float ahead = 0f;
        for (float t = 0f; t <= 3f; t += 0.05f)
        {
            var p = camera.WorldToScreenPoint(Player.Position + velocity * t);
            if (p.X < 0 || p.X > 540 || p.Y < 0 || p.Y > 960) break;
            ahead = t;
        }
        var feet = camera.WorldToScreenPoint(Player.Position);
        var head = camera.WorldToScreenPoint(Player.Position + new Vector3(0, 2.4f, 0));
        _out.WriteLine($"direction ({dx}, {dy}): {ahead:0.00} s ahead in view, feet at {feet.X:0}, {feet.Y:0}, character {head.Y - feet.Y:0} px high");
        // The portrait view is narrowest sideways: 0.8 s there, more in every other direction.
        Assert.True(ahead >= 0.75f, $"only {ahead:0.00} s of the way ahead is in view");
        // The character stays well inside the view, at a readable size.
        Assert.InRange(feet.X, 40f, 500f);
        Assert.InRange(feet.Y, 60f, 900f);
        Assert.InRange(head.Y - feet.Y, 36f, 160f);
        Release(Touch + stick);
        // Let go, the lead fades and the camera settles on its fixed offset again.
        StepSeconds(4f);
        AssertNear(Player.Position - CameraMgr.Instance.Dir, CameraMgr.Instance.Camera!.Position, 0.05f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float within = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < within, $"expected {expected}, got {actual}");
    }
}
