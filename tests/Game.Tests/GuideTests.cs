using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The guide on the shipped yard: where the marker stands for each saved progress, how each step moves it on, and its end.</summary>
[Collection("Game")]
public sealed class GuideTests : ForestTestBase
{
    private static ArrowMgr Arrows => ArrowMgr.Instance;

    private static TreeMgr Level => TreeMgr.Instance;

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    private static Vector3 Ground(SceneObject zone) => Flat(zone.Position);

    private void Enter(SceneObject zone)
    {
        // Out of every zone first, so the zone sees the player enter.
        Player.Position = new Vector3(100, 0, 100);
        World.Step(Dt);
        Player.Position = Ground(zone);
        World.Step(Dt);
    }

    /// <summary>An interstitial (after taking boxes or selling) stands the game still: wait out its countdown and close it.</summary>
    private void CloseAd()
    {
        var overlay = LocalAdNetwork.Instance.Overlay;
        if (overlay == null || !overlay.IsOpen) return;
        for (int i = 0; i < 60 * 30 && overlay.Remaining > 0f; i++) World.Step(Dt);
        overlay.Close();
        World.Step(Dt);
    }

    private static List<TreeOnceControl> Marked() => Plot(0).treeOnceControls.Where(t => t.IsArrow).ToList();

    [Theory]
    // distance from the ringed tree | whether standing there, facing away, cuts it
    [InlineData(1.6f, true)]
    [InlineData(2.4f, true)]
    [InlineData(3.2f, false)]
    public void Standing_in_the_ring_facing_away_turns_him_to_the_ringed_tree_and_cuts_it(float distance, bool cuts)
    {
        Boot();
        var ringed = Marked().Single();
        var plotCentre = Flat(Plot(0).Owner.Position);
        var tree = Flat(ringed.Owner.Position);
        var outward = tree - plotCentre;
        outward = outward.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(outward);
        // Behind him: he faces away from the tree.
        Stand(tree + outward * distance, MathF.Atan2(outward.X, outward.Z) * 57.29578f);
        int before = ringed.treeOnceCdt;
        StepSeconds(2.5f);
        if (cuts)
        {
            Assert.Same(ringed, Cutter.treeOnceControl);
            var facing = Flat(Player.Forward);
            Assert.True(Vector3.Dot(Vector3.Normalize(facing), -outward) > 0.99f, $"he faces {facing}, the tree is toward {-outward}");
            Assert.True(ringed.treeOnceCdt < before || !ringed.Owner.ActiveInHierarchy, "the ringed tree took no blow");
        }
        else Assert.NotSame(ringed, Cutter.treeOnceControl);
    }

    /// <summary>Where the marker should stand for each progress, and which station carries it.</summary>
    [Theory]
    // saved progress, expected carrier
    [InlineData(0, "tree")]
    [InlineData(1, "collection point 0")]
    [InlineData(2, "segment 3")]
    [InlineData(3, "shop 0")]
    [InlineData(4, "pay zone of segment 3")]
    [InlineData(5, "none")]
    [InlineData(8, "none")]
    public void A_start_with_a_saved_progress_puts_the_marker_on_the_step_that_was_showing(int progress, string carrier)
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, progress);
        Boot();
        var sjd = Level.shoujidianControls[0];
        var r3 = Level.RoadDic[3];
        var shop = Level.ShopDic[0];
        var arrow = Arrows.Arrow;
        Assert.Equal(progress, Arrows.ArrowPro);
        // Only the carrier is marked.
        Assert.Equal(carrier == "tree", Marked().Count == 1);
        Assert.Equal(carrier == "collection point 0", sjd.IsArrow);
        Assert.Equal(carrier == "segment 3", r3.IsArrow);
        Assert.Equal(carrier == "shop 0", shop.IsArrow);
        Assert.Equal(carrier == "pay zone of segment 3", r3.IsArrow2);
        // The pay zone of segment 3 shows only for its step.
        Assert.Equal(carrier == "pay zone of segment 3", r3.PayZone!.Owner.ActiveInHierarchy);
        switch (carrier)
        {
            case "none":
                Assert.Null(arrow);
                Assert.Equal(0, Active(ArrowMgr.MarkerName));
                break;
            case "tree":
                Assert.Equal(Marked()[0].Owner.Position, arrow!.Position);
                break;
            case "collection point 0":
                Assert.Equal(sjd.ArrowPos!.Position, arrow!.Position);
                break;
            case "segment 3":
                Assert.Equal(r3.ArrowPos!.Position, arrow!.Position);
                break;
            case "shop 0":
                Assert.Equal(shop.ArrowPos!.Position, arrow!.Position);
                break;
            case "pay zone of segment 3":
                Assert.Equal(r3.PayZone.Owner.Position, arrow!.Position);
                break;
        }
        if (arrow != null) Assert.Equal(1, Active(ArrowMgr.MarkerName));
    }

    [Fact]
    public void With_progress_5_the_players_pointer_hides_as_soon_as_the_player_moves()
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, 5);
        Boot();
        var guide = Player.Find("guide")!;
        guide.SetActive(true);
        Press(Touch);
        DragTo(Touch + new Vector2(80, 0));
        StepSeconds(0.5f);
        Assert.False(guide.ActiveSelf);
        Release(Touch + new Vector2(80, 0));
    }

    [Fact]
    public void A_fresh_game_marks_one_tree_the_pointer_turns_to_it_and_felling_another_tree_leaves_it()
    {
        Boot();
        var marked = Marked().Single();
        Assert.Equal(0, Arrows.ArrowPro);
        // Walk a little: the pointer shows and looks at the marked tree.
        Press(Touch);
        DragTo(Touch + new Vector2(0, 80));
        StepSeconds(0.6f);
        Release(Touch + new Vector2(0, 80));
        var guide = Player.Find("guide")!;
        Assert.True(guide.ActiveSelf);
        var to = Vector3.Normalize(Flat(marked.Owner.Position) - Flat(guide.Position));
        var forward = Vector3.Normalize(Flat(Vector3.Transform(Vector3.UnitZ, guide.Rotation)));
        Assert.True(Vector3.Dot(to, forward) > 0.99f, "the pointer looks at the marked tree");

        var other = Plot(0).treeOnceControls.First(t => t != marked);
        while (!other.AddDamage(Player, Cutter)) { }
        Assert.True(marked.IsArrow);
        Assert.Equal(marked.Owner.Position, Arrows.Arrow!.Position);
        Assert.Equal(0, Arrows.ArrowPro);
    }

    [Fact]
    public void Each_step_done_moves_the_marker_on_and_buying_segment_3_ends_the_guide()
    {
        Boot();
        var sjd = Level.shoujidianControls[0];
        var r3 = Level.RoadDic[3];
        var shop = Level.ShopDic[0];

        // 0: the marked tree falls (cut by anyone).
        var marked = Marked().Single();
        while (!marked.AddDamage(Player, Cutter)) { }
        Assert.Equal(1, Arrows.ArrowPro);
        Assert.True(sjd.IsArrow);
        Assert.Equal(sjd.ArrowPos!.Position, Arrows.Arrow!.Position);
        StepSeconds(2f); // the logs land on the player's back

        // 1: the player walks into the drop zone, with or without logs.
        Enter(sjd.triggerProxy!.Owner);
        Assert.Equal(2, Arrows.ArrowPro);
        Assert.False(sjd.IsArrow);
        Assert.True(r3.IsArrow);

        // 2: the boards reach segment 3's end station; collecting them moves the marker to the shop.
        StepSeconds(40f);
        Assert.True(r3.EndStation!.BoxNum > 0);
        Enter(r3.EndStation.PlayerTrigger!.Owner);
        Assert.Equal(3, Arrows.ArrowPro);
        Assert.True(shop.IsArrow);
        CloseAd();
        StepSeconds(1f);

        // 3: the shop: the pay zone of segment 3 appears with the marker on it.
        Assert.False(r3.PayZone!.Owner.ActiveInHierarchy);
        Enter(shop.triggerProxy!.Owner);
        Assert.Equal(4, Arrows.ArrowPro);
        Assert.True(r3.IsArrow2);
        Assert.True(r3.PayZone.Owner.ActiveInHierarchy);
        CloseAd();
        StepSeconds(5f);

        // 4: buying segment 3 finishes the guide for good.
        Enter(r3.PayZone.Owner);
        StepSeconds(3f);
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(5, Arrows.ArrowPro);
        Assert.Null(Arrows.Arrow);
        Assert.Equal(5, Prefs.GetInt(ArrowMgr.ARROWPRO, -1));
        Restart();
        Boot();
        Assert.Null(ArrowMgr.Instance.Arrow);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Only_the_carrier_clears_the_marker_walking_through_later_steps_early_changes_nothing()
    {
        Boot();
        var r3 = Level.RoadDic[3];
        var shop = Level.ShopDic[0];
        Enter(shop.triggerProxy!.Owner);
        Enter(r3.EndStation!.PlayerTrigger!.Owner);
        Enter(Level.shoujidianControls[0].triggerProxy!.Owner);
        Assert.Equal(0, Arrows.ArrowPro);
        Assert.Single(Marked());
    }

    [Fact]
    public void With_no_live_tree_at_the_start_the_first_step_waits_for_the_next_tree_to_grow_and_marks_it()
    {
        Prefs.SetInt("TREEONCENOW0", 0);
        Boot();
        Assert.Null(Arrows.Arrow);
        StepSeconds(7.2f);
        var tree = Marked().Single();
        Assert.Equal(tree.Owner.Position, Arrows.Arrow!.Position);
        Assert.Equal(0, Arrows.ArrowPro);
    }

    [Fact]
    public void With_no_live_tree_a_later_progress_goes_straight_to_its_step()
    {
        Prefs.SetInt("TREEONCENOW0", 0);
        Prefs.SetInt(ArrowMgr.ARROWPRO, 3);
        Boot();
        Assert.True(Level.ShopDic[0].IsArrow);
    }
}
