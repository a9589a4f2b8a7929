using System.Numerics;
using System.Text.Json.Nodes;
using Zorb.LocalServer;

namespace Zorb.SceneBuilder;

/// <summary>
/// The sample works' pictures: each work's design room furnished with its pieces, one model per slot, rendered
/// through the room camera as "{userId}_{missionId}.jpg" and a quarter-size "_small.jpg" into the content server's
/// works folder, where the voting screen, the feed and the work details load them:
/// for b in room full room-small full-small; do xvfb-run -a dotnet run --project tools/SceneBuilder -- --works $b; done
/// </summary>
public static class SampleWorkPictures
{
    public const string Folder = "content/ServerFiles/cdn/works";

    /// <summary>The four batches, each one run of the builder (the picture window opens once a process).</summary>
    public static readonly string[] Batches = ["room", "full", "room-small", "full-small"];

    public static int Render(string? batch, string? outDir = null)
    {
        _ = typeof(Zorb.Game.ChangeRenderQueue).Assembly;
        if (batch is null || !Batches.Contains(batch))
        {
            Console.Error.WriteLine("--works needs one of: " + string.Join(", ", Batches) + " (one run each, under xvfb-run -a)");
            return 2;
        }
        bool full = batch.StartsWith("full", StringComparison.Ordinal), isSmall = batch.EndsWith("-small", StringComparison.Ordinal);
        var models = FurnitureModel.All().ToDictionary(m => m.Row.Id);
        var bundles = SampleWorks.Works.Where(w => IsFull(w) == full).Select(w =>
        {
            string name = w.PictureName + (isSmall ? "_small" : "");
            return (name, Furnished(DesignRoom.Samples.First(r => r.Name == w.room), w, models, name));
        }).ToList();
        // Full-scene rooms are as wide as the screen; the others keep the room picture's 6:5; the small ones are a quarter.
        int width = full ? 1920 : 1296, height = DesignRoom.PictureHeight, div = isSmall ? 4 : 1;
        return PictureShooter.Shoot(bundles, outDir ?? Folder, width / div, height / div);
    }

    static bool IsFull(SampleWork w) => DesignRoom.Samples.First(r => r.Name == w.room).PictureWidth == 1920;

    /// <summary>The room's bundle with the work's models placed in their slots and the slot markers' canvas left out.</summary>
    static byte[] Furnished(DesignRoom room, SampleWork work, Dictionary<int, FurnitureModel> models, string name)
    {
        var roomBundle = new BundleWriter();
        room.Build(roomBundle);
        var entries = new Dictionary<string, byte[]>();
        using (var zip = new System.IO.Compression.ZipArchive(new MemoryStream(roomBundle.Write())))
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                var ms = new MemoryStream();
                s.CopyTo(ms);
                entries[e.FullName] = ms.ToArray();
            }
        var scene = JsonNode.Parse(entries[room.Name + ".json"])!.AsObject();
        scene["name"] = name;
        var children = scene["children"]!.AsArray();
        for (int k = children.Count - 1; k >= 0; k--)
            if (children[k]?["name"]?.GetValue<string>() == "HouseUI") children.RemoveAt(k);
        var bundle = new BundleWriter();
        foreach (var (entry, data) in entries)
            if (entry != room.Name + ".json") bundle.Add(entry, data);
        int n = 0;
        foreach (var piece in work.pieces)
        {
            var slot = room.Slots.First(s => s.Index == piece.slot);
            var model = models[piece.furnitureId];
            string glb = $"piece{n}.glb";
            bundle.Add(glb, model.Model());
            var node = model.Node($"Piece{n}", Placed(slot, model), slot.Yaw + (slot.Flip ? 180 : 0))
                .Replace(FurnitureModel.Glb + "#", glb + "#", StringComparison.Ordinal);
            children.Add(JsonNode.Parse(node));
            n++;
        }
        bundle.AddText(name + ".json", scene.ToJsonString());
        return bundle.Write();
    }

    /// <summary>Where a model stands in its slot: the slot's marker, pushed back against the wall for back-aligned slots.</summary>
    static Vector3 Placed(SlotSpec slot, FurnitureModel model)
    {
        var pos = slot.Pos;
        float spare = Math.Max(0, slot.Length - model.Row.Size.Z) / 2;
        var back = Vector3.Transform(new Vector3(0, 0, spare), Quaternion.CreateFromYawPitchRoll(slot.Yaw * MathF.PI / 180, 0, 0));
        return slot.Align.Contains("Back", StringComparison.Ordinal) ? pos + back : pos;
    }
}
