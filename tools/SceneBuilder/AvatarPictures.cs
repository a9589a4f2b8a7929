using Raylib_cs;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.SceneBuilder;

/// <summary>
/// Pictures of avatar items: each item bundle worn on the base body (its hair and skin in the
/// given shared colours) in the dressing room, rendered square by the desktop renderer into
/// {folder}/{File}.jpg. Under a display: xvfb-run -a dotnet run --project tools/SceneBuilder --
/// --avatar-pictures [folder] [hair r,g,b] [size].
/// </summary>
public static class AvatarPictures
{
    public static int Render(string? folder, string? hair, string? sizeText)
    {
        folder ??= "content/ServerFiles/cdn/avatar/pictures";
        int size = int.TryParse(sizeText, out var s) && s is >= 64 and <= 1024 ? s : 256;
        var hairColour = hair?.Split(',').Select(float.Parse).ToArray() is { Length: 3 } h ? h : [0.36f, 0.2f, 0.12f];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "avatar pictures");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no GL window: run under a display (xvfb-run -a)"); return 1; }
        Directory.CreateDirectory(folder);
        using (var host = new HeadlessHost(contentDir: Path.GetFullPath("content"), rethrow: true))
        {
            using var studio = new AvatarStudio(size);
            foreach (var item in AvatarItem.All())
            {
                var avatar = studio.NewAvatar();
                studio.Wear(avatar, item);
                avatar.SetSharedColour("Hair", hairColour[0], hairColour[1], hairColour[2]);
                avatar.RebuildAvatar();
                foreach (var a in avatar.GetComponents<Zorb.Platform.Motion.Animator>()) a.enabled = false;
                // Framed on the item: the head for hair, the feet for shoes, else the figure.
                var part = avatar.Parts.Last().GetComponent<SkinnedMeshRenderer>()!.bounds;
                float reach = MathF.Max(part.extents.Y, part.extents.X) * 1.25f + 0.05f;
                var rgba = studio.Shoot(part.center, reach);
                var file = Path.Combine(folder, item.Name + ".jpg");
                File.WriteAllBytes(file, ImageCodec.EncodeJpeg(rgba, size, size, 88));
                Console.WriteLine($"{file}: {size}x{size}");
                EngineObject.DestroyImmediate(avatar.gameObject);
            }
        }
        Raylib.CloseWindow();
        return 0;
    }
}
