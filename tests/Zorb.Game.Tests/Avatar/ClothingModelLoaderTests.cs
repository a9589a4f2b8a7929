/*
 * Drives LoadClothingModel through its memory cache, its disk cache and a scripted download. The
 * constructor swaps the static ModelFetch.Start for a fake that records each fetch, and sets a
 * static view that logs each delivery as asset name, end of item, id and end of list. A test fills
 * the cache or disk, calls LoadModelList, then answers a fetch with Deliver and steps the host to
 * let the loader react. Because these hooks are static, the class sits in the Loopback collection,
 * whose tests xUnit does not run in parallel with each other.
 */
using Zorb.Game;
using Zorb.Game.Tests.Room;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using static Zorb.Game.Tests.Avatar.AvatarFixture;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The loader of shown avatars: delivery, its counts and the download-only mode, with a scripted fetch.</summary>
[Collection("Loopback")]
public sealed class ClothingModelLoaderTests : IDisposable
{
    const string Url = "http://models.test/avatar/";
    readonly HeadlessHost host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real starter before it
    /// is replaced. Dispose puts it back for later tests.
    /// </summary>
    readonly Func<string, IModelFetch> realFetch = ModelFetch.Start;
    readonly List<FakeModelFetch> fetches = new();
    readonly List<(string asset, bool isEnd, int id, bool all)> delivered = new();
    readonly LoadClothingModel loader;

    sealed class View(List<(string, bool, int, bool)> log) : IAvatarLibraryView
    {
        public void LoadIntoLibrary(object asset, bool isEnd, AvatarClothesMeta meta, bool isAllLoad) =>
            log.Add((((WardrobeRecipe)asset).name, isEnd, meta.ClothID, isAllLoad));
    }

    public ClothingModelLoaderTests()
    {
        // Starts from an empty clothes table, so an id that a test has not added is unknown to the
        // loader.
        AvatarClothesMeta.s_dict = new();
        ResourceURL.Instance.AvatarModelUrl = Url;
        ResourceURL.Instance.AvatarModelCache = "AvatarModel/";
        ModelFetch.Start = a =>
        {
            var f = new FakeModelFetch(a);
            fetches.Add(f);
            return f;
        };
        LoadClothingModel.CurrentView = new View(delivered);
        loader = new GameObject("Loader").AddComponent<LoadClothingModel>();
    }

    public void Dispose()
    {
        ModelFetch.Start = realFetch;
        host.Dispose();
    }

    /// <summary>
    /// Makes n recipes named File_0, File_1 and so on, so the delivery log shows both the item and
    /// the position in its list.
    /// </summary>
    static List<object> Assets(AvatarClothesMeta row, int n) =>
        Enumerable.Range(0, n).Select(i => (object)new WardrobeRecipe { name = row.File + "_" + i, wardrobeSlot = "Up102" }).ToList();

    [Fact]
    public void A_list_in_memory_is_delivered_within_the_call_with_its_ends_and_an_unknown_id_counts_as_delivered()
    {
        var a = Remote(5001, 102, "Top102-00-A");
        var b = Remote(5002, 106, "Sock106-00-B");
        loader.cache.Store(a.File, Assets(a, 2));
        loader.cache.Store(b.File, Assets(b, 1));
        loader.LoadModelList([5001, 424242, 5002], false);
        Assert.False(loader.IsLoading());
        // The end flag is true on the last asset of each item, and the last flag on the final
        // asset of the whole list. Id 424242 yields no entry but still uses up one of the three
        // counts; otherwise 5002 could never finish the list. No host step was needed.
        Assert.Equal([("Top102-00-A_0", false, 5001, false), ("Top102-00-A_1", true, 5001, false), ("Sock106-00-B_0", true, 5002, true)], delivered);
        Assert.Empty(fetches);
        Assert.Equal(0, loader.listCount);
    }

    [Fact]
    public void Downloads_go_one_at_a_time_and_deliver_as_they_finish_and_a_later_list_replaces_the_count()
    {
        var a = Remote(5001, 102, "Top102-00-A");
        var b = Remote(5002, 106, "Sock106-00-B");
        loader.LoadModelList([5001, 5002], false);
        Assert.True(loader.IsLoading());
        Assert.Single(fetches);
        // The second call resets the count to one but does not drop the download under way. The
        // next item to arrive, 5001, therefore completes the list, although it was not in that
        // call.
        loader.LoadModelList([5002], false); // the count of the last call: one
        fetches[0].Deliver(BundleOf(a), a.File);
        host.Step();
        Assert.Equal([("Top102-00-A_Recipe", true, 5001, true)], delivered);
        // The sock was requested by both calls, yet the queue held it once: one fetch for the top
        // and one for the sock make two.
        Assert.Equal(2, fetches.Count); // the queued sock, once
        Assert.Contains(a.File, loader.cache.ids);
        Assert.True(File.Exists(Path.Combine(EngineServices.Files.DataPath, "AvatarModel", a.File)));
    }

    [Fact]
    public void Download_only_mode_skips_what_is_in_memory_or_on_disk_saves_the_rest_and_keeps_nothing()
    {
        var inMemory = Remote(5001, 102, "Top102-00-A");
        var onDisk = Remote(5002, 106, "Sock106-00-B");
        var missing = Remote(5003, 108, "Bag108-00-C");
        loader.cache.Store(inMemory.File, Assets(inMemory, 1));
        var disk = Path.Combine(EngineServices.Files.DataPath, "AvatarModel", onDisk.File);
        Directory.CreateDirectory(Path.GetDirectoryName(disk)!);
        File.WriteAllBytes(disk, BundleOf(onDisk));
        loader.LoadModelList([5001, 5002, 5003], true);
        // Of three items, the one in memory and the one on disk need no fetch, so a single address
        // is requested.
        var only = Assert.Single(fetches);
        Assert.Equal(Url + missing.File, only.address);
        only.Deliver(BundleOf(missing), missing.File);
        host.Step();
        Assert.Empty(delivered);
        Assert.False(loader.IsLoading());
        Assert.True(File.Exists(Path.Combine(EngineServices.Files.DataPath, "AvatarModel", missing.File)));
        // The file goes to disk but not into the memory cache, so downloading ahead costs no
        // memory.
        Assert.DoesNotContain(missing.File, loader.cache.ids);
    }

    [Fact]
    public void Without_a_view_deliveries_are_dropped_and_cancelling_empties_everything()
    {
        LoadClothingModel.CurrentView = null;
        loader.Init();
        var a = Remote(5001, 102, "Top102-00-A");
        var b = Remote(5002, 106, "Sock106-00-B");
        loader.cache.Store(a.File, Assets(a, 1));
        loader.LoadModelList([5001, 5002], false);
        // The cached item was ready at once, but with no view there is nobody to hand it to. The
        // call must not fail on that.
        Assert.Empty(delivered);
        loader.CancleLoading();
        Assert.False(loader.IsLoading());
        // Cancelling disposes the fetch still under way for 5002 and also empties the memory
        // cache, so a later load of 5001 cannot be served from memory.
        Assert.True(fetches[0].Disposed);
        Assert.Empty(loader.cache.ids);
    }
}
