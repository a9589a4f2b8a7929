using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// Picks and placement casts in the benchmark room (200 pieces of 1,000 triangles with mesh
/// colliders, walls, one flat-mesh wall): 1,000 ray picks from the room camera over a grid of
/// viewport points, and 100 pairs of box casts (a model between two rows pushed forward and back).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    HeadlessHost host = null!;
    Camera cam = null!;
    Ray[] rays = null!;
    int hits;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Bundles", "BenchRoom");
        var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(path), "BenchRoom");
        var room = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("BenchRoom")!);
        bundle.Unload(false);
        host.Step(2);
        cam = room.GetComponentInChildren<Camera>()!;
        rays = new Ray[1000];
        for (int i = 0; i < rays.Length; i++)
            rays[i] = cam.ViewportPointToRay(new Vector3((i % 40 + 0.5f) / 40f, (i / 40 + 0.5f) / 25f, 0));
        // Warm the colliders' world copies, as a room in use has them.
        RayPicks();
    }

    [Benchmark]
    public int RayPicks()
    {
        int n = 0;
        foreach (var r in rays)
            if (Physics.Raycast(r, out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide)) n++;
        return hits = n;
    }

    [Benchmark]
    public float BoxCastPairs()
    {
        // A model standing in the lane between two rows, pushed towards the row in front and the row behind.
        float sum = 0;
        var half = new Vector3(0.2f, 0.1f, 0.1f);
        var rot = Mathf.Euler(0, 30, 0);
        for (int i = 0; i < 100; i++)
        {
            var c = new Vector3(-3.6f + (i % 10) * 0.73f, 0.3f, 0.875f + (i / 10) * 0.75f);
            if (Physics.BoxCast(c, half, Vector3.UnitZ, out var a, rot, 10f, Physics.DefaultRaycastLayers)) sum += a.distance;
            if (Physics.BoxCast(c, half, -Vector3.UnitZ, out var b, rot, 10f, Physics.DefaultRaycastLayers)) sum += b.distance;
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
