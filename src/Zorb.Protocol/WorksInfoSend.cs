namespace Zorb.Protocol;

/// <summary>The body of "works_send": the design as submitted.</summary>
public sealed class WorksInfoSend
{
    public int id;
    public int like;
    public int dislike;
    public int score;
    public int diamond;
    public int gold;
    public int type;
    public string scene = "";
    /// <summary>Base64 of the description's UTF-8 bytes.</summary>
    public string text = "";
    public List<StockBean> stocks = new();
    public List<BubbleBean> bubbles = new();
    public int num;
}
