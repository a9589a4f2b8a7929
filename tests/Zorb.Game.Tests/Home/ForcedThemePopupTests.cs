/*
 * Exercises MainUI.ForceThemePop, which downloads a theme picture and opens the popup only when
 * five conditions hold together. Ready signs a fresh player in to the loopback server and leaves
 * all five open, so each test closes one or changes only the picture. Results are read from the
 * home's isActViewOpen flag and from the picture file in the cache folder, after stepping long
 * enough for a download to finish.
 */
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Home;

/// <summary>The theme popup the server may force on the home: its five gates and its picture.</summary>
[Collection("Loopback")]
public class ForcedThemePopupTests(LoopbackServerFixture server)
{
    LoopbackHome Ready(string picture)
    {
        // The fixture's store is shared by the tests, so a random id keeps one test's player apart
        // from another's.
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        var w = new LoopbackHome(server, user, LocalServer.Sessions.Issue(server.Store, user, 1000));
        var home = w.Home;
        home.isCheckPopup = true;
        home.isThemeOpen = true;
        home.isActViewOpen = false;
        home.themePanelBG = picture;
        PlayerData.Instance.actViewIsOpen = 1;
        PlayerData.Instance.guideDate4 = new string('0', 7);
        return w;
    }

    public static TheoryData<string> Gates => ["sign-in open", "server off", "no theme", "shown already", "ticked"];

    [Theory]
    [MemberData(nameof(Gates))]
    public void Any_closed_gate_keeps_the_popup_and_its_download_away(string gate)
    {
        using var w = Ready("theme_winter");
        var home = w.Home;
        // Just one gate is closed per case; a name added to Gates without a case here would leave
        // them all open.
        switch (gate)
        {
            case "sign-in open": home.isCheckPopup = false; break;
            case "server off": PlayerData.Instance.actViewIsOpen = 0; break;
            case "no theme": home.isThemeOpen = false; break;
            case "shown already": home.isActViewOpen = true; break;
            case "ticked": PlayerData.Instance.guideDate4 = "0000001"; break;
        }
        // The "shown already" case starts with the flag true, so the test checks that it is
        // unchanged, and the missing file shows that no download ran.
        bool before = home.isActViewOpen;
        MainUI.Instance!.ForceThemePop();
        w.World.Seconds(2);
        Assert.Equal(before, home.isActViewOpen);
        Assert.False(File.Exists(Path.Combine(w.Host.DataPath, ResourceURL.Instance.AutoActivityPicCache, "theme_winter.jpg")));
    }

    [Fact]
    public void An_open_theme_fetches_its_picture_then_shows_once()
    {
        using var w = Ready("theme_winter");
        MainUI.Instance!.ForceThemePop();
        // The call returns before the picture has arrived, and the flag turns true only
        // afterwards, which then closes the "shown already" gate.
        Assert.False(w.Home.isActViewOpen);
        w.Until(() => w.Home.isActViewOpen, "the picture never came");
        Assert.True(File.Exists(Path.Combine(w.Host.DataPath, ResourceURL.Instance.AutoActivityPicCache, "theme_winter.jpg")));
    }

    [Fact]
    public void A_picture_the_server_lacks_shows_nothing()
    {
        using var w = Ready("no_such_theme");
        MainUI.Instance!.ForceThemePop();
        w.World.Seconds(3);
        w.Idle();
        Assert.False(w.Home.isActViewOpen);
    }
}
