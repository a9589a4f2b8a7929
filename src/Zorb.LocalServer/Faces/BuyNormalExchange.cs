using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "buy_normal" value 1: coins or power bought with diamonds, one pack of the server's own exchange
/// table by goods id (ids holds one element). The price and amount are the table's, never the
/// client's; a pack the diamonds do not cover, or no pack, is refused (state 1) and nothing changes.
/// </summary>
public static class BuyNormalExchange
{
    public const int Value = 1;
    /// <summary>Reply states: bought; refused (too few diamonds, no such pack or a malformed request).</summary>
    public const int Bought = NormalInfoBackState.Success, Refused = 1;

    public static BackBean Handle(FaceContext context, NormalListSend ask) => FaceContext.Reply(Exchange(context, ask));

    public static BuyInfoBack Exchange(FaceContext context, NormalListSend ask)
    {
        if (ask.ids is not [var id] || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int goods)
            || !ConvertTable.Current.TryGetValue(goods, out var pack) || pack.Type is not (1 or 2))
        {
            context.Log.Info("buy_normal: an exchange of no pack the table sells; refused");
            return new BuyInfoBack { state = Refused };
        }
        long user = context.Request.userId;
        var reply = PlayerPurse.Update(context.Store, user, u =>
        {
            if (u.diamond < pack.Diamonds) return (false, new BuyInfoBack { state = Refused });
            u.diamond -= pack.Diamonds;
            var add = pack.Type == 1 ? new RewardBean { gold = pack.Num } : new RewardBean { power = pack.Num };
            u.gold += add.gold;
            u.power += add.power;
            return (true, new BuyInfoBack { state = Bought, add = add, del = new RewardBean { diamond = pack.Diamonds } });
        }) ?? new BuyInfoBack { state = Refused };
        context.Log.Info($"buy_normal: exchange {goods} for user {user}: state {reply.state}");
        return reply;
    }
}

/// <summary>
/// The server's copy of the exchange table: type, amount and diamond price by goods id, read once
/// from "Meta/ShopConvert.txt" of the content shipped beside the server; the sample packs when it cannot be read.
/// </summary>
public static class ConvertTable
{
    public readonly record struct Pack(int Type, int Num, int Diamonds);

    public static readonly IReadOnlyDictionary<int, Pack> Fallback = new Dictionary<int, Pack>
    {
        [1] = new(1, 1000, 10), [2] = new(1, 5500, 50), [3] = new(1, 12000, 100),
        [4] = new(2, 10, 10), [5] = new(2, 30, 25), [6] = new(2, 60, 45),
    };

    static IReadOnlyDictionary<int, Pack>? current;

    public static IReadOnlyDictionary<int, Pack> Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "ShopConvert.txt"));

    /// <summary>Rows "name, GoodsId, Type, Num, Diamonds, By"; a row that does not read, or prices nothing, is left out.</summary>
    public static IReadOnlyDictionary<int, Pack> Load(string path)
    {
        var packs = new Dictionary<int, Pack>();
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var c = line.TrimEnd('\r').Split('\t');
                if (c.Length >= 5 && Int(c[1], out int goods) && Int(c[2], out int type) && Int(c[3], out int num)
                    && Int(c[4], out int diamonds) && num > 0 && diamonds > 0)
                    packs.TryAdd(goods, new Pack(type, num, diamonds));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return packs.Count > 0 ? packs : Fallback;
    }

    static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
