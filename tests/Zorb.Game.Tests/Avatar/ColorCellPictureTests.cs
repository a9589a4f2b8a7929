/*
 * Guards the pictures of colour cells: the shipped files must exist in both sizes, and a reused or
 * hidden cell must end with the right one. The nested World makes timing controllable, since pool
 * work, web answers and frames advance only when a test says so. A test stops at a chosen stage,
 * changes the cell, then calls Settle to let everything finish. The two hair pictures differ in
 * their red value, so the pixels prove which one is shown.
 */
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

    /// <summary>
    /// How far the first picture has got when the cell is given another: still waiting, requested
    /// from the server, or already on the cell.
    /// </summary>
    public enum Stage { Queued, InFlight, Shown }

    [Fact]
    public void Every_hair_in_every_colour_and_every_skin_colour_has_its_small_and_large_picture()
    {
        using var host = new HeadlessHost();
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        var colours = AvatarColorMeta.GetAll();
        // Names follow the pattern the cells ask for: a hair file with NameId 2 gives
        // Hair111-00-Bob-2, and a skin colour with NameId 2 gives skincolor-2. Type 1 colours pair
        // with each hair; type 2 ones stand alone.
        var names = AvatarClothesMeta.GetAll().Where(r => r.Slot == AvatarRules.Hair).SelectMany(h => colours.Where(c => c.Type == 1).Select(c => $"{h.File}-{c.NameId}"))
            .Concat(colours.Where(c => c.Type == 2).Select(c => $"skincolor-{c.NameId}")).ToList();
        // A floor on the count keeps the test from passing on empty tables, where no name could be
        // missing.
        Assert.True(names.Count >= 12);
        var cdn = Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar");
        var missing = new List<string>();
        foreach (var name in names)
            foreach (var (folder, size) in new[] { ("small", 128), ("pictures", 256) })
            {
                var file = Path.Combine(cdn, folder, name + ".jpg");
                // The file test comes first, so a missing file is listed without being decoded.
                // One of the wrong width is listed too.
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
        using var w = new World();
        var cell = w.Cell();
        if (stage == Stage.Shown)
        {
            // Loads the picture before the cell exists to it, so that Init below can show it at
            // once, with no further settling.
            w.Loader.AddAvatarSmallPicTask(Bob + "-2", null, null);
            w.Settle();
        }
        cell.Init(w.Core, World.Caramel, Bob, null, ColorCell.HairType);
        if (stage == Stage.Shown) Assert.Equal(Bob + "-2.jpg", cell.rawPhoto!.texture?.name);
        if (stage == Stage.InFlight)
        {
            // One frame and one run of the pool bring the request to the server, where it stays
            // unanswered because AutoAnswer is off.
            w.Host.Step();
            w.Pool.RunAll();
            Assert.Equal(1, w.Http.PendingCount);
        }

        // From here the first picture's answer may still arrive, and it must not land on the cell.
        cell.RefreshPhoto(World.Caramel, Long);
        // Until the new picture comes, the cell shows the loading mark, never the old picture.
        Assert.Null(cell.rawPhoto!.texture);
        Assert.True(cell.loadingGo!.activeSelf);
        w.Settle();

        Assert.Equal(Long + "-2", cell.photoPath);
        Assert.Equal(Long + "-2.jpg", cell.rawPhoto.texture?.name);
        // Bob's picture has red 10 and Long's has 20, so this catches old pixels shown under the
        // new name.
        Assert.Equal(20, PictureColours.FirstRed((Texture2D)cell.rawPhoto.texture!));
        Assert.True(cell.rawPhoto.enabled);
        Assert.False(cell.loadingGo.activeSelf);
    }

    [Fact]
    public void A_cell_hidden_before_its_picture_came_asks_for_it_again_when_shown()
    {
        using var w = new World();
        var section = new GameObject("section");
        var cell = w.Cell();
        cell.transform.SetParent(section.transform);
        cell.Init(w.Core, World.Caramel, Bob, null, ColorCell.SkinType);
        // The section closes at once: the hidden cell lets its request go, and is shown again as it was.
        section.SetActive(false);
        w.Settle();
        // Settling while hidden leaves the cell empty, which proves that the first request was let
        // go and that showing it again must start another.
        Assert.Null(cell.rawPhoto!.texture);
        section.SetActive(true);
        w.Settle();
        Assert.Equal(Bob + "-2.jpg", cell.rawPhoto.texture?.name);
        Assert.False(cell.loadingGo!.activeSelf);
        // Remembers the request count so the second hide and show can be proved to cost no new
        // download.
        int asked = w.Http.Requests.Count;

        // A cell whose picture came asks nothing more when shown again.
        section.SetActive(false);
        section.SetActive(true);
        w.Settle();
        Assert.Equal(asked, w.Http.Requests.Count);
        Assert.Equal(Bob + "-2.jpg", cell.rawPhoto.texture?.name);
    }

    /// <summary>A picture loader on a manual pool and an in-memory content server with two hairs' pictures.</summary>
    sealed class World : IDisposable
    {
        public static readonly AvatarColorMeta Caramel = new() { ID = 2, Type = 1, NameId = 2, ColorValue = ["176", "120", "64"], Name = "Caramel" };
        public readonly HeadlessHost Host = new();
        public readonly FakePictureHttp Http = new() { AutoAnswer = false };
        public readonly ManualPool Pool = new();
        public readonly RemoteTextureManager Loader;
        public readonly AvatarViewCore Core;

        public World()
        {
            // The Host field is initialised before this body runs, so its data folder is known.
            // The address file is written before the loader component is created.
            var dir = Path.Combine(Host.DataPath, GlobalTools.UpdateFolder);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "url-android.json"), """
                { "CdnBaseUrl": "http://cdn.test/", "AvatarSmallUrl": "avatar/small/", "AvatarSmallCache": "AvatarSmall/", "TemporaryTextureCache": "Temp/" }
                """);
            Http.Files[Bob + "-2.jpg"] = PictureWorld.Png(16, 16, 10);
            Http.Files[Long + "-2.jpg"] = PictureWorld.Png(16, 16, 20);
            // Replaces the web service after the host has been built and before the loader exists,
            // so its requests reach the fake.
            EngineServices.Http = Http;
            Loader = new GameObject("RemoteTextureManager").AddComponent<RemoteTextureManager>();
            Loader.pool = Pool;
            // With no starting pause, a download does not depend on real time passing, and the
            // fixed rounds of Settle are enough.
            Loader.startPauseMs = 0;
            Loader.maxDownloads = 2;
            Core = new GameObject("core").AddComponent<AvatarViewCore>();
            Host.Step();
        }

        public ColorCell Cell() => EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/ColorCell")!).GetComponent<ColorCell>()!;

        public void Settle()
        {
            // Each round runs pool work, answers what is pending and steps a frame. One round is
            // not enough, because a step can queue work that needs another answer; twenty is a
            // fixed allowance with no early exit.
            for (int i = 0; i < 20; i++)
            {
                Pool.RunAll();
                while (Http.PendingCount > 0) Http.Answer();
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }
}
