using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.TestSupport;

/// <summary>
/// What workers bring in: the shipped yard booted headless on a fresh save, a number of workers hired on
/// plot 0 at a given level, the lumberjack parked far from the forest, and the game run for some minutes
/// of game time, the collection point's store kept empty (as a line that takes every log at once). The figure is the logs the workers hand over at collection point 0; each worker's own
/// count shows whether one of them stood idle.
/// </summary>
public static class WorkerYield
{
    public sealed record Result(int Workers, int Level, int Seed, double Minutes, int Logs, int[] PerWorker,
        int[] HirePrices, int[] LevelPrices, int GoldPerLog)
    {
        public double PerMinute => Logs / Minutes;
    }

    public static Result Run(string saveDir, int workers, int level, int seed, double minutes)
    {
        using var app = GameApp.Start(new GameStartOptions { SaveDir = saveDir, LogToConsole = false, Seed = seed });
        var w = app.World;
        for (int i = 0; i < 60 && !(Launch.Existing?.InitEnd ?? false); i++) w.Step(1f / 60f);
        // No advertisement holds the game still.
        if (SDKBundle.Settings is { } ads) ads.interstitialIntervalTime = 86400f;
        AdManager.Instance.isReadyInterTime = false;
        var player = PlayerMgr.Instance.Player!;
        player.Position = new Vector3(90, 0, 90);
        var plot = TreeMgr.Instance.TreeDic[0];
        var point = TreeMgr.Instance.SjdDic[0];
        for (int k = 0; k < workers; k++)
        {
            plot.AddOneNpc();
            var npc = plot.npcControls[^1];
            for (int l = 0; l < level; l++) npc.LvUp();
        }
        var per = new int[workers];
        var bags = new int[workers];
        int frames = (int)(minutes * 3600);
        for (int f = 0; f < frames; f++)
        {
            for (int k = 0; k < workers; k++) bags[k] = plot.npcControls[k].WoodNum;
            int before = point.HandedOver;
            // The logs go on down the line as fast as they come: no worker waits at a full store.
            point.Sjdmt = 0;
            w.Step(1f / 60f);
            if (point.HandedOver == before) continue;
            // The worker whose bag was emptied this frame handed it over.
            for (int k = 0; k < workers; k++)
                if (plot.npcControls[k].WoodNum < bags[k]) per[k] += bags[k];
        }
        var r = new Result(workers, level, seed, minutes, point.HandedOver, per, plot.NpcMoney.ToArray(),
            workers > 0 ? plot.npcControls[0].LvMoney.ToArray() : Array.Empty<int>(),
            CurrencyMgr.Instance.OncePrice[(int)WheelMat.Zhouzi_gai]);
        app.World.ReportQuit();
        Singletons.ResetAll();
        return r;
    }
}
