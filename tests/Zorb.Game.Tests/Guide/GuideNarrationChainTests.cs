using Zorb.Game;
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Guide;

[Collection("Loopback")]
public class GuideNarrationChainTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_narration_started_by_the_end_of_an_empty_one_is_replaced_by_the_next()
    {
        using var w = new GuideWorld(server);
        int ended = 0;
        // No texts: it ends at once, and its end starts a narration that waits a second.
        w.Guide.InitFullScreenType(1, false, [], false, false, 0,
            () => w.Guide.InitFullScreenType(1, false, [20153], false, false, 1f, () => ended++));
        // A narration started meanwhile replaces the waiting one.
        w.Guide.InitFullScreenType(1, false, [20172], false, false, 0, null);
        w.World.Seconds(1.5);
        Assert.Equal(TextContentMeta.GetText(20172), w.Guide.fullScreenText!.text);
        Assert.Equal([20172], w.Guide.contentList);
        Assert.Equal(0, ended);
    }
}
