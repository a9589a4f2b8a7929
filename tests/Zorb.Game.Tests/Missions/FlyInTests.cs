/*
 * Plays the animation that carries a freshly submitted work's picture to its cell on the level
 * wall, and the result and level-up screens that follow. PlayAnim starts the flight and later
 * hands over an action, which the receiver calls when its own screens are done; that call removes
 * the fly-in and returns the wall to its first page. Time moves only through the host's steps, so
 * each assertion belongs to a point on one running clock.
 */
using System.Numerics;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

public class FlyInTests
{
    /// <summary>
    /// The next level to play decides the page: after 5 works it is level 6, still on page 0, and
    /// after 6 or 12 it opens a new page, so the new work lies on page 1.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    public void The_work_shows_for_three_seconds_flies_in_one_and_hands_over_half_a_second_later(int works, bool slides)
    {
        using var w = new ResultWorld(works);
        var handedOver = new List<Action>();
        w.Wall.PlayAnim(ResultWorld.StandardMission, handedOver.Add);
        w.Host.Step();
        var fly = w.FlyIn!;
        var frame = fly.Frame!;
        var cell = w.Wall.hideGo!;
        Assert.Equal(works, cell.GetComponent<WorksCell>()!.number);
        Assert.Same(fly.worksRt, frame);
        // The target cell is shrunk to nothing until the picture lands, so the work is not seen
        // twice.
        Assert.Equal(Vector3.Zero, cell.transform.localScale);
        Assert.True(fly.canPanel!.blocksRaycasts);

        w.Host.StepSeconds(1.5);
        // The new work's page is the second one when W is a multiple of 6: the wall slides there under the picture.
        Assert.Equal(slides ? 1 : 0, w.Wall.gameLevelSlider!.Page);
        // 2.8 seconds in, the picture must still rest in the centre at its starting size.
        w.Host.StepSeconds(1.3);
        Assert.Equal(Vector2.Zero, frame.anchoredPosition);
        Assert.Equal(SubmitAnim.StartScale, frame.localScale.X, 3);

        w.Host.StepSeconds(1.2);   // 4.0 s: landed
        var photo = cell.GetComponent<WorksCell>()!.photoGo!.transform;
        // The photo and the flying frame have different parents, so the photo's position is
        // converted into the frame's parent space before comparing, to the nearest whole unit.
        var landing = frame.parent!.InverseTransformPoint(photo.position);
        Assert.Equal(landing.X, frame.anchoredPosition.X, 0);
        Assert.Equal(landing.Y, frame.anchoredPosition.Y, 0);
        Assert.Equal(w.Wall.scale, frame.localScale.X, 3);
        Assert.Equal(Vector3.One, cell.transform.localScale);
        Assert.Equal(0, fly.canPanel.alpha);
        Assert.Empty(handedOver);

        // 4.6 seconds in, just past the hand-over at 4.5, which also releases the input the panel
        // was blocking.
        w.Host.StepSeconds(0.6);
        var finish = Assert.Single(handedOver);
        Assert.False(fly.canPanel.blocksRaycasts);

        // The fly-in stays until this action is called.
        finish();
        w.Host.StepSeconds(1.2);
        Assert.Equal(0, w.Wall.gameLevelSlider.Page);
        Assert.Null(w.FlyIn);
    }

    [Fact]
    public void A_full_scene_work_starts_larger_in_its_own_frame()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        // The mission is looked up through the host, so the host exists first and is passed on to
        // the world.
        int mission = ResultWorld.FullSceneMission(host);
        using var w = new ResultWorld(4, mission, host: host);
        w.Wall.PlayAnim(mission, _ => { });
        w.Host.Step();
        var fly = w.FlyIn!;
        Assert.Same(fly.worksFullRt, fly.Frame);
        Assert.Equal(SubmitAnim.StartScaleFull, fly.Frame!.localScale.X, 3);
        Assert.False(fly.worksRt!.gameObject.activeSelf);
        Assert.True(fly.anim!.IsPlaying("An_Finish_full"));
    }

    [Fact]
    public void A_target_that_never_comes_skips_the_flight_and_the_result_still_follows()
    {
        // The works cache is empty, so the rebuild asks a server that never answers.
        using var w = new ResultWorld(5, cached: false);
        int handedOver = 0;
        w.Wall.PlayAnim(ResultWorld.StandardMission, _ => handedOver++);
        // The wait for a target ends between 9.5 and 10.7 seconds; until then the picture stays in
        // the centre.
        w.Host.StepSeconds(9.5);
        Assert.Equal(0, handedOver);
        Assert.Equal(Vector2.Zero, w.FlyIn!.Frame!.anchoredPosition);

        w.Host.StepSeconds(1.2);
        Assert.Equal(1, handedOver);
        Assert.True(w.FlyIn!.Skipped);
        Assert.False(w.FlyIn.canPanel!.blocksRaycasts);
    }

    [Fact]
    public void The_chain_runs_fly_in_result_and_level_up_in_order_and_only_then_the_finishing_action()
    {
        using var w = new ResultWorld(4);
        w.Submit(ResultWorld.StandardMission, 120, new RewardBean { gold = 50 }, oldLv: 1, newLv: 2, oldExp: 0);
        w.Host.StepSeconds(5);
        Assert.Equal(["landed"], w.Chain);
        Assert.True(w.Result!.gameObject.activeSelf);

        w.Host.StepSeconds(2);
        w.Host.Click(w.Result.btnHide!.gameObject);
        // Closing takes between 0.5 and 0.8 seconds, and the chain moves on only after it.
        w.Host.StepSeconds(0.5);
        Assert.Equal(["landed"], w.Chain);
        w.Host.StepSeconds(0.3);
        Assert.Equal(["landed", "result closed"], w.Chain);
        Assert.Null(w.Result);
        // The fly-in outlives the result and goes only with the finishing action.
        Assert.NotNull(w.FlyIn);

        w.Host.StepSeconds(4);
        w.Host.Click(w.LevelUp!.btnHide!.gameObject);
        w.Host.StepSeconds(0.7);
        Assert.Equal(["landed", "result closed", "finish"], w.Chain);
        Assert.Null(w.LevelUp);
        Assert.Null(w.FlyIn);
    }
}
