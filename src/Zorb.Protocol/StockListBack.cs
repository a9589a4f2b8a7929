namespace Zorb.Protocol;

/// <summary>The reply of "info_stocks": the furniture used in one work.</summary>
public sealed class StockListBack
{
    public StockBean[] stocks = [];
}
