namespace Zorb.Game;

/// <summary>
/// A selling screen's query of its products' local prices: subscribed to the bridge's two price
/// answers from the query to the first answer, or until the screen is destroyed. A success stores
/// every entry; labels pick the new texts up when they are next drawn.
/// </summary>
public sealed class LocalPriceRefresh : MonoBehaviour
{
    PembSDKAndriodMgr? subscribed;
    readonly HashSet<string> asked = new(StringComparer.Ordinal);

    /// <summary>Whether the query still waits for its answer.</summary>
    public bool Waiting => subscribed is not null;

    public void Query(IEnumerable<string> productIds)
    {
        var products = productIds.ToList();
        var ids = string.Join('-', products);
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null || ids.Length == 0)
        {
            if (sdk is null) Debug.LogWarning("local prices: no SDK bridge; the stored or dollar prices stay");
            return;
        }
        Unsubscribe();
        asked.Clear();
        asked.UnionWith(products);
        sdk.OnQuerySkuLocalPriceSucceed += Succeeded;
        sdk.OnQuerySkuLocalPriceFail += Failed;
        subscribed = sdk;
        sdk.QuerySkuLocalPrice(ids);
    }

    // Two screens may ask at once (the store's packs and its card): an answer naming none of this
    // query's products is the other's, and this query waits on for its own.
    void Succeeded(string str)
    {
        if (!PembAnswer.LocalPrices(str).Any(p => asked.Contains(p.id))) return;
        Unsubscribe();
        PembAnswer.StoreLocalPrices(str);
    }

    void Failed(string str) => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (subscribed is null) return;
        subscribed.OnQuerySkuLocalPriceSucceed -= Succeeded;
        subscribed.OnQuerySkuLocalPriceFail -= Failed;
        subscribed = null;
    }
}
