namespace Zorb.Game;

/// <summary>A row of the followers list.</summary>
public sealed class FollowerCell : UserCell { }
