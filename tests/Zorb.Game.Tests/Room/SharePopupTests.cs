/*
 * Checks the submission popup from the finish button up to the press on submit: its texts,
 * presets, sharing, guide finger, and the refusals for late voting time or too little power. Most
 * tests build a RoomWorld, let Finished own and place all three pieces and open the popup with a
 * real click, then step the host until the client or the server's store shows the result. The
 * guide-room test initialises the popup directly on a room that was never loaded. Tests that need
 * a record on the server create their own player and swap in its session before the room opens.
 */
using System.Numerics;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer.Faces;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>
/// The submission popup over a finished room (mission 20038: a table, a chair on it and a sideboard),
/// driven by its real buttons and the keyboard against the loopback server.
/// </summary>
[Collection("Loopback")]
public class SharePopupTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The tests put the table in slot 101, the chair in 102 and the sideboard in 103.
    /// </summary>
    const int Mission = 20038, Scene = 10102, Table = 100042, Chair = 100032, Sideboard = 100043;

    /// <summary>
    /// Looks only at direct children of the popup root and at their own active flag, so a hidden
    /// popup counts as absent and gives null.
    /// </summary>
    static T? Popup<T>(RoomWorld w) where T : Component =>
        w.UI.popupRoot!.Cast<Transform>().Select(t => t.GetComponent<T>()).FirstOrDefault(p => p != null && p.gameObject.activeSelf);

    static void Furnish(RoomWorld w, ShopViewCore room, int slot, int id)
    {
        // The slot must be selected first, because SelectModel names only the piece. Waiting until
        // nothing loads keeps one piece's load from running into the next selection.
        room.SelectSlot(slot, false);
        room.SelectModel(id, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[slot].HasActiveModel && !room.AnyLoading, 10), $"no model in slot {slot}");
        w.Host.Step(2);
    }

    /// <summary>The room with every piece owned and placed; the finish button's popup.</summary>
    static (ShopViewCore room, PopupShareMgr popup) Finished(RoomWorld w, int works = 0, int heart = 100)
    {
        var p = PlayerData.Instance;
        p.works = works;
        p.Heart = heart;
        // One of each piece is owned, so nothing is missing at the finish button. With the chair
        // unowned the same click opens PopupUnpurchasedMgr instead.
        p.InitStock([new StockBean { id = Table, count = 1 }, new StockBean { id = Chair, count = 1 }, new StockBean { id = Sideboard, count = 1 }]);
        var room = w.Open(Mission, Scene);
        w.UntilReady(room);
        Furnish(w, room, 101, Table);
        Furnish(w, room, 102, Chair);
        Furnish(w, room, 103, Sideboard);
        return (room, OpenFromFinish(w, room));
    }

    static PopupShareMgr OpenFromFinish(RoomWorld w, ShopViewCore room)
    {
        // The popup needs a moment to come up after the click. The check on its view makes sure it
        // belongs to this room and is not one left from elsewhere.
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var popup = Popup<PopupShareMgr>(w);
        Assert.NotNull(popup);
        Assert.Same(room, popup.view);
        return popup;
    }

    static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>
    /// Zero hours are raised to 1, and up to 24 the time stays in hours. Above that it splits by
    /// 24: 25 reads as 1 day 1 hour, 26 as 1 day 2 hours, and 48 as 2 days 0 hours, with the zero
    /// still written.
    /// </summary>
    [Theory]
    [InlineData(0, "{0} 1 {3}")]
    [InlineData(1, "{0} 1 {3}")]
    [InlineData(2, "{0} 2 {4}")]
    [InlineData(24, "{0} 24 {4}")]
    [InlineData(25, "{0} 1 {1} 1 {3}")]
    [InlineData(26, "{0} 1 {1} 2 {4}")]
    [InlineData(48, "{0} 2 {1} 0 {4}")]
    public void The_voting_time_reads_in_days_and_hours_and_never_below_one_hour(long hours, string form)
    {
        using var w = new MainSceneWorld();
        // The forms use {3} after exactly one hour and {4} after any other count, zero included.
        // The day word {1} is the same for one day and two. {2} is blank and no row uses it.
        var expected = string.Format(form, T(11193), T(11194), "", T(11196), T(11197));
        Assert.Equal(expected, PopupShareMgr.AwaitText(hours));
    }

    /// <summary>
    /// The first three rows hide the close button and expect the finger; the last two show the
    /// close button and expect none. On track 1 the share button is hidden with 0 or 2 works and
    /// back with 3.
    /// </summary>
    [Theory]
    [InlineData(10001, 0, 0, false, true, true, true)]
    [InlineData(19995, 1, 0, false, false, false, true)]
    [InlineData(19995, 0, 1, false, true, false, true)]
    [InlineData(19999, 1, 2, true, false, true, false)]
    [InlineData(10000, 1, 3, true, true, true, false)]
    public void The_guide_rooms_keep_the_player_in_the_popup_and_point_at_submit_after_half_a_minute(
        int mission, int track, int works, bool close, bool share, bool caption, bool finger)
    {
        using var w = new RoomWorld(server);
        var p = PlayerData.Instance;
        (p.ConductType, p.works) = (track, works);
        // The room gets only its mission, with no Init and no scene load, since the popup's
        // buttons and texts here depend on the mission and the player's data.
        var room = w.UI.ShowFullPanel<ShopViewMgr>(false)!;
        room.missionMeta = MissionMeta.Get(mission);
        var popup = w.UI.ShowPopup<PopupShareMgr>(false)!;
        popup.Init(room);

        Assert.Equal((close, share, caption), (popup.cloaseButton!.activeSelf, popup.fbButton!.activeSelf, popup.guidetxt!.activeSelf));
        // The order of the arms matters: 19995 on track 1 has its own text, and on any other track
        // falls to the second arm with one hour. 19999 and 10000 read as 24 hours.
        var expected = (mission, track) switch
        {
            (19995, 1) => T(11198),
            (10001 or 19995, _) => PopupShareMgr.AwaitText(1),
            _ => PopupShareMgr.AwaitText(24),
        };
        Assert.Equal(expected, popup.txtAwait!.text);
        // Checked on both sides of the half minute: still hidden at 29 seconds, settled at 30.5.
        w.Host.StepSeconds(29);
        Assert.False(popup.fingerGroup!.activeSelf);
        w.Host.StepSeconds(1.5);
        Assert.Equal(finger, popup.fingerGroup.activeSelf);
    }

    [Fact]
    public void Finishing_opens_the_popup_over_the_room_with_its_live_picture_its_value_and_the_first_preset()
    {
        using var w = new RoomWorld(server);
        var (room, popup) = Finished(w);

        Assert.True(w.Host.IsVisible(popup.gameObject));
        var rt = room.sceneRt!;
        Assert.Same(rt, popup.rawPhoto!.texture);
        // The width is fixed at 635 and the height follows the picture's own ratio; a 1920 by 1080
        // picture would be about 357 high.
        Assert.Equal(new Vector2(635, 635f * rt.height / rt.width), popup.rawPhoto.rectTransform.sizeDelta);
        // A piece's value is the sum of its two prices. The check that the total is above zero
        // keeps the comparison from passing on an empty price table.
        int value = new[] { Table, Chair, Sideboard }.Sum(id => FurnitureMeta.Get(id)!.PriceDiamond1 + FurnitureMeta.Get(id)!.PriceDollar1);
        Assert.True(value > 0);
        Assert.Equal("+" + value, popup.txtExp!.text);
        // A first work has no earlier one to compare its value with.
        Assert.False(popup.txtExp.transform.parent!.gameObject.activeSelf);
        // Milliseconds to whole hours by integer division, so a started hour is dropped: 5 hours
        // 59 minutes count as 5.
        long hours = room.missionMeta!.GetVoteTimeRemaining(Mission) / 3_600_000;
        Assert.Equal(PopupShareMgr.AwaitText(hours), popup.txtAwait!.text);
        Assert.Equal((true, false, false), (popup.tog1!.isOn, popup.tog2!.isOn, popup.tog3!.isOn));
        Assert.Equal(T(11153), popup.txtPlace!.text);
        Assert.Equal(T(11153), popup.Description);
        Assert.Equal((true, true, false, false), (popup.cloaseButton!.activeSelf, popup.fbButton!.activeSelf, popup.loadGo!.activeSelf, popup.fingerGroup!.activeSelf));
    }

    [Fact]
    public void A_typed_description_replaces_the_presets_and_clearing_it_brings_the_first_back()
    {
        using var w = new RoomWorld(server);
        // With two works behind the player the row with the value shows, unlike for a first work.
        var (_, popup) = Finished(w, works: 2);
        Assert.True(popup.txtExp!.transform.parent!.gameObject.activeSelf);

        w.Host.Click(popup.tog2!.gameObject);
        Assert.Equal((false, true), (popup.tog1!.isOn, popup.tog2.isOn));
        Assert.Equal(T(11154), popup.Description);
        // A preset cannot be switched off by a second tap: something is always sent.
        w.Host.Click(popup.tog2.gameObject);
        Assert.True(popup.tog2.isOn);

        w.Host.Click(popup.inpInfo!.gameObject);
        Assert.True(popup.inpInfo.isFocused);
        // The blanks at both ends show that the description is passed on untrimmed.
        w.Host.Type(" Sunny loft ");
        Assert.DoesNotContain(new[] { popup.tog1, popup.tog2, popup.tog3! }, t => t.isOn);
        Assert.Equal(" Sunny loft ", popup.Description);

        // Twelve presses for the twelve characters typed, the outer blanks included. The first
        // preset returns, not the second one that was picked before typing.
        for (int i = 0; i < 12; i++) w.Host.PressKey(KeyCode.Backspace);
        Assert.Equal("", popup.inpInfo.text);
        Assert.True(popup.tog1.isOn);
        Assert.Equal(T(11153), popup.Description);

        // Picking a preset over typed text drops the text.
        w.Host.Type("mine");
        w.Host.Click(popup.tog3!.gameObject);
        Assert.Equal("", popup.inpInfo.text);
        Assert.True(popup.tog3.isOn);
        Assert.Equal(T(11155), popup.Description);
    }

    [Fact]
    public void A_banned_player_gets_the_ban_popup_and_cannot_type()
    {
        using var w = new RoomWorld(server);
        var (_, popup) = Finished(w);
        // The ban starts after the popup is already open, so it has to be noticed at the click on
        // the field. It ends an hour ahead on the network clock.
        PlayerData.Instance.BanEndTime = NetWork.Timestamp + 3_600_000;

        w.Host.Click(popup.inpInfo!.gameObject);
        Assert.True(CommonPopupMgr.Instance!.popupGo!.activeSelf);
        Assert.True(popup.inpInfo.readOnly);
        w.Host.Type("hello");
        Assert.Equal("", popup.inpInfo.text);
        Assert.Equal(T(11153), popup.Description);
    }

    [Fact]
    public void Closing_refreshes_the_rooms_finger_and_finishing_again_opens_a_fresh_popup()
    {
        using var w = new RoomWorld(server);
        var (room, popup) = Finished(w);
        // Another preset and a draft are left behind on purpose: if the next popup kept any state,
        // the checks at the end would find them.
        w.Host.Click(popup.tog3!.gameObject);
        w.Host.Click(popup.inpInfo!.gameObject);
        w.Host.Type("draft");
        // Two slots stay empty, so the refreshed finger does not point at the finish button.
        room.fingerGroup!.SetActive(true);

        w.Host.Click(popup.cloaseButton!);
        w.Host.StepSeconds(0.5);
        Assert.Null(Popup<PopupShareMgr>(w));
        // The closed popup is destroyed, not just hidden, so finishing again has to build a new
        // one.
        Assert.False(popup);
        Assert.False(room.fingerGroup.activeSelf);

        var again = OpenFromFinish(w, room);
        Assert.Equal("", again.inpInfo!.text);
        Assert.Equal((true, false), (again.tog1!.isOn, again.tog3!.isOn));
        Assert.Equal(T(11153), again.Description);
    }

    [Fact]
    public void Sharing_writes_the_room_and_counts_the_share_for_the_day_s_task_with_no_work_yet()
    {
        using var w = new RoomWorld(server);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The share has to be counted in a player record that a later login can read back, so a
        // player is created in the store. The random part keeps the name unique between runs.
        var player = Players.Create(server.Store, "share" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        PlayerData.Instance.UserId = player.UserId;
        // This session replaces the one from the world's sign-in, so the requests that follow
        // belong to the new player. The user id and the session must change together.
        NetWork.Instance!.session = Sessions.Issue(server.Store, player.UserId, now);
        var (_, popup) = Finished(w);
        // Taken before the click, so that only a share sent by this click ends the wait.
        int before = server.Store.Requests("reply_edit").Count;

        w.Host.Click(popup.fbButton!);
        // Besides the server having the request, the queue must be empty and no message in flight,
        // so the share is finished before the login below is sent.
        Assert.True(w.Host.StepUntil(() => server.Store.Requests("reply_edit").Count > before && NetWork.Instance!.QueueCount == 0 && NetWork.Instance.CurrentMsg is null, 10), "no share sent");
        var sent = WireJson.Deserialize<ReplyInfoSend>(server.Store.Requests("reply_edit").Last().send)!;
        // Work and author are both 0 because nothing has been submitted yet.
        Assert.Equal((0L, 0L, ReplyInfoSend.Share, "0"), (sent.worksId, sent.authorId, sent.type, sent.text));
        Assert.NotNull(Popup<PopupShareMgr>(w));
        // Exactly one picture may be in the folder, and its format is read from the bytes, not
        // from the file name.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(w.Host.DataPath, ShareWaterMark.Folder)));
        Assert.Equal(ImageFormat.Jpeg, ImageCodec.Sniff(File.ReadAllBytes(file)));

        // The daily task "Share 1" reads the login's record: a new login shows the share.
        BackBean? reply = null;
        NetWork.Instance!.NetWortRequest(LoginTestFace.FaceName, WireJson.Serialize(new LoginInfoSend { ticket = player.UserId.ToString() }), b => reply = b);
        Assert.True(w.Host.StepUntil(() => reply is not null, 10), "no login reply");
        var login = WireJson.Deserialize<LoginInfoBack>(reply!.back)!;
        Assert.Equal(1, DailyRecord.Counter(login.daily!, 5));
    }

    [Fact]
    public void Submitting_with_less_than_four_hours_of_voting_left_shows_the_hint_and_goes_no_further()
    {
        using var w = new RoomWorld(server);
        var (room, popup) = Finished(w);
        // The end of voting as a point on the network clock. Both presses below set the clock
        // relative to it, so the test does not depend on how much time the mission really has
        // left.
        long end = NetWork.Timestamp + room.missionMeta!.GetVoteTimeRemaining(Mission);
        var hint = GuideMgr.Instance!.hint!;

        // A marker value: a press that passes the checks sets it to 0, so a 3 that is still there
        // shows the press was stopped.
        popup.errorNum = 3;
        // A reply sets the server time: none may land between the time set here and the press.
        Assert.True(w.Host.StepUntil(() => NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0, 10), "requests still in flight");
        // One minute less than the window is left, so the press is refused with the hint.
        NetWork.Timestamp = end - PopupShareMgr.LastSubmitWindow + 60_000;
        w.Host.Click(popup.enterSubimtBtn!.gameObject);
        Assert.Equal(T(14013), hint.text!.text);
        Assert.Equal(3, popup.errorNum);

        // Now one minute more than the window is left, and the same press goes through.
        NetWork.Timestamp = end - PopupShareMgr.LastSubmitWindow - 60_000;
        w.Host.Click(popup.enterSubimtBtn.gameObject);
        Assert.Equal(0, popup.errorNum);
    }

    [Fact]
    public void Too_little_power_opens_the_power_shortage_whose_confirm_presses_submit_again()
    {
        using var w = new RoomWorld(server);
        int power = MissionMeta.Get(Mission)!.Power;
        // The player gets 1 power, so the mission must cost more than that for a shortage. The
        // popup asks for the difference only: a cost of 5 would ask for 4.
        Assert.True(power > 1);
        var (_, popup) = Finished(w, heart: 1);
        popup.errorNum = 3;
        // Counted before the press, because the store may already hold power events. The event
        // reaches the server a little later, hence the wait further down.
        int events = server.Store.UsageEvents().Count(e => e.name == "power");

        w.Host.Click(popup.enterSubimtBtn!.gameObject);
        w.Host.StepSeconds(0.5);
        var shortage = Popup<EnoughPopup>(w);
        Assert.NotNull(shortage);
        Assert.Equal((EnoughPopup.PowerKind, power - 1, 0), (shortage.numID, shortage.powerCount, shortage.coinsCount));
        Assert.Equal(3, popup.errorNum);
        Assert.True(w.Host.StepUntil(() => server.Store.UsageEvents().Count(e => e.name == "power" && e.count == 1) > events, 10), "no power usage event");

        // The power bought, the popup's action presses submit once more.
        PlayerData.Instance.Heart = power;
        // The action is called directly, without a purchase, so the power has to be set first;
        // otherwise the repeated press would run into the same shortage.
        shortage.enterCallback!();
        Assert.Equal(0, popup.errorNum);
    }

    [Theory]
    [InlineData(1, "GameLevelMgr")]
    [InlineData(4, "VoteMgr")]
    public void The_daily_task_way_closes_the_room_and_opens_the_tasks_screen(int kind, string screen)
    {
        using var w = new RoomWorld(server);
        // One power is too little for this mission, so the press on submit leads to the shortage
        // popup and its button to the daily tasks.
        var (room, popup) = Finished(w, heart: 1);
        w.Host.Click(popup.enterSubimtBtn!.gameObject);
        Assert.True(w.Host.StepUntil(() => Popup<EnoughPopup>(w) is { toDailyBtn: not null }), "the shortage popup never came");
        w.Host.StepSeconds(0.5);
        w.Host.Click(Popup<EnoughPopup>(w)!.toDailyBtn!.gameObject);
        DailyTaskCell? row = null;
        // The condition also stores the row it finds. Inactive cells are skipped, and a cell
        // without a task yet does not match.
        Assert.True(w.Host.StepUntil(() => (row = Popup<DailyTaskMgr>(w)?.GetComponentsInChildren<DailyTaskCell>(false).FirstOrDefault(c => c.task?.Type == kind)) is not null),
            "the tasks screen never listed the task");
        w.Host.StepSeconds(1);
        var cell = row!;
        // The task may lie below the visible part of the list, so it is scrolled into view in
        // small steps, at most 30 of them, before the click.
        for (int i = 0; i < 30 && !w.Host.IsVisible(cell.gotoGo!); i++)
        {
            w.Host.Scroll(cell.GetComponentInParent<ScrollRect>()!.gameObject, new Vector2(0, -60));
            w.Host.Step(3);
        }

        w.Host.Click(cell.gotoGo!);
        w.Host.StepSeconds(1.5);
        // Matches by type name because the theory rows give the screen as text. It searches anew
        // on every call, as panels come and go while stepping.
        List<MonoBehaviour> Shown() => w.UI.fullPanelRoot!.GetComponentsInChildren<MonoBehaviour>(false).Where(c => c.GetType().Name == screen).ToList();
        // The result of this wait is not checked here; the asserts below test the same conditions
        // one by one, so a failure names the one that is missing.
        w.Host.StepUntil(() => Popup<DailyTaskMgr>(w) is null && Shown().Count == 1 && !w.World.ShadeOn);
        Assert.Null(Popup<PopupShareMgr>(w));
        Assert.Null(Popup<DailyTaskMgr>(w));
        Assert.False(room.gameObject.activeSelf);
        var shown = Shown();
        Assert.True(shown.Count == 1 && w.Host.IsVisible(shown[0].gameObject), $"{screen} is not shown");
        // Nothing left holding the screen's touches.
        Assert.False(w.World.ShadeOn);
    }

    [Fact]
    public void Buying_the_last_missing_piece_opens_the_submission_popup_over_the_room()
    {
        using var w = new RoomWorld(server);
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var player = Players.Create(server.Store, "share" + Guid.NewGuid().ToString("N")[..12], 0, 0, now);
        var reply = player.Reply;
        reply.user!.gold = 2000;
        // Server and client get the same start, 2000 gold and no chair: the purchase is settled on
        // the server, while the missing piece is worked out from the client's stock.
        reply.stocks = [new StockBean { id = Table, count = 1, time = 1 }, new StockBean { id = Sideboard, count = 1, time = 1 }];
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", player.UserId));
        var p = PlayerData.Instance;
        p.UserId = player.UserId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, player.UserId, now);
        p.Gold = 2000;
        p.InitStock([new StockBean { id = Table, count = 1 }, new StockBean { id = Sideboard, count = 1 }]);

        var room = w.Open(Mission, Scene);
        w.UntilReady(room);
        Furnish(w, room, 101, Table);
        // A piece that is not owned can still be placed; it is only held against the player at the
        // finish button.
        Furnish(w, room, 102, Chair);
        Furnish(w, room, 103, Sideboard);
        w.Host.Click(room.btnFinishButton!.gameObject);
        w.Host.StepSeconds(0.7);
        var unpurchased = Popup<PopupUnpurchasedMgr>(w)!;
        Assert.Equal([Chair], unpurchased.idList);
        Assert.Null(Popup<PopupShareMgr>(w));

        w.Host.Click(unpurchased.buyBtn!.gameObject);
        // No second click on finish is made: the purchase itself has to bring up the submission
        // popup, and for this same room.
        Assert.True(w.Host.StepUntil(() => Popup<PopupShareMgr>(w) is { } share && share.view == room, 10), "no submission popup after the purchase");
        w.Host.StepSeconds(0.5);
        Assert.Null(Popup<PopupUnpurchasedMgr>(w));
        var popup = Popup<PopupShareMgr>(w)!;
        Assert.True(w.Host.IsVisible(popup.gameObject));
        Assert.Equal(T(11153), popup.Description);
    }
}
