/*
 * Exercises the model loader through AvatarFixture without a network. Make replaces the static
 * ModelFetch.Start with a factory that records a FakeModelFetch per request. A test then selects
 * items with Wear, ends a fetch with Deliver or Fail, and steps the host so that the loader
 * reacts. Rows made with Remote have to be fetched, while rows made with Item before Start are
 * placed in the memory cache. The checks read the loader's current slot, queue, cache and trial
 * list, and the core's record of what is worn.
 */
using Zorb.Game;
using Zorb.Game.Tests.Room;
using Zorb.Platform;
using Zorb.Platform.Services;
using static Zorb.Game.Tests.Avatar.AvatarFixture;

namespace Zorb.Game.Tests.Avatar;

/// <summary>
/// The dressing room's model loader with a scripted fetch and the host's clock: the cancel table,
/// the download's watch and hint, trims, the device's copies and the trial list.
/// </summary>
[Collection("Loopback")]
public sealed class AvatarModelLoadTests : IDisposable
{
    const string Url = "http://models.test/avatar/";
    /// <summary>
    /// Captured when the instance is created, before Make swaps the delegate. xUnit creates one
    /// instance per test, so each test restores what it found.
    /// </summary>
    readonly Func<string, IModelFetch> realFetch = ModelFetch.Start;
    /// <summary>
    /// Requests in the order they were started, restarts and reads of cached files included; the
    /// last element is the newest.
    /// </summary>
    readonly List<FakeModelFetch> fetches = new();
    AvatarFixture? fixture;
    /// <summary>
    /// Built on first use, without the main scene. A test that needs the scene must call Make(true)
    /// before touching f: a later Make would overwrite the field, and Dispose would then release
    /// only the second fixture.
    /// </summary>
    AvatarFixture f => fixture ??= Make(false);

    /// <summary>The fixture; with the main scene when a test looks at the hint box or the dialog.</summary>
    AvatarFixture Make(bool mainScene)
    {
        // Stored in the field first, so that Dispose can still release the host if a later line
        // throws.
        fixture = new AvatarFixture(mainScene: mainScene);
        ResourceURL.Instance.AvatarModelUrl = Url;
        ResourceURL.Instance.AvatarModelCache = "AvatarModel/";
        ModelFetch.Start = a =>
        {
            var fetch = new FakeModelFetch(a);
            fetches.Add(fetch);
            return fetch;
        };
        // Keeps the trial dialog due; the loader clears this flag once the dialog has been shown.
        PlayerData.Instance.avatarHint = true;
        return fixture;
    }

    public void Dispose()
    {
        // The delegate is static and would otherwise hand this test's fakes to whichever test runs
        // next.
        ModelFetch.Start = realFetch;
        fixture?.Dispose();
    }

    /// <summary>
    /// Picks the newest request whose address ends with the file name. It throws when there is
    /// none, so calling it also checks that a request was made.
    /// </summary>
    FakeModelFetch Last(string file) => fetches.Last(x => x.address.EndsWith(file, StringComparison.Ordinal));
    /// <summary>
    /// Completes the fetch with a valid bundle for the row; the tests step the host afterwards so
    /// that the loader picks it up.
    /// </summary>
    static void Deliver(FakeModelFetch fetch, AvatarClothesMeta row) => fetch.Deliver(BundleOf(row), row.File);

    [Fact]
    public void A_101_item_during_a_103_download_cancels_it_and_drops_102_to_105_tasks_but_keeps_a_queued_101_task()
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var vest = Remote(3103, 103, "Vest103-00-A");
        var coatA = Remote(3101, 101, "Coat101-00-A");
        var coatB = Remote(3111, 101, "Coat101-00-B");
        var pants = Remote(3105, 105, "Pants105-00-A");
        f.Wear(106, sock.ClothID);
        f.Wear(103, vest.ClothID);
        f.Wear(101, coatA.ClothID);
        // The running download belongs to slot 106, so the vest and the coat both wait in the
        // order chosen, and the 101 choice leaves the queued 103 task alone.
        Assert.Equal([103, 101], f.Models.loadingTaskList.Select(t => t.slot));
        Deliver(Last(sock.File), sock);
        f.Host.Step();
        Assert.Equal("Sock106-00-A_Recipe", f.Worn("Sock106"));
        Assert.Equal(103, f.Models.currentLoadingSlot); // the vest's download runs, the first coat waits
        var vestFetch = Last(vest.File);
        f.Wear(105, pants.ClothID);
        // Now the running download is the vest's, in slot 103: this choice stops it, removes the
        // trousers' 105 task and starts coat B at once, ahead of coat A in the queue.
        f.Wear(101, coatB.ClothID);
        Assert.True(vestFetch.Disposed);
        Assert.Equal([101], f.Models.loadingTaskList.Select(t => t.slot)); // the trousers' task went, the coat's stays
        Assert.Equal((101, true), (f.Models.currentLoadingSlot, f.Models.IsLoading()));
        Deliver(Last(coatB.File), coatB);
        f.Host.Step();
        Assert.Equal(101, f.Models.currentLoadingSlot); // the queued coat's download began
        // Both coats use slot 101, so the slot number can't tell them apart; the address without
        // its base shows that coat A is the one being fetched.
        Assert.Equal(coatA.File, fetches[^1].address[Url.Length..]);
    }

    [Fact]
    public void A_top_found_in_memory_during_a_101_download_stops_it_and_the_queue_waits()
    {
        f.Open();
        var coat = Remote(3101, 101, "Coat101-00-A");
        var sock = Remote(3106, 106, "Sock106-00-A");
        f.Wear(101, coat.ClothID);
        f.Wear(106, sock.ClothID);
        // No download is needed for this item, so nothing finishes later that would start the next
        // task; the sock therefore stays in the queue.
        f.Wear(102, 1008); // the guide tee sits in memory
        Assert.True(Last(coat.File).Disposed);
        Assert.False(f.Models.IsLoading());
        Assert.Equal([106], f.Models.loadingTaskList.Select(t => t.slot));
        Assert.Equal("Top102-00-Guide_Recipe", f.Worn("Up102"));
        // A whole second of frames shows that no periodic update picks the queued sock up either.
        f.Host.StepSeconds(1);
        Assert.DoesNotContain(fetches, x => x.address.EndsWith(sock.File, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true), InlineData(false)]
    public void A_failed_download_takes_the_item_off_and_begins_the_next_queued_task(bool selected)
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var bag = Remote(3108, 108, "Bag108-00-A");
        f.Wear(106, sock.ClothID);
        f.Wear(108, bag.ClothID);
        // Covers a failure in the slot now selected as well as in one the player has left; without
        // this call slot 108 stays selected.
        if (selected) f.Core.SelectSlot([106]);
        Last(sock.File).Fail("404");
        f.Host.Step();
        Assert.Equal(0, f.Core.slotClothDic.GetValueOrDefault(106));
        // Record gives -1 when the slot has no entry. A missing entry and an entry with id 0 both
        // count as taken off.
        Assert.Equal(0, f.Record(106) is -1 ? 0 : f.Record(106));
        Assert.Equal((108, true), (f.Models.currentLoadingSlot, f.Models.IsLoading()));
        Assert.Empty(f.Models.loadingTaskList);
        Deliver(Last(bag.File), bag);
        f.Host.Step();
        Assert.Equal("Bag108-00-A_Recipe", f.Worn("Bag108"));
        Assert.False(f.Models.IsLoading());
    }

    [Fact]
    public void A_download_that_receives_nothing_is_restarted_twice_from_the_address_and_fails_after_about_15_s_without_a_hint()
    {
        var w = Make(mainScene: true);
        w.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var hint = w.World!.UI.avatarHintGo!;
        // Hidden beforehand, so that a visible box at the end could only come from this download.
        hint.SetActive(false);
        float start = Time.unscaledTime;
        w.Wear(106, sock.ClothID);
        while (w.Models.IsLoading() && Time.unscaledTime - start < 30) w.Host.Step();
        // One request and two restarts of about 5 s each give about 15 s; the upper bound leaves
        // room for whole frames. The 30 s limit in the loop turns a hang into a failed range
        // check.
        float took = Time.unscaledTime - start;
        var mine = fetches.Where(x => x.address == Url + sock.File).ToList();
        Assert.Equal(3, mine.Count);
        Assert.All(mine, x => Assert.True(x.Disposed));
        Assert.InRange(took, 14.9, 17.5);
        Assert.False(hint.activeSelf);
        Assert.Equal(0, w.Core.slotClothDic.GetValueOrDefault(106));
    }

    /// <summary>
    /// 3 s and 9 s lie on either side of the 8 s limit. The later case also outlasts a 5 s watch
    /// window, which is why the fetch must report progress.
    /// </summary>
    [Theory]
    [InlineData(3.0, true), InlineData(9.0, false)]
    public void An_error_within_8_s_of_the_start_shows_13028_in_the_hint_box_and_a_later_one_nothing(double at, bool shown)
    {
        var w = Make(mainScene: true);
        w.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var hint = w.World!.UI.avatarHintGo!;
        hint.SetActive(false);
        w.Wear(106, sock.ClothID);
        var fetch = Last(sock.File);
        fetch.progress = 0.1f; // bytes coming: no restart
        w.Host.StepSeconds(at);
        Assert.True(w.Models.IsLoading());
        fetch.Fail("connection reset");
        // Long enough for the failure to be handled, yet shorter than the hint's clip, which would
        // otherwise have hidden the box before the check.
        w.Host.StepSeconds(1.1);
        Assert.False(w.Models.IsLoading());
        Assert.Equal(shown, hint.activeSelf);
        if (shown) Assert.Equal(TextContentMeta.GetText(13028), hint.GetComponent<AvatarHint>()!.tipTxt!.text);
    }

    [Fact]
    public void A_download_with_progress_is_watched_for_12_more_windows_then_given_up()
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        float start = Time.unscaledTime;
        f.Wear(106, sock.ClothID);
        var fetch = Last(sock.File);
        // The value stays at 0.5 throughout: progress above zero is enough to avoid a restart,
        // even when it does not grow.
        fetch.progress = 0.5f;
        f.Host.StepSeconds(60);
        Assert.True(f.Models.IsLoading()); // 12 windows of at least 5 s: still watched at 60 s
        while (f.Models.IsLoading() && Time.unscaledTime - start < 120) f.Host.Step();
        // A first window and 12 more of 5 s come to 65 s, inside this range. The single request
        // checked below shows that the loader gave up without restarting.
        Assert.InRange(Time.unscaledTime - start, 60, 80);
        Assert.True(fetch.Disposed);
        Assert.Single(fetches, x => x.address.EndsWith(sock.File, StringComparison.Ordinal));
    }

    [Fact]
    public void A_downloaded_bundle_is_saved_once_handed_over_and_kept_in_memory()
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        f.Wear(106, sock.ClothID);
        var bytes = BundleOf(sock);
        Last(sock.File).Deliver(bytes, sock.File);
        f.Host.Step();
        Assert.Equal("Sock106-00-A_Recipe", f.Worn("Sock106"));
        // The path joins the data folder, the cache folder set in Make and the row's file name.
        // The stored bytes must equal the delivered ones, so the bundle is kept exactly as
        // received.
        var saved = Path.Combine(EngineServices.Files.DataPath, "AvatarModel", sock.File);
        Assert.Equal(bytes, File.ReadAllBytes(saved));
        Assert.Contains(sock.File, f.Models.modelPrefabCacheIdList);
        // Worn again from memory: within the selection, nothing fetched.
        int before = fetches.Count;
        // Id 0 takes the sock off. Selecting it again is checked without a step, because an item
        // in memory is put on within the call.
        f.Wear(106, 0);
        f.Wear(106, sock.ClothID);
        Assert.Equal("Sock106-00-A_Recipe", f.Worn("Sock106"));
        Assert.Equal(before, fetches.Count);
        Assert.False(f.Models.IsLoading());
    }

    [Fact]
    public void A_broken_cached_bundle_is_deleted_and_fetched_once_more_and_a_stale_read_is_dropped()
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var cached = Path.Combine(EngineServices.Files.DataPath, "AvatarModel", sock.File);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        // Three bytes that are no zip archive: the file exists, so the loader tries it first, but
        // no bundle can come out of it.
        File.WriteAllBytes(cached, [1, 2, 3]);
        f.Wear(106, sock.ClothID);
        var read = fetches[^1];
        // Copies on the device are read through the same fetch interface, so they show up in the
        // list with a file address.
        Assert.StartsWith("file://", read.address);
        // The fields are set by hand because Deliver would supply a bundle, and this read has to
        // finish without one.
        read.bytesDownloaded = 3;
        read.isDone = true; // no bundle in it
        f.Host.Step();
        Assert.False(File.Exists(cached));
        // The newest match is now the second request; comparing its full address proves that it
        // goes to the server and not back to the file.
        var again = Last(sock.File);
        Assert.Equal(Url + sock.File, again.address);
        Deliver(again, sock);
        f.Host.Step();
        Assert.Equal("Sock106-00-A_Recipe", f.Worn("Sock106"));
        Assert.True(File.Exists(cached));
    }

    [Fact]
    public void A_file_that_is_no_plain_name_starts_no_request()
    {
        f.Open();
        // Joined to the cache folder, this name would point into the parent folder. It is turned
        // down before any request, and the slot ends up empty.
        var bad = Remote(3106, 106, "../Sock106-00-A");
        f.Wear(106, bad.ClothID);
        Assert.Empty(fetches);
        Assert.Equal(0, f.Core.slotClothDic.GetValueOrDefault(106));
    }

    /// <summary>
    /// Normally 16 entries fit; the 17th drops the four oldest, F0 to F3, leaving 17 - 4 = 13 with
    /// F4 first. In low mode 4 fit, and the fifth leaves only itself.
    /// </summary>
    [Theory]
    [InlineData(false, 16, 13)]
    [InlineData(true, 4, 1)]
    public void Storing_a_new_entry_trims_the_cache(bool low, int held, int left)
    {
        _ = f;
        var cache = new ClothingModelCache();
        // The cache takes its limit from this manager's isLow flag; the fixture without the main
        // scene may have no instance, so one is made when needed.
        var pictures = RemoteTextureManager.Instance ?? new GameObject("Pictures").AddComponent<RemoteTextureManager>();
        pictures.isLow = low;
        for (int i = 0; i < held; i++) cache.Store("F" + i, []);
        Assert.Equal(held, cache.ids.Count);
        cache.Store("New", []);
        Assert.Equal(left, cache.entries.Count);
        Assert.Equal(left, cache.ids.Count);
        Assert.Equal("New", cache.ids[^1]);
        if (!low) Assert.Equal("F4", cache.ids[0]);
    }

    [Fact]
    public void A_third_unpaid_item_takes_the_oldest_off_and_the_dialog_shows_once_a_login()
    {
        var w = Make(mainScene: true);
        w.Open();
        var a = w.Item(4106, 106, "Sock106-00-T");
        var b = w.Item(4108, 108, "Bag108-00-T");
        var c = w.Item(4109, 109, "Face109-00-T");
        var d = w.Item(4107, 107, "Shoes107-02-T");
        // Items made after Open miss the copy into the memory cache that Start performs, so their
        // recipes are stored by hand.
        foreach (var r in new[] { a, b, c, d }) w.Models.cache.Store(r.File, [new WardrobeRecipe { name = AvatarRules.RecipeName(r), wardrobeSlot = AvatarRules.FormatSLotname(r.Slot) }]);
        var dialog = AvatarPublicMgr.Instance!;
        w.Wear(106, a.ClothID);
        w.Wear(108, b.ClothID);
        // Two unpaid items are allowed, so the dialog has not even been created yet.
        Assert.Null(dialog.popupGo);
        w.Wear(109, c.ClothID);
        Assert.Equal(0, w.Core.slotClothDic.GetValueOrDefault(106)); // the oldest went
        Assert.Null(w.Worn("Sock106"));
        // The list runs from oldest to newest; the entry for 106 left from the front when 109 was
        // added.
        Assert.Equal([108, 109], w.Models.unpurchasedList.Select(s => s.clothMeta!.Slot));
        Assert.True(dialog.popupGo!.activeSelf);
        Assert.Equal(TextContentMeta.GetText(13086), dialog.popupUI!.infoTxt!.text);
        Assert.False(PlayerData.Instance.avatarHint);
        // Hidden by hand, so that the next check would notice the dialog opening again.
        dialog.popupGo.SetActive(false);
        // The limit still applies and 108 goes this time, but the cleared avatarHint flag keeps
        // the dialog closed.
        w.Wear(107, d.ClothID);
        Assert.False(dialog.popupGo.activeSelf); // once a login
        Assert.Equal([109, 107], w.Models.unpurchasedList.Select(s => s.clothMeta!.Slot));
    }

    [Fact]
    public void An_unpaid_101_item_drops_the_unpaid_entries_of_102_to_105_and_a_purchase_marks_an_entry_paid()
    {
        f.Open();
        var top = f.Item(4102, 102, "Top102-00-T");
        var pants = f.Item(4105, 105, "Pants105-00-T");
        var coat = f.Item(4101, 101, "Coat101-00-T");
        foreach (var r in new[] { top, pants, coat }) f.Models.cache.Store(r.File, [new WardrobeRecipe { name = AvatarRules.RecipeName(r), wardrobeSlot = AvatarRules.FormatSLotname(r.Slot) }]);
        f.Wear(102, top.ClothID);
        f.Wear(105, pants.ClothID);
        Assert.Equal(2, f.Models.unpurchasedList.Count);
        // A 101 item takes the place of 102 to 105, so the trial entries for the top and the
        // trousers go with it, though the limit of two was not exceeded.
        f.Wear(101, coat.ClothID);
        Assert.Equal([101], f.Models.unpurchasedList.Select(s => s.clothMeta!.Slot));
        // Buying only clears needPurchase; the entry itself stays in the list.
        f.Core.AddOwend(coat.ClothID);
        Assert.False(f.Models.unpurchasedList[0].needPurchase);
    }

    [Fact]
    public void A_limited_item_not_owned_is_loaded_but_never_put_on()
    {
        f.Open();
        var mint = f.Item(4102, 102, "Top102-00-Mint", limit: 102);
        f.Models.cache.Store(mint.File, [new WardrobeRecipe { name = AvatarRules.RecipeName(mint), wardrobeSlot = "Up102" }]);
        f.Wear(102, mint.ClothID);
        Assert.NotEqual("Top102-00-Mint_Recipe", f.Worn("Up102"));
        // Shows that the load did finish; without this, the check above would also pass if nothing
        // had been loaded.
        Assert.NotNull(f.Core.slotDic[102].clothGo);
    }

    [Fact]
    public void Cancelling_during_a_download_stops_it_and_drops_the_queue_and_the_cache()
    {
        f.Open();
        var sock = Remote(3106, 106, "Sock106-00-A");
        var bag = Remote(3108, 108, "Bag108-00-A");
        f.Wear(106, sock.ClothID);
        f.Wear(108, bag.ClothID);
        // One item is downloading and one is queued, so both must go back to 0. The memory cache
        // is emptied too, including the items the fixture put there.
        f.Core.OnClickCancleModel();
        Assert.False(f.Models.IsLoading());
        Assert.Empty(f.Models.loadingTaskList);
        Assert.Empty(f.Models.modelPrefabCache);
        Assert.True(Last(sock.File).Disposed);
        Assert.Equal((0, 0), (f.Core.slotClothDic.GetValueOrDefault(106), f.Core.slotClothDic.GetValueOrDefault(108)));
    }

    [Fact]
    public void A_saved_item_whose_bundle_fails_during_the_first_load_still_opens_the_room()
    {
        // The fixture must exist before Remote is called: its constructor replaces the static
        // clothes table, and a row added earlier would be lost.
        _ = f;
        var sock = Remote(3106, 106, "Sock106-00-A");
        // Start is used instead of Open, which waits and checks the opening itself and would leave
        // no moment to fail the fetch.
        f.Start(Bean(106, sock.ClothID), Bean(110, 0), Bean(111, 1026));
        Last(sock.File).Fail("404");
        f.Host.StepSeconds(AvatarViewCore.FirstLoadWait + 0.5);
        // Exactly one opening: the failed sock must neither hold the room shut nor make the
        // callback run twice.
        Assert.Equal(1, f.Opened);
    }
}
