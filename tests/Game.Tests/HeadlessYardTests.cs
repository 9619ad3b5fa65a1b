using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The whole game started headless on a real save folder, steered by a drag on the HUD.</summary>
[Collection("Game")]
public sealed class HeadlessYardTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-yard-" + Guid.NewGuid().ToString("N"));

    public HeadlessYardTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApp Start() => GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 3 });

    private static void StepUntilMain(World w)
    {
        for (int i = 0; i < 60 && !(Launch.Existing?.InitEnd ?? false); i++) w.Step(1f / 60f);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
    }

    [Fact]
    public void A_drag_to_the_right_walks_the_character_right_on_screen_and_the_camera_follows()
    {
        using var app = Start();
        var w = app.World;
        StepUntilMain(w);
        var player = PlayerMgr.Instance.Player!;
        var rig = CameraMgr.Instance.Camera!;
        var camera = CameraMgr.Instance.camera!;
        Assert.Equal(new Vector3(8, 0, -60), player.Position);
        var startWorld = player.Position;
        var startCam = rig.Position;
        var startScreen = camera.WorldToScreenPoint(startWorld);

        // The HUD's joystick surface takes the touch.
        var surface = MainWindow.Instance!.imgCtrl!;
        Assert.Same(surface.Owner, w.Ui.Raycast(new Vector2(270, 300))!.Owner);
        w.Ui.PointerDown(270, 300);
        w.Step(1f / 60f);
        for (int i = 1; i <= 10; i++)
        {
            w.Ui.PointerMove(270 + 8 * i, 300);
            w.Step(1f / 60f);
        }
        for (int i = 0; i < 60; i++) w.Step(1f / 60f);

        var moved = player.Position - startWorld;
        Assert.True(moved.X < -15f, $"the character should walk toward -x, moved {moved}");
        Assert.Equal(0f, moved.Z, 2);
        var camMoved = rig.Position - startCam;
        Assert.True(camMoved.X < -10f, $"the camera should follow, moved {camMoved}");
        var before = camera.WorldToScreenPoint(startWorld);
        Assert.True(before.X < startScreen.X - 50f);            // the old spot slid left as the camera followed
        var now = camera.WorldToScreenPoint(player.Position);
        // After a second at full speed the camera runs ahead of the walk (its lead outgrows the trailing by
        // speed / smoothing = 4 units): the character stands left of the middle, the way ahead opens on the right.
        Assert.InRange(now.X, startScreen.X - 220f, startScreen.X - 50f);

        w.Ui.PointerUp(350, 300);
        for (int i = 0; i < 240; i++) w.Step(1f / 60f);
        Assert.InRange(camera.WorldToScreenPoint(player.Position).X, startScreen.X - 3f, startScreen.X + 3f);
        Assert.Equal(0, w.FailureCount);
        Assert.DoesNotContain(app.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
