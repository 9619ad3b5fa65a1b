using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// Headless scenarios on the shipped yard from a fresh start: a new player who walks (with the joystick)
/// only where the guide marker stands, from the first tree to owning segment 3; and a hired worker who
/// brings logs to collection point 0 on its own.
/// </summary>
[Collection("Game")]
public sealed class GuideScenarioTests : ForestTestBase
{
    private static ArrowMgr Arrows => ArrowMgr.Instance;

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>
    /// Holds the joystick toward <paramref name="target"/> until the player is within <paramref name="near"/>
    /// of it, <paramref name="done"/> holds or the time runs out; screen right is world -x, screen up world -z.
    /// Returns whether it got there.
    /// </summary>
    private bool WalkToward(Func<Vector3> target, float near, Func<bool> done, float seconds)
    {
        Press(Touch);
        var at = Touch;
        bool ok = false;
        var last = Player.Position;
        int still = 0, around = 0;
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) { ok = true; break; }
            var d = Flat(target()) - Flat(Player.Position);
            if (d.Length() < near) { ok = true; break; }
            // Blocked by a station: go round it, as a player would, then head for the marker again.
            still = Vector3.Distance(Player.Position, last) < 0.01f ? still + 1 : 0;
            last = Player.Position;
            if (still > 10) around = 50;
            if (around > 0)
            {
                around--;
                d = new Vector3(d.Z, 0, -d.X);
            }
            var screen = Vector2.Normalize(new Vector2(-d.X, -d.Z));
            at = Touch + screen * 90f;
            DragTo(at);
        }
        Release(at);
        return ok;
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

    /// <summary>The marker's place on the ground, where the player's pointer leads.</summary>
    private static Vector3 Marker() => Flat(Arrows.Arrow!.Position);

    /// <summary>Walks to the marker and on into the zone the ring lies beside (the square on the ground next to it).</summary>
    private void WalkToStep(SceneObject zone, int progressBefore, float seconds = 60f)
    {
        Assert.True(WalkToward(Marker, 5f, () => Arrows.ArrowPro > progressBefore, seconds), $"the player reached the marker of step {progressBefore}");
        WalkToward(() => zone.Position, 0.6f, () => Arrows.ArrowPro > progressBefore, 15f);
        Assert.True(Arrows.ArrowPro > progressBefore, $"step {progressBefore} done");
    }

    [Fact]
    public void A_new_player_following_the_marker_cuts_delivers_collects_sells_and_owns_segment_3()
    {
        Boot();
        var level = TreeMgr.Instance;
        var sjd = level.shoujidianControls[0];
        var r3 = level.RoadDic[3];
        var shop = level.ShopDic[0];
        var pointer = Player.Find("guide")!;

        // Step 0: walk to the marked tree and stand at it; the character cuts on its own.
        var tree = Plot(0).treeOnceControls.Single(t => t.IsArrow);
        Assert.True(WalkToward(Marker, 2.2f, () => false, 60f));
        for (int i = 0; i < 60 * 40 && Arrows.ArrowPro == 0; i++)
        {
            // Face the tree and stand: another tree in front may fall first, the marked one follows.
            var d = Flat(tree.Owner.Position) - Flat(Player.Position);
            if (d.LengthSquared() > 0.01f) Player.LookAt(Player.Position + d);
            World.Step(Dt);
        }
        Assert.Equal(1, Arrows.ArrowPro);
        StepSeconds(2f);
        Assert.True(CurrencyMgr.Instance.Material[0] > 0, "the player carries logs");

        // Step 1: to collection point 0, into its drop zone.
        WalkToStep(sjd.triggerProxy!.Owner, 1);
        Assert.True(r3.IsArrow);
        Assert.True(sjd.Sjdmt > 0 || r3.EndStation!.BoxNum > 0);

        // Step 2: the boxes wait at segment 3's end station (the boards need a while to get there).
        WalkToward(Marker, 4f, () => false, 60f);
        for (int i = 0; i < 60 * 60 && r3.EndStation!.BoxNum == 0; i++) World.Step(Dt);
        Assert.True(r3.EndStation!.BoxNum > 0);
        StepSeconds(3f);
        WalkToStep(r3.EndStation.PlayerTrigger!.Owner, 2);
        Assert.True(shop.IsArrow);
        CloseAd();
        StepSeconds(1f);

        // Step 3: sell at shop 0; the pay zone of segment 3 shows with the marker.
        WalkToStep(shop.triggerProxy!.Owner, 3);
        Assert.True(r3.IsArrow2);
        CloseAd();
        StepSeconds(5f); // the coins reach the gold counter
        Assert.True(CurrencyMgr.Instance.Gold >= r3.MapMoney, $"gold {CurrencyMgr.Instance.Gold} buys segment 3 ({r3.MapMoney})");

        // Step 4: stand in the pay zone until segment 3 is bought.
        WalkToward(Marker, 0.8f, () => false, 60f);
        for (int i = 0; i < 60 * 10 && Arrows.ArrowPro < 5; i++) World.Step(Dt);
        Assert.Equal(ObjLook.Have, r3.RoadLook);
        Assert.Equal(5, Arrows.ArrowPro);
        Assert.Null(Arrows.Arrow);
        StepSeconds(0.5f);
        Press(Touch);
        DragTo(Touch + new Vector2(60, 0));
        StepSeconds(0.5f);
        Release(Touch + new Vector2(60, 0));
        Assert.False(pointer.ActiveSelf, "no marker, no pointer");
        Assert.Empty(Errors);
        Assert.Equal(0, World.FailureCount);
    }

    [Fact]
    public void A_hired_worker_brings_logs_to_collection_point_0_on_its_own()
    {
        Boot();
        Stand(new Vector3(60, 0, 60));
        var sjd = TreeMgr.Instance.shoujidianControls[0];
        CurrencyMgr.Instance.Gold = 1000;
        var zone = Plot(0).Owner.Find("WorkerPos")!;
        Player.Position = Flat(zone.Position);
        StepSeconds(0.5f);
        var row = WorkerWindow.Instance!.lumberJacks[0];
        row.LvSet!.Click();
        Assert.Equal(1000 - TreeMgr.Instance.TreeDic[0].NpcMoney[0], CurrencyMgr.Instance.Gold);
        Stand(new Vector3(60, 0, 60));
        var worker = Plot(0).npcControls.Single();

        int delivered = 0, last = sjd.Sjdmt;
        bool sawFullBag = false;
        for (int i = 0; i < 60 * 120 && delivered < 8; i++)
        {
            World.Step(Dt);
            if (worker.WoodNum == 4 && worker.Bags.Count(b => b.ActiveSelf) == 4) sawFullBag = true;
            if (sjd.Sjdmt > last) delivered += sjd.Sjdmt - last;
            last = sjd.Sjdmt;
        }
        Assert.True(sawFullBag);
        Assert.Equal(8, delivered);
        Assert.Empty(Errors);
    }
}
