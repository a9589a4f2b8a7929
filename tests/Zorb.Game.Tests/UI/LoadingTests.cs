/*
 * Checks the count of open requests behind the loading indicator. LoadingStart puts up a touch
 * shade at once and the indicator only after a second; LoadingEnd takes both down when the last
 * request ends. The tests move the clock to either side of that second.
 */
using Zorb.Game;

namespace Zorb.Game.Tests.UI;

public class LoadingTests
{
    const string Toast = MainSceneWorld.Stars;

    [Fact]
    public void A_request_under_a_second_never_shows_the_indicator_but_holds_touches_meanwhile()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        ui.LoadingStart();
        Assert.True(w.ShadeOn);
        // A null result means the shade kept the click from its target.
        Assert.Null(w.Host.Click(Toast));
        w.Seconds(0.8);
        Assert.False(ui.loadingGo!.activeSelf);
        ui.LoadingEnd();
        // This reaches 1.3 seconds after the start, so a delayed show left pending would have
        // appeared by now.
        w.Seconds(0.5);
        Assert.Equal((false, false), (ui.loadingGo.activeSelf, w.ShadeOn));
        Assert.NotNull(w.Host.Click(Toast));
    }

    [Fact]
    public void Overlapping_requests_show_the_indicator_a_second_after_the_first_until_the_last_ends()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        ui.LoadingStart();
        w.Seconds(0.5);
        ui.LoadingStart();
        w.Seconds(0.3);
        ui.LoadingEnd();
        Assert.True(w.ShadeOn);
        // Now 1.1 seconds after the first request but 0.6 after the second, so the delay must run
        // from the first.
        w.Seconds(0.3);
        var loading = ui.loadingGo!;
        Assert.True(w.Host.IsVisible(loading));
        w.Seconds(1);
        Assert.True(loading.activeSelf);
        ui.LoadingEnd();
        Assert.Equal((false, false, 0), (loading.activeSelf, w.ShadeOn, ui.loadNum));
    }

    [Fact]
    public void An_unmatched_end_leaves_the_count_at_zero_so_the_next_request_shows_the_indicator()
    {
        using var w = new MainSceneWorld();
        var ui = w.UI;
        ui.LoadingEnd();
        ui.LoadingEnd();
        // Were the count to fall to -2, the next start would only bring it to -1.
        Assert.Equal(0, ui.loadNum);

        ui.LoadingStart();
        Assert.True(w.ShadeOn);
        w.Seconds(1.1);
        Assert.True(ui.loadingGo!.activeSelf);
        ui.LoadingEnd();
        Assert.Equal((false, 0), (ui.loadingGo.activeSelf, ui.loadNum));
    }
}
