using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;
using static Zorb.Game.Tests.Avatar.AvatarFixture;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The wardrobe's grid, list, scroll, mark, colour, camera and drag rules.</summary>
public class DressingRoomRulesTests
{
    static AvatarTabMeta Row(int id, int by, int display = 1, params int[] slots) =>
        new() { ID = id, By = by, isDisplay = display, SelectType = slots.Length > 0 ? slots : [100 + id] };

    [Fact]
    public void The_type_grid_sorts_by_order_stably_and_pads_a_lone_last_tile()
    {
        // Four shown rows: A, B, C, a blank, D; equal orders keep the table's order.
        var rows = ClothTypeUI.TypeRows([Row(1, 2), Row(2, 1), Row(3, 2), Row(4, 3), Row(5, 0, display: 0)]);
        Assert.Equal([2, 1, 3, 0, 4], rows.Select(r => r.ID));
        Assert.Equal(0, rows[3].SelectType[0]);
        // Three and five rows need no blank.
        Assert.Equal(3, ClothTypeUI.TypeRows([Row(1, 1), Row(2, 2), Row(3, 3)]).Count);
        Assert.Equal(5, ClothTypeUI.TypeRows([Row(1, 1), Row(2, 2), Row(3, 3), Row(4, 4), Row(6, 5)]).Count);
    }

    static void Clothes(params (int id, int slot, int by)[] rows)
    {
        AvatarClothesMeta.s_dict = new();
        foreach (var (id, slot, by) in rows)
            AvatarClothesMeta.s_dict[id] = new AvatarClothesMeta { ClothID = id, Slot = slot, By = by, File = "F" + id, IsActivate = 1 };
    }

    // owned, shop, owned count, the list's ids
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 4, 5 }, 3, new[] { 1, 2, 3, 4, 5 })]   // three owned: the blank comes after them (added by the screen)
    [InlineData(new int[0], new[] { 4, 5, 6 }, 0, new[] { 6, 4, 5 })]          // none owned; the shop by the position of its order among the slots, -1 first
    [InlineData(new[] { 1, 2, 3 }, new int[0], 3, new[] { 1, 2, 3 })]          // all owned
    public void The_list_puts_owned_items_first_and_the_shop_by_slot_order(int[] owned, int[] shop, int count, int[] ids)
    {
        Clothes((1, 105, 0), (2, 105, 0), (3, 104, 0), (4, 105, 104), (5, 104, 105), (6, 105, 7), (9, 102, 0));
        var (list, ownedCount) = AvatarTypeList.Filtrate([.. owned, 9], shop, new HashSet<int>(), [104, 105]);
        Assert.Equal(count, ownedCount);
        Assert.Equal(ids, list.Select(r => r.ClothID));
    }

    [Fact]
    public void An_item_bought_since_the_list_was_built_stays_out_of_the_owned_count_and_in_the_shop_section()
    {
        Clothes((1, 105, 0), (2, 105, 0));
        var (_, count) = AvatarTypeList.Filtrate([2, 1], [], new HashSet<int> { 2 }, [105]);
        Assert.Equal(0, count);
        Assert.False(AvatarTypeList.InOwnedSection(2, [2, 1], new HashSet<int> { 2 }));
        Assert.True(AvatarTypeList.InOwnedSection(1, [2, 1], new HashSet<int> { 2 }));
        Assert.True(AvatarTypeList.InOwnedSection(0, [], new HashSet<int>()));
    }

    // owned count, item position (0-based in the list without blanks), list length, owned, target
    [Theory]
    [InlineData(0, 0, 10, false, 193f)]          // nothing owned: both headings
    [InlineData(4, 1, 10, true, 0f)]             // an owned item on the first row
    [InlineData(3, 5, 10, false, 90 + 320 * 2f)] // odd owned count: the shop starts a row later (q = ceil(5/2) = 3, r - q = 2 < 3, so 2)
    [InlineData(2, 9, 10, false, 90 + 320 * 3f)] // the last row: one row back
    public void Scrolling_to_an_item_lands_on_its_row(int ownedCount, int p, int length, bool owned, float target)
    {
        var list = Enumerable.Range(1, length).Select(i => new AvatarClothesMeta { ClothID = i }).ToList();
        Assert.Equal(target, AvatarTypeList.ScrollTarget(list, ownedCount, p + 1, owned, 320, 103, 90));
        Assert.Null(AvatarTypeList.ScrollTarget(list, ownedCount, 99, owned, 320, 103, 90));
    }

    [Theory]
    [InlineData(0, 0, 1080, 108f)]            // nothing owned: the empty block's height + 5
    [InlineData(3, 0, 1080, 320 * 2 + 8 - 4f)] // two owned rows
    [InlineData(4, 1, 1080, 320 * 2 + 8 - 4 + 1f)] // wider than 16:9: plus the vertical scale
    public void The_shop_button_scrolls_to_the_shop_section(int ownedCount, int rate, int height, float target) =>
        Assert.Equal(target, AvatarTypeList.ShopTarget(ownedCount, 103, 320, rate, height));

    [Theory]
    [InlineData("52|36|28", "52|36|28", true)]
    [InlineData("52|36|28|255", "52|36|28", true)]   // a fourth component is ignored
    [InlineData("052|36|28", "52|36|28", false)]     // components compare as text
    [InlineData("52|36", "52|36|28", false)]         // fewer components than the cell's
    [InlineData("", "52|36|28", false)]
    public void A_colour_matches_a_cell_when_every_component_of_the_cell_agrees(string colour, string cell, bool match) =>
        Assert.Equal(match, ColorCell.Matches(colour.Length == 0 ? [] : colour.Split('|'), cell.Split('|')));

    [Fact]
    public void The_in_use_colour_is_the_saved_one_or_the_first_when_none_is_saved()
    {
        var first = new AvatarColorMeta { NameId = 1, ColorValue = ["1", "2", "3"] };
        var second = new AvatarColorMeta { NameId = 2, ColorValue = ["4", "5", "6"] };
        Assert.True(ColorCell.InUse(true, first, [], ColorCell.HairType));
        Assert.False(ColorCell.InUse(true, second, [], ColorCell.HairType));
        var saved = new List<AvatarSlotBean> { Bean(111, 1026, "4|5|6") };
        Assert.True(ColorCell.InUse(true, second, saved, ColorCell.HairType));
        Assert.False(ColorCell.InUse(false, second, saved, ColorCell.HairType));
        Assert.False(ColorCell.InUse(true, first, saved, ColorCell.HairType));
        Assert.True(ColorCell.InUse(true, first, saved, ColorCell.SkinType)); // the skin has no saved colour
    }

    [Fact]
    public void The_cameras_take_their_places_by_screen_shape()
    {
        // A 2048 x 1536 tablet: layout height 1440.
        Assert.Equal(new Vector3(-0.17f, 2.1f, 3), CameraSetting.AdvanceTarget(-1, -0.17f));
        Near(new Vector3(-0.407f, 2.067f, 5.967f), CameraSetting.RecoveryTarget(-1, 1440, 0.75f, null)!.Value);
        Near(new Vector3(0, 2.15f, 6.4f), CameraSetting.NewsTarget(-1, 1440, 0.75f));
        // 1920 x 1200.
        Near(new Vector3(-0.3985f, 2.001f, 5.901f), CameraSetting.RecoveryTarget(-1, 1200, 0.625f, null)!.Value);
        Near(new Vector3(0, 2.3f, 7.348f), CameraSetting.NewsTarget(-1, 1200, 0.625f));
        // 16:9: the close-up, and a second whole-figure move that finds the camera there does nothing.
        Assert.Equal(CameraSetting.NewsPlace, CameraSetting.NewsTarget(0, 1080, 0.5625f));
        Assert.Equal(new Vector3(-0.232f, 2.05f, 3), CameraSetting.AdvanceTarget(0, 0));
        var whole = CameraSetting.RecoveryTarget(0, 1080, 0.5625f, 0)!.Value;
        Assert.Null(CameraSetting.RecoveryTarget(0, 1080, 0.5625f, whole.X));
        // A tall shape whose layout is still 1080 high takes the 16:9 places instead of dividing by zero.
        Assert.Equal(whole, CameraSetting.RecoveryTarget(-1, 1080, 0.6f, 0));
        Assert.Equal(CameraSetting.NewsPlace, CameraSetting.NewsTarget(-1, 1080, 0.6f));
    }

    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 0.002f, $"{actual} is not {expected}");
    }

    [Fact]
    public void A_drag_turns_the_avatar_and_areas_are_sized_by_shape()
    {
        using var host = new HeadlessHost();
        var turn = new GameObject("Rotation", typeof(RectTransform)).AddComponent<PersonRotation>();
        var person = new GameObject("Avatar");
        turn.Init(person.transform);
        turn.Turn(100);
        Assert.Equal(-40, turn.x, 3);
        host.StepSeconds(5);
        Assert.InRange(AngleY(person.transform.localRotation), -40.5f, -39.5f);
        Assert.Equal(new Vector2(854, 815), turn.trans!.sizeDelta);
        Assert.Equal(new Vector2(869, 960), PersonRotation.DetailsArea(1, 1080));
        Assert.Equal(new Vector2(776, 1320), PersonRotation.DetailsArea(-1, 1440));
        Assert.Equal(new Vector2(776, 960), PersonRotation.DetailsArea(0, 1080));
        Assert.Equal(1f, PersonRotation.ScreenScale(1920, 1080));
        Assert.Equal(2048 / 1920f, PersonRotation.ScreenScale(2048, 1536));
        Assert.Equal(1440 / 1080f, PersonRotation.ScreenScale(3440, 1440));
    }

    static float AngleY(Quaternion q) => MathF.Atan2(2 * (q.W * q.Y + q.X * q.Z), 1 - 2 * (q.Y * q.Y + q.X * q.X)) * 180 / MathF.PI;

    [Theory]
    [InlineData("0:1:0", new[] { 0, 1, 0 })]
    [InlineData("", new[] { 0 })]
    [InlineData(null, new[] { 0 })]
    [InlineData("1::x", new[] { 1, 0, 0 })]
    public void The_panel_states_read_zero_where_an_element_is_empty_or_not_a_number(string? msg, int[] states)
    {
        Assert.Equal(states, AvatarPanelMgr.ParseMsg(msg));
    }
}
