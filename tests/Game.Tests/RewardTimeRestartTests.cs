/*
 * Runs the game twice over one temporary save folder and checks that the second run continues the
 * double-income countdown where the first left it. Start boots the app and steps it to the main
 * state, and Seconds moves simulated time forward. The first app has to be disposed before the
 * second starts, since both use the same folder and the same singletons.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The double-income countdown surviving a restart on a real SQLite save.</summary>
[Collection("Game")]
public sealed class RewardTimeRestartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-reward-" + Guid.NewGuid().ToString("N"));

    public RewardTimeRestartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApp Start()
    {
        var app = GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 5 });
        app.World.StepFrames(9, 1f / 60f);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        return app;
    }

    private static void Seconds(World w, float s)
    {
        int n = (int)MathF.Round(s * 60f);
        w.StepFrames(n, 1f / 60f);
    }

    [Fact]
    public void The_countdown_resumes_after_a_restart_from_the_second_it_reached()
    {
        using (var app = Start())
        {
            var hud = MainWindow.Instance!;
            Assert.False(hud.IsDouble_income);
            hud.RewardTime = 245;
            hud.StartCoutDown();
            hud.SetRewardUI();
            Assert.Equal("4:05", hud.TxtReward_income!.Text);
            // 3.05 s is 183 frames, three more than needed, so small errors in the summed frame
            // times cannot hold back the third tick: 245 - 3 = 242, shown as 4:02.
            Seconds(app.World, 3.05f);
            Assert.Equal("4:02", hud.TxtReward_income.Text);
        }
        using (var again = Start())
        {
            var hud = MainWindow.Instance!;
            Assert.True(hud.IsDouble_income);
            Assert.True(hud.TransADRewardTime_income!.ActiveSelf);
            Assert.Equal("4:02", hud.TxtReward_income!.Text);
            Seconds(again.World, 1.05f);
            Assert.Equal("4:01", hud.TxtReward_income.Text);
            // The fallback of -1 tells a missing key from a stored count.
            Assert.Equal(241, again.Prefs.GetInt("REWARDTIME", -1));
            Assert.DoesNotContain(again.Log.Entries, e => e.Level == LogLevel.Error);
        }
    }
}
