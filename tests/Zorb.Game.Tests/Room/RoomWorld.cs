/*
 * Builds the signed-in main scene that room tests run in. The constructor resets the loopback
 * server, creates host, config and network, fills the player's data and only then builds the
 * scene, whose first requests need all of these. A test opens a room with Open, waits with
 * UntilReady and reads Finished and Closed, which the room's callbacks fill. With fakeFetch on,
 * the static RoomSceneFetch.Start hands out FakeFetch objects that the test completes itself, for
 * instance with a zip from FixtureBundle. Dispose puts the static back, so each world must be
 * disposed before the next is built.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;
using System.IO.Compression;
using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Room;

/// <summary>A fetch the test drives: done or not, progress, what arrived.</summary>
public sealed class FakeFetch(string address) : IRoomSceneFetch
{
    public readonly string Address = address;
    public bool isDone { get; set; }
    public float progress { get; set; }
    public long bytesDownloaded { get; set; }
    public Bundle? bundle { get; set; }
    public string? error { get; set; }
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;

    /// <summary>Arrives with a bundle at once.</summary>
    public FakeFetch Deliver(byte[] zip, string name)
    {
        // The done flag is set last, so code that polls it finds the bundle and the byte count
        // already in place.
        bundle = Bundle.LoadFromMemory(zip, name);
        bytesDownloaded = zip.Length;
        isDone = true;
        return this;
    }
}

/// <summary>The main scene with a signed-in player, and helpers to open design rooms in it.</summary>
public sealed class RoomWorld : IDisposable
{
    public readonly MainSceneWorld World;
    public HeadlessHost Host => World.Host;
    public MainUI UI => World.UI;
    /// <summary>
    /// Filled in the order the rooms ask for scenes; stays empty unless the world was built with
    /// fakeFetch.
    /// </summary>
    public readonly List<FakeFetch> Fetches = new();
    /// <summary>
    /// One entry per call of a room's finished callback; UntilReady reads false as a failed load.
    /// Entries pile up over all rooms opened in this world.
    /// </summary>
    public readonly List<bool> Finished = new();
    public int Closed;
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the delegate from before
    /// any replacement below.
    /// </summary>
    readonly Func<string, IRoomSceneFetch> realFetch = RoomSceneFetch.Start;

    public const long UserId = 4_230_001;

    public RoomWorld(LoopbackServerFixture server, string guide1 = "2", int track = 0, bool fakeFetch = false, int width = 1920, int height = 1080)
    {
        server.Reset();
        var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        host.Device.DeviceId = "room-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var p = PlayerData.Instance;
        p.UserId = UserId;
        server.SignIn(UserId);
        // Pads the given start to 43 characters with its own first character: "2" becomes 43 twos,
        // "20" becomes "20" and 41 twos. An empty string would throw.
        p.ConnetGuideData(guide1.PadRight(43, guide1[0]), 1);
        p.ConnetGuideData("0000000000000000000000000000000", 2);
        p.ConnetGuideData("0000000", 4);
        p.thirdGuide = "00000";
        p.ConductType = track;
        p.works = 0;
        if (fakeFetch) RoomSceneFetch.Start = address =>
        {
            var f = new FakeFetch(address);
            Fetches.Add(f);
            return f;
        };
        // The popup is kept only when the guide string starts with '0', which the default "2" does
        // not.
        World = new MainSceneWorld(host, width, height, keepPopup: guide1[0] == '0');
    }

    /// <summary>Opens mission <paramref name="missionId"/> in room row <paramref name="sceneId"/> as its opener would.</summary>
    public ShopViewCore Open(int missionId, int sceneId, MonoBehaviour? slider = null)
    {
        var mission = MissionMeta.Get(missionId)!;
        var row = TypeIconMeta.Get(sceneId)!;
        // The row's mission number picks the panel: 29999 still gets ShopViewMgr, 30000 gets
        // ShopViewFullMgr.
        ShopViewCore room = row.MissionId > 29999 ? UI.ShowFullPanel<ShopViewFullMgr>(false)! : UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.Init(mission, row, Finished.Add, () => Closed++, slider);
        return room;
    }

    /// <summary>Steps until the room has shown its slots (or the load failed).</summary>
    public void UntilReady(ShopViewCore room, double seconds = 10)
    {
        // A failed load also ends this wait without failing the test, so a caller that cares must
        // look at Finished. A false left by an earlier room ends it at once.
        Assert.True(Host.StepUntil(() => Finished.Contains(false) || (room && room.shade is { activeSelf: false }), seconds), "the room never got ready");
        // The home's first requests hold touches until the server has answered.
        Assert.True(Host.StepUntil(() => !World.ShadeOn, seconds), "the screen shade stayed on");
    }

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Insert(0, t.name);
        return string.Join('/', names);
    }

    public void Dispose()
    {
        RoomSceneFetch.Start = realFetch;
        World.Dispose();
    }

    /// <summary>A small room bundle: a camera, markers as given and, unless left out, the marker layer.</summary>
    public static byte[] FixtureBundle(string scene, (string name, int index, bool active)[] slots, int[]? bubbles = null, bool markerLayer = true, bool camera = true)
    {
        // The JSON is put together by hand and names go in unescaped, so a quote or backslash in
        // one would break it. The camera or floor comes first without a comma; every later child
        // brings its own leading comma.
        var sb = new StringBuilder($"{{ \"name\": \"{scene}\", \"children\": [\n");
        sb.Append(camera ? "  { \"name\": \"Camera\", \"transform\": { \"pos\": [0, 2, -2] }, \"components\": [ \"Camera\", \"AudioListener\" ] }\n"
                         : "  { \"name\": \"Floor\", \"transform\": { \"pos\": [0, 0, 0] } }\n");
        foreach (var (name, index, active) in slots)
            sb.Append($"  ,{{ \"name\": \"{name}\", \"active\": {(active ? "true" : "false")}, \"transform\": {{ \"pos\": [0, 0, 4] }}, \"components\": [ {{ \"type\": \"FurnitureSlot\", \"m_index\": {index} }} ] }}\n");
        if (markerLayer)
        {
            sb.Append("  ,{ \"name\": \"HouseUI\", \"rect\": { \"size\": [1080, 900] }, \"components\": [ { \"type\": \"Canvas\", \"renderMode\": \"WorldSpace\" } ], \"children\": [\n");
            // Null gives one bubble per distinct slot index, while an empty array gives a marker
            // layer without bubbles.
            var list = bubbles ?? slots.Select(s => s.index).Distinct().ToArray();
            for (int i = 0; i < list.Length; i++)
                sb.Append($"    {(i == 0 ? "" : ",")}{{ \"name\": \"Bubble{list[i]}\", \"rect\": {{ \"pos\": [{i * 100 - 300}, 0] }}, \"components\": [ {{ \"type\": \"HouseViewBubble\", \"m_index\": {list[i]} }} ] }}\n");
            sb.Append("  ] }\n");
        }
        sb.Append("] }\n");
        var ms = new MemoryStream();
        // Closing the archive writes its directory, so the bytes may be taken only after this
        // block.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(scene + ".json").Open();
            s.Write(Encoding.UTF8.GetBytes(sb.ToString()));
        }
        return ms.ToArray();
    }
}
