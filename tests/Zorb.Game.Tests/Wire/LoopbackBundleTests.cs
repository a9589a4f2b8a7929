/*
 * Downloads a room bundle from the loopback server over HTTP and builds it into game objects, then
 * asks for a room that does not exist. The headless host is stepped until each request reports
 * that it is done, and only then are its error, bytes and bundle read.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Wire;

/// <summary>A room bundle fetched over real HTTP from the loopback content server.</summary>
[Collection("Loopback")]
public class LoopbackBundleTests(LoopbackServerFixture server)
{
    [Fact]
    public void The_test_room_arrives_from_the_cdn_route_with_progress_and_builds()
    {
        using var host = new HeadlessHost();
        // The server also serves the sample files beside its binary; put the packaged room there.
        var served = Path.Combine(AppContext.BaseDirectory, ContentFiles.SamplesFolder, "cdn", "rooms-test", "TestRoom");
        // The target folder may not exist yet, and overwriting lets the test run again over an
        // earlier copy.
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "Bundles", "TestRoom"), served, overwrite: true);

        using var req = BundleRequest.Get($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}/cdn/rooms-test/TestRoom");
        float seen = 0;
        // Progress is sampled only while the request is unfinished, so the later check that it
        // stayed below 1 is about the download itself, not the finished state.
        Assert.True(host.StepUntil(() => { if (!req.isDone) seen = Math.Max(seen, req.progress); return req.isDone; }, 20));
        Assert.Null(req.error);
        Assert.Equal(new FileInfo(served).Length, req.bytes!.Length);
        Assert.True(seen < 1f);
        var room = EngineObject.Instantiate(req.bundle!.LoadAsset<GameObject>("TestRoom")!);
        Assert.Equal(30, room.GetComponentsInChildren<MeshFilter>().Count(f => f.name.StartsWith("Model")));

        using var missing = BundleRequest.Get($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}/cdn/rooms-test/NoRoom");
        Assert.True(host.StepUntil(() => missing.isDone, 20));
        Assert.NotNull(missing.error);
        Assert.Null(missing.bundle);
    }
}
