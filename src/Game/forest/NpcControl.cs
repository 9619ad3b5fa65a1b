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
/// A hired lumberjack of one forest plot. This part covers what trees and falling logs reach: the
/// worker's state, its claim being dropped (<see cref="ChangeState"/>) and a log landing in its bag
/// (<see cref="AddOneMt"/>); the walking, swinging and delivering come with the workers.
/// </summary>
public sealed class NpcControl : Component
{
    /// <summary>Current state; <see cref="NpcCdt.Wait"/> at creation.</summary>
    [NonCopied] public NpcCdt npcCdt;

    /// <summary>The tree being walked to or cut, or null.</summary>
    [NonCopied] public TreeOnceControl? treeOnceControl;

    /// <summary>Logs in the bag and the bag size.</summary>
    [NonCopied] public int WoodNum;
    public int WoodNumMax = 4;

    /// <summary>Enters a state; a worker with a full bag that is sent to wait goes to deliver instead.</summary>
    public void ChangeState(NpcCdt state)
    {
        if (state == NpcCdt.Wait && WoodNum >= WoodNumMax) state = NpcCdt.PutWood;
        npcCdt = state;
    }

    /// <summary>A log from a tree landed in the bag; the fourth sends the worker to deliver.</summary>
    public void AddOneMt()
    {
        WoodNum += 1;
        if (WoodNum >= WoodNumMax) ChangeState(NpcCdt.PutWood);
    }
}
