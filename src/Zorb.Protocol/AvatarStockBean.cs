namespace Zorb.Protocol;

/// <summary>An owned clothing item (id 0 is no item) and the time it was obtained.</summary>
public sealed class AvatarStockBean
{
    public int id;
    public long time;
}
