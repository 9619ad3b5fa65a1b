using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Bursts of coins on the system canvas that scatter around a point and then fly to a target.</summary>
public sealed class GainCoinCtrl : SingletonMonoBehavior<GainCoinCtrl>
{
    /// <summary>
    /// <paramref name="count"/> coins (template "Gold" of "Fx") from <paramref name="start"/> to
    /// <paramref name="final"/> (HUD points), each scattered by <paramref name="radius"/> HUD units and
    /// showing the sprite <paramref name="iconStr"/> of the "UI" atlas.
    /// </summary>
    public void ShowFlyEffect(Vector3 start, Vector3 final, int count, float radius, string iconStr)
    {
        var canvas = UIRootTwoD.Instance?.systemCanvas;
        for (int i = 0; i < count; i++)
        {
            var coin = ObjectPool.Instance.Get("Fx", "Gold", canvas, false);
            if (coin == null) return;
            var proxy = Util.AddMissingComponent<FxCoinProxy>(coin);
            proxy.Init(iconStr);
            proxy.Spawn(start, final, radius, 1f);
        }
    }
}

/// <summary>One coin of a burst: scatters from its spawn point, then flies straight to its target and goes back to the pool.</summary>
public sealed class FxCoinProxy : Component
{
    public UiImage? imgCoin;
    public Vector3 spawnPos;
    public Vector3 flyPos;
    public Vector3 targetPos;
    [NonCopied] public Tween? tweener;

    /// <summary>HUD units per second of the final flight.</summary>
    public float speed = 10f;

    public void Init(string iconStr)
    {
        imgCoin ??= Util.GetChildControl<UiImage>(Owner, "imgIcon");
        Util.SetSprite(imgCoin, iconStr, "UI", false);
        Owner.SetActive(true);
    }

    public void Spawn(Vector3 spawnPos, Vector3 targetPos, float radius, float size)
    {
        HudSpace.Set(Owner, spawnPos);
        this.spawnPos = spawnPos;
        this.targetPos = targetPos;
        Owner.LocalScale = new Vector3(size);
        if (radius == 0f) flyPos = spawnPos;
        else
        {
            var tool = ToolMgr.Instance;
            flyPos = tool.GetRotPos(spawnPos + new Vector3(0, radius, 0), spawnPos, tool.Range(0, 360), false);
        }
        float time = Vector3.Distance(spawnPos, flyPos) * 0.5f;
        // The coin's one tween (a pooled flight) serves both moves.
        _collect ??= _ => Collect();
        tweener = FlyingItem.On(Owner).HudMove(flyPos, time, _collect);
    }

    [NonCopied] private Action<FlyingItem>? _collect, _clear;

    public void Collect()
    {
        tweener?.Kill();
        var here = HudSpace.Get(Owner);
        float time = Vector3.Distance(here, targetPos) / speed;
        _clear ??= _ => Clear();
        tweener = FlyingItem.On(Owner).HudMove(targetPos, time, _clear, Ease.Linear);
    }

    public void Clear()
    {
        tweener?.Kill();
        tweener = null;
        ObjectPool.Instance.Recycle(Owner, false);
    }
}
