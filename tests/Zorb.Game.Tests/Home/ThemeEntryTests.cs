/*
 * Taps the theme icon on the home and checks the three ways its picture can arrive: from the
 * server in time, not at all, or from the disk cache. While a download runs, a spinner and the
 * shade cover the home; success lifts both and goes on to the theme, and a timeout lifts both and
 * shows a popup. OpenTheme prepares a home on which the icon can be tapped.
 */
using System.Net;
using System.Net.Sockets;
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Home;

[Collection("Loopback")]
public class ThemeEntryTests(LoopbackServerFixture server)
{
    const string Theme = "LeftPanel/BtnActTheme", Path0 = "MainCanvas/MainPanel/FirstUI/";

    /// <summary>
    /// The theme fields are set by hand once the home is idle; the icon must then be shown and laid
    /// out before Click can reach it by its path.
    /// </summary>
    LoopbackHome OpenTheme()
    {
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        var w = new LoopbackHome(server, user, Sessions(user));
        var home = w.Home;
        home.isThemeOpen = true;
        home.themePanelBG = "theme_winter";
        home.iconChange!.InitIconShow("BtnActTheme", true);
        home.iconChange.Init();
        return w;
    }

    string Sessions(long user) => LocalServer.Sessions.Issue(server.Store, user, 1000);

    static bool Waiting(LoopbackHome w) => w.Home.themeLoading!.activeSelf && w.World.ShadeOn;

    [Fact]
    public void The_theme_picture_fetched_in_time_opens_the_theme_and_lifts_the_shade()
    {
        using var w = OpenTheme();
        w.Host.Click(Path0 + Theme);
        // No frame is stepped between the tap and this check, so the wait has to begin within the
        // click itself.
        Assert.True(Waiting(w), "the wait shows its spinner over the shade");

        w.Until(() => !w.World.ShadeOn, "the picture never came");
        Assert.False(w.Home.themeLoading!.activeSelf);
        // The theme popup belongs to the activities; this build answers the tap with its toast.
        Assert.Equal(TextContentMeta.GetText(FirstUIMgr.UnbuiltTextId), w.Toast);
        // Runs past the full waiting time to show that the timeout ended with the download and
        // cannot raise its popup later.
        w.World.Seconds(FirstUIMgr.ThemePictureWait + 1);
        Assert.Null(w.PopupTitle);
        Assert.Equal('1', PlayerData.Instance.guideDate4[2]);
    }

    [Fact]
    public void A_theme_picture_that_does_not_come_within_fifteen_seconds_ends_in_its_popup()
    {
        // A content server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var w = OpenTheme();
        ResourceURL.Instance.AutoActivityPicUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/activity/pictures/";

        w.Host.Click(Path0 + Theme);
        // Half a second before the limit the wait still stands; one more second passes it by half
        // a second, and the popup has replaced the spinner and shade.
        w.World.Seconds(FirstUIMgr.ThemePictureWait - 0.5);
        Assert.True(Waiting(w), "still waiting before the fifteen seconds");
        Assert.Null(w.PopupTitle);

        w.World.Seconds(1);
        Assert.False(Waiting(w) || w.World.ShadeOn || w.Home.themeLoading!.activeSelf);
        Assert.Equal(TextContentMeta.GetText(13126), w.PopupTitle);
        Assert.Equal(TextContentMeta.GetText(13127), CommonPopupMgr.Instance!.popupUI!.txtInfo!.text);
    }

    [Fact]
    public void A_theme_picture_already_on_disk_opens_at_once_without_a_wait()
    {
        using var w = OpenTheme();
        // The file name is themePanelBG with ".jpg", in the picture cache under the host's data
        // path. With the file there before the tap, the toast is up without a single frame
        // stepped.
        var cached = Path.Combine(w.Host.DataPath, ResourceURL.Instance.AutoActivityPicCache, "theme_winter.jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content/ServerFiles/cdn/activity/pictures/theme_winter.jpg"), cached);

        w.Host.Click(Path0 + Theme);
        Assert.False(Waiting(w) || w.World.ShadeOn);
        Assert.Equal(TextContentMeta.GetText(FirstUIMgr.UnbuiltTextId), w.Toast);
    }
}
