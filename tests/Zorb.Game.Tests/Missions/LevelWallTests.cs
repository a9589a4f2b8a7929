namespace Zorb.Game.Tests.Missions;

public class LevelWallTests
{
    static WorksCell[] WorkCells(GameLevelMgr wall) =>
        wall.gameLevelSlider!.parentRt!.GetComponentsInChildren<WorksCell>(true).Where(c => c.bean != null).ToArray();

    // Asked for: its loading marker shows, or the picture is already there.
    static bool PictureAsked(WorksCell cell) => cell.loadingGo!.activeSelf || cell.shareTex != null;

    [Theory]
    // The cache counts a work whose mission has no row as settled; its grade cannot be timed.
    [InlineData(77_777, false)]
    // A settled mark on a work still in its vote: no score comes for it yet.
    [InlineData(ResultWorld.StandardMission, true)]
    public void Every_work_loads_its_picture_and_the_newest_publishes_the_fly_in_target_whatever_its_settled_mark(int mission, bool markSettled)
    {
        using var w = new ResultWorld(3, mission);
        if (markSettled)
            foreach (var bean in DataCache.Instance.worksDic![ResultWorld.UserId].feeds!) bean.isClearing = true;
        w.Wall.InitUI(null);
        w.Host.Step();

        var cells = WorkCells(w.Wall);
        Assert.Equal(3, cells.Length);
        Assert.All(cells, c => Assert.True(PictureAsked(c), $"level {c.number} asked for no picture"));
        var newest = Assert.Single(cells, c => c.number == 3);
        Assert.Same(newest.gameObject, w.Wall.hideGo);
        Assert.True(w.Wall.scale > 0);
    }

    [Fact]
    public void Older_pages_arriving_after_the_slide_ended_are_laid_out()
    {
        using var w = new ResultWorld(12);
        var slider = w.Wall.gameLevelSlider!;
        var works = DataCache.Instance.worksDic![ResultWorld.UserId].feeds!;
        // The cached list ends at level 3: pages 2 and 1 are built, four works wait for two more.
        w.Wall.InitUI(works.Take(10).ToList());
        w.Host.Step();
        Assert.Equal(2, slider.dataList!.Count);

        w.Wall.OnClickLeft();
        w.Host.StepSeconds(0.6);
        w.Wall.OnClickLeft();
        w.Host.StepSeconds(0.6);
        Assert.Equal(2, slider.Page);

        slider.TakeMore(slider.dataList, 1, works.Skip(10).ToList());
        w.Host.StepSeconds(0.6);

        Assert.Equal(3, slider.dataList.Count);
        var page0 = Assert.Single(slider.parentRt!.GetComponentsInChildren<GameLevelCell>(true), p => p.Num == 0);
        Assert.Equal([901, 902, 903, 904, 905, 906], page0.worksCells.Select(c => c!.bean!.worksId));
        Assert.Equal(2 * slider.sliderDistance, slider.ContentRtAnchoredPos, 0);
    }

    [Fact]
    public void A_played_level_whose_work_the_list_lacks_shows_no_lock_and_gives_no_lock_hint()
    {
        // Eight works counted, one listed: page 1 is built for level 9, and level 7 has no work to show.
        using var w = new ResultWorld(8, cached: false);
        w.Wall.InitUI([ResultWorld.Work(8, ResultWorld.StandardMission)]);
        w.Host.Step();
        var cells = w.Wall.gameLevelSlider!.parentRt!.GetComponentsInChildren<WorksCell>(true).ToDictionary(c => c.number);
        var hint = GuideMgr.Instance!.hint!;
        string locked = TextContentMeta.GetText(14012);

        Assert.Null(cells[7].rawPhoto!.texture);
        Assert.NotNull(cells[8].bean);
        Assert.Same(cells[9].TexUnlock, cells[9].rawPhoto!.texture);
        Assert.Same(cells[10].TexLock, cells[10].rawPhoto!.texture);

        w.Host.Click(cells[7].gameObject);
        w.Host.Step();
        Assert.NotEqual(locked, hint.gameObject.activeInHierarchy ? hint.text!.text : null);
        w.Host.Click(cells[10].gameObject);
        w.Host.Step();
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.Equal(locked, hint.text!.text);
    }
}
