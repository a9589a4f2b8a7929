using Zorb.Game;
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Avatar;

/// <summary>A colour cell given another hair's picture while the first is on its way, or already shown.</summary>
public class ColorCellPictureTests
{
    const string Bob = "Hair111-00-Bob", Long = "Hair111-00-Long";

    public enum Stage { Queued, InFlight, Shown }

    [Fact]
    public void Every_hair_in_every_colour_and_every_skin_colour_has_its_small_and_large_picture()
    {
        using var host = new HeadlessHost();
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        var colours = AvatarColorMeta.GetAll();
        var names = AvatarClothesMeta.GetAll().Where(r => r.Slot == AvatarRules.Hair).SelectMany(h => colours.Where(c => c.Type == 1).Select(c => $"{h.File}-{c.NameId}"))
            .Concat(colours.Where(c => c.Type == 2).Select(c => $"skincolor-{c.NameId}")).ToList();
        Assert.True(names.Count >= 12);
        var cdn = Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar");
        var missing = new List<string>();
        foreach (var name in names)
            foreach (var (folder, size) in new[] { ("small", 128), ("pictures", 256) })
            {
                var file = Path.Combine(cdn, folder, name + ".jpg");
                if (!File.Exists(file) || ImageCodec.Decode(File.ReadAllBytes(file)).Width != size) missing.Add($"{folder}/{name}");
            }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(Stage.Queued)]
    [InlineData(Stage.InFlight)]
    [InlineData(Stage.Shown)]
    public void A_recycled_cell_shows_only_the_picture_it_was_last_given(Stage stage)
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "url-android.json"), """
            { "CdnBaseUrl": "http://cdn.test/", "AvatarSmallUrl": "avatar/small/", "AvatarSmallCache": "AvatarSmall/", "TemporaryTextureCache": "Temp/" }
            """);
        var http = new FakePictureHttp { AutoAnswer = false };
        http.Files[Bob + "-2.jpg"] = PictureWorld.Png(16, 16, 10);
        http.Files[Long + "-2.jpg"] = PictureWorld.Png(16, 16, 20);
        EngineServices.Http = http;
        var pool = new ManualPool();
        var loader = new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>();
        loader.pool = pool;
        loader.startPauseMs = 0;
        loader.maxDownloads = 2;
        host.Step();
        void Settle()
        {
            for (int i = 0; i < 20; i++)
            {
                pool.RunAll();
                while (http.PendingCount > 0) http.Answer();
                host.Step();
            }
        }

        var cell = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/ColorCell")!).GetComponent<ColorCell>()!;
        var core = new GameObject("core").AddComponent<AvatarViewCore>();
        var caramel = new AvatarColorMeta { ID = 2, Type = 1, NameId = 2, ColorValue = ["176", "120", "64"], Name = "Caramel" };
        if (stage == Stage.Shown)
        {
            loader.AddAvatarSmallPicTask(Bob + "-2", null, null);
            Settle();
        }
        cell.Init(core, caramel, Bob, null, ColorCell.HairType);
        if (stage == Stage.Shown) Assert.Equal(Bob + "-2.jpg", cell.rawPhoto!.texture?.name);
        if (stage == Stage.InFlight)
        {
            host.Step();
            pool.RunAll();
            Assert.Equal(1, http.PendingCount);
        }

        cell.RefreshPhoto(caramel, Long);
        // Until the new picture comes, the cell shows the loading mark, never the old picture.
        Assert.Null(cell.rawPhoto!.texture);
        Assert.True(cell.loadingGo!.activeSelf);
        Settle();

        Assert.Equal(Long + "-2", cell.photoPath);
        Assert.Equal(Long + "-2.jpg", cell.rawPhoto.texture?.name);
        Assert.Equal(20, PictureColours.FirstRed((Texture2D)cell.rawPhoto.texture!));
        Assert.True(cell.rawPhoto.enabled);
        Assert.False(cell.loadingGo.activeSelf);
    }
}
