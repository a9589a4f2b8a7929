/*
 * Furnishes the room scene r02-0102 inside the test process and judges the rendered picture by
 * pixel colour. The stages of its one test build on each other: the metadata tables are reloaded,
 * the scene's markers fill the slot list and dictionary of ShopViewMgr, three models are selected
 * into slots, and then the camera renders into a texture. The renderer sits in the static
 * EngineServices.Graphics for that time, and the shared xunit collection keeps classes of the same
 * collection from running beside this one.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Window.Tests;

/// <summary>A sample dining room furnished through model loading and placement, drawn by the desktop renderer and read back.</summary>
[Collection(InProcessWindow.Name)]
public sealed class RoomModelsWindowTests
{
    /// <summary>
    /// Climbs from the test binary's folder to the first one holding Zorb.sln, so the content comes
    /// from the source tree; past the drive's root the parent is null and the search ends in the
    /// exception.
    /// </summary>
    static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Zorb.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Zorb.sln above the test binary");
    }

    static GameObject LoadTemplate(string path, string name) =>
        Bundle.LoadFromMemory(File.ReadAllBytes(path), name).LoadAsset<GameObject>(name)!;

    [WindowFact]
    public void The_dining_room_shows_its_table_chairs_at_every_seat_the_mirrored_copy_and_the_sideboard_at_the_back_of_its_slot()
    {
        var repo = Repo();
        var content = Path.Combine(repo, "content");
        using var host = new HeadlessHost(contentDir: content);
        using var window = new HiddenGlWindow();
        var previous = EngineServices.Graphics;
        using var textures = new GpuTextures();
        using var graphics = new DesktopGraphics(textures);
        // Static state, so the earlier value is kept above and put back in the finally block,
        // which runs before the using declarations dispose the renderer, its textures and the
        // window.
        EngineServices.Graphics = graphics;
        try
        {
            TypeIconMeta.Reload("Meta/TypeIcon.txt");
            FurnitureMeta.Reload("Meta/Furniture.txt");
            var scene = EngineObject.Instantiate(LoadTemplate(Path.Combine(content, "ServerFiles/cdn/house/scenes/r02-0102"), "r02-0102"));
            host.Step();
            var core = new GameObject("Room").AddComponent<ShopViewMgr>();
            core.typeIconMeta = TypeIconMeta.Get(10102);
            core.sceneCamera = scene.GetComponentInChildren<Camera>()!;
            core.shopViewModel = core.gameObject.AddComponent<ShopViewModel>();
            core.shopViewPlace = core.gameObject.AddComponent<ShopViewPlace>();
            core.shopViewModel.Init(core);
            core.shopViewPlace.Init(core);
            // A marker whose index has no row in this room type's metadata gets no slot.
            foreach (var child in scene.transform)
                if (child.GetComponent<FurnitureSlot>() is { } marker && core.typeIconMeta!.GetSlot(marker.m_index) is { } row)
                {
                    core.modelSlotList.Add(marker);
                    core.slotDic[marker.m_index] = new Slot { slot = marker, slotMeta = row, isFlip = marker.isFlip, noShadow = marker.NoShadow };
                }
            // Dining table, chair, sideboard; slot 105 shows a copy of slot 102's chair.
            foreach (var (slot, id) in new[] { (101, 100042), (102, 100031), (103, 100043) })
            {
                var meta = FurnitureMeta.Get(id)!;
                var name = ShopViewModel.ModelName(meta)!;
                // The model is cached under its furniture id before the selection. SelectModel is
                // given no slot, so CurrentSlot must be set first too.
                core.shopViewModel.modelPrefabCache[id] = LoadTemplate(Path.Combine(content, "ServerFiles/cdn/furniture/models", name), name);
                core.CurrentSlot = slot;
                core.SelectModel(id, false);
                Assert.NotNull(core.slotDic[slot].furnitureGo);
            }
            host.Step();

            var chair = core.slotDic[102].furnitureGo!;
            Assert.Equal(3, chair.transform.Cast<Transform>().Count(c => c.name == "CloneModel"));
            var copy = core.slotDic[105].furnitureGo!;
            // A negative scale on one axis mirrors the mesh and reverses its triangles' winding,
            // which matters to face culling.
            Assert.Equal(new Vector3(1, 1, -1), copy.transform.localScale);
            var sideboard = core.slotDic[103].furnitureGo!.transform.position;

            var cam = core.sceneCamera;
            var rt = new RenderTexture(1296, 1080);
            cam.targetTexture = rt;
            // ReadPixels reads the active render target, hence the switch around it. Each call
            // returns a new texture, so the first picture stays intact when the second is taken.
            Texture2D Shoot()
            {
                cam.Render();
                RenderTexture.active = rt;
                var pic = new Texture2D(1296, 1080);
                pic.ReadPixels(new Rect(0, 0, 1296, 1080), 0, 0);
                RenderTexture.active = null;
                return pic;
            }
            var shot = Shoot();
            // Saved before the colour checks, so a failed one leaves its picture to look at.
            Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "screens"));
            File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screens", "room-models.png"), ImageCodec.EncodePng(shot.pixels!, shot.width, shot.height));

            // Scales a viewport position to the last pixel index and flips y: (0.5, 0.25) reads
            // pixel (647, 809).
            Color At(Texture2D pic, Vector3 world)
            {
                var v = cam.WorldToViewportPoint(world);
                return pic.GetPixel((int)(v.X * 1295), (int)((1 - v.Y) * 1079));
            }
            // The sideboard's teal front at the back of its slot.
            var front = At(shot, sideboard + new Vector3(0, 0.4f, -0.26f));
            Assert.True(front.g > front.r + 0.15f && front.b > front.r + 0.1f, $"sideboard front {front}");
            // A chair at a far seat of the table shows its wooden back, not the wall.
            var far = chair.transform.Cast<Transform>().Where(c => c.name == "CloneModel").Last().position + new Vector3(0, 0.7f, 0.2f);
            var back = At(shot, far);
            Assert.True(back.r > back.b + 0.1f && back.r < 0.8f, $"chair back {back}");
            // The mirrored copy is drawn with its outside faces: hiding it changes its pixels.
            var probe = copy.transform.position + new Vector3(0, 0.2f, 0);
            var shown = At(shot, probe);
            copy.SetActive(false);
            var hidden = At(Shoot(), probe);
            // The three channel differences are summed: 0.04 in each makes 0.12 and passes.
            Assert.True(MathF.Abs(shown.r - hidden.r) + MathF.Abs(shown.g - hidden.g) + MathF.Abs(shown.b - hidden.b) > 0.1f, $"mirrored copy {shown} against {hidden}");
            EngineObject.Destroy(rt);
        }
        finally
        {
            EngineServices.Graphics = previous;
        }
    }
}
