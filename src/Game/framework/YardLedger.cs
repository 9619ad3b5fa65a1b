using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The yard's own account of what it has earned, kept in the save: the gold of every sale (and of it the
/// half that double income added), the free cash of the reward offers, the boxes sold, the seconds of
/// play, and the moment the whole yard was owned. It also keeps the sales of the last minutes, second by
/// second, for the HUD's income readout. When the last station reaches its top level it notes the time
/// and opens the summary window once; the settings window opens it again.
/// </summary>
/// <remarks>
/// Sums saturate at the largest int instead of turning negative. The play clock counts game time while
/// the game is not held still (an advertisement holds it) and is saved once a whole second has passed.
/// </remarks>
public sealed class YardLedger : SingletonMonoBehavior<YardLedger>
{
    public const string SALEGOLD = "LEDGERSALEGOLD";
    public const string DOUBLEGOLD = "LEDGERDOUBLEGOLD";
    public const string CASHGOLD = "LEDGERCASHGOLD";
    public const string BOXESSOLD = "LEDGERBOXESSOLD";
    public const string PLAYSECONDS = "LEDGERPLAYSECONDS";
    /// <summary>Seconds of play when the whole yard was owned; -1 while it is not.</summary>
    public const string DONESECONDS = "LEDGERDONESECONDS";

    /// <summary>Seconds of sales the income readout looks back over.</summary>
    public const int IncomeWindow = 120;

    // The saved values as they stand, read-only: they change only through their SavedInt, which saves them.

    /// <summary>Gold of all sales, double income included.</summary>
    public int m_saleGold => _saleGold.Value;
    /// <summary>The part of <see cref="m_saleGold"/> that double income added.</summary>
    public int m_doubleGold => _doubleGold.Value;
    /// <summary>Gold of the free-cash offers.</summary>
    public int m_cashGold => _cashGold.Value;
    public int m_boxesSold => _boxesSold.Value;
    public int m_doneSeconds => _doneSeconds.Value;
    [NonCopied] private SavedInt _saleGold = new(SALEGOLD), _doubleGold = new(DOUBLEGOLD), _cashGold = new(CASHGOLD),
        _boxesSold = new(BOXESSOLD), _playSeconds = new(PLAYSECONDS), _doneSeconds = new(DONESECONDS, -1);

    /// <summary>Seconds of play, counted in double; saved in whole seconds.</summary>
    [NonCopied] public double PlaySeconds;

    // The sales of the last IncomeWindow seconds, one slot per whole second of play.
    [NonCopied] private readonly int[] _perSecond = new int[IncomeWindow];
    [NonCopied] private long _slotSecond;
    [NonCopied] private double _startSeconds;
    [NonCopied] private float _checkClock;
    [NonCopied] private bool _initialised;

    /// <summary>All gold earned: sales (double income included) and free cash.</summary>
    public long GoldEarned => (long)m_saleGold + m_cashGold;

    /// <summary>The gold the reward offers brought: free cash and what double income added to sales.</summary>
    public long OfferGold => (long)m_doubleGold + m_cashGold;

    public int BoxesSold => m_boxesSold;

    /// <summary>True once the whole yard is owned.</summary>
    public bool YardDone => m_doneSeconds >= 0;

    /// <summary>Seconds of play when the whole yard was owned, -1 while it is not; setting it saves it.</summary>
    public int DoneSeconds { get => m_doneSeconds; set => _doneSeconds.Set(value); }

    /// <summary>Reads the saved account; called once by the boot, after the level is built.</summary>
    public void Init()
    {
        // Every key is in the save from the start (set as read), so the first sale of a run only changes values.
        int sales = Read(SALEGOLD);
        int doubled = Math.Min(Read(DOUBLEGOLD), sales);
        int cash = Read(CASHGOLD);
        int boxes = Read(BOXESSOLD);
        int seconds = Read(PLAYSECONDS);
        int done = LocalSave.GetInt(DONESECONDS, -1);
        _saleGold.Set(sales);
        _doubleGold.Set(doubled);
        _cashGold.Set(cash);
        _boxesSold.Set(boxes);
        _playSeconds.Set(seconds);
        _doneSeconds.Set(Math.Max(-1, done));
        PlaySeconds = seconds;
        _startSeconds = PlaySeconds;
        _slotSecond = (long)PlaySeconds;
        Array.Clear(_perSecond);
        _initialised = true;
    }

    /// <summary>A sum of the account (checked at start with the other saved values: 0 or more).</summary>
    private static int Read(string key) => Math.Max(0, LocalSave.GetInt(key, 0));

    private static int Add(int sum, long more) => (int)Math.Clamp(sum + more, 0, int.MaxValue);

    /// <summary>
    /// A sale at a shop: <paramref name="boxes"/> boxes for <paramref name="paid"/> gold, of which half came
    /// from double income when <paramref name="doubled"/>.
    /// </summary>
    public void Sold(int boxes, int paid, bool doubled)
    {
        if (boxes <= 0 && paid <= 0) return;
        paid = Math.Max(0, paid);
        _boxesSold.Set(Add(m_boxesSold, Math.Max(0, boxes)));
        _saleGold.Set(Add(m_saleGold, paid));
        if (doubled) _doubleGold.Set(Add(m_doubleGold, paid / 2));
        RollTo((long)PlaySeconds);
        int slot = (int)(_slotSecond % IncomeWindow);
        _perSecond[slot] = Add(_perSecond[slot], Math.Max(0, paid));
    }

    /// <summary>The free cash of a reward offer was paid.</summary>
    public void FreeCash(int gold)
    {
        if (gold <= 0) return;
        _cashGold.Set(Add(m_cashGold, gold));
    }

    /// <summary>
    /// The yard's income per minute from its sales over the last <see cref="IncomeWindow"/> seconds of play
    /// (over the seconds played in this run, when fewer).
    /// </summary>
    public int IncomePerMinute()
    {
        RollTo((long)PlaySeconds);
        long sum = 0;
        for (int i = 0; i < _perSecond.Length; i++) sum += _perSecond[i];
        double span = Math.Clamp(PlaySeconds - _startSeconds, 30, IncomeWindow);
        return (int)Math.Min(int.MaxValue, sum * 60.0 / span);
    }

    /// <summary>Moves the window of sales on to <paramref name="second"/>, emptying the seconds it passes.</summary>
    private void RollTo(long second)
    {
        if (second <= _slotSecond) return;
        long steps = Math.Min(second - _slotSecond, IncomeWindow);
        for (long s = 1; s <= steps; s++) _perSecond[(int)((_slotSecond + s) % IncomeWindow)] = 0;
        _slotSecond = second;
    }

    protected override void Update()
    {
        if (!_initialised || GamePause.IsPaused) return;
        float dt = World.Time.DeltaTime;
        PlaySeconds += dt;
        int whole = (int)Math.Min(int.MaxValue, PlaySeconds);
        if (whole != _playSeconds.Value) _playSeconds.Set(whole);
        RollTo((long)PlaySeconds);
        if (YardDone) return;
        _checkClock += dt;
        if (_checkClock < 0.5f) return;
        _checkClock = 0f;
        if (!TreeMgr.HasInstance || !TreeMgr.Instance.InitEnd || !IsYardComplete(TreeMgr.Instance)) return;
        _doneSeconds.Set(whole);
        World.Log.Info("YardLedger: the whole yard is owned after " + whole + " s of play");
        SummaryWindow.OpenThis();
    }

    /// <summary>
    /// True when everything of the yard is bought: every collection point, segment, arm and machine, and every
    /// collection point and machine at its top level. (Workers are not stations: hiring them is left free.)
    /// </summary>
    public static bool IsYardComplete(TreeMgr level)
    {
        if (level.RoadControls.Count == 0) return false;
        foreach (var s in level.shoujidianControls)
            if (s.SjdLook != ObjLook.Have || s.SjdLv < StationPattern.LvMax) return false;
        foreach (var r in level.RoadControls)
            if (r.RoadLook != ObjLook.Have) return false;
        foreach (var j in level.JxbControls)
            if (j.JxbLook != ObjLook.Have) return false;
        foreach (var m in level.machineControls)
            if (m.MacLook != ObjLook.Have || m.MacLv < StationPattern.LvMax) return false;
        return true;
    }
}
