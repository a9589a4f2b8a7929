using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>The level-up overlay drawn at 1920x1080 over the main scene: its opening frames and the level prize list it opens.</summary>
[Collection(InProcessWindow.Name)]
public sealed class LevelUpLookTests
{
    const int W = 1920, H = 1080;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_LEVELUP_SHOTS");

    static Screenshot Shoot(UiRenderer renderer, string name) => MainSceneShot.Shoot(renderer, W, H, name, ShotsFolder);

    [WindowFact]
    public void The_level_up_opens_on_its_own_rows_and_its_prize_list_comes_in_front()
    {
        using var host = new HeadlessHost(screenWidth: W, screenHeight: H, rethrow: false);
        using var window = new VisibleGlWindow(W, H);
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        host.LoadScene("MainScene");
        host.Step();
        CommonPopupMgr.Instance?.Hide();
        var p = PlayerData.Instance;
        p.works = 5;
        p.Exp = 100;
        var ui = MainUI.Instance!;
        var up = ui.ShowAnim<UpLvAnim>()!;
        up.Init(1, 2, 20, 100, null);
        // The first frame drawn, before any end of frame: the list already sits at its last row, to roll back from.
        Assert.Equal(2 * UpLvAnim.RowHeight, up.content!.localPosition.Y);
        Shoot(renderer, "open");
        host.StepSeconds(5);
        Shoot(renderer, "revealed");
        // The session check, failing on its own real-time clock with no server, can raise its popup in any
        // frame, over the button about to be clicked.
        MainSceneShot.ClickThrough(host, up.btnList!.gameObject);
        host.StepSeconds(1);
        var list = Shoot(renderer, "list");
        // The list's shadow dims the level-up card beside the list, and the list's own white panel is bright.
        var (r, g, b) = list[396, 528];
        Assert.True(r < 160 && g < 160 && b < 160, $"the level-up card is not under the list's shadow: #{r:X2}{g:X2}{b:X2}");
        list.AssertColor(960, 1000, 0xFFFFFF, "the list's panel", tolerance: 10);
        var close = LevelPrizePanelMgr.Instance!.btnClose!.gameObject;
        MainSceneShot.ClickThrough(host, close);
    }
}
