namespace Zorb.Game;

/// <summary>
/// The hot list's two-year calendar (a 2020 row stands for that day in every even year, a 2021 row in
/// every odd year) and the unlock rule of limited furniture that the catalogue screens share.
/// </summary>
public sealed partial class FurnitureHotIndexMeta
{
    int Year => HotDate.Length > 0 ? HotDate[0] : 0;
    int Month => HotDate.Length > 1 ? HotDate[1] : 0;
    int Day => HotDate.Length > 2 ? HotDate[2] : 0;

    /// <summary>The row's day in this year when its parity matches the row's year, else in the year before.</summary>
    public string GetHoteDateString() => Format(ShownYear(NetWork.SystemTime.Year));

    /// <summary>The latest occurrence of the row's day that is not after today, as year-month-day.</summary>
    /// <remarks>A 29 February row names a day that does not exist in a common year; callers parse it with <see cref="TryHotDay"/>.</remarks>
    public string GetHotDateStringPlus() => Format(LatestYear(NetWork.SystemTime));

    /// <summary>
    /// The day <see cref="GetHoteDateString"/> names, at midnight UTC; false when that day does not
    /// exist (29 February shown in a common year), which then counts as not recent.
    /// </summary>
    public bool TryHotDay(out DateTime day) => TryDay(ShownYear(NetWork.SystemTime.Year), out day);

    /// <summary>The day <see cref="GetHotDateStringPlus"/> names; false when it does not exist.</summary>
    public bool TryHotDayPlus(out DateTime day) => TryDay(LatestYear(NetWork.SystemTime), out day);

    int ShownYear(int y) => (y % 2 == 0) == (Year == 2020) ? y : y - 1;

    int LatestYear(DateTime now)
    {
        int y = now.Year;
        // Today moved into the calendar: 2020 for even years, 2021 for odd ones.
        int fy = 2020 + (y % 2020) % 2;
        bool notAfterToday = (Year, Month, Day).CompareTo((fy, now.Month, now.Day)) <= 0;
        return Year + 2 * (notAfterToday ? (y - 2020) / 2 : (y - 2022) / 2);
    }

    bool TryDay(int year, out DateTime day)
    {
        day = default;
        if (year < 1 || year > 9999 || Month < 1 || Month > 12 || Day < 1 || Day > DateTime.DaysInMonth(year, Month)) return false;
        day = new DateTime(year, Month, Day, 0, 0, 0, DateTimeKind.Utc);
        return true;
    }

    string Format(int year) => $"{year}-{Month:00}-{Day:00}";

    /// <summary>
    /// The progress towards a limited item's unlock condition; -1 for furniture without one (sale
    /// kinds, season-pass furniture, a missing condition row or an unknown counter).
    /// </summary>
    public static int CurrentProValue(FurnitureMeta meta)
    {
        if (meta.LimitedIndex > 100) return -1;
        var condition = LimitedConditionMeta.Get(meta.LimitedIndex);
        if (condition is null) return -1;
        var player = PlayerData.Instance;
        return condition.LimitedType switch
        {
            1 => player.buyCardTimes,
            2 => RechargeBitSet(player.rech, condition.LimitedNum) ? 100 : 0,
            3 => player.works,
            4 => LevelPrizeMeta.GetLv(player.Exp),
            5 => player.loginDatTimes,
            6 => player.favourableWorks,
            _ => -1,
        };
    }

    /// <summary>Whether a condition item's unlock condition is met; never for anything else.</summary>
    public static bool CanUnlock(FurnitureMeta meta)
    {
        if (meta.LimitedIndex is < 1 or > 100) return false;
        var condition = LimitedConditionMeta.Get(meta.LimitedIndex);
        if (condition is null) return false;
        // The recharge set has 64 bits: a target outside them names no bit and is never met.
        if (condition.LimitedType == 2 && condition.LimitedNum is < 1 or > 64) return false;
        int progress = CurrentProValue(meta);
        return progress >= 0 && progress >= condition.LimitedNum;
    }

    static bool RechargeBitSet(long rech, int num) => num is >= 1 and <= 64 && ((ulong)rech >> (num - 1) & 1) != 0;
}
