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
/// <item><c>shop</c>: the character with eight boxes of boards on its back, just in front of shop 0's
/// sale square (the boards fly in from the end station of segment 3, the way the player collects them).</item>
/// <item><c>machine</c>: segment 3 and the saw bought, collection point 0 stocked with logs; the saw cuts
/// the boards into tables while the character stands beside it.</item>
/// </list>
/// Usage: <c>GameShots --scene yard|line|built|shop|machine --out PNG --save-dir DIR [--frames N]</c>. Prints
/// "BOXES n" (the boxes waiting at segment 3's end station), "CARRIED n" and "BOXMODELS n" (boxes carried
/// and box models on the character's back) and "TABLES n" (tables made by the saw) before it quits.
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
        if (scene is not ("yard" or "line" or "built" or "shop" or "machine")) { Console.Error.WriteLine($"Unknown scene {scene}"); return 2; }
        if (frames <= 0) frames = scene switch { "line" => 720, "machine" => 900, "shop" => 200, _ => 150 };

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
                    if (scene == "built")
                    {
                        if (placed) return;
                        YardBuyer.BuyEverything(tree);
                        var player = PlayerMgr.Instance.Player;
                        if (player != null) player.Position = new Vector3(6f, 0, -75f);
                        placed = true;
                        return;
                    }
                    if (scene == "shop")
                    {
                        if (placed) return;
                        var end = tree.RoadDic[3].EndStation!;
                        for (int i = 0; i < 8; i++) end.AddOneBox(WheelMat.Muban);
                        var shopSquare = tree.ShopDic[0].ArrowPos!.Position;
                        var player = PlayerMgr.Instance.Player!;
                        // Collect at the end station, then stand below the sale square, back to the camera.
                        player.Position = new Vector3(end.PlayerTrigger!.Owner.Position.X, 0, end.PlayerTrigger.Owner.Position.Z);
                        app.World.Step(1f / 60f);
                        player.Position = new Vector3(shopSquare.X, 0, shopSquare.Z + 3.2f);
                        player.LocalEulerAngles = new Vector3(0, 180, 0);
                        placed = true;
                        return;
                    }
                    if (scene == "machine")
                    {
                        if (placed) return;
                        tree.RoadDic[3].ToHave();
                        YardBuyer.Buy(tree.MacDic[0]);
                        tree.SjdDic[0].Sjdmt = 40;
                        var player = PlayerMgr.Instance.Player!;
                        player.Position = tree.MacDic[0].Owner.Position + new Vector3(-4f, 0, 2f);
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
            Console.WriteLine($"CARRIED {CurrencyMgr.Instance.GetAllMaterial()}");
            Console.WriteLine($"BOXMODELS {PlayerMgr.Instance.playerControl?.BoxList.Count ?? 0}");
            int tables = 0;
            if (TreeMgr.HasInstance && TreeMgr.Instance.RoadDic.TryGetValue(5, out var r5) && r5.EndStation != null) tables = r5.EndStation.BoxNum;
            Console.WriteLine($"TABLES {tables}");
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
