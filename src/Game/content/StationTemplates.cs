using System.Numerics;
using TimberYard.Engine;
using static TimberYard.Game.StationArt;

namespace TimberYard.Game;

/// <summary>
/// The templates of the stations the level builder places: the collection point "Shoujidian", the arm
/// "Jxb", the saw "JuZi", the claw "ZhuaZi", the paint machine "YanLiao" and the shop "Shop" (pool
/// path "Machine"), and the forest plot "Tree" (pool path "Tree"). Each has the child paths its
/// component looks up; the conveyor points come from <see cref="StationCells"/>. Built stations are
/// solid, locked ones are a see-through ghost with a price tag and a pay square on the ground.
/// </summary>
public static class StationTemplates
{
    public static void Register(AssetStore assets)
    {
        assets.Register("Prefab/Machine/Shoujidian", () => Shoujidian());
        assets.Register("Prefab/Machine/JuZi", () => Machine(MacName.JuZi));
        assets.Register("Prefab/Machine/ZhuaZi", () => Machine(MacName.ZhuaZi));
        assets.Register("Prefab/Machine/YanLiao", () => Machine(MacName.YanLiao));
        assets.Register("Prefab/Machine/Jxb", () => Jxb());
        assets.Register("Prefab/Machine/Shop", () => Shop());
        assets.Register("Prefab/Tree/Tree", () => ForestPlot());
        assets.Register("Prefab/Fx/BuildFx", () => BuildFx());
        assets.Register("Prefab/Fx/levelUpFX_H", () => LevelUpFx("levelUpFX_H"));
        assets.Register("Prefab/Fx/levelUpFX_S", () => LevelUpFx("levelUpFX_S"));
        assets.Register("Prefab/UI/ShopOnce", () => ShopOnce());
    }

    // ------------------------------------------------------------------ collection point

    /// <summary>The hut of a collection point, as pieces (for the locked model's build-up) in one material or the real ones.</summary>
    private static void Hut(SceneObject parent, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Box(parent, "Floor", M("WoodDark"), new Vector3(0, 0.1f, -1.8f), new Vector3(5.2f, 0.2f, 5.4f));
        ModelKit.Box(parent, "WallBack", M("Wood"), new Vector3(0, 1.45f, -4.35f), new Vector3(5f, 2.7f, 0.3f));
        ModelKit.Box(parent, "WallL", M("Wood"), new Vector3(2.35f, 1.45f, -2.6f), new Vector3(0.3f, 2.7f, 3.5f));
        ModelKit.Box(parent, "WallR", M("Wood"), new Vector3(-2.35f, 1.45f, -2.6f), new Vector3(0.3f, 2.7f, 3.5f));
        // The roof stops short of the front, so the saw bench shows where the boards come out.
        ModelKit.Box(parent, "RoofL", M("Red"), new Vector3(1.38f, 3.25f, -2.7f), new Vector3(3.1f, 0.22f, 4.1f), new Vector3(0, 0, -28));
        ModelKit.Box(parent, "RoofR", M("Red"), new Vector3(-1.38f, 3.25f, -2.7f), new Vector3(3.1f, 0.22f, 4.1f), new Vector3(0, 0, 28));
        ModelKit.Box(parent, "Ridge", M("WoodDark"), new Vector3(0, 3.98f, -2.7f), new Vector3(0.3f, 0.25f, 4.2f));
    }

    /// <summary>The saw bench at the front of the hut: boards come off it onto the conveyor.</summary>
    private static void SawBench(SceneObject bench, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Box(bench, "Top", M("WoodLight"), new Vector3(0, 0.85f, 0), new Vector3(2.2f, 0.16f, 2.6f));
        ModelKit.Box(bench, "LegL", M("WoodDark"), new Vector3(0.9f, 0.4f, 0), new Vector3(0.2f, 0.8f, 2.2f));
        ModelKit.Box(bench, "LegR", M("WoodDark"), new Vector3(-0.9f, 0.4f, 0), new Vector3(0.2f, 0.8f, 2.2f));
        // The blade and its teeth turn together about the blade's axle, which points at the viewer.
        var saw = ModelKit.Node(bench, "Saw", new Vector3(0, 1.25f, -0.2f));
        ModelKit.Cylinder(saw, "Blade", M("Metal"), Vector3.Zero, 0.6f, 0.06f, new Vector3(90, 0, 0));
        ModelKit.Cylinder(saw, "Hub", M("Red"), Vector3.Zero, 0.16f, 0.14f, new Vector3(90, 0, 0));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            ModelKit.Box(saw, "Tooth" + i, M("MetalDark"), new Vector3(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.62f, 0), new Vector3(0.14f, 0.14f, 0.07f), new Vector3(0, 0, i * 45 + 45));
        }
        ModelKit.Box(bench, "Guard", M("Yellow"), new Vector3(0, 1.72f, -0.2f), new Vector3(0.3f, 0.18f, 1.4f));
        ModelKit.Box(bench, "Plank", M("Wood"), new Vector3(0.45f, 0.98f, 0.3f), new Vector3(0.5f, 0.1f, 1.8f));
    }

    /// <summary>How far the collection point's upgrade pads sit along the hut (its front is +z, the drop zone at -6.2).</summary>
    public const float PadZ = 0.3f;

    /// <summary>
    /// Ground between a station's lock zone and its upgrade pads (edge to edge): wider than the lumberjack,
    /// so he can step out of a station he has just bought without stepping onto a pad.
    /// </summary>
    public const float PadGap = 2f;

    /// <summary>Half the width of a collection point's and of a machine's lock zone, and of a pad.</summary>
    public const float SjdLockHalf = 2.5f, MacLockHalf = 2f, PadHalf = 1.2f;

    /// <summary>How far the pads of a collection point and of a machine stand to either side.</summary>
    public const float SjdPadX = SjdLockHalf + PadGap + PadHalf, MacPadX = MacLockHalf + PadGap + PadHalf;

    /// <summary>
    /// A machine's lock zone and its square on the ground start this far behind its input edge (local z):
    /// the square of the end station in the cell in front of the input (local z -3, 2.6 wide) stays clear.
    /// </summary>
    public const float MacLockNear = -0.9f, MacLockFar = 4.5f, MacSquareMargin = 0.3f;

    private static SceneObject Shoujidian()
    {
        var root = new SceneObject("Shoujidian");
        root.AddComponent<ShoujidianControl>();
        root.AddComponent<SeeThroughPart>();

        // Locked: a ghost of the hut, the pieces that appear while it is paid, the pay square and its fill.
        var lockRoot = ModelKit.Node(root, "Lock");
        var ghost = ModelKit.Node(lockRoot, "Ghost");
        Hut(ghost, Ghost);
        SawBench(ModelKit.Node(ghost, "Bench"), Ghost);
        var model = ModelKit.Node(lockRoot, "Model");
        Hut(model, null);
        var trigger = Zone(lockRoot, "Trigger", new Vector3(0, 0, -1.5f), SjdLockHalf * 2f, 6f);
        var collect = ModelKit.Node(lockRoot, "Collect", new Vector3(0, 0, -1.5f));
        var (_, squareFace) = Turned(collect, "Square", Vector3.Zero, new Vector3(-90, 0, 0));
        GroundSquare(squareFace, 5.6f, 6.6f, PayFill, PayEdge);
        var fillCanvas = Canvas(collect, "Canvas", new Vector3(0, 0.3f, 2.6f), new Vector2(200, 24));
        var fill = UiKit.Rect(fillCanvas, "Image", UiKit.Center, new Vector2(196, 20));
        var fillImg = UiKit.Image(fill, FrameworkTemplates.Green, Sprites.Get("bar"));
        fillImg.FillMethod = UiFillMethod.Horizontal;
        fillImg.FillAmount = 0;
        _ = trigger;

        // Built: the hut, its saw bench (the work model), the log pile, the zones and pads.
        var unlock = ModelKit.Node(root, "UnLock");
        Hut(unlock, null);
        var bench = ModelKit.Node(unlock, "jichaung_maoliao (1)");
        SawBench(bench, null);
        StationAnimations.Attach(bench, StationAnimations.Sjd());
        // The walls, the roof and the saw bench are one solid block.
        SolidAround(unlock, unlock.Children.ToArray());
        // A low log pile beside the drop zone, stepped over like the floor (a solid pile here would make a
        // pocket with the back wall that a walking character gets caught in).
        var pile = ModelKit.Node(unlock, "LogPile", new Vector3(-3.4f, 0, -5.4f));
        for (int i = 0; i < 3; i++)
            ModelKit.Cylinder(pile, "Log" + i, P("Bark"), new Vector3(0, 0.25f + (i == 2 ? 0.4f : 0), i == 2 ? 0 : (i - 0.5f) * 0.52f), 0.25f, 1.8f, new Vector3(0, 0, 90));
        ModelKit.Node(unlock, "WoodCollect", new Vector3(0, 1.2f, -3f));

        var square = ModelKit.Node(unlock, "Square", new Vector3(0, 4.6f, -2f));
        var count = Canvas(square, "Canvas", Vector3.Zero, new Vector2(150, 60));
        var countPanel = UiKit.Panel(count, "Panel", UiKit.Center, new Vector2(150, 60), Vector2.Zero, PanelDark);
        var logIcon = UiKit.Rect(countPanel, "Icon", UiKit.Left, new Vector2(48, 48), new Vector2(6, 0), UiKit.Left);
        UiKit.Image(logIcon, Color.White, Sprites.Get("goods0"));
        UiKit.Label(count, "Text (TMP)", "0", UiKit.Right, new Vector2(90, 60), new Vector2(-10, 0), 36, Color.White, UiTextAlignment.MiddleRight);

        var drop = Zone(unlock, "TriggerEnter", new Vector3(0, 0, -6.2f), 4.4f, 2.8f);
        GroundSquare(drop, 4.4f, 2.8f, DropFill, DropEdge);
        ModelKit.Node(unlock, "CreateDot", StationCells.SjdCreateDot);
        Zone(unlock, "TriggerShow", new Vector3(0, 0, -2f), 12f, 10f);
        // The upgrade pads sit beside the front half of the hut, well away from the drop zone at its back,
        // so a player bringing logs round the hut does not stop on one and pay into an upgrade by accident.
        // The pads stand clear of the lock zone: a step out of the hut is not a step onto a pad.
        Pad(unlock, "Q", new Vector3(SjdPadX, 0, PadZ), padTurned: false);
        Pad(unlock, "Q (1)", new Vector3(-SjdPadX, 0, PadZ), padTurned: false);
        // These pads turn with the hut: their arrows point out of its front.
        foreach (var pad in new[] { "Q", "Q (1)" }) unlock.Find(pad + "/Trigger")!.LocalEulerAngles = new Vector3(0, 180, 0);

        // Panels: the unlock price while locked, the upgrade panel near the pads.
        var ui = ModelKit.Node(root, "UISum", new Vector3(0, 0, -1.5f));
        var unlockPeel = Canvas(ui, "Unlock peel", new Vector3(0, 4.8f, 0), new Vector2(220, 80), PanelTurn);
        PriceTag(unlockPeel, "Image (1)", "0", 220, 80);
        UpgradePanel(ui, new Vector3(0, 5.6f, 0));
        return root;
    }

    // ------------------------------------------------------------------ machines

    /// <summary>The machine bed over the two cells the machine takes: a frame with a belt strip on top.</summary>
    private static void Bed(SceneObject parent, Material? only)
    {
        ModelKit.Box(parent, "Bed", only ?? P("MetalDark"), new Vector3(0, 0.3f, 1.5f), new Vector3(2.8f, 0.6f, 5.8f));
        ModelKit.Box(parent, "Belt", only ?? P("JTIdle"), new Vector3(0, 0.62f, 1.5f), new Vector3(2.0f, 0.04f, 5.8f));
        ModelKit.Box(parent, "RailL", only ?? P("Metal"), new Vector3(1.2f, 0.75f, 1.5f), new Vector3(0.15f, 0.25f, 5.8f));
        ModelKit.Box(parent, "RailR", only ?? P("Metal"), new Vector3(-1.2f, 0.75f, 1.5f), new Vector3(0.15f, 0.25f, 5.8f));
    }

    /// <summary>The saw: a yellow gantry with a big round blade spinning across the belt.</summary>
    private static void SawHead(SceneObject m, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Box(m, "PostL", M("Yellow"), new Vector3(1.45f, 1.35f, 1.5f), new Vector3(0.35f, 2.1f, 0.9f));
        ModelKit.Box(m, "PostR", M("Yellow"), new Vector3(-1.45f, 1.35f, 1.5f), new Vector3(0.35f, 2.1f, 0.9f));
        ModelKit.Box(m, "Beam", M("Yellow"), new Vector3(0, 2.55f, 1.5f), new Vector3(3.3f, 0.45f, 1.0f));
        ModelKit.Box(m, "Motor", M("Red"), new Vector3(0.8f, 3.05f, 1.5f), new Vector3(0.9f, 0.6f, 0.8f));
        // The blade, its hub and its teeth turn together about the axle, which points at the viewer so the
        // turning blade shows.
        var wheel = ModelKit.Node(m, "Wheel", new Vector3(0, 1.55f, 1.5f));
        ModelKit.Cylinder(wheel, "Blade", M("Metal"), Vector3.Zero, 0.95f, 0.08f, new Vector3(90, 0, 0));
        ModelKit.Cylinder(wheel, "Hub", M("MetalDark"), Vector3.Zero, 0.22f, 0.2f, new Vector3(90, 0, 0));
        // A red stripe on both faces, so the turning shows whichever way the machine faces.
        ModelKit.Box(wheel, "Mark", M("Red"), new Vector3(0.45f, 0, 0), new Vector3(0.5f, 0.12f, 0.14f));
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            ModelKit.Box(wheel, "Tooth" + i, M("MetalDark"), new Vector3(MathF.Cos(a) * 0.97f, MathF.Sin(a) * 0.97f, 0),
                new Vector3(0.2f, 0.2f, 0.1f), new Vector3(0, 0, i * 36 + 45));
        }
    }

    /// <summary>The claw: a blue gantry with a hanging arm and a two-finger gripper holding the product.</summary>
    private static SceneObject ClawHead(SceneObject m, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Box(m, "PostL", M("Blue"), new Vector3(1.5f, 1.7f, 1.5f), new Vector3(0.3f, 2.8f, 0.3f));
        ModelKit.Box(m, "PostR", M("Blue"), new Vector3(-1.5f, 1.7f, 1.5f), new Vector3(0.3f, 2.8f, 0.3f));
        ModelKit.Box(m, "Beam", M("Blue"), new Vector3(0, 3.2f, 1.5f), new Vector3(3.3f, 0.35f, 0.5f));
        ModelKit.Box(m, "Carriage", M("Orange"), new Vector3(0, 3.2f, 1.5f), new Vector3(0.8f, 0.55f, 0.8f));
        ModelKit.Box(m, "Rod", M("Metal"), new Vector3(0, 2.6f, 1.5f), new Vector3(0.2f, 1.0f, 0.2f));
        var grip = ModelKit.Node(m, "Zzb qian", new Vector3(0, 2.0f, 1.5f));
        ModelKit.Box(grip, "Palm", M("Orange"), new Vector3(0, 0, 0), new Vector3(1.1f, 0.2f, 0.4f));
        ModelKit.Box(grip, "FingerL", M("MetalDark"), new Vector3(0.55f, -0.35f, 0), new Vector3(0.12f, 0.6f, 0.3f), new Vector3(0, 0, 12));
        ModelKit.Box(grip, "FingerR", M("MetalDark"), new Vector3(-0.55f, -0.35f, 0), new Vector3(0.12f, 0.6f, 0.3f), new Vector3(0, 0, -12));
        return grip;
    }

    /// <summary>The paint machine: a teal booth with a sprayer over the belt and paint cans beside it.</summary>
    private static void PaintHead(SceneObject m, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Box(m, "Roof", M("Teal"), new Vector3(0, 2.9f, 1.5f), new Vector3(3.2f, 0.3f, 2.6f));
        ModelKit.Box(m, "WallL", M("Teal"), new Vector3(1.5f, 1.75f, 1.5f), new Vector3(0.25f, 2.3f, 2.6f));
        ModelKit.Box(m, "WallR", M("Teal"), new Vector3(-1.5f, 1.75f, 1.5f), new Vector3(0.25f, 2.3f, 2.6f));
        ModelKit.Box(m, "Stripe", M("White"), new Vector3(0, 2.6f, 2.82f), new Vector3(3.2f, 0.25f, 0.05f));
        ModelKit.Cylinder(m, "Nozzle", M("MetalDark"), new Vector3(0, 2.35f, 1.5f), 0.16f, 0.7f);
        ModelKit.Cone(m, "Spray", only ?? Own("Spray", Color.Hex("#ff8fd0").WithAlpha(0.5f), unlit: true), new Vector3(0, 1.6f, 1.5f), 0.6f, 0.8f, new Vector3(180, 0, 0));
        ModelKit.Box(m, "Shelf", M("WoodDark"), new Vector3(2.25f, 0.35f, 0.2f), new Vector3(0.9f, 0.7f, 2.4f));
        var cans = new[] { "Red", "Blue", "Yellow" };
        for (int i = 0; i < 3; i++)
        {
            ModelKit.Cylinder(m, "Can" + i, M(cans[i]), new Vector3(2.25f, 0.95f, -0.5f + i * 0.7f), 0.25f, 0.5f);
            ModelKit.Cylinder(m, "Lid" + i, M("Metal"), new Vector3(2.25f, 1.22f, -0.5f + i * 0.7f), 0.26f, 0.05f);
        }
    }

    /// <summary>The products a machine shows, in the order its variant lists use: table, bookcase, chair, shelf, bed.</summary>
    private static readonly WheelMat[] s_variantOrder = { WheelMat.Zhouzi, WheelMat.ShuGui, WheelMat.YiZi, WheelMat.Zhiwujia, WheelMat.Chuang };

    private static void Variants(SceneObject parent, string name, Vector3 pos, bool painted, float scale)
    {
        var list = ModelKit.Node(parent, name, pos);
        foreach (var k in s_variantOrder)
        {
            var g = GoodsModels.Build(list, painted ? k + 1 : k);
            g.LocalScale = new Vector3(scale);
            g.SetActive(false);
        }
    }

    private static SceneObject Machine(MacName kind)
    {
        string name = kind.ToString();
        var root = new SceneObject(name);
        root.AddComponent<MachineControl>();
        root.AddComponent<SeeThroughPart>();

        void Head(SceneObject at, Material? only)
        {
            Bed(at, only);
            switch (kind)
            {
                case MacName.JuZi: SawHead(at, only); break;
                case MacName.ZhuaZi: ClawHead(at, only); break;
                default: PaintHead(at, only); break;
            }
        }

        var lockRoot = ModelKit.Node(root, "Lock");
        Head(ModelKit.Node(lockRoot, "Ghost"), Ghost);
        var model = ModelKit.Node(lockRoot, "Model");
        Bed(model, null);
        // The zone and its square keep clear of the cell in front of the input, where the line's end
        // station waits while the machine is for sale.
        float lockMid = (MacLockNear + MacLockFar) / 2f, lockDepth = MacLockFar - MacLockNear;
        Zone(lockRoot, "Trigger", new Vector3(0, 0, lockMid), MacLockHalf * 2f, lockDepth);
        var collect = ModelKit.Node(lockRoot, "Collect", new Vector3(0, 0, lockMid));
        var (_, face) = Turned(collect, "Square", Vector3.Zero, new Vector3(-90, 0, 0));
        GroundSquare(face, MacLockHalf * 2f + 0.6f, lockDepth + 2f * MacSquareMargin, PayFill, PayEdge);
        var fillCanvas = Canvas(collect, "Canvas", new Vector3(0, 0.3f, 3.3f), new Vector2(200, 24));
        var fill = UiKit.Rect(fillCanvas, "Image", UiKit.Center, new Vector2(196, 20));
        var fillImg = UiKit.Image(fill, FrameworkTemplates.Green, Sprites.Get("bar"));
        fillImg.FillMethod = UiFillMethod.Horizontal;
        fillImg.FillAmount = 0;
        // What the machine will make, on its pay zone before it is bought (the machine sets the picture).
        var product = Canvas(collect, "Product", new Vector3(0, 1.1f, 1.2f), new Vector2(130, 130));
        var productBack = UiKit.Rect(product, "Back", UiKit.Center, new Vector2(130, 130));
        UiKit.Image(productBack, new Color(1f, 0.96f, 0.86f, 0.9f), Sprites.Get("circle"));
        var productPic = UiKit.Rect(product, "Image", UiKit.Center, new Vector2(104, 104));
        UiKit.Image(productPic, Color.White, Sprites.Get("goods1"));

        var unlock = ModelKit.Node(root, "UnLock");
        var work = ModelKit.Node(unlock, "Machine");
        Head(work, null);
        if (kind == MacName.ZhuaZi)
        {
            var grip = work.Find("Zzb qian")!;
            Variants(grip, "Model", new Vector3(0, -1.05f, 0), painted: false, 0.75f);
        }
        if (kind == MacName.YanLiao)
        {
            Variants(work, "Model", new Vector3(0, 0.64f, 0.3f), painted: false, 0.7f);
            Variants(work, "Model_gai", new Vector3(0, 0.64f, 2.7f), painted: true, 0.7f);
        }
        StationAnimations.Attach(work, kind switch
        {
            MacName.JuZi => StationAnimations.Saw(),
            MacName.ZhuaZi => StationAnimations.Claw(),
            _ => StationAnimations.Paint(),
        });
        SolidAround(unlock, work);
        Zone(unlock, "TriggerShow", new Vector3(0, 0, 1.5f), 11f, 9f);
        Pad(unlock, "Q", new Vector3(-MacPadX, 0, 1.5f), padTurned: true);
        Pad(unlock, "Q (1)", new Vector3(MacPadX, 0, 1.5f), padTurned: true);

        ModelKit.Node(root, "GivePos", StationCells.MacGivePos);
        ModelKit.Node(root, "GetPos", StationCells.MacGetPos);

        var ui = ModelKit.Node(root, "UISum", new Vector3(0, 0, 1.5f));
        string[] panels = { "Unlock jumuji", "Unlock jixiegan", "Unlock ranse" };
        string[] titles = { "Saw", "Claw", "Paint" };
        for (int i = 0; i < 3; i++)
        {
            var c = Canvas(ui, panels[i], new Vector3(0, 4.4f, 0), new Vector2(230, 120), PanelTurn);
            UiKit.Label(c, "Title", titles[i], UiKit.Top, new Vector2(230, 40), Vector2.Zero, 30, Color.White);
            PriceTag(c, "Image (1)", "0", 220, 76).GetComponent<UiRect>()!.Offset = new Vector2(0, -18);
        }
        UpgradePanel(ui, new Vector3(0, 5.2f, 0));
        return root;
    }

    // ------------------------------------------------------------------ arm

    /// <summary>The arm on its pivot, its boom over the pick-up cell; the drop cell is two cells to its left.</summary>
    private static void Arm(SceneObject at, Material? only)
    {
        Material M(string name) => only ?? P(name);
        ModelKit.Cylinder(at, "Base", M("MetalDark"), new Vector3(0, 0.3f, 0), 0.9f, 0.6f);
        ModelKit.Cylinder(at, "Column", M("Orange"), new Vector3(0, 1.3f, 0), 0.35f, 1.6f);
        var boom = ModelKit.Node(at, "Boom", new Vector3(0, 2.2f, 0));
        ModelKit.Sphere(boom, "Joint", M("MetalDark"), Vector3.Zero, 0.45f);
        ModelKit.Box(boom, "Beam", M("Orange"), new Vector3(1.5f, 0, 0), new Vector3(3.1f, 0.32f, 0.4f));
        ModelKit.Box(boom, "Drop", M("Metal"), new Vector3(3f, -0.5f, 0), new Vector3(0.18f, 0.9f, 0.18f));
        ModelKit.Box(boom, "Hand", M("MetalDark"), new Vector3(3f, -1.0f, 0), new Vector3(0.9f, 0.16f, 0.5f));
        if (only != null) return;
        // The board in the hand between lifting and setting down (its work animation shows it).
        var carry = ModelKit.Node(boom, "Carry", new Vector3(3f, -1.25f, 0));
        GoodsModels.Build(carry, WheelMat.Muban).LocalScale = new Vector3(0.8f);
        carry.LocalScale = new Vector3(0.001f);
    }

    private static SceneObject Jxb()
    {
        var root = new SceneObject("Jxb");
        root.AddComponent<JxbControl>();
        root.AddComponent<SeeThroughPart>();
        var pivot = StationCells.JxbPivot;

        var lockRoot = ModelKit.Node(root, "Lock");
        var ghost = ModelKit.Node(lockRoot, "Ghost", pivot);
        ModelKit.Cylinder(ghost, "Base", Ghost, new Vector3(0, 0.3f, 0), 0.9f, 0.6f);
        ModelKit.Cylinder(ghost, "Column", Ghost, new Vector3(0, 1.3f, 0), 0.35f, 1.6f);
        Arm(ModelKit.Node(lockRoot, "JxbModel", pivot), Ghost);
        var zone = Zone(lockRoot, "Jxb", pivot, 3f, 3f);
        GroundSquare(zone, 3f, 3f, PayFill, PayEdge);
        var fillCanvas = Canvas(zone, "Unlock", new Vector3(0, 0.3f, 1.9f), new Vector2(160, 22));
        var fill = UiKit.Rect(fillCanvas, "Image", UiKit.Center, new Vector2(156, 18));
        var fillImg = UiKit.Image(fill, FrameworkTemplates.Green, Sprites.Get("bar"));
        fillImg.FillMethod = UiFillMethod.Horizontal;
        fillImg.FillAmount = 0;

        var unlock = ModelKit.Node(root, "UnLock");
        var arm = ModelKit.Node(unlock, "Jxb", pivot);
        Arm(arm, null);
        StationAnimations.Attach(arm, StationAnimations.Arm());
        // The arm at rest reaches over the pick-up cell; it swings its load over the drop cell too.
        SolidAround(unlock, arm);
        Solid(unlock, new Vector3(StationCells.JxbGivePos.X, 1.25f, 0), new Vector3(2.2f, 2.5f, 2.2f));
        // The pick-up and drop spots: steel plates over the two cells.
        ModelKit.Box(unlock, "PickPlate", P("Metal"), new Vector3(StationCells.JxbGetPos.X, 0.05f, 0), new Vector3(2.2f, 0.1f, 2.2f));
        ModelKit.Box(unlock, "DropPlate", P("Metal"), new Vector3(StationCells.JxbGivePos.X, 0.05f, 0), new Vector3(2.2f, 0.1f, 2.2f));

        ModelKit.Node(root, "GivePos", StationCells.JxbGivePos);
        ModelKit.Node(root, "GetPos", StationCells.JxbGetPos);

        var ui = ModelKit.Node(root, "UISum", pivot);
        var lockPanel = Canvas(ui, "lock", new Vector3(0, 3.9f, 0), new Vector2(220, 110), PanelTurn);
        UiKit.Label(lockPanel, "Title", "Arm", UiKit.Top, new Vector2(220, 36), Vector2.Zero, 28, Color.White);
        PriceTag(lockPanel, "Image", "0", 210, 72, "Text").GetComponent<UiRect>()!.Offset = new Vector2(0, -16);
        var up = UpgradePanel(ui, new Vector3(0, 4.8f, 0));
        up.SetActive(false);
        return root;
    }

    // ------------------------------------------------------------------ shop

    private static SceneObject Shop()
    {
        var root = new SceneObject("Shop");
        root.AddComponent<ShopControl>();
        root.AddComponent<SeeThroughPart>();
        // The stall: counter, back wall, posts and a striped awning.
        ModelKit.Box(root, "Floor", P("Stone"), new Vector3(0, 0.06f, -0.2f), new Vector3(5.6f, 0.12f, 3f));
        ModelKit.Box(root, "Counter", P("Wood"), new Vector3(0, 0.6f, 0.6f), new Vector3(5f, 1.1f, 1f));
        ModelKit.Box(root, "CounterTop", P("WoodLight"), new Vector3(0, 1.2f, 0.65f), new Vector3(5.2f, 0.12f, 1.15f));
        ModelKit.Box(root, "Back", P("WoodDark"), new Vector3(0, 1.4f, -1.5f), new Vector3(5f, 2.8f, 0.25f));
        for (int i = 0; i < 4; i++)
        {
            float x = i < 2 ? -2.4f : 2.4f, z = i % 2 == 0 ? -1.4f : 1.05f;
            ModelKit.Box(root, "Post" + i, P("WoodDark"), new Vector3(x, 1.5f, z), new Vector3(0.2f, 3f, 0.2f));
        }
        for (int i = 0; i < 7; i++)
            ModelKit.Box(root, "Awning" + i, P(i % 2 == 0 ? "Red" : "White"), new Vector3(-2.57f + i * 0.857f, 3.1f, -0.1f),
                new Vector3(0.86f, 0.12f, 3.3f), new Vector3(14, 0, 0));
        ModelKit.Box(root, "Valance", P("Red"), new Vector3(0, 2.72f, 1.55f), new Vector3(6f, 0.35f, 0.08f));
        // Goods on the counter and a coin sign on the roof.
        GoodsModels.Build(root, WheelMat.Muban).LocalPosition = new Vector3(-1.5f, 1.26f, 0.6f);
        var crate = ModelKit.Node(root, "Crate", new Vector3(1.4f, 1.26f, 0.6f));
        ModelKit.Box(crate, "Box", P("Wood"), new Vector3(0, 0.3f, 0), new Vector3(0.9f, 0.6f, 0.7f));
        ModelKit.Cylinder(root, "Sign", P("Gold"), new Vector3(0, 3.9f, -0.4f), 0.55f, 0.12f, new Vector3(90, 0, 0));
        // Two poles on the back wall carry the price board above the awning.
        for (int i = 0; i < 2; i++)
            ModelKit.Box(root, "BoardPole" + i, P("WoodDark"), new Vector3(i == 0 ? -1.5f : 1.5f, 4.2f, -1.45f), new Vector3(0.16f, 2.8f, 0.16f));
        SolidAround(root, root.Children.ToArray());

        var square = Zone(root, "Square", new Vector3(0, 0, 3.8f), 3.6f, 2.8f);
        GroundSquare(square, 3.6f, 2.8f, SaleFill, SaleEdge);
        ModelKit.Cylinder(square, "Coin", P("Gold"), new Vector3(0, 0.08f, 0), 0.55f, 0.06f);

        // The price board over the stall; the entries go under "Sum", the background stretches to them. It
        // hangs high enough that its entries, stacked upward from its lower edge, stay clear of the awning.
        var list = ModelKit.Node(root, "List", new Vector3(0, 6.2f, -1.2f));
        ModelKit.Node(list, "Sum", new Vector3(0, 0, 0.1f));
        var bg = ModelKit.Node(list, "Shop_background");
        ModelKit.Box(bg, "Board", P("WoodDark"), Vector3.Zero, new Vector3(4f, 1.6f, 0.06f));
        ModelKit.Box(bg, "Face", P("WoodLight"), new Vector3(0, 0, 0.04f), new Vector3(3.8f, 1.4f, 0.02f));
        return root;
    }

    /// <summary>
    /// One price entry of a shop's board: under "Model" one picture per goods kind (in goods order), each
    /// with the goods icon, a coin and the price in "Text (TMP)".
    /// </summary>
    private static SceneObject ShopOnce()
    {
        var root = new SceneObject("ShopOnce");
        // Turned to face the camera across the board (the board itself faces +z).
        var model = Canvas(root, "Model", new Vector3(0, 0, 0.06f), new Vector2(220, 110), new Vector3(0, 180, 0));
        // Drawn larger than the board's spacing: the entries are stacked in rows over the board on screen.
        model.GetComponent<UiCanvas>()!.UnitsPerWorldUnit = 48f;
        for (int k = 0; k < CurrencyMgr.MatKinds; k++)
        {
            var entry = UiKit.Panel(model, NumberText.Of(k), UiKit.Center, new Vector2(216, 106), Vector2.Zero, Cream);
            var icon = UiKit.Rect(entry, "Icon", UiKit.Left, new Vector2(PriceTag.IconSize, PriceTag.IconSize), new Vector2(8, 0), UiKit.Left);
            UiKit.Image(icon, Color.White, Sprites.Get("goods" + k));
            // The coin stands just left of the price; PriceTag moves it and sizes the price by its length.
            var coin = UiKit.Rect(entry, "Coin", UiKit.Right, new Vector2(PriceTag.CoinSize, PriceTag.CoinSize), Vector2.Zero, UiKit.Right);
            UiKit.Image(coin, Color.White, Sprites.Get("money"));
            var price = UiKit.Label(entry, "Text (TMP)", "0", UiKit.Right, new Vector2(PriceTag.TextRoom, 80), new Vector2(-PriceTag.RightMargin, 0), PriceTag.FontSize, Brown, UiTextAlignment.MiddleRight, outline: false);
            PriceTag.Fit(price.GetComponent<UiText>()!, coin.GetComponent<UiRect>());
            entry.SetActive(false);
        }
        return root;
    }

    /// <summary>The build puff: wood-coloured clouds and sparks that swell and rise.</summary>
    private static SceneObject BuildFx()
    {
        var root = new SceneObject("BuildFx");
        var rec = root.AddComponent<AutoRec>();
        rec.Now.Add(root.AddComponent<ParticleEffect>());
        root.AddComponent(new EffectMotion { Grow = 1.8f, Rise = 1.2f });
        var dust = Own("BuildDust", Color.Hex("#f1e2c4").WithAlpha(0.75f), unlit: true);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            ModelKit.Sphere(root, "Cloud" + i, dust, new Vector3(MathF.Cos(a) * 1.6f, 0.4f + (i % 2) * 0.4f, MathF.Sin(a) * 1.6f), 0.5f + (i % 3) * 0.12f);
        }
        for (int i = 0; i < 5; i++)
            ModelKit.Box(root, "Spark" + i, P("Gold"), new Vector3(MathF.Cos(i * 1.3f) * 1.1f, 1.4f + i * 0.2f, MathF.Sin(i * 1.3f) * 1.1f), new Vector3(0.18f), new Vector3(45, i * 30, 45));
        return root;
    }

    /// <summary>The level-up effect: a ring of green arrows rising around the station (the two differ only by name).</summary>
    private static SceneObject LevelUpFx(string name)
    {
        var root = new SceneObject(name);
        var rec = root.AddComponent<AutoRec>();
        rec.Now.Add(root.AddComponent<ParticleEffect>());
        root.AddComponent(new EffectMotion { Grow = 0.3f, Rise = 3f });
        var green = Own("LevelUpGreen", Color.Hex("#5fe36a"), unlit: true);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var at = new Vector3(MathF.Cos(a) * 2.6f, 0.6f, MathF.Sin(a) * 2.6f);
            ModelKit.Box(root, "Stem" + i, green, at, new Vector3(0.22f, 0.7f, 0.22f));
            ModelKit.Cone(root, "Head" + i, green, at + new Vector3(0, 0.55f, 0), 0.32f, 0.45f);
        }
        return root;
    }

    // ------------------------------------------------------------------ forest plot

    private static SceneObject ForestPlot()
    {
        var root = new SceneObject("Tree");
        root.AddComponent<TreeControl>();
        var ground = Own("PlotGround", Color.Hex("#6a9a3c"));
        var soil = Own("PlotSoil", Color.Hex("#8a6a3e"));
        ModelKit.Box(root, "Ground", ground, new Vector3(0, 0.03f, 0), new Vector3(17f, 0.06f, 17f));
        // Soil patches under the tree slots and a ring of stones around the plot.
        var sum = ModelKit.Node(root, "TreeSum");
        int slot = 0;
        for (int iz = 0; iz < 4; iz++)
            for (int ix = 0; ix < 4; ix++)
            {
                var p = new Vector3(-4.5f + ix * 3f, 0, -4.5f + iz * 3f);
                ModelKit.Cylinder(root, "Soil" + slot, soil, p + new Vector3(0, 0.07f, 0), 1.1f, 0.03f);
                ModelKit.Node(sum, "Slot" + slot, p);
                slot++;
            }
        var rng = new Random(11);
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2 / 24;
            var p = new Vector3(MathF.Cos(a) * 8.2f, 0.15f, MathF.Sin(a) * 8.2f);
            float s = 0.35f + (float)rng.NextDouble() * 0.3f;
            ModelKit.Sphere(root, "Stone" + i, P(i % 3 == 0 ? "StoneDark" : "Stone"), p, s);
        }
        ModelKit.Node(root, "NpcPos", new Vector3(10.5f, 0, 2.5f));
        var worker = Zone(root, "WorkerPos", new Vector3(10.5f, 0, 0), 3f, 3f);
        var (_, face) = Turned(worker, "Square", Vector3.Zero, new Vector3(-90, 0, 0));
        GroundSquare(face, 3f, 3f, PadFill, PadEdge);
        // A hard hat on the square: workers are hired here.
        ModelKit.Sphere(face, "Hat", P("Yellow"), new Vector3(0, 0.1f, 0), 0.55f);
        ModelKit.Box(face, "Brim", P("Yellow"), new Vector3(0, 0.08f, 0.35f), new Vector3(1.1f, 0.06f, 0.4f));
        return root;
    }
}
