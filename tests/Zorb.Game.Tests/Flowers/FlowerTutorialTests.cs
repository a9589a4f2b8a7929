/*
 * Walks through the collection's tutorial and watches the eight step flags in the player's guide
 * string. A test starts a world with some flags already set, waits for the popup of the next step,
 * clicks it and reads the flags again. Steps 5 and 8 appear in a flower's detail, where they show
 * as isGuide5 and isGuide8, while the others belong to the grid. The blocker over the screen and
 * the requests sent to the server are checked along the way.
 */
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Flowers;

/// <summary>The collection's tutorial against the loopback server: each step marked once, in order, by its own handler.</summary>
[Collection("Loopback")]
public class FlowerTutorialTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Cuts the eight flags out of the longer guide string; the first character is step 1.
    /// </summary>
    static string Steps => PlayerData.Instance.guideDate1.Substring(22, 8);

    /// <summary>
    /// Waits because a popup may appear some steps after the action that leads to it, and fails
    /// with the step's number if it does not come.
    /// </summary>
    FlowerPopup Popup(FlowerWorld w, int step)
    {
        FlowerPopup? found = null;
        w.Until(() => (found = Find(step)) is not null, $"step {step} did not show");
        return found!;
    }

    /// <summary>
    /// Leaves out destroyed popups that are still in the tree, which would otherwise pass for a
    /// step on show.
    /// </summary>
    static FlowerPopup? Find(int step)
    {
        var root = MainUI.Instance!.fullPanelRoot!;
        return root.GetComponentsInChildren<FlowerPopup>().FirstOrDefault(p => p.guideStep == step && !p.gameObject.IsDestroyed);
    }

    /// <summary>
    /// Counts the guide requests that carry exactly this start of the string, so a step sent twice
    /// would be noticed.
    /// </summary>
    int GuideSends(string steps) => server.Store.Requests("info_guide").Count(r => r.send.Contains("\"value\":98", StringComparison.Ordinal) && r.send.Contains(new string('2', 22) + steps, StringComparison.Ordinal));

    [Fact]
    public void Opening_introduction_draw_flower_and_unlock_mark_steps_1_to_5_in_order()
    {
        using var w = new FlowerWorld(server, guide: "00000000");
        w.Host.Click(FlowersButton.Instance!.gameObject);
        // Opening the collection marks step 1 by itself, with no popup to click.
        Assert.Equal("10000000", Steps);
        var step2 = Popup(w, 2);
        w.Host.Click(step2.nextButton!.gameObject);
        Assert.Equal("11000000", Steps);

        var step3 = Popup(w, 3);
        w.Host.Click(step3.drawButton!.gameObject);
        Assert.Equal("11100000", Steps);
        var panel = w.Panel!;
        Assert.True(panel.shade!.gameObject.activeSelf, "the blocker holds the screen while the notice flies");
        // Step 4 appears only after the fragment notice has ended, and by then the blocker must be
        // gone.
        var step4 = Popup(w, 4);
        Assert.False(panel.shade.gameObject.activeSelf, "the notice's end lifts the blocker");
        w.Host.Click(step4.detailButton!.gameObject);
        w.Until(() => w.Detail is { isGuide5: true }, "step 5 did not lock the detail");
        var detail = w.Detail!;
        Assert.Equal(FlowersPanel.Step4Flower, detail.getID());
        // Locked: the close button does nothing until the upgrade succeeds.
        w.Host.Click(detail.closeBtn!.gameObject);
        w.Seconds(0.5);
        Assert.Same(detail, w.Detail);
        detail.upgrade();
        w.Until(() => detail.flowerBean.star == 1, "the unlock did not come");
        // Flags 4 and 5 are both set once the unlock has succeeded.
        Assert.Equal("11111000", Steps);
        Assert.False(detail.isGuide5);
        w.Home.Idle();
        Assert.Equal(1, GuideSends("11111000"));

        // A step already done sends nothing.
        int sent = server.Store.Requests("info_guide").Count;
        // Flag 3 is already set, so the request count must stay the same.
        FlowersPanel.updateGuideFlag(3);
        w.Home.Idle();
        Assert.Equal(sent, server.Store.Requests("info_guide").Count);

        // Back on the grid, step 6 follows the closed detail.
        w.Seconds(4);
        // The unlock's reward popup is put away by hand, so that only the detail is left to close
        // before step 6.
        MainUI.Instance!.GetPopupNull<AwardsPopupMgr>()?.gameObject.SetActive(false);
        detail.close();
        Popup(w, 6);
    }

    [Fact]
    public void A_refused_unlock_ends_step_5_marking_nothing_and_a_draw_without_fragments_lifts_the_blocker()
    {
        using var w = new FlowerWorld(server, guide: "11100000");
        var panel = w.Open();
        // 900015 shown as ready though the server holds nothing for it.
        panel.addFramgment(FlowersPanel.Step4Flower, 10);
        var step4 = Popup(w, 4);
        w.Host.Click(step4.detailButton!.gameObject);
        w.Until(() => w.Detail is { isGuide5: true }, "step 5 did not show");
        w.Detail!.upgrade();
        w.Until(() => !w.Detail!.isGuide5, "the refusal kept the lock");
        // Step 4's click alone leaves no mark: after a refusal both 4 and 5 are still open.
        Assert.Equal("11100000", Steps);

        // Works whether or not the player already has a row, and sets the next draw an hour ahead
        // so that the coming one is too early.
        server.Store.Execute("INSERT INTO flower_draws (user_id, next_draw, draws) VALUES ($u, $n, 1) ON CONFLICT(user_id) DO UPDATE SET next_draw = excluded.next_draw",
            ("$u", w.UserId), ("$n", FlowerWorld.Jan4 + 3_600_000));
        w.Detail.close();
        w.Until(() => panel.popup == null, "the detail did not close");
        // Raises the blocker by hand, as an ordinary draw in this state would not show that the
        // reply lowers it.
        panel.openShader(true);
        panel.clickTimeButton();
        w.Home.Idle();
        Assert.False(panel.shade!.gameObject.activeSelf, "an early draw's reply lifts the blocker");
    }

    [Fact]
    public void Back_on_the_grid_the_far_flower_and_its_link_mark_steps_6_to_8()
    {
        using var w = new FlowerWorld(server, guide: "11111000");
        var panel = w.Open();
        var step6 = Popup(w, 6);
        w.Host.Click(step6.nextButton!.gameObject);
        Assert.Equal("11111100", Steps);
        var step7 = Popup(w, 7);
        // The hand rides on the far flower's cell, so it scrolls with the grid.
        Assert.Same(panel.Cell(FlowersPanel.Step7Flower)!.transform, step7.transform.parent);
        Assert.Same(step7, panel.guide7);

        panel.openDetail(FlowersPanel.Step7Flower);
        w.Until(() => w.Detail is { isGuide8: true }, "step 8 did not show");
        // Opening this flower's detail completes step 7, and showing step 8 marks that one too, so
        // two flags have changed since the last check.
        Assert.Equal("11111111", Steps);
        Assert.True(step7.gameObject.IsDestroyed || step7 == null, "step 7's hand went with its flower's detail");
        // A text row of "None" leaves the short line empty.
        Assert.Equal(TextFlowerMeta.Get(FlowersPanel.Step7Flower)!.Message == "None" ? "" : TextFlowerMeta.Get(FlowersPanel.Step7Flower)!.Message, w.Detail!.fname!.text);
        w.Detail.close();
        w.Until(() => panel.popup == null, "the detail did not close");
        // Step 8's popup must go together with the detail it belongs to.
        Assert.Null(Find(8));
    }
}
