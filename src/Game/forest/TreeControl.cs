using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A forest plot: a patch of ground on which trees grow once its collection point is owned. This part
/// covers what the level needs: the saved counts, the slots, the worker zone (plot 0 only) and showing
/// the plot; growing trees and the workers come with their own issues.
/// </summary>
public sealed class TreeControl : Component
{
    public const string TREEONCENOW_ = "TREEONCENOW";
    public const string NPCCONTROLLV_ = "NPCCONTROLLV";

    public int bh;

    /// <summary>The tree slots: the children of "TreeSum", in child order.</summary>
    [NonCopied] public readonly List<SceneObject> treeOnces = new();

    [NonCopied] public SceneObject? TreeSum;
    [NonCopied] public SceneObject? NpcPos;

    /// <summary>Most live trees the plot grows to by itself.</summary>
    public int treeOnceMax = 16;

    [NonCopied] public string TREEONCENOW = "";
    public int m_treeOnceNow;
    public float randomOffset = 3.5f;
    [NonCopied] public string NPCCONTROLLV = "";
    public int m_NpcControlLv;
    public readonly int[] NpcMoney = { 1000, 3000, 6000, 12000 };

    /// <summary>The worker zone on "WorkerPos".</summary>
    [NonCopied] public TriggerProxy? triggerProxy;

    [NonCopied] public float nowTime;
    public float maxTime = 7f;

    /// <summary>True once the plot has been shown.</summary>
    [NonCopied] public bool canGrow;

    /// <summary>Slot allocator: a permutation of the slot indices; the first <see cref="canUseNum"/> are free.</summary>
    [NonCopied] public readonly List<int> nowbh = new();
    [NonCopied] public int canUseNum;

    public int treeOnceNow
    {
        get => m_treeOnceNow;
        set
        {
            m_treeOnceNow = value;
            LocalSave.SetInt(TREEONCENOW, value);
        }
    }

    public int NpcControlLv
    {
        get => m_NpcControlLv;
        set
        {
            m_NpcControlLv = value;
            LocalSave.SetInt(NPCCONTROLLV, value);
        }
    }

    /// <summary>Set-up by the level builder right after it created the plot (the builder then hides it).</summary>
    public void OnStart(int bh)
    {
        this.bh = bh;
        string n = bh.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TREEONCENOW = TREEONCENOW_ + n;
        m_treeOnceNow = LocalSave.GetInt(TREEONCENOW, 5);
        NPCCONTROLLV = NPCCONTROLLV_ + n;
        m_NpcControlLv = LocalSave.GetInt(NPCCONTROLLV, 0);

        TreeSum = StationPattern.Child(this, "TreeSum");
        NpcPos = StationPattern.Child(this, "NpcPos");
        treeOnces.Clear();
        if (TreeSum != null)
            for (int i = 0; i < TreeSum.ChildCount; i++)
            {
                var slot = TreeSum.GetChild(i);
                treeOnces.Add(slot);
                slot.SetActive(false);
            }

        triggerProxy = StationPattern.Child<TriggerProxy>(this, "WorkerPos");
        if (triggerProxy != null)
        {
            triggerProxy.EnterAction.Add(WorkerZoneEnter);
            triggerProxy.ExitAction.Add(WorkerZoneExit);
        }
        // Workers are hired in plot 0 only.
        if (bh != 0) StationPattern.Show(Owner.Find("WorkerPos"), false);
        else ArrowMgr.Instance.treeControl = this;
    }

    /// <summary>Shows the plot once (its collection point is owned); from then on it may grow.</summary>
    public void Show()
    {
        if (canGrow) return;
        canGrow = true;
        Owner.SetActive(true);
        InitRandomBh(treeOnces.Count);
    }

    /// <summary>The hired workers, index = worker number.</summary>
    [NonCopied] public readonly List<NpcControl> npcControls = new();

    /// <summary>Re-creates the saved workers under "NpcPos" (hidden with the plot until it is shown).</summary>
    public void SetNpc()
    {
        for (int k = npcControls.Count; k < m_NpcControlLv; k++) CreateNpc(k);
    }

    /// <summary>Hires one more worker; the plot hires at most as many as it has prices for.</summary>
    public void AddOneNpc()
    {
        if (m_NpcControlLv >= NpcMoney.Length) return;
        if (CreateNpc(m_NpcControlLv) == null) return;
        NpcControlLv = m_NpcControlLv + 1;
    }

    private NpcControl? CreateNpc(int k)
    {
        var o = ObjectPool.Instance.Get("Character", "Npc", NpcPos ?? Owner, true);
        var npc = o?.GetComponent<NpcControl>();
        if (npc == null) return null;
        npc.OnStart(bh, k, this);
        npcControls.Add(npc);
        return npc;
    }

    public void InitRandomBh(int len)
    {
        nowbh.Clear();
        for (int i = 0; i < len; i++) nowbh.Add(i);
        canUseNum = len;
    }

    /// <summary>The player walks into the worker zone: the worker panel opens for this plot.</summary>
    private void WorkerZoneEnter(SceneObject other)
    {
        if (other.Tag != "Player") return;
        WorkerWindow.Instance?.OpenWindow(bh, this);
    }

    /// <summary>The player walks out: the panel closes.</summary>
    private void WorkerZoneExit(SceneObject other)
    {
        if (other.Tag != "Player") return;
        WorkerWindow.Instance?.CloseThis();
    }

    // ---------------------------------------------------------------- stand-ins until the trees land
    [NonCopied] public readonly List<SceneObject> treeCreates = new();
    [NonCopied] public readonly List<TreeOnceControl> treeOnceControls = new();

    public TreeOnceControl? GetTreeMess(System.Numerics.Vector3 pos)
    {
        for (int i = 0; i < treeOnceControls.Count && i < 5; i++)
            if (treeOnceControls[i].CanAttrack()) return treeOnceControls[i];
        return null;
    }

    public void AddArrow(int progress)
    {
        if (treeCreates.Count == 0)
        {
            if (progress > 0) GuideChain.CollectionPointAddArrow(progress - 1);
            return;
        }
        treeOnceControls[World.Random.Range(0, treeCreates.Count)].AddArrow(progress);
    }

    public void ReMoveTree(TreeOnceControl TreeOnce)
    {
        int i = treeOnceControls.IndexOf(TreeOnce);
        if (i < 0) return;
        treeOnceControls.RemoveAt(i);
        treeCreates.Remove(TreeOnce.Owner);
        treeOnceNow = m_treeOnceNow - 1;
    }

    public void RecycleRandonBh(int slot) { }
}
