namespace Zorb.Protocol;

/// <summary>The reply of "info_feed": a page of entries newest first, their authors, recommended entries and worn avatars.</summary>
public sealed class FeedListBack
{
    /// <summary>The server's paging cursor.</summary>
    public int index;
    public List<FeedBean> feeds = new();
    public List<AccountBean> accounts = new();
    public List<FeedBean> recs = new();
    public List<AvatarInfoBean> avatarInfos = new();
}
