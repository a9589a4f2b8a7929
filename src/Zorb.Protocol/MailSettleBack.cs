namespace Zorb.Protocol;

/// <summary>The reply of "mail_settle": the judged work of a score mail, its reward and the mission's top designs.</summary>
public sealed class MailSettleBack
{
    /// <summary>9527 when this request settled the mail (the reward is granted now).</summary>
    public long state;
    public RewardBean reward = new();
    public WorksBean works = new();
    public List<FeedBean> feeds = new();
    public List<AccountBean> accounts = new();
}
