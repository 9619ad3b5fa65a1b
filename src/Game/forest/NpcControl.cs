using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>What a worker is doing: looking for a tree, swinging at one, or taking its full bag to deliver.</summary>
public enum NpcCdt
{
    Wait = 0,
    CutTree = 1,
    PutWood = 2,
}

/// <summary>
/// A hired lumberjack of one forest plot. On its own it walks to a free tree of its plot, claims it at its
/// first swing, swings about once every 5 s, collects the logs in a bag of 4 on its back, and with a full
/// bag walks to the collection point with the plot's number and hands the logs over, then goes back to
/// work. Its level (0 to 5, bought in the worker panel) sets its walking speed and is saved per worker.
/// </summary>
/// <remarks>
/// States: <see cref="NpcCdt.Wait"/> looks for a tree every frame (and walks to one it found),
/// <see cref="NpcCdt.CutTree"/> swings at the tree it stands at, <see cref="NpcCdt.PutWood"/> walks to
/// the drop zone, re-aimed every frame. A claim ends when the tree grows a tick or falls; a worker that
/// went to deliver while holding one goes back to that tree. Walks are straight lines at constant speed,
/// stepped here each frame (no tween is made per walk, so a working yard allocates nothing).
/// </remarks>
public sealed class NpcControl : Component
{
    public const string NPCLV_ = "NPCLV";

    /// <summary>The node whose children are the log models of the bag.</summary>
    public const string BagPath = "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bag";

    /// <summary>A tree whose standing point is farther than this from the worker at a swing is no longer the tree it walked to (it fell and grew again elsewhere).</summary>
    public const float ReachOfSwing = 1.5f;

    /// <summary>Plot number (and that of its collection point).</summary>
    [NonCopied] public int bh;

    /// <summary>Worker number within the plot, 0 for the first hired.</summary>
    [NonCopied] public int num;

    [NonCopied] public string NPCLV = "";
    /// <summary>The level as saved, read-only: it is set through <see cref="NpcLv"/>, which saves it.</summary>
    public int m_NpcLv => _npcLv.Value;
    [NonCopied] private SavedInt _npcLv;

    /// <summary>Price of a worker's next level, by the current level.</summary>
    public static readonly int[] LevelPrices = { 40, 50, 60, 70, 80, 0 };

    /// <summary>Price of the next level, by the current level.</summary>
    public readonly int[] LvMoney = LevelPrices;

    public int LvMax = 5;

    /// <summary>Price of the next level (0 at the top level).</summary>
    [NonCopied] public int nowMoney;

    [NonCopied] public NpcCdt npcCdt;

    /// <summary>Walking speed, units per second.</summary>
    public float speed = 2f;

    /// <summary>Target of the walk to a tree, or null.</summary>
    [NonCopied] public SceneObject? TaskPos;

    [NonCopied] public TreeControl? treeControl;

    /// <summary>The tree being walked to or cut, or null.</summary>
    [NonCopied] public TreeOnceControl? treeOnceControl;

    [NonCopied] public Animator? animator;

    /// <summary>Logs in the bag and the bag size.</summary>
    [NonCopied] public int WoodNum;
    public int WoodNumMax = 4;

    /// <summary>The collection point the logs go to.</summary>
    [NonCopied] public ShoujidianControl? shoujidianControl;

    /// <summary>Speed gained per level, and the speed at level 0.</summary>
    public float speedrate = 0.25f;
    public float speedinit = 2f;

    /// <summary>Swing clock and period.</summary>
    [NonCopied] public float attrackNow;
    public float attrackMax = 5f;

    /// <summary>The log models in the bag, in child order.</summary>
    [NonCopied] public readonly List<SceneObject> Bags = new();

    // The walk under way: to a tree (ends in a state) or to the drop zone (ends in the hand-over).
    [NonCopied] private bool _walking;
    [NonCopied] private Vector3 _walkTo;
    [NonCopied] private NpcCdt _walkEnd;

    /// <summary>True while a walk is under way.</summary>
    public bool IsWalking => _walking;

    /// <summary>The level; a value outside 0 to <see cref="LvMax"/> is ignored. Setting it stores it and the next price.</summary>
    public int NpcLv
    {
        get => m_NpcLv;
        set
        {
            if (value < 0 || value > LvMax) return;
            nowMoney = LvMoney[value];
            _npcLv.Set(value);
        }
    }

    /// <summary>Starts as worker <paramref name="num"/> of plot <paramref name="plotNo"/>; called by the plot that took it from the pool.</summary>
    public void OnStart(int plotNo, int num, TreeControl treeControl)
    {
        this.bh = plotNo;
        this.num = num;
        this.treeControl = treeControl;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        NPCLV = NPCLV_ + plotNo.ToString(inv) + num.ToString(inv);
        _npcLv.Load(NPCLV, 0);
        int lv = m_NpcLv;
        if (lv < 0 || lv > LvMax)
        {
            World.Log.Warning($"NpcControl: worker {num} of plot {plotNo} had level {lv} saved; it works at level {Math.Clamp(lv, 0, LvMax)}");
            lv = Math.Clamp(lv, 0, LvMax);
            _npcLv.Set(lv);
        }
        nowMoney = LvMoney[lv];
        // A restored worker walks at the speed of its level, as a freshly raised one does.
        speed = speedrate * lv + speedinit;
        animator = Owner.GetComponent<Animator>();
        shoujidianControl = TreeMgr.Instance.SjdDic.TryGetValue(plotNo, out var sjd) ? sjd : null;
        if (shoujidianControl == null) World.Log.Warning($"NpcControl: plot {plotNo} has no collection point; its workers keep their logs");
        Bags.Clear();
        var bag = Owner.Find(BagPath);
        if (bag != null)
            for (int i = 0; i < bag.ChildCount; i++)
            {
                var log = bag.GetChild(i);
                Bags.Add(log);
                log.SetActive(false);
            }
        WoodNum = 0;
        TaskPos = null;
        treeOnceControl = null;
        _walking = false;
        npcCdt = NpcCdt.Wait;
        attrackNow = 0f;
    }

    protected override void Update()
    {
        float dt = World.Time.DeltaTime;
        if (TaskPos != null)
        {
            StepWalk(dt);
            return;
        }
        switch (npcCdt)
        {
            case NpcCdt.PutWood:
                SearchPutWood();
                StepWalk(dt);
                break;
            case NpcCdt.CutTree:
                if (attrackNow <= attrackMax) attrackNow += dt;
                else
                {
                    AttrackTree();
                    attrackNow = 0f;
                }
                break;
            case NpcCdt.Wait:
                FindTree();
                break;
        }
    }

    /// <summary>Wait: back to the tree this worker still holds, else the first free one of the five nearest.</summary>
    private void FindTree()
    {
        var held = treeOnceControl;
        if (held != null && !held.IsRec && held.npcControl == this && held.NpcPos != null)
        {
            AddWorkTask(held.NpcPos, NpcCdt.CutTree);
            return;
        }
        treeOnceControl = treeControl?.GetTreeMess(Owner.Position);
        if (treeOnceControl?.NpcPos != null) AddWorkTask(treeOnceControl.NpcPos, NpcCdt.CutTree);
    }

    /// <summary>Walks straight to <paramref name="trans"/> at <see cref="speed"/>, facing it, then enters <paramref name="endCdt"/>.</summary>
    public void AddWorkTask(SceneObject trans, NpcCdt endCdt)
    {
        TaskPos = trans;
        StartWalk(trans.Position, endCdt);
    }

    /// <summary>The walk to a task has ended: enter its state.</summary>
    public void ReMoveTask(NpcCdt endCdt)
    {
        ChangeState(endCdt);
        TaskPos = null;
    }

    private void StartWalk(Vector3 to, NpcCdt end)
    {
        _walking = true;
        _walkTo = new Vector3(to.X, Owner.Position.Y, to.Z);
        _walkEnd = end;
        Face(_walkTo);
    }

    private void StopWalk() => _walking = false;

    private void StepWalk(float dt)
    {
        if (!_walking) return;
        var at = Owner.Position;
        var d = _walkTo - at;
        float left = d.Length();
        float step = speed * dt;
        if (left > step && left > 1e-4f)
        {
            Owner.Position = at + d * (step / left);
            return;
        }
        Owner.Position = _walkTo;
        _walking = false;
        if (npcCdt == NpcCdt.PutWood && TaskPos == null) PutWoodToMain();
        else ReMoveTask(_walkEnd);
    }

    private void Face(Vector3 p)
    {
        var at = Owner.Position;
        var flat = new Vector3(p.X, at.Y, p.Z);
        if ((flat - at).LengthSquared() > 1e-6f) Owner.LookAt(flat);
    }

    /// <summary>Enters a state; a worker with a full bag that is sent to wait goes to deliver instead.</summary>
    public void ChangeState(NpcCdt state)
    {
        attrackNow = 0f;
        if (state == NpcCdt.Wait && WoodNum >= WoodNumMax) state = NpcCdt.PutWood;
        switch (state)
        {
            case NpcCdt.Wait:
                TaskPos = null;
                StopWalk();
                npcCdt = NpcCdt.Wait;
                animator?.ResetTrigger("Cut");
                animator?.SetTrigger("Walk");
                break;
            case NpcCdt.CutTree:
                npcCdt = NpcCdt.CutTree;
                attrackNow = attrackMax;
                break;
            case NpcCdt.PutWood:
                TaskPos = null;
                StopWalk();
                npcCdt = NpcCdt.PutWood;
                animator?.ResetTrigger("Cut");
                animator?.SetTrigger("Walk");
                break;
        }
    }

    /// <summary>One swing at the current tree: claims it if free; a felled, moved or taken tree sends the worker back to wait.</summary>
    public void AttrackTree()
    {
        var tree = treeOnceControl;
        if (tree == null || tree.IsRec || !InReach(tree))
        {
            treeOnceControl = null;
            ChangeState(NpcCdt.Wait);
            return;
        }
        if (tree.npcControl == null) tree.npcControl = this;
        else if (tree.npcControl != this)
        {
            treeOnceControl = null;
            ChangeState(NpcCdt.Wait);
            return;
        }
        Face(tree.Owner.Position);
        animator?.ResetTrigger("Walk");
        animator?.SetTrigger("Cut");
    }

    private bool InReach(TreeOnceControl tree)
    {
        var p = tree.NpcPos != null ? tree.NpcPos.Position : tree.Owner.Position;
        var at = Owner.Position;
        float dx = p.X - at.X, dz = p.Z - at.Z;
        return dx * dx + dz * dz <= ReachOfSwing * ReachOfSwing;
    }

    /// <summary>The blow of a swing (the cutting animation's event): one blow at the tree the worker holds; felling it ends the work there.</summary>
    public void AttackOnce()
    {
        var tree = treeOnceControl;
        // A swing whose claim ended meanwhile (the tree grew, or the worker left to deliver) strikes nothing.
        if (tree == null || npcCdt != NpcCdt.CutTree || tree.npcControl != this) return;
        if (tree.AddDamage(Owner, this))
        {
            if (tree.npcControl == this) tree.npcControl = null;
            treeOnceControl = null;
            ChangeState(NpcCdt.Wait);
        }
    }

    /// <summary>
    /// Nothing about this worker changes while the rest of the yard stands still: it waits at a full collection
    /// point with a full bag (or has nowhere to deliver), or it looks for a tree and finds none it may cut.
    /// </summary>
    public bool StandsStill
    {
        get
        {
            if (TaskPos != null) return false;
            switch (npcCdt)
            {
                case NpcCdt.PutWood:
                    var zone = DropZone;
                    if (zone == null) return !_walking;
                    if (shoujidianControl == null || shoujidianControl.TakesWorkerLogs) return false;
                    var at = Owner.Position;
                    float dx = zone.Position.X - at.X, dz = zone.Position.Z - at.Z;
                    return dx * dx + dz * dz < 1e-6f;
                case NpcCdt.Wait:
                    var held = treeOnceControl;
                    if (held != null && !held.IsRec && held.npcControl == this && held.NpcPos != null) return false;
                    var tree = treeControl?.GetTreeMess(Owner.Position);
                    return tree?.NpcPos == null;
                default:
                    return false;
            }
        }
    }

    /// <summary>A log from a tree landed in the bag; the fourth sends the worker to deliver.</summary>
    public void AddOneMt()
    {
        if (TimeAway.Running) TimeAway.Tally.LogsCut++;
        WoodNum += 1;
        SetBagView();
        if (WoodNum >= WoodNumMax) ChangeState(NpcCdt.PutWood);
    }

    /// <summary>Delivering: turn toward the collection point's drop zone and walk there afresh (called every frame).</summary>
    public void SearchPutWood()
    {
        var zone = DropZone;
        if (zone == null) return;
        StopWalk();
        StartWalk(zone.Position, NpcCdt.Wait);
    }

    /// <summary>Where the logs are handed over: the collection point's drop zone.</summary>
    public SceneObject? DropZone => shoujidianControl?.triggerProxy?.Owner;

    /// <summary>
    /// At the drop zone: every log in the bag goes to the collection point, then back to work; while the
    /// collection point takes no more from workers (its store is full) the worker waits there with its bag.
    /// </summary>
    public void PutWoodToMain()
    {
        if (shoujidianControl != null && !shoujidianControl.TakesWorkerLogs) return;
        if (TimeAway.Running) TimeAway.Tally.LogsDelivered += WoodNum;
        shoujidianControl?.GetWood(Owner, WoodNum);
        WoodNum = 0;
        SetBagView();
        ChangeState(NpcCdt.Wait);
    }

    /// <summary>Shows as many log models as there are logs in the bag.</summary>
    public void SetBagView()
    {
        for (int i = 0; i < Bags.Count; i++) Bags[i].SetActive(i < WoodNum);
    }

    /// <summary>One level more (bought in the worker panel); the speed follows the level, also at the top.</summary>
    public void LvUp()
    {
        NpcLv = m_NpcLv + 1;
        speed = speedrate * m_NpcLv + speedinit;
    }
}
