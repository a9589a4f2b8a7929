using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>One furniture or collection row as the model recipes read it from the tables.</summary>
public sealed record FurnitureRow(int Id, string FileName, Vector3 Size, int Type, int Colour)
{
    string[] Parts => FileName.Split('-');
    public string ModelName => $"{Parts[0]}-3d-{Parts[1]}";
    public string PictureName => $"{Parts[0]}-2d-{Parts[1]}";
}

/// <summary>
/// A furniture model bundle "{a}-3d-{b}": one template of that name with the body mesh on its root,
/// detail meshes and the placement points as its direct children (a floor lamp's shade one level
/// deeper), sized exactly to the row's furniture size. A model faces -z, towards the room camera at a marker's rest turn.
/// </summary>
public sealed class FurnitureModel(FurnitureRow row) : IRecipe
{
    public const string Glb = "model.glb";
    public FurnitureRow Row => row;
    public string Name => row.ModelName;

    static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);
    static readonly int[] Colours = [0xC98B5E, 0x6F8FAF, 0x7DAA6A, 0xE0B85A, 0x9C7BB5, 0x5BB0A8];
    static readonly int[] Woods = [0x8A6445, 0x5E4A3A, 0xA07D5A];

    /// <summary>The material word of the file name gives the colour (a harbour sofa is harbour blue), else the colour class.</summary>
    static readonly (string word, int rgb)[] Materials =
        [("oak", 0xBA8C5C), ("slate", 0x707A86), ("harbour", 0x487696), ("meadow", 0x78A260), ("ivory", 0xECE4D2), ("cream", 0xF0DEBC), ("maple", 0xCC7848), ("linen", 0xD6CCBA)];

    int Main => Materials.FirstOrDefault(m => row.FileName.Contains("-" + m.word)) is { word: not null } hit ? hit.rgb : Colours[Math.Abs(row.Colour) % Colours.Length];
    int Wood => Woods[Math.Abs(row.Id) % Woods.Length];

    /// <summary>The points a premise or stand offers, as (name, local position, yaw).</summary>
    public IEnumerable<(string name, Vector3 pos, float yaw)> Points()
    {
        var s = row.Size;
        switch (row.Type)
        {
            case 643:
                yield return ("zt1", new Vector3(-s.X / 4, s.Y, 0), 0);
                yield return ("zt2|1.2", new Vector3(s.X / 4, s.Y, 0), 0);
                break;
            case 601:
                yield return ("cushion0", new Vector3(-s.X / 4, s.Y * 0.5f, 0), 0);
                yield return ("cushion1", new Vector3(0, s.Y * 0.5f, 0), 0);
                yield return ("cushion2", new Vector3(s.X / 4, s.Y * 0.5f, 0), 0);
                break;
            case 613:
                yield return ("seat0", new Vector3(0, 0, -s.Z / 2 - 0.2f), 180);
                break;
            case 609:
                // Child 0 is where the repeated piece itself stands, then its copies.
                yield return ("seat0", new Vector3(-s.X / 4, 0, -s.Z / 2 - 0.2f), 180);
                yield return ("seat1", new Vector3(s.X / 4, 0, -s.Z / 2 - 0.2f), 180);
                yield return ("seat2", new Vector3(-s.X / 4, 0, s.Z / 2 + 0.2f), 0);
                yield return ("seat3", new Vector3(s.X / 4, 0, s.Z / 2 + 0.2f), 0);
                break;
        }
    }

    /// <summary>The meshes: (part name, is the root's).</summary>
    (GlbWriter glb, List<(string part, string? parent)> nodes) Meshes()
    {
        var s = row.Size;
        var w = new GlbWriter();
        var nodes = new List<(string, string?)>();
        switch (row.Type)
        {
            case 601: // sofas hold cushions at their points, so their children are points only: one joined mesh
                w.Box("seat", new Vector3(0, s.Y * 0.25f, 0), new Vector3(s.X, s.Y * 0.5f, s.Z), Rgb(Main));
                w.Box("back", new Vector3(0, s.Y * 0.75f, s.Z * 0.4f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.2f), Rgb(Main));
                w.Box("armL", new Vector3(-s.X * 0.45f, s.Y * 0.6f, -s.Z * 0.1f), new Vector3(s.X * 0.1f, s.Y * 0.2f, s.Z * 0.8f), Rgb(Main));
                w.Box("armR", new Vector3(s.X * 0.45f, s.Y * 0.6f, -s.Z * 0.1f), new Vector3(s.X * 0.1f, s.Y * 0.2f, s.Z * 0.8f), Rgb(Main));
                w.Join("body", "seat", "back", "armL", "armR");
                break;
            case 603: // armchairs: a base with a back and wooden arms
                w.Box("body", new Vector3(0, s.Y * 0.25f, 0), new Vector3(s.X, s.Y * 0.5f, s.Z), Rgb(Main));
                w.Box("back", new Vector3(0, s.Y * 0.75f, s.Z * 0.4f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.2f), Rgb(Main));
                w.Box("armL", new Vector3(-s.X * 0.45f, s.Y * 0.6f, -s.Z * 0.1f), new Vector3(s.X * 0.1f, s.Y * 0.2f, s.Z * 0.8f), Rgb(Wood));
                w.Box("armR", new Vector3(s.X * 0.45f, s.Y * 0.6f, -s.Z * 0.1f), new Vector3(s.X * 0.1f, s.Y * 0.2f, s.Z * 0.8f), Rgb(Wood));
                nodes.Add(("back", "")); nodes.Add(("armL", "")); nodes.Add(("armR", ""));
                break;
            case 636: // chairs: a seat with a back rising from it
                w.Box("body", new Vector3(0, s.Y * 0.25f, 0), new Vector3(s.X, s.Y * 0.5f, s.Z), Rgb(Main));
                w.Box("back", new Vector3(0, s.Y * 0.75f, s.Z * 0.45f), new Vector3(s.X, s.Y * 0.5f, s.Z * 0.1f), Rgb(Wood));
                nodes.Add(("back", ""));
                break;
            case 610: // beds: a mattress with a headboard
                w.Box("body", new Vector3(0, s.Y * 0.25f, 0), new Vector3(s.X, s.Y * 0.5f, s.Z), Rgb(Main));
                w.Box("back", new Vector3(0, s.Y * 0.5f, s.Z * 0.45f), new Vector3(s.X, s.Y, s.Z * 0.1f), Rgb(Wood));
                nodes.Add(("back", ""));
                break;
            case 604: // a lamp: base, pole, and the shade one level deeper
                w.Box("body", new Vector3(0, 0.025f, 0), new Vector3(s.X * 0.6f, 0.05f, s.Z * 0.6f), Rgb(0x444444));
                w.Cylinder("pole", new Vector3(0, 0.05f, 0), 0.03f, s.Y * 0.7f, 8, Rgb(0x666666));
                w.Cylinder("shade", new Vector3(0, s.Y * 0.7f, 0), s.X / 2, s.Y * 0.3f, 16, Rgb(Main));
                nodes.Add(("pole", "")); nodes.Add(("shade", "pole"));
                break;
            case 602: case 609: case 613: case 643: // tables and stands: a top on a base, one mesh (their children are points)
                w.Box("top", new Vector3(0, s.Y * 0.94f, 0), new Vector3(s.X, s.Y * 0.12f, s.Z), Rgb(Wood));
                w.Box("base", new Vector3(0, s.Y * 0.44f, 0), new Vector3(s.X * 0.9f, s.Y * 0.88f, s.Z * 0.9f), Rgb(Wood));
                w.Join("body", "top", "base");
                break;
            case 638: case 605: case 618: case 607: // cabinets: a case with a lighter front
                w.Box("body", new Vector3(0, s.Y / 2, 0), new Vector3(s.X, s.Y, s.Z * 0.9f), Rgb(Wood));
                w.Box("front", new Vector3(0, s.Y / 2, -s.Z * 0.45f), new Vector3(s.X * 0.92f, s.Y * 0.9f, s.Z * 0.1f), Rgb(Main));
                nodes.Add(("front", ""));
                break;
            case 606 when row.FileName.StartsWith("flower-", StringComparison.Ordinal):
                Flower(w, s);
                nodes.Add(("stem", "")); nodes.Add(("bloom", ""));
                break;
            case 606: // plants and flowers: a pot and leaves
                w.Box("body", new Vector3(0, s.Y * 0.15f, 0), new Vector3(s.X * 0.6f, s.Y * 0.3f, s.Z * 0.6f), Rgb(0xB86B4B));
                w.Cylinder("leaves", new Vector3(0, s.Y * 0.3f, 0), Math.Min(s.X, s.Z) / 2, s.Y * 0.7f, 12, Rgb(0x5E9E55));
                nodes.Add(("leaves", ""));
                break;
            default:
                w.Box("body", new Vector3(0, s.Y / 2, 0), s, Rgb(Main));
                break;
        }
        return (w, nodes);
    }

    static readonly int[] Blooms = [0xE85A6B, 0xF2B33D, 0x9C7BB5, 0xF08A4B, 0x5B8FD6, 0xF4F0E6, 0xE77FB3, 0xC94B4B, 0x66B3A6, 0xF6D04D];

    /// <summary>
    /// A collection flower in three kinds by its id: a tulip's cup, a daisy's ring of petals or a
    /// rose's stacked rings, over a terracotta pot and a stem, in one of ten bloom colours.
    /// </summary>
    void Flower(GlbWriter w, Vector3 s)
    {
        var bloom = Rgb(Blooms[Math.Abs(row.Id * 7) % Blooms.Length]);
        var heart = Rgb(0xF6C344);
        float potH = s.Y * 0.28f, top = s.Y * 0.78f, r = Math.Min(s.X, s.Z) * 0.3f;
        w.Box("body", new Vector3(0, potH / 2, 0), new Vector3(s.X * 0.55f, potH, s.Z * 0.55f), Rgb(0xB86B4B));
        w.Box("rim", new Vector3(0, potH, 0), new Vector3(s.X * 0.62f, potH * 0.15f, s.Z * 0.62f), Rgb(0xA35A3E));
        w.Join("body", "body", "rim");
        w.Cylinder("stalk", new Vector3(0, potH, 0), 0.012f, top - potH, 6, Rgb(0x4E8C48));
        w.Box("leafL", new Vector3(-r * 0.6f, potH + (top - potH) * 0.35f, 0), new Vector3(r * 1.2f, 0.02f, r * 0.45f), Rgb(0x5E9E55));
        w.Box("leafR", new Vector3(r * 0.6f, potH + (top - potH) * 0.55f, 0), new Vector3(r * 1.2f, 0.02f, r * 0.45f), Rgb(0x5E9E55));
        w.Join("stem", "stalk", "leafL", "leafR");
        switch (Math.Abs(row.Id) % 3)
        {
            case 0: // tulip: a cup
                w.Cylinder("cup", new Vector3(0, top, 0), r * 0.8f, s.Y * 0.2f, 10, bloom);
                w.Cylinder("heart", new Vector3(0, top + s.Y * 0.2f, 0), r * 0.35f, 0.01f, 8, heart);
                w.Join("bloom", "cup", "heart");
                break;
            case 1: // daisy: petals around a heart
                var petals = new List<string>();
                for (int k = 0; k < 6; k++)
                {
                    float a = k * MathF.PI / 3;
                    var name = "petal" + k;
                    w.Box(name, new Vector3(MathF.Cos(a) * r * 0.8f, top + 0.02f, MathF.Sin(a) * r * 0.8f), new Vector3(r * 0.7f, 0.025f, r * 0.7f), bloom);
                    petals.Add(name);
                }
                w.Cylinder("heart", new Vector3(0, top + 0.02f, 0), r * 0.4f, 0.04f, 10, heart);
                w.Join("bloom", [.. petals, "heart"]);
                break;
            default: // rose: stacked rings narrowing upwards
                w.Cylinder("ring0", new Vector3(0, top, 0), r * 0.9f, s.Y * 0.08f, 12, bloom);
                w.Cylinder("ring1", new Vector3(0, top + s.Y * 0.08f, 0), r * 0.65f, s.Y * 0.07f, 12, bloom);
                w.Cylinder("ring2", new Vector3(0, top + s.Y * 0.15f, 0), r * 0.35f, s.Y * 0.05f, 10, bloom);
                w.Join("bloom", "ring0", "ring1", "ring2");
                break;
        }
    }

    static string F(float v) => RoomShell.F(v);

    /// <summary>The model's template node (no name wrapper), used by the bundle and by its pictures.</summary>
    public string Node(string name, Vector3 pos, float yaw)
    {
        var (_, nodes) = Meshes();
        var sb = new StringBuilder();
        sb.Append($"{{ \"name\": \"{name}\", \"transform\": {{ \"pos\": {RoomShell.V(pos)}, \"rot\": [0, {F(yaw)}, 0] }},\n");
        sb.Append($"  \"components\": [ {{ \"type\": \"MeshFilter\", \"sharedMesh\": \"{Glb}#body\" }}, \"MeshRenderer\" ],\n  \"children\": [\n");
        var children = new List<string>();
        foreach (var (part, parent) in nodes.Where(n => n.parent == ""))
        {
            var inner = nodes.Where(n => n.parent == part).Select(n => MeshNode(n.part, ""));
            children.Add(MeshNode(part, string.Join(",", inner)));
        }
        foreach (var (pname, p, y) in Points())
            children.Add($"    {{ \"name\": \"{pname}\", \"transform\": {{ \"pos\": {RoomShell.V(p)}, \"rot\": [0, {F(y)}, 0] }} }}");
        sb.Append(string.Join(",\n", children));
        sb.Append("\n  ] }");
        return sb.ToString();
    }

    static string MeshNode(string part, string inner) =>
        $"    {{ \"name\": \"{part}\", \"components\": [ {{ \"type\": \"MeshFilter\", \"sharedMesh\": \"{Glb}#{part}\" }}, \"MeshRenderer\" ]"
        + (inner.Length > 0 ? $", \"children\": [ {inner} ]" : "") + " }";

    public byte[] Model() => Meshes().glb.Write();

    public void Build(BundleWriter bundle)
    {
        bundle.Add(Glb, Model());
        bundle.AddText(Name + ".json", Node(Name, Vector3.Zero, 0) + "\n");
    }

    /// <summary>A picture bundle "{a}-2d-{b}": the model on white, a camera framing its bounds from the front left, soft lights.</summary>
    public byte[] PictureBundle() => PictureBundle(row.PictureName);

    /// <summary>The picture bundle under a scene name of its own.</summary>
    public byte[] PictureBundle(string pictureName)
    {
        var s = row.Size;
        var target = new Vector3(0, s.Y / 2, 0);
        float radius = Math.Max(0.15f, s.Length() / 2);
        const float fov = 30f;
        float distance = radius / MathF.Sin(fov / 2 * MathF.PI / 180) * 1.05f;
        var dir = Vector3.Normalize(new Vector3(-0.55f, 0.5f, -1f));
        var eye = target + dir * distance;
        var f = Vector3.Normalize(target - eye);
        float yaw = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI, pitch = -MathF.Asin(f.Y) * 180 / MathF.PI;
        var sb = new StringBuilder($"{{ \"name\": \"{pictureName}\", \"children\": [\n");
        sb.Append($"  {{ \"name\": \"Camera\", \"tag\": \"MainCamera\", \"transform\": {{ \"pos\": {RoomShell.V(eye)}, \"rot\": [{F(pitch)}, {F(yaw)}, 0] }},\n");
        sb.Append($"    \"components\": [ {{ \"type\": \"Camera\", \"fieldOfView\": {F(fov)}, \"nearClipPlane\": 0.05, \"farClipPlane\": {F(distance * 4)}, \"backgroundColor\": \"#FFFFFFFF\" }} ] }},\n");
        sb.Append("""
  { "name": "Ambient", "components": [ { "type": "Light", "@type": "Ambient", "color": "#C8D0E0FF", "intensity": 0.55 } ] },
  { "name": "Sun", "transform": { "rot": [40, 25, 0] }, "components": [ { "type": "Light", "@type": "Directional", "color": "#FFF6E8FF", "intensity": 0.85 } ] },

""");
        sb.Append(Node("Model", Vector3.Zero, 0));
        sb.Append("\n] }\n");
        var bundle = new BundleWriter();
        bundle.Add(Glb, Model());
        bundle.AddText(pictureName + ".json", sb.ToString());
        return bundle.Write();
    }

    /// <summary>Every furniture, flower and collection row of the tables.</summary>
    public static IReadOnlyList<FurnitureModel> All(string metaFolder = "content/Meta")
    {
        var list = new List<FurnitureModel>();
        foreach (var file in new[] { "Furniture.txt", "FurnitureFlower.txt", "FurnitureCareer.txt" })
        {
            var path = Path.Combine(metaFolder, file);
            if (!File.Exists(path)) continue;
            foreach (var line in File.ReadAllLines(path))
            {
                var c = line.Split('\t');
                if (c.Length < 8 || !int.TryParse(c[1], CultureInfo.InvariantCulture, out var id)) continue;
                var size = c[4].Split('|').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                list.Add(new FurnitureModel(new FurnitureRow(id, c[3], new Vector3(size[0], size[1], size[2]), int.Parse(c[6], CultureInfo.InvariantCulture),
                    int.Parse(c[7].Split('|')[0], CultureInfo.InvariantCulture))));
            }
        }
        return list;
    }

    /// <summary>The collection's pictures of every flower: the packaged "Flowers/{id}.jpg" and the picture server's large "flowers/{id}.jpg".</summary>
    public static int ShootFlowerPictures(IReadOnlyList<FurnitureModel> models)
    {
        var flowers = models.Where(m => m.Row.Id >= 900001 && m.Row.FileName.StartsWith("flower-", StringComparison.Ordinal))
            .Select(m => (m.Row.Id.ToString(CultureInfo.InvariantCulture), m.PictureBundle(m.Row.Id.ToString(CultureInfo.InvariantCulture)))).ToList();
        int local = PictureShooter.Shoot(flowers, "content/Flowers", 240, 240);
        return local != 0 ? local : PictureShooter.Shoot(flowers, "content/ServerFiles/cdn/flowers", 512, 512);
    }

    public const string ModelFolder = "content/ServerFiles/cdn/furniture/models";
    public const string PictureFolder = "content/ServerFiles/cdn/furniture/pictures", SmallFolder = "content/ServerFiles/cdn/furniture/small";

    /// <summary>Renders both catalogue picture sizes of every model (needs a display).</summary>
    public static int ShootPictures(IReadOnlyList<FurnitureModel> models)
    {
        var bundles = models.Select(m => (m.Row.PictureName, m.PictureBundle())).ToList();
        int big = PictureShooter.Shoot(bundles, PictureFolder, 256, 256);
        return big != 0 ? big : PictureShooter.Shoot(bundles, SmallFolder, 128, 128);
    }
}
