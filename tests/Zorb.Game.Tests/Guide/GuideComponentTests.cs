/*
 * Tests the smaller parts of the guide: the rename panel, variant labels, the reward icon's place,
 * the scroll handle and the list arrows. The rename tests need a GuideWorld, because the answer
 * comes from the loopback server. The others build bare objects in a HeadlessHost and step frames,
 * since the components do their work during a frame; IconPlace is called directly.
 */
using System.Numerics;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Guide;

[Collection("Loopback")]
public class GuideComponentTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Twenty letters pass and 21 are too long. The last name breaks both rules, and its colon
    /// toast shows that the colon is checked before the length.
    /// </summary>
    [Theory]
    [InlineData("", GuideRenamePanel.EmptyToast)]
    [InlineData("abcdefghijklmnopqrst", null)]
    [InlineData("abcdefghijklmnopqrstu", GuideRenamePanel.LongToast)]
    [InlineData("a:b", GuideRenamePanel.ColonToast)]
    [InlineData("abcdefghijklmnopqrstu:", GuideRenamePanel.ColonToast)]
    public void A_name_is_checked_for_emptiness_then_colon_then_length(string name, int? toast)
    {
        Assert.Equal(toast, GuideRenamePanel.Refusal(name));
        // The server's check must agree with the panel's, or a name accepted here would be refused
        // after sending.
        Assert.Equal(toast is null, EditFaceFace.IsValidName(name));
    }

    [Fact]
    public void A_rename_the_server_takes_is_applied_and_one_it_refuses_keeps_the_old_name()
    {
        using var w = new GuideWorld(server);
        // Set before the panel is opened, because the input box is filled with the current name.
        w.P.UserName = "Old";
        w.Guide.InitRename();
        var panel = w.Guide.renamePanel!.GetComponent<GuideRenamePanel>()!;
        w.Host.Step();
        Assert.Equal("Old", panel.input!.text);

        panel.input.text = "Ada Lovelace";
        w.Host.Click(panel.confirm!.gameObject);
        w.Idle();
        Assert.Equal("Ada Lovelace", w.P.UserName);
        Assert.False(w.Guide.renamePanel.activeSelf);
        // Reads the player back from the store, so the name is known to have reached the server
        // and not just the client.
        Assert.Equal("Ada Lovelace", Players.FindById(server.Store, w.UserId)!.Reply.account!.name);
    }

    [Fact]
    public void A_refused_rename_answer_shows_the_failure_toast_and_keeps_the_name()
    {
        using var w = new GuideWorld(server);
        w.P.UserName = "Old";
        w.Guide.InitRename();
        var panel = w.Guide.renamePanel!.GetComponent<GuideRenamePanel>()!;
        w.Host.Step();
        // The player row is gone, so the server refuses even a good name.
        server.Store.Execute("DELETE FROM players WHERE user_id = $u", ("$u", w.UserId));
        // This name passes the panel's own check, so the failure can only come from the server's
        // answer.
        panel.input!.text = "Grace";
        w.Host.Click(panel.confirm!.gameObject);
        w.Idle();
        Assert.Equal("Old", w.P.UserName);
        // After a refusal the panel stays open, unlike after a success, so another name can be
        // tried.
        Assert.True(w.Guide.renamePanel.activeSelf);
        Assert.Equal(TextContentMeta.GetText(GuideRenamePanel.FailedToast), w.Guide.hint!.text!.text);
    }

    /// <summary>
    /// ConductType 0 picks the id in oldGuide and 1 the id in newGuideAndroid.
    /// </summary>
    [Theory]
    [InlineData(0, "Alpha")]
    [InlineData(1, "Beta")]
    public void A_guide_label_shows_the_text_of_its_variant_the_id_when_missing_and_nothing_for_None(int variant, string shown)
    {
        using var host = new HeadlessHost();
        // Replaces the whole text table with three rows. Id 77 therefore has no text and is shown
        // as the number itself, while the text None leaves the label empty.
        TextContentMeta.s_dict = new()
        {
            [1] = new TextContentMeta { TextContent = "Alpha" }, [2] = new TextContentMeta { TextContent = "Beta" },
            [3] = new TextContentMeta { TextContent = "None" },
        };
        PlayerData.Instance.ConductType = variant;
        Text Label(int v0, int v1)
        {
            var go = GameObject.CreateChild("Label", null!);
            var text = go.AddComponent<Text>();
            var g = go.AddComponent<SetGuideText>();
            g.oldGuide = v0;
            g.newGuideAndroid = v1;
            return text;
        }
        var a = Label(1, 2);
        var missing = Label(77, 77);
        var none = Label(3, 3);
        // The labels take their text in this frame, after the table, the variant and their ids
        // have been set.
        host.Step();
        Assert.Equal((shown, "77", ""), (a.text, missing.text, none.text));
    }

    [Fact]
    public void The_reward_summary_icon_sits_after_the_last_line_of_the_info_text()
    {
        using var host = new HeadlessHost();
        var canvas = GameObject.CreateChild("Canvas", null!);
        canvas.AddComponent<Canvas>();
        var go = GameObject.CreateChild("Info", canvas.transform);
        ((RectTransform)go.transform).sizeDelta = new Vector2(600, 94);
        var text = go.AddComponent<Text>();
        text.fontSize = 36;
        text.text = "Find";
        var one = GuideRewardAnimation.IconPlace(text);
        // With one line the height is 47 - 42 = 5; each further line lowers the icon by 42, so two
        // lines give -37.
        Assert.Equal(5, one.Y);
        Assert.True(one.X > 40 && one.X < 120, $"one short word ends at {one.X}");

        text.text = "Find your rewards any time at the top of the home screen, then tap";
        var two = GuideRewardAnimation.IconPlace(text);
        var lines = text.cachedTextGenerator.lines;
        Assert.Equal(47 - 42 * lines.Count, two.Y);
        Assert.True(lines.Count >= 2);
        // Adds up the advances of the last line's characters at size 36. The icon's X must equal
        // this width, not that of the whole text.
        float last = 0;
        var font = text.fontAsset!;
        for (int i = lines[^1].startCharIdx; i < text.text.Length; i++)
            if (font.GetCharacterInfo(text.text[i], out var info, 36)) last += info.advance;
        Assert.Equal(last, two.X, 2);
    }

    [Fact]
    public void A_scroll_handle_hides_after_a_window_without_vertical_movement()
    {
        using var host = new HeadlessHost();
        var handle = GameObject.CreateChild("Handle", null!);
        var ctr = GameObject.CreateChild("Ctr", null!).AddComponent<HandleCtr>();
        ctr.m_Handle = handle;
        // Five frames without movement are enough to hide the handle.
        host.Step(5);
        Assert.False(handle.activeSelf);

        handle.SetActive(true);
        // Moves 10 units a frame for as many frames as hid the handle above, so it is the movement
        // that keeps it shown.
        for (int i = 0; i < 5; i++)
        {
            handle.transform.position += new Vector3(0, 10, 0);
            host.Step();
        }
        Assert.True(handle.activeSelf);
        host.Step(5);
        Assert.False(handle.activeSelf);
    }

    /// <summary>
    /// The up arrow appears from 0.5 and the down arrow goes between 4120 and 4121; in between both
    /// are shown.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, true)]
    [InlineData(0.5f, true, true)]
    [InlineData(4120f, true, true)]
    [InlineData(4121f, true, false)]
    public void The_list_arrows_show_while_there_is_more_that_way(float y, bool up, bool down)
    {
        using var host = new HeadlessHost();
        var arrows = GameObject.CreateChild("Arrows", null!).AddComponent<ArrowControl>();
        arrows.upArrow = GameObject.CreateChild("Up", null!);
        arrows.downArrow = GameObject.CreateChild("Down", null!);
        arrows.content = (RectTransform)GameObject.CreateChild("Content", null!).transform;
        arrows.content.anchoredPosition = new Vector2(0, y);
        host.Step();
        Assert.Equal((up, down), (arrows.upArrow.activeSelf, arrows.downArrow.activeSelf));
    }
}
