/*
 * Runs the claim of a paid order from the client to the loopback server and back to the reward
 * popup. Paid writes the order file the server looks for, ClaimWorld.Claim hands the client an
 * order string of the form kind:goods:orderId, and CheckRecharge turns it into a reward request.
 * The tests then compare popup, diamonds and the requests the server recorded. The last test
 * covers something else: when the home counts as the main view.
 */
using Zorb.Platform.UI;
using System.Text.Json;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Home;

[Collection("Loopback")]
public class PurchaseClaimTests(LoopbackServerFixture server)
{
    /// <summary>
    /// A main scene signed in as a newly created player with no diamonds, so that a later balance
    /// is exactly what was granted.
    /// </summary>
    sealed class ClaimWorld : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MainSceneWorld World;
        public readonly string Account = "acct" + Guid.NewGuid().ToString("N")[..12];
        public readonly long UserId;

        public ClaimWorld(LoopbackServerFixture server)
        {
            server.Reset();
            UserId = LocalServer.Faces.Players.Create(server.Store, Account, 0, 0, NetWork.Timestamp).UserId;
            Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
            // The order matters: the configuration is set before the client is created, and the
            // sign-in comes after both Create and Clean, because it writes the session into the
            // new client and the user id into the cleaned player.
            ZorbConfig.Current = server.ClientConfig();
            NetWork.Create();
            var p = PlayerData.Instance;
            p.Clean();
            LoopbackSignIn.SignIn(server, UserId);
            p.guideDate1 = new string('2', 43);
            p.Diamond = 0;
            World = new MainSceneWorld(Host);
            Until(() => NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0);
        }

        public void Until(Func<bool> condition) => Assert.True(Host.StepUntil(condition), "timed out");

        public void Claim(string order)
        {
            // CheckRecharge takes no argument and works from the Order field, so that is set
            // first. After the queue drains, half a second of frames gives the popup time to
            // appear.
            NetWork.Instance!.Order = order;
            World.UI.CheckRecharge();
            Until(() => NetWork.Instance.CurrentMsg is null && NetWork.Instance.QueueCount == 0);
            World.Seconds(0.5);
        }

        public AwardsPopupMgr? Popup => World.UI.GetPopupNull<AwardsPopupMgr>() is { } a && a.gameObject.activeSelf ? a : null;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Stands in for the payment side by writing the order as a JSON file into the server's folder.
    /// The product id is derived from gameExt and is null when TryKind cannot read it.
    /// </summary>
    void Paid(string orderId, string account, string gameExt)
    {
        var folder = PaidOrders.FolderOf(server.Store);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, orderId + ".json"), JsonSerializer.Serialize(new
        {
            orderId, account, gameExt, price = "0.99",
            referenceId = PaidOrders.TryKind(gameExt, out var kind, out int goods) ? PackClaimFace.ProductOf(kind, goods) : null,
        }));
    }

    static string NewOrder() => "ZO" + Guid.NewGuid().ToString("N")[..16];

    /// <summary>
    /// Each kind goes to its own reward request. For "activityspecial:1:2" the goods number is 1,
    /// so the claim string reads 1001:1:orderId.
    /// </summary>
    [Theory]
    [InlineData(1, "action_reward", "activitybuyitem:5", 5, 100)]
    [InlineData(1001, "special_reward", "activityspecial:1:2", 1, 300)]
    [InlineData(1005, "autoelite_reward", "autoactivityelite:2001", 2001, 400)]
    [InlineData(2001, "pass_reward", "passbuy:1", 1, 50)]
    public void A_paid_order_is_granted_once_with_its_reward_popup(int kind, string face, string gameExt, int goods, int diamonds)
    {
        using var w = new ClaimWorld(server);
        string order = NewOrder();
        Paid(order, w.Account, gameExt);
        w.Claim($"{kind}:{goods}:{order}");

        // Requests are filtered by this world's random device id, which leaves out other clients
        // of the shared server.
        var sent = server.Store.Requests(face).Where(r => r.device == w.Host.Device.DeviceId).ToList();
        Assert.Single(sent);
        Assert.Contains($"\"msg\":\"{order}\"", sent[0].send);
        Assert.NotNull(w.Popup);
        Assert.Equal(diamonds, PlayerData.Instance.Diamond);
        // The client also reports the claim to the server in a message that starts with the order
        // id and ends in ":2"; it may arrive later, hence the wait.
        w.Until(() => server.Store.LaunchReports().Any(r => r.reportId == MainUI.ClaimReport && r.msg.StartsWith(order + ":") && r.msg.EndsWith(":2")));

        // The same order again is not paid twice: the claim ends quietly.
        w.Claim($"{kind}:{goods}:{order}");
        Assert.Equal((diamonds, false), (PlayerData.Instance.Diamond, w.World.UI.isOrder));
    }

    /// <summary>
    /// Only the first row has a known kind and readable numbers, so it alone reaches the server,
    /// which finds no paid order. Kind 7, a kind that is not a number and an empty string end on
    /// the client. In all four isOrder must be false again, with no popup.
    /// </summary>
    [Theory]
    [InlineData("1:5:ZOunpaid0001", true)]
    [InlineData("7:5:ZOunknown001", false)]
    [InlineData("x:5:ZOnotanint01", false)]
    [InlineData("", false)]
    public void An_unpaid_or_unreadable_order_ends_the_claim_without_a_popup(string order, bool sends)
    {
        using var w = new ClaimWorld(server);
        int before = server.Store.Requests().Count(r => r.device == w.Host.Device.DeviceId && r.face.EndsWith("_reward"));
        w.Claim(order);
        int after = server.Store.Requests().Count(r => r.device == w.Host.Device.DeviceId && r.face.EndsWith("_reward"));
        Assert.Equal((sends, false, null), (after > before, w.World.UI.isOrder, w.Popup));
    }

    [Fact]
    public void A_first_diamond_order_shows_its_bonus_then_the_order_itself()
    {
        using var w = new ClaimWorld(server);
        string first = NewOrder(), second = NewOrder();
        Paid(first, w.Account, "shoprecharge:2");
        Paid(second, w.Account, "shoprecharge:2");
        w.Claim($"0:2:{first}");
        // The bonus (the pack's 300 diamonds) is credited with its popup; the order's 330 come with the second.
        Assert.NotNull(w.Popup);
        Assert.Equal(300, PlayerData.Instance.Diamond);
        // Pressing the popup's button lets the claim go on to the order itself: 300 + 330 = 630.
        // The second order brings no bonus, so it adds just 330 and ends at 960.
        w.Popup!.GetComponentInChildren<Button>()!.onClick.Invoke();
        w.World.Seconds(1);
        Assert.Equal(630, PlayerData.Instance.Diamond);

        w.Claim($"0:2:{second}");
        Assert.Equal(960, PlayerData.Instance.Diamond);
    }

    [Fact]
    public void Under_a_full_panel_the_home_is_not_the_main_view()
    {
        using var w = new ClaimWorld(server);
        Assert.True(w.World.UI.IsMain());
        var cover = w.World.Place<FullA>(w.World.UI.fullPanelRoot!, "Cover");
        cover.gameObject.SetActive(true);
        // The view state is read after a few frames, once the activated panel has been taken into
        // account.
        w.World.Seconds(0.1);
        Assert.False(w.World.UI.IsMain());
    }
}
