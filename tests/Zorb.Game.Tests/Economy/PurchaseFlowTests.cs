/*
 * Follows one purchase through PurchaseFlow: Buy, the store's answer through the SDK bridge, the
 * delayed claim to the server with its retries, and the reward popup. Paying brings a test to the
 * point where the store has confirmed the order; Paid then tells the server about the payment, and
 * RunClaims steps frames until the wanted number of claims is answered. Server faults stand for
 * lost or odd replies. Delays are measured on the host's virtual clock, so the tests allow a frame
 * or two of slack. PurchaseWorld resets the server and the player for each test that creates one.
 */
using System.Text.RegularExpressions;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Protocol;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Economy;

[Collection("Loopback")]
public class PurchaseFlowTests(LoopbackServerFixture server)
{
    /// <summary>
    /// What pack 2 is worth in these tests: 330 diamonds, and 300 more as the bonus of a first
    /// purchase.
    /// </summary>
    const int Goods = 2, PackDiamonds = 330, Bonus = 300;
    /// <summary>
    /// One frame at 30 frames a second, the slack for times that can only fall on a frame.
    /// </summary>
    const double Frame = 1 / 30.0;

    /// <summary>Buys pack 2 and lets the store confirm it with a fresh order id.</summary>
    static (PurchaseWorld w, string order, double paidAt) Paying(PurchaseWorld w)
    {
        Assert.True(w.Buy(Goods));
        Assert.True(w.Shop.shade);
        string order = PurchaseWorld.NewOrder();
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(Goods, order));
        // Taken right after the store's success, as the first claim's delay counts from there.
        return (w, order, Time.unscaledTime);
    }

    public static TheoryData<string> NotYetReplies => ["9529", "no reply", "empty back", "error envelope"];

    [Theory]
    [MemberData(nameof(NotYetReplies))]
    public void Six_not_yet_replies_claim_5_s_after_the_payment_then_3_s_apart_and_give_up_changing_nothing(string reply)
    {
        using var w = new PurchaseWorld(server);
        // The "9529" row sets no fault: the order is not reported paid, so the server's own answer
        // is the not-yet reply. The faults are set without a count, as all six claims must meet
        // them.
        switch (reply)
        {
            case "no reply": server.Faults.Set(PurchaseWorld.Face, Fault.Drop); break;
            case "empty back": server.Faults.Set(PurchaseWorld.Face, Fault.EmptyBack); break;
            case "error envelope": server.Faults.Set(PurchaseWorld.Face, Fault.WithState(9999)); break;
        }
        var (_, order, paidAt) = Paying(w);
        var claims = w.RunClaims(6);

        // The lower bound is one frame early and the upper two frames late, so about 4.97 to 5.07
        // seconds pass.
        Assert.InRange(claims[0].sent - paidAt, 5 - Frame, 5 + 2 * Frame);
        // The 3 seconds run from the previous answer, not from the previous send, so a slow reply
        // pushes the next claim back.
        for (int i = 1; i < 6; i++) Assert.InRange(claims[i].sent - claims[i - 1].answered, 3 - Frame, 3 + 2 * Frame);
        // Longer than the 3 second gap, so a seventh claim would have gone out by now.
        w.World.Seconds(4);
        Assert.Equal(6, w.Claims().Count);
        Assert.All(w.Claims(), c => Assert.Contains($"\"value\":{Goods},\"msg\":\"{order}\"", c.send));
        // The counter stands at 4 after one claim without a result, as the dropped-claim test
        // shows, and at -1 after six.
        Assert.Equal(-1, w.Flow.reNum);
        Assert.Equal("", w.Report(PurchaseFlow.GiveUpReport));
        Assert.Equal(PurchaseWorld.Text(13057), w.Notice);
        // Giving up counts nothing as bought: the pending claim will credit the order.
        Assert.Equal((false, 0L, 1, 0), (w.Shop.shade, PlayerData.Instance.rech, PlayerData.Instance.GiftCount, PlayerData.Instance.Diamond));
        Assert.Equal(PurchaseFlow.Step.Idle, w.Flow.step);
    }

    [Fact]
    public void Five_not_yet_replies_then_a_grant_on_the_sixth_claim_credits_it_once_with_its_popup_and_reports()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        var (_, order, _) = Paying(w);
        // The payment is written after the fifth answer and before the sixth claim, so the last
        // try is the one that finds it.
        w.RunClaims(6, answered: n =>
        {
            if (n == 5) w.Paid(order, $"shoprecharge:{Goods}");
        });
        w.World.Seconds(0.5);
        Assert.NotNull(w.Reward);
        Assert.Equal(PackDiamonds, w.RewardDiamonds);
        // Pack 2 sets bit 1 of rech, and GiftCount falls from 1 to 0. The player bought before, so
        // the credit is the bare 330 with no bonus ahead of it.
        Assert.Equal((PackDiamonds, 1L << (Goods - 1), 0, false), (PlayerData.Instance.Diamond, PlayerData.Instance.rech, PlayerData.Instance.GiftCount, w.Shop.shade));
        Assert.Equal(1, w.Shop.refreshes);
        string user = w.UserId.ToString();
        // The final 1 marks a grant claimed by the purchase flow; the pending claim writes 2
        // there.
        Assert.Matches($"^{order}:{user}:\\d{{14}}:1$", w.Report(PurchaseFlow.GrantReport));
        Assert.Matches($"^{user}_\\d{{14}}:{user}:\\d{{14}}:item{Goods}$", w.Report(PurchaseFlow.StartReport));
        Assert.Matches($"^{user}_\\d{{14}}:{user}:\\d{{14}}:{order}$", w.Report(PurchaseFlow.PaidReport));
        w.CloseReward();
        Assert.Matches($"^{order}:{user}:\\d{{14}}$", w.Report(PurchaseFlow.ClosedReport));
        Assert.Empty(w.Reports(PurchaseFlow.GiveUpReport));
    }

    /// <summary>
    /// The reply's state is the bonus itself: 300 means 300 bonus diamonds before the pack's own, 0
    /// means no bonus. The 300 row uses a real first purchase, the 0 row a made-up reply, as the
    /// server gives none for this player.
    /// </summary>
    [Theory]
    [InlineData(Bonus)]
    [InlineData(0)]
    public void A_bonus_state_credits_its_diamonds_first_then_the_order(int state)
    {
        using var w = new PurchaseWorld(server);
        var (_, order, _) = Paying(w);
        // The server answers a first pack with its diamonds as the bonus; no pack of it has none.
        if (state == 0) server.Faults.Set(PurchaseWorld.Face, PurchaseWorld.Answer(new NormalInfoBack { state = 0, reward = new RewardBean { diamond = PackDiamonds } }), 1);
        else w.Paid(order, $"shoprecharge:{Goods}");
        w.RunClaims(1);
        w.World.Seconds(0.5);
        // With a bonus the first popup and the balance show 300, and the 330 follow after it is
        // closed. Without one the 330 come at once.
        Assert.Equal((state == 0 ? PackDiamonds : Bonus, state == 0 ? PackDiamonds : Bonus), (w.RewardDiamonds, PlayerData.Instance.Diamond));
        Assert.Equal(1L << (Goods - 1), PlayerData.Instance.rech);
        // The bonus says it is one; the order's own diamonds come as an ordinary reward.
        Assert.Equal(PurchaseWorld.Text(state == 0 ? 13025 : PurchaseFlow.BonusTitle), w.Reward!.titleTxt!.text);
        w.CloseReward();
        if (state != 0)
        {
            Assert.Equal((PackDiamonds, Bonus + PackDiamonds), (w.RewardDiamonds, PlayerData.Instance.Diamond));
            Assert.Equal(PurchaseWorld.Text(13025), w.Reward!.titleTxt!.text);
            w.CloseReward();
            // The server starts the player with a purse while the client starts at 0, so the purse
            // is taken off before comparing. The made-up reply grants nothing on the server, which
            // is why this is checked for the bonus row alone.
            Assert.Equal(Bonus + PackDiamonds, w.ServerDiamonds - LocalServer.Faces.StartingPurse.Current.Diamonds);
        }
        Assert.Null(w.Reward);
        // Bonus and pack come from the same reply; closing the first popup sends no second claim.
        Assert.Single(w.Claims());
    }

    [Fact]
    public void A_negative_state_is_a_refusal_that_credits_nothing_and_says_the_payment_failed()
    {
        using var w = new PurchaseWorld(server);
        var (_, order, _) = Paying(w);
        // The order's kind text names other goods than the claim: the server refuses it.
        w.Paid(order, "shoprecharge:3");
        w.RunClaims(1);
        w.World.Seconds(0.5);
        Assert.Equal(PurchaseWorld.Text(13055), w.Notice);
        Assert.Equal((0, 0L, 1, false), (PlayerData.Instance.Diamond, PlayerData.Instance.rech, PlayerData.Instance.GiftCount, w.Shop.shade));
        // A refusal settles the order just as a grant does, so it is closed for later claims too.
        Assert.True(w.Flow.IsSettled(order));
        Assert.Empty(w.Reports(PurchaseFlow.GrantReport));
    }

    [Fact]
    public void A_reply_lost_after_the_grant_is_answered_again_on_the_retry_and_credited_once_on_both_sides()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        var (_, order, _) = Paying(w);
        w.Paid(order, $"shoprecharge:{Goods}");
        // The server's balance includes the starting purse, so the test compares what was added to
        // it.
        int before = LocalServer.Faces.StartingPurse.Current.Diamonds;
        // The first claim is carried out on the server but its reply is lost. The retry must get
        // the grant's answer again without a second credit.
        server.Faults.Set(PurchaseWorld.Face, Fault.HandleThenDrop, 1);
        w.RunClaims(2);
        w.World.Seconds(0.5);
        Assert.Equal((PackDiamonds, PackDiamonds), (PlayerData.Instance.Diamond, w.ServerDiamonds - before));
        w.Report(PurchaseFlow.GrantReport);
        Assert.Single(w.Reports(PurchaseFlow.GrantReport));
    }

    [Fact]
    public void A_claim_the_queue_drops_as_a_repeat_of_its_face_counts_as_no_reply_and_is_tried_again()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        var (_, order, paidAt) = Paying(w);
        w.Paid(order, $"shoprecharge:{Goods}");
        // Another claim of the same face goes out just before: the queue drops the purchase's one.
        w.World.Seconds(4.8);
        w.Net.NetWortRequest(PurchaseWorld.Face, WireJson.Serialize(new NormalInfoSend { value = 1, msg = "ZOsomethingelse" }), null);
        // RunClaims counts by face, so the first of the two is the other claim and the second is
        // the purchase's retry.
        var claims = w.RunClaims(2);
        w.World.Seconds(0.5);
        // The next claim waits its 3 s (and may queue behind the other one).
        Assert.True(claims[1].sent - paidAt > 8 - Frame, $"the retry went out {claims[1].sent - paidAt} s after the payment");
        // The dropped claim never reached the server: the two it logged are the other request and
        // the retry.
        Assert.Equal(2, w.Claims().Count);
        Assert.Equal(4, w.Flow.reNum);
        Assert.Equal(PackDiamonds, PlayerData.Instance.Diamond);
        Assert.NotNull(w.Reward);
    }

    [Fact]
    public void Store_answers_count_only_for_the_payment_being_made_and_a_second_buy_is_told_to_wait()
    {
        using var w = new PurchaseWorld(server);
        // Idle: a success is dropped.
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(Goods, PurchaseWorld.NewOrder()));
        Assert.Equal(PurchaseFlow.Step.Idle, w.Flow.step);

        // The payment now waits for the store, and a second Buy returns false without disturbing
        // it.
        Assert.True(w.Buy(Goods));
        Assert.False(w.Buy(3));
        Assert.Equal(PurchaseWorld.Text(13057), w.Notice);
        // Another product's success and a success of another kind text are dropped; the payment still waits.
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(3, PurchaseWorld.NewOrder()));
        // The success text is split into a leading 1, product, order and kind text. Here the
        // product matches the payment but the kind text names pack 3.
        w.Sdk.StartPembPaySucceed($"1-{PurchaseWorld.Product(Goods)}-{PurchaseWorld.NewOrder()}-shoprecharge:3");
        Assert.Equal(PurchaseFlow.Step.Paying, w.Flow.step);

        // Two fields name no order: given up at once, left to the pending claim.
        w.Sdk.StartPembPaySucceed($"1-{PurchaseWorld.Product(Goods)}");
        // Past the 5 seconds after which a claim would go out, so the count of 0 shows that none
        // was planned.
        w.World.Seconds(6);
        Assert.Equal((PurchaseFlow.Step.Idle, false, 0), (w.Flow.step, w.Shop.shade, w.Claims().Count));
        Assert.Equal("", w.Report(PurchaseFlow.GiveUpReport));
        Assert.Empty(w.Reports(PurchaseFlow.PaidReport));
    }

    /// <summary>
    /// In reports the colon separates fields, so colons inside the bridge's text are removed. A
    /// failure text is split at '#' and its first three parts become fields: "4#card:
    /// declined#item2#more" gives "4:card declined:item2", and the fourth part is left out.
    /// </summary>
    [Theory]
    [InlineData("cancel", "closed: by the player", "closed by the player")]
    [InlineData("cancel", "a:b", "ab")]
    [InlineData("fail", "4#card: declined#item2#more", "4:card declined:item2")]
    public void A_cancel_or_failure_reports_the_bridge_text_cut_to_64_characters_without_colons(string answer, string text, string reported)
    {
        using var w = new PurchaseWorld(server);
        Assert.True(w.Buy(Goods));
        if (answer == "cancel") w.Sdk.StartPembPayCancel(text);
        else w.Sdk.StartPembPayFail(text);
        string user = w.UserId.ToString();
        string head = $"^{user}_\\d{{14}}:{user}:\\d{{14}}:";
        string msg = w.Report(PurchaseFlow.EndReport);
        if (answer == "cancel")
        {
            // A cancel has code 1 and two empty fields before the text; a failure has code 2
            // followed by its three parts. The player closed the store himself, so a cancel shows
            // no notice.
            Assert.Matches(head + "1:::" + Regex.Escape(reported) + "$", msg);
            Assert.Null(w.Notice);
        }
        else
        {
            Assert.Matches(head + "2:" + Regex.Escape(reported) + "$", msg);
            Assert.Equal("", w.Report(PurchaseFlow.FailReport));
            Assert.Equal(PurchaseWorld.Text(13055), w.Notice);
        }
        Assert.Equal((PurchaseFlow.Step.Idle, false), (w.Flow.step, w.Shop.shade));
    }

    [Fact]
    public void A_long_bridge_text_is_kept_to_its_first_64_characters()
    {
        // 20 times 7 is 140 characters, 120 without the colons. The colons go first and the cut
        // comes after, so the result still has a full 64.
        string text = string.Concat(Enumerable.Repeat("abc:def", 20));
        string clipped = PurchaseFlow.Clip(text);
        Assert.Equal(64, clipped.Length);
        Assert.Equal(text.Replace(":", "")[..64], clipped);
        // 62 letters and an emoji of two UTF-16 units make exactly 64, so the pair must stay
        // whole. The slice from 61 holds the last letter and both units.
        Assert.Equal("a\U0001F600", PurchaseFlow.Clip(new string('a', 62) + "\U0001F600")[61..]);
    }

    [Fact]
    public void A_screen_closed_while_its_claim_waits_claims_no_more_and_the_pending_claim_takes_the_order()
    {
        using var w = new PurchaseWorld(server);
        var (_, order, _) = Paying(w);
        Assert.Equal(order, w.Flow.ClaimingOrder);
        // The store has confirmed, but the 5 seconds before the claim are still running. Six more
        // seconds pass the time it was due.
        EngineObject.Destroy(w.Shop.gameObject);
        w.World.Seconds(6);
        Assert.Empty(w.Claims());
        Assert.Null(w.Flow.ClaimingOrder);
        w.Paid(order, $"shoprecharge:{Goods}");
        // The server's listing is put in by hand, and the order dropped by the closed screen is
        // claimed through it. It is a first purchase, so the bonus comes before the make-up
        // credit.
        w.Net.Order = $"0:{Goods}:{order}";
        w.World.UI.CheckRecharge();
        w.Idle();
        w.World.Seconds(0.5);
        Assert.Single(w.Claims());
        Assert.Equal(PurchaseWorld.Text(PurchaseFlow.BonusTitle), w.Reward!.titleTxt!.text);
        w.CloseReward();
        Assert.True(w.Reward!.IsMakeUp);
    }

    [Fact]
    public void Back_at_the_login_a_claim_the_queue_forgot_holds_no_later_purchase()
    {
        using var w = new PurchaseWorld(server);
        // The claim leaves at 5 seconds and its answer takes 2 more, so at 5.2 it is still waiting
        // for a reply.
        server.Faults.Set(PurchaseWorld.Face, Fault.Delayed(TimeSpan.FromSeconds(2)), 1);
        Paying(w);
        w.World.Seconds(5.2);
        Assert.Equal(PurchaseFlow.Step.Claiming, w.Flow.step);
        // As the login does: the queue drops its requests without calling them back.
        w.Net.Clean();
        SceneManager.LoadScene("Login");
        // Gives the scene change frames to take effect; the flow goes idle with it, although no
        // callback came for the claim.
        w.Host.Step(2);
        Assert.Equal((PurchaseFlow.Step.Idle, null), (w.Flow.step, w.Flow.ClaimingOrder));
        var shop = new GameObject("Shop").AddComponent<TestShop>();
        // Buy returns false while another payment is under way, so true proves that the forgotten
        // claim no longer blocks.
        Assert.True(w.Flow.Buy(PurchaseMembers.Diamonds, ShopRechargeMeta.Get(Goods)!, shop));
    }

    [Fact]
    public void An_overdue_store_answer_frees_the_screen_and_a_late_success_is_still_claimed()
    {
        // 0.05 minutes are 3 seconds, so the 3.5 below pass the limit for the store's answer.
        using var w = new PurchaseWorld(server, c => c.payWaitMinutes = 0.05f);
        Assert.True(w.Buy(Goods));
        w.World.Seconds(3.5);
        Assert.Equal((PurchaseFlow.Step.PayLate, false), (w.Flow.step, w.Shop.shade));
        Assert.Equal(PurchaseWorld.Text(13057), w.Notice);
        // In the PayLate step the flow no longer needs the screen: the late success is claimed
        // even though the shop is gone.
        EngineObject.Destroy(w.Shop.gameObject);
        string order = PurchaseWorld.NewOrder();
        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(Goods, order));
        w.RunClaims(1);
        Assert.Contains(order, w.Claims().Single().send);
    }

    [Fact]
    public void A_late_store_success_for_an_order_the_pending_claim_credited_claims_and_credits_nothing()
    {
        using var w = new PurchaseWorld(server, c => c.payWaitMinutes = 0.05f);
        w.BoughtBefore();
        Assert.True(w.Buy(Goods));
        w.World.Seconds(3.5);
        Assert.Equal(PurchaseFlow.Step.PayLate, w.Flow.step);
        Assert.Equal(PurchaseWorld.Text(13057), w.Notice);
        // Closes the wait notice, so that a notice found at the end could come only from the late
        // success.
        CommonPopupMgr.Instance!.popupUI!.GetComponentsInChildren<Button>().First(b => b.gameObject.activeInHierarchy).onClick.Invoke();
        w.World.Seconds(0.5);
        // The server lists the paid order before the store's answer arrives: the home claims it.
        string order = w.Paid(PurchaseWorld.NewOrder(), $"shoprecharge:{Goods}");
        w.Net.Order = $"0:{Goods}:{order}";
        w.World.UI.CheckRecharge();
        w.Idle();
        w.World.Seconds(0.5);
        Assert.Equal(PackDiamonds, w.RewardDiamonds);
        w.CloseReward();
        // The balance after the pending claim's grant; the late success must leave it as it is.
        int server0 = w.ServerDiamonds;

        w.Sdk.StartPembPaySucceed(PurchaseWorld.Success(Goods, order));
        // Runs 3 seconds past the time a first claim would be sent, enough for a wrong one to show
        // up in the log.
        w.World.Seconds(PurchaseFlow.FirstClaimDelay + 3);
        w.Idle();
        Assert.Single(w.Claims());
        Assert.Equal((PackDiamonds, server0, null), (PlayerData.Instance.Diamond, w.ServerDiamonds, w.Reward));
        Assert.Equal((PurchaseFlow.Step.Idle, false), (w.Flow.step, w.Shop.shade));
        Assert.Null(w.Notice);
    }

    /// <summary>
    /// Pack n sets bit n - 1, for 1 to 64. Pack 33 needs a 64-bit shift, and pack 64 sets the sign
    /// bit, which reads as long.MinValue. C# masks the shift count of a long to 0 to 63, so without
    /// a range check 65 would set pack 1's bit and 0 would set pack 64's; both must set none.
    /// </summary>
    [Theory]
    [InlineData(1, 1L)]
    [InlineData(31, 1L << 30)]
    [InlineData(32, 1L << 31)]
    [InlineData(33, 1L << 32)]
    [InlineData(64, long.MinValue)]
    [InlineData(65, 0L)]
    [InlineData(0, 0L)]
    public void A_pack_sets_its_own_bit_of_64_and_no_other(int goods, long bit)
    {
        PlayerData.Instance.rech = 0;
        PurchaseMembers.Diamonds.GrantEffects!(goods);
        Assert.Equal(bit, PlayerData.Instance.rech);
    }
}
