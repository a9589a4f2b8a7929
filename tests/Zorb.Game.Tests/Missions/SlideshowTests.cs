/*
 * Checks how the slideshow orders its pictures, how its two panels take turns, and how a tap leads
 * into the missions. The ordering cases call MissionSlideOrder directly. The sliding tests use
 * SlideWorld, a bare canvas over a picture loader fed with generated files, and the tap and cover
 * tests need the whole MainSceneWorld. Time passes only when a test steps the host, so waits are
 * written around ScrewImageMgr.ShowSeconds. Pictures are told apart by their red value: 10, 20 and
 * 30 in the order they were given.
 */
using Zorb.Game.Tests.Pictures;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Missions;

/// <summary>The home's mission slideshow: its entries, its slide and swap, its host and the way into today's missions.</summary>
public class SlideshowTests
{
    /// <summary>
    /// Loaded pictures are named by full address while a mission row holds the bare name, so the
    /// ordering has to match the two forms.
    /// </summary>
    static ScrewPackage Pic(string name) => new() { name = PictureWorld.Cdn + "house/backgrounds/" + name + ".jpg" };
    static MissionMeta Row(string back) => new() { Back = back };
    static string Names(List<ScrewPackage> list) => string.Join(" ", list.Select(p => Path.GetFileNameWithoutExtension(p.name)));

    /// <summary>
    /// Each case gives a reason, the loader's pictures, the rows' backs and the expected entries.
    /// With three pictures and three matching rows, the matches in row order go before the loader's
    /// own order: rows C, A, B give "c a b" and then "a b c". A row repeated is an entry repeated.
    /// If a row misses or there are fewer than three, only the loader's order remains. Two or four
    /// pictures give just the first two.
    /// </summary>
    public static TheoryData<string, string[], string[], string> Lists => new()
    {
        { "two pictures", ["r01-a", "r01-b"], ["r01-b", "r01-a", "r01-c"], "r01-a r01-b" },
        { "three matching as C, A, B", ["r01-a", "r01-b", "r01-c"], ["r01-c", "r01-a", "r01-b"], "r01-c r01-a r01-b r01-a r01-b r01-c" },
        { "one row matching twice", ["r01-a", "r01-b", "r01-c"], ["r01-c", "r01-c", "r01-a"], "r01-c r01-c r01-a r01-a r01-b r01-c" },
        { "only two match", ["r01-a", "r01-b", "r01-c"], ["r01-c", "r01-x", "r01-a"], "r01-a r01-b r01-c" },
        { "fewer than three rows", ["r01-a", "r01-b", "r01-c"], ["r01-c", "r01-a"], "r01-a r01-b r01-c" },
        { "four pictures", ["r01-a", "r01-b", "r01-c", "r01-d"], ["r01-a", "r01-b", "r01-c"], "r01-a r01-b" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void The_entries_put_three_pictures_in_mission_order_before_the_loaders_order(string why, string[] kept, string[] backs, string shown)
    {
        // The list starts with a stale entry to show that Entries replaces the contents and does
        // not append.
        var into = new List<ScrewPackage> { Pic("stale") };
        MissionSlideOrder.Entries([.. kept.Select(Pic)], [.. backs.Select(Row)], into);
        Assert.True(shown == Names(into), $"{why}: {Names(into)}");
    }

    /// <summary>
    /// A slideshow host with the named pictures already loaded. The files are registered first,
    /// then loaded, and the host component is added last, so the slideshow finds its list complete
    /// when it starts.
    /// </summary>
    sealed class SlideWorld : IDisposable
    {
        public readonly PictureWorld Pictures;
        public readonly ScrewImageCtrl Host;

        public SlideWorld(params string[] kept)
        {
            Pictures = new PictureWorld(downloads: 3);
            // The first picture gets red 10, the second 20, the third 30, which lets a test read
            // from a panel which entry it shows.
            for (int i = 0; i < kept.Length; i++) Pictures.Http.Files[kept[i] + ".jpg"] = PictureWorld.Png(16, 9, (byte)(10 * (i + 1)));
            // Loaded one at a time, settling after each, so that the loader's order is the order
            // of the arguments.
            foreach (var name in kept)
            {
                Pictures.Loader.AddSceneBackTask(name, null, null, true);
                Pictures.Settle();
            }
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            var host = GameObject.CreateChild("SlideScrewHost", canvas.transform);
            ((RectTransform)host.transform).sizeDelta = new System.Numerics.Vector2(1080, 760);
            Host = host.AddComponent<ScrewImageCtrl>();
            Pictures.Host.Step(2);
        }

        public void Seconds(double s) => Pictures.Host.StepSeconds(s);
        public void Step() => Pictures.Host.Step();

        public ScrewImageMgr? Slideshow => Host.GetComponentInChildren<ScrewImageMgr>();

        /// <summary>
        /// A panel without a picture gives 0, which no picture uses.
        /// </summary>
        public static byte Red(SkewImage panel) => panel.sprite?.texture is { } t ? PictureColours.FirstRed(t) : (byte)0;

        public void Dispose() => Pictures.Dispose();
    }

    [Fact]
    public void The_panels_slide_with_a_fixed_step_swap_roles_and_show_the_entries_in_turn()
    {
        using var w = new SlideWorld("a", "b");
        var show = w.Slideshow!;
        Assert.True(show.isInitSuccess && show.isSlide && show.isSecondLoad);
        // At the start img2 waits behind with entry 0 and img is in front with entry 1.
        Assert.Equal((10, 20), (SlideWorld.Red(show.img2!), SlideWorld.Red(show.img!)));
        // The three places are evenly spaced: the first mirrors the last about the middle one,
        // where the front panel stands.
        Assert.Equal(show.pos[0], 2 * show.pos[1] - show.pos[2]);
        // Read before the slide, since img gives this shape up when it goes behind.
        var front = show.img!.OffsetLeftTop;

        // Three seconds of showing, then a slide of a fixed number of frames.
        w.Seconds(ScrewImageMgr.ShowSeconds - 0.1);
        // Still resting 0.1 s before the time is up; the next 0.2 s carries it 0.1 s past.
        Assert.False(show.anim);
        w.Seconds(0.2);
        Assert.True(show.anim);
        int frames = 0;
        // The cap of 100 frames makes a slide that never ends fail the range check instead of
        // hanging the test.
        while (show.anim && frames < 100) { w.Step(); frames++; }
        Assert.InRange(frames, 15, 24);

        // The back panel came to the front with the front shape; the other went behind with the next entry.
        Assert.Equal(show.pos[1], show.img2!.rectTransform.anchoredPosition);
        Assert.Equal(show.pos[2], show.img.rectTransform.anchoredPosition);
        Assert.Equal(front, show.img2.OffsetLeftTop);
        // img has gone behind and been given entry 1, red 20.
        Assert.Equal((1, 20), (show.idx, SlideWorld.Red(show.img)));
        // Later siblings are drawn on top, so the panel behind needs the lower index.
        Assert.True(show.img.transform.GetSiblingIndex() < show.img2.transform.GetSiblingIndex());
        Assert.Equal((true, false), (show.needChange, show.needChange2));

        // The next slide brings img forward and puts entry 0 on img2 behind it: the entries alternate.
        w.Seconds(ScrewImageMgr.ShowSeconds + 1.5);
        Assert.Equal(show.pos[1], show.img.rectTransform.anchoredPosition);
        Assert.Equal((0, 10), (show.idx2, SlideWorld.Red(show.img2)));
    }

    [Fact]
    public void A_slide_ends_once_its_phase_passes_the_top_even_when_the_panel_never_gets_within_a_unit()
    {
        using var w = new SlideWorld("a", "b");
        var show = w.Slideshow!;
        // At this speed one step is large enough to jump over the target, so a check on distance
        // alone could miss the end.
        show.xSpeed = 40;
        w.Seconds(ScrewImageMgr.ShowSeconds + 0.1);
        int frames = 0;
        while (show.anim && frames < 30) { w.Step(); frames++; }
        Assert.False(show.anim);
        // The phase has to stop the slide within three frames, and it must rest at exactly 1, not
        // beyond.
        Assert.True(frames <= 3, $"{frames} frames");
        Assert.Equal(1, show.animRate);
    }

    [Fact]
    public void With_fewer_than_two_pictures_nothing_slides_and_the_host_makes_one_slideshow_but_none_when_low_on_memory()
    {
        using var w = new SlideWorld("a");
        var show = w.Slideshow!;
        // Long enough for more than one slide if any were going to start.
        w.Seconds(8);
        Assert.False(show.isSlide || show.anim);
        Assert.Null(show.img2!.sprite);

        // A second add while a slideshow exists must change nothing; the search includes inactive
        // ones.
        w.Host.AddScrewImage();
        Assert.Single(w.Host.GetComponentsInChildren<ScrewImageMgr>(true));
        // Removed and added again in one frame: a new one, never two.
        w.Host.DestroyScrewImage();
        w.Host.AddScrewImage();
        w.Step();
        Assert.Single(w.Host.GetComponentsInChildren<ScrewImageMgr>(true));
        w.Host.DestroyScrewImage();
        // The removal is complete only after a step, so the slideshow is looked up after it.
        w.Step();
        Assert.Null(w.Slideshow);

        // Set after the old slideshow is gone, so that finding none proves the add was refused.
        w.Pictures.Loader.isLow = true;
        w.Host.AddScrewImage();
        w.Step();
        Assert.Null(w.Slideshow);
    }

    [Fact]
    public void Entries_wrap_on_the_lists_current_length_when_a_refresh_shortens_it()
    {
        using var w = new SlideWorld("a", "b", "c");
        var show = w.Slideshow!;
        Assert.Equal(3, show.imageList.Count);
        // Two slides: img2 then img at the front, img2 behind with entry 2, the last of three.
        w.Seconds(2 * (ScrewImageMgr.ShowSeconds + 1));
        // This index is the risk: 2 is valid among three entries but past the end of a list of
        // two.
        Assert.Equal(2, show.idx2);

        // One picture loses its keep mark: the next refresh holds two entries.
        w.Pictures.Loader.CancelVip();
        // CancelVip takes the mark from all three, and loading a and b again restores theirs,
        // which leaves c out of the refreshed list.
        foreach (var name in new[] { "a", "b" }) w.Pictures.Loader.AddSceneBackTask(name, null, null, true);
        show.RefreshList();
        Assert.Equal(2, show.imageList.Count);
        w.Seconds(ScrewImageMgr.ShowSeconds + 1);
        Assert.True(show.idx is >= 0 and < 2, $"entry {show.idx} of 2");
        // Either entry is accepted, but the picture must belong to the index: red 10 for 0 and 20
        // for 1.
        Assert.Equal(show.idx == 0 ? 10 : 20, SlideWorld.Red(show.img!));
    }

    /// <summary>
    /// With ready true the mission slider reports that it has loaded; with false nothing reports
    /// and the LOAD_MISSION_TIME fallback has to enter. Both roads must end in a single entry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_shades_the_home_and_enters_the_missions_once_on_the_ready_call_or_the_fallback_then_locks_the_button(bool ready)
    {
        using var w = new MainSceneWorld();
        var host = ScrewImageCtrl.instance!;
        Assert.Same(FirstUIMgr.Instance!.transform, host.transform.parent);
        var show = host.GetComponentInChildren<ScrewImageMgr>()!;
        var panel = w.UI.GetFullPanel<MissionPanelMgr>()!;
        // Entries are counted from the host's log, which also shows a second entry that the
        // panel's active state would hide.
        int Entered() => w.Host.Log.Lines.Count(l => l.message.Contains("slideshow: mission panel shown"));
        host.lastPage = ScrewImageCtrl.FROM_FLOWER;

        w.Host.Click(show.enterButton!.gameObject);
        Assert.True(w.ShadeOn && w.UI.loadingGo!.activeSelf);
        Assert.False(show.enterButton.interactable);
        Assert.Equal(0, Entered());
        if (ready)
        {
            // The call is repeated on purpose: the second must not enter again, and neither may
            // the fallback when its time comes.
            panel.missionSlider!.loadFinish?.Invoke();
            panel.missionSlider.loadFinish?.Invoke();
            Assert.Equal(1, Entered());
        }
        w.Seconds(WorksCell.LOAD_MISSION_TIME + 0.2);
        Assert.Equal(1, Entered());
        Assert.True(panel.gameObject.activeSelf);
        // The page set before the tap has been reset by entering.
        Assert.Equal(0, host.lastPage);

        // The shade and the mark go 0.7 s after entering; the button comes back 1.5 s after it.
        w.Seconds(0.8);
        Assert.False(w.ShadeOn || w.UI.loadingGo.activeSelf);
        // On the ready road more than 1.5 s have passed since entering, so the button is back. On
        // the fallback road only about 0.2 + 0.8 = 1.0 s have, enough for the shade to go but not
        // for the lock to end.
        Assert.Equal(ready, show.enterButton.interactable);
    }

    [Fact]
    public void The_lock_keeps_the_button_off_for_a_second_and_a_half_after_entering()
    {
        using var w = new MainSceneWorld();
        var show = ScrewImageCtrl.instance!.GetComponentInChildren<ScrewImageMgr>()!;
        w.Host.Click(show.enterButton!.gameObject);
        w.UI.GetFullPanel<MissionPanelMgr>()!.missionSlider!.loadFinish?.Invoke();
        // 1.3 s is still inside the lock and 1.3 + 0.3 = 1.6 s is past it.
        w.Seconds(1.3);
        Assert.False(show.enterButton.interactable);
        w.Seconds(0.3);
        Assert.True(show.enterButton.interactable);
    }

    /// <summary>
    /// Three covers are tried in turn: the popup shadow, a common popup and a full panel. Each
    /// change is followed by a step, because the slideshow looks for covers as frames run.
    /// </summary>
    [Fact]
    public void The_slideshow_rests_while_a_popup_or_a_full_panel_covers_the_home()
    {
        using var w = new MainSceneWorld();
        var show = ScrewImageCtrl.instance!.GetComponentInChildren<ScrewImageMgr>()!;
        w.Host.Step();
        Assert.False(show.isCovered);
        w.UI.popUpShadow!.gameObject.SetActive(true);
        w.Host.Step();
        Assert.True(show.isCovered);
        w.UI.popUpShadow.gameObject.SetActive(false);
        CommonPopupMgr.Instance!.ShowPopup(13098, 13099, 12003);
        w.Host.Step();
        Assert.True(show.isCovered);
        // The popup is hidden and the slideshow seen uncovered first, so the last check can only
        // come from the full panel.
        CommonPopupMgr.Instance.Hide();
        w.Host.Step();
        Assert.False(show.isCovered);
        w.UI.ShowFullPanel<MissionPanelMgr>(false, true);
        w.Host.Step();
        Assert.True(show.isCovered);
    }
}
