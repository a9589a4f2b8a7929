namespace Zorb.Game;

/// <summary>The stored form of one furniture type's recently used ids.</summary>
public sealed class UseType
{
    public int type;
    public int[] useIds = [];
}
