using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A pooled object on its way somewhere: a log flying onto a collection point's pile, a box onto the
/// player's stack, a payout coin, a HUD picture or gold icon. It jumps along <see cref="EMath.Parabola"/>
/// in the world or moves in a straight line in HUD space, then calls back with itself. The object keeps
/// this component and its one tween, restarted for every flight with that flight's length, and callers
/// hand over callbacks they made once, so a flight allocates nothing.
/// </summary>
public sealed class FlyingItem : Component
{
    [NonCopied] private Tween? _tween;
    [NonCopied] private Action<float>? _place;
    [NonCopied] private Action? _done;
    [NonCopied] private Action<FlyingItem>? _arrived;
    [NonCopied] private Vector3 _from, _to;
    [NonCopied] private float _height;
    [NonCopied] private bool _hud;

    /// <summary>What the caller wants to know on arrival: an amount to pay (or -1), whether it is the last of a group.</summary>
    [NonCopied] public int Amount;
    [NonCopied] public bool Last;

    /// <summary>Room for a caller's next leg: where to and how long.</summary>
    [NonCopied] public Vector3 Far;
    [NonCopied] public float Seconds;

    /// <summary>The running flight's tween (null before the first).</summary>
    public Tween? Tween => _tween;

    /// <summary>The component of a pooled object, added the first time it flies.</summary>
    public static FlyingItem On(SceneObject o) => o.GetComponent<FlyingItem>() ?? o.AddComponent<FlyingItem>();

    /// <summary>A jump from <paramref name="from"/> to <paramref name="to"/> (world points) with its top <paramref name="height"/> above the line.</summary>
    public Tween Arc(Vector3 from, Vector3 to, float height, float seconds, Ease ease, Action<FlyingItem>? arrived)
    {
        _hud = false;
        _from = from;
        _to = to;
        _height = height;
        Owner.Position = from;
        return Fly(seconds, ease, arrived);
    }

    /// <summary>A straight move in HUD space from where the object is now to <paramref name="to"/> (by default with the tweens' default ease).</summary>
    public Tween HudMove(Vector3 to, float seconds, Action<FlyingItem>? arrived, Ease ease = Ease.OutQuad)
    {
        _hud = true;
        _from = HudSpace.Get(Owner);
        _to = to;
        return Fly(seconds, ease, arrived);
    }

    private Tween Fly(float seconds, Ease ease, Action<FlyingItem>? arrived)
    {
        _arrived = arrived;
        _place ??= Place;
        _done ??= Done;
        _tween ??= World.Tweens.Float(0f, 1f, seconds, _place, Owner).OnComplete(_done);
        _tween.SetEase(ease);
        return World.Tweens.Restart(_tween, seconds);
    }

    private void Place(float t)
    {
        if (_hud) HudSpace.Set(Owner, Vector3.Lerp(_from, _to, t));
        else Owner.Position = EMath.Parabola(_from, _to, _height, t);
    }

    private void Done()
    {
        var arrived = _arrived;
        _arrived = null;
        arrived?.Invoke(this);
    }
}
