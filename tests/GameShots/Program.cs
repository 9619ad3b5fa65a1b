using System.Numerics;
using TimberYard.Engine;
using TimberYard.Engine.Desktop;
using TimberYard.Game;
using TimberYard.TestSupport;

namespace TimberYard.GameShots;

/// <summary>
/// Runs the real game in its window through a scripted moment and writes a screenshot of it: for the
/// README pictures and the window tests. The scene's frames are stepped by the fixed 1/60 s and only the
/// last one, the picture, is drawn.
/// <list type="bullet">
/// <item><c>yard</c>: the yard as a new player sees it after the boot.</item>
/// <item><c>line</c>: the character beside the first line while boards ride it to the end station of
/// segment 3 (a board is put on the cart of segment 0 whenever that cart is empty).</item>
/// <item><c>built</c>: every station and segment bought, the character among the machines.</item>
/// <item><c>settings</c>: the settings window open over the yard.</item>
/// <item><c>labels</c>: the character beside the first collection point, its upgrade pads and the price
/// of the next conveyor segment in view; prints "TEXT x y w h size text" (view pixels from the top-left,
/// the font size in pixels) for every text drawn in the last frame, world texts first marked "W".</item>
/// <item><c>shop</c>: the character with eight boxes of boards on its back, just in front of shop 0's
/// sale square (the boards fly in from the end station of segment 3, the way the player collects them).</item>
/// <item><c>sale</c>: the same eight boxes sold: the character walks into shop 0's sale square, the
/// goods fly to the gold counter and the board is drawn enlarged while the character stands there.</item>
/// <item><c>machine</c>: segment 3 and the saw bought, collection point 0 stocked with logs; the saw cuts
/// the boards into tables while the character stands beside it.</item>
/// <item><c>works</c>: everything bought and every collection point stocked with logs; the character
/// beside line 1, whose claw makes chairs and whose paint machine paints them.</item>
/// <item><c>offer</c>: the balloon tapped: the free-cash offer over the yard.</item>
/// <item><c>ad</c>: the offer's Collect pressed: the rewarded ad's overlay with its countdown.</item>
/// <item><c>inter</c>: an interstitial on screen before it can be closed.</item>
/// <item><c>cut</c>: the character at the tallest tree of plot 0, cutting it, with the logs of earlier
/// blows stacked on its back (it starts with six).</item>
/// <item><c>panel</c>, <c>ring</c>, <c>bag</c>: see <see cref="WorkerShots"/>.</item>
/// <item><c>grown</c>, <c>stack</c>, <c>pause</c>, <c>landscape</c>: see <see cref="FirstSessionShots"/>.</item>
/// <item><c>away</c>: "While you were away" after a time away of 9 h 25 min on the fully built yard (see <see cref="AwayShot"/>).</item>
/// </list>
/// Usage: <c>GameShots --scene yard|line|built|settings|labels|shop|sale|machine|works|offer|ad|inter|cut|... --out PNG --save-dir DIR [--frames N] [--width W --height H] [--zoom Z]</c>. Prints
/// "BOXES n" (the boxes waiting at segment 3's end station), "CARRIED n" and "BOXMODELS n" (boxes carried
/// and box models on the character's back) and "TABLES n" (tables made by the saw) before it quits, for the
/// offer scenes "OFFER title amount" and "AD countdown-text", and for <c>cut</c>
/// "LOGS n STACK m CUTTING 0|1" (the log counter, the logs shown on the back, a tree in reach) and
/// "AT x0 y0 x1 y1 cx cy" (the bottom and top of the stack and the crown of the tree, in view pixels).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string scene = "yard", output = "shot.png", saveDir = Path.Combine(Path.GetTempPath(), "timberyard-shots");
        int frames = 0;
        int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
        float zoom = 1f;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--save-dir": saveDir = args[i + 1]; break;
                case "--frames": frames = int.Parse(args[i + 1]); break;
                case "--width": width = int.Parse(args[i + 1]); break;
                case "--height": height = int.Parse(args[i + 1]); break;
                case "--zoom": zoom = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }
        if (scene is not (AwayShot.Scene or "yard" or "line" or "built" or "settings" or "labels" or "shop" or "sale" or "machine" or "works" or "offer" or "ad" or "inter" or "cut" or "forsale" or "summary") && !WorkerShots.Has(scene) && !FirstSessionShots.Has(scene)) { Console.Error.WriteLine($"Unknown scene {scene}"); return 2; }
        if (frames <= 0) frames = scene switch { "summary" => 120, "line" => 720, "machine" => 900, "works" => 1200, "shop" => 200, "sale" => 260, "cut" => 190, AwayShot.Scene => 240, _ => 150 };
        if (scene == AwayShot.Scene) AwayShot.MakeSave(saveDir);

        var view = ViewLayout.Fit(width, height);
        var app = GameApp.Start(new GameStartOptions
        {
            SaveDir = saveDir,
            ResetSave = scene != AwayShot.Scene,
            Seed = 1,
            ScreenWidth = view.Width,
            ScreenHeight = view.Height,
        }, out var level);
        if (app == null) { Console.Error.WriteLine(level.Report()); return 3; }
        using (app)
        {
            // The scripted ads always fill, so the pictures do not depend on the network's luck.
            LocalAdNetwork.Instance.LoadOutcome = (_, _) => null;
            // Long countdowns, so the picture catches them running however fast the window draws.
            LocalAdNetwork.Instance.Settings.rewardedSeconds = 15f;
            LocalAdNetwork.Instance.Settings.interstitialCloseDelay = 15f;
            int mainFrame = -1;
            bool placed = false;
            TreeOnceControl? cutTree = null;
            int code = DesktopHost.Run(app.World, new DesktopOptions
            {
                Frames = frames,
                Width = width,
                Height = height,
                // The scene is stepped as a headless run steps it (1/60 s a frame); only its last frame,
                // the picture, is drawn.
                DrawOnly = _ => false,
                ScreenshotPath = output,
                SaveFolder = app.SavePath,
                AfterFrame = f =>
                {
                    var launch = app.World.FindObjectOfType<Launch>();
                    if (launch == null || !launch.InitEnd) return;
                    // The camera's zoom (1 to 2), set once the camera is up, as the wheel would.
                    if (zoom != 1f && CameraMgr.Instance.Zoom != CameraMgr.ClampZoom(zoom)) CameraMgr.Instance.SetZoom(zoom);
                    var tree = TreeMgr.Instance;
                    if (scene == "labels")
                    {
                        if (placed) return;
                        placed = true;
                        var sjd = tree.shoujidianControls[0];
                        var player = PlayerMgr.Instance.Player;
                        if (player != null) player.Position = sjd.Owner.TransformPoint(new Vector3(0, 0, -8.5f));
                        // The guide's last step shows the pay zone and the price of segment 3.
                        if (tree.RoadDic.TryGetValue(3, out var road3)) road3.AddArrow2();
                        return;
                    }
                    if (scene == "settings")
                    {
                        if (!placed) WindowMgr.Instance.OpenWindow<SettingWindow>();
                        placed = true;
                        return;
                    }
                    if (FirstSessionShots.Has(scene))
                    {
                        FirstSessionShots.Step(scene, ref placed);
                        return;
                    }
                    if (WorkerShots.Has(scene))
                    {
                        WorkerShots.Step(scene, ref placed);
                        return;
                    }
                    if (scene == "inter")
                    {
                        if (mainFrame < 0) mainFrame = f.Index;
                        else if (!placed && f.Index - mainFrame >= 30 && AdManager.Instance.IsInterstitialADReady())
                        {
                            AdManager.Instance.ShowInterstitialAD();
                            placed = true;
                        }
                        return;
                    }
                    if (scene is "offer" or "ad")
                    {
                        if (mainFrame < 0)
                        {
                            mainFrame = f.Index;
                            MainWindow.Instance?.OnRewardClick();
                        }
                        else if (scene == "ad" && !placed && f.Index - mainFrame >= 30 && AdManager.Instance.IsRewardADReady())
                        {
                            ADRewardWindow.Instance?.OnClick();
                            placed = true;
                        }
                        return;
                    }
                    if (scene == "cut")
                    {
                        // The tree keeps its wood, so the picture shows it standing whatever the frame rate.
                        if (cutTree != null && !cutTree.IsRec && cutTree.treeOnceCdt <= 1) cutTree.GrowOnce();
                        if (placed) return;
                        placed = true;
                        var plot = tree.TreeDic[0];
                        TreeOnceControl? tallest = null;
                        foreach (var t in plot.treeOnceControls)
                            if (tallest == null || t.treeOnceCdt > tallest.treeOnceCdt) tallest = t;
                        var player = PlayerMgr.Instance.Player;
                        if (tallest == null || player == null) return;
                        for (int i = 0; i < 3; i++) tallest.GrowOnce();
                        cutTree = tallest;
                        // Stand left of the tree on screen, facing it, so the axe and the stack both show.
                        player.Position = tallest.Owner.Position + new Vector3(2.3f, 0, 0.3f);
                        player.LocalEulerAngles = new Vector3(0, -90f, 0);
                        CurrencyMgr.Instance.SetMaterial(0, 6);
                        PlayerMgr.Instance.playerControl?.SetMtView();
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
                    if (scene == "sale" && placed)
                    {
                        // A moment after collecting, the character steps into the sale square.
                        if (mainFrame < 0) mainFrame = f.Index;
                        else if (f.Index - mainFrame == 30)
                        {
                            var square = tree.ShopDic[0].ArrowPos!.Position;
                            PlayerMgr.Instance.Player!.Position = new Vector3(square.X, 0, square.Z + 0.4f);
                        }
                        return;
                    }
                    if (scene is "shop" or "sale")
                    {
                        if (placed) return;
                        var end = tree.RoadDic[3].EndStation!;
                        for (int i = 0; i < 8; i++) end.AddOneBox(WheelMat.Muban);
                        var shopSquare = tree.ShopDic[0].ArrowPos!.Position;
                        var player = PlayerMgr.Instance.Player!;
                        // Collect at the end station, then stand below the sale square, turned to the right so
                        // the stack on his back and the lumberjack both show.
                        player.Position = new Vector3(end.PlayerTrigger!.Owner.Position.X, 0, end.PlayerTrigger.Owner.Position.Z);
                        app.World.Step(1f / 60f);
                        player.Position = new Vector3(shopSquare.X, 0, shopSquare.Z + 3.2f);
                        player.LocalEulerAngles = new Vector3(0, -90, 0);
                        placed = true;
                        return;
                    }
                    if (scene == "works")
                    {
                        if (placed) return;
                        YardBuyer.BuyEverything(tree);
                        foreach (var s in tree.shoujidianControls) s.Sjdmt = 200;
                        var player = PlayerMgr.Instance.Player!;
                        player.Position = new Vector3(-19f, 0, -58f);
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
                    if (scene == "forsale")
                    {
                        // The saw for sale (segment 3 bought): its pay zone shows the table it will make.
                        if (placed) return;
                        tree.RoadDic[3].ToHave();
                        var player = PlayerMgr.Instance.Player!;
                        player.Position = tree.MacDic[0].Owner.Position + new Vector3(-5f, 0, 6f);
                        placed = true;
                        return;
                    }
                    if (scene == "summary")
                    {
                        // The finished yard: every station at its top level, with the account the bot's run of
                        // seed 1 declining the offers left (its sales earlier than the income readout looks back).
                        if (placed) return;
                        var ledger = YardLedger.Instance;
                        ledger.PlaySeconds = 2 * 3600 + 2 * 60 + 19 - 300;
                        ledger.Sold(5105, 463853, doubled: false);
                        ledger.PlaySeconds += 300;
                        YardBuyer.BuyEverything(tree);
                        foreach (var s in tree.shoujidianControls) s.SjdLv = PayStation.LvMax;
                        foreach (var m in tree.machineControls) m.MacLv = PayStation.LvMax;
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
            if (scene == "labels")
            {
                var items = new List<UiDrawItem>();
                app.World.Ui.BuildDrawList(items);
                int h = app.World.Screen.Height;
                foreach (var it in items)
                {
                    if (it.Kind != UiDrawKind.Text || string.IsNullOrEmpty(it.Text)) continue;
                    var r = it.Rect;
                    Console.WriteLine(FormattableString.Invariant($"TEXT {(it.WorldSpace ? "W" : "S")} {r.X:0} {h - r.YMax:0} {r.Width:0} {r.Height:0} {it.FontSize:0.0} {it.Text.Replace('\n', ' ')}"));
                }
            }
            if (scene == AwayShot.Scene) AwayShot.Report();
            int boxes = 0;
            if (TreeMgr.HasInstance && TreeMgr.Instance.RoadDic.TryGetValue(3, out var end))
                foreach (var t in end.Owner.GetComponentsInChildrenList<TempEndControl>()) boxes += t.BoxNum;
            Console.WriteLine($"BOXES {boxes}");
            Console.WriteLine($"CARRIED {CurrencyMgr.Instance.GetAllMaterial()}");
            Console.WriteLine($"BOXMODELS {PlayerMgr.Instance.playerControl?.BoxList.Count ?? 0}");
            int tables = 0;
            if (TreeMgr.HasInstance && TreeMgr.Instance.RoadDic.TryGetValue(5, out var r5) && r5.EndStation != null) tables = r5.EndStation.BoxNum;
            Console.WriteLine($"TABLES {tables}");
            var offer = ADRewardWindow.Instance;
            if (offer != null && offer.hasOpen) Console.WriteLine($"OFFER {offer.txtTop?.Text} {offer.txtRewardMoney?.Text}");
            var overlay = LocalAdNetwork.Instance.Overlay;
            if (overlay != null && overlay.IsOpen) Console.WriteLine($"AD {overlay.txtCountdown?.Text}");
            WorkerShots.Report(scene);
            FirstSessionShots.Report(scene);
            if (scene == "cut" && PlayerMgr.HasInstance && PlayerMgr.Instance.playerControl is { } cutter)
            {
                Console.WriteLine($"LOGS {CurrencyMgr.Instance.Material[0]} STACK {cutter.MtList.Count} CUTTING {(cutter.CanAttack ? 1 : 0)}");
                // Where the stack and the crown of the tree being cut are in the picture (view pixels, origin bottom-left).
                var cam = CameraMgr.Instance.camera;
                if (cam != null && cutter.MtList.Count > 0 && cutTree?.TreeSum != null)
                {
                    var low = cam.WorldToScreenPoint(cutter.MtList[0].Position);
                    var high = cam.WorldToScreenPoint(cutter.MtList[^1].Position);
                    var crown = cam.WorldToScreenPoint(cutTree.TreeSum.Position + new Vector3(0, 1.4f, 0));
                    FormattableString at = $"AT {low.X:0} {low.Y:0} {high.X:0} {high.Y:0} {crown.X:0} {crown.Y:0}";
                    Console.WriteLine(at.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }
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
