/*
 * Checks that the home screen claims an order the server lists as pending, grants it once and
 * shows the right popup. Claim puts a listing of the form type:goods:orderId into the client, runs
 * CheckRecharge and lets the queue empty; the tests then read the server's request log,
 * PlayerData, the popups and the launch reports. All but the restart test run in a PurchaseWorld,
 * which resets the shared loopback server and gives the player 0 diamonds, so the expected
 * balances are plain sums. The restart test starts its own server three times on one data
 * directory, through Start, Login and Stop.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Economy;

/// <summary>
/// The classes of one collection do not run side by side. They need that, because they share the
/// fixture's server and the client's static instances such as PlayerData and ZorbConfig.Current.
/// </summary>
[Collection("Loopback")]
public class PendingClaimTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Plays the part of a server reply that lists an order, then runs the check. It does not
    /// assert that a claim went out, so the tests can also use it for a listing that must be
    /// ignored.
    /// </summary>
    static void Claim(PurchaseWorld w, string order)
    {
        w.Net.Order = order;
        w.World.UI.CheckRecharge();
        w.Idle();
        // The queue is empty once the reply is handled; the extra half second lets a popup open or
        // the home's checks run before the test looks.
        w.World.Seconds(0.5);
    }

    [Fact]
    public void A_first_pack_listed_pending_is_claimed_with_its_goods_and_credits_the_bonus_then_the_pack()
    {
        using var w = new PurchaseWorld(server);
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:3");
        Claim(w, $"0:3:{order}");
        // The listing's middle field travels as value and its order id as msg. Single also proves
        // that the one check sent one claim.
        Assert.Contains($"\"value\":3,\"msg\":\"{order}\"", w.Claims().Single().send);
        // The bonus is the pack's 650 diamonds, shown as the first-purchase bonus; the pack after it
        // is the make-up credit, so "Compensation" shows once.
        Assert.Equal(PurchaseWorld.Text(PurchaseFlow.BonusTitle), w.Reward!.titleTxt!.text);
        Assert.Equal(PurchaseWorld.Text(PurchaseFlow.BonusTips), w.Reward.tipsTxt!.text);
        Assert.Equal((650, 650), (w.RewardDiamonds, PlayerData.Instance.Diamond));
        // Pack 3 sets bit 2 of rech (goods - 1), and GiftCount drops from the 1 PurchaseWorld gave
        // it to 0. Both change with the bonus, before the make-up credit is shown.
        Assert.Equal((1L << 2, 0), (PlayerData.Instance.rech, PlayerData.Instance.GiftCount));
        // A grant through the pending claim ends its report with 2; the same report ends with 1
        // when the purchase flow itself claims the order.
        Assert.EndsWith(":2", w.Report(PurchaseFlow.GrantReport));
        w.CloseReward();
        // The second popup holds the pack's own 750, so the balance goes from 650 to 1400. It is
        // credited after the bonus popup closes.
        Assert.Equal((750, 1400), (w.RewardDiamonds, PlayerData.Instance.Diamond));
        Assert.True(w.Reward!.IsMakeUp);
        Assert.Equal(PurchaseWorld.Text(13153), w.Reward.titleTxt!.text);
        w.CloseReward();
        Assert.Null(w.Reward);
        Assert.False(w.World.UI.isOrder);
        // Reports travel outside the request queue, so this waits for the first to arrive before
        // the next line counts them.
        w.Report(PurchaseFlow.ClosedReport);
        Assert.Single(w.Reports(PurchaseFlow.ClosedReport));
    }

    /// <summary>
    /// Both types go to the same face and credit the same 50 diamonds; the type alone decides which
    /// popup tells the player.
    /// </summary>
    [Theory]
    [InlineData(2001, true)]
    [InlineData(2002, false)]
    public void A_pass_order_shows_the_reward_popup_for_2001_and_the_pass_popup_for_the_others(int type, bool rewardPopup)
    {
        using var w = new PurchaseWorld(server);
        string order = w.Paid(PurchaseWorld.NewOrder(), "passbuy:1");
        Claim(w, $"{type}:1:{order}");
        Assert.Single(w.Claims("pass_reward"));
        Assert.Equal(rewardPopup, w.Reward is not null);
        Assert.Equal(rewardPopup ? null : PurchaseWorld.Text(13169), w.Notice);
        Assert.Equal(50, PlayerData.Instance.Diamond);
        // Each kind of popup is closed with its own button, because the closed report must follow
        // from either.
        if (rewardPopup) w.CloseReward();
        else CommonPopupMgr.Instance!.popupUI!.GetComponentsInChildren<Zorb.Platform.UI.Button>().First(b => b.gameObject.activeInHierarchy).onClick.Invoke();
        w.World.Seconds(0.5);
        w.Report(PurchaseFlow.ClosedReport);
        Assert.Single(w.Reports(PurchaseFlow.ClosedReport));
    }

    [Fact]
    public void Two_orders_are_claimed_one_after_the_other_and_a_granted_one_listed_again_is_not_claimed()
    {
        using var w = new PurchaseWorld(server);
        // Without an earlier purchase the first pack would bring a bonus popup, and the popups
        // would not show the bare 60 and 330.
        w.BoughtBefore();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The payment times are one second apart, so which order is the older one does not depend
        // on how fast the files are written.
        string older = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:1", paidAt: now - 2000);
        string newer = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:2", paidAt: now - 1000);
        Claim(w, $"0:1:{older}");
        // The claim's own reply lists the next order, which the popup's close claims.
        Assert.Equal($"0:2:{newer}", w.Net.Order);
        Assert.Equal(60, w.RewardDiamonds);
        w.CloseReward();
        w.Idle();
        w.World.Seconds(0.5);
        Assert.Equal(330, w.RewardDiamonds);
        w.CloseReward();
        // 60 + 330 = 390, and the last reply leaves the listing empty, so there is nothing more to
        // claim.
        Assert.Equal((390, "", false), (PlayerData.Instance.Diamond, w.Net.Order, w.World.UI.isOrder));

        // Puts the granted order back by hand, as a repeated listing would. The count stays at the
        // two claims made above.
        Claim(w, $"0:2:{newer}");
        Assert.Equal(2, w.Claims().Count);
        Assert.Null(w.Reward);
    }

    [Theory]
    [InlineData("another account", PurchaseClaimFace.NotYours)]
    [InlineData("other goods", PurchaseClaimFace.WrongGoods)]
    [InlineData("malformed id", PurchaseClaimFace.Malformed)]
    public void A_refused_order_ends_the_claim_there_and_is_not_claimed_again(string why, int state)
    {
        using var w = new PurchaseWorld(server);
        var home = FirstUIMgr.Instance!;
        // Together with an unset oldTime these values let the home's checks run. The test uses
        // oldTime as a marker: still default means the checks did not run, any other value means
        // they did.
        PlayerData.Instance.works = 2;
        PlayerData.Instance.ConductType = 0;
        home.oldTime = default;
        // The listing below names pack 2 in each case. The first order was paid by another
        // account, the second was paid for pack 3, and the last id has characters no order file is
        // written for.
        string order = why switch
        {
            "another account" => w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:2", account: "someoneelse"),
            "other goods" => w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:3"),
            _ => "ZO.not/an-id",
        };
        Claim(w, $"0:2:{order}");
        // The count is taken after the claim, so skipping to three before it searches the last few
        // log lines, where the refusal was just written.
        int lines = server.Server.Log.Lines.Count;
        Assert.Contains(server.Server.Log.Lines.Skip(lines - 3), l => l.EndsWith($"refused ({state})"));
        Assert.Equal((false, null, 0), (w.World.UI.isOrder, w.Reward, PlayerData.Instance.Diamond));
        Assert.Equal(default, home.oldTime);

        // Listed again, it is not claimed: the home's checks run as with no order.
        Claim(w, $"0:2:{order}");
        // Still the single claim from the first listing: a refused order is remembered by the
        // client, not asked about again.
        Assert.Single(w.Claims());
        Assert.NotEqual(default, home.oldTime);
    }

    public static TheoryData<string> Failures => ["no reply", "not yet", "refused"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_pending_claim_opens_neither_the_sign_in_calendar_nor_the_theme_popup(string failure)
    {
        using var w = new PurchaseWorld(server);
        var home = FirstUIMgr.Instance!;
        var p = PlayerData.Instance;
        // Every gate of both popups open: only the failed claim's own rule keeps them shut.
        (p.works, p.ConductType, p.actViewIsOpen, p.guideDate4) = (2, 0, 1, new string('0', 7));
        (home.oldTime, home.isCheckPopup, home.isThemeOpen, home.isActViewOpen, home.themePanelBG) = (default, true, true, false, "theme_winter");
        string order = PurchaseWorld.NewOrder();
        // "not yet" has no case here: no payment is written for it, so the server has nothing to
        // grant. "no reply" is a paid order whose one answer is dropped, and "refused" is paid by
        // another account.
        switch (failure)
        {
            case "no reply": w.Paid(order, "shoprecharge:2"); server.Faults.Set(PurchaseWorld.Face, Fault.Drop, 1); break;
            case "refused": w.Paid(order, "shoprecharge:2", account: "someoneelse"); break;
        }
        Claim(w, $"0:2:{order}");
        // Two more seconds give either popup time to open, so that the checks for their absence
        // mean something.
        w.World.Seconds(2);
        Assert.Single(w.Claims());
        Assert.Equal((false, null, null), (w.World.UI.isOrder, w.Reward, w.Flow.PendingOrder));
        Assert.Equal(default, home.oldTime);
        Assert.Null(CheckInList.Instance);
        Assert.False(home.isActViewOpen);
        // The theme popup's picture would be cached under this name, so a missing file shows that
        // its loading did not start either.
        Assert.False(File.Exists(Path.Combine(w.Host.DataPath, ResourceURL.Instance.AutoActivityPicCache, "theme_winter.jpg")));
    }

    /// <summary>
    /// Each type has its own claim face. Types 1 and 101 leave the waiting pass upgrade "1:12" as
    /// it was, while type 1001 is expected to empty it.
    /// </summary>
    [Theory]
    [InlineData(1, "action_reward", "activitybuyitem:5", 5, "1:12")]
    [InlineData(101, "limit_reward", "activitylimit:2", 2, "1:12")]
    [InlineData(1001, "special_reward", "activityspecial:1:1", 1, "")]
    public void Gift_and_limited_packs_leave_the_pass_level_up_alone(int type, string face, string gameExt, int goods, string passUpgrade)
    {
        using var w = new PurchaseWorld(server);
        // Set before the claim, so that the last assertion can tell a kept value from a cleared
        // one.
        w.World.UI.PassUpgrade = "1:12";
        string order = w.Paid(PurchaseWorld.NewOrder(), gameExt);
        Claim(w, $"{type}:{goods}:{order}");
        Assert.Single(w.Claims(face));
        Assert.NotNull(w.Reward);
        Assert.Equal(passUpgrade, w.World.UI.PassUpgrade);
    }

    [Fact]
    public void An_order_paid_before_the_app_closed_is_granted_once_on_the_home_after_the_next_login()
    {
        // A directory of its own, because the data must outlive each server run; the shared
        // fixture is used here for its payload key alone.
        string dataDir = Path.Combine(Path.GetTempPath(), "zorb-restart-" + Guid.NewGuid().ToString("N"));
        string key = server.PayloadKey;
        string account = "acct" + Guid.NewGuid().ToString("N")[..12];
        string order = PurchaseWorld.NewOrder();
        long userId;
        try
        {
            {
                // The first run creates the player and records the payment, then stops. What the
                // second run knows about the order therefore comes from disk.
                var first = Start(dataDir, key);
                userId = Players.Create(first.Store, account, 0, 0, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).UserId;
                var folder = PaidOrders.FolderOf(first.Store);
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, order + ".json"),
                    $$"""{"orderId":"{{order}}","referenceId":"{{PackClaimFace.ProductOf("shoprecharge", 2)}}","gameExt":"shoprecharge:2","account":"{{account}}","paidAt":1}""");
                Stop(first);
            }

            int diamondsAfter;
            using (var host = new HeadlessHost(screenWidth: 1920, screenHeight: 1080))
            {
                var second = Start(dataDir, key);
                Login(host, second, userId, key);
                // The login reply already lists the order, before the main scene exists.
                Assert.Equal($"0:2:{order}", NetWork.Instance!.Order);
                // On the home the first vote's reply leads to the main-view check, which claims the order.
                using var world = new MainSceneWorld(host);
                Assert.True(host.StepUntil(() => world.UI.GetPopupNull<AwardsPopupMgr>() is { } a && a.gameObject.activeSelf));
                // A first pack: its bonus popup comes first, the make-up credit after it.
                Assert.Equal(TextContentMeta.GetText(PurchaseFlow.BonusTitle), world.UI.GetPopupNull<AwardsPopupMgr>()!.titleTxt!.text);
                // Read while the bonus popup is still open: the server has by now credited bonus
                // and pack together, whatever the client has shown so far.
                diamondsAfter = Players.FindById(second.Store, userId)!.Reply.user!.diamond;
                Stop(second);
            }

            using (var host = new HeadlessHost())
            {
                var third = Start(dataDir, key);
                Login(host, third, userId, key);
                Assert.Equal("", NetWork.Instance!.Order);
                // The request log is kept in the same data directory, so it covers the earlier run
                // as well: one claim in total means the third login sent none.
                Assert.Single(third.Store.Requests("recharge_reward"));
                Assert.Equal(diamondsAfter, Players.FindById(third.Store, userId)!.Reply.user!.diamond);
                // Pack 2 as a first purchase gives 300 bonus and 330 of its own, 630 on top of the
                // starting purse.
                Assert.Equal(StartingPurse.Current.Diamonds + 300 + 330, diamondsAfter);
                Stop(third);
            }
        }
        finally
        {
            // Cleaning up is best effort: a file still held open must not fail a test that passed
            // or hide the error of one that failed.
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Port 0 asks the system for a free port, which Login reads back from s.Port. The call blocks,
    /// since the tests step their frames synchronously.
    /// </summary>
    static LocalServer.LocalServer Start(string dataDir, string key) => LocalServer.LocalServer.StartAsync(new LocalServerOptions
    {
        Port = 0, DataDir = dataDir, PayloadKey = key, TestMode = true,
    }).GetAwaiter().GetResult();

    /// <summary>
    /// Waits for the server to finish, so that the next Start does not open the data directory
    /// while this one still uses it.
    /// </summary>
    static void Stop(LocalServer.LocalServer s) => s.StopAsync().GetAwaiter().GetResult();

    /// <summary>The developer login, as the login screen sends it; the client keeps the reply's session.</summary>
    static void Login(HeadlessHost host, LocalServer.LocalServer s, long userId, string key)
    {
        ZorbConfig.Current = new ZorbConfig
        {
            payloadKey = key, isTest = true, serverUrl = ZorbConfig.DefaultServerUrl, loopbackPort = s.Port,
            serverHost = LocalServer.LocalServer.Host, testHost = LocalServer.LocalServer.Host,
        };
        AndroidBridge.Current = new RecordingAndroidBridge();
        var net = NetWork.Create();
        PlayerData.Instance.Clean();
        BackBean? reply = null;
        net.NetWortRequest("login_test", WireJson.Serialize(new LoginInfoSend { ticket = userId.ToString() }), b => reply = b);
        // The callback runs as the host steps its frames, so the wait must step them and not just
        // sleep.
        Assert.True(host.StepUntil(() => reply is not null));
        Assert.True(WireJson.TryDeserialize<LoginInfoBack>(reply!.back, out var login));
        PlayerData.Instance.UserId = userId;
        PlayerData.Instance.guideDate1 = new string('2', 43);
        // Later claims carry this session; the server refuses a recharge_reward request whose
        // session is not the player's.
        net.session = login.user!.session;
    }
}
