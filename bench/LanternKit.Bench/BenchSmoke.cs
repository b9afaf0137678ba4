using System.Reflection;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace LanternKit.Bench;

/// <summary>
/// Runs every benchmark of this assembly once, in this process, with each class's own job replaced by a single
/// invocation: it measures nothing, and fails, naming the benchmark, when one cannot set up or run.
/// Usage: <c>smoke</c>; the window benchmarks need a display (run it under xvfb-run).
/// </summary>
internal static class BenchSmoke
{
    public static int Run()
    {
        var once = Job.Dry.WithToolchain(InProcessEmitToolchain.Instance).WithId("Smoke");
        var config = ManualConfig.CreateEmpty().AddJob(once).AddLogger(NullLogger.Instance).WithOptions(ConfigOptions.DisableLogFile);
        var failures = new List<string>();
        var ran = 0;
        foreach (var type in BenchmarkTypes())
        {
            var info = BenchmarkConverter.TypeToBenchmarks(type, config);
            // A class's own [SimpleJob] adds its jobs beside ours: each method and parameter set runs once, on ours.
            var cases = info.BenchmarksCases
                .Select(c => BenchmarkCase.Create(c.Descriptor, once, c.Parameters, c.Config))
                .DistinctBy(c => (c.Descriptor.WorkloadMethod, c.Parameters.DisplayInfo))
                .ToArray();
            var summary = BenchmarkRunner.Run(new BenchmarkRunInfo(cases, type, info.Config));
            foreach (var error in summary.ValidationErrors.Where(e => e.IsCritical))
                failures.Add($"{type.Name}: {error.Message}");
            foreach (var benchmark in cases)
            {
                ran++;
                var report = summary.Reports.FirstOrDefault(r => r.BenchmarkCase == benchmark);
                if (report is null || !report.Success)
                    failures.Add($"{type.Name}.{benchmark.Descriptor.WorkloadMethod.Name} {benchmark.Parameters.DisplayInfo}".TrimEnd() + " did not run");
            }
        }
        foreach (var failure in failures)
            Console.Error.WriteLine("bench smoke: " + failure);
        Console.WriteLine($"bench smoke: {ran - failures.Count} of {ran} benchmarks ran once");
        return failures.Count == 0 ? 0 : 1;
    }

    private static IEnumerable<Type> BenchmarkTypes() =>
        typeof(BenchSmoke).Assembly.GetTypes()
            .Where(t => t.IsPublic && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() is not null))
            .OrderBy(t => t.FullName, StringComparer.Ordinal);
}
