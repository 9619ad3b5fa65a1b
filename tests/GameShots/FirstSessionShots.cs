using System.Numerics;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.GameShots;

/// <summary>
/// Scripted moments of a first session on the desktop:
/// <list type="bullet">
/// <item><c>grown</c>: plot 0 full of full-grown trees, the lumberjack in the middle of it.</item>
/// <item><c>stack</c>: the lumberjack beside collection point 0 with 20 logs and 15 boxes on his back.</item>
/// <item><c>pause</c>: Esc pressed: the pause window over the yard.</item>
/// <item><c>landscape</c>: the yard as a new player sees it (run it with a landscape <c>--width</c> and <c>--height</c>).</item>
/// <item><c>hint</c>: the guide over and segment 3 bought, gold for the saw: the hint marker on the saw's pay zone.</item>
/// </list>
/// </summary>
public static class FirstSessionShots
{
    public static bool Has(string scene) => scene is "grown" or "stack" or "pause" or "landscape" or "hint";

    public static void Step(string scene, ref bool placed)
    {
        if (placed) return;
        var player = PlayerMgr.Instance.Player;
        if (player == null) return;
        switch (scene)
        {
            case "grown":
            {
                var plot = TreeMgr.Instance.TreeDic[0];
                while (plot.treeOnceControls.Count < 16) plot.GetOnceTree();
                foreach (var t in plot.treeOnceControls) for (int i = 0; i < 4; i++) t.GrowOnce();
                var c = plot.Owner.Position;
                player.Position = new Vector3(c.X + 0.6f, 0, c.Z + 0.4f);
                player.LocalEulerAngles = new Vector3(0, -90f, 0);
                break;
            }
            case "stack":
            {
                var sjd = TreeMgr.Instance.shoujidianControls[0];
                player.Position = sjd.Owner.TransformPoint(new Vector3(0, 0, -8.5f));
                player.LocalEulerAngles = new Vector3(0, -90f, 0);
                CurrencyMgr.Instance.SetMaterial(0, 20);
                CurrencyMgr.Instance.SetMaterial(2, 15);
                PlayerMgr.Instance.playerControl?.SetMtView();
                PlayerMgr.Instance.playerControl?.SetBoxView();
                break;
            }
            case "pause":
                World.Current.Commands.Press(GameCommand.Back);
                break;
            case "hint":
            {
                // The guide is over: its ring goes, and the first purchases it led to are made.
                var arrows = ArrowMgr.Instance;
                while (arrows.ArrowPro < ArrowMgr.Finished) arrows.ClearArrow();
                foreach (var t in TreeMgr.Instance.TreeDic[0].treeOnceControls) t.IsArrow = false;
                var level = TreeMgr.Instance;
                level.RoadDic[3].ToHave();
                CurrencyMgr.Instance.Gold = level.MacDic[0].LockMoney + 10;
                player.Position = new Vector3(8f, 0, -58f);
                break;
            }
        }
        placed = true;
    }

    /// <summary>
    /// "CHAR x0 y0 x1 y1": where the lumberjack's body is in the picture (pixels from the top-left, his
    /// feet to his cap, as wide as 0.7 of that height), and for <c>pause</c> "PAUSED 0|1" and the buttons'
    /// centres "BUTTON name x y" in the picture's pixels.
    /// </summary>
    public static void Report(string scene)
    {
        if (!Has(scene) || !PlayerMgr.HasInstance || !CameraMgr.HasInstance) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var cam = CameraMgr.Instance.camera;
        var player = PlayerMgr.Instance.Player;
        int h = World.Current.Screen.Height;
        if (cam != null && player != null)
        {
            var feet = cam.WorldToScreenPoint(player.Position);
            var head = cam.WorldToScreenPoint(player.Position + new Vector3(0, PlayerSeeThrough.BodyHeight, 0));
            float bh = MathF.Abs(head.Y - feet.Y), bw = bh * PlayerSeeThrough.BodyWidth;
            Console.WriteLine(string.Format(inv, "CHAR {0:0} {1:0} {2:0} {3:0}", feet.X - bw / 2, h - MathF.Max(feet.Y, head.Y), feet.X + bw / 2, h - MathF.Min(feet.Y, head.Y)));
        }
        Console.WriteLine($"FADED {PlayerSeeThrough.FadedCount}");
        if (scene == "hint" && HintMgr.HasInstance) Console.WriteLine($"HINT {HintMgr.Instance.Kind} {(HintMgr.Instance.Marker is { ActiveSelf: true } ? 1 : 0)}");
        if (scene != "pause") return;
        var pause = PauseWindow.Instance;
        Console.WriteLine($"PAUSED {(pause != null && pause.hasOpen && GamePause.IsPaused ? 1 : 0)}");
        if (pause == null) return;
        foreach (var b in new[] { pause.btnResume, pause.btnSettings, pause.btnQuit })
        {
            var r = b?.Owner.GetComponent<UiRect>();
            if (r == null || !r.TryGetScreenRect(out var px)) continue;
            Console.WriteLine(string.Format(inv, "BUTTON {0} {1:0} {2:0}", b!.Owner.Name, px.Center.X, h - px.Center.Y));
        }
    }
}
