using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Avatar;

/// <summary>
/// A new player's guide at every window shape: its first step frames the trousers tile, a press in
/// that frame opens the trousers, whose step frames the guide trousers, and a press there puts them on.
/// </summary>
[Collection("Loopback")]
public class DressingRoomGuideTests(LoopbackServerFixture server)
{
    const string Guide = DressingRoomTests.Guide;

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]    // wider than 16:9
    [InlineData(1440, 1080)]    // taller than 16:9
    public void The_guide_frames_the_trousers_tile_then_the_guide_trousers_and_a_press_in_each_frame_goes_on(int width, int height)
    {
        using var w = new BuyWorld(server, width: width, height: height);
        DressingRoomWorld.Player();
        PlayerData.Instance.guideDate1 = new string('0', 46);
        var panel = DressingRoomWorld.Open(w);
        var screen = new Rect(0, 0, width, height);
        var guide = GuideMgr.Instance!;

        var tile = AvatarGuide.Tile(panel.clothTypeUI, AvatarRules.Pants)!;
        var tileSpace = Framed(w, AvatarGuide.SpaceTrousersTile, tile, screen);
        // The hotspot clicks the type grid's fifth tile: the one holding the trousers.
        Assert.Same(tile.GetComponent<Button>(), tileSpace.Control());
        w.Host.Click(tile.gameObject);
        w.Until(() => guide.isActive(AvatarGuide.SpaceGuideTrousers - 1), "the guide trousers' step");
        Assert.False(guide.isActive(AvatarGuide.SpaceTrousersTile - 1));

        w.Seconds(0.5);
        var cell = AvatarGuide.FirstOwnedCell()!;
        Assert.Equal(AvatarRules.GuidePants, cell.GetComponentInParent<ClothCell>()!.meta!.ClothID);
        Framed(w, AvatarGuide.SpaceGuideTrousers, cell, screen);
        w.Host.Click(cell.gameObject);
        w.Until(() => guide.isActive(AvatarGuide.SpaceSave - 1), "the save step once the guide trousers are on");
        Assert.Equal(AvatarRules.GuidePants, panel.viewCore!.slotClothDic.GetValueOrDefault(AvatarRules.Pants));
    }

    /// <summary>The space shows over its control: its hole holds the control's middle, on the screen.</summary>
    static GuidSpace Framed(BuyWorld w, int space, RectTransform control, Rect screen)
    {
        var node = w.Host.Node(Guide + $"Space{space}")!;
        var hotspot = node.GetComponent<GuidSpace>()!;
        w.Until(() => !hotspot.Waiting, $"space {space} over its control");
        var hole = ((RectTransform)node.transform.Find("Hole")!).WorldRect();
        var target = control.WorldRect();
        Assert.True(hole.Contains(target.center) && hole.width >= target.width && hole.height >= target.height, $"space {space}'s hole {hole} is off {target}");
        Assert.True(hole.xMin >= screen.xMin - 1 && hole.xMax <= screen.xMax + 1 && hole.yMin >= screen.yMin - 1 && hole.yMax <= screen.yMax + 1, $"space {space}'s hole {hole} leaves the screen");
        return hotspot;
    }
}
