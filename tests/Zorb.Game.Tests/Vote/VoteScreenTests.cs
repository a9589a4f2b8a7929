/*
 * Plays the voting screen, VoteMgr, on a headless host by tapping its buttons and stepping time,
 * with a loopback server answering. VoteWorld seeds the works and boots the home, which fetches a
 * first work by itself; a test then opens the screen, waits in Ready until the buttons can be
 * tapped, and votes. Checks compare the requests logged by the server with what the two sliding
 * panels, the author label and the stars show. Steps of 0.6 s let the half-second repeat guard run
 * out before the same face is asked again.
 */
using Zorb.Protocol;
using Zorb.Platform.UI;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;

namespace Zorb.Game.Tests.Vote;

[Collection("Loopback")]
public class VoteScreenTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Two missions whose works use different holders: a picture of Normal goes into rawWorks, one
    /// of Full into rawWorksFull.
    /// </summary>
    const int Normal = 20003, Full = 20007;

    /// <summary>
    /// The age is in milliseconds before now. The server hands out the newest work first, so the
    /// smallest age decides what is shown first.
    /// </summary>
    static SeedWork Work(long id, long user, int mission, int score, long age) =>
        new(id, user, VoteWorld.Now - age, mission, "about " + id, score);

    /// <summary>
    /// The stars show the score the work had before this vote: 85 / 20 = 4.25 and 330 / 100 = 3.30,
    /// while 250 fills all five stars and does not read as 2.50.
    /// </summary>
    [Theory]
    [InlineData(85, 4.25f)]
    [InlineData(250, 5f)]
    [InlineData(330, 3.30f)]
    public void The_homes_remembered_work_opens_at_once_and_a_like_rates_it_and_slides_in_the_next(int score, float stars)
    {
        using var w = new VoteWorld(server, Work(7001, 42, Normal, score, 1_000), Work(7002, 43, Full, 70, 2_000));
        var h = w.Home;
        // Both the reply and the picture must be in before the tap, otherwise the screen could not
        // open from the home's copy.
        h.Until(() => h.Home.voteWorks?.works?.worksId == 7001 && h.Home.rawWorks is not null, "the home did not prefetch the newest work");
        // Counts are taken as a baseline, since the home has already sent a request of its own.
        int fetches = w.Votes().Count;
        // The daily tasks that count votes.
        int voteTask = DailyTaskMeta.GetAll().First(t => t.Type == 4).TaskId;
        PlayerData.Instance.CheckDailyTask();
        int task = PlayerData.Instance.GetTaskNum(voteTask);

        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;
        // No new request: opening the screen reuses the work the home had fetched.
        Assert.Equal(fetches, w.Votes().Count);
        Assert.Equal(7001, vote.voteWorks1!.works!.worksId);
        Assert.NotNull(vote.rawWorks1!.texture);

        h.Host.Click(vote.btnLike!.gameObject);
        // A second tap on the same work finds the buttons gone.
        Assert.Null(h.Host.Click(vote.btnLike.gameObject)?.GetComponent<Button>());
        h.Idle();
        // One request does both jobs, reporting the vote and asking for the next work. The mission
        // is empty because this is general voting.
        var sent = w.Votes()[^1];
        Assert.Equal((0, "7001:42:1:20003", ""), (sent.value, sent.msg, sent.missionId));
        Assert.Equal(fetches + 1, w.Votes().Count);
        Assert.Equal(task + 1, PlayerData.Instance.GetTaskNum(voteTask));
        // The next work waits in the second slot while the first is still on screen, so the name
        // stays that of author 42.
        Assert.Equal(7002, vote.voteWorks2!.works!.worksId);
        Assert.Equal("Author 42", vote.userName!.text);

        h.Host.StepSeconds(1.5);
        Assert.Equal(stars, vote.stars!.m_f, 3);
        Assert.False(vote.stars.isStart);

        w.Ready();
        // After the slide the slots have changed roles: panel 2 rests at position 0 and slot 1 is
        // emptied.
        Assert.False(vote.isShow1);
        Assert.Null(vote.voteWorks1);
        Assert.Equal(0f, vote.panel2!.anchoredPosition.X, 1);
        Assert.True(vote.rawWorksFull2!.transform.parent!.gameObject.activeSelf, "a full-scene work shows in the full holder");
        Assert.NotNull(vote.rawWorksFull2.texture);
    }

    [Fact]
    public void After_the_last_work_the_no_works_popup_comes_instead_of_a_slide_and_closes_the_screen()
    {
        using var w = new VoteWorld(server, Work(7101, 42, Normal, 60, 1_000));
        var h = w.Home;
        h.Until(() => h.Home.rawWorks is not null, "no prefetch");
        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;

        h.Host.Click(vote.btnUnlike!.gameObject);
        h.Idle();
        Assert.Equal((1, "7101:42:1:20003"), (w.Votes()[^1].value, w.Votes()[^1].msg));
        // The popup is due between 2.0 and 2.5 seconds after the reply, which leaves the stars
        // time to play first.
        h.Host.StepSeconds(2.0);
        Assert.Null(h.PopupTitle);
        h.Host.StepSeconds(0.5);

        Assert.Equal(TextContentMeta.GetText(VoteMgr.NoWorksTitle), h.PopupTitle);
        // No slide happened: panel 1 is still the shown one and has not moved.
        Assert.True(vote.isShow1);
        Assert.Equal(0f, vote.panel1!.anchoredPosition.X);
        h.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        h.Host.StepSeconds(2);
        Assert.False(vote.gameObject.activeSelf);
        // General voting only hides its panel on closing, unlike mission voting, whose panel is
        // destroyed.
        Assert.False(vote.IsDestroyed);
    }

    [Fact]
    public void Without_a_remembered_work_the_screen_asks_for_one_and_stays_empty_when_none_comes()
    {
        using var w = new VoteWorld(server);
        var h = w.Home;
        // Without this wait the screen's own request could be dropped as a repeat of the home's.
        h.Host.StepSeconds(0.6);
        int fetches = w.Votes().Count;

        w.Click(VoteWorld.VoteButton);
        h.Idle();
        h.Host.StepSeconds(1);

        var asked = w.Votes();
        Assert.Equal(fetches + 1, asked.Count);
        // The message "0" asks for a work without voting on any.
        Assert.Equal((0, "0", ""), (asked[^1].value, asked[^1].msg, asked[^1].missionId));
        Assert.Null(w.Panel!.voteWorks1);
        Assert.False(w.ButtonsLive);
        // General voting stays silent when its first fetch brings nothing; mission voting shows
        // the popup in that case.
        Assert.Null(h.PopupTitle);
    }

    [Fact]
    public void Mission_voting_runs_its_callback_once_at_the_first_picture_and_asks_for_that_mission_only()
    {
        // The newest work, 7202, is of the other mission, so it would come first if the mission
        // were ignored.
        using var w = new VoteWorld(server, Work(7201, 42, Normal, 80, 1_000), Work(7202, 43, Full, 90, 500), Work(7203, 44, Normal, 75, 3_000));
        var h = w.Home;
        h.Idle();
        // The home's own first fetch is a moment old: a repeat within half a second would be dropped.
        h.Host.StepSeconds(0.6);
        int calls = 0;
        var vote = MainUI.Instance!.ShowFullPanel<VoteMgr>(false)!;
        vote.Init(Normal, () => calls++);
        w.Ready();
        Assert.Equal(1, calls);
        Assert.Equal((7201L, Normal.ToString()), (vote.voteWorks1!.works!.worksId, w.Votes()[^1].missionId));

        h.Host.Click(vote.btnLike!.gameObject);
        h.Idle();
        // The second fetch skips 7202 as well, although it is newer than 7203.
        Assert.Equal(7203, vote.voteWorks2!.works!.worksId);
        // A long wait, to show that the next work's picture and slide do not run the callback a
        // second time.
        h.Host.StepSeconds(11);
        Assert.Equal(1, calls);
        // Just the last two requests, the first fetch and the vote; the home's earlier one names
        // no mission.
        Assert.All(w.Votes().TakeLast(2), v => Assert.Equal(Normal.ToString(), v.missionId));
    }

    [Fact]
    public void Mission_voting_whose_first_fetch_brings_nothing_lets_its_opener_go_on_at_once()
    {
        // The one work is of another mission, so the fetch for Normal comes back empty.
        using var w = new VoteWorld(server, Work(7301, 42, Full, 80, 1_000));
        var h = w.Home;
        h.Idle();
        // The home's own first fetch is a moment old: a repeat within half a second would be dropped.
        h.Host.StepSeconds(0.6);
        int calls = 0;
        var vote = MainUI.Instance!.ShowFullPanel<VoteMgr>(false)!;
        vote.Init(Normal, () => calls++);
        h.Idle();
        h.Host.Step();

        Assert.Equal(1, calls);
        Assert.Equal(TextContentMeta.GetText(VoteMgr.NoWorksTitle), h.PopupTitle);
        // The callback has already run without a picture, and waiting on must not run it again.
        h.Host.StepSeconds(11);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Info_opens_the_works_details_and_its_furniture_is_fetched_once_per_work()
    {
        using var w = new VoteWorld(server, Work(7401, 42, Normal, 85, 1_000));
        WorksSeed.AddStocks(server.Store, 7401, [(100001, 1), (100042, 1), (100031, 2)]);
        var h = w.Home;
        h.Until(() => h.Home.rawWorks is not null, "no prefetch");
        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;
        int before = server.Store.Requests("info_stocks").Count;

        h.Host.Click(vote.btnInfo!.gameObject);
        h.Idle();
        var info = MainUI.Instance!.GetPanel<WorksInfoMgr>()!;
        Assert.True(info.gameObject.activeInHierarchy);
        Assert.Equal("about 7401", info.txtInfo!.text);
        Assert.Equal("Author 42", info.txtName!.text);
        h.Until(() => info.listParent!.childCount == 3, "the furniture cells were not built");
        var feed = info.feed!;
        // Initialising again with the same feed sends nothing, because the list is kept in
        // feed.works.stockList.
        info.Init(feed, info.account);
        h.Idle();
        Assert.Equal(before + 1, server.Store.Requests("info_stocks").Count);
        Assert.Equal(3, feed.works.stockList.Length);
    }

    /// <summary>
    /// From "00" the marks go to "21" and from "01" to "22", both with narration. At "22" the guide
    /// is over: nothing changes and nothing is narrated.
    /// </summary>
    [Theory]
    [InlineData('0', '0', "21", true)]
    [InlineData('0', '1', "22", true)]
    [InlineData('2', '2', "22", false)]
    public void The_voting_guide_runs_until_its_mark_is_set_and_help_waits_for_it(char guide1, char guide2, string marks, bool narrated)
    {
        using var w = new VoteWorld(server, Work(7701, 42, Normal, 80, 1_000));
        var h = w.Home;
        h.Idle();
        var p = PlayerData.Instance;
        p.ConductType = 0;
        // Set before the screen opens, since opening is what reads and advances the marks.
        p.SetGuideDigits(1, 1, $"{guide1}{guide2}", report: false);

        w.Click(VoteWorld.VoteButton);
        h.Host.StepSeconds(1.5);
        var vote = w.Panel!;

        Assert.Equal(marks, p.guideDate1.Substring(1, 2));
        Assert.Equal(narrated, GuideMgr.Instance!.IsNarrationShow);
        // While the guide narrates, the info button is hidden and the help call below opens no
        // panel.
        Assert.Equal(!narrated, vote.btnInfo!.gameObject.activeSelf);
        vote.OnClickHelp();
        Assert.Equal(!narrated, MainUI.Instance!.faqPanel!.activeSelf);
    }

    [Fact]
    public void Closing_mission_voting_gives_general_voting_back_its_pair()
    {
        using var w = new VoteWorld(server, Work(7801, 42, Normal, 80, 1_000), Work(7802, 43, Full, 90, 2_000));
        var h = w.Home;
        h.Until(() => h.Home.rawWorks is not null, "no prefetch");
        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;
        Assert.Equal(7801, vote.voteWorks1!.works!.worksId);

        h.Host.StepSeconds(0.6);
        // The same open panel is switched over to mission voting, and slot 1 now holds that
        // mission's work.
        vote.Init(Full, null);
        w.Ready();
        Assert.Equal((7802L, Full.ToString()), (vote.voteWorks1!.works!.worksId, w.Votes()[^1].missionId));

        h.Host.Click(vote.btnClose!.gameObject);
        // Checked before any frame is stepped: the click itself puts the general work and its
        // picture back, ahead of the panel being destroyed.
        Assert.Equal(7801, vote.voteWorks1!.works!.worksId);
        Assert.NotNull(vote.rawWorks1!.texture);
        h.Host.StepSeconds(1);
        Assert.True(vote.IsDestroyed);
    }
}

[Collection("Loopback")]
public class VoteFaceTests(LoopbackServerFixture server)
{
    static SeedWork Work(long id, long user, int score, long age) => new(id, user, VoteWorld.Now - age, 20003, "about " + id, score);

    /// <summary>
    /// The alpha of the group around the author's photo; 1 means it is fully visible.
    /// </summary>
    static float AuthorAlpha(VoteMgr vote) => vote.userPhotoAnim!.GetComponent<CanvasGroup>()!.alpha;

    [Fact]
    public void Each_work_shows_its_own_author_and_empty_stars_from_its_first_frame()
    {
        using var w = new VoteWorld(server, Work(7901, 42, 90, 1_000), Work(7902, 43, 40, 2_000));
        var h = w.Home;
        h.Until(() => h.Home.rawWorks is not null, "no prefetch");
        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;
        Assert.Equal(("Author 42", 1f), (vote.userName!.text, AuthorAlpha(vote)));
        // The work already has a score of 90, but its stars stay empty until the player has voted.
        Assert.All(vote.stars!.Fills, f => Assert.Equal(0f, f));

        h.Host.Click(vote.btnLike!.gameObject);
        h.Idle();
        // At 1.5 s the stars are filling and the slide has not begun, so the label still names the
        // rated work's author.
        h.Host.StepSeconds(1.5);
        Assert.Equal("Author 42", vote.userName.text);
        Assert.Contains(vote.stars.Fills, f => f > 0);

        // The next work slides in with its own author, and its score waits for the vote.
        h.Host.StepSeconds(1.0);
        Assert.Equal(7902, vote.voteWorks2!.works!.worksId);
        Assert.Equal(("Author 43", 1f), (vote.userName.text, AuthorAlpha(vote)));
        // Panels share one set of stars, so it has to be emptied again, and its like animations
        // switched off, for the new work.
        Assert.All(vote.stars.Fills, f => Assert.Equal(0f, f));
        Assert.All(vote.stars.like_ani, a => Assert.False(a.gameObject.activeSelf));
    }

    [Fact]
    public void The_show_toggle_keeps_an_icon_when_off()
    {
        using var w = new VoteWorld(server, Work(7951, 42, 90, 1_000));
        var h = w.Home;
        h.Until(() => h.Home.rawWorks is not null, "no prefetch");
        w.Click(VoteWorld.VoteButton);
        w.Ready();
        var vote = w.Panel!;
        var mark = vote.togShow!.graphic!;
        var off = vote.showOffIcon!;

        Assert.True(mark.enabled && mark.gameObject.activeInHierarchy);
        Assert.False(off.activeInHierarchy);
        // The toggle starts on, so three taps go off, on and off again and cover both directions.
        foreach (bool on in new[] { false, true, false })
        {
            h.Host.Click(vote.togShow.gameObject);
            Assert.Equal(on, vote.togShow.isOn);
            Assert.Equal(on, vote.showLabel!.activeSelf);
            // Exactly one of the two icons is drawn, whichever way the toggle stands.
            Assert.Equal(on, mark.enabled);
            Assert.Equal(!on, off.activeInHierarchy);
            Assert.NotNull(off.GetComponent<Image>()!.sprite);
        }
    }
}
