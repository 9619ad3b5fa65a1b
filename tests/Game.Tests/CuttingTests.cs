using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The character's cutting: the target search, the rhythm of the swings, the blow at the animation's
/// event, the falling log's two jumps onto the stack, and the stack agreeing with the log counter.
/// </summary>
[Collection("Game")]
public sealed class CuttingTests : ForestTestBase
{
    /// <summary>
    /// Plot 0 with every tree parked in a far corner, and the character in the middle of the plot facing +z;
    /// the guide is over, so no ringed tree is cut for being in the ring.
    /// </summary>
    private (TreeControl plot, Vector3 me) Clearing()
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, ArrowMgr.Finished);
        Boot();
        var plot = Plot(0);
        ParkTrees(plot, plot.Owner.Position + new Vector3(-20, 0, 20));
        var me = plot.Owner.Position;
        Stand(me, 0f);
        return (plot, me);
    }

    public static TheoryData<string, float, float, bool> Placements => new()
    {
        // where the tree is, as (x, z) from the character facing +z, and whether it is chosen
        { "in front, within reach", 0f, 3.9f, true },
        { "in front, beside", 2.5f, 1f, true },
        { "just out of reach", 0f, 4.01f, false },
        { "behind, within reach", 0f, -3.9f, false },
        { "exactly beside (90 degrees)", 3.9f, 0f, false },
        { "behind and beside", -2f, -0.5f, false },
        // a trunk the character stands in or against is cut whichever way it faces
        { "inside the body, just behind", 0f, -0.5f, true },
        { "touching the body, beside", -0.9f, 0f, true },
        { "clear of the body, behind", 0f, -1f, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_tree_is_chosen_only_within_reach_in_front(string where, float x, float z, bool chosen)
    {
        var (plot, me) = Clearing();
        var tree = plot.treeOnceControls[0];
        tree.Owner.Position = me + new Vector3(x, 0, z);
        StepSeconds(0.15f);
        Assert.True(chosen == Cutter.CanAttack, where);
        Assert.True(chosen == (Cutter.treeOnceControl == tree), where);
    }

    [Fact]
    public void The_earlier_tree_in_the_plots_list_wins_even_when_farther_and_plots_go_in_table_order()
    {
        var (plot, me) = Clearing();
        var trees = plot.treeOnceControls;
        trees[1].Owner.Position = me + new Vector3(0, 0, 3.5f);
        trees[3].Owner.Position = me + new Vector3(0, 0, 1f);
        StepSeconds(0.15f);
        Assert.Same(trees[1], Cutter.treeOnceControl);

        // Plot 1 comes after plot 0 in the level's table: with trees of both in reach, plot 0's is chosen.
        TimberYard.TestSupport.YardBuyer.Buy(TreeMgr.Instance.SjdDic[1]);
        var second = Plot(1);
        second.treeOnceControls[0].Owner.Position = me + new Vector3(0.5f, 0, 0.5f);
        StepSeconds(0.15f);
        Assert.Same(trees[1], Cutter.treeOnceControl);
        ParkTrees(plot, me + new Vector3(-20, 0, 20));
        StepSeconds(0.15f);
        Assert.Same(second.treeOnceControls[0], Cutter.treeOnceControl);
    }

    [Fact]
    public void A_plot_30_or_more_away_gives_no_tree_even_within_reach_and_the_old_target_stays()
    {
        var (plot, me) = Clearing();
        var tree = plot.treeOnceControls[0];
        tree.Owner.Position = me + new Vector3(0, 0, 2f);
        StepSeconds(0.15f);
        Assert.Same(tree, Cutter.treeOnceControl);

        var far = plot.Owner.Position + new Vector3(0, 0, 30f);
        Stand(far, 0f);
        tree.Owner.Position = far + new Vector3(0, 0, 2f);
        StepSeconds(0.15f);
        Assert.False(Cutter.CanAttack);
        Assert.Same(tree, Cutter.treeOnceControl);                    // kept, but no swing comes
        Stand(far - new Vector3(0, 0, 0.1f), 0f);                       // 29.9 away: the plot counts again
        tree.Owner.Position = far + new Vector3(0, 0, 1.9f);
        StepSeconds(0.15f);
        Assert.True(Cutter.CanAttack);
    }

    [Fact]
    public void The_first_swing_comes_half_a_second_after_a_tree_is_in_reach_then_one_a_second_each_with_a_blow()
    {
        var (plot, me) = Clearing();
        var tree = plot.treeOnceControls[0];
        tree.OnStart(plot, tree.bh, 3);
        tree.Owner.Position = me + new Vector3(0, 0, 2f);
        var swings = new List<float>();
        var blows = new List<float>();
        var anim = Player.GetComponent<Animator>()!;
        anim.AnimationEventRaised += e => { if (e.FunctionName == "AttackOnce") blows.Add(World.Time.TimeSinceStart); };
        float t0 = World.Time.TimeSinceStart;
        string last = "";
        for (int f = 0; f < 60 * 3 + 30; f++)
        {
            World.Step(Dt);
            var s = anim.GetCurrentState().Name;
            var next = anim.GetNextState().Name;
            if ((s == "Cut" || next == "Cut") && last != "Cut") swings.Add(World.Time.TimeSinceStart - t0);
            last = s == "Cut" || next == "Cut" ? "Cut" : s;
        }
        // The search runs every 0.1 s, the first swing half a period later, then a swing a second.
        Assert.Equal(3, swings.Count);
        Assert.InRange(swings[0], 0.5f, 0.75f);
        Assert.InRange(swings[1] - swings[0], 0.95f, 1.1f);
        Assert.InRange(swings[2] - swings[1], 0.95f, 1.1f);
        Assert.Equal(3, blows.Count);
        Assert.Equal(0, tree.treeOnceCdt);                            // three blows landed on the tree
        Assert.Equal(2, Money.Material[0]);                            // the logs of two arrived, the third is in the air
        StepSeconds(1f);
        Assert.Equal(3, Money.Material[0]);
        Assert.Equal(3, Cutter.MtList.Count);
    }

    [Fact]
    public void Walking_into_a_tree_stops_at_its_bark_facing_it_and_the_character_cuts_it()
    {
        var (plot, me) = Clearing();
        var tree = plot.treeOnceControls[0];
        tree.OnStart(plot, tree.bh, 3);
        var at = me + new Vector3(0, 0, -3f);
        tree.Owner.Position = at;
        // Hold the joystick up the screen (world -z) for a second: 20 units of walk, straight at the trunk.
        Press(Touch);
        DragTo(Touch + new Vector2(0, 400));
        StepSeconds(1f);
        float gap = Player.Position.Z - at.Z;
        Assert.InRange(gap, 0.8f, 1.2f);                                // stopped at the bark, not in or past it
        Release(Touch + new Vector2(0, 400));
        int before = tree.treeOnceCdt;
        StepSeconds(2f);
        Assert.Same(tree, Cutter.treeOnceControl);
        Assert.True(tree.treeOnceCdt < before, "the tree it walked into was not cut");
    }

    [Fact]
    public void Walking_away_stops_new_swings_within_a_tenth_but_a_swing_under_way_lands_on_the_old_target()
    {
        var (plot, me) = Clearing();
        var tree = plot.treeOnceControls[0];
        tree.OnStart(plot, tree.bh, 3);
        tree.Owner.Position = me + new Vector3(0, 0, 2f);
        var anim = Player.GetComponent<Animator>()!;
        // Until the swing has begun.
        for (int f = 0; f < 120 && anim.GetCurrentState().Name != "Cut" && anim.GetNextState().Name != "Cut"; f++) World.Step(Dt);
        Stand(me + new Vector3(0, 0, -10f), 0f);                        // out of reach, mid-swing
        StepSeconds(0.5f);
        Assert.False(Cutter.CanAttack);
        Assert.Equal(2, tree.treeOnceCdt);                             // the swing under way still struck it
        StepSeconds(3f);
        Assert.Equal(2, tree.treeOnceCdt);                             // and no new swing came
        Assert.NotEqual("Cut", anim.GetCurrentState().Name);
    }

    [Fact]
    public void A_log_lands_within_a_unit_of_the_tree_below_ground_after_half_a_second_and_reaches_the_stack_after_one()
    {
        Boot();
        Stand(new Vector3(20, 0, 10), 0f);
        var tree = Plot(0).treeOnceControls[0];
        tree.OnStart(Plot(0), tree.bh, 3);
        tree.Owner.Position = new Vector3(10, 0, 4);
        var landings = new List<Vector3>();
        for (int i = 0; i < 12; i++)
        {
            tree.AddDamage(Player, Cutter);
            var log = Instances("Mt_obj").Single(o => o.GetComponent<DownObjControl>()!.tween!.IsActive);
            var down = log.GetComponent<DownObjControl>()!;
            Assert.Equal(new Vector3(10, 1.5f, 4), log.Position);
            var first = down.tween;
            StepSeconds(0.5f);
            Assert.False(first!.IsActive);                                // the first jump ended and the second began
            landings.Add(log.Position);
            StepSeconds(0.5f);
            Assert.False(log.ActiveSelf);
            Assert.Equal(i + 1, Money.Material[0]);
            if (tree.treeOnceCdt == 0) tree.OnStart(Plot(0), tree.bh, 3);
        }
        foreach (var p in landings)
        {
            Assert.InRange(p.X, 9f - 0.05f, 11f + 0.05f);
            Assert.InRange(p.Z, 3f - 0.05f, 5f + 0.05f);
            Assert.InRange(p.Y, -0.6f - 0.35f, -0.6f + 0.35f);       // one frame into the second jump
        }
        Assert.True(landings.Select(p => p.X).Distinct().Count() > 6, "the logs scatter");
    }

    [Fact]
    public void The_second_jump_ends_where_the_top_of_the_stack_was_when_it_began_even_if_the_player_walks()
    {
        Boot();
        Money.SetMaterial(0, 3);
        Cutter.SetMtView();
        Stand(new Vector3(14, 0, 4), 0f);
        var tree = Plot(0).treeOnceControls[0];
        tree.Owner.Position = new Vector3(10, 0, 4);
        var logObj = ObjectPool.Instance.Get("Tree", "Mt_obj", false)!;
        logObj.Position = new Vector3(10, 1.5f, 4);
        var down = logObj.GetComponent<DownObjControl>()!;
        down.OnStart(Player, Cutter);
        StepSeconds(0.5f);
        var top = Cutter.GetTopMtPos()!.Position;
        Player.Position += new Vector3(-6, 0, 0);                     // the player walks on during the flight
        Vector3 last = default;
        for (int f = 0; f < 29; f++) { World.Step(Dt); last = logObj.Position; }
        Assert.True(Vector3.Distance(last, top) < 0.3f, $"the log ends at {last}, the stack top was at {top}");
        World.Step(Dt);
        Assert.False(logObj.ActiveSelf);
        Assert.Equal(4, Money.Material[0]);
        Assert.Equal(4, Cutter.MtList.Count);
    }

    [Fact]
    public void A_log_cut_by_a_worker_rides_above_the_worker_while_it_walks_and_lands_in_its_bag()
    {
        Boot();
        var worker = World.CreateObject("Worker").AddComponent<NpcControl>();
        worker.Owner.Position = new Vector3(12, 0, 4);
        var tree = Plot(0).treeOnceControls[0];
        tree.OnStart(Plot(0), tree.bh, 2);
        tree.Owner.Position = new Vector3(10, 0, 4);
        tree.AddDamage(worker.Owner, worker);
        var log = Instances("Mt_obj").Single();
        StepSeconds(0.5f);
        for (int f = 0; f < 28; f++)
        {
            worker.Owner.Position += new Vector3(0.2f, 0, 0);
            World.Step(Dt);
            Assert.Same(worker.Owner, log.Parent);
        }
        Assert.True(Vector3.Distance(log.LocalPosition, new Vector3(0, 1.5f, 0)) < 0.3f);
        StepSeconds(0.1f);
        Assert.False(log.ActiveSelf);
        Assert.NotSame(worker.Owner, log.Parent);                      // back under the pool
        Assert.Equal(1, worker.WoodNum);
        Assert.Equal(0, Money.Material[0]);
    }

    public static TheoryData<int, int> Counts => new()
    {
        // carried logs and boxes saved: below, at and above the stacks' heights, and huge
        { 0, 0 },
        { 5, 4 },
        { 9, 7 },
        { 10, 8 },
        { 11, 9 },
        { 10_000_000, 10_000_000 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Any_saved_count_starts_at_once_and_the_stacks_agree_with_the_counters_up_to_their_height(int logs, int boxes)
    {
        Prefs.SetInt("MATERIAL0", logs);
        Prefs.SetInt("MATERIAL5", boxes);
        Boot();
        Assert.Equal(logs, Money.Material[0]);
        Assert.Equal(Math.Min(logs, PlayerControl.MtShownMax), Cutter.MtList.Count);
        Assert.Equal(Math.Min(boxes, PlayerControl.BoxShownMax), Cutter.BoxList.Count);
        var boxSum = logs == 0 ? PlayerControl.BoxSumWithoutLogs
            : logs <= PlayerControl.MtPerColumn ? PlayerControl.BoxSumWithLogs
            : PlayerControl.BoxSumWithLogs - new System.Numerics.Vector3(0, PlayerControl.MtColumnStep, 0);
        Assert.True(System.Numerics.Vector3.Distance(boxSum, Cutter.BoxSum!.LocalPosition) < 1e-5f, Cutter.BoxSum.LocalPosition.ToString());

        // A log lands and one is dropped: the counter moves by one, the stack follows while below its cap.
        Cutter.AddOneMt();
        Assert.Equal(logs + 1, Money.Material[0]);
        Assert.Equal(Math.Min(logs + 1, PlayerControl.MtShownMax), Cutter.MtList.Count);
        Assert.Same(Cutter.MtList[^1], Cutter.GetTopMtPos());
        Assert.Equal(logs + 1, Cutter.RemoveMt());
        Assert.Empty(Cutter.MtList);

        Restart();
        Prefs.SetInt("MATERIAL0", 0);
        Boot();
        Assert.Empty(Cutter.MtList);
    }

    [Fact]
    public void Cutting_on_the_shipped_level_fills_the_stack_and_the_counter_together_across_a_restart()
    {
        Boot();
        var plot = Plot(0);
        var tree = plot.treeOnceControls[0];
        tree.OnStart(plot, tree.bh, 3);
        ParkTrees(plot, plot.Owner.Position + new Vector3(-20, 0, 20));
        tree.Owner.Position = plot.Owner.Position;
        Stand(plot.Owner.Position - new Vector3(0, 0, 2f), 0f);
        StepSeconds(6f);
        int logs = Money.Material[0];
        Assert.InRange(logs, 4, 6);
        Assert.Equal(logs, Cutter.MtList.Count);
        for (int i = 0; i < logs; i++) Assert.Equal(new Vector3(-0.7f * i, 0, 0), Cutter.MtList[i].LocalPosition);

        Restart();
        Boot();
        Assert.Equal(logs, Money.Material[0]);
        Assert.Equal(logs, Cutter.MtList.Count);
    }
}
