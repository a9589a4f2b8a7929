namespace Zorb.Game;

// The series block of a weekly series card: its prizes and the player's steps through its missions.
public sealed partial class MissionItem
{
    public GameObject? weeklyGo;
    public WeeklyPrize?[] weeklyPrize = new WeeklyPrize?[3];
    public WeeklyProgress?[] weeklyProgress = new WeeklyProgress?[5];

    void InitSeries()
    {
        var m = mission!;
        var series = m.Type > 100 ? MissionSeriesMeta.Get(m.Type) : null;
        weeklyGo?.SetActive(series is not null);
        if (series is null)
        {
            if (m.Type > 100) Debug.LogWarning($"mission card: series {m.Type} has no row; the series block is hidden");
            return;
        }
        InitWeeklyPirze(series);
        InitWeeklyProgress(series);
    }

    /// <summary>Coins, then diamonds, then the furniture prizes, each in the next free slot; slots left over are hidden.</summary>
    public void InitWeeklyPirze(MissionSeriesMeta series)
    {
        int slot = 0;
        bool Next(out WeeklyPrize? prize)
        {
            prize = null;
            if (slot >= weeklyPrize.Length) return false;
            prize = weeklyPrize[slot++];
            prize?.gameObject.SetActive(true);
            return true;
        }
        if (series.Prize > 0 && PrizeMeta.Get(series.Prize) is { } p)
        {
            if (p.Coin > 0 && Next(out var gold)) gold?.Init(0, 0, p.Coin);
            if (p.Diamond > 0 && Next(out var diam)) diam?.Init(0, p.Diamond, 0);
        }
        foreach (int id in series.Prize1)
        {
            if (!Next(out var item)) break;
            item?.Init(id, 0, 0);
        }
        // A reused card must not go on showing another series' prize in a slot this series leaves empty.
        for (; slot < weeklyPrize.Length; slot++)
            if (weeklyPrize[slot] is { } spare)
            {
                spare.furnitureId = 0;
                spare.gameObject.SetActive(false);
            }
    }

    /// <summary>One marker per mission of the series, the card's own step marked; markers past the series are hidden.</summary>
    public void InitWeeklyProgress(MissionSeriesMeta series)
    {
        var ids = series.getMissionIds();
        int nowNum = Math.Max(0, ids.LastIndexOf(MissionId));
        for (int num = 0; num < weeklyProgress.Length; num++)
        {
            if (weeklyProgress[num] is not { } marker) continue;
            bool inSeries = num < ids.Count;
            marker.gameObject.SetActive(inSeries);
            if (inSeries) marker.Init(num, nowNum, P.IsSeriesFinish(series.SeriesId, ids[num]));
        }
    }
}
