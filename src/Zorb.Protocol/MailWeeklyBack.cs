namespace Zorb.Protocol;

/// <summary>The reply of "mail_weekly": a contest period's ranked players, best first, and the mail's reward.</summary>
public sealed class MailWeeklyBack
{
    /// <summary>9527 when the reward is granted by this request.</summary>
    public long state;
    public List<AccountBean> accounts = new();
    public List<int> stars = new();
    public RewardBean reward = new();
}
