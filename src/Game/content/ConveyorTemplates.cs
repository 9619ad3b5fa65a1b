using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The conveyor's engine data: the segment template "Prefab/Machine/Road1" (locked look with four
/// direction areas, each with its end station, pay zone and price label; built look with the cart, its
/// item models and the belt shapes; in a copy, each look is made when it first shows, and in it only
/// the area, goods models and belt shape that show), the build puff "Prefab/Fx/yanwu jianzao" and,
/// unless another builder gives one, the cardboard box "Prefab/Fx/Box".
/// </summary>
public static class ConveyorTemplates
{
    public const string Road1Path = "Prefab/Machine/Road1";
    public const string PuffPath = "Prefab/Fx/yanwu jianzao";
    public const string BoxPath = "Prefab/Fx/Box";

    /// <summary>Box models stacked at an end station.</summary>
    public const int EndBoxModels = 10;

    /// <summary>Height of the belt surface above the ground.</summary>
    public const float BeltTop = 0.5f;

    public static void Register(AssetStore assets)
    {
        assets.Register(Road1Path, () => Road1());
        assets.Register(PuffPath, () => BuildPuff());
        if (!assets.Contains(BoxPath)) assets.Register(BoxPath, () => FlyingBox());
    }

    private static Material M(string name) => Palette.Get(name);

    // ------------------------------------------------------------------ the segment

    public static SceneObject Road1()
    {
        var root = new SceneObject("Road1");
        root.AddComponent<RoadControl>();

        // Most segments of a yard stay hidden for a long time, and a segment shows one of the four areas,
        // one goods model at a time and one belt shape: each look's parts are copied into a segment when it
        // first shows that look (RoadControl.MakeLockParts, MakeBuiltParts), and in them an area's, a goods
        // model's and a belt shape's own parts when that one first shows.
        var lockNode = ModelKit.Node(root, "Lock");
        lockNode.ChildrenOnDemand = true;
        var areas = ModelKit.Node(lockNode, "Area");
        // Every part that starts hidden is inactive in the template, so its components wake only when shown.
        for (int d = 0; d < 4; d++)
        {
            var area = Area(areas, (RoadDir)d);
            area.SetActive(false);
            area.ChildrenOnDemand = true;
        }

        var unlock = ModelKit.Node(root, "UnLock");
        var trigger = ModelKit.Node(unlock, "Trigger");
        trigger.AddComponent<Wheel>();
        trigger.AddComponent<LookRoadTrigger>();
        trigger.ChildrenOnDemand = true;

        var moveOne = ModelKit.Node(trigger, "MoveOne");
        var mat = ModelKit.Node(moveOne, "Mat", new Vector3(0, BeltTop + 0.04f, 0));
        for (int k = 0; k < CurrencyMgr.MatKinds; k++)
        {
            var item = Goods(mat, (WheelMat)k);
            item.LocalScale *= 0.8f;
            item.SetActive(false);
            item.ChildrenOnDemand = true;
        }
        moveOne.SetActive(false);

        var model = ModelKit.Node(trigger, "Model");
        var rmc = model.AddComponent<RoadModelControl>();
        for (int d = 0; d < 4; d++)
        {
            var dir = (RoadDir)d;
            var group = ModelKit.Node(model, RoadControl.DirNames[d], default, new Vector3(0, RoadDirs.Yaw(dir), 0));
            rmc.F.Add(group);
            var shapes = rmc.Shapes(dir)!;
            for (int s = 0; s < RoadModelControl.ShapeCount; s++)
            {
                var shape = BeltShape(group, s);
                shape.SetActive(s == 0);
                shape.ChildrenOnDemand = true;
                shapes.Add(shape);
            }
            group.SetActive(d == 0);
        }
        return root;
    }

    /// <summary>
    /// One direction area of the locked look, turned to face its direction: the end station in the
    /// segment's own cell, the pay zone one cell ahead (the second child: an end segment hides it), the
    /// price label over the pay zone, and a see-through belt where the segment will be built.
    /// </summary>
    private static SceneObject Area(SceneObject areas, RoadDir dir)
    {
        var area = ModelKit.Node(areas, RoadControl.DirNames[(int)dir], default, new Vector3(0, RoadDirs.Yaw(dir), 0));
        EndStation(area, dir);

        var pay = ModelKit.Zone(area, "TriggerLock", new Vector3(0, 1f, 3f), new Vector3(2.6f, 2f, 2.6f));
        pay.AddComponent<TriggerProxy>();
        Pad(pay, new Vector3(0, -1f, 0), M("Zone"), M("Yellow"));

        var extend = ModelKit.Node(area, "extend", new Vector3(0, 0.15f, 3f));
        var canvasObject = ModelKit.Node(extend, "Canvas");
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.WorldSpace = true;
        canvas.UnitsPerWorldUnit = 100f;
        canvasObject.AddComponent<UiRect>().Size = new Vector2(220, 150);
        var bg = UiKit.Rect(canvasObject, "Back", UiKit.Center, new Vector2(180, 44), new Vector2(0, -36));
        UiKit.Image(bg, new Color(0.1f, 0.08f, 0.05f, 0.6f), Sprites.Get("bar"));
        var fill = UiKit.Rect(canvasObject, "upgrade", UiKit.Center, new Vector2(172, 36), new Vector2(0, -36));
        var fillImage = UiKit.Image(fill, FrameworkTemplates.Green, Sprites.Get("bar"));
        fillImage.FillMethod = UiFillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        var coin = UiKit.Rect(canvasObject, "Coin", UiKit.Center, new Vector2(48, 48), new Vector2(-62, 24));
        UiKit.Image(coin, Color.White, Sprites.Get("money"));
        UiKit.Label(canvasObject, "Text (TMP)", "0", UiKit.Center, new Vector2(140, 60), new Vector2(24, 24), 52, Color.White);

        var ghost = ModelKit.Node(area, "Ghost");
        ModelKit.Box(ghost, "Belt", M("Lock"), new Vector3(0, BeltTop * 0.5f, 0), new Vector3(2.2f, BeltTop, 3f));
        return area;
    }

    /// <summary>The end station of one area: box pile, goods sign, count plaque, collection zone, node point and arrow anchor.</summary>
    private static void EndStation(SceneObject area, RoadDir dir)
    {
        var end = ModelKit.Node(area, "End");
        end.AddComponent<TempEndControl>().roadDir = dir;
        end.AddComponent<SeeThroughPart>();

        var boxes = ModelKit.Node(end, "BoxSum", new Vector3(0, 0.05f, 0));
        for (int i = 0; i < EndBoxModels; i++)
        {
            int layer = i / 4, inLayer = i % 4;
            float x = (inLayer % 2 == 0 ? -0.45f : 0.45f);
            float z = (inLayer < 2 ? -0.45f : 0.45f);
            if (layer == 2) { x = inLayer == 0 ? -0.45f : 0.45f; z = 0; }
            var b = CardboardBox(boxes, "Box" + i, 0.82f);
            b.LocalPosition = new Vector3(x, 0.42f + layer * 0.84f, z);
            b.LocalEulerAngles = new Vector3(0, (i * 37) % 20 - 10, 0);
            b.SetActive(false);
        }

        var obj = ModelKit.Node(end, "Obj", new Vector3(0, 3.4f, 0));
        for (int k = 0; k < CurrencyMgr.MatKinds; k++)
        {
            var g = Goods(obj, (WheelMat)k);
            g.LocalScale *= 1.3f;
            g.SetActive(false);
            g.ChildrenOnDemand = true;
        }

        var square = ModelKit.Node(end, "Square (1)", new Vector3(0, 2.6f, 0));
        var canvasObject = ModelKit.Node(square, "Canvas");
        var canvas = canvasObject.AddComponent<UiCanvas>();
        canvas.WorldSpace = true;
        canvas.UnitsPerWorldUnit = 100f;
        canvasObject.AddComponent<UiRect>().Size = new Vector2(120, 70);
        var plate = UiKit.Rect(canvasObject, "Plate", UiKit.Center, new Vector2(110, 62));
        UiKit.Image(plate, new Color(0.1f, 0.08f, 0.05f, 0.55f), Sprites.Get("panel"));
        UiKit.Label(canvasObject, "Text (TMP)", "0", UiKit.Center, new Vector2(110, 62), default, 46, Color.White);

        var zone = ModelKit.Zone(end, "PlayerSquare", new Vector3(0, 1f, 0), new Vector3(2.6f, 2f, 2.6f));
        zone.AddComponent<TriggerProxy>();
        Pad(zone, new Vector3(0, -1f, 0), M("ZoneGreen"), M("White"));

        ModelKit.Node(end, "CreateDot");
        ModelKit.Node(end, "ArrowPos", new Vector3(0, 4.6f, 0));
    }

    /// <summary>A flat square pad on the ground with a raised rim, so a zone reads from above.</summary>
    private static void Pad(SceneObject parent, Vector3 at, Material fill, Material rim)
    {
        var pad = ModelKit.Node(parent, "Pad", at);
        ModelKit.Box(pad, "Fill", fill, new Vector3(0, 0.03f, 0), new Vector3(2.3f, 0.04f, 2.3f));
        ModelKit.Box(pad, "RimN", rim, new Vector3(0, 0.05f, 1.2f), new Vector3(2.5f, 0.08f, 0.12f));
        ModelKit.Box(pad, "RimS", rim, new Vector3(0, 0.05f, -1.2f), new Vector3(2.5f, 0.08f, 0.12f));
        ModelKit.Box(pad, "RimE", rim, new Vector3(1.2f, 0.05f, 0), new Vector3(0.12f, 0.08f, 2.3f));
        ModelKit.Box(pad, "RimW", rim, new Vector3(-1.2f, 0.05f, 0), new Vector3(0.12f, 0.08f, 2.3f));
    }

    // ------------------------------------------------------------------ belt shapes

    /// <summary>
    /// Belt shape <paramref name="shape"/> in its direction group (local +z is the way goods leave):
    /// 0 straight, 1 from side 1 (+x), 2 from side 3 (−x), 3 straight and side 1, 4 straight and side 3,
    /// 5 both sides, 6 straight and both sides.
    /// </summary>
    private static SceneObject BeltShape(SceneObject group, int shape)
    {
        var o = ModelKit.Node(group, shape.ToString(System.Globalization.CultureInfo.InvariantCulture));
        bool straight = shape is 0 or 3 or 4 or 6;
        bool side1 = shape is 1 or 3 or 5 or 6;
        bool side3 = shape is 2 or 4 or 5 or 6;
        if (straight)
        {
            BeltPiece(o, "Run", new Vector3(0, 0, 0), new Vector3(2.2f, 0, 3f), alongZ: true);
            Rails(o, 3f, 0f, side1, side3);
        }
        else
        {
            BeltPiece(o, "Front", new Vector3(0, 0, 0.55f), new Vector3(2.2f, 0, 1.9f), alongZ: true);
        }
        if (side1) BeltPiece(o, "Side1", new Vector3(0.75f, 0, 0), new Vector3(1.5f, 0, 2.2f), alongZ: false);
        if (side3) BeltPiece(o, "Side3", new Vector3(-0.75f, 0, 0), new Vector3(1.5f, 0, 2.2f), alongZ: false);
        return o;
    }

    /// <summary>A piece of belt: the dark frame down to the ground and the striped, scrolling surface on top.</summary>
    private static void BeltPiece(SceneObject parent, string name, Vector3 centre, Vector3 size, bool alongZ)
    {
        var p = ModelKit.Node(parent, name, centre);
        ModelKit.Box(p, "Frame", M("MetalDark"), new Vector3(0, (BeltTop - 0.04f) * 0.5f, 0), new Vector3(size.X, BeltTop - 0.04f, size.Z));
        // The surface's own x axis runs along the travel, so its texture scrolls with the goods.
        float along = alongZ ? size.Z : size.X;
        float across = (alongZ ? size.X : size.Z) - 0.4f;
        ModelKit.Box(p, "Belt", M(RoadModelControl.MainBelt), new Vector3(0, BeltTop - 0.02f, 0), new Vector3(along, 0.05f, across),
            alongZ ? new Vector3(0, -90, 0) : new Vector3(0, 0, 0));
    }

    private static void Rails(SceneObject parent, float length, float z, bool side1, bool side3)
    {
        if (!side1) ModelKit.Box(parent, "Rail1", M("Metal"), new Vector3(1.02f, BeltTop + 0.06f, z), new Vector3(0.14f, 0.14f, length));
        if (!side3) ModelKit.Box(parent, "Rail3", M("Metal"), new Vector3(-1.02f, BeltTop + 0.06f, z), new Vector3(0.14f, 0.14f, length));
    }

    // ------------------------------------------------------------------ goods and boxes

    /// <summary>The model of a goods kind.</summary>
    private static SceneObject Goods(SceneObject parent, WheelMat kind) => GoodsModels.Build(parent, kind);

    /// <summary>A cardboard box with a tape band, <paramref name="size"/> units on a side, centred on its object.</summary>
    public static SceneObject CardboardBox(SceneObject parent, string name, float size)
    {
        var o = ModelKit.Node(parent, name);
        ModelKit.Box(o, "Body", M("WoodLight"), Vector3.Zero, new Vector3(size));
        ModelKit.Box(o, "Tape", M("Wood"), new Vector3(0, size * 0.5f + 0.005f, 0), new Vector3(size * 0.22f, 0.02f, size * 1.01f));
        ModelKit.Box(o, "Label", M("White"), new Vector3(0, 0, size * 0.5f + 0.005f), new Vector3(size * 0.4f, size * 0.25f, 0.02f));
        return o;
    }

    /// <summary>The box that flies to the player and makes up the player's box stack.</summary>
    public static SceneObject FlyingBox()
    {
        var root = new SceneObject("Box");
        CardboardBox(root, "Model", 0.8f);
        return root;
    }

    // ------------------------------------------------------------------ effects

    /// <summary>The puff of dust when a segment is built: a ring of soft clouds that plays for a second.</summary>
    public static SceneObject BuildPuff()
    {
        var root = new SceneObject("yanwu jianzao");
        var rec = root.AddComponent<AutoRec>();
        var fx = root.AddComponent<ParticleEffect>();
        rec.Now.Add(fx);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            ModelKit.Sphere(root, "Cloud" + i, M("Ghost"), new Vector3(MathF.Cos(a) * 1.3f, 0.5f + (i % 2) * 0.3f, MathF.Sin(a) * 1.3f), 0.45f + (i % 3) * 0.1f);
        }
        ModelKit.Sphere(root, "Core", M("Ghost"), new Vector3(0, 0.9f, 0), 0.7f);
        return root;
    }
}
