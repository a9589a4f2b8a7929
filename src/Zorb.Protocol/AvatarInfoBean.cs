namespace Zorb.Protocol;

/// <summary>One user's saved outfit as feed replies deliver it.</summary>
public sealed class AvatarInfoBean
{
    public long userId;
    public List<AvatarSlotBean> avatarSlots = new();
}
