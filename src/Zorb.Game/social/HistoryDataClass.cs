namespace Zorb.Game;

/// <summary>The users the player stopped following, oldest first, as stored on the device.</summary>
public sealed class HistoryDataClass
{
    public List<AccountBean> accountBeanList = new();
}
