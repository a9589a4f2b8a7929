/*
 * Runs the first scene in a headless host against a loopback server and checks how it recovers
 * when the first pack cannot simply be downloaded. Each test calls Start first, which resets the
 * server and sets the static config and the language before a scene is loaded. It then steps the
 * host until a condition holds or a real-time bound runs out, and reads the result from the disk,
 * the popup or the server's reports. The served pack, the config and the engine services outlive a
 * single call, so the tests set them up before loading the scene.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

/// <summary>The first scene with a pack the reader cannot read, a whole pack already on disk, and a server that never answers.</summary>
[Collection("Loopback")]
public sealed class FirstPackRecoveryTests(LoopbackServerFixture server)
{
    const string PackName = "Android_FirstDownLoad.bytes", PartName = "Android_FirstDownLoad.temp";
    const string Card = "FirstLoad/CommonPopup/PublicPopup(Clone)/Card";

    static byte[] SamplePack => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", PackName));

    /// <summary>A pack whose one file record's bytes refer to the list that holds it.</summary>
    static byte[] SelfReferringPack()
    {
        // Empty contents give the record's byte array a fixed ten-byte form that can be searched
        // for.
        var pack = NrbfPack.Write([(@"C:\build\out\RimBack", [])]);
        byte[] bytes = [15, 6, 0, 0, 0, 0, 0, 0, 0, 2];
        int at = pack.AsSpan().IndexOf(bytes);
        // Code 9 is a member reference followed by a little-endian object id, here 1 for the list.
        // Five bytes take the place of ten; the format keeps no total length, so nothing else has
        // to be adjusted.
        return [.. pack[..at], 9, 1, 0, 0, 0, .. pack[(at + bytes.Length)..]];
    }

    string Served => Path.Combine(server.FilesDir, "cdn", "firstpack", PackName);

    HeadlessHost Start(string? dataDir = null)
    {
        server.Reset();
        var host = new HeadlessHost(dataDir);
        ZorbConfig.Current = server.ClientConfig();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        return host;
    }

    [Fact]
    public void APackTheReaderCannotReadEndsInTheRetryPopupAndTheRetryFetchesTheGoodOne()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Served)!);
        // The damaged pack must be in the served folder before the scene loads, because the scene
        // starts its download by itself.
        File.WriteAllBytes(Served, SelfReferringPack());
        try
        {
            using var host = Start();
            var temporary = Path.Combine(host.DataPath, "temporary");
            host.LoadScene("FirstLoad");
            Assert.True(host.StepUntil(() => host.Node(Card + "/Title") is { activeInHierarchy: true }, realSeconds: 20), "the retry popup");
            Assert.Equal(TextContentMeta.GetText(FirstLoad.FailTitle), host.TextOf(Card + "/Title"));
            // These checks run without another step of the host, so the clean-up must be complete
            // by the time the popup is visible.
            Assert.False(File.Exists(Path.Combine(temporary, PackName)), "the damaged pack is gone");
            Assert.False(File.Exists(Path.Combine(temporary, PartName)), "and its partial file");
            Assert.False(Directory.Exists(Path.Combine(host.DataPath, "AssetsPack", "RimBack")), "nothing of it stays");
            // The report travels separately from the popup and is waited for. Matching on the
            // device id keeps a report from another host from satisfying the check.
            Assert.True(host.StepUntil(() => server.Store.LaunchReports().Any(r => r.device == host.Device.DeviceId && r.reportId == 901 && r.msg.Contains(":E:", StringComparison.Ordinal)), realSeconds: 20),
                "report 901 with the failure");

            // The file is replaced before the click; the other way round, the retry could fetch
            // the damaged bytes again.
            File.WriteAllBytes(Served, SamplePack);
            host.Click(Card + "/Buttons/EnterHolder/Enter");
            Assert.True(host.StepUntil(() => SceneManager.activeSceneName == FirstLoad.NextScene, realSeconds: 30), "the good pack leads on");
            // The marker carries the pack's own file name inside RimBack, while the pack in the
            // temporary folder had the same name.
            Assert.True(File.Exists(Path.Combine(host.DataPath, "AssetsPack", "RimBack", PackName)), "the marker");
            Assert.True(File.Exists(Path.Combine(host.DataPath, "AssetsPack", "Extra", "Readme.txt")));
        }
        finally
        {
            // The served folder belongs to the fixture, so a pack left there would still be served
            // to a later test.
            File.Delete(Served);
        }
    }

    /// <summary>Refuses every request and counts them: the game is offline.</summary>
    sealed class OfflineHttp : IHttp
    {
        public readonly List<string> Urls = new();

        public HttpTransfer Send(HttpRequest request)
        {
            Urls.Add(request.Url);
            var t = new HttpTransfer();
            // Completion is posted to the main thread instead of being made here, so the caller
            // holds the transfer before it ends. Status 0 with a null body stands for no answer at
            // all.
            MainThread.Post(() => t.Complete(0, null, "network error: offline"));
            return t;
        }
    }

    [Fact]
    public void AWholePackOnDiskIsUnpackedAtOnceOfflineWithoutARequest()
    {
        using var host = Start();
        var http = new OfflineHttp();
        // Transport and reachability are both replaced before the scene loads, so its first
        // decision already finds no network.
        EngineServices.Http = http;
        host.Device.ReachabilityOverride = NetworkReachability.NotReachable;
        var temporary = Directory.CreateDirectory(Path.Combine(host.DataPath, "temporary")).FullName;
        // The pack lies under its final name, not the .temp name of a partial download, and so
        // counts as whole.
        File.WriteAllBytes(Path.Combine(temporary, PackName), SamplePack);
        host.LoadScene("FirstLoad");
        Assert.True(host.StepUntil(() => SceneManager.activeSceneName == FirstLoad.NextScene, realSeconds: 20), "unpacked and on to the login");
        Assert.True(File.Exists(Path.Combine(host.DataPath, "AssetsPack", "RimBack", PackName)), "the marker");
        Assert.True(File.Exists(Path.Combine(host.DataPath, "AssetsPack", "RimBack", "About.txt")));
        Assert.False(File.Exists(Path.Combine(temporary, PackName)));
        // The device report and the launch reports may try the server; the pack is never asked for.
        Assert.DoesNotContain(http.Urls, u => u.Contains("firstpack", StringComparison.Ordinal));
    }

    [Fact]
    public void APackServerThatNeverAnswersFailsTheRequestAtTheAnswerTimeOut()
    {
        using var host = Start();
        // Nothing calls Accept: the system completes the connection from the listen backlog, so
        // the client connects and then waits for an answer that never comes. Port 0 picks a free
        // port.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var item = new GameObject("item").AddComponent<HttpDownloadItem>();
        // The default is pinned before it is shortened, so the test guards the 15 seconds yet
        // waits only 300 ms.
        Assert.Equal(15000, item.AnswerTimeoutMs);
        item.AnswerTimeoutMs = 300;
        host.Step();
        item.init($"http://127.0.0.1:{port}/cdn/firstpack/{PackName}", Path.Combine(host.DataPath, "temporary"), () => { });
        // The body's own bound is 300 s: only the answer's time-out ends this wait.
        Assert.True(host.StepUntil(() => !item.isStartDownload, realSeconds: 20), "the request ends");
        Assert.Equal("timed out", item.TakeFailure());
    }
}
