using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// The weekly contest: two-week periods of the settings row's calendar (<see cref="WeeklyCalendar"/>,
/// the client's own). Rules:
/// <list type="bullet">
/// <item>A player's score in a period is the star sum of their works submitted in it (a work's stars are
/// its score × 0.05 up to 100, × 0.01 above), sent as raw points: stars × 100 from period 6 on, × 20
/// below, so that the client's own factor shows the star sum.</item>
/// <item>The ranks order the authors with a score (sample players count) by score, then the earlier last
/// submission, then the lower user id.</item>
/// <item>Mails go to players only, for the periods from their creation on, each kind once per player and
/// period: 10 at the start ("W"; the creation when later), 11 seven days in ("W:r:C2", r 0 when unranked,
/// C2 the player's points), 12 at the end to ranked players ("W:r", carrying the tier's reward: ranks
/// 1 to 3, 4 to 20, 21 on), 13 at the end ("W:r").</item>
/// </list>
/// </summary>
public static class WeeklyContest
{
    public const int Start = 10, Reminder = 11, Reward = 12, End = 13;
    public const long ReminderDelay = 7 * 86_400_000L;
    /// <summary>From this period on the raw points are stars × 100, below it × 20.</summary>
    public const int FinePointsFrom = 6;

    /// <summary>The reward of each tier (ranks 1 to 3, 4 to 20, 21 on); the server's configuration may replace them.</summary>
    public static RewardBean[] TierRewards { get; set; } =
    [
        new() { diamond = 100, gold = 3000 },
        new() { diamond = 50, gold = 1500 },
        new() { diamond = 20, gold = 500 },
    ];

    static WeeklyCalendar? calendar;

    /// <summary>The calendar of the settings row beside the server, read on first use; tests may set their own.</summary>
    public static WeeklyCalendar Calendar
    {
        get => calendar ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));
        set => calendar = value;
    }

    /// <summary>Reads the settings row's first period (columns 57 to 59 of row 1 of "Config.txt").</summary>
    public static WeeklyCalendar Load(string metaDir)
    {
        foreach (var c in SaleCatalogue.Rows(metaDir, "Config.txt"))
            if (c.Length > 59 && c[0].Trim() == "1"
                && int.TryParse(c[57], NumberStyles.Integer, CultureInfo.InvariantCulture, out int day)
                && long.TryParse(c[58], NumberStyles.Integer, CultureInfo.InvariantCulture, out long seconds)
                && int.TryParse(c[59], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first))
                return new WeeklyCalendar(day, seconds, first);
        return default;
    }

    /// <summary>The tier of a rank: 0 for 1 to 3, 1 for 4 to 20, 2 from 21.</summary>
    public static int Tier(int rank) => rank <= 3 ? 0 : rank <= 20 ? 1 : 2;

    /// <summary>One ranked author: the raw points sent and the place from 1.</summary>
    public readonly record struct Standing(long UserId, long Points, int Rank);

    const string StandingsSql = """
        SELECT user_id, SUM(CASE WHEN score <= 100 THEN score * 5 ELSE score END) AS hundredths, MAX(time) AS last
        FROM feed_works WHERE time >= $s AND time < $e AND score > 0
        GROUP BY user_id HAVING hundredths > 0 ORDER BY hundredths DESC, last ASC, user_id ASC
        """;

    /// <summary>The ranked authors of period <paramref name="id"/>, best first; empty for no such period.</summary>
    public static List<Standing> Standings(ServerStore store, int id)
    {
        if (Calendar.Span(id) is not { } span) return [];
        return Ranked(store.Query(StandingsSql, r => (r.GetInt64(0), r.GetInt64(1)), ("$s", span.start), ("$e", span.end)), id);
    }

    static List<Standing> Standings(PlayerTx tx, int id)
    {
        if (Calendar.Span(id) is not { } span) return [];
        var rows = new List<(long, long)>();
        using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction, StandingsSql, ("$s", span.start), ("$e", span.end));
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetInt64(1)));
        return Ranked(rows, id);
    }

    static List<Standing> Ranked(List<(long user, long hundredths)> rows, int id) =>
        [.. rows.Select((row, i) => new Standing(row.user, Points(row.hundredths, id), i + 1))];

    /// <summary>Hundredths of stars as the raw points of period <paramref name="id"/>.</summary>
    public static long Points(long hundredths, int id) => id >= FinePointsFrom ? hundredths : (hundredths + 2) / 5;

    /// <summary>
    /// The due-mail step: adds the contest mails that have come due for the player at <paramref name="now"/>,
    /// each once; a user who is not a player gets none.
    /// </summary>
    public static void Generate(PlayerTx tx, long userId, long now)
    {
        if (tx.Scalar("SELECT created FROM players WHERE user_id = $u", ("$u", userId)) is not long created) return;
        var cal = Calendar;
        if (WeeklyCalendar.DayOf(cal.WeekStartData) is null || cal.Span(cal.WeekNum) is not { } first || now < first.start) return;
        int from = created < first.start ? cal.WeekNum : cal.IdAt(created), to = cal.IdAt(now);
        for (int id = from; id <= to; id++)
        {
            if (cal.Span(id) is not { } span || span.end <= created) continue;
            List<Standing>? standings = null;
            Standing? Mine() => (standings ??= Standings(tx, id)).FirstOrDefault(s => s.UserId == userId) is { UserId: not 0 } s ? s : null;
            string w = id.ToString(CultureInfo.InvariantCulture);

            long opened = Math.Max(span.start, created - 1000);
            if (now > opened) Add(tx, userId, id, Start, opened, w, null);
            long reminded = span.start + ReminderDelay;
            if (now > reminded && reminded >= created && !Sent(tx, userId, id, Reminder))
            {
                var mine = Mine();
                Add(tx, userId, id, Reminder, reminded, Join(w, mine?.Rank ?? 0, mine?.Points ?? 0), null);
            }
            if (now > span.end && span.end >= created && !Sent(tx, userId, id, End))
            {
                var mine = Mine();
                if (mine is { } ranked) Add(tx, userId, id, Reward, span.end, Join(w, ranked.Rank), TierRewards[Tier(ranked.Rank)]);
                Add(tx, userId, id, End, span.end, Join(w, mine?.Rank ?? 0), null);
            }
        }
    }

    static string Join(string w, params long[] columns) =>
        w + string.Concat(columns.Select(c => ":" + c.ToString(CultureInfo.InvariantCulture)));

    static bool Sent(PlayerTx tx, long userId, int id, int type) =>
        tx.Scalar("SELECT 1 FROM weekly_mails WHERE user_id = $u AND week_id = $w AND type = $t", ("$u", userId), ("$w", id), ("$t", type)) is not null;

    static void Add(PlayerTx tx, long userId, int id, int type, long time, string value, RewardBean? reward)
    {
        if (tx.Execute("INSERT OR IGNORE INTO weekly_mails (user_id, week_id, type) VALUES ($u, $w, $t)", ("$u", userId), ("$w", id), ("$t", type)) == 0)
            return;
        MailStore.Add(tx, userId, new MailBean
        {
            type = type, state = 1, time = time, value = value, title = "", text = "", path = "0",
            reward = reward is null ? "0" : WireJson.Serialize(reward),
        });
    }
}
