/*
 * Tests the paged sliders: where a drag, fling or arrow lands, how a few cells are reused over
 * many pages, and which hooks fire on the way. PageSlider and CardSlider are thin subclasses that
 * record those hooks and leave cell making to CellMaker. The Pages and Cards helpers wire a
 * ListScreen to the slider and call InitSlider; tests then swipe or call MoveNext and
 * MovePrevious, and step time until the tween has ended. Positions are positive distances, so page
 * n rests at n times the page width.
 */
using System.Numerics;
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI.Lists;

internal sealed class PageSlider : SliderControl<int>
{
    public CellMaker Cells = null!;
    public readonly List<int> Pages = new();
    /// <summary>
    /// One entry per report, so the newest is the last; a test that wants the current ratio reads
    /// from the end.
    /// </summary>
    public readonly List<(int small, int big, float ratioSmall, float ratioBig)> Ratios = new();
    public int Ends;
    protected override RectTransform CreateCellFunc(int cellData, RectTransform parentRt, RectTransform? lowCellRt, int all) => Cells.Fill(cellData, lowCellRt);
    protected override void CleanCellFunc(RectTransform parentRt) => Cells.Clean();
    /// <summary>
    /// Counts how often the slider asks for more items. Nothing is added here, so a test decides
    /// when the list grows.
    /// </summary>
    protected override void AddCellFunc(List<int> cellList) => Ends++;
    protected override void ChangePage(int page, int pageMax) => Pages.Add(page);
    protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig) => Ratios.Add((pageSmall, pageBig, ratioSmall, ratioBig));

    /// <summary>
    /// Runs the landing rule directly with a chosen finger speed, so exact positions can be tested
    /// without the rounding and timing of a simulated drag.
    /// </summary>
    public void Judge(float start, float end, float fingerSpeed)
    {
        speed = fingerSpeed;
        SliderJudge(0, start, end, 0.4f);
    }
}

/// <summary>
/// Records what the mission slider adds for its cells, the item index, which is noted on each fill
/// whether the cell is new or reused. Ratio reports are only counted, as the tests need to know
/// just whether they go on.
/// </summary>
internal sealed class CardSlider : MissionSliderControl<MissionMeta>
{
    public CellMaker Cells = null!;
    public readonly List<int> Indexes = new();
    public readonly List<int> Pages = new();
    public int Ratios;
    protected override RectTransform CreateCellFunc(MissionMeta cellData, RectTransform parentRt, RectTransform? lowCellRt, int all, int idx)
    {
        Indexes.Add(idx);
        return Cells.Fill(cellData.MissionId, lowCellRt);
    }
    protected override void CleanCellFunc(RectTransform parentRt) => Cells.Clean();
    protected override void AddCellFunc(List<MissionMeta> cellList) { }
    protected override void ChangePage(int page, int pageMax) => Pages.Add(page);
    protected override void ChangeRatio(int pageSmall, int pageBig, float ratioSmall, float ratioBig) => Ratios++;
}

public class SliderTests
{
    /// <summary>
    /// The view, the cells and the page step share this width, so dividing a position by it gives
    /// the page.
    /// </summary>
    const float Page = 1920;

    static ListScreen<TSlider> Build<TSlider>(HeadlessHost? host = null, float page = Page) where TSlider : Behaviour, new()
    {
        var s = new ListScreen<TSlider>(vertical: false, cellSize: page, viewSize: page, host: host);
        // The page tween moves the content once the finger lets go; a glide would fight it.
        s.Scroll.inertia = false;
        return s;
    }

    /// <summary>
    /// The slider's rects, spacers, cell count and cell maker must be set before InitSlider, which
    /// fills the first cells. Items are numbered from 0, so a cell's number is also its page.
    /// </summary>
    static ListScreen<PageSlider> Pages(int count, int cellCount = 3)
    {
        var s = Build<PageSlider>();
        var l = s.List;
        (l.contentRt, l.parentRt, l.topCube, l.bottomCube, l.cellCount, l.Cells) = (s.Content, s.Container, s.Top, s.Bottom, cellCount, s.Cells);
        l.InitSlider(Enumerable.Range(0, count).ToList(), count);
        s.Host.Step();
        return s;
    }

    /// <summary>
    /// A negative dx pulls later pages in. Fewer frames for the same distance mean a faster finger,
    /// and the extra 0.6 s lets the page tween finish.
    /// </summary>
    static void Swipe(HeadlessHost host, Vector2 from, float dx, int frames)
    {
        host.DragFrom(from, new Vector2(dx, 0), frames);
        host.StepSeconds(0.6);
    }

    // Start position, release position, finger speed, pages, then the page afterwards (-1: unchanged from 4).
    public static TheoryData<float, float, float, int, int> Judgements => new()
    {
        { 3840, 3840 + 3 * Page, 0, 10, 3 },        // a slow drag moves at most one page
        { 1920, 1.2f * Page, 5000, 10, 2 },         // a fling goes on to the next page
        { 1920, Page, 5000, 10, 2 },                // even from exactly a page
        { 2880, 1.2f * Page, -5000, 10, 1 },        // a backward fling drops to the page before
        { 1920, 1.5f * Page, 0, 10, 2 },            // halves round to even
        { 1920, 2.5f * Page, 0, 10, 2 },
        { 0, -100, 0, 10, -1 },                     // released before the first page
        { 3800, 3860, 0, 3, -1 },                   // released past the last
        { 0, 100, 9000, 1, -1 },                    // a one-page list has nowhere to go
    };

    /// <summary>
    /// Positions divided by 1920 give the page. The first row starts at page 2 and is released at
    /// 5, yet lands on 3; the second is released at 1.2, which would round to 1, but its speed
    /// carries it to 2. Rows with -1 are releases outside the first or last page, or a list of one
    /// page, and must leave Page alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Judgements))]
    public void The_page_follows_from_where_and_how_fast_the_finger_let_go(float start, float end, float speed, int pageMax, int expected)
    {
        using var s = Pages(count: 10);
        var l = s.List;
        l.pageMax = pageMax;
        // No row expects page 4, so finding it afterwards proves that the judgement set no page.
        l.Page = 4;
        l.Judge(start, end, speed);
        s.Host.StepSeconds(0.6);

        Assert.Equal(expected < 0 ? 4 : expected, l.Page);
        // The speed is cleared in every row, also where no page is chosen, so it cannot carry over
        // into the next drag.
        Assert.Equal(0f, l.speed);
        if (expected >= 0) Assert.Equal(expected * Page, l.ContentRtAnchoredPos, 1);
    }

    [Fact]
    public void A_slider_that_may_not_be_dragged_never_snaps()
    {
        using var s = Pages(count: 10);
        s.List.isEnableDrag = false;
        // The flag stops the arrow call as well as the finger. The single 0 in Pages is the report
        // from InitSlider.
        s.List.MoveNext(0.3f, false);
        Swipe(s.Host, s.Middle, -1300, 30);
        Assert.Equal(0, s.List.Page);
        Assert.Equal([0], s.List.Pages);
    }

    [Fact]
    public void Real_drags_and_flings_turn_the_pages_and_a_drag_before_the_first_springs_back()
    {
        using var s = Pages(count: 10);
        var l = s.List;

        // 1300 of 1920 is about 0.68 of a page, which rounds up to page 1.
        Swipe(s.Host, s.Middle, -1300, 30);     // slow, past half a page
        Assert.Equal(1, l.Page);
        Assert.Equal(Page, l.ContentRtAnchoredPos, 1);

        // 400 is only about 0.21 of a page and would round back; covering it in two frames gives
        // the speed that turns the page.
        Swipe(s.Host, s.Middle, -400, 2);       // a quick flick, less than half a page
        Assert.Equal(2, l.Page);
        Assert.Equal(2 * Page, l.ContentRtAnchoredPos, 1);

        // From page 2 this goes back to about 1.84, which rounds to 2 again.
        Swipe(s.Host, s.Middle, 300, 30);       // slowly back, not far enough
        Assert.Equal(2, l.Page);
        Assert.Equal(2 * Page, l.ContentRtAnchoredPos, 1);

        // A second InitSlider returns the list to page 0. Without that, dragging back 600 from
        // page 2 would not pass the front edge.
        l.InitSlider(l.dataList, 10);
        s.Host.Step();
        Swipe(s.Host, s.Middle, 600, 20);
        s.Host.StepSeconds(1);
        Assert.Equal(0, l.Page);
        Assert.Equal(0f, l.ContentRtAnchoredPos, 0);
    }

    [Fact]
    public void Arrows_turn_through_every_page_with_three_cells_and_stop_at_the_last()
    {
        using var s = Pages(count: 10);
        var l = s.List;
        // Nine presses reach the last page and three more go past it. Pages holds 0 to 9 once
        // each, so the extra presses report nothing.
        for (int i = 0; i < 12; i++)
        {
            l.MoveNext(0.3f, false);
            s.Host.StepSeconds(0.5);
        }
        Assert.Equal(9, l.Page);
        Assert.Equal(Enumerable.Range(0, 10), l.Pages);
        Assert.Equal(9 * Page, l.ContentRtAnchoredPos, 1);
        // Ten pages were shown with three cells: the cell that falls out on one side is refilled
        // on the other.
        Assert.Equal(3, s.Cells.Made);
        Assert.Equal([7, 8, 9], s.Cells.Shown());
        // The spacer before the cells stands for the pages scrolled out.
        Assert.Equal(7 * Page, s.Top.preferredWidth);

        for (int i = 0; i < 9; i++)
        {
            l.MovePrevious(0.3f, false);
            s.Host.StepSeconds(0.5);
        }
        Assert.Equal(0, l.Page);
        Assert.Equal([0, 1, 2], s.Cells.Shown());
        Assert.Equal(3, s.Cells.Made);
    }

    // With the level wall's setting the cells follow the tween; otherwise they move once it ends.
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_cells_move_during_the_page_tween_only_for_the_level_wall(bool isGameLevel, int pointerMidway)
    {
        using var s = Pages(count: 10);
        var l = s.List;
        l.MoveNext(0.2f, isGameLevel);
        s.Host.StepSeconds(0.3);
        // This tween runs from 1920 to 3840 over a full second, which leaves time to stop at 3000,
        // past the halfway point of 2880. There cellPointer, the first item held by the cells, is
        // already 1 if they follow the tween and still 0 if they wait.
        l.MoveNext(1f, isGameLevel);
        while (l.ContentRtAnchoredPos < 3000) s.Host.Step();
        Assert.True(l.ContentRtAnchoredPos < 2 * Page - 1, "still tweening");
        Assert.Equal(pointerMidway, l.cellPointer);
        s.Host.StepSeconds(1.2);
        Assert.Equal(1, l.cellPointer);
    }

    [Fact]
    public void Reaching_the_last_item_asks_for_more_once_until_the_list_grows()
    {
        using var s = Pages(count: 4);
        var l = s.List;
        for (int i = 0; i < 3; i++) { l.MoveNext(0.2f, false); s.Host.StepSeconds(0.4); }
        Assert.Equal(1, l.Ends);
        // Leaving the last page and coming back must not ask again while the list has the same
        // length.
        l.MovePrevious(0.2f, false); s.Host.StepSeconds(0.4);
        l.MoveNext(0.2f, false); s.Host.StepSeconds(0.4);
        Assert.Equal(1, l.Ends);

        // Both the data and pageMax have to grow. The next arrow then reaches the new last item,
        // which allows one more request.
        l.dataList!.Add(4);
        l.pageMax = 5;
        l.MoveNext(0.2f, false); s.Host.StepSeconds(0.4);
        Assert.Equal(4, l.Page);
        Assert.Equal(2, l.Ends);
    }

    [Fact]
    public void The_ratio_between_pages_is_reported_every_frame()
    {
        using var s = Pages(count: 10);
        var l = s.List;
        l.isShowRatio = true;
        l.ContentRtAnchoredPos = 2880;
        s.Host.Step();
        // 2880 is 1.5 pages, so the neighbours are 1 and 2 with a share of one half each.
        Assert.Equal((1, 2, 0.5f, 0.5f), l.Ratios[^1]);
    }

    [Fact]
    public void Reversed_and_vertical_directions_read_their_own_sign()
    {
        using var s = Pages(count: 10);
        var l = s.List;
        foreach (var (dir, expected) in new[]
                 {
                     (SliderControl<int>.Direction.Horizontal_L, new Vector2(-500, 0)),
                     (SliderControl<int>.Direction.Horizontal_R, new Vector2(500, 0)),
                     (SliderControl<int>.Direction.Vertical_T, new Vector2(0, 500)),
                     (SliderControl<int>.Direction.Vertical_B, new Vector2(0, -500)),
                 })
        {
            l.direction = dir;
            // Clears the axis used by the previous direction, which would otherwise still show in
            // the comparison.
            s.Content.anchoredPosition = Vector2.Zero;
            // The direction picks axis and sign: for Horizontal_L the content goes to x = -500,
            // for Vertical_T to y = 500. Reading back gives 500 in all four cases, so page sums
            // need not know the direction.
            l.ContentRtAnchoredPos = -500;  // the absolute value is written
            Assert.Equal(expected, s.Content.anchoredPosition);
            Assert.Equal(500f, l.ContentRtAnchoredPos);
        }
    }

    /// <summary>
    /// Each Back name carries the mission's index, so a requested picture can be matched to its
    /// card.
    /// </summary>
    static MissionMeta[] Missions(int n) =>
        Enumerable.Range(0, n).Select(i => new MissionMeta { MissionId = i, Back = "room" + i }).ToArray();

    /// <summary>
    /// Takes a host so the slider can run inside a world that already has one; without it
    /// ListScreen makes its own.
    /// </summary>
    static ListScreen<CardSlider> Cards(HeadlessHost? host = null, int count = 10)
    {
        var s = Build<CardSlider>(host);
        var l = s.List;
        (l.contentRt, l.parentRt, l.topCube, l.bottomCube, l.cellCount, l.Cells) = (s.Content, s.Container, s.Top, s.Bottom, 3, s.Cells);
        l.InitSlider(Missions(count).ToList(), count);
        s.Host.Step();
        return s;
    }

    [Fact]
    public void Mission_pages_are_one_game_width_apart_and_cells_learn_their_item_index()
    {
        using var host = new HeadlessHost(screenWidth: 2160, screenHeight: 1080);
        var s = new ListScreen<CardSlider>(vertical: false, cellSize: 2160, viewSize: 2160, host: host);
        new GameObject("Adaptation").AddComponent<RateAdaptation>();
        var l = s.List;
        (l.contentRt, l.parentRt, l.topCube, l.bottomCube, l.cellCount, l.Cells) = (s.Content, s.Container, s.Top, s.Bottom, 3, s.Cells);
        l.InitSlider(Missions(10).ToList(), 10);
        // The page step follows the 2160 wide game and not the usual 1920. It is read straight
        // after InitSlider, before any frame has run.
        Assert.Equal(2160f, l.sliderDistance);
        Assert.Equal([0, 1, 2], l.Indexes);

        for (int i = 0; i < 3; i++) { l.MoveNext(0.2f); host.StepSeconds(0.4); }
        Assert.Equal(3, l.Page);
        Assert.Equal(3 * 2160f, l.ContentRtAnchoredPos, 1);
        // The first fill gives 0 to 2. Page 1 needs no new cell, page 2 brings in item 3 and page
        // 3 brings in item 4. Going back to page 1 refills items 2 steps earlier, ending with
        // index 0.
        Assert.Equal([0, 1, 2, 3, 4], l.Indexes);
        l.MovePrevious(0.2f); host.StepSeconds(0.4);
        l.MovePrevious(0.2f); host.StepSeconds(0.4);
        Assert.Equal(0, l.Indexes[^1]);
    }

    [Fact]
    public void A_forward_swipe_prefetches_the_background_two_cards_ahead_and_a_backward_one_nothing()
    {
        using var w = new PictureWorld();
        using var s = Cards(w.Host);
        var l = s.List;
        // Lists the background addresses requested so far, without repeats.
        List<string> Backs() => w.Http.Requests.Select(r => r.Url).Where(u => u.Contains("house/backgrounds/", StringComparison.Ordinal)).Distinct().ToList();

        for (int i = 0; i < 3; i++) Swipe(w.Host, s.Middle, -1300, 30);
        w.Settle();
        Assert.Equal(3, l.Page);
        // Landing on pages 1, 2 and 3 fetches cards 3, 4 and 5. The slice keeps the file name and
        // drops its four-character ending.
        Assert.Equal(["room3", "room4", "room5"], Backs().Select(u => u[(u.LastIndexOf('/') + 1)..^4]));

        Swipe(w.Host, s.Middle, 1300, 30);
        w.Settle();
        Assert.Equal(2, l.Page);
        Assert.Equal(3, Backs().Count);

        // Near the end there is no card two pages ahead to fetch.
        for (int i = 0; i < 5; i++) { l.MoveNext(0.2f); w.Host.StepSeconds(0.4); }
        // The arrows went from page 2 to 7, and the unchanged count at the end shows that they
        // fetch nothing. The swipe to page 8 would want card 10, but the last index is 9.
        Assert.Equal(7, l.Page);
        Swipe(w.Host, s.Middle, -1300, 30);
        w.Settle();
        Assert.Equal(8, l.Page);
        Assert.Equal(3, Backs().Count);
    }

    [Fact]
    public void Every_snap_resets_the_video_flag_and_tells_its_listeners()
    {
        using var s = Cards();
        var rules = new GameObject("Rules").AddComponent<AdVideoRule>();
        // Set before the listener is added, so told counts only what the slider causes.
        rules.IsLoad = true;
        int told = 0;
        rules.OnLoadChange += () => told++;

        // 300 is about 0.16 of a page, so the slider snaps back to page 0. That still counts as a
        // snap and clears the flag.
        Swipe(s.Host, s.Middle, -300, 30);   // not far enough: the same page again
        Assert.Equal(0, s.List.Page);
        Assert.False(rules.IsLoad);
        Assert.Equal(1, told);
        s.List.MoveNext(0.2f);
        s.Host.StepSeconds(0.4);
        // The flag was already false before this arrow, so listeners are told on a snap even when
        // its value stays the same.
        Assert.Equal(2, told);
        Assert.Equal(1, s.List.Page);
    }

    // Parked 2400 canvas units right of the centre: at half size that is only 1680 screen pixels from the left.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(960, 540)]
    public void A_parked_mission_slider_measures_nothing(int width, int height)
    {
        using var host = new HeadlessHost(screenWidth: width, screenHeight: height);
        using var s = Cards(host);
        var l = s.List;
        l.isShowRatio = true;
        s.Host.Step();
        // Shows that ratios are reported while the slider is on screen; otherwise the unchanged
        // count below would prove nothing.
        Assert.True(l.Ratios > 0);
        // The screen manager parks a screen off to the right.
        ((RectTransform)s.Scroll.transform).anchoredPosition = new Vector2(2400, 0);
        s.Host.Step();
        // The count is taken one frame after parking, so a report from the moment of the move is
        // not held against the slider.
        int ratios = l.Ratios;
        // A touch is faked and the pointer moved, which would give a finger speed if the slider
        // were still measuring. Three frames later both the speed and the ratio count must be
        // unchanged.
        l.isTouch = true;
        l.speed = 0;
        Input.QueuePointerMove(new Vector2(100, 500));
        s.Host.Step(3);
        Assert.Equal(ratios, l.Ratios);
        Assert.Equal(0f, l.speed);
    }
}
