using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// One tree on a slot of a forest plot. It grows in stages, one trunk segment per stage with the crown
/// riding on top, and is cut down one segment per blow by the player or a worker. Every blow sheds
/// leaves, throws one log that flies to whoever cut, and shows wood chips; the blow that takes the last
/// segment fells it: it frees its slot, leaves the plot, goes back to the pool and leaves a sinking trunk.
/// </summary>
/// <remarks>
/// <see cref="treeOnceCdt"/> counts the wood left (up to 4) and <see cref="treeOnceCdtTrue"/> is the stage
/// shown (0 to 3 trunk segments). A tree grown to the cap holds 4 at stage 3, so it takes four blows like
/// a stage-3 tree that never grew. The tree can also carry the guide arrow while the guide's first step
/// (cut a tree) is showing.
/// </remarks>
public sealed class TreeOnceControl : Component
{
    public const string TreeSumPath = "Shu_mid/Sum";
    public const string LuoYePosPath = "Shu_mid/Sum/LuoYePos";
    public const string NpcPosPath = "NpcPos";

    /// <summary>Height of the wood effects (log, chips) above the tree's foot.</summary>
    public const float BlowHeight = 1.5f;

    /// <summary>Seconds the crown takes to move to the height of a new stage.</summary>
    public const float MoveTime = 0.3f;

    /// <summary>The shake triggers by the stage a blow leaves.</summary>
    public static readonly string[] CutTriggers = { "Cut0", "Cut1", "Cut2" };

    /// <summary>Growth cap of the wood counter.</summary>
    public int treeOnceCdtMax = 4;

    [NonCopied] public int treeOnceCdt;
    [NonCopied] public int treeOnceCdtTrue;

    [NonCopied] public float nowgrowTime;
    [NonCopied] public bool canGrow;

    /// <summary>Growth period of this tree, drawn in [8, 16] s at each start.</summary>
    [NonCopied] public float growTime;

    [NonCopied] public TreeControl? treeControl;

    /// <summary>Slot index in the plot.</summary>
    [NonCopied] public int bh;

    /// <summary>Where a worker stands to cut.</summary>
    [NonCopied] public SceneObject? NpcPos;

    /// <summary>The worker that has claimed this tree, or null.</summary>
    [NonCopied] public NpcControl? npcControl;

    /// <summary>The guide arrow is on this tree.</summary>
    [NonCopied] public bool IsArrow;

    /// <summary>Crown and trunk segments; stands at the height of the stage.</summary>
    [NonCopied] public SceneObject? TreeSum;

    /// <summary>Height of <see cref="TreeSum"/> per stage: 1.5 units per trunk segment.</summary>
    public readonly float[] yOffset = { 0f, 1.5f, 3f, 4.5f };

    [NonCopied] public Tween? TweentreeCdt;
    [NonCopied] public Animator? ani;

    /// <summary>The trunk segments: children of <see cref="TreeSum"/> named "Stump…", bottom first.</summary>
    [NonCopied] public readonly List<SceneObject> Stumps = new();

    /// <summary>Where the falling leaves start.</summary>
    [NonCopied] public SceneObject? AutoLuoYePos;

    /// <summary>True while the tree is felled and back in the pool (and before its first start).</summary>
    [NonCopied] public bool IsRec = true;

    [NonCopied] private float _fromY, _toY;
    [NonCopied] private Action<float>? _setHeight;

    /// <summary>Starts as a tree of <paramref name="control"/> on slot <paramref name="slot"/> at stage <paramref name="stage"/> (0 to 3).</summary>
    public void OnStart(TreeControl control, int slot, int stage)
    {
        IsRec = false;
        treeControl = control;
        bh = slot;
        if (npcControl != null)
        {
            npcControl.ChangeState(NpcCdt.Wait);
            npcControl = null;
        }
        AutoLuoYePos = Owner.Find(LuoYePosPath);
        ani = Owner.GetComponent<Animator>();
        NpcPos = Owner.Find(NpcPosPath);
        TreeSum = Owner.Find(TreeSumPath);
        // Rebuilt at each start, so a re-used tree never counts its segments twice.
        Stumps.Clear();
        if (TreeSum != null)
            for (int i = 0; i < TreeSum.ChildCount; i++)
            {
                var c = TreeSum.GetChild(i);
                if (c.Name.Contains("Stump", StringComparison.Ordinal)) Stumps.Add(c);
            }

        treeOnceCdtMax = 4;
        stage = Math.Clamp(stage, 0, yOffset.Length - 1);
        treeOnceCdt = treeOnceCdtTrue = stage;
        growTime = World.Random.Range(8f, 16f);
        nowgrowTime = 0f;
        IsArrow = false;

        TweentreeCdt?.Kill();
        if (TreeSum != null) TreeSum.LocalPosition = new Vector3(0f, yOffset[stage], 0f);
        ShowStumps(stage);
        canGrow = true;
    }

    protected override void Update()
    {
        if (!canGrow) return;
        nowgrowTime += World.Time.DeltaTime;
        if (nowgrowTime < growTime) return;
        nowgrowTime = 0f;
        GrowOnce();
    }

    /// <summary>Nothing about this tree changes while the rest of the yard stands still: grown to the cap and claimed by no worker.</summary>
    public bool StandsStill => !canGrow || IsRec || (treeOnceCdt >= treeOnceCdtMax && npcControl == null);

    /// <summary>One growth tick: releases a worker's claim, then adds a segment up to the cap.</summary>
    public void GrowOnce()
    {
        if (npcControl != null)
        {
            npcControl.ChangeState(NpcCdt.Wait);
            npcControl = null;
        }
        if (treeOnceCdt >= treeOnceCdtMax) return;
        treeOnceCdt += 1;
        treeOnceCdtTrue = Math.Min(treeOnceCdtTrue + 1, 3);
        TreebhShow(treeOnceCdtTrue);
    }

    /// <summary>Shows the trunk segments of the current stage and moves the crown to <paramref name="stage"/>.</summary>
    public void TreebhShow(int stage)
    {
        ShowStumps(treeOnceCdtTrue);
        MoveTree(stage);
    }

    private void ShowStumps(int stage)
    {
        for (int i = 0; i < 3 && i < Stumps.Count; i++) Stumps[i].SetActive(i < stage);
    }

    /// <summary>Tweens the height of the crown to that of <paramref name="stage"/> over 0.3 s.</summary>
    public void MoveTree(int stage)
    {
        if (TreeSum == null || (uint)stage >= (uint)yOffset.Length) return;
        _fromY = TreeSum.LocalPosition.Y;
        _toY = yOffset[stage];
        _setHeight ??= SetHeight;
        TweentreeCdt ??= World.Tweens.Float(0f, 1f, MoveTime, _setHeight, Owner);
        World.Tweens.Restart(TweentreeCdt);
    }

    private void SetHeight(float k)
    {
        if (TreeSum == null) return;
        var p = TreeSum.LocalPosition;
        TreeSum.LocalPosition = new Vector3(p.X, _fromY + (_toY - _fromY) * k, p.Z);
    }

    /// <summary>Free for a worker: nobody has claimed it and it still has wood.</summary>
    public bool CanAttrack() => npcControl == null && treeOnceCdt >= 0;

    /// <summary>A blow by the player: the log lands on the player's stack. True when it felled the tree.</summary>
    public bool AddDamage(SceneObject? Pos, PlayerControl control) => Blow(Pos, control, null);

    /// <summary>A blow by a worker: the log lands in the worker's bag. True when it felled the tree.</summary>
    public bool AddDamage(SceneObject? Pos, NpcControl control) => Blow(Pos, null, control);

    private bool Blow(SceneObject? Pos, PlayerControl? player, NpcControl? npc)
    {
        if (IsRec || treeOnceCdt < 0) return false;
        treeOnceCdt -= 1;
        treeOnceCdtTrue -= 1;
        canGrow = false;
        nowgrowTime = 0f;
        GameSounds.Play(GameSounds.Chop);

        var pool = ObjectPool.Instance;
        var at = Owner.Position;
        var wood = new Vector3(at.X, BlowHeight, at.Z);

        var leaves = pool.Get("Fx", "LuoYe", false);
        if (leaves != null)
        {
            leaves.Position = AutoLuoYePos != null ? AutoLuoYePos.Position : wood;
            leaves.GetComponent<AutoRec>()?.OnStart();
        }

        var log = pool.Get("Tree", "Mt_obj", false);
        if (log != null)
        {
            log.Position = wood;
            var down = log.GetComponent<DownObjControl>();
            if (down != null)
            {
                if (player != null) down.OnStart(Pos, player);
                else if (npc != null) down.OnStart(Pos, npc);
            }
        }

        var chips = pool.Get("Fx", "Cut down trees", false);
        if (chips != null)
        {
            chips.Position = wood;
            chips.GetComponent<AutoRec>()?.OnStart();
        }

        if (treeOnceCdtTrue < 0)
        {
            Fell(at);
            return true;
        }

        ani?.SetTrigger(CutTriggers[Math.Clamp(treeOnceCdtTrue, 0, CutTriggers.Length - 1)]);
        TreebhShow(treeOnceCdtTrue);
        canGrow = true;
        return false;
    }

    /// <summary>The felling blow: the slot is freed, the tree leaves its plot and the pool takes it; a trunk sinks.</summary>
    private void Fell(Vector3 at)
    {
        canGrow = false;
        nowgrowTime = 0f;
        TweentreeCdt?.Kill();
        if (treeControl != null)
        {
            treeControl.RecycleRandonBh(bh);
            treeControl.ReMoveTree(this);
        }
        if (npcControl != null)
        {
            npcControl.ChangeState(NpcCdt.Wait);
            npcControl = null;
        }
        IsRec = true;
        ObjectPool.Instance.Recycle(Owner, false);

        var fx = ObjectPool.Instance.Get("Fx", "TreeFx", false);
        if (fx != null)
        {
            fx.Position = new Vector3(at.X, 0f, at.Z);
            fx.GetComponent<TreeFxControl>()?.OnStart();
        }

        var player = PlayerMgr.HasInstance ? PlayerMgr.Instance.playerControl : null;
        if (player != null && player.treeOnceControl == this) player.treeOnceControl = null;
        if (IsArrow) ClearArrow();
    }

    /// <summary>Guide step: on this tree when <paramref name="progress"/> is 0, else passed on to collection point 0.</summary>
    public void AddArrow(int progress)
    {
        if (progress > 0)
        {
            GuideChain.CollectionPointAddArrow(progress - 1);
            return;
        }
        ArrowMgr.Instance.SetOneArrow(Owner, 0);
        IsArrow = true;
    }

    /// <summary>The guide's first step is done: the arrow moves on to collection point 0.</summary>
    public void ClearArrow()
    {
        ArrowMgr.Instance.ClearArrow();
        GuideChain.CollectionPointAddArrow();
        IsArrow = false;
    }
}
