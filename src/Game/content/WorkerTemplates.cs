using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The helpers' engine data: the hired worker "Npc" (pool path "Character"), told apart from the player at
/// a glance by its yellow hard hat, orange safety vest and the wicker bag of logs on its back; the guide's
/// ring marker "LootRingBlue" (pool path "Particle"), a pulsing blue ring with a bobbing pointer above it;
/// and the worker panel "ui/Win_WorkerWindow" with its four rows.
/// </summary>
public static class WorkerTemplates
{
    public const string NpcPath = "Prefab/Character/Npc";
    public const string RingPath = "Prefab/Particle/LootRingBlue";
    public const string WorkerWindowPath = "ui/Win_WorkerWindow";

    /// <summary>Rows of the worker panel: one per hiring price of a plot.</summary>
    public const int Rows = 4;

    /// <summary>The time of the blow within the cut clip (normalised): the event "AttackOnce" fires here.</summary>
    public const float CutBlow = 0.55f;

    public static void Register(AssetStore assets)
    {
        assets.Register(NpcPath, () => Npc());
        assets.Register(RingPath, () => Ring());
        assets.Register(WorkerWindowPath, () => WorkerWindowTemplate());
    }

    private static Material M(string name) => Palette.Get(name);

    private static Material Own(string name, string hex, bool unlit = false) => StationArt.Own(name, Color.Hex(hex), unlit);

    // ------------------------------------------------------------------ the worker

    private const string Pelvis = "Bip001/Bip001 Pelvis";
    private const string Spine = Pelvis + "/Bip001 Spine";
    private const string LThigh = Pelvis + "/Bip001 L Thigh";
    private const string RThigh = Pelvis + "/Bip001 R Thigh";
    private const string LArm = Spine + "/Bip001 L UpperArm";
    private const string RArm = Spine + "/Bip001 R UpperArm";

    /// <summary>
    /// A worker: the same build as the lumberjack, in a teal shirt with an orange safety vest and a yellow
    /// hard hat, an axe in the right hand and a wicker bag on the back holding up to four logs ("Mt0" to
    /// "Mt3" under the bag node).
    /// </summary>
    public static SceneObject Npc()
    {
        var n = new SceneObject("Npc");
        n.AddComponent(new Animator(WorkerController()));
        n.AddComponent<NpcControl>();

        var shirt = Own("NpcShirt", "#2a9d8f");
        var vest = Own("NpcVest", "#ff7a1a");
        var stripe = Own("NpcStripe", "#f4f1ea");
        var pants = Own("NpcPants", "#4a4f57");
        var hat = Own("NpcHat", "#ffd21f");
        var wicker = Own("NpcWicker", "#c9a15a");
        var wickerDark = Own("NpcWickerDark", "#8d6a33");

        var bip = ModelKit.Node(n, "Bip001");
        var pelvis = ModelKit.Node(bip, "Bip001 Pelvis", new Vector3(0, 0.92f, 0));
        ModelKit.Box(pelvis, "Hips", pants, new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.3f, 0.4f));
        Leg(pelvis, "Bip001 L Thigh", -0.16f, pants);
        Leg(pelvis, "Bip001 R Thigh", 0.16f, pants);

        var spine = ModelKit.Node(pelvis, "Bip001 Spine", new Vector3(0, 0.12f, 0));
        var chest = ModelKit.Box(spine, "Chest", shirt, new Vector3(0, 0.4f, 0), new Vector3(0.7f, 0.64f, 0.42f));
        chest.GetComponent<MeshRenderer>()!.CastShadow = true;
        // The vest over the shirt, with two reflective bands.
        ModelKit.Box(spine, "Vest", vest, new Vector3(0, 0.38f, 0), new Vector3(0.72f, 0.5f, 0.44f));
        ModelKit.Box(spine, "Band1", stripe, new Vector3(0, 0.26f, 0), new Vector3(0.73f, 0.06f, 0.45f));
        ModelKit.Box(spine, "Band2", stripe, new Vector3(0, 0.46f, 0), new Vector3(0.73f, 0.06f, 0.45f));

        // The bag rides on the back (-z); its logs lie across it, one above the other.
        var spine1 = ModelKit.Node(spine, "Bip001 Spine1", new Vector3(0, 0.45f, 0));
        var bag = ModelKit.Node(spine1, "Bag", new Vector3(0, -0.1f, -0.42f));
        ModelKit.Box(spine1, "Basket", wicker, new Vector3(0, -0.05f, -0.42f), new Vector3(0.62f, 0.7f, 0.36f));
        ModelKit.Box(spine1, "BasketRim", wickerDark, new Vector3(0, 0.3f, -0.42f), new Vector3(0.66f, 0.06f, 0.4f));
        ModelKit.Box(spine1, "StrapL", wickerDark, new Vector3(-0.2f, 0.1f, -0.2f), new Vector3(0.06f, 0.6f, 0.06f));
        ModelKit.Box(spine1, "StrapR", wickerDark, new Vector3(0.2f, 0.1f, -0.2f), new Vector3(0.06f, 0.6f, 0.06f));
        for (int i = 0; i < 4; i++)
        {
            var log = ModelKit.Node(bag, "Mt" + i, new Vector3(i % 2 == 0 ? -0.04f : 0.04f, 0.12f + 0.22f * i, 0));
            var body = ModelKit.Cylinder(log, "Log", M("Bark"), Vector3.Zero, 0.13f, 0.9f, new Vector3(0, 0, 90));
            ModelKit.Cylinder(body, "EndA", M("WoodLight"), new Vector3(0, 0.5f, 0), 0.42f, 0.03f);
            ModelKit.Cylinder(body, "EndB", M("WoodLight"), new Vector3(0, -0.5f, 0), 0.42f, 0.03f);
        }

        var neck = ModelKit.Node(spine, "Bip001 Neck", new Vector3(0, 0.76f, 0));
        var head = ModelKit.Node(neck, "Bip001 Head", new Vector3(0, 0.04f, 0));
        ModelKit.Sphere(head, "Face", M("Skin"), new Vector3(0, 0.28f, 0), 0.28f);
        ModelKit.Sphere(head, "Nose", M("SkinDark"), new Vector3(0, 0.28f, 0.28f), 0.06f);
        ModelKit.Sphere(head, "EyeL", M("Black"), new Vector3(-0.1f, 0.36f, 0.24f), 0.04f);
        ModelKit.Sphere(head, "EyeR", M("Black"), new Vector3(0.1f, 0.36f, 0.24f), 0.04f);
        ModelKit.Box(head, "Moustache", M("Hair"), new Vector3(0, 0.2f, 0.26f), new Vector3(0.24f, 0.06f, 0.04f));
        // The hard hat: a dome with a wide brim and a ridge, bright from any side.
        ModelKit.Sphere(head, "Hat", hat, new Vector3(0, 0.46f, 0), 0.31f);
        ModelKit.Cylinder(head, "HatBrim", hat, new Vector3(0, 0.43f, 0.03f), 0.4f, 0.05f);
        ModelKit.Box(head, "HatRidge", Own("NpcHatRidge", "#e6b800"), new Vector3(0, 0.7f, 0), new Vector3(0.08f, 0.08f, 0.5f));

        Arm(spine, "Bip001 L UpperArm", -0.45f, shirt, axe: false);
        Arm(spine, "Bip001 R UpperArm", 0.45f, shirt, axe: true);
        return n;
    }

    private static void Leg(SceneObject pelvis, string name, float x, Material pants)
    {
        var thigh = ModelKit.Node(pelvis, name, new Vector3(x, -0.08f, 0));
        ModelKit.Box(thigh, "Leg", pants, new Vector3(0, -0.37f, 0), new Vector3(0.22f, 0.74f, 0.26f));
        ModelKit.Box(thigh, "Boot", M("Boots"), new Vector3(0, -0.78f, 0.05f), new Vector3(0.26f, 0.16f, 0.38f));
    }

    private static void Arm(SceneObject spine, string name, float x, Material shirt, bool axe)
    {
        var arm = ModelKit.Node(spine, name, new Vector3(x, 0.66f, 0));
        ModelKit.Box(arm, "Sleeve", shirt, new Vector3(0, -0.27f, 0), new Vector3(0.19f, 0.58f, 0.21f));
        ModelKit.Sphere(arm, "Glove", Own("NpcGlove", "#7a5230"), new Vector3(0, -0.62f, 0), 0.12f);
        if (!axe) return;
        var a = ModelKit.Node(arm, "Axe", new Vector3(0, -0.62f, 0.02f), new Vector3(120, 0, 0));
        ModelKit.Cylinder(a, "Handle", M("WoodLight"), new Vector3(0, 0.33f, 0), 0.04f, 1f);
        ModelKit.Box(a, "Blade", M("Metal"), new Vector3(0, 0.74f, 0.13f), new Vector3(0.06f, 0.24f, 0.28f));
        ModelKit.Box(a, "Edge", M("White"), new Vector3(0, 0.74f, 0.28f), new Vector3(0.065f, 0.28f, 0.04f));
    }

    /// <summary>
    /// The worker's controller: "Idle", "Walk" (started by the trigger "Walk" from any state, looping) and
    /// "Cut" (started by the trigger "Cut" from any state): one swing whose blow calls "AttackOnce", then
    /// standing until the next swing or walk.
    /// </summary>
    public static AnimatorController WorkerController()
    {
        var c = new AnimatorController("Worker");
        c.AddTrigger("Walk");
        c.AddTrigger("Cut");
        const KeyInterpolation S = KeyInterpolation.Smooth;
        static Keyframe K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

        var idle = c.AddState("Idle", 2.2f, loop: true);
        idle.Clip
            .AddTrack(Spine, AnimatedProperty.LocalScale, S, K(0, 1, 1, 1), K(0.5f, 1.02f, 1.04f, 1.02f), K(1, 1, 1, 1))
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S, K(0, -8, 0, 4), K(0.5f, -11, 0, 7), K(1, -8, 0, 4));

        var walk = c.AddState("Walk", 0.6f, loop: true);
        walk.Clip
            .AddTrack(LThigh, AnimatedProperty.LocalEulerAngles, S, K(0, 32), K(0.5f, -32), K(1, 32))
            .AddTrack(RThigh, AnimatedProperty.LocalEulerAngles, S, K(0, -32), K(0.5f, 32), K(1, -32))
            .AddTrack(LArm, AnimatedProperty.LocalEulerAngles, S, K(0, -28, 0, -5), K(0.5f, 28, 0, -5), K(1, -28, 0, -5))
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S, K(0, 20, 0, 5), K(0.5f, -25, 0, 5), K(1, 20, 0, 5))
            .AddTrack(Pelvis, AnimatedProperty.LocalPosition, S,
                K(0, 0, 0.92f), K(0.25f, 0, 0.99f), K(0.5f, 0, 0.92f), K(0.75f, 0, 0.99f), K(1, 0, 0.92f));

        var cut = c.AddState("Cut", 0.7f, loop: false);
        cut.Clip
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S,
                K(0, -8, 0, 4), K(0.35f, 160, 0, 10), K(CutBlow, -50, 0, 0), K(0.8f, -35, 0, 0), K(1, -8, 0, 4))
            .AddTrack(LArm, AnimatedProperty.LocalEulerAngles, S,
                K(0, 0, 0, -4), K(0.35f, 120, 0, 10), K(CutBlow, -45, 0, 15), K(1, 0, 0, -4))
            .AddTrack(Spine, AnimatedProperty.LocalEulerAngles, S, K(0, 0), K(0.35f, -12, 20), K(CutBlow, 18, -10), K(1, 0))
            .AddEvent<NpcControl>(CutBlow, "AttackOnce", static w => w.AttackOnce());

        c.AddAnyStateTransition(walk).WhenTrigger("Walk").Blend(0.15f);
        c.AddAnyStateTransition(cut).WhenTrigger("Cut").Blend(0.05f);
        c.AddTransition(cut, idle).AfterExitTime(1f).Blend(0.12f);
        return c;
    }

    // ------------------------------------------------------------------ the guide's ring marker

    /// <summary>
    /// The guide marker: a bright blue ring on the ground that turns and swells, a pale disc inside it, and
    /// a downward pointer floating above that bobs, so the target is found from the camera's distance.
    /// </summary>
    public static SceneObject Ring()
    {
        var r = new SceneObject("LootRingBlue");
        var blue = Own("RingBlue", "#2f8cff", unlit: true);
        var pale = StationArt.Own("RingGlow", Color.Hex("#8fd0ff").WithAlpha(0.35f), unlit: true);
        var white = Own("RingWhite", "#e8f6ff", unlit: true);

        var ground = ModelKit.Node(r, "Ground");
        ModelKit.Cylinder(ground, "Glow", pale, new Vector3(0, 0.04f, 0), 2.1f, 0.02f);
        var ring = ModelKit.Node(ground, "Ring", new Vector3(0, 0.1f, 0));
        ModelKit.Part(ring, "Band", Mesh.Torus, blue, Vector3.Zero, new Vector3(4.6f, 1.2f, 4.6f));
        // Four ticks on the band make its turn visible.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI * 0.5f;
            ModelKit.Box(ring, "Tick" + i, white, new Vector3(MathF.Cos(a) * 2.3f, 0.12f, MathF.Sin(a) * 2.3f), new Vector3(0.5f, 0.1f, 0.5f), new Vector3(0, -a * 57.29578f + 45f, 0));
        }
        ring.AddComponent(new RotateProxy { speed = new Vector3(0, 90f, 0) });

        var pointer = ModelKit.Node(ground, "Pointer", new Vector3(0, PointerHigh, PointerForward));
        var spin = ModelKit.Node(pointer, "Spin");
        ModelKit.Part(spin, "Head", Mesh.Cone, blue, new Vector3(0, 0, 0), new Vector3(1.3f, 1.2f, 1.3f), new Vector3(180, 0, 0));
        ModelKit.Cylinder(spin, "Shaft", blue, new Vector3(0, 1.0f, 0), 0.28f, 1.1f);
        ModelKit.Cylinder(spin, "Cap", white, new Vector3(0, 1.57f, 0), 0.3f, 0.06f);
        spin.AddComponent(new RotateProxy { speed = new Vector3(0, 140f, 0) });

        r.AddComponent(new Animator(RingController()));
        r.AddComponent<GuideRing>();
        return r;
    }

    /// <summary>Heights of the pointer's tip above the ground while it bobs: about the top of a full-grown tree.</summary>
    public const float PointerHigh = 7.8f;
    public const float PointerLow = 7.0f;

    /// <summary>The pointer floats a little toward the camera, so a crown behind it never hides it.</summary>
    public const float PointerForward = 1.8f;

    /// <summary>The ring swells and settles once a second while the pointer bobs above it.</summary>
    public static AnimatorController RingController()
    {
        var c = new AnimatorController("LootRing");
        var loop = c.AddState("Loop", 1.1f, loop: true);
        const KeyInterpolation S = KeyInterpolation.Smooth;
        loop.Clip
            .AddTrack("Ground/Ring", AnimatedProperty.LocalScale, S,
                new Keyframe(0f, Vector3.One), new Keyframe(0.5f, new Vector3(1.18f, 1f, 1.18f)), new Keyframe(1f, Vector3.One))
            .AddTrack("Ground/Glow", AnimatedProperty.LocalScale, S,
                new Keyframe(0f, new Vector3(4.2f, 0.02f, 4.2f)), new Keyframe(0.5f, new Vector3(5f, 0.02f, 5f)), new Keyframe(1f, new Vector3(4.2f, 0.02f, 4.2f)))
            .AddTrack("Ground/Pointer", AnimatedProperty.LocalPosition, S,
                new Keyframe(0f, new Vector3(0, PointerHigh, PointerForward)), new Keyframe(0.5f, new Vector3(0, PointerLow, PointerForward)), new Keyframe(1f, new Vector3(0, PointerHigh, PointerForward)));
        return c;
    }

    // ------------------------------------------------------------------ the worker panel

    private static readonly Color Cream = FrameworkTemplates.Cream;
    private static readonly Color Brown = FrameworkTemplates.Brown;
    private static readonly Color Green = FrameworkTemplates.Green;
    private static readonly Color Grey = Color.Hex("#9aa0a6");
    private static readonly Color Orange = Color.Hex("#f0932b");
    private static readonly Color GoldText = Color.Hex("#ffe27a");
    private static readonly Color RowBg = Color.Hex("#f3dfbf");

    /// <summary>Size of one row and the gap between rows, canvas units.</summary>
    public static readonly Vector2 RowSize = new(660, 100);
    public const float RowGap = 8f;

    /// <summary>
    /// The panel: a cream board under the top bar (the lower half of the screen stays free for the
    /// joystick, so the player can walk out of the zone), a title, the close button "Root/close" and the
    /// rows under "Root/Image". Each row has every element its <see cref="LumberJack"/> binds; the states
    /// a row is not in start hidden, the lock cover starts shown.
    /// </summary>
    private static SceneObject WorkerWindowTemplate()
    {
        var w = FrameworkTemplates.WindowRoot<WorkerWindow>("Win_WorkerWindow", new WindowInfo
        {
            windowType = WindowType.Modal,
            openAnimType = OpenAnimType.Scale,
            closeAnimType = OpenAnimType.Scale,
            animTime = 0.2f,
        });
        float height = 96 + Rows * (RowSize.Y + RowGap) + 10;
        var root = UiKit.Rect(w, "Root", UiKit.Top, new Vector2(700, height), new Vector2(0, -HudTemplates.TopBar - 10));
        UiKit.Image(root, Cream, Sprites.Get("panel"), raycast: true);
        UiKit.Label(root, "Title", "Workers", UiKit.Top, new Vector2(460, 60), new Vector2(0, -10), 46, Brown, outline: false);
        UiKit.Label(root, "Hint", "They cut trees and bring the logs in", UiKit.Top, new Vector2(560, 30), new Vector2(0, -62), 24, Brown.WithAlpha(0.8f), outline: false);
        UiKit.Button(root, "close", UiKit.TopRight, new Vector2(70, 70), new Vector2(-12, -12), Color.Hex("#d9503f"), "X", 40);

        var rows = UiKit.Rect(root, "Image", UiKit.Top, new Vector2(RowSize.X, Rows * (RowSize.Y + RowGap)), new Vector2(0, -96));
        for (int i = 0; i < Rows; i++) Row(rows, i);
        return w;
    }

    private static void Row(SceneObject rows, int i)
    {
        var row = UiKit.Panel(rows, "Worker" + i, UiKit.Top, RowSize, new Vector2(0, -i * (RowSize.Y + RowGap)), RowBg);

        // The worker's face on the left: the hard hat says "worker".
        var face = UiKit.Rect(row, "Face", UiKit.Left, new Vector2(76, 76), new Vector2(16, 0));
        UiKit.Image(face, Color.Hex("#f1c27d"), Sprites.Get("circle"));
        var hat = UiKit.Rect(face, "Hat", UiKit.Top, new Vector2(84, 34), new Vector2(0, 8));
        UiKit.Image(hat, Color.Hex("#ffd21f"), Sprites.Get("bar"));
        UiKit.Label(face, "Num", NumberText.Of(i + 1), UiKit.Bottom, new Vector2(76, 36), new Vector2(0, 6), 28, Brown, outline: false);

        // Level: now, an arrow up, next.
        var now = UiKit.Label(row, "nowLv", "Lv.1", UiKit.Left, new Vector2(110, 44), new Vector2(108, 16), 34, Brown, UiTextAlignment.MiddleLeft, outline: false);
        now.SetActive(false);
        var up = UiKit.Rect(row, "UpImg", UiKit.Left, new Vector2(30, 30), new Vector2(210, 16));
        UiKit.Image(up, Green, Sprites.Get("arrow"));
        up.LocalEulerAngles = new Vector3(0, 0, -90);
        up.SetActive(false);
        var then = UiKit.Label(row, "thenLv", "Lv.2", UiKit.Left, new Vector2(110, 44), new Vector2(246, 16), 34, Green, UiTextAlignment.MiddleLeft, outline: false);
        then.SetActive(false);

        // Speed.
        UiKit.Label(row, "SpeedCaption", "Speed", UiKit.Left, new Vector2(100, 30), new Vector2(108, -24), 24, Brown.WithAlpha(0.8f), UiTextAlignment.MiddleLeft, outline: false);
        UiKit.Label(row, "Text (3)", "100%", UiKit.Left, new Vector2(120, 36), new Vector2(190, -24), 30, Color.Hex("#2a9d8f"), UiTextAlignment.MiddleLeft, outline: false);

        // The buttons on the right; they share one place, the row shows one of them.
        var place = new Vector2(-16, 0);
        var size = new Vector2(200, 82);
        PriceButton(row, "UpgradeBtn", "Upgrade", Green, place, size, button: true);
        PriceButton(row, "NoMoney", "Upgrade", Grey, place, size, button: false);
        PriceButton(row, "Unlock", "Hire", Green, place, size, button: true);
        PriceButton(row, "UnlockNoMoney", "Hire", Grey, place, size, button: false);
        var ad = UiKit.Button(row, "Ad", UiKit.Right, size, place, Orange);
        // The level-up is a gift, not an ad: no play mark on it.
        UiKit.Label(ad, "Caption", "FREE", UiKit.Center, new Vector2(180, 44), new Vector2(0, 10), 34, Color.White);
        UiKit.Label(ad, "Sub", "level up", UiKit.Center, new Vector2(180, 28), new Vector2(0, -20), 22, Color.White);
        ad.SetActive(false);
        var max = UiKit.Panel(row, "levelMax", UiKit.Left, new Vector2(92, 38), new Vector2(210, 16), Color.Hex("#f5a623"), Sprites.Get("bar"));
        UiKit.Text(UiKit.Fill(max, "Text"), "MAX", 28, Color.White);
        max.SetActive(false);

        // The lock covers the whole row and takes its touches.
        var locked = UiKit.Fill(row, "locked");
        UiKit.Image(locked, Color.Hex("#6b5844"), Sprites.Get("panel"), raycast: true);
        var shackle = UiKit.Rect(locked, "Shackle", UiKit.Center, new Vector2(40, 40), new Vector2(-150, 16));
        UiKit.Image(shackle, Color.Hex("#d8d2c4"), Sprites.Get("ring"));
        var body = UiKit.Rect(locked, "Body", UiKit.Center, new Vector2(54, 40), new Vector2(-150, -8));
        UiKit.Image(body, Color.Hex("#d8d2c4"), Sprites.Get("panel"));
        UiKit.Label(locked, "Text", "Hire the worker above first", UiKit.Center, new Vector2(420, 50), new Vector2(70, 0), 28, Cream, outline: false);
    }

    /// <summary>A price plate: a caption and, beside a coin, the price text "Text (1)"; hidden at first.</summary>
    private static void PriceButton(SceneObject row, string name, string caption, Color color, Vector2 place, Vector2 size, bool button)
    {
        var o = button ? UiKit.Button(row, name, UiKit.Right, size, place, color)
                       : UiKit.Panel(row, name, UiKit.Right, size, place, color, Sprites.Get("button"));
        UiKit.Label(o, "Caption", caption, UiKit.Top, new Vector2(190, 32), new Vector2(0, -4), 26, Color.White);
        var coin = UiKit.Rect(o, "Coin", UiKit.Bottom, new Vector2(34, 34), new Vector2(-56, 8));
        UiKit.Image(coin, Color.White, Sprites.Get("money"));
        UiKit.Label(o, "Text (1)", "0", UiKit.Bottom, new Vector2(130, 42), new Vector2(22, 4), 34, button ? GoldText : Color.White, UiTextAlignment.MiddleCenter);
        o.SetActive(false);
    }
}
