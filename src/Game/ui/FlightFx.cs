using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The flight of one pooled effect of the economy: a payout coin jumping from the player in two arcs, the
/// spend coin flying to a station, a sold product's picture flying to the HUD's coin start, a gold icon
/// flying to the gold counter. Each pooled object keeps its own flight with one tween that it restarts
/// and callbacks made once, so a sale or a payment makes no garbage; what happens on arrival is the
/// flight's <see cref="Arrival"/>.
/// </summary>
public sealed class FlightFx : Component
{
    /// <summary>What the end of a flight does.</summary>
    public enum Arrival
    {
        /// <summary>A payout coin: a second, lower arc outward, then the HUD's gold icon carries its amount (<see cref="PlayerMgr.GoToWin"/>).</summary>
        PayoutCoin,
        /// <summary>The one spend coin: back to the pool (<see cref="PlayerMgr.RecycleGold"/>).</summary>
        SpendCoin,
        /// <summary>A sold product's picture: back to the pool; the final one scatters the sale's coins.</summary>
        SaleModel,
        /// <summary>A gold icon: back to the pool; the counter's icon bumps and the amount is paid.</summary>
        HudGold,
    }

    [NonCopied] private Arrival _arrival;
    [NonCopied] private Vector3 _from, _to, _far;
    [NonCopied] private float _height;
    [NonCopied] private bool _hud;
    [NonCopied] private bool _secondLeg;
    [NonCopied] private int _amount;
    [NonCopied] private bool _final;
    [NonCopied] private Tween? _tween;
    [NonCopied] private Action<float>? _step;
    [NonCopied] private Action? _done;

    /// <summary>A payout coin from <paramref name="start"/>: an arc of height 1.5 to <paramref name="end"/>, then one of height 1 to <paramref name="far"/>, each <paramref name="time"/> seconds.</summary>
    public void Payout(Vector3 start, Vector3 end, Vector3 far, float time, int amount)
    {
        _arrival = Arrival.PayoutCoin;
        _far = far;
        _amount = amount;
        _secondLeg = false;
        Fly(start, end, 1.5f, time, hud: false);
    }

    /// <summary>The spend coin: one arc of height 5 from <paramref name="start"/> to <paramref name="end"/> in 0.25 s.</summary>
    public void Spend(Vector3 start, Vector3 end)
    {
        _arrival = Arrival.SpendCoin;
        Fly(start, end, 5f, 0.25f, hud: false);
    }

    /// <summary>A HUD element from where it is to <paramref name="to"/> (HUD points) in <paramref name="time"/> seconds.</summary>
    public void Hud(Arrival arrival, Vector3 to, float time, int amount, bool final)
    {
        _arrival = arrival;
        _amount = amount;
        _final = final;
        Fly(HudSpace.Get(Owner), to, 0f, time, hud: true);
    }

    private void Fly(Vector3 from, Vector3 to, float height, float time, bool hud)
    {
        _from = from;
        _to = to;
        _height = height;
        _hud = hud;
        _step ??= Step;
        _done ??= Done;
        // One tween per length of flight this object has made (a coin flies as a payout coin and as the
        // spend coin), each restarted when the object flies that long again.
        Tween? t = null;
        for (int i = 0; i < _byLength.Count; i++)
            if (MathF.Abs(_byLength[i].Duration - time) < 1e-6f) { t = _byLength[i]; break; }
        if (_tween != null && _tween != t && _tween.IsActive) _tween.Kill();
        if (t == null)
        {
            t = World.Tweens.Float(0f, 1f, time, _step, Owner).OnComplete(_done);
            _byLength.Add(t);
        }
        else World.Tweens.Restart(t);
        _tween = t;
    }

    [NonCopied] private readonly List<Tween> _byLength = new();

    private void Step(float t)
    {
        if (_hud) HudSpace.Set(Owner, Vector3.Lerp(_from, _to, t));
        else Owner.Position = EMath.Parabola(_from, _to, _height, t);
    }

    private void Done()
    {
        switch (_arrival)
        {
            case Arrival.PayoutCoin:
                if (!_secondLeg)
                {
                    _secondLeg = true;
                    Fly(_to, _far, 1f, _tween!.Duration, hud: false);
                    return;
                }
                PlayerMgr.Instance.GoToWin(Owner, _amount);
                break;
            case Arrival.SpendCoin:
                PlayerMgr.Instance.RecycleGold(Owner);
                break;
            case Arrival.SaleModel:
                ObjectPool.Instance.Recycle(Owner, false);
                if (_final) PlayerMgr.Instance.SetRandomMoney(1f, _amount);
                break;
            case Arrival.HudGold:
                ObjectPool.Instance.Recycle(Owner, false);
                MainWindow.Instance?.GoldArrived(_amount);
                break;
        }
    }
}
