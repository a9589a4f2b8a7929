namespace Zorb.Game;

/// <summary>One entry of a pass prize: its code (track or item encoding), amount, item id and display order.</summary>
public sealed class PrizeCell
{
    public int id;
    public int count;
    public int flowerID;
    public int frameID;
    public int furnitureID;
    public int clothID;
    public int isFlash;
    public int by;
    public int isShow;
}
