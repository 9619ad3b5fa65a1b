using System.Numerics;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The game stopped at the moments where earnings used to be lost (a kill, Esc or a closed window all
/// leave the save as it was at the end of the last frame): each case plays up to its moment on the
/// shipped yard, stops there, starts again over the same save and compares what the restarted game
/// holds with the sound outcome: a sale paid whole, a paid unlock built, a paid level taken, a watched
/// reward paid, the boards and offers the same as before.
/// </summary>
[Collection("Game")]
public sealed class StoppedAtTheWrongMomentTests : YardTestBase
{
    /// <summary>One thing to compare after the restart: what it is, how to read it, and the sound value.</summary>
    public readonly record struct Expect(string What, Func<string> Read, string Sound);

    private static string S(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Expect Saved(string key, int sound) => new(key, () => S(LocalSave.GetInt(key, int.MinValue)), S(sound));

    private static CurrencyMgr Currency => CurrencyMgr.Instance;

    private static TreeMgr Level => TreeMgr.Instance;

    /// <summary>The player steps out of every zone, then stands still at the ground point of <paramref name="zone"/>.</summary>
    private void StandIn(SceneObject zone)
    {
        Player.Position = new Vector3(100, 0, 100);
        World.Step(Dt);
        Player.Position = new Vector3(zone.Position.X, 0, zone.Position.Z);
    }

    private void StepUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Dt && !done(); i++) World.Step(Dt);
        Assert.True(done(), "not reached in " + seconds + " s");
    }

    // ------------------------------------------------------------------ the cases

    /// <summary>Ten boxes of boards (2 gold each) sold at shop 0, stopped <paramref name="frames"/> frames after the sale.</summary>
    private Expect[] Sale(int frames, bool doubled)
    {
        if (doubled)
        {
            Hud.RewardTime = 100;
            Hud.StartCoutDown();
        }
        Currency.SetMaterial((int)WheelMat.Muban + 1, 10);
        int gold = Currency.Gold;
        StandIn(Level.ShopDic[0].triggerProxy!.Owner);
        World.StepFrames(frames, Dt);
        int paid = 10 * 2 * (doubled ? 2 : 1);
        return new[] { Saved(CurrencyMgr.GOLD, gold + paid), Saved(CurrencyMgr.MATERIAL + "2", 0) };
    }

    /// <summary>Collection point 3 paid to 0 in its lock zone, stopped in the half second before it is built.</summary>
    private Expect[] UnlockPaid()
    {
        var sjd = Level.SjdDic[3];
        int price = sjd.SjdLockMoneyMax;
        Currency.Gold = price + 7;
        StandIn(sjd.Owner.Find("Lock/Trigger")!);
        StepUntil(() => sjd.SjdLockMoney == 0, 3f);
        World.StepFrames(10, Dt);
        Assert.Equal(ObjLook.Landmark, sjd.SjdLook);           // the moment: paid, not yet built
        var marker = Level.mapControls.First(m => m.dotType == DotType.Sjd && m.number == 3);
        var revealed = marker.nextType.Zip(marker.nextNumber).Where(t => t.First != DotType.Tree && t.First != DotType.Shop).ToList();
        Assert.NotEmpty(marker.directNumber);
        var expect = new List<Expect>
        {
            Saved(ShoujidianControl.SJDLOOK + "3", (int)ObjLook.Have), Saved(ShoujidianControl.SJDLOCKMONEY + "3", 0),
            Saved(CurrencyMgr.GOLD, 7),                          // paid once, not again
            new("forest plot 3 shown", () => Level.TreeDic[3].Owner.ActiveSelf.ToString(), "True"),
        };
        foreach (var (kind, number) in revealed)
            expect.Add(new($"{kind} {number} revealed", () => (Look(kind, number) != ObjLook.None).ToString(), "True"));
        foreach (int d in marker.directNumber)
            expect.Add(new($"Road {d}, bought with it", () => Level.RoadDic[d].RoadLook.ToString(), nameof(ObjLook.Have)));
        return expect.ToArray();
    }

    private static ObjLook Look(DotType kind, int number) => kind switch
    {
        DotType.Sjd => Level.SjdDic[number].SjdLook,
        DotType.Mac => Level.MacDic[number].MacLook,
        DotType.Jxb => Level.JxbDic[number].JxbLook,
        DotType.Road => Level.RoadDic[number].RoadLook,
        _ => ObjLook.None,
    };

    /// <summary>The saw (machine 0), offered as after segment 3, bought; its first level paid to 0 on its pad, stopped before the level is taken.</summary>
    private Expect[] MachineLevelPaid()
    {
        var saw = BuySaw();
        int price = saw.moneyMax[0];
        Currency.Gold = price + 3;
        var pad = saw.Owner.Find("UnLock/Q")!.ActiveSelf ? saw.Owner.Find("UnLock/Q/Trigger")! : saw.Owner.Find("UnLock/Q (1)/Trigger")!;
        StandIn(pad);
        StepUntil(() => saw.nowmoney == 0, 3f);
        World.StepFrames(10, Dt);
        Assert.Equal(0, saw.MacLv);                               // the moment: paid, not yet taken
        return new[]
        {
            Saved(MachineControl.MACLV + "0", 1), Saved(saw.NOWMONEY, saw.moneyMax[1]), Saved(CurrencyMgr.GOLD, 3),
            new("price of a table", () => S(Currency.GetPrice((int)WheelMat.Zhouzi)), S((int)(1.5f * Currency.OncePrice[(int)WheelMat.Zhouzi]))),
        };
    }

    /// <summary>Collection point 0's first level paid to 0 on its pad, stopped before the level is taken.</summary>
    private Expect[] CollectionLevelPaid()
    {
        var sjd = Level.SjdDic[0];
        Currency.Gold = sjd.moneyMax[0] + 1;
        var pad = sjd.Owner.Find("UnLock/Q")!.ActiveSelf ? sjd.Owner.Find("UnLock/Q/Trigger")! : sjd.Owner.Find("UnLock/Q (1)/Trigger")!;
        StandIn(pad);
        StepUntil(() => sjd.nowmoney == 0, 3f);
        World.StepFrames(5, Dt);
        Assert.Equal(0, sjd.SjdLv);
        return new[] { Saved(ShoujidianControl.SJDLV + "0", 1), Saved(sjd.NOWMONEY, sjd.moneyMax[1]), Saved(CurrencyMgr.GOLD, 1) };
    }

    private MachineControl BuySaw()
    {
        var saw = Level.MacDic[0];
        saw.MacLook = ObjLook.Landmark;
        saw.ReSetView();
        Currency.Gold = saw.MacLockMoneyMax;
        StandIn(saw.Owner.Find("Lock/Trigger")!);
        StepUntil(() => saw.MacLook == ObjLook.Have, 3f);
        UnlockingWindow.Instance?.CloseThis();
        World.Step(Dt);
        return saw;
    }

    /// <summary>The saw bought, then a restart: the boards, the current products and the free-cash offer are the same as before.</summary>
    private Expect[] AfterTheSaw()
    {
        BuySaw();
        StandIn(Level.ShopDic[0].triggerProxy!.Owner);           // the board is drawn again when the player comes
        World.Step(Dt);
        string board = string.Join(",", Level.ShopDic[0].shopModels.Select(e => e.nowlx));
        Assert.Equal("2,3", board);                               // tables and painted tables; boards are retired
        string current = string.Join("", Currency.MatHave.Select(h => h ? '1' : '0'));
        int cash = Currency.GetCashReward();
        return new[]
        {
            new Expect("shop 0's board", () => string.Join(",", Level.ShopDic[0].shopModels.Select(e => e.nowlx)), board),
            new Expect("current products", () => string.Join("", Currency.MatHave.Select(h => h ? '1' : '0')), current),
            new Expect("free cash base", () => S(Currency.GetCashReward()), S(cash)),
        };
    }

    /// <summary>A rewarded ad watched to its reward, the game stopped while the ad still covers it.</summary>
    private Expect[] RewardUnderTheOverlay(ADRewardType offer)
    {
        StepUntil(() => AdManager.Instance.IsRewardADReady(), 10f);
        int gold = Currency.Gold;
        var window = ADRewardWindow.Instance!;
        window.OpenThis(offer);
        World.StepFrames(30, Dt);
        int cash = window.rewardCash;
        (offer == ADRewardType.Cash ? window.btnCollect! : window.btnBoost!).Click();
        var overlay = LocalAdNetwork.Instance.Overlay!;
        Assert.True(overlay.IsOpen);
        StepUntil(() => overlay.Remaining <= 0f, 60f);
        World.StepFrames(3, Dt);
        Assert.True(overlay.IsOpen);                              // the moment: rewarded, the ad still up
        return new[]
        {
            Saved(AdManager.REWARD_AD_COUNT, 1),
            offer == ADRewardType.Cash ? Saved(CurrencyMgr.GOLD, gold + cash) : Saved(MainWindow.REWARDTIME, ADRewardWindow.IncomeSeconds),
        };
    }

    public static TheoryData<string> Cases => new()
    {
        "a sale, stopped 1 frame after it", "a sale, stopped 30 frames after it", "a sale, stopped 150 frames after it",
        "a sale under double income, stopped 30 frames after it", "an unlock paid to 0", "a machine's level paid to 0",
        "a collection point's level paid to 0", "the free cash watched, the ad still up", "the double income watched, the ad still up",
        "a restart after the saw",
    };

    private Expect[] Play(string name) => name switch
    {
        "a sale, stopped 1 frame after it" => Sale(1, false),
        "a sale, stopped 30 frames after it" => Sale(30, false),
        "a sale, stopped 150 frames after it" => Sale(150, false),
        "a sale under double income, stopped 30 frames after it" => Sale(30, true),
        "an unlock paid to 0" => UnlockPaid(),
        "a machine's level paid to 0" => MachineLevelPaid(),
        "a collection point's level paid to 0" => CollectionLevelPaid(),
        "the free cash watched, the ad still up" => RewardUnderTheOverlay(ADRewardType.Cash),
        "the double income watched, the ad still up" => RewardUnderTheOverlay(ADRewardType.Income),
        "a restart after the saw" => AfterTheSaw(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_game_stopped_at_the_wrong_moment_starts_again_with_the_sound_outcome(string moment)
    {
        Boot();
        var expect = Play(moment);
        // Stopped here: the save is what the last frame left. A new game starts on it.
        Restart();
        Boot();
        World.StepFrames(2, Dt);
        Assert.Equal(expect.Select(e => (e.What, e.Sound)), expect.Select(e => (e.What, e.Read())));
        Assert.Empty(Errors);
    }
}
