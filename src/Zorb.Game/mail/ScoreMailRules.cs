using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The arithmetic of the score mail views, apart from their objects: the star number, the prize setup by
/// stars and type, the discount, the bought test, the rating and the count-up's phases and fills.
/// </summary>
public static class ScoreMailRules
{
    public const int TexttopOffer = 11305, TextOffer = 11306, OldMailText = 11307, TexttopBought = 11308, TextBought = 11309;
    public const float DiscountFactor = 0.8f;
    /// <summary>Seconds of real time before the count-up, of its two phases and before the reward popup.</summary>
    public const float StartDelay = 0.5f, FirstPhase = 1.5f, SecondPhase = 1f, PopupDelay = 0.6f;
    /// <summary>How often the five-star clip is polled, and the loop clip replayed, in seconds of real time.</summary>
    public const float FiveStarPoll = 0.1f, FiveStarLoop = 2f;
    public const string FiveStarStart = "an_5star_start", FiveStarLoopClip = "an_5star_loop";
    /// <summary>The reply state of a first settlement.</summary>
    public const long FirstSettlement = NormalInfoBack.Success;

    public enum Setup { Three, OldMail, Four, Five }

    /// <summary>
    /// The star number of a raw score: × 0.05 up to 100, × 0.01 above, formed in single precision and
    /// taken to the nearest hundredth (a tie to the even one). Not the level wall's double-precision stars.
    /// </summary>
    public static float StarNumber(int score)
    {
        float factor = score <= 100 ? 0.05f : 0.01f;
        float product = score * factor;
        return MathF.Round(product, 2, MidpointRounding.ToEven);
    }

    public static string Format(float stars) => stars.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Missions whose views hide the like buttons and rate an unrated player at 2.00 (not 19998).</summary>
    public static bool IsSpecial(int missionId) => missionId is 10000 or 10001 or 19995 or 19996 or 19997 or 19999;

    public static Setup SetupOf(float stars, int type) => stars >= 5f ? Setup.Five : stars >= 4f ? Setup.Four : type == 1 ? Setup.OldMail : Setup.Three;

    /// <summary>The discounted price: the integer part of the single-precision product.</summary>
    public static int Discount(int price) => (int)(price * DiscountFactor);

    /// <summary>The offer's discounted price as shown: of the diamond price when there is one, else of the coins.</summary>
    public static int ShownDiscount(FurnitureMeta prize) => Discount(prize.PriceDiamond1 > 0 ? prize.PriceDiamond1 : prize.PriceDollar1);

    /// <summary>An earlier settlement whose mail's third column is present and not "0": the piece was bought.</summary>
    public static bool IsBought(long state, string value)
    {
        if (state == FirstSettlement) return false;
        var c = MailTexts.Columns(value);
        return c.Length > 2 && c[2] != "0";
    }

    /// <summary>The rating shown: the server's when it has one, 2.00 for the special missions, else the player's star.</summary>
    public static string Rating(int userScore, int missionId, int playerStar) =>
        userScore >= 1 ? Format(userScore * 0.01f) : IsSpecial(missionId) ? "2.00" : Format(playerStar * 0.01f);

    /// <summary>The stars counted in the first phase: the least whole number not below stars − 1, at least 0.</summary>
    public static int KuaiStarnum(float stars) => Math.Max(0, (int)MathF.Ceiling(stars - 1f));

    /// <summary>Star <paramref name="i"/>'s fill for a counter: full below its whole part, the fraction at it, else empty.</summary>
    public static float Fill(float counter, int i)
    {
        int w = (int)MathF.Floor(counter);
        return i < w ? 1f : i == w ? counter - w : 0f;
    }

    /// <summary>Whether a reward grants anything a popup could show.</summary>
    public static bool IsEmpty(RewardBean? r) =>
        r is null || (r.gold <= 0 && r.diamond <= 0 && r.power <= 0 && r.badage <= 0 && r.cash <= 0 && r.point <= 0 && r.clover <= 0
                      && (r.stocks ?? []).All(s => s is null || s.count <= 0) && (r.frame ?? []).Length == 0 && (r.flowers ?? []).Length == 0
                      && (r.avatarStocks ?? []).Count == 0);
}
