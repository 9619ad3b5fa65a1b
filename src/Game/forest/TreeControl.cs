// The names and abbreviations of the game (bh, Sjd, Jxb, Mt, Cdt, …) are explained in docs/glossary.md.
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A forest plot: a patch of ground on which trees grow by themselves once its collection point is
/// owned. It plants its saved number of trees on random free slots when it is shown, adds one tree every
/// 7 s up to 16, forgets trees as they are felled, and keeps the count across runs (the trees' stages and
/// places are drawn anew at each start). Its live trees are what the player and the workers cut; plot 0
/// also holds the zone that opens the worker panel. A plot owns the workers hired for it: it re-creates the
/// saved ones when the level is built and hires one more when the panel asks.
/// </summary>
public sealed class TreeControl : Component
{
    public const string TREEONCENOW_ = "TREEONCENOW";
    public const string NPCCONTROLLV_ = "NPCCONTROLLV";

    /// <summary>Plot number, from the layout marker (its collection point has the same number).</summary>
    public int bh;

    /// <summary>The tree slots: the children of "TreeSum", in child order.</summary>
    [NonCopied] public readonly List<SceneObject> treeOnces = new();

    /// <summary>Nodes of the live trees, in creation order.</summary>
    [NonCopied] public readonly List<SceneObject> treeCreates = new();

    /// <summary>The live trees, same order and count as <see cref="treeCreates"/>.</summary>
    [NonCopied] public readonly List<TreeOnceControl> treeOnceControls = new();

    [NonCopied] public SceneObject? TreeSum;
    [NonCopied] public SceneObject? NpcPos;

    /// <summary>Most live trees the plot grows to by itself.</summary>
    public int treeOnceMax = 16;

    [NonCopied] public string TREEONCENOW = "";
    [NonCopied] public string NPCCONTROLLV = "";

    // The saved values as they stand, read-only: they are set through treeOnceNow and NpcControlLv,
    // which save them.
    public int m_treeOnceNow => _treeOnceNow.Value;
    public int m_NpcControlLv => _npcControlLv.Value;
    private SavedInt _treeOnceNow, _npcControlLv;

    public float randomOffset = 3.5f;
    /// <summary>The prices of hiring the first, second, third and fourth worker of a plot.</summary>
    public static readonly int[] HirePrices = { 900, 1100, 1300, 1500 };

    public readonly int[] NpcMoney = HirePrices;

    /// <summary>The hired workers, index = worker number.</summary>
    [NonCopied] public readonly List<NpcControl> npcControls = new();

    /// <summary>The worker zone on "WorkerPos".</summary>
    [NonCopied] public TriggerProxy? triggerProxy;

    [NonCopied] public float nowTime;
    public float maxTime = 7f;

    /// <summary>True once the plot has been shown.</summary>
    [NonCopied] public bool canGrow;

    /// <summary>Slot allocator: a permutation of the slot indices; the first <see cref="canUseNum"/> are free.</summary>
    [NonCopied] public readonly List<int> nowbh = new();
    [NonCopied] public int canUseNum;

    /// <summary>The guide's first step is waiting for this plot to grow a tree to carry the arrow.</summary>
    [NonCopied] public bool arrowWaiting;

    /// <summary>The live trees of the plot; setting it saves it.</summary>
    public int treeOnceNow { get => m_treeOnceNow; set => _treeOnceNow.Set(value); }

    /// <summary>The workers hired on the plot; setting it saves it.</summary>
    public int NpcControlLv { get => m_NpcControlLv; set => _npcControlLv.Set(value); }

    /// <summary>Set-up by the level builder right after it created the plot (the builder then hides it).</summary>
    public void OnStart(int stationNo)
    {
        this.bh = stationNo;
        string n = stationNo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        TREEONCENOW = TREEONCENOW_ + n;
        _treeOnceNow.Load(TREEONCENOW, 5);
        NPCCONTROLLV = NPCCONTROLLV_ + n;
        _npcControlLv.Load(NPCCONTROLLV, 0);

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

        // A damaged count is brought back into range: the plot can only show as many trees as it has slots.
        int most = Math.Min(treeOnceMax, treeOnces.Count);
        if (m_treeOnceNow < 0 || m_treeOnceNow > most)
        {
            World.Log.Warning($"TreeControl: plot {stationNo} had {m_treeOnceNow} trees saved; it grows {Math.Clamp(m_treeOnceNow, 0, most)}");
            treeOnceNow = Math.Clamp(m_treeOnceNow, 0, most);
        }

        triggerProxy = StationPattern.Child<TriggerProxy>(this, "WorkerPos");
        if (triggerProxy != null)
        {
            triggerProxy.EnterAction.Add(WorkerZoneEnter);
            triggerProxy.ExitAction.Add(WorkerZoneExit);
        }
        // Workers are hired in plot 0 only; plot 0 is also where the guide starts.
        if (stationNo != 0) StationPattern.Show(Owner.Find("WorkerPos"), false);
        else ArrowMgr.Instance.treeControl = this;
    }

    /// <summary>Shows the plot once (its collection point is owned) and plants the saved trees at random stages.</summary>
    public void Show()
    {
        if (canGrow) return;
        canGrow = true;
        Owner.SetActive(true);
        InitRandomBh(treeOnces.Count);
        for (int i = 0; i < m_treeOnceNow; i++) Plant(World.Random.Range(0, 4));
    }

    protected override void Update()
    {
        if (!canGrow) return;
        nowTime += World.Time.DeltaTime;
        if (nowTime < maxTime) return;
        nowTime = 0f;
        GetOnceTree();
    }

    /// <summary>The plot grows no more trees: not shown yet, or full (its 16, or no free slot left).</summary>
    public bool StandsStill => !canGrow || m_treeOnceNow >= treeOnceMax || canUseNum <= 0;

    /// <summary>Grows one tree at stage 0, unless the plot already has its 16 (or no free slot is left).</summary>
    public void GetOnceTree()
    {
        if (m_treeOnceNow >= treeOnceMax) return;
        var tree = Plant(0);
        if (tree == null) return;
        treeOnceNow = m_treeOnceNow + 1;
        if (arrowWaiting)
        {
            arrowWaiting = false;
            tree.AddArrow(0);
        }
    }

    /// <summary>A tree from the pool on a free slot, scattered around it; null when no slot is free.</summary>
    private TreeOnceControl? Plant(int stage)
    {
        if (canUseNum <= 0) return null;
        int slot = GetRandomBh();
        var o = ObjectPool.Instance.Get("Tree", "TreeOnce", Owner, false);
        var tree = o?.GetComponent<TreeOnceControl>();
        if (o == null || tree == null)
        {
            RecycleRandonBh(slot);
            return null;
        }
        tree.OnStart(this, slot, stage);
        treeOnceControls.Add(tree);
        var r = World.Random;
        float u = r.Range(-randomOffset, randomOffset), w = r.Range(-randomOffset, randomOffset);
        o.Position = treeOnces[slot].Position + new System.Numerics.Vector3(u, 0f, w);
        treeCreates.Add(o);
        return tree;
    }

    /// <summary>Forgets a felled tree and lowers the saved count; the tree gives its slot back itself.</summary>
    public void ReMoveTree(TreeOnceControl TreeOnce)
    {
        int i = treeOnceControls.IndexOf(TreeOnce);
        if (i < 0) return;
        treeOnceControls.RemoveAt(i);
        treeCreates.Remove(TreeOnce.Owner);
        treeOnceNow = m_treeOnceNow - 1;
    }

    /// <summary>
    /// The youngest stage a worker fells: a full-grown tree (three trunk segments, four logs); a younger one
    /// is left to grow. A tree gives a log a blow however old it is, but the plot grows a tree only every
    /// 7 s, so workers that fell saplings (one log where the grown tree gives four) keep the plot from ever
    /// growing a tree and bring in less the more of them there are.
    /// </summary>
    public const int WorkerMinStage = 3;

    /// <summary>
    /// A free tree for a worker at <paramref name="pos"/>: of the free trees of the plot old enough to be
    /// worth felling (<see cref="WorkerMinStage"/>), the one with the most trunk, the nearest of those (at the
    /// same distance, the earlier in the plot's list). Null when none is: the worker waits for one to grow.
    /// </summary>
    public TreeOnceControl? GetTreeMess(System.Numerics.Vector3 pos)
    {
        TreeOnceControl? best = null;
        int bestStage = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < treeOnceControls.Count; i++)
        {
            var t = treeOnceControls[i];
            int stage = t.treeOnceCdtTrue;
            if (stage < WorkerMinStage || stage < bestStage || !t.CanAttrack()) continue;
            float d = System.Numerics.Vector3.Distance(t.Owner.Position, pos);
            if (stage == bestStage && d >= bestD) continue;
            best = t;
            bestStage = stage;
            bestD = d;
        }
        return best;
    }

    /// <summary>
    /// Guide step: on a tree of this plot picked at random when <paramref name="progress"/> is 0, otherwise
    /// passed on (through a tree, or straight to collection point 0 when the plot has none). With no tree
    /// and progress 0 the arrow waits for the next tree the plot grows.
    /// </summary>
    public void AddArrow(int progress)
    {
        if (treeCreates.Count == 0)
        {
            if (progress > 0) GuideChain.CollectionPointAddArrow(progress - 1);
            else arrowWaiting = true;
            return;
        }
        int r = World.Random.Range(0, treeCreates.Count);
        treeOnceControls[r].AddArrow(progress);
    }

    /// <summary>Re-creates the saved workers under "NpcPos" (hidden with the plot until it is shown).</summary>
    public void SetNpc()
    {
        // A damaged count is brought into range: the plot has prices (and panel rows) for four workers.
        int most = NpcMoney.Length;
        if (m_NpcControlLv < 0 || m_NpcControlLv > most)
        {
            World.Log.Warning($"TreeControl: plot {bh} had {m_NpcControlLv} workers saved; it keeps {Math.Clamp(m_NpcControlLv, 0, most)}");
            NpcControlLv = Math.Clamp(m_NpcControlLv, 0, most);
        }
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

    /// <summary>All <paramref name="len"/> slots free.</summary>
    public void InitRandomBh(int len)
    {
        nowbh.Clear();
        for (int i = 0; i < len; i++) nowbh.Add(i);
        canUseNum = len;
    }

    /// <summary>A free slot, every free slot equally likely; it is taken until given back. -1 when none is free.</summary>
    public int GetRandomBh()
    {
        if (canUseNum <= 0) return -1;
        int r = World.Random.Range(0, canUseNum);
        int slot = nowbh[r];
        nowbh[r] = nowbh[canUseNum - 1];
        nowbh[canUseNum - 1] = slot;
        canUseNum -= 1;
        return slot;
    }

    /// <summary>Gives a taken slot back; a slot that is already free (or unknown) is left alone.</summary>
    public void RecycleRandonBh(int slot)
    {
        int i = nowbh.IndexOf(slot);
        if (i < canUseNum) return;
        nowbh[i] = nowbh[canUseNum];
        nowbh[canUseNum] = slot;
        canUseNum += 1;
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
}
