using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The main HUD window and the interface pieces that fly over it: the gold icon coin ("Gold" of "Fx") and
/// the flying goods picture ("FlyModel" of "Fx").
/// </summary>
public static class HudTemplates
{
    public const string MainWindowPath = "ui/Win_MainWindow";
    public const string GoldPath = "Prefab/Fx/Gold";
    public const string FlyModelPath = "Prefab/Fx/FlyModel";

    /// <summary>Height of the top bar, canvas units: touches there do not start the joystick.</summary>
    public const float TopBar = 150f;

    /// <summary>
    /// The top bar holds every button and counter of the top edge in one row, so the yard below it stays in
    /// sight: the settings button, the gold counter, the double-income button and its countdown. This is the
    /// gold counter's offset (its top-left corner) from the top-left corner of the HUD: the row starts at
    /// the left edge in a wide window too (the right end of the row is left free of buttons: the
    /// advertisements' close buttons sit there).
    /// </summary>
    public static readonly Vector2 GoldOffset = new(116f, -36f);

    /// <summary>Where the gold icon sits: anchored at the top-left corner of the HUD, moved by this offset (its centre).</summary>
    public static readonly Vector2 GoldIconOffset = new(GoldOffset.X + 44f, -78f);

    /// <summary>Where the sold goods fly to before the coins burst from the character: about where the character stands on screen.</summary>
    public static readonly Vector2 CoinStartOffset = new(0f, -50f);

    private static readonly Color Cream = FrameworkTemplates.Cream;
    private static readonly Color Brown = FrameworkTemplates.Brown;
    private static readonly Color Shade = new(0.08f, 0.06f, 0.04f, 0.45f);
    private static readonly Color GoldText = Color.Hex("#ffe27a");
    private static readonly Color Orange = Color.Hex("#f0932b");

    public static void Register(AssetStore assets)
    {
        assets.Register(MainWindowPath, () => MainWindowTemplate());
        assets.Register(GoldPath, () => GoldCoin());
        assets.Register(FlyModelPath, () => FlyModel());
    }

    /// <summary>The bump of a HUD icon: the trigger "Once" swells it and lets it settle, again on every trigger.</summary>
    public static AnimatorController BumpController()
    {
        var c = new AnimatorController("HudBump");
        c.AddTrigger("Once");
        var idle = c.AddState("Idle", 1f, loop: true);
        var once = c.AddState("Once", 0.3f, loop: false);
        once.Clip.AddTrack("", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
            new Keyframe(0f, Vector3.One), new Keyframe(0.35f, new Vector3(1.3f)), new Keyframe(1f, Vector3.One));
        c.AddAnyStateTransition(once).WhenTrigger("Once").AllowTransitionToSelf();
        c.AddTransition(once, idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>The picture of carried-goods counter <paramref name="k"/>: logs for 0, the goods kind k - 1 for the boxes.</summary>
    public static Sprite CounterPicture(int k) => Sprites.Get("goods" + Math.Max(0, k - 1));

    private static SceneObject MainWindowTemplate()
    {
        var w = FrameworkTemplates.WindowRoot<MainWindow>("Win_MainWindow", new WindowInfo { windowType = WindowType.Normal });

        // The joystick surface: everything below the top bar; buttons drawn above it take their own touches.
        var ctrl = new SceneObject("imgCtrl");
        ctrl.SetParent(w, false);
        ctrl.AddComponent<UiRect>().StretchToParent(new UiMargins(0, 0, 0, TopBar));
        UiKit.Image(ctrl, Color.Clear, raycast: true);
        ctrl.AddComponent<PointerSurface>();

        var root = UiKit.Fill(w, "Root");
        var bump = BumpController();

        // Gold counter.
        var gold = UiKit.Panel(root, "Gold", UiKit.TopLeft, new Vector2(300, 84), GoldOffset, Shade);
        var jinbi = UiKit.Fill(gold, "jinbi");
        var icon = UiKit.Rect(jinbi, "Image", UiKit.Left, new Vector2(84, 84), new Vector2(44, 0), UiKit.Center);
        UiKit.Image(icon, Color.White, Sprites.Get("money"));
        icon.AddComponent(new Animator(bump));
        var money = UiKit.Rect(jinbi, "Text", UiKit.Left, new Vector2(200, 70), new Vector2(96, 0));
        UiKit.Text(money, CurrencyMgr.DefaultGold.ToString(), 50, GoldText, UiTextAlignment.MiddleLeft);
        // The yard's income per minute, small, just under the gold: the sales of the last minutes.
        // It sits under the left half of the counter, clear of the guide's pointer below the middle of the top bar.
        var incomeRow = UiKit.Panel(gold, "Income", UiKit.BottomLeft, new Vector2(200, 40), new Vector2(0, -44), Shade, Sprites.Get("bar"));
        UiKit.Label(incomeRow, "Value", "0", UiKit.Left, new Vector2(110, 40), new Vector2(4, 0), 28, Color.White, UiTextAlignment.MiddleRight);
        UiKit.Label(incomeRow, "Unit", "/min", UiKit.Left, new Vector2(80, 40), new Vector2(118, 0), 28, Color.White, UiTextAlignment.MiddleLeft);

        // The settings button in the top-left corner (the close buttons of the ads sit in the top-right
        // one, where a second click must not open the settings): three bars on a button.
        var settings = UiKit.Button(root, "btnSetting", UiKit.TopLeft, new Vector2(84, 84), new Vector2(18, -36), Shade);
        for (int i = 0; i < 3; i++)
            UiKit.Image(UiKit.Rect(settings, "Bar" + i, UiKit.Center, new Vector2(46, 8), new Vector2(0, 16 - 16 * i)), Color.White, Sprites.Get("bar"));
        settings.AddComponent(new OpenWindowButton { WindowName = nameof(SettingWindow) });

        // The thirteen carried-goods counters, a column on the right.
        var right = UiKit.Rect(root, "btnRight", UiKit.TopRight, new Vector2(104, 1120), new Vector2(-10, -168));
        for (int k = 0; k < CurrencyMgr.MaterialLMax; k++)
        {
            var slot = UiKit.Rect(right, "Mat" + k, UiKit.Top, new Vector2(96, 78), new Vector2(0, MainWindow.SlotTop - MainWindow.SlotStep * k), UiKit.Center);
            UiKit.Image(slot, k == 0 ? Cream : Color.Hex("#f3dfbf"), Sprites.Get("panel"));
            slot.AddComponent(new Animator(bump));
            var pic = UiKit.Rect(slot, "Icon", UiKit.Center, new Vector2(58, 58), new Vector2(-10, 4));
            UiKit.Image(pic, Color.White, CounterPicture(k));
            if (k > 0)
            {
                // Boxes carry a small crate mark.
                var crate = UiKit.Rect(slot, "Crate", UiKit.TopLeft, new Vector2(22, 22), new Vector2(5, -5));
                UiKit.Image(crate, Color.Hex("#c8955a"), Sprites.Get("panel"));
            }
            var badge = UiKit.Rect(slot, "Image (3)", UiKit.BottomRight, new Vector2(52, 30), new Vector2(-2, 4));
            UiKit.Image(badge, Brown, Sprites.Get("bar"));
            var count = UiKit.Fill(badge, "Text");
            UiKit.Text(count, "0", 24, Color.White);
            slot.SetActive(false);
        }

        // Tools of the editing bar the game keeps hidden, and the map.
        var down = UiKit.Rect(root, "btnDown", UiKit.Bottom, new Vector2(700, 120), new Vector2(0, 20));
        var delete = UiKit.Rect(down, "btnDelete", UiKit.Left, new Vector2(110, 110), new Vector2(10, 0));
        UiKit.Image(UiKit.Fill(delete, "img1"), Color.Hex("#d9503f"), Sprites.Get("button"));
        UiKit.Image(UiKit.Fill(delete, "img2"), Color.Hex("#8d99a6"), Sprites.Get("button"));
        var dirs = UiKit.Rect(down, "btnDir", UiKit.Center, new Vector2(110, 110));
        foreach (var name in new[] { "Down", "Left", "Up", "Right" })
            UiKit.Image(UiKit.Fill(dirs, name), Cream, Sprites.Get("arrow"));
        var sum = UiKit.Rect(down, "btnSum", UiKit.Right, new Vector2(240, 110), new Vector2(-10, 0));
        UiKit.Button(sum, "Road", UiKit.Left, new Vector2(110, 100), Vector2.Zero, FrameworkTemplates.Green, "Belt", 26);
        UiKit.Button(sum, "Shoujidian", UiKit.Right, new Vector2(110, 100), Vector2.Zero, FrameworkTemplates.Green, "Yard", 26);
        down.SetActive(false);
        var map = UiKit.Panel(root, "Map", UiKit.Center, new Vector2(600, 600), Vector2.Zero, Cream);
        map.SetActive(false);

        // Double income: the offer button right of the gold counter in the top bar, its countdown beside it
        // (a badge, not a button: a second click on an advertisement's close button lands on nothing).
        var dbl = UiKit.Button(root, "Double", UiKit.TopLeft, new Vector2(150, 84), new Vector2(430, -36), Orange);
        UiKit.Label(dbl, "Text", "x2", UiKit.Top, new Vector2(100, 52), new Vector2(18, -4), 44, Color.White);
        var ad = UiKit.Rect(dbl, "Ad", UiKit.TopLeft, new Vector2(34, 34), new Vector2(12, -12));
        UiKit.Image(ad, Color.White, Sprites.Get("play"));
        UiKit.Label(dbl, "Label", "INCOME", UiKit.Bottom, new Vector2(150, 28), new Vector2(0, 6), 20, Color.White);
        var timer = UiKit.Panel(root, "DoubleMoney", UiKit.TopLeft, new Vector2(140, 56), new Vector2(594, -50), Shade, Sprites.Get("bar"));
        UiKit.Text(UiKit.Fill(timer, "Text"), "0:00", 32, GoldText);
        timer.SetActive(false);

        // The reward balloon and its three pictures (income, speed, cash).
        // Its button reaches beyond the picture on every side: a tap that just misses the picture counts.
        var balloon = UiKit.Rect(root, "FlyReward", UiKit.Center, new Vector2(120, 160));
        var button = UiKit.Fill(balloon, "Button", -MainWindow.BalloonHitMargin);
        UiKit.Image(button, Color.Clear, raycast: true);
        button.AddComponent<UiButton>();
        var fly = UiKit.Fill(button, "fly", MainWindow.BalloonHitMargin);
        var income = UiKit.Fill(fly, "Income");
        UiKit.Image(income, Color.Hex("#5aa9ff"), Sprites.Get("balloon"));
        UiKit.Label(income, "Text", "x2", UiKit.Center, new Vector2(100, 60), new Vector2(0, 16), 40, Color.White);
        var speed = UiKit.Fill(fly, "Speed");
        UiKit.Image(speed, Color.Hex("#7be07b"), Sprites.Get("balloon"));
        UiKit.Label(speed, "Text", ">>", UiKit.Center, new Vector2(100, 60), new Vector2(0, 16), 40, Color.White);
        var cash = UiKit.Fill(fly, "Cash");
        UiKit.Image(cash, Color.White, Sprites.Get("balloon"));
        var coin = UiKit.Rect(cash, "Coin", UiKit.Center, new Vector2(58, 58), new Vector2(0, 16));
        UiKit.Image(coin, Color.White, Sprites.Get("money"));
        UiKit.Label(cash, "Text", "FREE", UiKit.Top, new Vector2(120, 30), new Vector2(0, 22), 24, GoldText);
        balloon.SetActive(false);

        // Anchors of the fly effects: the coin start (about where the character stands) and the gold icon.
        var flyGold = UiKit.Fill(root, "FlyGold");
        UiKit.Rect(flyGold, "StartPos", UiKit.Center, new Vector2(10, 10), CoinStartOffset);
        UiKit.Rect(flyGold, "EndPos", UiKit.TopLeft, new Vector2(10, 10), GoldIconOffset, UiKit.Center);

        // The joystick graphic: the base ring goes under the finger, the knob follows the drag.
        var stick = UiKit.Fill(w, "MouseControl");
        var ring = UiKit.Rect(stick, "In", UiKit.BottomLeft, new Vector2(230, 230), Vector2.Zero, UiKit.Center);
        UiKit.Image(ring, Color.White.WithAlpha(0.55f), Sprites.Get("ring"));
        var knob = UiKit.Rect(ring, "Out", UiKit.Center, new Vector2(104, 104));
        UiKit.Image(knob, Color.White.WithAlpha(0.9f), Sprites.Get("circle"));
        stick.SetActive(false);
        // The guide marker is never hidden under the top bar or the goods column.
        w.AddComponent<HudSeeThrough>();
        return w;
    }

    private static SceneObject GoldCoin()
    {
        var g = new SceneObject("Gold");
        g.AddComponent<UiRect>().Size = new Vector2(64, 64);
        UiKit.Image(UiKit.Fill(g, "imgIcon"), Color.White, Sprites.Get("money"));
        return g;
    }

    private static SceneObject FlyModel()
    {
        var f = new SceneObject("FlyModel");
        f.AddComponent<UiRect>().Size = new Vector2(72, 72);
        var control = f.AddComponent<FlyModelControl>();
        for (int k = 0; k < CurrencyMgr.MaterialLMax; k++)
        {
            var pic = UiKit.Fill(f, "Model" + k);
            UiKit.Image(pic, Color.White, CounterPicture(k));
            pic.SetActive(false);
            control.models.Add(pic);
        }
        return f;
    }
}
