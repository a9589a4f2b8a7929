/*
 * Guards the pictures behind the home screen: those packaged with the game, those served from the
 * loopback CDN folder, and the pass badge that changes while pressed. Packaged and Served turn the
 * shipped tables into file paths, and the first test opens each one. The second builds the main
 * scene at a fixed date and drives the pass button with queued pointer input.
 */
using Zorb.Platform.Services;
using Zorb.Platform.Hosting;
using Zorb.Platform;

namespace Zorb.Game.Tests.Home;

public class HomePicturesTests
{
    /// <summary>The home's packaged entry pictures that the shipped tables name.</summary>
    static IEnumerable<string> Packaged()
    {
        foreach (var frame in PortraitFrameMeta.GetAll()) yield return "PassPic/" + frame.FramePic;
        // The "_pre" picture is the one shown while the entry is held down, so each entry needs
        // both files.
        foreach (var season in ActivityPassMeta.GetAll()) { yield return "PassPic/" + season.PassEnter; yield return "PassPic/" + season.PassEnter + "_pre"; }
        foreach (var rooms in ActivityMissionMeta.GetAll()) { yield return "Acitivty/" + rooms.EnterPic; yield return "Acitivty/" + rooms.EnterPic + "_pre"; }
    }

    /// <summary>The pictures the loopback CDN must serve for the shipped tables, relative to its "cdn" folder.</summary>
    static IEnumerable<string> Served()
    {
        foreach (var theme in AutoActivityThemeMeta.GetAll()) { yield return "activity/pictures/" + theme.Pic + ".jpg"; yield return "activity/backgrounds/" + theme.LoginBg + ".jpg"; }
        foreach (var mission in MissionMeta.GetAll()) yield return "house/backgrounds/" + mission.Back + ".jpg";
    }

    [Fact]
    public void Every_entry_picture_and_background_the_tables_name_exists_and_decodes()
    {
        using var host = new HeadlessHost();
        // The tables must be loaded before Packaged and Served are enumerated, since both read
        // them lazily.
        MetaManager.Instance.Init(false);
        var packaged = Packaged().ToList();
        // Assert.All passes on an empty list, so this count keeps unloaded tables from looking
        // like success.
        Assert.True(packaged.Count >= 10, "the tables name the home's pictures");
        Assert.All(packaged, path => Assert.True(GlobalTools.LoadImg(path, ".png") is { width: > 0 }, path + ".png is missing"));

        var cdn = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn");
        // Rows may name the same picture, so Distinct saves decoding a file twice.
        Assert.All(Served().Distinct(), file =>
        {
            var path = Path.Combine(cdn, file);
            Assert.True(File.Exists(path), file + " is not on the CDN");
            Assert.True(ImageCodec.Decode(File.ReadAllBytes(path)) is { Width: >= 640 }, file + " is not a picture");
        });
    }

    [Fact]
    public void The_pass_entry_shows_its_seasons_badge_and_the_pressed_badge_while_held()
    {
        using var host = new HeadlessHost();
        PlayerData.Instance.Clean();
        PlayerData.Instance.guideDate1 = new string('2', 43);
        // Mid-December of the sample calendar: the fourth season runs.
        NetWork.Timestamp = ServerCalendar.Moment(20261215, 43_200)!.Value;
        // The clock is set before the scene is built, so the home finds season 4 running when it
        // picks its badge.
        using var w = new Zorb.Game.Tests.UI.MainSceneWorld(host);
        const string Pass = Zorb.Game.Tests.UI.MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnPass";
        var badge = FirstUIMgr.Instance!.passIcon!;
        Assert.True(host.IsVisible(badge.gameObject), "the badge shows");
        Assert.Equal("PassPic/pass_enter_4", badge.texture!.name);

        var at = host.ScreenPointOf(host.Node(Pass)!);
        // Queued input takes effect on the next step, so each badge check follows one; the move
        // comes first to bring the pointer over the button.
        Input.QueuePointerMove(at);
        Input.QueuePointerDown(at);
        host.Step();
        Assert.Equal("PassPic/pass_enter_4_pre", badge.texture!.name);
        Input.QueuePointerUp(at);
        host.Step();
        Assert.Equal("PassPic/pass_enter_4", badge.texture!.name);
    }
}
