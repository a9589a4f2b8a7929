/*
 * Checks the loader's in-memory picture cache: its pixel budget, its eviction order, the VIP marks
 * that feed the slideshow, and pictures put in by hand. Backgrounds come from an in-memory HTTP
 * fake as 20 by 20 images, so pixel sums are easy to follow. Most tests request pictures, call
 * Settle to let the loads finish, and then read the count, the cached keys and the slide list.
 */
using Zorb.Platform;

namespace Zorb.Game.Tests.Pictures;

public class PictureCacheTests
{
    /// <summary>
    /// Builds the full address the cache uses as its key; it must match the one the loader forms
    /// from the bare name.
    /// </summary>
    static string Back(string name) => PictureWorld.Cdn + "house/backgrounds/" + name + ".jpg";

    static PictureWorld WithBackgrounds(params string[] names)
    {
        var w = new PictureWorld();
        foreach (var n in names) w.Http.Files[n + ".jpg"] = PictureWorld.Png(20, 20); // 400 pixels each
        return w;
    }

    [Fact]
    public void Eviction_moves_vip_pictures_to_the_end_and_drops_ordinary_ones_until_the_floor()
    {
        using var w = WithBackgrounds("vip1", "vip2", "o1", "o2", "o3");
        // The eviction floor is 30 % of this, 300 pixels, which is less than one picture.
        w.Loader.pixelMax = 1000;
        foreach (var (name, vip) in new[] { ("vip1", true), ("vip2", true), ("o1", false) })
        {
            w.Loader.AddSceneBackTask(name, null, null, vip);
            // Settling after each request fixes the order of the cache entries, on which eviction
            // depends.
            w.Settle();
        }
        // The third picture takes the count over 1000 and yet nothing is dropped: the budget is
        // enforced when a later picture comes in.
        Assert.Equal(1200, w.Loader.pixelCount);

        // Over budget: one pass over the three entries keeps both VIPs and drops o1; 800 is still above 300.
        w.Loader.AddSceneBackTask("o2", null, null, false);
        w.Settle();
        Assert.False(w.Loader.IsCached(Back("o1")));
        // Dropping o1 leaves 800, and adding o2 brings the count back to 1200.
        Assert.Equal(1200, w.Loader.pixelCount);
        Assert.Equal([Back("vip1"), Back("vip2")], w.Loader.SlideTexture()!.Select(p => p.name));

        // Without VIP marks the pass drops from the head until the count is at most 30 %.
        w.Loader.CancelVip();
        Assert.Null(w.Loader.SlideTexture());
        w.Loader.AddSceneBackTask("o3", null, null, false);
        w.Settle();
        // From 1200 the pass goes to 800, 400 and 0, since 400 is still above 300; then o3 is
        // added alone.
        Assert.Equal(1, w.Loader.CachedCount);
        Assert.True(w.Loader.IsCached(Back("o3")));
        Assert.Equal(400, w.Loader.pixelCount);
    }

    [Fact]
    public void A_memory_hit_sets_the_vip_mark_of_the_request_and_a_single_vip_makes_no_slideshow()
    {
        using var w = WithBackgrounds("a", "b");
        w.Loader.AddSceneBackTask("a", null, null, true);
        w.Loader.AddSceneBackTask("b", null, null, true);
        w.Settle();
        Assert.Equal(2, w.Loader.SlideTexture()!.Count);

        // The picture is already in memory, so the request takes effect without Settle. It clears
        // the mark on b, and one remaining VIP is too few for a slideshow.
        w.Loader.AddSceneBackTask("b", null, null, false);
        Assert.Null(w.Loader.SlideTexture());
    }

    /// <summary>
    /// The step lies just above 2048 MB. At or below it, VIP requests still load but their marks
    /// are not kept.
    /// </summary>
    [Theory]
    [InlineData(2048, 6_000_000, false)]
    [InlineData(2049, 30_000_000, true)]
    public void The_budget_and_vip_backgrounds_follow_the_device_memory(int memoryMB, long budget, bool vipKept)
    {
        using var w = new PictureWorld(memoryMB: memoryMB);
        w.Http.Files["a.jpg"] = PictureWorld.Png(20, 20);
        w.Http.Files["b.jpg"] = PictureWorld.Png(20, 20);
        Assert.Equal(budget, w.Loader.pixelMax);
        w.Loader.AddSceneBackTask("a", null, null, true);
        w.Loader.AddSceneBackTask("b", null, null, true);
        w.Settle();
        Assert.Equal(vipKept, w.Loader.SlideTexture() is not null);
    }

    [Fact]
    public void A_picture_put_in_by_hand_counts_against_the_budget_and_replaces_the_old_one()
    {
        using var w = new PictureWorld();
        var key = PictureWorld.Cdn + "photos/player7.jpg";
        w.Loader.UpdateTextureDic(key, new Texture2D(10, 10));
        w.Loader.UpdateTextureDic(key, new Texture2D(30, 10));
        // The old 100 pixels are taken off before the new 300 are added; otherwise the sum would
        // be 400.
        Assert.Equal(300, w.Loader.pixelCount);
        Assert.Equal(1, w.Loader.CachedCount);

        Texture2D? got = null;
        w.Loader.AddPhotoPicTask("player7", new GameObject("photo"), t => got = t);
        // A memory hit calls back within the request itself, so no Settle is needed.
        Assert.Equal(30, got!.width);

        w.Loader.CleanCache();
        Assert.Equal(0, w.Loader.pixelCount);
        Assert.False(w.Loader.IsCached(key));
    }

    [Fact]
    public void A_picture_put_in_by_hand_over_a_cached_one_keeps_its_place_and_vip_mark()
    {
        using var w = WithBackgrounds("vip1", "vip2");
        w.Loader.AddSceneBackTask("vip1", null, null, true);
        w.Loader.AddSceneBackTask("vip2", null, null, true);
        w.Settle();

        w.Loader.UpdateTextureDic(Back("vip1"), new Texture2D(30, 10));

        var slides = w.Loader.SlideTexture()!;
        // Were the new picture appended instead of swapped in place, vip2 would come first.
        Assert.Equal([Back("vip1"), Back("vip2")], slides.Select(p => p.name));
        Assert.Equal(30, slides[0].texture!.width);
        Assert.Equal(2, w.Loader.CachedCount);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_picture_is_still_cached()
    {
        using var w = WithBackgrounds("a");
        // The loader catches the exception, so Settle returns normally and the entry stays usable.
        w.Loader.AddSceneBackTask("a", new GameObject("cell"), _ => throw new InvalidOperationException("boom"), false);
        w.Settle();
        Assert.True(w.Host.Log.Contains("callback Error!!!"));
        Assert.True(w.Loader.IsCached(Back("a")));
    }
}
