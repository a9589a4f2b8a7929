using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Benchmarks;

/// <summary>
/// One headless frame of the main scene's home with its draw list collected, "MainCanvas" in camera
/// mode with no camera pointing it (as the scene ships) against the same canvas as an overlay: the
/// camera mode must cost nothing and allocate nothing while no camera points it.
/// </summary>
[MemoryDiagnoser]
public class CameraCanvasFrameBenchmark
{
    HeadlessHost host = null!;
    readonly List<UIDrawItem> items = new(1024);

    [Params(RenderMode.ScreenSpaceCamera, RenderMode.ScreenSpaceOverlay)]
    public RenderMode Mode;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        host.LoadScene("MainScene");
        host.Step();
        CommonPopupMgr.Instance?.Hide();
        GameObject.Find("MainCanvas")!.GetComponent<Canvas>()!.renderMode = Mode;
        host.Step(30);
    }

    [Benchmark]
    public int HomeFrameWithDrawList()
    {
        host.Step();
        UIDrawList.Collect(items);
        return items.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
