namespace Zorb.Protocol;

/// <summary>
/// One mail as the server sends it and the client keeps it. <see cref="value"/> holds ':'-joined
/// columns whose meaning depends on <see cref="type"/>; the row and the mail views append to it.
/// </summary>
public sealed class MailBean
{
    /// <summary>Server id; higher ids are newer, and the highest held is the fetch cursor.</summary>
    public int mailId;
    /// <summary>Milliseconds since 1970-01-01 UTC at which the mail becomes visible.</summary>
    public long time;
    public int type;
    /// <summary>1 unread, 0 read.</summary>
    public int state;
    /// <summary>Lifetime in seconds from <see cref="time"/>; 0 for the default 30 days.</summary>
    public int offset;
    /// <summary>The JSON of a reward record, or "0" or empty for none.</summary>
    public string reward = "";
    public string title = "";
    public string value = "";
    /// <summary>A system picture's name, or "0" or empty.</summary>
    public string path = "";
    public string text = "";
}
