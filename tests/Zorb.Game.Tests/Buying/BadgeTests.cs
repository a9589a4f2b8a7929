/*
 * Pins the badges a piece gets from its limit code, its activation date and the server day, and
 * when a hot row's day counts as recent. Both tests build the main scene, set the client's server
 * time through At, and then ask FurnitureBadges directly about a row made on the spot.
 */
using Zorb.Game.Tests.UI;

namespace Zorb.Game.Tests.Buying;

public class BadgeTests
{
    /// <summary>
    /// Built as UTC, so the stamp doesn't depend on the machine's time zone.
    /// </summary>
    static void At(int y, int m, int d) => NetWork.Timestamp = new DateTimeOffset(new DateTime(y, m, d, 12, 0, 0, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    // code, activation date, server day, guide done, expected badges (P pass, L limited, N new, R prize)
    [Theory]
    [InlineData(0, "2026-12-20-00-00-00", "2026-12-25", true, "N")]
    [InlineData(0, "2026-12-18-00-00-00", "2026-12-25", true, "")]
    [InlineData(0, "2026-12-19-00-00-00", "2026-12-25", true, "N")]
    [InlineData(0, "2026-12-26-00-00-00", "2026-12-25", true, "")]
    [InlineData(102, "2026-12-20-00-00-00", "2026-12-25", true, "L")]
    [InlineData(103, "2026-01-01-00-00-00", "2026-12-25", true, "L")]
    [InlineData(101, "2026-12-20-00-00-00", "2026-12-25", true, "NR")]
    [InlineData(101, "2026-01-01-00-00-00", "2026-12-25", true, "R")]
    [InlineData(204, "2026-12-20-00-00-00", "2026-12-25", true, "P")]
    [InlineData(102, "2026-12-20-00-00-00", "2026-12-25", false, "")]
    [InlineData(0, "2027-02-29-00-00-00", "2027-03-01", true, "")]
    public void The_badges_follow_the_code_and_the_days_since_activation(int code, string date, string day, bool guideDone, string badges)
    {
        using var w = new MainSceneWorld();
        var d = DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture);
        At(d.Year, d.Month, d.Day);
        // The first character holds the first guide's state; with 0 there, even a limited code
        // shows no badge.
        PlayerData.Instance.guideDate1 = (guideDone ? "2" : "0") + new string('2', 42);
        // At noon on the 25th a piece activated on the 19th is 6.5 days old and still new; one
        // from the 18th, at 7.5 days, is not.
        var b = FurnitureBadges.Of(new FurnitureMeta { FurnitureId = 555555, LimitedIndex = code, ActivateDate = date });
        // Hot is spelled out too, so an unexpected H fails the row.
        string shown = (b.Pass ? "P" : "") + (b.Limited ? "L" : "") + (b.New ? "N" : "") + (b.Hot ? "H" : "") + (b.Prize ? "R" : "");
        Assert.Equal(badges, shown);
    }

    // hot row day, server day, hot
    [Theory]
    [InlineData("2020-05-01", "2026-05-03", true)]
    [InlineData("2020-05-01", "2027-05-03", false)]
    [InlineData("2021-05-01", "2027-05-03", true)]
    [InlineData("2020-05-01", "2026-05-09", false)]
    [InlineData("2020-02-29", "2027-03-01", false)]
    public void A_hot_row_counts_in_the_two_year_calendar_and_a_missing_day_is_never_hot(string hotDay, string day, bool hot)
    {
        using var w = new MainSceneWorld();
        var d = DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture);
        At(d.Year, d.Month, d.Day);
        var row = new FurnitureHotIndexMeta { HoteDateString = hotDay, HotDate = hotDay.Split('-').Select(int.Parse).ToArray() };
        // The year is mapped before comparing: a 2020 row is hot in 2026 and a 2021 row in 2027.
        Assert.Equal(hot, FurnitureBadges.IsRecentDay(FurnitureBadges.HotDay(row)));
    }
}
