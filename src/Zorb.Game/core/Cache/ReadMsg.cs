namespace Zorb.Game;

/// <summary>The stored read state of one message notice, by its sign.</summary>
public sealed class ReadMsg
{
    public string id = "";
    public long time;
    public bool isRead;
}
