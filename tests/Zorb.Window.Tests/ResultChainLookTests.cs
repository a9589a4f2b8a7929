/*
 * Drives the game's own panels in process, without clicks, and checks sampled pixels of three
 * overlays shown one after another over the same main scene. A headless host advances the game
 * while a renderer draws it into a GL window, so each overlay is opened, stepped for a number of
 * seconds and only then shot. Player data and pictures are planted first, because the panels read
 * both from shared singletons. The callback handed over by the wall's animation is kept and run
 * only after the last shot.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Window.Tests;

/// <summary>
/// The overlays after a submission drawn by the renderer at 1920x1080 over the main scene: the work
/// shown large, the result popup once its counters are in, and the level-up with its prize.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class ResultChainLookTests
{
    /// <summary>
    /// Host, window and shots share this size; the sampled coordinates below are pixels of it and
    /// hold for no other.
    /// </summary>
    const int W = 1920, H = 1080;
    const long UserId = 4242, Now = 1_766_000_000_000;
    const int Mission = 10003;
    const int White = 0xFFFFFF, Accent = 0xE8825A;

    /// <summary>
    /// Null when the variable is unset; it is handed on to the shot helper as it is.
    /// </summary>
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_RESULT_SHOTS");

    /// <summary>A picture of horizontal bands, so what shows of it can be told from the overlays' own colours.</summary>
    static Texture2D Banded(string name, int width, int height, (byte r, byte g, byte b) top, (byte r, byte g, byte b) bottom)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Integer halving: at height 360, rows 0 to 179 take the top colour and 180 to 359
                // the bottom one.
                var c = y < height / 2 ? top : bottom;
                // Four bytes per pixel, row by row: in a picture 640 wide, x 1, y 1 starts at byte
                // (640 + 1) * 4 = 2564.
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, 255);
            }
        return new Texture2D(width, height, rgba) { name = name };
    }

    static Screenshot Shoot(UiRenderer renderer, string name) => MainSceneShot.Shoot(renderer, W, H, name, ShotsFolder);

    [WindowFact]
    public void The_fly_in_the_result_and_the_level_up_look_finished()
    {
        // Disposal runs in reverse order, so the renderer goes before the textures and the window
        // it draws with.
        using var host = new HeadlessHost(screenWidth: W, screenHeight: H, rethrow: false);
        using var window = new VisibleGlWindow(W, H);
        using var textures = new GpuTextures();
        using var renderer = new UiRenderer(textures);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        host.LoadScene("MainScene");
        host.Step();
        CommonPopupMgr.Instance?.Hide();
        NetWork.Timestamp = Now;
        var p = PlayerData.Instance;
        p.UserId = UserId;
        p.works = 5;
        p.Exp = 180;
        // Five works to match the count set above; only the fifth carries the mission that is
        // flown in, and its time is the latest by a millisecond.
        for (int level = 1; level <= 5; level++)
            DataCache.Instance.AddSelfWorks(new Feed1Bean
            {
                worksId = 900 + level,
                works = new WorksBean { worksId = 900 + level, userId = UserId, missionId = level == 5 ? Mission : 10004, time = Now - 60_000 + level },
            });
        var pictures = RemoteTextureManager.Instance!;
        // The key must be built from the same user and mission as the work, here ending in
        // 4242_10003.jpg, for the planted picture to be found.
        pictures.UpdateTextureDic(ResourceURL.Instance.WorksPictureUrl + $"{UserId}_{Mission}.jpg", Banded("work", 640, 360, (0x6A, 0x8F, 0xC8), (0xB8, 0x8A, 0x62)));
        for (int level = 2; level <= 4; level++)
            pictures.UpdateTextureDic(ResourceURL.Instance.SystempPicUrl + $"level_{level}.jpg", Banded("prize", 640, 360, (0x5B, 0xA8, 0x7A), (0xE9, 0xD6, 0xB8)));
        var ui = MainUI.Instance!;
        var wall = ui.ShowFullPanel<GameLevelMgr>(false, true)!;
        host.Step();

        Action? finish = null;
        wall.PlayAnim(Mission, f => finish = f);
        host.StepSeconds(1.5);
        var fly = Shoot(renderer, "fly-in");
        // The work large in the middle: its upper band at the centre-top, its lower band below.
        var (r, g, b) = fly[700, 400];
        // The upper band has blue 200 against red 106, a lead of 94; the lower band has more red
        // than blue and would fail.
        Assert.True(b > r + 60, $"the work's picture is not shown large: #{r:X2}{g:X2}{b:X2}");
        host.StepSeconds(3.2);
        // 4.7 seconds have been stepped since the animation began, by which time it must have
        // handed over its callback.
        Assert.NotNull(finish);

        var result = ui.ShowAnimTop<GainExpAnim>()!;
        result.Init(120, new RewardBean { gold = 50, diamond = 3, badage = 1 }, true, Mission, 0, null);
        host.StepSeconds(2);
        var popup = Shoot(renderer, "result");
        popup.AssertColor(400, 760, White, "the result card", tolerance: 10);
        popup.AssertColor(1524, 965, Accent, "the OK button", tolerance: 12);
        Assert.True(ShotInk(popup, 500, 520, 1420, 620) > 400, "the counters' labels");

        ui.HideAnimPanel(result.gameObject, null, true);
        var up = ui.ShowAnim<UpLvAnim>()!;
        // Level 2 of the sample runs from 50 to 150: 100 fills half of its bar.
        up.Init(1, 2, 20, 100, null);
        host.StepSeconds(5);
        var levelUp = Shoot(renderer, "level-up");
        levelUp.AssertColor(960, 300, White, "the level-up card", tolerance: 10);
        levelUp.AssertColor(800, 154, Accent, "the bar's fill", tolerance: 16);
        levelUp.AssertColor(1300, 154, 0xEFE6DA, "the bar's empty half", tolerance: 10);
        var (pr, pg, pb) = levelUp[960, 420];
        // The prize's upper band leads by 168 - 91 = 77 in green; a grey picture would lead by 0.
        Assert.True(pg > pr + 40, $"the new level's prize is not revealed in colour: #{pr:X2}{pg:X2}{pb:X2}");
        finish!();
    }

    static int ShotInk(Screenshot s, int left, int top, int right, int bottom) => HomeRoad.Ink(s, left, top, right, bottom);
}
