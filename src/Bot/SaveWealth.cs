using System.Globalization;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>
/// What a player owns, read from saved values: the gold, plus what the carried boxes sell for, plus
/// every gold ever paid into the yard (station prices and levels paid so far, in part or in full, and
/// the workers' hires and levels). Paying moves gold into the yard and leaves the sum as it was; a
/// sale, a reward, a box picked up or a machine's level raising a box's price only add to it. So the
/// sum never falls in play, and a save whose sum is below one the bot saw before lost something the
/// player had earned (a sale in flight, a paid upgrade reset at start).
/// <para>
/// The same reading serves the running game (its preferences are written through at every change) and
/// a save left behind by a stopped game, so the two are compared like for like.
/// </para>
/// </summary>
public sealed class SaveWealth
{
    /// <summary>Reads an int under a key, with the default when it is missing.</summary>
    public delegate int Reader(string key, int fallback);

    private readonly struct Station
    {
        public readonly string? LockKey, LevelKey, UpKey;
        public readonly int Price;
        public readonly int[] Levels;

        public Station(string? lockKey, string? levelKey, string? upKey, int price)
        {
            LockKey = lockKey;
            LevelKey = levelKey;
            UpKey = upKey;
            Price = price;
            Levels = new int[YardStation.LvMax + 1];
            for (int i = 0; i < Levels.Length; i++) Levels[i] = SaveAudit.UpPrice(price, i);
        }
    }

    private readonly List<Station> _stations = new();
    private readonly List<(string hired, string[] levels)> _plots = new();
    /// <summary>Per goods kind, the saved level key of the machine that makes it (null: boards and logs, or none).</summary>
    private readonly string?[] _productLevel = new string?[CurrencyMgr.MatKinds];
    private readonly string[] _boxKeys = new string[CurrencyMgr.MaterialLMax];
    /// <summary>The game's base sale prices (a currency manager of our own: the game's is not touched).</summary>
    private readonly int[] _basePrices = new CurrencyMgr().OncePrice;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The wealth of a yard of <paramref name="layout"/>.</summary>
    public SaveWealth(LevelLayout layout)
        : this(layout.Markers.Select(m => (m.Kind, m.Number, m.LockCost, m.MacName, m.WheelMat)))
    {
    }

    /// <summary>The wealth of a yard of these stations (kind, number, price, machine kind, product).</summary>
    public SaveWealth(IEnumerable<(DotType Kind, int Number, int Price, MacName Mac, WheelMat Product)> stations)
    {
        for (int i = 0; i < _boxKeys.Length; i++) _boxKeys[i] = CurrencyMgr.MATERIAL + N(i);
        foreach (var (kind, number, price, mac, product) in stations)
        {
            string n = N(number);
            switch (kind)
            {
                case DotType.Sjd:
                    _stations.Add(new Station(ShoujidianControl.SJDLOCKMONEY + n, ShoujidianControl.SJDLV + n, ShoujidianControl.NOWMONEY_ + n, price));
                    break;
                case DotType.Mac:
                    _stations.Add(new Station(MachineControl.MACLOCKMONEY + n, MachineControl.MACLV + n, MachineControl.NOWMONEY_ + mac + n, price));
                    if ((uint)product < (uint)_productLevel.Length && _productLevel[(int)product] == null) _productLevel[(int)product] = MachineControl.MACLV + n;
                    break;
                case DotType.Jxb:
                    _stations.Add(new Station(JxbControl.JXBLOCKMONEY + n, null, null, price));
                    break;
                case DotType.Road:
                    _stations.Add(new Station(RoadControl.ROADLOCKMONEY + n, null, null, price));
                    break;
                case DotType.Tree:
                {
                    var levels = new string[TreeControl.HirePrices.Length];
                    for (int w = 0; w < levels.Length; w++) levels[w] = NpcControl.NPCLV_ + n + N(w);
                    _plots.Add((TreeControl.NPCCONTROLLV_ + n, levels));
                    break;
                }
            }
        }
    }

    /// <summary>The gold, the carried boxes at their prices, and the gold paid into the yard.</summary>
    public long Total(Reader read) => read(CurrencyMgr.GOLD, CurrencyMgr.DefaultGold) + Boxes(read) + Spent(read);

    /// <summary>What the carried boxes sell for at the saved machine levels.</summary>
    public long Boxes(Reader read)
    {
        long sum = 0;
        for (int k = 0; k < CurrencyMgr.MatKinds; k++)
        {
            int c = read(_boxKeys[k + 1], 0);
            if (c > 0) sum += (long)c * Price(read, k);
        }
        return sum;
    }

    private int Price(Reader read, int kind)
    {
        if (kind <= 1) return _basePrices[0];
        int lv = _productLevel[kind] is { } key ? Math.Clamp(read(key, 0), 0, YardStation.LvMax) : 0;
        return (int)((1f + 0.5f * lv) * _basePrices[kind]);
    }

    /// <summary>The gold paid into the yard so far.</summary>
    public long Spent(Reader read)
    {
        long sum = 0;
        foreach (var s in _stations)
        {
            if (s.LockKey != null) sum += s.Price - Math.Clamp(read(s.LockKey, s.Price), 0, Math.Max(0, s.Price));
            if (s.LevelKey == null || s.UpKey == null) continue;
            int lv = Math.Clamp(read(s.LevelKey, 0), 0, YardStation.LvMax);
            for (int i = 0; i < lv; i++) sum += s.Levels[i];
            if (lv < YardStation.LvMax) sum += s.Levels[lv] - Math.Clamp(read(s.UpKey, s.Levels[lv]), 0, s.Levels[lv]);
        }
        foreach (var (hired, levels) in _plots)
        {
            int h = Math.Clamp(read(hired, 0), 0, TreeControl.HirePrices.Length);
            for (int i = 0; i < h; i++) sum += TreeControl.HirePrices[i];
            for (int w = 0; w < h; w++)
            {
                int lv = Math.Clamp(read(levels[w], 0), 0, NpcControl.LevelPrices.Length - 1);
                for (int i = 0; i < lv; i++) sum += NpcControl.LevelPrices[i];
            }
        }
        return sum;
    }
}
