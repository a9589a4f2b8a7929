namespace Zorb.Protocol;

/// <summary>One community as the server sends it; the name and notice travel as Base64 of their UTF-8 bytes.</summary>
public sealed class CommunityBean
{
    public long communityId;
    public string name = "";
    public string affiche = "";
    public int tarNum;
    public int curNum;
    public int applyLevel;
    public int auditState;
    public int applyState;
    public AccountBean? proprieter;
}
