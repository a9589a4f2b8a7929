namespace Zorb.Protocol;

/// <summary>The generic request record: a number, a text (often a ':'-joined tuple) and a mission id.</summary>
public sealed class NormalInfoSend
{
    public int value;
    public string msg = "";
    public string missionId = "";
}
