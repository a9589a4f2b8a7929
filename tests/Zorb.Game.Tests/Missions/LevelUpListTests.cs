/*
 * Drives the level prize list as a player would, opened from the level-up screen by its button.
 * OpenList shows the level-up, waits for its animation, clicks through and returns the list, and
 * each test then closes or drags it. Click returns the object that took the press, which is how
 * the tests see what lies in front.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Missions;

public class LevelUpListTests
{
    static LevelPrizePanelMgr OpenList(ResultWorld w) => OpenList(w, out _);

    static LevelPrizePanelMgr OpenList(ResultWorld w, out UpLvAnim up)
    {
        up = w.UI.ShowAnim<UpLvAnim>()!;
        up.Init(1, 2, 20, 100, null);
        w.Host.StepSeconds(5);
        Assert.NotNull(w.Host.Click(up.btnList!.gameObject));
        w.Host.StepSeconds(1);
        var list = LevelPrizePanelMgr.Instance!;
        Assert.True(list.gameObject.activeInHierarchy);
        return list;
    }

    [Fact]
    public void The_level_list_opened_from_the_level_up_comes_in_front_of_it_and_closes_back_to_it()
    {
        using var w = new ResultWorld(5);
        var list = OpenList(w, out var up);

        // The list's close button takes the press: nothing of the level-up lies over it.
        Assert.Same(list.btnClose!.gameObject, w.Host.Click(list.btnClose.gameObject));
        w.Host.StepSeconds(1);
        // A destroyed object counts as false, so the check holds whether closing destroys the list
        // or only hides it.
        Assert.False(list && list.gameObject.activeInHierarchy);
        Assert.True(up.gameObject.activeInHierarchy);
        Assert.Same(up.btnHide!.gameObject, w.Host.Click(up.btnHide.gameObject));
        w.Host.StepSeconds(1);
        Assert.True(up.IsDestroyed);
    }

    /// <summary>
    /// One drag goes past each end of the list.
    /// </summary>
    [Theory]
    [InlineData(3000f)]
    [InlineData(-3000f)]
    public void The_level_list_dragged_past_its_end_and_let_go_rests_within_its_rows(float up)
    {
        using var w = new ResultWorld(5);
        var list = OpenList(w);
        var slider = list.levelPrizeSlider!;
        var view = (Zorb.Platform.RectTransform)slider.GetComponent<ScrollRect>()!.transform;
        var content = slider.ContentRt!;

        w.Host.Drag(view.gameObject, new Vector2(0, up), frames: 8);
        // Leaves time for the list to spring back after the release.
        w.Host.StepSeconds(3);

        // The content's top stays at or above the view's top and its bottom at or below the view's bottom.
        float top = content.anchoredPosition.Y, bottom = top - content.rect.height;
        Assert.InRange(top, -0.5f, float.MaxValue);
        // With a view 400 high and content 1000 high, the top may rest between 0 and 600; half a
        // unit is tolerated.
        Assert.InRange(bottom, float.MinValue, -view.rect.height + 0.5f);
    }
}
