/*
 * Plays sign-in, task, chest and video claims from both ends: a click or a direct request goes
 * through the NetWork queue to the server, then the test compares PlayerData on the client with
 * DailyRecord or VideoRules in the server's store. Screen tests take a fresh player from NewUser
 * and a main scene from Home; the tests on votes and on the server's task rules use a WireSession
 * and open no screen. Replies arrive while the host is stepped, so a test waits with Until or an
 * idle call before it asserts. Requests to the same face are spaced by 0.6 seconds, because the
 * queue drops a quick repeat.
 */
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Daily;

/// <summary>The daily rewards against the loopback server over real HTTP, on the main scene's screens.</summary>
[Collection("Loopback")]
public class LoopbackDailyTests(LoopbackServerFixture server)
{
    /// <summary>
    /// The daily record changes at 08:00 UTC, so noon falls on the 4th both by UTC and by the
    /// server's US day. Tests can therefore use day 4 for the calendar and for the record alike.
    /// </summary>
    static readonly long Jan4 = DailyWorld.Ms(2027, 1, 4, 12);

    /// <summary>
    /// Puts the server clock and the client's Timestamp at the same moment, so both sides work out
    /// the same day. The video rules come from the server's store for this player, and they are set
    /// after the home is built because AdVideoRule.Instance is dereferenced here. The caller
    /// disposes the returned home.
    /// </summary>
    LoopbackHome Home(long userId, long now)
    {
        RewardedVideo.Current = new HeadlessRewardedVideo();
        var session = Sessions.Issue(server.Store, userId, now);
        var home = new LoopbackHome(server, userId, session);
        server.SetClock(now);
        NetWork.Timestamp = now;
        PlayerData.Instance.AdFlags = "1:1:1:1:1";
        AdVideoRule.Instance!.Init(VideoRules.ForPlayer(server.Store, userId, now));
        return home;
    }

    /// <summary>
    /// The server's store is shared by the tests of the collection, so the random account name
    /// keeps one test's claims and counters out of another's record.
    /// </summary>
    long NewUser() => Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, Jan4).UserId;

    /// <summary>
    /// A popup that exists but is inactive reads as null, so waiting for a non-null value means
    /// waiting until it is really showing.
    /// </summary>
    static AwardsPopupMgr? Awards => MainUI.Instance?.GetPopupNull<AwardsPopupMgr>() is { gameObject.activeSelf: true } a ? a : null;

    [Fact]
    public void A_sign_in_pays_its_day_once_and_its_video_pays_the_bonus()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        p.InitCheckIn(DailyRecord.SignBits(server.Store, user, Jan4));
        h.Home.oldTime = NetWork.SystemTime;
        int diamonds = p.Diamond, coins = p.Gold;
        // The expected prize is looked up in the tables rather than written out: the Diamond
        // column of sign-in row 4 is used as the id of a prize, which holds the diamonds and
        // coins.
        var prize = PrizeMeta.Get(NoticeSignMeta.Get(4)!.Diamond)!;

        h.Home.OpenCheckin();
        h.Until(() => CheckInList.Instance is { } l && l.rectlist.Count == 31 && l.transform.localScale.X > 0.99f, "the calendar opened");
        h.Host.StepSeconds(1);   // the popup has bounced in
        var today = CheckInList.Instance!.Cell(4)!;
        h.Host.Click(today.claimBtn!.gameObject);
        h.Until(() => Awards is not null, "the reward popup after the stamp");
        Assert.Null(CheckInList.Instance);
        Assert.True(p.GetCheckInGet(4));
        Assert.Equal((diamonds + prize.Diamond, coins + prize.Coin), (p.Diamond, p.Gold));
        // Day d is stored as bit d - 1, so a sign-in on the 4th alone gives 1 << 3 = 8. Equality
        // with the whole map also shows that no other day was marked.
        Assert.Equal(1L << 3, DailyRecord.SignBits(server.Store, user, Jan4));

        // The bonus video of the reward popup: watched, claimed as "2:{click time}", paid once.
        h.Host.StepSeconds(1);
        var popup = Awards!;
        Assert.True(popup.videoGo!.activeSelf);
        h.Host.Click(popup.videoGo);
        h.Until(() => p.Gold == coins + prize.Coin + 200, "the video bonus");
        h.Idle();
        Assert.Equal(1, OtherRewardFace.Claimed(server.Store, user, 2, OtherRewardFace.UsDay(Jan4)));

        // A second claim the same day gets nothing.
        var replies = new List<BackBean?>();
        h.Host.StepSeconds(0.6);
        // Sent straight to the server, past the screen, since the calendar has already closed.
        // Value 0 is the sign-in claim; the reply still carries its extra list but no reward.
        NetWork.Instance!.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 0 }), replies.Add);
        h.Until(() => replies.Count == 1, "the second sign-in's reply");
        var again = WireJson.Deserialize<NormalInfoBack>(replies[0]!.back)!;
        Assert.False(VideoButton.IsRewardNoNull(again.reward));
        Assert.StartsWith("[", again.extra);
    }

    [Fact]
    public void A_claim_in_the_first_minutes_of_a_month_resets_the_map_and_marks_only_today()
    {
        long user = NewUser();
        long feb1 = DailyWorld.Ms(2027, 2, 1, 0, 5);
        using var h = Home(user, feb1);
        var p = PlayerData.Instance;
        // The map and the home's last check are still January's.
        NetWork.Timestamp = DailyWorld.Ms(2027, 1, 31, 23);
        p.InitCheckIn(0x7FFFFFFF);
        // The order matters: oldTime is taken while Timestamp is 23:00 on 31 January, and only
        // then does the clock move to 00:05 on 1 February. The month boundary thus lies between
        // the home's last check and the claim.
        h.Home.oldTime = NetWork.SystemTime;
        NetWork.Timestamp = feb1;

        h.Home.OpenCheckin();
        h.Until(() => CheckInList.Instance is { } l && l.rectlist.Count == 28, "February's calendar");
        h.Host.StepSeconds(1);   // the popup has bounced in
        // The map held January's bits: February's day 1 reads as claimed until the home checks again.
        p.SetCheckInGet(1, false);
        // The cell keeps its own get flag beside the player's map, so both are cleared and InitBtn
        // is run to bring the button in line. Only day 1 is cleared by hand; bits 2 to 31 stay
        // set.
        CheckInList.Instance!.Cell(1)!.get = false;
        CheckInList.Instance.Cell(1)!.InitBtn();
        h.Host.Click(CheckInList.Instance.Cell(1)!.claimBtn!.gameObject);
        h.Until(() => Awards is not null, "the reward popup");
        Assert.True(p.GetCheckInGet(1));
        // Days 2 to 28 were still set just before the click, so they can only read false here if
        // the claim itself reset the map before marking day 1.
        Assert.All(Enumerable.Range(2, 27), d => Assert.False(p.GetCheckInGet(d)));
    }

    [Fact]
    public void A_task_and_a_chest_are_paid_once_and_claim_all_leaves_a_chest_reached_by_its_points_claimable()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        // The server's record is seeded first and the client is then initialised from it, so both
        // start with task 1 reached and 10 points. Claiming the task adds 20, which gives the 30
        // checked below and passes the chest at 25.
        DailyRecord.Seed(server.Store, user, Jan4, new DailyBean { design = 1, jump = 10 });
        p.InitTask(DailyRecord.Today(server.Store, user, Jan4));
        int coins = p.Gold;

        h.Home.OpenMission();
        h.Until(() => DailyTaskMgr.Instance is { taskList.Count: 8 }, "the daily tasks");
        h.Host.StepSeconds(1);   // the popup has bounced in
        var panel = DailyTaskMgr.Instance!;
        var task = panel.taskList.Single(c => c.task!.TaskId == 1);
        h.Host.Click(task.getGo!);
        h.Until(() => p.GetTaskFinish(1), "the task claimed");
        Assert.Equal(30, p.activityNum);
        Assert.Equal(coins + PrizeMeta.Get(task.task!.Reward)!.Coin, p.Gold);
        Assert.True(task.finishGo!.activeSelf);
        // A claimed task moves to the end of the list, so its sibling index must be the last one.
        Assert.Equal(task.transform.parent!.childCount - 1, task.transform.GetSiblingIndex());
        h.Idle();
        h.Host.StepSeconds(1);
        h.Host.Click(Awards!.confirmGo!);
        h.Host.StepSeconds(1);

        var chest = panel.actList.Single(c => c.act!.Activity == 25);
        Assert.True(chest.IsGet);
        h.Host.Click(chest.gameObject);
        h.Until(() => p.GetActivityFinish(chest.act!.ActivityId), "the chest claimed");
        h.Idle();
        var record = DailyRecord.Today(server.Store, user, Jan4);
        // Task 1 and the first chest each set bit 0, in state and state2 respectively. The points
        // stay at 30: claiming a chest does not spend them.
        Assert.Equal((1, 1, 30), (record.state, record.state2, record.jump));
        Assert.False(chest.IsGet);
    }

    [Fact]
    public void Claim_all_pays_every_reached_task_and_only_the_chests_reached_before_its_points()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        // Tasks 1 and 2 are reached and no points are held yet. Claim-all adds 20 for each, ending
        // at 40, but the chest at 25 was out of reach when the claim began, so it stays unpaid and
        // becomes claimable.
        DailyRecord.Seed(server.Store, user, Jan4, new DailyBean { design = 3, jump = 0 });
        p.InitTask(DailyRecord.Today(server.Store, user, Jan4));

        h.Home.OpenMission();
        h.Until(() => DailyTaskMgr.Instance is { taskList.Count: 8 }, "the daily tasks");
        h.Host.StepSeconds(1);   // the popup has bounced in
        var panel = DailyTaskMgr.Instance!;
        h.Host.Click(panel.getAllGo!);
        h.Until(() => p.GetTaskFinish(1) && p.GetTaskFinish(2), "the claim-all sequence");
        Assert.Equal(40, p.activityNum);
        Assert.False(p.GetTaskFinish(3));
        var chest = panel.actList.Single(c => c.act!.Activity == 25);
        Assert.False(p.GetActivityFinish(chest.act!.ActivityId));
        Assert.True(chest.IsGet);
        var record = DailyRecord.Today(server.Store, user, Jan4);
        Assert.Equal((0b11, 0, 40), (record.state, record.state2, record.jump));
    }

    [Fact]
    public void The_store_and_task_videos_are_counted_per_placement_within_their_limits()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var replies = new List<BackBean?>();
        // Each message is a placement and a click time. Placement 3 accepts three claims and
        // refuses the fourth with state 1; placement 4 refuses the repeated click time 1 but
        // accepts 2. Refused claims are not counted, which leaves the counters at 3 and 2.
        foreach (var msg in new[] { "3:1", "3:2", "3:3", "3:4", "4:1", "4:1", "4:2" })
        {
            NetWork.Instance!.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 11, msg = msg }), replies.Add);
            // Waiting for the reply and then 0.6 seconds keeps the queue from dropping the next
            // request as a repeat, so all seven reach the server and the replies stay in the order
            // sent.
            h.Idle();
            h.Host.StepSeconds(0.6);
        }
        var states = replies.Select(r => WireJson.Deserialize<NormalInfoBack>(r!.back)!.state).ToList();
        // The store's limit is 3 a day; a click time pays once.
        Assert.Equal([0L, 0, 0, 1, 0, 1, 0], states);
        Assert.Equal(5, WireJson.Deserialize<NormalInfoBack>(replies[0]!.back)!.reward.diamond);
        Assert.Equal([3, 2], VideoRules.ForPlayer(server.Store, user, Jan4).Where(r => r.id is 3 or 4).Select(r => r.curNum));
    }

    [Fact]
    public void The_task_video_row_claims_a_watched_video_and_counts_it()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        p.InitTask(new DailyBean());
        AdVideoRule.Instance!.DailyAdBean!.pu = false;
        int diamonds = p.Diamond;

        h.Home.OpenMission();
        h.Until(() => DailyTaskMgr.Instance is { videoGo: not null }, "the video row");
        h.Host.StepSeconds(1);   // the popup has bounced in
        var row = DailyTaskMgr.Instance!.videoGo!.GetComponent<DailyVideoCell>()!;
        h.Host.Click(row.enterBtnGo!);
        h.Until(() => p.Diamond == diamonds + 5, "the video's diamonds");
        // The client's own counter and the row's text must both move with the claim: from 0 to 1
        // of 3, without opening the panel again.
        Assert.Equal(1, AdVideoRule.Instance.DailyAdBean.curNum);
        Assert.Equal("(1/3)", row.progressTxt!.text);
        Assert.False(AdVideoRule.Instance.IsLoad);
    }

    [Fact]
    public void A_store_video_whose_reply_comes_after_the_day_changed_pays_without_counting()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        var canvas = GameObject.Find("MainCanvas")!;
        var cell = EngineObject.Instantiate(Resources.Load<GameObject>(VideoCell.TemplatePath)!, canvas.transform).GetComponent<VideoCell>()!;
        h.Host.Step(2);
        int diamonds = p.Diamond;

        // Watched on the 3rd (US time); the claim's reply arrives on the 4th.
        cell.clickTime = Jan4 - 86_400_000;
        // The cell is set to the day before the current clock, as if the video had been watched
        // then. The reply pays 5 diamonds, but today's count stays at 0 because the view belongs
        // to the 3rd, and the cell then moves its day on to the current US date.
        cell.UTCDay = 20270103;
        cell.SendVideoInfo();
        h.Until(() => p.Diamond == diamonds + 5, "the video's diamonds");
        Assert.Equal(0, AdVideoRule.Instance!.RechargeAdBean!.curNum);
        Assert.Equal(DailyClock.UsDate, cell.UTCDay);
        Assert.True(cell.viewBtn!.interactable);
    }

    [Fact]
    public void A_claim_button_is_off_until_its_reply_and_comes_back_when_the_queue_drops_the_claim()
    {
        long user = NewUser();
        using var h = Home(user, Jan4);
        var p = PlayerData.Instance;
        p.InitCheckIn(0);
        h.Home.oldTime = NetWork.SystemTime;
        h.Home.OpenCheckin();
        h.Until(() => CheckInList.Instance is { rectlist.Count: 31 }, "the calendar opened");
        h.Host.StepSeconds(1);   // the popup has bounced in
        var today = CheckInList.Instance!.Cell(4)!;
        var button = today.claimBtn!;

        // Another reward request a moment before: the queue drops the claim as a repeat.
        NetWork.Instance!.NetWortRequest("other_reward", WireJson.Serialize(new NormalInfoSend { value = 3, msg = "99" }), null);
        // The button goes off at once, before the queue has handled the claim. Two steps later the
        // claim has been dropped and the button must be back on with the day unclaimed, or the
        // player could not try again.
        today.ButtonFunc();
        Assert.False(button.interactable);
        h.Host.Step(2);
        Assert.True(button.interactable);
        Assert.False(today.get);

        h.Host.StepSeconds(0.6);
        today.ButtonFunc();
        // The second call comes while the first claim is still waiting for its reply, so it must
        // send nothing.
        today.ButtonFunc();
        Assert.False(button.interactable);
        h.Until(() => Awards is not null, "the reward popup");
        // The server's request log is the proof that one sign-in went out. The filter on value 0
        // leaves out the earlier request with value 3, and the user id leaves out other tests'
        // players.
        Assert.Single(server.Store.Query("SELECT face FROM requests WHERE face = 'other_reward' AND user_id = $u AND send LIKE '%\"value\":0%'",
            r => r.GetString(0), ("$u", user)));
    }

    [Fact]
    public void Votes_likes_and_shares_the_server_handles_count_towards_the_days_record()
    {
        using var s = new Zorb.Game.Tests.Wire.WireSession(server);
        long user = NewUser(), author = NewUser();
        PlayerData.Instance.UserId = user;
        s.Net.session = Sessions.Issue(server.Store, user, Jan4);
        server.SetClock(Jan4);
        // A random work id makes a clash with works that other tests seeded in the shared store
        // unlikely.
        long work = Random.Shared.NextInt64(1_000_000, 9_000_000);
        WorksSeed.AddWork(server.Store, new SeedWork(work, author, Jan4 - 60_000));
        void Send(string face, string json)
        {
            s.Net.NetWortRequest(face, json, null);
            s.UntilIdle();
            // Lets the queue's repeat window pass, so a second identical vote or like is judged by
            // the server and not dropped on the client.
            s.Host.StepSeconds(0.6);
        }
        Send("vote_works", WireJson.Serialize(new NormalInfoSend { value = 0, msg = $"{work}:{author}:0:0" }));
        // The same work again counts once.
        Send("vote_works", WireJson.Serialize(new NormalInfoSend { value = 0, msg = $"{work}:{author}:0:0" }));
        Send("reply_edit", WireJson.Serialize(new ReplyInfoSend { type = ReplyInfoSend.LikeWork, worksId = work }));
        // Switched off again: no second like.
        Send("reply_edit", WireJson.Serialize(new ReplyInfoSend { type = ReplyInfoSend.LikeWork, worksId = work }));
        Send("reply_edit", WireJson.Serialize(new ReplyInfoSend { type = ReplyInfoSend.Share, worksId = work }));
        var record = DailyRecord.Today(server.Store, user, Jan4);
        Assert.Equal((1, 1, 1), (record.vote, record.like, record.share));
        // The next record starts at 08:00 UTC.
        Assert.Equal(0, DailyRecord.Today(server.Store, user, DailyWorld.Ms(2027, 1, 5, 8)).vote);
        // One second before 08:00 UTC on the 5th still reads the record of the 4th, so the
        // boundary is exact: 07:59:59 gives one vote and 08:00:00 gives none.
        Assert.Equal(1, DailyRecord.Today(server.Store, user, DailyWorld.Ms(2027, 1, 5, 7, 59, 59)).vote);
    }

    /// <summary>
    /// The message is a task id, or -1 for claim-all. With 30 points and no task reached, claim-all
    /// pays the first chest and answers 0; claiming task 1 alone answers its 20 points and leaves
    /// the chest. The other rows are a task already claimed, a task not reached, an empty record
    /// and a message that is not a number.
    /// </summary>
    public static TheoryData<DailyBean, string, long, int> TaskClaims => new()
    {
        // today's record, msg, reply state, chest bits after
        { new DailyBean { jump = 30 }, "-1", 0, 0b1 },
        { new DailyBean { design = 1, jump = 30 }, "1", 20, 0 },
        { new DailyBean { design = 1, state = 1 }, "1", OtherRewardFace.NothingDue, 0 },
        { new DailyBean { design = 1 }, "2", OtherRewardFace.NothingDue, 0 },
        { new DailyBean(), "-1", OtherRewardFace.NothingDue, 0 },
        { new DailyBean { reply = 3 }, "x", OtherRewardFace.NothingDue, 0 },
    };

    [Theory]
    [MemberData(nameof(TaskClaims))]
    public void The_server_pays_only_reached_unclaimed_tasks_and_claim_all_pays_reached_chests_alone(DailyBean seed, string msg, long state, int chests)
    {
        using var s = new Zorb.Game.Tests.Wire.WireSession(server);
        long user = NewUser();
        PlayerData.Instance.UserId = user;
        s.Net.session = Sessions.Issue(server.Store, user, Jan4);
        server.SetClock(Jan4);
        DailyRecord.Seed(server.Store, user, Jan4, seed);
        var replies = s.Request("other_reward", msg, 2);
        s.UntilIdle();
        var back = WireJson.Deserialize<NormalInfoBack>(replies[0]!.back)!;
        Assert.Equal(state, back.state);
        // A reward must be present exactly when the expected state is zero or more, so a
        // NothingDue reply may not carry one.
        Assert.Equal(state >= 0, VideoButton.IsRewardNoNull(back.reward));
        Assert.Equal(chests, DailyRecord.Today(server.Store, user, Jan4).state2);
    }
}
