using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// The avatar headless, from the committed content: a rebuild wearing four items (the top's mesh
/// hide, hair and skin colours, a heel shape), tinting by the shared colours alone, and an idle
/// frame (the idle and blink clips and every part's bone palette).
/// </summary>
[MemoryDiagnoser]
public class AvatarBenchmark
{
    static readonly string[] Items = ["Top102-00-Tee", "Pants105-01-Jeans", "Shoes107-03-Heels", "Hair111-00-Bob"];
    HeadlessHost host = null!;
    AvatarCharacter avatar = null!;
    SkinnedMeshRenderer[] parts = [];
    readonly Matrix4x4[] palette = new Matrix4x4[SkinnedMeshRenderer.MaxBones];
    bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        var system = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!).GetComponent<CharacterSystem>()!;
        avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
        foreach (var file in Items)
        {
            var path = Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "models", file);
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(path), file);
            system.RegisterAll(bundle.LoadAllAssets(), avatar);
            bundle.Unload(false);
            avatar.PutOnRecipe(system.FindRecipe(file + "_Recipe") ?? system.FindRecipe(file + "-01_Recipe"));
        }
        avatar.SetSharedColour("Hair", 0.36f, 0.2f, 0.12f);
        avatar.SetSharedColour("Skin", 0.93f, 0.76f, 0.64f);
        avatar.GetShapeValues()["Foot_H_01"].value = 1;
        avatar.RebuildAvatar();
        parts = avatar.GetComponentsInChildren<SkinnedMeshRenderer>();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A rebuild and the frame after it, where the objects it replaced are let go (every put-on runs one).</summary>
    [Benchmark]
    public void RebuildAvatar()
    {
        avatar.RebuildAvatar();
        host.Step();
    }

    [Benchmark]
    public void ApplyColours()
    {
        flip = !flip;
        avatar.SetSharedColour("Skin", flip ? 0.9f : 0.8f, 0.7f, 0.6f);
        avatar.ApplyColours();
    }

    /// <summary>One frame of the standing avatar: its clips advance, and each part's palette is made as a draw makes it.</summary>
    [Benchmark]
    public void IdleFrame()
    {
        host.Step();
        foreach (var p in parts) p.GetPalette(palette);
    }
}
