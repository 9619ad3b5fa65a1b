/*
 * Boots the yard and checks a forest plot's live trees, its saved count and its slot allocator
 * against one another. Time is moved with StepSeconds and trees are felled by repeating AddDamage
 * until it returns true, so growth and felling happen only where a test asks for them. Preferences
 * have to be set before Boot, because the plot takes its tree count from them as it starts.
 * Restart followed by Boot plays the part of closing and reopening the game, and the plot must
 * then be fetched again with Plot. Tests that work on the allocator or on worker offers overwrite
 * the booted plot's state with known values first.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Forest plots: planting when shown, growth to the cap, the slot allocator, the saved tree count.</summary>
[Collection("Game")]
public sealed class ForestPlotTests : ForestTestBase
{
    [Fact]
    public void A_fresh_game_shows_plot_0_with_5_trees_on_different_slots_and_a_sixth_grows_7_s_later()
    {
        Boot();
        var plot = Plot(0);
        Assert.True(plot.Owner.ActiveInHierarchy);
        Assert.True(plot.treeOnces.Count >= 16);
        Assert.Equal(5, plot.treeOnceControls.Count);
        Assert.Equal(5, plot.treeCreates.Count);
        // A tree's bh is its index into treeOnces, as the loop below uses it, so five distinct
        // values mean that no two trees share a slot.
        Assert.Equal(5, plot.treeOnceControls.Select(t => t.bh).Distinct().Count());
        foreach (var t in plot.treeOnceControls)
        {
            // Stages run from 0 (just planted) to 3 (grown), and the two stage fields must agree
            // on a planted tree.
            Assert.InRange(t.treeOnceCdtTrue, 0, 3);
            Assert.Equal(t.treeOnceCdt, t.treeOnceCdtTrue);
            var slot = plot.treeOnces[t.bh].Position;
            // A tree need not stand exactly on its slot: it may be up to 3.5 units off along X and
            // Z.
            Assert.InRange(t.Owner.Position.X - slot.X, -3.5f, 3.5f);
            Assert.InRange(t.Owner.Position.Z - slot.Z, -3.5f, 3.5f);
            Assert.True(t.Owner.ActiveInHierarchy);
        }
        // Every other plot stays hidden until its collection point is owned.
        foreach (var other in TreeMgr.Instance.TreeControls.Where(p => p.bh != 0))
        {
            Assert.False(other.Owner.ActiveInHierarchy);
            Assert.Empty(other.treeOnceControls);
        }
        Assert.False(Prefs.HasKey("TREEONCENOW0"));                 // planting at show time saves nothing

        StepSeconds(7f);
        // One 7 s tick adds one tree. It goes to the end of the list at stage 0, and unlike the
        // first planting this growth writes the count.
        Assert.Equal(6, plot.treeOnceControls.Count);
        Assert.Equal(0, plot.treeOnceControls[^1].treeOnceCdt);
        Assert.Equal(6, Prefs.GetInt("TREEONCENOW0", -1));
        Assert.Same(plot, ArrowMgr.Instance.treeControl);
    }

    [Fact]
    public void With_16_trees_the_clock_runs_on_but_adds_nothing_and_felling_one_lets_the_next_tick_add_one()
    {
        Prefs.SetInt("TREEONCENOW0", 16);
        Boot();
        Stand(new Vector3(60, 0, 60));
        var plot = Plot(0);
        Assert.Equal(16, plot.treeOnceControls.Count);
        // canUseNum counts the free slots, so it is the slot total less the 16 live trees.
        Assert.Equal(plot.treeOnces.Count - 16, plot.canUseNum);
        // 7.5 s takes in the tick at 7 s, which finds the plot at its cap of 16 and adds nothing.
        StepSeconds(7.5f);
        Assert.Equal(16, plot.treeOnceControls.Count);
        var tree = plot.treeOnceControls[3];
        // AddDamage returns true on the blow that fells the tree, so the empty loop strikes until
        // then.
        while (!tree.AddDamage(Player, Cutter)) { }
        Assert.Equal(15, plot.treeOnceNow);
        // The clock now reaches 7.5 + 7 = 14.5 s, past the tick at 14 s, and that tick fills the
        // one gap.
        StepSeconds(7f);
        Assert.Equal(16, plot.treeOnceNow);
        Assert.Equal(16, plot.treeOnceControls.Select(t => t.bh).Distinct().Count());
    }

    [Fact]
    public void Felling_every_tree_saves_0_and_the_next_start_shows_the_plot_empty_until_one_grows()
    {
        Boot();
        Stand(new Vector3(60, 0, 60));
        var plot = Plot(0);
        // A felled tree leaves the list, so index 0 is a new tree on each pass; the loop ends only
        // because of that removal.
        while (plot.treeOnceControls.Count > 0)
            while (!plot.treeOnceControls[0].AddDamage(Player, Cutter)) { }
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("TREEONCENOW0", -1));
        Assert.Equal(plot.treeOnces.Count, plot.canUseNum);

        Restart();
        Boot();
        plot = Plot(0);
        Assert.True(plot.Owner.ActiveInHierarchy);
        // A stored 0 is not the same as no save: a fresh game would plant five trees here.
        Assert.Empty(plot.treeOnceControls);
        // The two steps straddle the tick: 6.9 s is just short of 7 s, and 0.2 s more makes 7.1 s.
        StepSeconds(6.9f);
        Assert.Empty(plot.treeOnceControls);
        StepSeconds(0.2f);
        Assert.Single(plot.treeOnceControls);
    }

    /// <summary>
    /// Columns: the stored count, and the count shown once it is clamped to 0 to 16. So -3 becomes
    /// 0 and 40 becomes 16.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    [InlineData(-3, 0)]
    [InlineData(40, 16)]
    public void The_saved_tree_count_comes_back_after_a_restart_and_a_damaged_one_is_brought_into_range(int saved, int shown)
    {
        Prefs.SetInt("TREEONCENOW0", saved);
        Boot();
        Assert.Equal(shown, Plot(0).treeOnceControls.Count);
        Assert.Equal(shown, Plot(0).treeOnceNow);
        // The warning must appear exactly when clamping changed the value: for -3 and 40, but not
        // for 0 and 9.
        Assert.Equal(saved != shown, Log.Contains(LogLevel.Warning, $"The saved value TREEONCENOW0 is {saved}, out of its range 0 to 16; {shown} is used."));
    }

    [Fact]
    public void The_slot_allocator_never_hands_out_a_taken_slot_and_takes_back_only_taken_ones()
    {
        Boot();
        var plot = Plot(0);
        // Restarts the allocator with slots 0 to 15 all free, so the set below can mirror it from
        // empty.
        plot.InitRandomBh(16);
        var taken = new HashSet<int>();
        for (int round = 0; round < 400; round++)
        {
            // Take while slots are free, give a random taken one back now and then.
            if (plot.canUseNum > 0 && (taken.Count < 8 || World.Random.Value < 0.5f))
            {
                int s = plot.GetRandomBh();
                Assert.True(taken.Add(s), $"slot {s} handed out twice");
            }
            else
            {
                // The set is never empty here: this branch needs at least 8 slots taken, or none
                // free, which means all 16 taken.
                int s = taken.ElementAt(World.Random.Range(0, taken.Count));
                plot.RecycleRandonBh(s);
                taken.Remove(s);
            }
            // After every move nowbh is still a permutation of 0 to 15, with the free slots in its
            // first canUseNum places and the taken ones behind them. A lost or doubled slot breaks
            // one of these three checks.
            Assert.Equal(16 - taken.Count, plot.canUseNum);
            Assert.Equal(Enumerable.Range(0, 16), plot.nowbh.OrderBy(x => x));
            Assert.Empty(plot.nowbh.Take(plot.canUseNum).Intersect(taken));
        }
        while (plot.canUseNum > 0) taken.Add(plot.GetRandomBh());
        Assert.Equal(16, taken.Count);
        // With nothing free the allocator answers -1 instead of a slot.
        Assert.Equal(-1, plot.GetRandomBh());
        plot.RecycleRandonBh(5);
        plot.RecycleRandonBh(5);                                     // already free: nothing changes
        Assert.Equal(1, plot.canUseNum);
        // Slot 5 is the only free one, so the random pick has a single possible result.
        Assert.Equal(5, plot.GetRandomBh());
    }

    [Fact]
    public void A_worker_is_offered_the_grown_free_tree_nearest_to_it_and_younger_trees_are_left_to_grow()
    {
        Boot();
        var plot = Plot(0);
        // Two more trees on top of the starting five give one for each of the seven rows below.
        for (int i = 0; i < 2; i++) plot.GetOnceTree();
        var trees = plot.treeOnceControls;
        Assert.Equal(7, trees.Count);
        var at = plot.Owner.Position;
        // Each tree's stage and distance: grown trees at 5, 3, 3 and 4; younger ones nearer.
        (int stage, float d)[] set = { (3, 5), (2, 1), (3, 3), (3, 3), (0, 0.5f), (3, 4), (1, 2) };
        for (int i = 0; i < 7; i++)
        {
            trees[i].treeOnceCdt = trees[i].treeOnceCdtTrue = set[i].stage;
            trees[i].Owner.Position = at + new Vector3(set[i].d, 0, 0);
        }
        var worker = World.CreateObject("Worker").AddComponent<NpcControl>();

        // Offered in turn as each is claimed: the nearest grown one (the earlier of two at one distance), ...
        foreach (int expected in new[] { 2, 3, 5, 0 })
        {
            Assert.Same(trees[expected], plot.GetTreeMess(at));
            // Setting npcControl marks the tree as claimed, which takes it out of the next offer.
            trees[expected].npcControl = worker;
        }
        // ... and then none: the saplings and half-grown trees nearer by are left to grow.
        Assert.Null(plot.GetTreeMess(at));
        // Tree 1 stands at distance 1 and has no worker; only its stage kept it from being
        // offered, so growing it is enough.
        trees[1].treeOnceCdt = trees[1].treeOnceCdtTrue = 3;
        Assert.Same(trees[1], plot.GetTreeMess(at));
    }

    [Fact]
    public void A_plot_is_shown_when_its_collection_point_is_bought_and_only_once()
    {
        Boot();
        var plot = Plot(1);
        Assert.False(plot.Owner.ActiveInHierarchy);
        TimberYard.TestSupport.YardBuyer.Buy(TreeMgr.Instance.SjdDic[1]);
        Assert.True(plot.Owner.ActiveInHierarchy);
        Assert.Equal(5, plot.treeOnceControls.Count);
        // Showing a plot that is already shown must not plant a second set of trees.
        plot.Show();
        Assert.Equal(5, plot.treeOnceControls.Count);
        // Counts the scene objects as well as the list, so a tree planted but missing from the
        // list would still be noticed.
        Assert.Equal(5, Instances("TreeOnce").Count(o => o.Parent == plot.Owner));

        Restart();
        Boot();
        Assert.True(Plot(1).Owner.ActiveInHierarchy);                 // a built collection point shows its plot at start
        Assert.Equal(5, Plot(1).treeOnceControls.Count);
    }

    [Fact]
    public void The_guides_first_step_goes_on_one_live_tree_and_with_none_waits_for_the_next_tree_to_grow()
    {
        Boot();
        Stand(new Vector3(60, 0, 60));
        var plot = Plot(0);
        plot.AddArrow(0);
        // Step 0 marks a single tree; Assert.Single also returns it, for the fellings below.
        var marked = Assert.Single(plot.treeOnceControls, t => t.IsArrow);
        plot.AddArrow(2);                                               // a later step passes through, marking nothing more
        Assert.Single(plot.treeOnceControls, t => t.IsArrow);
        var other = plot.treeOnceControls.First(t => !t.IsArrow);
        while (!other.AddDamage(Player, Cutter)) { }
        Assert.True(marked.IsArrow);                                     // felling another tree leaves the arrow
        while (!marked.AddDamage(Player, Cutter)) { }
        Assert.False(marked.IsArrow);

        while (plot.treeOnceControls.Count > 0)
            while (!plot.treeOnceControls[0].AddDamage(Player, Cutter)) { }
        // On an empty plot a later step leaves nothing pending; only step 0 sets arrowWaiting.
        plot.AddArrow(1);
        Assert.False(plot.arrowWaiting);
        plot.AddArrow(0);
        Assert.True(plot.arrowWaiting);
        // The next tree to be added takes the waiting arrow and clears the flag.
        plot.GetOnceTree();
        Assert.True(Assert.Single(plot.treeOnceControls).IsArrow);
        Assert.False(plot.arrowWaiting);
    }
}
