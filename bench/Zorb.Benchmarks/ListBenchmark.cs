using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// A list of a thousand rows (a picture, two texts and a button each) flung at full speed, beside
/// the same list of thirty rows as its floor; and the thousand-row list left alone with the pointer
/// resting on it, beside a frame of an empty world. Each frame collects the draw list.
/// </summary>
[MemoryDiagnoser]
public class ListBenchmark
{
    HeadlessHost host = null!;
    UiScreens.Fling? fling;
    readonly List<UIDrawItem> items = new();

    void Build(int rows)
    {
        host = new HeadlessHost(rethrow: false);
        if (rows > 0)
        {
            var scroll = UiScreens.RowList(UiScreens.NewCanvas(), rows);
            fling = new UiScreens.Fling(scroll);
            Input.QueuePointerMove(new Vector2(Screen.width / 2f, Screen.height / 2f));
        }
        host.Step(5);
    }

    [GlobalSetup(Targets = [nameof(Fling1000), nameof(Fling1000WithoutDrawList)])] public void Setup1000() => Build(1000);
    [GlobalSetup(Targets = [nameof(Fling30)])] public void Setup30() => Build(30);
    [GlobalSetup(Targets = [nameof(Idle1000), nameof(Idle1000WithoutDrawList)])] public void SetupIdle() => Build(1000);
    [GlobalSetup(Targets = [nameof(EmptyWorld)])] public void SetupEmpty() => Build(0);

    void FlingFrame()
    {
        fling!.Push();
        host.Step();
        UIDrawList.Collect(items);
    }

    [Benchmark(Baseline = true)]
    public void Fling30() => FlingFrame();

    [Benchmark]
    public void Fling1000() => FlingFrame();

    /// <summary>The flung frame of the engine alone, the draw list left out.</summary>
    [Benchmark]
    public void Fling1000WithoutDrawList()
    {
        fling!.Push();
        host.Step();
    }

    [Benchmark]
    public void Idle1000()
    {
        host.Step();
        UIDrawList.Collect(items);
    }

    /// <summary>The idle frame of the engine alone, the draw list left out, to tell the two apart.</summary>
    [Benchmark]
    public void Idle1000WithoutDrawList() => host.Step();

    [Benchmark]
    public void EmptyWorld()
    {
        host.Step();
        UIDrawList.Collect(items);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
