/*
 * Puts a good model file in the cache, then holds back its load to show that the room turns to the
 * server when the waiting window ends. The fixture records each fetch and delivers only when told,
 * so the test decides which one finishes.
 */
using System.Numerics;
using Zorb.Game;

namespace Zorb.Game.Tests.Room;

/// <summary>A model loaded from the data folder's cache that never finishes opening.</summary>
[Collection("Loopback")]
public class LocalModelWaitTests
{
    [Fact]
    public void A_cached_model_that_never_opens_is_given_up_after_the_window_and_fetched_from_the_server()
    {
        using var f = new RoomModelFixture();
        f.Slot(1, Vector3.Zero);
        f.Furniture(201, 611, Vector3.One);
        const string name = "kind-3d-item201";
        var cached = Path.Combine(f.Host.DataPath, RoomModelFixture.CacheFolder + name);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, RoomModelFixture.ModelBundle(name));

        f.Choose(1, 201);
        f.Host.Step();
        var local = Assert.Single(f.Fetches);
        Assert.StartsWith("file://", local.address);
        // Five seconds short of the window, the cached load must still be the only fetch.
        f.Host.StepSeconds(ShopViewModel.LocalLoadWindow - 5);
        Assert.Single(f.Fetches);
        Assert.True(f.Models.IsLoading(1));

        // One second past the window. The cached file is deleted as well, so it cannot stall a
        // later load.
        f.Host.StepSeconds(6);
        Assert.True(local.Disposed);
        Assert.False(File.Exists(cached));
        Assert.Equal(RoomModelFixture.FurnitureUrl + name, f.Fetches[^1].address);
        f.Fetches[^1].Deliver(RoomModelFixture.ModelBundle(name), name);
        f.Host.Step(2);
        Assert.NotNull(f.Core.slotDic[1].furnitureGo);
    }
}
