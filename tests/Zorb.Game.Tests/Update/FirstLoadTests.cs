/*
 * Runs the first-launch pack download against a real server on the loopback interface, either
 * through whole scenes or with a single HttpDownloadItem in ItemWorld. A download grows as a
 * ".temp" file in the "temporary" folder, takes the pack's name when complete and is unpacked into
 * AssetsPack, where a copy under RimBack marks it as done. Tests that need another pack put it in
 * the server's FilesDir, where it is served in place of the sample, and delete it in a finally
 * block so that later tests get the sample again.
 */
using Zorb.Game.Tests.Startup;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because they share the
/// server and the static ZorbConfig.Current.
/// </summary>
[Collection("Loopback")]
public sealed class FirstLoadTests(LoopbackServerFixture server)
{
    const string PackName = "Android_FirstDownLoad.bytes";
    /// <summary>The pack's partial file: its name without the extension, and ".temp".</summary>
    const string PartName = "Android_FirstDownLoad.temp";

    [Fact]
    public void AFreshStartUnpacksTheServedPackLeavesTheMarkerAndALaterStartSkipsIt()
    {
        // The folder is named here and passed to both worlds, so the second start finds what the
        // first one left.
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-first-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new LoginWorld(server, dataDir))
            {
                Assert.True(File.Exists(Path.Combine(dataDir, "AssetsPack", "RimBack", PackName)));
                Assert.True(File.Exists(Path.Combine(dataDir, "AssetsPack", "Extra", "Readme.txt")));
                // Empty because the pack has moved on to its marker place; neither it nor a
                // partial file stays behind.
                Assert.Empty(Directory.GetFiles(Path.Combine(dataDir, "temporary")));
                Assert.StartsWith("Y:", Assert.Single(w.Reports(901)));
            }
            // The first world is disposed before this one opens the same folder. With the marker
            // in place the report starts with N and carries only zeros.
            using (var w = new LoginWorld(server, dataDir))
                Assert.Equal("N:0:0:0", Assert.Single(w.Reports(901)));
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    [Fact]
    public void ADamagedPackIsDeletedReportedAndOffersARetryOnTheFirstScreen()
    {
        var served = Path.Combine(server.FilesDir, "cdn", "firstpack", PackName);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        // The bytes run 0, 7, 14 and so on, which is no gzip header, so the download succeeds and
        // the unpacking fails.
        File.WriteAllBytes(served, [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7))]);
        try
        {
            server.Reset();
            using var host = new HeadlessHost();
            ZorbConfig.Current = server.ClientConfig();
            PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
            host.LoadScene("FirstLoad");
            const string Title = "FirstLoad/CommonPopup/PublicPopup(Clone)/Card/Title";
            // The download takes real time, so the wait is bounded by real seconds and not by a
            // number of frames.
            Assert.True(host.StepUntil(() => host.Node(Title) is { activeInHierarchy: true }, realSeconds: 20), "the retry popup");
            Assert.Equal(TextContentMeta.GetText(FirstLoad.FailTitle), host.TextOf(Title));
            // With both the pack and the marker gone, a retry or a later start has to fetch the
            // pack again and cannot reuse the damaged one.
            Assert.False(File.Exists(Path.Combine(host.DataPath, "temporary", PackName)), "the damaged pack is gone");
            Assert.False(File.Exists(Path.Combine(host.DataPath, "AssetsPack", "RimBack", PackName)), "no marker");
            Assert.Equal("FirstLoad", SceneManager.activeSceneName);
            // The report travels behind the device report: give it the frames to arrive.
            Assert.True(host.StepUntil(() => server.Store.LaunchReports().Any(r => r.device == host.Device.DeviceId && r.reportId == 901 && r.msg.Contains(":E:", StringComparison.Ordinal)), realSeconds: 20),
                "report 901 with the failure");
        }
        finally
        {
            File.Delete(served);
        }
    }

    /// <summary>
    /// A host and one downloader without a scene, so nothing but the test starts a download or
    /// reacts to its end.
    /// </summary>
    sealed class ItemWorld : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly HttpDownloadItem Item;
        public bool Finished;
        public string Folder => Path.Combine(Host.DataPath, "temporary");
        public string Pack => Path.Combine(Folder, PackName);
        public string Part => Path.Combine(Folder, PartName);

        public ItemWorld(LoopbackServerFixture server)
        {
            server.Reset();
            ZorbConfig.Current = server.ClientConfig();
            Item = new GameObject("item").AddComponent<HttpDownloadItem>();
            Host.Step();
        }

        public void Run(string url)
        {
            Item.init(url, Folder, () => Finished = true);
            // Ends on success or as soon as the item stops by itself, so a refused download need
            // not use up the 10 seconds. It asserts nothing; callers check Finished.
            Host.StepUntil(() => Finished || !Item.isStartDownload, realSeconds: 10);
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(100, "resumed")]
    [InlineData(0, "whole")]
    [InlineData(-1, "already whole: 416")]
    public void APartialPackResumesFromItsLengthAndAWholePartCountsAsDone(int partBytes, string why)
    {
        var served = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", PackName));
        using var w = new ItemWorld(server);
        Directory.CreateDirectory(w.Folder);
        // A negative length stands for the full size. A resume from there asks for a range that
        // starts at the file's end, which the server answers with 416, and the item has to take
        // that as complete.
        int have = partBytes < 0 ? served.Length : partBytes;
        // For 0 no partial file is written at all, so this case is a plain download.
        if (have > 0) File.WriteAllBytes(w.Part, served[..have]);
        w.Run(ZorbConfig.Current.FollowLoopback("http://127.0.0.1:8080/cdn/firstpack/" + PackName));
        Assert.True(w.Finished, why);
        // Comparing every byte shows that the resumed part joins the first 100 bytes with no gap
        // or overlap.
        Assert.Equal(served, File.ReadAllBytes(w.Pack));
        Assert.False(File.Exists(w.Part));
        Assert.Empty(Directory.GetFiles(w.Folder, "*.part"));
        Assert.Single(GZipCompress.Read(File.ReadAllBytes(w.Pack)), r => r.OutputName == "RimBack");
    }

    [Fact]
    public void APartialFileAnEarlierBuildLeftIsDeletedNotResumed()
    {
        var served = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", PackName));
        using var w = new ItemWorld(server);
        Directory.CreateDirectory(w.Folder);
        // Bytes that are no prefix of the pack: resumed, they would corrupt it.
        var legacy = w.Pack + ".part";
        File.WriteAllBytes(legacy, [.. Enumerable.Repeat((byte)0xEE, 100)]);
        w.Run(ZorbConfig.Current.FollowLoopback("http://127.0.0.1:8080/cdn/firstpack/" + PackName));
        Assert.True(w.Finished);
        Assert.Equal(served, File.ReadAllBytes(w.Pack));
        Assert.False(File.Exists(legacy));
        Assert.False(File.Exists(w.Part));
    }

    [Fact]
    public void OnMobileDataThePromptStatesWhatIsStillToFetchAndTheSizeLineTheRealSize()
    {
        // 3 << 20 is 3,145,728 bytes and 1 << 20 is 1,048,576. The 2,097,152 left to fetch show as
        // 2.00MB, so a megabyte here is 1024 times 1024 bytes.
        const int Whole = 3 << 20, Have = 1 << 20;
        var pack = Enumerable.Range(0, Whole).Select(i => (byte)(i * 31)).ToArray();
        var served = Path.Combine(server.FilesDir, "cdn", "firstpack", PackName);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.WriteAllBytes(served, pack);
        try
        {
            server.Reset();
            using var host = new HeadlessHost();
            ZorbConfig.Current = server.ClientConfig();
            PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
            // Set before the scene loads, because the prompt depends on the kind of connection
            // found when the download is about to start.
            host.Device.ReachabilityOverride = Zorb.Platform.Services.NetworkReachability.ReachableViaCarrierDataNetwork;
            var part = Path.Combine(host.DataPath, "temporary", PartName);
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            // A true prefix of the served pack, so it counts as a download to resume and reduces
            // the stated size.
            File.WriteAllBytes(part, pack[..Have]);
            host.LoadScene("FirstLoad");
            const string Card = "FirstLoad/CommonPopup/PublicPopup(Clone)/Card";
            Assert.True(host.StepUntil(() => host.Node(Card + "/Title") is { activeInHierarchy: true }, realSeconds: 20), "the mobile-data prompt");
            Assert.Equal(TextContentMeta.GetText(FirstLoad.MobileTitle), host.TextOf(Card + "/Title"));
            Assert.Equal(TextContentMeta.GetText(FirstLoad.MobileInfo).Replace("{0}", "2.00MB"), host.TextOf(Card + "/Info/Text"));
            // Before a byte moves: nothing this launch, of the 2 MB this launch fetches.
            Assert.Equal("0.00MB/2.00 MB", host.TextOf("FirstLoad/Pace/PaceValue"));
            // The partial file has not grown, which shows that the download waits for the player's
            // answer.
            Assert.Equal(Have, new FileInfo(part).Length);
        }
        finally
        {
            File.Delete(served);
        }
    }

    [Fact]
    public void APackBeyondItsLimitIsRefused()
    {
        using var w = new ItemWorld(server);
        var big = Path.Combine(server.FilesDir, "cdn", "firstpack", "Big_FirstDownLoad.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(big)!);
        // Setting the length gives a file one byte over the limit without writing its content.
        using (var f = File.Create(big)) f.SetLength(HttpDownloadItem.MaxPackBytes + 1);
        try
        {
            w.Run(ZorbConfig.Current.FollowLoopback("http://127.0.0.1:8080/cdn/firstpack/Big_FirstDownLoad.bytes"));
            // Finished alone could also be false after a timeout; the recorded failure below shows
            // that the item gave up by itself.
            Assert.False(w.Finished);
            Assert.NotNull(w.Item.TakeFailure());
            Assert.False(File.Exists(Path.Combine(w.Folder, "Big_FirstDownLoad.bytes")));
        }
        finally
        {
            File.Delete(big);
        }
    }

    [Fact]
    public void TheServedSamplePackIsTheOneTheToolBuilds()
    {
        // Five steps up lead from the test's output folder to the repository root, so this test
        // needs the source tree around it.
        var sample = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "tools", "PackWriter", "SamplePack");
        var served = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", PackName));
        // The bytes are compared directly, so building the same folder twice has to give the same
        // pack, with no time stamp or varying order in it.
        Assert.True(NrbfPack.FromFolder(sample).SequenceEqual(served), "the sample pack is stale: run tools/PackWriter tools/PackWriter/SamplePack content/ServerFiles/cdn/firstpack/" + PackName);
    }
}
