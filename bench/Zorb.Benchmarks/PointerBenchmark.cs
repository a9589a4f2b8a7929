using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// A 5,000-node screen and twenty pointer moves queued in a frame, beside the same screen's frame
/// with the pointer at rest as its floor.
/// </summary>
[MemoryDiagnoser]
public class PointerBenchmark
{
    HeadlessHost host = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        UiScreens.Dashboard(UiScreens.NewCanvas(), 5000);
        Input.QueuePointerMove(new Vector2(400, 400));
        host.Step(3);
    }

    [Benchmark(Baseline = true)]
    public void StillPointer() => host.Step();

    [Benchmark]
    public void TwentyMoves()
    {
        UiScreens.QueueMoves(frame++, new Vector2(Screen.width, Screen.height));
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
