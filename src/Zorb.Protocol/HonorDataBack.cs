namespace Zorb.Protocol;

/// <summary>The reply record of "info_honor": the collection book's progress and the collection room's layout.</summary>
public sealed class HonorDataBack
{
    /// <summary>The player's title; also the page in progress (1 to 8), 9 when every page is done.</summary>
    public int honorId;
    public List<int> current = new();
    public List<int> target = new();
    /// <summary>The collection room's saved layout (the layout object's text); empty when none.</summary>
    public string exhibit = "";
    public string showView = "";
}
