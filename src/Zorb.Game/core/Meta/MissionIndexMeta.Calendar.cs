namespace Zorb.Game;

/// <summary>Folds any date onto the two cycle years of the calendar table.</summary>
public sealed partial class MissionIndexMeta
{
    /// <summary>The missions of a date, folded onto the cycle years; null when that day has no row.</summary>
    public static new MissionIndexMeta? Get(int date)
    {
        int start = ConfigMeta.Global.MissionStartDate;
        if (date < start) return Find(s_dict, date);
        int first = start / 10000, year = date / 10000;
        int cycle = (year - first) % 2 == 0 ? first : first + 1;
        int key = cycle * 10000 + date % 10000;
        // A common year has no 29 February, so its 1 March takes over the missions the cycle year offered then.
        if (date % 10000 == 301 && ServerCalendar.IsLeapYear(cycle) && !ServerCalendar.IsLeapYear(year))
            return FormatDate29(key);
        return Find(s_dict, key);
    }

    /// <summary>
    /// The row of a key with the settings row's <c>MissionIndex28</c> written over the first
    /// designs. Answers a patched copy: the stored row stays as loaded, so the patch never leaks
    /// into lookups of years that need no patch.
    /// </summary>
    public static MissionIndexMeta? FormatDate29(int key)
    {
        var row = Find(s_dict, key);
        if (row is null) return null;
        var copy = new MissionIndexMeta { IndexId = row.IndexId, Design = [.. row.Design] };
        IList<int> design = copy.Design, patch = ConfigMeta.Global.MissionIndex28;
        for (int i = 0; i < design.Count && i < patch.Count; i++) design[i] = patch[i];
        return copy;
    }
}
