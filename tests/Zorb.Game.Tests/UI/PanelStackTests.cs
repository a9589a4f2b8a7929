/*
 * Drives the manager's panel stack through opening, covering, reopening and going back, then
 * checks what is stored about an open avatar panel. Panels are placed inactive under panelRoot
 * beforehand, so ShowPanel finds them by type and needs no template. ShowPanel adds an entry and
 * HidePanel takes one off; one panel object can hold several entries. LoggingPanel records the
 * calls it gets, and time passes only when a test steps the host, so the waits decide which stage
 * of an animation is seen.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;

namespace Zorb.Game.Tests.UI;

public class PanelStackTests
{
    [Fact]
    public void Opening_A_then_B_and_going_back_shows_each_in_its_place()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var a = w.Place<PanelA>(ui.panelRoot!, "A", _ => ui.HidePanel());
        var b = w.Place<PanelB>(ui.panelRoot!, "B", _ => ui.HidePanel());
        int aReady = 0;

        // A slides in from the right over the white shadow; the shade holds touches meanwhile.
        ui.ShowPanel<PanelA>(() => aReady++);
        Assert.Equal((true, MainUI.PanelOffX, true), (a.gameObject.activeSelf, MainSceneWorld.X(a), w.ShadeOn));
        Assert.True(ui.imgShadow!.gameObject.activeSelf);
        // A null result means the click reached nothing: the shade lies over the star button,
        // which would otherwise open a popup in the middle of the slide.
        Assert.Null(w.Host.Click(MainSceneWorld.Stars));
        w.Seconds(0.6);
        Assert.Equal((0f, 1f, false, 1), (MainSceneWorld.X(a), a.transform.localScale.X, w.ShadeOn, aReady));
        Assert.Equal(1f, ui.imgShadow.color.a, 3);
        // The flag tells a panel whether another lies beneath it: False for the first one, True
        // for B opened over A.
        Assert.Equal(["SkipShow(False)"], a.log);

        // B covers A at once, without a slide or its callback.
        int bReady = 0;
        ui.ShowPanel<PanelB>(() => bReady++);
        Assert.Equal((false, true, 0f), (a.gameObject.activeSelf, b.gameObject.activeSelf, MainSceneWorld.X(b)));
        Assert.Equal(["SkipShow(False)", "SkipHide"], a.log);
        Assert.Equal(["SkipShow(True)"], b.log);
        // A full second passes to show that the callback is dropped, not late; a caller covering
        // another panel cannot rely on it.
        w.Seconds(1);
        Assert.Equal(0, bReady);

        // Back: A returns as the only panel, B goes in the same frame.
        w.Host.Click(b.transform.Find("Close")!.gameObject);
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal("BackShow(False)", a.log[^1]);
        Assert.Equal(["SkipShow(True)", "BackHide"], b.log);
        Assert.True(b.IsDestroyed);
        Assert.Single(ui.panelStack);

        // The last panel slides out and the white shadow fades; a saved state does not outlive its stack.
        ui.RecordPanelDate(typeof(PanelA), Vector2.Zero, new LikePanelDate());
        w.Host.Click(a.transform.Find("Close")!.gameObject);
        Assert.True(w.ShadeOn);
        Assert.Empty(ui.panelDateStack);
        // The slide and the white shadow are done after 0.4 s, but the shade is checked only 0.3 s
        // later, since it may outlast them.
        w.Seconds(0.4);
        Assert.True(a.IsDestroyed);
        Assert.False(ui.imgShadow.gameObject.activeSelf);
        // The log can still be read after the panel is destroyed, because the test holds the C#
        // object.
        Assert.Equal("BackHide", a.log[^1]);
        w.Seconds(0.3);
        Assert.False(w.ShadeOn);
        Assert.True(ui.IsNullPanel());
        Assert.True(ui.IsFirstCenter);
    }

    [Fact]
    public void A_panel_shown_again_is_reused_and_only_hidden_while_it_stays_on_the_stack()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var a = w.Place<PanelA>(ui.panelRoot!, "A");
        var b = w.Place<PanelB>(ui.panelRoot!, "B");
        ui.ShowPanel<PanelA>();
        w.Seconds(0.6);
        ui.ShowPanel<PanelB>();
        // The stack is now A, B, A: three entries for two objects, the lowest and the top entry
        // sharing one panel.
        Assert.Same(a, ui.ShowPanel<PanelA>());

        Assert.False(ui.IsFirstCenter);
        Assert.Equal(3, ui.panelStack.Count);
        Assert.Equal((true, false), (a.gameObject.activeSelf, b.gameObject.activeSelf));
        Assert.Single(ui.panelRoot!.gameObject.GetComponentsInChildren<PanelA>(true));

        // Takes off the top A. Its lowest entry remains, so the object is hidden and kept;
        // destroying it would leave that entry pointing at a dead panel.
        ui.HidePanel();
        w.Host.Step();
        Assert.Equal((false, true, false), (a.gameObject.activeSelf, b.gameObject.activeSelf, a.IsDestroyed));
        Assert.Equal("BackShow(True)", b.log[^1]);

        // Takes off B, whose single entry is now gone, so it is destroyed. A gets BackShow(False)
        // since nothing lies beneath it any more.
        ui.HidePanel();
        w.Host.Step();
        Assert.Equal((true, true), (a.gameObject.activeSelf, b.IsDestroyed));
        Assert.Equal("BackShow(False)", a.log[^1]);
    }

    [Fact]
    public void The_top_panel_shown_again_stays_on_screen_after_one_step_back()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var a = w.Place<PanelA>(ui.panelRoot!, "A");
        var b = w.Place<PanelB>(ui.panelRoot!, "B");
        ui.ShowPanel<PanelA>();
        w.Seconds(0.6);
        ui.ShowPanel<PanelB>();
        // The stack becomes A, B, B, so the panel being closed and the one being revealed are the
        // same object.
        ui.ShowPanel<PanelB>();
        Assert.Equal(3, ui.panelStack.Count);

        // The step back reveals the same object: it is the top again, not hidden behind the white shadow.
        ui.HidePanel();
        // Several frames are stepped so that a hide or destroy carried out a little later would be
        // caught too.
        w.Host.Step(3);
        Assert.Equal((true, false), (b.gameObject.activeSelf, b.IsDestroyed));
        Assert.Equal(b.transform, ui.panelRoot!.GetChild(ui.panelRoot.childCount - 1));
        Assert.Equal("BackShow(True)", b.log[^1]);
        // BackHide would tell B that it is leaving although it stays on screen.
        Assert.DoesNotContain("BackHide", b.log);

        // The next step back goes to A as usual.
        ui.HidePanel();
        w.Host.Step();
        Assert.Equal((true, true), (a.gameObject.activeSelf, b.IsDestroyed));
    }

    [Fact]
    public void A_back_step_waits_for_a_restored_screen_but_not_longer_than_the_limit()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var a = w.Place<PanelA>(ui.panelRoot!, "A");
        var b = w.Place<PanelB>(ui.panelRoot!, "B");
        // The wait is set up by this tag on the revealed panel together with a state recorded for
        // its type; both back-step tests here prepare the two.
        b.gameObject.tag = "GoBackPanel";
        ui.ShowPanel<PanelA>();
        w.Seconds(0.6);
        ui.ShowPanel<PanelB>();
        ui.ShowPanel<PanelA>();
        ui.RecordPanelDate(typeof(PanelB), new Vector2(0, 300), new FollowerPanelDate());

        // No screen reports its restore here, so the closing panel stays in front until the limit.
        ui.HidePanel();
        // The recorded state is taken off as soon as the step back begins, while loadFlag goes to
        // false and marks the wait as running.
        Assert.Empty(ui.panelDateStack);
        Assert.False(MainUI.loadFlag);
        w.Seconds(1.5);
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal(a.transform, ui.panelRoot!.GetChild(ui.panelRoot.childCount - 1));

        // Adds up to RestoreWaitLimit + 0.1 s since HidePanel, just past the limit. The 1.5 s
        // check before it needs a limit longer than that.
        w.Seconds(MainUI.RestoreWaitLimit - 1.5 + 0.1);
        // Running into the limit sets the flag as well, so a later step back does not find a wait
        // left open.
        Assert.True(MainUI.loadFlag);
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(b.transform, ui.panelRoot.GetChild(ui.panelRoot.childCount - 1));
        Assert.Equal("BackHide", a.log[^1]);
    }

    [Fact]
    public void A_restored_screen_that_reports_ready_ends_the_back_step_at_once()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var a = w.Place<PanelA>(ui.panelRoot!, "A");
        var b = w.Place<PanelB>(ui.panelRoot!, "B");
        b.gameObject.tag = "GoBackPanel";
        ui.ShowPanel<PanelA>();
        w.Seconds(0.6);
        ui.ShowPanel<PanelB>();
        ui.ShowPanel<PanelA>();
        ui.RecordPanelDate(typeof(PanelB), Vector2.Zero, new SharePanelDate());
        ui.HidePanel();
        // A is still in front after 0.3 s, so the step below is ended by the flag and not by the
        // time passed.
        w.Seconds(0.3);
        Assert.True(a.gameObject.activeSelf);

        // The test plays the restored screen's part by setting the static flag; one frame is then
        // enough to finish the step.
        MainUI.loadFlag = true;
        w.Host.Step();
        Assert.False(a.gameObject.activeSelf);
    }
}

public class FallPanelStateTests
{
    // Device memory in MB, guide character 39, what is open, then the stored "panelstate" (-1: none stored).
    [Theory]
    [InlineData(1024, '1', true, 1)]
    [InlineData(1024, '1', false, 0)]
    [InlineData(1024, '0', true, 0)]
    [InlineData(8192, '1', true, -1)]
    public void Only_a_low_memory_device_records_an_open_avatar_panel(int memoryMB, char guide39, bool isOpen, int stored)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        host.Device.SystemMemoryMB = memoryMB;
        using var w = new MainSceneWorld(host);
        // 39 ones put the varied character at index 39, and three more fill the string to 43, the
        // length MainSceneWorld uses. It is set after the world is built, replacing whatever guide
        // data the constructor left.
        PlayerData.Instance.guideDate1 = new string('1', 39) + guide39 + "111";
        w.UI.ChangeFallPanelState(isOpen);
        // The default -1 separates a key that was not written from a stored 0. With 1024 MB a
        // closed panel, or a '0' at index 39, still writes 0; with 8192 MB nothing is written.
        Assert.Equal(stored, Zorb.Platform.PlayerPrefs.GetInt("panelstate", -1));
    }
}
