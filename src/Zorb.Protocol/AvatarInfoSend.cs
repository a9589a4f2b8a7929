namespace Zorb.Protocol;

/// <summary>The "avatar_update" body: every worn slot of the outfit, and the skin and hair slots always.</summary>
public sealed class AvatarInfoSend
{
    public List<AvatarSlotBean> avatarSlotBeans = new();
}
