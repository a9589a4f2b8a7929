using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The career book: its opening from the load reply until it is shown (three page objects laid out,
/// their pictures read), a page turn that lays out a page not seen (six pictures read), a return to
/// a page seen (its pictures held), and a frame of the open book at rest.
/// </summary>
[MemoryDiagnoser]
public class CollectionBenchmark
{
    HeadlessHost host = null!;
    GameObject canvas = null!;
    CollectionMgr open = null!;
    int turn;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        canvas = new GameObject("MainCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        open = Open();
        host.Step(30);
    }

    CollectionMgr Open()
    {
        var book = EngineObject.Instantiate(Resources.Load<GameObject>(CollectionMgr.TemplatePath)!, canvas.transform).GetComponent<CollectionMgr>()!;
        host.Step();
        book.Open(new HonorDataBack { honorId = 4, current = [1, 0, 0, 0, 0, 0], target = [1, 9, 9, 9, 9, 9] }, "000");
        while (!book.IsShown) host.Step();
        return book;
    }

    /// <summary>From the load reply until the book is shown.</summary>
    [Benchmark]
    public int OpenBook()
    {
        var book = Open();
        int held = book.pictures.Count;
        EngineObject.DestroyImmediate(book.gameObject);
        return held;
    }

    /// <summary>A page object laid out for a page not seen since the book opened: its six pictures read.</summary>
    [Benchmark]
    public int TurnToNewPage()
    {
        var book = open;
        book.pictures.Dispose();
        book.setPage(2, 7 - (turn++ & 1));
        return book.pictures.Count;
    }

    /// <summary>The same page laid out again: its pictures come from the book's own cache.</summary>
    [Benchmark]
    public int ReturnToPageSeen()
    {
        open.setPage(0, 3);
        return open.pictures.Count;
    }

    /// <summary>A frame of the open book at rest.</summary>
    [Benchmark]
    public void IdleFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
