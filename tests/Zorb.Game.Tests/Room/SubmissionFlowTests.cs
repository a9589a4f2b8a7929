/*
 * Checks what client and server hold after a work is submitted. Each test builds a SubmissionWorld
 * with a furnished room and its popup open, optionally alters the stored record or sets a prepared
 * reply, presses submit and steps the host until the reply has been handled. A refused work must
 * leave works, experience, stock, picture cache and room as they were and allow a retry. A stored
 * one is followed through the closing room, the fly-in and the result popup, with the cap on
 * experience and the shorter path of the first tutorial work tested separately.
 */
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
    /// <summary>
    /// One picture per user and mission, so a later submission of the same mission writes over the
    /// earlier file.
    /// </summary>
    static string CachePath(SubmissionWorld w) =>
        Path.Combine(EngineServices.Files.DataPath, ResourceURL.Instance.WorksPictureCache + $"{w.UserId}_{SubmissionWorld.MissionId}.jpg");

    /// <summary>
    /// Returns an action because the theory data is built before any world exists; the reply is set
    /// only when the test runs it.
    /// </summary>
    static Action<SubmissionWorld> Answers(WorksInfoBack reply) => w => w.Server.Faults.Set(PopupShareMgr.Face, SubmissionWorld.Answer(reply), 1);

    /// <summary>
    /// The first two rows change only the server's record, so the client still believes it may
    /// submit and the server has to refuse. The others replace the reply: no state, a different
    /// state, and broken JSON with text where the id belongs. The 5000 experience would show up in
    /// the player's data if such a reply were applied.
    /// </summary>
    public static TheoryData<string, Action<SubmissionWorld>> NotStored => new()
    {
        { "the server finds too little power", w => w.EditStored(r => r.user!.power = 0) },
        { "the server finds a placed piece not owned", w => w.EditStored(r => r.stocks = [.. r.stocks.Where(s => s.id != SubmissionWorld.Table)]) },
        { "a record without a state", Answers(new WorksInfoBack { worksId = 9, exp = 5000 }) },
        { "a record of the state before", Answers(new WorksInfoBack { state = 9526, worksId = 9, exp = 5000 }) },
        { "a record that is not one", w => w.Server.Faults.Set(PopupShareMgr.Face, SubmissionWorld.Answer("{\"worksId\": \"many\""), 1) },
    };

    [Theory]
    [MemberData(nameof(NotStored))]
    public void A_reply_that_does_not_say_stored_changes_nothing_and_the_retry_sends_again(string why, Action<SubmissionWorld> refuse)
    {
        using var w = new SubmissionWorld(server);
        w.Http.PassThrough = true;
        var p = PlayerData.Instance;
        string marker = ShopViewCore.MissionKey(w.UserId, SubmissionWorld.MissionId);
        // Set beforehand because a stored work resets this entry to 0; a refused one has to leave
        // the 1.
        PlayerPrefs.SetInt(marker, 1);
        int exp = p.Exp, gold = p.Gold;
        refuse(w);
        // Read after the record was altered, so the comparison further down sees only what the
        // submission itself changed.
        int storedChairs = w.StoredCount(SubmissionWorld.Chair);

        w.Press();
        Assert.True(w.Host.StepUntil(() => w.Shown is not null, 10), why);
        // Another second after the message, so that a change arriving late would still be caught
        // by the checks.
        w.Host.StepSeconds(1);

        Assert.Equal((SubmissionWorld.T(13066), SubmissionWorld.T(13067)), w.Shown);
        // Three works and two tables are what this world starts with; a stored work would make
        // them 4 and 1.
        Assert.Equal((3, exp, gold, 2), (p.works, p.Exp, p.Gold, p.GetStock(SubmissionWorld.Table)!.count));
        Assert.Equal(1, PlayerPrefs.GetInt(marker, 0));
        Assert.False(File.Exists(CachePath(w)), why);
        Assert.True(w.View && w.View.gameObject.activeSelf, "the room stays");
        Assert.True(w.View.slotDic[101].HasActiveModel, "the room keeps its pieces");
        Assert.True(w.Popup && w.Popup.gameObject.activeSelf, "the popup stays");
        Assert.True(w.SubmitButton.interactable, "the submit button takes clicks again");
        Assert.False(w.Busy.activeSelf);
        // Null when the wall is missing or inactive. An active wall is passed on itself, so the
        // failure message shows it.
        Assert.Null(w.Room.UI.GetFullPanel<GameLevelMgr>() is { gameObject.activeSelf: true } wall ? wall : null);
        Assert.Equal((0, storedChairs), (w.StoredWorks(), w.StoredCount(SubmissionWorld.Chair)));

        int sent = w.SentWorks();
        // The connection drops a repeat of the face within 1.5 s of the first: a quick reply leaves
        // the popup up for less than that, and a player reads it first.
        w.Host.StepSeconds(0.6);
        w.Tap("ConfirmHolder/Confirm");
        Assert.True(w.Host.StepUntil(() => w.SentWorks() == sent + 1, 10), "the retry sends the work again");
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
        // Three bytes that are no picture, so the later comparison proves that the file was
        // replaced and not merely present.
        File.WriteAllBytes(CachePath(w), [1, 2, 3]);
        // Balances of both sides before the press. Only the differences are compared later, so
        // client and server need not start from the same amounts.
        var before = w.Stored.user!;
        (int gold, int power, int storedGold, int storedPower) = (p.Gold, p.Heart, before.gold, before.power);
        w.Http.PassThrough = true;

        w.Press();
        // The world starts at 3 works, so 4 means that the reply has been applied and not only
        // received.
        Assert.True(w.Host.StepUntil(() => p.works == 4, 10), "the work was never applied");

        // The store can hold requests of other users, so they are filtered by id and the latest
        // one is taken.
        var sent = WireJson.Deserialize<WorksInfoSend>(server.Store.Requests(PopupShareMgr.Face).Last(r => r.userId == w.UserId).send)!;
        Assert.Equal((SubmissionWorld.MissionId, SubmissionWorld.SceneId.ToString(System.Globalization.CultureInfo.InvariantCulture)), (sent.id, sent.scene));
        // The sent pieces are sorted by id before comparing, so the order in which they were
        // placed does not matter.
        Assert.Equal([SubmissionWorld.Chair, SubmissionWorld.Table, SubmissionWorld.Sideboard], sent.stocks.Select(s => s.id).Order());
        Assert.Equal(w.Popup.prob, sent.score);
        // The description travels as Base64 of its UTF-8 bytes. Nothing was typed, so it is the
        // first preset.
        Assert.Equal(TextContentMeta.GetText(11153), System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(sent.text)));
        // No empty 643 slot in this room: one per unlinked slot; the chair copy linked to slot 102 is left out.
        Assert.Equal(sent.bubbles.Count, sent.num);
        Assert.DoesNotContain(sent.bubbles, b => b.id == 105);
        Assert.Equal(SubmissionWorld.Table, sent.bubbles.Single(b => b.id == 101).furnitureId);
        Assert.Equal(4, sent.type);

        Assert.Equal(w.Popup.imageBytes, File.ReadAllBytes(CachePath(w)));
        Assert.Equal(0, PlayerPrefs.GetInt(marker, 0));
        // Both sides took the placed pieces and the power; the server stored the work and its picture.
        int[] pieces = [SubmissionWorld.Table, SubmissionWorld.Chair, SubmissionWorld.Sideboard];
        Assert.Equal([1, 1, 1], pieces.Select(w.StoredCount));
        Assert.Equal([1, 1, 1], pieces.Select(id => p.GetStock(id)!.count));
        var after = w.Stored.user!;
        // Each side's change is compared with the other's, so the client must have taken the same
        // gold and power as the server.
        Assert.Equal((after.gold - storedGold, after.power - storedPower), (p.Gold - gold, p.Heart - power));
        Assert.Equal(w.Stored.account!.exp, p.Exp);
        Assert.Equal(1, w.StoredWorks());
        long worksId = server.Store.Query("SELECT works_id FROM feed_works WHERE user_id = $u", r => r.GetInt64(0), ("$u", w.UserId)).Single();
        // The client's cached list must carry the id given by the server, not a local one.
        Assert.Equal(worksId, DataCache.Instance.worksDic![w.UserId].feeds![0].worksId);
        Assert.True(File.Exists(Path.Combine(server.FilesDir, "cdn", "works", $"{w.UserId}_{SubmissionWorld.MissionId}.jpg")));

        // The room stays open for CloseDelay after the reply; the extra tenth steps safely past
        // it.
        w.Host.StepSeconds(PopupShareMgr.CloseDelay + 0.1);
        Assert.False(w.View && w.View.gameObject.activeSelf, "the room closed");
        Assert.False(w.Popup, "the popup is gone");
        var wall = w.Room.UI.GetFullPanel<GameLevelMgr>();
        Assert.True(wall is { gameObject.activeSelf: true }, "the level wall shows");
        Assert.NotNull(w.Room.UI.animRoot!.gameObject.GetComponentInChildren<SubmitAnim>());
        Assert.True(w.Host.StepUntil(() => w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>() is { } r && r.gameObject.activeInHierarchy, 15),
            "the result popup after the fly-in");
        var result = w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>()!;
        Assert.Equal(SubmissionWorld.MissionId, result.missionId);
    }

    [Theory]
    // The cap row there: experience at or past it stops one short, at the limit.
    [InlineData(true, 5, 5)]
    [InlineData(true, 31, 30)]
    // No row above the limit: nothing caps, the reply's experience and its level stand.
    [InlineData(false, 6, 6)]
    [InlineData(false, 31, 30)]
    public void The_level_above_the_limit_caps_the_replys_experience_only_when_the_table_has_it(bool capRow, int earnedLevel, int newLevel)
    {
        using var w = new SubmissionWorld(server);
        var p = PlayerData.Instance;
        int limit = ConfigMeta.Global.LevelLimit;
        Assert.Equal(30, limit);
        // Fetched before the table is cut, because the rows without a cap still need its
        // experience to work out what was earned.
        var top = LevelPrizeMeta.GetMeta(limit + 1)!;
        if (!capRow) LevelPrizeMeta.s_dict = Calendar.CalendarWorld.Table(l => l.LevelId, [.. LevelPrizeMeta.GetAll().Where(l => l.Levels <= limit)]);
        p.Exp = LevelPrizeMeta.GetMeta(2)!.Exp;
        // Ten points above the level's threshold. For 31, the level past the limit, the threshold
        // comes from the saved row, since the table may no longer have it.
        int earned = (earnedLevel > limit ? top.Exp : LevelPrizeMeta.GetMeta(earnedLevel)!.Exp) + 10;
        // If level 31 began at 1000, the reply would bring 1010. With the row present 999 is kept,
        // which is still level 30; without it 1010 stands, and the level is 30 because the table
        // ends there.
        int kept = capRow && earnedLevel > limit ? top.Exp - 1 : earned;
        w.Server.Faults.Set(PopupShareMgr.Face, SubmissionWorld.Answer(new WorksInfoBack { state = PopupShareMgr.DoneState, worksId = 9, exp = earned }), 1);
        w.Http.PassThrough = true;

        w.Press();
        Assert.True(w.Host.StepUntil(() => p.works == 4, 10), "the work was never applied");
        Assert.Equal(kept, p.Exp);

        GainExpAnim? result = null;
        Assert.True(w.Host.StepUntil(() => (result = w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>()) is { gameObject.activeInHierarchy: true }, 15),
            "the result popup after the fly-in");
        w.Host.StepSeconds(2);
        // The level-up popup comes only once the result popup is dismissed. It starts from level
        // 2, where the player's experience was set above.
        w.Host.Click(result!.btnHide!.gameObject);
        UpLvAnim? levelUp = null;
        Assert.True(w.Host.StepUntil(() => (levelUp = w.Room.UI.animRoot!.gameObject.GetComponentInChildren<UpLvAnim>()) is not null, 5), "the level-up popup");
        Assert.Equal((2, newLevel), (levelUp!.oldLv, levelUp.newLv));
    }

    [Theory]
    [InlineData(10001, 10081, 100001)]
    [InlineData(19995, 32471, 100019)]
    public void A_first_tutorial_work_goes_straight_to_the_level_up_from_1_to_2_and_the_guides_reward(int mission, int scene, int piece)
    {
        // The guide's first piece, placed unbought.
        using var w = new SubmissionWorld(server, mission, scene, furnish: [(101, piece)], works: 0);
        var p = PlayerData.Instance;
        p.Exp = 0;
        w.Http.PassThrough = true;

        // The guide's space over the popup takes the touch and hands it on to the button.
        w.Popup.OnClickEnter();
        Assert.True(w.Host.StepUntil(() => p.works == 1, 10), "the work was never applied");
        // The guide moves on to '2', and the whole guide string is saved under the user's key as
        // well.
        Assert.Equal('2', p.guideDate1[0]);
        Assert.Equal(p.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(w.UserId), ""));
        // Checked without any further stepping, so the usual closing delay does not apply to this
        // work.
        Assert.False(w.View && w.View.gameObject.activeSelf, "the room closed at once");
        Assert.False(w.Popup, "the popup is gone");
        var levelUp = w.Room.UI.animRoot!.gameObject.GetComponentInChildren<UpLvAnim>();
        Assert.NotNull(levelUp);
        Assert.Equal((1, 2), (levelUp.oldLv, levelUp.newLv));

        // Gives a late fly-in, result popup or level wall time to appear before their absence is
        // checked.
        w.Host.StepSeconds(6);
        Assert.Null(w.Room.UI.animRoot!.gameObject.GetComponentInChildren<SubmitAnim>());
        Assert.Null(w.Room.UI.animRoot!.gameObject.GetComponentInChildren<GainExpAnim>());
        Assert.False(w.Room.UI.GetFullPanel<GameLevelMgr>() is { gameObject.activeSelf: true }, "no level wall");
    }
}
