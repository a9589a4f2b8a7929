/*
 * Resizes the window twice under one running scene and checks that sizes measured when a screen
 * started are measured again. Settings, the FAQ, the home's button columns, a guide hotspot and a
 * card slider are open together on one host. The order matters: template widths are noted at the
 * starting size, the wide window changes them, and the tall one must bring them back.
 */
using Zorb.Game.Tests.Guide;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI.Lists;
using Zorb.Platform;

namespace Zorb.Game.Tests.UI;

[Collection("Loopback")]
public class ResizeTests(LoopbackServerFixture server)
{
    static void Resize(GuideWorld w, int width, int height)
    {
        // Both sides change before a frame runs, so no screen sees a mixed size; two frames then
        // let the change reach the layouts.
        w.Host.Device.ScreenWidth = width;
        w.Host.Device.ScreenHeight = height;
        w.Host.Step(2);
    }

    [Fact]
    public void Widths_measured_when_a_screen_starts_follow_a_resize_of_the_window()
    {
        using var w = new GuideWorld(server);
        var ui = w.World.UI;
        w.Guide.InitSpace(2);
        w.Host.Step(3);
        var hotspot = w.Space(2).GetComponent<GuidSpace>()!;
        var home = FirstUIMgr.Instance!;
        var left = home.GetComponentInChildren<LeftBtnsAdaptation>()!;
        var right = home.GetComponentInChildren<RightBtnsAdaptation>()!;
        var settings = ui.ShowPanel<SettingMgr>()!;
        ui.ShowFaq(10201);
        w.Host.Step();
        var faq = ui.faqPanel!.GetComponent<FaqPopupMgr>()!;
        var big = faq.cellList.Single(c => c.FaqMeta!.TextId == 10201);
        var title = big.cellList[0];
        // Noted before any resize, as the values the last part compares with.
        float faqText = faq.textLayout!.preferredWidth, bigBack = big.backLayout!.preferredWidth, titleBank = title.bankLayout!.preferredWidth;
        using var cards = new ListScreen<CardSlider>(vertical: false, cellSize: 1920, viewSize: 1920, host: w.Host);
        var slider = cards.List;
        (slider.contentRt, slider.parentRt, slider.topCube, slider.bottomCube, slider.cellCount, slider.Cells) =
            (cards.Content, cards.Container, cards.Top, cards.Bottom, 3, cards.Cells);
        slider.InitSlider(Enumerable.Range(1, 6).Select(i => new MissionMeta { MissionId = i }).ToList(), 6);
        slider.Page = 1;
        // Page 1 at a card width of 1920 lies at 1920, so the offset must follow the width: 1 x
        // 2400 in the wide window, then 1920 again.
        slider.ContentRtAnchoredPos = 1920;
        w.Host.Step();

        // Wider than 16:9: the canvas is 2400 units wide.
        Resize(w, 2400, 1080);
        Assert.Equal(1532, settings.panelRect!.sizeDelta.X);
        Assert.Equal(0.53f * 2400, faq.textLayout.preferredWidth, 2);
        Assert.Equal(0.41f * 2400, big.backLayout.preferredWidth, 2);
        Assert.Equal(0.409f * 2400, title.bankLayout.preferredWidth, 2);
        // The canvas is 2400 units wide against the usual 1920, which gives 1.25. Rate is 1 for a
        // wide window and -1 for a tall one.
        Assert.Equal((1.25f, 1), (left.long_Scale, left.Rate));
        Assert.Equal(2400, slider.sliderDistance);
        Assert.Equal(2400, slider.ContentRtAnchoredPos, 2);
        Assert.Equal(1f, hotspot.screenScale, 3);

        // Taller than 16:9: 1920 x 1440 units; the wide-only widths go back to the template's.
        Resize(w, 1440, 1080);
        Assert.Equal(SettingMgr.NormalWidth, settings.panelRect.sizeDelta.X);
        Assert.Equal((faqText, bigBack, titleBank), (faq.textLayout.preferredWidth, big.backLayout.preferredWidth, title.bankLayout.preferredWidth));
        Assert.Equal((-1, 1440 / 1080f), (left.Rate, left.wide_Scale));
        Assert.Equal((146, 136, 72f), (right.layout!.padding.top, right.layout.padding.bottom, right.layout.spacing));
        Assert.Equal(1920, slider.sliderDistance);
        Assert.Equal(1920, slider.ContentRtAnchoredPos, 2);
        // 1440 pixels show 1920 units, so one unit is 0.75 pixel; in the 2400 window it was
        // exactly one.
        Assert.Equal(0.75f, hotspot.screenScale, 3);
    }
}
