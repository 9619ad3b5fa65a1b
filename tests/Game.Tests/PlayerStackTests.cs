/*
 * Checks that the models on the character's back match the carried counts of logs and boxes. Most
 * tests write saved counts with Prefs, call Boot, then read the PlayerControl's lists of models,
 * their local positions and the two anchors they hang on. Later changes go through CurrencyMgr,
 * after which SetMtView or SetBoxView brings the models in line with the new count, while AddOneMt
 * and RemoveMt change count and view together. Boot must come after the saved counts and before
 * any use of Control.
 */
using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>The log and box stacks on the character's back.</summary>
[Collection("Game")]
public sealed class PlayerStackTests : YardTestBase
{
    /// <summary>
    /// Read afresh on each access; it has a value only once Boot has created the character, so each
    /// test fetches it after booting.
    /// </summary>
    private static PlayerControl Control => PlayerMgr.Instance.playerControl!;

    [Fact]
    public void A_restart_with_7_logs_and_3_boxes_shows_them_stacked_as_soon_as_the_character_exists()
    {
        // Saved counts go in before Boot because the stacks are built from them at start.
        // Materials 3 and 8 both count as boxes, so 2 + 1 gives the three expected below.
        Prefs.SetInt("MATERIAL0", 7);
        Prefs.SetInt("MATERIAL3", 2);
        Prefs.SetInt("MATERIAL8", 1);
        Boot();
        var c = Control;
        Assert.Equal(7, c.MtList.Count);
        Assert.Equal(3, c.BoxList.Count);
        // Seven logs make two columns: the boxes stand behind the second.
        Assert.Equal(new Vector3(0.5f, -1.66f - PlayerControl.MtColumnStep, 0f), c.BoxSum!.LocalPosition);
        // Columns hold five logs, 0.7 apart along the anchor's negative X. Log 6 is therefore
        // second in the second column: (-0.7 × (6 - 5), -MtColumnStep, 0).
        for (int i = 0; i < 7; i++)
        {
            var log = c.MtList[i];
            Assert.Same(c.MtSum, log.Parent);
            // Five up the first column, then up the second one behind it.
            var want = i < 5 ? new Vector3(-0.7f * i, 0, 0) : new Vector3(-0.7f * (i - 5), -PlayerControl.MtColumnStep, 0);
            Assert.True(Vector3.Distance(want, log.LocalPosition) < 1e-5f, $"log {i} at {log.LocalPosition}");
            Assert.Equal(Quaternion.Identity, log.LocalRotation);
            Assert.Equal(Vector3.One, log.LocalScale);
        }
        for (int i = 0; i < 3; i++)
        {
            var box = c.BoxList[i];
            Assert.Same(c.BoxSum, box.Parent);
            // Unlike the logs, the three boxes form a single column, one unit apart.
            Assert.Equal(new Vector3(-i, 0, 0), box.LocalPosition);
            Assert.Equal(270f, box.LocalEulerAngles.Y, 2);
        }
        // The stacks rise on the back: each log of a column above the one before, behind the character.
        var player = PlayerMgr.Instance.Player!;
        // The anchor's negative X points up in the world. Four steps of 0.7 make 2.8, so 2.5
        // leaves some margin.
        Assert.True(c.MtList[4].Position.Y > c.MtList[0].Position.Y + 2.5f);
        // In the player's own space a smaller Z lies further back, which puts the order from front
        // to back as character, first log column, second column, boxes.
        Assert.True(player.InverseTransformPoint(c.MtList[5].Position).Z < player.InverseTransformPoint(c.MtList[0].Position).Z - 0.5f);
        Assert.True(player.InverseTransformPoint(c.MtList[0].Position).Z < -0.3f);
        Assert.True(player.InverseTransformPoint(c.BoxList[0].Position).Z < player.InverseTransformPoint(c.MtList[0].Position).Z);
        // The top of a stack is the last model of its list, even when the last log stands low in
        // the second column.
        Assert.Same(c.MtList[6], c.GetTopMtPos());
        Assert.Same(c.BoxList[2], c.GetTopBoxPos());
    }

    [Fact]
    public void Dropping_logs_returns_their_number_and_takes_models_from_the_top()
    {
        Prefs.SetInt("MATERIAL0", 12);
        Boot();
        var c = Control;
        Assert.Equal(PlayerControl.MtShownMax, c.MtList.Count);     // two columns; the badge counts the rest
        // ToList takes a copy; a lazy Take would follow the live list and compare it with itself
        // after SetMtView has shortened it.
        var bottom = c.MtList.Take(5).ToList();
        var top = c.MtList[^1];
        CurrencyMgr.Instance.SetMaterial(0, 5);
        c.SetMtView();
        Assert.Equal(bottom, c.MtList);                           // the bottom five stay where they are
        // The surplus model is switched off as well as dropped from the list, so it does not stay
        // visible on the back.
        Assert.False(top.ActiveSelf);
        CurrencyMgr.Instance.SetMaterial(0, 12);
        c.SetMtView();
        Assert.Equal(PlayerControl.MtShownMax, c.MtList.Count);

        // The result is the carried count, 12, and not the smaller number of models that were
        // shown.
        Assert.Equal(12, c.RemoveMt());
        Assert.Empty(c.MtList);
        Assert.Equal(0, CurrencyMgr.Instance.Material[0]);
        // The default of -1 tells a saved zero from a key that was not written.
        Assert.Equal(0, Prefs.GetInt("MATERIAL0", -1));
        Assert.Equal(new Vector3(0.5f, -1f, 0f), c.BoxSum!.LocalPosition);
        // With both lists empty, the top of a stack falls back to its anchor, so callers still get
        // a place to fly things to or from.
        Assert.Same(c.MtSum, c.GetTopMtPos());
        Assert.Same(c.BoxSum, c.GetTopBoxPos());
    }

    [Fact]
    public void An_arriving_log_adds_one_model_and_moves_the_box_anchor_back()
    {
        Boot();
        var c = Control;
        // The box anchor's Y depends on the log columns: -1 with no logs, -1.66 behind one column,
        // and a further MtColumnStep back behind two.
        Assert.Equal(new Vector3(0.5f, -1f, 0f), c.BoxSum!.LocalPosition);
        // One call raises the count, saves it, adds the model, shifts the box anchor and updates
        // the HUD; no SetMtView is needed.
        c.AddOneMt();
        c.AddOneMt();
        Assert.Equal(2, c.MtList.Count);
        Assert.Equal(2, CurrencyMgr.Instance.Material[0]);
        Assert.Equal(2, Prefs.GetInt("MATERIAL0", -1));
        Assert.Equal(new Vector3(0.5f, -1.66f, 0f), c.BoxSum.LocalPosition);
        Assert.Same(c.MtList[1], c.GetTopMtPos());
        // The HUD's log counter follows.
        Assert.True(Hud.RightMaterial[0].Owner.ActiveSelf);
        Assert.Equal("2", Hud.RightMatTxt[0]!.Text);
    }

    [Fact]
    public void Boxes_handed_over_or_sold_are_mirrored_by_the_box_view()
    {
        Boot();
        var c = Control;
        // Two kinds of box share one stack: 3 + 2 gives five models.
        CurrencyMgr.Instance.AddMaterial(4, 3);
        CurrencyMgr.Instance.AddMaterial(12, 2);
        c.SetBoxView();
        Assert.Equal(5, c.BoxList.Count);
        CurrencyMgr.Instance.SetMaterial(4, 0);
        c.SetBoxView();
        Assert.Equal(2, c.BoxList.Count);
        // The boxes left over are packed from the bottom without gaps, so the second of two sits
        // at -1.
        Assert.Equal(new Vector3(-1, 0, 0), c.BoxList[1].LocalPosition);
    }

    /// <summary>
    /// The rows load each stack alone and then both together. Whether a badge is due is worked out
    /// from MtShownMax and BoxShownMax, so changing those limits does not break the test.
    /// </summary>
    [Theory]
    // logs, boxes carried
    [InlineData(20, 0)]
    [InlineData(0, 15)]
    [InlineData(40, 30)]
    public void A_full_stack_stays_about_as_high_as_a_hut_and_a_badge_shows_the_count(int logs, int boxes)
    {
        Prefs.SetInt("MATERIAL0", logs);
        Prefs.SetInt("MATERIAL2", boxes);
        Boot();
        var c = Control;
        var player = PlayerMgr.Instance.Player!;
        // The hut of a collection point: the top of its roof.
        var parts = new List<MeshRenderer>();
        TreeMgr.Instance.shoujidianControls[0].Owner.GetComponentsInChildren(parts, includeInactive: false);
        // The height of the hut is that of its highest active mesh object, measured at the
        // object's position and not at the edge of its mesh.
        float hut = parts.Max(r => r.Owner.Position.Y);
        foreach (var model in c.MtList.Concat(c.BoxList))
            Assert.True(model.Position.Y - player.Position.Y < hut + 0.6f, $"{model.Name} stands {model.Position.Y:0.00} high, the hut {hut:0.00}");
        // The badges are looked up while they may be inactive, and kept, because the end of the
        // test reads them again after they are hidden.
        var mtBadge = c.MtSum!.Find(PlayerControl.BadgeName)!;
        var boxBadge = c.BoxSum!.Find(PlayerControl.BadgeName)!;
        Assert.Equal(logs > PlayerControl.MtShownMax, mtBadge.ActiveSelf);
        Assert.Equal(boxes > PlayerControl.BoxShownMax, boxBadge.ActiveSelf);
        // The badge carries the full count, for instance 40, and not the number of logs hidden
        // beyond the limit.
        if (mtBadge.ActiveSelf) Assert.Equal(logs.ToString(), mtBadge.Find("Text")!.GetComponent<UiText>()!.Text);
        if (boxBadge.ActiveSelf) Assert.Equal(boxes.ToString(), boxBadge.Find("Text")!.GetComponent<UiText>()!.Text);
        // Dropping them all hides the badges.
        c.RemoveMt();
        // Boxes have to be cleared in two steps, count and then view, whereas RemoveMt does both
        // for the logs.
        CurrencyMgr.Instance.SetMaterial(2, 0);
        c.SetBoxView();
        Assert.False(mtBadge.ActiveSelf);
        Assert.False(boxBadge.ActiveSelf);
    }
}
