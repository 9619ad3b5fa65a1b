using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Shared pieces of the station templates: the see-through look of a station for sale, pay-zone
/// squares on the ground, trigger zones with their relay, and the world-space price labels.
/// </summary>
internal static class StationArt
{
    private static readonly Dictionary<string, Material> s_own = new();

    /// <summary>A material of the station art that the palette does not have (made once, shared).</summary>
    public static Material Own(string name, Color c, bool unlit = false)
    {
        lock (s_own)
        {
            if (!s_own.TryGetValue(name, out var m))
            {
                m = new Material("Station" + name, c) { Unlit = unlit };
                s_own[name] = m;
            }
            return m;
        }
    }

    public static Material P(string name) => Palette.Get(name);

    /// <summary>The see-through blue of a station that is for sale but not built.</summary>
    public static Material Ghost => Own("Ghost", Color.Hex("#a9d8ff").WithAlpha(0.38f), unlit: true);

    /// <summary>The ghost's darker edges.</summary>
    public static Material GhostEdge => Own("GhostEdge", Color.Hex("#5fa8e8").WithAlpha(0.5f), unlit: true);

    public static Material PayFill => Own("PayFill", Color.Hex("#ffffff").WithAlpha(0.28f), unlit: true);
    public static Material PayEdge => Own("PayEdge", Color.Hex("#ffffff").WithAlpha(0.9f), unlit: true);
    public static Material PadFill => Own("PadFill", Color.Hex("#6fc3ff").WithAlpha(0.45f), unlit: true);
    public static Material PadEdge => Own("PadEdge", Color.Hex("#2f8fe0"), unlit: true);
    public static Material DropFill => Own("DropFill", Color.Hex("#7be07b").WithAlpha(0.45f), unlit: true);
    public static Material DropEdge => Own("DropEdge", Color.Hex("#3fae3f"), unlit: true);
    public static Material SaleFill => Own("SaleFill", Color.Hex("#ffd23f").WithAlpha(0.45f), unlit: true);
    public static Material SaleEdge => Own("SaleEdge", Color.Hex("#e0a800"), unlit: true);

    /// <summary>
    /// A flat square marker on the ground: a see-through fill with a solid frame, centred on the
    /// object (so it lies on the ground whatever is done to the object's parents' height).
    /// </summary>
    public static void GroundSquare(SceneObject parent, float w, float d, Material fill, Material edge, float y = 0.04f)
    {
        ModelKit.Box(parent, "Fill", fill, new Vector3(0, y, 0), new Vector3(w, 0.02f, d));
        const float t = 0.16f;
        ModelKit.Box(parent, "EdgeN", edge, new Vector3(0, y + 0.01f, -d / 2 + t / 2), new Vector3(w, 0.03f, t));
        ModelKit.Box(parent, "EdgeS", edge, new Vector3(0, y + 0.01f, d / 2 - t / 2), new Vector3(w, 0.03f, t));
        ModelKit.Box(parent, "EdgeW", edge, new Vector3(-w / 2 + t / 2, y + 0.01f, 0), new Vector3(t, 0.03f, d - 2 * t));
        ModelKit.Box(parent, "EdgeE", edge, new Vector3(w / 2 - t / 2, y + 0.01f, 0), new Vector3(t, 0.03f, d - 2 * t));
    }

    /// <summary>A trigger zone with its relay: a box collider reaching 2 units up from the ground.</summary>
    public static SceneObject Zone(SceneObject parent, string name, Vector3 pos, float w, float d)
    {
        var o = ModelKit.Zone(parent, name, pos, new Vector3(w, 2f, d));
        o.GetComponent<BoxCollider>()!.Center = new Vector3(0, 1f, 0);
        o.AddComponent<TriggerProxy>();
        return o;
    }

    /// <summary>
    /// A node that will be given a fixed world rotation at start (Euler <paramref name="worldEuler"/>),
    /// with a child "Face" that undoes it, so what is drawn under "Face" lies as built.
    /// </summary>
    public static (SceneObject node, SceneObject face) Turned(SceneObject parent, string name, Vector3 pos, Vector3 worldEuler)
    {
        var node = ModelKit.Node(parent, name, pos);
        var face = ModelKit.Node(node, "Face");
        face.LocalRotation = Quaternion.Inverse(EulerMath.FromEuler(worldEuler));
        return (node, face);
    }

    /// <summary>
    /// A world-space canvas (a label in the scene, drawn facing the viewer) of <paramref name="size"/>
    /// canvas units. Its elements are placed through the canvas object's turn: canvas +x runs along the
    /// object's +x, so a label reads left to right on screen when the object ends up turned to yaw 180
    /// (the camera looks toward -z).
    /// </summary>
    public static SceneObject Canvas(SceneObject parent, string name, Vector3 pos, Vector2 size, Vector3? euler = null)
    {
        var o = ModelKit.Node(parent, name, pos, euler);
        var r = o.AddComponent<UiRect>();
        r.Size = size;
        o.AddComponent(new UiCanvas { WorldSpace = true, UnitsPerWorldUnit = 100f });
        return o;
    }

    /// <summary>
    /// The local turn of a panel under a station's "UISum", which is given the world rotation (0, 90, 0)
    /// at start: together they face the panel's canvas the way the camera reads it.
    /// </summary>
    public static readonly Vector3 PanelTurn = new(0, 90, 0);

    public static readonly Color Cream = Color.Hex("#fff6e3");
    public static readonly Color Brown = Color.Hex("#5b3a1e");
    public static readonly Color PanelDark = new(0.1f, 0.08f, 0.06f, 0.72f);

    /// <summary>
    /// A price tag: a dark rounded panel <paramref name="panelName"/> with a coin and the number in
    /// its child "Text (TMP)".
    /// </summary>
    public static SceneObject PriceTag(SceneObject canvas, string panelName, string text, float width = 200, float height = 70, string textName = "Text (TMP)")
    {
        var panel = UiKit.Panel(canvas, panelName, UiKit.Center, new Vector2(width, height), Vector2.Zero, PanelDark);
        var coin = UiKit.Rect(panel, "Coin", UiKit.Left, new Vector2(height - 14, height - 14), new Vector2(8, 0), UiKit.Left);
        UiKit.Image(coin, Color.White, Sprites.Get("money"));
        UiKit.Label(panel, textName, text, UiKit.Right, new Vector2(width - height - 4, height), new Vector2(-8, 0), height * 0.6f, Color.White, UiTextAlignment.MiddleRight);
        return panel;
    }

    /// <summary>
    /// The upgrade panel "upgrade" of a station's "UISum": "Image (1)/Text (TMP)" (upgrade price),
    /// "Image/Text (TMP) (2)" (level) and "Image/Text (TMP) (3)" (effect).
    /// </summary>
    public static SceneObject UpgradePanel(SceneObject uiSum, Vector3 pos)
    {
        var canvas = Canvas(uiSum, "upgrade", pos, new Vector2(280, 190), PanelTurn);
        var info = UiKit.Panel(canvas, "Image", UiKit.Top, new Vector2(280, 110), Vector2.Zero, Cream);
        UiKit.Label(info, "Text (TMP) (2)", "Lv1", UiKit.TopLeft, new Vector2(120, 44), new Vector2(14, -8), 32, Brown, UiTextAlignment.MiddleLeft, outline: false);
        UiKit.Label(info, "Text (TMP) (3)", "Speed:\n100%", UiKit.Right, new Vector2(150, 100), new Vector2(-12, 0), 30, Brown, UiTextAlignment.MiddleRight, outline: false);
        var price = UiKit.Panel(canvas, "Image (1)", UiKit.Bottom, new Vector2(200, 66), Vector2.Zero, FrameworkTemplates.Green);
        var coin = UiKit.Rect(price, "Coin", UiKit.Left, new Vector2(50, 50), new Vector2(8, 0), UiKit.Left);
        UiKit.Image(coin, Color.White, Sprites.Get("money"));
        UiKit.Label(price, "Text (TMP)", "0", UiKit.Right, new Vector2(136, 66), new Vector2(-10, 0), 38, Color.White, UiTextAlignment.MiddleRight);
        return canvas;
    }

    /// <summary>
    /// An upgrade pad: a blue square on the ground with its zone "Trigger" and its canvas "Canvas"
    /// ("Text (TMP) (1)" the price, "upgrade" the fill). The pad (and its canvas) may be given a world
    /// rotation at start; the ground parts sit under "Trigger", which is turned back flat at start.
    /// </summary>
    public static SceneObject Pad(SceneObject parent, string name, Vector3 pos, bool padTurned)
    {
        var pad = ModelKit.Node(parent, name, pos);
        var trigger = Zone(pad, "Trigger", Vector3.Zero, 2.4f, 2.4f);
        if (padTurned) trigger.LocalRotation = Quaternion.Inverse(EulerMath.FromEuler(90, 0, 0));
        GroundSquare(trigger, 2.4f, 2.4f, PadFill, PadEdge);
        // An arrow pointing up: the pad upgrades the station.
        ModelKit.Box(trigger, "ArrowStem", PadEdge, new Vector3(0, 0.07f, 0.25f), new Vector3(0.3f, 0.03f, 0.8f));
        ModelKit.Box(trigger, "ArrowHeadL", PadEdge, new Vector3(-0.22f, 0.07f, -0.3f), new Vector3(0.22f, 0.03f, 0.75f), new Vector3(0, -45, 0));
        ModelKit.Box(trigger, "ArrowHeadR", PadEdge, new Vector3(0.22f, 0.07f, -0.3f), new Vector3(0.22f, 0.03f, 0.75f), new Vector3(0, 45, 0));
        // The pad's canvas is turned to the world rotation (90, 0, 0) at start, which lays canvas +y along
        // world +z (down the screen): the price sits at -y so it reads above the fill bar.
        var canvas = Canvas(pad, "Canvas", new Vector3(0, 0.6f, 0), new Vector2(200, 60));
        // Text and bar sized for the pad: the labels' minimum size grows them together.
        UiKit.Label(canvas, "Text (TMP) (1)", "0", UiKit.Center, new Vector2(200, 44), new Vector2(0, -14), 38, Color.White);
        var track = UiKit.Rect(canvas, "Track", UiKit.Center, new Vector2(100, 10), new Vector2(0, 22));
        UiKit.Image(track, PanelDark, Sprites.Get("bar"));
        var fill = UiKit.Rect(canvas, "upgrade", UiKit.Center, new Vector2(96, 7), new Vector2(0, 22));
        var img = UiKit.Image(fill, FrameworkTemplates.Green, Sprites.Get("bar"));
        img.FillMethod = UiFillMethod.Horizontal;
        img.FillAmount = 0;
        return pad;
    }

    /// <summary>Parts whose top is lower than this are walked over (floors, plates, belts, ground squares).</summary>
    public const float KneeHeight = 1f;

    /// <summary>
    /// A solid box on a child node "Solid" of <paramref name="parent"/> that holds every mesh of
    /// <paramref name="parts"/> (and their children) reaching above <see cref="KneeHeight"/>, roofs and
    /// overhangs included: the character walks around a building and never under its roof. Call it once
    /// the parts are in place; the box follows the parent wherever the station is put and turned.
    /// </summary>
    public static void SolidAround(SceneObject parent, params SceneObject[] parts)
    {
        var toParent = parent.WorldToLocal;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        var renderers = new List<MeshRenderer>();
        foreach (var part in parts)
        {
            renderers.Clear();
            part.GetComponentsInChildren(renderers, includeInactive: true);
            foreach (var r in renderers)
            {
                var m = r.Owner.LocalToWorld * toParent;
                var plo = new Vector3(float.MaxValue);
                var phi = new Vector3(float.MinValue);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f);
                    var w = Vector3.Transform(corner, m);
                    plo = Vector3.Min(plo, w);
                    phi = Vector3.Max(phi, w);
                }
                if (phi.Y < KneeHeight) continue;
                lo = Vector3.Min(lo, plo);
                hi = Vector3.Max(hi, phi);
            }
        }
        if (lo.X > hi.X) return;
        // From the ground up to the character's head at least, whatever the parts' own heights.
        lo.Y = 0f;
        hi.Y = MathF.Max(hi.Y, 2.5f);
        Solid(parent, (lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>A solid obstacle on a child node, so it comes and goes with the look it belongs to.</summary>
    public static void Solid(SceneObject parent, Vector3 center, Vector3 size)
    {
        var o = ModelKit.Node(parent, "Solid", center);
        ModelKit.Solid(o, size);
    }
}
