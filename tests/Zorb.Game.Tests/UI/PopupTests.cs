/*
 * Covers the popup side of the screen manager: the bounce in and out, the touch shade, and where
 * the shared shadow sits among the children of popupRoot. ShowPopup and HidePopup work with that
 * shared shadow, and GetShadowSiblingIndex picks the popup it should return behind when another
 * closes. ShowPopup2 takes a popup and shadow owned by the caller, and the need-popup calls leave
 * the fade to the popup itself. Popups are placed inactive beforehand and found by type, and the
 * host's stepped time decides which stage of an animation is checked.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

public class PopupTests
{
    [Fact]
    public void A_popup_bounces_in_over_the_darkening_shadow_and_shrinks_out()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var popup = w.Place<PopupA>(ui.popupRoot!, "PopupA(Clone)", p => ui.HidePopup(p.gameObject));

        ui.ShowPopup<PopupA>();
        var shadow = ui.popUpShadow!;
        // The first scale of 0.1 and the shade are set within the call itself, before any frame
        // runs.
        Assert.Equal((true, 0.1f, true), (popup.gameObject.activeSelf, popup.transform.localScale.X, w.ShadeOn));
        Assert.Equal(ui.popupRoot!.childCount - 1, popup.transform.GetSiblingIndex());
        // Sibling order is drawing order, so a shadow directly before the last child darkens the
        // other popups but not the one just opened.
        Assert.Equal(popup.transform.GetSiblingIndex() - 1, shadow.transform.GetSiblingIndex());
        w.Seconds(0.2);
        Assert.True(popup.transform.localScale.X > 1f, "overshoots past 1");
        w.Seconds(0.4);
        Assert.Equal((1f, false), (popup.transform.localScale.X, w.ShadeOn));
        Assert.Equal(MainUI.PopupShadowAlpha, shadow.color.a, 3);

        w.Host.Click(popup.transform.Find("Close")!.gameObject);
        w.Seconds(0.2);
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(shadow.gameObject.activeSelf);
        // The shade is checked 0.3 s after the click, later than the popup and its shadow, which
        // are gone by 0.2 s.
        w.Seconds(0.1);
        Assert.False(w.ShadeOn);
    }

    [Fact]
    public void Showing_an_open_popup_again_restarts_its_bounce_in_front()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var popup = w.Place<PopupA>(ui.popupRoot!, "PopupA(Clone)");
        ui.ShowPopup<PopupA>();
        w.Seconds(1);
        // An active sibling placed last pushes the first popup off the front. It has the same
        // component type, so the check below also shows that the earlier one is found again.
        w.Place<PopupA>(ui.popupRoot!, "Other").gameObject.SetActive(true);

        Assert.Same(popup, ui.ShowPopup<PopupA>());
        Assert.Equal(0.1f, popup.transform.localScale.X);
        Assert.Equal(ui.popupRoot!.childCount - 1, popup.transform.GetSiblingIndex());
    }

    // Children of the popup root in order, the shadow marked "*"; a name ending in "~" is inactive,
    // "@x" puts it at x in canvas units.
    [Theory]
    [InlineData("*", 1920, 1080, -1)]
    [InlineData("MailPanel(Clone),*", 1920, 1080, -1)]
    [InlineData("PopupCheckPrizes(Clone),*", 1920, 1080, 0)]
    [InlineData("PopupCheckPrizes(Clone)~,*", 1920, 1080, 0)]
    [InlineData("ActivityRoomPopup(Clone),*", 1920, 1080, 0)]
    [InlineData("ActivityRoomPopup(Clone)@2314,*", 1920, 1080, -1)]
    [InlineData("ActivityRoomPopup(Clone)~,*", 1920, 1080, -1)]
    [InlineData("PopupCheckPrizes(Clone),Closed~,*", 1920, 1080, 0)]
    [InlineData("MailPanel(Clone),PopupCheckPrizes(Clone),Closed~,*", 1920, 1080, 1)]
    [InlineData("PopupCheckPrizes(Clone),Closed~,Closed2~,*", 1920, 1080, -1)]
    [InlineData("Closed~,*", 1920, 1080, -1)]
    // On a big window the canvas centre lies at x 1920 in screen pixels: the on-screen test reads canvas units.
    [InlineData("ActivityRoomPopup(Clone),*", 3840, 2160, 0)]
    [InlineData("ActivityRoomPopup(Clone)@2314,*", 1280, 720, -1)]
    public void The_shadow_goes_back_behind_only_the_popups_that_keep_it(string children, int width, int height, int expected)
    {
        // The result is the index of the popup to put the shadow behind, or -1 for none. In
        // "MailPanel(Clone),PopupCheckPrizes(Clone),Closed~,*" the prize popup has index 1, two
        // places before the shadow, giving 1. With two closed popups in between it is three places
        // away and the result is -1. The prize popup counts even when inactive; the activity room
        // must be active and on screen.
        using var w = new MainSceneWorld(width: width, height: height);
        var ui = w.UI;
        var root = ui.popupRoot!;
        foreach (var spec in children.Split(','))
        {
            if (spec == "*")
            {
                // New children are appended, so moving the shadow to the end at its turn gives it
                // the position it has in the list.
                ui.popUpShadow!.transform.SetAsLastSibling();
                continue;
            }
            var name = spec.TrimEnd('~');
            float x = 0;
            if (name.Contains('@'))
            {
                x = float.Parse(name[(name.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                name = name[..name.IndexOf('@')];
            }
            var p = w.Place<PopupA>(root, name);
            ((RectTransform)p.transform).anchoredPosition = new Vector2(x, 0);
            // Place leaves a popup inactive, so the unmarked ones are switched on here.
            p.gameObject.SetActive(!spec.EndsWith('~'));
        }
        // Only the listed children and the shadow.
        Assert.Equal(children.Split(',').Length, root.childCount);
        Assert.Equal(expected, ui.GetShadowSiblingIndex());
    }

    [Fact]
    public void Closing_over_the_prize_check_popup_moves_the_shadow_behind_it_without_a_fade()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var prizes = w.Place<PopupA>(ui.popupRoot!, "PopupCheckPrizes(Clone)");
        prizes.gameObject.SetActive(true);
        var top = w.Place<PopupB>(ui.popupRoot!, "PopupB(Clone)");
        ui.ShowPopup<PopupB>();
        w.Seconds(1);

        ui.HidePopup(top.gameObject);
        // An ordinary close has its shadow off by 0.2 s, so after 0.3 s a fade begun by mistake
        // would be visible in the checks below.
        w.Seconds(0.3);
        var shadow = ui.popUpShadow!;
        Assert.True(shadow.gameObject.activeSelf);
        Assert.Equal(MainUI.PopupShadowAlpha, shadow.color.a, 3);
        // Directly before the prize popup, the shadow darkens what lies behind it without covering
        // it.
        Assert.Equal(prizes.transform.GetSiblingIndex() - 1, shadow.transform.GetSiblingIndex());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_shade_switch_an_animated_popup_has_no_shadow_and_a_plain_one_keeps_its_state(bool animated)
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        w.Place<PopupA>(ui.popupRoot!, "PopupA(Clone)");
        ui.popUpShadow!.gameObject.SetActive(true);
        // An alpha of 0.3 set by hand makes the outcomes distinguishable: an untouched shadow
        // keeps 0.3, while the manager's own fade would end at PopupShadowAlpha.
        ui.popUpShadow.color = new Color(0, 0, 0, 0.3f);
        ui.isShowShade = false;
        ui.ShowPopup<PopupA>(animated);
        w.Seconds(0.6);
        // The animated call switches the shadow off; the plain one leaves it as it was, visible at
        // 0.3.
        Assert.Equal(!animated, w.Host.IsVisible(ui.popUpShadow.gameObject));
        if (!animated) Assert.Equal(0.3f, ui.popUpShadow.color.a, 3);
    }

    [Fact]
    public void A_caller_owned_popup_bounces_over_its_own_shadow_and_goes_back_first_among_its_siblings()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var holder = w.Place<PopupA>(ui.animRoot!, "Holder");
        // The holder must be active, or nothing beneath it would be shown.
        holder.gameObject.SetActive(true);
        var shadow = GameObject.CreateChild("Shadow", holder.transform).AddComponent<Image>();
        // Place gave the holder a Close child first, so the order is Close, Shadow, Own. The popup
        // starts at index 2, and the 0 expected after closing proves that it was moved.
        var popup = w.Place<PopupB>(holder.transform, "Own");
        int shown = 0, hidden = 0;

        ui.ShowPopup2(popup.gameObject, shadow, () => shown++);
        // This variant does not hold touches during the bounce; the shared shadow checked below
        // stays off as well.
        Assert.False(w.ShadeOn);
        w.Seconds(0.6);
        Assert.Equal((1, 1f), (shown, popup.transform.localScale.X));
        Assert.Equal(MainUI.OwnPopupShadowAlpha, shadow.color.a, 3);
        Assert.False(ui.popUpShadow!.gameObject.activeSelf);

        ui.HidePopup2(popup.gameObject, shadow, () => hidden++);
        w.Seconds(0.2);
        Assert.Equal((1, false, false, 0), (hidden, popup.gameObject.activeSelf, shadow.gameObject.activeSelf, popup.transform.GetSiblingIndex()));
    }

    [Fact]
    public void The_needs_popup_hides_after_its_own_fade_and_is_reset_for_the_next_time()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        var needs = w.Place<PopupA>(ui.popupRoot!, "DesignNeedPopup(Clone)");
        Assert.Same(needs, ui.ShowNeedPopup<PopupA>());
        Assert.Equal((true, false), (needs.gameObject.activeSelf, w.ShadeOn));
        var group = needs.GetComponent<CanvasGroup>()!;
        // Stands in for the popup's own closing animation, which leaves it faint and small.
        group.alpha = 0.2f;
        needs.transform.localScale = new Vector3(0.5f);
        int closed = 0;
        ui.HideNeedPopup(needs.gameObject, () => closed++);
        // Still active after 0.3 s and hidden by 0.4 s, which leaves the popup's fade time to be
        // seen.
        w.Seconds(0.3);
        Assert.True(needs.gameObject.activeSelf);
        w.Seconds(0.1);
        // Without the reset of alpha and scale, the reused object would open again at 0.2 and half
        // size.
        Assert.Equal((false, 1, 1f, 1f), (needs.gameObject.activeSelf, closed, group.alpha, needs.transform.localScale.X));
    }
}

/// <summary>
/// A type apart from PopupA, so that a search by type can tell two popups under the same root from
/// each other.
/// </summary>
public sealed class PopupB : MonoBehaviour { }
