using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The dressing room at other window shapes: its controls on screen, the drag area under the avatar, the guide's frames on their targets.</summary>
[Collection("Loopback")]
public class DressingRoomShapeTests(LoopbackServerFixture server)
{
    const string Full = DressingRoomTests.Full, Guide = DressingRoomTests.Guide, Left = Full + "/Panel/leftPanel/";

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]     // 16:9 at a scale that is not a whole number
    [InlineData(2400, 1080)]    // wider than 16:9
    [InlineData(1440, 1080)]    // taller than 16:9
    public void The_room_is_whole_and_the_guide_frames_the_drag_area_and_the_save_button(int width, int height)
    {
        using var w = new BuyWorld(server, width: width, height: height);
        DressingRoomWorld.Player();
        var panel = DressingRoomWorld.Open(w);
        var screen = new Rect(0, 0, width, height);
        var wardrobe = w.Host.VisibleRect(Full + "/Panel/TypePanel");

        // The header and the save button lie whole on the screen, left of the wardrobe, apart from each other.
        var controls = new[] { "BackBtn", "Title", "Cash", "HelpBtn", "SaveBtn" }.Select(n => (n, r: World(w, Left + n))).ToList();
        foreach (var (name, r) in controls)
        {
            Assert.True(Inside(screen, r), $"{name} at {r} leaves the {width}x{height} screen");
            Assert.True(r.xMax <= wardrobe.xMin + 1, $"{name} at {r} runs under the wardrobe at {wardrobe}");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(controls[i].r.Overlaps(controls[j].r), $"{controls[i].n} at {controls[i].r} overlaps {controls[j].n} at {controls[j].r}");

        // A drag on the avatar turns it: the drag area holds the avatar's feet and middle on the screen.
        var cam = CameraSetting.Instance!.avatarCamera!;
        var area = w.Host.VisibleRect(Left + "personRotation");
        foreach (var y in new[] { 0f, 0.9f })
        {
            var at = cam.WorldToScreenPoint(panel.avatarGo!.transform.position + new System.Numerics.Vector3(0, y, 0));
            Assert.True(area.Contains(new System.Numerics.Vector2(at.X, at.Y)), $"the avatar at {at} lies outside the drag area {area}");
        }

        // The save step frames the save button and the reward's look-around step the avatar, each over its control.
        var save = World(w, Left + "SaveBtn");
        foreach (var (space, target) in new[] { (32, area), (31, save) })
        {
            GuideMgr.Instance!.InitSpace(space);
            w.Seconds(0.5);
            var guide = w.Host.Node(Guide + $"Space{space}")!.GetComponent<GuidSpace>()!;
            Assert.False(guide.Waiting, $"space {space} waits for its control at {width}x{height}");
            var hole = World(w, Guide + $"Space{space}/Hole");
            if (space == 31)
                Assert.True(Near(hole, save, 2), $"space 31's hole {hole} is off the save button {save}");
            else
                Assert.True(hole.Contains(target.center) && Inside(screen, hole), $"space 32's hole {hole} is off the drag area {target}");
            guide.gameObject.SetActive(false);
        }
    }

    static Rect World(BuyWorld w, string path) => ((RectTransform)w.Host.Node(path)!.transform).WorldRect();

    static bool Inside(Rect outer, Rect r) => r.xMin >= outer.xMin - 1 && r.yMin >= outer.yMin - 1 && r.xMax <= outer.xMax + 1 && r.yMax <= outer.yMax + 1;

    static bool Near(Rect a, Rect b, float by) =>
        MathF.Abs(a.xMin - b.xMin) <= by && MathF.Abs(a.yMin - b.yMin) <= by && MathF.Abs(a.xMax - b.xMax) <= by && MathF.Abs(a.yMax - b.yMax) <= by;
}
