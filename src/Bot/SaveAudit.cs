using System.Globalization;
using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot;

/// <summary>
/// Checks a save left behind by a stopped game (killed at any moment) against the level layout and the
/// bot's history: every saved value in range; no purchase half-applied (a bought station whose
/// successors are not revealed, whose segments bought with it are not bought, or whose price is still
/// owed); the gold never above the most the bot had; no station recorded as bought twice; every
/// purchase the bot saw still bought; nothing the player earned lost: the gold, the boxes carried and
/// the gold paid into the yard together (<see cref="SaveWealth"/>) never below what the bot saw around
/// a sale or a reward, no sale or reward the bot saw going wrong, and every reward the save counts paid.
/// Once the game has started again on the save (<c>started</c>), nothing may be paid in full and not
/// bought (a station still locked, a level not taken): the start completes those. Reads the save the
/// way the game does, with the same defaults.
/// </summary>
public sealed class SaveAudit
{
    public List<string> Problems { get; } = new();
    /// <summary>Things worth knowing that do not make the save inconsistent.</summary>
    public List<string> Notes { get; } = new();
    public int Gold { get; private set; }
    public int Bought { get; private set; }
    public int Levels { get; private set; }

    public bool Consistent => Problems.Count == 0;

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Audits the save folder <paramref name="folder"/> of a game of <paramref name="layout"/>.</summary>
    /// <paramref name="started"/>: the game has started on the save since it was stopped.
    public static SaveAudit Check(string folder, LevelLayout layout, bool started = false)
    {
        var a = new SaveAudit();
        using var log = new DebugLog { ToConsole = false };
        using var prefs = PlayerPrefsStore.Open(folder, log);
        a.Run(prefs, layout, BotHistory.Load(folder), started);
        return a;
    }

    /// <summary>The wealth of the save as <see cref="SaveWealth"/> reads it.</summary>
    public long Wealth { get; private set; }

    private readonly record struct Saved(int Look, int Left, int Level, int UpLeft, int Price, bool StartsBought = false);

    private readonly Dictionary<StationRef, Saved> _saved = new();

    internal void Run(PlayerPrefsStore prefs, LevelLayout layout, BotHistory history, bool started = false)
    {
        foreach (var m in layout.Markers)
        {
            string n = N(m.Number);
            int p = m.LockCost;
            Saved s;
            switch (m.Kind)
            {
                case DotType.Sjd:
                {
                    int def = m.Number == 0 ? 2 : m.Number == 3 ? 1 : 0;
                    int lv = prefs.GetInt(ShoujidianControl.SJDLV + n, 0);
                    s = new Saved(prefs.GetInt(ShoujidianControl.SJDLOOK + n, def), prefs.GetInt(ShoujidianControl.SJDLOCKMONEY + n, p), lv,
                        prefs.GetInt(ShoujidianControl.NOWMONEY_ + n, UpPrice(p, lv)), p, def == 2);
                    break;
                }
                case DotType.Mac:
                {
                    int lv = prefs.GetInt(MachineControl.MACLV + n, 0);
                    s = new Saved(prefs.GetInt(MachineControl.MACLOOK + n, 0), prefs.GetInt(MachineControl.MACLOCKMONEY + n, p), lv,
                        UpPrice(p, lv), p);
                    break;
                }
                case DotType.Jxb:
                    s = new Saved(prefs.GetInt(JxbControl.JXBLOOK + n, 0), prefs.GetInt(JxbControl.JXBLOCKMONEY + n, p), 0, 0, p);
                    break;
                case DotType.Road:
                {
                    int def = m.Number <= 2 ? 2 : m.Number == 3 ? 1 : 0;
                    s = new Saved(prefs.GetInt(RoadControl.ROADLOOK + n, def), prefs.GetInt(RoadControl.ROADLOCKMONEY + n, p), 0, 0, p, def == 2);
                    break;
                }
                case DotType.End:
                    s = new Saved(prefs.GetInt(RoadControl.ROADLOOK + "End" + n, 0), 0, 0, 0, 0);
                    break;
                default:
                    continue;
            }
            _saved[m.Ref] = s;
        }

        foreach (var m in layout.Markers)
        {
            if (!_saved.TryGetValue(m.Ref, out var s)) continue;
            string name = m.Name;
            if (s.Look is < 0 or > 2) { Problems.Add(name + ": saved look " + N(s.Look) + " is not a look"); continue; }
            if (s.Level is < 0 or > YardStation.LvMax) Problems.Add(name + ": saved level " + N(s.Level) + " is out of range");
            if (s.Left < 0 || s.Left > Math.Max(0, s.Price)) Problems.Add(name + ": " + N(s.Left) + " left to pay of a price of " + N(s.Price));
            if (m.Kind is DotType.Sjd or DotType.Mac && s.Level < YardStation.LvMax && (s.UpLeft < 0 || s.UpLeft > UpPrice(s.Price, s.Level)))
                Problems.Add(name + ": " + N(s.UpLeft) + " left to pay of a level price of " + N(UpPrice(s.Price, s.Level)));
            if (s.Look != 2)
            {
                if (s.Level > 0) Problems.Add(name + " is not bought but has level " + N(s.Level));
                if (s.Look == 1 && s.Left == 0 && s.Price > 0)
                {
                    if (started) Problems.Add(name + " is paid in full but not bought after a start");
                    else Notes.Add(name + " is paid in full but not built yet (stopped in the half second before; the next start builds it)");
                }
                continue;
            }
            if (m.Kind is DotType.Sjd or DotType.Mac && s.Level < YardStation.LvMax && s.UpLeft == 0 && UpPrice(s.Price, s.Level) > 0)
            {
                if (started) Problems.Add(name + " has level " + N(s.Level + 1) + " paid in full but not taken after a start");
                else Notes.Add(name + " has level " + N(s.Level + 1) + " paid in full, not taken yet (the next start takes it)");
            }
            bool paid = m.Kind != DotType.End && s.Price > 0 && !s.StartsBought;
            if (paid) Bought++;
            Levels += s.Level;
            if (paid && s.Left > 0)
                Problems.Add(name + " is bought with " + N(s.Left) + " of its price unpaid");
            foreach (var next in m.Next) Revealed(name, next, "revealed");
            if (m.Kind == DotType.Mac && s.Level >= YardStation.LvMax)
                foreach (var next in m.NextMaxLv) Revealed(name, next, "revealed at its top level");
            foreach (var d in m.Direct)
                if (_saved.TryGetValue(new StationRef(DotType.Road, d), out var seg) && seg.Look != 2)
                    Problems.Add(name + " is bought but Road " + N(d) + ", bought with it, is not");
            if (m.DirectEnd is int e && _saved.TryGetValue(new StationRef(DotType.End, e), out var end) && end.Look != 2)
                Problems.Add(name + " is bought but End " + N(e) + ", bought with it, is not");
        }

        Gold = prefs.GetInt(CurrencyMgr.GOLD, CurrencyMgr.DefaultGold);
        if (Gold < 0) Problems.Add("the gold is negative: " + N(Gold));
        CheckHistory(history);
        CheckEarnings(prefs, layout, history);
    }

    /// <summary>
    /// Nothing earned is lost: the wealth of the save is at least every wealth the bot recorded after a
    /// sale or a paid reward (the lines are written only once the save holds their frame, and the wealth
    /// never falls in play); the bot saw no sale or reward go wrong; and the rewards the save counts were
    /// all paid: those the bot recorded as paid, and at most one more, counted in the last frame before
    /// the stop, whose payment the save must hold against the offer's line.
    /// </summary>
    private void CheckEarnings(PlayerPrefsStore prefs, LevelLayout layout, BotHistory history)
    {
        Wealth = new SaveWealth(layout).Total(prefs.GetInt);
        long most = long.MinValue;
        string mostWhat = "";
        int paidRewards = 0;
        HistoryEntry? lastOffer = null, firstFault = null;
        int faults = 0;
        foreach (var e in history.Entries)
        {
            switch (e.Kind)
            {
                case HistoryKind.Fault:
                    if (faults++ == 0) firstFault = e;
                    break;
                case HistoryKind.Sale:
                    if (e.Value > most) { most = e.Value; mostWhat = "before the sale at " + BotReport.Clock(e.Time); }
                    if (e.Price > most) { most = e.Price; mostWhat = "after the sale at " + BotReport.Clock(e.Time); }
                    break;
                case HistoryKind.Reward:
                    paidRewards = Math.Max(paidRewards, e.Value);
                    if (e.Price > most) { most = e.Price; mostWhat = "after the reward at " + BotReport.Clock(e.Time); }
                    break;
                case HistoryKind.Offer:
                    lastOffer = e;
                    break;
            }
        }
        if (firstFault is { } f)
            Problems.Add(faults == 1 ? "in play at " + BotReport.Clock(f.Time) + ": " + f.What
                : "in play " + N(faults) + " times, the first at " + BotReport.Clock(f.Time) + ": " + f.What);
        if (most != long.MinValue && Wealth < most)
            Problems.Add("the save holds " + Wealth.ToString(CultureInfo.InvariantCulture) + " in gold, boxes and paid prices, less than the "
                         + most.ToString(CultureInfo.InvariantCulture) + " the bot had " + mostWhat);
        int counted = prefs.GetInt(AdManager.REWARD_AD_COUNT, 0);
        if (counted < paidRewards)
            Problems.Add("the save counts " + N(counted) + " rewarded ads, fewer than the " + N(paidRewards) + " the bot was paid for");
        else if (counted > paidRewards + 1)
            Problems.Add("the save counts " + N(counted) + " rewarded ads, but the bot was paid for only " + N(paidRewards));
        else if (counted == paidRewards + 1)
        {
            // Counted in the frame the game was stopped: the save must hold its payment too.
            if (lastOffer is not { } offer || offer.Value != paidRewards || !TryAmount(offer.What, out int before))
                Problems.Add("the save counts rewarded ad " + N(counted) + ", which the bot never watched");
            else if (offer.What.StartsWith("double income", StringComparison.Ordinal))
            {
                int left = prefs.GetInt(MainWindow.REWARDTIME, 0);
                if (left < before + ADRewardWindow.IncomeSeconds - 2)
                    Problems.Add("rewarded ad " + N(counted) + " is counted but its double income is not paid: " + N(left) + " s left of " + N(before) + " + "
                                 + N(ADRewardWindow.IncomeSeconds));
            }
            else if (Wealth < offer.Price + (long)before)
                Problems.Add("rewarded ad " + N(counted) + " is counted but its " + N(before) + " gold of free cash is not paid");
            else Notes.Add("rewarded ad " + N(counted) + " was counted and paid in the frame the game was stopped");
        }
    }

    /// <summary>The number at the end of an offer's line ("free cash 30" → 30).</summary>
    private static bool TryAmount(string what, out int amount)
    {
        int space = what.LastIndexOf(' ');
        return int.TryParse(what.AsSpan(space + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out amount);
    }

    private void Revealed(string name, StationRef next, string how)
    {
        if (next.Kind is DotType.Tree or DotType.Shop) return;
        if (_saved.TryGetValue(next, out var n) && n.Look == 0)
            Problems.Add(name + " is bought but " + next + ", " + how + " by it, is still hidden");
    }

    private void CheckHistory(BotHistory history)
    {
        var seen = new HashSet<string>();
        int peak = int.MinValue;
        foreach (var e in history.Entries)
        {
            if (e.Kind == HistoryKind.Peak) peak = Math.Max(peak, e.Value);
            if (e.Kind != HistoryKind.Buy) continue;
            if (!seen.Add(e.What)) Problems.Add(e.What + " was bought twice (again at " + BotReport.Clock(e.Time) + ")");
            var parts = e.What.Split(' ');
            if (parts.Length == 2 && Enum.TryParse<DotType>(parts[0], out var kind) && int.TryParse(parts[1], out var num)
                && _saved.TryGetValue(new StationRef(kind, num), out var s) && s.Look != 2)
                Problems.Add(e.What + " was bought at " + BotReport.Clock(e.Time) + " but the save no longer has it");
        }
        if (peak != int.MinValue && Gold > peak)
            Problems.Add("the save holds " + N(Gold) + " gold, more than the bot ever had (" + N(peak) + ")");
    }

    /// <summary>The price of the level after <paramref name="level"/> for an unlock price <paramref name="p"/>.</summary>
    public static int UpPrice(int p, int level) => (int)(p * (1f + 0.2f * Math.Clamp(level, 0, YardStation.LvMax)));

    public override string ToString()
        => Consistent ? "consistent" : "INCONSISTENT: " + string.Join("; ", Problems);
}
