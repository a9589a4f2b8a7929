namespace Zorb.Protocol;

/// <summary>The request envelope: who asks, which face, and the face's request record as JSON text.</summary>
public sealed class SendBean
{
    public int plat;
    public long userId;
    public string send = "";
    public string face = "";
    public string device = "";
    public string session = "";
    public string sessionId = "";
    public string version = "";
    public string weekly = "";
}
