using Zorb.Game;
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Avatar;

/// <summary>
/// The dressing room's pictures as the loopback server serves them: every type tile has its icon, and
/// the hair and skin colour cells show the pictures of the worn hair and of the skin, swapped for
/// another hair, never keeping the loading mark.
/// </summary>
[Collection("Loopback")]
public class DressingRoomPictureTests(LoopbackServerFixture server)
{
    const string Full = DressingRoomTests.Full, Tabs = Full + "/Panel/TypePanel/Tabs/";

    [Fact]
    public void The_tiles_have_their_icons_and_the_colour_cells_the_pictures_of_the_worn_hair_and_the_skin()
    {
        using var w = new BuyWorld(server);
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        var p = PlayerData.Instance;
        p.Exp = LevelPrizeMeta.GetMeta(6)?.Exp ?? 10_000;
        p.guideDate1 = new string('2', 46);
        AvatarButton.Instance!.Init();
        w.Host.Click(DressingRoomTests.Button);
        w.Until(() => w.World.UI.GetFullPanel<AvatarPanelMgr>() is { } m && m.gameObject.activeSelf && AvatarButton.Instance!.cover == null, "the dressing room opened");
        w.Seconds(1);
        var panel = w.World.UI.GetFullPanel<AvatarPanelMgr>()!;

        // Every tile but the grid's blank shows the icon its row names.
        var tiles = w.Host.Node(DressingRoomTests.Cloth + "/TypeParent")!.GetComponentsInChildren<TypeIconCell>();
        Assert.NotEmpty(tiles);
        foreach (var tile in tiles.Where(t => !t.IsBlank))
        {
            Assert.True(tile.iconImg!.enabled, tile.meta!.ImageName);
            Assert.Equal(tile.meta!.ImageName, tile.iconImg.sprite?.name);
        }

        // The colour panel of a hair put on: each cell that hair in its colour; another hair swaps them all.
        // The tabs' icons follow the chosen tab: white on it, ink on the others.
        Assert.Equal([true, false], TabIconsWhite(w, "TogCloth", "TogHair"));
        w.Host.Click(Tabs + "TogHair");
        w.Seconds(0.5);
        Assert.Equal([false, true], TabIconsWhite(w, "TogCloth", "TogHair"));
        var hair = panel.hairTypeUI!;
        var hairs = HairCells(w).Where(c => c.meta!.ClothID != AvatarRules.DefaultHair).Take(2).ToList();
        Assert.Equal(2, hairs.Count);
        var list = w.Host.Node(Full + "/Panel/TypePanel/HairTypeUI/Viewport")!.GetComponent<RectTransform>()!;
        float bottom = list.offsetMin.Y;
        foreach (var worn in hairs)
        {
            w.Host.Click(worn.wearBtn!.gameObject);
            w.Until(() => hair.colorPanel!.activeSelf && panel.viewCore!.slotClothDic[111] == worn.meta!.ClothID, "the colour panel of " + worn.meta!.File);
            Shown(w, hair.cellGoList, c => $"{worn.meta!.File}-{c.meta!.NameId}.jpg");
            // The list ends above the colour panel, so its last row can be scrolled into view.
            Assert.Equal(bottom + hair.colorPanel!.GetComponent<RectTransform>()!.rect.height, list.offsetMin.Y, 0.5f);
        }
        w.Host.Click(hair.backBtn!.gameObject);
        w.Seconds(0.2);
        Assert.False(hair.colorPanel!.activeSelf);
        Assert.Equal(bottom, list.offsetMin.Y, 0.5f);

        w.Host.Click(Tabs + "TogFace");
        w.Seconds(0.5);
        var face = panel.faceTypeUI!;
        w.Host.Click(face.skinBtn!.gameObject);
        Shown(w, face.cellGoList, c => $"skincolor-{c.meta!.NameId}.jpg");
        Assert.Equal(AvatarColorMeta.GetAll().Count(r => r.Type == 2), face.cellGoList.Count);
    }

    /// <summary>Waits until every cell shows its own picture with the loading mark gone.</summary>
    static void Shown(BuyWorld w, List<ColorCell> cells, Func<ColorCell, string> picture)
    {
        Assert.NotEmpty(cells);
        w.Until(() => cells.All(c => c.rawPhoto!.enabled && c.rawPhoto.texture?.name == picture(c) && !c.loadingGo!.activeSelf),
            "the pictures " + string.Join(", ", cells.Select(picture)) + "; shown " + string.Join(", ", cells.Select(c => c.rawPhoto!.texture?.name ?? "none")));
    }

    static bool[] TabIconsWhite(BuyWorld w, params string[] tabs) =>
        tabs.Select(t => w.Host.Node(Tabs + t + "/Icon")!.GetComponent<Image>()!.color is var c && c.r > 0.9f && c.g > 0.9f && c.b > 0.9f).ToArray();

    static List<ClothCell> HairCells(BuyWorld w)
    {
        var cells = new List<ClothCell>();
        foreach (var section in new[] { "Owned", "Shop" })
            foreach (var child in w.Host.Node(Full + "/Panel/TypePanel/HairTypeUI/Viewport/Content/" + section)!.transform)
                if (child.gameObject.activeSelf && child.GetComponent<ClothCell>() is { meta.ClothID: > 0 } c) cells.Add(c);
        return cells;
    }
}
