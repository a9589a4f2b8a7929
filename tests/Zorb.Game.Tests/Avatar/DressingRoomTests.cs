using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The dressing room opened from the home's button against the loopback server, clicked through its buttons.</summary>
[Collection("Loopback")]
public class DressingRoomTests(LoopbackServerFixture server)
{
    public const string Full = MainSceneWorld.Panel + "/FullPanelRoot/AvatarPanel(Clone)";
    public const string Button = MainSceneWorld.Panel + "/FirstUI/RightPanel/BtnAvatar";
    public const string Cloth = Full + "/Panel/TypePanel/ClothTypeUI";

    static void Tables()
    {
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
    }

    /// <summary>A player at the unlock level, the guide finished unless told.</summary>
    BuyWorld World(bool guide = false)
    {
        var w = new BuyWorld(server);
        Tables();
        var p = PlayerData.Instance;
        p.Exp = LevelPrizeMeta.GetMeta(6)?.Exp ?? 10_000;
        p.guideDate1 = guide ? new string('2', 39) + "0" + new string('2', 6) : new string('2', 46);
        AvatarButton.Instance!.Init();
        return w;
    }

    static AvatarPanelMgr Open(BuyWorld w)
    {
        w.Host.Click(Button);
        w.Until(() => w.World.UI.GetFullPanel<AvatarPanelMgr>() is { } p && p.gameObject.activeSelf && AvatarButton.Instance!.cover == null, "the dressing room opened");
        w.Seconds(1);
        return w.World.UI.GetFullPanel<AvatarPanelMgr>()!;
    }

    [Fact]
    public void The_button_opens_the_dressing_room_with_the_type_grid()
    {
        using var w = World();
        Assert.True(w.Host.IsVisible(Button));
        var panel = Open(w);
        var grid = w.Host.Node(Cloth + "/TypeParent")!.transform;
        Assert.Equal(8, grid.childCount);
        Assert.Equal("AvatarTypeIcon(Clone)", grid.GetChild(4).name);
        Assert.Equal(T(11647), panel.titleTxt!.text);
        var tile = grid.GetChild(4).gameObject;
        string chain = "";
        for (var t = tile.transform; t != null; t = t.parent) chain += $"{t.name}:{t.gameObject.activeSelf} ";
        Assert.True(w.Host.IsVisible(tile), $"tile at {w.Host.VisibleRect(tile)} {chain}");
        Assert.Equal(T(11644), w.Host.TextOf(tile));
    }

    static string T(int id) => TextContentMeta.GetText(id);
}
