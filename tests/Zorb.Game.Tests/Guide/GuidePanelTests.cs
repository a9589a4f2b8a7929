/*
 * Checks the panels the guide opens itself and the steps it places by calculation. The tests click
 * the panels' own buttons and run world seconds for popups and animations to finish, then compare
 * the visible objects with the stored guide string and the reports. The label theory calls a
 * static function and needs no world.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;

namespace Zorb.Game.Tests.Guide;

[Collection("Loopback")]
public class GuidePanelTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_tutorial_room_that_cannot_open_reports_923_asks_plainly_first_and_with_help_after()
    {
        using var w = new GuideWorld(server, variant: 0, works: 1);
        // The mission table is replaced by one mission whose scene makes the entry fail, which is
        // what raises errorNum.
        MissionMeta.s_dict = new() { [10000] = new MissionMeta { MissionId = 10000, Scene = [20001] } };
        w.Guide.EnterNextScene();
        Assert.Equal(1, w.Guide.errorNum);
        Assert.False(w.Guide.nextLoadGo!.activeSelf);
        Assert.Equal(TextContentMeta.GetText(13036), w.PopupTitle());
        Assert.Contains(15, w.GuideReports().Select(r => r.value));

        // Its confirm tries again: the second failure offers help too.
        var ui = CommonPopupMgr.Instance!.popupUI!;
        // The retry keeps the count, so it goes to 2 and brings the other title and the help
        // button, whereas EnterNextScene called anew starts again at 1.
        w.Host.Click(ui.btnConfirm!.gameObject);
        w.World.Seconds(1);
        Assert.Equal(2, w.Guide.errorNum);
        Assert.Equal(TextContentMeta.GetText(13132), w.PopupTitle());
        Assert.True(ui.btnEnter!.gameObject.activeSelf);
        Assert.Equal(TextContentMeta.GetText(12106), ui.txtEnter!.text);

        // The reports arrive over later frames, so the host is stepped until both failures have
        // been counted.
        Assert.True(w.Host.StepUntil(() => w.LaunchReports().Count(r => r == 923) == 2), "two reports 923");

        // A new entry counts afresh.
        w.Host.Click(ui.btnCancel!.gameObject);
        w.World.Seconds(1);
        w.Guide.EnterNextScene();
        Assert.Equal(1, w.Guide.errorNum);
        Assert.Equal(TextContentMeta.GetText(13036), w.PopupTitle());
    }

    [Fact]
    public void The_rate_prompt_shows_once_and_marks_only_the_stored_string()
    {
        using var w = new GuideWorld(server, works: 4);
        w.Guide.GuideCommendStar();
        Assert.True(w.Guide.fiveStar!.activeSelf);
        // The prompt is marked in the last character of guideDate2. It is saved locally only,
        // which is why the list of reports stays empty at the end.
        Assert.Equal('1', w.P.guideDate2[^1]);
        Assert.Equal(w.P.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(w.UserId)));

        // Opening the store page leaves the prompt up; only the cancel button hides it.
        w.Host.Click(w.Guide.fiveStarButton!.gameObject);
        Assert.True(w.Guide.fiveStar.activeSelf);
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + GuideMgr.AppPackage], w.Host.Device.OpenedUrls);
        w.Host.Click(w.Guide.fiveStarCancelButton!.gameObject);
        Assert.False(w.Guide.fiveStar.activeSelf);

        w.Guide.GuideCommendStar();
        Assert.False(w.Guide.fiveStar.activeSelf);
        Assert.Empty(w.GuideReports());
    }

    [Fact]
    public void The_reward_panel_goes_to_its_summary_then_shrinks_away_and_leads_to_the_design_step()
    {
        using var w = new GuideWorld(server);
        // The guide string has 43 characters, the first set to 2 and the rest to 0, so the mark
        // made at index 1 below is new.
        w.P.ConnetGuideData("2" + new string('0', 42), 1);
        int next = 0;
        w.Guide.InitGuideReward(new Zorb.Protocol.RewardBean { stocks = [new() { id = 1, count = 1 }, new() { id = 2, count = 1 }] }, () => next++);
        var content = w.Guide.content!;
        // Two rewards give three children; one of them outlasts the change to the summary.
        Assert.Equal(3, content.childCount);
        Assert.True(w.Guide.rewardFurnitureObj!.activeSelf);

        w.Host.Click(w.Guide.rewardNextButton!.gameObject);
        w.Host.Step();
        Assert.Equal(1, content.childCount);
        Assert.True(w.Guide.rewardObj!.activeSelf);

        w.Host.Click(w.Guide.rewardButton!.gameObject);
        // The second click falls while the panel is shrinking and must not run the callback again.
        w.Host.Click(w.Guide.rewardButton.gameObject);
        Assert.Equal(1, next);
        w.World.Seconds(1);
        Assert.False(w.Guide.rewardObj.activeSelf || w.Guide.isPlayingAni);
        Assert.Equal('1', w.P.guideDate1[1]);
        Assert.True(w.Space(2).activeSelf);
        Assert.Equal([9], w.GuideReports().Select(r => r.value));
    }

    /// <summary>
    /// The big rows fit x - 220 on the left, 619 - 220 = 399 and 300 - 220 = 80, and its mirror on
    /// a 1920 wide screen: 1920 - 1301 - 220 = 399, negated. From 620 to 1300 the sampled text is
    /// small and sits 243 to one side.
    /// </summary>
    [Theory]
    [InlineData(619f, 399f, true)]
    [InlineData(620f, 243f, false)]
    [InlineData(1300f, -243f, false)]
    [InlineData(1301f, -399f, true)]
    [InlineData(300f, 80f, true)]
    public void The_label_text_keeps_beside_the_arrow_and_inside_the_screen(float x, float a, bool big) =>
        Assert.Equal((a, big), GuideMgr.LabelTextX(x));

    [Theory]
    [InlineData(0, 637f, -450f, -310f)]
    [InlineData(3, 487f, -590f, -460f)]
    public void The_daily_and_mail_steps_place_their_frame_and_fingers_by_the_running_season(int season, float frameY, float dailyY, float mailY)
    {
        using var w = new GuideWorld(server);
        // The season is set before the two calls, because they place the frame and the fingers
        // from it.
        FirstUIMgr.Instance!.SeasonId = season;
        w.Guide.DailyModel();
        w.Guide.MailModel();
        Assert.True(w.Space(7).activeSelf && w.Space(23).activeSelf);
        Assert.Equal(new System.Numerics.Vector2(141.7f, frameY), w.Guide.rtDailyTrans!.anchoredPosition);
        Assert.Equal(dailyY, w.Guide.rtDailyFinger!.anchoredPosition.Y);
        Assert.Equal(mailY, w.Guide.rtMailFinger!.anchoredPosition.Y);
    }
}
