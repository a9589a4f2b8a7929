using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;

namespace Zorb.Window.Tests;

/// <summary>The avatar item popup drawn at 1920x1080 over the main scene, for a pass item released two days ago.</summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarBuyItemLookTests
{
    const int W = 1920, H = 1080;
    const int Cream = 0xF6EFE4;
    // The denim vest: a season-pass item (sale code 201) released on 2026-07-01.
    const int PassVest = 2007;
    static readonly DateTime TwoDaysOn = new(2026, 7, 3, 12, 0, 0, DateTimeKind.Utc);

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_AVATAR_SHOP_SHOTS");

    static int Count(Screenshot s, int left, int top, int right, int bottom, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && match(r, g, b)) n++;
        return n;
    }

    [WindowFact]
    public void A_new_pass_item_shows_its_picture_price_and_new_and_pass_tags()
    {
        using var host = new HeadlessHost(screenWidth: W, screenHeight: H, rethrow: false);
        using var window = new VisibleGlWindow(W, H);
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 46), 1);
        host.LoadScene("MainScene");
        host.Step();
        CommonPopupMgr.Instance?.Hide();
        NetWork.Timestamp = new DateTimeOffset(TwoDaysOn).ToUnixTimeMilliseconds();
        var meta = AvatarClothesMeta.Get(PassVest)!;
        // The picture as an earlier visit left it in the data folder's cache.
        var cached = Path.Combine(EngineServices.Files.DataPath, ResourceURL.Instance.AvatarPicturecache, meta.File + ".jpg");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "pictures", meta.File + ".jpg"), cached, true);

        var popup = MainUI.Instance!.ShowPopup<AvatarBuyItemPopup>(true)!;
        popup.Init(meta, false, null);
        Assert.True(host.StepUntil(() => popup.rawPhoto!.texture != null), "the item's picture");
        host.StepSeconds(1);
        var shot = MainSceneShot.Shoot(renderer, W, H, "avatar-buy-pass-item", ShotsFolder);

        shot.AssertColor(1450, 220, 0xFFFFFF, "the popup's card");
        // The picture: a worn vest on the cream tile, not the bare tile.
        Assert.True(Count(shot, 450, 380, 850, 770, (r, g, b) => Math.Abs(r - 0xF6) + Math.Abs(g - 0xEF) + Math.Abs(b - 0xE4) > 60) > 4000, "no picture on the tile");
        shot.AssertColor(410, 780, Cream, "the picture's tile", tolerance: 12);
        // The tags over the picture: new in green, pass in blue; no limited tag.
        Assert.True(Count(shot, 420, 310, 550, 358, (r, g, b) => g > r + 40 && g > b + 20) > 1500, "no new tag");
        Assert.True(Count(shot, 560, 310, 730, 358, (r, g, b) => b > r + 60 && b > g + 20) > 2000, "no pass tag beside the new one");
        Assert.True(Count(shot, 420, 310, 900, 358, (r, g, b) => r > b + 30 && b > g + 30) < 200, "a limited tag");
        // Name and price: ink in their lines; the cash icon before the price.
        Assert.True(HomeRoad.Ink(shot, 960, 262, 1540, 338) > 300, "no name");
        Assert.True(HomeRoad.Ink(shot, 1020, 366, 1380, 434) > 60, "no price");
        // From a mail, a pass item shows the not-for-sale button.
        Assert.True(Count(shot, 1000, 740, 1300, 800, (r, g, b) => Math.Abs(r - 0xC9) < 14 && Math.Abs(g - 0xC2) < 14 && Math.Abs(b - 0xBA) < 14) > 3000, "no not-for-sale button");

        // Its close button takes it away; the unpurchased popup offers a worn item not owned, with its price.
        MainSceneShot.ClickThrough(host, popup.closeBtn!.gameObject);
        host.StepSeconds(1);
        Assert.Null(MainUI.Instance!.GetPopupNull<AvatarBuyItemPopup>());
        var core = new GameObject("Core").AddComponent<AvatarViewCore>();
        var trench = AvatarClothesMeta.Get(2001)!;
        core.slotClothDic[trench.Slot] = trench.ClothID;
        var cachedTrench = Path.Combine(EngineServices.Files.DataPath, ResourceURL.Instance.AvatarPicturecache, trench.File + ".jpg");
        File.Copy(Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "pictures", trench.File + ".jpg"), cachedTrench, true);
        var unpaid = MainUI.Instance.ShowPopup<AvatarUnpurchasedPopup>(true)!;
        unpaid.Init(core, null, null);
        Assert.True(host.StepUntil(() => unpaid.rawPhoto!.texture != null), "the unpaid item's picture");
        host.StepSeconds(1);
        var offer = MainSceneShot.Shoot(renderer, W, H, "avatar-unpurchased", ShotsFolder);
        Assert.Equal(("Trench coat", "480"), (unpaid.nameTxt!.text, unpaid.valueTxt!.text));
        Assert.True(HomeRoad.Ink(offer, 740, 200, 1180, 270) > 300, "no title on the unpurchased popup");
        Assert.True(Count(offer, 450, 360, 850, 740, (r, g, b) => Math.Abs(r - 0xF6) + Math.Abs(g - 0xEF) + Math.Abs(b - 0xE4) > 60) > 4000, "no picture on the unpurchased popup");
        Assert.True(HomeRoad.Ink(offer, 1020, 396, 1380, 464) > 60, "no price on the unpurchased popup");
    }
}
