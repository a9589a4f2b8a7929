namespace Zorb.Protocol;

/// <summary>One line of a community chat; the text travels as Base64 of its UTF-8 bytes.</summary>
public sealed class ChatBean
{
    public long chatId;
    public long communityId;
    public long userId;
    public long time;
    public string text = "";
    public string fbid = "";
    public string name = "";
    public string head = "";
    public int frameId;
}
