using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

namespace TimberYard.Benchmarks;

/// <summary>
/// The engine's and the game's benchmarks. With no arguments every benchmark runs with BenchmarkDotNet's
/// default job; <c>--quick</c> runs a short job (one launch, few iterations) that finishes in a few minutes.
/// Other arguments go to BenchmarkDotNet (for example <c>--filter *FrameTick*</c>). <c>--time-away</c> runs the
/// headless measurement of a start on a save left 8 hours ago instead (<see cref="TimeAwayRun"/>).
/// </summary>
public static class Program
{
    public const string QuickOption = "--quick";

    public static int Main(string[] args)
    {
        if (Array.IndexOf(args, TimeAwayRun.Option) >= 0) return TimeAwayRun.Run();
        bool quick = Array.IndexOf(args, QuickOption) >= 0;
        var rest = Array.FindAll(args, a => a != QuickOption);
        if (rest.Length == 0) rest = new[] { "--filter", "*" };

        IConfig config = DefaultConfig.Instance;
        if (quick)
            config = DefaultConfig.Instance.AddJob(Job.Default
                .WithId("Quick")
                .WithLaunchCount(1)
                .WithWarmupCount(3)
                .WithIterationCount(8)
                .AsDefault());

        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest, config);
        foreach (var s in summaries)
            if (s.HasCriticalValidationErrors || s.Reports.Any(r => !r.Success)) return 1;
        return 0;
    }
}
