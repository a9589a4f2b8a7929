/*
 * Checks the dressing core through scenarios: a test builds its own fixture, registers items,
 * starts the core from a saved outfit and then puts items on or takes them off. Assertions compare
 * two things that can differ, the recipe worn on the avatar and the id and message recorded for a
 * slot, because defaults can be worn while the record says 0. Items have to be registered before
 * the core starts, and delayed effects show only after the fixture's host is stepped. The last two
 * classes use real bundles, first from the cache folder on disk and then from the memory cache, to
 * follow loading and asset removal.
 */
using Zorb.Game;
using Zorb.Platform;
using static Zorb.Game.Tests.Avatar.AvatarFixture;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The dressing core: wearing rules, lengths and heels, records, the first load and its faults.</summary>
[Collection("Loopback")]
public class AvatarCoreTests
{
    /// <summary>
    /// Ids 1009 and 1016 are the default top and trousers. Both push out the item in slot 101, yet
    /// slots 102 and 105 still record 0, so a record of 0 does not mean that nothing is worn there.
    /// </summary>
    [Fact]
    public void Default_top_and_trousers_clear_the_upper_item_but_are_never_recorded()
    {
        using var f = new AvatarFixture();
        f.Item(3101, 101, "Coat101-00-Long");
        f.Open(Bean(101, 3101), Bean(111, 1026));
        Assert.Equal("Coat101-00-Long_Recipe", f.Worn("Up101"));

        f.Wear(102, 1009);
        Assert.Null(f.Worn("Up101"));
        Assert.Equal(0, f.Record(101));
        Assert.Equal(0, f.Record(102)); // the 101 item had recorded it as 0; the default leaves it so
        Assert.Equal("Top102-00-Plain_Recipe", f.Worn("Up102"));

        // The coat goes back on first because the default top has already cleared slot 101;
        // without this the trousers would have nothing to clear and the check would prove nothing
        // about them.
        f.Wear(101, 3101);
        f.Wear(105, 1016);
        Assert.Equal((0, 0), (f.Record(101), f.Record(105)));
        Assert.Equal("Pants105-00-Plain_Recipe", f.Worn("Pants105"));
    }

    /// <summary>
    /// Wearing id 0 takes a slot's item off. The flag starts the fixture with the guide running,
    /// which changes only the expected top; the records and the default trousers are the same in
    /// both cases.
    /// </summary>
    [Theory]
    [InlineData(false), InlineData(true)]
    public void Taking_off_the_upper_item_records_102_to_105_empty_and_wears_the_defaults_except_the_guide_top(bool guide)
    {
        using var f = new AvatarFixture(guide);
        f.Item(3101, 101, "Coat101-00-Long");
        f.Open(Bean(101, 3101), Bean(111, 1026));
        f.Wear(101, 0);
        Assert.All(new[] { 101, 102, 103, 104, 105 }, s => Assert.Equal(0, f.Record(s)));
        Assert.Null(f.Worn("Up101"));
        Assert.Equal("Pants105-00-Plain_Recipe", f.Worn("Pants105"));
        // While the guide runs the default top is not put on (the guide top was, at the start).
        Assert.Equal(guide ? "Top102-00-Guide_Recipe" : "Top102-00-Plain_Recipe", f.Worn("Up102"));
    }

    /// <summary>
    /// Unlike the default top and trousers, the default hair is recorded: slot 111 goes from 5001
    /// to 1026, not to 0, and the colour message passes to it. The item's slot is 111, but the
    /// recipe is worn under "Hair110".
    /// </summary>
    [Fact]
    public void Taking_the_hair_off_records_the_default_hair_with_the_colour_and_wears_it()
    {
        using var f = new AvatarFixture();
        f.Item(5001, 111, "Hair111-00-Long");
        f.Open(Bean(111, 5001, "10|20|30"));
        Assert.Equal("Hair111-00-Long_Recipe", f.Worn("Hair110"));
        // The message holds channels from 0 to 255 and the shared colour holds fractions, so 10
        // becomes 10 / 255, about 0.039; the tolerance absorbs float rounding.
        Assert.True(f.Avatar.TryGetSharedColour("Hair", out var c) && Math.Abs(c.r - 10 / 255f) < 1e-4);
        f.Wear(111, 0);
        Assert.Equal((1026, "10|20|30"), (f.Record(111), f.Msg(111)));
        Assert.Equal("Hair111-00-Plain_Recipe", f.Worn("Hair110"));
    }

    /// <summary>
    /// The number lists drive this test. Trousers carry their own length; shoes carry height, heel
    /// kind and trouser length in that order. Jeans of length 1 under heels with [0.1, 2, 3] are
    /// therefore worn as "-03", and slot 105's message records "3".
    /// </summary>
    [Fact]
    public void Trouser_lengths_follow_kind_03_shoes_and_shoes_rewear_the_trousers_counting_two()
    {
        using var f = new AvatarFixture();
        f.Item(2001, 105, "Pants105-01-Jeans", [1]);
        f.Item(2002, 105, "Pants105-01-Wide", [2]);
        f.Item(3001, 107, "Shoes107-03-Heels", [0.1f, 2, 3]);
        f.Item(3002, 107, "Shoes107-02-Boots", [0, 0, 3]);
        f.Item(3003, 107, "Shoes107-02-Flat", [0, 0, 2]);
        f.Open(Bean(107, 3001), Bean(111, 1026));
        f.Wear(105, 2001);
        Assert.Equal(("Pants105-01-Jeans-03_Recipe", "3"), (f.Worn("Pants105"), f.Msg(105)));

        f.Wear(107, 3002); // shoes of another kind: the trousers go back on at their own length or the shoes'
        Assert.Equal(("Pants105-01-Jeans-03_Recipe", "3"), (f.Worn("Pants105"), f.Msg(105)));
        f.Wear(107, 0);
        Assert.Equal("Pants105-01-Jeans-01_Recipe", f.Worn("Pants105")); // own length back, record kept
        Assert.Equal("3", f.Msg(105));
        // The order of put-ons matters here. Shoes 3002 also carry length 3, but they are kind 02,
        // so jeans put on after them stay at length 1 and the message ends as "1". Under the kind
        // 03 heels the same call gave 3.
        f.Wear(105, 2001);
        f.Wear(107, 3002);
        f.Wear(105, 2001); // trousers put on under other-kind shoes keep their own length
        Assert.Equal(("Pants105-01-Jeans-01_Recipe", "1"), (f.Worn("Pants105"), f.Msg(105)));

        // Shoes over kind-01 trousers count two put-ons during a first load.
        using var g = new AvatarFixture();
        g.Item(2002, 105, "Pants105-01-Wide", [2]);
        g.Item(3003, 107, "Shoes107-02-Flat", [0, 0, 2]);
        // The load is started but not stepped, so the counter is read while the opening is still
        // pending. It may drop below zero: 4 counted less 5 put-ons gives -1, so the end of
        // loading cannot be recognised by an exact 0.
        g.Start(Bean(105, 2002), Bean(107, 3003), Bean(111, 1026));
        Assert.Equal("Pants105-01-Wide-02_Recipe", g.Worn("Pants105"));
        // 3 records and the default top; put on: trousers, trousers again and shoes, hair, top.
        Assert.Equal(3 + 1 - 5, g.Core.slotCount);
        Assert.Equal("Top102-00-Plain_Recipe", g.Worn("Up102"));
    }

    /// <summary>
    /// The lengths argument limits which recipes the jeans have. The heels ask for length 3 and
    /// only 1 exists, so the trousers give way: their record becomes 0, the default pair is worn
    /// and the shoes stay on.
    /// </summary>
    [Fact]
    public void A_length_the_trousers_lack_takes_them_off()
    {
        using var f = new AvatarFixture();
        f.Item(2001, 105, "Pants105-01-Jeans", [1], lengths: [1]);
        f.Item(3001, 107, "Shoes107-03-Heels", [0, 2, 3]);
        f.Open(Bean(105, 2001), Bean(111, 1026));
        f.Wear(107, 3001);
        Assert.Equal(0, f.Record(105));
        Assert.Equal("Pants105-00-Plain_Recipe", f.Worn("Pants105"));
        Assert.Equal("Shoes107-03-Heels_Recipe", f.Worn("Shoes107"));
    }

    /// <summary>
    /// The kinds and shape numbers run crosswise: heel kind 2 raises Foot_H_01, kind 1 raises
    /// Foot_H_02, and kind 0 leaves Foot_H_01 at 0.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0), InlineData(1, 0, 1), InlineData(0, 0, 0)]
    public void Heel_kinds_set_the_foot_shapes_after_one_read_and_the_height_lifts_the_avatar(int heel, float high, float low)
    {
        using var f = new AvatarFixture();
        f.Item(3001, 107, "Shoes107-03-Heels", [0.12f, heel, 0]);
        f.Open(Bean(111, 1026));
        f.Wear(107, 3001);
        Assert.Equal(0.12f, f.Avatar.transform.localPosition.Y, 4);
        // The height was already checked without a step, while the foot shapes arrive later and
        // need the host to run first.
        f.Host.StepSeconds(0.1);
        // Fetched once and read again after the shoes come off, so the entries must show the
        // avatar's current values; a snapshot would still hold the raised shape and fail the last
        // check.
        var shapes = f.Avatar.GetShapeValues();
        if (heel != 0) Assert.Equal((high, low), (shapes["Foot_H_01"].value, shapes["Foot_H_02"].value));
        else Assert.Equal(0, shapes["Foot_H_01"].value);
        f.Wear(107, 0);
        Assert.Equal((0f, 0f, 0f), (f.Avatar.transform.localPosition.Y, shapes["Foot_H_01"].value, shapes["Foot_H_02"].value));
    }

    /// <summary>
    /// Putting the saved sock back makes the outfits equal again, so the comparison looks at what
    /// is worn now and not at whether anything was ever changed.
    /// </summary>
    [Fact]
    public void The_outfit_compares_with_the_saved_one_by_slot()
    {
        using var f = new AvatarFixture();
        f.Item(6001, 106, "Sock106-00-Red");
        f.Item(6002, 106, "Sock106-00-Blue");
        f.Open(Bean(106, 6001), Bean(110, 0, "241|204|178"), Bean(111, 1026, "52|36|28"));
        Assert.True(f.Core.CheckSaveInformation());
        f.Wear(106, 6002);
        Assert.False(f.Core.CheckSaveInformation());
        f.Wear(106, 6001);
        Assert.True(f.Core.CheckSaveInformation());
        // The hair id stays 1026 and only its colour message changes, which shows that messages
        // are compared as well as ids.
        f.Core.SetHairColor(["1", "2", "3"]);
        Assert.False(f.Core.CheckSaveInformation());
        // A colour that is not three numbers 0 to 255 clears it.
        f.Core.SetSkinColor(["300", "0", "0"]);
        Assert.Equal("", f.Msg(110));
        Assert.False(f.Avatar.TryGetSharedColour("Skin", out _));
    }

    [Fact]
    public void The_first_load_waits_for_every_put_on_then_opens_once()
    {
        using var f = new AvatarFixture();
        f.Start(Bean(110, 0), Bean(111, 0));
        // 2 records, both uncounted; the three defaults raised it to 3 and their put-ons brought it to 0.
        Assert.Equal(0, f.Core.slotCount);
        // The worn names are sorted before comparing, so the expected list is alphabetical and
        // says nothing about the order of loading.
        Assert.Equal(["Hair111-00-Plain_Recipe", "Pants105-00-Plain_Recipe", "Top102-00-Plain_Recipe"],
            new[] { f.Worn("Hair110"), f.Worn("Pants105"), f.Worn("Up102") }.Order());
        // The counter is already 0 here, yet the room stays closed until the wait has passed. The
        // two steps stop 0.1 s before and 0.1 s after that moment, and the later 3 s show that the
        // callback does not run again.
        f.Host.StepSeconds(AvatarViewCore.FirstLoadWait - 0.1);
        Assert.Equal(0, f.Opened);
        Assert.True(f.Core.isFirstLoad);
        f.Host.StepSeconds(0.2);
        Assert.Equal(1, f.Opened);
        Assert.False(f.Core.isFirstLoad);
        f.Host.StepSeconds(3);
        Assert.Equal(1, f.Opened);
    }

    [Fact]
    public void While_the_guide_runs_its_items_lead_the_owned_list_and_its_top_is_worn()
    {
        using var f = new AvatarFixture(guideRuns: true);
        // The stock is given oldest first, so finding 7002 (time 20) ahead of 7001 (time 9) proves
        // newest-first sorting behind the guide's two items.
        PlayerData.Instance.InitAvatarStock([new() { id = 7001, time = 9 }, new() { id = 7002, time = 20 }]);
        f.Item(7001, 108, "Bag108-00-Tote");
        f.Item(7002, 108, "Bag108-00-Clutch");
        f.Start(Bean(111, 1026));
        Assert.Equal([1018, 1008, 7002, 7001], f.Core.OwendList.Take(4));
        Assert.Equal("Top102-00-Guide_Recipe", f.Worn("Up102"));
        Assert.Equal("Pants105-00-Plain_Recipe", f.Worn("Pants105"));
    }

    [Fact]
    public void AddOwend_0_only_appends_to_the_new_list()
    {
        using var f = new AvatarFixture();
        f.Open(Bean(111, 1026));
        // Copies are taken because the core may change its lists in place, and comparing a list
        // with itself would always pass.
        var owned = f.Core.OwendList.ToList();
        var shop = f.Core.ShopList.ToList();
        f.Core.AddOwend(0);
        Assert.Equal([0], f.Core.NewOwnedList);
        Assert.Equal(owned, f.Core.OwendList);
        Assert.Equal(shop, f.Core.ShopList);
        Assert.False(PlayerData.Instance.AvatarStockList.ContainsKey(0));
        // A real id is the contrast to 0: it goes to the front of the owned list and into the
        // player's stock.
        f.Core.AddOwend(7005);
        Assert.Equal(7005, f.Core.OwendList[0]);
        Assert.True(PlayerData.Instance.IsHaveAvatar(7005));
    }

    /// <summary>
    /// Several saved entries cannot be dressed: 6001 has no recipe, 9999 was not registered as an
    /// item and slot 109 is empty. A failed item must still count as put on, or the first load
    /// would wait for it forever.
    /// </summary>
    [Fact]
    public void A_saved_item_that_cannot_be_worn_counts_as_put_on_so_the_room_opens_without_it()
    {
        using var f = new AvatarFixture();
        f.Item(6001, 106, "Sock106-00-Red", noRecipe: true);
        f.Item(6003, 106, "../Sock"); // no plain file name: no request at all
        f.Start(Bean(106, 6001), Bean(108, 9999), Bean(109, 0), Bean(111, 1026));
        f.Host.StepSeconds(AvatarViewCore.FirstLoadWait + 0.2);
        Assert.Equal(1, f.Opened);
        Assert.Equal((0, 0), (f.Record(106), f.Record(108)));
        Assert.Null(f.Worn("Sock106"));
        f.Wear(106, 6003);
        Assert.Equal(0, f.Record(106));
    }

    /// <summary>
    /// Cleaning happens before any step, while both the heel shape and the opening are pending.
    /// Heel kind 2 would otherwise set Foot_H_01 to 1 and the callback would raise Opened. Calling
    /// Clean after CleanAll also has to be harmless.
    /// </summary>
    [Fact]
    public void Every_delayed_step_does_nothing_once_the_core_is_cleaned()
    {
        using var f = new AvatarFixture();
        f.Item(3001, 107, "Shoes107-03-Heels", [0.1f, 2, 0]);
        f.Start(Bean(107, 3001), Bean(111, 1026));
        f.Core.CleanAll();
        f.Core.Clean();
        f.Host.StepSeconds(3.5);
        Assert.Equal(0, f.Opened);
        Assert.Equal(0, f.Avatar.GetShapeValues()["Foot_H_01"].value);
    }
}

/// <summary>The core dresses the packaged avatar from a saved outfit with the real bundles read from the model cache.</summary>
[Collection("Loopback")]
public class AvatarCacheFlowTests
{
    [Fact]
    public void A_saved_outfit_is_read_from_the_cache_folder_registered_worn_and_opens_the_room()
    {
        using var f = new AvatarFixture();
        // The folder name is relative to the host's data path, where the bundles are copied below,
        // and it has to be set before Init starts loading.
        ResourceURL.Instance.AvatarModelCache = "AvatarModelCache/";
        ResourceURL.Instance.AvatarModelUrl = "http://avatar.test/models/";
        var cache = Path.Combine(f.Host.DataPath, "AvatarModelCache");
        Directory.CreateDirectory(cache);
        var served = Path.Combine(f.Host.ContentPath, "ServerFiles", "cdn", "avatar", "models");
        foreach (var file in new[] { "Top102-00-Tee", "Pants105-01-Jeans", "Shoes107-03-Heels", "Hair111-00-Bob" })
            File.Copy(Path.Combine(served, file), Path.Combine(cache, file));
        // The defaults are the bundles on disk here; the fixture's in-memory ones are dropped.
        f.Item(1009, 102, "Top102-00-Tee");
        f.Item(1026, 111, "Hair111-00-Bob");
        f.Item(2001, 105, "Pants105-01-Jeans", [1]);
        f.Item(3001, 107, "Shoes107-03-Heels", [0.08f, 2, 2]);
        // The outfit has no entry for slot 102, so the top comes from default id 1009, which is
        // registered above with the Tee bundle. That makes four bundles, the count expected in the
        // cache id list.
        f.Core.Init(null, f.Avatar, [Bean(105, 2001), Bean(107, 3001), Bean(110, 0, "241|204|178"), Bean(111, 1026, "60|30|20")], () => f.Opened++);
        Assert.True(f.Host.StepUntil(() => f.Opened > 0, 20));
        // The jeans' own length is 1, but the kind 03 heels carry 2 as their third number, hence
        // "-02" here and "2" in the message.
        Assert.Equal("Pants105-01-Jeans-02_Recipe", f.Worn("Pants105"));
        Assert.Equal("Shoes107-03-Heels_Recipe", f.Worn("Shoes107"));
        Assert.Equal("Hair111-00-Bob_Recipe", f.Worn("Hair110"));
        Assert.Equal("Top102-00-Tee_Recipe", f.Worn("Up102"));
        Assert.Equal(("2", "60|30|20"), (f.Msg(105), f.Msg(111)));
        Assert.True(f.Core.slotCount <= 0);
        Assert.Equal(4, f.Models.modelPrefabCacheIdList.Count);
        // Every item's slot assets were recorded for removal except the defaults'.
        Assert.True(f.Core.slotDataDic[105][2001].slotHash.Count > 0);
        // Removal data is keyed by slot and then item id. Only the default top was worn in slot
        // 102, so that slot has no entry at all.
        Assert.False(f.Core.slotDataDic.ContainsKey(102));
        Assert.True(f.Avatar.Parts.Count >= 8);
        Assert.Equal(0.08f, f.Avatar.transform.localPosition.Y, 4);
        Assert.Equal(1, f.Avatar.GetShapeValues()["Foot_H_01"].value);
    }
}

/// <summary>A replaced item's assets leave the package's libraries only once its bundle is out of the memory cache.</summary>
[Collection("Loopback")]
public class AvatarAssetClearTests
{
    [Fact]
    public void Wearing_back_an_item_from_memory_finds_its_meshes_and_a_dropped_one_leaves_the_libraries()
    {
        using var f = new AvatarFixture();
        var served = Path.Combine(f.Host.ContentPath, "ServerFiles", "cdn", "avatar", "models");
        // Reads a bundle into separate asset objects at each call, so renaming one result leaves
        // the other intact. Unload(false) releases the bundle but keeps the loaded assets usable.
        List<object> Load(string file)
        {
            var b = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(served, file)), file);
            var list = new List<object>(b.LoadAllAssets());
            b.Unload(false);
            return list;
        }
        f.Item(5001, 111, "Hair111-00-Bob");
        f.Item(5002, 111, "Hair111-00-Bob2");
        f.Open(Bean(111, 1026));
        f.Models.modelPrefabCache["Hair111-00-Bob"] = Load("Hair111-00-Bob");
        var other = Load("Hair111-00-Bob");
        // The second copy becomes another hair item. Asset names, the recipe's slot and overlay
        // lists and the overlay's slot must all be renamed together, or Bob2's recipe would refer
        // to Bob's assets and the removal check could not tell them apart.
        foreach (var a in other.OfType<AvatarAsset>()) a.name = a.name.Replace("Bob", "Bob2");
        foreach (var r in other.OfType<WardrobeRecipe>()) { r.slots = r.slots.ConvertAll(s => s.Replace("Bob", "Bob2")); r.overlays = r.overlays.ConvertAll(s => s.Replace("Bob", "Bob2")); }
        foreach (var o in other.OfType<OverlayAsset>()) o.slot = o.slot.Replace("Bob", "Bob2");
        f.Models.modelPrefabCache["Hair111-00-Bob2"] = other;
        int bare = f.Avatar.Parts.Count;

        f.Wear(111, 5001);
        // A replaced item's assets are cleared a frame later, so stepping after each change gives
        // the removal its chance to run before the hair is worn again.
        f.Host.Step();
        f.Wear(111, 5002);
        f.Host.Step();
        f.Wear(111, 5001);
        f.Host.Step();
        Assert.Equal("Hair111-00-Bob_Recipe", f.Worn("Hair110"));
        Assert.Equal(bare + 1, f.Avatar.Parts.Count); // the hair's part is built again, not left out
        Assert.All(f.Avatar.GetComponentsInChildren<SkinnedMeshRenderer>(), r => Assert.True(r.sharedMesh != null && r.sharedMesh));

        // Out of the memory cache, the replaced item's slot asset leaves the library a frame later.
        f.Models.modelPrefabCache.Remove("Hair111-00-Bob");
        // Bob was just dropped from the memory cache and is now replaced, which meets both
        // conditions for removal. Bob2 is worn and still cached, so its slot has to remain in the
        // library.
        f.Wear(111, 5002);
        f.Host.Step();
        Assert.False(f.System.HasSlot(f.Core.slotDataDic[111][5001].slotHash[0]));
        Assert.True(f.System.HasSlot(f.Core.slotDataDic[111][5002].slotHash[0]));
    }

    [Fact]
    public void A_top_worn_again_from_memory_keeps_one_copy_of_its_mesh_hides()
    {
        using var f = new AvatarFixture();
        var served = Path.Combine(f.Host.ContentPath, "ServerFiles", "cdn", "avatar", "models", "Top102-00-Tee");
        var b = Bundle.LoadFromMemory(File.ReadAllBytes(served), "Top102-00-Tee");
        var assets = new List<object>(b.LoadAllAssets());
        b.Unload(false);
        f.Item(6001, 102, "Top102-00-Tee");
        f.Open(Bean(111, 1026));
        f.Models.modelPrefabCache["Top102-00-Tee"] = assets;
        // Changing to the default top between rounds makes each wear of 6001 a fresh put-on. With
        // the one after the loop, the same cached assets are put on four times and must still
        // leave a single mesh hide on the recipe.
        for (int i = 0; i < 3; i++)
        {
            f.Wear(102, 6001);
            f.Wear(102, 1009);
        }
        f.Wear(102, 6001);
        Assert.Single(f.System.FindRecipe("Top102-00-Tee_Recipe")!.meshHides);
    }
}
