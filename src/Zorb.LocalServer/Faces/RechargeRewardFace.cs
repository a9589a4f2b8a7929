using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "recharge_reward": the diamond packs and the monthly card of the shop table. A player's first
/// granted pack answers its diamonds as the reply state (the first-purchase bonus) with the
/// ordinary credit as its reward; every grant sets the pack's bought bit.
/// </summary>
public sealed class RechargeRewardFace : PurchaseClaimFace
{
    public const string KindText = "shoprecharge";

    public override string Name => "recharge_reward";
    public override string Kind => KindText;
    public override int? PendingType => 0;

    protected override RewardBean? Reward(int goodsId) =>
        ShopTable.Current.TryGetValue(goodsId, out var p) ? new RewardBean { diamond = p.Diamonds + p.Give } : null;

    protected override bool SoldAs(int goodsId, string productId) =>
        ShopTable.Current.TryGetValue(goodsId, out var p) && p.Product.Length > 0 && p.Product == productId;

    protected override long GrantedState(PlayerTx tx, long userId, int goodsId) =>
        Convert.ToInt64(tx.Scalar("SELECT COUNT(*) FROM purchase_claims WHERE user_id = $u AND kind = $k", ("$u", userId), ("$k", Kind)))
            == 0 ? ShopTable.Current[goodsId].Diamonds : NormalInfoBackState.Success;

    /// <summary>Bit GoodsId - 1 for goods 1 to 64 but the monthly card, which sets none; no bit for any other id.</summary>
    protected override long RechBits(int goodsId) => goodsId == MonthlyCard.GoodsId ? 0 : RechBit(goodsId);

    /// <summary>The monthly card's window grows by 30 days (a new window when none runs) and its count by one.</summary>
    protected override Action<UserBean>? GrantChange(int goodsId, long now) => goodsId != MonthlyCard.GoodsId ? null : user =>
    {
        var (day, end) = MonthlyCard.Unpack(user.card);
        (day, end) = MonthlyCard.Extend(day, end, MonthlyCard.Today(now));
        user.card = MonthlyCard.Pack(day, end);
        user.numC++;
    };

    public static long RechBit(int goodsId) => goodsId is >= 1 and <= 64 ? 1L << (goodsId - 1) : 0;
}

/// <summary>
/// The server's copy of the shop table: diamonds, bonus and store product id by goods id, read once from
/// "Meta/ShopRecharge.txt" of the content shipped beside the server; the sample packs when it cannot be read.
/// </summary>
public static class ShopTable
{
    public readonly record struct Pack(int Diamonds, int Give, string Product);

    const string Item = "com.tovrel.tamzorb.iap.android.item";

    public static readonly IReadOnlyDictionary<int, Pack> Fallback = new Dictionary<int, Pack>
    {
        [1] = new(60, 0, Item + "1"), [2] = new(300, 30, Item + "2"), [3] = new(650, 100, Item + "3"), [4] = new(1350, 250, Item + "4"),
        [5] = new(3500, 800, Item + "5"), [6] = new(7200, 2000, Item + "6"), [7] = new(300, 0, Item + "7"),
    };

    static IReadOnlyDictionary<int, Pack>? current;

    public static IReadOnlyDictionary<int, Pack> Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "ShopRecharge.txt"));

    /// <summary>Rows "name, GoodsId, Price, Diamonds, Give, Tag, Hot, GoogleplayId, ..."; a row that does not read is left out.</summary>
    public static IReadOnlyDictionary<int, Pack> Load(string path)
    {
        var packs = new Dictionary<int, Pack>();
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var cells = line.TrimEnd('\r').Split('\t');
                if (cells.Length >= 8
                    && int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int goods)
                    && int.TryParse(cells[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int diamonds)
                    && int.TryParse(cells[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int give))
                    packs.TryAdd(goods, new Pack(diamonds, give, cells[7].Trim()));
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return packs.Count > 0 ? packs : Fallback;
    }
}
