namespace Zorb.Game;

/// <summary>A row of the likes list.</summary>
public sealed class LikeCell : UserCell { }
