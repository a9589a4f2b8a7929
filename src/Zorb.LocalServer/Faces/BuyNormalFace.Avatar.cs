using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

public sealed partial class BuyNormalFace
{
    public const int AvatarItem = 5;
    /// <summary>The sale code of clothes sold for avatar cash.</summary>
    public const int CashItem = 101;

    /// <summary>
    /// One clothing item for avatar cash: a released cash item the player does not own yet, at the
    /// catalogue's price. The item, the cash and the purchase's own row are written in one transaction,
    /// so a second request for the same item finds it owned and is refused.
    /// </summary>
    BuyInfoBack BuyAvatarItem(FaceContext context, NormalListSend ask)
    {
        if (!FirstId(ask, out int id) || !Sales.Clothes.TryGetValue(id, out var cloth)) return Refuse(context, "no such clothing item");
        var now = DateTimeOffset.FromUnixTimeMilliseconds(context.Now).UtcDateTime;
        if (cloth.Limit != CashItem) return Refuse(context, $"clothing item {id} is not sold for avatar cash");
        if (!cloth.Active || cloth.ActiveFrom is not { } from || now < from) return Refuse(context, $"clothing item {id} is not released");
        if (cloth.Price < 0) return Refuse(context, $"clothing item {id} has no price");

        var stock = new AvatarStockBean { id = id, time = context.Now };
        string? why = PlayerPurse.UpdatePlayer(context.Store, context.Request.userId, (player, tx) =>
        {
            var user = player.user ??= new UserBean();
            player.avatarStockBeans ??= [];
            if (player.avatarStockBeans.Any(s => s?.id == id)) return (false, "is owned already");
            if (user.cash < cloth.Price) return (false, "costs more than the cash");
            user.cash -= cloth.Price;
            player.avatarStockBeans.Add(stock);
            tx.Execute("INSERT INTO avatar_purchases (user_id, cloth_id, price, time) VALUES ($u, $c, $p, $t)",
                ("$u", context.Request.userId), ("$c", id), ("$p", cloth.Price), ("$t", context.Now));
            return (true, (string?)"");
        }) ?? "has no player";
        if (why.Length > 0) return Refuse(context, $"clothing item {id} {why}");
        return new BuyInfoBack
        {
            state = Sold,
            add = new RewardBean { avatarStocks = [stock] },
            del = new RewardBean { cash = cloth.Price },
        };
    }
}
