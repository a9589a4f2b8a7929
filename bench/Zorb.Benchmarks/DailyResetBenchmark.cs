using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The store's video cell runs the video rules' daily check every frame: on a day that has not
/// turned it must stay a date read and one comparison.
/// </summary>
[MemoryDiagnoser]
public class DailyResetBenchmark
{
    HeadlessHost? host;
    AdVideoRule? rules;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        NetWork.Timestamp = 1_766_000_000_000;
        rules = new GameObject("AdVideoRule").AddComponent<AdVideoRule>();
        rules.Init([new AdBean { id = 3, open = true, tarNum = 3 }, new AdBean { id = 4, open = true, tarNum = 3 }]);
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>The day of the month alone, as the check read it before whole dates.</summary>
    [Benchmark(Baseline = true)]
    public int DayOfMonth() => NetWork.USATime.Day;

    [Benchmark]
    public int WholeDate() => DailyClock.UsDate;

    [Benchmark]
    public int RefreshOnTheSameDay()
    {
        rules!.Refresh();
        return rules.RefreshDate;
    }
}
