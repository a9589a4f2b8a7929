using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// Value 1: the monthly card's daily diamonds, once a UTC server day while the card runs.
public sealed partial class OtherRewardFace
{
    public const int CardDaily = 1;
    /// <summary>The reply state of a card claim that is not due (no card, ended, or claimed today).</summary>
    public const int CardNotDue = -1;

    static BackBean ClaimCard(FaceContext context)
    {
        long user = context.Request.userId;
        int today = MonthlyCard.Today(context.Now);
        int diamonds = MonthlyCard.DailyDiamonds;
        bool granted = PlayerPurse.Update(context.Store, user, u =>
        {
            var (day, end) = MonthlyCard.Unpack(u.card);
            if (!MonthlyCard.Claimable(day, end, today)) return (false, false);
            u.card = MonthlyCard.Pack(today, end);
            u.diamond += diamonds;
            return (true, true);
        });
        if (!granted)
        {
            context.Log.Info($"other_reward: no card diamonds due to user {user} on day {today}");
            return FaceContext.Reply(new NormalInfoBack { state = CardNotDue });
        }
        context.Log.Info($"other_reward: card diamonds of day {today} to user {user}");
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBackState.Success, reward = new RewardBean { diamond = diamonds } });
    }
}
