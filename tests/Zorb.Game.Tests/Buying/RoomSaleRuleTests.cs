/*
 * Checks FurnitureSale.RoomHint, which answers null when a piece may be bought and otherwise the
 * text of the hint that stops the purchase. RoomHint takes only the furniture row, so each case
 * puts the rest of its input into shared state first: the server clock, the player's pass season
 * and the pass prize taken. The world is created before those values are written, and the row is
 * built last because its activation date counts from the chosen moment.
 */
using Zorb.Game.Tests.UI;

namespace Zorb.Game.Tests.Buying;

/// <summary>What the room's buy buttons allow: the piece's code, its dates, the theme sales and the pass.</summary>
public class RoomSaleRuleTests
{
    // piece (0: a row made here), code, active, hours to its activation, player's pass season, pass level taken, day (0 Christmas, 1 after season 4), hint (empty: buys; "id:n" formatted)
    [Theory]
    [InlineData(0, 0, 1, -1.0, 0, 0, 0, "")]
    [InlineData(0, 0, 0, -1.0, 0, 0, 0, "14018")]
    [InlineData(0, 104, 0, -1.0, 0, 0, 0, "14060")]
    [InlineData(0, 101, 1, -1.0, 0, 0, 0, "")]
    [InlineData(0, 101, 1, 3.0, 0, 0, 0, "14020:3")]
    [InlineData(0, 101, 1, 60.0, 0, 0, 0, "14021:2")]
    [InlineData(0, 102, 1, -1.0, 0, 0, 0, "14019")]
    [InlineData(900777, 102, 1, -1.0, 0, 0, 0, "14031")]
    [InlineData(100606, 103, 1, -1.0, 0, 0, 0, "")]
    [InlineData(0, 103, 1, -1.0, 0, 0, 0, "14019")]
    [InlineData(100607, 204, 1, -1.0, 4, 5, 0, "")]
    [InlineData(100607, 204, 1, -1.0, 4, 0, 0, "14057")]
    [InlineData(100608, 204, 1, -1.0, 4, 5, 0, "14059")]
    [InlineData(100607, 204, 1, -1.0, 3, 5, 0, "14058")]
    [InlineData(100607, 204, 1, -1.0, 4, 5, 1, "14053")]
    [InlineData(0, 1, 1, -1.0, 0, 0, 0, "")]
    public void The_rules_name_the_hint_or_let_the_purchase_go(int id, int code, int active, double hours, int season, int level, int day, string hint)
    {
        using var w = new MainSceneWorld();
        var now = day == 1 ? new DateTime(2027, 2, 1, 12, 0, 0, DateTimeKind.Utc) : BuyWorld.Christmas;
        NetWork.Timestamp = new DateTimeOffset(now).ToUnixTimeMilliseconds();
        var p = PlayerData.Instance;
        p.passUnLockID = season;
        if (level > 0) p.SetPrizeReceiveFree(level, 1);
        // The extra minute keeps a future date just above the whole hour: 3 hours become 3:01 and
        // still read as 3, while 60 hours read as 2 full days.
        var meta = new FurnitureMeta
        {
            FurnitureId = id == 0 ? 555555 : id, LimitedIndex = code, IsActivate = active,
            ActivateDate = now.AddHours(hours).AddMinutes(hours > 0 ? 1 : 0).ToString("yyyy-M-d-H-m-s", System.Globalization.CultureInfo.InvariantCulture),
        };
        // Null stands for a purchase that may go ahead; "14020:3" becomes text 14020 with its {0}
        // replaced by 3.
        string? expected = null;
        if (hint.Length > 0)
        {
            var parts = hint.Split(':');
            expected = TextContentMeta.GetText(int.Parse(parts[0]));
            if (parts.Length > 1) expected = expected.Replace("{0}", parts[1]);
        }
        Assert.Equal(expected, FurnitureSale.RoomHint(meta));
    }
}
