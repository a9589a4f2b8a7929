using Zorb.Game.Tests.Room;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.Desktop.Services;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.UI;

/// <summary>
/// The game's screens at rest leave every frame unpresented, so the window draws nothing while a
/// player only looks; what moves presents each frame it moves.
/// </summary>
[Collection("Loopback")]
public class ScreensAtRestTests(LoopbackServerFixture server)
{
    /// <summary>Lets a screen finish what it started, then counts the frames of two seconds that would be presented.</summary>
    static int PresentedAtRest(HeadlessHost host, double settle = 3)
    {
        host.StepSeconds(settle);
        Redraw.Take();
        int presented = 0;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            if (Redraw.Take()) presented++;
        }
        return presented;
    }

    [Fact]
    public void The_home_and_its_stars_popup_at_rest_present_nothing()
    {
        using var w = new MainSceneWorld();
        Assert.Equal(0, PresentedAtRest(w.Host));

        w.Host.Click(MainSceneWorld.Stars);
        w.Host.Step();
        Assert.True(Redraw.Take(), "the press and the popup's opening were not presented");
        Assert.True(w.Host.IsVisible("MainCanvas/CommonPopup/PublicPopup(Clone)/Card"), "the stars opened no popup");
        Assert.Equal(0, PresentedAtRest(w.Host));
    }

    /// <summary>The first guide's room, and a mission's room whose catalogue is empty until a bubble is chosen.</summary>
    [Theory]
    [InlineData(10001, 10081)]
    [InlineData(10000, 10102)]
    public void The_room_and_its_catalogue_list_at_rest_present_nothing(int mission, int scene)
    {
        using var w = new RoomWorld(server);
        var room = w.Open(mission, scene);
        w.UntilReady(room);
        Assert.Equal(0, PresentedAtRest(w.Host));

        room.SelectSlot(101, true);
        w.Host.Step();
        Assert.True(Redraw.Take(), "the chosen slot's list was not presented");
        Assert.Equal(0, PresentedAtRest(w.Host));
    }

    [Fact]
    public void A_playing_video_presents_each_frame_and_one_ended_on_its_last_picture_presents_nothing()
    {
        using var host = new HeadlessHost();
        var video = new DesktopRewardedVideo { VideoSeconds = 2f, LoadSeconds = 0.5f };
        video.Init("5e2f9a71");
        host.StepSeconds(0.6);
        video.ShowRewardedVideo("2");
        host.Step();
        Redraw.Take();
        for (int i = 0; i < 45; i++)
        {
            host.Step();
            Assert.True(Redraw.Take(), $"frame {i} of the playing video was not presented");
        }
        // Ended, it waits for its close button with the reward's caption.
        Assert.Equal(0, PresentedAtRest(host));
        Assert.NotNull(host.Node(DesktopRewardedVideo.RootName));
    }
}
