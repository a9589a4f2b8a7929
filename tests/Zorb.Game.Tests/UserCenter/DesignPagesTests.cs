/*
 * Drives the user centre's two designer tabs, the blog and the works grid, against works seeded
 * straight into the loopback server. A typical test creates a CentreWorld, marks the avatar notice
 * as shown, seeds works by age and score, opens a page and then compares lists, cells and logged
 * requests. Seeding also clears the client's cached lists, so it belongs before the page is
 * opened. Some tests skip the page and bind single cells, call the row arithmetic directly, or lay
 * the page out at several screen shapes.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UserCenter;

/// <summary>The player page's designer blog and works grid against the loopback server: owners, works types, rows, restores and late scores.</summary>
[Collection("Loopback")]
public class DesignPagesTests(LoopbackServerFixture server)
{
    const string Change = CentreWorld.Root + "/Panel/Panel/Change";
    /// <summary>
    /// In milliseconds, the unit of NetWork.Timestamp, from which ages are subtracted.
    /// </summary>
    const long Hour = 3_600_000;
    const string InfoWorks = "info_works";

    static long Now => NetWork.Timestamp;

    /// <summary>Works of <paramref name="userId"/> on the server; the client's designer lists start afresh, as at a login.</summary>
    void Seed(long userId, params (long id, int missionId, long age, int score, int badge)[] works)
    {
        // The age is how long ago the work was submitted: a larger age gives an older work, which
        // comes later in the lists.
        foreach (var w in works)
            WorksSeed.AddWork(server.Store, new SeedWork(w.id, userId, Now - w.age, w.missionId, "Room " + w.id, w.score, badge: w.badge));
        // Without this the page could show a list cached earlier and not ask the server for the
        // new works.
        DataCache.Instance.CleanPersonWorks();
    }

    static UserCenterMgr Open(CentreWorld w, AccountBean? account = null)
    {
        var centre = w.Open(account);
        w.Idle();
        w.Host.Step(2);
        return centre;
    }

    /// <summary>
    /// The random part is a multiple of ten, so ids run from 7,000,000 to 16,999,990 and neighbours
    /// such as a + 1 to a + 3 stay clear of another draw.
    /// </summary>
    static long NextId() => 7_000_000 + Random.Shared.Next(1_000_000) * 10L;

    /// <summary>The works type and the owner part of this device's last designer list request.</summary>
    (int value, string msg) LastAsk(CentreWorld w)
    {
        // Filtered by device, since the request log belongs to the whole server. Last throws when
        // this device has asked for nothing yet.
        var ask = server.Store.Requests(DataCache.FeedFace).Last(r => r.device == w.Host.Device.DeviceId);
        var send = WireJson.Deserialize<NormalInfoSend>(ask.send)!;
        return (send.value, send.msg);
    }

    /// <summary>
    /// Tests take this count before and after a step; an equal count shows that the data came from
    /// memory.
    /// </summary>
    int Asks(CentreWorld w, string face) => server.Store.Requests(face).Count(r => r.device == w.Host.Device.DeviceId);

    static DesignBlogUI Blog(UserCenterMgr c) => c.designBlogUI!;

    static DesignWorkUI Grid(UserCenterMgr c) => c.designWorkUI!;

    static List<long> Ids(IEnumerable<Feed1Bean>? list) => (list ?? []).Select(f => f.worksId).ToList();

    [Fact]
    public void The_own_page_asks_for_the_filters_works_type_and_another_players_page_always_for_all_works()
    {
        using var w = new CentreWorld(server);
        // Marks the avatar notice as seen, since it may pop up over the first blog opened and get
        // in the way of the clicks.
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        var centre = Open(w);
        string own = $"{w.UserId}:0:0";
        // The buttons map to works types 3, 4 and 1. All comes last, so it is a real change from
        // Top and leaves type 1 for the tab switch below.
        foreach (var (button, sent) in new[] { ("Five", 3), ("Top", 4), ("All", 1) })
        {
            Assert.NotNull(w.Host.Click(Change + "/" + button));
            w.Idle();
            Assert.Equal((sent, own), LastAsk(w));
        }
        w.Tab("Works");
        w.Idle();
        // The grid takes over the type last chosen on the blog, here 1 for all works.
        Assert.Equal((1, own), LastAsk(w));
        Assert.NotNull(w.Host.Click(Change + "/Top"));
        w.Idle();
        Assert.Equal((4, own), LastAsk(w));

        // Another player's page: all works on both tabs, whatever type the page is given.
        var other = w.Other([]);
        w.Buy.World.UI.HidePanel(false);
        // Lets the own page finish closing before the other player's is opened.
        w.Host.StepSeconds(0.6);
        centre = Open(w, other);
        string theirs = $"{other.userId}:0:0";
        Assert.Equal((1, theirs), LastAsk(w));
        // Forces a filter onto the page and the blog in code, to show that the owner, not the
        // type, decides what is sent.
        centre.type = UserCenterMgr.TopWorks;
        Blog(centre).ChangeWorkType(UserCenterMgr.TopWorks);
        w.Idle();
        Assert.Equal((1, theirs), LastAsk(w));
        w.Tab("Works");
        Grid(centre).ChangeWorkType(UserCenterMgr.FiveStarWorks);
        w.Idle();
        Assert.Equal((1, theirs), LastAsk(w));
    }

    [Fact]
    public void Five_star_pages_keep_the_works_whose_voting_is_over_newest_first_and_an_empty_type_says_so()
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        // Three neighbours of one drawn id, named for their role in the test.
        long a = NextId(), b = a + 1, voting = a + 2, low = a + 3;
        // The tutorial room's voting ends 24 hours after its submission.
        Seed(w.UserId, (a, 10000, 30 * Hour, 100, 0), (b, 10000, 26 * Hour, 500, 0), (voting, 10000, 2 * Hour, 100, 0), (low, 20003, 3 * Hour, 60, 0));
        var centre = Open(w);
        // Newest first by age: 2, 3, 26 and 30 hours.
        Assert.Equal([voting, low, b, a], Ids(Blog(centre).feedList));

        Assert.NotNull(w.Host.Click(Change + "/Five"));
        w.Idle();
        // Past the 24 hours of voting are just b at 26 hours and a at 30, so b leads. Their scores
        // of 500 and 100 both count as five stars; low, with 60, does not.
        Assert.Equal([b, a], Ids(Blog(centre).feedList));
        Assert.Equal(2, Blog(centre).GetShowCellRt().Count);
        w.Tab("Works");
        w.Idle();
        // The grid shows the same filter without a click of its own, as the type is shared between
        // the tabs.
        Assert.Equal([b, a], Ids(Grid(centre).worksList));

        // No top design: the empty notice with its text, the loading notice gone.
        Assert.NotNull(w.Host.Click(Change + "/Top"));
        w.Idle();
        var grid = Grid(centre);
        // Compared as a pair, so a failure shows both notices at once: the empty one on, the
        // loading one off.
        Assert.Equal((true, false), (grid.nullGo!.activeSelf, grid.loadingGo!.activeSelf));
        Assert.Equal(TextContentMeta.GetText(DesignWorks.EmptyTop), grid.nullText!.text);
        w.Tab("Blog");
        w.Idle();
        var blog = Blog(centre);
        Assert.Equal((true, false), (blog.nullGo!.activeSelf, blog.loadingGo!.activeSelf));
        Assert.Equal(TextContentMeta.GetText(DesignWorks.EmptyTop), blog.nullText!.text);
        // Back on all works: every work again, the empty notice gone.
        Assert.NotNull(w.Host.Click(Change + "/All"));
        w.Idle();
        Assert.Equal((4, false), (blog.feedList.Count, blog.nullGo.activeSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_nested_designer_page_gives_way_on_return_to_the_saved_blog_with_its_list_scroll_owner_and_type(bool own)
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        // A null account stands for the player's own page, here and in the account checks after
        // the return.
        var first = own ? null : w.Other([]);
        long owner = own ? w.UserId : first!.userId;
        long id = NextId();
        // Ages run from 25 to 30 hours at a score of 100, so the six are past their vote with five
        // stars and the Five filter of the own case keeps them all.
        Seed(owner, Enumerable.Range(0, 6).Select(i => (id + i, 10000, (25 + i) * Hour, 100, 0)).ToArray());
        var centre = Open(w, first);
        if (own)
        {
            Assert.NotNull(w.Host.Click(Change + "/Five"));
            w.Idle();
        }
        var blog = Blog(centre);
        var saved = Ids(blog.feedList);
        Assert.Equal(6, saved.Count);
        blog.ContentRtAnchoredPos = 1200;
        w.Host.Step(3);
        // Read after the steps and not assumed to be 1200, so the return is compared with where
        // the list really came to rest.
        var at = blog.ContentRt!.anchoredPosition;
        // Has to happen while the blog still shows this owner; the nested page below reuses the
        // same component and overwrites its list.
        blog.SavePanelDate();

        // Another designer's page over this one: the tabs are cleared for them.
        var nested = w.Other([]);
        var again = Open(w, nested);
        // The nested page is the same object bound to another owner, not a second one. That is why
        // the state must be saved at all.
        Assert.Same(centre, again);
        w.Idle();
        Assert.Equal(nested.userId, blog.account?.userId);
        Assert.DoesNotContain(blog.feedList, f => saved.Contains(f.worksId));
        // Taken once the nested page has finished asking, so the equal count after the return
        // proves that the saved list was used without a request.
        int asks = Asks(w, DataCache.FeedFace);

        w.Buy.World.UI.HidePanel(false);
        w.Host.Step(3);
        Assert.Equal(saved, Ids(blog.feedList));
        Assert.Equal(at.Y, blog.ContentRt.anchoredPosition.Y, 1);
        Assert.Equal(own ? null : owner, blog.account?.userId);
        Assert.Equal(own ? null : owner, centre.account?.userId);
        // The own page returns to the five-star filter chosen before. Another player's page has no
        // filter, and its type is 0.
        Assert.Equal(own ? UserCenterMgr.FiveStarWorks : 0, centre.type);
        Assert.Equal(own, centre.fiveGo!.activeSelf);
        Assert.Equal((true, false), (centre.isOnBlog, centre.isOnWork));
        Assert.True(MainUI.loadFlag);
        Assert.Equal(asks, Asks(w, DataCache.FeedFace));
        Assert.Contains(w.Host.Log.Lines, l => l.message.StartsWith("blog: restored 6 works", StringComparison.Ordinal));
    }

    [Fact]
    public void A_nested_page_gives_way_on_return_to_the_saved_grid_asked_for_again_for_its_owner()
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        long id = NextId();
        Seed(w.UserId, (id, 20003, Hour, 80, 0), (id + 1, 20003, 2 * Hour, 80, 0));
        var centre = Open(w);
        w.Tab("Works");
        w.Idle();
        var grid = Grid(centre);
        Assert.Equal([id, id + 1], Ids(grid.worksList));
        grid.SavePanelDate();

        var nested = w.Other([]);
        Open(w, nested);
        // A nested page starts on the blog even though the page below it was on the works tab.
        Assert.Equal((true, false), (centre.isOnBlog, grid.gameObject.activeSelf));
        w.Buy.World.UI.HidePanel(false);
        w.Host.Step(3);
        w.Idle();
        // The return brings back the tab as well as the owner: works on, blog off.
        Assert.Equal((false, true, true), (centre.isOnBlog, centre.isOnWork, grid.gameObject.activeSelf));
        Assert.Null(centre.account);
        // The list is not saved: the grid takes its owner's works again, here from memory.
        Assert.Equal([id, id + 1], Ids(grid.worksList));
        Assert.True(MainUI.loadFlag);
    }

    [Fact]
    public void Fourteen_works_on_a_three_by_four_grid_show_in_whole_rows_until_the_server_has_no_more()
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        long id = NextId();
        // Ages of 1 to 14 hours make id + i the newest-first order, so the expected lists can be
        // written as plain ranges.
        Seed(w.UserId, Enumerable.Range(0, 14).Select(i => (id + i, 20003, (i + 1) * Hour, 80, 0)).ToArray());
        var centre = Open(w);
        var grid = Grid(centre);
        // Set before the Works tab fills the grid: 4 rows of 3 columns make room for 12 of the 14
        // works.
        grid.RowNum = 4;
        w.Tab("Works");
        w.Idle();
        Assert.Equal(14, grid.worksList.Count);
        // worksList holds all the server sent, while MyCellList holds what is on show, here the
        // first 12.
        Assert.Equal(Enumerable.Range(0, 12).Select(i => id + i), Ids(grid.MyCellList));
        Assert.Equal(12, grid.GetShowCellRt().Count);

        // The end of the grid asks for an older part; none comes, so the last two show.
        int asks = Asks(w, DataCache.FeedFace);
        // The scroll end is simulated by calling the non-public handler through reflection. Its
        // name is a plain string, so renaming the method breaks this at run time, not when
        // compiling.
        typeof(DesignWorkUI).GetMethod("AddCellFunc", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(grid, [grid.MyCellList!]);
        w.Idle();
        // Exactly one more request went out. It brought nothing older, which frees the two works
        // that do not fill a row.
        Assert.Equal(asks + 1, Asks(w, DataCache.FeedFace));
        Assert.Equal(Enumerable.Range(0, 14).Select(i => id + i), Ids(grid.MyCellList));
    }

    /// <summary>
    /// With 14 works on 4 rows of 3, 12 show and the last 2 wait while more may come; once no more
    /// can, all 14 show. With 26 on 8 rows, 24 show and 2 wait. Five works fit on the first screen
    /// and show at once, though their second row is short.
    /// </summary>
    [Theory]
    [InlineData(14, 4, 3, true, 12)]
    [InlineData(14, 4, 3, false, 14)]
    [InlineData(12, 4, 3, true, 12)]
    [InlineData(5, 4, 3, true, 5)]
    [InlineData(26, 8, 3, true, 24)]
    public void Whole_rows_follow_while_the_server_may_have_more(int works, int rows, int columns, bool more, int shown)
    {
        var list = Enumerable.Range(0, works).Select(i => new Feed1Bean { worksId = i }).ToList();
        var first = DesignWorkUI.FirstShown(list, rows, columns);
        // Nothing is left to add when the first screen took the whole list, so NextShown is asked
        // just for a remainder.
        var next = first.Count == works ? [] : DesignWorkUI.NextShown(list, first.Count, columns, more);
        Assert.Equal(shown, first.Count + next.Count);
    }

    /// <summary>
    /// A list entry built on the client without a server record. The id stands both on the entry
    /// and on its works, and settled says whether the score counts as final.
    /// </summary>
    static Feed1Bean Entry(long id, int missionId, long time, int score, bool settled) => new()
    {
        worksId = id, isClearing = settled,
        works = new WorksBean { worksId = id, userId = 900_001, missionId = missionId, time = time, score = score },
    };

    /// <summary>
    /// Needs the main scene, so a CentreWorld must exist first. The cell hangs under the panel root
    /// without the page being opened.
    /// </summary>
    static DesignWorkCell NewCell()
    {
        var root = GameObject.Find("MainCanvas/MainPanel/PanelRoot")!;
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/UserCenter/DesignWorkCell")!, root.transform);
        return go.GetComponent<DesignWorkCell>()!;
    }

    [Theory]
    [InlineData(20003, 459f, false)]
    [InlineData(20007, 680f, true)]
    public void A_cells_picture_is_as_wide_as_its_room_and_a_full_scene_room_is_marked(int missionId, float width, bool full)
    {
        using var w = new CentreWorld(server);
        var cell = NewCell();
        // One hour old and not settled, so this case is about the picture's size and the marker,
        // not about a score.
        cell.Init(Entry(NextId(), missionId, Now - Hour, 0, settled: false), null, null);
        Assert.Equal((width, 382f), (cell.rimPhoto!.rectTransform.sizeDelta.X, cell.rimPhoto.rectTransform.sizeDelta.Y));
        Assert.Equal(full, cell.fullIcon!.activeSelf);
    }

    /// <summary>
    /// Two score scales meet here: 500 and 101 are hundredths, giving 5.00 and 1.01, while 60 is
    /// divided by 20 and gives 3.00.
    /// </summary>
    [Theory]
    [InlineData(500, "5.00")]
    [InlineData(60, "3.00")]
    [InlineData(101, "1.01")]
    public void A_settled_work_shows_its_score_at_once_without_asking(int score, string text)
    {
        using var w = new CentreWorld(server);
        var cell = NewCell();
        // Counted before Init, so a request sent while binding the cell would show up in the
        // comparison at the end.
        int asks = Asks(w, InfoWorks);
        cell.Init(Entry(NextId(), 10000, Now - 30 * Hour, score, settled: true), null, null);
        w.Idle();
        Assert.Equal((text, cell.sprStar), (cell.txtAwait!.text, cell.imgGrade!.sprite));
        Assert.Equal(asks, Asks(w, InfoWorks));
    }

    [Fact]
    public void A_cell_reused_before_its_score_lands_keeps_the_new_works_grade_and_the_score_goes_to_the_work_asked_about()
    {
        using var w = new CentreWorld(server);
        long a = NextId(), b = a + 1;
        // Just work a is on the server, with the score 90 and badge 1 that its client entry does
        // not have yet.
        Seed(900_001, (a, 10000, 30 * Hour, 90, 1));
        // At 30 hours its vote is over but the entry is not settled, which is what makes the cell
        // ask for the score.
        var finished = Entry(a, 10000, Now - 30 * Hour, 0, settled: false);
        var voting = Entry(b, 10000, Now - 2 * Hour, 0, settled: false);
        var cell = NewCell();
        cell.Init(finished, null, null);
        // Until the answer comes the cell shows the blank grade with the star picture.
        Assert.Equal((WorkGrade.Blank, cell.sprStar), (cell.txtAwait!.text, cell.imgGrade!.sprite));
        // Rebound to a work still in its vote before the score arrives.
        cell.Init(voting, null, null);
        // Kept before the reply arrives, as the text that reply must not overwrite.
        string countdown = cell.txtAwait.text;
        w.Idle();
        // The reply lands in the entry that was asked about, although no cell shows it any more.
        Assert.Equal((true, 90, 1), (finished.isClearing, finished.works.score, finished.works.badge));
        Assert.Equal((countdown, cell.sprAwait), (cell.txtAwait.text, cell.imgGrade.sprite));
        Assert.False(cell.topIcon!.activeSelf);
        Assert.False(voting.isClearing);

        // Shown again, the settled work takes its score from the entry without asking.
        int asks = Asks(w, InfoWorks);
        cell.Init(finished, null, null);
        // 90 divided by 20 gives 4.50, and the badge of 1 turns on the top icon.
        Assert.Equal(("4.50", true), (cell.txtAwait.text, cell.topIcon.activeSelf));
        Assert.Equal(asks, Asks(w, InfoWorks));
    }

    /// <summary>
    /// The first row meets the conditions; each row after it changes one of them (flag 35, the
    /// fourth newGuide character, the guide variant, the owner), and that alone keeps the guide
    /// away.
    /// </summary>
    [Theory]
    [InlineData(1, '0', '0', true, true)]
    [InlineData(1, '2', '0', true, false)]
    [InlineData(1, '0', '1', true, false)]
    [InlineData(0, '0', '0', true, false)]
    [InlineData(1, '0', '0', false, false)]
    public void The_settings_guide_starts_once_on_the_own_page_in_guide_variant_one(int conduct, char flag35, char newGuide3, bool own, bool shown)
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        var p = PlayerData.Instance;
        p.ConductType = conduct;
        var guide = p.guideDate1.ToCharArray();
        // The flags are characters at fixed places in a string, so one is changed in place and the
        // rest keep their values and positions.
        guide[35] = flag35;
        p.guideDate1 = new string(guide);
        p.newGuide = "000" + newGuide3 + "0000";
        w.Open(own ? null : w.Other([]));
        w.Host.StepSeconds(1);
        // Counts exact log lines, so a guide that started twice would fail too.
        Assert.Equal(shown ? 1 : 0, w.Host.Log.Lines.Count(l => l.message == "guide: space 27 shown"));
    }

    [Fact]
    public void The_avatar_notice_shows_on_the_first_blog_with_the_avatar_unlocked_and_not_again()
    {
        using var w = new CentreWorld(server);
        // Other tests set this key to keep the notice away; here it must be absent for the notice
        // to count as not yet shown.
        PlayerPrefs.DeleteKey(AvatarNotice.ShownKey);
        // Takes the experience of the very level at which avatars unlock, the lowest that should
        // qualify, from the game's own tables.
        PlayerData.Instance.Exp = LevelPrizeMeta.GetAll().First(l => l.Levels == ConfigMeta.Global.AvatarUnlock).Exp;
        Assert.True(AvatarNotice.ViewOn(PlayerData.Instance));
        w.Open(w.Other([]));
        Assert.Equal(TextContentMeta.GetText(AvatarNotice.TitleId), CommonPopupMgr.Instance!.popupUI!.txtTitle!.text);
        Assert.True(CommonPopupMgr.Instance.popupGo!.activeSelf);
        // The stored 1 is what holds the notice back on later openings.
        Assert.Equal(1, PlayerPrefs.GetInt(AvatarNotice.ShownKey, 0));
    }

    [Fact]
    public void The_resume_toggle_asks_for_the_owners_resume_and_the_frame_button_stands_on_the_own_page_only()
    {
        using var w = new CentreWorld(server);
        PlayerPrefs.SetInt(AvatarNotice.ShownKey, 1);
        var other = w.Other([]);
        var centre = Open(w, other);
        var blog = Blog(centre);
        Assert.False(blog.changeFrameGo!.activeSelf);
        Assert.NotNull(w.Host.Click(blog.btnResume!.gameObject));
        w.Idle();
        w.Host.StepSeconds(0.5);
        // The request carries the owner's id as text, so it shows whose resume was asked for and
        // not just that one was.
        var ask = server.Store.Requests(DesignBlogUI.ResumeFace).Last(r => r.device == w.Host.Device.DeviceId);
        Assert.Equal(other.userId.ToString(), WireJson.Deserialize<NormalInfoSend>(ask.send)!.msg);
        Assert.NotNull(blog.resumeBean);
        Assert.False(blog.resumeLoadingGo!.activeSelf);
        // The usage events: another player's blog opened, then that player's resume.
        List<int> Events() => server.Store.Requests("info_sync").Where(r => r.device == w.Host.Device.DeviceId)
            .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!).Where(e => e.msg == DesignWorks.UsageEvent).Select(e => e.value).Order().ToList();
        // They travel outside the request queue, each in its own time.
        w.Buy.Until(() => Events().Count >= 2, "the two usage events");
        // The values were sorted when read, so this holds whichever event arrives first, and a
        // third event would fail it.
        Assert.Equal([DesignWorks.OtherBlogOpened, DesignWorks.OtherResumeOpened], Events());

        w.Buy.World.UI.HidePanel(false);
        w.Host.StepSeconds(0.6);
        blog = Blog(Open(w));
        // activeInHierarchy also requires the button's parents to be active, so it can really be
        // clicked on the own page.
        Assert.True(blog.changeFrameGo!.activeInHierarchy);
        Assert.NotNull(w.Host.Click(blog.changeFrameGo));
        w.Host.Step(2);
        Assert.Single(w.Host.Log.Lines, l => l.message.Contains("ChangeFramePopupMgr is not part of this build yet", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2340, 1080)]
    [InlineData(1920, 1440)]
    public void The_cards_and_the_grids_three_columns_stay_within_the_page_at_every_shape(int width, int height)
    {
        // Builds its own host, since the screen shape is fixed when the host is made, and fills
        // the lists by hand without asking the server.
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        using var world = new MainSceneWorld(host);
        var centre = world.UI.ShowPanel<UserCenterMgr>()!;
        centre.Init(null, null);
        host.StepSeconds(0.7);
        var blog = Blog(centre);
        // The middle work is in room 20007, a full-scene one, so both card heights take part in
        // the checks.
        var works = Enumerable.Range(0, 3).Select(i => Entry(i + 1, i == 1 ? 20007 : 20003, Now - (i + 1) * Hour, 0, false)).ToList();
        blog.InitFeedList(works);
        host.Step(2);
        // Guards the loop below: without a full-scene card among the shown ones, the shorter
        // height would go untested.
        Assert.Contains(blog.GetShowCellRt(), c => c!.GetComponentInChildren<NewsCell>()!.isFullScene);
        var view = (RectTransform)blog.transform;
        foreach (var cell in blog.GetShowCellRt())
        {
            var card = cell!.GetComponentInChildren<NewsCell>()!;
            var (left, right) = Span((RectTransform)card.transform);
            var (pageLeft, pageRight) = Span(view);
            Assert.True(left >= pageLeft && right <= pageRight, $"a card spans {left}..{right}, the page {pageLeft}..{pageRight}");
            // A full-scene card is shorter: it is drawn, and its place held, at its own height.
            float tall = card.newCellLay!.preferredHeight;
            Assert.Equal(tall, ((RectTransform)card.transform).rect.height);
            // The place held in the list is the card's height after scaling plus the gap. If it
            // ignored the scale, cards would overlap or stand apart.
            Assert.Equal(tall * card.transform.localScale.Y + DesignBlogUI.CardGap, cell.GetComponent<LayoutElement>()!.preferredHeight, 2);
        }
        centre.OnClickDesignWork(true);
        host.Step(2);
        var grid = Grid(centre);
        grid.InitWorksList(works);
        host.Step(2);
        var cells = grid.GetShowCellRt().Select(c => Span(c!)).ToList();
        Assert.Equal(3, cells.Count);
        var (gridLeft, gridRight) = Span((RectTransform)grid.transform);
        // One pixel of slack on either side absorbs rounding in the scaled layout.
        Assert.All(cells, c => Assert.True(c.left >= gridLeft - 1 && c.right <= gridRight + 1, $"a cell spans {c.left}..{c.right}, the grid {gridLeft}..{gridRight}"));
        // One row: the three cells side by side.
        Assert.Equal(3, cells.Select(c => c.left).Distinct().Count());
    }

    /// <summary>A rect's left and right edges in screen pixels.</summary>
    static (float left, float right) Span(RectTransform rt)
    {
        float w = rt.rect.width * rt.lossyScale.X;
        // The position is that of the pivot, so the left edge lies the pivot's share of the width
        // before it: at 500 with width 200 and pivot 0.5, the span is 400 to 600.
        float left = rt.position.X - w * rt.pivot.X;
        return (left, left + w);
    }
}
