/*
 * Holds the current and previous game state and makes the windows follow it: a switch records both
 * states, closes the window groups through WindowMgr, then opens the new state's window, if it has
 * one.
 */
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>The game states; the game goes from <see cref="Loading"/> to <see cref="Main"/> and stays there.</summary>
public enum GameState
{
    None = 0,
    Loading = 1,
    Main = 2,
    Battle = 3,
    GameOver = 4,
}

/// <summary>Switches the game state and opens the window that belongs to it.</summary>
public sealed class GameStateMgr : Singleton<GameStateMgr>
{
    public GameState curState = GameState.None;
    public GameState preState = GameState.None;

    public void Init() { }
    public void Clear() { }

    public void SwitchState(GameState state)
    {
        // Only logs: a switch from Main to Main still goes through, leaving preState as Main too.
        if (state == curState) World.Current.Log.Error("The Same State, Please Check Code");
        preState = curState;
        curState = state;
        World.Current.Log.Info($"Game state: {preState} -> {curState}");
        // Five GameState members give groups 0 to 4. Closing comes first, so that it cannot take
        // the new window with it.
        int count = Enum.GetValues<GameState>().Length;
        for (int group = 0; group < count; group++) WindowMgr.Instance.CloseGroupWindow(group);
        switch (state)
        {
            case GameState.None:
                break;
            case GameState.Loading:
                WindowMgr.Instance.OpenWindow<LoadingWindow>();
                break;
            case GameState.Main:
                WindowMgr.Instance.OpenWindow("MainWindow");
                break;
            case GameState.Battle:
                WindowMgr.Instance.OpenWindow("BattleWindow");
                break;
            case GameState.GameOver:
                WindowMgr.Instance.OpenWindow("GameOverWindow");
                break;
            default:
                // By now curState already holds the unknown value and the groups have been closed.
                World.Current.Log.Error("Undefined:" + state);
                break;
        }
    }
}
