namespace Zorb.Game;

/// <summary>
/// The login's one-time fetch of the store's local prices: the first query's products, a second
/// query when the first answer is short, one store of the merged list, then the continuation.
/// </summary>
public sealed class ConvertLocalPrize : MonoBehaviour
{
    public const string ProductPrefix = "com.tovrel.tamzorb.iap.android.item";
    static readonly int[] FirstIds = [1, 15, 2, 20, 3, 31, 32, 33, 34, 35, 36, 37, 38, 39, 4, 40, 41, 42, 5, 6];
    static readonly int[] SecondIds = [43, 44, 45, 46, 47, 48, 49, 50, 7];

    static ConvertLocalPrize() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The first fetch object created, or null.</summary>
    public static ConvertLocalPrize? Instance { get; private set; }

    public List<string> rechargeList = new();
    public List<string> rechargeList1 = new();
    /// <summary>The entries received so far: a price text and a product id joined by ':'.</summary>
    public List<string> prizeList = new();
    /// <summary>The fewest entries the first answer must hold to skip the second query.</summary>
    public int priceCount = 12;
    public bool isAndroidRepeat;
    public Action? callback;
    PembSDKAndriodMgr? subscribed;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (Instance == this) Instance = null;
    }

    public void Init(Action? callback)
    {
        this.callback = callback;
        rechargeList = FirstIds.Select(Product).ToList();
        rechargeList1 = SecondIds.Select(Product).ToList();
        prizeList = new();
        isAndroidRepeat = false;
        if (PlayerPrefs.HasKey(GlobalTools.LocalPrizeKey))
        {
            callback?.Invoke();
            return;
        }
        InitLocalPrize(rechargeList);
    }

    static string Product(int n) => ProductPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void InitLocalPrize(List<string> strList)
    {
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null)
        {
            Debug.LogWarning("local prices: no SDK bridge; the dollar prices stay");
            LocalPrizeFail("");
            return;
        }
        Unsubscribe();
        sdk.OnQuerySkuLocalPriceSucceed += LocalPrizeSuccess;
        sdk.OnQuerySkuLocalPriceFail += LocalPrizeFail;
        subscribed = sdk;
        sdk.QuerySkuLocalPrice(string.Join('-', strList));
    }

    public void LocalPrizeSuccess(string str)
    {
        Unsubscribe();
        var entries = string.IsNullOrEmpty(str) ? [] : str.Split('-');
        if (isAndroidRepeat)
        {
            prizeList.AddRange(entries);
            InitPrizeInfo(prizeList);
            return;
        }
        prizeList = entries.ToList();
        if (prizeList.Count >= priceCount)
        {
            InitPrizeInfo(prizeList);
            return;
        }
        isAndroidRepeat = true;
        InitLocalPrize(rechargeList1);
    }

    /// <summary>
    /// A failed query ends the fetch and the login goes on. A failed second query keeps what the
    /// first answer brought: a short list of real prices beats none.
    /// </summary>
    public void LocalPrizeFail(string str)
    {
        Unsubscribe();
        if (isAndroidRepeat && callback is not null && prizeList.Count > 0)
        {
            InitPrizeInfo(prizeList);
            return;
        }
        prizeList = new();
        Run();
    }

    public void InitPrizeInfo(List<string> strList)
    {
        var record = WireJson.TryDeserialize<LocalPrizeClass>(PlayerPrefs.GetString(GlobalTools.LocalPrizeKey, ""), out var stored)
                     && stored.key is not null && stored.price is not null && stored.key.Count == stored.price.Count
            ? stored
            : new LocalPrizeClass();
        int skipped = 0;
        foreach (var entry in strList)
        {
            int colon = entry.IndexOf(':');
            if (colon < 0)
            {
                skipped++;
                continue;
            }
            var fields = entry.Split(':');
            record.key.Add(fields[1]);
            record.price.Add(fields[0]);
        }
        if (skipped > 0) Debug.LogWarning($"local prices: {skipped} entries without ':' left out");
        PlayerPrefs.SetString(GlobalTools.LocalPrizeKey, WireJson.Serialize(record));
        Run();
    }

    // The continuation runs once per fetch, whatever answers follow.
    void Run()
    {
        var c = callback;
        callback = null;
        c?.Invoke();
    }

    void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.OnQuerySkuLocalPriceSucceed -= LocalPrizeSuccess;
        subscribed.OnQuerySkuLocalPriceFail -= LocalPrizeFail;
        subscribed = null;
    }
}
