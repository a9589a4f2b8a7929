using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One seller of real-money goods and how its purchases are claimed: the kind text it pays with,
/// the claim face, what other reply states mean, where it departs from the diamond store and what
/// a grant changes on the client. The pending claim reads the same rows by order type.
/// </summary>
public class PurchaseMember
{
    /// <summary>The selling screen's class.</summary>
    public required string Name { get; init; }
    /// <summary>The kind of the kind text ("shoprecharge" of "shoprecharge:3").</summary>
    public required string Kind { get; init; }
    public required string Face { get; init; }
    /// <summary>Reply states other than 9527 and 9529 that are not negative are a first-purchase bonus of that many diamonds; else they end the flow.</summary>
    public bool Bonus { get; init; }
    /// <summary>The screen's own claim copies the reply's pass level-up text.</summary>
    public bool CopyShowView { get; init; }
    /// <summary>The pending-order types (and goods ids of them) this row claims; null for none.</summary>
    public Func<int, int, bool>? Pending { get; init; }
    /// <summary>The pending claim copies the reply's pass level-up text.</summary>
    public bool PendingShowView { get; init; }
    /// <summary>A granted pending claim of this type shows the pass popup 13169/13170 instead of the reward popup.</summary>
    public Func<int, bool>? PendingPassPopup { get; init; }
    /// <summary>A granted pending claim marks the featured activity open when it names the running one.</summary>
    public bool FeaturedMark { get; init; }
    /// <summary>The close of a first-purchase bonus's last reward popup checks the pass level-up.</summary>
    public bool BonusPassUpgrade { get; init; }
    /// <summary>What a granted claim changes on the client besides the credit, by goods id; run once per order.</summary>
    public Action<int>? GrantEffects { get; init; }

    public bool ClaimsPending(int type, int goodsId) => Pending?.Invoke(type, goodsId) == true;
}

/// <summary>A member that sells rows of one table: the row's claim value, store product id and kind text.</summary>
public sealed class PurchaseMember<TRow> : PurchaseMember
{
    public required Func<TRow, int> Value { get; init; }
    public required Func<TRow, string> ProductId { get; init; }
    public required Func<TRow, string> KindText { get; init; }
}

/// <summary>The table of members; the pending claim takes the first row that claims an order's type and goods.</summary>
public static class PurchaseMembers
{
    /// <summary>The monthly card's goods id in the diamond store's table.</summary>
    public const int CardGoodsId = 7;

    static bool Pass(int type) => type is >= 2000 and <= 2999;

    public static readonly PurchaseMember<ShopRechargeMeta> Diamonds = new()
    {
        Name = "DiamondUI",
        Kind = "shoprecharge",
        Face = "recharge_reward",
        Bonus = true,
        CopyShowView = true,
        Pending = (type, goods) => type == 0 && goods != CardGoodsId,
        PendingShowView = true,
        GrantEffects = goods =>
        {
            var p = PlayerData.Instance;
            p.rech |= RechBit(goods);
            p.GiftCount = 0;
        },
        Value = row => row.GoodsId,
        ProductId = row => row.GoogleplayId,
        KindText = row => string.Format(CultureInfo.InvariantCulture, "shoprecharge:{0}", row.GoodsId),
    };

    /// <summary>
    /// The monthly card: no bought-pack bit; a grant, from the screen or the pending claim, counts
    /// the card and extends its window. A given-up claim changes nothing until the grant comes.
    /// </summary>
    public static readonly PurchaseMember<ShopRechargeMeta> Card = new()
    {
        Name = "CardUI",
        Kind = "shoprecharge",
        Face = "recharge_reward",
        Bonus = true,
        CopyShowView = true,
        BonusPassUpgrade = true,
        Pending = (type, goods) => type == 0 && goods == CardGoodsId,
        PendingShowView = true,
        GrantEffects = _ =>
        {
            var p = PlayerData.Instance;
            p.GiftCount = 0;
            p.buyCardTimes++;
            CardUI.ReCardDay(p, NetWork.NowDay);
        },
        Value = row => row.GoodsId,
        ProductId = row => row.GoogleplayId,
        KindText = row => string.Format(CultureInfo.InvariantCulture, "shoprecharge:{0}", row.GoodsId),
    };

    /// <summary>
    /// The packs the diamond shortage popup sells: the diamond store's claim, but a grant closes the
    /// popup before its reward shows. Their pending orders are the diamond store's.
    /// </summary>
    public static readonly PurchaseMember<ShopRechargeMeta> ShortagePacks = new()
    {
        Name = "EnoughDiamondsPopup",
        Kind = "shoprecharge",
        Face = "recharge_reward",
        Bonus = true,
        CopyShowView = true,
        GrantEffects = Diamonds.GrantEffects,
        Value = row => row.GoodsId,
        ProductId = row => row.GoogleplayId,
        KindText = row => string.Format(CultureInfo.InvariantCulture, "shoprecharge:{0}", row.GoodsId),
    };

    /// <summary>
    /// Every row, the pending claim's table. Rows without buying columns belong to screens not
    /// selling through the coordinator yet: only the pending claim uses them.
    /// </summary>
    public static readonly IReadOnlyList<PurchaseMember> All =
    [
        Diamonds,
        Card,
        ShortagePacks,
        new() { Name = "RechargeGiftBag", Kind = "activitybuyitem", Face = "action_reward", Pending = (type, _) => type == 1 },
        new() { Name = "ActivityLimitPack", Kind = "activitylimit", Face = "limit_reward", Pending = (type, _) => type == 101 },
        new() { Name = "ActivitySpecialMgr", Kind = "activityspecial", Face = "special_reward", CopyShowView = true,
                Pending = (type, _) => type is 1001 or 1002, PendingShowView = true },
        new() { Name = "ActivityFeaturedMgr", Kind = "autoactivityelite", Face = "autoelite_reward", CopyShowView = true,
                Pending = (type, _) => type == 1005, PendingShowView = true, FeaturedMark = true },
        new() { Name = "ActivityThemeMgr", Kind = "autoactivitytheme", Face = "autotheme_reward", CopyShowView = true,
                Pending = (type, _) => type == 1003, PendingShowView = true },
        new() { Name = "PassUpgradeCardPopup", Kind = "passbuy", Face = "pass_reward",
                Pending = (type, _) => Pass(type), PendingShowView = true, PendingPassPopup = type => type != 2001 },
        new() { Name = "AvatarRechargeMgr", Kind = "avatarrecharge", Face = "avatar_reward", CopyShowView = true },
    ];

    /// <summary>The row that claims a pending order of this type and goods; null for a type no row claims.</summary>
    public static PurchaseMember? ForPending(int type, int goodsId) => All.FirstOrDefault(m => m.ClaimsPending(type, goodsId));

    /// <summary>The bought-pack bit of a goods id: bit GoodsId - 1 for 1 to 64, none for any other id.</summary>
    public static long RechBit(int goodsId) => goodsId is >= 1 and <= 64 ? 1L << (goodsId - 1) : 0;
}
