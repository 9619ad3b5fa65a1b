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
                player.Position = npc.Owner.Position + new Vector3(-3f, 0, 2f);
                return;
        }
    }
}
