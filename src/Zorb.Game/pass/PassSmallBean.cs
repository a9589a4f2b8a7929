namespace Zorb.Game;

/// <summary>One merged small entry of a pass prize list: the item code, the summed amount, the highlight.</summary>
public sealed class PassSmallBean
{
    public int type;
    public int count;
    public int isFlash;
}
