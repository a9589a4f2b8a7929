using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"info_stocks" {0, "{worksId}"}: the furniture used in that work; an empty list for an unknown work.</summary>
public sealed class InfoStocksFace : Face
{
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
        reply.stocks = context.Store.Query("SELECT id, count FROM work_stocks WHERE works_id = $w ORDER BY id",
            r => new StockBean { id = r.GetInt32(0), count = r.GetInt32(1) }, ("$w", id)).ToArray();
        return FaceContext.Reply(reply);
    }
}
