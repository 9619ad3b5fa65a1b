using TimberYard.Engine;

namespace TimberYard.Game;

public enum MachineCdt { None = 0, Working = 1 }

/// <summary>
/// A processing machine: turns the item a cart brings into its own product, one at a time, and puts it
/// on the cart in front of its output. It is bought and upgraded by standing in its pay zones; its level
/// speeds the work up a little and raises the sale price of its product. Buying it opens the unlock
/// notice with its product; a saw or a paint machine replaces the goods kind just below its product.
/// </summary>
public sealed class MachineControl : PayStation, IMachineLevel
{
    /// <summary>Speed factor of the work animation per level (1.0 × at level 0, 1.5 × at level 5).</summary>
    public const float SpeedPerLevel = 0.1f;

    public const string MACLOOK = "MACLOOK";
    public const string MACLOCKMONEY = "MACLOCKMONEY";
    public const string MACLV = "MACLV";
    public const string NOWMONEY_ = "NOWMONEYMAC";

    /// <summary>Station number, from the layout marker.</summary>
    public int bh;
    public RoadDir roadDir;
    public MacName macName;
    public WheelMat wheelMat;
    // The saved values as they stand, read-only: they are set through MacLook, MacLockMoney, MacLv and
    // nowmoney, which save them.
    public ObjLook m_MacLook => Look;
    public int m_MacLockMoney => LockMoney;
    public int m_MacLv => Level;
    public int m_nowmoney => NowMoney;

    /// <summary>The unlock price, from the layout marker.</summary>
    public int MacLockMoneyMax;
    public int[] moneyMax = new int[LvMax + 1];

    /// <summary>The picture of the product on the pay zone, shown while the machine is for sale.</summary>
    [NonCopied] public UiImage? productPicture;
    [NonCopied] public MachineCdt machineCdt;

    /// <summary>Output cell: the grid cell of "GivePos".</summary>
    public int[] wheelbh = new int[2];

    /// <summary>Input cell: the grid cell of "GetPos".</summary>
    public int[] wheelbh2 = new int[2];

    [NonCopied] public OnceDot? ThisDot;
    [NonCopied] public OnceDot? ThisDot2;
    [NonCopied] public OnceDot? now;
    [NonCopied] public ObjNext objNext = new();

    [NonCopied] public string MACLOOK_ = "", MACLOCKMONEY_ = "", MACLV_ = "", NOWMONEY = "";

    [NonCopied] private SceneObject? _lock, _unLock, _givePos, _getPos, _unlockPanel;
    [NonCopied] private Action? _work;

    int IMachineLevel.m_MacLv => m_MacLv;
    bool IMachineLevel.IsHave => m_MacLook == ObjLook.Have;
    int IMachineLevel.ProductKind => (int)wheelMat;

    public ObjLook MacLook { get => Look; set => savedLook.Set((int)value); }

    /// <summary>The unlock price still to pay; setting stores it.</summary>
    public int MacLockMoney { get => LockMoney; set => LockMoney = value; }

    /// <summary>
    /// The level. A value above the top level only hides the upgrade interface; the top level hides it
    /// (and reveals the top-level successors) and goes on: the next price is set and stored, the work
    /// animation runs at 1 + 0.1 × level, and the level is stored.
    /// </summary>
    public int MacLv { get => Level; set => SetLevel(value, SpeedPerLevel, nextPrice: true); }

    /// <summary>The upgrade price still to pay; setting stores it.</summary>
    public int nowmoney { get => NowMoney; set => NowMoney = value; }

    public override int UnlockPrice => MacLockMoneyMax;
    public override int[] PriceTable => moneyMax;
    protected override string EffectCaption => "Price:\n";
    protected override float EffectFactor => 0.5f * m_MacLv + 1f;

    /// <summary>"GivePos": products enter the next cart from here.</summary>
    public SceneObject? GivePos => _givePos;

    /// <summary>"GetPos": the input point.</summary>
    public SceneObject? GetPos => _getPos;

    /// <summary>The unlock price panel of each machine kind.</summary>
    public static string UnlockPanel(MacName m) => m switch
    {
        MacName.JuZi => "UISum/Unlock jumuji",
        MacName.ZhuaZi => "UISum/Unlock jixiegan",
        _ => "UISum/Unlock ranse",
    };

    /// <summary>Set-up by the level builder right after it placed the machine.</summary>
    public void OnStart(int stationNo, RoadDir roadDir, MacName macName, WheelMat wheelMat, int MapMoney)
    {
        this.bh = stationNo;
        this.roadDir = roadDir;
        this.macName = macName;
        this.wheelMat = wheelMat;
        if ((int)roadDir is >= 0 and <= 3) Owner.Rotation = StationCells.Turn(roadDir);

        string n = stationNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MACLOOK_ = MACLOOK + n;
        MACLOCKMONEY_ = MACLOCKMONEY + n;
        MACLV_ = MACLV + n;
        NOWMONEY = NOWMONEY_ + macName + n;
        savedLook.Load(MACLOOK_, (int)ObjLook.None);
        MacLockMoneyMax = MapMoney;
        savedLockMoney.Load(MACLOCKMONEY_, MapMoney);
        savedLevel.Load(MACLV_, 0);
        moneyMax = StationPattern.MoneyMax(MapMoney);
        // A partly paid upgrade goes on from what is left, like the other stations' upgrades.
        savedNowMoney.Load(NOWMONEY, moneyMax[Math.Clamp(m_MacLv, 0, LvMax)]);

        _givePos = StationPattern.Child(this, "GivePos");
        _getPos = StationPattern.Child(this, "GetPos");
        lockFill = StationPattern.Child<UiImage>(this, "Lock/Collect/Canvas/Image");
        productPicture = StationPattern.Child<UiImage>(this, "Lock/Collect/Product/Image");
        if (productPicture != null && (uint)wheelMat < CurrencyMgr.MatKinds) productPicture.Sprite = Sprites.Get("goods" + (int)wheelMat);
        _unlockPanel = StationPattern.Child(this, UnlockPanel(macName));
        lockMoneyTxt = StationPattern.Child<UiText>(this, UnlockPanel(macName) + "/Image (1)/Text (TMP)");
        upgradePanel = StationPattern.Child(this, "UISum/upgrade");
        upgradeMoneyTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image (1)/Text (TMP)");
        levelTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (2)");
        effectTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (3)");
        wheelbh = StationPattern.CellOf(_givePos, this);
        wheelbh2 = StationPattern.CellOf(_getPos, this);

        _lock = StationPattern.Child(this, "Lock");
        _unLock = StationPattern.Child(this, "UnLock");
        StationPattern.TurnWorld(StationPattern.Child(this, "UISum"), 0, 90, 0);
        StationPattern.TurnWorld(StationPattern.Child(this, "Lock/Collect/Square"), -90, 0, 0);

        var padA = StationPattern.Child(this, "UnLock/Q");
        var padB = StationPattern.Child(this, "UnLock/Q (1)");
        StationPattern.TurnWorld(padA, 90, 0, 0);
        StationPattern.TurnWorld(padB, 90, 0, 0);
        if ((int)roadDir is >= 0 and <= 3)
        {
            // Down and Right use the second pad, Left and Up the first.
            bool second = roadDir is RoadDir.Down or RoadDir.Right;
            StationPattern.Show(padA, !second);
            StationPattern.Show(padB, second);
            var pad = second ? padB : padA;
            padMoneyTxt = pad?.Find("Canvas/Text (TMP) (1)")?.GetComponent<UiText>();
            padFill = pad?.Find("Canvas/upgrade")?.GetComponent<UiImage>();
        }
        ConnectLockZone(StationPattern.Child<TriggerProxy>(this, "Lock/Trigger"));
        ConnectPadZone(padA?.Find("Trigger")?.GetComponent<TriggerProxy>());
        ConnectPadZone(padB?.Find("Trigger")?.GetComponent<TriggerProxy>());
        ConnectPanelZone(StationPattern.Child<TriggerProxy>(this, "UnLock/TriggerShow"));
        StationPattern.TurnWorld(padA?.Find("Canvas"), 90, 0, 0);
        StationPattern.TurnWorld(padB?.Find("Canvas"), 90, 0, 0);
        FindWorkModel("UnLock/Machine", 1f + SpeedPerLevel * Math.Clamp(m_MacLv, 0, LvMax), _work ??= OnceWorking);
        StationPattern.Show(upgradePanel, false);
        // Only this kind's unlock panel is used.
        foreach (var kind in new[] { MacName.JuZi, MacName.ZhuaZi, MacName.YanLiao })
            if (kind != macName) StationPattern.Show(Owner.Find(UnlockPanel(kind)), false);

        SortModel(StationPattern.Child(this, "Lock/Model"));
        if (m_MacLv >= LvMax) LvMaxView();
        SetModel();
        // The texts start at their values, so nothing counts up from the template's placeholder.
        EndUI();
        ReSetView();
        StationPattern.AllModel(ModelList, false);
    }

    /// <summary>
    /// The top level: the upgrade pads and the panel go for good, and the successors that open at the
    /// top level are revealed. At start (a machine saved at its top level) the successor lists are still
    /// empty, so nothing is revealed again.
    /// </summary>
    public override void LvMaxView()
    {
        StationPattern.Show(Owner.Find("UnLock/Q/Trigger"), false);
        StationPattern.Show(Owner.Find("UnLock/Q (1)/Trigger"), false);
        StationPattern.Show(Owner.Find("UISum"), false);
        StationPattern.Show(Owner.Find("UnLock/Q"), false);
        StationPattern.Show(Owner.Find("UnLock/Q (1)"), false);
        InUnLockTrigger = false;
        objNext.ShowMaxLv();
    }

    /// <summary>
    /// Shows the product on the machine: the paint machine shows the same entry of "Model" (the plain
    /// piece going in) and "Model_gai" (the painted piece coming out), the claw an entry of its gripper
    /// "Zzb qian/Model"; the saw shows none.
    /// </summary>
    public void SetModel()
    {
        if (macName == MacName.YanLiao)
        {
            int i = wheelMat switch
            {
                WheelMat.Zhouzi_gai => 0, WheelMat.ShuGui_gai => 1, WheelMat.YiZi_gai => 2,
                WheelMat.Zhiwujia_gai => 3, WheelMat.Chuang_gai => 4, _ => -1,
            };
            if (i < 0) return;
            ShowOnly(Owner.Find("UnLock/Machine/Model"), i);
            ShowOnly(Owner.Find("UnLock/Machine/Model_gai"), i);
        }
        else if (macName == MacName.ZhuaZi)
        {
            int i = wheelMat switch
            {
                WheelMat.Zhouzi => 0, WheelMat.ShuGui => 1, WheelMat.YiZi => 2,
                WheelMat.Zhiwujia => 3, WheelMat.Chuang => 4, _ => -1,
            };
            if (i < 0) return;
            ShowOnly(Owner.Find("UnLock/Machine/Zzb qian/Model"), i);
        }
    }

    private static void ShowOnly(SceneObject? parent, int index)
    {
        if (parent == null) return;
        for (int i = 0; i < parent.ChildCount; i++) parent.GetChild(i).SetActive(i == index);
    }

    /// <summary>Shows the look: built, locked with its price, or the whole machine hidden; the panel first.</summary>
    public void ReSetView()
    {
        AutoUI();
        StationPattern.ApplyLook(this, m_MacLook, _lock, _unLock, _unlockPanel);
    }

    /// <summary>Once the level is complete: a built machine registers its two nodes.</summary>
    public void ShowTree()
    {
        if (m_MacLook == ObjLook.Have) SetDot();
    }

    /// <summary>
    /// The output node in the output cell, handing to the node in front of it; then the input node,
    /// fed by the open nodes around the input cell (other than the one in front), stored in the output
    /// cell too, where it is the one the grid keeps.
    /// </summary>
    public void SetDot()
    {
        var grid = RoadDotMgr.Instance;
        var pos = Owner.Position;
        ThisDot = grid.AddOneDot(pos, null, grid.Next(wheelbh, roadDir), wheelbh, null, null, this, roadDir, DotType.Mac);
        var last = new List<OnceDot>(3);
        AddOpen(last, grid.UpNext(wheelbh2), RoadDir.Up);
        AddOpen(last, grid.DownNext(wheelbh2), RoadDir.Down);
        AddOpen(last, grid.LeftNext(wheelbh2), RoadDir.Left);
        AddOpen(last, grid.RightNext(wheelbh2), RoadDir.Right);
        ThisDot2 = grid.AddOneDot(pos, last, null, wheelbh, null, null, this, RoadDir.Up, DotType.Mac);
    }

    private void AddOpen(List<OnceDot> into, OnceDot? dot, RoadDir side)
    {
        if (side == roadDir || dot == null || dot.NextDot != null) return;
        into.Add(dot);
    }

    /// <summary>A cart delivered an item into the machine's input: it starts working.</summary>
    public void AddMacMt()
    {
        machineCdt = MachineCdt.Working;
        ReSetView();
    }

    // ------------------------------------------------------------------ work

    protected override void Update()
    {
        StepClock(World.Time.DeltaTime);
        if (ThisDot == null) return;
        now ??= RoadDotMgr.Instance.Next(wheelbh, roadDir);
        SetWorking(WouldWork);
    }

    /// <summary>The machine works while it holds an item and the cell after it can take the product.</summary>
    private bool WouldWork => CanGive(now ?? (ThisDot == null ? null : RoadDotMgr.Instance.Next(wheelbh, roadDir))) && machineCdt == MachineCdt.Working;

    /// <summary>Nothing here changes while the rest of the yard stands still: not built, or at rest with nothing it can do.</summary>
    public bool StandsStill => ThisDot == null ? WorkAtRest : !WouldWork && WorkAtRest;

    /// <summary>One pass of the work animation: the item inside leaves as the machine's product.</summary>
    public void OnceWorking()
    {
        if (machineCdt != MachineCdt.Working || now == null) return;
        machineCdt = MachineCdt.None;
        if (TimeAway.Running) TimeAway.Tally.CountMade(wheelMat);
        ReSetView();
        if (_givePos != null) Give(now, wheelMat, _givePos);
    }

    // ------------------------------------------------------------------ purchase

    protected override void ToHave()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        SDKBundle.TrackCustomEvent(string.Format(inv, "UnLockMachine:Number_{0}", bh.ToString("0000", inv)), (Dictionary<string, object>?)null);
        MacLook = ObjLook.Have;
        objNext.Direct();
        objNext.Show();
        SetDot();
        ReSetView();
        SpawnFx("BuildFx");
        var notice = UnlockingWindow.Instance;
        if (notice != null)
        {
            notice.SetModel((int)wheelMat + 1);
            notice.OpenThis();
        }
        RetireReplaced();
    }

    /// <summary>
    /// A bought saw or paint machine replaces the kind just below its product: that kind is no longer a
    /// current product (the boards leave it off, the free-cash offer no longer counts it). Run when the
    /// machine is bought and, for every bought machine, at each start.
    /// </summary>
    public void RetireReplaced()
    {
        if (m_MacLook != ObjLook.Have || macName == MacName.ZhuaZi) return;
        int below = (int)wheelMat - 1;
        var have = CurrencyMgr.Instance.MatHave;
        if ((uint)below < (uint)have.Length) have[below] = false;
    }

    protected override void UpLv()
    {
        MacLv = m_MacLv + 1;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        SDKBundle.TrackCustomEvent(string.Format(inv, "UpgradeMachine:Number_{0}:Level_{1}", bh.ToString("0000", inv), m_MacLv), (Dictionary<string, object>?)null);
        LevelUpFx(roadDir);
        EndUI();
    }
}
