/*
 * Checks how product prices are shown and how a screen's price query stores the store's answer. A
 * stored local price wins over the dollar fallback, and Refresh ties a query to the screen object
 * that asked, so an answer counts only while that object lives and only once.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Economy;

public class LocalPricesTests
{
    const string Item1 = ConvertLocalPrize.ProductPrefix + "1", Item2 = ConvertLocalPrize.ProductPrefix + "2";

    /// <summary>
    /// Dollars and cents must agree: 4.99 and 499 both give US$4.99. Once a price is stored, its
    /// text is returned as it stands, with its own comma and currency sign.
    /// </summary>
    [Theory]
    [InlineData(0.99, 99, "US$0.99")]
    [InlineData(4.99, 499, "US$4.99")]
    [InlineData(100, 10000, "US$100.00")]
    public void A_row_without_a_stored_price_shows_its_dollars_with_two_decimals(double dollars, long cents, string shown)
    {
        using var host = new HeadlessHost();
        Assert.Equal(shown, LocalPrices.Display(Item1, dollars));
        Assert.Equal(shown, LocalPrices.DisplayCents(Item1, cents));
        GlobalTools.SetLocalPrize(Item1, "1,09 €");
        Assert.Equal("1,09 €", LocalPrices.Display(Item1, dollars));
        Assert.Equal("1,09 €", LocalPrices.DisplayCents(Item1, cents));
    }

    [Fact]
    public void A_screen_stores_its_answer_unless_it_was_destroyed_before_the_answer_came()
    {
        using var host = new HeadlessHost();
        var bridge = new RecordingAndroidBridge();
        // Set before the first Refresh, so the query lands in the recorder.
        AndroidBridge.Current = bridge;
        var sdk = new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
        var gone = new GameObject("Gone");
        var live = new GameObject("Live");
        var goneQuery = LocalPrices.Refresh(gone, [Item1]);
        EngineObject.Destroy(gone);
        // The step lets the destruction take effect; the query must then stop waiting by itself.
        host.Step();
        Assert.Equal(Item1, bridge.Calls.Single(c => c.Method == "QuerySkuLocalPrice").Argument);
        Assert.False(goneQuery.Waiting);

        // An answer pairs price and product with a colon, and several pairs are joined by hyphens,
        // as the ids are in the query.
        sdk.QuerySkuLocalPriceSucceed("€1,09:" + Item1);
        Assert.False(PlayerPrefs.HasKey(GlobalTools.LocalPrizeKey));

        var liveQuery = LocalPrices.Refresh(live, [Item1, Item2]);
        Assert.Equal(Item1 + "-" + Item2, bridge.Calls.Last().Argument);
        sdk.QuerySkuLocalPriceSucceed("€1,09:" + Item1 + "-€5,49:" + Item2);
        Assert.Equal(("€1,09", "€5,49"), (GlobalTools.GetLocalPrize(Item1), GlobalTools.GetLocalPrize(Item2)));
        Assert.False(liveQuery.Waiting);
        // Subscribed for one answer only: a later one is not the screen's.
        sdk.QuerySkuLocalPriceSucceed("€9,99:" + Item1);
        Assert.Equal("€1,09", GlobalTools.GetLocalPrize(Item1));
    }
}
