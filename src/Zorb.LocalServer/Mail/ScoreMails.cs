using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// The score mails: when a player's work ends its voting, its author gets one mail of type 7 (its time
/// that moment, its text the mission id, its value the settled raw score), once per work. The record of
/// what was mailed is kept apart from the mail, so a deleted mail is never made again.
/// </summary>
/// <remarks>
/// Voting ends at once for the first guide's rooms, 24 hours after the submission for the tutorial votes,
/// else at the mission's start plus its submit and vote seconds; a mission without a start date at once.
/// </remarks>
public static class ScoreMails
{
    public const int Type = 7, OldType = 1;

    public const string Schema = """
        CREATE TABLE IF NOT EXISTS score_mails (
            works_id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, mail_id INTEGER NOT NULL, time INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS score_mails_mail ON score_mails (mail_id);
        CREATE TABLE IF NOT EXISTS score_mail_buys (
            mail_id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, time INTEGER NOT NULL, piece INTEGER NOT NULL,
            coins INTEGER NOT NULL, diamonds INTEGER NOT NULL);
        """;

    public static bool IsScore(int type) => type is Type or OldType;

    /// <summary>The tables the vote ends are dated by; those beside the server unless a test sets its own.</summary>
    public static DesignTables? Tables { get; set; }

    static DesignTables Design => Tables ?? DesignTables.Current;

    /// <summary>When the voting of a work of <paramref name="missionId"/> submitted at <paramref name="submitted"/> ends.</summary>
    public static long VoteEnd(DesignTables design, int missionId, long submitted)
    {
        if (VoteRules.IsFirstGuide(missionId)) return submitted;
        if (VoteRules.IsTutorialVote(missionId)) return submitted + VoteRules.TutorialVoteMs;
        if (design.Find(missionId) is not { } row) return submitted;
        int date = design.StartDate(row, missionId);
        return DesignTables.Moment(date, (long)row.StartTime + row.SubmitSeconds + row.VoteSeconds) ?? submitted;
    }

    /// <summary>Hundredths of a star of a raw score: × 5 up to 100, as they are above.</summary>
    public static long Hundredths(int score) => score <= 100 ? score * 5L : score;

    /// <summary>The due-mail step: a mail for each of the player's works whose voting has ended and that has none yet.</summary>
    public static void Generate(PlayerTx tx, long userId, long now)
    {
        if (tx.Scalar("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'feed_works'") is null) return;
        var works = new List<(long id, int mission, long time, int score)>();
        using (var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction,
                   """
                   SELECT w.works_id, w.mission_id, w.time, w.score FROM feed_works w
                   WHERE w.user_id = $u AND NOT EXISTS (SELECT 1 FROM score_mails s WHERE s.works_id = w.works_id)
                   ORDER BY w.works_id
                   """, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) works.Add((r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt32(3)));
        var design = Design;
        foreach (var w in works)
        {
            long end = VoteEnd(design, w.mission, w.time);
            if (now < end) continue;
            // A mail dated the moment it is made would be visible only from the next millisecond.
            long time = Math.Min(end, now - 1000);
            long mailId = MailStore.Add(tx, userId, new MailBean
            {
                type = Type, state = 1, time = time, title = "", path = "0", reward = "0",
                text = w.mission.ToString(CultureInfo.InvariantCulture), value = w.score.ToString(CultureInfo.InvariantCulture),
            });
            tx.Execute("INSERT INTO score_mails (works_id, user_id, mail_id, time) VALUES ($w, $u, $m, $t)",
                ("$w", w.id), ("$u", userId), ("$m", mailId), ("$t", now));
        }
    }

    /// <summary>The prize a score mail's mission names: the first piece and its count, and the five-star prize row.</summary>
    public readonly record struct Prize(int Piece, int Count, int FiveStarPrize);

    /// <summary>The prize columns of the missions (the first of Prize2, of Num6, and Prize3), by row id.</summary>
    public static IReadOnlyDictionary<int, Prize> Prizes
    {
        get => prizes ??= LoadPrizes(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));
        set => prizes = value;
    }

    static IReadOnlyDictionary<int, Prize>? prizes;

    public static Dictionary<int, Prize> LoadPrizes(string metaDir)
    {
        var map = new Dictionary<int, Prize>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "AutoMission.txt"))
            if (c.Length > 17 && Int(c[1]) is { } id)
                map.TryAdd(id, new Prize(First(c[15]), First(c[16]), Int(c[17]) ?? 0));
        return map;
    }

    /// <summary>The prize of a live mission id, folded onto its row.</summary>
    public static Prize? PrizeOf(int missionId) => Prizes.TryGetValue(Design.RowId(missionId), out var p) ? p : null;

    static int First(string list) => Int(list.Split('|')[0]) ?? 0;

    static int? Int(string s) => int.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    /// <summary>A score mail of the user's, read in their transaction: its type, value and work; null when it is none of theirs.</summary>
    public static (int type, string value, long worksId)? Find(PlayerTx tx, long userId, long mailId)
    {
        using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction,
            """
            SELECT m."type", m."value", s.works_id FROM mail m JOIN score_mails s ON s.mail_id = m.id
            WHERE m.id = $i AND m.user_id = $u AND s.user_id = $u
            """, ("$i", mailId), ("$u", userId));
        using var r = cmd.ExecuteReader();
        if (!r.Read() || !IsScore(r.GetInt32(0))) return null;
        return (r.GetInt32(0), r.GetString(1), r.GetInt64(2));
    }

    /// <summary>The raw score a mail's value starts with (the score its work settled at).</summary>
    public static int ScoreOf(string value) =>
        int.TryParse(value.Split(':')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
}
