using System.Globalization;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// HUD space: where the interface effects, the reward balloon and the flying pictures live. A HUD point is
/// a point of the screen canvases with its origin at the centre, measured in HUD units of
/// <see cref="CanvasUnitsPerUnit"/> canvas units (the 750-unit wide canvas is 7.5 units across, the
/// 1334-unit tall one 13.34 units high); z is depth and not drawn. All canvases of the interface root
/// share this frame, so a point means the same place on the HUD and on the system canvas.
/// </summary>
public static class HudSpace
{
    /// <summary>Canvas units per HUD unit.</summary>
    public const float CanvasUnitsPerUnit = 100f;

    /// <summary>The HUD point of a canvas point (canvas units from the centre).</summary>
    public static Vector3 FromCanvas(Vector2 canvasPoint) => new(canvasPoint.X / CanvasUnitsPerUnit, canvasPoint.Y / CanvasUnitsPerUnit, 0f);

    public static Vector2 ToCanvas(Vector3 hudPoint) => new(hudPoint.X * CanvasUnitsPerUnit, hudPoint.Y * CanvasUnitsPerUnit);

    /// <summary>Where the pivot of an interface element lies, as a HUD point (z 0).</summary>
    public static Vector3 Get(SceneObject o)
    {
        var r = o.GetComponent<UiRect>();
        return r == null ? Vector3.Zero : FromCanvas(r.PivotInCanvas);
    }

    /// <summary>Moves an interface element so that its pivot lies at <paramref name="hudPoint"/> (x and y; z keeps the element's own).</summary>
    public static void Set(SceneObject o, Vector3 hudPoint)
    {
        var r = o.GetComponent<UiRect>();
        if (r == null) return;
        r.Offset = r.CanvasPointToOffset(ToCanvas(hudPoint));
    }

    /// <summary>Moves an interface element from where it is to <paramref name="to"/> (a HUD point); the tween belongs to the element.</summary>
    public static Tween Move(SceneObject o, Vector3 to, float duration)
    {
        var from = Get(o);
        return World.Current.Tweens.Vector(from, to, duration, p => Set(o, p), o);
    }
}

/// <summary>Counting numbers on interface texts.</summary>
public static class TweenUI
{
    /// <summary>
    /// Counts the number shown by <paramref name="text"/> to <paramref name="money"/> over
    /// <paramref name="time"/> seconds (the tweens' default ease), writing each step back as the text.
    /// The text must hold a plain integer; otherwise the error is logged, nothing counts and null is
    /// returned.
    /// </summary>
    public static Tween? Text(UiText? text, int money, float time)
    {
        if (text == null) return null;
        if (!int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
        {
            World.Current.Log.Error("TweenUI.Text: the text \"" + text.Text + "\" of '" + text.Owner.Name + "' is not a whole number");
            return null;
        }
        return World.Current.Tweens.Int(from, money, time, v => text.SetNumber(v), text);
    }
}

/// <summary>
/// <see cref="TweenUI.Text"/> for a counter that counts again and again (the HUD's gold): one tween, made at
/// the first count and restarted for every later one, so a count makes no garbage. A count starts from the
/// number the text shows and runs <see cref="Seconds"/> with the tweens' default ease.
/// </summary>
public sealed class TextCounter
{
    private readonly UiText? _text;
    private Tween? _tween;
    private Action<float>? _step;
    private int _from, _to;

    public TextCounter(UiText? text, float seconds)
    {
        _text = text;
        Seconds = seconds;
    }

    public float Seconds { get; }

    /// <summary>Counts to <paramref name="money"/>; like <see cref="TweenUI.Text"/> it logs an error and returns null when the text is not a whole number.</summary>
    public Tween? CountTo(int money)
    {
        var text = _text;
        if (text == null) return null;
        if (!int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
        {
            World.Current.Log.Error("TweenUI.Text: the text \"" + text.Text + "\" of '" + text.Owner.Name + "' is not a whole number");
            return null;
        }
        _from = from;
        _to = money;
        var tweens = World.Current.Tweens;
        _step ??= Step;
        if (_tween == null) _tween = tweens.Float(0f, 1f, Seconds, _step, text);
        else
        {
            _tween.Kill();
            tweens.Restart(_tween);
        }
        return _tween;
    }

    private void Step(float k)
    {
        // The same rounding as an int tween.
        _text?.SetNumber((int)MathF.Round(_from + (_to - _from) * k, MidpointRounding.AwayFromZero));
    }
}

/// <summary>A flying picture that shows one of its child pictures: one per carried-goods counter.</summary>
public sealed class FlyModelControl : Component
{
    /// <summary>The pictures, in template order.</summary>
    public List<SceneObject> models = new();

    /// <summary>Hides every picture, then shows picture <paramref name="bh"/> (none when outside the list).</summary>
    public void OnStart(int bh)
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
        if ((uint)bh < (uint)models.Count) models[bh].SetActive(true);
    }

    /// <summary>Hides every picture.</summary>
    public void RecThis()
    {
        for (int i = 0; i < models.Count; i++) models[i].SetActive(false);
    }
}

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

/// <summary>Hooks for animation events: the events "AniOnce" and "AniOnce2" of a template's animations run these callbacks.</summary>
public sealed class AniProxy : Component
{
    /// <summary>Run by the event "AniOnce"; several callbacks may be combined, they run in the order added.</summary>
    public Action? AniAction;

    /// <summary>Run by the event "AniOnce2".</summary>
    public Action? AniAction2;

    public void AniOnce() => AniAction?.Invoke();

    public void AniOnce2() => AniAction2?.Invoke();
}

/// <summary>Spins its object: each frame adds speed × frame time to the local Euler angles, per axis.</summary>
public sealed class RotateProxy : Component
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vector3 speed;

    // The angles are kept here and not read back from the rotation, so a turn about several axes never
    // jumps between equivalent Euler forms.
    [NonCopied] private Vector3 _angles;
    [NonCopied] private bool _known;

    protected override void Update()
    {
        if (!_known)
        {
            _angles = Owner.LocalEulerAngles;
            _known = true;
        }
        _angles += speed * World.Time.DeltaTime;
        Owner.LocalEulerAngles = _angles;
    }
}
