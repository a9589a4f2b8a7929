/*
 * Drives whole rooms in a simulated host and checks what the player would see. A test builds its
 * own RoomWorld, opens a mission with a scene, usually waits with UntilReady, then clicks or calls
 * the room and reads its state. Tests that only look at the first layout use fakeFetch and skip
 * the wait. Since closing and destruction take effect in later frames, the host has to be stepped
 * between an action and the check that depends on it.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.Platform.Motion;

namespace Zorb.Game.Tests.Room;

/// <summary>The room's screens: what each mission shows, bubbles, the full room's sliding panel, leaving, the picture.</summary>
[Collection("Loopback")]
public class RoomScreenTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Each row gives a mission, a scene and the expected visibility of the back button, the top
    /// button and the show toggle. Mission 19998 is the one row without a way back, and it also has
    /// its own finish label.
    /// </summary>
    [Theory]
    // This player is past the tutorial, so its rooms keep their way out; inside it they hide it.
    [InlineData(10001, 10081, true, false, false)]
    [InlineData(19995, 32471, true, false, false)]
    [InlineData(10000, 10102, true, true, true)]
    [InlineData(19998, 10103, false, false, true)]
    [InlineData(20000, 10001, true, true, true)]
    public void The_buttons_follow_the_mission(int missionId, int sceneId, bool back, bool top, bool toggle)
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        var room = w.Open(missionId, sceneId);
        Assert.Equal((back, top, toggle), (room.backButton!.activeSelf, room.topButton!.activeSelf, room.showToggleButton!.activeSelf));
        // The first-guide rooms and the collection room never listen to the purse.
        Assert.Equal(missionId is not (10001 or 19995 or 19998), room.IsSubscribed);
        Assert.Equal(missionId == 19998 ? "Save and leave" : "Finish", room.txtFinishTop!.text);
    }

    /// <summary>
    /// The design area is 1920 by 1080 and the surplus is split between two opposite borders. At
    /// 2560 by 1080 the scale stays 1, so (2560 - 1920) / 2 = 320 on each side; at 1920 by 1440,
    /// (1440 - 1080) / 2 = 180 above and below. An exact fit shows none.
    /// </summary>
    [Theory]
    [InlineData(2560, 1080, 320, 0)]
    [InlineData(1920, 1440, 0, 180)]
    [InlineData(1920, 1080, 0, 0)]
    public void Black_borders_fill_the_screen_outside_the_design_area(int width, int height, int side, int band)
    {
        using var w = new RoomWorld(server, fakeFetch: true, width: width, height: height);
        var room = w.Open(10001, 10081);
        Assert.Equal(side > 0, room.borderLeft!.gameObject.activeSelf && room.borderRight!.gameObject.activeSelf);
        Assert.Equal(band > 0, room.borderTop!.gameObject.activeSelf && room.borderBottom!.gameObject.activeSelf);
        if (side > 0) Assert.Equal(new Vector2(side, 1080), room.borderLeft.sizeDelta);
        if (band > 0) Assert.Equal(new Vector2(1920, band), room.borderBottom!.sizeDelta);
    }

    [Fact]
    public void The_purse_shows_grouped_amounts_and_follows_its_changes()
    {
        using var w = new RoomWorld(server, fakeFetch: true);
        // Set before the room opens, so this checks that opening fills the label; the diamond
        // change below checks that an open room follows the purse.
        PlayerData.Instance.Gold = 12345;
        var room = w.Open(20000, 10102);
        Assert.Equal("12,345", room.txtGold!.text);
        PlayerData.Instance.Diamond = 1500;
        Assert.Equal("1,500", room.txtDiamond!.text);
        // After CleanAll the room must no longer react: the label keeps 1,500 although the purse
        // goes to 7.
        room.CleanAll();
        PlayerData.Instance.Diamond = 7;
        Assert.Equal("1,500", room.txtDiamond.text);
    }

    [Theory]
    [InlineData(10001, 10081, false)]
    [InlineData(19995, 32471, false)]
    [InlineData(10000, 33012, false)]
    [InlineData(10000, 33012, true)]
    public void The_room_is_revealed_when_its_mission_says(int missionId, int sceneId, bool saved)
    {
        using var w = new RoomWorld(server);
        // Must be set before Init, so that the chosen answer is in place when the room starts
        // loading.
        ShopViewCore.DesignStateSource = _ => saved;
        ShopViewCore room = null!;
        (int renders, int overlays)? atReveal = null;
        var mission = MissionMeta.Get(missionId)!;
        var row = TypeIconMeta.Get(sceneId)!;
        // The panel is opened by hand instead of through w.Open, so that Init can be given a
        // callback that samples the room at the moment of its reveal. Rows with a MissionId above
        // 29999 use the full panel, the others the plain one.
        room = row.MissionId > 29999 ? w.UI.ShowFullPanel<ShopViewFullMgr>(false)! : w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.Init(mission, row, ok =>
        {
            w.Finished.Add(ok);
            // Sampled inside the callback, because UntilReady may step further frames that add
            // renders and overlays. A missing camera counts as 0 renders.
            atReveal = (room.sceneCamera is { } c ? w.Host.Graphics.RendersOf(c) : 0, room.houseRt!.childCount);
        }, null, null);
        // The panel is active but scaled to zero while it loads, so it is invisible until the
        // reveal sets the scale to one.
        Assert.Equal(Vector3.Zero, room.transform.localScale);
        w.UntilReady(room);

        Assert.Equal([true], w.Finished);
        Assert.Equal(Vector3.One, room.transform.localScale);
        // The last sibling is drawn over the others, so the revealed room must be on top of the
        // other full panels.
        Assert.Equal(w.UI.fullPanelRoot!.childCount - 1, room.transform.GetSiblingIndex());
        var (renders, overlays) = atReveal!.Value;
        // Overlays come two to a slot, a bubble and a label, so a room of six slots is complete at
        // 12. Without a saved layout the reveal must come after exactly one render and before as
        // many overlays as there are slots.
        if (missionId is 10001 or 19995) Assert.Equal(0, renders); // as soon as the scene is there
        else if (!saved) Assert.True(renders == 1 && overlays < room.slotDic.Count, $"{renders} renders, {overlays} overlays"); // the camera's first picture
        else Assert.Equal(2 * room.slotDic.Count, overlays); // once the saved layout is restored, bubbles and labels up
    }

    [Fact]
    public void A_bubble_click_selects_its_slot_and_a_second_click_deselects_it()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        var sofa = room.slotDic[101].bubble!;
        var table = room.slotDic[102].bubble!;
        Assert.True(sofa.bubbleOffGo!.activeSelf);
        Assert.Equal("Sofa", sofa.txtOff!.text);
        // The cushions stand on the sofa: their bubble waits for it.
        Assert.False(room.slotDic[106].bubble!.bubbleOffGo!.activeSelf);
        Assert.True(sofa.addIconGo!.activeSelf);
        // Each bubble takes its type's size.
        Assert.Equal((1f, 0.8f), (sofa.bubbleTf!.localScale.X, room.slotDic[106].bubble!.bubbleTf!.localScale.X));

        w.Host.Click(sofa.gameObject);
        Assert.Equal(101, room.CurrentSlot);
        Assert.True(sofa.bubbleOnGo!.activeSelf);
        Assert.False(sofa.bubbleOffGo.activeSelf);
        Assert.True(sofa.anim!.IsPlaying(HouseViewBubble.TouchClip));

        // Selection is exclusive: choosing the table must put the sofa's bubble back to its off
        // state without a click on the sofa.
        w.Host.Click(table.gameObject);
        Assert.Equal(102, room.CurrentSlot);
        Assert.True(sofa.bubbleOffGo.activeSelf);

        w.Host.Step(15);
        w.Host.Click(table.gameObject);
        // Clicking the selected bubble again leaves -1, whereas a tap on bare floor leaves 0, so
        // code that tests for "no slot" has to allow for both.
        Assert.Equal(-1, room.CurrentSlot);
        Assert.True(table.bubbleOffGo!.activeSelf);
    }

    [Fact]
    public void A_tap_on_the_room_picks_the_model_under_it_and_a_tap_on_bare_floor_selects_nothing()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        var cam = room.sceneCamera!;
        var item = FurnitureMeta.GetAll()[0];
        var table = new GameObject("Table");
        table.transform.position = room.slotDic[102].slot.transform.position;
        // The model carries its slot and furniture id, which is what the tap below is expected to
        // report as the current slot and model.
        table.AddComponent<ModelObject>().Init(102, item.FurnitureId, false);
        Vector2 Screen(Vector3 world)
        {
            // Turns a world point into a screen point for a picture 1296 wide and 1080 high that
            // starts at the screen's left edge. Viewport (0.5, 0.5) lands on (648, 540) and (1, 1)
            // on (1296, 1080).
            var v = cam.WorldToViewportPoint(world);
            return new Vector2(648 + (v.X - 0.5f) * 1296, 540 + (v.Y - 0.5f) * 1080);
        }
        // Raised by half the furniture's height, so the tap aims at the body of the model and not
        // at the floor under it.
        var onTable = Screen(table.transform.position + new Vector3(0, item.FurnitureSize.Y / 2, 0));

        w.Host.ClickAt(onTable);
        Assert.Equal((102, item.FurnitureId), (room.CurrentSlot, room.CurrentModel));
        w.Host.Step(15);
        // The selected slot's model again: the slot is emptied (the choice goes back to none).
        w.Host.ClickAt(onTable);
        Assert.Equal((102, 0), (room.CurrentSlot, room.CurrentModel));
        w.Host.Step(15);
        w.Host.ClickAt(Screen(ShopViewScene.ScenePlace + new Vector3(1.2f, 0, 3.2f)));
        Assert.Equal(0, room.CurrentSlot);
    }

    /// <summary>
    /// The side of the bubble decides the panel's x: right of centre gives -1278, left gives -20,
    /// and no selection gives 920. From 500 to 100 the panel stays where it is, from 500 to -300 it
    /// changes over, and after a deselection the next bubble places it afresh.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 500 }, new float[] { -1278 })]
    [InlineData(new float[] { -500 }, new float[] { -20 })]
    [InlineData(new float[] { 500, 100 }, new float[] { -1278, -1278 })]
    [InlineData(new float[] { 500, 300 }, new float[] { -1278, -1278 })]
    [InlineData(new float[] { 500, -300 }, new float[] { -1278, -20 })]
    [InlineData(new float[] { -500, 300 }, new float[] { -20, -1278 })]
    [InlineData(new float[] { 500, 0, 100 }, new float[] { -1278, 920, -1278 })]
    [InlineData(new float[] { -500, 0, -100 }, new float[] { -20, 920, -20 })]
    public void The_full_rooms_catalogue_slides_away_from_the_selected_bubble(float[] bubbleXs, float[] panelXs)
    {
        using var w = new RoomWorld(server);
        var room = (ShopViewFullMgr)w.Open(10000, 33012);
        w.UntilReady(room);
        var slot = room.slotDic[102];
        for (int i = 0; i < bubbleXs.Length; i++)
        {
            // 0 stands for a tap on empty room: nothing selected.
            if (bubbleXs[i] == 0) room.SelectSlot(0, true);
            else
            {
                // Moved before SelectSlot, because the selection works out the panel's place from
                // where the bubble is at that moment.
                slot.bubble!.transform.localPosition = new Vector3(bubbleXs[i], 0, 0);
                room.SelectSlot(102, true);
            }
            // Read without stepping the host, so the position must already be final when
            // SelectSlot returns.
            Assert.Equal(panelXs[i], room.modelListRt!.anchoredPosition.X);
        }
    }

    [Fact]
    public void Help_opens_the_faq_at_its_room_entry()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(20000, 10102);
        w.UntilReady(room);
        w.Host.Click(room.btnHelp!.gameObject);
        Assert.True(w.UI.faqPanel!.activeSelf);
    }

    [Fact]
    public void The_show_toggle_hides_the_bubbles_and_the_bars()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(20000, 10102);
        w.UntilReady(room);
        room.togShow!.isOn = false;
        Assert.Equal((false, false, false), (room.houseRt!.gameObject.activeSelf, room.backButton!.activeSelf, room.topButton!.activeSelf));
        // Selecting a slot while everything is hidden must switch the toggle back on, otherwise
        // the player would be working on bubbles that can't be seen.
        room.SelectSlot(101, true);
        Assert.True(room.togShow.isOn);
        Assert.True(room.houseRt.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(false, '0', false)]
    [InlineData(true, '0', true)]
    [InlineData(true, '1', false)]
    public void Back_asks_before_leaving_a_furnished_room_until_the_player_has_confirmed_once(bool furnished, char seen, bool asks)
    {
        using var w = new RoomWorld(server);
        // The first character of guide group 4 is the "already confirmed" flag; the six zeros only
        // fill up the rest of the group.
        PlayerData.Instance.ConnetGuideData(seen + "000000", 4);
        var room = w.Open(20000, 10102);
        w.UntilReady(room);
        // An object in furnitureGo is enough for the slot to count as furnished; no model has to
        // load.
        if (furnished) room.slotDic[101].furnitureGo = new GameObject("Sofa");

        // Click returns the object that was really hit, so the next check fails if something else
        // covers the back button.
        var hit = w.Host.Click(room.backButton!);
        Assert.True(hit != null && RoomWorld.PathOf(hit).Contains("/Back"), hit is null ? "nothing" : RoomWorld.PathOf(hit));
        w.Host.StepSeconds(0.6);
        var popup = w.UI.popupRoot!.gameObject.GetComponentInChildren<DesignReminderPopup>();
        // A popup that was never created and one that exists but is hidden both count as not
        // asking.
        Assert.Equal(asks, popup != null && popup.gameObject.activeInHierarchy);
        Assert.Equal(asks ? 0 : 1, w.Closed);
        if (!asks) return;

        // Staying keeps the flag, so the next leave asks again.
        w.Host.Click(popup!.btnClose!.gameObject);
        w.Host.StepSeconds(0.5);
        Assert.Equal((0, '0'), (w.Closed, PlayerData.Instance.guideDate4[0]));
        Assert.True(room.gameObject.activeSelf);

        w.Host.Click(room.backButton!);
        w.Host.StepSeconds(0.6);
        popup = w.UI.popupRoot.gameObject.GetComponentInChildren<DesignReminderPopup>()!;
        w.Host.Click(popup.btnConfirm!.gameObject);
        w.Host.StepSeconds(0.6);
        Assert.Equal(1, w.Closed);
        Assert.Equal('1', PlayerData.Instance.guideDate4[0]);
        // Checks the stored copy as well as the one in memory: the saved string is split at colons
        // and index 3 is group 4.
        Assert.StartsWith("1", PlayerPrefs.GetString(PlayerData.GuideKey(RoomWorld.UserId)).Split(':')[3]);
    }

    [Fact]
    public void Closing_cleans_the_room_one_frame_later_and_records_a_design_in_progress()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(20000, 10102);
        w.UntilReady(room);
        var scene = room.shopViewScene!.sceneObject!;
        // Gives the slot a furniture record, so that the room counts as a design in progress and
        // its mission key is written on closing.
        room.slotDic[101].furnitureMeta = FurnitureMeta.GetAll()[0];
        int loading = w.UI.loadNum;
        // BackScene only starts the close. Right after it the room is still active and loadNum is
        // one higher; the steps below must bring the count back and destroy the scene.
        room.BackScene();
        Assert.True(room.gameObject.activeSelf);
        Assert.Equal(loading + 1, w.UI.loadNum);

        w.Host.Step(2);
        Assert.Equal(loading, w.UI.loadNum);
        Assert.Equal(1, w.Closed);
        Assert.False(scene);
        Assert.Equal(1, PlayerPrefs.GetInt(ShopViewCore.MissionKey(RoomWorld.UserId, 20000), 0));
        Assert.True(w.UI.IsNullFullPanel());
    }

    [Fact]
    public void Closing_a_room_opened_from_the_mission_carousel_closes_it_the_same_way()
    {
        using var w = new RoomWorld(server);
        var carousel = new GameObject("Carousel").AddComponent<FullA>();
        var room = w.Open(20000, 10102, carousel);
        w.UntilReady(room);
        room.BackScene();
        w.Host.Step(2);
        // Being opened with a carousel must change neither the single close callback nor the empty
        // full panel afterwards.
        Assert.Equal(1, w.Closed);
        Assert.True(w.UI.IsNullFullPanel());
    }

    [Fact]
    public void The_third_room_of_track_0_starts_its_guide_once()
    {
        // Past the first guide, before the third room's step (character 11).
        using var w = new RoomWorld(server, guide1: "1" + new string('0', 42));
        w.UntilReady(w.Open(19999, 10102));
        Assert.Equal("20000", PlayerData.Instance.thirdGuide);
        // Opened again on the same panel: the step is not repeated, and the old bubbles are gone.
        var room = w.Open(19999, 10102);
        w.UntilReady(room);
        Assert.Equal("20000", PlayerData.Instance.thirdGuide);
        // Destroyed children leave their parent only at the end of the frame, so one more step is
        // needed before counting. Bubbles left over from the first opening would push the count
        // above two per slot.
        w.Host.Step();
        Assert.Equal(2 * room.slotDic.Count, room.houseRt!.childCount);
    }

    [Fact]
    public void Leaving_after_a_submission_does_not_tell_the_close_callback()
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10000, 10102);
        w.UntilReady(room);
        // BackDaily closes the room like BackScene but must neither call the close callback nor
        // write the mission key.
        room.BackDaily();
        w.Host.Step(2);
        Assert.Equal(0, w.Closed);
        Assert.False(PlayerPrefs.HasKey(ShopViewCore.MissionKey(RoomWorld.UserId, 10000)));
        // Either outcome is accepted, a destroyed room or one that is only switched off.
        Assert.True(!room || !room.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, true)]
    [InlineData(0.96f, 0.94f, 0.89f, 1f, false)]
    public void The_room_picture_is_drawn_again_without_multisampling_when_its_corner_comes_back_flat(float r, float g, float b, float a, bool again)
    {
        using var w = new RoomWorld(server);
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        var cam = room.sceneCamera!;
        cam.backgroundColor = new Color(r, g, b, a);
        // Rendered by hand so that the target's corner holds the chosen background. The count is
        // read afterwards, so only renders made by SaveHouseImage show up in the difference.
        cam.Render();
        var target = room.sceneRt!;
        int renders = w.Host.Graphics.RendersOf(cam);

        var picture = room.SaveHouseImage()!;

        Assert.Equal((1296, 1080), (picture.width, picture.height));
        Assert.Equal(again, !ReferenceEquals(target, room.sceneRt));
        // The redraw replaces the 8-sample target with a single-sample one, and the camera must be
        // pointed at whichever target the room now holds.
        Assert.Equal(again ? 1 : 8, room.sceneRt!.antiAliasing);
        Assert.Same(room.sceneRt, cam.targetTexture);
        Assert.Equal(renders + (again ? 1 : 0), w.Host.Graphics.RendersOf(cam));
        Assert.Null(RenderTexture.active);
        // Pixel rows count from the bottom, so y = 1079 is the top left corner. Two decimals allow
        // for the rounding of 8-bit channels, where 0.96 is stored as 245 / 255.
        var c = picture.GetPixel(0, picture.height - 1);
        Assert.Equal(cam.backgroundColor.r, c.r, 2);
    }

    [Fact]
    public void The_home_first_guide_opens_the_living_room_of_track_0_and_the_bedroom_of_track_1()
    {
        foreach (var (track, type, scene) in new[] { (0, typeof(ShopViewMgr), "r10-0081"), (1, typeof(ShopViewFullMgr), "r01-2471") })
        {
            // There is no w.Open here: with guide1 at "0" the home opens the room by itself. The
            // world is disposed at the end of each pass, so the second track starts without the
            // first one's panels.
            using var w = new RoomWorld(server, guide1: "0", track: track);
            // Compares the exact type, and SingleOrDefault throws if two such rooms are open.
            var room = w.UI.fullPanelRoot!.gameObject.GetComponentsInChildren<ShopViewCore>(true).SingleOrDefault(r => r.GetType() == type);
            Assert.NotNull(room);
            Assert.True(w.Host.StepUntil(() => room!.shade is { activeSelf: false }, 10));
            Assert.Equal(scene, room!.typeIconMeta!.MissionScene);
            Assert.Equal(Vector3.One, room.transform.localScale);
            // The room opened: no failed-room popup.
            Assert.False(CommonPopupMgr.Instance?.popupGo is { activeInHierarchy: true });
        }
    }
}
