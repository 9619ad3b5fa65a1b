/*
 * Builds the framework's interface objects in code and hands their builder functions to the asset
 * store under string keys. Register connects each key to a private builder; the window builders
 * begin with WindowRoot, which makes a full-canvas root carrying its settings and window
 * component, and then hang panels, labels and buttons below it through UiKit. The texts, colours
 * and fill amounts written here are starting values in the template. Builders return just the root
 * object and keep no reference to the children, so child names and nesting are part of what a
 * template offers to other code.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Templates of the framework's interface: the interface root with its four layers, the window mask,
/// the close area, and the loading, unlock-notice and settings windows.
/// </summary>
public static class FrameworkTemplates
{
    /// <summary>
    /// Unlike the other keys registered here, this one has no "ui/" prefix and is a public
    /// constant, so a caller can name the root without repeating the string.
    /// </summary>
    public const string UIRootPath = "Prefab/UI/UIRoot";

    /// <summary>
    /// Shared colours of the templates: Cream backs the panels, Brown is for text on them, Green
    /// marks the confirming buttons and the bar fills, and Sky the secondary buttons and the
    /// loading background. Changing one recolours several windows at once.
    /// </summary>
    public static readonly Color Cream = Color.Hex("#fff6e3");
    public static readonly Color Brown = Color.Hex("#5b3a1e");
    public static readonly Color Green = Color.Hex("#5cb85c");
    public static readonly Color Sky = Color.Hex("#7cc4ea");

    /// <summary>
    /// Passes functions rather than finished objects, so a builder's body runs when the store calls
    /// it and each run makes a new object tree. GameContent.Register has to call this ahead of
    /// HudTemplates.Register, since the main window's plain template is meant to be the one that
    /// gets replaced.
    /// </summary>
    public static void Register(AssetStore assets)
    {
        assets.Register(UIRootPath, () => UIRoot());
        assets.Register("ui/Prefab/WindowMask", () => WindowMask());
        assets.Register("ui/Prefab/WindowClose", () => WindowClose());
        assets.Register("ui/Win_LoadingWindow", () => LoadingWindowTemplate());
        assets.Register("ui/Win_UnlockingWindow", () => UnlockingWindowTemplate());
        assets.Register("ui/Win_SettingWindow", () => SettingWindowTemplate());
        assets.Register("ui/Win_SummaryWindow", () => SummaryWindowTemplate());
        assets.Register("ui/Win_PauseWindow", () => PauseWindowTemplate());
        // The heads-up window of the main state; the HUD's own template replaces this plain one.
        assets.Register("ui/Win_MainWindow", () => PlainMainWindow());
    }

    /// <summary>
    /// Uses BaseWindow itself as the window component, with default settings and a single empty
    /// child, "Root", that fills the window.
    /// </summary>
    private static SceneObject PlainMainWindow()
    {
        var w = WindowRoot<BaseWindow>("Win_MainWindow", new WindowInfo());
        UiKit.Fill(w, "Root");
        return w;
    }

    /// <summary>
    /// Creates the root with its controller first, then the four canvases as children, and stores
    /// each canvas in the controller's matching field. A further layer needs both a Layer call and
    /// a field to hold its result.
    /// </summary>
    private static SceneObject UIRoot()
    {
        var root = new SceneObject("UIRoot");
        var ctrl = root.AddComponent<UIRootTwoD>();
        // Makes one canvas under the root. The order given is its sort order among the layers, so
        // the values 0 to 3 rank normal, modal, tip and system from lowest to highest; two layers
        // with equal values would lose that ranking.
        SceneObject Layer(string name, int order)
        {
            var o = new SceneObject(name);
            o.SetParent(root, false);
            o.AddComponent(new UiCanvas { SortOrder = order });
            return o;
        }
        ctrl.normalCanvas = Layer("NormalCanvas", 0);
        ctrl.modalCanvas = Layer("ModalCanvas", 1);
        ctrl.tipCanvas = Layer("TipCanvas", 2);
        ctrl.systemCanvas = Layer("SystemCanvas", 3);
        return root;
    }

    /// <summary>
    /// A dark, 55% opaque sheet stretched over its parent. It dims what lies behind it, and
    /// raycast: true makes it a pointer target too, so it is more than decoration.
    /// </summary>
    private static SceneObject WindowMask()
    {
        var o = new SceneObject("WindowMask");
        o.AddComponent<UiRect>().StretchToParent();
        UiKit.Image(o, new Color(0.05f, 0.04f, 0.08f, 0.55f), raycast: true);
        return o;
    }

    private static SceneObject WindowClose()
    {
        var o = new SceneObject("WindowClose");
        o.AddComponent<UiRect>().StretchToParent();
        // The image is here for its raycast, not its look: a clear colour shows nothing, while
        // raycast: true gives the button an area as large as the parent to be pressed on.
        UiKit.Image(o, Color.Clear, raycast: true);
        o.AddComponent<UiButton>();
        return o;
    }

    /// <summary>A window root: a full-canvas rectangle with the window's component and settings.</summary>
    /// <summary>A modal window with a mask that grows in while fading in and fades out (a fresh one each call).</summary>
    public static WindowInfo PopupInfo() => new()
    {
        windowType = WindowType.Modal,
        openAnimType = OpenAnimType.ScaleAndAlpha,
        closeAnimType = OpenAnimType.Alpha,
        animTime = 0.25f,
        mask = true,
    };

    /// <summary>
    /// The rectangle, the settings and the fade group are added before T, so they are already on
    /// the object when the window component arrives. The info object itself becomes a component of
    /// this root, so pass a new instance for each window rather than a shared one. The templates
    /// here use their store key without "ui/" as the name.
    /// </summary>
    public static SceneObject WindowRoot<T>(string name, WindowInfo info) where T : BaseWindow, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<UiRect>().StretchToParent();
        o.AddComponent(info);
        o.AddComponent<FadeGroup>();
        o.AddComponent<T>();
        return o;
    }

    private static SceneObject LoadingWindowTemplate()
    {
        var w = WindowRoot<LoadingWindow>("Win_LoadingWindow", new WindowInfo { windowType = WindowType.System, group = 0 });
        var bg = UiKit.Fill(w, "BG");
        UiKit.Image(bg, Sky, raycast: true);
        // Anchored to the bottom edge and shifted 120 units down, the 520-unit-high circle sprite
        // is stretched into a wide ellipse whose top rises 400 units (520 - 120) into view, which
        // reads as a hill.
        var ground = UiKit.Rect(bg, "Hill", UiKit.Bottom, new Vector2(1200, 520), new Vector2(0, -120), UiKit.Bottom);
        UiKit.Image(ground, Color.Hex("#7cc35a"), Sprites.Get("circle"));
        UiKit.Label(w, "Title", "TimberYard", UiKit.Center, new Vector2(700, 140), new Vector2(0, 260), 96, Cream);
        UiKit.Label(w, "Subtitle", "idle lumber factory", UiKit.Center, new Vector2(700, 60), new Vector2(0, 170), 36, Brown, outline: false);
        UiKit.Label(w, "Thing", "", UiKit.Center, new Vector2(680, 70), new Vector2(0, -10), 40, Color.White);
        var bar = UiKit.Panel(w, "Bar", UiKit.Center, new Vector2(520, 40), new Vector2(0, -90), new Color(0, 0, 0, 0.35f), Sprites.Get("bar"));
        var fill = UiKit.Fill(bar, "Fill", 5);
        var img = UiKit.Image(fill, Green, Sprites.Get("bar"));
        // With a horizontal fill, progress is shown by changing FillAmount alone, from 0 (empty)
        // to 1 (full); the rectangle keeps its size.
        img.FillMethod = UiFillMethod.Horizontal;
        img.FillAmount = 0;
        return w;
    }

    private static SceneObject UnlockingWindowTemplate()
    {
        var w = WindowRoot<UnlockingWindow>("Win_UnlockingWindow", PopupInfo());
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(560, 620), Vector2.Zero, Cream);
        UiKit.Label(safe, "Title", "New machine!", UiKit.Top, new Vector2(520, 80), new Vector2(0, -30), 52, Color.Hex("#f5a623"));
        UiKit.Label(safe, "Desc", "It makes a new product", UiKit.Top, new Vector2(520, 50), new Vector2(0, -110), 30, Brown, outline: false);
        // Halo and FlyModel share the same centre and offset, so the 300-unit disc shows 30 units
        // beyond the 240-unit picture area on each side.
        var halo = UiKit.Rect(safe, "Halo", UiKit.Center, new Vector2(300, 300), new Vector2(0, 10));
        UiKit.Image(halo, Color.Hex("#ffe08a"), Sprites.Get("circle"));
        var models = UiKit.Rect(safe, "FlyModel", UiKit.Center, new Vector2(240, 240), new Vector2(0, 10));
        // One picture per carried-goods counter: 0 logs, k + 1 the goods kind k.
        for (int i = 0; i < CurrencyMgr.MaterialLMax; i++)
        {
            var pic = UiKit.Fill(models, "Model" + i);
            // Counter 0 has no kind of its own, so Max keeps the index from becoming -1: i = 0 and
            // i = 1 both give kind 0, i = 2 gives kind 1, and so on.
            var kind = (WheelMat)Math.Max(0, i - 1);
            UiKit.Image(pic, Color.White, Sprites.Get("goods" + (int)kind));
            UiKit.Label(pic, "Name", RoadDirs.Caption(kind), UiKit.Bottom, new Vector2(400, 50), new Vector2(0, -70), 34, Brown, outline: false);
            // The pictures all fill the same rectangle, so each starts hidden; activating more
            // than one would draw them over one another.
            pic.SetActive(false);
        }
        UiKit.Button(safe, "Close", UiKit.Bottom, new Vector2(300, 90), new Vector2(0, 40), Green, "Great!", 40);
        return w;
    }

    /// <summary>The pause window: a title and three buttons one under the other, over a dimming mask.</summary>
    private static SceneObject PauseWindowTemplate()
    {
        // Not PopupInfo: this window scales both in and out, without a fade, and takes 0.2 s
        // instead of 0.25 s.
        var w = WindowRoot<PauseWindow>("Win_PauseWindow", new WindowInfo
        {
            windowType = WindowType.Modal,
            openAnimType = OpenAnimType.Scale,
            closeAnimType = OpenAnimType.Scale,
            animTime = 0.2f,
            mask = true,
        });
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(520, PauseHeight), Vector2.Zero, Cream);
        UiKit.Label(safe, "Title", "Paused", UiKit.Top, new Vector2(480, 80), new Vector2(0, -26), 58, Brown, outline: false);
        for (int i = 0; i < PauseButtons.Length; i++)
        {
            var (name, caption) = PauseButtons[i];
            // The offsets come out as -130, -250 and -370. The colour is chosen by child name, so
            // renaming "Quit" or "Settings" in PauseButtons also turns that button green.
            UiKit.Button(safe, name, UiKit.Top, PauseButtonSize, new Vector2(0, PauseButtonTop - PauseButtonStep * i),
                name == "Quit" ? Color.Hex("#d9503f") : name == "Settings" ? Sky : Green, caption, 44);
        }
        return w;
    }

    /// <summary>The pause window's buttons from the top: child name and caption.</summary>
    public static readonly (string Name, string Caption)[] PauseButtons = { ("Resume", "Resume"), ("Settings", "Settings"), ("Quit", "Quit") };

    /// <summary>The pause window's height, its buttons' size, the first button's offset from its top and the step between them (canvas units).</summary>
    public const float PauseHeight = 520f, PauseButtonTop = -130f, PauseButtonStep = 120f;
    /// <summary>
    /// The height of 96 must stay below PauseButtonStep; with a step of 120 there are 24 units
    /// between neighbouring buttons.
    /// </summary>
    public static readonly Vector2 PauseButtonSize = new(360, 96);

    private static SceneObject SettingWindowTemplate()
    {
        // Differs from the pause window's settings in setting closeOnEmpty and in leaving animTime
        // at the default of WindowInfo.
        var w = WindowRoot<SettingWindow>("Win_SettingWindow", new WindowInfo
        {
            windowType = WindowType.Modal,
            openAnimType = OpenAnimType.Scale,
            closeAnimType = OpenAnimType.Scale,
            closeOnEmpty = true,
            mask = true,
        });
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(600, 1000), Vector2.Zero, Cream);
        UiKit.Label(safe, "Title", "Settings", UiKit.Top, new Vector2(540, 80), new Vector2(0, -26), 54, Brown, outline: false);
        // One row per setting: its caption on the left, its controls on the right.
        SceneObject Row(string name, string caption, float y)
        {
            // Rows are 100 units high and placed 110 apart (-130, -240, -350, -460, -570), leaving
            // 10 between them. The Quality block follows at -680, so inserting a row means moving
            // everything below it.
            var row = UiKit.Rect(safe, name, UiKit.Top, new Vector2(540, 100), new Vector2(0, y));
            UiKit.Label(row, "Caption", caption, UiKit.Left, new Vector2(200, 90), Vector2.Zero, 40, Brown, UiTextAlignment.MiddleLeft, outline: false);
            return row;
        }
        var music = Row("Music", "Music", -130);
        UiKit.Button(music, "Switch", UiKit.Right, new Vector2(170, 84), Vector2.Zero, SettingWindow.On, "On", 40);
        var sound = Row("Sound", "Sound", -240);
        UiKit.Button(sound, "Switch", UiKit.Right, new Vector2(170, 84), Vector2.Zero, SettingWindow.On, "On", 40);
        // The hint marker that points at the next thing worth doing once the guide is over.
        var hint = Row("Hint", "Hints", -350);
        UiKit.Button(hint, "Switch", UiKit.Right, new Vector2(170, 84), Vector2.Zero, SettingWindow.On, "On", 40);
        var volume = Row("Volume", "Volume", -460);
        // Controls run from left to right with 8 units between them: Down covers 170 to 240, the
        // bar 248 to 378, Up 386 to 456, and the value starts at 464. The Away row reuses these
        // positions.
        UiKit.Button(volume, "Down", UiKit.Left, new Vector2(70, 70), new Vector2(170, 0), Sky, "-", 48);
        var track = UiKit.Rect(volume, "Bar", UiKit.Left, new Vector2(130, 26), new Vector2(248, 0));
        UiKit.Image(track, new Color(0.36f, 0.23f, 0.12f, 0.25f), Sprites.Get("bar"));
        var fill = UiKit.Fill(track, "Fill");
        var img = UiKit.Image(fill, Green, Sprites.Get("bar"));
        img.FillMethod = UiFillMethod.Horizontal;
        // Matches the "80%" label below; change both together so the template does not contradict
        // itself.
        img.FillAmount = 0.8f;
        UiKit.Button(volume, "Up", UiKit.Left, new Vector2(70, 70), new Vector2(386, 0), Sky, "+", 48);
        UiKit.Label(volume, "Value", "80%", UiKit.Left, new Vector2(90, 60), new Vector2(464, 0), 32, Brown, UiTextAlignment.MiddleLeft, outline: false);
        // How long the yard works on its own while the game is closed.
        var away = Row("Away", "Away", -570);
        UiKit.Button(away, "Down", UiKit.Left, new Vector2(70, 70), new Vector2(170, 0), Sky, "-", 48);
        UiKit.Label(away, "Value", "8 h", UiKit.Left, new Vector2(130, 60), new Vector2(248, 0), 36, Brown, outline: false);
        UiKit.Button(away, "Up", UiKit.Left, new Vector2(70, 70), new Vector2(386, 0), Sky, "+", 48);
        UiKit.Label(away, "Note", "at most", UiKit.Left, new Vector2(90, 60), new Vector2(464, 0), 26, Brown, UiTextAlignment.MiddleLeft, outline: false);
        var quality = UiKit.Rect(safe, "Quality", UiKit.Top, new Vector2(540, 200), new Vector2(0, -680));
        UiKit.Label(quality, "Caption", "Picture", UiKit.Top, new Vector2(540, 70), Vector2.Zero, 40, Brown, UiTextAlignment.MiddleLeft, outline: false);
        // Three 170-unit buttons in a 540-unit block leave gaps of 15: 0 to 170, 185 to 355 and
        // 370 to 540. Medium alone starts in the Picked colour, so the template shows one choice
        // as selected.
        UiKit.Button(quality, "low", UiKit.BottomLeft, new Vector2(170, 84), new Vector2(0, 30), SettingWindow.Off, "Low", 36);
        UiKit.Button(quality, "medium", UiKit.Bottom, new Vector2(170, 84), new Vector2(0, 30), SettingWindow.Picked, "Medium", 36);
        UiKit.Button(quality, "high", UiKit.BottomRight, new Vector2(170, 84), new Vector2(0, 30), SettingWindow.Off, "High", 36);
        // Shown once the whole yard is owned, beside the title: the summary window again.
        UiKit.Button(safe, "Summary", UiKit.TopLeft, new Vector2(150, 64), new Vector2(20, -34), Sky, "Summary", 30).SetActive(false);
        UiKit.Button(safe, "Close", UiKit.Bottom, new Vector2(280, 90), new Vector2(0, 36), Green, "Done", 42);
        return w;
    }

    private static SceneObject SummaryWindowTemplate()
    {
        var w = WindowRoot<SummaryWindow>("Win_SummaryWindow", PopupInfo());
        var safe = UiKit.Panel(w, "SafeBg", UiKit.Center, new Vector2(600, 640), Vector2.Zero, Cream);
        UiKit.Label(safe, "Title", "Yard complete!", UiKit.Top, new Vector2(560, 80), new Vector2(0, -30), 52, Color.Hex("#f5a623"));
        UiKit.Label(safe, "Desc", "Every station is bought", UiKit.Top, new Vector2(560, 50), new Vector2(0, -110), 30, Brown, outline: false);
        // One row per figure: its caption on the left, the figure on the right.
        void Row(string name, string caption, float y)
        {
            // Caption (300) and value (240) together take exactly the row's 540 units, so widening
            // one means narrowing the other. Rows are 90 high and 100 apart.
            var row = UiKit.Rect(safe, name, UiKit.Top, new Vector2(540, 90), new Vector2(0, y));
            UiKit.Label(row, "Caption", caption, UiKit.Left, new Vector2(300, 80), Vector2.Zero, 36, Brown, UiTextAlignment.MiddleLeft, outline: false);
            UiKit.Label(row, "Value", "0", UiKit.Right, new Vector2(240, 80), Vector2.Zero, 40, Brown, UiTextAlignment.MiddleRight, outline: false);
        }
        Row("Time", "Game time", -190);
        Row("Gold", "Gold earned", -290);
        Row("Boxes", "Boxes sold", -390);
        UiKit.Button(safe, "Close", UiKit.Bottom, new Vector2(280, 90), new Vector2(0, 40), Green, "Great!", 40);
        return w;
    }
}
