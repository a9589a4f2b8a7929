/*
 * Compares live-object counts and object state before and after a close, to show that a furnished
 * room gives back its render target, meshes and textures. The one test counts, opens the room,
 * furnishes slot 101, gathers the resources while they are alive, then closes and steps a single
 * frame.
 */
using Zorb.Platform;
using Zorb.Game.Tests.Support;

namespace Zorb.Game.Tests.Room;

/// <summary>What a closing room lets go of, in the frame it closes: its picture's target, the meshes and pictures of its copy and of its furniture.</summary>
[Collection("Loopback")]
public class RoomReleaseTests(LoopbackServerFixture server)
{
    [Fact]
    public void Closing_the_room_destroys_its_target_meshes_and_pictures_in_the_frame_it_closes()
    {
        using var w = new RoomWorld(server);
        // Taken before the room opens, so the final equalities hold only if the close undoes
        // everything the opening and the sofa added.
        int targetsBefore = RenderTexture.Live, meshesBefore = Mesh.Live;
        var room = w.Open(10001, 10081);
        w.UntilReady(room);
        room.SelectSlot(101, false);
        room.SelectModel(100001, false);
        Assert.True(w.Host.StepUntil(() => room.slotDic[101].furnitureGo != null, 10), "no sofa");
        var target = room.sceneRt!;
        var copy = room.shopViewScene!.sceneObject!;
        var sofa = room.slotDic[101].furnitureGo!;
        // Collected before the close, because destroyed objects can no longer be walked for their
        // meshes.
        var meshes = copy.GetComponentsInChildren<MeshFilter>(true).Concat(sofa.GetComponentsInChildren<MeshFilter>(true))
            .Select(f => f.sharedMesh!).Distinct().ToList();
        var pictures = copy.GetComponentsInChildren<MeshRenderer>(true).SelectMany(r => r.sharedMaterials ?? [])
            .Select(m => m?.mainTexture).OfType<Texture2D>().Distinct().ToList();
        Assert.Contains(sofa.GetComponentInChildren<MeshFilter>()!.sharedMesh, meshes);
        Assert.Equal(targetsBefore + 1, RenderTexture.Live);

        room.BackScene();
        w.Host.Step();

        Assert.Equal(1, w.Closed);
        Assert.False(target);
        Assert.All(meshes, m => Assert.False(m));
        Assert.All(pictures, p => Assert.False(p));
        Assert.Equal(targetsBefore, RenderTexture.Live);
        Assert.Equal(meshesBefore, Mesh.Live);
    }
}
