using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// The home's mission slideshow headless: a home frame while its panels slide (the frame is stepped
/// so a slide is always under way), and the slideshow's three-second refresh of its picture list.
/// </summary>
[MemoryDiagnoser]
public class SlideshowBenchmark
{
    HeadlessHost host = null!;
    ScrewImageMgr show = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        var p = PlayerData.Instance;
        p.UserId = 4_170_002;
        p.Exp = 2400;
        p.works = 6;
        p.guideDate1 = new string('2', 43);
        host.LoadScene("MainScene");
        host.Step(2);
        // Without a server the home's first request fails into the common popup, which the slideshow rests under.
        CommonPopupMgr.Instance?.Hide();
        host.Step();
        // Three kept room pictures, as the home's prefetch leaves them.
        var pictures = RemoteTextureManager.Instance!;
        foreach (var name in new[] { "r02-0102", "r12-3012", "r03-0103" })
        {
            var rgba = new byte[512 * 288 * 4];
            Array.Fill(rgba, (byte)200);
            pictures.UpdateTextureDic(ResourceURL.Instance.HouseBackUrl + name + ".jpg", new Texture2D(512, 288, rgba) { name = name });
            pictures.AddSceneBackTask(name, null, null, true);
        }
        ScrewImageCtrl.instance!.DestroyScrewImage();
        host.Step();
        ScrewImageCtrl.instance.AddScrewImage();
        host.Step(2);
        show = ScrewImageCtrl.instance.GetComponentInChildren<ScrewImageMgr>()!;
        if (!show.isSlide) throw new InvalidOperationException("the slideshow has no pictures to slide");
        show.showTime = ScrewImageMgr.ShowSeconds;
        host.Step();
        if (!show.anim) throw new InvalidOperationException("the slideshow does not slide");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>One frame of the home with a slide running; a slide that ended is started again at once.</summary>
    [Benchmark]
    public void SlidingFrame()
    {
        if (!show.anim) show.showTime = ScrewImageMgr.ShowSeconds;
        host.Step();
    }

    [Benchmark]
    public void Refresh() => show.RefreshList();
}
