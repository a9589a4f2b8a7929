/*
 * Checks avatar dressing and the reward popup by rendering them to textures and reading single
 * pixels back. Model files are first copied into the cache folder, the core then loads an outfit
 * from slot beans, and a manually rendered camera gives the picture that the colour checks sample.
 * After the core is cleaned, a second camera and canvas draw the popup at 1920x1080. Both halves
 * run on a graphics service swapped in for the test and put back at the end.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The dressing core on the committed wardrobe in a hidden window: an outfit with a hair colour and
/// kind-01 trousers under heels, read from the model cache and drawn; then the avatar reward popup
/// with two clothes and cash drawn over a camera.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class AvatarDressingWindowTests
{
    const int W = 640, H = 720;

    /// <summary>
    /// Climbs from the test binary's folder until a directory holds Zorb.sln and returns the
    /// content folder beside it; reaching the drive root without a match throws.
    /// </summary>
    static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorb.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no Zorb.sln above the test binary");
    }

    /// <summary>
    /// Writes the picture to a screens folder beside the test binary, replacing one of the same
    /// name. The caller's w and h must match the texture's size.
    /// </summary>
    static void Save(Texture2D pic, int w, int h, string shot)
    {
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screens", shot + ".png"), ImageCodec.EncodePng(pic.pixels!, w, h));
    }

    [WindowFact]
    public void The_core_dresses_the_avatar_from_the_cache_and_the_reward_popup_shows_two_clothes_and_cash()
    {
        var content = ContentRoot();
        using var host = new HeadlessHost(contentDir: content, rethrow: false);
        using var window = new HiddenGlWindow();
        var previous = EngineServices.Graphics;
        using var textures = new GpuTextures();
        using var graphics = new DesktopGraphics(textures);
        // The service is global, so the old one is kept and restored in the finally block. That
        // runs before the using declarations dispose the new graphics and its textures.
        EngineServices.Graphics = graphics;
        try
        {
            AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
            AvatarTabMeta.Reload("Meta/AvatarTab.txt");
            AvatarColorMeta.Reload("Meta/AvatarColor.txt");
            TextContentMeta.Reload("Meta/TextContent.txt");
            PlayerData.Instance.guideDate1 = new string('2', 46);
            // Must name the same folder under DataPath that the loop below fills, and the files
            // must be there before core.Init asks for the models.
            ResourceURL.Instance.AvatarModelCache = "AvatarModel/";
            var cache = Path.Combine(host.DataPath, "AvatarModel");
            Directory.CreateDirectory(cache);
            foreach (var id in new[] { 1009, 2011, 2017, 2025 })
            {
                var file = AvatarClothesMeta.Get(id)!.File;
                File.Copy(Path.Combine(content, "ServerFiles", "cdn", "avatar", "models", file), Path.Combine(cache, file), true);
            }

            EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001")!);
            EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!);
            var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
            var camGo = new GameObject("AvatarCamera");
            camGo.transform.position = new Vector3(0, 1.4f, 4.6f);
            camGo.transform.eulerAngles = new Vector3(8, 180, 0);
            var cam = camGo.AddComponent<Camera>();
            cam.fieldOfView = 44;
            // A disabled camera draws only when Render is called, so the picture is taken after
            // the outfit is complete.
            cam.enabled = false;
            var rt = new RenderTexture(W, H);
            cam.targetTexture = rt;
            var pic = new Texture2D(W, H);
            // Maps a world point to a pixel of pic, flipping y because the picture's rows run
            // downward: viewport (0.5, 0.25) becomes pixel (319, 539). Points outside the view are
            // clamped to the edge instead of failing. It reads pic at call time, so ReadPixels
            // must come first.
            Color At(Vector3 world)
            {
                var v = cam.WorldToViewportPoint(world);
                return pic.GetPixel(Math.Clamp((int)(v.X * (W - 1)), 0, W - 1), Math.Clamp((int)((1 - v.Y) * (H - 1)), 0, H - 1));
            }

            int opened = 0;
            var core = new GameObject("AvatarViewCore").AddComponent<AvatarViewCore>();
            core.Init(null, avatar, [
                new AvatarSlotBean { slot = 105, id = 2011, msg = "1" }, new AvatarSlotBean { slot = 107, id = 2017 },
                new AvatarSlotBean { slot = 110, msg = "241|204|178" }, new AvatarSlotBean { slot = 111, id = 2025, msg = "230|40|30" }], () => opened++);
            Assert.True(host.StepUntil(() => opened > 0, 30), "the first load never ended");
            host.StepSeconds(0.2);
            // Holds the pose still, since the colour checks below sample fixed world points.
            foreach (var a in avatar.GetComponents<Zorb.Platform.Motion.Animator>()) a.enabled = false;
            avatar.RebuildAvatar();
            Assert.Equal("Pants105-01-Jeans-02_Recipe", avatar.GetWardrobeItem("Pants105")!.name);
            // The trousers went in with msg "1" and come out as "2", matching the 02 recipe above:
            // dressing the outfit changed their kind. The colour message is kept as given.
            Assert.Equal(("2", "230|40|30"), (core.saveSlotDic[105].msg, core.saveSlotDic[111].msg));
            Assert.Equal(0.07f, avatar.transform.localPosition.Y, 3);
            Assert.Equal(1, avatar.GetShapeValues()["Foot_H_01"].value);

            cam.Render();
            // ReadPixels copies from the active render texture, so rt is made active for the copy
            // and released afterwards.
            RenderTexture.active = rt;
            pic.ReadPixels(new Rect(0, 0, W, H), 0, 0);
            RenderTexture.active = null;
            Save(pic, W, H, "avatar-dressed");
            var hair = At(new Vector3(0, 2.32f, 0.06f));
            // Red must lead by more than 0.25. A colour like 241|204|178 leads green by 37/255,
            // about 0.15, and would fail.
            Assert.True(hair.r > hair.g + 0.25f && hair.r > hair.b + 0.25f, $"the hair in its colour: {hair}");
            // The heels lift the avatar: the shoe shows above the floor where an unlifted foot would not reach.
            var shoe = At(new Vector3(0.12f, 0.07f + 0.07f, 0.0f));
            Assert.True(shoe.r > shoe.g + 0.2f && shoe.r > shoe.b + 0.2f, $"the red shoe, lifted: {shoe}");
            core.CleanAll();
            core.Clean();

            // The reward popup over its own camera.
            var uiCam = new GameObject("UiCamera").AddComponent<Camera>();
            uiCam.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1);
            uiCam.enabled = false;
            var canvas = new GameObject("MainCanvas", typeof(RectTransform)).AddComponent<Canvas>();
            canvas.referenceResolution = new Vector2(1920, 1080);
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = uiCam;
            var popup = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarAwardPopup")!, canvas.transform).GetComponent<AvatarAwardPopup>()!;
            popup.Init(new RewardBean { cash = 1500, avatarStocks = [new() { id = 2008 }, new() { id = 2025 }] }, null);
            host.Step(2);
            var cells = popup.cellParent!.GetComponentsInChildren<AvatarAwardCell>();
            // Two clothes and one cash amount make three cells, with the cash last, which is why
            // cells[2] is read below.
            Assert.Equal(3, cells.Length);
            var screen = RenderTexture.GetTemporary(1920, 1080, 24, 1);
            uiCam.targetTexture = screen;
            uiCam.Render();
            RenderTexture.active = screen;
            var ui = new Texture2D(1920, 1080);
            ui.ReadPixels(new Rect(0, 0, 1920, 1080), 0, 0);
            RenderTexture.active = null;
            uiCam.targetTexture = null;
            RenderTexture.ReleaseTemporary(screen);
            Save(ui, 1920, 1080, "avatar-award");
            foreach (var cell in cells)
            {
                var rtCell = (RectTransform)cell.transform;
                var p = RectTransformUtility.WorldToScreenPoint(uiCam, rtCell.position);
                // Near the cell's top-left corner: the cell's panel, not the card's white.
                var corner = ui.GetPixel((int)p.X - 130, 1080 - 1 - (int)p.Y - 125);
                // Blue is what tells the panel from white: white's red is off by 0.035 and would
                // pass, but its blue is off by 0.106, beyond the 0.06 allowed.
                Assert.True(MathF.Abs(corner.r - 0.965f) < 0.05f && MathF.Abs(corner.b - 0.894f) < 0.06f, $"cell panel at {p}: {corner}");
            }
            var cashCell = cells[2];
            var cp = RectTransformUtility.WorldToScreenPoint(uiCam, ((RectTransform)cashCell.transform).position);
            // Rows are flipped here too, so subtracting 24 samples above the cell's centre: a
            // centre at y 540 gives row 515.
            var icon = ui.GetPixel((int)cp.X, 1080 - 1 - (int)cp.Y - 24);
            Assert.False(MathF.Abs(icon.r - 0.965f) < 0.03f && MathF.Abs(icon.g - 0.937f) < 0.03f, $"the cash icon shows: {icon}");
            Assert.Equal($"1,500 {TextContentMeta.GetText(11661)}", cashCell.nameTxt!.text);
            // Pins the wording itself, because the line above takes its expected text from the
            // same table and would agree with a wrong entry.
            Assert.Equal("Avatar cash", TextContentMeta.GetText(11661));
        }
        finally
        {
            EngineServices.Graphics = previous;
        }
    }
}
