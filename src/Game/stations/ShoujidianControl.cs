using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A collection point: where logs enter the production line as boards. This part covers what the level
/// needs: the saved look with its defaults, the locked and built looks, the pads of its direction, and
/// the conveyor node of a built station with its forest plot.
/// </summary>
public sealed class ShoujidianControl : Component
{
    public const string SJDLOOK = "SJDLOOK";
    public const string SJDMT = "SJDMT";
    public const string SJDLOCKMONEY = "SJDLOCKMONEY";
    public const string SJDLV = "SJDLV";
    public const string NOWMONEY_ = "NOWMONEYSJD";
    public const int LvMax = StationPattern.LvMax;

    /// <summary>Station number, from the layout marker.</summary>
    public int bh;

    /// <summary>Facing direction, set by the level builder before <see cref="OnStart"/>.</summary>
    public RoadDir roadDir;

    public ObjLook m_SjdLook;
    public int m_Sjdmt;
    public int m_SjdLockMoney;
    public int SjdLockMoneyMax;
    public int m_SjdLv;
    public int m_nowmoney;
    public int[] moneyMax = new int[LvMax + 1];

    /// <summary>Grid cell of "UnLock/CreateDot", where boards enter the conveyor.</summary>
    public int[] wheelbh = new int[2];

    [NonCopied] public OnceDot? ThisDot;
    [NonCopied] public OnceDot? now;
    [NonCopied] public ObjNext objNext = new();
    public bool IsArrow;
    public float RandOffset = 2f;
    [NonCopied] public bool InUnLockTrigger;

    // Keys, built once in OnStart.
    [NonCopied] public string SJDLOOK_ = "", SJDMT_ = "", SJDLOCKMONEY_ = "", SJDLV_ = "", NOWMONEY = "";

    [NonCopied] private SceneObject? _lock, _unLock, _createDot, _unlockPanel, _upgradePanel, _arrowAnchor;
    [NonCopied] private readonly List<SceneObject> ModelList = new();
    [NonCopied] private readonly List<SceneObject> ModelTmList = new();

    public ObjLook SjdLook
    {
        get => m_SjdLook;
        set
        {
            m_SjdLook = value;
            LocalSave.SetInt(SJDLOOK_, (int)value);
        }
    }

    public int Sjdmt
    {
        get => m_Sjdmt;
        set
        {
            m_Sjdmt = value;
            LocalSave.SetInt(SJDMT_, value);
        }
    }

    /// <summary>The arrow anchor "UnLock/Square".</summary>
    public SceneObject? ArrowPos => _arrowAnchor;

    /// <summary>"UnLock/CreateDot", the point boards enter the conveyor from.</summary>
    public SceneObject? CreateDot => _createDot;

    /// <summary>Set-up by the level builder right after it placed and turned the station.</summary>
    public void OnStart(int bh, int MapMoney)
    {
        this.bh = bh;
        string n = bh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SJDLOOK_ = SJDLOOK + n;
        SJDMT_ = SJDMT + n;
        SJDLOCKMONEY_ = SJDLOCKMONEY + n;
        SJDLV_ = SJDLV + n;
        NOWMONEY = NOWMONEY_ + n;
        var def = bh == 0 ? ObjLook.Have : bh == 3 ? ObjLook.Landmark : ObjLook.None;
        m_SjdLook = (ObjLook)LocalSave.GetInt(SJDLOOK_, (int)def);

        var padA = StationPattern.Child(this, "UnLock/Q");
        var padB = StationPattern.Child(this, "UnLock/Q (1)");
        // Down and Right use the first pad, Left and Up the second.
        if ((int)roadDir is >= 0 and <= 3)
        {
            bool first = roadDir is RoadDir.Down or RoadDir.Right;
            StationPattern.Show(padA, first);
            StationPattern.Show(padB, !first);
        }
        StationPattern.TurnWorld(padA?.Find("Canvas"), 90, 0, 0);
        StationPattern.TurnWorld(padB?.Find("Canvas"), 90, 0, 0);

        m_SjdLv = LocalSave.GetInt(SJDLV_, 0);
        m_Sjdmt = LocalSave.GetInt(SJDMT_, 0);
        SjdLockMoneyMax = MapMoney;
        m_SjdLockMoney = LocalSave.GetInt(SJDLOCKMONEY_, MapMoney);
        moneyMax = StationPattern.MoneyMax(MapMoney);
        m_nowmoney = LocalSave.GetInt(NOWMONEY, moneyMax[Math.Clamp(m_SjdLv, 0, LvMax)]);

        _lock = StationPattern.Child(this, "Lock");
        _unLock = StationPattern.Child(this, "UnLock");
        _createDot = StationPattern.Child(this, "UnLock/CreateDot");
        _unlockPanel = StationPattern.Child(this, "UISum/Unlock peel");
        _upgradePanel = StationPattern.Child(this, "UISum/upgrade");
        _arrowAnchor = StationPattern.Child(this, "UnLock/Square");
        triggerProxy = StationPattern.Child<TriggerProxy>(this, "UnLock/TriggerEnter");

        wheelbh = StationPattern.CellOf(_createDot, this);
        StationPattern.TurnWorld(StationPattern.Child(this, "UISum"), 0, 90, 0);
        StationPattern.TurnWorld(StationPattern.Child(this, "Lock/Collect/Square"), -90, 0, 0);
        StationPattern.Show(_upgradePanel, false);

        StationPattern.SortModel(StationPattern.Child(this, "Lock/Model"), ModelList, ModelTmList);
        if (m_SjdLv >= LvMax) LvMaxView();
        ReSetView();
        StationPattern.AllModel(ModelList, false);
    }

    /// <summary>The top level: the upgrade pads and the panel go for good.</summary>
    public void LvMaxView()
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
        EndUI();
        StationPattern.ApplyLook(this, m_SjdLook, _lock, _unLock, _unlockPanel);
    }

    /// <summary>Writes the panel at once: stored logs, remaining unlock price, upgrade price, level and speed.</summary>
    public void EndUI()
    {
        StationPattern.SetText(this, "UnLock/Square/Canvas/Text (TMP)", m_Sjdmt);
        StationPattern.SetText(this, "UISum/Unlock peel/Image (1)/Text (TMP)", m_SjdLockMoney);
        StationPattern.EndUpgradeUI(this, m_nowmoney, m_SjdLv, "Speed:\n", 0.1f * m_SjdLv + 1f, pads: true);
        StationPattern.SetFill(this, "Lock/Collect/Canvas/Image", 0);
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

    // ---------------------------------------------------------------- stand-ins until the stations land
    [NonCopied] public TriggerProxy? triggerProxy;

    public void GetWood(SceneObject trans, int num)
    {
        if (num <= 0) return;
        m_Sjdmt += num;
        LocalSave.SetInt(SJDMT_, m_Sjdmt);
    }

    public void AddArrow(int ArrowPro) { }

    public void AddArrow() { }
}
