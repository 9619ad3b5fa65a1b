using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Stand-in for the tree of the forest work under way on its own branch: only what the workers reach
/// (stage counter, claim, felling, the worker's standing point). Replaced by the real tree when it lands.
/// </summary>
public sealed class TreeOnceControl : Component
{
    [NonCopied] public int treeOnceCdt;
    [NonCopied] public int treeOnceCdtTrue;
    [NonCopied] public TreeControl? treeControl;
    [NonCopied] public int bh;
    [NonCopied] public SceneObject? NpcPos;
    [NonCopied] public NpcControl? npcControl;
    [NonCopied] public bool IsArrow;
    [NonCopied] public bool IsRec = true;

    public void OnStart(TreeControl control, int slot, int stage)
    {
        IsRec = false;
        treeControl = control;
        bh = slot;
        if (npcControl != null) { npcControl.ChangeState(NpcCdt.Wait); npcControl = null; }
        NpcPos = Owner.Find("NpcPos");
        treeOnceCdt = treeOnceCdtTrue = stage;
    }

    public void GrowOnce()
    {
        if (npcControl != null) { npcControl.ChangeState(NpcCdt.Wait); npcControl = null; }
        if (treeOnceCdt >= 4) return;
        treeOnceCdt += 1;
        treeOnceCdtTrue = Math.Min(treeOnceCdtTrue + 1, 3);
    }

    public bool CanAttrack() => npcControl == null && treeOnceCdt >= 0;

    public bool AddDamage(SceneObject? Pos, PlayerControl control) => Blow(null);

    public bool AddDamage(SceneObject? Pos, NpcControl control) => Blow(control);

    private bool Blow(NpcControl? npc)
    {
        if (IsRec || treeOnceCdt < 0) return false;
        treeOnceCdt -= 1;
        treeOnceCdtTrue -= 1;
        npc?.AddOneMt();
        if (treeOnceCdtTrue >= 0) return false;
        treeControl?.RecycleRandonBh(bh);
        treeControl?.ReMoveTree(this);
        if (npcControl != null) { npcControl.ChangeState(NpcCdt.Wait); npcControl = null; }
        IsRec = true;
        ObjectPool.Instance.Recycle(Owner, false);
        if (IsArrow) ClearArrow();
        return true;
    }

    public void AddArrow(int progress)
    {
        if (progress > 0) { GuideChain.CollectionPointAddArrow(progress - 1); return; }
        ArrowMgr.Instance.SetOneArrow(Owner, 0);
        IsArrow = true;
    }

    public void ClearArrow()
    {
        ArrowMgr.Instance.ClearArrow();
        GuideChain.CollectionPointAddArrow();
        IsArrow = false;
    }
}
