using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The HUD's part in a sale: the goods' pictures fly from their counter, the coins burst from the
/// lumberjack and fly to the gold counter, which holds back the gold already paid until they land.
/// </summary>
public sealed partial class MainWindow
{
    /// <summary>Scatter of the flying sale pictures, HUD units.</summary>
    public float RandOffsetWin = 2f;

    /// <summary>
    /// Gold already paid (a sale pays in its own frame) whose coins are still on their way to the counter:
    /// the counter shows it when they land. Whatever is still held back
    /// <see cref="InFlightSeconds"/> after the last sale (a flight that could not be shown) is shown then.
    /// </summary>
    [NonCopied] public long GoldInFlight;
    [NonCopied] private float _inFlightLeft;

    /// <summary>The longest a sale's gold waits for its coins before the counter shows it anyway (game seconds; the flights take 3.5 s).</summary>
    public const float InFlightSeconds = 5f;

    /// <summary>The gold the counter shows: the gold less what is still flying to it, never below 0.</summary>
    public int ShownGold
    {
        get
        {
            int gold = CurrencyMgr.Instance.Gold;
            long shown = gold - GoldInFlight;
            return shown < 0 ? 0 : shown > gold ? gold : (int)shown;
        }
    }

    /// <summary><paramref name="amount"/> of the gold paid is on its way: the counter holds it back until it lands.</summary>
    public void HoldBack(int amount)
    {
        if (amount <= 0) return;
        GoldInFlight += amount;
        _inFlightLeft = InFlightSeconds;
    }

    /// <summary><paramref name="amount"/> of the gold held back landed on the counter.</summary>
    private void Land(int amount)
    {
        if (amount <= 0 || GoldInFlight <= 0) return;
        GoldInFlight = Math.Max(0, GoldInFlight - amount);
        CountGold();
    }

    // ------------------------------------------------------------------ fly effects

    /// <summary>
    /// The sale effect of <paramref name="Num"/> items of counter <paramref name="slot"/>: up to 15 pictures fly
    /// from the counter's slot to the coin start; the last one scatters <paramref name="Money"/> as coins
    /// from the character. The shop pays <paramref name="Money"/> itself, in the frame of the sale; the
    /// counter shows it when the coins land. <paramref name="shoptrans"/> is not used.
    /// </summary>
    public void ShowFlyModel2(int slot, int Money, SceneObject? shoptrans, int Num)
    {
        HoldBack(Money);
        if ((uint)slot >= (uint)RightMaterial.Count)
        {
            World.Log.Error("MainWindow.ShowFlyModel2: no material slot " + slot + "; the sale is shown without its pictures");
            PlayerMgr.Instance.SetRandomMoney(1f, Money);
            return;
        }
        int plain = Math.Min(Num, 15) - 1;
        for (int i = 0; i < plain; i++) FlyModel(slot, false, 0);
        FlyModel(slot, true, Money);
    }

    private void FlyModel(int slot, bool final, int money)
    {
        var model = ObjectPool.Instance.Get("Fx", "FlyModel", FlyGold, false);
        if (model == null)
        {
            if (final) PlayerMgr.Instance.SetRandomMoney(1f, money);
            return;
        }
        model.LocalScale = Vector3.One;
        model.GetComponent<FlyModelControl>()?.OnStart(slot);
        var r = World.Random;
        var start = HudSpace.Get(RightMaterial[slot].Owner)
                    + new Vector3(r.Range(-RandOffsetWin, RandOffsetWin), r.Range(-RandOffsetWin, RandOffsetWin), 0f);
        HudSpace.Set(model, start);
        var to = FlyGoldStartPos != null ? HudSpace.Get(FlyGoldStartPos) : Vector3.Zero;
        var fly = FlyingItem.On(model);
        fly.Last = final;
        fly.Amount = money;
        fly.HudMove(to, 1f, s_modelArrived);
    }

    private static readonly Action<FlyingItem> s_modelArrived = static f =>
    {
        ObjectPool.Instance.Recycle(f.Owner, false);
        if (f.Last) PlayerMgr.Instance.SetRandomMoney(1f, f.Amount);
    };

    /// <summary>
    /// One coin from <paramref name="position"/> (a HUD point) to the gold counter; on arrival the icon bumps
    /// and the counter shows <paramref name="Money"/> more of the gold already paid (when above 0).
    /// </summary>
    public void ShowFlyGold2(Vector3 position, int Money)
    {
        var coin = ObjectPool.Instance.Get("Fx", "Gold", FlyGold, false);
        if (coin == null)
        {
            Land(Money);
            return;
        }
        coin.LocalScale = Vector3.One;
        HudSpace.Set(coin, position);
        var to = FlyGoldEndPos != null ? HudSpace.Get(FlyGoldEndPos) : position;
        var fly = FlyingItem.On(coin);
        fly.Amount = Money;
        _goldArrived ??= GoldArrived;
        fly.HudMove(to, 0.5f, _goldArrived);
    }

    [NonCopied] private Action<FlyingItem>? _goldArrived;

    private void GoldArrived(FlyingItem f)
    {
        ObjectPool.Instance.Recycle(f.Owner, false);
        GoldIcon?.SetTrigger("Once");
        Land(f.Amount);
    }

    /// <summary>Once a frame: gold held back longer than <see cref="InFlightSeconds"/> (a flight that could not be shown) is shown.</summary>
    private void StepFlights()
    {
        if (GoldInFlight <= 0) return;
        _inFlightLeft -= World.Time.DeltaTime;
        if (_inFlightLeft <= 0f)
        {
            GoldInFlight = 0;
            CountGold();
        }
    }
}
