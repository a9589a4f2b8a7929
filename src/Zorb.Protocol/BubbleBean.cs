namespace Zorb.Protocol;

/// <summary>One furniture slot of a submitted design.</summary>
public sealed class BubbleBean
{
    public int id;
    public int[] typeList = [];
    /// <summary>0 when the slot is empty.</summary>
    public int furnitureId;
}
