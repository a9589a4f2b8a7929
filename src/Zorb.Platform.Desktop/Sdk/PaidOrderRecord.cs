namespace Zorb.Platform.Desktop.Sdk;

/// <summary>
/// A paid order as the payment backend reports it to the game server: one JSON file named
/// after the order id in the orders folder, written whole (temporary file, then rename).
/// </summary>
public sealed class PaidOrderRecord
{
    public string orderId = "";
    /// <summary>The store product id that was bought.</summary>
    public string referenceId = "";
    /// <summary>The kind and id of the goods, as the game passed them ("shoprecharge:3").</summary>
    public string gameExt = "";
    public string serverId = "";
    /// <summary>The local account that paid.</summary>
    public string account = "";
    public string price = "";
    /// <summary>Milliseconds since 1970 (UTC).</summary>
    public long paidAt;
}
