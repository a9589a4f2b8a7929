using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_stocks": value 0 {"{worksId}"} the furniture used in that work; value 1 {"{userId}"} the
/// furniture that user owns. An unknown work or user, or a malformed id, gets an empty list.
/// </summary>
public sealed class InfoStocksFace : Face
{
    public const int WorkPieces = 0, UserStock = 1;

    public override string Name => "info_stocks";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS work_stocks (
            works_id INTEGER NOT NULL, id INTEGER NOT NULL, count INTEGER NOT NULL, PRIMARY KEY (works_id, id));
        """;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        var reply = new StockListBack();
        if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return FaceContext.Reply(reply);
        reply.stocks = ask.value switch
        {
            WorkPieces => context.Store.Query("SELECT id, count FROM work_stocks WHERE works_id = $w ORDER BY id",
                r => new StockBean { id = r.GetInt32(0), count = r.GetInt32(1) }, ("$w", id)).ToArray(),
            UserStock => Owned(context.Store, id),
            _ => [],
        };
        return FaceContext.Reply(reply);
    }

    /// <summary>
    /// A player's stored stock. A sample author has no player record, only works: their stock is
    /// the furniture of those works, counts summed, each piece dated by the first work that used it.
    /// </summary>
    static StockBean[] Owned(ServerStore store, long userId)
    {
        if (Players.FindById(store, userId) is { } player)
            return player.Reply.stocks.Where(s => s is not null).Select(s => new StockBean { id = s.id, count = s.count, time = s.time }).ToArray();
        return store.Query(
            """
            SELECT s.id, SUM(s.count), MIN(w.time) FROM work_stocks s JOIN feed_works w ON w.works_id = s.works_id
            WHERE w.user_id = $u AND EXISTS (SELECT 1 FROM feed_authors a WHERE a.user_id = $u)
            GROUP BY s.id ORDER BY MIN(w.time), s.id
            """,
            r => new StockBean { id = r.GetInt32(0), count = r.GetInt32(1), time = r.GetInt64(2) }, ("$u", userId)).ToArray();
    }
}
