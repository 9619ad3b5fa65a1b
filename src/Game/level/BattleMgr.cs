using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Places the static ground of the yard: "Ground" of "BackGround" under the root "BackGroundF".</summary>
public sealed class BattleMgr : Singleton<BattleMgr>
{
    public SceneObject? BackGroundF;
    public SceneObject? BackGround;

    public void Init()
    {
        BackGroundF = World.Current.CreateObject("BackGroundF");
        BackGround = ObjectPool.Instance.Get("BackGround", "Ground", BackGroundF, false);
    }
}
