/*
 * Exercises the popup that shows a work's picture at full size: what it displays while loading,
 * its size per room and screen, sharing, and its two ways out. Open fixes the client clock at Now
 * and hands the viewer a work from Entry, whose age is in milliseconds before that moment.
 * FullPicture puts the large picture into the loader's cache, so loading it needs no download. The
 * last test reaches the viewer by clicking a cell on a wall instead.
 */
using System.Numerics;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Missions;

public class PhotoViewerTests
{
    const long Author = 31;
    const long Now = 1_766_000_000_000;
    const string Root = MainSceneWorld.Panel + "/PopupRoot/PhotoPanel(Clone)";

    static Feed1Bean Entry(int missionId = ResultWorld.StandardMission, long age = 0, int score = 80) => new()
    {
        worksId = 77,
        share = 4,
        works = new WorksBean { worksId = 77, userId = Author, missionId = missionId, time = Now - age, score = score },
    };

    /// <summary>The full-size picture waits in the loader's memory, as one fetched earlier would.</summary>
    static Texture2D FullPicture()
    {
        var tex = new Texture2D(1296, 1080) { name = "full" };
        // The key must equal the address the viewer asks for, author id then mission id, or the
        // cached picture is not found.
        RemoteTextureManager.Instance!.UpdateTextureDic(ResourceURL.Instance.WorksPictureUrl + $"{Author}_{ResultWorld.StandardMission}.jpg", tex);
        return tex;
    }

    static PhotoPanelMgr Open(MainSceneWorld w, Feed1Bean feed, Texture2D? shown, Texture2D? share = null, Action? callback = null)
    {
        // Age is judged against this clock, so it is set before the viewer opens.
        NetWork.Timestamp = Now;
        var viewer = w.UI.ShowPopup<PhotoPanelMgr>(true)!;
        viewer.Init(feed, null, shown, share, callback);
        return viewer;
    }

    /// <summary>
    /// Above 1000 the caller's picture is final, and below 280 it is shown until the full one
    /// replaces it. From 280 to 1000 it is not used: the photo stays empty with the loading mark
    /// on, just as with no picture.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]        // none: load, nothing meanwhile
    [InlineData(1001, true, false)]      // large enough: shown, nothing loaded
    [InlineData(1000, false, false)]
    [InlineData(280, false, false)]
    [InlineData(279, false, true)]       // small: a stand-in until the full one comes
    public void The_caller_s_picture_is_used_by_its_height(int height, bool keeps, bool standsIn)
    {
        using var w = new MainSceneWorld();
        var full = FullPicture();
        var shown = height > 0 ? new Texture2D(height * 16 / 9, height) { name = "shown" } : null;
        var viewer = Open(w, Entry(), shown);
        var photo = viewer.PhotoImg!;
        Assert.Same(keeps || standsIn ? shown : null, photo.texture);
        Assert.Equal(!keeps && !standsIn, viewer.loadingGo!.activeSelf);

        // The full picture arrives between 0.5 and 0.6 s after opening, so this check must still
        // see the starting state.
        w.Seconds(0.5);
        Assert.Same(keeps || standsIn ? shown : null, photo.texture);
        w.Seconds(0.1);
        Assert.Same(keeps ? shown : full, photo.texture);
        Assert.False(viewer.loadingGo.activeSelf);
        // A loaded picture is also kept for sharing; when the caller's own is final, nothing was
        // loaded and this stays null.
        Assert.Same(keeps ? null : full, viewer.shareTex);
    }

    /// <summary>
    /// The 1440 by 1080 screen gives rate -1 and a picture about 1.1 times as large: 1296 × 1.1 =
    /// 1425.6, expected as 1425, and 1080 × 1.1 = 1188. The frame bars are compared only at rate 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true, 1296, 1080)]
    [InlineData(true, 0, false, 1920, 1080)]
    [InlineData(false, -1, true, 1425, 1188)]
    public void The_picture_and_its_frame_bars_follow_the_room_kind_and_the_screen_shape(bool fullScene, int rate, bool bars, float w0, float h0)
    {
        using var host = new HeadlessHost(screenWidth: rate == -1 ? 1440 : 1920, screenHeight: 1080);
        int mission = fullScene ? ResultWorld.FullSceneMission(host) : ResultWorld.StandardMission;
        using var w = new MainSceneWorld(host);
        Assert.Equal(rate, RateAdaptation.Instance!.Rate);
        var viewer = Open(w, Entry(mission), null);
        Assert.Equal(new Vector2(w0, h0), viewer.PhotoImg!.rectTransform.sizeDelta);
        if (rate == 0) Assert.Equal(bars, viewer.leftFrame!.activeSelf && viewer.topFrame!.activeSelf);
    }

    /// <summary>
    /// The limit is 30 × 86,400,000 = 2,592,000,000 ms and is itself too old; one millisecond less
    /// is still shared.
    /// </summary>
    [Theory]
    [InlineData(2_592_000_000L, true)]
    [InlineData(2_591_999_999L, false)]
    public void A_work_thirty_days_old_is_not_shared(long age, bool refused)
    {
        using var w = new MainSceneWorld();
        var share = new Texture2D(64, 36, new byte[64 * 36 * 4]) { name = "share" };
        Open(w, Entry(age: age), null, share);
        w.Seconds(0.6);
        w.Host.Click(Root + "/Tools/Share");
        w.Seconds(0.3);
        Assert.Equal(refused, CommonPopupMgr.Instance!.popupGo!.activeSelf);
        if (refused) Assert.Equal(TextContentMeta.GetText(13092), CommonPopupMgr.Instance.popupUI!.txtTitle!.text);
        // A share that goes through writes one file here. The folder may not exist after a
        // refusal, so a missing one counts as zero files.
        var written = Path.Combine(w.Host.DataPath, ShareWaterMark.Folder);
        Assert.Equal(refused ? 0 : 1, Directory.Exists(written) ? Directory.GetFiles(written).Length : 0);
    }

    /// <summary>
    /// Voting is over at 24 hours, 86,400,000 ms, that exact age included. A score of 60 reads 3.00
    /// (60 / 20) and 101 reads 1.01 (101 / 100), while exactly 100 gives the mark and no text. The
    /// standard mission shows no score even past the limit.
    /// </summary>
    public static TheoryData<int, int, long, bool, bool, string?> Scores => new()
    {
        // mission, score, age, score shown, full-score mark, score text
        { 19999, 100, 86_400_001L, true, true, null },
        { 19997, 101, 86_400_001L, true, false, "1.01" },
        { 10000, 60, 86_400_000L, true, false, "3.00" },
        { 19996, 60, 86_399_999L, false, false, null },
        { ResultWorld.StandardMission, 100, 86_400_001L, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void The_share_picture_shows_a_score_only_once_voting_is_over(int missionId, int score, long age, bool hasScore, bool fullScore, string? text)
    {
        using var w = new MainSceneWorld();
        NetWork.Timestamp = Now;
        var works = Entry(missionId, age, score).works;
        Assert.Equal((hasScore, fullScore, text), PhotoPanelMgr.ShareScore(works, Now));
    }

    [Fact]
    public void Details_close_the_viewer_run_the_hook_and_open_the_work_while_close_runs_nothing()
    {
        using var w = new MainSceneWorld();
        int hooked = 0;
        var feed = Entry();
        Open(w, feed, null, callback: () => hooked++);
        w.Seconds(0.6);
        w.Host.Click(Root + "/Tools/Works");
        w.Seconds(1);
        Assert.Equal(1, hooked);
        Assert.Null(w.UI.GetPopupNull<PhotoPanelMgr>());

        Open(w, feed, null, callback: () => hooked++);
        w.Seconds(0.6);
        w.Host.Click(Root + "/Close");
        w.Seconds(1);
        // Still 1 from the first viewer, so Close did not run the second one's callback.
        Assert.Equal(1, hooked);
        Assert.Null(w.UI.GetPopupNull<PhotoPanelMgr>());
    }

    [Fact]
    public void A_level_cell_with_a_work_opens_the_viewer_with_its_picture()
    {
        using var r = new ResultWorld(3);
        r.Wall.Init(null);
        r.Host.Step();
        var cell = r.Wall.GetComponentsInChildren<WorksCell>().First(c => c.number == 2);
        // At 248 high the picture is under 280, so the viewer shows it at once; from 280 to 1000
        // the last assertion would find null.
        var shown = new Texture2D(440, 248);
        cell.rawPhoto!.texture = shown;
        r.Host.Click(cell.gameObject);
        var viewer = r.UI.GetPopupNull<PhotoPanelMgr>();
        Assert.NotNull(viewer);
        Assert.Same(cell.bean, viewer!.feed);
        Assert.Null(viewer.account);
        Assert.Same(shown, viewer.PhotoImg!.texture);
    }
}
