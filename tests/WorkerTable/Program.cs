using System.Globalization;
using TimberYard.Game;
using TimberYard.TestSupport;

// What one to four workers of plot 0 hand over at collection point 0 in 20 minutes of game time, at level 1
// and at level 6, over three seeds, with the lumberjack away from the forest; what each hire adds, and how
// long its price takes to pay back at the price one of those logs fetches as a painted table (the product of
// plot 0's line) with its paint machine at the top level.
// Usage: dotnet run --project tests/WorkerTable [-- --minutes M]
double minutes = 20;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--minutes") minutes = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
int[] seeds = { 3, 7, 21 };
var c = CultureInfo.InvariantCulture;
string dir = Path.Combine(Path.GetTempPath(), "timberyard-worker-table-" + Environment.ProcessId.ToString(c));

int[] hire = Array.Empty<int>(), levels = Array.Empty<int>();
int goldPerLog = 0;
var rows = new List<(int workers, int level, double[] perMinute, int idlest)>();
foreach (int level in new[] { 0, 5 })
    for (int n = 1; n <= 4; n++)
    {
        var per = new double[seeds.Length];
        int idlest = int.MaxValue;
        for (int s = 0; s < seeds.Length; s++)
        {
            string save = Path.Combine(dir, $"w{n}-l{level}-s{seeds[s]}");
            var r = WorkerYield.Run(save, n, level, seeds[s], minutes);
            per[s] = r.PerMinute;
            idlest = Math.Min(idlest, r.PerWorker.Min());
            hire = r.HirePrices;
            levels = r.LevelPrices;
            goldPerLog = (int)(3.5f * r.GoldPerLog);
        }
        rows.Add((n, level, per, idlest));
        Console.Error.WriteLine(string.Format(c, "{0} worker(s) at Lv{1}: {2}", n, level + 1, string.Join(", ", per.Select(p => p.ToString("0.0", c)))));
    }
try { Directory.Delete(dir, true); } catch (IOException) { }

Console.WriteLine(string.Format(c, "Logs handed over at collection point 0 per minute, {0:0} minutes of game time, seeds {1}:", minutes, string.Join(", ", seeds)));
Console.WriteLine();
Console.WriteLine("| Workers | Level | Logs a minute (seeds) | Fewest logs of one worker | Added by the last hire | Hire price | Pays back in |");
Console.WriteLine("|---:|---:|---|---:|---:|---:|---:|");
foreach (var row in rows)
{
    double mean = row.perMinute.Average();
    var prev = rows.FirstOrDefault(r => r.level == row.level && r.workers == row.workers - 1);
    double added = prev.perMinute == null ? mean : mean - prev.perMinute.Average();
    int price = hire[row.workers - 1];
    string payback = added > 0 ? (price / (added * goldPerLog)).ToString("0.0", c) + " min" : "never";
    Console.WriteLine(string.Format(c, "| {0} | Lv{1} | {2} (mean {3:0.0}) | {4} | {5:+0.0;-0.0} | {6} | {7} |",
        row.workers, row.level + 1, string.Join(", ", row.perMinute.Select(p => p.ToString("0.0", c))), mean, row.idlest, added,
        row.level == 0 ? price.ToString(c) : "", row.level == 0 ? payback : ""));
}
Console.WriteLine();
Console.WriteLine("Levels: a worker at Lv6 against Lv1 (the five level prices together):");
for (int n = 1; n <= 4; n++)
{
    double lo = rows.First(r => r.level == 0 && r.workers == n).perMinute.Average();
    double hi = rows.First(r => r.level == 5 && r.workers == n).perMinute.Average();
    int all = levels.Take(5).Sum() * n;
    string payback = hi > lo ? (all / ((hi - lo) * goldPerLog)).ToString("0.0", c) + " min" : "never";
    Console.WriteLine(string.Format(c, "  {0} worker(s): {1:0.0} -> {2:0.0} logs a minute ({3:+0.0;-0.0}); levels {4} gold for all of them, paid back in {5}",
        n, lo, hi, hi - lo, all, payback));
}
Console.WriteLine();
Console.WriteLine(string.Format(c, "Paid back at {0} gold a log (a painted table, its paint machine at the top level).", goldPerLog));
