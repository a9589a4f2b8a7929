using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// One headless frame of a busy screen: about 500 UI nodes in ten laid-out columns of cards with
/// text, 20 running tweens, a label changed every frame, twenty pointer moves raycast and the draw
/// list collected, as a real frame does. The floor is the same frame without the moves and the draw list.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    HeadlessHost host = null!;
    List<Text> labels = null!;
    readonly List<UIDrawItem> items = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        labels = UiScreens.CardColumns(UiScreens.NewCanvas());
        host.Step(3);
    }

    void ChangeLabel()
    {
        var label = labels[frame++ % labels.Count];
        label.text = (frame & 1) == 0 ? "Card with a longer name than before" : "Card";
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutPointerOrDrawList()
    {
        ChangeLabel();
        host.Step();
    }

    [Benchmark]
    public void Frame()
    {
        ChangeLabel();
        UiScreens.QueueMoves(frame, new Vector2(Screen.width, Screen.height));
        host.Step();
        UIDrawList.Collect(items);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
