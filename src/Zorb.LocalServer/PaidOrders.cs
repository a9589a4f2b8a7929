using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The payment backend's reports of paid orders: one JSON file per order in the "payments"
/// folder of the server's data folder. The desktop payment stand-in reports each order to the game
/// server it talks to at <see cref="Route"/> (so the embedded and a standalone server alike learn
/// of it), and the server writes the file. A purchase claim is granted only for an order found here,
/// and only once; the grant is kept with its reply.
/// </summary>
public static class PaidOrders
{
    public const string Folder = "payments";
    /// <summary>Where the payment backend posts a paid order: the order's JSON, as <see cref="PaidOrder"/> holds it.</summary>
    public const string Route = "/payments/report";
    const int MaxReportBytes = 16 * 1024;

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The folder the payment backend reports into.</summary>
    public static string FolderOf(ServerStore store) => Path.Combine(store.DataDir, Folder);

    /// <summary>
    /// Takes the backend's order reports: a JSON body (a browser page cannot send one without asking
    /// first) of an order with a well-formed id, an account and a kind text, written once; "true" when
    /// the order is recorded (also again), "false" with 400 for anything else, 409 for another order's id.
    /// </summary>
    public static void Map(WebApplication app, ServerStore store, ServerLog log) => app.MapPost(Route, async (HttpContext http) =>
    {
        if (http.Request.ContentType?.StartsWith("application/json", StringComparison.OrdinalIgnoreCase) != true
            || http.Request.ContentLength is null or > MaxReportBytes)
            return Results.Text("false", statusCode: 400);
        PaidOrder? order;
        try { order = await JsonSerializer.DeserializeAsync<PaidOrder>(http.Request.Body, Json, http.RequestAborted).ConfigureAwait(false); }
        catch (JsonException) { order = null; }
        if (order is null || !IsOrderId(order.orderId) || string.IsNullOrEmpty(order.account) || !TryKind(order.gameExt, out _, out _))
            return Results.Text("false", statusCode: 400);
        var recorded = Record(store, order);
        log.Info($"{Route}: order {order.orderId} {(recorded ? "recorded" : "refused: another order has its id")}");
        return recorded ? Results.Text("true") : Results.Text("false", statusCode: 409);
    });

    /// <summary>Writes a reported order whole (a temporary file, then a rename); true when it is there, also from an earlier report of the same order.</summary>
    public static bool Record(ServerStore store, PaidOrder order)
    {
        var folder = FolderOf(store);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, order.orderId + ".json");
        var text = JsonSerializer.Serialize(order, Json);
        var part = path + "." + Guid.NewGuid().ToString("N") + ".part";
        File.WriteAllText(part, text);
        try
        {
            File.Move(part, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(part);
            // A report sent again after a lost answer is the same order; anything else keeps the first.
            return File.ReadAllText(path) == text;
        }
    }

    /// <summary>Whether an order id is one the backend issues: letters and digits only, so it names a file safely.</summary>
    public static bool IsOrderId(string? orderId) =>
        !string.IsNullOrEmpty(orderId) && orderId.Length <= 64 && orderId.All(char.IsAsciiLetterOrDigit);

    /// <summary>The reported order, or null when the backend reported none of that id.</summary>
    public static PaidOrder? Find(ServerStore store, string? orderId)
    {
        if (!IsOrderId(orderId)) return null;
        return Read(Path.Combine(FolderOf(store), orderId + ".json"), orderId!);
    }

    // Reports are written once and never change: every reply's pending-order scan reads each file once.
    static readonly ConcurrentDictionary<string, (DateTime written, PaidOrder? order)> parsed = new(StringComparer.Ordinal);

    static PaidOrder? Read(string path, string orderId)
    {
        try
        {
            var written = File.GetLastWriteTimeUtc(path);
            if (!File.Exists(path)) return null;
            if (parsed.TryGetValue(path, out var known) && known.written == written) return known.order;
            var order = JsonSerializer.Deserialize<PaidOrder>(File.ReadAllText(path), Json);
            order = order is not null && order.orderId == orderId ? order : null;
            parsed[path] = (written, order);
            return order;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// The kind and goods id an order's kind text names ("shoprecharge:3", "activityspecial:5:2"):
    /// the text before the first ':' and the integer after it; false for any other shape.
    /// </summary>
    public static bool TryKind(string? gameExt, out string kind, out int goodsId)
    {
        kind = "";
        goodsId = 0;
        var parts = (gameExt ?? "").Split(':');
        if (parts.Length < 2 || parts[0].Length == 0) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out goodsId)) return false;
        kind = parts[0];
        return true;
    }

    /// <summary>The account a player logged in with; null for a user the server does not know.</summary>
    public static string? AccountOf(ServerStore store, long userId) =>
        store.Query("SELECT account FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault();

    internal const string RefusalSchema = "CREATE TABLE IF NOT EXISTS purchase_refusals (order_id TEXT PRIMARY KEY, refused INTEGER NOT NULL)";

    /// <summary>Keeps an order of the paying account that its kind refused for good (its goods are not what was paid).</summary>
    public static void Refuse(ServerStore store, string orderId, long now) =>
        store.Execute("INSERT OR IGNORE INTO purchase_refusals (order_id, refused) VALUES ($o, $t)", ("$o", orderId), ("$t", now));

    /// <summary>Whether an order is settled: granted, or refused for good.</summary>
    static bool Settled(ServerStore store, string orderId) => store.Query(
        "SELECT 1 FROM purchase_claims WHERE order_id = $o UNION ALL SELECT 1 FROM purchase_refusals WHERE order_id = $o",
        r => r.GetInt32(0), ("$o", orderId)).Count > 0;

    /// <summary>A granted order as kept: who got it, for which goods, and the reply it was answered with.</summary>
    public sealed record Grant(string OrderId, long UserId, int GoodsId, string Kind, string Reply);

    /// <summary>The grant of an order, or null when it was never granted.</summary>
    public static Grant? Granted(ServerStore store, string orderId) => store.Query(
        "SELECT order_id, user_id, goods_id, kind, reply FROM purchase_claims WHERE order_id = $o",
        r => new Grant(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetString(4)),
        ("$o", orderId)).FirstOrDefault();

    /// <summary>
    /// The player's oldest paid order that is neither granted nor refused and whose kind has a pending type, as
    /// the envelope's pending-order text "type:goods:order"; empty when there is none.
    /// </summary>
    public static string OldestPending(ServerStore store, long userId, IReadOnlyDictionary<string, int> pendingTypes)
    {
        if (userId == 0 || pendingTypes.Count == 0) return "";
        var folder = FolderOf(store);
        if (!Directory.Exists(folder)) return "";
        var account = AccountOf(store, userId);
        if (account is null) return "";
        PaidOrder? oldest = null;
        int oldestType = 0, oldestGoods = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            var id = Path.GetFileNameWithoutExtension(path);
            if (!IsOrderId(id) || Read(path, id) is not { } order || order.account != account) continue;
            if (!TryKind(order.gameExt, out var kind, out int goods) || !pendingTypes.TryGetValue(kind, out int type)) continue;
            if (oldest is not null && (order.paidAt, string.CompareOrdinal(order.orderId, oldest.orderId)) is var (at, cmp)
                && (at > oldest.paidAt || (at == oldest.paidAt && cmp > 0))) continue;
            if (Settled(store, id)) continue;
            (oldest, oldestType, oldestGoods) = (order, type, goods);
        }
        return oldest is null ? "" : string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", oldestType, oldestGoods, oldest.orderId);
    }
}
