using System.Globalization;
using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.GameShots;

/// <summary>
/// The <c>away</c> scene: a save of the fully built yard with every plot grown and four workers on every plot,
/// played headless for a minute with logs at every collection point, whose last frame lies 9 hours back; the
/// window then starts on it, plays the time away (8 h, the cap) and shows "While you were away".
/// </summary>
public static class AwayShot
{
    public const string Scene = "away";

    /// <summary>Makes the save in <paramref name="saveDir"/> (replacing what was there).</summary>
    public static void MakeSave(string saveDir)
    {
        using (var app = GameApp.Start(new GameStartOptions { SaveDir = saveDir, ResetSave = true, Seed = 1, LogToConsole = false }))
        {
            var world = app.World;
            while (!Launch.Instance.InitEnd) world.Step(1f / 60f);
            var level = TreeMgr.Instance;
            YardBuyer.BuyEverything(level);
            ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
            PlayerMgr.Instance.Player!.Position = new Vector3(8, 0, -60);
            YardBuyer.GrowEveryPlot(level);
            foreach (var plot in level.TreeControls)
                while (plot.NpcControlLv < plot.NpcMoney.Length) plot.AddOneNpc();
            foreach (var s in level.shoujidianControls) s.Sjdmt = 30;
            world.StepFrames(60 * 60);
            world.ReportQuit();
        }
        Singletons.ResetAll();
        using var prefs = PlayerPrefsStore.Open(saveDir, new DebugLog { ToConsole = false });
        long last = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 9 * 3600 - 25 * 60;
        prefs.SetInt(TimeAway.LAST_FRAME_KEY, TimeAway.ToSaved(last));
    }

    /// <summary>Prints what the window shows: "AWAY played-seconds capped(0|1)", "CUT n", "MADE n", "AWAYBOXES n", "WORTH n", "OPEN 0|1".</summary>
    public static void Report()
    {
        var a = TimeAway.Last;
        if (a == null)
        {
            Console.WriteLine("AWAY 0");
            return;
        }
        Console.WriteLine($"AWAY {(long)a.Played}");
        Console.WriteLine($"CAPPED {(a.CapReached ? 1 : 0)}");
        Console.WriteLine($"CUT {a.LogsCut}");
        Console.WriteLine($"MADE {a.Made.Sum()}");
        Console.WriteLine($"AWAYBOXES {a.BoxesWaiting}");
        Console.WriteLine($"WORTH {a.WorthWaiting}");
        Console.WriteLine($"OPEN {(AwayWindow.Instance?.hasOpen == true ? 1 : 0)}");
        foreach (var (_, text) in AwayWindow.Texts(a)) Console.WriteLine("TEXT " + text);
    }
}
