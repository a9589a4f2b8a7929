using System.Globalization;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

public sealed partial class BuyNormalFace
{
    /// <summary>The value of the score mail's discounted purchase: {4, [mailId]}.</summary>
    public const int ScoreMailOffer = 4;
    /// <summary>The share of the piece's price a score mail below 4 stars sells it at.</summary>
    public const float ScoreMailDiscount = 0.8f;

    /// <summary>The discounted price of a piece's second price pair, truncated as the mail shows it.</summary>
    public static (int coins, int diamonds) Discounted(SaleCatalogue.Piece piece) =>
        ((int)(piece.Coins * ScoreMailDiscount), (int)(piece.Diamonds * ScoreMailDiscount));

    /// <summary>
    /// Sells the prize piece a score mail offers: only the user's own settled score mail below 4 stars,
    /// once; the price is the server's own. The mail's value gains its bought column with the sale.
    /// </summary>
    BuyInfoBack BuyScoreMailPiece(FaceContext context, NormalListSend ask)
    {
        if (ask.ids is not { Count: > 0 } || !long.TryParse(ask.ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out long mailId))
            return Refuse(context, "no mail id");
        long user = context.Request.userId, now = context.Now;
        string? why = null;
        var sold = PlayerPurse.UpdatePlayer<BuyInfoBack?>(context.Store, user, (player, tx) =>
        {
            if (ScoreMails.Find(tx, user, mailId) is not { } mail) { why = $"mail {mailId} is none of their score mails"; return (false, null); }
            if (tx.Scalar("SELECT 1 FROM mail_claims WHERE mail_id = $i", ("$i", mailId)) is null) { why = $"mail {mailId} is not settled"; return (false, null); }
            int score = ScoreMails.ScoreOf(mail.value);
            if (ScoreMails.Hundredths(score) >= MailSettleFace.FourStars) { why = $"mail {mailId} earned its piece"; return (false, null); }
            if (tx.Scalar("SELECT 1 FROM score_mail_buys WHERE mail_id = $i", ("$i", mailId)) is not null) { why = $"mail {mailId}'s piece was bought"; return (false, null); }
            int missionId = tx.Scalar("SELECT mission_id FROM feed_works WHERE works_id = $w", ("$w", mail.worksId)) is long m ? (int)m : 0;
            if (ScoreMails.PrizeOf(missionId) is not { Piece: > 0 } prize || !Sales.Pieces.TryGetValue(prize.Piece, out var piece) || piece.Coins < 0 || piece.Diamonds < 0)
            { why = $"mission {missionId} offers no piece with a price"; return (false, null); }
            var (coins, diamonds) = Discounted(piece);
            var u = player.user ??= new UserBean();
            if (u.gold < coins || u.diamond < diamonds) { why = $"the purse does not cover {coins} coins and {diamonds} diamonds"; return (false, null); }
            var add = new RewardBean { stocks = [new StockBean { id = piece.Id, count = 1, time = now }] };
            var del = new RewardBean { gold = coins, diamond = diamonds };
            WorksSendFace.Apply(player, add, del);
            tx.Execute("INSERT INTO score_mail_buys (mail_id, user_id, time, piece, coins, diamonds) VALUES ($i, $u, $t, $p, $c, $d)",
                ("$i", mailId), ("$u", user), ("$t", now), ("$p", piece.Id), ("$c", coins), ("$d", diamonds));
            string s = score.ToString(CultureInfo.InvariantCulture);
            tx.Execute("UPDATE mail SET \"value\" = $v WHERE id = $i", ("$v", $"{s}:{s}:1"), ("$i", mailId));
            return (true, new BuyInfoBack { state = Sold, add = add, del = del });
        });
        if (sold is null) return Refuse(context, why ?? "no such player");
        context.Log.Info($"buy_normal: user {user} bought the piece of score mail {mailId}");
        return sold;
    }
}
