namespace Zorb.Protocol;

/// <summary>A reward or a cost: currencies, furniture, frames, flower pieces, pass points, clovers and clothes.</summary>
public sealed class RewardBean
{
    public int gold;
    public int diamond;
    public int power;
    public int badage;
    public StockBean[] stocks = [];
    public int[] frame = [];
    public FlowerPieceBean[] flowers = [];
    public int point;
    public int clover;
    public int cash;
    public List<AvatarStockBean> avatarStocks = new();
}
