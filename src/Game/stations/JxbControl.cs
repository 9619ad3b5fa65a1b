using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A mechanical arm: lifts the item off the last cart of one line (the first event of its work pass)
/// and sets a board down at the start of another line (the second event), always a board whatever it
/// lifted. It is bought by standing in its lock zone, which shows a preview of the built arm; it has no
/// upgrades.
/// </summary>
public sealed class JxbControl : PayStation
{
    public const string JXBLOOK = "JXBLOOK";
    public const string JXBLOCKMONEY = "JXBLOCKMONEY";
    public const string JXBLV = "JXBLV";
    public const string NOWMONEY_ = "NOWMONEYJXB";

    /// <summary>Station number, from the layout marker.</summary>
    public int bh;
    public RoadDir roadDir;
    // The saved values as they stand, read-only: they are set through JxbLook and JxbLockMoney, which
    // save them (the arm's level and upgrade price are only read).
    public ObjLook m_JxbLook => Look;
    public int m_JxbLockMoney => LockMoney;
    public int m_JxbLv => Level;
    public int m_nowmoney => savedNowMoney.Value;

    /// <summary>The unlock price, from the layout marker.</summary>
    public int JxbLockMoneyMax;
    public int[] moneyMax = new int[LvMax + 1];

    /// <summary>Output cell: the grid cell of "GivePos".</summary>
    public int[] wheelbh = new int[2];

    /// <summary>Pick-up cell: the grid cell of "GetPos".</summary>
    public int[] wheelbh2 = new int[2];

    [NonCopied] public OnceDot? ThisDot;
    [NonCopied] public OnceDot? now;

    /// <summary>The source node: the node behind the pick-up cell.</summary>
    [NonCopied] public OnceDot? now2;

    /// <summary>The source cart: the cart on the source node's cell.</summary>
    [NonCopied] public Wheel? wheel;

    [NonCopied] public ObjNext objNext = new();

    [NonCopied] public string JXBLOOK_ = "", JXBLOCKMONEY_ = "", JXBLV_ = "", NOWMONEY = "";

    [NonCopied] private SceneObject? _lock, _unLock, _uiSum, _lockPanel, _preview, _givePos, _getPos;
    [NonCopied] private Action? _pick, _drop;

    /// <summary>The unlock price still to pay; setting stores it.</summary>
    public int JxbLockMoney { get => LockMoney; set => LockMoney = value; }

    public override int UnlockPrice => JxbLockMoneyMax;

    /// <summary>Only read and shown: the arm has no upgrade pads.</summary>
    public override int NowMoney { get => savedNowMoney.Value; set { } }
    public override int[] PriceTable => moneyMax;
    protected override bool HasUpgrades => false;
    protected override string EffectCaption => "speed:\n";
    protected override float EffectFactor => 0.1f * m_JxbLv + 1f;
    protected override void UpLv() { }

    public ObjLook JxbLook { get => Look; set => savedLook.Set((int)value); }

    public SceneObject? GivePos => _givePos;
    public SceneObject? GetPos => _getPos;

    /// <summary>Set-up by the level builder; <paramref name="TrueShow"/> is the default look (the builder gives None).</summary>
    public void OnStart(int stationNo, RoadDir roadDir, ObjLook TrueShow, int MapMoney, bool IsTriggerRight)
    {
        this.bh = stationNo;
        this.roadDir = roadDir;
        if ((int)roadDir is >= 0 and <= 3) Owner.Rotation = StationCells.Turn(roadDir);

        string n = stationNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        JXBLOOK_ = JXBLOOK + n;
        JXBLOCKMONEY_ = JXBLOCKMONEY + n;
        JXBLV_ = JXBLV + n;
        NOWMONEY = NOWMONEY_ + n;
        savedLook.Load(JXBLOOK_, (int)TrueShow);
        JxbLockMoneyMax = MapMoney;
        savedLockMoney.Load(JXBLOCKMONEY_, MapMoney);
        savedLevel.Load(JXBLV_, 0);
        moneyMax = StationPattern.MoneyMax(MapMoney);
        savedNowMoney.Load(NOWMONEY, moneyMax[Math.Clamp(m_JxbLv, 0, LvMax)]);

        _lock = StationPattern.Child(this, "Lock");
        _unLock = StationPattern.Child(this, "UnLock");
        _uiSum = StationPattern.Child(this, "UISum");
        _lockPanel = StationPattern.Child(this, "UISum/lock");
        upgradeMoneyTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image (1)/Text (TMP)");
        levelTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (2)");
        effectTxt = StationPattern.Child<UiText>(this, "UISum/upgrade/Image/Text (TMP) (3)");
        _givePos = StationPattern.Child(this, "GivePos");
        _getPos = StationPattern.Child(this, "GetPos");
        wheelbh = StationPattern.CellOf(_givePos, this);
        wheelbh2 = StationPattern.CellOf(_getPos, this);

        // The preview of the built arm shows while the player stands in the lock zone.
        _preview = StationPattern.Child(this, "Lock/JxbModel");
        StationPattern.Show(_preview, false);
        ConnectLockZone(StationPattern.Child<TriggerProxy>(this, "Lock/Jxb"));

        lockMoneyTxt = StationPattern.Child<UiText>(this, "UISum/lock/Image/Text");
        FindWorkModel("UnLock/Jxb", 1f, _pick ??= OnceWorking, _drop ??= OnceWorking2);
        StationPattern.TurnWorld(_uiSum, 0, 90, 0);
        lockFill = StationPattern.Child<UiImage>(this, "Lock/Jxb/Unlock/Image");
        if (m_JxbLv >= LvMax)
        {
            StationPattern.Show(_uiSum, false);
            InUnLockTrigger = false;
        }
        ReSetView();
        // The texts start at their values, so nothing counts up from the template's placeholder.
        EndUI();
        AutoUI();
    }

    /// <summary>The preview of the built arm shows while the player stands in the lock zone.</summary>
    protected override void OnLockZone(bool inside) => StationPattern.Show(_preview, inside);

    /// <summary>Shows the look: built, locked with its price, or the whole arm hidden.</summary>
    public void ReSetView() => StationPattern.ApplyLook(this, m_JxbLook, _lock, _unLock, _lockPanel);

    /// <summary>Once the level is complete: a built arm registers its node and finds its source.</summary>
    public void ShowTree()
    {
        if (m_JxbLook == ObjLook.Have) SetDot();
    }

    /// <summary>
    /// The arm's node in its output cell, handing to the node in front of it; the source is the node
    /// behind the pick-up cell and the cart on it, looked up once (the source line must be built first).
    /// </summary>
    public void SetDot()
    {
        var grid = RoadDotMgr.Instance;
        ThisDot = grid.AddOneDot(Owner.Position, null, grid.Next(wheelbh, roadDir), wheelbh, null, null, null, roadDir, DotType.Jxb);
        now2 = roadDir switch
        {
            RoadDir.Down => grid.DownLast(wheelbh2),
            RoadDir.Left => grid.LeftLast(wheelbh2),
            RoadDir.Up => grid.UpLast(wheelbh2),
            RoadDir.Right => grid.RightLast(wheelbh2),
            _ => null,
        };
        wheel = now2 != null ? grid.WheelSum[now2.bh[0], now2.bh[1]] : null;
    }

    // ------------------------------------------------------------------ work

    protected override void Update()
    {
        StepClock(World.Time.DeltaTime);
        if (ThisDot == null || wheel == null) return;
        now ??= RoadDotMgr.Instance.Next(wheelbh, roadDir);
        SetWorking(WouldWork(workAnimator?.GetBool("Working") ?? false));
    }

    /// <summary>
    /// Whether the arm swings this frame, from whether it swung (<paramref name="working"/>): not without a cell to
    /// drop on or when that cell cannot take a board; while its source cell is a conveyor cell, exactly while that
    /// cell's cart carries something; not when the source is an end station.
    /// </summary>
    private bool WouldWork(bool working)
    {
        var to = now ?? RoadDotMgr.Instance.Next(wheelbh, roadDir);
        if (to == null || wheel == null) return false;
        if (now2 != null)
        {
            if (now2.dotType == DotType.End) working = false;
            else if (now2.dotType == DotType.Road) working = wheel.wheelMoveCdt != WheelMoveCdt.None;
        }
        if (!CanGive(to)) working = false;
        return working;
    }

    /// <summary>Nothing here changes while the rest of the yard stands still: the arm rests and would not start a swing.</summary>
    public bool StandsStill => ThisDot == null || wheel == null ? WorkAtRest : !WouldWork(false) && WorkAtRest;

    /// <summary>The first event of a pass: the source cart gives up its item; with none, the pass starts over without a drop.</summary>
    public void OnceWorking()
    {
        if (wheel != null && wheel.EndMove()) return;
        var a = workAnimator;
        if (a != null) a.Play(a.GetCurrentState().Name, 0f);
    }

    /// <summary>The second event of a pass: a board goes onto the next cart or into the end station.</summary>
    public void OnceWorking2()
    {
        if (now == null) return;
        ReSetView();
        if (_givePos != null) Give(now, WheelMat.Muban, _givePos, noStartSide: true);
    }

    // ------------------------------------------------------------------ purchase

    protected override void ToHave()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        SDKBundle.TrackCustomEvent(string.Format(inv, "UnLockArm:Number_{0}", bh.ToString("0000", inv)), (Dictionary<string, object>?)null);
        JxbLook = ObjLook.Have;
        objNext.Show();
        objNext.Direct();
        SetDot();
        ReSetView();
        SpawnFx("BuildFx");
    }
}
