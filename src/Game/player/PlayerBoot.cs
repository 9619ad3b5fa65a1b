namespace TimberYard.Game;

/// <summary>
/// Puts the ground, the player and the camera into the boot and the frame driver: boot step 1 places the
/// ground, step 3 creates the player, step 4 the camera; each frame the player moves, and late in the
/// frame the belts scroll and the camera follows.
/// </summary>
public static class PlayerBoot
{
    public static void Install()
    {
        BootSteps.Background = static () => BattleMgr.Instance.Init();
        BootSteps.Player = static () => PlayerMgr.Instance.Init();
        BootSteps.Camera = static () => CameraMgr.Instance.Init();
        BootSteps.PlayerUpdate = static () => PlayerMgr.Instance.OnUpdate();
        BootSteps.PlayerLateUpdate = static () => PlayerMgr.Instance.OnFixUpdate();
        BootSteps.CameraLateUpdate = static () => CameraMgr.Instance.OnLateUpdate();
    }
}
