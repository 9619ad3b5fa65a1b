// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Collections;
using System.Globalization;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The heads-up window of the main state: gold and material counters, the joystick surface, the
/// sale and coin effects, the double-income countdown and the reward balloon.
/// </summary>
/// <remarks>
/// Touches on the joystick surface go out as bus messages (CtrlDown, CtrlDrag, CtrlUp) with the pointer
/// event as their one argument; the window does no joystick math. Positions of the fly effects and of the
/// balloon are HUD points (<see cref="HudSpace"/>).
/// </remarks>
public sealed class MainWindow : BaseWindowWrapper<MainWindow>, IMaterialView
{
    public const string Root = "Root/";
    public const string REWARDTIME = "REWARDTIME";

    /// <summary>Scatter of the flying sale pictures, HUD units.</summary>
    public float RandOffsetWin = 2f;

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

    /// <summary>Which direction indicator is shown.</summary>
    public RoadDir roadDir = RoadDir.Down;

    // Run-time state.
    /// <summary>Seconds of double income left as saved, read-only: they are set through <see cref="RewardTime"/>, which saves them.</summary>
    public int m_RewardTime => _rewardTime.Value;
    [NonCopied] private SavedInt _rewardTime = new(REWARDTIME);
    /// <summary>True while the double-income countdown runs; sales pay double meanwhile.</summary>
    [NonCopied] public bool IsDouble_income;
    /// <summary>True while the reward window opened from the balloon is up; the balloon waits meanwhile.</summary>
    [NonCopied] public bool isShow;
    [NonCopied] public float nowTime;
    [NonCopied] public float nowTime2;
    [NonCopied] public float startTime;
    [NonCopied] public Tween? moveTW;
    [NonCopied] public Tween? repeTW;
    [NonCopied] public Routine? coDelay;
    [NonCopied] public Routine? COCountDown;

    // Elements, found once.
    [NonCopied] public PointerSurface? imgCtrl;
    [NonCopied] public SceneObject? MouseControl;
    [NonCopied] public UiText? Money;
    [NonCopied] public Animator? GoldIcon;
    [NonCopied] public readonly List<UiRect> RightMaterial = new();
    [NonCopied] public readonly List<Animator?> RightMatAni = new();
    [NonCopied] public readonly List<UiText?> RightMatTxt = new();
    [NonCopied] public readonly List<SceneObject> imgDelete = new();
    [NonCopied] public readonly List<SceneObject> DirTrans = new();
    [NonCopied] public readonly List<UiButton> Road = new();
    [NonCopied] public SceneObject? Map;
    [NonCopied] public SceneObject? FlyGold;
    [NonCopied] public SceneObject? FlyGoldStartPos;
    [NonCopied] public SceneObject? FlyGoldEndPos;
    [NonCopied] public SceneObject? FlyObj;
    [NonCopied] public readonly List<SceneObject> FlyObjModel = new();
    [NonCopied] public UiButton? BtnFly;
    [NonCopied] public UiButton? DoubleMoney;
    [NonCopied] public SceneObject? TransADRewardTime_income;
    [NonCopied] public UiText? TxtReward_income;

    /// <summary>Every child path the window looks up, relative to the window.</summary>
    public static readonly string[] ElementPaths =
    {
        "imgCtrl", "MouseControl", Root + "Gold/jinbi/Text", Root + "Gold/jinbi/Image", Root + "btnRight",
        Root + "btnDown/btnDelete/img1", Root + "btnDown/btnDelete/img2", Root + "btnDown/btnDir",
        Root + "btnDown/btnSum/Road", Root + "btnDown/btnSum/Shoujidian", Root + "Map", Root + "FlyGold",
        Root + "FlyGold/StartPos", Root + "FlyGold/EndPos", "Root/FlyReward", "Root/FlyReward/Button/fly",
        "Root/FlyReward/Button", "Root/Double", "Root/DoubleMoney", "Root/DoubleMoney/Text",
    };

    /// <summary>The first material slot's centre below the top of the right column, and the step between slots (canvas units); shown slots close ranks.</summary>
    public const float SlotTop = -40f;
    public const float SlotStep = 84f;

    [NonCopied] private readonly object[] _ctrlArgs = new object[1];
    [NonCopied] private readonly WaitSeconds _second = new(1f);
    [NonCopied] private Tween? _goldTween;
    [NonCopied] private TextCounter? _goldCount;
    [NonCopied] private Vector3 _balloonPos;
    [NonCopied] private Action<PointerEvent>? _onDrag, _onUp, _onDown;
    [NonCopied] private BroadcastCallBack? _goldView;
    [NonCopied] private Action? _onReward, _onDouble, _repeMove;
    [NonCopied] private Action<GameCommand>? _onCommand;

    /// <summary>Seconds of double income left; setting stores them under "REWARDTIME" at once.</summary>
    public int RewardTime { get => m_RewardTime; set => _rewardTime.Set(value); }

    // ------------------------------------------------------------------ lifecycle

    protected override void InitCtrl()
    {
        var o = Owner;
        imgCtrl = Util.GetChildControl<PointerSurface>(o, "imgCtrl");
        MouseControl = Util.GetChildControl<SceneObject>(o, "MouseControl");
        UiRect? inRect = null, outRect = null;
        if (MouseControl != null && MouseControl.ChildCount > 0)
        {
            var ring = MouseControl.GetChild(0);
            inRect = ring.GetComponent<UiRect>();
            if (ring.ChildCount > 0) outRect = ring.GetChild(0).GetComponent<UiRect>();
        }
        Money = Util.GetChildControl<UiText>(o, Root + "Gold/jinbi/Text");
        IncomeTxt = Util.GetChildControl<UiText>(o, Root + "Gold/Income/Value");
        GoldIcon = Util.GetChildControl<Animator>(o, Root + "Gold/jinbi/Image");

        RightMaterial.Clear();
        RightMatAni.Clear();
        RightMatTxt.Clear();
        var right = Util.GetChildControl<SceneObject>(o, Root + "btnRight");
        if (right != null)
            for (int i = 0; i < right.ChildCount; i++)
            {
                var slot = right.GetChild(i);
                RightMaterial.Add(Util.AddMissingComponent<UiRect>(slot));
                RightMatAni.Add(slot.GetComponent<Animator>());
                RightMatTxt.Add(Util.GetChildControl<UiText>(slot, "Image (3)/Text"));
            }

        imgDelete.Clear();
        AddIfFound(imgDelete, Util.GetChildControl<SceneObject>(o, Root + "btnDown/btnDelete/img1"));
        AddIfFound(imgDelete, Util.GetChildControl<SceneObject>(o, Root + "btnDown/btnDelete/img2"));
        DirTrans.Clear();
        var dirs = Util.GetChildControl<SceneObject>(o, Root + "btnDown/btnDir");
        if (dirs != null)
            for (int i = 0; i < dirs.ChildCount; i++) DirTrans.Add(dirs.GetChild(i));
        Road.Clear();
        AddIfFound(Road, Util.GetChildControl<UiButton>(o, Root + "btnDown/btnSum/Road"));
        AddIfFound(Road, Util.GetChildControl<UiButton>(o, Root + "btnDown/btnSum/Shoujidian"));
        Map = Util.GetChildControl<SceneObject>(o, Root + "Map");
        FlyGold = Util.GetChildControl<SceneObject>(o, Root + "FlyGold");
        FlyGoldStartPos = Util.GetChildControl<SceneObject>(o, Root + "FlyGold/StartPos");
        FlyGoldEndPos = Util.GetChildControl<SceneObject>(o, Root + "FlyGold/EndPos");
        FlyObj = Util.GetChildControl<SceneObject>(o, "Root/FlyReward");
        FlyObjModel.Clear();
        var pictures = Util.GetChildControl<SceneObject>(o, "Root/FlyReward/Button/fly");
        if (pictures != null)
            for (int i = 0; i < pictures.ChildCount; i++)
            {
                var p = pictures.GetChild(i);
                p.SetActive(false);
                FlyObjModel.Add(p);
            }
        BtnFly = Util.GetChildControl<UiButton>(o, "Root/FlyReward/Button");
        DoubleMoney = Util.GetChildControl<UiButton>(o, "Root/Double");
        TransADRewardTime_income = Util.GetChildControl<SceneObject>(o, "Root/DoubleMoney");
        TxtReward_income = Util.GetChildControl<UiText>(o, "Root/DoubleMoney/Text");

        var player = PlayerMgr.Instance;
        player.MouseControl = MouseControl;
        player.In = inRect;
        player.Out = outRect;
        MouseControl?.SetActive(false);
        FlyObj?.SetActive(false);
        for (int i = 0; i < DirTrans.Count; i++) DirTrans[i].SetActive(i == (int)roadDir);
        Map?.SetActive(false);

        CurrencyMgr.Instance.MaterialView = this;
        ReSetView();

        _rewardTime.Load(0);
        if (m_RewardTime > 0) StartCoutDown();
        SetRewardUI();
    }

    private static void AddIfFound<T>(List<T> list, T? item) where T : class
    {
        if (item != null) list.Add(item);
    }

    protected override void OnPreOpen()
    {
        var parent = Owner.Parent?.GetComponent<UiRect>();
        if (parent == null) return;
        var size = parent.Size;
        var player = PlayerMgr.Instance;
        player.initwidth = size.X;
        player.initheight = size.Y;
    }

    protected override void InitMsg()
    {
        _onDrag ??= OnDrag;
        _onUp ??= OnPointUp;
        _onDown ??= OnPointDown;
        _goldView ??= GoldView;
        _onReward ??= OnRewardClick;
        _onDouble ??= OnDoubleClick;
        Util.AddListener(imgCtrl, PointerEventType.Drag, _onDrag);
        Util.AddListener(imgCtrl, PointerEventType.Up, _onUp);
        Util.AddListener(imgCtrl, PointerEventType.Down, _onDown);
        Send.RegisterMsg(SendType.GoldChange, _goldView);
        BtnFly?.AddListener(_onReward);
        DoubleMoney?.AddListener(_onDouble);
        _onCommand ??= OnCommand;
        World.Commands.Pressed += _onCommand;
    }

    protected override void ClearMsg()
    {
        if (_onDrag != null) Util.RemoveListener(imgCtrl, PointerEventType.Drag, _onDrag);
        if (_onUp != null) Util.RemoveListener(imgCtrl, PointerEventType.Up, _onUp);
        if (_onDown != null) Util.RemoveListener(imgCtrl, PointerEventType.Down, _onDown);
        if (_goldView != null) Send.UnregisterMsg(SendType.GoldChange, _goldView);
        if (_onReward != null) BtnFly?.RemoveListener(_onReward);
        if (_onDouble != null) DoubleMoney?.RemoveListener(_onDouble);
        if (_onCommand != null) World.Commands.Pressed -= _onCommand;
    }

    /// <summary>
    /// The host's command keys while the HUD is up: back (Esc) opens or closes the pause window, the zoom
    /// commands move the camera out and back in (not while the game stands still).
    /// </summary>
    public void OnCommand(GameCommand command)
    {
        switch (command)
        {
            case GameCommand.Back: PauseWindow.OnBack(); break;
            case GameCommand.ZoomIn when !GamePause.IsPaused: CameraMgr.Instance.StepZoom(-1); break;
            case GameCommand.ZoomOut when !GamePause.IsPaused: CameraMgr.Instance.StepZoom(1); break;
        }
    }

    /// <summary>The countdown routine stops while the window is hidden; it goes on when the window shows again.</summary>
    protected override void OnEnable()
    {
        if (IsDouble_income) RunCountdown();
    }

    // ------------------------------------------------------------------ touches

    private void SendCtrl(SendType type, PointerEvent e)
    {
        _ctrlArgs[0] = e;
        Send.Instance.BaseSendMsg(type, _ctrlArgs);
    }

    public void OnDrag(PointerEvent e) => SendCtrl(SendType.CtrlDrag, e);

    public void OnPointUp(PointerEvent e) => SendCtrl(SendType.CtrlUp, e);

    public void OnPointDown(PointerEvent e) => SendCtrl(SendType.CtrlDown, e);

    // ------------------------------------------------------------------ counters

    /// <summary>Refreshes the material slots and the gold text.</summary>
    public void ReSetView()
    {
        ReSetMat();
        Money?.SetNumber(ShownGold);
    }

    /// <summary>Refreshes the material slots only: a slot shows with its count when the count is not 0.</summary>
    public void ReSetMat()
    {
        var material = CurrencyMgr.Instance.Material;
        int shown = 0;
        for (int k = 0; k < RightMaterial.Count; k++)
        {
            int count = k < material.Length ? material[k] : 0;
            var slot = RightMaterial[k].Owner;
            bool show = count != 0;
            slot.SetActive(show);
            if (!show) continue;
            var txt = RightMatTxt[k];
            txt?.SetNumber(count);
            // The shown slots close ranks from the top of the column.
            RightMaterial[k].Offset = new Vector2(0f, SlotTop - SlotStep * shown);
            shown++;
        }
    }

    /// <summary>GoldChange: the gold text counts to the gold shown (<see cref="ShownGold"/>) over one second.</summary>
    public void GoldView(object[] args) => CountGold();

    private void CountGold()
    {
        _goldCount ??= new TextCounter(Money, 1f);
        _goldTween?.Kill();
        _goldTween = _goldCount.CountTo(ShownGold);
    }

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

    /// <summary>Sent by the stations when the player has no gold to pay in; no visible effect.</summary>
    public void TipAc(int stationNo, int time) { }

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

    // ------------------------------------------------------------------ double income

    /// <summary>Starts the double-income countdown unless it runs already (then a larger <see cref="RewardTime"/> just lasts longer).</summary>
    public void StartCoutDown()
    {
        if (IsDouble_income) return;
        IsDouble_income = true;
        RunCountdown();
    }

    private void RunCountdown()
    {
        if (!Owner.ActiveInHierarchy) return; // goes on when the window shows
        if (COCountDown != null && COCountDown.IsRunning) return;
        COCountDown = StartRoutine(CountDown());
    }

    private IEnumerator CountDown()
    {
        while (true)
        {
            if (m_RewardTime <= 0)
            {
                IsDouble_income = false;
                yield break;
            }
            yield return _second;
            RewardTime = m_RewardTime - 1;
            SetRewardUI();
        }
    }

    /// <summary>The badge shows the seconds left as a clock reads, minutes ":" two-digit seconds (245 reads "4:05"); it hides at 0.</summary>
    public void SetRewardUI()
    {
        bool show = m_RewardTime != 0;
        TransADRewardTime_income?.SetActive(show);
        if (show && TxtReward_income != null) TxtReward_income.Text = CountdownText(m_RewardTime);
    }

    public static string CountdownText(int seconds)
    {
        if (seconds < 0) seconds = 0;
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ reward balloon

    /// <summary>The yard's income per minute under the gold (the sales of the last two minutes).</summary>
    [NonCopied] public UiText? IncomeTxt;
    [NonCopied] private float _incomeClock = IncomeRefresh;

    /// <summary>Seconds between two refreshes of the income readout.</summary>
    public const float IncomeRefresh = 1f;

    /// <summary>Writes the yard's income per minute into the readout.</summary>
    public void ShowIncome()
    {
        if (IncomeTxt != null) IncomeTxt.SetNumber(YardLedger.Existing?.IncomePerMinute() ?? 0);
    }

    protected override void Update()
    {
        KeepCanvasSize();
        _incomeClock += World.Time.DeltaTime;
        if (_incomeClock >= IncomeRefresh)
        {
            _incomeClock = 0f;
            ShowIncome();
        }
        if (GoldInFlight > 0)
        {
            _inFlightLeft -= World.Time.DeltaTime;
            if (_inFlightLeft <= 0f)
            {
                GoldInFlight = 0;
                CountGold();
            }
        }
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

    [NonCopied] private int _sizedForWidth, _sizedForHeight;

    /// <summary>The joystick reads the HUD's size: it follows the window when it is resized.</summary>
    private void KeepCanvasSize()
    {
        var s = World.Screen;
        if (s.Width == _sizedForWidth && s.Height == _sizedForHeight) return;
        _sizedForWidth = s.Width;
        _sizedForHeight = s.Height;
        if (hasOpen) OnPreOpen();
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

    /// <summary>The double button: the double-income offer opens.</summary>
    public void OnDoubleClick() => ADRewardWindow.Instance?.OpenThis(ADRewardType.Income);
}
