namespace Zorb.Protocol;

/// <summary>The reply of "community_info": the player's job in their community, the community and its latest chat lines.</summary>
public sealed class CommunityInfoBack
{
    /// <summary>The job code; 100 when the player belongs to no community.</summary>
    public int job = 100;
    /// <summary>The player's community; an empty record (id 0) when <see cref="job"/> is 100.</summary>
    public CommunityBean communityBean = new();
    public List<ChatBean> chats = new();
}
