namespace Zorb.Game;

/// <summary>One level of the prize track as the list was built: its row, its entries and the states of that moment.</summary>
public sealed class PassLvPrizeData
{
    public int lv;
    public PassLevelMeta? lvMeta;
    public List<PrizeCell> freeList = [];
    public List<PrizeCell> payList = [];
    public int point;
    public bool unLock;
    public int FreeState, PayState;
}
