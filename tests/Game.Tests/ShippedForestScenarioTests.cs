using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The whole game headless on a real save folder: a fresh start shows plot 0's trees, the player walks
/// to one with the joystick, stands, and a few seconds later carries logs that match the log counter,
/// also after the game is started again.
/// </summary>
[Collection("Game")]
public sealed class ShippedForestScenarioTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-forest-" + Guid.NewGuid().ToString("N"));

    public ShippedForestScenarioTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApp Start() => GameApp.Start(new GameStartOptions { SaveDir = _dir, LogToConsole = false, Seed = 5 });

    private static void StepUntilMain(World w)
    {
        for (int i = 0; i < 60 && !(Launch.Existing?.InitEnd ?? false); i++) w.Step(1f / 60f);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
    }

    [Fact]
    public void The_player_walks_to_a_tree_of_plot_0_stands_and_carries_the_logs_the_counter_shows()
    {
        int logs;
        using (var app = Start())
        {
            var w = app.World;
            StepUntilMain(w);
            var plot = TreeMgr.Instance.TreeDic[0];
            Assert.True(plot.Owner.ActiveInHierarchy);
            Assert.Equal(5, plot.treeOnceControls.Count);
            var player = PlayerMgr.Instance.Player!;
            var cutter = PlayerMgr.Instance.playerControl!;
            Assert.Equal(0, CurrencyMgr.Instance.Material[0]);

            // Steer with the joystick toward the tallest tree until a tree is in reach in front.
            var target = plot.treeOnceControls.OrderByDescending(t => t.treeOnceCdt).First();
            Assert.True(target.treeOnceCdt >= 2, "the seed plants a tree of stage 2 or more");
            var press = new Vector2(270, 300);
            w.Ui.PointerDown(press);
            w.Step(1f / 60f);
            int frames = 0;
            for (; frames < 600 && !cutter.CanAttack; frames++)
            {
                var to = target.Owner.Position - player.Position;
                var stick = Vector2.Normalize(new Vector2(-to.X, -to.Z)) * 40f;
                w.Ui.PointerMove(press + stick);
                w.Step(1f / 60f);
            }
            Assert.True(cutter.CanAttack, "the player never came within reach of a tree");
            w.Ui.PointerUp(press);
            w.Step(1f / 60f);
            Assert.Equal(PlayerMoveCdt.Idle, PlayerMgr.Instance.playerMoveCdt);
            var stood = player.Position;

            for (int i = 0; i < 60 * 5; i++) w.Step(1f / 60f);
            Assert.Equal(stood, player.Position);
            logs = CurrencyMgr.Instance.Material[0];
            Assert.InRange(logs, 3, 6);                                  // a swing a second, from the tallest tree on
            Assert.Equal(logs, cutter.MtList.Count);
            Assert.Equal(logs.ToString(), MainWindow.Instance!.RightMatTxt[0]!.Text);
            Assert.Equal(0, w.FailureCount);
            Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
        }

        Singletons.ResetAll();
        using (var app = Start())
        {
            StepUntilMain(app.World);
            Assert.Equal(logs, CurrencyMgr.Instance.Material[0]);
            Assert.Equal(logs, PlayerMgr.Instance.playerControl!.MtList.Count);
        }
    }
}
