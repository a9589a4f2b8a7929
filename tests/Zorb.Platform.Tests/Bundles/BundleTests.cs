/*
 * Tests bundles, zip files of models and JSON templates, from reading and unloading to fetching by
 * address. Small bundles are written in memory by BundleWriter, while malformed ones are zipped by
 * hand to hold entries that must be refused. The tests load them, create copies of the templates
 * and watch Mesh.Live and World.Roots for leftovers. Download tests step the host while
 * BundleRequest works, with SlowServer deciding when the bytes arrive.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Tests.Render3D;
using Zorb.Platform.Tests.Templates;
using Zorb.SceneBuilder;

namespace Zorb.Platform.Tests.Bundles;

public class BundleTests
{
    /// <summary>
    /// "chair.glb#seat" picks one part of the model, while "chair.glb" takes all of it. Only Seat
    /// has a collider, which the ray test relies on.
    /// </summary>
    const string Chair = """
        { "name": "Chair", "children": [
          { "name": "Seat", "components": [ { "type": "MeshFilter", "sharedMesh": "chair.glb#seat" }, "MeshRenderer", "MeshCollider" ] },
          { "name": "Whole", "transform": { "pos": [0, 0, 3] }, "components": [ { "type": "MeshFilter", "sharedMesh": "chair.glb" }, "MeshRenderer" ] } ] }
        """;

    static byte[] ChairBundle(string json = Chair) => new BundleWriter().Add("chair.glb", GltfReaderTests.TwoParts()).AddText("Chair.json", json).Write();

    static string BundlePath(string name) => Path.Combine(RepoContent.Path, "Bundles", name);

    [Fact]
    public void Every_committed_bundle_loads_with_its_room_template_whole()
    {
        // Without a repository checkout there is nothing to load, so the test ends here and
        // passes.
        if (RepoContent.Root is null) return;
        using var host = new HeadlessHost();
        var files = Directory.GetFiles(Path.Combine(RepoContent.Path, "Bundles"));
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(file), name);
            // The main template must carry the same name as the bundle's file.
            var template = bundle.LoadAsset<GameObject>(name);
            Assert.True(template != null, $"{name} has no template named like it");
            var room = EngineObject.Instantiate(template!);
            host.Step();
            foreach (var f in room.GetComponentsInChildren<MeshFilter>())
                Assert.True(f.sharedMesh is { triangleCount: > 0 }, $"{name}/{f.name} has no mesh");
            Assert.NotNull(room.GetComponentInChildren<Camera>());
            bundle.Unload(false);
        }
    }

    [Fact]
    public void The_test_room_has_30_models_of_500_to_2000_triangles_and_one_mirrored()
    {
        if (RepoContent.Root is null) return;
        using var host = new HeadlessHost();
        var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(BundlePath("TestRoom")), "TestRoom");
        var room = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("TestRoom")!);
        var models = room.GetComponentsInChildren<MeshFilter>().Where(f => f.name.StartsWith("Model")).ToList();
        Assert.Equal(30, models.Count);
        Assert.All(models, m => Assert.InRange(m.sharedMesh!.triangleCount, 500, 2000));
        // A negative Z scale is what makes a model mirrored.
        Assert.Single(models, m => m.transform.localScale.Z < 0);
        Assert.Single(room.GetComponentsInChildren<MeshCollider>(), c => c.name == "RightWall");
    }

    [Fact]
    public void A_template_stays_whole_after_its_bundle_is_unloaded_and_goes_with_unload_all()
    {
        using var host = new HeadlessHost();
        var bundle = Bundle.LoadFromMemory(ChairBundle(), "chair");
        var template = bundle.LoadAsset<GameObject>("Chair")!;
        // An unknown name gives null while the bundle is loaded; after Unload even a known name
        // throws.
        Assert.Null(bundle.LoadAsset<GameObject>("Table"));
        bundle.Unload(false);

        var copy = EngineObject.Instantiate(template);
        host.Step();
        var seat = copy.transform.Find("Seat")!.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.True(seat);
        Assert.Equal(12, seat.triangleCount);
        // The lone seat has 12 triangles and the whole model 76, so the two kinds of reference
        // were resolved differently.
        Assert.Equal(76, copy.transform.Find("Whole")!.GetComponent<MeshFilter>()!.sharedMesh!.triangleCount);
        Assert.True(Zorb.Platform.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out var hit));
        // The ray starts at height 5 and travels 4.5, so the top of the seat lies at 0.5. The hit
        // also shows that the collider kept its mesh after the unload.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<GameObject>("Chair"));

        var second = Bundle.LoadFromMemory(ChairBundle(), "chair");
        var t2 = second.LoadAsset<GameObject>("Chair")!;
        var mesh2 = t2.transform.Find("Seat")!.GetComponent<MeshFilter>()!.sharedMesh!;
        second.Unload(true);
        // A destroyed object converts to false although the reference itself is not null.
        Assert.False(mesh2);
        Assert.False(t2);
    }

    [Fact]
    public void A_template_naming_a_model_the_bundle_lacks_is_refused_and_leaves_nothing()
    {
        using var host = new HeadlessHost();
        int meshes = Mesh.Live;
        // The quotes in the pattern matter: "chair.glb#seat" does not match, so the seat still
        // resolves and the fault comes only at the second child, when there is already something
        // to take back.
        var bundle = Bundle.LoadFromMemory(ChairBundle(Chair.Replace("\"chair.glb\"", "\"sofa.glb\"")), "chair");
        var e = Assert.Throws<TemplateException>(() => bundle.LoadAsset<GameObject>("Chair"));
        Assert.Contains("sofa.glb", e.Message);
        Assert.Equal(meshes, Mesh.Live);
        Assert.Empty(World.Roots);
    }

    /// <summary>
    /// Zips raw entries without BundleWriter, so names and sizes can be ones that a bundle must
    /// refuse.
    /// </summary>
    static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so the block has to close before the
        // bytes are read. The last argument keeps the stream open for that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                using var s = z.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    static readonly byte[] Json = Encoding.UTF8.GetBytes("{ \"name\": \"A\" }");

    /// <summary>
    /// Each case gives a label, a function that makes the bytes when the test runs, and text the
    /// message must contain. Names differing only in case count as the same entry, and a control
    /// character is shown as "?". Five entries of 15 MB each stay below the 16 MB limit but
    /// together reach 75 MB, past the 64 MB total.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BadBundles => new()
    {
        { "parent step", () => Zip(("../A.json", Json)), "../A.json" },
        { "backslash", () => Zip(("sub\\A.json", Json)), "sub\\A.json" },
        { "drive", () => Zip(("C:A.json", Json)), "C:A.json" },
        { "rooted", () => Zip(("/A.json", Json)), "/A.json" },
        { "control", () => Zip(("A\u0001.json", Json)), "A?.json" },
        { "unknown kind", () => Zip(("run.exe", Json)), "run.exe" },
        { "twice", () => Zip(("A.json", Json), ("a.json", Json)), "a.json" },
        { "too many entries", () => Zip(Enumerable.Range(0, 257).Select(i => ($"e{i}.json", Json)).ToArray()), "256 entries" },
        { "entry inflates past 16 MB", () => Zip(("big.json", new byte[(16 << 20) + 1])), "big.json" },
        { "all inflate past 64 MB", () => Zip(Enumerable.Range(0, 5).Select(i => ($"p{i}.json", new byte[15 << 20])).ToArray()), "64 MB" },
        { "broken model", () => Zip(("m.glb", Json)), "m.glb" },
        { "broken picture", () => Zip(("p.png", Json)), "p.png" },
        { "not a zip", () => Json, "not a zip" },
    };

    [Theory, MemberData(nameof(BadBundles))]
    public void A_bad_bundle_is_refused_naming_the_entry_and_leaves_nothing(string _, Func<byte[]> make, string named)
    {
        using var host = new HeadlessHost();
        // Counted before loading, so meshes made from good entries ahead of the bad one would be
        // noticed.
        int meshes = Mesh.Live;
        var e = Assert.Throws<InvalidDataException>(() => Bundle.LoadFromMemory(make(), "bad"));
        Assert.Contains(named, e.Message);
        Assert.Contains("bad", e.Message);
        Assert.Equal(meshes, Mesh.Live);
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void A_bundle_fetched_through_a_file_address_is_decoded_off_the_main_thread()
    {
        using var host = new HeadlessHost();
        // The space in the folder name is escaped in the file address, so the request has to turn
        // it back into a real path.
        var file = Path.Combine(host.DataPath, "Model Cache", "chair");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ChairBundle());
        using var req = BundleRequest.Get(new Uri(file).AbsoluteUri);
        Assert.True(host.StepUntil(() => req.isDone));
        Assert.Null(req.error);
        Assert.Equal(1f, req.progress);
        Assert.NotNull(req.bundle!.LoadAsset<GameObject>("Chair"));

        // A missing file still ends the request, with an error that names it and no bundle.
        using var missing = BundleRequest.Get(new Uri(file + "-none").AbsoluteUri);
        Assert.True(host.StepUntil(() => missing.isDone));
        Assert.Contains("chair-none", missing.error);
        Assert.Null(missing.bundle);
    }

    /// <summary>A one-answer HTTP server on a loopback port that sends headers and part of a body, then waits.</summary>
    sealed class SlowServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, which Url reads back.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        public readonly SemaphoreSlim release = new(0);
        public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/cdn/chair";

        public SlowServer(byte[] body, long announced, int firstPart)
        {
            // Listening starts before the constructor returns, so Url has its port and a client
            // can connect before the task accepts.
            listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    using var client = await listener.AcceptTcpClientAsync();
                    var s = client.GetStream();
                    var buf = new byte[4096];
                    _ = await s.ReadAsync(buf);
                    // The announced length is separate from the body's, so a test can claim a size
                    // that is never sent.
                    await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {announced}\r\nContent-Type: application/octet-stream\r\n\r\n"));
                    await s.WriteAsync(body.AsMemory(0, firstPart));
                    await s.FlushAsync();
                    // Holds back the rest of the body until the test releases it or disposes the
                    // server.
                    await release.WaitAsync();
                    await s.WriteAsync(body.AsMemory(firstPart));
                    await s.FlushAsync();
                    // Keeps the connection open a little longer, so the client can read the end
                    // before it closes.
                    await Task.Delay(500);
                }
                catch (Exception) { }
            });
        }

        public void Dispose()
        {
            // Lets a waiting task run on to its end instead of being left behind by the test.
            release.Release(10);
            listener.Stop();
        }
    }

    [Fact]
    public void A_bundle_over_http_shows_progress_while_bytes_arrive_and_a_stalled_one_can_be_dropped()
    {
        using var host = new HeadlessHost();
        var body = ChairBundle();
        using (var server = new SlowServer(body, body.Length, body.Length / 2))
        {
            using var req = BundleRequest.Get(server.Url);
            Assert.True(host.StepUntil(() => req.progress > 0));
            Assert.False(req.isDone);
            // Half the body has arrived and the rest is held back, so progress must lie strictly
            // between nothing and done.
            Assert.InRange(req.progress, 0.01f, 0.95f);
            Assert.True(req.bytesDownloaded > 0);
            server.release.Release();
            Assert.True(host.StepUntil(() => req.isDone));
            Assert.Null(req.error);
            Assert.Equal(body.Length, req.bytes!.Length);
            Assert.NotNull(req.bundle!.LoadAsset<GameObject>("Chair"));
        }
        using (var stalled = new SlowServer(body, body.Length, 10))
        {
            var req = BundleRequest.Get(stalled.Url);
            host.StepUntil(() => req.bytesDownloaded > 0, 5);
            host.Step(10);
            Assert.False(req.isDone);
            // Disposed in mid-download, with the server still holding the rest; the frames that
            // follow must not produce a bundle.
            req.Dispose();
            host.Step(5);
            Assert.Null(req.bundle);
        }
    }

    [Fact]
    public void A_download_announced_past_64_MB_is_cut_before_anything_is_decoded()
    {
        using var host = new HeadlessHost();
        // Only 16 bytes are ever sent, so the refusal can come from nothing but the announced
        // length, one byte over the limit.
        using var server = new SlowServer(new byte[16], BundleRequest.MaxDownloadBytes + 1, 16);
        using var req = BundleRequest.Get(server.Url);
        Assert.True(host.StepUntil(() => req.isDone));
        Assert.Contains("64 MB", req.error);
        Assert.Null(req.bundle);
        Assert.Null(req.bytes);
    }
}
