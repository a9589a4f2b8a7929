namespace Zorb.Protocol;

/// <summary>One worn avatar slot: the slot number, the item (0 for none) and its colour or length text.</summary>
public sealed class AvatarSlotBean
{
    public int slot;
    public int id;
    public string msg = "";
}
