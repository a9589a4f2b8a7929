using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The flower collection over a full table of 170 flowers: one build frame (five cells with their
/// local pictures read and decoded), the whole grid's build from the list reply until it is shown,
/// and a frame of the open screen with its countdown running.
/// </summary>
[MemoryDiagnoser]
public class FlowerBenchmark
{
    HeadlessHost host = null!;
    GameObject canvas = null!, cellTemplate = null!, contentRoot = null!;
    FlowersPanel open = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        var first = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "FurnitureFlower.txt"))[0].Split('\t');
        var rows = Enumerable.Range(0, 170).Select(k =>
        {
            var c = (string[])first.Clone();
            c[1] = c[2] = (900001 + k).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return string.Join('\t', c);
        });
        var path = Path.Combine(host.DataPath, "UpdateAssets", "Meta", "FurnitureFlower.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllLines(path, rows);
        FurnitureFlowerMeta.Reload("Meta/FurnitureFlower.txt");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        canvas = new GameObject("MainCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        contentRoot = new GameObject("Content", typeof(RectTransform));
        contentRoot.transform.SetParent(canvas.transform, false);
        cellTemplate = Resources.Load<GameObject>("Prefab/Flowers/FlowerCell")!;
        open = Build();
        open.leftTime = 1_000_000;
        host.Step(30);
    }

    FlowersPanel Build()
    {
        var panel = EngineObject.Instantiate(Resources.Load<GameObject>(FlowersPanel.TemplatePath)!, canvas.transform).GetComponent<FlowersPanel>()!;
        host.Step();
        panel.TakeList(new FlowerListBack { wait = 3600 });
        while (!panel.IsBuilt) host.Step();
        return panel;
    }

    /// <summary>One build frame: five cells made and filled, their pictures read by a screen's own picture cache.</summary>
    [Benchmark]
    public int FiveCells()
    {
        using var pictures = new LocalPictures();
        int read = 0;
        for (int i = 0; i < 5; i++)
        {
            var cell = EngineObject.Instantiate(cellTemplate, contentRoot.transform).GetComponent<FlowerPanelItem>()!;
            cell.flowersPanel = null;
            if (cell.flowerImg) cell.flowerImg!.texture = pictures.Get(FlowersPanel.PicturePath(900001 + i));
            cell.init(new FlowerBean { id = 900001 + i, star = i % 6, piece = 3, pieceneed = 10 });
            EngineObject.DestroyImmediate(cell.gameObject);
            read++;
        }
        return read + pictures.Count;
    }

    /// <summary>The whole grid of 170 flowers, from the list reply to the screen shown.</summary>
    [Benchmark]
    public int WholeGrid()
    {
        var panel = Build();
        int cells = panel.allImages.Length;
        EngineObject.DestroyImmediate(panel.gameObject);
        return cells;
    }

    /// <summary>A frame of the open screen, its countdown running.</summary>
    [Benchmark]
    public void OpenFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
