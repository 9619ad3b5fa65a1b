using System.Globalization;

namespace TimberYard.Game;

/// <summary>The decimal text of small counts, made once, so counters can be redrawn every second without garbage.</summary>
public static class NumberText
{
    private static readonly string[] s_small = Make(1024);

    private static string[] Make(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value)
        => (uint)value < (uint)s_small.Length ? s_small[value] : value.ToString(CultureInfo.InvariantCulture);
}
