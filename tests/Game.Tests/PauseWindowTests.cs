/*
 * Drives the pause window through the Back command and its own buttons, then reads the window
 * state, GamePause and the time scale after stepping frames. Every test boots the game first,
 * since PauseWindow.Instance is read from the booted world. Back closes the topmost window first,
 * and an open advertisement keeps it from opening the pause window.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Esc and the pause window: the game stands still under it, its buttons resume, open the settings and quit.</summary>
[Collection("Game")]
public sealed class PauseWindowTests : YardTestBase
{
    /// <summary>
    /// Runs one frame after the press, so a caller can check the result straight away.
    /// </summary>
    private void Back()
    {
        World.Commands.Press(GameCommand.Back);
        World.Step(Dt);
    }

    [Fact]
    public void Esc_opens_the_pause_window_and_holds_the_game_until_Resume_or_a_second_Esc()
    {
        Boot();
        var pause = PauseWindow.Instance!;
        Assert.False(pause.hasOpen);
        Back();
        Assert.True(pause.hasOpen);
        Assert.True(GamePause.IsPaused);
        Assert.Equal(0f, World.Time.TimeScale);
        // The joystick does not walk him meanwhile: the window's mask takes the touch.
        var before = Player.Position;
        // A 60 pixel drag held for 30 frames would show up as a changed position if the touch
        // reached the joystick.
        Press(new System.Numerics.Vector2(270, 300));
        DragTo(new System.Numerics.Vector2(330, 300));
        World.StepFrames(30, Dt);
        Release(new System.Numerics.Vector2(330, 300));
        Assert.Equal(before, Player.Position);

        pause.btnResume!.Click();
        World.StepFrames(20, Dt);
        Assert.False(pause.hasOpen);
        Assert.False(GamePause.IsPaused);
        Assert.Equal(1f, World.Time.TimeScale);

        Back();
        // Only this one frame follows the second Esc, so the window must close and the pause end
        // within it.
        Back();
        Assert.False(pause.hasOpen);
        Assert.False(GamePause.IsPaused);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Settings_opens_over_the_pause_window_Esc_closes_it_first_and_Quit_asks_the_host_to_close()
    {
        Boot();
        Back();
        var pause = PauseWindow.Instance!;
        pause.btnSettings!.Click();
        World.StepFrames(20, Dt);
        var settings = SettingWindow.Instance!;
        Assert.True(settings.hasOpen);
        Assert.True(settings.Owner.SiblingIndex > pause.Owner.SiblingIndex, "the settings window lies under the pause window");
        Back();
        World.StepFrames(20, Dt);
        Assert.False(settings.hasOpen);
        Assert.True(pause.hasOpen);
        Assert.True(GamePause.IsPaused);

        // Checked before the click, so the flag below can only come from the quit button.
        Assert.False(World.Commands.QuitRequested);
        pause.btnQuit!.Click();
        Assert.True(World.Commands.QuitRequested);
        Assert.True(Log.Contains(LogLevel.Info, "Quit asked for by the game."));
    }

    [Fact]
    public void Esc_does_nothing_while_an_advertisement_covers_the_game()
    {
        Boot();
        World.StepFrames(120, Dt);
        AdManager.Instance.ShowInterstitialAD();
        var overlay = LocalAdNetwork.Instance.Overlay;
        // Without an open overlay the closed pause window below would prove nothing.
        Assert.True(overlay != null && overlay.IsOpen);
        Back();
        Assert.False(PauseWindow.Instance!.hasOpen);
    }
}
