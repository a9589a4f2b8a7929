namespace Zorb.Protocol;

/// <summary>Pieces of one flower: the flower's furniture id and how many.</summary>
public sealed class FlowerPieceBean
{
    public int id;
    public int count;
}
