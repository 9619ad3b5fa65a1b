using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The real game booted into the main state on the test's world: content registered, the first scene
/// built, the nine boot frames stepped.
/// </summary>
public abstract class YardTestBase : GameTestBase
{
    protected const float Dt = 1f / 60f;

    /// <summary>A view pixel well inside the joystick surface (lower middle of the 540 x 960 view).</summary>
    protected static readonly Vector2 Touch = new(270, 300);

    protected void Boot(float dt = Dt)
    {
        GameContent.Register(World.Assets);
        FirstScene.Build(World);
        World.StepFrames(9, dt);
        Assert.Equal(GameState.Main, GameStateMgr.Instance.curState);
        Assert.True(Launch.Instance.InitEnd);
    }

    protected static PlayerMgr Mgr => PlayerMgr.Instance;
    protected static SceneObject Player => PlayerMgr.Instance.Player!;
    protected static MainWindow Hud => MainWindow.Instance!;

    protected void Press(Vector2 at, int id = 0)
    {
        World.Ui.PointerDown(at, id);
        World.Step(Dt);
    }

    protected void DragTo(Vector2 at, int id = 0)
    {
        World.Ui.PointerMove(at, id);
        World.Step(Dt);
    }

    protected void Release(Vector2 at, int id = 0)
    {
        World.Ui.PointerUp(at, id);
        World.Step(Dt);
    }

    /// <summary>How many pooled instances of a template are handed out (active) now.</summary>
    protected int Active(string templateName)
    {
        var all = new List<SceneObject>();
        foreach (var r in World.Roots) Collect(r, templateName + ObjectPool.CloneSuffix, all);
        return all.Count(o => o.ActiveInHierarchy);
    }

    private static void Collect(SceneObject o, string name, List<SceneObject> into)
    {
        if (o.Name == name) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), name, into);
    }

    protected void StepSeconds(float seconds, float dt = Dt)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        World.StepFrames(n, dt);
    }
}
