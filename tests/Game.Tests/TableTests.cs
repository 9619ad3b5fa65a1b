using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game.Tests;

/// <summary>
/// None is the zero member, so it is what an empty or unknown Next cell turns into.
/// </summary>
public enum Colour { None, Red, Green }

/// <summary>A table keyed by an enum column, with one column of each getter kind.</summary>
public sealed class RefColour : RefBase
{
    /// <summary>
    /// Static, so its rows outlive a test; the TableTests constructor empties it. Tests that need
    /// no shared map fill a local dictionary instead.
    /// </summary>
    public static readonly Dictionary<Colour, RefColour> cacheMap = new();
    public Colour Key;
    public int Count;
    public float Weight;
    public bool Shiny;
    public string Label = "";
    public Colour Next;

    public override string GetFirstKeyName() => "Key";

    public override void LoadByLine(Dictionary<string, string> row, int line)
    {
        // Must come first: the getters below take only a column name, so they depend on the row
        // handed to the base here.
        base.LoadByLine(row, line);
        Key = GetEnum<Colour>("Key");
        Count = GetInt("Count");
        Weight = GetFloat("Weight");
        Shiny = GetBool("Shiny");
        Label = GetString("Label");
        // An unknown name here costs only the cell, which becomes None; an unknown name in the Key
        // column costs the whole row.
        Next = (Colour)GetEnum("Next", typeof(Colour));
    }
}

/// <summary>A table keyed by text.</summary>
public sealed class RefWord : RefBase
{
    public string Text = "";
    public override string GetFirstKeyName() => "Word";
    public override void LoadByLine(Dictionary<string, string> row, int line)
    {
        base.LoadByLine(row, line);
        Text = GetString("Text");
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because the tests share
/// static managers and maps.
/// </summary>
[Collection("Game")]
public sealed class TableTests : GameTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives every test its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "timberyard-tables-" + Guid.NewGuid().ToString("N"));

    public TableTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "refdata"));
        World.Assets.ContentRoot = _dir;
        RefColour.cacheMap.Clear();
    }

    public override void Dispose()
    {
        base.Dispose();
        // A folder that is still in use must not fail a test that has otherwise passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void WriteTable(string name, string text) => File.WriteAllText(Path.Combine(_dir, "refdata", name + ".txt"), text);

    private static Dictionary<int, RefUnits> Units => RefUnits.cacheMap;

    /// <summary>
    /// The file has to exist before InitBasic runs, since that call reads it.
    /// </summary>
    private void LoadUnits(string text)
    {
        WriteTable("units", text);
        RefDataMgr.Instance.InitBasic();
    }

    [Fact]
    public void UnitsTableLoadsItsRowsUnderTheirNumbers()
    {
        LoadUnits("Units of big numbers\nUnitsID\tPart\n1\tK\n2\tM\n");
        Assert.Equal(2, Units.Count);
        Assert.Equal("K", Units[1].Part);
        Assert.Equal(1, Units[1].UnitsID);
        Assert.Equal("M", RefUnits.GetRef(2)!.Part);
        // The description and column lines take numbers 1 and 2, so the first row is 3.
        Assert.Equal(new[] { 3, 4 }, new[] { Units[1].line, Units[2].line });
        Assert.True(Log.Contains(LogLevel.Info, "LoadTable:<units> start ..."));
        Assert.True(Log.Contains(LogLevel.Info, "LoadTable:<units> end !!! cnt:2"));
        Assert.Equal(0, RefDataMgr.pendings);
        Assert.Null(RefBase.lineValue);
        Assert.Empty(Errors);
    }

    [Fact]
    public void BlankLineKeepsItsNumberButTheRowCounterDoesNotCountIt()
    {
        // The fourth line holds one space, so it isn't dropped as an empty piece, yet it yields no
        // row and no error. Row 2 then gets 4, the number after row 1's 3.
        LoadUnits("desc\nUnitsID\tPart\n1\tK\n \n2\tM\n");
        Assert.Equal(4, Units[2].line);      // on file line 5
        Assert.Empty(Errors);
    }

    [Fact]
    public void EmptyPiecesBetweenLineFeedsAreDroppedBeforeNumbering()
    {
        // The doubled line feed does not count as a line: the column line is still line 2.
        LoadUnits("desc\n\nUnitsID\tPart\n1\tK\n");
        Assert.Equal("K", Units[1].Part);
    }

    [Fact]
    public void RowWithASinglePieceIsReportedAsAnEmptyLineAndSkipped()
    {
        LoadUnits("desc\nUnitsID\tPart\n1\tK\n7\n2\tM\n");
        Assert.Contains("这是一个空行,表:units , 行:4", Errors);
        Assert.False(Units.ContainsKey(7));
        Assert.Equal(2, Units.Count);
        Assert.True(Log.Contains("LoadTable:<units> end !!! cnt:2"));
    }

    [Fact]
    public void KeyThatIsNoNumberBecomesZero()
    {
        LoadUnits("desc\nUnitsID\tPart\nx\tK\n");
        Assert.Equal("K", Units[0].Part);
        Assert.Empty(Errors);
    }

    [Fact]
    public void SecondRowWithTheSameFirstPieceIsDroppedWithAnError()
    {
        LoadUnits("desc\nUnitsID\tPart\n1\tK\n1\tM\n");
        Assert.Equal("K", Units[1].Part);
        Assert.Single(Units);
        var e = Assert.Single(Errors);
        Assert.Contains("units", e);
        Assert.Contains("line: 4", e);
    }

    [Fact]
    public void WindowsLineEndsAreTrimmedFromNamesAndValues()
    {
        // Splitting at line feeds leaves a carriage return on each piece. The blank line is then a
        // lone carriage return, which trims to nothing and is passed over without an error.
        LoadUnits("desc\r\nUnitsID\tPart\r\n1\tK\r\n\r\n2\t M \r\n");
        Assert.Equal("K", Units[1].Part);
        Assert.Equal("M", Units[2].Part);
        Assert.Equal(2, Units.Count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingColumnsReadAsEmptyAndExtraPiecesAreIgnored()
    {
        // The last two arguments are the line of the column names and the first row line. Row 1
        // has two pieces for three columns, so c is empty; row 3 has four, so the 6 is dropped.
        var t = D2TableMgr.LoadTableByText("t", "d\na\tb\tc\n1\t2\n3\t4\t5\t6\n", 2, 3);
        Assert.Equal(new[] { "1", "3" }, t.Keys);
        Assert.Equal("", t["1"]["c"]);
        Assert.Equal(3, t["3"].Count);
        Assert.Equal("5", t["3"]["c"]);
    }

    [Fact]
    public void TableWithoutItsColumnLineIsReportedAndStops()
    {
        var t = D2TableMgr.LoadTableByText("t", "only a description\n\t\n", 2, 3);
        Assert.Empty(t);
        t = D2TableMgr.LoadTableByText("t", "d\ncols\tx\nrow\t1\n", 5, 3);
        Assert.Empty(t);
        Assert.Contains("ParseTable fieldCnt null(fieldLine: 5), name: t", Errors);
    }

    [Fact]
    public void MissingTableIsReportedAndLeavesTheMapEmpty()
    {
        RefDataMgr.Instance.InitBasic();
        Assert.Equal(new[] { "Failed Load_RefData from refdata/units" }, Errors);
        Assert.Empty(Units);
        Assert.True(Log.Contains("LoadTable:<units> end !!! cnt:0"));
        Assert.Equal(0, RefDataMgr.pendings);
    }

    [Fact]
    public void RowThatFailsIsReportedAndSkippedWhileTheOthersLoad()
    {
        WriteTable("colour",
            "colours\nKey\tCount\tWeight\tShiny\tLabel\tNext\n" +
            "red\t3\t1.5\tTRUE\tRed one\tgreen\n" +
            "Purple\t1\t1\tfalse\tnone\tred\n" +
            "Green\t1,000\t2,500.25\tfalse\t\t\n");
        RefDataMgr.Instance.LoadGeneric(RefColour.cacheMap);

        Assert.Equal(new[] { Colour.Red, Colour.Green }, RefColour.cacheMap.Keys);
        var red = RefColour.cacheMap[Colour.Red];
        Assert.Equal((3, 1.5f, true, "Red one", Colour.Green), (red.Count, red.Weight, red.Shiny, red.Label, red.Next));
        var green = RefColour.cacheMap[Colour.Green];
        Assert.Equal((0, 2500.25f, Colour.None, 5), (green.Count, green.Weight, green.Next, green.line));
        Assert.Contains("colour表第4行解析错误 字段填写错误或是枚举不存在或是存在空行", Errors);
        Assert.True(Log.Contains("LoadTable:<colour> end !!! cnt:2"));
        Assert.Null(RefBase.lineValue);
    }

    [Fact]
    public void NumbersAreReadInTheEnUsFormWhateverTheThreadCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the dot for grouping, so parsing by the thread's
        // culture would read 0.25 as 25.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var table = new Dictionary<Colour, RefColour>();
            D2TableMgr.LoadByTable(table, D2TableMgr.LoadTableByText("colour", "d\nKey\tWeight\nRed\t0.25\n", 2, 3));
            Assert.Equal(0.25f, table[Colour.Red].Weight);
        }
        finally
        {
            // The thread may go on to run other tests, so the culture is restored even when the
            // assert throws.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void BadCellsAreReportedWithTheTableLineAndColumnAndGiveEmptyValues()
    {
        var table = new Dictionary<Colour, RefColour>();
        var parsed = D2TableMgr.LoadTableByText("colour", "d\nKey\tShiny\tNext\nRed\tyes\tBlue\n", 2, 3);
        D2TableMgr.LoadByTable(table, parsed);
        var red = table[Colour.Red];
        Assert.False(red.Shiny);
        Assert.Equal(Colour.None, red.Next);
        Assert.Contains("表\"RefColour\"：第3行第Shiny列数据填写错误: yes", Errors);
        Assert.Contains("字段名Next:填写错误 Colour枚举不存在Blue这个值, 将返回一个默认值", Errors);
        // Count, Weight and Label are not columns of this table.
        Assert.Contains("表\"RefColour\"：第3行第Count列数据填写错误: ", Errors);
        Assert.Contains("表\"RefColour\"：第3行第Label列数据填写错误: ", Errors);
    }

    [Fact]
    public void EnumCellsNameMembersNotNumbers()
    {
        var table = new Dictionary<Colour, RefColour>();
        // 2 is the numeric value of Green, and .NET's own enum parsing would accept it; the table
        // reader takes names only and falls back to None.
        D2TableMgr.LoadByTable(table, D2TableMgr.LoadTableByText("colour", "d\nKey\tNext\nRed\t2\n", 2, 3));
        Assert.Equal(Colour.None, table[Colour.Red].Next);
        Assert.Contains("字段名Next:填写错误 Colour枚举不存在2这个值, 将返回一个默认值", Errors);
    }

    [Fact]
    public void TextKeyedTableWithoutItsKeyColumnSkipsEveryRow()
    {
        var table = new Dictionary<string, RefWord>();
        var parsed = D2TableMgr.LoadTableByText("word", "d\nWord\tText\nhi\tHello\n", 2, 3);
        Assert.True(D2TableMgr.LoadByTable(table, parsed));
        Assert.Equal("Hello", table["hi"].Text);

        table.Clear();
        parsed = D2TableMgr.LoadTableByText("word", "d\nW\tText\nhi\tHello\n", 2, 3);
        // The key column is called W while RefWord asks for Word, so the row is skipped. The
        // result is still true: it does not tell whether rows were lost.
        Assert.True(D2TableMgr.LoadByTable(table, parsed));
        Assert.Empty(table);
        Assert.Contains("word表第3行解析错误 字段填写错误或是枚举不存在或是存在空行", Errors);
    }

    [Fact]
    public void UnknownUnitIsReported()
    {
        Assert.Null(RefUnits.GetRef(9));
        Assert.Equal(new[] { "error RefUnits key:9" }, Errors);
    }

    [Fact]
    public void InitRoutineLogsItsStartAndEnd()
    {
        var host = World.CreateObject("Host").AddComponent<Marker>();
        // Init is a routine, so it needs a component to run on; a single step carries it from its
        // start line to its end line.
        host.StartRoutine(RefDataMgr.Instance.Init());
        World.Step(0.1f);
        Assert.True(Log.Contains("RefDataMgr Init Start!!!"));
        Assert.True(Log.Contains("RefDataMgr Init End!!!"));
    }

    [Fact]
    public void ShippedUnitsTableLoads()
    {
        // Replaces the temporary folder set by the constructor, so that the game's own units table
        // is read.
        World.Assets.ContentRoot = AssetStore.DefaultContentRoot();
        RefDataMgr.Instance.InitBasic();
        Assert.Empty(Errors);
        Assert.Equal(new[] { "K", "M", "B", "T" }, Enumerable.Range(1, 4).Select(i => Units[i].Part));
    }
}
