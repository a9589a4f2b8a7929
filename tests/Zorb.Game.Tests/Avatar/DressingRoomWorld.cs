using Zorb.Game.Tests.Buying;

namespace Zorb.Game.Tests.Avatar;

/// <summary>A player at the avatar unlock level with the sample clothes, the guide finished, and the room opened by its home button.</summary>
static class DressingRoomWorld
{
    public static void Player()
    {
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        var p = PlayerData.Instance;
        p.Exp = LevelPrizeMeta.GetMeta(6)?.Exp ?? 10_000;
        p.guideDate1 = new string('2', 46);
        AvatarButton.Instance!.Init();
    }

    /// <summary>Presses the home's button and waits for the room to stand.</summary>
    public static AvatarPanelMgr Open(BuyWorld w)
    {
        w.Host.Click(DressingRoomTests.Button);
        w.Until(() => w.World.UI.GetFullPanel<AvatarPanelMgr>() is { } open && open.gameObject.activeSelf && AvatarButton.Instance!.cover == null, "the dressing room opened");
        w.Seconds(1);
        return w.World.UI.GetFullPanel<AvatarPanelMgr>()!;
    }
}
