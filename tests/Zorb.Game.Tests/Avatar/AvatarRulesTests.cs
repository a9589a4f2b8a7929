/*
 * Checks the rules in AvatarRules with literal inputs and expected values, without a host, server
 * or scene. Clothes rows are built by hand with just the fields a case needs, so a changed
 * expectation points straight at the rule behind it. The tests share no state, and the one that
 * switches the current culture puts it back in a finally block.
 */
using System.Globalization;
using Zorb.Game;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The shared avatar rules: slot names, length recipes, colours, release numbers, the shop order and the save body.</summary>
public class AvatarRulesTests
{
    /// <summary>
    /// The tested slots up to 109 keep their number in the name, but 110 gives Skin111 and 111
    /// gives Hair110. The codes just outside the range, 100 and 112, give an empty string, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData(101, "Up101"), InlineData(104, "Dress104"), InlineData(107, "Shoes107"), InlineData(109, "Face109")]
    [InlineData(110, "Skin111"), InlineData(111, "Hair110"), InlineData(100, ""), InlineData(112, "")]
    public void Slots_map_to_their_wardrobe_slots_with_skin_and_hair_crossed(int slot, string name) =>
        Assert.Equal(name, AvatarRules.FormatSLotname(slot));

    [Fact]
    public void Length_recipes_use_the_shortest_invariant_number_whatever_the_culture()
    {
        var old = CultureInfo.CurrentCulture;
        // German writes 2.5 as "2,5", so a rule that formatted with the current culture would give
        // F-02,5_Recipe and fail below.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var jeans = new AvatarClothesMeta { File = "F", Slot = 105 };
            // The whole part is padded to two digits and a zero fraction is dropped: 2 gives 02
            // and 2.5 gives 02.5. LengthText, checked last, does not pad.
            Assert.Equal("F-02_Recipe", AvatarRules.LengthRecipeName(jeans, 2));
            Assert.Equal("F-02.5_Recipe", AvatarRules.LengthRecipeName(jeans, 2.5f));
            Assert.Equal("2.5", AvatarRules.LengthText(2.5f));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    /// <summary>
    /// The range is checked on the parsed number, so "0255" passes as 255, while 256 and -1 fall
    /// just outside it. Too few or too many parts are refused like letters.
    /// </summary>
    [Theory]
    [InlineData("12|0|255", "12|0|255"), InlineData("0255|1|2", "0255|1|2"), InlineData("256|0|0", null), InlineData("-1|0|0", null)]
    [InlineData("1|2", null), InlineData("a|b|c", null), InlineData("", null), InlineData("1|2|3|4", null)]
    public void A_colour_is_three_integers_0_to_255_else_none(string text, string? expected)
    {
        var c = AvatarRules.ParseColour(text);
        // The parts are written back as they came.
        Assert.Equal(expected, c is null ? null : AvatarRules.ColourText(c));
    }

    [Fact]
    public void A_row_lacking_its_values_reads_length_1_height_0_flat_no_trouser_length_and_a_bad_file_gives_no_name()
    {
        var bare = new AvatarClothesMeta { ClothID = 5, File = "../x" };
        Assert.Equal((1f, 0f, 0, 0f), (AvatarRules.TrouserLength(bare), AvatarRules.ShoeHeight(bare), AvatarRules.HeelKind(bare), AvatarRules.ShoeTrouserLength(bare)));
        // A file name that climbs to a parent folder gives null, so callers must be ready for a
        // row without a model name.
        Assert.Null(AvatarRules.ModelName(bare));
        Assert.Equal("pants-01-denim", AvatarRules.ModelName(new AvatarClothesMeta { File = "pants-01-denim" }));
    }

    [Fact]
    public void The_shop_lists_released_cash_items_not_owned_newest_first_then_the_larger_id()
    {
        AvatarClothesMeta Row(int id, string date, int limit = 101, int active = 1) =>
            new() { ClothID = id, ActiceDate = date, Limit = limit, IsActivate = active };
        var rows = new[]
        {
            Row(1, "2026-3-1-0-0-0"), Row(2, "2026-03-01-00-00-00"), Row(3, "2026-5-1-0-0-0"), Row(4, "2027-1-1-0-0-0"),
            Row(5, "2026-1-1-0-0-0", limit: 0), Row(6, "2026-1-1-0-0-0", active: 0), Row(7, "2026-1-1-0-0-0"), Row(8, "bad"),
        };
        var now = new DateTime(2026, 12, 28, 14, 0, 0, DateTimeKind.Utc);
        Assert.Equal(20261228140000L, AvatarRules.NowNumber(now));
        Assert.Equal(20260301000000L, AvatarRules.ActivateDate(rows[0]));
        // Row 3 (May) comes first; rows 1 and 2 both read as 20260301000000, so the larger id 2
        // precedes 1. Row 4 is after now, 5 has sale code 0, 6 is inactive, 7 is owned and 8 has
        // an unreadable date.
        Assert.Equal([3, 2, 1], AvatarRules.ShopList(rows, new HashSet<int> { 7 }, now));
    }

    [Fact]
    public void The_update_body_always_holds_skin_and_hair_and_no_other_empty_slot()
    {
        var body = AvatarRules.UpdateBody([
            new AvatarSlotBean { slot = 102, id = 0 }, new AvatarSlotBean { slot = 105, id = 2001, msg = "2" },
            new AvatarSlotBean { slot = 110, id = 0, msg = "1|2|3" }, new AvatarSlotBean { slot = 111, id = 0 }]);
        // Slot 102 with id 0 is dropped, but 110 and 111 stay with id 0. Slot 111 was given no msg
        // and goes out with an empty one.
        Assert.Equal([(105, 2001, "2"), (110, 0, "1|2|3"), (111, 0, "")], body.avatarSlotBeans.Select(b => (b.slot, b.id, b.msg)));
        // System.Text.Json skips public fields unless IncludeFields is set. The check below also
        // pins the member order slot, id, msg.
        var json = System.Text.Json.JsonSerializer.Serialize(body, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        Assert.StartsWith("{\"avatarSlotBeans\":[{\"slot\":105,\"id\":2001,\"msg\":\"2\"}", json);
    }
}
