using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The server's answer to a sent work, against the loopback server: stored, or not stored and nothing changed.</summary>
[Collection("Loopback")]
public class SubmissionFlowTests(LoopbackServerFixture server)
{
    static string CachePath(SubmissionWorld w) =>
        Path.Combine(EngineServices.Files.DataPath, ResourceURL.Instance.WorksPictureCache + $"{w.UserId}_{SubmissionWorld.MissionId}.jpg");

    static WorksInfoBack Stored(SubmissionWorld w, int exp) => new()
    {
        worksId = 555_001,
        time = NetWork.Timestamp,
        state = PopupShareMgr.DoneState,
        exp = exp,
        add = new RewardBean { gold = 120 },
        del = new RewardBean
        {
            power = MissionMeta.Get(SubmissionWorld.MissionId)!.Power,
            stocks = [.. new[] { SubmissionWorld.Table, SubmissionWorld.Chair, SubmissionWorld.Sideboard }.Select(id => new StockBean { id = id, count = 1 })],
        },
    };

    public static TheoryData<string, Fault> NotStored => new()
    {
        { "a record state other than 9527", SubmissionWorld.Answer(new WorksInfoBack { state = 0, worksId = 9, exp = 5000 }) },
        { "a record of the state before", SubmissionWorld.Answer(new WorksInfoBack { state = 9526, worksId = 9, exp = 5000 }) },
        { "a record that is not one", SubmissionWorld.Answer("{\"worksId\": \"many\"") },
    };

    [Theory]
    [MemberData(nameof(NotStored))]
    public void A_reply_that_does_not_say_stored_changes_nothing_and_the_retry_sends_again(string why, Fault reply)
    {
        using var w = new SubmissionWorld(server);
        var p = PlayerData.Instance;
        string marker = ShopViewCore.MissionKey(w.UserId, SubmissionWorld.MissionId);
        PlayerPrefs.SetInt(marker, 1);
        int exp = p.Exp, gold = p.Gold;
        server.Faults.Set(PopupShareMgr.Face, reply, 1);

        w.Press();
        w.UntilUpload().Complete(200, "true"u8.ToArray(), null);
        Assert.True(w.Host.StepUntil(() => w.Shown is not null, 10), why);
        w.Host.StepSeconds(1);

        Assert.Equal((SubmissionWorld.T(13066), SubmissionWorld.T(13067)), w.Shown);
        Assert.Equal((3, exp, gold, 2), (p.works, p.Exp, p.Gold, p.GetStock(SubmissionWorld.Table)!.count));
        Assert.Equal(1, PlayerPrefs.GetInt(marker, 0));
        Assert.False(File.Exists(CachePath(w)), why);
        Assert.True(w.View && w.View.gameObject.activeSelf, "the room stays");
        Assert.True(w.View.slotDic[101].HasActiveModel, "the room keeps its pieces");
        Assert.True(w.Popup && w.Popup.gameObject.activeSelf, "the popup stays");
        Assert.True(w.SubmitButton.interactable, "the submit button takes clicks again");
        Assert.False(w.Busy.activeSelf);
        Assert.Null(w.Room.UI.GetFullPanel<GameLevelMgr>() is { gameObject.activeSelf: true } wall ? wall : null);

        w.Tap("ConfirmHolder/Confirm");
        w.UntilUpload(2);
    }

    [Fact]
    public void A_stored_work_closes_the_room_flies_onto_the_wall_and_shows_the_result_with_its_picture_replaced()
    {
        using var w = new SubmissionWorld(server);
        var p = PlayerData.Instance;
        string marker = ShopViewCore.MissionKey(w.UserId, SubmissionWorld.MissionId);
        PlayerPrefs.SetInt(marker, 1);
        // The picture of an earlier submission of the same mission.
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath(w))!);
        File.WriteAllBytes(CachePath(w), [1, 2, 3]);
        int gold = p.Gold, heart = p.Heart;
        server.Faults.Set(PopupShareMgr.Face, SubmissionWorld.Answer(Stored(w, p.Exp + 40)), 1);

        w.Press();
        w.UntilUpload().Complete(200, "true"u8.ToArray(), null);
        Assert.True(w.Host.StepUntil(() => p.works == 4, 10), "the work was never applied");

        var sent = WireJson.Deserialize<WorksInfoSend>(server.Store.Requests(PopupShareMgr.Face).Last(r => r.userId == w.UserId).send)!;
        Assert.Equal((SubmissionWorld.MissionId, SubmissionWorld.SceneId.ToString(System.Globalization.CultureInfo.InvariantCulture)), (sent.id, sent.scene));
        Assert.Equal([SubmissionWorld.Chair, SubmissionWorld.Table, SubmissionWorld.Sideboard], sent.stocks.Select(s => s.id).Order());
        Assert.Equal(w.Popup.prob, sent.score);

        Assert.Equal(w.Popup.imageBytes, File.ReadAllBytes(CachePath(w)));
        Assert.Equal(0, PlayerPrefs.GetInt(marker, 0));
        Assert.Equal(1, p.GetStock(SubmissionWorld.Table)!.count);
        Assert.Equal((gold + 120, heart - MissionMeta.Get(SubmissionWorld.MissionId)!.Power), (p.Gold, p.Heart));
        Assert.Equal(555_001, DataCache.Instance.worksDic![w.UserId].feeds![0].worksId);

        w.Host.StepSeconds(PopupShareMgr.CloseDelay + 0.1);
        Assert.False(w.View && w.View.gameObject.activeSelf, "the room closed");
        Assert.False(w.Popup, "the popup is gone");
        var wall = w.Room.UI.GetFullPanel<GameLevelMgr>();
        Assert.True(wall is { gameObject.activeSelf: true }, "the level wall shows");
        Assert.NotNull(w.Room.UI.animRoot!.gameObject.GetComponentInChildren<SubmitAnim>());
        Assert.True(w.Host.StepUntil(() => w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>() is { } r && r.gameObject.activeInHierarchy, 15),
            "the result popup after the fly-in");
        var result = w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>()!;
        Assert.Equal((SubmissionWorld.MissionId, 120), (result.missionId, result.reward.gold));
    }
}
