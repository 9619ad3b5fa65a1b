using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The low-poly models of the twelve goods kinds: a log, a pair of boards, and the table, chair, shelf,
/// bookcase and bed, each plain (natural wood) and painted (the kind's paint colour). Every model stands
/// on its local origin (y = 0 is the bottom), fits in about 1 x 1 x 0.7 units and faces +z, so it reads
/// on a conveyor cell, on an end station's pile and as a flying pick-up alike.
/// </summary>
public static class GoodsModels
{
    private static readonly Dictionary<string, Material> s_materials = new();

    /// <summary>The shared material of a goods colour (made once; every model of that colour shares it).</summary>
    private static Material Mat(string name, Color c)
    {
        lock (s_materials)
        {
            if (!s_materials.TryGetValue(name, out var m))
            {
                m = new Material("Goods" + name, c);
                s_materials[name] = m;
            }
            return m;
        }
    }

    private static Material Bark => Mat("Bark", GoodsColors.LogBark);
    private static Material LogEnd => Mat("LogEnd", GoodsColors.LogEnd);
    private static Material Plank => Mat("Plank", Color.Hex("#e0b57a"));
    private static Material PlankDark => Mat("PlankDark", Color.Hex("#b9874f"));
    private static Material Linen => Mat("Linen", Color.Hex("#f4f1ea"));
    private static Material Pillow => Mat("Pillow", Color.Hex("#cfe3f5"));
    private static Material Pot => Mat("Pot", Color.Hex("#c8643c"));
    private static Material PlantGreen => Mat("Plant", Color.Hex("#4f9e3a"));

    private static readonly Color[] s_bookColors =
    {
        Color.Hex("#d9503f"), Color.Hex("#3d7dd8"), Color.Hex("#f5c542"), Color.Hex("#2bb5a0"), Color.Hex("#8e5bd0"),
    };

    /// <summary>The body material of a kind: its paint for the painted kinds, natural wood for the others.</summary>
    public static Material Body(WheelMat kind)
    {
        if (IsPainted(kind)) return Mat("Paint" + (int)kind, GoodsColors.Paint(kind));
        return Mat("Wood", GoodsColors.Wood);
    }

    /// <summary>The darker trim of a kind (legs, frames).</summary>
    public static Material Trim(WheelMat kind)
    {
        if (IsPainted(kind)) return Mat("Trim" + (int)kind, GoodsColors.Paint(kind).Scaled(0.72f));
        return Mat("WoodTrim", GoodsColors.Wood.Scaled(0.75f));
    }

    /// <summary>True for the painted kinds 3, 5, 7, 9 and 11.</summary>
    public static bool IsPainted(WheelMat kind) => (int)kind >= 3 && (int)kind <= 11 && (int)kind % 2 == 1;

    /// <summary>
    /// Builds the model of <paramref name="kind"/> as a new child of <paramref name="parent"/> (a scene
    /// object or a template being built), named after the kind, at the parent's origin; returns it.
    /// </summary>
    public static SceneObject Build(SceneObject parent, WheelMat kind)
    {
        var root = new SceneObject(kind.ToString());
        root.SetParent(parent, false);
        switch (kind)
        {
            case WheelMat.Mt: LogModel(root); break;
            case WheelMat.Muban: Boards(root); break;
            case WheelMat.Zhouzi: case WheelMat.Zhouzi_gai: Table(root, kind); break;
            case WheelMat.YiZi: case WheelMat.YiZi_gai: Chair(root, kind); break;
            case WheelMat.Zhiwujia: case WheelMat.Zhiwujia_gai: Shelf(root, kind); break;
            case WheelMat.ShuGui: case WheelMat.ShuGui_gai: Bookcase(root, kind); break;
            case WheelMat.Chuang: case WheelMat.Chuang_gai: Bed(root, kind); break;
        }
        return root;
    }

    /// <summary>All twelve models under <paramref name="parent"/>, in goods-kind order, each hidden unless <paramref name="visible"/>.</summary>
    public static void BuildAll(SceneObject parent, bool visible = false)
    {
        for (int k = 0; k < CurrencyMgr.MatKinds; k++) Build(parent, (WheelMat)k).SetActive(visible);
    }

    private static void LogModel(SceneObject r)
    {
        // A log lying across the belt, with light cut ends and a stub of a branch.
        ModelKit.Cylinder(r, "Trunk", Bark, new Vector3(0, 0.3f, 0), 0.3f, 1.0f, new Vector3(0, 0, 90));
        ModelKit.Cylinder(r, "EndL", LogEnd, new Vector3(-0.505f, 0.3f, 0), 0.25f, 0.02f, new Vector3(0, 0, 90));
        ModelKit.Cylinder(r, "EndR", LogEnd, new Vector3(0.505f, 0.3f, 0), 0.25f, 0.02f, new Vector3(0, 0, 90));
        ModelKit.Cylinder(r, "Knot", Bark, new Vector3(0.15f, 0.6f, 0.05f), 0.06f, 0.16f, new Vector3(20, 0, 0));
    }

    private static void Boards(SceneObject r)
    {
        // Three planks stacked crosswise, the middle one a shade darker so the stack reads.
        ModelKit.Box(r, "Plank0", Plank, new Vector3(0, 0.07f, 0), new Vector3(1.0f, 0.13f, 0.5f));
        ModelKit.Box(r, "Plank1", PlankDark, new Vector3(0.03f, 0.21f, 0), new Vector3(1.0f, 0.13f, 0.5f));
        ModelKit.Box(r, "Plank2", Plank, new Vector3(-0.02f, 0.35f, 0), new Vector3(1.0f, 0.13f, 0.5f));
    }

    private static void Legs(SceneObject r, Material m, float x, float z, float h, float t)
    {
        ModelKit.Box(r, "Leg0", m, new Vector3(-x, h / 2, -z), new Vector3(t, h, t));
        ModelKit.Box(r, "Leg1", m, new Vector3(x, h / 2, -z), new Vector3(t, h, t));
        ModelKit.Box(r, "Leg2", m, new Vector3(-x, h / 2, z), new Vector3(t, h, t));
        ModelKit.Box(r, "Leg3", m, new Vector3(x, h / 2, z), new Vector3(t, h, t));
    }

    private static void Table(SceneObject r, WheelMat k)
    {
        Legs(r, Trim(k), 0.4f, 0.25f, 0.55f, 0.09f);
        ModelKit.Box(r, "Top", Body(k), new Vector3(0, 0.6f, 0), new Vector3(1.0f, 0.1f, 0.68f));
    }

    private static void Chair(SceneObject r, WheelMat k)
    {
        Legs(r, Trim(k), 0.22f, 0.22f, 0.42f, 0.08f);
        ModelKit.Box(r, "Seat", Body(k), new Vector3(0, 0.46f, 0), new Vector3(0.56f, 0.08f, 0.56f));
        ModelKit.Box(r, "Back", Body(k), new Vector3(0, 0.78f, -0.25f), new Vector3(0.56f, 0.5f, 0.07f));
        ModelKit.Box(r, "Rail", Trim(k), new Vector3(0, 0.98f, -0.25f), new Vector3(0.62f, 0.08f, 0.1f));
    }

    private static void Shelf(SceneObject r, WheelMat k)
    {
        // An open plant rack: two ladders of uprights, three boards, a potted plant on top.
        var t = Trim(k);
        ModelKit.Box(r, "SideL", t, new Vector3(-0.45f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.42f));
        ModelKit.Box(r, "SideR", t, new Vector3(0.45f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.42f));
        for (int i = 0; i < 3; i++)
            ModelKit.Box(r, "Board" + i, Body(k), new Vector3(0, 0.08f + i * 0.38f, 0), new Vector3(0.9f, 0.06f, 0.4f));
        ModelKit.Cylinder(r, "Pot", Pot, new Vector3(0.2f, 0.96f, 0), 0.1f, 0.16f);
        ModelKit.Sphere(r, "Plant", PlantGreen, new Vector3(0.2f, 1.1f, 0), 0.13f);
    }

    private static void Bookcase(SceneObject r, WheelMat k)
    {
        // A closed cabinet with a back panel and two rows of coloured books.
        var b = Body(k);
        ModelKit.Box(r, "Back", Trim(k), new Vector3(0, 0.5f, -0.17f), new Vector3(0.8f, 1.0f, 0.06f));
        ModelKit.Box(r, "SideL", b, new Vector3(-0.38f, 0.5f, 0), new Vector3(0.06f, 1.0f, 0.4f));
        ModelKit.Box(r, "SideR", b, new Vector3(0.38f, 0.5f, 0), new Vector3(0.06f, 1.0f, 0.4f));
        ModelKit.Box(r, "Top", b, new Vector3(0, 0.99f, 0), new Vector3(0.82f, 0.06f, 0.42f));
        ModelKit.Box(r, "Bottom", b, new Vector3(0, 0.04f, 0), new Vector3(0.82f, 0.08f, 0.42f));
        ModelKit.Box(r, "Mid", b, new Vector3(0, 0.5f, 0), new Vector3(0.72f, 0.05f, 0.38f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 5; i++)
            {
                float h = 0.28f + (i % 3) * 0.04f;
                ModelKit.Box(r, "Book" + row + i, Mat("Book" + i, s_bookColors[i]),
                    new Vector3(-0.26f + i * 0.13f, 0.08f + row * 0.45f + h / 2, 0.0f), new Vector3(0.1f, h, 0.28f));
            }
    }

    private static void Bed(SceneObject r, WheelMat k)
    {
        var b = Body(k);
        ModelKit.Box(r, "Frame", b, new Vector3(0, 0.18f, 0), new Vector3(1.0f, 0.2f, 0.62f));
        Legs(r, Trim(k), 0.45f, 0.26f, 0.1f, 0.08f);
        ModelKit.Box(r, "Mattress", Linen, new Vector3(0.03f, 0.33f, 0), new Vector3(0.9f, 0.12f, 0.56f));
        var blanket = IsPainted(k) ? Mat("Blanket" + (int)k, Color.Lerp(GoodsColors.Paint(k), Color.White, 0.45f)) : Mat("Blanket", Color.Hex("#d8c3a0"));
        ModelKit.Box(r, "Blanket", blanket, new Vector3(0.17f, 0.35f, 0), new Vector3(0.62f, 0.13f, 0.58f));
        ModelKit.Box(r, "Head", b, new Vector3(-0.48f, 0.38f, 0), new Vector3(0.08f, 0.6f, 0.62f));
        ModelKit.Box(r, "Foot", b, new Vector3(0.48f, 0.28f, 0), new Vector3(0.06f, 0.32f, 0.62f));
        ModelKit.Box(r, "Pillow", Pillow, new Vector3(-0.32f, 0.43f, 0), new Vector3(0.2f, 0.1f, 0.42f));
    }
}
