using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The price a real-money row shows: the store's local text when one is stored, else the table's
/// dollar price; and each selling screen's own refresh of the stored texts (<see cref="LocalPriceRefresh"/>).
/// </summary>
public static class LocalPrices
{
    /// <summary>The stored local price of the product, else "US$" and the dollar price with two decimals.</summary>
    public static string Display(string productId, double dollars) =>
        GlobalTools.GetLocalPrize(productId) ?? string.Format(CultureInfo.InvariantCulture, "US${0:F2}", dollars);

    /// <summary>The same for rows that keep their price in cents.</summary>
    public static string DisplayCents(string productId, long cents) =>
        GlobalTools.GetLocalPrize(productId) ?? string.Format(CultureInfo.InvariantCulture, "US${0:F2}", cents / 100m);

    /// <summary>Asks the store for the products a screen sells; the answer is stored unless the screen is gone by then.</summary>
    public static LocalPriceRefresh Refresh(GameObject screen, IEnumerable<string> productIds)
    {
        var refresh = screen.GetComponent<LocalPriceRefresh>() ?? screen.AddComponent<LocalPriceRefresh>();
        refresh.Query(productIds);
        return refresh;
    }
}
