using System.Numerics;
using TimberYard.Game;

namespace TimberYard.GameShots;

/// <summary>
/// Scripted moments of the workers and the guide:
/// <list type="bullet">
/// <item><c>panel</c>: two workers hired (one raised to level 3), the player in plot 0's worker zone with the panel open.</item>
/// <item><c>ring</c>: a new player beside plot 0, the guide ring on a tree and the guide pointer turned to it.</item>
/// <item><c>bag</c>: a worker walking to collection point 0 with a full bag of logs, the camera on it.</item>
/// </list>
/// </summary>
public static class WorkerShots
{
    public static bool Has(string scene) => scene is "panel" or "ring" or "bag";

    /// <summary>
    /// After the shot: for <c>ring</c> "RING x y TREE 0|1" (the ring's centre in view pixels, origin
    /// bottom-left, and whether a tree carries it), for <c>bag</c> "BAG n x y" (the logs in the first
    /// worker's bag and where its bag is in view pixels), for <c>panel</c> "PANEL open|closed".
    /// </summary>
    public static void Report(string scene)
    {
        if (!Has(scene) || !TreeMgr.HasInstance || !CameraMgr.HasInstance) return;
        var cam = CameraMgr.Instance.camera;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (cam == null) return;
        switch (scene)
        {
            case "ring":
            {
                var ring = ArrowMgr.Instance.Arrow?.Find("Ground/Ring");
                if (ring == null) { Console.WriteLine("RING none"); return; }
                var p = cam.WorldToScreenPoint(ring.Position);
                bool tree = TreeMgr.Instance.TreeDic[0].treeOnceControls.Exists(t => t.IsArrow);
                Console.WriteLine(string.Format(inv, "RING {0:0} {1:0} TREE {2}", p.X, p.Y, tree ? 1 : 0));
                return;
            }
            case "bag":
            {
                var plot = TreeMgr.Instance.TreeDic[0];
                if (plot.npcControls.Count == 0) { Console.WriteLine("BAG none"); return; }
                var npc = plot.npcControls[0];
                var bag = npc.Owner.Find(NpcControl.BagPath);
                var p = cam.WorldToScreenPoint(bag != null ? bag.Position : npc.Owner.Position);
                Console.WriteLine(string.Format(inv, "BAG {0} {1:0} {2:0}", npc.Bags.FindAll(b => b.ActiveInHierarchy).Count, p.X, p.Y));
                return;
            }
            case "panel":
                Console.WriteLine("PANEL " + (WorkerWindow.Instance?.hasOpen == true ? "open" : "closed"));
                return;
        }
    }

    public static void Step(string scene, ref bool placed)
    {
        var level = TreeMgr.Instance;
        if (!level.TreeDic.TryGetValue(0, out var plot)) return;
        var player = PlayerMgr.Instance.Player;
        if (player == null) return;
        switch (scene)
        {
            case "panel":
                if (placed) return;
                CurrencyMgr.Instance.Gold = 4200;
                plot.AddOneNpc();
                plot.AddOneNpc();
                for (int i = 0; i < 2; i++) plot.npcControls[0].LvUp();
                var zone = plot.Owner.Find("WorkerPos");
                if (zone != null) player.Position = zone.Position;
                placed = true;
                return;
            case "ring":
                if (placed) return;
                var arrow = ArrowMgr.Instance.Arrow;
                if (arrow == null) return;
                player.Position = arrow.Position + new Vector3(-2f, 0, 9f);
                placed = true;
                return;
            case "bag":
                if (!placed)
                {
                    plot.AddOneNpc();
                    placed = true;
                }
                if (plot.npcControls.Count == 0) return;
                var npc = plot.npcControls[0];
                if (npc.WoodNum < npc.WoodNumMax && npc.npcCdt != NpcCdt.PutWood)
                {
                    // Fill the bag at once, as four blows would, so the shot does not wait for them.
                    while (npc.WoodNum < npc.WoodNumMax) npc.AddOneMt();
                }
                player.Position = npc.Owner.Position + new Vector3(-1.2f, 0, 3.5f);
                return;
        }
    }
}
