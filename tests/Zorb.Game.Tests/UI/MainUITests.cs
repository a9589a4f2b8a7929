/*
 * Checks the screen manager against a freshly loaded main scene: its class and template tables,
 * what the show calls give back when no template loads, how overlays are reused, and which manager
 * holds the static instance. Each test builds its own MainSceneWorld and disposes it through
 * using. Where a device value or a configuration has to be in place when the scene starts, the
 * test makes the host first and hands it in; the world then leaves that host to the test's own
 * using.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

public class MainUITests
{
    [Fact]
    public void The_registries_pair_75_classes_with_their_templates_in_order()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        // The counts 4 + 15 + 4 + 52 make the 75 of the test's name. Class and path belong
        // together by index alone here, so a row added to one array must be added at the same
        // index of the other.
        var pairs = new[]
        {
            (ui.animpanelClass, ui.animpanelPath, 4), (ui.panelClass, ui.panelPath, 15),
            (ui.fullPanelClass, ui.fullPanelPath, 4), (ui.popupClass, ui.popupPath, 52),
        };
        foreach (var (classes, paths, count) in pairs)
        {
            Assert.Equal(count, classes.Length);
            Assert.Equal(count, paths.Length);
            Assert.Equal(classes.Length, classes.Distinct().Count());
        }
        // Indexes 3, 14 and 51 are the last rows of their tables, where a shift by an earlier row
        // would show; 8 and 37 probe the middle. The strings are compared letter by letter.
        Assert.Equal(("GainExpAnim", "GameLevel/AnimGainExp"), (ui.animpanelClass[3], ui.animpanelPath[3]));
        Assert.Equal(("AvatarDetailsPanel", "Avatar/AvatarDetailspanel"), (ui.panelClass[14], ui.panelPath[14]));
        Assert.Equal(("AwardsPopupMgr", "Other/AwardsPopup"), (ui.popupClass[8], ui.popupPath[8]));
        Assert.Equal(("ActivityFeaturedMgr", "Activity/AcivityFeaurdPopup"), (ui.popupClass[37], ui.popupPath[37]));
        Assert.Equal(("AvatarActivityMgr", "Avatar/AvatarActivityPopup"), (ui.popupClass[51], ui.popupPath[51]));
        // A table number outside the four throws, unlike a missing template, which gives null.
        Assert.Throws<ArgumentOutOfRangeException>(() => ui.CreateFromResources<PopupA>(4));
    }

    [Fact]
    public void A_screen_without_a_template_comes_back_null_with_a_log_line_and_no_shade_left_on()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        Assert.Null(ui.ShowPopup<PopupA>());
        Assert.Null(ui.ShowPanel<PanelA>());
        Assert.Null(ui.ShowFullPanel<FullA>());
        Assert.Null(ui.ShowAnimTop<FullB>());
        Assert.Null(ui.GetPopupNull<PopupA>());
        Assert.False(w.ShadeOn);
        Assert.True(w.Host.Log.Contains("resource refused"));
        Assert.True(ui.IsNullPanel());
        Assert.True(ui.IsNullFullPanel());
    }

    [Fact]
    public void Overlays_are_found_under_either_overlay_root_so_a_second_call_makes_none()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var made = w.Place<FullB>(ui.animRoot!, "Overlay(Clone)");
        // Placed after the overlay, this sibling takes the last position, so the index check below
        // passes if the show call moved the overlay to the front.
        w.Place<PopupA>(ui.animRoot!, "Other(Clone)");
        Assert.Same(made, ui.ShowAnimTop<FullB>());
        Assert.Same(made, ui.ShowAnim<FullB>());
        Assert.Equal(ui.animRoot!.childCount - 1, made.transform.GetSiblingIndex());
        Assert.Single(ui.animRoot.gameObject.GetComponentsInChildren<FullB>(true));
        ui.HideAnimPanel(made.gameObject, null, isDestroy: true);
        w.Host.Step();
        Assert.True(made.IsDestroyed);
    }

    [Fact]
    public void The_first_manager_stays_registered_when_a_second_comes_and_goes()
    {
        using var w = new MainSceneWorld();
        var first = w.UI;
        Assert.Same(first, NetWork.Screens);
        var second = new GameObject("Second", typeof(RectTransform)).AddComponent<MainUI>();
        Assert.Same(first, MainUI.Instance);
        // Destroying the second manager must not clear the static references, which still point to
        // the first.
        EngineObject.Destroy(second.gameObject);
        w.Host.Step();
        Assert.Same(first, MainUI.Instance);
        Assert.Same(first, NetWork.Screens);
    }

    [Theory]
    [InlineData(96f, 3)]
    [InlineData(420f, 10)]
    [InlineData(441f, 11)]
    public void The_drag_threshold_follows_the_screens_density(float dpi, int pixels)
    {
        using var host = new HeadlessHost();
        // The density is set before the world exists because the scene sets the threshold while it
        // loads.
        host.Device.Dpi = dpi;
        using var w = new MainSceneWorld(host);
        Assert.Equal(pixels, EventSystem.current.pixelDragThreshold);
    }

    [Fact]
    public void The_developer_entry_shows_only_with_the_developer_key_in_a_test_build()
    {
        using (var w = new MainSceneWorld()) Assert.False(w.UI.debugGo!.activeSelf);

        using var host = new HeadlessHost();
        ZorbConfig.Current = new ZorbConfig { isTest = true };
        // Configuration and key are both written before the scene loads, which decides there
        // whether the entry is active.
        DebugKey.Write();
        using var keyed = new MainSceneWorld(host);
        Assert.True(keyed.UI.debugGo!.activeSelf);
    }
}
