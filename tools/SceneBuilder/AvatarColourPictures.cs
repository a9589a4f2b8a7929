using System.Numerics;
using Raylib_cs;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.SceneBuilder;

/// <summary>
/// The colour choices' pictures: every hair of the wardrobe table in every hair colour of the
/// colour table ("{File}-{NameId}"), and the head and shoulders in every skin colour
/// ("skincolor-{NameId}"), worn on the base body in the dressing room with the default hair and
/// skin elsewhere. Each is rendered at 256 into {cdn}/avatar/pictures/ and shrunk to 128 into
/// {cdn}/avatar/small/, where the picture loader asks for them. Under a display:
/// xvfb-run -a dotnet run --project tools/SceneBuilder -- --avatar-colour-pictures [cdn folder].
/// </summary>
public static class AvatarColourPictures
{
    const int Large = 256, Small = 128;
    const int HairSlot = 111, SkinType = 2, HairType = 1;
    const string DefaultHair = "Hair111-00-Bob", DefaultTop = "Top102-00-Tee";

    /// <summary>A picture to make: its name, the items worn, the two colours and how much of the figure it frames.</summary>
    public sealed record Shot(string Name, string[] Items, string[] Hair, string[] Skin, bool HeadAndShoulders);

    /// <summary>The pictures the colour tables and the hair rows call for.</summary>
    public static List<Shot> Shots(IEnumerable<AvatarClothesMeta> clothes, IEnumerable<AvatarColorMeta> colours)
    {
        var rows = colours.ToList();
        var hairColours = rows.Where(c => c.Type == HairType).ToList();
        var skinColours = rows.Where(c => c.Type == SkinType).ToList();
        string[] defaultHair = hairColours.FirstOrDefault(c => c.NameId == 1)?.ColorValue ?? ["52", "36", "28"];
        string[] defaultSkin = skinColours.FirstOrDefault(c => c.NameId == 1)?.ColorValue ?? ["241", "204", "178"];
        var shots = new List<Shot>();
        foreach (var hair in clothes.Where(c => c.Slot == HairSlot && c.File.Length > 0).Select(c => c.File).Distinct())
            foreach (var c in hairColours)
                shots.Add(new Shot($"{hair}-{c.NameId}", [hair], c.ColorValue, defaultSkin, false));
        foreach (var c in skinColours)
            shots.Add(new Shot($"skincolor-{c.NameId}", [DefaultTop, DefaultHair], defaultHair, c.ColorValue, true));
        return shots;
    }

    public static int Render(string? cdn)
    {
        cdn ??= "content/ServerFiles/cdn";
        string large = Path.Combine(cdn, "avatar", "pictures"), small = Path.Combine(cdn, "avatar", "small");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "avatar colour pictures");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no GL window: run under a display (xvfb-run -a)"); return 1; }
        Directory.CreateDirectory(large);
        Directory.CreateDirectory(small);
        int made = 0;
        using (var host = new HeadlessHost(contentDir: Path.GetFullPath("content"), rethrow: true))
        {
            AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
            AvatarColorMeta.Reload("Meta/AvatarColor.txt");
            var recipes = AvatarItem.All().OfType<AvatarItem>().ToDictionary(i => i.Name);
            using var studio = new AvatarStudio(Large);
            foreach (var shot in Shots(AvatarClothesMeta.GetAll(), AvatarColorMeta.GetAll()))
            {
                var avatar = studio.NewAvatar();
                foreach (var name in shot.Items)
                {
                    if (!recipes.TryGetValue(name, out var item)) { Console.Error.WriteLine($"{shot.Name}: no item bundle '{name}'"); return 1; }
                    studio.Wear(avatar, item);
                }
                Colour(avatar, "Hair", shot.Hair);
                Colour(avatar, "Skin", shot.Skin);
                avatar.RebuildAvatar();
                avatar.ApplyColours();
                foreach (var a in avatar.GetComponents<Zorb.Platform.Motion.Animator>()) a.enabled = false;
                // Framed on the top of the figure: the hair on the head, or the head and shoulders.
                var (centre, reach) = OnTop(avatar, shot.HeadAndShoulders ? 0.16f : 0.09f);
                var rgba = studio.Shoot(centre, reach);
                File.WriteAllBytes(Path.Combine(large, shot.Name + ".jpg"), ImageCodec.EncodeJpeg(rgba, Large, Large, 88));
                File.WriteAllBytes(Path.Combine(small, shot.Name + ".jpg"), ImageCodec.EncodeJpeg(Halve(rgba, Large, Large), Small, Small, 88));
                Console.WriteLine($"{shot.Name}: {Large} and {Small}");
                made++;
                EngineObject.DestroyImmediate(avatar.gameObject);
            }
        }
        Raylib.CloseWindow();
        Console.WriteLine($"{made} colour pictures into {large} and {small}");
        return 0;
    }

    /// <summary>A square on the figure's top: half its side <paramref name="share"/> of the figure's height.</summary>
    static (Vector3 centre, float reach) OnTop(AvatarCharacter avatar, float share)
    {
        float top = float.MinValue, bottom = float.MaxValue, x = 0;
        foreach (var p in avatar.Parts)
        {
            var b = p.GetComponent<SkinnedMeshRenderer>()!.bounds;
            top = MathF.Max(top, b.max.Y);
            bottom = MathF.Min(bottom, b.min.Y);
            x = b.center.X;
        }
        float reach = (top - bottom) * share;
        return (new Vector3(x, top - reach * 0.95f, 0), reach);
    }

    /// <summary>The colour as the dressing room sets it, from the table's three components.</summary>
    static void Colour(AvatarCharacter avatar, string name, string[] value)
    {
        if (AvatarRules.ParseColour(value) is not { } rgb) throw new InvalidDataException($"colour '{string.Join('|', value)}' is not three numbers 0 to 255");
        var (r, g, b) = AvatarRules.ColourValue(rgb);
        avatar.SetSharedColour(name, r, g, b, 1);
    }

    /// <summary>Half the size, each pixel the mean of four.</summary>
    public static byte[] Halve(byte[] rgba, int width, int height)
    {
        int w = width / 2, h = height / 2;
        var half = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int i = ((2 * y) * width + 2 * x) * 4 + c, j = i + width * 4;
                    half[(y * w + x) * 4 + c] = (byte)((rgba[i] + rgba[i + 4] + rgba[j] + rgba[j + 4] + 2) / 4);
                }
        return half;
    }
}
