/*
 * Tests the gold, material counters, prices and cash reward kept by CurrencyMgr, and the typed
 * reads and writes that LocalSave makes on Prefs. Both test classes work on shared static state,
 * so they sit in one xUnit collection and run one after another. The currency tests drive the
 * singleton, then look at Prefs, the GoldChange message or the logged Errors for the effect. Where
 * persistence matters they call Restart and then Init, which must bring the saved values back.
 */
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// The level can be changed after construction, so a test can ask for a price again once the same
/// machine has moved up.
/// </summary>
internal sealed class FakeMachine : IMachineLevel
{
    public FakeMachine(int product, int level, bool bought) { ProductKind = product; m_MacLv = level; IsHave = bought; }
    public int m_MacLv { get; set; }
    public bool IsHave { get; set; }
    public int ProductKind { get; }
}

/// <summary>
/// Counts refresh calls, which lets a test tie the number of redraws to the number of counter
/// changes.
/// </summary>
internal sealed class CountingView : IMaterialView
{
    public int Refreshes;
    public void ReSetView() => Refreshes++;
}

[Collection("Game")]
public sealed class CurrencyTests : GameTestBase
{
    /// <summary>
    /// Looked up on each use rather than kept in a field, so code after a Restart asks for the
    /// instance again.
    /// </summary>
    private static CurrencyMgr Cur => CurrencyMgr.Instance;

    [Fact]
    public void FirstStartHasFiftyGoldAndEmptyCountersAndSendsNothing()
    {
        int messages = 0;
        // Registered before Init, otherwise a message sent during Init would go unnoticed and the
        // zero below would prove nothing.
        Send.RegisterMsg(SendType.GoldChange, _ => messages++);
        Cur.Init();
        Assert.Equal(50, Cur.Gold);
        Assert.Equal(new int[13], Cur.Material);
        Assert.Equal(0, messages);
        Assert.All(Cur.MatHave, Assert.True);
    }

    [Fact]
    public void A_saved_value_is_in_the_save_the_moment_it_is_set_and_loading_it_writes_nothing()
    {
        var fixedKey = new SavedInt("TestFixed", -1);
        Assert.Equal((-1, "TestFixed"), (fixedKey.Value, fixedKey.Key));
        fixedKey.Load(7);                        // none saved: the default, and still nothing written
        Assert.Equal(7, fixedKey.Value);
        Assert.False(LocalSave.HasKey("TestFixed"));
        // Set writes through at once, while the Load above left the key absent; a default
        // therefore stays out of the save until a value is really set.
        fixedKey.Set(12);
        Assert.Equal(12, LocalSave.GetInt("TestFixed", 0));

        var station = new SavedInt();            // a station's value: its key carries the station's number
        station.Load("TestLv3", 0);
        station.Set(4);
        var again = new SavedInt();
        again.Load("TestLv3", 0);
        Assert.Equal((4, 4), (station.Value, again.Value));
    }

    [Fact]
    public void SettingGoldStoresItAndAnnouncesTheNewAmount()
    {
        var got = new List<int>();
        Send.RegisterMsg(SendType.GoldChange, o => got.Add((int)o[0]));
        Cur.Init();
        Cur.Gold = 73;
        Cur.Gold = 0;
        Assert.Equal(new[] { 73, 0 }, got);
        // The fallback of -1 tells a stored 0 from a missing key. The check after the restart does
        // the same for Init: a saved 0 must not turn back into the starting 50.
        Assert.Equal(0, Prefs.GetInt("Gold", -1));
        Restart();
        Cur.Init();
        Assert.Equal(0, Cur.Gold);
    }

    [Fact]
    public void CountersAreWrittenThroughAndSurviveARestart()
    {
        var view = new CountingView();
        Cur.Init();
        Cur.MaterialView = view;
        for (int i = 0; i < 3; i++) Cur.AddMaterial(0, 1);
        Cur.SetMaterial(5, 9);
        Cur.RemoveMaterial(5, 2);
        // Three adds, one set and one remove make five refreshes, one per change. Counter 5 ends
        // at 9 - 2 = 7.
        Assert.Equal(5, view.Refreshes);
        Assert.Equal(3, Prefs.GetInt("MATERIAL0"));
        Assert.Equal(7, Prefs.GetInt("MATERIAL5"));

        Restart();
        Cur.Init();
        Assert.Equal(3, Cur.Material[0]);
        Assert.Equal(7, Cur.Material[5]);
    }

    [Fact]
    public void CounterChangesWithoutAHudStillStore()
    {
        // No view has been attached here, so the change must be stored without one and without
        // logging an error.
        Cur.AddMaterial(12, 2);
        Assert.Equal(2, Prefs.GetInt("MATERIAL12"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The table has indexes 0 to 12; these are the nearest values outside it on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(13)]
    public void CounterOutsideTheTableIsReportedAndChangesNothing(int bh)
    {
        Cur.AddMaterial(bh, 1);
        Assert.Single(Errors);
        Assert.Equal(new int[13], Cur.Material);
    }

    [Fact]
    public void AllMaterialCountsBoxesButNotLogs()
    {
        // Index 0 holds the 7 logs and is left out, so the sum is 1 + 2 = 3. Setting index 12 to 4
        // then gives 7, which shows that the last counter is included.
        int[] m = { 7, 1, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        for (int i = 0; i < m.Length; i++) Cur.SetMaterial(i, m[i]);
        Assert.Equal(3, Cur.GetAllMaterial());
        Cur.SetMaterial(12, 4);
        Assert.Equal(7, Cur.GetAllMaterial());
    }

    /// <summary>
    /// Price is base + base * level / 2, cut down to a whole number. Kind 3 has base 15, so level 5
    /// gives 15 + 37.5 = 52.5, paid as 52.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2)]
    [InlineData(1, 5, 2)]     // boards sell for 2, not their table entry 4
    [InlineData(3, 0, 15)]
    [InlineData(3, 1, 22)]    // 22.5 truncated
    [InlineData(3, 5, 52)]    // 52.5 truncated
    [InlineData(11, 5, 700)]
    [InlineData(2, 3, 10)]
    public void PriceGrowsByHalfTheBasePerMachineLevel(int kind, int level, int price)
    {
        Cur.MacLvDic[kind] = new FakeMachine(kind, level, true);
        Assert.Equal(price, Cur.GetPrice(kind));
    }

    [Fact]
    public void PriceFollowsTheMachineLevelAsItChanges()
    {
        var saw = new FakeMachine(3, 0, true);
        Cur.MacLvDic[3] = saw;
        Assert.Equal(15, Cur.GetPrice(3));
        // The same object stays in MacLvDic, so the price must be worked out from its present
        // level: 15 + 2 * 7.5 = 30.
        saw.m_MacLv = 2;
        Assert.Equal(30, Cur.GetPrice(3));
    }

    [Fact]
    public void PriceOfAKindWithoutItsMachineIsTheBasePriceAndReported()
    {
        // With no machine registered the level part drops out and an error is logged for each
        // call. Kind 12 has a base price of 0.
        Assert.Equal(25, Cur.GetPrice(5));
        Assert.Single(Errors);
        Assert.Equal(0, Cur.GetPrice(12));
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void CashRewardIsTwoWithoutBoughtMachines()
    {
        Assert.Equal(2, Cur.GetCashReward());
        var machines = new List<FakeMachine> { new(3, 0, false) };
        Cur.MachineList = machines;
        // Registered for the price lookup as well, so IsHave being false is what keeps the reward
        // at 2.
        Cur.MacLvDic[3] = machines[0];
        Assert.Equal(2, Cur.GetCashReward());
    }

    [Fact]
    public void CashRewardAddsThePriceOfEveryBoughtMachineWhoseProductIsCurrent()
    {
        var machines = new List<FakeMachine>
        {
            new(3, 1, true),   // 22
            new(5, 0, true),   // 25, but no longer current
            new(7, 0, false),  // not bought
            new(9, 2, true),   // 200
        };
        // The reward walks MachineList but prices go through MacLvDic, so each machine has to be
        // in both.
        foreach (var m in machines) Cur.MacLvDic[m.ProductKind] = m;
        Cur.MachineList = machines;
        Cur.MatHave[5] = false;
        Assert.Equal(2 + 22 + 200, Cur.GetCashReward());
    }
}

[Collection("Game")]
public sealed class LocalSaveTests : GameTestBase
{
    /// <summary>
    /// The default passed is true, so a false result for 0, 2 and -1 shows that a stored number
    /// overrides the default.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BoolIsTrueOnlyForOne(int stored, bool expected)
    {
        Prefs.SetInt("k", stored);
        Assert.Equal(expected, LocalSave.GetBool("k", true));
    }

    [Fact]
    public void BoolDefaultsAndStoresOneOrZero()
    {
        Assert.True(LocalSave.GetBool("OpenMusic", true));
        Assert.False(LocalSave.GetBool("OpenMusic", false));
        LocalSave.SetBool("OpenMusic", true);
        Assert.Equal(1, Prefs.GetInt("OpenMusic", -1));
        LocalSave.SetBool("OpenMusic", false);
        Assert.Equal(0, Prefs.GetInt("OpenMusic", -1));
    }

    [Fact]
    public void ListIsStoredAsATargetObjectWithoutBlanks()
    {
        LocalSave.SetList("k", new List<int> { 3, 1, 2 });
        Assert.Equal("{\"target\":[3,1,2]}", Prefs.GetString("k"));
        Assert.Equal(new[] { 3, 1, 2 }, LocalSave.GetList<int>("k"));

        LocalSave.SetList("s", new List<string> { "a b", "c" });
        Assert.Equal("{\"target\":[\"a b\",\"c\"]}", Prefs.GetString("s"));
        Assert.Equal(new[] { "a b", "c" }, LocalSave.GetList<string>("s"));
    }

    [Fact]
    public void MissingOrEmptyListIsEmpty()
    {
        // A missing key and an empty string both count as no list and log nothing, unlike the
        // damaged text in the next test.
        Assert.Empty(LocalSave.GetList<int>("missing"));
        Prefs.SetString("blank", "");
        Assert.Empty(LocalSave.GetList<int>("blank"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DamagedListIsReportedReadAsEmptyAndLeftInTheStore()
    {
        // JSON cut off in the middle of the array. The text must stay as it was, so reading does
        // not destroy what was saved.
        Prefs.SetString("k", "{\"target\":[3,");
        Assert.Empty(LocalSave.GetList<int>("k"));
        Assert.Single(Errors);
        Assert.Equal("{\"target\":[3,", Prefs.GetString("k"));
    }

    [Fact]
    public void PassThroughOperationsReachTheStore()
    {
        // An enum key is saved under its member name, so the enum and the string "Today" reach the
        // same entry.
        LocalSave.SetInt(DayKey.Today, 4);
        Assert.Equal(4, LocalSave.GetInt("Today", 0));
        Assert.Equal(4, LocalSave.GetInt(DayKey.Today, 0));
        LocalSave.SetFloat("f", 1.5f);
        Assert.Equal(1.5f, LocalSave.GetFloat("f", 0));
        LocalSave.SetString("FirstGameDate", "1700000000");
        Assert.Equal("1700000000", LocalSave.GetString("FirstGameDate", ""));
        Assert.Equal("none", LocalSave.GetString("nothing", "none"));
        Assert.True(LocalSave.HasKey("f"));
        LocalSave.DeleteAll();
        Assert.False(LocalSave.HasKey("f"));
        Assert.Equal(7, LocalSave.GetInt("Today", 7));
    }

    private enum DayKey { Today }

    [Fact]
    public void WithoutAStoreReadsGiveDefaultsAndOneErrorIsLogged()
    {
        // The write of 5 is dropped, so the read falls back to 50. Three calls log one error
        // between them, not one each.
        NewWorld(o => o.Prefs = null);
        LocalSave.SetInt("Gold", 5);
        Assert.Equal(50, LocalSave.GetInt("Gold", 50));
        Assert.False(LocalSave.HasKey("Gold"));
        Assert.Single(Errors);
    }
}
