using Zorb.Platform;
using System.Text.Json;

namespace Zorb.Platform.Desktop.Sdk;

/// <summary>
/// The configuration of the desktop stand-in for the account and payment SDK: the store's price
/// list and product names, and where paid orders are recorded for the game server to read. Read from "zorb.sdk.json"
/// beside the executable when present.
/// </summary>
public sealed class DesktopSdkOptions
{
    public const string FileName = "zorb.sdk.json";
    const string Item = "com.tovrel.tamzorb.iap.android.item";

    /// <summary>Display prices by store product id, as the store would report them.</summary>
    public Dictionary<string, string> prices = new()
    {
        [Item + "1"] = "US$0.99", [Item + "2"] = "US$4.99", [Item + "3"] = "US$9.99", [Item + "4"] = "US$19.99",
        [Item + "5"] = "US$49.99", [Item + "6"] = "US$99.99", [Item + "7"] = "US$4.99",
        [Item + "21"] = "US$4.99", [Item + "22"] = "US$9.99", [Item + "23"] = "US$14.99", [Item + "24"] = "US$19.99",
        [Item + "31"] = "US$2.99", [Item + "32"] = "US$6.99",
        [Item + "41"] = "US$1.99", [Item + "42"] = "US$3.99", [Item + "43"] = "US$5.99", [Item + "44"] = "US$7.99",
        [Item + "45"] = "US$9.99", [Item + "46"] = "US$11.99",
        [Item + "51"] = "US$0.99", [Item + "52"] = "US$4.99", [Item + "53"] = "US$9.99", [Item + "54"] = "US$19.99",
    };

    /// <summary>The products' names as the store lists them, by store product id; the payment sheet shows them.</summary>
    public Dictionary<string, string> names = new()
    {
        [Item + "1"] = "60 Diamonds", [Item + "2"] = "330 Diamonds", [Item + "3"] = "750 Diamonds", [Item + "4"] = "1,600 Diamonds",
        [Item + "5"] = "4,300 Diamonds", [Item + "6"] = "9,200 Diamonds", [Item + "7"] = "Monthly card",
        [Item + "21"] = "Premium pass", [Item + "22"] = "Advanced pass", [Item + "23"] = "500 pass points", [Item + "24"] = "1,000 pass points",
        [Item + "31"] = "Special offer", [Item + "32"] = "Limited offer",
        [Item + "41"] = "Gift bag", [Item + "42"] = "Gift bag", [Item + "43"] = "Gift bag", [Item + "44"] = "Gift bag",
        [Item + "45"] = "Gift bag", [Item + "46"] = "Gift bag",
        [Item + "51"] = "100 Avatar cash", [Item + "52"] = "550 Avatar cash", [Item + "53"] = "1,200 Avatar cash", [Item + "54"] = "2,600 Avatar cash",
    };

    /// <summary>The name the store lists a product under; its id when the configuration names none.</summary>
    public string NameOf(string productId) =>
        names.TryGetValue(productId, out var name) && !string.IsNullOrWhiteSpace(name) ? name : productId;

    /// <summary>
    /// Where paid orders are reported: the game server's order report address (its "/payments/report"),
    /// which the app sets to the server it talks to, embedded or standalone, unless this file names one.
    /// Empty: each order is written as a JSON file into <see cref="ordersFolder"/> instead.
    /// </summary>
    public string ordersUrl = "";

    /// <summary>
    /// The folder paid orders are written to when no <see cref="ordersUrl"/> is set, one JSON file per
    /// order: the "payments" folder of the loopback server, which the app runs on the data folder's
    /// "server" folder. Relative paths are taken from the data folder.
    /// </summary>
    public string ordersFolder = "server/payments";

    /// <summary>The folder of the data folder that shared pictures are written to.</summary>
    public string sharesFolder = "shares";

    /// <summary>Reads the file when present; refuses prices that the answer format cannot carry.</summary>
    public static DesktopSdkOptions Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        var options = new DesktopSdkOptions();
        if (File.Exists(path))
        {
            try
            {
                options = JsonSerializer.Deserialize<DesktopSdkOptions>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true }) ?? options;
            }
            catch (JsonException e)
            {
                Debug.LogError($"{FileName} is not valid JSON (line {e.LineNumber + 1}); the default price list is used");
                options = new DesktopSdkOptions();
            }
        }
        options.prices ??= new();
        options.names ??= new();
        options.ordersUrl ??= "";
        foreach (var (id, price) in options.prices.ToArray())
        {
            if (PembSdkStandIn.IsPlainPart(id) && !string.IsNullOrEmpty(price) && price.IndexOfAny(['-', ':']) < 0) continue;
            Debug.LogError($"{FileName}: price of '{id}' dropped: ids and prices may not hold '-', ':' or '#'");
            options.prices.Remove(id);
        }
        return options;
    }
}
