using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// The calendar questions screens ask on every refresh, over the sample tables: today's open
/// missions with their live ids, the running season, and the level of an experience total.
/// </summary>
[MemoryDiagnoser]
public class CalendarBenchmarks
{
    HeadlessHost? host;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(contentDir: FindContent());
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        NetWork.Timestamp = ServerCalendar.Moment(20281227, 43_200)!.Value;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    /// <summary>What the mission panel and the home slideshow compute before they draw.</summary>
    [Benchmark]
    public int TodaysOpenMissions()
    {
        int sum = 0;
        var day = MissionIndexMeta.Get(ServerCalendar.Today);
        if (day is null) return 0;
        foreach (var id in day.Design)
            if (MissionMeta.Get(id) is { } row && row.IsMissionNow())
                sum += row.GetMissionID() + (int)(row.GetMissionTimeRemaining() >> 20);
        return sum;
    }

    [Benchmark]
    public int RunningSeason()
    {
        foreach (var season in ActivityPassMeta.GetAll())
            if (season.IsPassNow()) return season.ActivityID;
        return 0;
    }

    [Benchmark]
    public int LevelAtTheCap() => LevelPrizeMeta.GetLv(int.MaxValue);

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Meta"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content/Meta above " + AppContext.BaseDirectory);
    }
}
