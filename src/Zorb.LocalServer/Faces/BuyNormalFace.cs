using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "buy_normal": purchases with the player's coins and diamonds, by the request's value. Prices come
/// from the server's own tables; the purse and the furniture stock are the player's stored record,
/// read, checked and written in one transaction so two purchases at once cannot both spend one
/// balance. A sale answers state 9527 with what was given and taken; a refusal state 1 with neither.
/// </summary>
public sealed partial class BuyNormalFace : Face
{
    public const int Furniture = 0, CoinsForDiamonds = 2, PowerForDiamonds = 3;
    public const int Sold = NormalInfoBackState.Success, Refused = 1;
    /// <summary>Diamonds per coin and per power point of the shortage exchanges.</summary>
    public const int CoinRate = 1, PowerRate = 5;

    public override string Name => "buy_normal";

    /// <summary>The catalogue sold from; the content beside the server unless a test gives its own.</summary>
    public SaleCatalogue? Catalogue { get; init; }

    SaleCatalogue Sales => Catalogue ?? SaleCatalogue.Current;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalListSend>();
        var back = ask.value switch
        {
            Furniture => BuyFurniture(context, ask),
            AvatarItem => BuyAvatarItem(context, ask),
            BuyNormalExchange.Value => BuyNormalExchange.Exchange(context, ask),
            CoinsForDiamonds => BuyWithDiamonds(context, ask, coins: true),
            PowerForDiamonds => BuyWithDiamonds(context, ask, coins: false),
            ScoreMailOffer => BuyScoreMailPiece(context, ask),
            _ => Refuse(context, $"value {ask.value} is not sold by this server yet"),
        };
        // The envelope always succeeds: a refusal is the record's own state, never a session error.
        return FaceContext.Reply(back);
    }

    static BuyInfoBack Refuse(FaceContext context, string why)
    {
        context.Log.Info($"buy_normal: user {context.Request.userId}: {why}; refused");
        return new BuyInfoBack { state = Refused };
    }

    static bool FirstId(NormalListSend ask, out int id)
    {
        id = 0;
        return ask.ids is { Count: > 0 } && int.TryParse(ask.ids[0], NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    BuyInfoBack BuyFurniture(FaceContext context, NormalListSend ask)
    {
        if (!FirstId(ask, out int id) || !Sales.Pieces.TryGetValue(id, out var piece)) return Refuse(context, "no such piece");
        var now = DateTimeOffset.FromUnixTimeMilliseconds(context.Now).UtcDateTime;
        if (OffSale(context, piece, now) is { } why) return Refuse(context, $"piece {id} {why}");
        if (piece.Coins < 0 || piece.Diamonds < 0) return Refuse(context, $"piece {id} has no price");

        var stock = new StockBean { id = id, count = 1, time = context.Now };
        bool sold = Spend(context, piece.Coins, piece.Diamonds, (reply, user) =>
        {
            var owned = reply.stocks.FirstOrDefault(s => s?.id == id);
            if (owned != null) owned.count += 1;
            else reply.stocks = [.. reply.stocks, new StockBean { id = id, count = 1, time = context.Now }];
        });
        if (!sold) return Refuse(context, $"the purse does not cover piece {id}");
        return new BuyInfoBack
        {
            state = Sold,
            add = new RewardBean { stocks = [stock] },
            del = new RewardBean { gold = piece.Coins, diamond = piece.Diamonds },
        };
    }

    /// <summary>
    /// Why a piece is not sold now, or null. Condition pieces and limited pieces are sold at their
    /// listed price, as the furniture panel offers them; a level-prize piece only from its level on.
    /// </summary>
    string? OffSale(FaceContext context, SaleCatalogue.Piece piece, DateTime now)
    {
        if (!piece.Active) return "is not active";
        if (Sales.UnlockLevel(piece.Id) is > 0 and var unlock
            && Sales.Levels.LevelOf(Players.FindById(context.Store, context.Request.userId)?.Reply.account?.exp ?? 0) < unlock)
            return $"unlocks at level {unlock}";
        if (piece.ActiveFrom is not { } from || now < from) return "is not on sale yet";
        if (piece.Limited == 103 && !Sales.ThemeSells(piece.Id, now)) return "is sold only in a running theme sale";
        if (piece.Limited is >= 200 and <= 299 && !PassSells(context, piece, now)) return "is not sold by the pass rule";
        return null;
    }

    /// <summary>A pass piece sells in its season's exchange window to a player of that season who took its level's prize, unless its row never sells.</summary>
    bool PassSells(FaceContext context, SaleCatalogue.Piece piece, DateTime now)
    {
        int season = piece.Limited % 200;
        if (!Sales.SeasonExchangeOpen(season, now) || !Sales.PassPieces.TryGetValue(piece.Id, out var row) || row.Type == 2) return false;
        // The running season's own row: its premium unlock and its claims.
        if (PassStore.Running(context.Now) is not { } at || at.Season != season) return false;
        var pass = PassStore.Read(context.Store, context.Request.userId, at);
        return pass.unlock && (PassLevels.Claimed(pass.state1, row.Level) || PassLevels.Claimed(pass.state2, row.Level));
    }

    /// <summary>Whether a stored claim list marks a level: 20 levels to an integer, level 1 in bit 19 of the first.</summary>
    public static bool Claimed(string list, int level)
    {
        if (level < 1) return false;
        var parts = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        int index = (level - 1) / 20, bit = 19 - (level - 1) % 20;
        return index < parts.Length && int.TryParse(parts[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int bits)
               && (bits >> bit & 1) == 1;
    }

    BuyInfoBack BuyWithDiamonds(FaceContext context, NormalListSend ask, bool coins)
    {
        if (!FirstId(ask, out int price) || price <= 0) return Refuse(context, "no diamond amount");
        int amount = coins ? price / CoinRate : price / PowerRate;
        if (amount <= 0) return Refuse(context, "the diamonds buy nothing");
        int cost = amount * (coins ? CoinRate : PowerRate);
        bool sold = Spend(context, 0, cost, (_, user) =>
        {
            if (coins) user.gold += amount;
            else user.power += amount;
        });
        if (!sold) return Refuse(context, $"the purse does not cover {cost} diamonds");
        return new BuyInfoBack
        {
            state = Sold,
            add = coins ? new RewardBean { gold = amount } : new RewardBean { power = amount },
            del = new RewardBean { diamond = cost },
        };
    }

    /// <summary>Takes the price from the stored purse and applies the purchase, in one transaction; false when the purse is short or the player unknown.</summary>
    static bool Spend(FaceContext context, int coins, int diamonds, Action<LoginInfoBack, UserBean> give) =>
        PlayerPurse.UpdatePlayer(context.Store, context.Request.userId, player =>
        {
            var user = player.user ??= new UserBean();
            if (user.gold < coins || user.diamond < diamonds) return (false, false);
            user.gold -= coins;
            user.diamond -= diamonds;
            player.stocks ??= [];
            give(player, user);
            return (true, true);
        });
}
