using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// What a weekly contest mail shows, worked out before anything is created: the title and the blocks
/// of its type (headline, top three, explanation, reward pictures, leaderboard) with their texts.
/// Contest times are written in UTC−8 as the rows write them; a mail naming no period shows them empty.
/// </summary>
public static class WeeklyMailBlocks
{
    public enum Kind { Headline, Top3, Explain, Jiangli, Jiangli2, Leaderboard }

    public sealed record Block(Kind Kind, string Text = "");

    public sealed record Page(string Title, List<Block> Blocks, int Rank, WeeklyMeta? Period);

    public const int Start = 10, Reminder = 11, Reward = 12, End = 13;

    static int Int(string[] c, int i) =>
        i < c.Length && int.TryParse(c[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>A period's start or end as the contest writes it, or empty without a period.</summary>
    static string When(WeeklyMeta? period, bool end) => period is null ? "" : MailTexts.FormatTime(end ? period.EndMs : period.StartMs);

    public static Page Build(MailBean mail, int accounts)
    {
        var c = MailTexts.Columns(mail.value);
        string w = c[0];
        int id = Int(c, 0);
        int r = mail.type == Start ? 0 : Int(c, 1);
        var period = int.TryParse(w, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? WeeklyMeta.GetMeta(id) : null;
        var next = period is null ? null : WeeklyMeta.GetMeta(id + 1);
        string s = When(period, false), e = When(period, true), s2 = When(next, false), e2 = When(next, true);
        int d = period is null ? 0 : MailTexts.DaysLeft(period, mail.time);
        string w1 = period is null ? "" : (id + 1).ToString(CultureInfo.InvariantCulture);
        var blocks = new List<Block>();
        void Add(Kind k, string text = "") => blocks.Add(new Block(k, text));
        string title;
        switch (mail.type)
        {
            case Start:
                title = MailTexts.Format(11266);
                Add(Kind.Explain, MailTexts.Format(11267, w, e, s, e));
                Add(Kind.Jiangli);
                break;
            case Reminder:
                title = MailTexts.Format(11268, w);
                var (headline, explain) = r is > 0 and <= 30
                    ? (MailTexts.Format(11285, r, d), MailTexts.Format(11286, w, e, s, e))
                    : r is >= 31 and <= 100
                        ? (MailTexts.Format(11269, r, d), MailTexts.Format(11270, w, e, s, e))
                        : (MailTexts.Format(11271, d), MailTexts.Format(11284, e, r, c.Length > 2 ? c[2] : ""));
                Add(Kind.Headline, headline);
                if (accounts > 0) Add(Kind.Top3);
                Add(Kind.Explain, explain);
                Add(Kind.Jiangli);
                break;
            case Reward:
                title = MailTexts.Format(11264, w);
                Add(Kind.Explain, MailTexts.Format(11265, r, w));
                Add(Kind.Jiangli2);
                break;
            default:
                title = MailTexts.Format(11287, w);
                Add(Kind.Explain, r is > 0 and <= 100 ? MailTexts.Format(11288, w, r, w1, s2, e2) : MailTexts.Format(11289, w, w1, s2, e2));
                Add(Kind.Jiangli);
                if (accounts >= 2) Add(Kind.Leaderboard);
                break;
        }
        return new Page(title, blocks, r, period);
    }

    /// <summary>Which of the three reward pictures show: all of them, or for the reward mail only the player's tier.</summary>
    public static (bool one, bool two, bool three) Tiers(int type, int rank) => type != Reward
        ? (true, true, true)
        : (rank <= 3, rank is >= 4 and <= 20, rank >= 21);

    /// <summary>A contest score in raw points as stars: × 0.05 before period 6, × 0.01 from it, two decimals.</summary>
    public static string Stars(int value, WeeklyMeta? period) =>
        (value * (period is { WeekID: < 6 } ? 0.05f : 0.01f)).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The leaderboard's rows: each holds the accounts at i and i + 1 (-1 for an empty slot) and whether a separator follows.</summary>
    public static List<(int first, int second, bool line)> Rows(int count)
    {
        var rows = new List<(int, int, bool)>();
        for (int i = 0; i < count; i += 2) rows.Add((i, i < count - 1 ? i + 1 : -1, i <= count - 2));
        return rows;
    }
}
