/*
 * Feeds layout texts to LevelLayout.Parse and paths to LevelLayout.Load and compares the problems
 * they report. The layout cases start from the valid text Mini, change it through With or appended
 * lines, and expect messages that name the marker and often the file, line and grid cell. Mini's
 * line order, spacing and positions are therefore part of those expectations, and LevelStartTests
 * builds its files from it too. LevelFileFaultTests covers paths that are no regular file,
 * oversized files, and the length and escaping of the report.
 */
namespace TimberYard.Game.Tests;

/// <summary>The layout reader and checker on a small yard: one line with a saw, a plot and a shop.</summary>
[Collection("Game")]
public sealed class LevelValidatorTests : GameTestBase
{
    internal const string Mini = """
        # A small yard: collection point 0, the first line, a saw and its line end.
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

    /// <summary>The small yard with the line starting with <paramref name="prefix"/> replaced (or, when no line starts so, appended).</summary>
    internal static string With(string prefix, string replacement)
    {
        var lines = Mini.Split('\n').ToList();
        // Takes the first match only, and spaces count: "Road number=4" has one space, "End
        // number=1" has two. A prefix that no line has, such as "@", leads to an append.
        int i = lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        if (i < 0) lines.Add(replacement);
        else if (replacement.Length == 0) lines.RemoveAt(i);
        else lines[i] = replacement;
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Works on the text in memory; "mini.txt" is only the name put in front of the problems.
    /// </summary>
    private static LevelLoadResult Check(string text) => LevelLayout.Parse(text, "mini.txt");

    private static List<string> Problems(string text) => Check(text).Problems.Select(p => p.ToString()).ToList();

    [Fact]
    public void TheSmallYardPassesAndKeepsEveryMarkerInFileOrder()
    {
        var r = Check(Mini);
        Assert.True(r.Ok, r.Report());
        Assert.Equal(11, r.Layout!.Markers.Count);
        var mac = r.Layout.Find(DotType.Mac, 0)!;
        Assert.Equal((MacName.JuZi, WheelMat.Zhouzi, 100, 0), (mac.MacName, mac.WheelMat, mac.LockCost, mac.DirectEnd!.Value));
        Assert.Equal(new[] { 4 }, mac.Direct);
        Assert.Equal(new[] { new StationRef(DotType.End, 0), new StationRef(DotType.Mac, 0) }, r.Layout.Find(DotType.Road, 3)!.Next);
        Assert.Equal(8, mac.Line);
    }

    /// <summary>
    /// An expected text may be just a part of the message. Traced for the row that moves End 1:
    /// going from z -27 to -30 puts it in cell (40,30), while Road 4 in (40,32) faces (40,31), so
    /// the line has a gap. In rows that delete End 0 or put two lines in place of Mac 0, the lines
    /// below shift, so a line number added there must be counted in the edited text.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        // the line replaced or added, the problem it must give
        { "@", "Road number=4 pos=30,0 dir=Up", "mini.txt:13: Road 4: the number 4 is already used by the Road on line 9" },
        { "Road number=3", "Road number=3 pos=0,-12 dir=Up cost=30 next=End:0,Mac:0,Mac:7", "mini.txt:6: Road 3: its successor Mac 7 does not exist" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi direct=4,40 end=0", "mini.txt:8: Mac 0: its direct segment Road 40 does not exist" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi direct=4 end=9", "mini.txt:8: Mac 0: its end segment End 9 does not exist" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=None mat=Zhouzi direct=4 end=0", "mini.txt:8: Mac 0: its machine kind is None" },
        { "Shop", "Mac number=1 pos=30,-18 dir=Up mac=ZhuaZi mat=Zhouzi", "Mac 1: it makes Zhouzi, like Mac 0 (line 8); each product has one machine" },
        { "Tree", "Tree number=0 pos=1.5,21 dir=Up", "mini.txt:11: Tree 0: its position (1.5, 21) is not on the 3-unit grid" },
        { "Shop", "Shop number=0 pos=15,-123 dir=Down sell=Muban,Zhouzi", "mini.txt:12: Shop 0: its position (15, -123) is outside the yard" },
        { "End  number=1", "End number=1 pos=0,-30 dir=Up", "mini.txt:9: Road 4: it is followed by End 1 at (40,30), which is not one step ahead of it at (40,31)" },
        { "Road number=4", "Road number=4 pos=3,-24 dir=Up next=End:1", "Mac 0: its first direct segment Road 4 at (41,32) is not the cell in front of its output (40,32)" },
        { "Road number=3", "Road number=3 pos=0,-12 dir=Up cost=30 next=End:0", "mini.txt:8: Mac 0: no purchase ever reveals it from a fresh start" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi end=0", "Mac 0: the cell in front of its output (40,32) is Road 4, which is not bought with it" },
        { "Road number=4", "End number=2 pos=0,-24 dir=Up", "Mac 0: the cell in front of its output (40,32) is End 2; the station keeps that node for good" },
        { "Road number=0", "Road number=9 pos=0,-3 dir=Up", "Sjd 0: the cell in front of its output (40,39) is Road 9, which is not one of the segments 0 to 2" },
        { "Road number=0", "Road number=9 pos=0,-3 dir=Up", "mini.txt: the layout needs Road 0" },
        { "Shop", "Shop number=1 pos=15,-12 dir=Down sell=Muban,Zhouzi", "the layout needs Shop 0" },
        { "Tree", "", "mini.txt:2: Sjd 0: it has no forest plot Tree 0" },
        { "Shop", "Shop number=0 pos=15,-12 dir=Down sell=Muban", "mini.txt:8: Mac 0: it makes Zhouzi, which no shop takes" },
        { "End  number=0", "", "Mac 0: no conveyor segment lies next to its input (40,34); nothing would feed it" },
        // Each marker is reported once, with the first marker its ground overlaps (here Road 1 to Road 3).
        { "Shop", "Shop number=0 pos=3,-12 dir=Down sell=Muban,Zhouzi", "Shop 0: its ground overlaps the ground of Road 1 (line 4)" },
        { "@", "Road number=5 pos=0,-21 dir=Up", "mini.txt:13: Road 5: its cell (40,33) is taken by the output of Mac 0 (line 8)" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi direct=4 end=0 next=Road:4", "Mac 0: its direct segment Road 4 is also revealed by Mac 0 (line 8)" },
        { "Sjd", "Sjd number=0 pos=0,0 dir=Up cost=100 next=Mac:0", "Sjd 0: it is built at a fresh start, so its next= and direct= lists are never used" },
        { "Shop", "Jxb number=0 pos=30,-30 dir=Up", "Jxb 0: no Road segment lies behind its pick-up cell (50,30) at (50,31)" },
        // a successor record keeps one station of each kind: the first would never be revealed
        { "Road number=3", "Road number=3 pos=0,-12 dir=Up cost=30 next=End:0,Mac:0,Sjd:1,Sjd:2", "mini.txt:6: Road 3: it lists Sjd 1 and Sjd 2 as successors; a station keeps one successor of each kind" },
        { "Road number=3", "Road number=3 pos=0,-12 dir=Up cost=30 next=End:0,Road:9,Mac:0", "mini.txt:6: Road 3: it lists End 0 and Road 9 as successors" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi cost=100 direct=4 end=0 next=Sjd:1 maxnext=Sjd:2", "Mac 0: it lists Sjd 1 and Sjd 2 as successors" },
        // bought-together segments are consecutive cells of one line
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi cost=100 direct=4,5 end=0\nRoad number=5 pos=3,-27 dir=Up", "Mac 0: its direct segments Road 4 and Road 5 at (41,31) are not one step apart along the line (expected (40,31))" },
        // a saw or paint machine retires the kind below its product, which must be what reaches it
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=JuZi mat=YiZi cost=100 direct=4 end=0", "mini.txt:8: Mac 0: it is a saw making YiZi, so buying it marks Zhouzi_gai as no longer current, but Muban reaches it on its line (from Sjd 0)" },
        { "Mac", "Mac number=0 pos=0,-18 dir=Up mac=YanLiao mat=Zhouzi_gai cost=100 direct=4 end=0", "Mac 0: it is a paint machine making Zhouzi_gai, so buying it marks Zhouzi as no longer current, but Muban reaches it" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenLayoutIsReportedNamingTheMarker(string replace, string with, string expected)
    {
        // One edit can break several rules: renumbering Road 0 to 9 gives both a missing Road 0
        // and a wrong cell in front of Sjd 0, each with its own row. The test therefore looks for
        // one problem holding the expected text and allows others beside it.
        var r = Check(With(replace, with));
        Assert.False(r.Ok);
        Assert.True(r.Problems.Any(p => p.ToString().Contains(expected, StringComparison.Ordinal)), r.Report());
    }

    [Fact]
    public void EveryProblemIsReportedAtOnceInFileOrder()
    {
        string text = With("Mac", "Mac number=0 pos=0,-18 dir=Up mac=None mat=Zhouzi direct=4 end=0");
        text = text.Replace("Tree number=0 pos=0,21", "Tree number=0 pos=1,21").Replace("next=End:0,Mac:0", "next=End:0,Mac:0,Sjd:40")
            + "\nRoad number=4 pos=30,0 dir=Up";
        var lines = Problems(text);
        Assert.Equal(new[]
        {
            "mini.txt:6: Road 3: its successor Sjd 40 does not exist",
            "mini.txt:8: Mac 0: its machine kind is None; use mac=JuZi (saw), ZhuaZi (claw) or YanLiao (paint machine)",
            "mini.txt:11: Tree 0: its position (1, 21) is not on the 3-unit grid (x and z must be multiples of 3)",
            "mini.txt:13: Road 4: the number 4 is already used by the Road on line 9",
        }, lines);
        var report = Check(text).Report();
        Assert.StartsWith("The level layout mini.txt cannot be used; 4 problems:", report);
        foreach (var l in lines) Assert.Contains("\n  " + l, report);
    }

    /// <summary>The small yard with a side line: Mac 0 reveals Road 5, and the arm lifts from Road 5 onto Road 6.</summary>
    private static string WithArm(string mac, string road5) => With("Mac", mac)
        + "\n" + road5
        + "\nJxb  number=0 pos=30,-3 dir=Up cost=50 direct=6"
        + "\nRoad number=6 pos=36,-6 dir=Up next=End:2"
        + "\nEnd  number=2 pos=36,-9 dir=Up";

    /// <summary>
    /// In the first case Mac 0 reveals Road 5 and Road 5 reveals Jxb 0, so the arm cannot be bought
    /// before its segment. In the second Mac 0 reveals both at once, and the arm could be bought
    /// first. Road 5 is the source because of where it stands: 30,0 is cell (50,40), directly
    /// behind the arm's pick-up cell (50,39) at 30,-3.
    /// </summary>
    [Theory]
    // Mac 0's line, Road 5's line, the problem ("" for none)
    [InlineData("next=Road:5", "next=Jxb:0", "")]
    [InlineData("next=Road:5,Jxb:0", "", "Jxb 0: it can be bought before its source segment Road 5 (revealed by Mac 0, line 8, while Road 5 may still be unbuilt)")]
    public void AnArmIsRevealedOnlyOnceTheSegmentItLiftsFromIsBuilt(string macNext, string roadNext, string expected)
    {
        var r = Check(WithArm("Mac  number=0 pos=0,-18 dir=Up mac=JuZi mat=Zhouzi cost=100 direct=4 end=0 " + macNext,
            "Road number=5 pos=30,0 dir=Up cost=10 " + roadNext));
        // With no expected text the whole layout must pass, which also shows that the added side
        // line brings no problem of its own.
        if (expected.Length == 0) Assert.True(r.Ok, r.Report());
        else Assert.Contains(r.Problems, p => p.ToString().Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// .NET's enum parsing accepts a comma-separated list and combines the values, so "Up,Down"
    /// would get through a plain Enum.TryParse; the reader has to refuse it as it refuses
    /// "Up|Down".
    /// </summary>
    [Theory]
    [InlineData("dir=Up,Down")]
    [InlineData("dir=Up|Down")]
    public void AnEnumFieldTakesOneNameOnly(string dir)
    {
        var r = Check(Mini + "\nRoad number=7 pos=30,0 " + dir);
        Assert.Contains(r.Problems, p => p.ToString().Contains("is not a direction; use Down, Left, Up, Right", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadLines => new()
    {
        { "Belt number=1 pos=0,0 dir=Up", "mini.txt:13: unknown marker kind 'Belt'; a line starts with one of Sjd, Road, End, Jxb, Mac, Tree, Shop" },
        { "Road number=7 pos=30,0 dir=Up cost", "mini.txt:13: Road 7: 'cost' is not a field; write name=value" },
        { "Road number=7 pos=30,0 dir=Up colour=red", "mini.txt:13: Road 7: unknown field 'colour'; the fields of a Road marker are number, pos, dir, cost, mat, main, next" },
        { "Road number=7 pos=30,0 dir=Up dir=Down", "mini.txt:13: Road 7: the field 'dir' is given twice" },
        { "Road pos=30,0 dir=Up", "mini.txt:13: the field 'number' is missing" },
        { "Road number=7 dir=Up", "mini.txt:13: Road 7: the field 'pos' is missing" },
        { "Road number=7 pos=30,0 dir=North", "mini.txt:13: Road 7: dir 'North' is not a direction; use Down, Left, Up, Right" },
        { "Road number=x7 pos=30,0 dir=Up", "mini.txt:13: number 'x7' is not a whole number of 0 or more" },
        { "Road number=7 pos=30 dir=Up", "mini.txt:13: Road 7: pos '30' is not two numbers x,z (the world position on the ground)" },
        { "Road number=7 pos=30,0 dir=Up cost=-5", "mini.txt:13: Road 7: cost '-5' is not a whole number of 0 or more" },
        { "Road number=7 pos=30,0 dir=Up next=Road4", "mini.txt:13: Road 7: next 'Road4' is not Kind:number (for example Road:4 or Mac:0)" },
        { "Road number=7 pos=30,0 dir=Up mat=Plank", "mini.txt:13: Road 7: mat 'Plank' is not a goods kind; use Mt, Muban, Zhouzi" },
        { "Road number=7 pos=30,0 dir=Up sell=Muban", "mini.txt:13: Road 7: the field 'sell' is not read for Road markers" },
        { "Mac number=7 pos=30,0 dir=Up mat=Chuang", "mini.txt:13: Mac 7: the field 'mac' is missing" },
        { "Shop number=7 pos=30,0 dir=Up sell=", "mini.txt:13: Shop 7: the field 'sell' is missing" },
        { "Mac number=7 pos=30,0 dir=Up mac=ZhuaZi mat=Chuang sale=0", "mini.txt:13: Mac 7: sale '0' is not a whole number from 1 to 100000" },
        { "Mac number=7 pos=30,0 dir=Up mac=ZhuaZi mat=Chuang sale=100001", "mini.txt:13: Mac 7: sale '100001' is not a whole number from 1 to 100000" },
        { "Road number=7 pos=30,0 dir=Up sale=40", "mini.txt:13: Road 7: the field 'sale' is not read for Road markers" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void AnUnreadableLineIsReportedWithFileAndLine(string line, string expected)
    {
        var r = Check(Mini + "\n" + line);
        Assert.False(r.Ok);
        Assert.True(r.Problems.Any(p => p.ToString().StartsWith(expected, StringComparison.Ordinal)), r.Report());
    }

    [Fact]
    public void EmptyFieldsAndCommentsAreAllowed()
    {
        // Blank and comment lines still count: 13 is empty, 14 is the comment and 15 is Road 7. An
        // empty sell= passes on a Road, although sell=Muban there is refused.
        var r = Check(Mini + "\n\n   # a comment line\nRoad number=7 pos=30,0 dir=Up sell= next=   # trailing comment\n");
        // Road 7 is never revealed, and that is the only problem.
        Assert.Equal(new[] { "mini.txt:15: Road 7: no purchase ever reveals it from a fresh start" }, Problems(Mini + "\n\n   # a comment line\nRoad number=7 pos=30,0 dir=Up sell= next=   # trailing comment\n"));
        Assert.False(r.Ok);
    }

    [Fact]
    public void AMissingFileIsOneClearProblem()
    {
        // A file that cannot be read gives a result with one problem instead of an exception, and
        // no line number, since no line was read.
        var r = LevelLayout.Load("/nonexistent/level.txt");
        Assert.False(r.Ok);
        Assert.Equal("/nonexistent/level.txt: cannot read the level layout: the file does not exist", Assert.Single(r.Problems).ToString());
    }
}

/// <summary>Level files that are no layout at all, huge or hostile: refused or reported briefly, never hanging the start.</summary>
[Collection("Game")]
public sealed class LevelFileFaultTests : GameTestBase
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-levelfile-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Cases that only call Parse never create the folder; the resulting
        // DirectoryNotFoundException is an IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Makes the path of one case; null when this machine cannot make it.</summary>
    private string? Make(string what)
    {
        Directory.CreateDirectory(_dir);
        string p = Path.Combine(_dir, "level");
        switch (what)
        {
            case "folder": Directory.CreateDirectory(p); return p;
            // Reading /dev/zero never reaches an end, so a loader that read up to the end of the
            // file would not return.
            case "device": return File.Exists("/dev/zero") ? "/dev/zero" : null;
            case "pipe":
                if (!OperatingSystem.IsLinux()) return null;
                // Opening a pipe for reading normally blocks until something opens it for writing,
                // which nothing here does, so the loader has to recognise the pipe without waiting
                // on it.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", p)) mk.WaitForExit();
                return File.Exists(p) ? p : null;
            case "too big":
                // SetLength sets the size without writing data: 1048576 + 1 = 1048577 bytes, the
                // smallest size that must be refused.
                using (var f = File.Create(p)) f.SetLength(LevelLayout.MaxFileBytes + 1);
                return p;
            default: throw new ArgumentException(what);
        }
    }

    // Columns: the kind of path, what the one problem says after "cannot read the level layout: ".
    [Theory]
    [InlineData("folder", "it is a folder, not a regular file")]
    [InlineData("device", "it is a character device, not a regular file")]
    [InlineData("pipe", "it is a named pipe, not a regular file")]
    [InlineData("too big", "the file is 1048577 bytes or more; a level layout is at most 1048576 bytes (1 MiB)")]
    public void APathThatIsNoLayoutFileIsOneClearProblem(string what, string said)
    {
        string? path = Make(what);
        if (path == null) return; // this machine cannot make such a path
        var r = LevelLayout.Load(path);
        Assert.False(r.Ok);
        Assert.Equal($"{path}: cannot read the level layout: {said}", Assert.Single(r.Problems).ToString());
    }

    [Fact]
    public void PiledUpStationsAreEachReportedOnceAndTheReportIsCapped()
    {
        // 3000 collection points on one spot: every pair overlaps, yet each marker is named once.
        var sb = new System.Text.StringBuilder(LevelValidatorTests.Mini);
        // Numbers 100 to 3099 stay clear of Mini's Sjd 0, so no duplicate numbers mix in, and
        // 60,60 is on the 3-unit grid.
        for (int i = 0; i < 3000; i++) sb.Append("\nSjd number=").Append(100 + i).Append(" pos=60,60 dir=Up");
        var r = LevelLayout.Parse(sb.ToString(), "pile.txt");
        int overlaps = r.Problems.Count(p => p.Message.StartsWith("its ground overlaps", StringComparison.Ordinal));
        // The first of the pile has no earlier marker to overlap, hence 3000 - 1. One problem per
        // pair would give 3000 x 2999 / 2 = 4,498,500.
        Assert.Equal(2999, overlaps);
        string report = r.Report();
        var lines = report.Split('\n');
        // The heading, the capped list, and a closing line that counts the rest; the heading still
        // gives the full number of problems.
        Assert.Equal(1 + LevelLoadResult.ReportLines + 1, lines.Length);
        Assert.Equal($"  ... and {r.Problems.Count - LevelLoadResult.ReportLines} more problems.", lines[^1]);
        Assert.StartsWith($"The level layout pile.txt cannot be used; {r.Problems.Count} problems:", report);
    }

    [Fact]
    public void UnprintableBytesOfTheFileAreShownEscapedAndLongPiecesCut()
    {
        var r = LevelLayout.Parse(LevelValidatorTests.Mini + "\n\u001b]0;owned\u0007Belt number=1\nRoad number=7 pos=30,0 dir=" + new string('x', 5000), "evil.txt");
        string report = r.Report();
        Assert.DoesNotContain('\u001b', report);
        Assert.DoesNotContain('\u0007', report);
        Assert.Contains(@"unknown marker kind '\x1b]0;owned\x07Belt'", report);
        Assert.Contains("dir '" + new string('x', 40) + "...' is not a direction", report);
        // The 5000 x characters alone would exceed this limit, so the value cannot be repeated
        // whole anywhere in the report.
        Assert.True(report.Length < 4000, "a long line is not echoed whole");
    }
}
