using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.Desktop.Services;

namespace Zorb.Platform.Desktop.Sdk;

/// <summary>
/// The desktop stand-in for the Android side of the account, payment and sharing SDK: it answers
/// each call as the real object would, with the same answer names and text formats, delivered to
/// "PembSdkGo" at a later frame. Other Android classes get an object that only logs its calls.
/// </summary>
public sealed class PembSdkStandIn : IAndroidBridge
{
    public const string AndroidClass = "com.tovrel.tamzorb.PembSdkMgr";
    public const string GoName = "PembSdkGo";
    const string AccountFile = "sdk/account.json";

    readonly DesktopSdkOptions options;
    readonly Func<string, string, Action<PaymentChoice>, GameObject?> prompt;
    readonly Func<Action<bool>, GameObject?> switchPrompt;
    LocalAccount? current;

    /// <param name="prompt">Shows the payment sheet (product name, price, answer); the engine-UI dialog when null.</param>
    /// <param name="switchPrompt">Asks whether to start a new account (answer true); the engine-UI dialog when null.</param>
    public PembSdkStandIn(DesktopSdkOptions? options = null, Func<string, string, Action<PaymentChoice>, GameObject?>? prompt = null,
        Func<Action<bool>, GameObject?>? switchPrompt = null)
    {
        this.options = options ?? DesktopSdkOptions.Load();
        this.prompt = prompt ?? PaymentDialog.Show;
        this.switchPrompt = switchPrompt ?? AccountDialog.Show;
    }

    /// <summary>Installs a stand-in as the host's Android bridge.</summary>
    public static PembSdkStandIn Install(DesktopSdkOptions? options = null)
    {
        var standIn = new PembSdkStandIn(options);
        AndroidBridge.Current = standIn;
        return standIn;
    }

    public IAndroidObject CreateObject(string className) =>
        className == AndroidClass ? new SdkObject(this) : new LoggingObject(className);

    /// <summary>The app's own activity: its text-input dialog and the answering calls on the desktop.</summary>
    public IAndroidObject CurrentActivity => activity ??= new DesktopActivity();
    IAndroidObject? activity;

    /// <summary>Whether a text can be one part of an answer: no '-', ':' or '#', which the formats split at.</summary>
    public static bool IsPlainPart(string? s) => !string.IsNullOrEmpty(s) && s.IndexOfAny(['-', ':', '#']) < 0;

    static void Answer(string method, string text) => AndroidBridge.SendMessage(GoName, method, text);

    static string NewId(string prefix, int bytes) => prefix + Convert.ToHexString(RandomNumberGenerator.GetBytes(bytes)).ToLowerInvariant();

    // Accounts. Only the account id is kept on disk; every login issues a fresh ticket and token,
    // so no credential rests in the data folder. The ticket names the account before its '.'.

    LocalAccount Account => current ??= LoadAccount() ?? NewAccount();

    static LocalAccount? LoadAccount()
    {
        var path = EngineServices.Files.DataFile(AccountFile);
        try
        {
            if (!File.Exists(path)) return null;
            var a = JsonSerializer.Deserialize<LocalAccount>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true });
            return a is not null && IsPlainPart(a.account) && !a.account.Contains('.') ? a : null;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"sdk stand-in: {AccountFile} unreadable ({e.GetType().Name}); a new local account is made");
            return null;
        }
    }

    static LocalAccount NewAccount()
    {
        var a = new LocalAccount { account = NewId("local", 8) };
        SaveAccount(a);
        return a;
    }

    static void SaveAccount(LocalAccount a)
    {
        var path = EngineServices.Files.DataFile(AccountFile);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stored = new LocalAccount { account = a.account, kind = a.kind, bound = a.bound };
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(stored, new JsonSerializerOptions { IncludeFields = true }));
        File.Move(temp, path, overwrite: true);
    }

    string LoginText(LocalAccount a)
    {
        a.ticket = a.account + "." + NewId("", 12);
        a.token = NewId("", 16);
        return string.Join('-', a.ticket, a.kind.ToString(CultureInfo.InvariantCulture), a.token);
    }

    void Login() => Answer("StartPembLoginSucceed", LoginText(Account));

    void Logout()
    {
        if (current is not null) current.ticket = current.token = "";
        Answer("PembLogoutSucceed", "");
    }

    // Only one account is kept on this computer: a new one leaves the current one unreachable, so it is asked first.
    void Switch() => switchPrompt(newAccount =>
    {
        if (!newAccount)
        {
            Answer("SwitchAccountCancel", "cancelled by the player");
            return;
        }
        current = NewAccount();
        Answer("SwitchAccountSucceed", LoginText(current));
    });

    void Bind()
    {
        Account.bound = true;
        SaveAccount(Account);
        Answer("FacebookbindSucceed", "");
    }

    // Payment

    void Pay(string argument)
    {
        var parts = argument.Split('-');
        if (parts.Length != 4)
        {
            Answer("StartPembPayFail", "2#bad payment request#");
            return;
        }
        var (serverId, referenceId, gameExt) = (parts[0], parts[1], parts[3]);
        if (!options.prices.TryGetValue(referenceId, out var price))
        {
            Answer("StartPembPayFail", "3#product not found#" + referenceId);
            return;
        }
        prompt(options.NameOf(referenceId), price, choice =>
        {
            switch (choice)
            {
                case PaymentChoice.Cancel:
                    Answer("StartPembPayCancel", "cancelled by the player");
                    break;
                case PaymentChoice.Decline:
                    Answer("StartPembPayFail", "4#card declined#" + referenceId);
                    break;
                default:
                    Paid(serverId, referenceId, gameExt, price);
                    break;
            }
        });
    }

    void Paid(string serverId, string referenceId, string gameExt, string price)
    {
        var order = new PaidOrderRecord
        {
            orderId = "ZO" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + NewId("", 6),
            referenceId = referenceId,
            gameExt = gameExt,
            serverId = serverId,
            account = Account.account,
            price = price,
            paidAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        };
        if (options.ordersUrl.Length > 0)
        {
            // The report goes over the network; its outcome is logged and answered on the main thread.
            _ = Task.Run(async () =>
            {
                string? failure = await ReportOrder(order).ConfigureAwait(false);
                MainThread.Post(() =>
                {
                    if (failure is not null) Debug.LogError(failure);
                    Answered(order, failure is null, serverId, referenceId, gameExt);
                });
            });
            return;
        }
        bool recorded;
        try
        {
            RecordOrder(order);
            recorded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"sdk stand-in: the order could not be recorded ({e.GetType().Name}); the payment fails");
            recorded = false;
        }
        Answered(order, recorded, serverId, referenceId, gameExt);
    }

    // Nothing is charged that the game server cannot learn of.
    static void Answered(PaidOrderRecord order, bool recorded, string serverId, string referenceId, string gameExt)
    {
        if (!recorded) Answer("StartPembPayFail", "5#payment backend unreachable#" + referenceId);
        else Answer("StartPembPaySucceed", string.Join('-', serverId, referenceId, order.orderId, gameExt));
    }

    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>Posts the order to the game server; null when it recorded it, else what went wrong.</summary>
    async Task<string?> ReportOrder(PaidOrderRecord order)
    {
        try
        {
            using var body = new StringContent(JsonSerializer.Serialize(order, new JsonSerializerOptions { IncludeFields = true }),
                System.Text.Encoding.UTF8, "application/json");
            using var answer = await Http.PostAsync(options.ordersUrl, body).ConfigureAwait(false);
            return answer.IsSuccessStatusCode ? null : $"sdk stand-in: the game server refused the order ({(int)answer.StatusCode}); the payment fails";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or UriFormatException)
        {
            return $"sdk stand-in: the order could not be reported ({e.GetType().Name}); the payment fails";
        }
    }

    /// <summary>The folder paid orders are recorded in.</summary>
    public string OrdersFolder => Path.IsPathRooted(options.ordersFolder)
        ? options.ordersFolder
        : EngineServices.Files.DataFile(options.ordersFolder);

    void RecordOrder(PaidOrderRecord order)
    {
        var folder = OrdersFolder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, order.orderId + ".json");
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(order, new JsonSerializerOptions { IncludeFields = true }));
        File.Move(temp, path, overwrite: false);
    }

    // Prices

    void QueryPrices(string ids)
    {
        var entries = new List<string>();
        foreach (var id in ids.Split('-'))
        {
            if (options.prices.TryGetValue(id, out var price)) entries.Add(price + ":" + id);
        }
        if (entries.Count == 0) Answer("QuerySkuLocalPriceFail", "no known product");
        else Answer("QuerySkuLocalPriceSucceed", string.Join('-', entries));
    }

    // Sharing

    void ShareFile(string path)
    {
        // Only a picture of the data folder is shared: the path comes from the game, not the player.
        var data = Path.GetFullPath(EngineServices.Files.DataPath) + Path.DirectorySeparatorChar;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { full = ""; }
        if (full.Length == 0 || !full.StartsWith(data, StringComparison.Ordinal) || !File.Exists(full))
        {
            Debug.LogWarning("sdk stand-in: ShareImage of a file outside the data folder or missing; nothing shared");
            return;
        }
        ShareBytes(File.ReadAllBytes(full));
    }

    void ShareBytes(byte[] bytes)
    {
        if (ImageCodec.Sniff(bytes) == ImageFormat.Unknown)
        {
            Debug.LogWarning("sdk stand-in: ShareImage of something that is no picture; nothing shared");
            return;
        }
        var ext = ImageCodec.Sniff(bytes) == ImageFormat.Png ? ".png" : ".jpg";
        var folder = EngineServices.Files.DataFile(options.sharesFolder);
        Directory.CreateDirectory(folder);
        var name = "share_" + DateTime.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture) + "_" + NewId("", 3) + ext;
        File.WriteAllBytes(Path.Combine(folder, name), bytes);
        Debug.Log($"sdk stand-in: picture shared to {options.sharesFolder}/{name}");
    }

    void Track(string method, string argument)
    {
        var path = EngineServices.Files.DataFile("sdk/tracking.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.AppendAllText(path, $"{DateTime.UtcNow:O}\t{method}\t{argument.Replace('\n', ' ')}\n");
    }

    void Call(string method, string argument)
    {
        switch (method)
        {
            case "SDKInitialize": Answer("SDKInitializeState", "ready"); break;
            case "StartPembLogin": Login(); break;
            case "UpdateLang": break;
            case "ShowUserCenter": Answer("ShowUserCenterSucceed", ""); break;
            case "SwitchAccount": Switch(); break;
            case "PembLogout": Logout(); break;
            case "CreateRoleTracking":
            case "EventTracking": Track(method, argument); break;
            case "StartPembPay": Pay(argument); break;
            case "QuerySkuLocalPrice": QueryPrices(argument); break;
            case "FacebookShare": Answer("FacebookShareSucceed", ""); break;
            case "ShareImage": ShareFile(argument); break;
            case "FacebookInvite": Answer("FacebookInviteSucceed", ""); break;
            case "Facebookbind": Bind(); break;
            default: Debug.LogWarning($"sdk stand-in: no method {method}"); break;
        }
    }

    sealed class SdkObject(PembSdkStandIn owner) : IAndroidObject
    {
        public string ClassName => AndroidClass;
        public void Call(string method, string argument) => owner.Call(method, argument ?? "");
        public void Call(string method, byte[] argument)
        {
            if (method == "ShareImage") owner.ShareBytes(argument);
            else Debug.LogWarning($"sdk stand-in: no byte method {method}");
        }
    }

    sealed class LoggingObject(string className) : IAndroidObject
    {
        public string ClassName => className;
        public void Call(string method, string argument) => Debug.Log($"android {className}.{method}: no desktop form");
        public void Call(string method, byte[] argument) => Debug.Log($"android {className}.{method}: no desktop form");
    }
}
