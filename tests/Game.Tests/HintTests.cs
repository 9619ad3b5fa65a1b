/*
 * Sets up yard states and compares the choice HintMgr makes with an answer worked out from the
 * yard itself. ForSale lists the open pay zones and their prices independently of HintMgr, and
 * Finish starts a game whose guide is already over. The theory changes gold, goods and boxes,
 * calls HintMgr.Choose directly, then lets the world run to see the marker arrive at the same
 * place. The remaining tests cover the guide and the settings switch suppressing the hint, and the
 * pointer at the player's feet turning to it.
 */
using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// After the guide the hint marker points at the next thing worth doing: the cheapest pay zone the player
/// can afford now, else the shop for the boxes he carries, else the line end with the most boxes, else a
/// collection point for his logs; and not while the guide runs or when it is switched off.
/// </summary>
[Collection("Game")]
public sealed class HintTests : YardTestBase
{
    /// <summary>
    /// Drops the height, so positions compare and distances measure on the ground plane only.
    /// </summary>
    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>Every pay zone for sale now with its remaining price, as the player sees them.</summary>
    private static List<(Vector3 at, int price)> ForSale()
    {
        var level = TreeMgr.Instance;
        var list = new List<(Vector3, int)>();
        foreach (var r in level.RoadDic.Values)
            if (r.RoadLook == ObjLook.Landmark && r.PayZone is { } z && z.Owner.ActiveInHierarchy) list.Add((Flat(z.Owner.Position), r.RoadLockMoney));
        // Casting the first sequence to PayStation lets the three station kinds join in one loop.
        foreach (var s in level.SjdDic.Values.Cast<PayStation>().Concat(level.MacDic.Values).Concat(level.JxbDic.Values))
        {
            if (!s.Owner.ActiveInHierarchy) continue;
            if (s.Look == ObjLook.Landmark && s.LockZone is { } l) list.Add((Flat(l.Owner.Position), s.LockMoney));
            // An owned station below the top level sells its next upgrade at each active pad, so
            // one station can add several entries with the same price.
            if (s.Look == ObjLook.Have && s.Upgrades && s.Level < StationPattern.LvMax)
                foreach (var pad in s.PadZones.Where(p => p.Owner.ActiveInHierarchy)) list.Add((Flat(pad.Owner.Position), s.NowMoney));
        }
        return list;
    }

    /// <summary>
    /// The progress has to be saved before Boot, which reads it at the start. The player is then
    /// put far from the yard and one frame is run, so that no zone he started in affects the state
    /// under test.
    /// </summary>
    private void Finish()
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, ArrowMgr.Finished);
        Boot();
        Player.Position = new Vector3(100, 0, 100);
        World.Step(Dt);
    }

    public static TheoryData<string, string> States => new()
    {
        // the yard's state | what the hint points at
        { "no gold, nothing carried, no boxes waiting", "a tree of forest plot 0" },
        { "gold for the cheapest pay zone exactly", "the cheapest pay zone" },
        { "one gold short of the cheapest pay zone, boxes carried", "the shop" },
        { "the whole yard bought, no gold, boxes at two line ends", "the line end with the most boxes" },
        { "no gold, boxes carried and waiting at a line end", "the shop" },
        { "no gold, logs carried", "collection point 0" },
        { "the yard built further, gold for everything", "the cheapest pay zone" },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void The_hint_points_at_the_next_thing_worth_doing(string state, string expected)
    {
        Finish();
        var level = TreeMgr.Instance;
        var currency = CurrencyMgr.Instance;
        currency.Gold = 0;
        // Purchases come before ForSale is called, because each one changes which zones are open
        // and so what the cheapest price is.
        if (state.StartsWith("the whole yard bought"))
        {
            YardBuyer.BuyEverything(level);
            World.Step(Dt);
        }
        if (state.StartsWith("the yard built further"))
        {
            level.RoadDic[3].ToHave();
            YardBuyer.Buy(level.MacDic[0]);
            World.Step(Dt);
        }
        var sale = ForSale();
        // Min throws on an empty list, so a yard with nothing left to sell gives 0.
        int cheapest = sale.Count == 0 ? 0 : sale.Min(z => z.price);
        switch (state)
        {
            case "gold for the cheapest pay zone exactly": currency.Gold = cheapest; break;
            case "one gold short of the cheapest pay zone, boxes carried":
                // One short of the lowest price leaves every zone out of reach, so the boxes
                // carried must decide. With a lowest price of 50 the player would hold 49.
                currency.Gold = cheapest - 1;
                // Slot 0 of the material counts holds logs, so a kind of goods sits at its enum
                // value plus one.
                currency.AddMaterial((int)WheelMat.Muban + 1, 3);
                break;
            case "the whole yard bought, no gold, boxes at two line ends":
            {
                // Several segments may share an end station; Distinct makes sure ends[0] and
                // ends[1] are two different ones, or the 2 and 5 boxes would pile up in one place.
                var ends = level.RoadDic.Values.Concat(level.EndDic.Values).Select(r => r.EndStation)
                    .Where(e => e != null && e.PlayerTrigger != null && e.PlayerTrigger.Owner.ActiveInHierarchy).Distinct().ToList();
                Assert.True(ends.Count >= 2, $"{ends.Count} line ends in the built yard");
                // The station listed first gets fewer boxes, 2 against 5, so a choice that merely
                // took the first one with boxes would fail.
                for (int i = 0; i < 2; i++) ends[0]!.AddOneBox(WheelMat.Muban);
                for (int i = 0; i < 5; i++) ends[1]!.AddOneBox(WheelMat.Muban);
                break;
            }
            case "no gold, boxes carried and waiting at a line end":
                // Boxes wait at a line end and are carried too, which shows that the shop takes
                // precedence.
                level.RoadDic[3].EndStation!.AddOneBox(WheelMat.Muban);
                currency.AddMaterial((int)WheelMat.Muban + 1, 2);
                break;
            case "no gold, logs carried": currency.SetMaterial(0, 4); break;
            case "the yard built further, gold for everything": currency.Gold = 1_000_000; break;
        }
        var kind = HintMgr.Choose(Player.Position, out var at);
        switch (expected)
        {
            case "a tree of forest plot 0":
            {
                Assert.Equal(HintKind.Forest, kind);
                var plot = level.TreeDic[0];
                // Any tree of the plot is accepted, or the plot's own position, since the test
                // does not fix which one is chosen.
                Assert.Contains(plot.treeOnceControls.Select(t => Flat(t.Owner.Position)).Append(Flat(plot.Owner.Position)), p => Vector3.Distance(p, at) < 0.01f);
                break;
            }
            case "the cheapest pay zone":
                Assert.Equal(HintKind.PayZone, kind);
                // Zones can tie at the lowest price, so any of them passes.
                Assert.Contains(sale, z => z.price == cheapest && Vector3.Distance(z.at, at) < 0.01f);
                break;
            case "the shop":
                Assert.Equal(HintKind.Shop, kind);
                Assert.Equal(Flat(level.ShopDic[0].ArrowPos!.Position), at);
                break;
            case "the line end with the most boxes":
            {
                Assert.Equal(HintKind.LineEnd, kind);
                var most = level.RoadDic.Values.Concat(level.EndDic.Values).Select(r => r.EndStation).Where(e => e != null && e.BoxNum > 0).OrderByDescending(e => e!.BoxNum).First()!;
                // Five confirms that the fullest station is the one filled above.
                Assert.Equal(5, most.BoxNum);
                Assert.Equal(Flat(most.PlayerTrigger!.Owner.Position), at);
                break;
            }
            case "collection point 0":
                Assert.Equal(HintKind.CollectionPoint, kind);
                Assert.Equal(Flat(level.shoujidianControls[0].triggerProxy!.Owner.Position), at);
                break;
        }

        // The marker shows there after a choice, a quieter one than the guide's ring.
        StepSeconds(0.6f);
        var marker = HintMgr.Instance.Marker;
        if (kind == HintKind.None) Assert.True(marker == null || !marker.ActiveSelf);
        else
        {
            Assert.True(marker != null && marker.ActiveSelf, state);
            Assert.Equal(at, marker!.Position);
            // A pooled object is named after its prefab plus the clone suffix, so a different name
            // shows that the hint does not reuse the guide's marker.
            Assert.NotEqual(ArrowMgr.MarkerName + ObjectPool.CloneSuffix, marker.Name);
        }
    }

    [Fact]
    public void No_hint_while_the_guide_runs_nor_when_switched_off_in_the_settings_and_the_switch_is_saved()
    {
        // With no saved progress the guide is at its first step. The gold would afford any pay
        // zone, so only the running guide can explain the absence of a hint.
        Boot();
        CurrencyMgr.Instance.Gold = 1_000_000;
        StepSeconds(0.6f);
        Assert.Equal(HintKind.None, HintMgr.Instance.Kind);
        Assert.True(HintMgr.Instance.Marker == null || !HintMgr.Instance.Marker.ActiveSelf);

        // Progress is set on the live manager here, so the hint has to start without a restart.
        ArrowMgr.Instance.ArrowPro = ArrowMgr.Finished;
        Player.Position = new Vector3(100, 0, 100);
        StepSeconds(0.6f);
        Assert.Equal(HintKind.PayZone, HintMgr.Instance.Kind);
        Assert.True(HintMgr.Instance.Marker!.ActiveSelf);

        // The settings window's switch: off at once, and saved.
        WindowMgr.Instance.OpenWindow<SettingWindow>();
        var settings = SettingWindow.Instance!;
        Assert.Equal("On", settings.txtHint!.Text);
        settings.btnHint!.Click();
        Assert.Equal("Off", settings.txtHint.Text);
        // Checked before any frame runs, so the click itself must hide the marker; the wait that
        // follows shows that no later update brings it back.
        Assert.False(HintMgr.Instance.Marker.ActiveSelf);
        StepSeconds(0.6f);
        Assert.False(HintMgr.Instance.Marker.ActiveSelf);
        // The default of -1 tells a missing key apart from a saved 0.
        Assert.Equal(0, Prefs.GetInt(SettingsMgr.HINT_KEY, -1));

        // Restart keeps the same preferences but makes new singletons, so the switch can only be
        // off because it was loaded, and the marker may not exist yet.
        Restart();
        Boot();
        Assert.False(SettingsMgr.Instance.ShowHint);
        StepSeconds(0.6f);
        Assert.True(HintMgr.Instance.Marker == null || !HintMgr.Instance.Marker.ActiveSelf);
    }

    [Fact]
    public void The_guide_pointer_at_his_feet_turns_toward_the_hint()
    {
        Finish();
        // Enough gold for any zone guarantees a target, and the second that follows gives the
        // pointer time to turn.
        CurrencyMgr.Instance.Gold = 1_000_000;
        StepSeconds(1f);
        var guide = PlayerMgr.Instance.Guide!;
        Assert.True(guide.ActiveSelf);
        var to = Flat(HintMgr.Instance.Target - guide.Position);
        // Both directions are flattened and normalised, so the dot product is the cosine of the
        // angle between them; above 0.99 means within about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(Flat(guide.Forward)), Vector3.Normalize(to)) > 0.99f);
    }
}
