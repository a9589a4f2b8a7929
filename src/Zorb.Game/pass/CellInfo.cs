namespace Zorb.Game;

/// <summary>What a track entry hands to the prize details: its name line, price and detail kind.</summary>
public sealed class CellInfo
{
    public string? furnitureName;
    public string descript = "";
    public string? furnitureValue;
    public bool isCoin;
    public bool isCash;
    public int type;
}
