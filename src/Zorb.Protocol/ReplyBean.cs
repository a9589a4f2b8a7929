namespace Zorb.Protocol;

/// <summary>One comment or reply; <see cref="text"/> is Base64 of UTF-8 on the wire and decoded in the client's model.</summary>
public sealed class ReplyBean
{
    public long replyId;
    public long worksId;
    /// <summary>0 for a first-level comment, else the id of the comment the reply belongs to.</summary>
    public long parentId;
    public long userId;
    public long time;
    public string text = "";
    public string fbid = "";
    public string name = "";
    public string head = "";
    public int set;
    public int like;
    public int liked;
    public int frameId;
}
