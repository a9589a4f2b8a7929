namespace Zorb.Protocol;

/// <summary>The reply of "info_notice": the player's notices newest first and the cursor of the next page.</summary>
public sealed class NoticeListBack
{
    /// <summary>The time to ask below for the next page; 0 when there is none.</summary>
    public long last;
    public List<MsgNewBean> msgs = new();
}
