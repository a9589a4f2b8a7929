using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Pass;

[Collection("Loopback")]
public class PassHubTests(LoopbackServerFixture server)
{
    [Fact]
    public void The_home_button_opens_the_hub_on_the_track_at_the_players_level()
    {
        using var w = new PassWorld(server, PassWorld.Row(35));
        w.Host.Click(Zorb.Game.Tests.UI.MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnPass");
        w.Until(() => w.Tab?.LvPrizeUI is { Placed: true }, "the hub's track");
        w.Seconds(0.7);
        var hub = w.HubMgr!;
        Assert.Equal((35, PassWorld.Season), (hub.passPoints, hub.SeasonId));
        Assert.Equal(3, w.Tab!.Level);
        var cells = w.Cells();
        Assert.True(cells[1].getBtnObj!.activeSelf);
        Assert.False(cells[4].getBtnObj!.activeSelf);
        Assert.True(w.Tab.LvPrizeUI!.receiveAllBtn!.activeSelf);
    }
}
