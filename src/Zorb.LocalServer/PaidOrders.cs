using System.Text.Json;

namespace Zorb.LocalServer;

/// <summary>
/// The payment backend's reports of paid orders: one JSON file per order in the "payments"
/// folder of the server's data folder, written there by the desktop payment stand-in. A purchase
/// claim is granted only for an order found here, and only once.
/// </summary>
public static class PaidOrders
{
    public const string Folder = "payments";

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The folder the payment backend reports into.</summary>
    public static string FolderOf(ServerStore store) => Path.Combine(store.DataDir, Folder);

    /// <summary>Whether an order id is one the backend issues: letters and digits only, so it names a file safely.</summary>
    public static bool IsOrderId(string? orderId) =>
        !string.IsNullOrEmpty(orderId) && orderId.Length <= 64 && orderId.All(char.IsAsciiLetterOrDigit);

    /// <summary>The reported order, or null when the backend reported none of that id.</summary>
    public static PaidOrder? Find(ServerStore store, string? orderId)
    {
        if (!IsOrderId(orderId)) return null;
        var path = Path.Combine(FolderOf(store), orderId + ".json");
        try
        {
            if (!File.Exists(path)) return null;
            var order = JsonSerializer.Deserialize<PaidOrder>(File.ReadAllText(path), Json);
            return order is not null && order.orderId == orderId ? order : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Marks a reported order as granted to a user; false when it was not reported or was granted
    /// already, so a replayed claim never pays twice.
    /// </summary>
    public static bool TryClaim(ServerStore store, string? orderId, long userId, long now, out PaidOrder? order)
    {
        order = Find(store, orderId);
        if (order is null) return false;
        store.Execute("""
            CREATE TABLE IF NOT EXISTS paid_order_claims (
                order_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL, claimed INTEGER NOT NULL)
            """);
        return store.Execute(
            "INSERT OR IGNORE INTO paid_order_claims (order_id, user_id, claimed) VALUES ($o, $u, $t)",
            ("$o", order.orderId), ("$u", userId), ("$t", now)) == 1;
    }
}
