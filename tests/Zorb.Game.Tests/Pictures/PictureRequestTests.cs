/*
 * Checks how the picture loader treats requests: which owner gets a callback, which names are
 * accepted, how requests are ordered, and how many decodes and downloads run per frame. Each test
 * drives a PictureWorld by hand or with Settle, and reads the result from callbacks, cache files
 * and the recorded HTTP requests. An owner has one current request, so a later one replaces it,
 * while the older download still ends on disk. Requests without an owner only fill the caches.
 */
using Zorb.Platform;
using Zorb.Platform.Services;
namespace Zorb.Game.Tests.Pictures;

public class PictureRequestTests
{
    /// <summary>
    /// File names as the server and the cache know them. The loader builds them from the requested
    /// name: sofa-oak_sofa is split at the hyphen, 2d goes between the halves and .jpg is added.
    /// </summary>
    const string Sofa = "sofa-2d-oak_sofa.jpg";
    const string Bed = "bed-2d-slate_bed.jpg";

    [Fact]
    public void A_newer_request_of_an_owner_supersedes_the_older_one_whose_file_still_lands_on_disk()
    {
        using var w = new PictureWorld();
        w.Http.Files[Sofa] = PictureWorld.Png(16, 16, 10);
        w.Http.Files[Bed] = PictureWorld.Png(16, 16, 20);
        var cell = new GameObject("cell");
        var shown = new List<string>();

        w.Loader.AddFuniturePicTask("sofa-oak_sofa", cell, t => shown.Add(t.name));
        w.Host.Step(); // the sofa's download is handed to the pool
        w.Loader.AddFuniturePicTask("bed-slate_bed", cell, t => shown.Add(t.name));
        w.Settle();

        // The texture carries its file name, so one entry shows both that the bed arrived and that
        // the superseded sofa was never handed over.
        Assert.Equal([Bed], shown);
        Assert.True(File.Exists(w.CacheFile("FurniturePicture", Sofa)));
        Assert.True(File.Exists(w.CacheFile("FurniturePicture", Bed)));
    }

    [Fact]
    public void Order_stamps_come_from_the_monotonic_clock_and_still_order_within_one_tick()
    {
        // Stamps only order requests: they follow the monotonic clock, never the wall clock a user can set.
        using var w = new PictureWorld();
        long before = System.Diagnostics.Stopwatch.GetTimestamp();
        long first = w.Loader.NextAddTime(), second = w.Loader.NextAddTime();
        Assert.InRange(first, before, System.Diagnostics.Stopwatch.GetTimestamp());
        // Two calls may fall on the same clock tick, so the second stamp must be raised past the
        // first; equal stamps would leave the two requests without an order.
        Assert.True(second > first);
    }

    [Fact]
    public void A_prefetch_without_owner_fills_the_caches_and_a_later_request_is_answered_before_it_returns()
    {
        using var w = new PictureWorld();
        w.Http.Files["room1.jpg"] = PictureWorld.Png(32, 16);
        int prefetchCalls = 0;

        w.Loader.AddSceneBackTask("room1", null, _ => prefetchCalls++, false);
        w.Settle();
        // A callback was passed, but without an owner it is not called.
        Assert.Equal(0, prefetchCalls);
        Assert.True(w.Loader.IsCached(PictureWorld.Cdn + "house/backgrounds/room1.jpg"));

        Texture2D? got = null;
        w.Loader.AddSceneBackTask("room1", new GameObject("slide"), t => got = t, false);
        // No frame has run since the request, so the picture must have come from memory inside the
        // call itself.
        Assert.NotNull(got);
        Assert.Equal(32, got.width);
        Assert.Single(w.Http.Requests);
    }

    [Fact]
    public void A_destroyed_owner_gets_no_callback_but_its_picture_is_still_cached()
    {
        using var w = new PictureWorld();
        w.Http.AutoAnswer = false;
        w.Http.Files["work07.jpg"] = PictureWorld.Png(20, 20);
        var cell = new GameObject("cell");
        int calls = 0;

        w.Loader.AddWorksPicTask("work07", cell, _ => calls++);
        w.Host.Step();
        w.Pool.RunAll();
        EngineObject.Destroy(cell);
        // A frame passes between the destroy and the answer, so the owner is gone when the picture
        // arrives.
        w.Host.Step();
        w.Http.Answer();
        w.Settle();

        Assert.Equal(0, calls);
        Assert.True(w.Loader.IsCached(PictureWorld.Cdn + "works/work07.jpg"));
    }

    [Fact]
    public void A_callback_goes_only_to_a_download_of_the_same_picture()
    {
        // The owner's sofa download is in flight and superseded; its bed request meets a prefetch of the bed
        // in flight. It must still get the bed, never the sofa.
        using var w = new PictureWorld(downloads: 2);
        w.Http.AutoAnswer = false;
        w.Http.Files[Sofa] = PictureWorld.Png(16, 16, 10);
        w.Http.Files[Bed] = PictureWorld.Png(16, 16, 20);
        var cell = new GameObject("cell");
        var shown = new List<(string name, byte red)>();
        void Show(Texture2D t) => shown.Add((t.name, PictureColours.FirstRed(t)));

        w.Loader.AddFuniturePicTask("bed-slate_bed", null, null);
        // Only one download starts a frame, so each request gets its own step before the pool
        // sends both.
        w.Host.Step();
        w.Loader.AddFuniturePicTask("sofa-oak_sofa", cell, Show);
        w.Host.Step();
        w.Pool.RunAll();
        Assert.Equal(2, w.Http.PendingCount);

        // This replaces the cell's sofa request. The bed is already being fetched by the prefetch,
        // so the callback has to join that download and not the cell's own older one.
        w.Loader.AddFuniturePicTask("bed-slate_bed", cell, Show);
        w.Host.Step(3);
        w.Http.Answer(); // the prefetched bed
        w.Http.Answer(); // the superseded sofa
        w.Settle();

        // Name and pixels are checked apart: red 20 is the bed and 10 the sofa, so a sofa handed
        // over under the bed's name would show.
        Assert.Equal([(Bed, (byte)20)], shown);
    }

    [Fact]
    public void A_photo_name_shorter_than_five_characters_is_ignored()
    {
        using var w = new PictureWorld();
        int calls = 0;
        w.Loader.AddPhotoPicTask("abcd", new GameObject("cell"), _ => calls++);
        w.Settle();
        // A short photo name gets no callback at all, not even the placeholder that a refused name
        // gets.
        Assert.Equal(0, calls);
        Assert.Empty(w.Http.Requests);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:evil")]
    [InlineData("bad\u0001name")]
    public void A_refused_name_gets_the_placeholder_and_touches_neither_network_nor_disk(string name)
    {
        using var w = new PictureWorld();
        Texture2D? got = null;
        w.Loader.AddWorksPicTask(name, new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Same(w.Loader.none, got);
        Assert.Equal("none", got!.name);
        Assert.Empty(w.Http.Requests);
    }

    [Fact]
    public void A_furniture_name_without_two_parts_gets_the_placeholder()
    {
        using var w = new PictureWorld();
        Texture2D? got = null;
        w.Loader.AddFuniturePicTask("sofa", new GameObject("cell"), t => got = t);
        // No frame is run: the placeholder is handed over before AddFuniturePicTask returns.
        Assert.Same(w.Loader.none, got);
    }

    [Fact]
    public void The_name_is_escaped_in_the_address_and_the_download_has_ten_seconds()
    {
        using var w = new PictureWorld();
        w.Http.Files["my work #1.jpg"] = PictureWorld.Png(16, 16);
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("my work #1", new GameObject("cell"), t => got = t);
        w.Settle();
        // An unescaped # would begin the fragment and cut the address short, so it becomes %23 and
        // each space %20. The server still finds the file under its plain name.
        Assert.Equal(PictureWorld.Cdn + "works/my%20work%20%231.jpg", w.Http.Requests[0].Url);
        Assert.Equal(TimeSpan.FromSeconds(10), w.Http.Requests[0].Timeout);
        Assert.Equal(16, got!.width);
    }

    [Theory]
    [InlineData(1)] // the pool decodes within the frame: one picture a frame
    [InlineData(3)] // a slow decode: the next starts in the frame after its result, with no frame lost between
    public void One_decode_runs_at_a_time_and_the_next_starts_in_the_frame_after_the_last_finished(int framesPerDecode)
    {
        using var w = new PictureWorld();
        const int Count = 8;
        // The pictures are put on disk beforehand, so decoding alone sets the pace and no download
        // slot takes part.
        Directory.CreateDirectory(w.CacheFile("WorksPicture", ""));
        for (int i = 0; i < Count; i++) File.WriteAllBytes(w.CacheFile("WorksPicture", $"w{i}.jpg"), PictureWorld.Png(16, 16, (byte)i));
        var decodedAt = new List<int>();
        for (int i = 0; i < Count; i++) w.Loader.AddWorksPicTask($"w{i}", new GameObject($"c{i}"), _ => decodedAt.Add(Time.frameCount));

        // The pool finishes a decode at the end of the frame that is framesPerDecode frames after it began.
        int mostAtOnce = 0, pendingFrames = 0;
        for (int frame = 1; frame <= Count * framesPerDecode + 4; frame++)
        {
            w.Host.Step();
            mostAtOnce = Math.Max(mostAtOnce, w.Pool.Pending);
            // pendingFrames counts only frames that end with a decode waiting. At 3, the pool runs
            // at the end of the third such frame and the count starts again for the next decode.
            if (w.Pool.Pending > 0 && ++pendingFrames == framesPerDecode)
            {
                w.Pool.RunAll();
                pendingFrames = 0;
            }
        }

        Assert.Equal(1, mostAtOnce);
        Assert.Equal(Count, decodedAt.Count);
        // Each of the seven gaps must equal framesPerDecode exactly: a larger one means a lost
        // frame, a smaller one that decodes overlapped.
        Assert.All(decodedAt.Zip(decodedAt.Skip(1)), p => Assert.True(p.Second - p.First == framesPerDecode, $"decodes at frames {string.Join(",", decodedAt)}"));
    }

    [Fact]
    public void Several_downloads_run_at_once_but_only_one_starts_a_frame()
    {
        using var w = new PictureWorld(downloads: RemoteTextureManager.DefaultDownloads);
        w.Http.AutoAnswer = false;
        for (int i = 0; i < 8; i++) w.Loader.AddWorksPicTask($"w{i}", new GameObject($"c{i}"), _ => { });
        var inFlight = new List<int>();
        for (int frame = 0; frame < 8; frame++)
        {
            w.Host.Step();
            // Without this run the started downloads would wait in the pool and no request would
            // be open to count.
            w.Pool.RunAll();
            inFlight.Add(w.Http.PendingCount);
        }
        // Nothing is answered, so the count only grows, by one a frame, until the six slots are
        // full; the last two requests keep waiting.
        Assert.Equal([1, 2, 3, 4, 5, 6, 6, 6], inFlight);
        // PictureWorld sets maxDownloads itself, so the default is read from a loader it has not
        // touched.
        Assert.Equal(6, new GameObject("fresh").AddComponent<RemoteTextureManager>().maxDownloads);
    }
}
