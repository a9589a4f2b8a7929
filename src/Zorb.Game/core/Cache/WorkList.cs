namespace Zorb.Game;

/// <summary>One time segment of the global works feed, newest entry first.</summary>
public sealed class WorkList
{
    public int index;
    public long maxTime;
    public long minTime;
    public List<Feed1Bean> feeds = new();
}
