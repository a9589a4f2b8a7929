namespace Zorb.Protocol;

/// <summary>A feed entry as the server sends it; <see cref="info"/> holds the work as ':'-joined fields.</summary>
public sealed class FeedBean
{
    public long worksId;
    public int like;
    public int reply;
    public int share;
    public int all;
    public int liked;
    public int good;
    public int bad;
    /// <summary>worksId:userId:time:missionId:worth:Base64 text:type:score[:badge].</summary>
    public string info = "";
}
