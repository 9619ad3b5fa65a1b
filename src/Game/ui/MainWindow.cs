// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The heads-up window of the main state: the gold and material counters, the joystick surface and the
/// income readout. It hosts three pieces, each in a file of its own: the sale's flying goods and coins
/// (MainWindow.Flights.cs), the double-income countdown (MainWindow.DoubleIncome.cs) and the reward
/// balloon (MainWindow.Balloon.cs).
/// </summary>
/// <remarks>
/// Touches on the joystick surface go out as bus messages (CtrlDown, CtrlDrag, CtrlUp) with the pointer
/// event as their one argument; the window does no joystick math. Positions of the fly effects and of the
/// balloon are HUD points (<see cref="HudSpace"/>).
/// </remarks>
public sealed partial class MainWindow : BaseWindowWrapper<MainWindow>, IMaterialView
{
    public const string Root = "Root/";

    /// <summary>Which direction indicator is shown.</summary>
    public RoadDir roadDir = RoadDir.Down;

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
    [NonCopied] private Tween? _goldTween;
    [NonCopied] private TextCounter? _goldCount;
    [NonCopied] private Action<PointerEvent>? _onDrag, _onUp, _onDown;
    [NonCopied] private BroadcastCallBack? _goldView;
    [NonCopied] private Action? _onReward, _onDouble, _repeMove;
    [NonCopied] private Action<GameCommand>? _onCommand;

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

    /// <summary>Sent by the stations when the player has no gold to pay in; no visible effect.</summary>
    public void TipAc(int stationNo, int time) { }

    // ------------------------------------------------------------------ income readout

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
        StepFlights();
        StepBalloon();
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
}
