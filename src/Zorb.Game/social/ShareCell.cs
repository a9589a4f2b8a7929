namespace Zorb.Game;

/// <summary>A row of the shares list.</summary>
public sealed class ShareCell : UserCell { }
