using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// What the currency manager reads of a processing machine: the level that prices its product, whether
/// it is bought, and its product kind (a goods kind 0 to 11). The machine implements it.
/// </summary>
public interface IMachineLevel
{
    /// <summary>The machine's level, 0 to 5.</summary>
    int m_MacLv { get; }

    /// <summary>True when the machine's look is Have (bought).</summary>
    bool IsHave { get; }

    /// <summary>The goods kind the machine makes.</summary>
    int ProductKind { get; }
}

/// <summary>The view of the carried counters (the main HUD): refreshed whenever a counter changes.</summary>
public interface IMaterialView
{
    void ReSetView();
}

/// <summary>
/// The player's gold and carried goods, written through to the player preferences at every change,
/// and the sale prices of goods.
/// </summary>
public sealed class CurrencyMgr : Singleton<CurrencyMgr>
{
    public const string GOLD = "Gold";
    public const int DefaultGold = 50;
    /// <summary>Number of carried-goods counters.</summary>
    public const int MaterialLMax = 13;
    /// <summary>
    /// The base of the carried counters' save keys (upper case): counter k is saved under "MATERIAL" + k.
    /// The counters themselves are <see cref="Material"/>.
    /// </summary>
    public const string MATERIAL = "MATERIAL";
    /// <summary>Number of goods kinds.</summary>
    public const int MatKinds = 12;

    private static readonly string[] s_materialKeys = MakeMaterialKeys();

    /// <summary>Current gold as saved, read-only: it is set through <see cref="Gold"/>, which saves it.</summary>
    public int m_gold => _gold.Value;
    private SavedInt _gold = new(GOLD);

    /// <summary>
    /// The carried counters: index 0 logs carried, index k + 1 boxes of goods kind k carried. Change them
    /// through <see cref="SetMaterial"/>, <see cref="AddMaterial"/> and <see cref="RemoveMaterial"/>, which
    /// save them; their save keys are built from <see cref="MATERIAL"/>.
    /// </summary>
    public ReadOnlySpan<int> Material => _material;
    private readonly int[] _material = new int[MaterialLMax];

    /// <summary>Per goods kind, whether it is still a current product. All true at each start; not stored.</summary>
    public readonly bool[] MatHave = { true, true, true, true, true, true, true, true, true, true, true, true };

    /// <summary>Base sale price per goods kind; not stored.</summary>
    public readonly int[] OncePrice = { 2, 4, 4, 15, 10, 25, 15, 50, 30, 100, 65, 200 };

    /// <summary>Goods kind → the machine that makes it; filled by the level builder.</summary>
    public readonly Dictionary<int, IMachineLevel> MacLvDic = new();

    /// <summary>The level builder's machine list, in layout order; set by the level builder.</summary>
    public IReadOnlyList<IMachineLevel>? MachineList;

    /// <summary>The main HUD, once it exists; it sets itself here. Nothing is refreshed while it is null.</summary>
    public IMaterialView? MaterialView;

    private static string[] MakeMaterialKeys()
    {
        var keys = new string[MaterialLMax];
        for (int i = 0; i < MaterialLMax; i++) keys[i] = MATERIAL + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return keys;
    }

    /// <summary>Gold. Setting stores it and sends GoldChange with the new amount.</summary>
    public int Gold
    {
        get => m_gold;
        set
        {
            _gold.Set(value);
            Send.SendMsg(SendType.GoldChange, value);
        }
    }

    /// <summary>Reads gold (50 on a first start) and the 13 counters from the store. Sends nothing.</summary>
    public void Init()
    {
        _gold.Load(DefaultGold);
        for (int i = 0; i < MaterialLMax; i++) _material[i] = LocalSave.GetInt(s_materialKeys[i], 0);
    }

    public void SetMaterial(int counter, int num)
    {
        if (!ValidCounter(counter, nameof(SetMaterial))) return;
        _material[counter] = num;
        Changed(counter);
    }

    public void AddMaterial(int counter, int num)
    {
        if (!ValidCounter(counter, nameof(AddMaterial))) return;
        _material[counter] += num;
        Changed(counter);
    }

    public void RemoveMaterial(int counter, int num)
    {
        if (!ValidCounter(counter, nameof(RemoveMaterial))) return;
        _material[counter] -= num;
        Changed(counter);
    }

    private void Changed(int counter)
    {
        LocalSave.SetInt(s_materialKeys[counter], _material[counter]);
        MaterialView?.ReSetView();
    }

    private static bool ValidCounter(int counter, string op)
    {
        if ((uint)counter < MaterialLMax) return true;
        World.Current.Log.Error("CurrencyMgr." + op + ": no counter " + counter);
        return false;
    }

    /// <summary>
    /// What the carried boxes of goods kind <paramref name="kind"/> sell for: the price of one box times the
    /// boxes carried, twice that while <paramref name="doubled"/>; 0 when none is carried. At most the
    /// largest amount of gold there can be.
    /// </summary>
    public int SaleValue(int kind, bool doubled)
    {
        if ((uint)kind >= MatKinds) return 0;
        int c = Material[kind + 1];
        if (c <= 0) return 0;
        long money = (long)GetPrice(kind) * c;
        if (doubled) money *= 2;
        return (int)Math.Min(money, int.MaxValue);
    }

    /// <summary>
    /// Sells every carried box of goods kind <paramref name="kind"/>: the counter goes to 0 and the gold is
    /// paid, both at once, so the save never holds the boxes gone and the gold not yet paid. Twice the
    /// price while <paramref name="doubled"/> (double income is decided at the moment of the sale).
    /// Returns the gold paid, 0 when none was carried.
    /// </summary>
    public int Sell(int kind, bool doubled)
    {
        if ((uint)kind >= MatKinds)
        {
            World.Current.Log.Error("CurrencyMgr.Sell: no goods kind " + kind);
            return 0;
        }
        int paid = SaleValue(kind, doubled);
        if (Material[kind + 1] <= 0) return 0;
        SetMaterial(kind + 1, 0);
        AddGold(paid);
        return paid;
    }

    /// <summary>Adds <paramref name="amount"/> (0 or more) to the gold, stopping at the largest amount an int holds.</summary>
    public void AddGold(int amount)
    {
        if (amount <= 0) return;
        Gold = (int)Math.Min((long)m_gold + amount, int.MaxValue);
    }

    /// <summary>The boxes carried of all kinds (counters 1 to 12); logs do not count.</summary>
    public int GetAllMaterial()
    {
        int sum = 0;
        for (int i = 1; i < MaterialLMax; i++) sum += Material[i];
        return sum;
    }

    /// <summary>
    /// The sale price of one box of goods kind <paramref name="kind"/>: 2 for logs and boards, otherwise the
    /// base price × (1 + 0.5 × the level of the machine that makes it), truncated.
    /// </summary>
    public int GetPrice(int kind)
    {
        if (kind == 0 || kind == 1) return OncePrice[0];
        if ((uint)kind >= MatKinds)
        {
            World.Current.Log.Error("CurrencyMgr.GetPrice: no goods kind " + kind);
            return 0;
        }
        int lv = 0;
        if (MacLvDic.TryGetValue(kind, out var mac)) lv = mac.m_MacLv;
        else World.Current.Log.Error("CurrencyMgr.GetPrice: no machine makes goods kind " + kind + "; its base price is used");
        return (int)((1f + 0.5f * lv) * OncePrice[kind]);
    }

    /// <summary>
    /// The base of the free-cash offer: 2, plus the price of the product of every bought machine whose
    /// product is still current.
    /// </summary>
    public int GetCashReward()
    {
        int sum = 2;
        var list = MachineList;
        if (list == null) return sum;
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            int kind = m.ProductKind;
            if (m.IsHave && (uint)kind < MatKinds && MatHave[kind]) sum += GetPrice(kind);
        }
        return sum;
    }
}
