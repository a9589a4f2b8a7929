using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The dressing room on its template in the main scene, its clothing bundles in the loader's memory
/// and its thumbnails served by the loopback content server: the panel from the "avatar_info" reply
/// to its ready call (the core's 1.5 s settling wait runs on the host's virtual clock, so only its
/// frames count), and one frame of the open room with the avatar idle while a 30-top list is flung
/// end to end and back.
/// </summary>
[MemoryDiagnoser]
public class AvatarPanelBenchmark
{
    public const int Tops = 30, OwnedTops = 12, FlingSpeed = 6000;
    const int FirstTop = 7001;
    static readonly string[] TopFiles = ["Top102-00-Tee", "Top102-00-Mint", "Top102-00-Rose", "Top102-00-Stripe"];

    HeadlessHost host = null!;
    Zorb.LocalServer.LocalServer server = null!;
    string serverDir = "";
    readonly Dictionary<string, List<object>> bundles = new(StringComparer.Ordinal);
    AvatarPanelMgr open = null!;
    float direction = 1;
    SkinnedMeshRenderer[] parts = [];
    readonly Matrix4x4[] palette = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
    int farthest;

    public AvatarPanelMgr Panel => open;

    public void Step() => host.Step();

    /// <summary>The saved outfit: an owned top, the default trousers, a coloured hair and skin.</summary>
    static readonly AvatarInfoBack Reply = new()
    {
        avatarSlotBeans =
        [
            new() { slot = 102, id = FirstTop }, new() { slot = 105, id = 1016 },
            new() { slot = 110, msg = "241|204|178" }, new() { slot = 111, id = 1026, msg = "60|30|20" },
        ],
        msg = "0",
    };

    public void Setup()
    {
        serverDir = Path.Combine(Path.GetTempPath(), "zorb-bench-avatar-" + Guid.NewGuid().ToString("N"));
        var small = Path.Combine(serverDir, ContentFiles.FilesFolder, "cdn", "avatar", "small");
        Directory.CreateDirectory(small);
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.GetFiles(Path.Combine(content, "ServerFiles", "cdn", "avatar", "small")))
            File.Copy(file, Path.Combine(small, Path.GetFileName(file)));
        server = Zorb.LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = serverDir, PayloadKey = Convert.ToBase64String(new byte[16]) })
            .GetAwaiter().GetResult();

        host = new HeadlessHost(rethrow: false, contentDir: content);
        var updates = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(updates);
        File.WriteAllText(Path.Combine(updates, "url-android.json"), $$"""
            { "CdnBaseUrl": "http://{{Zorb.LocalServer.LocalServer.Host}}:{{server.Port}}/cdn/", "AvatarSmallUrl": "avatar/small/", "AvatarSmallCache": "AvatarSmall/" }
            """);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        // A signed-in player of the loopback server, so the main scene's own requests are answered.
        long now = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        ZorbConfig.Current = new ZorbConfig
        {
            payloadKey = Convert.ToBase64String(new byte[16]), serverUrl = ZorbConfig.DefaultServerUrl, loopbackPort = server.Port,
            serverHost = Zorb.LocalServer.LocalServer.Host, testHost = Zorb.LocalServer.LocalServer.Host,
        };
        NetWork.Create();
        var p = PlayerData.Instance;
        p.Clean();
        p.UserId = Players.Create(server.Store, "dresser", 0, 0, now).UserId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, p.UserId, now);
        host.LoadScene("MainScene");
        host.Step();
        host.StepUntil(() => NetWork.Instance.CurrentMsg is null && NetWork.Instance.QueueCount == 0);
        NetWork.Timestamp = now;
        p.ConnetGuideData(new string('2', 46), 1);
        GenerateTops();
        var stock = new List<AvatarStockBean>();
        for (int i = 0; i < OwnedTops; i++) stock.Add(new AvatarStockBean { id = FirstTop + i, time = 1000 + i });
        foreach (var id in new[] { 1009, 1016, 1026 }) stock.Add(new AvatarStockBean { id = id, time = 1 });
        p.InitAvatarStock(stock);
        foreach (var file in AvatarClothesMeta.GetAll().Select(r => r.File).Distinct())
        {
            var path = Path.Combine(content, "ServerFiles", "cdn", "avatar", "models", file);
            if (!File.Exists(path)) continue;
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(path), file);
            bundles[file] = new List<object>(bundle.LoadAllAssets());
            bundle.Unload(false);
        }
    }

    /// <summary>Thirty tops on the sample's four top bundles, the first twelve owned, the rest sold for avatar cash.</summary>
    static void GenerateTops()
    {
        for (int i = 0; i < Tops; i++)
        {
            int id = FirstTop + i;
            AvatarClothesMeta.s_dict![id] = new AvatarClothesMeta
            {
                ClothID = id, Name = "Cotton top no. " + (i + 1), Slot = 102, IsActivate = 1, ActiceDate = $"2026-06-{1 + i % 14:00}-00-00-00",
                Limit = i < OwnedTops ? 0 : 101, Price = 120 + 10 * i, File = TopFiles[i % TopFiles.Length], Property = [], By = 102,
            };
        }
    }

    /// <summary>The entry button's build: the template off screen, <c>Init</c> with the reply, the bundles in memory, frames until ready.</summary>
    public AvatarPanelMgr OpenPanel()
    {
        var root = MainUI.Instance!.fullPanelRoot!;
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(AvatarButton.PanelTemplate)!, root);
        go.transform.localPosition = new Vector3(AvatarButton.OffScreenX, 0, 0);
        var panel = go.GetComponent<AvatarPanelMgr>()!;
        bool ready = false;
        panel.Init(Reply, () => ready = true);
        foreach (var (file, assets) in bundles) panel.viewCore!.avatarViewModel!.modelPrefabCache[file] = assets;
        for (int i = 0; i < 200 && !ready; i++) host.Step();
        if (!ready) throw new InvalidOperationException("the dressing room never got ready");
        return panel;
    }

    [GlobalSetup]
    public void SetupOpen()
    {
        Setup();
        open = OpenPanel();
        MainUI.Instance!.ShowFullPanel<AvatarPanelMgr>(true, true);
        open.InitGuide();
        host.StepSeconds(1.5);
        var tops = open.clothTypeUI!.iconCelllist.First(r => r.SelectType.Contains(102));
        open.clothTypeUI.InitClothList(tops);
        host.Step(30);
        parts = open.avatar!.GetComponentsInChildren<SkinnedMeshRenderer>();
    }

    /// <summary>A frame of the open room: the avatar idle, the tops' list flung, turning back at either end.</summary>
    [Benchmark]
    public void FlungFrame()
    {
        var list = open.clothTypeUI!;
        farthest = Math.Max(farthest, list.CellPointer);
        var scroll = list.ScrollRt!;
        bool atEnd = list.CellPointer + list.MaxCount >= (list.MyCellList?.Count ?? 0), atStart = list.ContentRtAnchoredPos <= 0;
        if (direction > 0 && atEnd) direction = -1;
        else if (direction < 0 && atStart) direction = 1;
        scroll.inertia = true;
        scroll.velocity = new Vector2(0, direction * FlingSpeed);
        host.Step();
        // The avatar's parts make their bone palettes as a drawn frame does.
        foreach (var part in parts) part.GetPalette(palette);
    }

    /// <summary>The list's cells now, live or hidden (for the frame timer).</summary>
    public ClothCell[] Cells() => open.clothTypeUI!.GetComponentsInChildren<ClothCell>(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (open != null)
        {
            Console.WriteLine($"// {open.clothTypeUI!.cellList.Count} cells listed, {Cells().Length} made, farthest recycled item {farthest}");
            if (farthest == 0) throw new InvalidOperationException("the fling never moved the list");
        }
        host.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The dressing room from the "avatar_info" reply to its ready call, opened again after a close as the
/// player does: the close's sweep has emptied the template cache, the clothing bundles are in memory.
/// </summary>
[MemoryDiagnoser, InvocationCount(1)]
public class AvatarPanelOpenBenchmark
{
    readonly AvatarPanelBenchmark room = new();
    AvatarPanelMgr? panel;

    [GlobalSetup]
    public void Setup() => room.Setup();

    [Benchmark]
    public int ReplyToReady()
    {
        panel = room.OpenPanel();
        return panel.viewCore!.slotClothDic.Count;
    }

    /// <summary>The close's teardown: the scene destroyed, the loader's caches and the template cache swept.</summary>
    [IterationCleanup]
    public void Close()
    {
        if (panel == null) return;
        panel.CancleLoad();
        EngineObject.DestroyImmediate(panel.gameObject);
        panel = null;
        room.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => room.Cleanup();
}
