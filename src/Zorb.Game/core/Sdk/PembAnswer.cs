namespace Zorb.Game;

/// <summary>
/// The text formats of the SDK's answers, fixed between the Android side and the bridge's callers:
/// parts joined by '-' (a failed payment by '#'), price entries of a display price, ':' and a product id.
/// </summary>
public static class PembAnswer
{
    /// <summary>The three parts of a successful login or account switch.</summary>
    public readonly record struct Login(string ticket, int loginType, string token);

    /// <summary>Reads "ticket-type-token"; false when it has not three parts or the type is no integer.</summary>
    public static bool TryParseLogin(string? str, out Login login)
    {
        login = default;
        if (string.IsNullOrEmpty(str)) return false;
        var parts = str.Split('-');
        if (parts.Length != 3) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int type)) return false;
        login = new Login(parts[0], type, parts[2]);
        return true;
    }

    /// <summary>The store order id of a successful payment (its third '-' part); null when absent.</summary>
    public static string? PayOrderId(string? str)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var parts = str.Split('-');
        return parts.Length > 2 && parts[2].Length > 0 ? parts[2] : null;
    }

    /// <summary>The first three '#' parts of a failed payment, for the failure report; missing ones are empty.</summary>
    public static string[] PayFailure(string? str)
    {
        var parts = (str ?? "").Split('#');
        return [parts[0], parts.Length > 1 ? parts[1] : "", parts.Length > 2 ? parts[2] : ""];
    }

    /// <summary>The (product id, display price) pairs of a price answer; entries without ':' are skipped.</summary>
    public static List<(string id, string price)> LocalPrices(string? str)
    {
        var list = new List<(string, string)>();
        if (string.IsNullOrEmpty(str)) return list;
        foreach (var entry in str.Split('-'))
        {
            var parts = entry.Split(':');
            if (parts.Length < 2 || parts[1].Length == 0) continue;
            list.Add((parts[1], parts[0]));
        }
        return list;
    }

    /// <summary>Stores every price of a price answer through <see cref="GlobalTools.SetLocalPrize"/>.</summary>
    public static int StoreLocalPrices(string? str)
    {
        var prices = LocalPrices(str);
        foreach (var (id, price) in prices) GlobalTools.SetLocalPrize(id, price);
        return prices.Count;
    }
}
