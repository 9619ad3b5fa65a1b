using System.Globalization;
using System.Text;

namespace TimberYard.Bot;

/// <summary>One purchase or level-up of the report.</summary>
public readonly record struct ReportPurchase(double Time, string What, int Price, double Waited, bool IsLevel);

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
    public double TotalTime { get; private set; }
    public bool Finished { get; private set; }
    public int Sessions { get; private set; }
    public int Rewards { get; private set; }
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
                    r.Purchases.Add(new ReportPurchase(e.Time, what, e.Price, e.Waited, level));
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
                i + 1, Clock(p.Time), p.What, p.Price, Clock(p.Time - prev), Clock(p.Waited)));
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

    /// <summary>The chart: gold over game time in minutes, purchases and level-ups marked on the line.</summary>
    public void WriteChart(string path, string levelName)
    {
        var plot = new ScottPlot.Plot();
        var xs = Gold.Select(g => g.time / 60.0).ToArray();
        var ys = Gold.Select(g => (double)g.gold).ToArray();
        if (xs.Length == 0) { xs = new[] { 0.0 }; ys = new[] { 0.0 }; }
        var line = plot.Add.Scatter(xs, ys);
        line.MarkerSize = 0;
        line.LineWidth = 1.5f;
        line.Color = ScottPlot.Color.FromHex("#2b6cb0");
        line.LegendText = "Gold";

        void Marks(bool levels, string legend, string colour, ScottPlot.MarkerShape shape)
        {
            var ps = Purchases.Where(p => p.IsLevel == levels).ToList();
            if (ps.Count == 0) return;
            var mx = ps.Select(p => p.Time / 60.0).ToArray();
            var my = ps.Select(p => (double)GoldAt(p.Time)).ToArray();
            var m = plot.Add.Markers(mx, my);
            m.MarkerShape = shape;
            m.MarkerSize = levels ? 6 : 9;
            m.Color = ScottPlot.Color.FromHex(colour);
            m.LegendText = legend;
        }
        Marks(false, "Station or segment bought", "#c53030", ScottPlot.MarkerShape.FilledCircle);
        Marks(true, "Level-up or worker", "#dd6b20", ScottPlot.MarkerShape.FilledTriangleUp);

        plot.Title("TimberYard: gold over game time (" + levelName + ")");
        plot.XLabel("Game time (minutes)");
        plot.YLabel("Gold");
        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        plot.Axes.SetLimitsY(0, Math.Max(10, ys.Max() * 1.08));
        plot.Axes.SetLimitsX(0, Math.Max(1, Math.Max(xs.Max(), TotalTime / 60.0)));
        plot.SavePng(path, 1200, 600);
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
