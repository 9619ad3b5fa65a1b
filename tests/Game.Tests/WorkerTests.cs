/*
 * Tests the workers of plot 0 through their cycle: wait and look for a tree, walk to it, cut it,
 * and carry four logs to the collection point. The constructor boots the yard, moves the player
 * away and stops tree growth, so that a test changes only what it means to change. Helpers then
 * put a worker or a tree into a chosen state, and Until steps the world to a condition within a
 * time limit. A claim has two sides, the tree's npcControl and the worker's treeOnceControl, and
 * much of the file checks that they agree. The remaining tests cover levels, prices, speeds and
 * what a restart restores from saved values.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>Workers on plot 0 of the shipped yard: the state cycle, claims, the bag, delivery, levels.</summary>
[Collection("Game")]
public sealed class WorkerTests : ForestTestBase
{
    /// <summary>
    /// Boot comes first, because Stand and Quiet act on the yard it creates.
    /// </summary>
    public WorkerTests()
    {
        Boot();
        Stand(new Vector3(60, 0, 60)); // the player stays out of the forest
        Quiet();
    }

    private static TreeControl Forest => Plot(0);

    private static ShoujidianControl Point => TreeMgr.Instance.SjdDic[0];

    /// <summary>No tree grows and no tree is added while the test runs, unless it says so.</summary>
    private static void Quiet()
    {
        // A wait of 1e9 seconds is never reached in a test. Trees present now are stopped one by
        // one below; one added later would keep its own growth time.
        Forest.maxTime = 1e9f;
        foreach (var t in Forest.treeOnceControls) t.growTime = 1e9f;
    }

    /// <summary>Every tree of the plot full-grown (workers fell only those), none growing on.</summary>
    private static void Grown()
    {
        foreach (var t in Forest.treeOnceControls)
        {
            // Both stage fields are set together, so that the tree does not hold two different
            // stages.
            t.treeOnceCdt = t.treeOnceCdtTrue = 3;
            t.growTime = 1e9f;
        }
    }

    /// <summary>
    /// Returns the last worker in the list. With four hired already the plot adds nothing, and this
    /// would give the fourth worker again.
    /// </summary>
    private static NpcControl Hire()
    {
        Forest.AddOneNpc();
        return Forest.npcControls[^1];
    }

    /// <summary>Puts the worker at the tree's standing point, cutting it (its first swing comes within two frames).</summary>
    private static void AtTree(NpcControl w, TreeOnceControl tree)
    {
        // The position and the tree are set before the state changes, so the worker starts cutting
        // with a tree to hit and within reach of it.
        w.Owner.Position = tree.NpcPos!.Position;
        w.treeOnceControl = tree;
        w.ChangeState(NpcCdt.CutTree);
    }

    /// <summary>
    /// Sets one tree and leaves the others alone. Stage 3 is full-grown; at a lower stage a waiting
    /// worker does not choose the tree by itself, so the caller has to place the worker with
    /// AtTree.
    /// </summary>
    private static TreeOnceControl TreeAt(int stage, int index = 0)
    {
        var t = Forest.treeOnceControls[index];
        t.treeOnceCdt = t.treeOnceCdtTrue = stage;
        t.growTime = 1e9f;
        return t;
    }

    /// <summary>
    /// The condition is tested before each step, so one that already holds costs no frame. The
    /// limit is seconds / Dt frames rounded down, and the final assertion fails with the given text
    /// if the time runs out.
    /// </summary>
    private void Until(Func<bool> done, float seconds, string what)
    {
        int n = (int)(seconds / Dt);
        for (int i = 0; i < n && !done(); i++) World.Step(Dt);
        Assert.True(done(), what);
    }

    [Fact]
    public void A_new_worker_waits_finds_the_nearest_free_tree_walks_there_and_cuts_it()
    {
        // Makes the whole plot eligible, so that distance alone decides which tree is chosen.
        Grown();
        var w = Hire();
        Assert.Equal(NpcCdt.Wait, w.npcCdt);
        Assert.Equal(0, w.NpcLv);
        Assert.Equal(2f, w.speed);
        Assert.True(w.Owner.ActiveInHierarchy);
        Assert.True(w.Bags.Count >= 4);
        Assert.All(w.Bags, b => Assert.False(b.ActiveSelf));

        World.Step(Dt);
        Assert.NotNull(w.TaskPos);
        // Walking to a tree is still the Wait state; a set TaskPos is what tells walking from
        // standing idle.
        Assert.Equal(NpcCdt.Wait, w.npcCdt);
        var tree = w.treeOnceControl!;
        var nearest = Forest.treeOnceControls.OrderBy(t => Vector3.Distance(t.Owner.Position, w.Owner.Position)).First();
        Assert.Same(nearest, tree);
        Assert.Null(tree.npcControl); // walking there does not claim it

        // Measured to the standing point beside the tree, where the worker stops, and not to the
        // tree itself.
        float d = Vector3.Distance(w.Owner.Position, tree.NpcPos!.Position);
        StepSeconds(d / w.speed * 0.5f);
        Assert.Equal(NpcCdt.Wait, w.npcCdt);
        Until(() => w.npcCdt == NpcCdt.CutTree, d / w.speed, "the worker arrives");
        Assert.Null(w.TaskPos);
        // The claim is made by the first swing and not by the arrival, hence the two frames before
        // checking it.
        World.StepFrames(2, Dt);
        Assert.Same(w, tree.npcControl);
        World.StepFrames(6, Dt);
        Assert.Equal("Cut", w.GetComponent<Animator>()!.GetCurrentState().Name);
    }

    /// <summary>
    /// The state table: each case brings a worker into its "from" state, makes the event happen and
    /// checks the state it ends in.
    /// </summary>
    [Theory]
    // case, state before, state after
    [InlineData("felled by its own blow", NpcCdt.CutTree, NpcCdt.Wait)]
    [InlineData("tree felled by the player before the swing", NpcCdt.CutTree, NpcCdt.Wait)]
    [InlineData("tree claimed by another worker before the swing", NpcCdt.CutTree, NpcCdt.Wait)]
    [InlineData("growth tick while holding the claim", NpcCdt.CutTree, NpcCdt.Wait)]
    [InlineData("growth tick while delivering with the claim", NpcCdt.PutWood, NpcCdt.PutWood)]
    [InlineData("fourth log lands while cutting", NpcCdt.CutTree, NpcCdt.PutWood)]
    [InlineData("fourth log lands while waiting", NpcCdt.Wait, NpcCdt.PutWood)]
    [InlineData("arrival at the drop zone", NpcCdt.PutWood, NpcCdt.Wait)]
    public void State_table(string @case, NpcCdt from, NpcCdt to)
    {
        var w = Hire();
        // Stage 2 is below full-grown, so the worker does not pick this tree by itself, yet the
        // tree can still take a growth step in the cases that call GrowOnce.
        var tree = TreeAt(2);
        switch (@case)
        {
            case "felled by its own blow":
                // Replaces the stage-2 tree, because only at stage 0 does a single blow fell it.
                tree = TreeAt(0);
                AtTree(w, tree);
                Assert.Equal(from, w.npcCdt);
                Until(() => tree.IsRec, 2f, "one blow fells a stage-0 tree");
                Assert.NotSame(tree, w.treeOnceControl);
                Assert.Null(tree.npcControl);
                break;
            case "tree felled by the player before the swing":
                AtTree(w, tree);
                World.StepFrames(2, Dt);
                Assert.Same(w, tree.npcControl);
                w.attrackNow = 0f;
                // AddDamage returns true on the blow that fells the tree. The blows follow each
                // other with no frame between them, so the worker gets no turn before the tree is
                // gone.
                while (!tree.AddDamage(Player, Cutter)) { }
                Assert.Null(tree.npcControl); // felling ends the claim at once
                break;
            case "tree claimed by another worker before the swing":
            {
                var other = Hire();
                // Both sides of the claim are set by hand, so that the other worker is a
                // consistent holder when w arrives.
                tree.npcControl = other;
                other.treeOnceControl = tree;
                AtTree(w, tree);
                Assert.Equal(from, w.npcCdt);
                World.StepFrames(2, Dt);
                Assert.Same(other, tree.npcControl);
                // Finding the tree taken, w must drop it and leave the other worker's claim
                // untouched.
                Assert.Null(w.treeOnceControl);
                break;
            }
            case "growth tick while holding the claim":
                AtTree(w, tree);
                World.StepFrames(2, Dt);
                Assert.Same(w, tree.npcControl);
                // Called directly because the growth timers are stopped. Growth ends the claim,
                // and a worker that was cutting goes back to waiting.
                tree.GrowOnce();
                Assert.Null(tree.npcControl);
                break;
            case "growth tick while delivering with the claim":
                AtTree(w, tree);
                World.StepFrames(2, Dt);
                for (int i = 0; i < 4; i++) w.AddOneMt();
                Assert.Equal(from, w.npcCdt);
                Assert.Same(w, tree.npcControl); // going to deliver keeps the claim
                // The same growth step now meets a worker on its way to deliver: it loses the
                // claim but must go on delivering, so the state stays PutWood.
                tree.GrowOnce();
                Assert.Null(tree.npcControl);
                break;
            case "fourth log lands while cutting":
                AtTree(w, tree);
                // Three logs are one short of a full load and must not interrupt the cutting; only
                // the fourth changes the state.
                for (int i = 0; i < 3; i++) w.AddOneMt();
                Assert.Equal(from, w.npcCdt);
                w.AddOneMt();
                break;
            case "fourth log lands while waiting":
                for (int i = 0; i < 3; i++) w.AddOneMt();
                Assert.Equal(from, w.npcCdt);
                w.AddOneMt();
                break;
            case "arrival at the drop zone":
            {
                for (int i = 0; i < 4; i++) w.AddOneMt();
                Assert.Equal(from, w.npcCdt);
                int before = Point.Sjdmt;
                var zone = w.DropZone!;
                // The time limit comes from the distance at the worker's own speed plus one
                // second, so the case does not depend on where the zone lies.
                float d = Vector3.Distance(w.Owner.Position, zone.Position);
                Until(() => w.WoodNum == 0, d / w.speed + 1f, "the worker reaches the drop zone");
                Assert.True(Point.Sjdmt >= before + 3, "the logs went into the collection point");
                break;
            }
        }
        // No frame is stepped after the switch, so the new state has to be there as soon as the
        // event, or the frames stepped within the case, are over.
        Assert.Equal(to, w.npcCdt);
    }

    [Fact]
    public void With_no_free_grown_tree_a_worker_waits_and_tries_again_every_frame()
    {
        Grown();
        var w = Hire();
        var blocker = Hire();
        blocker.Owner.Position = new Vector3(80, 0, 80);
        // Disabled and placed far off, the blocker only serves as a holder for the claims and does
        // not run a cycle that could alter them.
        blocker.Enabled = false;
        foreach (var t in Forest.treeOnceControls) t.npcControl = blocker;
        World.StepFrames(30, Dt);
        Assert.Equal(NpcCdt.Wait, w.npcCdt);
        Assert.Null(w.TaskPos);
        var freed = Forest.treeOnceControls[2];
        freed.npcControl = null;
        // A single step has to be enough, which shows that the search runs every frame and not on
        // a longer timer.
        World.Step(Dt);
        Assert.NotNull(w.TaskPos);
        Assert.Same(freed, w.treeOnceControl);
    }

    [Fact]
    public void Two_workers_walking_to_one_tree_the_first_to_swing_claims_it_and_the_other_goes_elsewhere()
    {
        Grown();
        var a = Hire();
        var b = Hire();
        // From the same spot both workers find the same nearest tree and, at equal speed, reach it
        // together. The one hired first is then expected to swing first and take the claim.
        b.Owner.Position = a.Owner.Position;
        World.Step(Dt);
        var tree = a.treeOnceControl!;
        Assert.Same(tree, b.treeOnceControl);
        Until(() => tree.npcControl != null, 20f, "someone swings");
        Assert.Same(a, tree.npcControl);
        // The second worker may hold no tree for a moment between giving up this one and finding
        // the next, so null does not count as having gone elsewhere.
        Until(() => b.treeOnceControl != null && b.treeOnceControl != tree, 2f, "the second worker looks for another tree");
        Assert.NotSame(tree, b.treeOnceControl);
    }

    [Fact]
    public void A_bag_of_3_and_one_more_log_goes_to_deliver_and_hands_over_exactly_4()
    {
        var w = Hire();
        for (int i = 0; i < 3; i++) w.AddOneMt();
        Assert.Equal(3, w.Bags.Count(b => b.ActiveSelf));
        Assert.NotEqual(NpcCdt.PutWood, w.npcCdt);
        w.AddOneMt();
        Assert.Equal(NpcCdt.PutWood, w.npcCdt);
        Assert.Equal(4, w.Bags.Count(b => b.ActiveSelf));
        // Starts the count at zero to match last, so the first log handed over is seen as a rise.
        Point.Sjdmt = 0;
        int handed = 0;
        int last = 0;
        for (int i = 0; i < 60 * 30 && w.WoodNum > 0; i++)
        {
            World.Step(Dt);
            // Only rises are summed, so logs leaving the point between deliveries do not lower the
            // total.
            if (Point.Sjdmt > last) handed += Point.Sjdmt - last;
            last = Point.Sjdmt;
        }
        // The loop also ends after 1800 frames, so this tells a finished delivery from a timeout.
        Assert.Equal(0, w.WoodNum);
        Assert.Equal(4, handed);
        Assert.All(w.Bags, b => Assert.False(b.ActiveSelf));
        Assert.NotEqual(NpcCdt.PutWood, w.npcCdt);
    }

    [Fact]
    public void Delivery_is_re_aimed_every_frame_at_the_drop_zone()
    {
        var w = Hire();
        for (int i = 0; i < 4; i++) w.AddOneMt();
        World.StepFrames(10, Dt);
        var zone = w.DropZone!;
        float before = Vector3.Distance(w.Owner.Position, zone.Position);
        zone.Position += new Vector3(0, 0, 30); // the zone moves: the worker follows it
        World.StepFrames(30, Dt);
        float after = Vector3.Distance(w.Owner.Position, zone.Position);
        // Moving the zone by 30 makes the distance at most before + 30. At speed 2 the worker
        // walks 60 * Dt units in 30 frames, and at least 54 * Dt of them must bring it closer;
        // walking on to the old place could fall short of that.
        Assert.True(after < before + 30f - 0.9f * w.speed * 30 * Dt, "the worker turned toward the new place");
    }

    [Theory]
    // levels raised, level, next price, speed
    [InlineData(0, 0, 40, 2f)]
    [InlineData(1, 1, 50, 2.25f)]
    [InlineData(2, 2, 60, 2.5f)]
    [InlineData(3, 3, 70, 2.75f)]
    [InlineData(4, 4, 80, 3f)]
    [InlineData(5, 5, 0, 3.25f)]
    [InlineData(7, 5, 0, 3.25f)]
    public void Levels_raise_the_speed_to_the_cap_of_5_and_are_saved(int raises, int level, int price, float speed)
    {
        var w = Hire();
        // Level L costs 40 + 10 * L to raise and gives speed 2 + 0.25 * L, so level 3 has 70 and
        // 2.75. At 5 the price is 0 and further calls change nothing, which is why seven raises
        // end like five.
        for (int i = 0; i < raises; i++) w.LvUp();
        Assert.Equal(level, w.NpcLv);
        Assert.Equal(price, w.nowMoney);
        Assert.Equal(speed, w.speed, 4);
        // A hire alone writes no level, so with no raises the key is missing and the default of -1
        // comes back.
        Assert.Equal(raises == 0 ? -1 : level, LocalSave.GetInt("NPCLV00", -1));
    }

    [Fact]
    public void A_damaged_saved_level_is_brought_into_range_with_a_warning()
    {
        // The worker count must be stored as well, because a level is only read for a worker that
        // is re-created.
        Prefs.SetInt("NPCCONTROLLV0", 1);
        Prefs.SetInt("NPCLV00", 12);
        Restart();
        Boot();
        var w = Plot(0).npcControls.Single();
        // The stored 12 is cut to the highest level, 5, and the speed follows from that: 2 + 0.25
        // * 5 = 3.25.
        Assert.Equal(5, w.NpcLv);
        Assert.Equal(3.25f, w.speed, 4);
        Assert.True(Log.Contains(LogLevel.Warning, "The saved value NPCLV00 is 12, out of its range 0 to 5; 5 is used."));
    }

    [Theory]
    // saved count, workers re-created, warned
    [InlineData(2, 2, false)]
    [InlineData(4, 4, false)]
    [InlineData(99, 4, true)]
    [InlineData(-2, 0, true)]
    public void A_restart_re_creates_the_saved_workers_and_a_damaged_count_is_brought_into_range(int saved, int made, bool warned)
    {
        Prefs.SetInt("NPCCONTROLLV0", saved);
        Restart();
        Boot();
        Assert.Equal(made, Plot(0).npcControls.Count);
        Assert.Equal(made, Plot(0).NpcControlLv);
        // The numbers must run from 0 in list order, since a worker's number is part of the key
        // its level is saved under.
        Assert.Equal(Enumerable.Range(0, made), Plot(0).npcControls.Select(w => w.num));
        // The message names both the stored and the used value: 99 is replaced by 4 and -2 by 0.
        // For a value in range the same text must be absent.
        Assert.Equal(warned, Log.Contains(LogLevel.Warning, $"The saved value NPCCONTROLLV0 is {saved}, out of its range 0 to 4; {made} is used."));
    }

    [Fact]
    public void A_worker_that_went_to_deliver_goes_back_to_the_tree_it_still_holds()
    {
        var w = Hire();
        var tree = TreeAt(3, 1);
        AtTree(w, tree);
        World.StepFrames(2, Dt);
        Assert.Same(w, tree.npcControl);
        for (int i = 0; i < 4; i++) w.AddOneMt();
        Until(() => w.WoodNum == 0, 40f, "delivered");
        // One frame after the delivery the worker must already be heading for the tree it has
        // claimed, without a new search for the nearest one.
        World.Step(Dt);
        Assert.Same(tree, w.treeOnceControl);
        Until(() => w.npcCdt == NpcCdt.CutTree, 40f, "back at its tree");
        Assert.True(Vector3.Distance(w.Owner.Position, tree.NpcPos!.Position) < 0.01f);
    }

    [Fact]
    public void A_tree_felled_and_grown_again_elsewhere_while_a_worker_walks_to_it_is_not_cut_from_afar()
    {
        var w = Hire();
        World.Step(Dt);
        var tree = w.treeOnceControl!;
        while (!tree.AddDamage(Player, Cutter)) { }
        // The pool hands the same tree out again for the next one the plot grows.
        Forest.GetOnceTree();
        Assert.False(tree.IsRec);
        // The worker's reference still points to this object, but the object now stands for
        // another tree 40 units away, so comparing references alone would not show the change.
        tree.Owner.Position += new Vector3(0, 0, -40);
        // Either outcome ends the wait: the worker reaches the cutting state or drops the tree on
        // the way.
        Until(() => w.npcCdt == NpcCdt.CutTree || w.treeOnceControl != tree, 30f, "the worker arrives");
        World.StepFrames(3, Dt);
        // A first swing comes within two frames of cutting, so after three a claim made from afar
        // would be visible.
        Assert.NotSame(w, tree.npcControl);
    }

    [Fact]
    public void Four_workers_share_the_plot_for_three_minutes_no_tree_is_cut_by_two_and_no_claim_is_left_behind()
    {
        // Undoes what Quiet set, with growth times spread by tree number: tree 4 gets 8 + 4 * 0.5
        // = 10 seconds, so the trees do not all grow in the same frame.
        foreach (var t in Forest.treeOnceControls) t.growTime = 8f + t.bh * 0.5f; // growth on again
        Forest.maxTime = 7f;
        for (int i = 0; i < 4; i++) Hire();
        int delivered = 0, last = Point.Sjdmt;
        var cutting = new int[4];
        for (int f = 0; f < 60 * 180; f++)
        {
            World.Step(Dt);
            if (Point.Sjdmt > last) delivered += Point.Sjdmt - last;
            last = Point.Sjdmt;
            foreach (var t in Forest.treeOnceControls)
            {
                // A felled tree must be off the plot's list by the end of the frame, or workers
                // could still choose it.
                Assert.False(t.IsRec);
                // A claimed tree must be the one its worker holds, also while that worker is
                // delivering. Otherwise the claim would be left behind and keep the others away
                // from the tree.
                if (t.npcControl != null && t.npcControl.treeOnceControl != t)
                    Assert.Fail($"frame {f}: tree {t.bh} claimed by worker {t.npcControl.num} ({t.npcControl.npcCdt}, walking {t.npcControl.IsWalking}, task {t.npcControl.TaskPos != null}) who holds tree {t.npcControl.treeOnceControl?.bh} rec {t.npcControl.treeOnceControl?.IsRec} claimed by {t.npcControl.treeOnceControl?.npcControl?.num}");
            }
            for (int k = 0; k < Forest.npcControls.Count; k++)
            {
                var w = Forest.npcControls[k];
                Assert.InRange(w.WoodNum, 0, w.WoodNumMax);
                // Arriving at a tree another worker took meanwhile is found out at the first swing, within two frames.
                cutting[k] = w.npcCdt == NpcCdt.CutTree ? cutting[k] + 1 : 0;
                // The counter holds consecutive frames in the cutting state and returns to 0 on
                // leaving it. Two frames without the claim are allowed; from the third on the
                // worker must own the tree.
                if (cutting[k] >= 3) Assert.Same(w, w.treeOnceControl!.npcControl);
            }
        }
        // Eight logs are two full loads of four, which shows that the cycle repeats and does not
        // stall after one delivery.
        Assert.True(delivered >= 8, $"only {delivered} logs delivered");
        Assert.Equal(0, World.FailureCount);
        Assert.Empty(Errors);
    }
}
