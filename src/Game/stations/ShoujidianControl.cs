using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A collection point: where logs enter the production line as boards. The player drops every carried
/// log in its drop zone (a worker hands its load over); each pass of the work animation turns one stored
/// log into a board on the cart in front of it, while that cart can take one. It is bought and upgraded
/// by standing in its pay zones; a level makes the work animation faster.
/// </summary>
public sealed class ShoujidianControl : PayStation
{
    public const string SJDLOOK = "SJDLOOK";
    public const string SJDMT = "SJDMT";
    public const string SJDLOCKMONEY = "SJDLOCKMONEY";
    public const string SJDLV = "SJDLV";
    public const string NOWMONEY_ = "NOWMONEYSJD";

    /// <summary>Speed factor of the work animation per level (1.0 × at level 0, 3.0 × at level 5).</summary>
    public const float SpeedPerLevel = 0.4f;

    /// <summary>
    /// While the line in front has stopped (the cell ahead cannot take a board), workers hand their bags over
    /// only while the store holds fewer logs than this; with more they wait at the drop zone with full bags, so
    /// a stopped line does not pile up the workers' logs. The player's drops are always taken.
    /// </summary>
    public const int WorkerStoreMax = 40;

    /// <summary>At most this many logs fly in per drop; the count takes them all.</summary>
    public const int MaxFlyingLogs = 8;

    /// <summary>Station number, from the layout marker.</summary>
    public int bh;

    /// <summary>Facing direction, set by the level builder before <see cref="OnStart"/>.</summary>
    public RoadDir roadDir;

    // The saved values as they stand, read-only: they are set through SjdLook, Sjdmt, SjdLockMoney, SjdLv
    // and nowmoney, which save them.
    public ObjLook m_SjdLook => Look;
    public int m_Sjdmt => _sjdmt.Value;
    public int m_SjdLockMoney => LockMoney;
    public int m_SjdLv => Level;
    public int m_nowmoney => NowMoney;

    /// <summary>The unlock price, from the layout marker.</summary>
    public int SjdLockMoneyMax;
    public int[] moneyMax = new int[LvMax + 1];

    /// <summary>Grid cell of "UnLock/CreateDot", where boards enter the conveyor.</summary>
    public int[] wheelbh = new int[2];

    [NonCopied] public OnceDot? ThisDot;
    [NonCopied] public OnceDot? now;
    [NonCopied] public ObjNext objNext = new();
    [NonCopied] public bool IsArrow;
    public float RandOffset = 2f;

    /// <summary>The drop zone "UnLock/TriggerEnter"; workers walk to it.</summary>
    [NonCopied] public TriggerProxy? triggerProxy;

    // Keys, built once in OnStart.
    [NonCopied] public string SJDLOOK_ = "", SJDMT_ = "", SJDLOCKMONEY_ = "", SJDLV_ = "", NOWMONEY = "";

    [NonCopied] private SceneObject? _lock, _unLock, _createDot, _unlockPanel, _arrowAnchor, _woodCollect;
    [NonCopied] private readonly CountingNumber _count = new();
    private SavedInt _sjdmt;
    [NonCopied] private Action? _work;

    public ObjLook SjdLook { get => Look; set => savedLook.Set((int)value); }

    /// <summary>Stored logs; setting stores them.</summary>
    public int Sjdmt { get => _sjdmt.Value; set => _sjdmt.Set(value); }

    /// <summary>The unlock price still to pay; setting stores it.</summary>
    public int SjdLockMoney { get => LockMoney; set => LockMoney = value; }

    /// <summary>
    /// The level. A value above the top level only hides the upgrade interface; the top level hides it
    /// and is stored; the work animation runs at 1 + 0.4 × level.
    /// </summary>
    public int SjdLv { get => Level; set => SetLevel(value, SpeedPerLevel, nextPrice: false); }

    /// <summary>The upgrade price still to pay; setting stores it.</summary>
    public int nowmoney { get => NowMoney; set => NowMoney = value; }

    public override int UnlockPrice => SjdLockMoneyMax;
    public override int[] PriceTable => moneyMax;
    protected override bool PadTextCounts => true;
    protected override string EffectCaption => "Speed:\n";
    protected override float EffectFactor => 0.1f * m_SjdLv + 1f;

    /// <summary>The arrow anchor "UnLock/Square".</summary>
    public SceneObject? ArrowPos => _arrowAnchor;

    /// <summary>"UnLock/CreateDot", the point boards enter the conveyor from.</summary>
    public SceneObject? CreateDot => _createDot;

    /// <summary>Set-up by the level builder right after it placed and turned the station.</summary>
    public void OnStart(int stationNo, int MapMoney)
    {
        this.bh = stationNo;
        string n = stationNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SJDLOOK_ = SJDLOOK + n;
        SJDMT_ = SJDMT + n;
        SJDLOCKMONEY_ = SJDLOCKMONEY + n;
        SJDLV_ = SJDLV + n;
        NOWMONEY = NOWMONEY_ + n;
        var def = stationNo == 0 ? ObjLook.Have : stationNo == 3 ? ObjLook.Landmark : ObjLook.None;
        savedLook.Load(SJDLOOK_, (int)def);

        var padA = StationPattern.Child(this, "UnLock/Q");
        var padB = StationPattern.Child(this, "UnLock/Q (1)");
        lockFill = StationPattern.Child<UiImage>(this, "Lock/Collect/Canvas/Image");
        // Down and Right use the first pad, Left and Up the second.
        if ((int)roadDir is >= 0 and <= 3)
        {
            bool first = roadDir is RoadDir.Down or RoadDir.Right;
            StationPattern.Show(padA, first);
            StationPattern.Show(padB, !first);
            var pad = first ? padA : padB;
            padMoneyTxt = pad?.Find("Canvas/Text (TMP) (1)")?.GetComponent<UiText>();
            padFill = pad?.Find("Canvas/upgrade")?.GetComponent<UiImage>();
        }
        StationPattern.TurnWorld(padA?.Find("Canvas"), 90, 0, 0);
        StationPattern.TurnWorld(padB?.Find("Canvas"), 90, 0, 0);
        ConnectPadZone(padA?.Find("Trigger")?.GetComponent<TriggerProxy>());
        ConnectPadZone(padB?.Find("Trigger")?.GetComponent<TriggerProxy>());
        ConnectPanelZone(StationPattern.Child<TriggerProxy>(this, "UnLock/TriggerShow"));

        savedLevel.Load(SJDLV_, 0);
        _sjdmt.Load(SJDMT_, 0);
        SjdLockMoneyMax = MapMoney;
        savedLockMoney.Load(SJDLOCKMONEY_, MapMoney);
        moneyMax = StationPattern.MoneyMax(MapMoney);
        savedNowMoney.Load(NOWMONEY, moneyMax[Math.Clamp(m_SjdLv, 0, LvMax)]);

        _lock = StationPattern.Child(this, "Lock");
        _unLock = StationPattern.Child(this, "UnLock");
        FindWorkModel("UnLock/jichaung_maoliao (1)", 1f + SpeedPerLevel * Math.Clamp(m_SjdLv, 0, LvMax), _work ??= OnceWorking);

        _count.Text = StationPattern.Child<UiText>(this, "UnLock/Square/Canvas/Text (TMP)");
        _woodCollect = StationPattern.Child(this, "UnLock/WoodCollect");
        triggerProxy = StationPattern.Child<TriggerProxy>(this, "UnLock/TriggerEnter");
        triggerProxy?.EnterAction.Add(OnDropEnter);
        _createDot = StationPattern.Child(this, "UnLock/CreateDot");
        ConnectLockZone(StationPattern.Child<TriggerProxy>(this, "Lock/Trigger"));
        _unlockPanel = StationPattern.Child(this, "UISum/Unlock peel");
        lockMoneyTxt = StationPattern.Child<UiText>(this, "UISum/Unlock peel/Image (1)/Text (TMP)");
        upgradePanel = StationPattern.Child(this, "UISum/upgrade");
        upgradeMoneyTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image (1)/Text (TMP)");
        levelTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (2)");
        effectTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (3)");

        wheelbh = StationPattern.CellOf(_createDot, this);
        StationPattern.TurnWorld(StationPattern.Child(this, "UISum"), 0, 90, 0);
        StationPattern.TurnWorld(StationPattern.Child(this, "Lock/Collect/Square"), -90, 0, 0);
        _arrowAnchor = StationPattern.Child(this, "UnLock/Square");
        StationPattern.Show(upgradePanel, false);

        SortModel(StationPattern.Child(this, "Lock/Model"));
        if (m_SjdLv >= LvMax) LvMaxView();
        // The texts start at their values, so nothing counts up from the template's placeholder.
        EndUI();
        ReSetView();
        StationPattern.AllModel(ModelList, false);
    }

    /// <summary>The top level: the upgrade pads and the panel go for good.</summary>
    public override void LvMaxView()
    {
        StationPattern.Show(Owner.Find("UnLock/Q/Trigger"), false);
        StationPattern.Show(Owner.Find("UnLock/Q (1)/Trigger"), false);
        StationPattern.Show(Owner.Find("UISum"), false);
        StationPattern.Show(Owner.Find("UnLock/Q"), false);
        StationPattern.Show(Owner.Find("UnLock/Q (1)"), false);
        InUnLockTrigger = false;
    }

    /// <summary>Shows the look: built, locked with its price, or the whole station hidden; the panel first.</summary>
    public void ReSetView()
    {
        AutoUIAll();
        StationPattern.ApplyLook(this, m_SjdLook, _lock, _unLock, _unlockPanel);
    }

    /// <summary>The panel with the stored-log count, which counts first.</summary>
    private void AutoUIAll()
    {
        _count.CountTo(m_Sjdmt, jgUI);
        AutoUI();
    }

    /// <summary>Writes the panel at once, the stored-log count too.</summary>
    public override void EndUI()
    {
        _count.SetNow(m_Sjdmt);
        base.EndUI();
    }

    /// <summary>Once the level is complete: a built station registers its node and shows its forest plot.</summary>
    public void ShowTree()
    {
        if (m_SjdLook == ObjLook.Have) SetDot();
    }

    /// <summary>
    /// Registers the station's node in its "UnLock/CreateDot" cell, handing to the node in front of it (if
    /// there is one yet); once the level is complete, shows forest plot <see cref="bh"/>.
    /// </summary>
    public void SetDot()
    {
        var grid = RoadDotMgr.Instance;
        ThisDot = grid.AddOneDot(Owner.Position, null, grid.Next(wheelbh, roadDir), wheelbh, null, null, null, roadDir, DotType.Sjd);
        var level = TreeMgr.Instance;
        if (!level.InitEnd) return;
        if (level.TreeDic.TryGetValue(bh, out var plot)) plot.Show();
        else World.Log.Error($"ShoujidianControl: collection point {bh} has no forest plot {bh}");
    }

    // ------------------------------------------------------------------ logs in

    private void OnDropEnter(SceneObject other)
    {
        if (!IsPlayer(other)) return;
        var pc = other.Parent?.GetComponent<PlayerControl>() ?? other.GetComponent<PlayerControl>() ?? PlayerMgr.Instance.playerControl;
        int n = pc?.RemoveMt() ?? 0;
        if (IsArrow) ClearArrow();
        if (n <= 0) return;
        var from = other.Position;
        for (int i = 0; i < Math.Min(n, MaxFlyingLogs); i++) OnceMtGet(from, 0.5f + 0.05f * i);
        Sjdmt = m_Sjdmt + n;
        ReSetView();
    }

    /// <summary>Logs handed over by workers since the start of this run (not saved; the worker table counts it).</summary>
    [NonCopied] public int HandedOver;

    /// <summary>Whether a worker may hand its bag over now: the line in front moves, or the store is not full (see <see cref="WorkerStoreMax"/>).</summary>
    public bool TakesWorkerLogs => m_Sjdmt < WorkerStoreMax || CanGive(now ?? (ThisDot == null ? null : RoadDotMgr.Instance.Next(wheelbh, roadDir)));

    /// <summary>A worker hands over <paramref name="num"/> logs from where <paramref name="trans"/> stands.</summary>
    public void GetWood(SceneObject trans, int num)
    {
        if (num <= 0) return;
        HandedOver += num;
        var from = trans.Position;
        for (int i = 0; i < Math.Min(num, MaxFlyingLogs); i++) OnceMtGet(from, 0.5f + 0.05f * i);
        Sjdmt = m_Sjdmt + num;
        ReSetView();
    }

    /// <summary>One log flies in an arc from near <paramref name="from"/> to the log pile (decoration: the count is already taken).</summary>
    private void OnceMtGet(Vector3 from, float duration)
    {
        var log = ObjectPool.Instance.Get("Tree", "Mt", false);
        if (log == null) return;
        var r = World.Random;
        var start = from + new Vector3(r.Range(-RandOffset, RandOffset), r.Range(-RandOffset, RandOffset), r.Range(-RandOffset, RandOffset));
        var end = _woodCollect?.Position ?? Owner.Position;
        FlyingItem.On(log).Arc(start, end, 1f, duration, Ease.Linear, s_logLanded);
    }

    private static readonly Action<FlyingItem> s_logLanded = static f => ObjectPool.Instance.Recycle(f.Owner, false);

    // ------------------------------------------------------------------ work

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        _count.Step(dt);
        StepClock(dt);
        if (ThisDot == null) return;
        now ??= RoadDotMgr.Instance.Next(wheelbh, roadDir);
        SetWorking(WouldWork);
    }

    /// <summary>The bench works while it has logs and the cell in front can take a board.</summary>
    private bool WouldWork => CanGive(now ?? (ThisDot == null ? null : RoadDotMgr.Instance.Next(wheelbh, roadDir))) && m_Sjdmt > 0;

    /// <summary>Nothing here changes while the rest of the yard stands still: not built, or the bench rests with nothing it can do.</summary>
    public bool StandsStill => ThisDot == null ? WorkAtRest : !WouldWork && WorkAtRest;

    /// <summary>One pass of the work animation: a stored log becomes a board in front of the station.</summary>
    public void OnceWorking()
    {
        if (m_Sjdmt <= 0 || now == null) return;
        Sjdmt = m_Sjdmt - 1;
        if (TimeAway.Running) TimeAway.Tally.CountMade(WheelMat.Muban);
        ReSetView();
        if (_createDot != null) Give(now, WheelMat.Muban, _createDot);
    }

    // ------------------------------------------------------------------ purchase

    protected override void ToHave()
    {
        SDKBundle.TrackCustomEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UnLockForest:Number_{0}",
            bh.ToString("0000", System.Globalization.CultureInfo.InvariantCulture)), (Dictionary<string, object>?)null);
        SjdLook = ObjLook.Have;
        objNext.Show();
        objNext.Direct();
        SetDot();
        ReSetView();
        SpawnFx("BuildFx");
    }

    protected override void UpLv()
    {
        SjdLv = m_SjdLv + 1;
        SDKBundle.TrackCustomEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, "UpgradeForest:Number_{0}:Level_{1}",
            bh.ToString("0000", System.Globalization.CultureInfo.InvariantCulture), m_SjdLv), (Dictionary<string, object>?)null);
        nowmoney = moneyMax[Math.Clamp(m_SjdLv, 0, LvMax)];
        LevelUpFx(roadDir);
        EndUI();
    }

    // ------------------------------------------------------------------ guide arrow

    /// <summary>A step of the guide chain: above 0 it goes on to segment 3 one lower; at 0 the arrow points here.</summary>
    public void AddArrow(int ArrowPro)
    {
        if (ArrowPro > 0)
        {
            GuideChain.SegmentEndAddArrow(ArrowPro - 1);
            return;
        }
        AddArrow();
    }

    public void AddArrow()
    {
        if (_arrowAnchor != null) ArrowMgr.Instance.SetOneArrow(_arrowAnchor, 0);
        IsArrow = true;
    }

    /// <summary>Logs were dropped here: the arrow moves on to segment 3.</summary>
    public void ClearArrow()
    {
        ArrowMgr.Instance.ClearArrow();
        IsArrow = false;
        GuideChain.SegmentEndAddArrow();
    }
}
