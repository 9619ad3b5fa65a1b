/*
 * Checks the game's templates without building the first scene: the constructor registers the
 * content and readies the pool and the currency. Most tests then call Make, which loads a
 * template, puts a copy in the world and steps three frames, so that they see a started object.
 * The main window test and the animation event test read the loaded templates directly, with no
 * copy made. Child paths and names are asserted as text because the game finds its parts by them,
 * so a renamed bone or HUD element fails here.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Every template of the yard, the player and the HUD, instantiated and started, with the child paths the game looks up.</summary>
[Collection("Game")]
public sealed class YardTemplateTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this setup runs before every
    /// test and every row of the theory. The content must be registered first, as Make loads by
    /// path from World.Assets.
    /// </summary>
    public YardTemplateTests()
    {
        GameContent.Register(World.Assets);
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();
    }

    /// <summary>
    /// xUnit reads this static member without an instance of the class, so it yields only path
    /// strings; the loading waits for Make, after the constructor has registered the content.
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[]
    {
        PlayerTemplates.GroundPath, PlayerTemplates.PlayerPath, PlayerTemplates.CameraPath, PlayerTemplates.CoinPath,
        PlayerTemplates.BoxPath, PlayerTemplates.LogPath, HudTemplates.GoldPath, HudTemplates.FlyModelPath,
    }.Select(p => new object[] { p });

    private SceneObject Make(string path)
    {
        var t = World.Assets.Load<SceneObject>(path);
        Assert.NotNull(t);
        var o = World.Instantiate(t!);
        // Three frames let the copy's components start and update, so complaints they log on the
        // way are there for the caller to check.
        World.StepFrames(3, 1f / 60f);
        return o;
    }

    /// <summary>
    /// Find takes a path relative to the object, with a slash between levels; the message names the
    /// missing path, which a bare null check would not.
    /// </summary>
    private static void Has(SceneObject o, string path) => Assert.True(o.Find(path) != null, $"'{o.Name}' has no child '{path}'");

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_template_starts_without_a_complaint(string path)
    {
        var o = Make(path);
        // The copy must be named after the last part of its path: "A/B/C" gives "C". Without a
        // slash LastIndexOf returns -1, the slice starts at 0 and the whole path is the name.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], o.Name);
        Assert.Equal(0, World.FailureCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        var renderers = new List<MeshRenderer>();
        o.GetComponentsInChildren(renderers, includeInactive: true);
        var images = new List<UiImage>();
        o.GetComponentsInChildren(images, includeInactive: true);
        // Inactive children count as something to see, since a piece may start hidden. The camera
        // template has neither mesh nor image and passes by its Camera.
        Assert.True(renderers.Count + images.Count > 0 || o.GetComponent<Camera>() != null, "nothing to see");
    }

    [Fact]
    public void The_ground_is_a_yard_of_at_least_240_units_with_solid_obstacles_near_its_edges()
    {
        var g = Make(PlayerTemplates.GroundPath);
        var grass = g.Find("Grass")!;
        Assert.True(grass.LocalScale.X >= 240 && grass.LocalScale.Z >= 240);
        Assert.True(grass.GetComponent<MeshRenderer>()!.Material!.TextureScale.X > 10);  // tiles, so motion reads
        var solids = new List<BoxCollider>();
        g.GetComponentsInChildren(solids);
        // Triggers do not block movement, so they are dropped before the obstacles are counted.
        solids.RemoveAll(b => b.IsTrigger);
        Assert.True(solids.Count >= 10);
        // Four fence sides beyond the bounds, and obstacles inside the bounds, near the edges.
        Assert.Equal(4, World.Triggers.Solids.Count(s => s.Owner.Name == "Line"));
        // The name "Line" alone tells a fence side from an obstacle, so renaming either kind
        // changes both this list and the count of four above.
        var inside = World.Triggers.Solids.Where(s => s.Owner.Name != "Line").ToList();
        Assert.NotEmpty(inside);
        Assert.All(inside, s =>
        {
            // An obstacle must lie within 120 of the centre on both axes and beyond 95 on at least
            // one: (100, 0) passes, (50, 50) is too central and (121, 0) is outside.
            var p = s.Owner.Position;
            Assert.True(MathF.Abs(p.X) < 120 && MathF.Abs(p.Z) < 120 && (MathF.Abs(p.X) > 95 || MathF.Abs(p.Z) > 95), $"obstacle at {p}");
        });
    }

    [Fact]
    public void The_lumberjack_has_its_bones_anchors_guide_tagged_body_mover_and_controller()
    {
        var p = Make(PlayerTemplates.PlayerPath);
        Assert.NotNull(p.GetComponent<PlayerControl>());
        Assert.NotNull(p.GetComponent<CharacterMover>());
        Has(p, "guide");
        Has(p, PlayerControl.SpinePath + "MtSum");
        Has(p, PlayerControl.SpinePath + "BoxSum");
        foreach (var part in new[] { "Bip001/Bip001 Pelvis/Bip001 L Thigh/Leg", "Bip001/Bip001 Pelvis/Bip001 R Thigh/Boot",
                     "Bip001/Bip001 Pelvis/Bip001 Spine/Chest", "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Neck/Bip001 Head/Face",
                     "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Neck/Bip001 Head/Cap", "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 L UpperArm/Sleeve",
                     "Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 R UpperArm/Axe/Blade" })
            Has(p, part);
        // Children holds direct children only, so the tagged body must sit right under the
        // player's root; the check of its parent below relies on that.
        var tagged = p.Children.Where(c => c.Tag == "Player").ToList();
        var body = Assert.Single(tagged);
        var collider = body.GetComponent<SphereCollider>()!;
        Assert.True(collider.IsBody && collider.IsTrigger);
        Assert.Same(p.GetComponent<PlayerControl>(), body.Parent!.GetComponent<PlayerControl>());

        var animator = p.GetComponent<Animator>()!;
        var controller = animator.Controller!;
        Assert.Equal(AnimatorParameterType.Float, controller.FindParameter("speed")!.Type);
        Assert.Equal(AnimatorParameterType.Trigger, controller.FindParameter("Cut")!.Type);
        Assert.Contains(controller.FindState("Cut")!.Clip.Events, e => e.FunctionName == "AttackOnce");
        // Every track finds its bone (a missing one is a warning, and none was logged).
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_walk_swings_legs_and_arms_with_speed_idle_breathes_and_the_cut_strikes_at_its_blow()
    {
        var p = Make(PlayerTemplates.PlayerPath);
        var animator = p.GetComponent<Animator>()!;
        var thigh = p.Find("Bip001/Bip001 Pelvis/Bip001 L Thigh")!;
        var arm = p.Find("Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 L UpperArm")!;
        var spine = p.Find("Bip001/Bip001 Pelvis/Bip001 Spine")!;

        var scales = new List<float>();
        // 150 frames are 2.5 seconds of idling; the spread of the spine's Y scale over them shows
        // the breathing.
        for (int i = 0; i < 150; i++) { World.Step(1f / 60f); scales.Add(spine.LocalScale.Y); }
        Assert.True(scales.Max() - scales.Min() > 0.02f);        // breathing
        // Exact equality holds only if idling leaves the thigh at its rest rotation, so the swing
        // measured next comes from walking.
        Assert.Equal(Quaternion.Identity, thigh.LocalRotation);

        animator.SetFloat("speed", 1f);
        var legs = new List<float>();
        var arms = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            World.Step(1f / 60f);
            legs.Add(Pitch(thigh));
            arms.Add(Pitch(arm));
        }
        Assert.Equal("Walk", animator.GetCurrentState().Name);
        Assert.True(legs.Max() > 25 && legs.Min() < -25, $"legs {legs.Min()}..{legs.Max()}");
        Assert.True(arms.Max() > 20 && arms.Min() < -20);

        var events = new List<(string name, int frame)>();
        // Subscribed only now, so events from the idle and walk stretches are not collected.
        // Assert.Single then demands exactly one event in the second after the trigger.
        animator.AnimationEventRaised += e => events.Add((e.FunctionName, World.Time.FrameCount));
        animator.SetTrigger("Cut");
        int start = World.Time.FrameCount;
        World.StepFrames(60, 1f / 60f);
        var hit = Assert.Single(events);
        Assert.Equal("AttackOnce", hit.name);
        // The frame difference over 60 gives seconds since the trigger; the tolerance of 0.05 s is
        // three frames either way.
        Assert.InRange((hit.frame - start) / 60f, 0.6f * PlayerTemplates.CutBlow - 0.05f, 0.6f * PlayerTemplates.CutBlow + 0.05f);
        Assert.Equal("Walk", animator.GetCurrentState().Name);    // back to walking, speed still up
    }

    /// <summary>
    /// Turns the forward axis by the local rotation and reads its tilt in degrees. A turn of 30
    /// degrees about X gives (0, -0.5, 0.87), and Atan2(0.5, 0.87) is 30 again; the factor is 180 /
    /// pi.
    /// </summary>
    private static float Pitch(SceneObject o)
    {
        var f = Vector3.Transform(Vector3.UnitZ, o.LocalRotation);
        return MathF.Atan2(-f.Y, f.Z) * 57.29578f;
    }

    [Fact]
    public void The_camera_rig_carries_the_camera()
    {
        var rig = Make(PlayerTemplates.CameraPath);
        var cam = rig.GetComponent<Camera>()!;
        Assert.InRange(cam.FieldOfView, 35f, 45f);
        Assert.InRange(Vector3.Distance(rig.Position, PlayerMgr.StartPos), 25f, 55f);
    }

    [Fact]
    public void The_main_window_has_every_element_the_hud_looks_up()
    {
        var w = World.Assets.Load<SceneObject>(HudTemplates.MainWindowPath)!;
        Assert.NotNull(w.GetComponent<MainWindow>());
        // The paths come from MainWindow's own list, so an element added there is checked here
        // without touching this test.
        foreach (var path in MainWindow.ElementPaths) Has(w, path);
        Assert.NotNull(w.Find("imgCtrl")!.GetComponent<PointerSurface>());
        Assert.True(w.Find("imgCtrl")!.GetComponent<UiImage>()!.RaycastTarget);
        Assert.NotNull(w.Find("Root/Gold/jinbi/Text")!.GetComponent<UiText>());
        Assert.NotNull(w.Find("Root/Gold/jinbi/Image")!.GetComponent<Animator>()!.Controller!.FindParameter("Once"));
        var right = w.Find("Root/btnRight")!;
        Assert.Equal(CurrencyMgr.MaterialLMax, right.ChildCount);
        foreach (var slot in right.Children)
        {
            Assert.NotNull(slot.GetComponent<Animator>());
            Assert.NotNull(slot.Find("Image (3)/Text")!.GetComponent<UiText>());
            Assert.NotNull(slot.Find("Icon")!.GetComponent<UiImage>()!.Sprite);
        }
        var stick = w.Find("MouseControl")!;
        // These are looked up by child index, not by name, so the order of the children under
        // MouseControl matters.
        Assert.NotNull(stick.GetChild(0).GetComponent<UiRect>());
        Assert.NotNull(stick.GetChild(0).GetChild(0).GetComponent<UiRect>());
        Assert.Equal(3, w.Find("Root/FlyReward/Button/fly")!.ChildCount);
        Assert.NotNull(w.Find("Root/FlyReward/Button")!.GetComponent<UiButton>());
        Assert.NotNull(w.Find("Root/Double")!.GetComponent<UiButton>());
        Assert.NotNull(w.Find("Root/DoubleMoney/Text")!.GetComponent<UiText>());
        Assert.Equal(4, w.Find("Root/btnDown/btnDir")!.ChildCount);
    }

    [Fact]
    public void The_fly_pieces_have_their_picture_and_one_model_per_counter()
    {
        var gold = Make(HudTemplates.GoldPath);
        Assert.NotNull(gold.Find("imgIcon")!.GetComponent<UiImage>()!.Sprite);
        var fly = Make(HudTemplates.FlyModelPath).GetComponent<FlyModelControl>()!;
        Assert.Equal(CurrencyMgr.MaterialLMax, fly.models.Count);
        Assert.All(fly.models, m => Assert.False(m.ActiveSelf));
        // A reference still pointing into the template would have the template's object as its
        // parent, not this copy.
        Assert.Same(fly.Owner, fly.models[0].Parent);             // the copy's own pictures
    }

    [Fact]
    public void Every_animation_event_of_every_template_is_bound_to_a_receiver_its_object_carries()
    {
        var problems = new List<string>();
        var bound = new HashSet<string>();
        // ToList takes a snapshot, so the loop does not depend on the registry staying unchanged
        // while assets load.
        foreach (var path in World.Assets.RegisteredPaths.ToList())
        {
            // Other kinds of asset are registered too; loading as object and testing the type
            // skips them.
            if (World.Assets.Load<object>(path) is not SceneObject template) continue;
            var animators = new List<Animator>();
            template.GetComponentsInChildren(animators, includeInactive: true);
            foreach (var animator in animators)
                foreach (var state in animator.Controller?.States ?? Array.Empty<AnimatorState>())
                    foreach (var e in state.Clip.Events)
                    {
                        string where = $"{path}: '{e.FunctionName}' of state '{state.Name}' on '{animator.Owner.Name}'";
                        // The null test comes first because the next branch reads ReceiverType.
                        // The receiver must be on the animator's own object; one on a parent or
                        // child counts as a problem. Problems are gathered so that one run reports
                        // them all.
                        if (e.Receiver == null) problems.Add(where + " is bound by name only");
                        else if (animator.Owner.GetComponent(e.Receiver.ReceiverType) == null)
                            problems.Add(where + " calls a " + e.Receiver.ReceiverType.Name + " the object does not carry");
                        else bound.Add(e.Receiver.ReceiverType.Name + "." + e.FunctionName);
                    }
        }
        Assert.Empty(problems);
        // The walk found the events the game's work hangs on: the blows of the cutters and the stations' steps.
        Assert.Superset(new HashSet<string> { "PlayerControl.AttackOnce", "NpcControl.AttackOnce", "AniProxy.AniOnce", "AniProxy.AniOnce2" }, bound);
    }
}
