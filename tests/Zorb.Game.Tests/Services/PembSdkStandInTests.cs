/*
 * Exercises the desktop PembSdkStandIn through the manager component that the game calls. Start
 * installs it, adds the manager and hooks an Answers recorder to its events; a test then makes a
 * call, steps the host, clicks the dialog if one opens, and reads the recorded answers in order.
 * PembAnswer decodes the answer texts, so both ends of the format are checked together. Accounts,
 * orders and shared pictures are checked as files on disk, and paid orders are also read back
 * through the server's own code.
 */
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Desktop.Sdk;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Services;

public class PembSdkStandInTests
{
    /// <summary>
    /// The product used for payments and price queries; its listed price, US$9.99, is expected in
    /// several tests.
    /// </summary>
    const string Item3 = "com.tovrel.tamzorb.iap.android.item3";

    /// <summary>
    /// Files each event under a short kind, in order of arrival. A cancelled account switch and a
    /// cancelled payment both become "cancel", so a test tells them apart by the call it made.
    /// </summary>
    sealed class Answers
    {
        public readonly List<(string kind, string text)> Seen = new();
        public void Hook(PembSDKAndriodMgr sdk)
        {
            sdk.OnStartPembLoginSucceed += s => Seen.Add(("login", s));
            sdk.OnSwitchAccountSucceed += s => Seen.Add(("switch", s));
            sdk.OnSwitchAccountCancel += s => Seen.Add(("cancel", s));
            sdk.OnStartPembPaySucceed += s => Seen.Add(("paid", s));
            sdk.OnStartPembPayCancel += s => Seen.Add(("cancel", s));
            sdk.OnStartPembPayFail += s => Seen.Add(("fail", s));
            sdk.OnQuerySkuLocalPriceSucceed += s => Seen.Add(("prices", s));
            sdk.OnQuerySkuLocalPriceFail += s => Seen.Add(("noprices", s));
        }
    }

    /// <summary>
    /// The install comes before the manager is created, and the step lets the manager start. The
    /// recorder is hooked last, so Seen holds only what is raised after this method returns.
    /// </summary>
    static (PembSDKAndriodMgr sdk, Answers answers, PembSdkStandIn standIn) Start(HeadlessHost host)
    {
        var standIn = PembSdkStandIn.Install(new DesktopSdkOptions());
        var sdk = new GameObject("Sdk").AddComponent<PembSDKAndriodMgr>();
        host.Step();
        var answers = new Answers();
        answers.Hook(sdk);
        return (sdk, answers, standIn);
    }

    [Fact]
    public void The_ready_report_logs_in_with_a_local_account_kept_across_runs()
    {
        using var host = new HeadlessHost();
        var (sdk, answers, _) = Start(host);
        // No login is asked for: the ready report alone must lead to exactly one login answer.
        sdk.SDKInitialize();
        host.Step(3);
        var (kind, text) = Assert.Single(answers.Seen);
        Assert.Equal("login", kind);
        Assert.True(PembAnswer.TryParseLogin(text, out var first));
        Assert.Equal(1, first.loginType);
        Assert.True(PembSdkStandIn.IsPlainPart(first.ticket) && PembSdkStandIn.IsPlainPart(first.token));

        sdk.StartPembLogin();
        host.Step(2);
        Assert.True(PembAnswer.TryParseLogin(answers.Seen[1].text, out var second));
        // The part of the ticket before the first dot stays the same for an account, so it serves
        // as the identity to compare. The token is new at each login.
        Assert.Equal(first.ticket.Split('.')[0], second.ticket.Split('.')[0]);
        Assert.NotEqual(first.token, second.token);
        // The account file may not contain the token as it was handed out.
        Assert.DoesNotContain(first.token, File.ReadAllText(Path.Combine(host.DataPath, "sdk", "account.json")));

        sdk.SwitchAccount();
        host.Step();
        // Switching opens a sheet, and the answer comes only after a choice; here a new account,
        // whose ticket must start differently.
        host.Click(AccountDialog.RootName + "/Card/NewAccount");
        host.Step(2);
        Assert.Equal("switch", answers.Seen[2].kind);
        Assert.True(PembAnswer.TryParseLogin(answers.Seen[2].text, out var switched));
        Assert.NotEqual(first.ticket.Split('.')[0], switched.ticket.Split('.')[0]);
    }

    [Fact]
    public void Switching_asks_first_and_a_cancel_keeps_the_account_played_now()
    {
        using var host = new HeadlessHost();
        var (sdk, answers, _) = Start(host);
        sdk.StartPembLogin();
        host.Step(2);
        Assert.True(PembAnswer.TryParseLogin(answers.Seen[0].text, out var first));

        sdk.SwitchAccount();
        host.Step(2);
        // Nothing is answered, and nothing replaced, while the sheet asks.
        Assert.Single(answers.Seen);
        Assert.Equal("Switch account", host.TextOf(AccountDialog.RootName + "/Card/Title"));
        host.Click(AccountDialog.RootName + "/Card/Cancel");
        host.Step(2);
        Assert.Null(host.Node(AccountDialog.RootName));
        Assert.Equal("cancel", answers.Seen[1].kind);

        // Logging in again is the way to see which account is current after the cancel: the first
        // part of the ticket must match the earlier one.
        sdk.StartPembLogin();
        host.Step(2);
        Assert.True(PembAnswer.TryParseLogin(answers.Seen[2].text, out var again));
        Assert.Equal(first.ticket.Split('.')[0], again.ticket.Split('.')[0]);
    }

    [Fact]
    public void A_confirmed_payment_reports_an_order_the_server_can_read()
    {
        using var host = new HeadlessHost();
        var (sdk, answers, standIn) = Start(host);
        // The last argument travels with the order and comes back as its gameExt, from which the
        // server learns what was sold.
        sdk.StartPembPay("1", Item3, "PAY_GOOGLE", "shoprecharge:3");
        host.Step();
        Assert.True(host.IsVisible(PaymentDialog.RootName + "/Card/Pay"));
        // The sheet names the product as the store lists it, never by its store id.
        Assert.Equal("750 Diamonds", host.TextOf(PaymentDialog.RootName + "/Card/Product"));
        Assert.Equal("US$9.99", host.TextOf(PaymentDialog.RootName + "/Card/Price"));

        host.Click(PaymentDialog.RootName + "/Card/Pay");
        host.Step(3);
        // A single answer also rules out a second report for the same payment.
        var (kind, text) = Assert.Single(answers.Seen);
        Assert.Equal("paid", kind);
        var orderId = PembAnswer.PayOrderId(text);
        Assert.NotNull(orderId);
        Assert.True(PaidOrders.IsOrderId(orderId));
        Assert.Null(host.Node(PaymentDialog.RootName));

        // The orders folder lies directly under the server's store folder, so its parent opens the
        // store that the server would read. It is closed in the finally block, before the host is
        // disposed.
        var store = new ServerStore(Path.GetDirectoryName(standIn.OrdersFolder)!);
        try
        {
            var order = PaidOrders.Find(store, orderId);
            Assert.NotNull(order);
            Assert.Equal((Item3, "shoprecharge:3", "US$9.99"), (order.referenceId, order.gameExt, order.price));
            // "shoprecharge:3" splits at the colon into the kind and the number of the goods.
            Assert.True(PaidOrders.TryKind(order.gameExt, out var sold, out int goods));
            Assert.Equal(("shoprecharge", 3), (sold, goods));
            // An id without an order and an id that is really a path both find nothing.
            Assert.Null(PaidOrders.Find(store, "ZOforged"));
            Assert.Null(PaidOrders.Find(store, "../x"));
        }
        finally { store.Close(); }
    }

    [Theory]
    [InlineData("Cancel", "cancel")]
    [InlineData("Decline", "fail")]
    public void A_cancelled_or_declined_payment_records_no_order(string button, string expected)
    {
        using var host = new HeadlessHost();
        var (sdk, answers, standIn) = Start(host);
        sdk.StartPembPay("1", Item3, "PAY_GOOGLE", "shoprecharge:3");
        host.Step();
        host.Click(PaymentDialog.RootName + "/Card/" + button);
        host.Step(3);
        Assert.Equal(expected, Assert.Single(answers.Seen).kind);
        // The folder may not exist if no order was ever written, and listing a missing folder
        // would throw, so its existence is tested first.
        Assert.False(Directory.Exists(standIn.OrdersFolder) && Directory.EnumerateFiles(standIn.OrdersFolder).Any());
    }

    [Fact]
    public void An_unknown_product_fails_without_a_sheet()
    {
        using var host = new HeadlessHost();
        var (sdk, answers, _) = Start(host);
        // The id has the usual form but is not on the product list, so the failure must come
        // without anything to click.
        sdk.StartPembPay("1", "com.tovrel.tamzorb.iap.android.item999", "PAY_GOOGLE", "shoprecharge:9");
        host.Step(2);
        Assert.Null(host.Node(PaymentDialog.RootName));
        var (kind, text) = Assert.Single(answers.Seen);
        Assert.Equal("fail", kind);
        Assert.Equal("3", PembAnswer.PayFailure(text)[0]);
    }

    [Fact]
    public void Price_queries_answer_the_known_products_in_the_store_format()
    {
        using var host = new HeadlessHost();
        var (sdk, answers, _) = Start(host);
        // Ids are joined with "-", and the answer joins price:id pairs the same way, in the order
        // asked. Unknown ids are left out; if none is known, the fail event comes instead.
        sdk.QuerySkuLocalPrice(Item3 + "-com.tovrel.tamzorb.iap.android.item1-nothing");
        sdk.QuerySkuLocalPrice("nothing");
        host.Step(2);
        Assert.Equal(("prices", $"US$9.99:{Item3}-US$0.99:com.tovrel.tamzorb.iap.android.item1"), answers.Seen[0]);
        Assert.Equal("noprices", answers.Seen[1].kind);
        // Storing the answer returns the number of prices taken, two here, and makes them
        // available to GetLocalPrize.
        Assert.Equal(2, PembAnswer.StoreLocalPrices(answers.Seen[0].text));
        Assert.Equal("US$9.99", GlobalTools.GetLocalPrize(Item3));
    }

    [Fact]
    public void A_shared_picture_lands_in_the_shares_folder_and_outside_paths_are_refused()
    {
        using var host = new HeadlessHost();
        var (sdk, _, _) = Start(host);
        // Four by four pixels at four bytes each. The file below is named .jpg but holds PNG data,
        // and it must still be accepted.
        var png = ImageCodec.EncodePng(new byte[4 * 4 * 4], 4, 4);
        var inside = Path.Combine(host.DataPath, "WorksPicture", "shot.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);
        File.WriteAllBytes(inside, png);
        sdk.ShareImage(inside);
        var outside = Path.Combine(Path.GetTempPath(), "zorb-outside-" + Guid.NewGuid().ToString("N") + ".png");
        // The same valid picture, so only its place outside the data folder can be the reason for
        // refusal.
        File.WriteAllBytes(outside, png);
        try
        {
            sdk.ShareImage(outside);
            // Three bytes that are no picture: of the three share calls only the first may leave a
            // file.
            sdk.ShareImage([1, 2, 3]);
            Assert.Single(Directory.GetFiles(Path.Combine(host.DataPath, "shares")));
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Configured_prices_that_would_break_the_answer_format_are_dropped()
    {
        using var host = new HeadlessHost(rethrow: false);
        var file = Path.Combine(host.DataPath, "zorb.sdk.json");
        // In a price answer "-" separates the entries and ":" parts price from id. An id with "-"
        // or a price with ":" would be cut in the wrong place, so only "good" may remain.
        File.WriteAllText(file, """{"prices":{"good":"US$1","bad-id":"US$2","colon":"US:3"}}""");
        var options = DesktopSdkOptions.Load(file);
        Assert.Equal(["good"], options.prices.Keys);
    }
}
