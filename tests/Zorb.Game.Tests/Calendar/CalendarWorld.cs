using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Calendar;

/// <summary>
/// A headless host with the calendar settings of the worked examples in row 1 and a server clock
/// the test sets; tables are filled in memory, row by row.
/// </summary>
public sealed class CalendarWorld : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public ConfigMeta Settings { get; } = new()
    {
        ID = 1,
        LevelLimit = 30,
        MissionStartDate = 20200101,
        MissionStartId = 20000,
        MissionIdMun = 100,
        MissionIndex28 = [7, 8],
        PassStartID = 1,
        AMissionStartDate = 20200101,
        AMissionStartId = 90000,
        AMissionIdMun = 72,
    };

    public CalendarWorld() => ConfigMeta.s_dict = new() { [1] = Settings };

    /// <summary>Sets the server clock to a UTC date and a time of day in seconds (noon unless given).</summary>
    public void At(int yyyymmdd, long seconds = 43_200) =>
        NetWork.Timestamp = ServerCalendar.Moment(yyyymmdd, seconds)!.Value;

    public static OrderedDictionary<int, T> Table<T>(Func<T, int> key, params T[] rows) where T : notnull
    {
        var table = new OrderedDictionary<int, T>();
        foreach (var row in rows) table.Add(key(row), row);
        return table;
    }

    /// <summary>A repeating mission whose live ids step by 100 per two-year period.</summary>
    public static MissionMeta Mission(int id, int autoStartDate = 20200310, int ownDate = 20190101, int step = 100) => new()
    {
        MissionId = id,
        MissionStartDate = ownDate,
        AutoStartDate = autoStartDate,
        MissionId1 = id,
        MissionId2 = id + step,
        MissionId3 = id + 2 * step,
        MissionId4 = id + 3 * step,
        MissionId5 = id + 4 * step,
        MissionId6 = id + 5 * step,
        MissionId7 = id + 6 * step,
        MissionId8 = id + 7 * step,
        MissionId9 = id + 8 * step,
        MissionId10 = id + 9 * step,
    };

    public void Missions(params MissionMeta[] rows) => MissionMeta.s_dict = Table(m => m.MissionId, rows);

    public void Dispose() => Host.Dispose();
}
