using System.Numerics;
using Zorb.Game.Tests.Missions;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Guide;

/// <summary>
/// Every tutorial step over a screen the game has, on that screen: a step with a hole holds a shown
/// control in it, in front, and a press there both reaches the control and ends the step; a step that
/// asks for a tap anywhere ends on any press. A step whose control is not on screen does not cover it.
/// </summary>
[Collection("Loopback")]
public class GuideStepTests(LoopbackServerFixture server)
{
    static Rect WorldRect(Transform t) => ((RectTransform)t).WorldRect();

    /// <summary>The mission panel in front with one card, as a works level opens it.</summary>
    static MissionItem OpenCard(HeadlessHost host, MainUI ui, bool isAnim = false)
    {
        var panel = ui.ShowFullPanel<MissionPanelMgr>(isAnim)!;
        panel.missionSlider!.InitSlider([MissionMeta.Get(10000)!], 1);
        Assert.True(host.StepUntil(() => panel.missionSlider.parentRt!.childCount > 0), "the carousel built no card");
        return panel.missionSlider.parentRt!.GetChild(0).GetComponent<MissionItem>()!;
    }

    static Transform CardButton(MissionItem card) => card.transform.Find("Panel/MissionInfo/Button")!;

    /// <summary>Shows a space the way its screen does and returns the control its caption names.</summary>
    public static TheoryData<int, int> HoleSteps => new()
    {
        { 2, 0 }, { 4, 0 }, { 7, 0 }, { 8, 0 }, { 23, 0 },   // home
        { 1, 0 },                                            // the share popup of the first design
        { 6, 0 }, { 19, 1 },                                 // the mission card a works level opens
    };

    [Theory]
    [MemberData(nameof(HoleSteps))]
    public void A_step_with_a_hole_holds_its_shown_control_and_a_press_there_reaches_it_and_ends_the_step(int number, int variant)
    {
        using var w = new GuideWorld(server, variant);
        var ui = w.World.UI;
        var home = FirstUIMgr.Instance!.transform;
        Transform meant;
        switch (number)
        {
            case 7: w.Guide.DailyModel(); meant = home.Find("LeftPanel/BtnMission/Button")!; break;
            case 23: w.Guide.MailModel(); meant = home.Find("LeftPanel/BtnMail")!; break;
            case 8: w.Guide.InitSpace(8); meant = home.Find("RightPanel/News")!; break;
            case 1:
                var room = ui.ShowFullPanel<ShopViewMgr>(false)!;
                room.missionMeta = MissionMeta.Get(10001);
                var share = ui.ShowPopup<PopupShareMgr>(false)!;
                share.Init(room);
                meant = share.enterSubimtBtn!.transform;
                break;
            case 6 or 19:
                meant = CardButton(OpenCard(w.Host, ui));
                w.Guide.InitSpace(number);
                break;
            default: w.Guide.InitSpace(number); meant = home.Find("RightPanel/Design")!; break;
        }
        var space = w.Space(number);
        var hot = space.GetComponent<GuidSpace>()!;
        Assert.True(w.Host.StepUntil(() => space.activeSelf && !hot.Waiting, 3), $"space {number} never came over its control");

        var mask = space.GetComponentInChildren<OutMask>()!;
        // The card's carousel lays itself out over the next frames; the hole follows.
        w.Host.Step(2);
        Assert.False(hot.Waiting);
        Assert.True(mask.target != null, $"space {number} has no hole");
        var hole = WorldRect(mask.target!);
        var control = WorldRect(meant);
        Assert.True(hole.Contains(control.center), $"space {number}: the hole {hole} misses its control {control}");
        Assert.True(OutMask.OnScreen((RectTransform)meant), $"space {number}: its control is not on screen");
        // Nothing of the guide stands between the hole and the control.
        var front = EventSystem.RaycastAll(hole.center).FirstOrDefault().gameObject;
        Assert.True(front != null && (front.transform == meant || front.transform.IsChildOf(meant)),
            $"space {number}: a press in the hole lands on {(front == null ? "nothing" : Room.RoomWorld.PathOf(front))}");

        int clicks = 0;
        meant.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        w.Host.ClickAt(hole.center);
        Assert.False(space.activeSelf, $"space {number} stays after its control was pressed");
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(18)]
    [InlineData(20)]
    [InlineData(22)]
    [InlineData(24)]
    [InlineData(25)]
    public void A_tap_anywhere_step_ends_on_any_press(int number)
    {
        using var w = new GuideWorld(server);
        if (number == 12) w.Guide.LabelModel(new Vector2(960, 540), true);
        else w.Guide.InitSpace(number);
        var space = w.Space(number);
        Assert.True(w.Host.StepUntil(() => space.activeSelf && !space.GetComponent<GuidSpace>()!.Waiting, 3), $"space {number} did not show");
        // Every caption card the step shows stands whole on the screen.
        foreach (var text in space.GetComponentsInChildren<Text>())
        {
            var card = WorldRect(text.transform.parent ?? text.transform);
            Assert.True(card.xMin >= 0 && card.yMin >= 0 && card.xMax <= 1920 && card.yMax <= 1080,
                $"space {number}: the caption card {text.transform.parent?.name} stands at {card}, off the screen");
        }
        w.Host.ClickAt(new Vector2(40, 1040));
        Assert.False(space.activeSelf, $"space {number} stays after a press");
    }

    [Fact]
    public void The_card_step_a_works_level_shows_over_the_parked_wall_frames_the_cards_design_button()
    {
        // As the first design leaves it: its level on the wall, the wall parked aside as the card slides in.
        using var w = new GuideWorld(server);
        w.World.UI.ShowFullPanel<GameLevelMgr>(false, true);
        w.Host.Step();
        var card = OpenCard(w.Host, w.World.UI, isAnim: true);
        var guide = GuideMgr.Instance!;
        guide.InitSpace(6, 0.3f);
        var space = guide.spaceGuideList[5];
        var hot = space.GetComponent<GuidSpace>()!;
        var button = CardButton(card);
        Assert.True(w.Host.StepUntil(() => space.activeSelf && !hot.Waiting && OutMask.OnScreen((RectTransform)button)
            && WorldRect(space.transform.Find("Hole")!).Contains(WorldRect(button).center), 5),
            $"the step never framed the card's button: {space.activeSelf} {hot.Waiting} {WorldRect(button)} {WorldRect(space.transform.Find("Hole")!)} {button.gameObject.activeInHierarchy}");
        // Once the slide's shade has gone, a press on the button meets the button, not the cover.
        Assert.True(w.Host.StepUntil(() => EventSystem.RaycastAll(WorldRect(button).center).First().gameObject?.name != "Shade", 3));
        Assert.Same(button.gameObject, EventSystem.RaycastAll(WorldRect(button).center).First().gameObject);
        // Outside the hole the cover holds the press; inside it reaches the button and the step ends.
        w.Host.ClickAt(new Vector2(300, 540));
        Assert.True(space.activeSelf);
        int clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        w.Host.ClickAt(WorldRect(button).center);
        Assert.Equal(1, clicks);
        Assert.False(space.activeSelf);
    }

    [Fact]
    public void A_step_whose_control_leaves_the_screen_stops_covering_it_until_the_control_is_back()
    {
        using var w = new GuideWorld(server);
        var ui = w.World.UI;
        var card = OpenCard(w.Host, ui);
        w.Guide.InitSpace(6);
        var space = w.Space(6);
        var hot = space.GetComponent<GuidSpace>()!;
        Assert.True(w.Host.StepUntil(() => !hot.Waiting, 3));
        var centre = new Vector2(300, 540);
        Assert.Contains(EventSystem.RaycastAll(centre), r => r.gameObject?.GetComponent<OutMask>() != null);

        // The mission panel parked aside, as another full panel opening over it leaves it.
        var panel = (RectTransform)ui.GetFullPanel<MissionPanelMgr>()!.transform;
        panel.anchoredPosition = new Vector2(MainUI.ParkedX, panel.anchoredPosition.Y);
        w.Host.Step(2);
        Assert.True(hot.Waiting);
        Assert.True(space.activeSelf);
        Assert.DoesNotContain(EventSystem.RaycastAll(centre), r => r.gameObject?.GetComponent<OutMask>() != null);
        var drawn = new List<UIDrawItem>();
        UIDrawList.Collect(drawn);
        Assert.DoesNotContain(drawn, i => i.graphic is OutMask && i.groupAlpha > 0);
        // A press meanwhile is the screen's own: it does not end the step.
        w.Host.ClickAt(centre);
        Assert.True(space.activeSelf);
        Assert.True(w.Host.Log.Contains("guide: space 6 waits for its control"));

        panel.anchoredPosition = new Vector2(0, panel.anchoredPosition.Y);
        Assert.True(w.Host.StepUntil(() => !hot.Waiting, 3), "the step did not come back with its control");
        Assert.Contains(EventSystem.RaycastAll(centre), r => r.gameObject?.GetComponent<OutMask>() != null);
        Assert.True(WorldRect(space.transform.Find("Hole")!).Contains(WorldRect(CardButton(card)).center));
    }
}
