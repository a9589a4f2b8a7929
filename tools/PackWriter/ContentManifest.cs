using System.Security.Cryptography;
using System.Text.Json;

namespace Zorb.Tools.PackWriter;

/// <summary>
/// The packaged content manifest and table list: "Project.manifest" names every table under
/// "Meta/", every script under "Script/" and the packaged pictures (flowers, collection, story) with its MD5, size and gzip size; "MetaList.txt" lists
/// the tables the start-up check digests.
/// </summary>
public static class ContentManifest
{
    public const string Version = "1.23.0";

    public static (string manifest, string metaList) Build(string contentDir, string version = Version)
    {
        var assets = new List<Dictionary<string, object>>();
        var tables = new List<string>();
        foreach (var (folder, pattern) in new[] { ("Meta", "*.txt"), ("Script", "*.lua"), ("Flowers", "*.jpg"), ("Collection", "*.png"), ("Character", "*.png"), ("StoryScene", "*.jpg") })
        {
            var dir = Path.Combine(contentDir, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, pattern).OrderBy(f => f, StringComparer.Ordinal))
            {
                var bytes = File.ReadAllBytes(file);
                var name = Path.GetFileName(file);
                if (folder == "Meta") tables.Add(name);
                assets.Add(new()
                {
                    ["FileName"] = folder + "/" + name,
                    ["Md5"] = Convert.ToHexStringLower(MD5.HashData(bytes)),
                    ["FileSize"] = bytes.Length,
                    ["FileSize2"] = folder == "Meta" ? Gzip(bytes).Length : 0,
                });
            }
        }
        var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["Version"] = version, ["Assets"] = assets }, new JsonSerializerOptions { WriteIndented = true });
        return (json + "\n", string.Join('|', tables));
    }

    public static byte[] Gzip(byte[] bytes)
    {
        using var ms = new MemoryStream();
        using (var gz = new System.IO.Compression.GZipStream(ms, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(bytes);
        return ms.ToArray();
    }

    /// <summary>Writes both files into the content folder.</summary>
    public static void Write(string contentDir)
    {
        var (manifest, metaList) = Build(contentDir);
        File.WriteAllText(Path.Combine(contentDir, "Project.manifest"), manifest);
        File.WriteAllText(Path.Combine(contentDir, "MetaList.txt"), metaList);
    }
}
