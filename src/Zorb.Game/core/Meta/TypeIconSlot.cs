namespace Zorb.Game;

/// <summary>One furniture slot of a room scene.</summary>
public sealed class TypeIconSlot
{
    /// <summary>The slot id; ids from 200 up are optional slots.</summary>
    public int TypeIconId;
    /// <summary>The slot this one depends on; 0 for none.</summary>
    public int PremiseIconId;
    /// <summary>The furniture types that fit the slot.</summary>
    public int[] TypesId = [];
    /// <summary>Above 0 for a slot linked to another, which progress counts skip.</summary>
    public int LinkId;
}
