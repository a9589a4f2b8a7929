/*
 * Holds one reward bundle per row, filled from a table line by LoadText and looked up by PrizeId
 * through the inherited Get.
 */
namespace Zorb.Game;

/// <summary>A reward bundle; id lists and count lists pair up element by element.</summary>
public sealed partial class PrizeMeta : MetaDataBase<PrizeMeta>
{
    public int PrizeId;
    public int Diamond;
    public int Coin;
    public int Power;
    public int Medal;
    public int[] Furniture = [];
    public int[] FurNums = [];
    /// <summary>
    /// Unlike Furniture and FlowerID, this list has no count list beside it.
    /// </summary>
    public int[] FrameID = [];
    public int[] FlowerID = [];
    public int[] FlowerNums = [];
    /// <summary>Season pass points.</summary>
    public int Point;
    public int Clover;
    public int[] Clothes = [];

    /// <summary>
    /// The reads follow the file's column order; swapping two Int calls would fill the wrong fields
    /// without an error.
    /// </summary>
    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        PrizeId = c.Int();
        Diamond = c.Int();
        Coin = c.Int();
        Power = c.Int();
        Medal = c.Int();
        Furniture = c.IntList();
        FurNums = c.IntList();
        FrameID = c.IntList();
        FlowerID = c.IntList();
        FlowerNums = c.IntList();
        Point = c.Int();
        Clover = c.Int();
        Clothes = c.IntList();
        return PrizeId;
    }
}
