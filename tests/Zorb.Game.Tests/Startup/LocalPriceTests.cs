/*
 * Checks how local prices are fetched from the SDK and stored in the player prefs. World puts a
 * ScriptedSdk behind the Android bridge and adds the SDK's receiver object and a
 * ConvertLocalPrize; Run then starts the fetch and steps the host so that its answers and callback
 * can land. Tests queue their answers before Run, because ScriptedSdk treats an empty queue as a
 * failed query.
 */
using Zorb.Protocol;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Startup;

public class LocalPriceTests
{
    /// <summary>
    /// Entries(1, 2) gives "€1,99:" + prefix + "1-€2,99:" + prefix + "2": '-' parts the entries and
    /// ':' parts price from product id.
    /// </summary>
    static string Entries(int from, int count) =>
        string.Join('-', Enumerable.Range(from, count).Select(i => $"€{i},99:{ConvertLocalPrize.ProductPrefix}{i}"));

    sealed class World : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ScriptedSdk Sdk = new();
        public readonly ConvertLocalPrize Prices;
        public int Callbacks;

        public World()
        {
            AndroidBridge.Current = Sdk;
            // ScriptedSdk sends its answers to the object named GoName, so this one has to exist
            // before Init asks for prices.
            new GameObject(PembSDKAndriodMgr.GoName).AddComponent<PembSDKAndriodMgr>();
            Prices = new GameObject("Login").AddComponent<ConvertLocalPrize>();
            Host.Step();
        }

        public void Run()
        {
            Prices.Init(() => Callbacks++);
            Host.Step(5);
        }

        public LocalPrizeClass? Stored =>
            WireJson.TryDeserialize<LocalPrizeClass>(PlayerPrefs.GetString(GlobalTools.LocalPrizeKey, ""), out var r) ? r : null;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Prices_already_stored_end_the_fetch_at_once_without_a_query()
    {
        using var w = new World();
        // One stored price is enough to skip the query, yet the callback must still come so that
        // the login can go on.
        GlobalTools.SetLocalPrize("x", "1");
        w.Run();
        Assert.Equal(1, w.Callbacks);
        Assert.Equal(0, w.Sdk.Count("QuerySkuLocalPrice"));
        Assert.Same(w.Prices, ConvertLocalPrize.Instance);
    }

    [Fact]
    public void Twelve_entries_are_stored_after_one_query_of_the_first_list()
    {
        using var w = new World();
        w.Sdk.PriceAnswers.Enqueue(Entries(1, 12));
        w.Run();
        Assert.Equal(1, w.Callbacks);
        var ask = w.Sdk.Calls.Single(c => c.method == "QuerySkuLocalPrice").argument.Split('-');
        Assert.Equal(20, ask.Length);
        Assert.Equal([ConvertLocalPrize.ProductPrefix + "1", ConvertLocalPrize.ProductPrefix + "15"], ask[..2]);
        Assert.Equal(12, w.Stored!.key.Count);
        Assert.Equal("€3,99", GlobalTools.GetLocalPrize(ConvertLocalPrize.ProductPrefix + "3"));
    }

    [Fact]
    public void A_short_first_answer_asks_the_second_list_and_both_are_stored_once()
    {
        using var w = new World();
        // Eleven entries here and twelve in the test above mark the border: 11 lead to a second
        // query, 12 do not.
        w.Sdk.PriceAnswers.Enqueue(Entries(1, 11));
        w.Sdk.PriceAnswers.Enqueue(Entries(43, 2) + "-no colon here");
        w.Run();
        Assert.Equal(1, w.Callbacks);
        Assert.Equal(2, w.Sdk.Count("QuerySkuLocalPrice"));
        Assert.Equal(9, w.Sdk.Calls.Last(c => c.method == "QuerySkuLocalPrice").argument.Split('-').Length);
        // 11 entries from the first answer plus 2 from the second make 13.
        Assert.Equal(13, w.Stored!.key.Count);     // the entry without ':' left out
        Assert.Equal(w.Stored.key.Count, w.Stored.price.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_query_keeps_what_the_first_answer_brought_and_the_login_goes_on(bool firstSucceeds)
    {
        using var w = new World();
        if (firstSucceeds) w.Sdk.PriceAnswers.Enqueue(Entries(1, 5));
        // A null answer makes ScriptedSdk report QuerySkuLocalPriceFail. It hits the second query
        // when five entries came first, otherwise the first query.
        w.Sdk.PriceAnswers.Enqueue(null);
        w.Run();
        Assert.Equal(1, w.Callbacks);
        Assert.Equal(firstSucceeds ? 5 : 0, w.Stored?.key.Count ?? 0);
        Assert.Equal(firstSucceeds ? "€2,99" : null, GlobalTools.GetLocalPrize(ConvertLocalPrize.ProductPrefix + "2"));
        // A late answer after the end neither stores nor calls back again.
        w.Prices.LocalPrizeSuccess(Entries(1, 12));
        Assert.Equal(1, w.Callbacks);
    }
}
