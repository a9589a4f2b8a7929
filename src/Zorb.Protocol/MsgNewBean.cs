namespace Zorb.Protocol;

/// <summary>One message notice; <see cref="state"/> 1 means read.</summary>
public sealed class MsgNewBean
{
    public string sign = "";
    public long time;
    public int type;
    public int state;
    public int count;
    public string head = "";
    public List<string> ids = new();
    public string authorName = "";
    public int frameId;
}
