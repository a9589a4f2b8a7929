namespace Zorb.Protocol;

/// <summary>The reply of "pass_info": the player's clovers, points and premium state of the season, and the claimed prizes.</summary>
public sealed class PassInfoBack
{
    public int clover;
    public int point;
    public bool unlock;
    /// <summary>Claimed free prizes, 20 levels to an integer, level 1 in bit 19 of the first.</summary>
    public List<int> state1 = new();
    /// <summary>Claimed premium prizes, laid out as <see cref="state1"/>.</summary>
    public List<int> state2 = new();
}
