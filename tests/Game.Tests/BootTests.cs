/*
 * Runs the game's start-up frame by frame and checks what each stage leaves behind. Boot only
 * builds the first scene; the tests then step the world, and each frame performs one boot step, so
 * eight frames leave the last step pending and nine complete it. Launch.InitEnd marks that point,
 * after which the frame driver moves the player and ticks the timers. Tests of running behaviour
 * therefore step nine frames before they act.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The boot of the entry component, the state switch and the sound manager.</summary>
public class BootTests : GameTestBase
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each test, so the content is registered before the test body
    /// runs. A test can then register its own asset over it, as long as it does so before the boot
    /// step that loads it.
    /// </summary>
    public BootTests()
    {
        GameContent.Register(World.Assets);
    }

    /// <summary>
    /// Builds the scene without stepping a frame. Launch already exists on return and has written
    /// its first log lines, but no boot step has run.
    /// </summary>
    private Launch Boot()
    {
        FirstScene.Build(World);
        return World.FindObjectOfType<Launch>()!;
    }

    [Fact]
    public void Boot_takes_nine_frames_and_names_each_step_in_the_loading_window()
    {
        var launch = Boot();
        World.Step(Dt);
        Assert.Equal("Load basic items", LoadingWindow.Instance!.Thing!.Text);
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState);
        // These are the texts of frames 2 to 8. With the first frame's text and the last step,
        // which opens the main window, that makes nine frames.
        string[] texts = { "Load background", "Load gold coins", "Load player", "Load camera", "Load game items", "Load boot", "Load configuration" };
        foreach (var t in texts)
        {
            Assert.False(launch.InitEnd);
            // The loading frames are drawn as fast as they can be.
            Assert.True(World.Screen.Uncapped);
            World.Step(Dt);
            Assert.Equal(t, LoadingWindow.Instance!.Thing!.Text);
        }
        // Every text has been shown by now, but the boot must not count as finished until its last
        // step has run.
        Assert.False(launch.InitEnd);
        World.Step(Dt); // frame 9: step 8
        Assert.True(launch.InitEnd);
        Assert.False(World.Screen.Uncapped);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        Assert.False(LoadingWindow.Instance!.hasOpen);
        Assert.True(WindowMgr.Instance.GetWindow("MainWindow")!.hasOpen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_last_step_reports_the_game_start_and_starts_the_play_time_counter()
    {
        // The unique folder name keeps events from other runs out of the text checked below.
        var dir = Path.Combine(Path.GetTempPath(), "timberyard-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The sink needs its folder before the scene is built, so that the events sent during
            // the boot land there.
            AnalyticsSink.Configure(dir);
            Boot();
            World.StepFrames(8);
            Assert.False(TimeCountCtrl.Existing != null);
            Assert.DoesNotContain("\"type\":\"progression\"", ReadEvents(dir));
            World.Step(Dt);                     // step 8
            Assert.NotNull(TimeCountCtrl.Existing);
            // The default of -1 tells a counter that was saved as 0 from one that was never saved.
            Assert.Equal(0, LocalSave.GetInt(TimeCountCtrl.COUNT_MINUTE_KEY, -1));
            var text = ReadEvents(dir);
            Assert.Contains("\"type\":\"progression\",\"name\":\"1\",\"value\":\"start\"", text);
            Assert.Contains("\"name\":\"newminute:minute0000\"", text);
            // The bundle root of the first scene started analytics and ads.
            Assert.NotNull(VkSDKBundleBehaviour.Instance);
            Assert.True(VkSDKBundleBehaviour.Instance!.Started);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives an empty text while there is no event file yet, so the check before the last step can
    /// run without one.
    /// </summary>
    private static string ReadEvents(string dir)
    {
        var path = Path.Combine(dir, AnalyticsSink.FileName);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    [Fact]
    public void Under_an_ad_the_frame_driver_leaves_the_player_and_the_timers_alone()
    {
        Boot();
        World.StepFrames(9);
        int calls = 0;
        // An interval of 1 calls back on every frame, so the count equals the number of frames in
        // which the timers ran.
        TimerManager.Instance.doFrameLoop(1, () => calls++);
        GamePause.Hold("test");
        World.StepFrames(3);
        Assert.Equal(0, calls);
        Assert.Equal(0f, World.Time.DeltaTime);
        GamePause.Release("test");
        World.StepFrames(2);
        // Two frames after the release give two calls: the three held frames are not made up for.
        Assert.Equal(2, calls);
        Assert.Equal(1f, World.Time.TimeScale);
    }

    [Fact]
    public void In_the_frame_of_the_last_step_the_late_steps_run_before_the_first_update()
    {
        Boot();
        World.StepFrames(8); // steps 0 to 7: player and camera exist, the driver is idle
        var player = PlayerMgr.Instance.Player!;
        var camera = CameraMgr.Instance.Camera!;
        // Hold the stick to the right and move the character away from the camera's target.
        PlayerMgr.Instance.nowDirection = new System.Numerics.Vector3(40, 0, 0);
        // Without this shift the camera would already be on its target, and its late step would
        // leave no trace to check.
        player.Position += new System.Numerics.Vector3(10, 0, 0);
        var playerBefore = player.Position;
        var cameraBefore = camera.Position;
        World.Step(Dt); // frame 9: step 8, then the late steps
        Assert.True(World.FindObjectOfType<Launch>()!.InitEnd);
        // The driver's movement step comes before the late steps in a frame and was still idle
        // when this one began, so the held stick has had no effect yet.
        Assert.Equal(playerBefore, player.Position);        // no movement step yet
        Assert.NotEqual(cameraBefore, camera.Position);     // but the camera followed
        World.Step(Dt); // frame 10: the first movement step
        Assert.True(player.Position.X < playerBefore.X);    // stick right walks toward world -x
    }

    [Fact]
    public void The_timers_advance_once_per_frame_after_the_boot()
    {
        Boot();
        World.StepFrames(9);
        int calls = 0;
        TimerManager.Instance.doFrameLoop(1, () => calls++);
        // Three frames must give exactly three calls; a driver ticking the timers twice a frame
        // would give six.
        World.StepFrames(3);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Switching_to_the_same_state_logs_once_and_reopens_the_window()
    {
        Boot();
        World.StepFrames(9);
        var main = WindowMgr.Instance.GetWindow("MainWindow")!;
        GameStateMgr.Instance.SwitchState(GameState.Main);
        Assert.Equal(1, Log.Count("The Same State, Please Check Code"));
        Assert.True(main.hasOpen);
        // The switch is carried out despite the warning, so the previous state is Main as well.
        Assert.Equal(GameState.Main, GameStateMgr.Instance.preState);
        // Reopening must not enter the window in the open list a second time.
        Assert.Single(WindowMgr.Instance.openList, "MainWindow");
    }

    [Fact]
    public void A_failing_boot_step_stops_the_boot_and_the_frame_driver_stays_idle()
    {
        // The character's template is broken: the player step fails.
        World.Assets.Register("Prefab/Character/Player", (Func<object>)(() => throw new InvalidOperationException("broken character")));
        var launch = Boot();
        // Twelve frames are more than the nine of a full boot, so a boot that skipped the failed
        // step and went on would have finished by now.
        World.StepFrames(12);
        Assert.False(launch.InitEnd);
        Assert.Equal(GameState.Loading, GameStateMgr.Instance.curState);
        // The fourth frame, the player step, throws before its own text is set, so the window
        // keeps the text of the third.
        Assert.Equal("Load gold coins", LoadingWindow.Instance!.Thing!.Text);
        Assert.Contains(Errors, e => e.Contains("broken character"));
    }

    [Fact]
    public void Start_up_settings_and_log_lines()
    {
        Boot();
        // The entries are checked by position, so nothing may be logged ahead of these two lines.
        Assert.Equal(" Launch Awake Begin......", Log.Entries[0].Text);
        Assert.Equal(" VkFrameWork Version:0.1.9", Log.Entries[1].Text);
        Assert.Equal(ScreenInfo.NeverSleep, World.Screen.SleepTimeout);
        Assert.Equal(0, World.Screen.VSyncCount);
        Assert.Equal("en-US", System.Globalization.CultureInfo.DefaultThreadCurrentCulture!.Name);
        var launchObject = World.FindObjectOfType<Launch>()!.Owner;
        Assert.NotNull(launchObject.GetComponent<CoDelegator>());
        Assert.NotNull(launchObject.GetComponent<SoundMgr>());
        Assert.True(launchObject.Persistent);
    }

    [Fact]
    public void The_same_effect_plays_once_within_its_cool_down()
    {
        World.Assets.Register("Sound/click", new AudioClip("click", 0.2f));
        Boot();
        World.Step(Dt);
        var sound = SoundMgr.Instance;
        var played = new List<AudioClip>();
        sound.PlaySound("click");
        // At 0.05 s after the first play the effect is still held back; the next step brings it to
        // 0.11 s, where it may play again.
        World.Step(0.05f);
        sound.PlaySound("click");
        sound.soundSource!.TakeOneShots(played);
        Assert.Single(played);
        World.Step(0.06f);
        sound.PlaySound("click");
        sound.soundSource!.TakeOneShots(played);
        Assert.Equal(2, played.Count);
        sound.PlaySound("missing"); // no clip: the time is recorded, nothing plays
        Assert.True(sound.playRecord.ContainsKey("missing"));
    }
}
