using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Services;

namespace Zorb.SceneBuilder;

/// <summary>
/// The dressing room set up for the avatar pictures, inside a headless host with a GL window: its
/// environment and character system, and a 30° camera rendering a square of <c>size</c> pixels.
/// </summary>
public sealed class AvatarStudio : IDisposable
{
    readonly GpuTextures textures = new();
    readonly DesktopGraphics graphics;
    readonly CharacterSystem system;
    readonly GameObject camGo;
    readonly Camera cam;
    readonly RenderTexture rt;
    readonly int size;

    public AvatarStudio(int size)
    {
        this.size = size;
        graphics = new DesktopGraphics(textures);
        EngineServices.Graphics = graphics;
        EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001")!);
        system = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!).GetComponent<CharacterSystem>()!;
        camGo = new GameObject("Camera");
        cam = camGo.AddComponent<Camera>();
        cam.enabled = false;
        cam.fieldOfView = 30;
        cam.backgroundColor = new Zorb.Platform.Color(1, 1, 1, 1);
        rt = new RenderTexture(size, size);
        cam.targetTexture = rt;
    }

    public AvatarCharacter NewAvatar() =>
        EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;

    /// <summary>Builds the item's bundle and puts its recipe on the avatar.</summary>
    public void Wear(AvatarCharacter avatar, IRecipe item)
    {
        var writer = new BundleWriter();
        item.Build(writer);
        var bundle = Bundle.LoadFromMemory(writer.Write(), item.Name);
        system.RegisterAll(bundle.LoadAllAssets(), avatar);
        bundle.Unload(false);
        avatar.PutOnRecipe(system.FindRecipe(item.Name + "_Recipe") ?? system.FindRecipe(item.Name + "-01_Recipe"));
    }

    /// <summary>The square's RGBA pixels, the camera in front of <paramref name="centre"/> showing <paramref name="reach"/> either side.</summary>
    public byte[] Shoot(Vector3 centre, float reach)
    {
        camGo.transform.position = centre + new Vector3(0, 0, reach / MathF.Tan(15 * MathF.PI / 180));
        camGo.transform.eulerAngles = new Vector3(0, 180, 0);
        cam.Render();
        RenderTexture.active = rt;
        var pic = new Zorb.Platform.Texture2D(size, size);
        pic.ReadPixels(new Rect(0, 0, size, size), 0, 0);
        RenderTexture.active = null;
        var rgba = pic.pixels!;
        EngineObject.DestroyImmediate(pic);
        return rgba;
    }

    public void Dispose()
    {
        graphics.Dispose();
        textures.Dispose();
    }
}
