using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The other purchase kinds, each granting a fixed pack for goods its table sells; an order is
/// granted only when the store product it paid is the one the table sells those goods under.
/// </summary>
public abstract class PackClaimFace(string name, string kind, RewardBean pack) : PurchaseClaimFace
{
    /// <summary>Where each kind's goods and products are listed: the table, its goods id column and its product column.</summary>
    static readonly IReadOnlyDictionary<string, StoreProducts> Tables = new Dictionary<string, StoreProducts>
    {
        ["activitybuyitem"] = new("ActivityBuyItem.txt", 0, 4),
        ["avatarrecharge"] = new("AvatarRecharge.txt", 0, 3),
        ["passbuy"] = new("PassBuy.txt", 1, 4),
        ["activityspecial"] = new("ActivitySpecial.txt", 1, 5),
        ["activitylimit"] = new("ActivitySpecial.txt", 1, 5),
        ["autoactivityelite"] = new("AutoActivityElite.txt", 1, 2),
        ["autoactivitytheme"] = new("AutoActivityTheme.txt", 1, 3),
    };

    readonly StoreProducts products = Tables.GetValueOrDefault(kind, StoreProducts.None);

    /// <summary>The store product a kind's goods are sold under; null when no table sells them.</summary>
    public static string? ProductOf(string kind, int goodsId) =>
        kind == RechargeRewardFace.KindText ? (ShopTable.Current.TryGetValue(goodsId, out var p) ? p.Product : null)
        : Tables.GetValueOrDefault(kind, StoreProducts.None).Of(goodsId);

    public override string Name => name;
    public override string Kind => kind;
    protected override RewardBean? Reward(int goodsId) => products.Of(goodsId) is not null ? pack : null;
    protected override bool SoldAs(int goodsId, string productId) => products.Of(goodsId) == productId;
}

/// <summary>
/// The store product id of each goods id of a purchase table shipped beside the server ("Meta/X.txt"):
/// the goods id in one column, the product in another. A product cell may be a '|' list ending in the
/// product ("999|com.….item21") or in its item number ("1999|34"). Read once; empty when unreadable.
/// </summary>
public sealed class StoreProducts(string table, int idColumn, int productColumn)
{
    public const string Item = "com.tovrel.tamzorb.iap.android.item";

    /// <summary>Products sold by no table: every claim of such a kind is refused.</summary>
    public static readonly StoreProducts None = new("", 0, 0);

    IReadOnlyDictionary<int, string>? byGoods;

    /// <summary>The product the goods are sold under; null for goods the table does not sell.</summary>
    public string? Of(int goodsId) =>
        (byGoods ??= table.Length == 0 ? new Dictionary<int, string>() : Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", table), idColumn, productColumn))
        .TryGetValue(goodsId, out var product) ? product : null;

    public static IReadOnlyDictionary<int, string> Load(string path, int idColumn, int productColumn)
    {
        var products = new Dictionary<int, string>();
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var cells = line.TrimEnd('\r').Split('\t');
                if (cells.Length <= Math.Max(idColumn, productColumn)
                    || !int.TryParse(cells[idColumn], NumberStyles.Integer, CultureInfo.InvariantCulture, out int goods) || goods <= 0)
                    continue;
                var last = cells[productColumn].Split('|')[^1].Trim();
                var product = int.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? Item + last : last;
                if (product.StartsWith(Item, StringComparison.Ordinal)) products.TryAdd(goods, product);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return products;
    }
}
