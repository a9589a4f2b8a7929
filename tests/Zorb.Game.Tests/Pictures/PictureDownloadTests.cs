/*
 * Checks how the picture loader takes a picture from request to callback: which disk copies it
 * reads, when it downloads, what it refuses, and how download slots are taken and given back. Each
 * test builds its own PictureWorld, puts files on the in-memory server or the disk, queues a
 * request and runs frames. Host.Step advances the loader and Pool.RunAll runs the work it handed
 * over, so tests that call them by hand can stop between the two; Settle alternates both for a
 * fixed number of frames. With AutoAnswer off, a request stays open until Answer is called.
 */
using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Pictures;

public class PictureDownloadTests
{
    const string Work = "work01.jpg";

    /// <summary>
    /// Each fault is met on the first try and again on the second, so two requests are counted
    /// before the placeholder is handed over.
    /// </summary>
    [Theory]
    [InlineData("missing", 2)]
    [InlineData("short body", 2)]
    [InlineData("8x8", 2)]
    public void A_picture_that_cannot_be_had_costs_its_tries_and_gives_the_placeholder(string fault, int tries)
    {
        using var w = new PictureWorld();
        // The short body case serves a sound 16x16 picture, so ShortBody alone makes it fail; the
        // 8x8 picture arrives whole and fails on its size.
        if (fault != "missing") w.Http.Files[Work] = fault == "8x8" ? PictureWorld.Png(8, 8) : PictureWorld.Png(16, 16);
        w.Http.ShortBody = fault == "short body";
        Texture2D? got = null;

        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle(40);

        Assert.Same(w.Loader.none, got);
        Assert.Equal(tries, w.Http.Requests.Count);
        // A failed picture must leave no cache file, which a later request would read instead of
        // downloading, and no temporary one; its slot must be free again.
        Assert.False(File.Exists(w.CacheFile("WorksPicture", Work)));
        Assert.False(File.Exists(w.CacheFile("WorksPicture/Temp", Work)));
        Assert.Equal(0, w.Loader.threadCount);
    }

    /// <summary>
    /// With the refused 8x8 picture above, these sizes show that one side of 9 is enough to pass.
    /// </summary>
    [Theory]
    [InlineData(9, 8)]
    [InlineData(8, 9)]
    public void A_picture_just_over_eight_pixels_on_one_side_is_shown(int width, int height)
    {
        using var w = new PictureWorld();
        w.Http.Files[Work] = PictureWorld.Png(width, height);
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Equal((width, height), (got!.width, got.height));
    }

    [Fact]
    public void A_picture_already_on_disk_is_not_downloaded_again()
    {
        using var w = new PictureWorld();
        Directory.CreateDirectory(Path.GetDirectoryName(w.CacheFile("WorksPicture", Work))!);
        // The server holds no such file, so width 12 can only come from this disk copy.
        File.WriteAllBytes(w.CacheFile("WorksPicture", Work), PictureWorld.Png(12, 12));
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Equal(12, got!.width);
        Assert.Empty(w.Http.Requests);
    }

    // Copies exist from firstPresent on, each with its own width; the one shown tells which place was read.
    [Theory]
    [InlineData("", 10)]
    [InlineData("AssetsPack", 11)]
    [InlineData("UpdateAssets", 12)]
    public void Local_copies_are_read_in_order_cache_then_first_run_pack_then_update_folder(string firstPresent, int expectedWidth)
    {
        using var w = new PictureWorld();
        var places = new[] { ("", 10), ("AssetsPack", 11), ("UpdateAssets", 12) };
        bool write = false;
        foreach (var (folder, width) in places)
        {
            // Once the named folder is reached, write stays true for the places after it.
            // AssetsPack skips width 10 and writes 11 and 12, so reading 11 shows that the pack
            // wins over the update folder.
            write |= folder == firstPresent;
            if (!write) continue;
            var file = Path.Combine(w.Host.DataPath, folder, "WorksPicture", Work);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, PictureWorld.Png(width, 10));
        }
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Equal(expectedWidth, got!.width);
        Assert.Empty(w.Http.Requests);
    }

    [Fact]
    public void A_damaged_file_in_the_cache_is_deleted_and_fetched_again()
    {
        using var w = new PictureWorld();
        var cached = w.CacheFile("WorksPicture", Work);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, [0xFF, 0xD8, 0xFF, 0x00, 1, 2, 3]);
        w.Http.Files[Work] = PictureWorld.Png(20, 10);
        Texture2D? got = null;

        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();

        Assert.Equal(20, got!.width);
        Assert.Single(w.Http.Requests);
        // The bytes on disk equal the served file, so the download took the damaged file's place.
        // The comparison needs Png to give the same bytes for the same arguments.
        Assert.Equal(PictureWorld.Png(20, 10), File.ReadAllBytes(cached));
    }

    [Theory]
    [InlineData("UpdateAssets")]
    [InlineData("AssetsPack")]
    public void A_damaged_local_copy_outside_the_cache_gives_the_placeholder(string folder)
    {
        using var w = new PictureWorld();
        var local = Path.Combine(w.Host.DataPath, folder, "WorksPicture", Work);
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, [1, 2, 3, 4]);
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Same(w.Loader.none, got);
        Assert.Empty(w.Http.Requests);
        // Unlike a damaged cache file, this copy stays where it is and no download replaces it.
        Assert.True(File.Exists(local));
    }

    // The budget is 100 pixels: up to twice that is shown, beyond is refused from the header, and only once.
    [Theory]
    [InlineData(20, 10, true)]
    [InlineData(21, 10, false)]
    public void Only_a_picture_far_beyond_the_whole_budget_is_refused_and_that_for_good(int width, int height, bool shown)
    {
        using var w = new PictureWorld();
        // 20x10 is 200 pixels, exactly twice this budget, and is shown; 21x10 is 210 and is
        // refused.
        w.Loader.pixelMax = 100;
        w.Http.Files[Work] = PictureWorld.Png(width, height);
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle(40);
        if (shown) Assert.Equal(width, got!.width);
        else
        {
            Assert.Same(w.Loader.none, got);
            Assert.True(w.Host.Log.Contains("beyond the limit"));
        }
        // A refusal for size is not a failed download: the file stays in the cache and no second
        // request is made.
        Assert.Single(w.Http.Requests);
        Assert.True(File.Exists(w.CacheFile("WorksPicture", Work)));
    }

    [Fact]
    public void An_ordinary_2500_pixel_photo_is_shown_on_a_2_GB_device()
    {
        using var w = new PictureWorld(memoryMB: RemoteTextureManager.LowMemoryMB);
        // 2500 x 2500 is 6,250,000 pixels; at four bytes each the raw buffer is 25,000,000 bytes.
        w.Http.Files[Work] = ImageCodec.EncodeJpeg(new byte[2500 * 2500 * 4], 2500, 2500, 50);
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle();
        Assert.Equal((2500, 2500), (got!.width, got.height));
    }

    [Fact]
    public void A_download_beyond_the_picture_bound_gives_the_placeholder_without_further_tries()
    {
        using var w = new PictureWorld();
        w.Http.Files[Work] = new byte[RemoteTextureManager.MaxPictureBytes + 1];
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Settle(40);
        Assert.Same(w.Loader.none, got);
        // The bound travels with the request itself, and the single request sets this case apart
        // from the faults that are tried twice.
        Assert.Equal(RemoteTextureManager.MaxPictureBytes, Assert.Single(w.Http.Requests).MaxFileBytes);
        Assert.False(File.Exists(w.CacheFile("WorksPicture", Work)));
        Assert.False(File.Exists(w.CacheFile("WorksPicture/Temp", Work)));
    }

    [Theory]
    [InlineData(10, 1)] // the loader's own spacing: a start a frame at 30 frames a second
    [InlineData(50, 2)] // a spacing past a frame holds the next start back a frame, not the frame itself
    public void Download_starts_are_spaced_on_the_frame_clock(int spacingMs, int frames)
    {
        // Three slots for two requests, so only the spacing can hold the second start back. The
        // pool is never run, so a started download keeps its slot.
        using var w = new PictureWorld(downloads: 3);
        w.Loader.startPauseMs = spacingMs;
        w.Http.AutoAnswer = false;
        w.Loader.AddWorksPicTask("work01", new GameObject("a"), _ => { });
        w.Loader.AddWorksPicTask("work02", new GameObject("b"), _ => { });
        w.Host.Step();
        Assert.Equal(1, w.Loader.threadCount);
        // A frame at 30 a second lasts about 33 ms. With 10 ms this loop is skipped and the next
        // frame brings the second start; with 50 ms one more frame must pass first, since 33 is
        // short of 50 and two frames, about 67, are not.
        for (int i = 1; i < frames; i++)
        {
            w.Host.Step();
            Assert.Equal(1, w.Loader.threadCount);
        }
        w.Host.Step();
        Assert.Equal(2, w.Loader.threadCount);
    }

    [Fact]
    public void Letting_go_of_a_download_keeps_it_running_into_the_disk_cache_without_a_callback()
    {
        using var w = new PictureWorld();
        w.Http.AutoAnswer = false;
        w.Http.Files[Work] = PictureWorld.Png(16, 16);
        var cell = new GameObject("cell");
        int calls = 0;
        w.Loader.AddWorksPicTask("work01", cell, _ => calls++);
        w.Host.Step();
        // The step only queues the work; running the pool sends the request, which then stays open
        // because AutoAnswer is off.
        w.Pool.RunAll();
        Assert.Equal(1, w.Loader.threadCount);

        w.Loader.DetachTask(cell);
        // Detaching drops the callback, not the download, so the slot stays taken until the answer
        // has been handled.
        Assert.Equal(1, w.Loader.threadCount);
        w.Http.Answer();
        w.Settle();

        Assert.True(File.Exists(w.CacheFile("WorksPicture", Work)));
        Assert.Equal(0, w.Loader.threadCount);
        Assert.Equal(0, calls);
        // The next request of the picture is decoded from the disk, not fetched again.
        Texture2D? got = null;
        w.Loader.AddWorksPicTask("work01", new GameObject("next"), t => got = t);
        w.Settle();
        Assert.Equal(16, got!.width);
        Assert.Single(w.Http.Requests);
    }

    [Fact]
    public void Stopping_a_download_frees_its_slot_deletes_the_temporary_file_and_lets_the_next_start()
    {
        using var w = new PictureWorld();
        w.Http.AutoAnswer = false;
        w.Http.Files[Work] = PictureWorld.Png(16, 16);
        w.Http.Files["work02.jpg"] = PictureWorld.Png(16, 16);
        var cell = new GameObject("cell");
        w.Loader.AddWorksPicTask("work01", cell, _ => { });
        // There is one slot, so work02 waits until work01 gives it up.
        w.Loader.AddWorksPicTask("work02", new GameObject("other"), _ => { });
        w.Host.Step();
        w.Pool.RunAll();
        var temp = w.CacheFile("WorksPicture/Temp", Work);
        // Written by hand as a half-finished body, so that its deletion can be seen.
        File.WriteAllBytes(temp, [1, 2]);
        Assert.Equal(1, w.Loader.threadCount);

        w.Loader.CancelTask(cell);

        // With the request already open, the slot is free as soon as CancelTask returns, before
        // another frame or pool run.
        Assert.Equal(0, w.Loader.threadCount);
        Assert.False(File.Exists(temp));
        w.Host.Step();
        w.Pool.RunAll();
        Assert.Equal(["work01.jpg", "work02.jpg"], w.Http.RequestedNames);
        w.Http.Answer(); // the cancelled one ends without a second release
        // work02 now holds the only slot; a second release by the cancelled request would bring
        // the count to 0.
        Assert.Equal(1, w.Loader.threadCount);
    }

    [Fact]
    public void Stopping_a_worker_before_its_attempt_frees_its_slot_once_and_hands_nothing_on()
    {
        using var w = new PictureWorld();
        w.Http.Files[Work] = PictureWorld.Png(16, 16);
        var cell = new GameObject("cell");
        int calls = 0;
        w.Loader.AddWorksPicTask("work01", cell, _ => calls++);
        w.Host.Step();
        Assert.Equal(1, w.Pool.Pending);

        w.Loader.CancelTask(cell);
        // The worker still waits in the pool, so the slot stays taken here and is given back only
        // once the worker has run during Settle.
        Assert.Equal(1, w.Loader.threadCount);
        w.Settle();

        Assert.Equal(0, w.Loader.threadCount);
        Assert.Empty(w.Http.Requests);
        Assert.Empty(w.Loader.wwwTasks);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_refused_work_item_comes_back_and_runs_once_the_pool_takes_it()
    {
        using var w = new PictureWorld();
        w.Http.Files[Work] = PictureWorld.Png(16, 16);
        Texture2D? got = null;
        w.Pool.Refuse = true;
        w.Loader.AddWorksPicTask("work01", new GameObject("cell"), t => got = t);
        w.Host.Step(3);
        Assert.Equal(0, w.Loader.threadCount);
        // After three frames of refusal the request is queued exactly once and holds no slot, so
        // it is neither lost nor doubled.
        Assert.Single(w.Loader.threadTasks);
        w.Pool.Refuse = false;
        w.Settle();
        Assert.Equal(16, got!.width);
    }
}
