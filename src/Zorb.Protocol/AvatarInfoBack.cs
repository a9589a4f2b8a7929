namespace Zorb.Protocol;

/// <summary>The "avatar_info" reply: the outfit as last saved, the owned items, and the panel's ':'-joined states.</summary>
public sealed class AvatarInfoBack
{
    public List<AvatarSlotBean> avatarSlotBeans = new();
    public List<AvatarStockBean> avatarStockBeans = new();
    public string msg = "";
}
