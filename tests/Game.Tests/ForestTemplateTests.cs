/*
 * Loads the forest templates from the registered assets and checks their names, child paths, tags,
 * points and animations. The constructor registers the content before it starts the object pool
 * and the currency manager. Make instantiates a template straight from its path, while the effect
 * tests take theirs from ObjectPool, because going back to the pool is part of what they check.
 * Time advances in frames of 1/60 s, so durations are counted in frames: 60 of them make the
 * second after which an effect is recycled.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The forest's templates, instantiated and started, with the child paths and animations the game relies on.</summary>
[Collection("Game")]
public sealed class ForestTemplateTests : GameTestBase
{
    public ForestTemplateTests()
    {
        GameContent.Register(World.Assets);
        ObjectPool.Instance.Init();
        CurrencyMgr.Instance.Init();
    }

    /// <summary>
    /// MemberData wants one object array per test case, so each path is wrapped in an array of its
    /// own.
    /// </summary>
    public static IEnumerable<object[]> Paths() => new[]
    {
        ForestTemplates.TreeOncePath, ForestTemplates.FallingLogPath, ForestTemplates.LeavesPath, ForestTemplates.ChipsPath,
        ForestTemplates.TrunkFxPath, ForestTemplates.ItemPath, ForestTemplates.BeltPiecePath, ForestTemplates.SpawnerPath,
    }.Select(p => new object[] { p });

    private SceneObject Make(string path)
    {
        var t = World.Assets.Load<SceneObject>(path);
        Assert.NotNull(t);
        var o = World.Instantiate(t!);
        // Runs two frames so that a complaint raised as the components start or first update shows
        // up in the caller's checks.
        World.StepFrames(2, 1f / 60f);
        return o;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_template_starts_without_a_complaint_and_has_something_to_see(string path)
    {
        var o = Make(path);
        // The part of the path after the last slash must equal the object's name.
        Assert.Equal(path[(path.LastIndexOf('/') + 1)..], o.Name);
        Assert.Equal(0, World.FailureCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
        var renderers = new List<MeshRenderer>();
        // Inactive children are included, so parts that start hidden count too.
        o.GetComponentsInChildren(renderers, includeInactive: true);
        Assert.NotEmpty(renderers);
    }

    [Fact]
    public void A_tree_has_its_crown_three_trunk_segments_below_it_and_a_shake_per_cut_trigger()
    {
        var o = Make(ForestTemplates.TreeOncePath);
        Assert.NotNull(o.GetComponent<TreeOnceControl>());
        var sum = o.Find("Shu_mid/Sum")!;
        Assert.NotNull(o.Find("Shu_mid/Sum/LuoYePos"));
        Assert.NotNull(o.Find("NpcPos"));
        // Sum also holds children that are no trunk segments, such as LuoYePos, so the segments
        // are picked by name and kept in child order.
        var stumps = Enumerable.Range(0, sum.ChildCount).Select(sum.GetChild).Where(c => c.Name.Contains("Stump")).ToList();
        Assert.Equal(3, stumps.Count);
        // Segment i fills 1.5 units just below the one above it, so the crown rides on the visible segments.
        for (int i = 0; i < 3; i++)
        {
            // The centres lie at -0.75, -2.25 and -3.75, compared to three decimal places. A
            // height of 1.4 to 1.5 lets each segment fill its 1.5 unit step without overlapping
            // the next.
            Assert.Equal(-1.5f * (i + 0.5f), stumps[i].LocalPosition.Y, 3);
            Assert.InRange(stumps[i].LocalScale.Y, 1.4f, 1.5f);
        }

        var ani = o.GetComponent<Animator>()!;
        var mid = o.Find("Shu_mid")!;
        foreach (var trigger in TreeOnceControl.CutTriggers)
        {
            Assert.True(ani.HasParameter(trigger), trigger);
            ani.SetTrigger(trigger);
            float most = 0;
            for (int f = 0; f < 20; f++)
            {
                World.Step(1f / 60f);
                // 1 - |dot| is 0 at rest and grows with the angle; the absolute value is needed
                // because q and -q are the same rotation. The limit of 0.001 below corresponds to
                // a turn of about 5 degrees.
                most = Math.Max(most, 1 - MathF.Abs(Quaternion.Dot(mid.LocalRotation, Quaternion.Identity)));
            }
            Assert.True(most > 1e-3f, $"{trigger} does not shake the tree");
            World.StepFrames(30, 1f / 60f);
            // After 20 + 30 frames the shake must be over and the rotation exactly at rest, so the
            // next trigger is measured from a still tree.
            Assert.Equal("Idle", ani.GetCurrentState().Name);
            Assert.Equal(Quaternion.Identity, mid.LocalRotation);
        }
    }

    [Theory]
    [InlineData(ForestTemplates.LeavesPath)]
    [InlineData(ForestTemplates.ChipsPath)]
    public void The_leaves_and_chips_burst_while_they_play_and_return_to_the_pool_after_a_second(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        var o = ObjectPool.Instance.Get("Fx", name, false)!;
        o.Position = new Vector3(3, 1.5f, 2);
        var rec = o.GetComponent<AutoRec>()!;
        Assert.NotEmpty(rec.Now);
        // One frame runs before the resting places are noted and the burst begins.
        World.Step(1f / 60f);
        var before = Enumerable.Range(0, o.ChildCount).Select(i => o.GetChild(i).LocalPosition).ToList();
        rec.OnStart();
        World.StepFrames(20, 1f / 60f);
        var after = Enumerable.Range(0, o.ChildCount).Select(i => o.GetChild(i).LocalPosition).ToList();
        // Pairs each piece's place before and after 20 frames; at most one piece may have moved
        // 0.3 units or less.
        Assert.True(before.Zip(after).Count(p => Vector3.Distance(p.First, p.Second) > 0.3f) >= before.Count - 1, "the pieces do not fly");
        // 20 + 41 = 61 frames since OnStart, one frame past the full second.
        World.StepFrames(41, 1f / 60f);
        Assert.False(o.ActiveSelf);
        // The pool files its objects under the template name plus CloneSuffix.
        Assert.Contains(o, ObjectPool.Instance.poolDic[name + ObjectPool.CloneSuffix]);

        // Started again, the pieces fly from their places once more.
        o = ObjectPool.Instance.Get("Fx", name, false)!;
        o.GetComponent<AutoRec>()!.OnStart();
        World.Step(1f / 60f);
        // One frame into the second burst, piece 0 must still be near its first resting place; had
        // it been left where the last flight ended, it would start from there.
        Assert.True(Vector3.Distance(before[0], o.GetChild(0).LocalPosition) < 0.3f);
    }

    [Fact]
    public void An_effect_put_back_before_its_second_is_up_is_not_recycled_again_later()
    {
        var o = ObjectPool.Instance.Get("Fx", "LuoYe", false)!;
        o.GetComponent<AutoRec>()!.OnStart();
        World.StepFrames(10, 1f / 60f);
        ObjectPool.Instance.Recycle(o, false);
        var again = ObjectPool.Instance.Get("Fx", "LuoYe", false)!;
        Assert.Same(o, again);
        // 10 + 60 = 70 frames have now passed since the only OnStart, so a timer that survived the
        // recycling would have switched the object off by now.
        World.StepFrames(60, 1f / 60f);
        Assert.True(again.ActiveSelf);                                  // the earlier second was dropped with the deactivation
    }

    [Fact]
    public void The_belt_pieces_items_and_spawner_carry_their_zones_tags_and_points()
    {
        var piece = Make(ForestTemplates.BeltPiecePath);
        Assert.Equal("Road", piece.Find("Trigger")!.Tag);
        Assert.True(piece.Find("Trigger")!.GetComponent<BoxCollider>()!.IsBody);
        Assert.NotNull(piece.Find("Trigger1")!.GetComponent<TriggerProxy>());
        Assert.NotNull(piece.Find("Dot/Start"));
        Assert.NotNull(piece.Find("Dot/End"));
        var item = Make(ForestTemplates.ItemPath);
        Assert.Equal("material", item.Find("Trigger")!.Tag);
        Assert.NotNull(item.GetComponent<MaterialOneControl>());
        var spawner = Make(ForestTemplates.SpawnerPath).GetComponent<MaterialAllCreate>()!;
        for (int k = 0; k < 4; k++)
        {
            // Trigger k must carry the number k, and its first child must be the start point at
            // the same index, so the two arrays can be used side by side.
            Assert.Equal(k, spawner.triggerProxys[k]!.bh);
            Assert.Same(spawner.triggerProxys[k]!.Owner.GetChild(0), spawner.StartPos[k]);
        }
    }
}
