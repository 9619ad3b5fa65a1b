using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A mechanical arm: lifts items off the end of one line and sets boards down on another. This part
/// covers what the level needs: the saved look, the locked look with its preview, the built look, and
/// the node of a built arm with its source line and cart.
/// </summary>
public sealed class JxbControl : Component
{
    public const string JXBLOOK = "JXBLOOK";
    public const string JXBLOCKMONEY = "JXBLOCKMONEY";
    public const string JXBLV = "JXBLV";
    public const string NOWMONEY_ = "NOWMONEYJXB";
    public const int LvMax = StationPattern.LvMax;

    public int bh;
    public RoadDir roadDir;
    public ObjLook m_JxbLook;
    public int m_JxbLockMoney;
    public int JxbLockMoneyMax;
    public int m_JxbLv;
    public int m_nowmoney;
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
    [NonCopied] public bool InLockTrigger;
    [NonCopied] public bool InUnLockTrigger;

    [NonCopied] public string JXBLOOK_ = "", JXBLOCKMONEY_ = "", JXBLV_ = "", NOWMONEY = "";

    [NonCopied] private SceneObject? _lock, _unLock, _uiSum, _lockPanel, _preview, _givePos, _getPos;

    public ObjLook JxbLook
    {
        get => m_JxbLook;
        set
        {
            m_JxbLook = value;
            LocalSave.SetInt(JXBLOOK_, (int)value);
        }
    }

    public SceneObject? GivePos => _givePos;
    public SceneObject? GetPos => _getPos;

    /// <summary>Set-up by the level builder; <paramref name="TrueShow"/> is the default look (the builder gives None).</summary>
    public void OnStart(int bh, RoadDir roadDir, ObjLook TrueShow, int MapMoney, bool IsTriggerRight)
    {
        this.bh = bh;
        this.roadDir = roadDir;
        if ((int)roadDir is >= 0 and <= 3) Owner.Rotation = StationCells.Turn(roadDir);

        string n = bh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        JXBLOOK_ = JXBLOOK + n;
        JXBLOCKMONEY_ = JXBLOCKMONEY + n;
        JXBLV_ = JXBLV + n;
        NOWMONEY = NOWMONEY_ + n;
        m_JxbLook = (ObjLook)LocalSave.GetInt(JXBLOOK_, (int)TrueShow);
        JxbLockMoneyMax = MapMoney;
        m_JxbLockMoney = LocalSave.GetInt(JXBLOCKMONEY_, MapMoney);
        m_JxbLv = LocalSave.GetInt(JXBLV_, 0);
        moneyMax = StationPattern.MoneyMax(MapMoney);
        m_nowmoney = LocalSave.GetInt(NOWMONEY, moneyMax[Math.Clamp(m_JxbLv, 0, LvMax)]);

        _lock = StationPattern.Child(this, "Lock");
        _unLock = StationPattern.Child(this, "UnLock");
        _uiSum = StationPattern.Child(this, "UISum");
        _lockPanel = StationPattern.Child(this, "UISum/lock");
        _givePos = StationPattern.Child(this, "GivePos");
        _getPos = StationPattern.Child(this, "GetPos");
        wheelbh = StationPattern.CellOf(_givePos, this);
        wheelbh2 = StationPattern.CellOf(_getPos, this);

        // The preview of the built arm shows while the player stands in the lock zone.
        _preview = StationPattern.Child(this, "Lock/JxbModel");
        StationPattern.Show(_preview, false);
        var zone = StationPattern.Child<TriggerProxy>(this, "Lock/Jxb");
        if (zone != null)
        {
            zone.EnterAction.Add(LockEnter);
            zone.ExitAction.Add(LockExit);
        }

        StationPattern.TurnWorld(_uiSum, 0, 90, 0);
        if (m_JxbLv >= LvMax)
        {
            StationPattern.Show(_uiSum, false);
            InUnLockTrigger = false;
        }
        ReSetView();
        EndUI();
    }

    private void LockEnter(SceneObject other)
    {
        if (other.Tag != "Player") return;
        InLockTrigger = true;
        StationPattern.Show(_preview, true);
    }

    private void LockExit(SceneObject other)
    {
        if (other.Tag != "Player") return;
        InLockTrigger = false;
        StationPattern.Show(_preview, false);
    }

    /// <summary>Shows the look: built, locked with its price, or the whole arm hidden.</summary>
    public void ReSetView() => StationPattern.ApplyLook(this, m_JxbLook, _lock, _unLock, _lockPanel);

    /// <summary>Writes the panel at once: remaining unlock price, upgrade price, level and speed.</summary>
    public void EndUI()
    {
        StationPattern.SetText(this, "UISum/lock/Image/Text", m_JxbLockMoney);
        StationPattern.EndUpgradeUI(this, m_nowmoney, m_JxbLv, "speed:\n", 0.1f * m_JxbLv + 1f, pads: false);
        StationPattern.SetFill(this, "Lock/Jxb/Unlock/Image", 0);
    }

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
}
