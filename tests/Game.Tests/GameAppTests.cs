using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Starting the whole game headless on a real save folder.</summary>
[Collection("Game")]
public sealed class GameAppTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ty-app-" + Guid.NewGuid().ToString("N"));

    public GameAppTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Singletons.ResetAll();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private GameApp Start(bool reset = false) => GameApp.Start(new GameStartOptions { SaveDir = _dir, ResetSave = reset, LogToConsole = false, Seed = 1 });

    [Fact]
    public void The_game_boots_to_the_main_state_and_keeps_its_log_and_save_in_the_folder()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
            Assert.Equal(0, app.World.FailureCount);
            Assert.DoesNotContain(app.Log.Entries, e => e.Level == LogLevel.Error);
            CurrencyMgr.Instance.Gold = 77;
        }
        Assert.True(File.Exists(Path.Combine(_dir, "timberyard.log")));
        Assert.Contains("Game state: Loading -> Main", File.ReadAllText(Path.Combine(_dir, "timberyard.log")));
        using (var again = Start())
        {
            again.World.StepFrames(12);
            Assert.Equal(77, CurrencyMgr.Instance.Gold);
        }
    }

    [Fact]
    public void A_damaged_save_is_moved_aside_and_the_game_starts_fresh()
    {
        File.WriteAllText(Path.Combine(_dir, "prefs.db"), "this is not a database, it is a note");
        using var app = Start();
        app.World.StepFrames(12);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        Assert.Equal(50, CurrencyMgr.Instance.Gold);
        var aside = Directory.GetFiles(_dir, "prefs.db.corrupt-*");
        Assert.Single(aside);
        Assert.Equal("this is not a database, it is a note", File.ReadAllText(aside[0]));
        Assert.Single(app.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("corrupt"));
    }

    [Fact]
    public void Reset_save_moves_the_save_aside()
    {
        using (var app = Start())
        {
            app.World.StepFrames(12);
            CurrencyMgr.Instance.Gold = 999;
        }
        using (var fresh = Start(reset: true))
        {
            fresh.World.StepFrames(12);
            Assert.Equal(50, CurrencyMgr.Instance.Gold);
        }
        Assert.Single(Directory.GetFiles(_dir, "prefs.db.reset-*"));
    }
}
