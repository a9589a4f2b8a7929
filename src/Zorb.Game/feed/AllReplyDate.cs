namespace Zorb.Game;

/// <summary>One row of a flattened comment thread; its fields come with the comment screens.</summary>
public sealed class AllReplyDate
{
}
