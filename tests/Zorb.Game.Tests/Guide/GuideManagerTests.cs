/*
 * Drives the guide manager inside a running home and checks what it stores, reports, shows and
 * speaks. A test builds a GuideWorld with a variant, a number of works and perhaps a first run,
 * then acts through w.Guide or by clicking. Delays and fades advance only with the host, so it
 * steps frames or runs seconds before reading the spaces, the voices or the reports. The first run
 * tests reach the same narration by closing the home's opening popup instead of calling the
 * manager directly.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;

namespace Zorb.Game.Tests.Guide;

[Collection("Loopback")]
public class GuideManagerTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_point_is_marked_stored_and_reported_once()
    {
        using var w = new GuideWorld(server);
        w.Guide.SendPoint(9);
        w.Guide.SendPoint(9);
        // Neither 0 nor 31 leads to a report, so the list below holds point 9 alone.
        w.Guide.SendPoint(0);
        w.Guide.SendPoint(31);

        var reports = w.GuideReports();
        Assert.Equal([9], reports.Select(r => r.value));
        // Point n is kept at character n - 1, so point 9 is found at index 8. The report and the
        // stored preference both carry the whole guideDate string and must agree with the player's
        // copy.
        Assert.Equal('1', w.P.guideDate2[8]);
        Assert.Equal(w.P.guideDate, reports[0].msg);
        Assert.Equal(w.P.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(w.UserId)));
    }

    /// <summary>
    /// The leading part of the scene name decides: r11, r12, r02 and r03 give types 1 to 4. Another
    /// room such as r05, or a name as short as r1, gives 0, which means no tracked type.
    /// </summary>
    [Theory]
    [InlineData("r11-0001", 1)]
    [InlineData("r12-0100", 2)]
    [InlineData("r02-2000", 3)]
    [InlineData("r03-0042", 4)]
    [InlineData("r05-0001", 0)]
    [InlineData("r1", 0)]
    public void A_room_type_is_read_from_the_scene_name_and_reported_once(string scene, int type)
    {
        using var w = new GuideWorld(server);
        // The static table is replaced by a single row, which is why 99999 below has none.
        TypeIconMeta.s_dict = new() { [40001] = new TypeIconMeta { MissionScene = scene } };
        // Type 0 counts as done from the start, so nothing is ever sent for it; the other types
        // are done only after SendType.
        Assert.Equal(type == 0, w.Guide.IsDidType(40001));
        w.Guide.SendType(40001);
        w.Guide.SendType(40001);

        Assert.Equal(type == 0 ? [] : new[] { type }, w.GuideReports().Select(r => r.value));
        Assert.True(w.Guide.IsDidType(40001));
        Assert.True(w.Guide.IsDidType(99999), "a scene without a row has no tracked type");
    }

    [Fact]
    public void Spaces_show_by_number_close_by_position_and_ignore_numbers_out_of_range()
    {
        using var w = new GuideWorld(server);
        var g = w.Guide;
        Assert.True(g.spaceGuideList.Count >= 32);
        g.InitSpace(23);
        // InitSpace counts spaces from 1, while isActive and CloseGuide take positions from 0, so
        // space 23 is position 22.
        Assert.True(w.Space(23).activeSelf && g.isActive(22) && g.IsGuidePlay());
        g.CloseGuide(22);
        Assert.False(w.Space(23).activeSelf || g.IsGuidePlay());

        // Numbers outside the list must neither throw nor show a space; for 99 exactly one log
        // line is expected.
        g.InitSpace(0);
        g.InitSpace(99);
        g.CloseGuide(-1);
        Assert.False(g.isActive(-1) || g.isActive(99) || g.IsGuidePlay());
        Assert.Single(w.Host.Log.Lines, l => l.message.Contains("no space 99", StringComparison.Ordinal));

        // A negative delay does not show the space at once but leaves it to the next frame.
        g.InitSpace(5, -1);
        Assert.False(w.Space(5).activeSelf);
        w.Host.Step();
        Assert.True(w.Space(5).activeSelf);
    }

    [Fact]
    public void The_label_hint_space_shows_only_while_the_room_asks_for_it()
    {
        using var w = new GuideWorld(server);
        w.Guide.InitSpace(12);
        // Both the immediate and the delayed request must be refused. Half a second is well past
        // the 0.2 second delay, so a late showing would be caught.
        w.Guide.InitSpace(12, 0.2f);
        w.World.Seconds(0.5);
        Assert.False(w.Space(12).activeSelf);

        w.Guide.LabelModel(new System.Numerics.Vector2(960, 540), isShow: true);
        Assert.True(w.Space(12).activeSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_space_speaks_its_label_in_variant_0_only(int variant, bool speaks)
    {
        using var w = new GuideWorld(server, variant);
        // Drops whatever the home has already spoken, so the list holds only the space's own
        // request.
        w.Host.Audio.Voices.Clear();
        w.Guide.InitSpace(2);
        // The clip number is 20100 plus the space number, here 20102. In variant 1 no clip is even
        // requested.
        Assert.Equal(speaks ? [GuideMgr.VoicePath(20102)] : [], w.Host.Audio.Voices);
        Assert.Equal(speaks, w.Host.Audio.VoicePlaying);
        // Assigning playLogue acts at once: clearing it stops the running voice without a step.
        w.Guide.playLogue = false;
        Assert.False(w.Host.Audio.VoicePlaying);
    }

    [Fact]
    public void A_space_whose_clip_is_missing_plays_nothing()
    {
        using var w = new GuideWorld(server);
        w.Guide.InitSpace(26);
        // The request is recorded even though no clip starts, so the list of voices alone does not
        // prove that something is heard.
        Assert.Equal([GuideMgr.VoicePath(20126)], w.Host.Audio.Voices);
        Assert.False(w.Host.Audio.VoicePlaying);
    }

    [Fact]
    public void The_opening_narration_fades_in_pages_in_place_reports_point_2_and_ends()
    {
        using var w = new GuideWorld(server);
        int ended = 0;
        w.Guide.InitFullScreenType(1, false, [20012, 20022], true, true, 0, () => ended++);
        var page = w.Guide.fullScreenGroup!;
        // The page object is active while still fully transparent: alpha is 0 after one second and
        // 1 after two.
        w.World.Seconds(1.0);
        Assert.True(page.gameObject.activeSelf);
        Assert.Equal(0f, page.alpha);
        w.World.Seconds(1.0);
        Assert.Equal(1f, page.alpha);
        Assert.Equal(TextContentMeta.GetText(20012), w.Guide.fullScreenText!.text);
        Assert.Equal(GuideMgr.VoicePath(20012), w.Host.Audio.CurrentVoice);

        w.Host.Click(page.gameObject);
        // With paging the text and voice change within the click itself, without a step and
        // without a new fade. Reaching 20022 is what reports point 2.
        Assert.Equal(TextContentMeta.GetText(20022), w.Guide.fullScreenText.text);
        Assert.Equal(GuideMgr.VoicePath(20022), w.Host.Audio.CurrentVoice);
        Assert.Equal([2], w.GuideReports().Select(r => r.value));

        w.Host.Click(page.gameObject);
        Assert.False(page.gameObject.activeSelf);
        Assert.False(w.Host.Audio.VoicePlaying);
        // The end callback runs once, and the page index and text list are reset, which leaves the
        // manager ready for another narration.
        Assert.Equal((1, 0, 0), (ended, w.Guide.proIndex, w.Guide.contentList.Count));
    }

    [Fact]
    public void A_one_page_narration_without_paging_ends_at_the_first_click()
    {
        using var w = new GuideWorld(server, variant: 1);
        int ended = 0;
        w.Guide.InitFullScreenType(1, false, [20172], false, false, 0.5f, () => ended++);
        w.World.Seconds(0.6);
        var page = w.Guide.fullScreenGroup!.gameObject;
        Assert.True(page.activeSelf);
        Assert.Empty(w.Host.Audio.Voices);
        w.Host.Click(page);
        // The narration has a normal and a big page; both are checked, so it doesn't matter which
        // one was shown.
        Assert.False(page.activeSelf || w.Guide.fullScreenGroupBig!.gameObject.activeSelf);
        Assert.Equal((1, 0), (ended, w.Guide.proIndex));
    }

    [Fact]
    public void Pages_without_paging_hide_and_show_again_for_the_next_text()
    {
        using var w = new GuideWorld(server);
        int ended = 0;
        w.Guide.InitFullScreenType(1, false, [20153, 20172], false, false, 0, () => ended++);
        w.Host.Step(2);
        w.Host.Click(w.Guide.fullScreenGroup!.gameObject);
        // Without paging the click closes the page, and the next text needs frames to bring it
        // back. The end callback must wait for the last text.
        w.Host.Step(2);
        Assert.True(w.Guide.fullScreenGroup.gameObject.activeSelf);
        Assert.Equal(TextContentMeta.GetText(20172), w.Guide.fullScreenText!.text);
        Assert.Equal(0, ended);
        w.Host.Click(w.Guide.fullScreenGroup.gameObject);
        Assert.Equal(1, ended);
    }
}

/// <summary>
/// Starts from a player without works, so the home opens the popup and the narration by itself; the
/// variant decides which texts follow.
/// </summary>
[Collection("Loopback")]
public class GuideFirstRunTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_new_players_home_reports_point_1_then_its_narration_pages_to_20022_and_point_2()
    {
        using var w = new GuideWorld(server, variant: 0, works: 0, firstRun: true);
        Assert.Equal(TextContentMeta.GetText(13036), w.PopupTitle());
        // Point 1 is reported while the popup is still open, before a click is made.
        Assert.Equal([1], w.GuideReports().Select(r => r.value));

        w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        // Two seconds cover both the closing of the popup and the narration's fade to full alpha.
        w.World.Seconds(2);
        Assert.Null(w.PopupTitle());
        var page = w.Guide.fullScreenGroup!;
        Assert.Equal((true, 1f), (page.gameObject.activeSelf, page.alpha));
        Assert.Equal(TextContentMeta.GetText(20012), w.Guide.fullScreenText!.text);

        w.Host.Click(page.gameObject);
        Assert.Equal(TextContentMeta.GetText(20022), w.Guide.fullScreenText.text);
        Assert.Equal([1, 2], w.GuideReports().Select(r => r.value));
        w.Host.Click(page.gameObject);
        Assert.False(page.gameObject.activeSelf || w.Guide.IsGuidePlay());
    }

    [Fact]
    public void The_variant_1_opening_ends_on_the_sofa_space_and_reports_point_2()
    {
        using var w = new GuideWorld(server, variant: 1, works: 0, firstRun: true);
        w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);
        w.World.Seconds(2);
        Assert.Equal(TextContentMeta.GetText(20220), w.Guide.fullScreenText!.text);
        Assert.Empty(w.Host.Audio.Voices);
        w.Host.Click(w.Guide.fullScreenGroup!.gameObject);
        // The sofa space is looked for one frame after the click that ends the single page.
        w.Host.Step();
        Assert.True(w.Space(18).activeSelf);
        Assert.Equal([1, 2], w.GuideReports().Select(r => r.value));
    }
}
