using System.Numerics;
using TimberYard.Engine;
using TimberYard.TestSupport;

namespace TimberYard.Game.Tests;

/// <summary>
/// Paying is the player's choice: a pay zone or pad that appears or opens under the lumberjack takes no
/// gold until he has stepped out of it and in again; one he walks into pays at once.
/// </summary>
[Collection("Game")]
public sealed class PayZoneGateTests : YardTestBase
{
    private static readonly Vector3 Away = new(100, 0, 100);

    private static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>The active pay zones of a station (those with a gate), other than the ones given.</summary>
    private static List<TriggerProxy> Zones(SceneObject station)
    {
        var all = new List<PayZoneGate>();
        station.GetComponentsInChildren(all, includeInactive: false);
        return all.Select(g => g.Owner.GetComponent<TriggerProxy>()!).ToList();
    }

    public static TheoryData<string> Cases => new()
    {
        // what appears or opens under him
        "the guide shows segment 3's pay zone",
        "buying segment 3 reveals the saw, its lock zone",
        "the saw is built, its upgrade pad",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_zone_that_appears_under_him_takes_nothing_until_he_leaves_and_steps_in_again(string what)
    {
        Prefs.SetInt(ArrowMgr.ARROWPRO, ArrowMgr.Finished);
        Boot();
        var level = TreeMgr.Instance;
        var r3 = level.RoadDic[3];
        var saw = level.MacDic[0];
        Player.Position = Away;
        World.Step(Dt);
        CurrencyMgr.Instance.Gold = 5000;
        TriggerProxy zone;
        switch (what)
        {
            case "the guide shows segment 3's pay zone":
                r3.AddArrow2();
                zone = r3.PayZone!;
                break;
            case "buying segment 3 reveals the saw, its lock zone":
                Assert.Equal(ObjLook.None, saw.MacLook);
                r3.ToHave();
                Assert.Equal(ObjLook.Landmark, saw.MacLook);
                zone = Zones(saw.Owner).Single();
                break;
            default:
                r3.ToHave();
                YardBuyer.Buy(saw);
                zone = Zones(saw.Owner).Single(z => z.Owner.Name == "Trigger");
                break;
        }
        // He stands where the zone is, before the zone has looked for him: it appeared around him.
        Player.Position = Flat(zone.Owner.Position);
        StepSeconds(2f);
        Assert.Equal(5000, CurrencyMgr.Instance.Gold);
        Assert.True(zone.Owner.GetComponent<PayZoneGate>()!.Waiting);

        // Out and in again: now he pays.
        Player.Position = Away;
        World.Step(Dt);
        Player.Position = Flat(zone.Owner.Position);
        StepSeconds(0.6f);
        Assert.True(CurrencyMgr.Instance.Gold < 5000, $"{what}: nothing paid after stepping in again");
        Assert.Empty(Errors);
    }
}
