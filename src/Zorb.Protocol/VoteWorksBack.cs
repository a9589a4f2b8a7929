namespace Zorb.Protocol;

/// <summary>The reply of "vote_works": the next work to rate and its author.</summary>
public sealed class VoteWorksBack
{
    public WorksBean? works;
    public AccountBean? user;
    /// <summary>Handed back unchanged as the third part of the vote message.</summary>
    public int type;
    public int like;
    public int dislike;
}
