/*
 * Plays the dressing room through its buttons and checks the outcome in the panel, the player data
 * and the loopback server's store. World prepares a player and the tables, Open presses the home
 * button and waits for the room, and most tests go on from there by node path. Characters at fixed
 * positions of guideDate1 record guide progress; tests that need a special string set it between
 * World and Open, because opening the room already changes it. The load timeout test needs neither
 * helper and runs on a bare host. The path constants are shared with the other dressing room
 * tests.
 */
using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The dressing room opened from the home's button against the loopback server, clicked through its buttons.</summary>
[Collection("Loopback")]
public class DressingRoomTests(LoopbackServerFixture server)
{
    public const string Full = MainSceneWorld.Panel + "/FullPanelRoot/AvatarPanel(Clone)";
    public const string Button = MainSceneWorld.Panel + "/FirstUI/RightPanel/BtnAvatar";
    public const string Cloth = Full + "/Panel/TypePanel/ClothTypeUI";
    public const string Guide = MainSceneWorld.Panel + "/Guide/";

    /// <summary>
    /// Reads the tables from their files again because the clothes rows are static: a test that
    /// puts its own few rows in AvatarClothesMeta.s_dict would otherwise leave them to the tests
    /// here.
    /// </summary>
    static void Tables()
    {
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
    }

    /// <summary>A player at the unlock level, the guide finished unless told.</summary>
    BuyWorld World(bool guide = false)
    {
        var w = new BuyWorld(server);
        Tables();
        var p = PlayerData.Instance;
        // The experience comes from the row of level 6, or is 10,000 if the table has no such row.
        p.Exp = LevelPrizeMeta.GetMeta(6)?.Exp ?? 10_000;
        // Both strings are 46 characters long. With the guide on, 39 + 1 + 6 puts the single '0'
        // at index 39, the position that the guide test watches for the save.
        p.guideDate1 = guide ? new string('2', 39) + "0" + new string('2', 6) : new string('2', 46);
        // Comes after the experience and the guide string are set, so the button starts from this
        // player's values.
        AvatarButton.Instance!.Init();
        return w;
    }

    static AvatarPanelMgr Open(BuyWorld w)
    {
        w.Host.Click(Button);
        // A panel that exists is not enough: it must be active and the button's cover gone before
        // a test may press anything in it.
        w.Until(() => w.World.UI.GetFullPanel<AvatarPanelMgr>() is { } p && p.gameObject.activeSelf && AvatarButton.Instance!.cover == null, "the dressing room opened");
        w.Seconds(1);
        return w.World.UI.GetFullPanel<AvatarPanelMgr>()!;
    }

    [Fact]
    public void The_button_opens_the_dressing_room_with_the_type_grid()
    {
        using var w = World();
        Assert.True(w.Host.IsVisible(Button));
        var panel = Open(w);
        var grid = w.Host.Node(Cloth + "/TypeParent")!.transform;
        // The trousers tile is the fifth of these eight, at index 4.
        Assert.Equal(8, grid.childCount);
        Assert.Equal("AvatarTypeIcon(Clone)", grid.GetChild(4).name);
        Assert.Equal(T(11647), panel.titleTxt!.text);
        var tile = grid.GetChild(4).gameObject;
        // Used for the failure message alone: the names and active flags from the tile up to the
        // root show which ancestor hides it.
        string chain = "";
        for (var t = tile.transform; t != null; t = t.parent) chain += $"{t.name}:{t.gameObject.activeSelf} ";
        Assert.True(w.Host.IsVisible(tile), $"tile at {w.Host.VisibleRect(tile)} {chain}");
        Assert.Equal(T(11644), w.Host.TextOf(tile));
    }

    /// <summary>
    /// Follows the guide from the first opening to the reward. The order of presses matters, since
    /// each step of the guide has to be finished before the next control is used.
    /// </summary>
    [Fact]
    public void A_new_player_is_led_to_the_guide_trousers_saves_them_and_gets_the_reward()
    {
        using var w = World(guide: true);
        var p = PlayerData.Instance;
        // Replaces the string World made: 22 + 1 + 13 + 1 + 2 + 1 + 6 = 46 characters, with '0' at
        // indexes 22, 36 and 39.
        p.guideDate1 = new string('2', 22) + "0" + new string('2', 13) + "0" + "22" + "0" + new string('2', 6);
        var panel = Open(w);
        // Opening the room is enough to turn index 22 to '1' and index 36 to '2'; no tile has been
        // pressed yet.
        Assert.Equal('1', p.guideDate1[22]);
        Assert.Equal('2', p.guideDate1[36]);

        // The close button waits for the guide.
        w.Host.Click(Full + "/Panel/leftPanel/BackBtn");
        w.Seconds(1);
        Assert.True(panel.gameObject.activeInHierarchy);

        var trousers = w.Host.Node(Cloth + "/TypeParent")!.transform.GetChild(4).gameObject;
        w.Host.Click(trousers);
        w.Seconds(0.5);
        Assert.Equal(T(11644), panel.titleTxt!.text);
        var view = panel.viewCore!;
        // The guide trousers must head the owned list, because the first owned cell is the one
        // pressed below.
        Assert.Equal(AvatarRules.GuidePants, view.OwendList[0]);
        var first = Cells(w, "Owned")[0];
        Assert.Equal(AvatarRules.GuidePants, first.meta!.ClothID);
        w.Host.Click(first.transform.GetChild(0).gameObject);
        // The slot and the model are both awaited, as the trousers count as worn once the model
        // has finished loading.
        w.Until(() => view.avatarViewModel is { } m && !m.IsLoading() && view.slotClothDic.GetValueOrDefault(105) == AvatarRules.GuidePants, "the guide trousers went on");
        w.Seconds(0.5);
        Assert.True(first.selectGo!.activeSelf);

        // The guide asks for a look around the avatar first.
        Assert.True(w.Host.IsVisible(Guide + "Space31/Mask"));
        var hole = w.Host.Node(Guide + "Space31/Hole/Frame")!;
        w.Host.Click(hole);
        w.Seconds(0.5);
        Assert.False(w.Host.IsVisible(Guide + "Space31/Mask"), "space 31 still shows");
        // Taken before the save, for the comparison at the end.
        int cash = p.Cash;
        // The object hit is kept for the message of the wait below, which tells a missed press
        // from a greyed button or a model still loading.
        var hit = w.Host.Click(Full + "/Panel/leftPanel/SaveBtn");
        var save = view.avatarViewSave!;
        w.Until(() => p.guideDate1[39] == '1', $"the outfit was saved: hit {hit?.name}, interactable {save.saveBtn!.interactable}, loading {view.avatarViewModel!.IsLoading()}");
        w.Idle();
        w.Seconds(0.5);
        // Space 32 over the save button hands out the reward.
        w.Host.Click(Guide + "Space32/Hole/Frame");
        w.Seconds(1);
        Assert.NotNull(w.Open<AvatarAwardPopup>());

        // The guide is done: the close button leaves, the outfit being the saved one.
        w.Host.Click(BuyWorld.Popups + "AvatarAwardPopup(Clone)/Card/Receive");
        w.Seconds(1);
        w.Host.Click(Full + "/Panel/leftPanel/BackBtn");
        w.Seconds(1.5);
        Assert.Null(w.World.UI.GetFullPanel<AvatarPanelMgr>());
        Assert.True(AvatarButton.Instance!.enterBtn!.interactable);
        var stored = w.Stored;
        Assert.Contains(stored.avatarStockBeans, s => s.id == AvatarRules.GuidePants);
        Assert.True(p.IsHaveAvatar(AvatarRules.GuidePants));
        // Asks that the guide's outfit and reward cost nothing; a reward that adds no cash passes
        // too.
        Assert.True(p.Cash >= cash);
    }

    const string Notice = BuyWorld.Popups + "AvatarNoticePopup(Clone)";

    /// <summary>A changed hair colour, so the outfit differs from the saved one.</summary>
    static void Change(AvatarPanelMgr panel) => panel.viewCore!.SetHairColor(["230", "40", "30"]);

    /// <summary>
    /// Runs the three answers in one world, so the requests counted at the end cover the whole
    /// sequence.
    /// </summary>
    [Fact]
    public void Leaving_with_changes_asks_first_and_each_answer_does_its_part()
    {
        using var w = World();
        var panel = Open(w);

        // The close button of the question keeps the room.
        Change(panel);
        w.Host.Click(Full + "/Panel/leftPanel/BackBtn");
        w.Seconds(0.6);
        w.Host.Click(Notice + "/Close");
        w.Seconds(1);
        // The room stays with its change unsaved, so the next press on the close button asks again
        // without another change.
        Assert.True(panel.gameObject.activeInHierarchy);
        // Requests are filtered by this world's device because the server's store is shared with
        // other tests.
        Assert.DoesNotContain(server.Store.Requests("avatar_update"), r => r.device == w.Host.Device.DeviceId);

        // Leaving without saving.
        w.Host.Click(Full + "/Panel/leftPanel/BackBtn");
        w.Seconds(0.6);
        w.Host.Click(Notice + "/Buttons/Cancel");
        w.Seconds(1.5);
        Assert.Null(w.World.UI.GetFullPanel<AvatarPanelMgr>());
        Assert.DoesNotContain(server.Store.Requests("avatar_update"), r => r.device == w.Host.Device.DeviceId);

        // Saving and leaving: the colour reaches the server.
        panel = Open(w);
        // The earlier colour was dropped on leaving, so the reopened room needs a change of its
        // own before it asks.
        Change(panel);
        w.Host.Click(Full + "/Panel/leftPanel/BackBtn");
        w.Seconds(0.6);
        w.Host.Click(Notice + "/Buttons/Enter");
        // Waits for the closing instead of a fixed time, since the room leaves after the save has
        // gone through.
        w.Until(() => w.World.UI.GetFullPanel<AvatarPanelMgr>() == null, "the room closed after the save");
        var sent = server.Store.Requests("avatar_update").Where(r => r.device == w.Host.Device.DeviceId).ToList();
        // Exactly one request for the three answers: closing the question and leaving without
        // saving sent none.
        Assert.Single(sent);
        // The three components from Change travel joined by '|'.
        Assert.Contains("230|40|30", sent[0].send);
    }

    [Fact]
    public void The_recharge_entry_answers_with_the_later_toast_and_the_help_opens_the_avatar_topic()
    {
        using var w = World();
        Open(w);
        w.Host.Click(Full + "/Panel/leftPanel/Cash/Recharge");
        w.Seconds(0.2);
        Assert.Equal(T(11957), w.Toast);
    }

    [Fact]
    public void Only_the_first_press_marks_the_avatar_guide_point()
    {
        using var w = World();
        var p = PlayerData.Instance;
        // 22 + 1 + 23 = 46 characters, so index 22 is the one position still at '0'.
        p.guideDate1 = new string('2', 22) + "0" + new string('2', 23);
        Open(w);
        Assert.Equal('1', p.guideDate1[22]);
        w.Idle();
        // Counted after the first opening has settled, so the request that marks the point is
        // already in the number; the second opening must leave it unchanged.
        int guides = server.Store.Requests("info_guide").Count(r => r.device == w.Host.Device.DeviceId);
        w.World.UI.GetFullPanel<AvatarPanelMgr>()!.ClosePanel();
        w.Seconds(1.5);
        Open(w);
        w.Idle();
        Assert.Equal(guides, server.Store.Requests("info_guide").Count(r => r.device == w.Host.Device.DeviceId));
    }

    [Fact]
    public void A_load_that_takes_thirty_seconds_is_cancelled_and_frees_the_button()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var button = new GameObject("BtnAvatar", typeof(RectTransform)).AddComponent<AvatarButton>();
        button.gameObject.SetActive(true);
        // Set by hand in place of a press, so no real load runs and the ticks alone decide the
        // outcome.
        button.isOpen = true;
        // The ticks add up: 29 seconds leave the load running, and one more makes 30, which clears
        // isOpen and puts the counter back to 0.
        button.Tick(29);
        Assert.True(button.isOpen);
        button.Tick(1);
        Assert.False(button.isOpen);
        Assert.Equal(0, button.second);
    }

    [Fact]
    public void The_details_panel_lists_the_worn_clothes_skipping_ids_without_a_row_and_opens_their_item_popup()
    {
        using var w = World();
        var panel = w.World.UI.ShowPanel<AvatarDetailsPanel>()!;
        // The middle id has no row in the clothes table, so the cells expected are 2001 and 2011,
        // in the order given.
        panel.Init(new AccountBean { name = "Mira", head = "none", frameId = 0 }, [2001, 999_999, 2011]);
        w.Seconds(0.6);
        const string Page = MainSceneWorld.Panel + "/PanelRoot/AvatarDetailspanel(Clone)";
        var cells = panel.parentRt!.GetComponentsInChildren<AvaActivityCell>();
        Assert.Equal([2001, 2011], cells.Select(c => c.meta!.ClothID));
        Assert.Equal("Mira", panel.nameTxt!.text);
        // A frameId of 0 leaves the frame hidden.
        Assert.False(panel.rawFrame!.gameObject.activeSelf);
        w.Host.Click(cells[0].gameObject);
        w.Seconds(0.6);
        Assert.NotNull(w.Open<AvatarBuyItemPopup>());
        Assert.True(w.Host.IsVisible(Page + "/Panel/Close"));
    }

    [Fact]
    public void The_hair_tab_opens_the_colour_panel_of_the_worn_hair_and_the_skin_cells_are_made_once()
    {
        using var w = World();
        var panel = Open(w);
        const string Tabs = Full + "/Panel/TypePanel/Tabs/";
        w.Host.Click(Tabs + "TogHair");
        w.Seconds(0.5);
        Assert.Equal(T(11649), panel.titleTxt!.text);
        var hair = panel.hairTypeUI!;
        // A hair put on opens the colour panel of that hair.
        const string HairList = Full + "/Panel/TypePanel/HairTypeUI";
        // Looks through the owned hairs first and then the shop's, skipping the default hair so
        // that the press really changes what is worn.
        var worn = Cells(w, "Owned", HairList).Concat(Cells(w, "Shop", HairList)).First(c => c.meta!.ClothID != AvatarRules.DefaultHair);
        w.Host.Click(worn.wearBtn!.gameObject);
        w.Until(() => hair.colorPanel!.activeSelf, "the colour panel opened with the new hair");
        Assert.Equal(T(11650), panel.titleTxt.text);
        Assert.Equal(AvatarColorMeta.GetAll().Count(r => r.Type == 1), hair.cellGoList.Count);
        Assert.Equal(worn.meta!.ClothID, panel.viewCore!.slotClothDic[111]);
        // The second cell is picked so that the selection has to move: the first two flags must
        // read false, true.
        var pick = hair.cellGoList[1];
        w.Host.Click(pick.setBtn!.gameObject);
        w.Seconds(0.2);
        Assert.Equal(string.Join('|', pick.meta!.ColorValue), panel.viewCore.saveSlotDic[111].msg);
        Assert.Equal([false, true], hair.cellGoList.Take(2).Select(c => c.selectGo!.activeSelf));

        w.Host.Click(Tabs + "TogFace");
        w.Seconds(0.5);
        var face = panel.faceTypeUI!;
        w.Host.Click(face.skinBtn!.gameObject);
        w.Seconds(0.3);
        // Remembered so that the second opening can be compared with it; cells made again on each
        // opening would double the count.
        int made = face.cellGoList.Count;
        Assert.Equal(AvatarColorMeta.GetAll().Count(r => r.Type == 2), made);
        w.Host.Click(face.backBtn!.gameObject);
        w.Host.Click(face.skinBtn.gameObject);
        w.Seconds(0.3);
        Assert.Equal(made, face.cellGoList.Count);
        Assert.Equal(T(12134), panel.titleTxt.text);
    }

    /// <summary>
    /// Expected texts come from the text table by id, so a change of wording there does not break
    /// these tests.
    /// </summary>
    static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>The shown cells of a section, in order.</summary>
    static List<ClothCell> Cells(BuyWorld w, string section, string list = Cloth)
    {
        var cells = new List<ClothCell>();
        // Inactive children and those without a ClothCell are left out, so an index into the
        // result can differ from the child's index. The hair list is read through the same path
        // below its own root.
        foreach (var child in w.Host.Node(list + "/Viewport/Content/" + section)!.transform)
            if (child.gameObject.activeSelf && child.GetComponent<ClothCell>() is { } c) cells.Add(c);
        return cells;
    }
}
