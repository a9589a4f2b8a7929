/*
 * Runs a room's scene load from opening to its finish callback and checks what the room leaves
 * behind. Each test builds its own RoomWorld on the shared server, opens a room, moves time on
 * with Step or StepSeconds, then reads the world's lists. Finished receives true for a ready room
 * and false for a failed load, and stays empty while a load is pending or after a close. The first
 * two tests use real fetches; the others pass fakeFetch, so a fetch answers only when the test
 * fills it in. The shared collection name keeps these tests from running alongside others that
 * change the same static state.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Room;

/// <summary>The room's scene load: packaged and served rooms, the retry windows, bad bundles, closing mid-load.</summary>
[Collection("Loopback")]
public class RoomLoadTests(LoopbackServerFixture server)
{
    static string HouseUrl => ResourceURL.Instance.HouseUrl;

    [Fact]
    public void The_packaged_first_room_loads_far_below_the_interface_and_draws_once_into_its_own_target()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10001, 10081);
        w.UntilReady(room);

        Assert.Equal([true], w.Finished);
        var scene = room.shopViewScene!.sceneObject!;
        Assert.Equal(ShopViewScene.ScenePlace, scene.transform.position);
        // Both key checks compare order as well as content: slotDic must list its slots in the
        // same order as modelSlotList.
        Assert.Equal(new[] { 101, 102, 103, 104, 105, 106, 201 }, room.slotDic.Keys);
        Assert.Equal(room.modelSlotList.Select(s => s.m_index), room.slotDic.Keys);
        var cam = room.sceneCamera!;
        // The camera stays disabled, so pictures come from explicit renders; the render counts
        // below rest on this.
        Assert.False(cam.enabled);
        Assert.False(cam.GetComponent<AudioListener>()!.enabled);
        Assert.Same(room.sceneRt, cam.targetTexture);
        Assert.Same(room.sceneRt, room.rimgSceneView!.texture);
        Assert.Equal((1296, 1080, 24, 8), (room.sceneRt!.width, room.sceneRt.height, room.sceneRt.depth, room.sceneRt.antiAliasing));
        // Once at set-up and once for the update after the layout restore; never every frame.
        Assert.Equal(2, w.Host.Graphics.RendersOf(cam));
        w.Host.Step(60);
        Assert.Equal(2, w.Host.Graphics.RendersOf(cam));
        // The marker layer is hidden; the glass draws with the alpha-tested surfaces.
        Assert.False(scene.transform.Find("HouseUI")!.gameObject.activeSelf);
        Assert.Equal(2450, scene.transform.Find("WindowGlass")!.GetComponent<MeshRenderer>()!.material.renderQueue);
    }

    [Fact]
    public void A_served_room_comes_from_the_content_server_and_the_full_room_draws_the_whole_screen()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(19997, 33012);
        w.UntilReady(room);

        Assert.IsType<ShopViewFullMgr>(room);
        Assert.Equal([true], w.Finished);
        Assert.Equal((1920, 1080), (room.sceneRt!.width, room.sceneRt.height));
        Assert.Equal(6, room.slotDic.Count);
        // The third room of track 1 selects its optional slot once restored.
        Assert.Equal(201, room.CurrentSlot);
    }

    [Fact]
    public void A_stalled_fetch_is_restarted_four_times_from_the_content_server_then_the_room_gives_up()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var room = w.Open(10001, 10081);
        w.Host.StepSeconds(9.9);
        Assert.Single(w.Fetches);
        Assert.StartsWith("file://", w.Fetches[0].Address);

        // Now at 40.2 s. Each ten-second window without progress ends in a restart, near 10, 20,
        // 30 and 40 s, which makes five fetches with the first. Only the first reads the packaged
        // file.
        w.Host.StepSeconds(30.3);
        Assert.Equal(5, w.Fetches.Count);
        Assert.All(w.Fetches.Skip(1), f => Assert.Equal(HouseUrl + "r10-0081", f.Address));
        // Each restart has to release the fetch it replaces; the fifth is still running here.
        Assert.All(w.Fetches.Take(4), f => Assert.True(f.Disposed));
        Assert.Empty(w.Finished);

        // At 50.2 s the fifth window has run out too: no sixth fetch starts, and the failure is
        // reported once.
        w.Host.StepSeconds(10);
        Assert.Equal(5, w.Fetches.Count);
        Assert.Equal([false], w.Finished);
        Assert.True(w.Fetches[4].Disposed);
        // A room that tests false as an object passes, and so does one that is merely inactive.
        // The order matters, because gameObject is read only when the room still tests true.
        Assert.True(!room || !room.gameObject.activeSelf);
    }

    [Fact]
    public void A_slow_fetch_that_keeps_arriving_is_allowed_seventy_seconds()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        w.Open(10000, 10102);
        // Any progress moves the fetch from the ten-second window to the long one. At 69.8 s it
        // still runs; at 70.2 s the load fails without a restart, so the count stays at one.
        w.Fetches[0].progress = 0.3f;
        w.Host.StepSeconds(69.8);
        Assert.Single(w.Fetches);
        Assert.Empty(w.Finished);
        w.Host.StepSeconds(0.4);
        Assert.Single(w.Fetches);
        Assert.Equal([false], w.Finished);
    }

    [Theory]
    [InlineData("no marker layer")]
    [InlineData("no camera")]
    [InlineData("no template of the scene's name")]
    [InlineData("no bytes")]
    public void A_bundle_the_room_cannot_use_fails_the_load_and_hides_the_panel(string fault)
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var room = w.Open(10001, 10081);
        var fetch = w.Fetches[0];
        var slots = new[] { ("Slot101", 101, true) };
        switch (fault)
        {
            case "no marker layer": fetch.Deliver(RoomWorld.FixtureBundle("r10-0081", slots, markerLayer: false), "r10-0081"); break;
            case "no camera": fetch.Deliver(RoomWorld.FixtureBundle("r10-0081", slots, camera: false), "r10-0081"); break;
            case "no template of the scene's name": fetch.Deliver(RoomWorld.FixtureBundle("other", slots), "other"); break;
            // The fetch reports that it is done while bytes, bundle and error are all still null.
            default: fetch.isDone = true; break;
        }
        w.Host.Step(3);

        Assert.Equal([false], w.Finished);
        Assert.True(fetch.Disposed);
        Assert.True(!room || !room.gameObject.activeSelf);
        // A failed load must not leave an instance of the scene behind, even when the bundle did
        // hold a template of the right name.
        Assert.Null(GameObject.Find("r10-0081(Clone)"));
    }

    [Fact]
    public void A_scene_name_that_is_not_a_plain_file_name_is_refused_before_any_fetch()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var mission = MissionMeta.Get(10000)!;
        // The row is made by hand because the name has to contain path steps. The scene name
        // becomes the end of the fetch address, so the check must come before a fetch is created.
        var row = new TypeIconMeta { MissionId = 10999, MissionScene = "../../settings.json" };
        var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.Init(mission, row, w.Finished.Add, null, null);
        w.Host.Step(2);

        Assert.Empty(w.Fetches);
        Assert.Equal([false], w.Finished);
    }

    [Fact]
    public void Markers_with_a_repeated_index_or_no_slot_row_are_logged_and_the_first_marker_keeps_its_slot()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var room = w.Open(10001, 10081);
        // Five markers yield two slots. SofaB repeats 101 and loses to SofaA, 999 has no row, and
        // Hidden, flagged false, does not claim 102, so the later Table gets it.
        w.Fetches[0].Deliver(RoomWorld.FixtureBundle("r10-0081",
            [("SofaA", 101, true), ("Hidden", 102, false), ("SofaB", 101, true), ("Stray", 999, true), ("Table", 102, true)]), "r10-0081");
        w.UntilReady(room);

        Assert.Equal(new[] { 101, 102 }, room.slotDic.Keys);
        Assert.Equal("SofaA", room.slotDic[101].slot.name);
        Assert.Equal("Table", room.slotDic[102].slot.name);
        var lines = w.Host.Log.Lines.Select(l => l.message).ToList();
        Assert.Contains("Warning!!! FurnitureSlot Index 冲突 101 SofaB SofaA", lines);
        Assert.Contains("Warning!!! Type Icon Meta is Null and index is: 999", lines);
        // Only slots get bubbles; the repeated marker has none of its own.
        Assert.Equal(2, room.houseRt!.childCount);
    }

    [Fact]
    public void Closing_while_the_scene_loads_releases_the_fetch_and_a_late_answer_changes_nothing()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var room = w.Open(10000, 10102);
        var fetch = w.Fetches[0];
        room.BackScene();
        w.Host.Step(2);

        Assert.True(fetch.Disposed);
        Assert.Equal(1, w.Closed);
        // The fake can still be filled after Dispose, which imitates an answer arriving late. The
        // closed room must neither build the scene nor call the finish callback, not even with
        // false.
        fetch.Deliver(RoomWorld.FixtureBundle("r02-0102", [("Slot101", 101, true)]), "r02-0102");
        w.Host.Step(5);
        Assert.Empty(w.Finished);
        Assert.Null(GameObject.Find("r02-0102(Clone)"));
    }
}
