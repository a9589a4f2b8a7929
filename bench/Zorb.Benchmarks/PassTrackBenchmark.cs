using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The season pass hub on a generated 100-level season: from the "pass_info" reply to the track's
/// first placement, a frame of the open track while it is flung, and a frame at rest with the
/// season's countdown running (between two of its seconds).
/// </summary>
[MemoryDiagnoser]
public class PassTrackBenchmark
{
    const int Season = 4, Levels = 100;
    HeadlessHost host = null!;
    GameObject canvas = null!;
    PassPanelMgr open = null!;
    readonly PassInfoBack info = new() { point = 355, state1 = [0xFFFFF, 0xFFFFF, 0xF0000] };

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false, contentDir: Path.Combine(AppContext.BaseDirectory, "content"));
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        // Inside season 4, under a week before its end: the countdown runs.
        NetWork.Timestamp = new DateTimeOffset(2026, 12, 28, 2, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        GenerateSeason();
        canvas = new GameObject("MainCanvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var rt = (RectTransform)canvas.transform;
        rt.sizeDelta = new Vector2(1920, 1080);
        open = Open();
        host.Step(30);
    }

    /// <summary>Season 4 stretched to 100 levels, every tenth a big prize, the sample prizes in turn.</summary>
    static void GenerateSeason()
    {
        ActivityPassMeta.Get(Season)!.limitLevel = Levels;
        var rows = PassLevelMeta.s_dict!;
        for (int lv = 1; lv <= Levels; lv++)
        {
            int key = PassLevels.LevelKey(Season, lv);
            rows[key] = new PassLevelMeta
            {
                LevelID = key, Point = lv * 10, FreePassPrize = 601 + (lv - 1) % 30, HighPassPrize = 641 + (lv - 1) % 30,
                PAni = [0, 0], IfPreview = lv % 10 == 0 ? 1 : 0, FAni = lv % 10 == 0 ? 1 : 0,
            };
        }
    }

    PassPanelMgr Open()
    {
        var hub = EngineObject.Instantiate(Resources.Load<GameObject>(MainUI.PassPanelPath)!, canvas.transform).GetComponent<PassPanelMgr>()!;
        hub.Init(info, null, 0, false);
        while (hub.designerPass?.LvPrizeUI is not { Placed: true }) host.Step();
        return hub;
    }

    /// <summary>From the reply to the track's first placement.</summary>
    [Benchmark]
    public int OpenHub()
    {
        var hub = Open();
        int cells = hub.designerPass!.LvPrizeUI!.itemList.Count;
        EngineObject.DestroyImmediate(hub.gameObject);
        return cells;
    }

    float direction = -1;

    /// <summary>A frame of the open track flung along its levels, turning back at either end.</summary>
    [Benchmark]
    public void FlungFrame()
    {
        var list = open.designerPass!.LvPrizeUI!;
        float x = list.ContentRt!.anchoredPosition.X;
        if (x < -PassLvPrizeUI.CellWidth * (Levels - 12)) direction = 1;
        else if (x > -PassLvPrizeUI.CellWidth * 2) direction = -1;
        list.ScrollRt!.velocity = new Vector2(4000 * direction, 0);
        host.Step();
    }

    /// <summary>A frame of the open track at rest, its countdown running between two seconds.</summary>
    [Benchmark]
    public void RestFrame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
