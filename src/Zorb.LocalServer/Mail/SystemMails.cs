using System.Globalization;
using System.Text;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// The system mails: the claim of one ("mail_edit" {0, mailId}), the mails every new player finds
/// (compensation, a series preview, level prizes, a named mail) and the level unlock mail of a submission
/// that lifts the player to a level whose row sends one.
/// </summary>
public static class SystemMails
{
    public const int Compensation = 2, SeriesTask = 8, LevelUnlock = 14, Named = 21, LevelPrizes = 100;
    /// <summary>The series the new player's preview shows, and how many of each of its pieces.</summary>
    public const int PreviewSeries = 101, PreviewCount = 5;
    /// <summary>The level the new player's level prize mail lists up to.</summary>
    public const int PrizeLevels = 5;
    public const string CompensationPicture = "system_compensation", NamedTitle = "11290", NamedText = "11291", NamedSender = "Zorb Team";
    public static readonly RewardBean CompensationGift = new() { diamond = 30 };
    public static readonly RewardBean LevelPrizeGift = new() { gold = 800 };

    /// <summary>The kinds another face opens: score, contest, questionnaire and report follow-up mails.</summary>
    public static bool IsSystem(int type) => type is not (1 or 7 or (>= 10 and <= 13) or 18 or 23);

    public static BackBean Claim(FaceContext context, string? mailId)
    {
        long user = context.Request.userId;
        var opened = MailClaims.Open(context.Store, user, mailId, context.Now, IsSystem);
        context.Log.Info(opened.State switch
        {
            MailClaims.Refused => $"mail_edit: user {user}: {mailId} is none of their system mails",
            NormalInfoBackState.Success => $"mail_edit: user {user} claimed mail {mailId}",
            _ => $"mail_edit: user {user} opened mail {mailId}",
        });
        return FaceContext.Reply(new NormalInfoBack { state = opened.State, reward = opened.Reward });
    }

    /// <summary>The new player's system mails, visible from a second before the account's creation.</summary>
    public static void AddNewPlayer(PlayerTx tx, long userId, string name, long now)
    {
        long t = now - 1000;
        MailStore.Add(tx, userId, new MailBean
        {
            type = Compensation, state = 1, time = t, path = CompensationPicture, text = "1", reward = WireJson.Serialize(CompensationGift),
        });
        MailStore.Add(tx, userId, new MailBean
        {
            type = SeriesTask, state = 1, time = t, path = "0", value = PreviewSeries.ToString(CultureInfo.InvariantCulture),
            reward = WireJson.Serialize(SeriesPreview(PreviewSeries)),
        });
        MailStore.Add(tx, userId, new MailBean
        {
            type = LevelPrizes, state = 1, time = t, path = "0", value = PrizeLevels.ToString(CultureInfo.InvariantCulture),
            reward = WireJson.Serialize(LevelPrizeGift),
        });
        MailStore.Add(tx, userId, new MailBean
        {
            type = Named, state = 1, time = t, path = "0", title = NamedTitle, text = NamedText, reward = "0",
            value = Convert.ToBase64String(Encoding.UTF8.GetBytes(string.IsNullOrEmpty(name) ? NamedSender : name)),
        });
    }

    /// <summary>What a series task mail shows: the series prize's currencies and pieces, then its own pieces, each <see cref="PreviewCount"/> times.</summary>
    public static RewardBean SeriesPreview(int seriesId)
    {
        var preview = new RewardBean();
        if (!Series.Value.TryGetValue(seriesId, out var s)) return preview;
        var ids = new List<int>();
        if (s.prize > 0)
        {
            var p = DailyTables.Current.Reward(s.prize);
            (preview.gold, preview.diamond, preview.power) = (p.gold, p.diamond, p.power);
            ids.AddRange(p.stocks.Select(x => x.id));
        }
        ids.AddRange(s.pieces.Where(id => id > 0));
        preview.stocks = [.. ids.Select(id => new StockBean { id = id, count = PreviewCount })];
        return preview;
    }

    /// <summary>
    /// In a submission's transaction: a level unlock mail (no reward: the level's prizes came with the
    /// submission) for each level crossed whose row's mail kind is above 0.
    /// </summary>
    public static void AddLevelUps(PlayerTx tx, long userId, int fromLevel, int toLevel, long now)
    {
        for (int lv = fromLevel + 1; lv <= toLevel; lv++)
            if (LevelMails.Value.GetValueOrDefault(lv) > 0)
                MailStore.Add(tx, userId, new MailBean
                {
                    type = LevelUnlock, state = 1, time = now - 1000, path = "0", reward = "0", value = lv.ToString(CultureInfo.InvariantCulture),
                });
    }

    static string MetaDir => Path.Combine(AppContext.BaseDirectory, "content", "Meta");

    static readonly Lazy<Dictionary<int, (int prize, int[] pieces)>> Series = new(() =>
    {
        var map = new Dictionary<int, (int, int[])>();
        foreach (var c in SaleCatalogue.Rows(MetaDir, "MissionSeries.txt"))
            if (c.Length > 3 && Int(c[1]) is { } id) map.TryAdd(id, (Int(c[2]) ?? 0, [.. c[3].Split('|').Select(x => Int(x) ?? 0)]));
        return map;
    });

    // The level table's rows by level: the mail kind of the row (0 none).
    static readonly Lazy<Dictionary<int, int>> LevelMails = new(() =>
    {
        var map = new Dictionary<int, int>();
        foreach (var c in SaleCatalogue.Rows(MetaDir, "LevelPrize.txt"))
            if (c.Length > 7 && Int(c[2]) is { } level) map.TryAdd(level, Int(c[7]) ?? 0);
        return map;
    });

    static int? Int(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;
}
