/*
 * Opens real views and compares what the guide's lookups find with the control each view keeps in
 * its own field. AtRule starts from a placement rule id and AtNumber from a control number; both
 * give a transform or null, and the comparison is by reference, so a namesake elsewhere does not
 * pass. Views have to be shown before a lookup, as a path is resolved against the live scene. The
 * last two tests go further: one slides the catalogue under the need rows, the other plays two
 * filter steps with real pointer clicks.
 */
using System.Numerics;
using Zorb.Game.Tests.Missions;
using Zorb.Game.Tests.Room;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Guide;

/// <summary>
/// The guide's fingers and hotspots find the design room's controls, the filter popup's, the level wall's, the
/// mission list's and the share popup's by object path:
/// the real templates must hold those paths, and each must be the control the step points at.
/// </summary>
[Collection("Loopback")]
public class GuideRoomPathTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Null stands both for a rule without a path and for a path that finds nothing.
    /// PlayerData.Instance is read at the call, so the world must be built first.
    /// </summary>
    static Transform? AtRule(int id) => GuidePosCorrect.TargetPath(id, PlayerData.Instance) is { } path ? GameObject.Find(path)?.transform : null;
    static Transform? AtNumber(int number) => GuidSpace.FindControl(number, PlayerData.Instance)?.transform;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Every_room_and_filter_path_of_the_guide_finds_the_control_its_step_means(int variant)
    {
        using var w = new RoomWorld(server, track: variant);
        // Both rooms are handled through their common base; variant 0 opens the plain one and
        // variant 1 the full one.
        ShopViewCore room = variant == 0 ? w.UI.ShowFullPanel<ShopViewMgr>(false)! : w.UI.ShowFullPanel<ShopViewFullMgr>(false)!;
        var filter = w.UI.ShowPopup<FiltrateMgr>(false)!;
        var list = room.modelList!;
        // The filter button and the active filter bar take turns; the guide finds each while it shows.
        list.noSearchGo!.SetActive(true);
        list.searchGo!.SetActive(true);
        w.Host.Step();
        var icon = list.btnSearch!.transform.Find("Icon");
        Assert.NotNull(icon);

        // The list resolves its lookups while the room, the popup and both search bars are
        // showing, and the loop below only compares.
        var cases = new List<(string step, Transform? found, Transform? meant)>
        {
            ("rule 7: the search bar", AtRule(7), room.searchObj!.transform),
            ("rule 8: the filter button's icon", AtRule(8), icon),
            ("rule 9: the filter popup's first need", AtRule(9), filter.btnNeed1!.transform),
            ("rule 10: the active filter's reset", AtRule(10), list.btnReset!.transform),
            ("rule 11: the owned section", AtRule(11), list.ownedRt),
            ("control 4: the filter button", AtNumber(4), list.btnSearch.transform),
            ("control 5: the filter popup's first need", AtNumber(5), filter.btnNeed1.transform),
            ("control 6: the active filter's reset", AtNumber(6), list.btnReset.transform),
        };
        if (variant == 0) cases.Add(("rule 6: the first need row", AtRule(6), room.needs[0]!.transform));
        else
        {
            // In variant 1 the step points at the button inside the first need row, while rule 6
            // in variant 0 points at the row itself.
            cases.Add(("control 10: the first need row's button", AtNumber(10), room.btnNeed1!.transform));
            cases.Add(("the bubble layer", GameObject.Find(GuideMgr.HouseRtPath)?.transform, room.houseRt));
        }
        foreach (var (step, found, meant) in cases)
        {
            // This check comes first because two nulls would count as the same reference and let a
            // missing control pass.
            Assert.True(meant != null, step + ": the template has no such control");
            Assert.True(ReferenceEquals(found, meant), $"{step}: the path finds {(found == null ? "nothing" : RoomWorld.PathOf(found.gameObject))}");
        }
        // The rows the guide's path names are the ones the need buttons run, and their buttons are inside them.
        Assert.Same(room.needs[0]!.transform, room.btnNeed1!.transform.parent);
        Assert.Same(list.searchGo.transform, list.btnReset.transform.parent);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_level_wall_paths_find_the_newest_levels_tap_target_and_the_back_button(int works)
    {
        using var w = new ResultWorld(works);
        w.Wall.InitUI(null);
        w.Host.Step(3);
        var pages = w.Wall.GetComponentsInChildren<GameLevelCell>(true);
        // Pages are counted from 0, and inactive ones are included. SingleOrDefault gives null
        // when there is no first page, which the message reports, but throws if two claim to be
        // it.
        var page = pages.SingleOrDefault(c => c.Num == 0);
        Assert.True(page != null, $"no first page among {pages.Length}: {string.Join(", ", pages.Select(c => RoomWorld.PathOf(c.gameObject) + " " + c.Num))}");
        // The number of works is also the newest level's place on the page: 1 work means cell 0, 2
        // works mean cell 1.
        var cell = page.worksCells[works - 1]!;
        var tap = cell.button!.transform;
        foreach (var (step, found, meant) in new[]
        {
            ("rule 4: the newest level's photo", AtRule(4), tap),
            ("control 3: the newest level's photo", AtNumber(3), tap),
            ("control 11: the wall's back button", AtNumber(11), w.Wall.btnBack!.transform),
        })
            Assert.True(ReferenceEquals(found, meant), $"{step}: the path finds {(found == null ? "nothing" : RoomWorld.PathOf(found.gameObject))}");
        // The tap target covers the whole level, in both layouts, and is drawn over it.
        Assert.Equal(((RectTransform)cell.transform).WorldRect(), ((RectTransform)tap).WorldRect());
        // Later siblings are drawn over earlier ones, so the tap target must be the last child.
        Assert.Equal(cell.transform.childCount - 1, tap.GetSiblingIndex());
    }

    [Fact]
    public void The_mission_list_and_share_popup_paths_find_the_first_cards_info_and_the_description_input()
    {
        using var w = new RoomWorld(server);
        var panel = w.UI.ShowFullPanel<MissionPanelMgr>(false)!;
        var cards = panel.missionSlider!.parentRt!;
        // The day's offer depends on the calendar; any two missions show the carousel's cards.
        panel.missionSlider.InitSlider([MissionMeta.Get(10003)!, MissionMeta.Get(10001)!], 2);
        // The cards are built over some frames, so the host is stepped until the first one exists.
        Assert.True(w.Host.StepUntil(() => cards.childCount > 0), "the carousel built no card");
        var first = cards.GetChild(0).GetComponent<MissionItem>()!;
        // An instantiated card carries the (Clone) suffix, and a lookup by path has to match the
        // name exactly as it stands.
        Assert.Equal("MissionItem(Clone)", first.gameObject.name);
        Assert.Same(first.missionInfoRect, AtRule(33));

        var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        // The mission is set before the popup is initialised from this room.
        room.missionMeta = MissionMeta.Get(10003);
        var popup = w.UI.ShowPopup<PopupShareMgr>(false)!;
        popup.Init(room);
        w.Host.Step();
        Assert.Same(popup.inpInfo!.transform, AtRule(0));
    }

    [Fact]
    public void The_full_rooms_need_rows_stay_at_the_foot_of_the_room_while_the_catalogue_slides()
    {
        using var w = new RoomWorld(server, track: 1);
        var room = w.UI.ShowFullPanel<ShopViewFullMgr>(false)!;
        w.Host.Step();
        var row = (RectTransform)room.needs[0]!.transform;
        // The row's place is taken before the slide and must hold at each of the three catalogue
        // positions.
        var at = row.WorldRect();
        foreach (var x in new[] { -1278f, -20f, 920f })
        {
            room.modelListRt!.anchoredPosition = new Vector2(x, 0);
            w.Host.Step();
            // Confirms that the slide took effect and was not reset during the step; otherwise an
            // unmoved row would prove nothing.
            Assert.Equal(x, ((RectTransform)room.modelList!.transform).anchoredPosition.X);
            Assert.Equal(at, row.WorldRect());
            var drawn = new List<UIDrawItem>();
            // An unmoved rectangle does not show that the row is still visible, so the button's
            // graphic must also be in the collected draw list.
            UIDrawList.Collect(drawn);
            Assert.Contains(drawn, i => ReferenceEquals(i.graphic, room.btnNeed1!.targetGraphic));
        }
    }

    [Fact]
    public void In_the_third_tutorial_room_the_filter_steps_hotspots_open_the_filter_popup_and_jump_to_the_first_need()
    {
        // Past the first rooms, before the third room's steps (character 11).
        using var w = new RoomWorld(server, guide1: new string('2', 11) + "0" + new string('2', 31));
        var room = w.Open(19999, 10102);
        w.UntilReady(room);
        var guide = GuideMgr.Instance!;
        var p = PlayerData.Instance;
        // As the room's first space leaves it: a slot chosen, the filter step next.
        guide.CloseGuide(12);
        room.SelectSlot(room.slotDic.Keys.First(), true);
        // The first two characters are set to 2 and the rest to 0, and this must be in place
        // before space 14 is shown.
        p.thirdGuide = "22000";
        guide.InitSpace(14);
        w.Host.Step(3);
        var space14 = guide.spaceGuideList[13];
        var hole = (RectTransform)space14.transform.Find("Hole")!;
        var icon = (RectTransform)room.modelList!.btnSearch!.transform.Find("Icon")!;
        // Only the lower left corners are compared, so this says nothing about the hole's size.
        Assert.Equal(icon.WorldRect().min, hole.WorldRect().min);

        // The click goes to the hole and not to the button, so the popup can open only if the
        // hotspot passes it on.
        w.Host.ClickAt(hole.WorldRect().center);
        w.Host.Step(30);
        var filter = MainUI.Instance!.GetPopup<FiltrateMgr>()!;
        Assert.False(space14.activeSelf);
        Assert.True(filter.gameObject.activeInHierarchy, "the filter button did not open the filter popup");
        var space15 = guide.spaceGuideList[14];
        Assert.True(space15.activeSelf, "the filter popup's own step did not follow");

        var hole15 = (RectTransform)space15.transform.Find("Hole")!;
        // Here the hole's centre need only lie within the button; the click that follows uses that
        // same point.
        Assert.True(((RectTransform)filter.btnNeed1!.transform).WorldRect().Contains(hole15.WorldRect().center));
        w.Host.ClickAt(hole15.WorldRect().center);
        // Gives the popup time to close before its state is read.
        w.Host.Step(60);
        Assert.False(space15.activeSelf);
        Assert.False(filter.gameObject.activeInHierarchy, "the first need's button did not close the popup");
        Assert.True(room.modelList.searchGo!.activeInHierarchy, "the catalogue does not show the need's filter");
        // Seeing the filter bar is not enough: the need's own colour, 202, must have reached the
        // catalogue's filter.
        Assert.Contains(202, room.modelList.needs!.colorNeeds);
    }
}
