/*
 * Follows one tree of plot 0 through growth, blows, felling and reuse, in a booted game. FirstTree
 * restarts the tree at a chosen stage and moves the character away, after which the tests call
 * GrowOnce and AddDamage directly or let time pass. Each result is checked in several places: the
 * tree's own stage and segments, the plot's lists and counters, the pooled effects, and the wood
 * credited to whoever struck. Movements and effects take time, so steps between the calls let them
 * finish.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>One tree: growth in stages, blows, the logs, leaves and chips, the felling and the sinking trunk.</summary>
[Collection("Game")]
public sealed class TreeTests : ForestTestBase
{
    /// <summary>
    /// Boot has to come first, since it provides the plot and its trees. OnStart is called again
    /// with the tree's own number, which keeps its slot on the plot and changes only the stage.
    /// </summary>
    private TreeOnceControl FirstTree(int stage)
    {
        Boot();
        var plot = Plot(0);
        var tree = plot.treeOnceControls[0];
        tree.OnStart(plot, tree.bh, stage);
        // Far from the character, so it never swings at it by itself.
        Stand(new Vector3(60, 0, 60));
        return tree;
    }

    /// <summary>
    /// A tree with n segments needs n + 1 blows: one for each segment and a last one for the trunk.
    /// The number in the trigger is the count of segments left after the blow, and each of them
    /// holds the crown 1.5 higher, so Cut2 goes with a height of 3.
    /// </summary>
    public static TheoryData<int, bool, int, string[], float[]> Stages => new()
    {
        // stage, grown to the cap first, blows to fell, shake trigger after each standing blow, crown height after it
        { 0, false, 1, new string[0], new float[0] },
        { 1, false, 2, new[] { "Cut0" }, new[] { 0f } },
        { 2, false, 3, new[] { "Cut1", "Cut0" }, new[] { 1.5f, 0f } },
        { 3, false, 4, new[] { "Cut2", "Cut1", "Cut0" }, new[] { 3f, 1.5f, 0f } },
        { 3, true, 4, new[] { "Cut2", "Cut1", "Cut0" }, new[] { 3f, 1.5f, 0f } },
        { 2, true, 4, new[] { "Cut2", "Cut1", "Cut0" }, new[] { 3f, 1.5f, 0f } },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Blows_needed_per_stage_each_taking_one_segment_until_the_last_fells_the_tree(
        int stage, bool grown, int blows, string[] shakes, float[] heights)
    {
        var tree = FirstTree(stage);
        var plot = Plot(0);
        if (grown)
        {
            // Five calls overshoot the cap from stage 2 as well as from stage 3. treeOnceCdt stops
            // at 4 while treeOnceCdtTrue, which matches the visible segments, stops at 3. That is
            // why the grown stage 2 tree takes four blows and not three.
            for (int i = 0; i < 5; i++) tree.GrowOnce();
            Assert.Equal((4, 3), (tree.treeOnceCdt, tree.treeOnceCdtTrue));
            // Gives the crown time to reach its new height before the first blow lowers it again.
            StepSeconds(0.5f);
        }
        Assert.Equal(grown ? 3 : stage, tree.Stumps.Count(s => s.ActiveSelf));
        int count = plot.treeOnceNow;
        // The last blow is left out of the loop because it returns true and removes the tree,
        // where the earlier ones return false and leave it on the plot.
        for (int b = 0; b < blows - 1; b++)
        {
            Assert.False(tree.AddDamage(Player, Cutter));
            Assert.True(tree.ani!.GetBool(shakes[b]), $"blow {b + 1} shakes with {shakes[b]}");
            StepSeconds(0.4f);
            Assert.Equal(heights[b], tree.TreeSum!.LocalPosition.Y, 3);
            // Height divided by 1.5 is the number of segments that should still show: 3 gives 2,
            // 1.5 gives 1 and 0 gives none.
            Assert.Equal(heights[b] / 1.5f, tree.Stumps.Count(s => s.ActiveSelf), 3);
            Assert.Contains(tree, plot.treeOnceControls);
        }
        Assert.True(tree.AddDamage(Player, Cutter));
        Assert.True(tree.IsRec);
        Assert.False(tree.Owner.ActiveSelf);
        Assert.DoesNotContain(tree, plot.treeOnceControls);
        Assert.DoesNotContain(tree.Owner, plot.treeCreates);
        Assert.Equal(count - 1, plot.treeOnceNow);
        // The new count must be saved at the felling itself. The default of -1 shows up a key that
        // was never written.
        Assert.Equal(count - 1, Prefs.GetInt("TREEONCENOW0", -1));
        // A blow on the felled tree does nothing.
        Assert.False(tree.AddDamage(Player, Cutter));
        Assert.Equal(count - 1, plot.treeOnceNow);
    }

    [Fact]
    public void A_stage_0_tree_falls_at_the_first_blow_with_a_log_leaves_chips_and_a_sinking_trunk()
    {
        var tree = FirstTree(0);
        // A position of its own, so that the check on the trunk effect below proves it appears
        // where the tree stood.
        tree.Owner.Position = new Vector3(10, 0, 4);
        var plot = Plot(0);
        int free = plot.canUseNum;
        Assert.True(tree.AddDamage(Player, Cutter));
        Assert.Single(Instances("Mt_obj"));
        Assert.Single(Instances("LuoYe"));
        Assert.Single(Instances("Cut down trees"));
        var fx = Assert.Single(Instances("TreeFx"));
        Assert.Equal(new Vector3(10, 0, 4), fx.Position);
        Assert.Equal(free + 1, plot.canUseNum);                    // the slot is free again
        // canUseNum splits nowbh in two: the numbers from that index on are in use. The felled
        // tree's number must no longer be among them, or the slot could not be given to a new
        // tree.
        Assert.DoesNotContain(tree.bh, plot.nowbh.Skip(plot.canUseNum));

        // The trunk sinks to -4 in half a second while it fades from 1 to about 0.5, then goes back to the pool.
        var trunk = fx.GetComponent<TreeFxControl>()!;
        // Half of the sinking time, when a fade from 1 to 0.5 should stand near 0.75.
        StepSeconds(0.25f);
        Assert.InRange(trunk.Trans!.Position.Y, -4f, -0.5f);
        float alpha = trunk.meshRenderer!.Material!.Color.A;
        Assert.InRange(alpha, 0.7f, 0.8f);
        StepSeconds(0.3f);
        Assert.False(fx.ActiveSelf);
        // Position and alpha are restored on the way back to the pool, otherwise the next felled
        // tree would start with a sunken, half-faded trunk.
        Assert.Equal(Vector3.Zero, trunk.Trans.LocalPosition);
        Assert.Equal(1f, trunk.meshRenderer.Material.Color.A);
        // Leaves and chips return by themselves after a second; the log has reached the character.
        StepSeconds(0.6f);
        Assert.Empty(Instances("LuoYe"));
        Assert.Empty(Instances("Cut down trees"));
        Assert.Empty(Instances("Mt_obj"));
        Assert.Equal(1, Money.Material[0]);
    }

    [Fact]
    public void Every_trunk_fades_its_own_material()
    {
        // Both trunks come from one template. If they shared its material, fading the first would
        // fade the second too, so only one is started and the other must stay at full alpha.
        Boot();
        var a = ObjectPool.Instance.Get("Fx", "TreeFx", false)!.GetComponent<TreeFxControl>()!;
        var b = ObjectPool.Instance.Get("Fx", "TreeFx", false)!.GetComponent<TreeFxControl>()!;
        Assert.NotSame(a.meshRenderer!.Material, b.meshRenderer!.Material);
        a.OnStart();
        StepSeconds(0.3f);
        Assert.True(a.meshRenderer.Material!.Color.A < 0.9f);
        Assert.Equal(1f, b.meshRenderer.Material!.Color.A);
    }

    [Fact]
    public void Growth_adds_a_segment_every_growth_period_up_to_the_cap_and_a_blow_restarts_the_clock()
    {
        var tree = FirstTree(0);
        Assert.InRange(tree.growTime, 8f, 16f);
        StepSeconds(tree.growTime + 0.1f);
        Assert.Equal((1, 1), (tree.treeOnceCdt, tree.treeOnceCdtTrue));
        StepSeconds(0.4f);
        Assert.Equal(1.5f, tree.TreeSum!.LocalPosition.Y, 3);
        // Together with the 0.5 s already passed this stays below a full period even for the
        // shortest growTime: 0.5 + 0.8 x 8 = 6.9 s.
        StepSeconds(tree.growTime * 0.8f);
        tree.AddDamage(Player, Cutter);                     // back to stage 0, the clock starts again
        Assert.Equal(0f, tree.nowgrowTime);
        // Half a period after the blow. Had the clock kept running, 0.8 and 0.5 of a period would
        // add up to more than one and the tree would have grown again.
        StepSeconds(tree.growTime * 0.5f);
        Assert.Equal(0, tree.treeOnceCdt);
        for (int i = 0; i < 10; i++) tree.GrowOnce();
        Assert.Equal((4, 3), (tree.treeOnceCdt, tree.treeOnceCdtTrue));
    }

    [Fact]
    public void A_growth_tick_or_the_felling_releases_a_workers_claim_even_on_a_full_grown_tree()
    {
        var tree = FirstTree(3);
        var worker = World.CreateObject("Worker").AddComponent<NpcControl>();
        // Three ticks take the tree from stage 3 to the cap, so the tick tested below can add no
        // segment and only its effect on the claim is left to see.
        for (int i = 0; i < 3; i++) tree.GrowOnce();
        // A claim has two sides, the tree's npcControl and the worker's state, and both must be
        // released together. If only the tree let go, the worker would stay in CutTree with no
        // tree to cut.
        tree.npcControl = worker;
        worker.npcCdt = NpcCdt.CutTree;
        Assert.False(tree.CanAttrack());
        tree.GrowOnce();
        Assert.Null(tree.npcControl);
        Assert.Equal(NpcCdt.Wait, worker.npcCdt);
        Assert.True(tree.CanAttrack());

        // The player and a worker at the same tree: both get logs, the felling clears the claim and the target.
        tree.npcControl = worker;
        worker.npcCdt = NpcCdt.CutTree;
        Cutter.treeOnceControl = tree;
        // Four blows fell a full-grown tree. The worker and the player take turns, and the player
        // strikes the last.
        tree.AddDamage(worker.Owner, worker);
        tree.AddDamage(Player, Cutter);
        tree.AddDamage(worker.Owner, worker);
        Assert.True(tree.AddDamage(Player, Cutter));
        Assert.Null(tree.npcControl);
        Assert.Equal(NpcCdt.Wait, worker.npcCdt);
        Assert.Null(Cutter.treeOnceControl);
        // Logs fly to whoever struck the blow and count on arrival. Each of the two struck twice,
        // hence two logs each.
        StepSeconds(1.2f);
        Assert.Equal(2, Money.Material[0]);
        Assert.Equal(2, worker.WoodNum);
    }

    [Fact]
    public void A_reused_tree_starts_fresh_and_counts_its_three_segments_once()
    {
        var tree = FirstTree(1);
        // A stage 1 tree needs two blows, and the second one sends it to the pool.
        tree.AddDamage(Player, Cutter);
        Assert.True(tree.AddDamage(Player, Cutter));
        var plot = Plot(0);
        plot.treeOnceNow = 4;
        plot.GetOnceTree();                                 // the pool hands the felled tree out again
        var again = plot.treeOnceControls[^1];
        Assert.Same(tree, again);
        Assert.False(again.IsRec);
        // The segments are collected when the tree starts. A second start that added to the old
        // list instead of refilling or keeping it would give 6.
        Assert.Equal(3, again.Stumps.Count);
        Assert.Equal(0, again.treeOnceCdt);
        Assert.True(again.Owner.ActiveSelf);
    }
}
