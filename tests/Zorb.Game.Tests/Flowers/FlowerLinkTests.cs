/*
 * Follows the link in a flower's detail for each code in its table row and checks where the player
 * ends up. The test writes the code into the row, opens the collection and the detail, clicks the
 * first underlined link, and then picks its checks by the outcome words. The row belongs to a
 * static table that other tests read too, so the old code is put back even when a check fails.
 */
using Zorb.Platform;
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Flowers;

/// <summary>The detail's link by its code: where it leads, whether the collection goes, and the sort kept every time.</summary>
[Collection("Loopback")]
public class FlowerLinkTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Lies before season 5 opens, so code 105 finds its season closed.
    /// </summary>
    static readonly long Dec20 = new DateTimeOffset(2026, 12, 20, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    // code, day (0: 4 January 2027, season 5 open; 1: 20 December 2026, before it), what follows
    [Theory]
    [InlineData(1, 0, "wall, leaves")]
    [InlineData(2, 0, "voting, leaves")]
    [InlineData(3, 0, "news, leaves")]
    [InlineData(4, 0, "tasks, gone")]
    [InlineData(5, 0, "shop, leaves")]
    [InlineData(6, 0, "detail closes")]
    [InlineData(105, 0, "pass, leaves")]
    [InlineData(105, 1, "closed season")]
    [InlineData(77, 0, "nothing")]
    public void The_link_leads_by_its_code(int code, int day, string outcome)
    {
        // A now of 0 leaves the world on its own default day.
        using var w = new FlowerWorld(server, now: day == 1 ? Dec20 : 0);
        var row = FurnitureFlowerMeta.Get(900003)!;
        int saved = row.GoTo;
        try
        {
            row.GoTo = code;
            var panel = w.Open();
            // Changes the sort away from its default, so the check after the click shows that the
            // saved choice outlives the link, wherever it leads.
            panel.reSort();
            var detail = w.OpenDetail(900003);
            if (code == 105 && day == 1) Assert.Equal(FlowerWorld.Text(FlowerDetail.SeasonClosedText), detail.way!.text);
            Assert.NotEmpty(detail.underlines);
            w.Host.Click(detail.underlines[0].Find("button")!.gameObject);
            Assert.Equal(1, PlayerPrefs.GetInt(FlowersPanel.SortKey, -1));
            // The words only select a case. An outcome without a case of its own falls to the
            // default, which checks no more than that the same detail is still open.
            switch (outcome)
            {
                case "wall, leaves" or "voting, leaves":
                    w.Until(() => FlowersPanel.instance == null, "the collection did not close after its link");
                    break;
                case "shop, leaves":
                    w.Until(() => FlowersPanel.instance == null, "the collection did not close for the shop");
                    Assert.NotNull(ShopPanelMgr.Instance);
                    break;
                case "tasks, gone":
                    // One step is enough here, while the other ways out are waited for.
                    w.Host.Step();
                    Assert.Null(FlowersPanel.instance);
                    Assert.NotNull(MainUI.Instance!.GetPopupNull<DailyTaskMgr>());
                    break;
                case "pass, leaves":
                    // The order matters: the hub must be open before the collection is expected to
                    // go.
                    w.Until(() => MainUI.Instance!.GetFullPanel<PassPanelMgr>() is not null, "the pass hub did not open");
                    w.Until(() => FlowersPanel.instance == null, "the collection did not close after the pass opened");
                    break;
                case "news, leaves":
                    // Count is tested first because Peek throws on an empty stack.
                    w.Until(() => MainUI.Instance!.panelStack.Count > 0 && MainUI.Instance.panelStack.Peek().GetComponent<NewsPanelMgr>() is not null, "the news hub did not open");
                    w.Until(() => FlowersPanel.instance == null, "the collection did not close after the news opened");
                    break;
                case "detail closes":
                    w.Until(() => panel.popup == null, "the detail stayed");
                    Assert.NotNull(FlowersPanel.instance);
                    break;
                case "closed season":
                    Assert.Equal(FlowerWorld.Text(FlowerDetail.ClosedTitle), w.Home.PopupTitle);
                    Assert.NotNull(FlowersPanel.instance);
                    break;
                default:
                    // A full second gives a late reaction time to show before the detail is
                    // compared.
                    w.Seconds(1);
                    Assert.Same(detail, w.Detail);
                    break;
            }
        }
        finally { row.GoTo = saved; }
    }
}
