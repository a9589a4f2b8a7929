using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The payment backend's reports of paid orders: one JSON file per order in the "payments"
/// folder of the server's data folder, written there by the desktop payment stand-in. A purchase
/// claim is granted only for an order found here, and only once; the grant is kept with its reply.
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

    /// <summary>A granted order as kept: who got it, for which goods, and the reply it was answered with.</summary>
    public sealed record Grant(string OrderId, long UserId, int GoodsId, string Kind, string Reply);

    /// <summary>The grant of an order, or null when it was never granted.</summary>
    public static Grant? Granted(ServerStore store, string orderId) => store.Query(
        "SELECT order_id, user_id, goods_id, kind, reply FROM purchase_claims WHERE order_id = $o",
        r => new Grant(r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetString(3), r.GetString(4)),
        ("$o", orderId)).FirstOrDefault();

    /// <summary>How many orders of a kind the player was granted.</summary>
    public static int GrantedCount(ServerStore store, long userId, string kind) => store.Query(
        "SELECT COUNT(*) FROM purchase_claims WHERE user_id = $u AND kind = $k", r => r.GetInt32(0), ("$u", userId), ("$k", kind)).First();

    /// <summary>
    /// Keeps the grant and credits the player's stored purse and bought-pack bits in one
    /// transaction; false, with nothing changed, when the order was granted already (a claim that
    /// raced another).
    /// </summary>
    public static bool TryGrant(ServerStore store, Grant grant, string face, long now, RewardBean credit, long rechBits, Action<UserBean>? change = null)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        if (Run(c, tx, "INSERT OR IGNORE INTO purchase_claims (order_id, user_id, goods_id, kind, face, claimed, reply) VALUES ($o, $u, $g, $k, $f, $t, $r)",
                ("$o", grant.OrderId), ("$u", grant.UserId), ("$g", grant.GoodsId), ("$k", grant.Kind), ("$f", face), ("$t", now), ("$r", grant.Reply)) != 1)
            return false;
        using (var read = Command(c, tx, "SELECT reply FROM players WHERE user_id = $u", ("$u", grant.UserId)))
        {
            if (read.ExecuteScalar() is string json && WireJson.TryDeserialize<LoginInfoBack>(json, out var player))
            {
                var user = player.user ??= new UserBean();
                user.diamond += credit.diamond;
                user.gold += credit.gold;
                user.power += credit.power;
                user.cash += credit.cash;
                user.rech |= rechBits;
                change?.Invoke(user);
                Run(c, tx, "UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(player)), ("$u", grant.UserId));
            }
        }
        tx.Commit();
        return true;
    }

    static int Run(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// The player's oldest paid order that is not granted yet and whose kind has a pending type, as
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
            if (Granted(store, id) is not null) continue;
            (oldest, oldestType, oldestGoods) = (order, type, goods);
        }
        return oldest is null ? "" : string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", oldestType, oldestGoods, oldest.orderId);
    }
}
