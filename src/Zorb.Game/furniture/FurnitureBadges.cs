using System.Globalization;

namespace Zorb.Game;

/// <summary>Which badges a furniture piece wears: season pass, limited, new, hot and prize.</summary>
public readonly record struct FurnitureBadges(bool Pass, bool Limited, bool New, bool Hot, bool Prize)
{
    public const long WeekSeconds = 604_800L;

    /// <summary>
    /// The badges of a piece; none until the player has finished the first guide. A pass piece wears
    /// only its pass badge; new and hot give way to limited, hot to new, prize to limited and hot.
    /// </summary>
    public static FurnitureBadges Of(FurnitureMeta m)
    {
        var guide = PlayerData.Instance.guideDate1;
        if (guide.Length == 0 || guide[0] != '2') return default;
        if (FurnitureSale.IsPass(m)) return new FurnitureBadges(true, false, false, false, false);
        bool limited = m.LimitedIndex is FurnitureSale.Limited or FurnitureSale.Theme;
        bool isNew = !limited && IsRecentDay(m.ActivateDate);
        bool hot = !limited && !isNew && LastHotRow(m.FurnitureId) is { } row && IsRecentDay(HotDay(row));
        bool prize = !limited && !hot && m.LimitedIndex == FurnitureSale.Timed;
        return new FurnitureBadges(false, limited, isNew, hot, prize);
    }

    /// <summary>The last hot-list row, in table order, that lists the piece.</summary>
    public static FurnitureHotIndexMeta? LastHotRow(int furnitureId)
    {
        FurnitureHotIndexMeta? found = null;
        foreach (var row in FurnitureHotIndexMeta.GetAll())
            if (row.FurnitureID.Contains(furnitureId)) found = row;
        return found;
    }

    /// <summary>
    /// The hot row's day in the two-year calendar: this year when its parity matches the row's
    /// (2020 even, 2021 odd), else last year, with the row's month and day.
    /// </summary>
    public static string HotDay(FurnitureHotIndexMeta row)
    {
        if (row.HotDate.Length != 3) return "";
        int y = NetWork.SystemTime.Year;
        bool thisYear = (y % 2 == 0 && row.HotDate[0] == 2020) || (y % 2 != 0 && row.HotDate[0] == 2021);
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1:00}-{2:00}", thisYear ? y : y - 1, row.HotDate[1], row.HotDate[2]);
    }

    /// <summary>
    /// True while the server time lies within 7 days from the midnight of the day the text's first
    /// three numbers name. A day that does not exist (29 February of a common year) is never recent.
    /// </summary>
    public static bool IsRecentDay(string? date)
    {
        if (!TryDay(date, out var day)) return false;
        var now = NetWork.SystemTime;
        return day <= now && now < day.AddSeconds(WeekSeconds);
    }

    static bool TryDay(string? text, out DateTime day)
    {
        day = default;
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split('-');
        if (parts.Length < 3) return false;
        Span<int> ymd = stackalloc int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out ymd[i]))
                return false;
        if (ymd[0] is < 1 or > 9999 || ymd[1] is < 1 or > 12 || ymd[2] < 1 || ymd[2] > DateTime.DaysInMonth(ymd[0], ymd[1])) return false;
        day = new DateTime(ymd[0], ymd[1], ymd[2], 0, 0, 0, DateTimeKind.Utc);
        return true;
    }
}
