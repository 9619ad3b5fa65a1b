using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.GameShots;

/// <summary>
/// Runs the real game in its window through a scripted moment and writes a screenshot of it: for the
/// README pictures and the window tests.
/// <list type="bullet">
/// <item><c>yard</c>: the yard as a new player sees it after the boot.</item>
/// <item><c>line</c>: the character beside the first line while boards ride it to the end station of
/// segment 3 (a board is put on the cart of segment 0 whenever that cart is empty).</item>
/// <item><c>built</c>: every station and segment bought, the character among the machines.</item>
/// <item><c>settings</c>: the settings window open over the yard.</item>
/// </list>
/// Usage: <c>GameShots --scene yard|line --out PNG --save-dir DIR [--frames N]</c>. Prints
/// "BOXES n" (the boxes waiting at segment 3's end station) before it quits.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = "yard", output = "shot.png", saveDir = Path.Combine(Path.GetTempPath(), "timberyard-shots");
        int frames = 0;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--save-dir": saveDir = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        if (scene != "yard" && scene != "line" && scene != "built" && scene != "settings") { Console.Error.WriteLine($"Unknown scene {scene}"); return 2; }
        if (frames <= 0) frames = scene == "line" ? 720 : 150;

        var view = ViewLayout.Fit(DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        var app = GameApp.Start(new GameStartOptions
        {
            SaveDir = saveDir,
            ResetSave = true,
            Seed = 1,
            ScreenWidth = view.Width,
            ScreenHeight = view.Height,
        }, out var level);
        if (app == null) { Console.Error.WriteLine(level.Report()); return 3; }
        using (app)
        {
            bool placed = false;
            int code = DesktopHost.Run(app.World, new DesktopOptions
            {
                Frames = frames,
                ScreenshotPath = output,
                SaveFolder = app.SavePath,
                AfterFrame = f =>
                {
                    var launch = app.World.FindObjectOfType<Launch>();
                    if (launch == null || !launch.InitEnd) return;
                    var tree = TreeMgr.Instance;
                    if (scene == "settings")
                    {
                        if (!placed) WindowMgr.Instance.OpenWindow<SettingWindow>();
                        placed = true;
                        return;
                    }
                    if (scene == "built")
                    {
                        if (placed) return;
                        YardBuyer.BuyEverything(tree);
                        var player = PlayerMgr.Instance.Player;
                        if (player != null) player.Position = new Vector3(6f, 0, -75f);
                        placed = true;
                        return;
                    }
                    if (scene != "line") return;
                    if (!tree.RoadDic.TryGetValue(0, out var first)) return;
                    if (!placed)
                    {
                        // Stand beside the line, a little before its end station.
                        var player = PlayerMgr.Instance.Player;
                        if (player != null) player.Position = first.Owner.Position + new Vector3(3f, 0, -7f);
                        placed = true;
                    }
                    var cart = first.Owner.GetComponentInChildren<Wheel>(includeInactive: true);
                    if (cart != null && cart.wheelFullCdt == WheelFullCdt.None)
                        cart.GoMove(cart.Owner, WheelMat.Muban, WheelStartPos.Up);
                },
            });
            int boxes = 0;
            if (TreeMgr.HasInstance && TreeMgr.Instance.RoadDic.TryGetValue(3, out var end))
                foreach (var t in end.Owner.GetComponentsInChildrenList<TempEndControl>()) boxes += t.BoxNum;
            Console.WriteLine($"BOXES {boxes}");
            return code;
        }
    }

    private static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
