using Zorb.Platform.Services;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Home;

public class HomePicturesTests
{
    /// <summary>The home's packaged entry pictures that the shipped tables name.</summary>
    static IEnumerable<string> Packaged()
    {
        foreach (var frame in PortraitFrameMeta.GetAll()) yield return "PassPic/" + frame.FramePic;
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
        MetaManager.Instance.Init(false);
        var packaged = Packaged().ToList();
        Assert.True(packaged.Count >= 10, "the tables name the home's pictures");
        Assert.All(packaged, path => Assert.True(GlobalTools.LoadImg(path, ".png") is { width: > 0 }, path + ".png is missing"));

        var cdn = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn");
        Assert.All(Served().Distinct(), file =>
        {
            var path = Path.Combine(cdn, file);
            Assert.True(File.Exists(path), file + " is not on the CDN");
            Assert.True(ImageCodec.Decode(File.ReadAllBytes(path)) is { Width: >= 640 }, file + " is not a picture");
        });
    }
}
