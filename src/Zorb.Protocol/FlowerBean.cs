namespace Zorb.Protocol;

/// <summary>One flower's state: its star level (0 locked, 5 the highest), the fragments held and what the next level needs.</summary>
public sealed class FlowerBean
{
    public int id;
    public int star;
    public int piece;
    /// <summary>1 when the flower can be raised now.</summary>
    public int redpoint;
    /// <summary>Fragments the next level needs (the unlock while <see cref="star"/> is 0).</summary>
    public int pieceneed;
}
