/*
 * Exercises how a room obtains furniture models: queueing, cancelling, retrying, caching and
 * counting owned copies. Most tests build a RoomModelFixture, register slots and pieces, call
 * Choose, then advance time with Host.Step. The fetches started are recorded in order in
 * f.Fetches, and a test finishes one by calling Deliver or Fail on it, so the index of a fetch
 * shows when it started. Results are read after further steps from Core.slotDic and from the queue
 * and cache fields of Models. The served-room test instead opens a RoomWorld against the loopback
 * content server and waits for real bundles.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>Getting models: the download queue, cancels, stale results, retries, the cache and ownership.</summary>
[Collection("Loopback")]
public class RoomModelLoadTests
{
    /// <summary>
    /// Slots sit two units apart, so slot 3 is at x = 6. Pieces 201 to 204 are registered whatever
    /// the slot count, each one unit in size.
    /// </summary>
    static RoomModelFixture Room(int slots = 3)
    {
        var f = new RoomModelFixture();
        for (int i = 1; i <= slots; i++) f.Slot(i, new Vector3(i * 2, 0, 0));
        for (int id = 1; id <= 4; id++) f.Furniture(200 + id, 611, new Vector3(1, 1, 1));
        return f;
    }

    /// <summary>
    /// The same name ends the download address, names the cached file and names the asset in the
    /// delivered bundle, so the three have to agree for a model to load.
    /// </summary>
    static string Name(int id) => "kind-3d-item" + id;

    [Fact]
    public void Downloads_run_one_at_a_time_a_cancel_starts_the_next_and_a_stale_result_is_dropped()
    {
        using var f = Room();
        f.Choose(1, 201);
        f.Choose(2, 202);
        f.Host.Step();
        Assert.Single(f.Fetches);
        Assert.Equal(RoomModelFixture.FurnitureUrl + Name(201), f.Fetches[0].address);
        // Slot 2 counts as loading although its fetch has not started, because a queued choice is
        // reported in the same way as a running one.
        Assert.True(f.Core.IsLoading(1) && f.Core.IsLoading(2));

        // Another choice for slot 1 stops its download; the queued one for slot 2 goes next.
        f.Choose(1, 203);
        f.Host.Step();
        Assert.True(f.Fetches[0].Disposed);
        Assert.Equal(RoomModelFixture.FurnitureUrl + Name(202), f.Fetches[1].address);
        Assert.Equal(2, f.Models.currentLoadingSlot);
        // Two choices are pending but one entry is listed: the running download for slot 2 has
        // left the list, and 203 for slot 1 waits behind it.
        Assert.Single(f.Models.loadingTaskList);

        // The result for slot 2 arrives after slot 2 was given another piece: no object, but the template is kept.
        f.Core.slotFurnitureDic[2] = 204;
        // Writing slotFurnitureDic directly leaves the running fetch alone. Going through Choose
        // would stop it, as happened for slot 1, and no late result could arrive.
        f.Fetches[1].Deliver(RoomModelFixture.ModelBundle(Name(202)), Name(202));
        f.Host.Step(2);
        Assert.Null(f.Core.slotDic[2].furnitureGo);
        Assert.Contains(202, f.Models.modelPrefabCache.Keys);
        // Dropping the stale result must still advance the queue, otherwise slot 1 would wait for
        // ever.
        Assert.Equal(RoomModelFixture.FurnitureUrl + Name(203), f.Fetches[2].address);

        f.Fetches[2].Deliver(RoomModelFixture.ModelBundle(Name(203)), Name(203));
        f.Host.Step(2);
        Assert.Equal(203, f.Model(1).GetComponent<ModelObject>()!.id);
        Assert.False(f.Models.IsLoading());
        // Zero means that no slot is loading, which is why the slots here are numbered from 1.
        Assert.Equal(0, f.Models.currentLoadingSlot);
        // Saved once into the data folder's model cache.
        Assert.True(File.Exists(Path.Combine(f.Host.DataPath, RoomModelFixture.CacheFolder + Name(203))));
    }

    [Fact]
    public void A_silent_download_is_restarted_twice_then_given_up_and_a_slow_one_gets_twelve_windows()
    {
        using var f = Room();
        f.Choose(1, 201);
        // Total time runs to 5.2, 11.2 and 18.2 seconds. The first silent window ends after about
        // five seconds and the second by 11.2, giving fetches two and three; by 18.2 the third has
        // been dropped without a successor.
        f.Host.StepSeconds(5.2);
        Assert.Equal(2, f.Fetches.Count);
        f.Host.StepSeconds(6);
        Assert.Equal(3, f.Fetches.Count);
        f.Host.StepSeconds(7);
        Assert.Equal(3, f.Fetches.Count);
        Assert.All(f.Fetches, x => Assert.True(x.Disposed));
        Assert.False(f.Models.IsLoading());
        // The selected slot is emptied.
        Assert.Null(f.Core.slotDic[1].furnitureMeta);

        // A download that keeps arriving is allowed twelve more windows.
        f.Choose(2, 202);
        f.Host.Step();
        var slow = f.Fetches[^1];
        // Any progress above zero sets this download apart from the silent one, so it is waited
        // for instead of restarted.
        slow.progress = 0.1f;
        // The limit is about 5 + 12 * 6 = 77 seconds. This step stops at 69, still inside it, and
        // the next 16 seconds reach 85, past it.
        f.Host.StepSeconds(5 + 12 * 6 - 8);
        Assert.True(f.Models.IsLoading());
        f.Host.StepSeconds(16);
        Assert.False(f.Models.IsLoading());
        // The last fetch is still the same object, so the slow download was given up without a
        // restart.
        Assert.Same(slow, f.Fetches[^1]);
    }

    [Fact]
    public void A_corrupt_model_in_the_cache_is_deleted_and_fetched_again()
    {
        using var f = Room();
        var cached = Path.Combine(f.Host.DataPath, RoomModelFixture.CacheFolder + Name(201));
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "not a zip");
        f.Choose(1, 201);
        f.Host.Step();
        // A cached model goes through the same fetch path with a file address, so a bad file shows
        // up as an ordinary failed fetch.
        Assert.StartsWith("file://", f.Fetches[0].address);
        // The fake does not read the file; the test reports the failure itself. That has to delete
        // the cached copy before the retry, or the retry would find the same bad file.
        f.Fetches[0].Fail("bad zip");
        f.Host.Step(2);
        Assert.False(File.Exists(cached));
        Assert.Equal(RoomModelFixture.FurnitureUrl + Name(201), f.Fetches[1].address);
        f.Fetches[1].Deliver(RoomModelFixture.ModelBundle(Name(201)), Name(201));
        f.Host.Step(2);
        Assert.NotNull(f.Core.slotDic[1].furnitureGo);
        Assert.True(File.Exists(cached));
        // Comparing lengths shows that the nine-byte text was replaced by the downloaded bundle,
        // which mere existence would not.
        Assert.Equal(RoomModelFixture.ModelBundle(Name(201)).Length, new FileInfo(cached).Length);
    }

    /// <summary>
    /// The first name has a hyphen but also path segments that climb out of the folder, the second
    /// has no hyphen to split at, and the third is accepted. Rejection must come before any address
    /// or cache path is built from the name.
    /// </summary>
    [Theory]
    [InlineData("kind/../../x-item", false)]
    [InlineData("noseparator", false)]
    [InlineData("kind-item9", true)]
    public void A_file_name_that_is_no_plain_name_gives_no_model_and_no_request(string file, bool fetched)
    {
        using var f = Room();
        f.Furniture(209, 611, new Vector3(1, 1, 1), file: file);
        f.Choose(1, 209);
        f.Host.Step();
        Assert.Equal(fetched ? 1 : 0, f.Fetches.Count);
        // This holds for the accepted name as well, because its fetch is started but never
        // delivered.
        Assert.Null(f.Core.slotDic[1].furnitureGo);
    }

    [Fact]
    public void Only_two_slots_hold_unowned_furniture_once_the_player_has_works_and_an_owned_copy_moves_on()
    {
        using var f = Room(4);
        // With the templates already in memory, each Choose below places its model at once, with
        // no fetch and no step.
        for (int id = 1; id <= 3; id++) f.Template(200 + id);
        var p = PlayerData.Instance;
        p.GetStockAll().Clear();
        p.GetStockAll().Add(new StockBean { id = 201, count = 1 });
        p.works = 1;
        p.designHint = true;

        // The single owned copy of 201 goes to slot 1, so slot 2 shows the same piece as still to
        // be bought. Slots 3 and 4 then add 202 and 203, making three unowned pieces where two are
        // allowed.
        f.Choose(1, 201);
        f.Choose(2, 201);
        Assert.Equal((false, true), (f.Core.slotDic[1].needPurchase, f.Core.slotDic[2].needPurchase));
        f.Choose(3, 202);
        f.Choose(4, 203);
        // The third unowned piece empties the oldest unowned slot; the hint is spent for this login.
        Assert.Null(f.Core.slotDic[2].furnitureMeta);
        Assert.False(p.designHint);
        Assert.Equal(2, f.Models.unpurchasedList.Count);

        // Emptying the owned slot hands its copy to the next slot with the same piece.
        f.Choose(2, 201);
        Assert.True(f.Core.slotDic[2].needPurchase);
        Assert.Null(f.Core.slotDic[3].furnitureMeta);
        f.Choose(1, 0);
        Assert.False(f.Core.slotDic[2].needPurchase);
        // One copy owned and one standing in slot 2 leaves none free.
        Assert.Equal(0, f.Models.GetModelCount(201));
        // PlayerData is a shared instance, so the value that switches on the two-slot limit is put
        // back to zero.
        p.works = 0;
    }
}

/// <summary>The first guide room furnished from the loopback content server's model bundles.</summary>
[Collection("Loopback")]
public class RoomModelServerTests(Zorb.Game.Tests.Support.LoopbackServerFixture server)
{
    [Fact]
    public void The_first_room_takes_served_models_caches_them_and_seats_cushions_at_the_sofa_points()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        // Sofa, then cushions on it (slot 106 stands on 101), then a lamp in the back right corner.
        foreach (var (slot, id) in new[] { (101, 100001), (106, 100044), (104, 100045) })
        {
            // The slot is selected first because SelectModel takes just a piece and applies it to
            // the current slot. Waiting for each model before the next matters for slot 106, whose
            // cushions need the sofa's points.
            room.SelectSlot(slot, false);
            room.SelectModel(id, false);
            Assert.True(w.Host.StepUntil(() => room.slotDic[slot].furnitureGo != null, 10), $"no model in slot {slot}");
        }
        var cushions = room.slotDic[106].furnitureGo!.transform;
        var points = room.slotDic[101].furnitureGo!.transform;
        Assert.Equal(3, points.childCount);
        // Three sofa points hold three cushions: the model itself stands at the first and two
        // clones take the others.
        Assert.Equal(2, cushions.Cast<Transform>().Count(c => c.name == "CloneModel"));
        Assert.True(System.Numerics.Vector3.Distance(points.GetChild(0).position, cushions.position) < 1e-3f);
        Assert.NotNull(points.GetComponent<MeshCollider>());
        var cache = Path.Combine(w.Host.DataPath, ResourceURL.Instance.ModelCacheCache);
        Assert.True(File.Exists(Path.Combine(cache, "sofa-3d-oak_sofa")));
        Assert.True(File.Exists(Path.Combine(cache, "lamp-3d-tall_floor_lamp")));
        Assert.False(room.shopViewModel!.IsLoading());
        Assert.Equal(1, room.shopViewModel.modelCount[100001]);
    }
}

[Collection("Loopback")]
public class RoomModelQueueTests
{
    [Fact]
    public void A_failed_download_of_the_selected_slot_empties_it_and_the_next_queued_one_starts()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero);
        f.Slot(2, new Vector3(2, 0, 0));
        f.Furniture(301, 611, Vector3.One);
        f.Furniture(302, 611, Vector3.One);
        // Slot 2 is chosen first so that its fetch runs while slot 1 waits in the queue.
        f.Choose(2, 302);
        f.Choose(1, 301);
        f.Host.Step();
        // The last choice was for slot 1, so slot 2 is made current again before its download
        // fails; the case tested is a failure in the selected slot.
        f.Core.CurrentSlot = 2;
        f.Fetches[0].Fail("404");
        f.Host.Step(2);
        Assert.Null(f.Core.slotDic[2].furnitureMeta);
        Assert.Equal(2, f.Fetches.Count);
        Assert.Equal(1, f.Models.currentLoadingSlot);
        f.Fetches[1].Deliver(RoomModelFixture.ModelBundle("kind-3d-item301"), "kind-3d-item301");
        f.Host.Step(2);
        Assert.NotNull(f.Core.slotDic[1].furnitureGo);
    }
}

[Collection("Loopback")]
public class RoomModelFetchAtOnceTests
{
    static string Name(int id) => "kind-3d-item" + id;

    /// <summary>A room whose fetches of the given pieces are done when made: refused, as an address neither http(s) nor file:// is, or delivered.</summary>
    static RoomModelFixture Room(bool deliver, params int[] atOnce)
    {
        var f = new RoomModelFixture();
        for (int i = 1; i <= 3; i++) f.Slot(i, new Vector3(i * 2, 0, 0));
        for (int id = 201; id <= 204; id++) f.Furniture(id, 611, Vector3.One);
        // The fixture has to exist before Start is captured, since the wrapper casts the result to
        // the fixture's fake. Finishing the fetch inside Start means the loader receives one that
        // is already done when the call returns.
        var queued = ModelFetch.Start;
        ModelFetch.Start = address =>
        {
            var fetch = (FakeModelFetch)queued(address);
            foreach (var id in atOnce)
                if (address.EndsWith(Name(id), StringComparison.Ordinal))
                {
                    if (deliver) fetch.Deliver(RoomModelFixture.ModelBundle(Name(id)), Name(id));
                    else fetch.Fail("refused");
                }
            return fetch;
        };
        return f;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fetch_done_at_once_leaves_nothing_loading_and_the_next_choice_downloads(bool deliver)
    {
        using var f = Room(deliver, 201);
        f.Choose(1, 201);
        // No step runs between the choice and this check, so the loading state must be cleared
        // within the Choose call itself.
        Assert.False(f.Models.IsLoading());
        Assert.Equal(deliver, f.Core.slotDic[1].furnitureGo != null);

        // The second choice starts its own fetch instead of waiting behind a finished one.
        f.Choose(2, 202);
        Assert.Equal(2, f.Fetches.Count);
        Assert.True(f.Models.IsLoading());
        f.Fetches[1].Deliver(RoomModelFixture.ModelBundle(Name(202)), Name(202));
        f.Host.Step(2);
        Assert.NotNull(f.Core.slotDic[2].furnitureGo);
        Assert.False(f.Models.IsLoading());
    }

    [Fact]
    public void A_queued_fetch_done_at_once_hands_on_to_the_next_which_stays_stoppable()
    {
        using var f = Room(true, 202);
        f.Choose(1, 201);
        f.Choose(2, 202);
        f.Choose(3, 203);
        // Finishing 201 starts 202, which completes inside its own start call, and that in turn
        // starts 203. The loader must not overwrite the state of 203 while it unwinds from 202.
        f.Fetches[0].Deliver(RoomModelFixture.ModelBundle(Name(201)), Name(201));
        f.Host.Step(2);
        // 202 came at once from its fetch; 203's download runs now.
        Assert.NotNull(f.Core.slotDic[2].furnitureGo);
        Assert.Equal(3, f.Fetches.Count);
        Assert.Equal(3, f.Models.currentLoadingSlot);

        // Another piece for slot 3 stops that download and starts the new one.
        f.Choose(3, 204);
        f.Host.Step(2);
        // The fetch could be stopped only if the loader still held 203's download as the current
        // one after the nested start.
        Assert.True(f.Fetches[2].Disposed);
        Assert.Equal(4, f.Fetches.Count);
        f.Fetches[3].Deliver(RoomModelFixture.ModelBundle(Name(204)), Name(204));
        f.Host.Step(2);
        Assert.Equal(204, f.Model(3).GetComponent<ModelObject>()!.id);
        Assert.False(f.Models.IsLoading());
        Assert.False(f.Host.Log.Contains("failed"));
    }
}

[Collection("Loopback")]
public class RoomModelCacheTests
{
    [Fact]
    public void Sixteen_templates_in_memory_drop_the_four_oldest_before_the_next_is_kept()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero);
        for (int id = 401; id <= 416; id++) f.Template(id);
        f.Furniture(417, 611, Vector3.One);
        f.Choose(1, 417);
        f.Host.Step();
        f.Fetches[0].Deliver(RoomModelFixture.ModelBundle("kind-3d-item417"), "kind-3d-item417");
        f.Host.Step(2);
        // Sixteen templates less the four oldest, 401 to 404, plus the new 417 leaves thirteen,
        // 405 to 417, in the order they were added.
        Assert.Equal(Enumerable.Range(405, 13), f.Models.modelPrefabCacheIdList);
        Assert.Equal(13, f.Models.modelPrefabCache.Count);
        Assert.NotNull(f.Core.slotDic[1].furnitureGo);
    }
}
