using System.Globalization;
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// One purchasable cell of conveyor. Hidden, nothing of it shows; for sale, it shows a locked area with
/// its price, a pay zone and a temporary end station that collects what the line brings; bought, its
/// conveyor cell and cart are built and its successors are revealed. An end segment (<see cref="TrueEnd"/>)
/// is never paid for: the machine after it buys it.
/// </summary>
public sealed class RoadControl : Component
{
    public const string ROADLOOK = "ROADLOOK";
    public const string ROADLOCKMONEY = "ROADLOCKMONEY";
    public const string LockPath = "Lock";
    public const string UnLockPath = "UnLock";
    public const string AreaPath = "Lock/Area";
    public const string TriggerPath = "UnLock/Trigger";
    public const string BeltModelPath = "UnLock/Trigger/Model";
    public const string PlayerTag = "Player";

    /// <summary>The direction names of the areas under "Lock/Area", in direction order.</summary>
    public static readonly string[] DirNames = { "Down", "Left", "Up", "Right" };

    /// <summary>The segment's number.</summary>
    [NonCopied] public int bh;
    [NonCopied] public RoadDir roadDir;

    /// <summary>The goods kind the temporary end station shows as its model.</summary>
    [NonCopied] public WheelMat wheelMat;

    /// <summary>Set by the level builder before OnStart: this is an end segment.</summary>
    [NonCopied] public bool TrueEnd;

    /// <summary>A side belt: its belts use the side-belt material.</summary>
    [NonCopied] public bool IsFz;

    // The saved values as they stand, read-only: they are set through RoadLook and RoadLockMoney, which
    // save them.
    public ObjLook m_RoadLook => (ObjLook)_look.Value;
    public int m_RoadLockMoney => _lockMoney.Value;
    [NonCopied] private SavedInt _look, _lockMoney;

    /// <summary>Full price (0 for end segments).</summary>
    [NonCopied] public int MapMoney;
    [NonCopied] public int RoadLockMoneyMax;

    /// <summary>Pay steps per price.</summary>
    public int OnceRate = 10;

    /// <summary>Seconds between pay steps.</summary>
    public float jgJC = 0.1f;

    /// <summary>Seconds of the price text's count.</summary>
    public float jgUI = 0.5f;

    [NonCopied] public float nowTime;
    [NonCopied] public bool InLockTrigger;

    /// <summary>The saved-state keys of this segment, built in OnStart.</summary>
    [NonCopied] public string LookKey = ROADLOOK;
    [NonCopied] public string MoneyKey = ROADLOCKMONEY;

    [NonCopied] public SceneObject? Lock;
    [NonCopied] public SceneObject? UnLock;
    [NonCopied] public List<SceneObject> LockModel = new();
    [NonCopied] public List<TriggerProxy?> LockTrigger = new();
    [NonCopied] public List<TempEndControl?> tempEndControls = new();
    [NonCopied] public SceneObject? UISum;
    [NonCopied] public UiText? LockMoneytxt;
    [NonCopied] public UiImage? MoneyFillMount;
    [NonCopied] public SceneObject? ArrowPos;
    [NonCopied] public LookRoadTrigger? lookRoadTrigger;

    [NonCopied] public ObjNext objNext = new();
    [NonCopied] public bool IsArrow;
    [NonCopied] public bool IsArrow2;

    [NonCopied] private Action<SceneObject>? _enter;
    [NonCopied] private Action<SceneObject>? _exit;
    [NonCopied] private Tween? _count;
    [NonCopied] private bool _lockMade, _builtMade;
    [NonCopied] private bool _started;

    /// <summary>The look; setting it saves it.</summary>
    public ObjLook RoadLook { get => m_RoadLook; set => _look.Set((int)value); }

    /// <summary>The price still to pay; setting it saves it.</summary>
    public int RoadLockMoney { get => m_RoadLockMoney; set => _lockMoney.Set(value); }

    private bool HasDir => (uint)roadDir < 4 && (int)roadDir < LockModel.Count;

    /// <summary>The pay zone of the segment's own direction, or null.</summary>
    public TriggerProxy? PayZone => HasDir ? LockTrigger[(int)roadDir] : null;

    /// <summary>The end station of the segment's own direction, or null.</summary>
    public TempEndControl? EndStation => HasDir ? tempEndControls[(int)roadDir] : null;

    /// <summary>
    /// Set-up by the level builder: reads the saved look (with a default from <paramref name="objLook"/>)
    /// and the price still to pay, and shows the look. A segment makes the parts of a look only when it
    /// first shows that look: most of the yard's segments stay hidden for a long time, and one bought
    /// before the game started never shows its locked look (see <see cref="MakeLockParts"/> and
    /// <see cref="MakeBuiltParts"/>).
    /// </summary>
    public void OnStart(int stationNo, RoadDir roadDir, ObjLook objLook, int MapMoney, WheelMat wheelMat, bool IsFz)
    {
        this.bh = stationNo;
        this.wheelMat = wheelMat;
        string n = stationNo.ToString(CultureInfo.InvariantCulture);
        LookKey = ROADLOOK + (TrueEnd ? "End" : "") + n;

        this.IsFz = IsFz;

        this.roadDir = roadDir;
        int lookDefault = objLook switch
        {
            ObjLook.Have => TrueEnd ? 1 : 2,
            ObjLook.Landmark => 1,
            _ => 0,
        };
        _look.Load(LookKey, lookDefault);

        this.MapMoney = MapMoney;
        MoneyKey = ROADLOCKMONEY + n;
        _lockMoney.Load(MoneyKey, MapMoney);
        RoadLockMoneyMax = MapMoney;

        Lock = Owner.Find(LockPath);
        UnLock = Owner.Find(UnLockPath);
        lookRoadTrigger = Util.GetChildControl<LookRoadTrigger>(Owner, TriggerPath);
        _lockMade = _builtMade = false;
        _started = false;
        // A segment that shows from the start makes its parts here.
        ReSetView();
        if (_lockMade && !HasDir) return;
        AutoUI();
        _started = true;
    }

    /// <summary>
    /// The built look's parts, made once, the first time the segment shows bought (or is built): the
    /// cart's holder with a place for each goods kind's model and the belt's direction groups and shapes
    /// (a model or shape makes its own parts when it first shows, see <see cref="Wheel.ShowMat"/> and
    /// <see cref="RoadModelControl.SetView"/>).
    /// </summary>
    public void MakeBuiltParts()
    {
        if (_builtMade) return;
        _builtMade = true;
        if (lookRoadTrigger == null) return;
        World.MakeChildren(lookRoadTrigger.Owner);
        var model = Util.GetChildControl<RoadModelControl>(Owner, BeltModelPath);
        if (IsFz) model?.SetMat();
        model?.MakeShown();
    }

    /// <summary>
    /// The locked look's parts, made once, the first time the segment shows for sale (or at set-up when
    /// it shows so from the start): the four direction areas are found and the one of the segment's own
    /// direction, the only one it ever shows, is made and shows; the pay zone is connected and the price
    /// label is filled. The other areas stay empty and hidden (null in <see cref="LockTrigger"/> and
    /// <see cref="tempEndControls"/>). False, with an error, when there is no area for the segment's direction.
    /// </summary>
    public bool MakeLockParts()
    {
        if (_lockMade) return HasDir;
        _lockMade = true;
        if (Lock != null) World.MakeChildren(Lock);

        LockModel.Clear();
        LockTrigger.Clear();
        tempEndControls.Clear();
        var areas = Owner.Find(AreaPath);
        if (areas != null)
            for (int i = 0; i < areas.ChildCount; i++)
            {
                var area = areas.GetChild(i);
                if (i == (int)roadDir) World.MakeChildren(area);
                LockModel.Add(area);
                LockTrigger.Add(Util.GetChildControl<TriggerProxy>(area, "TriggerLock"));
                tempEndControls.Add(Util.GetChildControl<TempEndControl>(area, "End"));
                area.SetActive(false);
            }

        if (!HasDir)
        {
            World.Log.Error("RoadControl: segment " + bh.ToString(CultureInfo.InvariantCulture) + " has no area for direction " + (int)roadDir);
            return false;
        }
        string dir = AreaPath + "/" + DirNames[(int)roadDir] + "/";
        UISum = Owner.Find(dir + "extend");
        LockMoneytxt = Util.GetChildControl<UiText>(Owner, dir + "extend/Canvas/Text (TMP)");
        ArrowPos = Owner.Find(dir + "End/ArrowPos");
        MoneyFillMount = Util.GetChildControl<UiImage>(Owner, dir + "extend/Canvas/upgrade");

        var pay = LockTrigger[(int)roadDir];
        if (bh == 3)
        {
            UISum?.SetActive(false);
            pay?.Owner.SetActive(false);
        }

        var own = LockModel[(int)roadDir];
        own.SetActive(true);

        if (TrueEnd)
        {
            if (own.ChildCount > 1) own.GetChild(1).SetActive(false);
            UISum?.SetActive(false);
        }
        else if (pay != null)
        {
            _enter ??= OnLockEnter;
            _exit ??= OnLockExit;
            _payGate = PayZoneGate.On(pay);
            pay.EnterAction.Add(_enter);
            pay.ExitAction.Add(_exit);
        }

        if (UISum != null) UISum.EulerAngles = new Vector3(-90, 0, 0);
        // Made after the set-up, the label shows the price at once: it would have finished counting long ago.
        if (_started) AutoUI(0f);
        return true;
    }

    [NonCopied] private PayZoneGate? _payGate;

    /// <summary>In the pay zone: the segment is paid for, unless the zone appeared under him (then only after he steps out and in again).</summary>
    private void OnLockEnter(SceneObject other)
    {
        if (other.Tag == PlayerTag && (_payGate == null || _payGate.SteppedIn())) InLockTrigger = true;
    }

    private void OnLockExit(SceneObject other)
    {
        if (other.Tag != PlayerTag) return;
        _payGate?.SteppedOut();
        InLockTrigger = false;
    }

    /// <summary>At boot, once every station exists: a segment for sale starts its end station, a bought one builds its cell.</summary>
    public void ShowTree()
    {
        if (m_RoadLook == ObjLook.Landmark) ShowEnd();
        else if (m_RoadLook == ObjLook.Have) SetDot();
    }

    /// <summary>Starts the end station of the segment's own direction.</summary>
    public void ShowEnd()
    {
        MakeLockParts();
        EndStation?.OnStart(this);
    }

    /// <summary>Builds the segment's conveyor cell.</summary>
    public void SetDot()
    {
        MakeBuiltParts();
        if (lookRoadTrigger == null) return;
        lookRoadTrigger.roadDir = roadDir;
        lookRoadTrigger.OnStart();
    }

    /// <summary>Hidden: the object is inactive; for sale: the locked look; bought: the built look.</summary>
    public void ReSetView()
    {
        if (m_RoadLook == ObjLook.Landmark) MakeLockParts();
        else if (m_RoadLook == ObjLook.Have) MakeBuiltParts();
        switch (m_RoadLook)
        {
            case ObjLook.None:
                Lock?.SetActive(false);
                UnLock?.SetActive(false);
                Owner.SetActive(false);
                break;
            case ObjLook.Landmark:
                Lock?.SetActive(true);
                UnLock?.SetActive(false);
                Owner.SetActive(true);
                break;
            case ObjLook.Have:
                Lock?.SetActive(false);
                UnLock?.SetActive(true);
                Owner.SetActive(true);
                break;
        }
    }

    /// <summary>The price text counts to the price still to pay; the fill shows the part paid.</summary>
    public void AutoUI() => AutoUI(jgUI);

    private void AutoUI(float countTime)
    {
        if (LockMoneytxt != null) CountText(LockMoneytxt, m_RoadLockMoney, countTime);
        if (MoneyFillMount != null)
            MoneyFillMount.FillAmount = MapMoney > 0 ? 1f - m_RoadLockMoney / (float)MapMoney : 1f;
    }

    /// <summary>
    /// Counts the number shown by <paramref name="text"/> to <paramref name="money"/> over
    /// <paramref name="time"/> seconds; a text that holds no number is simply replaced.
    /// </summary>
    private void CountText(UiText text, int money, float time)
    {
        _count?.Kill();
        _count = null;
        if (!int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from) || time <= 0f || !IsAttached || Owner.World == null)
        {
            text.Text = NumberText.Of(money);
            return;
        }
        _count = World.Tweens.Int(from, money, time, v => text.Text = NumberText.Of(v), this);
    }

    /// <summary>Pays one step every <see cref="jgJC"/> seconds while the player stands in the pay zone.</summary>
    protected override void Update()
    {
        if (!InLockTrigger) return;
        if (nowTime < jgJC)
        {
            nowTime += World.Time.DeltaTime;
            return;
        }
        nowTime = 0;
        DecreaseGold();
    }

    /// <summary>
    /// One pay step: nothing while the player walks; without gold only the notice; otherwise a tenth of
    /// the full price (at least 1), no more than the gold and the price left. Paid off, the segment is bought.
    /// </summary>
    public void DecreaseGold()
    {
        var players = PlayerMgr.Instance;
        if (players.playerMoveCdt == PlayerMoveCdt.Move) return;
        var currency = CurrencyMgr.Instance;
        int gold = currency.Gold;
        if (gold <= 0)
        {
            MainWindow.Instance?.TipAc(0, 3);
            return;
        }
        players.ShowDecreaseGold(Position);
        int step = Math.Max(1, RoadLockMoneyMax / OnceRate);
        if (RoadLockMoney == 0 && gold >= step)
        {
            ToHave();
            AutoUI();
            return;
        }
        int pay = Math.Min(step, Math.Min(gold, RoadLockMoney));
        currency.Gold = gold - pay;
        RoadLockMoney -= pay;
        if (RoadLockMoney <= 0) ToHave();
        AutoUI();
    }

    /// <summary>
    /// At start, once the level is complete and wired: a segment on sale whose price was paid in full is
    /// bought now (a segment is bought in the tick that pays it off, so only a save stopped or damaged in
    /// between holds one).
    /// </summary>
    public void CompletePaid()
    {
        if (m_RoadLook != ObjLook.Landmark || TrueEnd || RoadLockMoneyMax <= 0 || m_RoadLockMoney > 0) return;
        World.Log.Info($"Road {bh}: its price was paid in full before the game stopped; it is bought now");
        ToHave();
    }

    /// <summary>
    /// Buys the segment: the analytics event, the bought look, the end station hands over its boxes and
    /// leaves the graph, the successors are revealed, the build puff, and the conveyor cell is built in
    /// the cell the end station has freed.
    /// </summary>
    public void ToHave()
    {
        SDKBundle.TrackCustomEvent(string.Format(CultureInfo.InvariantCulture, "UnLockRoad:Number_{0}", bh.ToString("0000", CultureInfo.InvariantCulture)), (Dictionary<string, object>?)null);
        RoadLook = ObjLook.Have;
        GameSounds.Play(GameSounds.Buy);
        EndStation?.RemoveThis();
        objNext.Show();
        if (IsArrow2) ClearArrow2();
        var puff = ObjectPool.Instance.Get("Fx", "yanwu jianzao", false);
        if (puff != null)
        {
            puff.Position = Position;
            puff.GetComponent<AutoRec>()?.OnStart();
        }
        InLockTrigger = false;
        SetDot();
        ReSetView();
    }

    // ------------------------------------------------------------------ guide arrow

    /// <summary>
    /// A step of the guide chain: above 0 it goes on to shop 0 one lower; at 0 the guide arrow points at
    /// this segment's end station.
    /// </summary>
    public void AddArrow(int ArrowPro)
    {
        if (ArrowPro > 0)
        {
            GuideChain.ShopAddArrow(ArrowPro - 1);
            return;
        }
        AddArrow();
    }

    public void AddArrow()
    {
        MakeLockParts();
        if (ArrowPos != null) ArrowMgr.Instance.SetOneArrow(ArrowPos, 0);
        IsArrow = true;
    }

    /// <summary>The player has collected here: the arrow goes and moves on to shop 0.</summary>
    public void ClearArrow()
    {
        ArrowMgr.Instance.ClearArrow();
        IsArrow = false;
        GuideChain.ShopAddArrow();
    }

    /// <summary>At step 0 the price and the pay zone show and the guide arrow points at the pay zone.</summary>
    public void AddArrow2(int ArrowPro)
    {
        if (ArrowPro > 0) return;
        AddArrow2();
    }

    public void AddArrow2()
    {
        MakeLockParts();
        UISum?.SetActive(true);
        var pay = PayZone;
        if (pay != null)
        {
            pay.Owner.SetActive(true);
            ArrowMgr.Instance.SetOneArrow(pay.Owner, 0);
        }
        IsArrow2 = true;
    }

    public void ClearArrow2()
    {
        ArrowMgr.Instance.ClearArrow();
        IsArrow2 = false;
    }
}
