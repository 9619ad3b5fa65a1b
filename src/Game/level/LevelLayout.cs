using System.Globalization;
using System.Numerics;
using System.Text;

namespace TimberYard.Game;

/// <summary>One successor entry of a marker: a station kind and a number.</summary>
public readonly record struct StationRef(DotType Kind, int Number)
{
    public override string ToString() => Kind + " " + Number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// One marker of a level layout file: what stands where, as read from one line. The fields mirror
/// <see cref="MapControl"/>; <see cref="X"/> and <see cref="Z"/> are the world position on the ground.
/// </summary>
public sealed class LayoutMarker
{
    public DotType Kind;
    public int Number;
    public float X;
    public float Z;
    public RoadDir Dir;
    public bool IsMainRoad = true;
    public MacName MacName = MacName.None;
    public WheelMat WheelMat = WheelMat.Muban;
    public bool IsTriggerRight;
    public int LockCost;
    /// <summary>Mac: the base sale price of one box of its product (0: the game's own table).</summary>
    public int SalePrice;
    public readonly List<StationRef> Next = new();
    public readonly List<StationRef> NextMaxLv = new();
    public readonly List<int> Direct = new();
    public int? DirectEnd;
    public readonly List<WheelMat> SellMat = new();

    /// <summary>The line of the file (1-based).</summary>
    public int Line;

    /// <summary>Some field of the line could not be read; the validator checks only what surely is right.</summary>
    public bool Damaged;

    /// <summary>How problems name the marker: kind and number ("Mac 3").</summary>
    public string Name => Kind + " " + Number.ToString(CultureInfo.InvariantCulture);

    public Vector3 Position => new(X, 0, Z);

    public StationRef Ref => new(Kind, Number);
}

/// <summary>One problem of a layout: where it is and what is wrong.</summary>
public sealed record LevelProblem(string File, int Line, string? Marker, string Message)
{
    /// <summary>
    /// "file:line: Marker: message"; a problem of the whole file (line 0) has no line number. Characters that
    /// cannot be printed (terminal controls read from the file) are shown escaped, as \x1b.
    /// </summary>
    public override string ToString()
    {
        string where = Line > 0 ? File + ":" + Line.ToString(CultureInfo.InvariantCulture) : File;
        return Escape(Marker == null ? $"{where}: {Message}" : $"{where}: {Marker}: {Message}");
    }

    /// <summary>The text with every control character (and a lone half of a surrogate pair) written as \xNN.</summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !Unprintable(text, i)) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (Unprintable(text, i)) sb.Append("\\x").Append(((int)ch).ToString(ch > 0xFF ? "x4" : "x2", CultureInfo.InvariantCulture));
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool Unprintable(string s, int i)
    {
        char ch = s[i];
        if (char.IsControl(ch) || ch is '\u2028' or '\u2029' or '\ufeff') return true;
        if (char.IsHighSurrogate(ch)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        if (char.IsLowSurrogate(ch)) return i == 0 || !char.IsHighSurrogate(s[i - 1]);
        return false;
    }
}

/// <summary>
/// What loading a layout gave: the layout (whatever could be read) and every problem found, in file
/// order. The level may be built only when <see cref="Ok"/>.
/// </summary>
public sealed class LevelLoadResult
{
    public LevelLoadResult(string file, LevelLayout? layout, IReadOnlyList<LevelProblem> problems)
    {
        File = file;
        Layout = layout;
        Problems = problems;
    }

    /// <summary>The file as it was named to the loader.</summary>
    public string File { get; }

    public LevelLayout? Layout { get; }

    public IReadOnlyList<LevelProblem> Problems { get; }

    public bool Ok => Layout != null && Problems.Count == 0;

    /// <summary>The most problems a report lists; the rest are counted.</summary>
    public const int ReportLines = 40;

    /// <summary>
    /// A message for the player or the level author: each problem on its own line, the first
    /// <see cref="ReportLines"/> of them, and a count of the rest.
    /// </summary>
    public string Report()
    {
        if (Ok) return $"The level layout {LevelProblem.Escape(File)} is fine ({Layout!.Markers.Count} markers).";
        var sb = new StringBuilder();
        sb.Append("The level layout ").Append(LevelProblem.Escape(File)).Append(" cannot be used; ")
          .Append(Problems.Count == 1 ? "1 problem" : Problems.Count + " problems").Append(':');
        int shown = Math.Min(Problems.Count, ReportLines);
        for (int i = 0; i < shown; i++) sb.Append('\n').Append("  ").Append(Problems[i]);
        int rest = Problems.Count - shown;
        if (rest > 0) sb.Append('\n').Append("  ... and ").Append(rest == 1 ? "1 more problem" : rest + " more problems").Append('.');
        return sb.ToString();
    }
}

/// <summary>
/// A level layout: the markers of one layout file in file order. <see cref="Load"/> reads and checks a
/// file; <see cref="Parse"/> does the same for a text. The file format is described in
/// docs/level-format.md and in the header of the shipped layout, content/levels/yard.txt.
/// </summary>
public sealed class LevelLayout
{
    public LevelLayout(string file, List<LayoutMarker> markers)
    {
        File = file;
        Markers = markers;
    }

    /// <summary>The name of the file the layout was read from, as problems name it.</summary>
    public string File { get; }

    /// <summary>
    /// Cells per side of the conveyor grid the level is built on. A layout file is always the shipped
    /// yard's 80 (<see cref="RoadDotMgr.maxbh"/>) and is checked against it; only a layout made in code
    /// (copies of the yard side by side, for measuring) asks for a larger grid.
    /// </summary>
    public int GridCells
    {
        get => _gridCells;
        init => _gridCells = value is >= RoadDotMgr.maxbh and <= RoadDotMgr.MostCells ? value
            : throw new ArgumentOutOfRangeException(nameof(GridCells), value, $"a level's conveyor grid has {RoadDotMgr.maxbh} to {RoadDotMgr.MostCells} cells a side");
    }

    private readonly int _gridCells = RoadDotMgr.maxbh;

    public IReadOnlyList<LayoutMarker> Markers { get; }

    /// <summary>The first marker of that kind and number, or null.</summary>
    public LayoutMarker? Find(DotType kind, int number)
    {
        foreach (var m in Markers) if (m.Kind == kind && m.Number == number) return m;
        return null;
    }

    /// <summary>The path of the shipped layout under the content folder <paramref name="contentRoot"/>.</summary>
    public static string ShippedPath(string contentRoot) => System.IO.Path.Combine(contentRoot, "levels", "yard.txt");

    /// <summary>
    /// Reads the layout file at <paramref name="path"/> and checks it. A file that cannot be read gives a
    /// result with that one problem; nothing is thrown.
    /// </summary>
    public static LevelLoadResult Load(string path)
    {
        string text;
        try
        {
            // Only a regular file: a named pipe would block the start, a device such as /dev/zero never ends.
            var kind = TimberYard.Engine.PathKinds.Of(path);
            if (kind == TimberYard.Engine.PathKind.Missing) return CannotRead(path, "the file does not exist");
            if (kind != TimberYard.Engine.PathKind.RegularFile)
                return CannotRead(path, $"it is {TimberYard.Engine.PathKinds.Describe(kind)}, not a regular file");
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (f.Length > MaxFileBytes) return TooBig(path, f.Length);
            // Read no more than the limit allows, even if the file grows meanwhile.
            var bytes = new byte[(int)Math.Min(f.Length, MaxFileBytes) + 1];
            int n = 0, got;
            while (n < bytes.Length && (got = f.Read(bytes, n, bytes.Length - n)) > 0) n += got;
            if (n > MaxFileBytes) return TooBig(path, n);
            text = new UTF8Encoding(false).GetString(bytes, 0, n);
            if (text.Length > 0 && text[0] == '\ufeff') text = text[1..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : e.Message;
            return CannotRead(path, why);
        }
        return Parse(text, path);
    }

    /// <summary>The largest layout file read, in bytes: far beyond any real yard (the shipped one is about 8 KB).</summary>
    public const int MaxFileBytes = 1 << 20;

    private static LevelLoadResult CannotRead(string path, string why)
        => new(path, null, new[] { new LevelProblem(path, 0, null, "cannot read the level layout: " + why) });

    private static LevelLoadResult TooBig(string path, long bytes)
        => CannotRead(path, $"the file is {bytes.ToString(CultureInfo.InvariantCulture)} bytes or more; a level layout is at most {MaxFileBytes.ToString(CultureInfo.InvariantCulture)} bytes (1 MiB)");

    /// <summary>Reads a layout from <paramref name="text"/> (problems name it <paramref name="file"/>) and checks it.</summary>
    public static LevelLoadResult Parse(string text, string file)
    {
        var problems = new List<LevelProblem>();
        var markers = LayoutParser.Parse(text, file, problems);
        var layout = new LevelLayout(file, markers);
        LevelValidator.Check(layout, problems);
        problems.Sort((a, b) => a.Line.CompareTo(b.Line));
        return new LevelLoadResult(file, layout, problems);
    }
}

/// <summary>
/// The reader of the line-based layout format: one marker per line, a kind word followed by
/// name=value fields; "#" starts a comment. Every line is read even after an error, so all problems are
/// reported at once.
/// </summary>
internal static class LayoutParser
{
    private enum F { number, pos, dir, cost, mat, main, mac, sale, next, maxnext, direct, end, triggerRight, sell }

    /// <summary>The highest base sale price a layout may give a product (at 3.5 × a sale of thousands of boxes still fits a sum).</summary>
    public const int MaxSalePrice = 100_000;

    private static readonly Dictionary<string, DotType> s_kinds = new(StringComparer.Ordinal)
    {
        ["Sjd"] = DotType.Sjd, ["Road"] = DotType.Road, ["End"] = DotType.End, ["Jxb"] = DotType.Jxb,
        ["Mac"] = DotType.Mac, ["Tree"] = DotType.Tree, ["Shop"] = DotType.Shop,
    };

    /// <summary>The fields each kind reads, in the order the documentation lists them.</summary>
    private static F[] FieldsOf(DotType k) => k switch
    {
        DotType.Sjd => new[] { F.number, F.pos, F.dir, F.cost, F.next, F.direct },
        DotType.Road => new[] { F.number, F.pos, F.dir, F.cost, F.mat, F.main, F.next },
        DotType.End => new[] { F.number, F.pos, F.dir, F.mat, F.main },
        DotType.Jxb => new[] { F.number, F.pos, F.dir, F.cost, F.next, F.direct, F.triggerRight },
        DotType.Mac => new[] { F.number, F.pos, F.dir, F.mac, F.mat, F.cost, F.sale, F.next, F.maxnext, F.direct, F.end },
        DotType.Tree => new[] { F.number, F.pos, F.dir },
        DotType.Shop => new[] { F.number, F.pos, F.dir, F.sell },
        _ => Array.Empty<F>(),
    };

    private static bool Required(DotType k, F f) => f is F.number or F.pos or F.dir
        || (k == DotType.Mac && f is F.mac or F.mat)
        || (k == DotType.Shop && f == F.sell);

    public static List<LayoutMarker> Parse(string text, string file, List<LevelProblem> problems)
    {
        var markers = new List<LayoutMarker>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var m = ParseLine(lines[i], i + 1, file, problems);
            if (m != null) markers.Add(m);
        }
        return markers;
    }

    private static LayoutMarker? ParseLine(string raw, int lineNo, string file, List<LevelProblem> problems)
    {
        string line = raw;
        int hash = line.IndexOf('#');
        if (hash >= 0) line = line[..hash];
        var tokens = line.Split(new[] { ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) return null;

        var errors = new List<string>();
        if (!s_kinds.TryGetValue(tokens[0], out var kind))
        {
            problems.Add(new LevelProblem(file, lineNo, null,
                $"unknown marker kind '{Shown(tokens[0])}'; a line starts with one of {string.Join(", ", s_kinds.Keys)}"));
            return null;
        }

        var allowed = FieldsOf(kind);
        var values = new Dictionary<F, string>();
        for (int t = 1; t < tokens.Length; t++)
        {
            string tok = tokens[t];
            int eq = tok.IndexOf('=');
            if (eq <= 0)
            {
                errors.Add($"'{Shown(tok)}' is not a field; write name=value");
                continue;
            }
            string name = tok[..eq], value = tok[(eq + 1)..];
            if (!Enum.TryParse<F>(name, false, out var f) || !Enum.IsDefined(f) || int.TryParse(name, out _))
            {
                errors.Add($"unknown field '{Shown(name)}'; the fields of a {kind} marker are {string.Join(", ", allowed)}");
                continue;
            }
            if (values.ContainsKey(f))
            {
                errors.Add($"the field '{Shown(name)}' is given twice");
                continue;
            }
            if (Array.IndexOf(allowed, f) < 0)
            {
                if (value.Length > 0) errors.Add($"the field '{name}' is not read for {kind} markers; the fields of a {kind} marker are {string.Join(", ", allowed)}");
                continue;
            }
            values[f] = value;
        }

        foreach (var f in allowed)
            if (Required(kind, f) && (!values.TryGetValue(f, out var v) || v.Length == 0))
                errors.Add($"the field '{f}' is missing");

        var m = new LayoutMarker { Kind = kind, Line = lineNo };
        bool haveNumber = false;
        foreach (var (f, value) in values)
        {
            if (value.Length == 0 && Required(kind, f)) continue; // reported as missing
            switch (f)
            {
                case F.number:
                    if (ReadInt(value, 0, out int n)) { m.Number = n; haveNumber = true; }
                    else errors.Add($"number '{Shown(value)}' is not a whole number of 0 or more");
                    break;
                case F.pos:
                    var parts = value.Split(',');
                    if (parts.Length == 2 && ReadFloat(parts[0], out float x) && ReadFloat(parts[1], out float z)) { m.X = x; m.Z = z; }
                    else errors.Add($"pos '{Shown(value)}' is not two numbers x,z (the world position on the ground)");
                    break;
                case F.dir:
                    if (ReadEnum(value, out RoadDir d)) m.Dir = d;
                    else errors.Add($"dir '{Shown(value)}' is not a direction; use {Names<RoadDir>()}");
                    break;
                case F.cost:
                    if (value.Length == 0) break;
                    if (ReadInt(value, 0, out int c)) m.LockCost = c;
                    else errors.Add($"cost '{Shown(value)}' is not a whole number of 0 or more");
                    break;
                case F.sale:
                    if (value.Length == 0) break;
                    if (ReadInt(value, 1, out int sp) && sp <= MaxSalePrice) m.SalePrice = sp;
                    else errors.Add($"sale '{Shown(value)}' is not a whole number from 1 to {MaxSalePrice}");
                    break;
                case F.mat:
                    if (value.Length == 0) break;
                    if (ReadEnum(value, out WheelMat w)) m.WheelMat = w;
                    else errors.Add($"mat '{Shown(value)}' is not a goods kind; use {Names<WheelMat>()}");
                    break;
                case F.main:
                    if (value.Length == 0) break;
                    if (ReadBool(value, out bool b)) m.IsMainRoad = b;
                    else errors.Add($"main '{Shown(value)}' is not true or false");
                    break;
                case F.triggerRight:
                    if (value.Length == 0) break;
                    if (ReadBool(value, out bool tr)) m.IsTriggerRight = tr;
                    else errors.Add($"triggerRight '{Shown(value)}' is not true or false");
                    break;
                case F.mac:
                    if (ReadEnum(value, out MacName mn)) m.MacName = mn;
                    else errors.Add($"mac '{Shown(value)}' is not a machine kind; use {Names<MacName>()}");
                    break;
                case F.next:
                    ReadRefs(value, "next", m.Next, errors);
                    break;
                case F.maxnext:
                    ReadRefs(value, "maxnext", m.NextMaxLv, errors);
                    break;
                case F.direct:
                    foreach (var item in Items(value))
                    {
                        if (ReadInt(item, 0, out int r)) m.Direct.Add(r);
                        else errors.Add($"direct '{Shown(item)}' is not a Road number");
                    }
                    break;
                case F.end:
                    if (value.Length == 0) break;
                    if (ReadInt(value, 0, out int e)) m.DirectEnd = e;
                    else errors.Add($"end '{Shown(value)}' is not an End number");
                    break;
                case F.sell:
                    foreach (var item in Items(value))
                    {
                        if (ReadEnum(item, out WheelMat s)) m.SellMat.Add(s);
                        else errors.Add($"sell '{Shown(item)}' is not a goods kind; use {Names<WheelMat>()}");
                    }
                    break;
            }
        }

        string? who = haveNumber ? m.Name : null;
        foreach (var e in errors) problems.Add(new LevelProblem(file, lineNo, who, e));
        if (!haveNumber) return null;
        m.Damaged = errors.Count > 0;
        return m;
    }

    /// <summary>A piece of the file as problems quote it: cut after 40 characters (control characters are escaped by the report).</summary>
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static IEnumerable<string> Items(string value)
    {
        foreach (var s in value.Split(','))
            if (s.Length > 0) yield return s;
    }

    private static void ReadRefs(string value, string field, List<StationRef> into, List<string> errors)
    {
        foreach (var item in Items(value))
        {
            int colon = item.IndexOf(':');
            if (colon > 0 && s_kinds.TryGetValue(item[..colon], out var k) && ReadInt(item[(colon + 1)..], 0, out int n))
                into.Add(new StationRef(k, n));
            else
                errors.Add($"{field} '{Shown(item)}' is not Kind:number (for example Road:4 or Mac:0)");
        }
    }

    private static bool ReadInt(string s, int min, out int v)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v) && v >= min;

    private static bool ReadFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool ReadBool(string s, out bool v)
    {
        v = s == "true";
        return s is "true" or "false";
    }

    /// <summary>An enum member by its exact name (numbers are not accepted, so a typo never reads as a value).</summary>
    private static bool ReadEnum<T>(string s, out T v) where T : struct, Enum
    {
        v = default;
        if (s.Length == 0 || char.IsDigit(s[0]) || s[0] == '-') return false;
        // One name only: the enum reader would OR a comma list ("Up,Down") into one value.
        foreach (char ch in s)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        return Enum.TryParse(s, false, out v) && Enum.IsDefined(v);
    }

    private static string Names<T>() where T : struct, Enum => string.Join(", ", Enum.GetNames<T>());
}
