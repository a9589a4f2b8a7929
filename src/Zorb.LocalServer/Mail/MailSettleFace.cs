using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// "mail_settle" {0, mailId}: opens one of the envelope user's own score mails. The first call settles it:
/// it is marked read and, at 4 stars or more, the mission's prize piece is granted (with the five-star prize
/// row's diamonds at 5), in the player's transaction with the claim row as its cause; it answers 9527.
/// Later calls answer 1 without a reward. Every answer carries the judged work with the player's rating
/// (also kept as the account's score) and up to four best other works of the mission with their authors.
/// </summary>
public sealed class MailSettleFace : Face
{
    public const string FaceName = "mail_settle";
    public const int Settled = NormalInfoBackState.Success, Before = 1, Refused = 0;
    public const int TopDesigns = 4;
    /// <summary>Hundredths of a star from which the prize is earned, and from which the five-star prize comes too.</summary>
    public const long FourStars = 400, FiveStars = 500;

    public override string Name => FaceName;

    public override string? Schema => ScoreMails.Schema + MailClaims.Schema;

    /// <summary>The prize rows' rewards; those beside the server unless a test gives its own.</summary>
    public DailyTables? Prizes { get; init; }

    DailyTables PrizeRows => Prizes ?? DailyTables.Current;

    sealed record Outcome(long State, RewardBean Reward, WorksBean Work, int Rating);

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId, now = context.Now;
        if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long mailId))
            return Refuse(context, $"{ask.msg} is not a mail id");
        var outcome = PlayerPurse.UpdatePlayer<Outcome?>(context.Store, user, (player, tx) => Settle(tx, player, user, mailId, now));
        if (outcome is null) return Refuse(context, $"mail {mailId} is none of their score mails");
        var reply = new MailSettleBack { state = outcome.State, reward = outcome.Reward, works = outcome.Work };
        reply.works.userScore = outcome.Rating;
        reply.feeds = context.Store.Query(
            $"""
             SELECT {InfoFeedFace.Columns} FROM feed_works WHERE mission_id = $m AND works_id <> $w
             ORDER BY score DESC, time ASC, works_id ASC LIMIT {TopDesigns}
             """, InfoFeedFace.Read, ("$m", outcome.Work.missionId), ("$w", outcome.Work.worksId));
        foreach (var f in reply.feeds)
            f.liked = context.Store.Query("SELECT 1 FROM work_likes WHERE user_id = $u AND works_id = $w", r => 1,
                ("$u", user), ("$w", f.worksId)).Count;
        reply.accounts = InfoFeedFace.Authors(context.Store,
            reply.feeds.Select(f => long.Parse(f.info.Split(':')[1], CultureInfo.InvariantCulture)), user);
        context.Log.Info(outcome.State == Settled
            ? $"{FaceName}: user {user} settled score mail {mailId} at score {outcome.Work.score}"
            : $"{FaceName}: user {user} opened score mail {mailId} again");
        return FaceContext.Reply(reply);
    }

    static BackBean Refuse(FaceContext context, string why)
    {
        context.Log.Info($"{FaceName}: user {context.Request.userId}: {why}; refused");
        return FaceContext.Reply(new MailSettleBack { state = Refused });
    }

    (bool write, Outcome? outcome) Settle(PlayerTx tx, LoginInfoBack player, long user, long mailId, long now)
    {
        if (ScoreMails.Find(tx, user, mailId) is not { } mail) return (false, null);
        if (Work(tx, mail.worksId) is not { } work) return (false, null);
        work.score = ScoreMails.ScoreOf(mail.value);
        int rating = Rating(tx, user);
        (player.account ??= new AccountBean { userId = user }).score = rating;
        tx.Execute("UPDATE mail SET is_read = 1 WHERE id = $i", ("$i", mailId));

        var grant = Grant(work.missionId, work.score);
        if (tx.Execute("INSERT OR IGNORE INTO mail_claims (mail_id, user_id, time, reward) VALUES ($i, $u, $t, $r)",
                ("$i", mailId), ("$u", user), ("$t", now), ("$r", WireJson.Serialize(grant))) == 0)
            // The read mark and the rating are kept whatever the opening.
            return (true, new Outcome(Before, new RewardBean(), work, rating));
        foreach (var s in grant.stocks) s.time = now;
        WorksSendFace.Apply(player, grant, null);
        return (true, new Outcome(Settled, grant, work, rating));
    }

    /// <summary>What a settlement grants: nothing below 4 stars; the prize piece from 4; its diamonds too at 5.</summary>
    public RewardBean Grant(int missionId, int score)
    {
        var grant = new RewardBean();
        long h = ScoreMails.Hundredths(score);
        if (h < FourStars || ScoreMails.PrizeOf(missionId) is not { } prize) return grant;
        if (prize.Piece > 0) grant.stocks = [new StockBean { id = prize.Piece, count = Math.Max(1, prize.Count) }];
        if (h >= FiveStars) grant.diamond = PrizeRows.Reward(prize.FiveStarPrize).diamond;
        return grant;
    }

    /// <summary>The player's rating: the mean star number of their works past their vote end, × 100.</summary>
    static int Rating(PlayerTx tx, long user)
    {
        var mean = tx.Scalar(
            """
            SELECT AVG(CASE WHEN w.score <= 100 THEN w.score * 5 ELSE w.score END) FROM feed_works w
            JOIN score_mails s ON s.works_id = w.works_id WHERE s.user_id = $u
            """, ("$u", user));
        return mean is double d ? (int)Math.Round(d, MidpointRounding.ToEven) : 0;
    }

    static WorksBean? Work(PlayerTx tx, long worksId)
    {
        using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction,
            "SELECT works_id, user_id, time, mission_id, worth, text, type, score, badge FROM feed_works WHERE works_id = $w", ("$w", worksId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new WorksBean
        {
            worksId = r.GetInt64(0), userId = r.GetInt64(1), time = r.GetInt64(2), missionId = r.GetInt32(3), worth = r.GetInt32(4),
            text = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(r.GetString(5))), type = r.GetInt32(6), score = r.GetInt32(7),
            badge = r.GetInt32(8),
        };
    }
}
