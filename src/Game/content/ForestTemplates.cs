using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// The forest's engine data: the tree "TreeOnce" (pool path "Tree") with its three trunk segments and
/// its crown under "Shu_mid/Sum" and its shake animations "Cut0".."Cut2"; the falling log "Mt_obj"; the
/// effects of a blow (falling leaves "LuoYe", wood chips "Cut down trees") and the sinking trunk "TreeFx"
/// (pool path "Fx") with its material "Art/seban_Tm"; and the trigger belt's item "MaterialOne", belt
/// piece "RoadOne" and spawner "MaterialAll" (pool path "Tree"), which no shipped station carries.
/// </summary>
public static class ForestTemplates
{
    public const string TreeOncePath = "Prefab/Tree/TreeOnce";
    public const string FallingLogPath = "Prefab/Tree/Mt_obj";
    public const string LeavesPath = "Prefab/Fx/LuoYe";
    public const string ChipsPath = "Prefab/Fx/Cut down trees";
    public const string TrunkFxPath = "Prefab/Fx/TreeFx";
    public const string TrunkMaterialPath = "Art/" + TreeFxControl.MaterialName;
    public const string ItemPath = "Prefab/Tree/MaterialOne";
    public const string BeltPiecePath = "Prefab/Tree/RoadOne";
    public const string SpawnerPath = "Prefab/Tree/MaterialAll";

    /// <summary>Length of one trunk segment: the crown rises this much per stage.</summary>
    public const float Segment = 1.5f;
    public const float TrunkRadius = 0.42f;

    public static void Register(AssetStore assets)
    {
        var bark = new Material(TreeFxControl.MaterialName, Color.White, BarkTexture());
        assets.Register(TrunkMaterialPath, bark);
        assets.Register(TreeOncePath, () => TreeOnce());
        assets.Register(FallingLogPath, () => FallingLog());
        assets.Register(LeavesPath, () => Leaves());
        assets.Register(ChipsPath, () => Chips());
        assets.Register(TrunkFxPath, () => TrunkFx(bark));
        assets.Register(ItemPath, () => BeltItem());
        assets.Register(BeltPiecePath, () => BeltPiece());
        assets.Register(SpawnerPath, () => Spawner());
    }

    private static Material M(string name) => Palette.Get(name);

    private static Material Own(string name, string hex) => StationArt.Own(name, Color.Hex(hex));

    /// <summary>Vertical bark stripes, so the sinking trunk reads as wood while it fades.</summary>
    public static Texture BarkTexture(int size = 32)
    {
        var t = new Texture("bark", size, size);
        var a = Color.Hex("#6b4a2f");
        var b = Color.Hex("#553a24");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.Set(x, y, (x / 3 + (y / 11) % 2) % 3 == 0 ? b : a);
        return t;
    }

    // ------------------------------------------------------------------ the tree

    /// <summary>
    /// A tree: "Shu_mid" (what the shake turns) holds "Sum", which stands at 1.5 units per stage; under it
    /// hang the segments "Stump0" (just below the crown) to "Stump2", so each stage shows one more segment
    /// beneath the crown. At stage 0 the crown sits on the ground like a young bush.
    /// </summary>
    public static SceneObject TreeOnce()
    {
        var root = new SceneObject("TreeOnce");
        root.AddComponent<TreeOnceControl>();
        root.AddComponent<SeeThroughPart>();
        root.AddComponent(new Animator(ShakeController()));

        ModelKit.Cylinder(root, "Shadow", M("Shadow"), new Vector3(0, 0.05f, 0), 1.5f, 0.02f);
        ModelKit.Cylinder(root, "Root", Own("RootBark", "#5a3d26"), new Vector3(0, 0.08f, 0), TrunkRadius + 0.14f, 0.16f);
        // The trunk is solid: a character walking into a tree stops at its bark, facing it, and cuts it,
        // instead of walking into the trunk or past it.
        ModelKit.Solid(ModelKit.Node(root, "Solid"), new Vector3(TrunkRadius * 2f, 3f, TrunkRadius * 2f), new Vector3(0, 1.5f, 0));
        var mid = ModelKit.Node(root, "Shu_mid");
        var sum = ModelKit.Node(mid, "Sum");
        var barkA = M("Bark");
        var barkB = Own("BarkLight", "#85603d");
        var ring = Own("BarkRing", "#3f2a18");
        for (int i = 0; i < 3; i++)
        {
            // Segment i covers [-1.5 (i + 1), -1.5 i] below the crown; neighbours differ in shade.
            float cy = -Segment * (i + 0.5f);
            var stump = ModelKit.Cylinder(sum, "Stump" + i, i % 2 == 0 ? barkA : barkB, new Vector3(0, cy, 0), TrunkRadius, Segment - 0.04f);
            // A dark ring at the top of each segment marks where the next blow cuts (in the segment's scaled space).
            ModelKit.Part(stump, "Ring", Mesh.Cylinder, ring, new Vector3(0, 0.47f, 0), new Vector3(1.06f, 0.05f, 1.06f));
            if (i == 1) ModelKit.Part(stump, "Knot", Mesh.Sphere, ring, new Vector3(0.45f, 0.1f, 0.2f), new Vector3(0.25f, 0.12f, 0.25f));
        }

        var crown = ModelKit.Node(sum, "Crown");
        ModelKit.Cylinder(crown, "Neck", barkA, new Vector3(0, 0.35f, 0), TrunkRadius * 0.85f, 0.7f);
        var leaf = M("Leaf");
        var leafDark = M("LeafDark");
        var leafLight = Own("LeafLight", "#6cbf4a");
        ModelKit.Sphere(crown, "Lower", leafDark, new Vector3(0, 1.25f, 0), 1.2f);
        ModelKit.Sphere(crown, "SideA", leaf, new Vector3(0.65f, 1.6f, 0.3f), 0.8f);
        ModelKit.Sphere(crown, "SideB", leaf, new Vector3(-0.6f, 1.55f, -0.35f), 0.75f);
        ModelKit.Sphere(crown, "Top", leafLight, new Vector3(0.08f, 2.2f, 0.05f), 0.8f);
        ModelKit.Sphere(crown, "Apple", M("Red"), new Vector3(0.8f, 1.15f, 0.85f), 0.13f);
        ModelKit.Node(sum, "LuoYePos", new Vector3(0, 1.6f, 0));

        // A worker stands here to swing at the trunk.
        ModelKit.Node(root, "NpcPos", new Vector3(1.4f, 0, 0));
        return root;
    }

    /// <summary>
    /// The tree's shake: "Idle", and one short sway per trigger "Cut0".."Cut2" (named by the stage the
    /// blow leaves), each back to "Idle" when it ends.
    /// </summary>
    public static AnimatorController ShakeController()
    {
        var c = new AnimatorController("TreeShake");
        var idle = c.AddState("Idle", 1f, loop: true);
        const KeyInterpolation S = KeyInterpolation.Smooth;
        static Keyframe K(float t, float x, float z) => new(t, new Vector3(x, 0, z));
        for (int i = 0; i < TreeOnceControl.CutTriggers.Length; i++)
        {
            string name = TreeOnceControl.CutTriggers[i];
            c.AddTrigger(name);
            var shake = c.AddState(name, 0.45f, loop: false);
            shake.Clip.AddTrack("Shu_mid", AnimatedProperty.LocalEulerAngles, S,
                K(0, 0, 0), K(0.15f, 4, 9), K(0.4f, -2, -6), K(0.7f, 1, 3), K(1, 0, 0));
            c.AddAnyStateTransition(shake).WhenTrigger(name).AllowTransitionToSelf().Blend(0.03f);
            c.AddTransition(shake, idle).AfterExitTime(1f).Blend(0.05f);
        }
        c.DefaultState = idle;
        return c;
    }

    // ------------------------------------------------------------------ the falling log

    private static SceneObject FallingLog()
    {
        var l = new SceneObject("Mt_obj");
        l.AddComponent<DownObjControl>();
        var log = ModelKit.Cylinder(l, "Log", M("Bark"), Vector3.Zero, 0.3f, 1.3f, new Vector3(90, 0, 20));
        ModelKit.Cylinder(log, "EndA", M("WoodLight"), new Vector3(0, 0.5f, 0), 0.45f, 0.02f);
        ModelKit.Cylinder(log, "EndB", M("WoodLight"), new Vector3(0, -0.5f, 0), 0.45f, 0.02f);
        return l;
    }

    // ------------------------------------------------------------------ effects of a blow

    /// <summary>An effect that plays its pieces' motion for a second and then returns to the pool.</summary>
    private static (SceneObject root, ParticleMotion motion) Burst(string name)
    {
        var root = new SceneObject(name);
        var rec = root.AddComponent<AutoRec>();
        var fx = root.AddComponent<ParticleEffect>();
        rec.Now.Add(fx);
        var motion = root.AddComponent<ParticleMotion>();
        motion.Life = AutoRec.LifeTime;
        return (root, motion);
    }

    /// <summary>Leaves that burst from the crown and flutter down.</summary>
    private static SceneObject Leaves()
    {
        var (root, motion) = Burst("LuoYe");
        motion.Gravity = 2.2f;
        motion.Sway = 0.35f;
        var rng = new Random(5);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI * 2 / 12 + (float)rng.NextDouble() * 0.4f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ModelKit.Part(root, "Leaf" + i, Mesh.Sphere, i % 3 == 0 ? M("LeafDark") : Own("LeafLight", "#6cbf4a"),
                dir * 0.9f, new Vector3(0.34f, 0.08f, 0.22f));
            motion.Velocity.Add(dir * (1.2f + (float)rng.NextDouble() * 1.2f) + new Vector3(0, 0.6f + (float)rng.NextDouble(), 0));
            motion.Spin.Add(new Vector3(200 + 60 * (i % 4), 90 * (i % 3), 150));
        }
        return root;
    }

    /// <summary>Light wood chips that spring from the cut and drop.</summary>
    private static SceneObject Chips()
    {
        var (root, motion) = Burst("Cut down trees");
        motion.Gravity = 14f;
        var rng = new Random(9);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.PI * 2 / 9 + (float)rng.NextDouble() * 0.5f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            ModelKit.Part(root, "Chip" + i, Mesh.Box, i % 2 == 0 ? M("WoodLight") : M("Wood"),
                dir * 0.45f, new Vector3(0.2f, 0.08f, 0.14f));
            motion.Velocity.Add(dir * (2f + (float)rng.NextDouble() * 2f) + new Vector3(0, 4f + (float)rng.NextDouble() * 2.5f, 0));
            motion.Spin.Add(new Vector3(540, 360 * (i % 3), 270));
        }
        return root;
    }

    /// <summary>The stump left by a felled tree: a trunk with its own copy of the bark material, half in the ground.</summary>
    private static SceneObject TrunkFx(Material bark)
    {
        var root = new SceneObject("TreeFx");
        root.AddComponent<TreeFxControl>();
        var trans = ModelKit.Part(root, "Trans", Mesh.Cylinder, bark, Vector3.Zero, new Vector3(TrunkRadius * 2.1f, 3f, TrunkRadius * 2.1f));
        _ = trans;
        return root;
    }

    // ------------------------------------------------------------------ the trigger belt

    /// <summary>An item of the trigger belt: a small log whose trigger child (tagged "material") is what the pieces see.</summary>
    private static SceneObject BeltItem()
    {
        var root = new SceneObject("MaterialOne");
        root.AddComponent<MaterialOneControl>();
        ModelKit.Cylinder(root, "Log", M("Bark"), new Vector3(0, 0.35f, 0), 0.22f, 0.9f, new Vector3(0, 0, 90));
        var t = ModelKit.Node(root, "Trigger");
        t.Tag = MaterialOneControl.Tag;
        t.AddComponent(new SphereCollider { IsBody = true, IsTrigger = true, Radius = 0.25f, Center = new Vector3(0, 0.35f, 0) });
        return root;
    }

    /// <summary>A belt piece 2 units long running along its local +z, with its item zone and its look-ahead zone.</summary>
    private static SceneObject BeltPiece()
    {
        var root = new SceneObject("RoadOne");
        root.AddComponent<RoadOneControl>();
        ModelKit.Box(root, "Belt", M("MetalDark"), new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 1.96f));
        ModelKit.Box(root, "Stripe", M("Yellow"), new Vector3(0, 0.21f, 0), new Vector3(0.2f, 0.01f, 1.6f));
        var trigger = ModelKit.Node(root, "Trigger");
        trigger.Tag = RoadOneControl.Tag;
        trigger.AddComponent(new BoxCollider { IsBody = true, IsTrigger = true, Size = new Vector3(1.4f, 1f, 1.8f), Center = new Vector3(0, 0.5f, 0) });
        trigger.AddComponent<TriggerProxy>();
        var ahead = ModelKit.Node(root, "Trigger1", new Vector3(0, 0, 1.5f));
        ahead.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.4f, 1f, 0.4f), Center = new Vector3(0, 0.5f, 0) });
        ahead.AddComponent<TriggerProxy>();
        var dot = ModelKit.Node(root, "Dot");
        ModelKit.Node(dot, "Start", new Vector3(0, 0, -1f));
        ModelKit.Node(dot, "End", new Vector3(0, 0, 1f));
        return root;
    }

    /// <summary>A spawner with four drop points in a row along its local x, 2.5 units apart.</summary>
    private static SceneObject Spawner()
    {
        var root = new SceneObject("MaterialAll");
        root.AddComponent<MaterialAllCreate>();
        for (int k = 1; k <= MaterialAllCreate.Points; k++)
        {
            var zone = ModelKit.Node(root, "Trigger" + k, new Vector3((k - 1) * 2.5f, 0, 0));
            ModelKit.Node(zone, "Pos", new Vector3(0, 0.4f, 0));
            zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(0.6f, 1f, 0.6f), Center = new Vector3(0, 0.5f, 0) });
            zone.AddComponent<TriggerProxyDir>();
            ModelKit.Box(zone, "Chute", M("Metal"), new Vector3(0, 1.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        }
        return root;
    }
}
