/*
 * Checks the bot's history from both ends: BotHistory writing, reloading and surviving bad files
 * or a full disk, and BotReport turning entries into purchases, gaps, waits and a chart. The
 * history tests work on real files in a folder of their own, and bring in Linux device files to
 * get failures on demand. The report tests feed BotReport.From a hand-made list of entries, so
 * their expected times and sums can be worked out from that list alone.
 */
using TimberYard.Engine;

namespace TimberYard.Bot.Tests;

/// <summary>The bot's history file and the progression report made from it.</summary>
public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each one a
    /// separate folder and cases cannot see each other's history.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bot-report-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some cases never create the folder; the DirectoryNotFoundException that follows is an
        // IOException, so it is swallowed here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_history_is_written_through_and_a_restart_goes_on_from_its_last_time()
    {
        using (var h = BotHistory.Open(_dir))
        {
            h.Add(HistoryKind.Session, 0, "fresh");
            h.Add(HistoryKind.Gold, 10, "", 50);
            h.Add(HistoryKind.Buy, 12.5, "Road 3", 0, 30, 2.25);
            // Read back while still open: every line is on disk the moment it is added.
            Assert.Equal(3, BotHistory.Load(_dir).Entries.Count);
        }
        // A killed run can leave a torn last line; it is skipped and the next line starts afresh.
        File.AppendAllText(Path.Combine(_dir, BotHistory.FileName), "gold\t13");
        using (var h = BotHistory.Open(_dir))
        {
            // The last time comes from the Buy at 12.5. The torn gold line, which would have said
            // 13, does not count.
            Assert.Equal(12.5, h.LastTime);
            h.Add(HistoryKind.Session, h.LastTime, "restart");
        }
        var back = BotHistory.Load(_dir).Entries;
        // Four entries, not five: the torn line is dropped. Had the restart line been glued onto
        // it, that Session would be missing as well.
        Assert.Equal(new[] { HistoryKind.Session, HistoryKind.Gold, HistoryKind.Buy, HistoryKind.Session }, back.Select(e => e.Kind));
        Assert.Equal(new HistoryEntry(HistoryKind.Buy, 12.5, "Road 3", 0, 30, 2.25), back[2]);
    }

    [Fact]
    public void A_history_that_cannot_be_written_is_told_once_keeps_its_lines_and_writes_them_on_a_line_of_their_own_later()
    {
        // Off Linux the test returns early and so passes without checking anything, as /dev/full
        // is a Linux device.
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, BotHistory.FileName);
        File.WriteAllText(path, "# history\nsession\t0.00\tfresh\t0\t0\t0.00\n");
        var log = new TimberYard.Engine.DebugLog { ToConsole = false };
        using var h = BotHistory.Open(_dir, log);
        h.Deferred = true;
        // The disk is full: /dev/full takes no byte. A bot flushes every frame.
        File.Delete(path);
        // The swap happens after Open, so the failure shows only if a flush goes back to the path.
        // A handle held since Open would go on writing to the deleted file.
        File.CreateSymbolicLink(path, "/dev/full");
        for (int frame = 0; frame < 3000; frame++)
        {
            // One line every 100 frames makes 30 lines, while the flush is tried 3000 times.
            if (frame % 100 == 0) h.Add(HistoryKind.Gold, frame, "", frame);
            h.Flush();
        }
        // Thousands of failed flushes may leave only one message, or a full disk would flood the
        // log at frame rate.
        var told = Assert.Single(log.Entries);
        Assert.StartsWith($"Bot: the history {path} cannot be written (", told.Text);
        Assert.Equal(30, h.Entries.Count(e => e.Kind == HistoryKind.Gold));

        // Space returns, with the part of a line the failing write left behind.
        File.Delete(path);
        // Deleting the path removed the link, not the device. The new file ends in "gold\t1" with
        // no line break, so lines simply appended would lose the first one to that stump.
        File.WriteAllText(path, "# history\nsession\t0.00\tfresh\t0\t0\t0.00\ngold\t1");
        h.Flush();
        // 31 is the session line plus the 30 gold lines held in memory; the stump does not parse.
        // The Info entry that follows is the second and last message, telling of the recovery.
        Assert.Equal(31, BotHistory.Load(_dir).Entries.Count);
        Assert.Equal(LogLevel.Info, log.Entries[^1].Level);
        Assert.Equal(2, log.Entries.Count);
    }

    [Fact]
    public void Lines_the_disk_never_took_are_named_when_the_history_closes()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, BotHistory.FileName);
        File.CreateSymbolicLink(path, "/dev/full");
        var log = new DebugLog { ToConsole = false };
        var h = BotHistory.Open(_dir, log);
        h.Add(HistoryKind.Session, 0, "fresh");
        h.Add(HistoryKind.Done, 1, "the yard");
        h.Dispose();
        // A second Dispose must stay silent: the log still ends at two entries, with the loss told
        // once. The entries themselves remain readable in memory after closing.
        h.Dispose();
        Assert.Equal($"Bot: 2 lines of the history {path} could not be written before closing; they are lost.", log.Entries[^1].Text);
        Assert.Equal(2, log.Entries.Count);
        Assert.Equal(2, h.Entries.Count);
    }

    [Fact]
    public void A_history_that_is_a_device_is_not_read()
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(_dir);
        // /dev/zero never ends: reading it would hang the start.
        File.CreateSymbolicLink(Path.Combine(_dir, BotHistory.FileName), "/dev/zero");
        Assert.Empty(BotHistory.Load(_dir).Entries);
        // Open reads earlier entries as Load does, so both are tried. If either began to read the
        // device, this test would hang rather than fail.
        using var h = BotHistory.Open(_dir);
        Assert.Empty(h.Entries);
    }

    // Columns: a history line, whether it reads.
    [Theory]
    [InlineData("buy\t1.00\tRoad 3\t0\t30\t0.00", true)]
    [InlineData("# a comment", false)]
    [InlineData("", false)]
    [InlineData("buy\t1.00\tRoad 3\t0\t30", false)]
    [InlineData("sold\t1.00\tRoad 3\t0\t30\t0.00", false)]
    [InlineData("buy\tsoon\tRoad 3\t0\t30\t0.00", false)]
    public void History_lines_that_do_not_read_are_skipped(string line, bool reads)
        => Assert.Equal(reads, BotHistory.TryParse(line, out _));

    /// <summary>
    /// Fields are kind, game seconds, name, value, price and seconds waited for gold. A Gold
    /// entry's value is the balance from then on. The expected numbers below are derived from these
    /// entries, so a change here changes them too.
    /// </summary>
    private static List<HistoryEntry> Play() => new()
    {
        new(HistoryKind.Session, 0, "fresh", 0, 0, 0),
        new(HistoryKind.Gold, 0, "", 50, 0, 0),
        new(HistoryKind.Buy, 60, "Road 3", 0, 30, 20),
        new(HistoryKind.Gold, 100, "", 120, 0, 0),
        new(HistoryKind.Level, 400, "Sjd 0", 1, 100, 250),
        new(HistoryKind.Gold, 400, "", 20, 0, 0),
        new(HistoryKind.Session, 410, "restart", 0, 0, 0),
        new(HistoryKind.Buy, 500, "Mac 0", 0, 100, 80),
        new(HistoryKind.Done, 500, "yard complete", 0, 0, 0),
    };

    [Fact]
    public void The_report_gives_every_purchase_its_time_its_wait_and_the_longest_stretch_between_purchases()
    {
        var r = BotReport.From(Play());
        Assert.True(r.Finished);
        Assert.Equal(500, r.CompleteAt);
        Assert.Equal(2, r.Sessions);
        // A Level entry holds a level counted from zero, so value 1 is shown as Lv2.
        Assert.Equal(new[] { "Road 3", "Sjd 0 to Lv2", "Mac 0" }, r.Purchases.Select(p => p.What));
        // Purchases fall at 60, 400 and 500 s, giving stretches of 60, 340 and 100 s counted from
        // the start.
        Assert.Equal(340, r.LongestGap);
        Assert.Equal("Sjd 0 to Lv2", r.LongestGapBefore);
        // The balance at 399 s is the one recorded at 100 s; the drop to 20 comes only at 400 s.
        Assert.Equal(120, r.GoldAt(399));
        var text = r.ToText("yard");
        Assert.Contains("The whole yard was owned after 0:08:20 of game time.", text);
        Assert.Contains("Longest stretch without a purchase: 0:05:40 (ended by Sjd 0 to Lv2 at 0:06:40).", text);
        // The waits are 20 + 250 + 80 = 350 s.
        Assert.Contains("Time spent waiting for gold before purchases: 0:05:50 in all.", text);
        Assert.Matches(@"\n\s+2\s+0:06:40\s+Sjd 0 to Lv2\s+100\s+0:05:40\s+0:04:10", text);
    }

    [Fact]
    public void The_report_is_written_as_a_text_table_and_a_chart_picture()
    {
        // Nothing has created the folder yet, so Write has to do it.
        var (text, chart) = BotReport.From(Play()).Write(_dir, "yard");
        Assert.StartsWith("TimberYard progression report (yard)", File.ReadAllText(text));
        var png = File.ReadAllBytes(chart);
        Assert.True(png.Length > 1000);
        // These four bytes open the standard PNG signature, so the chart is a real PNG and not
        // merely a file of some size.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }

    [Fact]
    public void A_hire_shows_the_price_paid_a_free_level_up_shows_free_and_no_wait_is_longer_than_its_stretch()
    {
        var r = BotReport.From(new List<HistoryEntry>
        {
            new(HistoryKind.Session, 0, "fresh", 0, 0, 0),
            new(HistoryKind.Buy, 60, "Road 3", 0, 30, 20),
            new(HistoryKind.Worker, 100, "Worker 1 hired", 1, 900, 0),
            new(HistoryKind.Worker, 101, "Worker 1 to Lv2" + BotReport.FreeMark, 1, 0, 0),
            new(HistoryKind.Worker, 130, "Worker 1 to Lv3", 2, 50, 0),
            // A wait that began before the purchase before it is counted from that purchase on.
            new(HistoryKind.Level, 190, "Sjd 0", 1, 130, 150),
            new(HistoryKind.Earned, 190, "", 1000, 250, 100),
        });
        var text = r.ToText("yard");
        Assert.Matches(@"\n\s+2\s+0:01:40\s+Worker 1 hired\s+900\s", text);
        Assert.Matches(@"\n\s+3\s+0:01:41\s+Worker 1 to Lv2\s+free\s", text);
        Assert.Matches(@"\n\s+4\s+0:02:10\s+Worker 1 to Lv3\s+50\s", text);
        // The wait of 150 s is cut to 60 s, because the purchase before it was at 130 s and this
        // one is at 190 s.
        Assert.Matches(@"\n\s+5\s+0:03:10\s+Sjd 0 to Lv2\s+130\s+0:01:00\s+0:01:00", text);
        Assert.Equal(new[] { false, false, true, false, false }, r.Purchases.Select(p => p.Free));
        // The summary lines stay, and the share of the gold that came from the offers follows them.
        Assert.Contains("Purchases: 1 stations and segments bought, 1 station level-ups, 3 worker hires and levels; 0 reward offers taken; 1 session(s).", text);
        // Of 1000 gold earned, 250 came from offers: 100 as free cash, the remaining 150 as double
        // income. That leaves 750, or 75 %, for sales.
        Assert.Contains("Gold earned: 1000; from the reward offers 250 (25 %): free cash 10 %, double income 15 %; from the yard's own sales 75 %.", text);
    }

    // Columns: game seconds, clock text.
    [Theory]
    [InlineData(0, "0:00:00")]
    [InlineData(59.6, "0:01:00")]
    [InlineData(3 * 3600 + 62, "3:01:02")]
    [InlineData(30 * 3600, "30:00:00")]
    [InlineData(-5, "0:00:00")]
    public void Game_time_reads_as_hours_minutes_and_seconds(double seconds, string text)
        => Assert.Equal(text, BotReport.Clock(seconds));
}
