using TimberYard.Engine;
using TimberYard.Game;

namespace TimberYard.Bot.Tests;

/// <summary>The audit of a save left by a stopped game: what it finds inconsistent, and what it lets pass.</summary>
public sealed class SaveAuditTests : IDisposable
{
    private const string Mini = """
        Sjd  number=0 pos=0,0   dir=Up cost=100
        Road number=0 pos=0,-3  dir=Up
        Road number=1 pos=0,-6  dir=Up
        Road number=2 pos=0,-9  dir=Up
        Road number=3 pos=0,-12 dir=Up cost=30 next=End:0,Mac:0
        End  number=0 pos=0,-15 dir=Up
        Mac  number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi cost=100 direct=4 end=0
        Road number=4 pos=0,-24 dir=Up mat=Zhouzi next=End:1
        End  number=1 pos=0,-27 dir=Up mat=Zhouzi
        Tree number=0 pos=0,21  dir=Up
        Shop number=0 pos=15,-12 dir=Down sell=Muban,Zhouzi
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bot-audit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Writes a save of "key=value" pairs and a history of lines (fields separated by '|'), then audits it.</summary>
    private SaveAudit Audit(string save, params string[] history) => Audit(save, false, history);

    private SaveAudit Audit(string save, bool started, params string[] history)
    {
        Directory.CreateDirectory(_dir);
        using (var log = new DebugLog { ToConsole = false })
        using (var prefs = PlayerPrefsStore.Open(_dir, log))
            foreach (var pair in save.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = pair.Split('=');
                prefs.SetInt(kv[0], int.Parse(kv[1]));
            }
        if (history.Length > 0)
            File.WriteAllLines(Path.Combine(_dir, BotHistory.FileName), history.Select(h => h.Replace('|', '\t')));
        var layout = LevelLayout.Parse(Mini, "mini.txt").Layout!;
        return SaveAudit.Check(_dir, layout, started);
    }

    // Columns: the saved values, the problem the audit names ("" for a consistent save).
    [Theory]
    [InlineData("", "")]
    [InlineData("Gold=20 ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=1 MACLOOK0=1", "")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=0", "Road 3 is bought but End 0, revealed by it, is still hidden")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=10 ROADLOOKEnd0=1 MACLOOK0=1", "Road 3 is bought with 10 of its price unpaid")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=2 MACLOOK0=2 MACLOCKMONEY0=0 ROADLOOK4=0", "Mac 0 is bought but Road 4, bought with it, is not")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=1 MACLOOK0=2 MACLOCKMONEY0=0 ROADLOOK4=2", "Mac 0 is bought but End 0, bought with it, is not")]
    [InlineData("ROADLOOK3=7", "Road 3: saved look 7 is not a look")]
    [InlineData("SJDLV0=6", "Sjd 0: saved level 6 is out of range")]
    [InlineData("ROADLOCKMONEY3=31", "Road 3: 31 left to pay of a price of 30")]
    [InlineData("MACLV0=2", "Mac 0 is not bought but has level 2")]
    [InlineData("Gold=-5", "the gold is negative: -5")]
    public void A_save_is_checked_against_the_layout(string save, string problem)
    {
        var a = Audit(save);
        if (problem == "") Assert.True(a.Consistent, a.ToString());
        else Assert.Contains(problem, a.Problems);
    }

    // Columns: the save, the note of the save as the stopped game left it, the problem once a game has started on it.
    [Theory]
    [InlineData("ROADLOCKMONEY3=0", "Road 3 is paid in full but not built yet (stopped in the half second before; the next start builds it)",
        "Road 3 is paid in full but not bought after a start")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=1 MACLOOK0=1 MACLOCKMONEY0=0",
        "Mac 0 is paid in full but not built yet (stopped in the half second before; the next start builds it)",
        "Mac 0 is paid in full but not bought after a start")]
    [InlineData("NOWMONEYSJD0=0", "Sjd 0 has level 1 paid in full, not taken yet (the next start takes it)",
        "Sjd 0 has level 1 paid in full but not taken after a start")]
    public void Paid_in_full_and_not_bought_is_a_note_when_stopped_and_a_fault_once_started(string save, string note, string problem)
    {
        var stopped = Audit(save);
        Assert.True(stopped.Consistent, stopped.ToString());
        Assert.Equal(note, Assert.Single(stopped.Notes));
        Assert.Equal(problem, Assert.Single(Audit(save, started: true).Problems));
    }

    // Columns: the save, the history lines (a sale's line: the wealth before and after it; a reward's: the ad
    // count and the wealth after it; an offer's: what it stood at, the ad count and the wealth before), the problem.
    [Theory]
    [InlineData("Gold=70", new[] { "sale|10|sale|50|70|0" }, "")]
    [InlineData("Gold=50", new[] { "sale|10|sale|50|70|0" }, "the save holds 50 in gold, boxes and paid prices, less than the 70 the bot had after the sale at 0:00:10")]
    [InlineData("Gold=40 MATERIAL2=15", new[] { "sale|10|sale|50|70|0" }, "")]                 // gold and boxes (15 boards at 2)
    [InlineData("Gold=40 ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=1 MACLOOK0=1", new[] { "sale|10|sale|50|70|0" }, "")]  // 30 paid into Road 3
    [InlineData("Gold=40", new[] { "fault|12|a sale left 40 in gold and boxes, less than the 60 before it|0|0|0" },
        "in play at 0:00:12: a sale left 40 in gold and boxes, less than the 60 before it")]
    [InlineData("Gold=80 PLAYER_AD_COUNT=1", new[] { "offer|3|free cash 30|0|50|0", "reward|3|free cash|1|80|0" }, "")]
    [InlineData("Gold=80 PLAYER_AD_COUNT=1", new[] { "offer|3|free cash 30|0|50|0" }, "")]   // counted and paid in the frame of the stop
    [InlineData("Gold=50 PLAYER_AD_COUNT=1", new[] { "offer|3|free cash 30|0|50|0" }, "rewarded ad 1 is counted but its 30 gold of free cash is not paid")]
    [InlineData("REWARDTIME=0 PLAYER_AD_COUNT=1", new[] { "offer|3|double income 0|0|50|0" },
        "rewarded ad 1 is counted but its double income is not paid: 0 s left of 0 + 300")]
    [InlineData("REWARDTIME=300 PLAYER_AD_COUNT=1", new[] { "offer|3|double income 0|0|50|0" }, "")]
    [InlineData("PLAYER_AD_COUNT=1", new string[0], "the save counts rewarded ad 1, which the bot never watched")]
    [InlineData("Gold=80 PLAYER_AD_COUNT=0", new[] { "offer|3|free cash 30|0|50|0", "reward|3|free cash|1|80|0" },
        "the save counts 0 rewarded ads, fewer than the 1 the bot was paid for")]
    public void Nothing_earned_is_lost(string save, string[] history, string problem)
    {
        var a = Audit(save, history);
        if (problem == "") Assert.True(a.Consistent, a.ToString());
        else Assert.Contains(problem, a.Problems);
    }

    // Columns: the save, the history lines, the problem ("" for none).
    [Theory]
    [InlineData("Gold=80", new[] { "peak|0||100|0|0", "peak|5||120|0|0" }, "")]
    [InlineData("Gold=150", new[] { "peak|0||100|0|0", "peak|5||120|0|0" }, "the save holds 150 gold, more than the bot ever had (120)")]
    [InlineData("ROADLOOK3=2 ROADLOCKMONEY3=0 ROADLOOKEnd0=1 MACLOOK0=1", new[] { "buy|5|Road 3|0|30|0", "buy|9|Road 3|0|30|0" }, "Road 3 was bought twice (again at 0:00:09)")]
    [InlineData("", new[] { "buy|5|Road 3|0|30|0" }, "Road 3 was bought at 0:00:05 but the save no longer has it")]
    public void A_save_is_checked_against_what_the_bot_saw(string save, string[] history, string problem)
    {
        var a = Audit(save, history);
        if (problem == "") Assert.True(a.Consistent, a.ToString());
        else Assert.Contains(problem, a.Problems);
    }
}
