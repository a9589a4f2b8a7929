namespace Zorb.Game;

/// <summary>One designer's cached works list, newest first, with the server cursor of its next page.</summary>
public sealed class PersonWorks
{
    public int index;
    /// <summary>Submission time of the oldest entry held.</summary>
    public long minTime;
    /// <summary>Null until filled.</summary>
    public List<Feed1Bean>? feeds;
}
