using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Desktop.Sdk;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Server;

/// <summary>The payment stand-in reports a paid order to the game server it talks to, embedded or standalone.</summary>
public class OrderReportTests
{
    const string Item3 = "com.tovrel.tamzorb.iap.android.item3";

    static List<(string kind, string text)> Pay(HeadlessHost host, string ordersUrl)
    {
        PembSdkStandIn.Install(new DesktopSdkOptions { ordersUrl = ordersUrl });
        var sdk = new GameObject("Sdk").AddComponent<PembSDKAndriodMgr>();
        host.Step();
        var seen = new List<(string, string)>();
        sdk.OnStartPembPaySucceed += s => seen.Add(("paid", s));
        sdk.OnStartPembPayFail += s => seen.Add(("fail", s));
        sdk.StartPembPay("1", Item3, "PAY_GOOGLE", "shoprecharge:3");
        host.Step();
        host.Click(PaymentDialog.RootName + "/Card/Pay");
        Assert.True(host.StepUntil(() => seen.Count > 0), "no payment answer");
        return seen;
    }

    [Fact]
    public async Task A_paid_order_reaches_a_server_of_another_folder_through_its_report_address()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorb-standalone-" + Guid.NewGuid().ToString("N"));
        await using var server = await RawClient.StartServer(dir, RawClient.NewKey());
        using var host = new HeadlessHost();
        var seen = Pay(host, $"http://127.0.0.1:{server.Port}{PaidOrders.Route}");
        var (kind, text) = Assert.Single(seen);
        Assert.Equal("paid", kind);
        // The order id is taken from the answer's text, which ties what the game was told to what
        // the server stored.
        var order = PaidOrders.Find(server.Store, PembAnswer.PayOrderId(text));
        Assert.Equal((Item3, "shoprecharge:3", "US$9.99"), (order!.referenceId, order.gameExt, order.price));
        // Nothing was written where the embedded server would have read it.
        Assert.False(Directory.Exists(Path.Combine(host.DataPath, "server", "payments")));
    }

    [Fact]
    public void A_server_that_does_not_answer_fails_the_payment()
    {
        using var host = new HeadlessHost();
        // A port nothing listens on: the payment must not succeed for an order no server learnt of.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 makes the system choose a free port, which Stop then gives up.
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var (kind, text) = Assert.Single(Pay(host, $"http://127.0.0.1:{port}{PaidOrders.Route}"));
        Assert.Equal(("fail", "5#payment backend unreachable#" + Item3), (kind, text));
    }
}
