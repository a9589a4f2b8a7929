namespace Zorb.Protocol;

/// <summary>An owned furniture item with its count and the time it was obtained.</summary>
public sealed class StockBean
{
    public int id;
    public int count;
    public long time;
}
