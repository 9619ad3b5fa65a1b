/*
 * Turns the text lines a probe process prints into typed values that tests can assert on. Parse
 * folds a whole output into one report, while Pointer reads a single line by itself; both read
 * numbers in the invariant culture, so the machine's locale does not matter.
 */
using System.Globalization;
using System.Numerics;

namespace TimberYard.Desktop.Tests;

/// <summary>What the desktop probe reported about its last frame.</summary>
public sealed class ProbeReport
{
    public const string Dll = "TimberYard.DesktopProbe.dll";

    public (int Width, int Height) View { get; private set; }
    /// <summary>
    /// Stays at long.MinValue when no ALLOC line came, so a test that expects 0 fails on a missing
    /// report.
    /// </summary>
    public long Allocated { get; private set; } = long.MinValue;
    public Dictionary<string, Vector3> Marks { get; } = new();

    /// <summary>
    /// Lines with another first word are skipped, and a later line replaces an earlier one of the
    /// same kind or mark name. A known word with missing fields or a bad number throws.
    /// </summary>
    public static ProbeReport Parse(IEnumerable<string> lines)
    {
        var r = new ProbeReport();
        foreach (var line in lines)
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            switch (p[0])
            {
                case "VIEW": r.View = (Int(p[1]), Int(p[2])); break;
                case "ALLOC": r.Allocated = long.Parse(p[1], CultureInfo.InvariantCulture); break;
                case "MARK": r.Marks[p[1]] = new Vector3(Float(p[2]), Float(p[3]), Float(p[4])); break;
            }
        }
        return r;
    }

    /// <summary>Parses a "POINTER kind id x y" line.</summary>
    public static (string Kind, int Id, Vector2 At) Pointer(string line)
    {
        // The first word is not checked, so the caller must pick out the POINTER lines.
        var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (p[1], Int(p[2]), new Vector2(Float(p[3]), Float(p[4])));
    }

    private static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    private static float Float(string s) => float.Parse(s, CultureInfo.InvariantCulture);
}
