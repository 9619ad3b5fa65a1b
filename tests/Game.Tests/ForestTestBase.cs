using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The booted yard with helpers to reach its forest plots and trees and to place the character.</summary>
public abstract class ForestTestBase : YardTestBase
{
    protected static TreeControl Plot(int n) => TreeMgr.Instance.TreeDic[n];

    protected static PlayerControl Cutter => PlayerMgr.Instance.playerControl!;

    protected static CurrencyMgr Money => CurrencyMgr.Instance;

    /// <summary>Puts the character at <paramref name="at"/> facing <paramref name="yaw"/> degrees (0 faces +z).</summary>
    protected static void Stand(Vector3 at, float yaw = 0f)
    {
        Player.Position = at;
        Player.LocalEulerAngles = new Vector3(0, yaw, 0);
    }

    /// <summary>Moves every live tree of the plot to its far corner, out of the character's reach near the centre.</summary>
    protected static void ParkTrees(TreeControl plot, Vector3 away)
    {
        foreach (var t in plot.treeOnceControls) t.Owner.Position = away;
    }

    /// <summary>Every active pooled instance of a template anywhere in the scene.</summary>
    protected List<SceneObject> Instances(string templateName)
    {
        var all = new List<SceneObject>();
        foreach (var r in World.Roots) Collect(r, templateName + ObjectPool.CloneSuffix, all);
        return all.Where(o => o.ActiveInHierarchy).ToList();
    }

    private static void Collect(SceneObject o, string name, List<SceneObject> into)
    {
        if (o.Name == name) into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), name, into);
    }
}
