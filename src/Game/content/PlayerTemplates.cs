using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Templates of the yard and its player: the ground with its fence and corner obstacles, the lumberjack
/// with its animations, the camera rig, the coin that jumps from the character, the carried box and the
/// carried log.
/// </summary>
public static class PlayerTemplates
{
    public const string GroundPath = "Prefab/BackGround/Ground";
    public const string PlayerPath = "Prefab/Character/Player";
    public const string CameraPath = "Prefab/Camera/camPos";
    public const string CoinPath = "Prefab/Fx/coin";
    public const string BoxPath = "Prefab/Fx/Box";
    public const string LogPath = "Prefab/Tree/Mt";

    /// <summary>Side of the grass square; the yard itself (the movement bounds) is 240 x 240.</summary>
    public const float GroundSize = 400f;

    /// <summary>Distance of the perimeter fence from the centre, just outside the movement bounds.</summary>
    public const float FenceLine = 122f;

    /// <summary>
    /// The camera: pitch and distance to the point it looks at, a little up-screen of the character. A low
    /// pitch draws the standing character taller for the same width of ground, so the view is wide enough
    /// for a second of walking sideways with the character about 39 px high at the default window.
    /// </summary>
    public const float CameraPitch = 44f;
    public const float CameraDistance = 57f;
    public const float CameraFieldOfView = 42f;
    public const float CameraLookAhead = 3f;

    public static void Register(AssetStore assets)
    {
        assets.Register(GroundPath, () => Ground());
        assets.Register(PlayerPath, () => Player());
        assets.Register(CameraPath, () => CamPos());
        assets.Register(CoinPath, () => Coin());
        assets.Register(BoxPath, () => CarriedBox());
        assets.Register(LogPath, () => CarriedLog());
    }

    private static Material M(string name) => Palette.Get(name);

    // ------------------------------------------------------------------ ground

    private static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        var grass = ModelKit.Part(g, "Grass", Mesh.Plane, M("GroundGrass"), Vector3.Zero, new Vector3(GroundSize, 1f, GroundSize));
        grass.Tag = "Ground";

        // Worn patches of earth and tufts make the motion over the grass easy to read.
        var deco = ModelKit.Node(g, "Deco");
        var rng = new Random(20240611);
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector3(Range(rng, -115, 115), 0.012f, Range(rng, -115, 115));
            float w = Range(rng, 3f, 7f), d = Range(rng, 2.5f, 6f);
            ModelKit.Part(deco, "Patch" + i, Mesh.Cylinder, M("GrassDark"), p, new Vector3(w, 0.02f, d), new Vector3(0, Range(rng, 0, 180), 0));
        }
        for (int i = 0; i < 90; i++)
        {
            var p = new Vector3(Range(rng, -118, 118), 0.12f, Range(rng, -118, 118));
            float s = Range(rng, 0.25f, 0.45f);
            ModelKit.Part(deco, "Tuft" + i, Mesh.Cone, M(i % 3 == 0 ? "LeafDark" : "Leaf"), p, new Vector3(s, s * 0.9f, s));
            if (i % 9 == 0)
                ModelKit.Sphere(deco, "Flower" + i, M(i % 2 == 0 ? "Yellow" : "White"), p + new Vector3(0.25f, 0.05f, 0.1f), 0.1f);
        }

        Fence(g);
        Obstacles(g);
        Woods(g);
        return g;
    }

    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);

    /// <summary>A wooden fence just outside the movement bounds: posts, two rails, and one solid box per side.</summary>
    private static void Fence(SceneObject g)
    {
        var fence = ModelKit.Node(g, "Fence");
        float len = FenceLine * 2f;
        for (int side = 0; side < 4; side++)
        {
            var s = ModelKit.Node(fence, "Side" + side, Vector3.Zero, new Vector3(0, side * 90f, 0));
            // Each side runs along local x at local z = FenceLine.
            var line = ModelKit.Node(s, "Line", new Vector3(0, 0, FenceLine));
            ModelKit.Box(line, "RailLow", M("Wood"), new Vector3(0, 0.45f, 0), new Vector3(len, 0.12f, 0.1f));
            ModelKit.Box(line, "RailHigh", M("Wood"), new Vector3(0, 0.9f, 0), new Vector3(len, 0.12f, 0.1f));
            for (float x = -FenceLine; x < FenceLine; x += 6f)
                ModelKit.Box(line, "Post", M("WoodDark"), new Vector3(x, 0.6f, 0), new Vector3(0.22f, 1.2f, 0.22f));
            ModelKit.Solid(line, new Vector3(len + 1f, 2f, 0.6f), new Vector3(0, 1f, 0));
        }
    }

    /// <summary>Rocks and short fences in the corners of the yard: solid, the character slides along them.</summary>
    private static void Obstacles(SceneObject g)
    {
        var o = ModelKit.Node(g, "Obstacles");
        void Rock(string name, Vector3 at, Vector3 size, float yaw)
        {
            var r = ModelKit.Node(o, name, at, new Vector3(0, yaw, 0));
            ModelKit.Box(r, "Stone", M("Stone"), new Vector3(0, size.Y * 0.5f, 0), size, new Vector3(0, 0, 4));
            ModelKit.Box(r, "Top", M("StoneDark"), new Vector3(size.X * 0.15f, size.Y * 0.92f, 0), size * new Vector3(0.6f, 0.3f, 0.7f), new Vector3(6, 20, 0));
            ModelKit.Solid(r, size, new Vector3(0, size.Y * 0.5f, 0));
        }
        void Fencing(string name, Vector3 at, float length, float yaw)
        {
            var f = ModelKit.Node(o, name, at, new Vector3(0, yaw, 0));
            ModelKit.Box(f, "RailLow", M("Wood"), new Vector3(0, 0.45f, 0), new Vector3(length, 0.12f, 0.1f));
            ModelKit.Box(f, "RailHigh", M("Wood"), new Vector3(0, 0.9f, 0), new Vector3(length, 0.12f, 0.1f));
            for (float x = -length * 0.5f; x <= length * 0.5f + 0.01f; x += length / 4f)
                ModelKit.Box(f, "Post", M("WoodDark"), new Vector3(x, 0.6f, 0), new Vector3(0.22f, 1.2f, 0.22f));
            ModelKit.Solid(f, new Vector3(length + 0.2f, 2f, 0.5f), new Vector3(0, 1f, 0));
        }
        Rock("RockNE", new Vector3(-110, 0, -108), new Vector3(4.5f, 2.2f, 3.5f), 20);
        Rock("RockNE2", new Vector3(-104, 0, -113), new Vector3(2.2f, 1.4f, 2f), 50);
        Rock("RockNW", new Vector3(109, 0, -111), new Vector3(3.8f, 1.8f, 4.2f), -15);
        Rock("RockSE", new Vector3(-112, 0, 108), new Vector3(3.2f, 2f, 3f), 35);
        Rock("RockSW", new Vector3(111, 0, 110), new Vector3(4f, 2.4f, 3.6f), 10);
        Rock("RockSW2", new Vector3(104, 0, 114), new Vector3(2f, 1.2f, 2.4f), 70);
        Fencing("PenNW", new Vector3(104, 0, -104), 12f, 45);
        Fencing("PenSE", new Vector3(-104, 0, 104), 12f, 45);
    }

    /// <summary>Pine trees outside the fence frame the yard.</summary>
    private static void Woods(SceneObject g)
    {
        var w = ModelKit.Node(g, "Woods");
        var rng = new Random(77);
        for (int side = 0; side < 4; side++)
        {
            var s = ModelKit.Node(w, "Side" + side, Vector3.Zero, new Vector3(0, side * 90f, 0));
            for (float x = -FenceLine - 6; x < FenceLine + 6; x += 9f)
            {
                float z = FenceLine + 5f + Range(rng, 0, 8);
                float h = Range(rng, 4f, 6.5f);
                var t = ModelKit.Node(s, "Pine", new Vector3(x + Range(rng, -2, 2), 0, z));
                ModelKit.Cylinder(t, "Trunk", M("Bark"), new Vector3(0, 0.6f, 0), 0.25f, 1.2f);
                ModelKit.Cone(t, "Crown", M("LeafDark"), new Vector3(0, 1.1f + h * 0.5f, 0), h * 0.3f, h);
            }
        }
    }

    // ------------------------------------------------------------------ the lumberjack

    /// <summary>The bone of the upper spine whose local -x points up and local -y backward, as the stacks expect.</summary>
    private static readonly Quaternion Spine1Frame = EulerMath.LookRotation(new Vector3(-1, 0, 0), new Vector3(0, 0, 1));

    /// <summary>The count badge of a stack, hidden until the stack is fuller than its columns show.</summary>
    private static void StackBadge(SceneObject anchor)
    {
        var badge = StationArt.Canvas(anchor, PlayerControl.BadgeName, Vector3.Zero, new Vector2(96, 56));
        var panel = UiKit.Fill(badge, "Panel");
        UiKit.Image(panel, StationArt.PanelDark, Sprites.Get("bar"));
        var text = UiKit.Fill(badge, "Text");
        UiKit.Text(text, "0", 40, Color.White);
        badge.SetActive(false);
    }

    private static SceneObject Player()
    {
        var p = new SceneObject("Player");
        p.AddComponent(new CharacterMover { Radius = 0.5f, Height = 2f, Center = new Vector3(0, 1, 0) });
        p.AddComponent(new Animator(LumberjackController()));
        p.AddComponent<PlayerControl>();

        var bip = ModelKit.Node(p, "Bip001");
        var pelvis = ModelKit.Node(bip, "Bip001 Pelvis", new Vector3(0, 0.95f, 0));
        ModelKit.Box(pelvis, "Hips", M("Pants"), new Vector3(0, 0.02f, 0), new Vector3(0.62f, 0.3f, 0.4f));
        Leg(pelvis, "Bip001 L Thigh", -0.17f);
        Leg(pelvis, "Bip001 R Thigh", 0.17f);

        var spine = ModelKit.Node(pelvis, "Bip001 Spine", new Vector3(0, 0.12f, 0));
        ModelKit.Box(spine, "Belt", M("Boots"), new Vector3(0, 0.04f, 0), new Vector3(0.66f, 0.1f, 0.44f));
        var chest = ModelKit.Box(spine, "Chest", M("Shirt"), new Vector3(0, 0.42f, 0), new Vector3(0.74f, 0.66f, 0.44f));
        chest.GetComponent<MeshRenderer>()!.CastShadow = true;
        // Plaid: darker bands across the shirt, and the braces.
        ModelKit.Box(spine, "Plaid1", M("ShirtDark"), new Vector3(0, 0.28f, 0), new Vector3(0.75f, 0.07f, 0.45f));
        ModelKit.Box(spine, "Plaid2", M("ShirtDark"), new Vector3(0, 0.56f, 0), new Vector3(0.75f, 0.07f, 0.45f));
        ModelKit.Box(spine, "BraceL", M("Pants"), new Vector3(-0.18f, 0.42f, 0.225f), new Vector3(0.08f, 0.66f, 0.02f));
        ModelKit.Box(spine, "BraceR", M("Pants"), new Vector3(0.18f, 0.42f, 0.225f), new Vector3(0.08f, 0.66f, 0.02f));

        var spine1 = ModelKit.Node(spine, "Bip001 Spine1", new Vector3(0, 0.45f, 0));
        spine1.LocalRotation = Spine1Frame;
        // Logs start at the middle of the back and stack upward; boxes stand behind them.
        var mtSum = ModelKit.Node(spine1, "MtSum", new Vector3(0.3f, -0.55f, 0));
        var boxSum = ModelKit.Node(spine1, "BoxSum", PlayerControl.BoxSumWithoutLogs);
        // A stack taller than its two columns shows its count on a badge over its top.
        StackBadge(mtSum);
        StackBadge(boxSum);

        var neck = ModelKit.Node(spine, "Bip001 Neck", new Vector3(0, 0.78f, 0));
        var head = ModelKit.Node(neck, "Bip001 Head", new Vector3(0, 0.04f, 0));
        ModelKit.Sphere(head, "Face", M("Skin"), new Vector3(0, 0.3f, 0), 0.3f);
        ModelKit.Box(head, "Beard", M("Hair"), new Vector3(0, 0.16f, 0.2f), new Vector3(0.42f, 0.24f, 0.16f));
        ModelKit.Sphere(head, "Nose", M("SkinDark"), new Vector3(0, 0.3f, 0.3f), 0.07f);
        ModelKit.Sphere(head, "EyeL", M("Black"), new Vector3(-0.11f, 0.39f, 0.26f), 0.045f);
        ModelKit.Sphere(head, "EyeR", M("Black"), new Vector3(0.11f, 0.39f, 0.26f), 0.045f);
        ModelKit.Cylinder(head, "Cap", M("Red"), new Vector3(0, 0.5f, 0), 0.31f, 0.18f);
        ModelKit.Box(head, "Brim", M("Red"), new Vector3(0, 0.44f, 0.27f), new Vector3(0.44f, 0.05f, 0.24f));
        ModelKit.Sphere(head, "Bobble", M("White"), new Vector3(0, 0.62f, 0), 0.08f);

        Arm(spine, "Bip001 L UpperArm", -0.47f, axe: false);
        Arm(spine, "Bip001 R UpperArm", 0.47f, axe: true);

        // The guide pointer: an arrow on the ground circling the feet, turned toward the guide target.
        var guide = ModelKit.Node(p, "guide", new Vector3(0, 0.06f, 0));
        ModelKit.Box(guide, "Shaft", M("Guide"), new Vector3(0, 0, 1.45f), new Vector3(0.2f, 0.03f, 0.5f));
        ModelKit.Part(guide, "Head", Mesh.Cone, M("Guide"), new Vector3(0, 0, 1.95f), new Vector3(0.62f, 0.55f, 0.06f), new Vector3(90, 0, 0));
        guide.SetActive(false); // shown by the player manager once there is a guide target

        // Stations recognise the player by this child's tag and find the character component on its parent.
        var body = ModelKit.Node(p, "PlayerBody");
        body.Tag = "Player";
        body.AddComponent(new SphereCollider { IsBody = true, IsTrigger = true, Radius = 0.6f, Center = new Vector3(0, 1, 0) });
        return p;
    }

    private static void Leg(SceneObject pelvis, string name, float x)
    {
        var thigh = ModelKit.Node(pelvis, name, new Vector3(x, -0.08f, 0));
        ModelKit.Box(thigh, "Leg", M("Pants"), new Vector3(0, -0.38f, 0), new Vector3(0.23f, 0.76f, 0.27f));
        ModelKit.Box(thigh, "Boot", M("Boots"), new Vector3(0, -0.8f, 0.05f), new Vector3(0.27f, 0.17f, 0.4f));
    }

    private static void Arm(SceneObject spine, string name, float x, bool axe)
    {
        var arm = ModelKit.Node(spine, name, new Vector3(x, 0.68f, 0));
        ModelKit.Box(arm, "Sleeve", M("Shirt"), new Vector3(0, -0.28f, 0), new Vector3(0.2f, 0.6f, 0.22f));
        ModelKit.Box(arm, "Cuff", M("ShirtDark"), new Vector3(0, -0.52f, 0), new Vector3(0.21f, 0.08f, 0.23f));
        ModelKit.Sphere(arm, "Hand", M("Skin"), new Vector3(0, -0.64f, 0), 0.12f);
        if (!axe) return;
        // Held forward and a little down; the blade leads the swing.
        var a = ModelKit.Node(arm, "Axe", new Vector3(0, -0.64f, 0.02f), new Vector3(120, 0, 0));
        ModelKit.Cylinder(a, "Handle", M("WoodLight"), new Vector3(0, 0.35f, 0), 0.045f, 1.1f);
        ModelKit.Box(a, "Blade", M("Metal"), new Vector3(0, 0.8f, 0.14f), new Vector3(0.06f, 0.26f, 0.3f));
        ModelKit.Box(a, "Edge", M("White"), new Vector3(0, 0.8f, 0.3f), new Vector3(0.065f, 0.3f, 0.04f));
        ModelKit.Box(a, "Poll", M("MetalDark"), new Vector3(0, 0.8f, -0.03f), new Vector3(0.08f, 0.14f, 0.1f));
    }

    private const string Pelvis = "Bip001/Bip001 Pelvis";
    private const string Spine = Pelvis + "/Bip001 Spine";
    private const string LThigh = Pelvis + "/Bip001 L Thigh";
    private const string RThigh = Pelvis + "/Bip001 R Thigh";
    private const string LArm = Spine + "/Bip001 L UpperArm";
    private const string RArm = Spine + "/Bip001 R UpperArm";
    private const string Head = Spine + "/Bip001 Neck/Bip001 Head";

    /// <summary>The time of the blow within the cut clip (normalised): the event "AttackOnce" fires here.</summary>
    public const float CutBlow = 0.55f;

    /// <summary>
    /// The lumberjack's controller: "Idle" (breathing), "Walk" (legs and arms swing) while the float "speed"
    /// is above 0.05, and "Cut", started by the trigger "Cut" from any state: a swing of the axe whose
    /// blow calls "AttackOnce", then back to walking or standing.
    /// </summary>
    public static AnimatorController LumberjackController()
    {
        var c = new AnimatorController("Lumberjack");
        c.AddFloat("speed");
        c.AddTrigger("Cut");
        const KeyInterpolation S = KeyInterpolation.Smooth;
        static Keyframe K(float t, float x, float y = 0, float z = 0) => new(t, new Vector3(x, y, z));

        var idle = c.AddState("Idle", 2.4f, loop: true);
        idle.Clip
            .AddTrack(Spine, AnimatedProperty.LocalScale, S, K(0, 1, 1, 1), K(0.5f, 1.02f, 1.04f, 1.02f), K(1, 1, 1, 1))
            .AddTrack(Pelvis, AnimatedProperty.LocalPosition, S, K(0, 0, 0.95f), K(0.5f, 0, 0.935f), K(1, 0, 0.95f))
            .AddTrack(LArm, AnimatedProperty.LocalEulerAngles, S, K(0, 0, 0, -4), K(0.5f, 0, 0, -7), K(1, 0, 0, -4))
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S, K(0, -8, 0, 4), K(0.5f, -10, 0, 7), K(1, -8, 0, 4))
            .AddTrack(Head, AnimatedProperty.LocalEulerAngles, S, K(0, 0), K(0.5f, 3), K(1, 0));

        var walk = c.AddState("Walk", 0.62f, loop: true);
        walk.Clip
            .AddTrack(LThigh, AnimatedProperty.LocalEulerAngles, S, K(0, 35), K(0.5f, -35), K(1, 35))
            .AddTrack(RThigh, AnimatedProperty.LocalEulerAngles, S, K(0, -35), K(0.5f, 35), K(1, -35))
            .AddTrack(LArm, AnimatedProperty.LocalEulerAngles, S, K(0, -30, 0, -5), K(0.5f, 30, 0, -5), K(1, -30, 0, -5))
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S, K(0, 25, 0, 5), K(0.5f, -30, 0, 5), K(1, 25, 0, 5))
            .AddTrack(Pelvis, AnimatedProperty.LocalPosition, S,
                K(0, 0, 0.95f), K(0.25f, 0, 1.02f), K(0.5f, 0, 0.95f), K(0.75f, 0, 1.02f), K(1, 0, 0.95f))
            .AddTrack(Spine, AnimatedProperty.LocalEulerAngles, S, K(0, 6, -6), K(0.5f, 6, 6), K(1, 6, -6));

        var cut = c.AddState("Cut", 0.6f, loop: false);
        cut.Clip
            .AddTrack(RArm, AnimatedProperty.LocalEulerAngles, S,
                K(0, -8, 0, 4), K(0.35f, 160, 0, 10), K(CutBlow, -50, 0, 0), K(0.8f, -35, 0, 0), K(1, -8, 0, 4))
            .AddTrack(LArm, AnimatedProperty.LocalEulerAngles, S,
                K(0, 0, 0, -4), K(0.35f, 120, 0, 10), K(CutBlow, -45, 0, 15), K(1, 0, 0, -4))
            .AddTrack(Spine, AnimatedProperty.LocalEulerAngles, S, K(0, 0), K(0.35f, -12, 20), K(CutBlow, 18, -10), K(1, 0))
            .AddEvent<PlayerControl>(CutBlow, "AttackOnce", static p => p.AttackOnce());

        c.AddTransition(idle, walk).WhenGreater("speed", 0.05f).Blend(0.15f);
        c.AddTransition(walk, idle).WhenLess("speed", 0.05f).Blend(0.15f);
        c.AddAnyStateTransition(cut).WhenTrigger("Cut").Blend(0.05f);
        c.AddTransition(cut, walk).AfterExitTime(1f).WhenGreater("speed", 0.05f).Blend(0.12f);
        c.AddTransition(cut, idle).AfterExitTime(1f).Blend(0.12f);
        return c;
    }

    // ------------------------------------------------------------------ camera

    /// <summary>Where the rig stands for a character at <paramref name="player"/>: behind and above, looking down toward -z.</summary>
    public static Vector3 CameraPosition(Vector3 player)
    {
        float pitch = CameraPitch * EulerMath.Deg2Rad;
        var look = player + new Vector3(0, 0, -CameraLookAhead);
        return look + new Vector3(0, MathF.Sin(pitch), MathF.Cos(pitch)) * CameraDistance;
    }

    private static SceneObject CamPos()
    {
        var rig = new SceneObject("camPos")
        {
            LocalPosition = CameraPosition(PlayerMgr.StartPos),
            LocalEulerAngles = new Vector3(CameraPitch, 180f, 0f),
        };
        rig.AddComponent(new Camera
        {
            FieldOfView = CameraFieldOfView,
            Near = 0.5f,
            Far = 500f,
            Background = Color.Hex("#9fd4f0"),
        });
        return rig;
    }

    // ------------------------------------------------------------------ small models

    private static SceneObject Coin()
    {
        var c = new SceneObject("coin");
        var model = ModelKit.Cylinder(c, "Model", M("Gold"), Vector3.Zero, 0.32f, 0.08f, new Vector3(90, 0, 0));
        ModelKit.Cylinder(model, "Face", M("GoldDark"), new Vector3(0, 0.55f, 0), 0.3f, 0.1f);
        model.AddComponent(new RotateProxy { speed = new Vector3(0, 360f, 0) });
        return c;
    }

    private static SceneObject CarriedBox()
    {
        var b = new SceneObject("Box");
        var m = ModelKit.Box(b, "Model", M("Cardboard"), Vector3.Zero, new Vector3(0.86f, 0.86f, 0.86f));
        ModelKit.Box(m, "Tape", M("Tape"), Vector3.Zero, new Vector3(1.01f, 0.2f, 1.01f));
        ModelKit.Box(m, "Label", M("White"), new Vector3(0, 0.22f, 0.505f), new Vector3(0.4f, 0.2f, 0.01f));
        return b;
    }

    private static SceneObject CarriedLog()
    {
        var l = new SceneObject("Mt");
        var log = ModelKit.Cylinder(l, "Log", M("Bark"), Vector3.Zero, 0.3f, 1.3f, new Vector3(90, 0, 0));
        ModelKit.Cylinder(log, "EndA", M("WoodLight"), new Vector3(0, 0.5f, 0), 0.45f, 0.02f);
        ModelKit.Cylinder(log, "EndB", M("WoodLight"), new Vector3(0, -0.5f, 0), 0.45f, 0.02f);
        return l;
    }
}
