namespace Zorb.LocalServer;

/// <summary>A paid order as the payment backend reported it: what was bought, by which account, for how much.</summary>
public sealed class PaidOrder
{
    public string orderId = "";
    public string referenceId = "";
    public string gameExt = "";
    public string serverId = "";
    public string account = "";
    public string price = "";
    public long paidAt;
}
