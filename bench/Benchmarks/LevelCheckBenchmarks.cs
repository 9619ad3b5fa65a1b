using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using TimberYard.Game;

namespace TimberYard.Benchmarks;

/// <summary>
/// Reading and checking a level file at the size cap that piles 31,000 forest plots onto one spot: every
/// plot's ground overlaps the first one's, and none has a collection point. The checker must report each
/// one without comparing every marker with every other (it once took 85 s on this file).
/// </summary>
[MemoryDiagnoser]
public class LevelCheckBenchmarks
{
    public const int Plots = 31_000;

    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Plots; i++)
            sb.Append("Tree number=").Append(i.ToString(CultureInfo.InvariantCulture)).Append(" pos=0,0 dir=Up\n");
        _text = sb.ToString();
        int bytes = Encoding.UTF8.GetByteCount(_text);
        if (bytes > LevelLayout.MaxFileBytes)
            throw new InvalidOperationException($"the file takes {bytes} bytes, over the cap of {LevelLayout.MaxFileBytes}");

        // The set-up is what it claims: every plot after the first is reported as overlapping it.
        var r = Check();
        int overlaps = r.Problems.Count(p => p.Message.StartsWith("its ground overlaps the ground of Tree 0", StringComparison.Ordinal));
        if (r.Layout?.Markers.Count != Plots || overlaps != Plots - 1)
            throw new InvalidOperationException($"expected {Plots} markers and {Plots - 1} overlaps, got {r.Layout?.Markers.Count} and {overlaps}");
        Console.WriteLine($"// {Plots} plots in {bytes} bytes: {r.Problems.Count} problems, {overlaps} of them overlaps");
    }

    [Benchmark(Description = "Read and check a 1 MiB level of 31,000 overlapping plots")]
    public LevelLoadResult Check() => LevelLayout.Parse(_text, "plots.txt");
}
