using Zorb.Game.Tests.Guide;
using Zorb.Game.Tests.Support;
using Zorb.Platform;

namespace Zorb.Game.Tests.Daily;

/// <summary>The Go of each sample task, pressed in the home's own daily panel.</summary>
[Collection("Loopback")]
public class DailyGoTests(LoopbackServerFixture server)
{
    const string Hint = "MainCanvas/MainPanel/Guide/Hint/Text";

    public static TheoryData<int, string?> Gos => new()
    {
        // task id (the sample's rows), the screen its Go opens; none: its screen is not built yet
        { 1, nameof(GameLevelMgr) },
        { 4, nameof(GameLevelMgr) },
        { 5, nameof(NewsPanelMgr) },
        { 6, nameof(VoteMgr) },
        { 7, nameof(NewsPanelMgr) },
        { 8, nameof(NewsPanelMgr) },
    };

    [Theory]
    [MemberData(nameof(Gos))]
    public void Go_opens_the_screen_where_the_task_is_done_or_says_it_comes_in_a_later_version(int taskId, string? screen)
    {
        using var w = new GuideWorld(server);
        var home = FirstUIMgr.Instance!.transform;
        Assert.NotNull(w.Host.Click(home.Find("LeftPanel/BtnMission/Button")!.gameObject));
        var panel = w.World.UI.popupRoot!.GetComponentInChildren<DailyTaskMgr>()!;
        var row = panel.taskList.Single(c => c.task!.TaskId == taskId);
        // At the top of the list, so the press lands on it whatever the list's height.
        row.transform.SetAsFirstSibling();
        w.Host.StepSeconds(1);
        Assert.True(w.Host.IsVisible(row.gotoGo!), "the row's Go shows");

        Assert.Same(row.gotoGo, w.Host.Click(row.gotoGo!));
        w.Host.StepSeconds(1);
        if (screen is null)
        {
            Assert.Equal(TextContentMeta.GetText(FirstUIMgr.UnbuiltTextId), w.Host.TextOf(Hint));
            Assert.True(w.Host.IsVisible(Hint));
            Assert.True(panel && panel.gameObject.activeInHierarchy, "the panel stays for the other tasks");
            Assert.True(w.World.UI.IsNullFullPanel());
        }
        else
        {
            Assert.False(panel && panel.gameObject.activeInHierarchy, "the panel closes");
            // The news hub is stacked once its first page has come.
            if (screen == nameof(NewsPanelMgr)) Assert.True(w.Host.StepUntil(() => w.World.UI.panelStack.Count > 0), "the news hub is stacked");
            Component? shown = screen switch
            {
                nameof(VoteMgr) => w.World.UI.GetFullPanel<VoteMgr>(),
                nameof(NewsPanelMgr) => w.World.UI.panelStack.Peek().GetComponent<NewsPanelMgr>(),
                _ => w.World.UI.GetFullPanel<GameLevelMgr>(),
            };
            Assert.True(shown && shown!.gameObject.activeInHierarchy, $"{screen} opens");
        }
    }
}
