/*
 * Checks that a countdown requested on an inactive card does not block a later request.
 * RefreshTime is called once hidden and once shown, and only the second can drive the text.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Economy;

[Collection("Loopback")]
public class CardClockTests
{
    [Fact]
    public void A_countdown_asked_for_while_the_card_is_hidden_runs_once_asked_again_when_shown()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Card", typeof(RectTransform));
        go.SetActive(false);
        var card = go.AddComponent<CardUI>();
        card.txtTime = new GameObject("Time", typeof(RectTransform)).AddComponent<Text>();
        NetWork.Timestamp = 1_000_000_000_000;
        card.RefreshTime();   // the store builds its sections before it shows them

        go.SetActive(true);
        card.RefreshTime();
        var first = card.txtTime.text;
        NetWork.Timestamp += 5_000;
        // Timestamp has moved by five seconds, but the text follows only if the countdown runs
        // during these steps.
        host.StepSeconds(1.2);
        Assert.NotEqual(first, card.txtTime.text);
        Assert.Equal(CardUI.Countdown(NetWork.SystemTime), card.txtTime.text);
    }
}
