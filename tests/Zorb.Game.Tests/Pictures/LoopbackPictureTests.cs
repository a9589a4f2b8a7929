/*
 * Runs the picture loader against the loopback server over real HTTP, with real pool threads and a
 * disk cache. Each test builds a world whose HTTP service is wrapped in a counter, requests a
 * picture, steps the host until the callback fires, and then uses the count to tell a download
 * from a disk read. The last test checks the server's path lookup directly, without a world.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Pictures;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because World replaces the static EngineServices.Http.
/// </summary>
[Collection("Loopback")]
public class LoopbackPictureTests(LoopbackServerFixture server)
{
    /// <summary>The real HTTP service, counting what it is asked to fetch.</summary>
    sealed class CountingHttp(IHttp inner) : IHttp
    {
        public int Count;

        public HttpTransfer Send(HttpRequest request)
        {
            // The count is atomic because sends may come from pool threads.
            Interlocked.Increment(ref Count);
            return inner.Send(request);
        }
    }

    PictureWorld World(out CountingHttp http)
    {
        // The world comes first, so that the counter wraps the HTTP service in place after its
        // construction.
        var w = new PictureWorld(cdn: $"http://{LocalServer.LocalServer.Host}:{server.Server.Port}/cdn/", fakeHttp: false, pool: ThreadPoolWork.Shared);
        http = new CountingHttp(EngineServices.Http);
        EngineServices.Http = http;
        return w;
    }

    [Fact]
    public void A_furniture_picture_downloads_into_the_cache_and_the_next_request_reads_it_from_disk()
    {
        using var w = World(out var http);
        var cell = new GameObject("cell");
        Texture2D? got = null;

        w.Loader.AddFuniturePicTask("sofa-oak_sofa", cell, t => got = t);
        Assert.True(w.Host.StepUntil(() => got is not null, 10), "the picture arrives");
        // The callback also fires with the placeholder when a download fails, so a non-null
        // texture alone proves nothing.
        Assert.NotSame(w.Loader.none, got);
        Assert.True(got!.width > 8);
        Assert.True(File.Exists(w.CacheFile("FurniturePicture", "sofa-2d-oak_sofa.jpg")));
        Assert.Equal(1, http.Count);

        // Emptying the memory cache forces the second request to the file on disk; the count
        // staying at 1 shows that nothing was fetched again.
        w.Loader.CleanCache();
        got = null;
        w.Loader.AddFuniturePicTask("sofa-oak_sofa", cell, t => got = t);
        Assert.True(w.Host.StepUntil(() => got is not null, 10), "the picture comes from disk");
        Assert.NotSame(w.Loader.none, got);
        Assert.Equal(1, http.Count);
    }

    [Fact]
    public void A_picture_the_server_does_not_have_gives_the_placeholder_after_its_tries()
    {
        using var w = World(out var http);
        Texture2D? got = null;
        w.Loader.AddPhotoPicTask("nobody-here", new GameObject("cell"), t => got = t);
        Assert.True(w.Host.StepUntil(() => got is not null, 10));
        Assert.Same(w.Loader.none, got);
        // Two requests reach the service before the loader gives up and hands out the placeholder.
        Assert.Equal(2, http.Count);
    }

    /// <summary>
    /// Find returns null for a parent step, a missing file and a bare folder alike.
    /// </summary>
    [Theory]
    [InlineData("cdn/photos/photo01.jpg", true)]
    [InlineData("cdn/photos/../works/work01.jpg", false)]
    [InlineData("cdn/photos/nothing.jpg", false)]
    [InlineData("cdn/", false)]
    public void The_content_server_finds_only_plain_paths_inside_its_folders(string path, bool found)
    {
        var roots = ContentFiles.Roots(Path.GetTempPath());
        Assert.Equal(found, ContentFiles.Find(roots, path) is not null);
    }
}
