namespace Zorb.Game;

/// <summary>The store's display prices in the player's currency, stored as JSON under "LocalPrizeInfo_".</summary>
public sealed class LocalPrizeClass
{
    /// <summary>The store product ids.</summary>
    public List<string> key = new();
    /// <summary>The display price texts, at the index of their product id.</summary>
    public List<string> price = new();
}
