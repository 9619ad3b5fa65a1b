using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The reward balloon: it floats in now and then, swings along its waypoints under the top bar, slows
/// while the pointer is over it, and opens the free-cash offer when it is tapped.
/// </summary>
public sealed partial class MainWindow
{
    /// <summary>Seconds the balloon stays away, seconds it stays visible, and the rate of both clocks.</summary>
    public float maxTime = 60f;
    public float maxTime2 = 30f;
    public float speed = 1f;

    /// <summary>
    /// Where the balloon enters (just off the right edge), its current waypoint, and its waypoints (HUD points
    /// of a portrait view, z depth; on a wider view x grows with the view). The balloon keeps to a band under
    /// the top bar, out of the middle of the view, where the camera keeps the lumberjack, and out of the lower
    /// part, where the thumb holds the joystick.
    /// </summary>
    public Vector3 spawnPos = new(4.4f, 3f, 99f);
    public Vector3 repePos = new(2f, 3.2f, 99f);
    public List<Vector3> posList = new() { new(2f, 3.2f, 99f), new(1.2f, 2.6f, 100f), new(2.2f, 2.9f, 99f) };

    /// <summary>How fast the balloon floats while the pointer is over it (a share of its speed), so it can be caught.</summary>
    public const float HoverSlow = 0.25f;

    /// <summary>Canvas units the balloon's button reaches beyond its picture on every side: a near miss still catches it.</summary>
    public const float BalloonHitMargin = 30f;

    /// <summary>Sign applied to the waypoint's x on each swing.</summary>
    public int dir = 1;

    /// <summary>What the balloon offers (never changed).</summary>
    public ADRewardType aDRewardType = ADRewardType.Cash;

    /// <summary>True while the reward window opened from the balloon is up; the balloon waits meanwhile.</summary>
    [NonCopied] public bool isShow;
    [NonCopied] public float nowTime;
    [NonCopied] public float nowTime2;
    [NonCopied] public float startTime;
    [NonCopied] public Tween? moveTW;
    [NonCopied] public Tween? repeTW;
    [NonCopied] public Routine? coDelay;
    [NonCopied] private Vector3 _balloonPos;

    /// <summary>Once a frame: the balloon's clocks; it floats in after <see cref="maxTime"/> away and leaves after <see cref="maxTime2"/> shown.</summary>
    private void StepBalloon()
    {
        if (isShow || FlyObj == null) return;
        SlowUnderPointer();
        float dt = speed * World.Time.DeltaTime;
        if (FlyObj.ActiveSelf)
        {
            nowTime2 += dt;
            if (!(nowTime2 < maxTime2)) Hide();
        }
        else
        {
            nowTime += dt;
            if (nowTime >= maxTime)
            {
                Show();
                nowTime = 0f;
            }
        }
    }

    /// <summary>The share of its speed the balloon floats at now: slower while the pointer hovers over it.</summary>
    [NonCopied] public float BalloonPace = 1f;

    private void SlowUnderPointer()
    {
        float pace = 1f;
        if (FlyObj != null && FlyObj.ActiveSelf && World.Ui.Hover is { } hover && BtnFly != null)
        {
            var hit = BtnFly.Owner.GetComponent<UiRect>();
            if (hit != null && hit.ScreenRect.Contains(hover)) pace = HoverSlow;
        }
        if (pace == BalloonPace) return;
        BalloonPace = pace;
        if (_moveTween != null) _moveTween.Speed = pace;
        if (_swingTween != null) _swingTween.Speed = pace;
    }

    /// <summary>The balloon shows the picture of its offer and floats in.</summary>
    public void Show()
    {
        int picture = aDRewardType switch
        {
            ADRewardType.Income => 0,
            ADRewardType.Speed => 1,
            _ => 2,
        };
        for (int i = 0; i < FlyObjModel.Count; i++) FlyObjModel[i].SetActive(i == picture);
        FlyObj?.SetActive(true);
        Reset();
    }

    /// <summary>From the entry point to a new waypoint in 2 seconds, then the swings.</summary>
    public void Reset()
    {
        RandomPos();
        PlaceBalloon(spawnPos);
        startTime = World.Time.TimeSinceStart;
        dir = 1;
        _repeMove ??= RepeMove;
        _moveFrom = _balloonPos;
        _moveTo = repePos;
        _moveStep ??= k => PlaceBalloon(Vector3.Lerp(_moveFrom, _moveTo, k));
        // One tween for the floating in and one for the swings, restarted each time.
        if (_moveTween == null)
        {
            _moveTween = World.Tweens.Float(0f, 1f, 2f, _moveStep, this).SetEase(Ease.InOutQuad).OnComplete(_repeMove);
            _moveTween.Speed = BalloonPace;
        }
        else
        {
            _moveTween.Kill();
            World.Tweens.Restart(_moveTween);
        }
        moveTW = _moveTween;
    }

    [NonCopied] private Tween? _moveTween, _swingTween;
    [NonCopied] private Action<float>? _moveStep, _swingStep;
    [NonCopied] private Vector3 _moveFrom, _moveTo;
    [NonCopied] private CatmullRomPath? _swingPath;
    [NonCopied] private readonly Vector3[] _swingPoints = new Vector3[5];
    [NonCopied] private bool _swingPending;
    [NonCopied] private float _swingDue;

    /// <summary>A random waypoint other than the current one.</summary>
    public void RandomPos()
    {
        if (posList.Count < 2) return;
        var now = repePos;
        var r = World.Random;
        do repePos = posList[r.Range(0, posList.Count)];
        while (repePos == now);
    }

    /// <summary>A swing to the other side along a wobbling curve in 4 seconds; the next one starts 7 seconds later.</summary>
    public void RepeMove()
    {
        if (!Owner.ActiveInHierarchy || FlyObj == null || !FlyObj.ActiveSelf) return;
        RandomPos();
        dir = -dir;
        FillMovePath(_balloonPos, new Vector3(repePos.X * dir, repePos.Y, repePos.Z), _swingPoints);
        if (_swingPath == null) _swingPath = new CatmullRomPath(_balloonPos, _swingPoints, 10);
        else _swingPath.Set(_balloonPos, _swingPoints);
        _swingStep ??= k => PlaceBalloon(_swingPath!.At(k));
        if (_swingTween == null)
        {
            _swingTween = World.Tweens.Float(0f, 1f, 4f, _swingStep, this).SetEase(Ease.InOutQuad);
            _swingTween.Speed = BalloonPace;
        }
        else
        {
            _swingTween.Kill();
            World.Tweens.Restart(_swingTween);
        }
        repeTW = _swingTween;
        // The next swing is due 7 s of game time later (at the balloon's pace), checked late in the frame where delayed calls run;
        // like a routine of the window it is dropped when the window is hidden or the balloon stops.
        _swingPending = true;
        _swingDue = 7f;
    }

    protected override void LateUpdate()
    {
        if (!_swingPending) return;
        // The wait runs at the balloon's pace, so a slowed swing keeps its place in the rhythm.
        _swingDue -= World.Time.DeltaTime * BalloonPace;
        if (_swingDue > 0f) return;
        _swingPending = false;
        RepeMove();
    }

    protected override void OnDisable() => _swingPending = false;

    /// <summary>
    /// The <paramref name="n"/> points of a swing: the first at the start's x and 1.2 × its height, then even
    /// steps in x at 1.2 × the start height with a wobble (up on odd points, down on even ones), the last
    /// replaced by <paramref name="end"/>.
    /// </summary>
    public Vector3[] GetMovePath(Vector3 start, Vector3 end, int n)
    {
        var pts = new Vector3[Math.Max(1, n)];
        FillMovePath(start, end, pts);
        return pts;
    }

    /// <summary><see cref="GetMovePath"/> into <paramref name="pts"/> (its length is n).</summary>
    private void FillMovePath(Vector3 start, Vector3 end, Vector3[] pts)
    {
        int n = pts.Length;
        pts[0] = new Vector3(start.X, start.Y * 1.2f, start.Z);
        for (int i = 1; i < pts.Length; i++)
            pts[i] = new Vector3(pts[i - 1].X + (end.X - start.X) / n, start.Y * 1.2f + GetRamdomLength(i), 99f);
        pts[^1] = end;
    }

    /// <summary>The wobble of point <paramref name="i"/>: 0.05 to 0.15 up for odd points, as much down for even ones.</summary>
    public float GetRamdomLength(int i)
    {
        var r = World.Random;
        return i % 2 == 1 ? r.Range(0.05f, 0.15f) : r.Range(-0.15f, -0.05f);
    }

    private void StopAnim()
    {
        moveTW?.Kill();
        moveTW = null;
        repeTW?.Kill();
        repeTW = null;
        StopRoutine(coDelay);
        coDelay = null;
        _swingPending = false;
    }

    /// <summary>The balloon stops and hides; its visible clock starts over.</summary>
    public void Hide()
    {
        StopAnim();
        nowTime2 = 0f;
        FlyObj?.SetActive(false);
    }

    private void PlaceBalloon(Vector3 p)
    {
        _balloonPos = p;
        // The path is laid out for a portrait view; a wider one spreads it over its width.
        float wide = ToolMgr.curWindowScaleX / UiCanvas.ReferenceWidth;
        if (FlyObj != null) HudSpace.Set(FlyObj, new Vector3(p.X * wide, p.Y, p.Z));
    }

    /// <summary>The balloon was tapped: it goes, its clocks start over, and the free-cash offer opens (the offer window clears <see cref="isShow"/> when it closes).</summary>
    public void OnRewardClick()
    {
        Hide();
        nowTime = 0f;
        nowTime2 = 0f;
        isShow = true;
        ADRewardWindow.Instance?.OpenThis(aDRewardType);
    }
}
