/*
 * Drives the avatar popups the way a player would. Apart from the template check, each test builds
 * its own MainSceneWorld, opens a popup through its manager or the UI, steps frames or simulated
 * seconds, and clicks buttons by path or by object. It then compares texts, visibility, layout and
 * the order of callbacks. Several tests write to static tables (TextContentMeta.s_dict,
 * AvatarClothesMeta.s_dict), which outlive a single test, so the class joins the "Loopback"
 * collection, whose classes xUnit runs one after another.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The avatar dialog, hint box, leave question and reward popup on the main scene, clicked through their buttons.</summary>
[Collection("Loopback")]
public class AvatarDialogTests
{
    /// <summary>
    /// Scene path that the button and panel paths below are appended to; renaming an object along
    /// it breaks these lookups.
    /// </summary>
    const string Dialog = "MainCanvas/AvatarPublic/AvatarPublicPopup";
    /// <summary>
    /// Expected texts are looked up by id instead of spelled out, so rewording the table leaves the
    /// tests valid while using another id fails them.
    /// </summary>
    static string T(int id) => TextContentMeta.GetText(id);

    [Fact]
    public void The_templates_build()
    {
        using var host = new HeadlessHost();
        // Nothing is asserted here: the test passes unless Validate throws for one of the names.
        foreach (var t in new[] { "AvatarPublicPopup", "AvatarHint", "AvatarNoticePopup", "AvatarAwardPopup", "AvatarAwardCell" })
            TemplateLoader.Validate("Prefab/Avatar/" + t);
    }

    [Fact]
    public void The_dialog_runs_the_callers_action_then_hides_and_a_second_call_replaces_texts_and_actions()
    {
        using var w = new MainSceneWorld();
        var mgr = AvatarPublicMgr.Instance!;
        Assert.NotNull(mgr);
        var log = new List<string>();
        // This overload takes text ids and one action, and leaves the Cancel button hidden; the
        // string overload below has two button texts and two actions.
        mgr.ShowPopup(13085, 13086, 12001, null, "trial limit");
        w.Host.Step();
        Assert.Equal((T(13085), T(13086), T(12001)), (mgr.popupUI!.titleTxt!.text, mgr.popupUI.infoTxt!.text, mgr.popupUI.enterTxt!.text));
        Assert.False(w.Host.IsVisible(Dialog + "/Card/Buttons/Cancel"));
        w.Host.Click(Dialog + "/Card/Buttons/Enter");
        Assert.False(mgr.popupGo!.activeSelf); // no action: only hidden

        // Left unanswered on purpose: if its "yes" or "no" appeared in the log later, the next
        // call would not have replaced the actions.
        mgr.ShowPopup("Q", "Sure?", "Yes", "No", () => log.Add("yes"), () => log.Add("no"));
        // The action reads activeSelf at the moment it runs, so the logged "buy:True" shows that
        // the dialog was still up at that point.
        mgr.BuyCash(12345, 1234567, () => log.Add($"buy:{mgr.popupGo.activeSelf}"), () => log.Add("keep"));
        w.Host.Step();
        var ui = mgr.popupUI;
        Assert.Equal((T(13059), "12,345", "1,234,567"), (ui.titleTxt.text, ui.cashTxt!.text, ui.coinTxt!.text));
        Assert.Equal((T(12001), T(12002)), (ui.enterTxt.text, ui.cancleTxt!.text));
        Assert.True(w.Host.IsVisible(Dialog + "/Card/CashPanel"));
        Assert.False(w.Host.IsVisible(Dialog + "/Card/Info"));
        w.Host.Click(Dialog + "/Card/Buttons/Enter");
        Assert.Equal(["buy:True"], log); // the action ran before the hiding, and only the latest one
        // The search includes inactive objects, so a hidden leftover would be counted too: three
        // calls must share one dialog instance.
        Assert.Single(mgr.transform.GetComponentsInChildren<AvatarPublicUI>(true));
    }

    [Fact]
    public void The_hint_box_fits_one_line_in_82_and_more_in_100_and_hides_at_its_clips_end()
    {
        using var w = new MainSceneWorld();
        var hint = w.UI.avatarHintGo!.GetComponent<AvatarHint>()!;
        // Eight copies of a 23-character sentence with seven spaces make 191 characters, which
        // forces the box past one line.
        TextContentMeta.s_dict![990001] = new TextContentMeta { TextContent = string.Join(' ', Enumerable.Repeat("A rather long hint text", 8)) };
        w.UI.AvatarLightHint(990001);
        Assert.True(hint.gameObject.activeSelf);
        Assert.Equal(AvatarHint.MoreLinesHeight, hint.backRt!.sizeDelta.Y);
        // The same box is reused straight after the long text, so its height has to shrink again
        // and not keep the earlier value.
        w.UI.AvatarLightHint(13028);
        Assert.Equal(AvatarHint.OneLineHeight, hint.backRt.sizeDelta.Y);
        Assert.Equal(Vector2.Zero, hint.hintRt!.anchoredPosition);
        hint.Init(13028, new Vector2(0, 300));
        Assert.Equal(new Vector2(0, 300), hint.hintRt.anchoredPosition);
        // Brackets the clip's end: the box is still up 1.5 s after the last Init and gone at 2.5
        // s.
        w.Seconds(1.5);
        Assert.True(hint.gameObject.activeSelf);
        w.Seconds(1);
        Assert.False(hint.gameObject.activeSelf);
    }

    /// <summary>
    /// A null answer means that the callback must not run at all: Close leaves the list empty,
    /// while Cancel reports 0 and Enter reports 1.
    /// </summary>
    [Theory]
    [InlineData("Close", null), InlineData("Buttons/Cancel", 0), InlineData("Buttons/Enter", 1)]
    public void The_leave_question_answers_after_its_closing(string button, int? answer)
    {
        using var w = new MainSceneWorld();
        var popup = w.UI.ShowPopup<AvatarNoticePopup>()!;
        var got = new List<int>();
        popup.Init(got.Add);
        w.Seconds(0.6);
        Assert.Equal(T(13570), popup.transform.Find("Title")!.GetComponent<Text>()!.text);
        w.Host.Click(popup.transform.Find(button)!.gameObject);
        // Directly after the click nothing has been reported; the answer arrives during the 0.4 s
        // in which the popup closes.
        Assert.Empty(got);
        w.Seconds(0.4);
        Assert.Equal(answer is { } a ? [a] : [], got);
        // The variable still holds a reference, so this relies on the engine object's own truth
        // test, which turns false once the object is destroyed.
        Assert.True(!popup);
    }

    /// <summary>
    /// The rows sit on both sides of the layout changes: going from 3 to 4 entries narrows the
    /// cells from 300 to 210 and moves the panel from -164 to -110, and going from 8 to 9 narrows
    /// them to 180 and turns scrolling on.
    /// </summary>
    public static TheoryData<int, float, float, int, float, bool, float> Layouts => new()
    {
        // entries, cell w, spacing x, columns, panel y, scrolls, name width
        { 1, 300, 110, 1, -164, false, 416 },
        { 3, 300, 48, 3, -164, false, 306 },
        { 4, 210, 60, 3, -110, false, 204 },
        { 8, 210, 44, 4, -110, false, 204 },
        { 9, 180, 74, 4, -110, true, 204 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_reward_grid_follows_the_number_of_clothes(int n, float cellW, float spaceX, int columns, float panelY, bool scrolls, float width)
    {
        using var w = new MainSceneWorld();
        AvatarClothesMeta.s_dict = new();
        var reward = new RewardBean();
        for (int i = 0; i < n; i++)
        {
            // The table row and the stock bean share an id so that each entry finds its name,
            // which is long enough to be cut with "..." even at the widest setting, 416.
            AvatarClothesMeta.s_dict[4000 + i] = new AvatarClothesMeta { ClothID = 4000 + i, Name = "An evening dress with a very long name", File = "Dress104-00-X" + i, Slot = 104 };
            reward.avatarStocks.Add(new AvatarStockBean { id = 4000 + i });
        }
        var popup = w.UI.ShowPopup<AvatarAwardPopup>()!;
        popup.Init(reward, null);
        w.Host.Step();
        var cells = popup.cellParent!.GetComponentsInChildren<AvatarAwardCell>();
        Assert.Equal(n, cells.Length);
        Assert.Equal((cellW, spaceX, columns, scrolls), (popup.grid!.cellSize.X, popup.grid.spacing.X, popup.grid.constraintCount, popup.scroll!.vertical));
        Assert.Equal(panelY, popup.panelRt!.anchoredPosition.Y);
        Assert.All(cells, c => Assert.Equal(width, c.length));
        Assert.EndsWith("...", cells[0].nameTxt!.text);
    }

    [Fact]
    public void Cash_shows_as_a_block_alone_or_as_a_cell_after_the_clothes_and_receiving_closes_then_calls_back()
    {
        using var w = new MainSceneWorld();
        AvatarClothesMeta.s_dict = new() { [4001] = new AvatarClothesMeta { ClothID = 4001, Name = "Tee", File = "Top102-00-Tee", Slot = 102 } };
        var popup = w.UI.ShowPopup<AvatarAwardPopup>()!;
        // Gold is supplied as well, yet only the cash block and one cash entry may appear.
        popup.Init(new RewardBean { cash = 500, gold = 900 }, null);
        w.Host.Step();
        Assert.True(popup.cashPrizeGo!.activeSelf);
        Assert.False(popup.coinPrizeGo!.activeSelf || popup.prizeListPanel!.activeSelf);
        Assert.Equal($"500 {T(11661)}", popup.cashTxt!.text);
        Assert.Equal([(AvatarAwardPopup.CashId, 500)], popup.Entries.Select(e => (e.id, e.count)));

        int called = 0;
        // A second Init on the open popup replaces the entries and the callback. The repeated id
        // 4001 must give two cells, not one with a count of 2, and cash comes last, which makes
        // three entries and hence the spacing of 48.
        popup.Init(new RewardBean { cash = 1500, avatarStocks = [new() { id = 4001 }, new() { id = 4001 }] }, () => called++);
        w.Host.Step();
        Assert.False(popup.cashPrizeGo.activeSelf);
        Assert.Equal([4001, 4001, AvatarAwardPopup.CashId], popup.Entries.Select(e => e.id));
        Assert.Equal(48, popup.grid!.spacing.X);
        Assert.Equal($"1,500 {T(11661)}", popup.cellParent!.GetChild(2).GetComponent<AvatarAwardCell>()!.nameTxt!.text);
        w.Seconds(0.6);
        w.Host.Click(popup.receiveBtn!.gameObject);
        // The callback waits for the popup to close, so it has not run right after the click.
        Assert.Equal(0, called);
        w.Seconds(0.4);
        Assert.Equal(1, called);
        Assert.True(!popup);
    }

    [Fact]
    public void The_avatar_guide_reward_opens_the_popup_with_its_reward()
    {
        using var w = new MainSceneWorld();
        var guide = GuideMgr.Instance!;
        // The reward has to be set before InitAvatarReward, which opens the popup itself; that is
        // why the popup is then searched for under the popup root.
        guide.avatarBean = new RewardBean { cash = 30 };
        guide.InitAvatarReward();
        var popup = w.UI.popupRoot!.GetComponentInChildren<AvatarAwardPopup>();
        Assert.NotNull(popup);
        Assert.Equal($"30 {T(11661)}", popup!.cashTxt!.text);
    }
}
