/*
 * Checks the monthly card: its window of days, the panel shown for it, buying, renewing and the
 * daily claim, on client and server. The window is a pair: the last day claimed and the last day
 * that pays, which the server stores packed in one number. Day sets both clocks, and tests that
 * place a window by hand and then claim write it to PlayerData and to the stored player, because
 * the client picks the panel from one and the server grants from the other. The pure rules are
 * checked by theories, while longer tests buy and claim through the popup over the loopback
 * server.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Economy;

[Collection("Loopback")]
public class MonthlyCardTests(LoopbackServerFixture server)
{
    static readonly Color Plenty = CardUI.Plenty, Few = CardUI.Few;

    /// <summary>Noon UTC of a server day.</summary>
    static long Noon(int day) => (day + 17684L - 1) * 86_400_000L + 43_200_000L;

    /// <summary>
    /// Moves both clocks together, since the two sides work out today's number separately. The
    /// server belongs to the whole collection, so a test that depends on the day sets it itself.
    /// </summary>
    void Day(int day)
    {
        server.SetClock(Noon(day));
        NetWork.Timestamp = Noon(day);
    }

    static CardUI OpenCard(PurchaseWorld w)
    {
        // The window must be in PlayerData before this call, as the panel is chosen from it.
        var popup = RechargeMgr.Open(RechargeMgr.TabCard)!;
        w.World.Seconds(0.6);
        return popup.cardUI!;
    }

    static string DaysText(int days) => string.Format(TextContentMeta.GetText(CardUI.DaysLeftText), days);

    /// <summary>
    /// A new window is today - 1 to today + 29, so a claim is due at once: on day 1000 it is 999 to
    /// 1029. While today is not past the end and the last day is unclaimed, buying adds 30 to the
    /// end and keeps the claimed day. Day 1029 still counts as running; day 1040 starts 1039 to
    /// 1069.
    /// </summary>
    [Theory]
    // before the purchase, after it: on the client and on the server alike
    [InlineData(0, 0, 1000, 999, 1029)]
    [InlineData(999, 1029, 1010, 999, 1059)]
    [InlineData(999, 1029, 1029, 999, 1059)]
    [InlineData(999, 1029, 1040, 1039, 1069)]
    [InlineData(1029, 1029, 1035, 1034, 1064)]
    public void A_card_bought_extends_a_running_window_and_starts_a_new_one_after_it_ended(int day, int end, int today, int newDay, int newEnd)
    {
        var p = new PlayerData { cardDay = day, cardEnd = end };
        CardUI.ReCardDay(p, today);
        Assert.Equal((newDay, newEnd), (p.cardDay, p.cardEnd));
        // The client flag for a waiting claim must agree with panel 2, the panel that offers it.
        Assert.Equal(CardUI.Panel(newDay, newEnd, today).panel == 2, p.IsGetCard);
        // The server computes the same window on its own; if the two rules differed, the client
        // would show days the server does not pay.
        Assert.Equal((newDay, newEnd), MonthlyCard.Extend(day, end, today));
    }

    /// <summary>
    /// Panel 1 means no running card, 2 a claim due today, 3 today already claimed. Days left
    /// include today only while it is unclaimed: with end 1029 on day 1000, panel 2 shows 30 and
    /// panel 3 shows 29. At 5 the colour changes, at 6 not yet. A card claimed on its end day is
    /// over at once.
    /// </summary>
    [Theory]
    // window, today => panel, days left, colour
    [InlineData(999, 1029, 1000, 2, 30, true)]
    [InlineData(1000, 1029, 1000, 3, 29, true)]
    [InlineData(1028, 1029, 1029, 2, 1, false)]
    [InlineData(1029, 1029, 1029, 1, 0, true)]
    [InlineData(999, 1005, 1000, 2, 6, true)]
    [InlineData(999, 1004, 1000, 2, 5, false)]
    [InlineData(1000, 1006, 1000, 3, 6, true)]
    [InlineData(1000, 1005, 1000, 3, 5, false)]
    [InlineData(0, 0, 1000, 1, 0, true)]
    public void The_card_shows_one_panel_with_its_days_left_red_from_five(int day, int end, int today, int panel, int days, bool plenty)
    {
        using var w = new PurchaseWorld(server);
        Day(today);
        var p = PlayerData.Instance;
        (p.cardDay, p.cardEnd) = (day, end);
        var card = OpenCard(w);
        Assert.Equal(panel, card.panel);
        Assert.Equal([panel == 1, panel == 2, panel == 3], new[] { card.panelGo1!, card.panelGo2!, card.panelGo3! }.Select(g => g.activeSelf));
        // Panel 1 has no days label, so days and colour are compared for the other two only.
        var label = panel == 2 ? card.txtCardDay2 : panel == 3 ? card.txtCardDay3 : null;
        if (label is not null)
        {
            Assert.Equal(DaysText(days), label.text);
            Assert.Equal(plenty ? Plenty : Few, label.color);
        }
        // Panel 2 is left out because only the buying panels carry a price; no local price is
        // stored, so the dollar text appears.
        if (panel != 2)
            Assert.Equal("US$4.99", (panel == 1 ? card.txtBuy1 : card.txtBuy3)!.text);
    }

    /// <summary>
    /// At midnight exactly the countdown reads zero, not 24 hours.
    /// </summary>
    [Theory]
    [InlineData(23, 59, 59, "00:00:01")]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(12, 30, 0, "11:30:00")]
    public void The_countdown_runs_to_the_next_utc_midnight(int h, int m, int s, string left)
    {
        Assert.Equal(TextContentMeta.GetText(CardUI.CountdownText) + " " + left, CardUI.Countdown(new DateTime(2026, 3, 1, h, m, s, DateTimeKind.Utc)));
    }

    [Fact]
    public void The_login_word_packs_the_claimed_day_low_and_the_end_day_high()
    {
        // The end day sits above the low 16 bits: 1029 * 65,536 + 999 = 67,437,543. Client and
        // server must read the same word, or the window changes at login.
        long word = 65_536L * 1029 + 999;
        var p = new PlayerData();
        p.InitCard(word);
        Assert.Equal((999, 1029), (p.cardDay, p.cardEnd));
        Assert.Equal(word, MonthlyCard.Pack(999, 1029));
        Assert.Equal((999, 1029), MonthlyCard.Unpack(word));
    }

    [Fact]
    public void The_card_is_bought_claimed_once_a_day_and_ends_after_its_last_claim_over_real_http()
    {
        using var w = new PurchaseWorld(server);
        // Rules out a first-purchase bonus, so the reward is the card row's 300 diamonds alone.
        w.BoughtBefore();
        Day(1000);
        var p = PlayerData.Instance;
        var card = OpenCard(w);
        Assert.Equal(1, card.panel);
        // Without a card nothing resets at midnight.
        Assert.False(w.Host.IsVisible(card.txtTime!.gameObject!));

        // Buy: the store confirms, the claim 5 s later is granted with the card row's diamonds.
        w.Host.Click(card.buyBtn1!.gameObject);
        Assert.Contains(w.Bridge.Calls, c => c.Method == "StartPembPay" && c.Argument.EndsWith(PurchaseWorld.Product(7) + "-PAY_GOOGLE-shoprecharge:7"));
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:7");
        w.Sdk.StartPembPaySucceed($"1-{PurchaseWorld.Product(7)}-{order}-shoprecharge:7");
        Assert.True(card.shadeGo!.activeSelf);
        w.World.Seconds(5.5);
        w.Idle();
        w.World.Seconds(0.6);
        Assert.Equal(300, w.RewardDiamonds);
        // The card raises its own purchase counter and leaves GiftCount and rech at 0.
        Assert.Equal((999, 1029, 1, 0, 0L), (p.cardDay, p.cardEnd, p.buyCardTimes, p.GiftCount, p.rech));
        // The label starts with the number, so its first word is parsed to check 30 days
        // independently of the wording.
        Assert.Equal((2, 30), (card.panel, int.Parse(card.txtCardDay2!.text.Split(' ')[0])));
        Assert.True(w.Host.IsVisible(card.txtTime.gameObject));
        var user = Players.FindById(server.Store, w.UserId)!.Reply.user!;
        Assert.Equal((MonthlyCard.Pack(999, 1029), 1, 300, 0L), (user.card, user.numC, user.diamond - StartingPurse.Current.Diamonds, user.rech));
        w.CloseReward();

        // Today's claim: the button stays off until the reply; the server pays the daily diamonds.
        int daily = ConfigMeta.Global.Price1;
        Assert.True(daily > 0);
        w.Host.Click(card.getBtn!.gameObject);
        // The button is off as soon as it is clicked, so a second click cannot send another claim
        // before the reply.
        Assert.False(card.getBtn.interactable);
        w.Idle();
        w.World.Seconds(0.6);
        Assert.Equal(daily, w.RewardDiamonds);
        Assert.Equal((3, 1000, false), (card.panel, p.cardDay, p.IsGetCard));
        Assert.Equal(DaysText(29), card.txtCardDay3!.text);
        Assert.True(w.Host.IsVisible(card.txtTime.gameObject));
        Assert.Equal(300 + daily, w.ServerDiamonds - StartingPurse.Current.Diamonds);
        w.CloseReward();

        // A second claim the same day gets nothing from the server.
        w.World.Seconds(0.6);
        // Calls the send directly, because panel 3 offers no claim; this way the server's own
        // once-a-day rule is what gets tested.
        card.GetDiamondSend();
        w.Idle();
        var replies = server.Store.Requests("other_reward").Where(r => r.device == w.Host.Device.DeviceId).ToList();
        // Both claims reached the server, so the unchanged balance below is its refusal and not a
        // request that was never sent.
        Assert.Equal(2, replies.Count);
        Assert.Equal(300 + daily, w.ServerDiamonds - StartingPurse.Current.Diamonds);
        Assert.Equal(MonthlyCard.Pack(1000, 1029), Players.FindById(server.Store, w.UserId)!.Reply.user!.card);
        Assert.Contains("\"value\":1,\"msg\":\" \"", replies[0].send);
        // Refused: its toast, no reward popup.
        Assert.Null(w.Reward);
        Assert.Equal(PurchaseWorld.Text(ClaimReply.RefusedText), w.Toast);

        // The last day: one day left in red; its claim ends the card.
        Day(1029);
        // Jumps to the end day with the day before as last claimed. The server's record needs the
        // same window, or it would judge the claim by the old one.
        p.cardDay = 1028;
        server.Store.Execute("UPDATE players SET reply = json_set(reply, '$.user.card', $c) WHERE user_id = $u", ("$c", MonthlyCard.Pack(1028, 1029)), ("$u", w.UserId));
        // The popup is already open and the fields were changed behind it, so it has to be redrawn
        // by hand.
        card.RefreshCard();
        Assert.Equal((2, DaysText(1), Few), (card.panel, card.txtCardDay2.text, card.txtCardDay2.color));
        w.World.Seconds(0.6);
        w.Host.Click(card.getBtn.gameObject);
        w.Idle();
        w.World.Seconds(0.3);
        // The claim sets the claimed day to 1029, equal to the end, which leaves no day to pay and
        // brings back panel 1.
        Assert.Equal(1, card.panel);
        Assert.Equal(MonthlyCard.Pack(1029, 1029), Players.FindById(server.Store, w.UserId)!.Reply.user!.card);
    }

    [Fact]
    public void The_card_tabs_dot_goes_once_todays_diamonds_are_claimed()
    {
        using var w = new PurchaseWorld(server);
        Day(1000);
        var p = PlayerData.Instance;
        p.cardDay = 999;
        p.cardEnd = 1029;
        // The flag is set by hand because the window is too; a purchase would have set it through
        // ReCardDay.
        p.IsGetCard = true;
        server.Store.Execute("UPDATE players SET reply = json_set(reply, '$.user.card', $c) WHERE user_id = $u", ("$c", MonthlyCard.Pack(999, 1029)), ("$u", w.UserId));
        // The home's diamond chip opens the diamond packs; the card's tab announces today's diamonds.
        var popup = RechargeMgr.Open(RechargeMgr.TabDiam)!;
        w.World.Seconds(0.6);
        Assert.True(w.Host.IsVisible(popup.cardRed!));

        w.Host.Click(popup.togCard!.gameObject);
        w.World.Seconds(0.3);
        // Visiting the tab must not clear the dot; only the claim does, and switching back to the
        // diamond tab must not revive it.
        Assert.True(w.Host.IsVisible(popup.cardRed!));
        w.Host.Click(popup.cardUI!.getBtn!.gameObject);
        w.Idle();
        w.World.Seconds(0.6);
        Assert.Equal(ConfigMeta.Global.Price1, w.RewardDiamonds);
        Assert.False(popup.cardRed!.activeSelf);
        w.CloseReward();
        w.Host.Click(popup.togDiam!.gameObject);
        w.World.Seconds(0.3);
        Assert.False(popup.cardRed!.activeSelf);
    }

    [Fact]
    public void A_renewal_after_the_card_ended_starts_a_new_window_on_the_server_too()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        Day(1040);
        // Both sides start from a card that ended on day 1029, eleven days before today.
        var p = PlayerData.Instance;
        (p.cardDay, p.cardEnd) = (1029, 1029);
        server.Store.Execute("UPDATE players SET reply = json_set(reply, '$.user.card', $c) WHERE user_id = $u", ("$c", MonthlyCard.Pack(1029, 1029)), ("$u", w.UserId));
        var card = OpenCard(w);
        Assert.Equal(1, card.panel);
        w.Host.Click(card.buyBtn1!.gameObject);
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:7");
        w.Sdk.StartPembPaySucceed($"1-{PurchaseWorld.Product(7)}-{order}-shoprecharge:7");
        w.World.Seconds(5.5);
        w.Idle();
        // The new window counts from today, not from the old end: 1040 - 1 = 1039 and 1039 + 30 =
        // 1069.
        Assert.Equal((1039, 1069, 2), (p.cardDay, p.cardEnd, card.panel));
        Assert.Equal(MonthlyCard.Pack(1039, 1069), Players.FindById(server.Store, w.UserId)!.Reply.user!.card);
    }

    [Fact]
    public void A_claim_the_queue_drops_gives_the_button_back()
    {
        using var w = new PurchaseWorld(server);
        Day(1000);
        var p = PlayerData.Instance;
        (p.cardDay, p.cardEnd) = (999, 1029);
        var card = OpenCard(w);
        // A request to the same face is queued first, so the card's claim right after it is
        // dropped by the queue.
        w.Net.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 11, msg = "3:1" }), null);
        w.Host.Click(card.getBtn!.gameObject);
        w.Host.Step(2);
        w.Idle();
        // A dropped claim gets no server reply, so the button must be released another way or the
        // player could not claim until the card is redrawn.
        Assert.True(card.getBtn.interactable);
        Assert.Equal(2, card.panel);
        // The comma after the 1 matters: it keeps the first request, with value 11, from matching.
        Assert.DoesNotContain(server.Store.Requests("other_reward"), r => r.device == w.Host.Device.DeviceId && r.send.Contains("\"value\":1,"));
    }

    [Fact]
    public void A_pending_card_order_runs_the_cards_grant_effects()
    {
        using var w = new PurchaseWorld(server);
        w.BoughtBefore();
        Day(1000);
        var p = PlayerData.Instance;
        string order = w.Paid(PurchaseWorld.NewOrder(), "shoprecharge:7");
        // The order is paid but not yet claimed, and no card popup is open. CheckRecharge has to
        // claim it and apply the same window, counter and flag as a purchase made on the card's
        // tab.
        w.Net.Order = $"0:7:{order}";
        w.World.UI.CheckRecharge();
        w.Idle();
        w.World.Seconds(0.5);
        Assert.Equal((999, 1029, 1, true), (p.cardDay, p.cardEnd, p.buyCardTimes, p.IsGetCard));
        Assert.Equal(0L, p.rech);
        Assert.Equal(300, w.RewardDiamonds);
    }

    /// <summary>
    /// A claim is paid when the claimed day is before today and today is not past the end. So 1028
    /// to 1029 still pays on day 1029, while 1020 to 1029 pays nothing on 1030, even with days
    /// unclaimed.
    /// </summary>
    [Theory]
    // card window, today => granted
    [InlineData(0, 0, 1000, false)]
    [InlineData(999, 1029, 1000, true)]
    [InlineData(1000, 1029, 1000, false)]
    [InlineData(1028, 1029, 1029, true)]
    [InlineData(1020, 1029, 1030, false)]
    public void The_server_pays_the_cards_diamonds_once_a_day_while_it_runs(int day, int end, int today, bool granted)
    {
        var player = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, 0);
        server.Store.Execute("UPDATE players SET reply = json_set(reply, '$.user.card', $c) WHERE user_id = $u", ("$c", MonthlyCard.Pack(day, end)), ("$u", player.UserId));
        int before = Players.FindById(server.Store, player.UserId)!.Reply.user!.diamond;
        var send = new SendBean { userId = player.UserId, face = "other_reward", send = WireJson.Serialize(new NormalInfoSend { value = 1, msg = " " }) };
        // The time is passed in with the context, so this case does not depend on the clock other
        // tests set.
        var reply = WireJson.Deserialize<NormalInfoBack>(new OtherRewardFace().Handle(new FaceContext(send, null, Noon(today), server.Store, new ServerLog(false))).back)!;
        var user = Players.FindById(server.Store, player.UserId)!.Reply.user!;
        int daily = MonthlyCard.DailyDiamonds;
        Assert.Equal(granted, reply.state >= 0);
        // A refusal may carry no reward object, which counts as 0 diamonds.
        Assert.Equal(granted ? daily : 0, reply.reward?.diamond ?? 0);
        // A grant moves the claimed day to today and leaves the end alone; a refusal leaves both
        // balance and window as they were.
        Assert.Equal((before + (granted ? daily : 0), MonthlyCard.Pack(granted ? today : day, end)), (user.diamond, user.card));
    }
}
