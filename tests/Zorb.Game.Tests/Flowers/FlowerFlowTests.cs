/*
 * Plays the flower collection from button click to server answer and back, with a client world and
 * the loopback server joined through the shared store. A test seeds flowers or draw times, opens
 * the panel or a flower's detail, clicks, and waits with Until, because replies and animations
 * arrive over later steps. It then compares the panel, the detail, PlayerData and sometimes the
 * store. Refusals and injected faults are covered as well: they must hand the button back and
 * leave the flower's star as it was.
 */
using Zorb.Protocol;
using System.Numerics;
using Zorb.Platform;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Flowers;

/// <summary>The collection against the loopback server: open, draw, notices, upgrades, refusals and failures.</summary>
[Collection("Loopback")]
public class FlowerFlowTests(LoopbackServerFixture server)
{
    const int Tutorial = FlowersPanel.Step4Flower;

    /// <summary>
    /// A popup that exists but is inactive counts as none, so null here means that nothing is
    /// showing.
    /// </summary>
    static AwardsPopupMgr? Awards => MainUI.Instance?.GetPopupNull<AwardsPopupMgr>() is { gameObject.activeSelf: true } a ? a : null;

    /// <summary>
    /// Looks only at direct children of the canvas and matches the start of the name, so a suffix
    /// added to a copy does no harm. Destroyed objects are left out because they may still be
    /// listed.
    /// </summary>
    static GameObject[] Notices()
    {
        var canvas = GameObject.Find("MainCanvas")!.transform;
        return [.. Enumerable.Range(0, canvas.childCount).Select(i => canvas.GetChild(i).gameObject)
            .Where(g => g.name.StartsWith("FlowerFragmentNotice", StringComparison.Ordinal) && !g.IsDestroyed)];
    }

    [Fact]
    public void The_first_draw_fills_the_tutorial_flower_its_notice_counts_it_and_the_unlock_puts_it_in_the_stock()
    {
        using var w = new FlowerWorld(server);
        var panel = w.Open();
        // Only rows with IsActivate 1 belong to the collection, so the cell count and the progress
        // text are both measured against this number.
        int collection = FurnitureFlowerMeta.GetAll().Count(r => r.IsActivate == 1);
        Assert.Equal(collection, panel.allImages.Length);
        Assert.Equal($"0 / {collection}", panel.unlockProgress!.text);
        Assert.Equal((true, FlowerWorld.Text(FlowersPanel.DrawReadyText), true), (panel.timeButton!.interactable, panel.timeText!.text, panel.timeRedDot!.activeSelf));
        // The screen's pictures are its own: one per cell, none repeated.
        Assert.Equal(collection, panel.pictures.Count);

        w.Host.Click(panel.timeButton.gameObject);
        w.Until(() => Notices().Length == 1, "no fragment notice came");
        var cell = panel.Cell(Tutorial)!;
        int need = FurnitureFlowerMeta.Get(Tutorial)!.UnlockNeed;
        // One draw brings the tutorial flower all the fragments it needs, so its red point lights
        // at once.
        Assert.Equal(($"{need} / {need}", true), (cell.fragmentText!.text, cell.redPointObj!.activeSelf));
        Assert.False(panel.timeButton.interactable);
        // The wait is eight hours, and the pattern allows for up to a minute of it having run off
        // before the check.
        Assert.Matches("^0(8:00:00|7:59:..)$", panel.timeText.text);
        w.Until(() => Notices().Length == 0, "the notice did not end");

        var detail = w.OpenDetail(Tutorial);
        Assert.True(detail.CanUpgrade);
        w.Host.Click(detail.upgradeBtn!.gameObject);
        w.Until(() => detail.flowerBean.star == 1, "the unlock did not come");
        // The unlock spends the fragments, so the count restarts at 0 against the need of star 2,
        // and the collection's progress goes up by one.
        Assert.Equal((false, $"0 / {FurnitureFlowerMeta.Get(Tutorial)!.Stars[2]}", $"1 / {collection}"), (detail.CanUpgrade, detail.proTxt!.text, panel.unlockProgress.text));
        Assert.Equal(1, PlayerData.Instance.GetStock(Tutorial)?.count);
        // The star and the stock change first and the popup follows later, so it must still be
        // missing here.
        Assert.Null(Awards);
        w.Until(() => Awards is not null, "the reward popup did not open");
        Assert.True(detail.stars[0]!.activeSelf);
        // A new login shows the flower in the stock as the client does.
        Assert.Equal(1, Players.FindById(server.Store, w.UserId)!.Reply.stocks.Single(s => s.id == Tutorial).count);
    }

    [Fact]
    public void The_last_star_plays_its_clip_moves_the_stars_and_turns_the_button_off()
    {
        using var w = new FlowerWorld(server);
        var row = FurnitureFlowerMeta.Get(900002)!;
        // Star 4 with one fragment more than star 5 costs, so exactly 1 is left over to show as "1
        // / --".
        FlowerGarden.Seed(server.Store, w.UserId, 900002, 4, row.Stars[5] + 1);
        w.Open();
        var detail = w.OpenDetail(900002);
        // Position and gold are read before the click, as the checks below measure the change from
        // them.
        float x = detail.starsParent!.localPosition.X;
        int gold = PlayerData.Instance.Gold;
        w.Host.Click(detail.upgradeBtn!.gameObject);
        w.Until(() => detail.flowerBean.star == 5, "the upgrade did not come");
        // The clip is numbered by the star the flower had before the upgrade.
        Assert.True(detail.animations!.IsPlaying("An_Upgrade_4"));
        Assert.Equal((false, "1 / --"), (detail.CanUpgrade, detail.proTxt!.text));
        Assert.Equal(gold + FlowerGarden.StarCoins(5), PlayerData.Instance.Gold);
        // The bean reaches star 5 before the picture does, so the shift of 36 is checked only
        // after the fifth star shows.
        w.Until(() => detail.stars[4]!.activeSelf, "the fifth star did not show");
        Assert.Equal(x + 36, detail.starsParent.localPosition.X);
    }

    [Fact]
    public void An_early_draw_keeps_the_wait_and_a_refused_upgrade_changes_nothing()
    {
        using var w = new FlowerWorld(server);
        // Puts the next draw one hour after the world's start, hence a countdown beginning with
        // 00:59.
        server.Store.Execute("INSERT INTO flower_draws (user_id, next_draw, draws) VALUES ($u, $n, 1)", ("$u", w.UserId), ("$n", FlowerWorld.Jan4 + 3_600_000));
        var panel = w.Open();
        Assert.Equal((false, false), (panel.timeButton!.interactable, panel.timeRedDot!.activeSelf));
        Assert.StartsWith("00:59:", panel.timeText!.text);
        // The button is not interactable, so the handler is called directly to make the request
        // reach the server early.
        panel.clickTimeButton();
        w.Home.Idle();
        Assert.True(panel.canClickTimeBtn);
        Assert.InRange(panel.leftTime, 3500, 3600);
        Assert.Empty(Notices());

        // Fragments the server never granted: the client believes it can unlock, the server refuses.
        panel.addFramgment(900003, FurnitureFlowerMeta.Get(900003)!.UnlockNeed);
        var detail = w.OpenDetail(900003);
        w.Host.Click(detail.upgradeBtn!.gameObject);
        w.Home.Idle();
        // A refusal leaves the star at 0 and makes the button usable again.
        Assert.Equal((0, true), (detail.flowerBean.star, detail.canUpgradeClick));
        Assert.Null(PlayerData.Instance.GetStock(900003));
    }

    [Fact]
    public void A_failed_list_takes_the_screen_and_its_cover_away()
    {
        using var w = new FlowerWorld(server);
        server.Faults.Set("flower_list", Fault.WithState(2), 1);
        w.Host.Click(FlowersButton.Instance!.gameObject);
        w.Until(() => FlowersButton.Instance!.cover == null && FlowersPanel.instance == null, "the failed list left its screen");
        // A null instance does not prove that the object has left the tree, so the root is
        // searched by name after one more step.
        w.Host.Step();
        Assert.Null(MainUI.Instance!.fullPanelRoot!.Find("FlowersPanel(Clone)"));
    }

    [Theory]
    [InlineData("flower_countdown")]
    [InlineData("flower_upgrade")]
    public void A_failed_draw_or_upgrade_gives_its_button_back(string face)
    {
        using var w = new FlowerWorld(server);
        // Fifty fragments at star 0 let the client offer the upgrade, so its request is really
        // sent and meets the fault.
        FlowerGarden.Seed(server.Store, w.UserId, 900001, 0, 50);
        var panel = w.Open();
        if (face == "flower_countdown")
        {
            // Set only after the panel is open, so that opening is not disturbed.
            server.Faults.Set(face, Fault.WithState(2), 1);
            w.Host.Click(panel.timeButton!.gameObject);
            w.Until(() => panel.canClickTimeBtn, "the draw's button stayed taken");
            return;
        }
        var detail = w.OpenDetail(900001);
        server.Faults.Set(face, Fault.WithState(2), 1);
        w.Host.Click(detail.upgradeBtn!.gameObject);
        w.Until(() => detail.canUpgradeClick, "the upgrade's button stayed taken");
        Assert.Equal(0, detail.flowerBean.star);
    }
}
