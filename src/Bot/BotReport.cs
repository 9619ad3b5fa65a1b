using System.Globalization;
using System.Text;

namespace TimberYard.Bot;

/// <summary>One purchase or level-up of the report; <paramref name="Free"/>: a level-up given for nothing.</summary>
public readonly record struct ReportPurchase(double Time, string What, int Price, double Waited, bool IsLevel, bool Free = false);

/// <summary>The yard's account at one moment: all the gold earned so far, the part the offers brought, the free cash.</summary>
public readonly record struct ReportEarned(double Time, long Gold, long Offers, long Cash);

/// <summary>
/// The progression report of a play-through, made from the bot's history: the game time of every
/// purchase and level-up, the gold over time, the time spent waiting for gold before each purchase and
/// the longest stretch without a purchase. It is written into the save folder as a text table
/// ("bot-report.txt") and as a chart ("bot-report.png": the gold over game time, every purchase marked).
/// </summary>
public sealed class BotReport
{
    public const string TextName = "bot-report.txt";
    public const string ChartName = "bot-report.png";

    public List<ReportPurchase> Purchases { get; } = new();
    public List<(double time, int gold)> Gold { get; } = new();
    public List<ReportEarned> Earned { get; } = new();

    /// <summary>How a level-up given for nothing is marked in the history.</summary>
    public const string FreeMark = " (free)";
    public double TotalTime { get; private set; }
    public bool Finished { get; private set; }
    public int Sessions { get; private set; }
    public int Rewards { get; private set; }
    public int Declined { get; private set; }
    public int Workers { get; private set; }
    public string? StallMessage { get; private set; }

    /// <summary>The longest gap between two purchases (or from the start to the first), and the purchase that ended it.</summary>
    public double LongestGap { get; private set; }
    public double LongestGapEnd { get; private set; }
    public string LongestGapBefore { get; private set; } = "";

    /// <summary>When the yard was complete (the game time of the last purchase), or null.</summary>
    public double? CompleteAt { get; private set; }

    public static BotReport From(IReadOnlyList<HistoryEntry> entries)
    {
        var r = new BotReport();
        double last = 0;
        foreach (var e in entries)
        {
            r.TotalTime = Math.Max(r.TotalTime, e.Time);
            switch (e.Kind)
            {
                case HistoryKind.Session: r.Sessions++; break;
                case HistoryKind.Gold: r.Gold.Add((e.Time, e.Value)); break;
                case HistoryKind.Buy:
                case HistoryKind.Level:
                case HistoryKind.Worker:
                    bool level = e.Kind != HistoryKind.Buy;
                    string what = e.Kind switch
                    {
                        HistoryKind.Level => e.What + " to Lv" + (e.Value + 1).ToString(CultureInfo.InvariantCulture),
                        _ => e.What,
                    };
                    bool free = what.EndsWith(FreeMark, StringComparison.Ordinal);
                    if (free) what = what[..^FreeMark.Length];
                    // The wait for gold lies within the stretch since the purchase before.
                    double waited = Math.Clamp(e.Waited, 0, Math.Max(0, e.Time - last));
                    r.Purchases.Add(new ReportPurchase(e.Time, what, free ? 0 : e.Price, waited, level, free));
                    if (e.Kind == HistoryKind.Worker) r.Workers++;
                    double gap = e.Time - last;
                    if (gap > r.LongestGap)
                    {
                        r.LongestGap = gap;
                        r.LongestGapEnd = e.Time;
                        r.LongestGapBefore = what;
                    }
                    last = e.Time;
                    break;
                case HistoryKind.Reward: r.Rewards++; break;
                case HistoryKind.Declined: r.Declined++; break;
                case HistoryKind.Earned:
                    if (r.CompleteAt == null) r.Earned.Add(new ReportEarned(e.Time, e.Value, e.Price, (long)e.Waited));
                    break;
                case HistoryKind.Done:
                    r.Finished = true;
                    r.CompleteAt ??= e.Time;
                    break;
                case HistoryKind.Stall: r.StallMessage = e.What; break;
            }
        }
        return r;
    }

    /// <summary>Game seconds as "h:mm:ss".</summary>
    public static string Clock(double seconds)
    {
        if (seconds < 0) seconds = 0;
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return ((int)t.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" + t.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + t.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The report as a readable text table.</summary>
    public string ToText(string levelName)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("TimberYard progression report (" + levelName + ")");
        sb.AppendLine();
        sb.AppendLine(Finished
            ? "The whole yard was owned after " + Clock(CompleteAt ?? TotalTime) + " of game time."
            : "The yard is not finished yet: " + Clock(TotalTime) + " of game time played.");
        if (StallMessage != null) sb.AppendLine("Stopped: " + StallMessage);
        int buys = Purchases.Count(p => !p.IsLevel);
        sb.AppendLine(string.Format(c, "Purchases: {0} stations and segments bought, {1} station level-ups, {2} worker hires and levels; {3} reward offers taken; {4} session(s).",
            buys, Purchases.Count - buys - Workers, Workers, Rewards, Sessions));
        if (Earned.Count > 0)
        {
            var last = Earned[^1];
            long sales = last.Gold - last.Offers;
            sb.AppendLine(string.Format(c, "Gold earned: {0}; from the reward offers {1} ({2}): free cash {3}, double income {4}; from the yard's own sales {5}.",
                last.Gold, last.Offers, Share(last.Offers, last.Gold), Share(last.Cash, last.Gold), Share(last.Offers - last.Cash, last.Gold), Share(sales, last.Gold)));
        }
        if (Declined > 0) sb.AppendLine(string.Format(c, "Reward offers declined: {0}.", Declined));
        if (Purchases.Count > 0)
        {
            sb.AppendLine("Longest stretch without a purchase: " + Clock(LongestGap) + " (ended by " + LongestGapBefore + " at " + Clock(LongestGapEnd) + ").");
            double waited = Purchases.Sum(p => p.Waited);
            sb.AppendLine("Time spent waiting for gold before purchases: " + Clock(waited) + " in all.");
            var early = Purchases.Where(p => p.Time <= 15 * 60).ToList();
            if (early.Count > 0)
                sb.AppendLine(string.Format(c, "First 15 minutes: {0} purchases, one every {1}.", early.Count, Clock(early[^1].Time / early.Count)));
        }
        sb.AppendLine();
        sb.AppendLine("   #  Game time  Purchase                Price  Since last  Waited for gold");
        double prev = 0;
        for (int i = 0; i < Purchases.Count; i++)
        {
            var p = Purchases[i];
            sb.AppendLine(string.Format(c, "{0,4}  {1,9}  {2,-22} {3,6}  {4,10}  {5,15}",
                i + 1, Clock(p.Time), p.What, p.Free ? "free" : p.Price.ToString(c), Clock(p.Time - prev), Clock(p.Waited)));
            prev = p.Time;
        }
        sb.AppendLine();
        sb.AppendLine("Gold over game time (every 5 minutes):");
        double next = 0;
        foreach (var (t, g) in Gold)
        {
            if (t + 1e-6 < next) continue;
            sb.AppendLine(string.Format(c, "  {0,9}  {1,8}", Clock(t), g));
            next = t + 300;
        }
        return sb.ToString();
    }

    /// <summary>A part of a whole as a percentage with no decimals ("33 %").</summary>
    public static string Share(long part, long whole)
        => whole <= 0 ? "0 %" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The yard's income per minute over game time: the gold earned in the <paramref name="window"/> seconds
    /// before each sample, all of it and without the offers' part. Times in seconds.
    /// </summary>
    public List<(double time, double all, double own)> IncomePerMinute(double window = 120)
    {
        var list = new List<(double, double, double)>();
        int from = 0;
        for (int i = 0; i < Earned.Count; i++)
        {
            var e = Earned[i];
            while (from < i && Earned[from].Time < e.Time - window) from++;
            var b = Earned[from];
            double span = e.Time - b.Time;
            if (span < window * 0.5) continue;
            double all = (e.Gold - b.Gold) * 60.0 / span;
            double own = (e.Gold - e.Offers - (b.Gold - b.Offers)) * 60.0 / span;
            list.Add((e.Time, all, own));
        }
        return list;
    }

    /// <summary>Writes the text table and the chart into <paramref name="folder"/>; returns the two paths.</summary>
    public (string text, string chart) Write(string folder, string levelName)
    {
        Directory.CreateDirectory(folder);
        string text = Path.Combine(folder, TextName);
        string chart = Path.Combine(folder, ChartName);
        File.WriteAllText(text, ToText(levelName));
        WriteChart(chart, levelName);
        return (text, chart);
    }

    /// <summary>
    /// The chart, three panels over game time in minutes: the gold on a scale of powers of ten (so the hundreds
    /// of the first minutes read as well as the thousands of the last hours), purchases and level-ups marked on
    /// it; the income per minute (all of it, and the yard's own sales without the offers); and the first 30
    /// minutes again, gold on a plain scale with every purchase.
    /// </summary>
    public void WriteChart(string path, string levelName)
    {
        const int width = 1200, panel = 420;
        var gold = GoldPlot(levelName, log: true, untilMinutes: null);
        var income = IncomePlot();
        var early = GoldPlot(levelName, log: false, untilMinutes: 30);
        var plots = new[] { gold, income, early };
        // The multiplot starts with the first plot and takes the others below it.
        var multi = new ScottPlot.Multiplot(plots[0]);
        for (int i = 1; i < plots.Length; i++) multi.Subplots.Add(plots[i]);
        multi.Layout = new ScottPlot.MultiplotLayouts.Rows();
        int height = panel * plots.Length;
        using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(width, height));
        surface.Canvas.Clear(SkiaSharp.SKColors.White);
        multi.Render(surface.Canvas, new ScottPlot.PixelRect(0, width, height, 0));
        using var image = surface.Snapshot();
        using var data = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private double EndMinutes => Math.Max(1, Math.Max(Gold.Count == 0 ? 0 : Gold[^1].time, TotalTime) / 60.0);

    private ScottPlot.Plot GoldPlot(string levelName, bool log, double? untilMinutes)
    {
        var plot = new ScottPlot.Plot();
        double until = untilMinutes ?? double.MaxValue;
        static double Y(double g, bool log) => log ? Math.Log10(Math.Max(1, g)) : g;
        var samples = Gold.Where(g => g.time / 60.0 <= until).ToList();
        var xs = samples.Select(g => g.time / 60.0).ToArray();
        var ys = samples.Select(g => Y(g.gold, log)).ToArray();
        if (xs.Length == 0) { xs = new[] { 0.0 }; ys = new[] { Y(0, log) }; }
        var line = plot.Add.Scatter(xs, ys);
        line.MarkerSize = 0;
        line.LineWidth = 1.5f;
        line.Color = ScottPlot.Color.FromHex("#2b6cb0");
        line.LegendText = "Gold";

        void Marks(bool levels, string legend, string colour, ScottPlot.MarkerShape shape)
        {
            var ps = Purchases.Where(p => p.IsLevel == levels && p.Time / 60.0 <= until).ToList();
            if (ps.Count == 0) return;
            var mx = ps.Select(p => p.Time / 60.0).ToArray();
            var my = ps.Select(p => Y(GoldAt(p.Time), log)).ToArray();
            var m = plot.Add.Markers(mx, my);
            m.MarkerShape = shape;
            m.MarkerSize = levels ? 6 : 9;
            m.Color = ScottPlot.Color.FromHex(colour);
            m.LegendText = legend;
        }
        Marks(false, "Station or segment bought", "#c53030", ScottPlot.MarkerShape.FilledCircle);
        Marks(true, "Level-up or worker", "#dd6b20", ScottPlot.MarkerShape.FilledTriangleUp);

        plot.XLabel("Game time (minutes)");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        double right = untilMinutes ?? EndMinutes;
        plot.Axes.SetLimitsX(0, right);
        if (log)
        {
            plot.Title("TimberYard: gold over game time (" + levelName + ")");
            plot.YLabel("Gold (powers of ten)");
            var ticks = new ScottPlot.TickGenerators.NumericAutomatic
            {
                MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
                IntegerTicksOnly = true,
                LabelFormatter = y => Math.Pow(10, y).ToString("#,0", CultureInfo.InvariantCulture),
            };
            plot.Axes.Left.TickGenerator = ticks;
            plot.Axes.SetLimitsY(0, Math.Max(2, Math.Ceiling(ys.Max() + 0.05)));
        }
        else
        {
            plot.Title("The first " + untilMinutes!.Value.ToString("0", CultureInfo.InvariantCulture) + " minutes");
            plot.YLabel("Gold");
            plot.Axes.SetLimitsY(0, Math.Max(10, ys.Max() * 1.1));
        }
        return plot;
    }

    private ScottPlot.Plot IncomePlot()
    {
        var plot = new ScottPlot.Plot();
        var rows = IncomePerMinute();
        var xs = rows.Select(r => r.time / 60.0).ToArray();
        if (xs.Length == 0) xs = new[] { 0.0 };
        var all = rows.Count == 0 ? new[] { 0.0 } : rows.Select(r => r.all).ToArray();
        var own = rows.Count == 0 ? new[] { 0.0 } : rows.Select(r => r.own).ToArray();
        var a = plot.Add.Scatter(xs, all);
        a.MarkerSize = 0;
        a.LineWidth = 1.5f;
        a.Color = ScottPlot.Color.FromHex("#2f855a");
        a.LegendText = "All gold earned";
        if (rows.Any(r => r.all - r.own > 0.5))
        {
            var o = plot.Add.Scatter(xs, own);
            o.MarkerSize = 0;
            o.LineWidth = 1.5f;
            o.Color = ScottPlot.Color.FromHex("#805ad5");
            o.LegendText = "The yard's own sales (without the reward offers)";
        }
        plot.Title("Income per minute (over the two minutes before)");
        plot.XLabel("Game time (minutes)");
        plot.YLabel("Gold a minute");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.Axes.SetLimitsX(0, EndMinutes);
        plot.Axes.SetLimitsY(0, Math.Max(10, all.Max() * 1.1));
        return plot;
    }

    /// <summary>The gold of the last sample at or before <paramref name="time"/>.</summary>
    public int GoldAt(double time)
    {
        int g = 0;
        foreach (var (t, v) in Gold)
        {
            if (t > time + 1e-6) break;
            g = v;
        }
        return g;
    }
}
