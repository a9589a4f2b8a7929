using System.Text.Json;

namespace Zorb.Game;

/// <summary>The content manifest "Project.manifest": the content version and every file with its digest and size.</summary>
public sealed class ProjectManifest
{
    public const string FileName = "Project.manifest";

    /// <summary>The content version as dotted text, such as "1.23.0".</summary>
    public string Version = "";
    public ManifestAsset[] Assets = [];

    /// <summary>Reads a manifest; throws <see cref="JsonException"/> when the text is not one.</summary>
    public static ProjectManifest Parse(string json)
    {
        var m = JsonSerializer.Deserialize<ProjectManifest>(json, WireJson.Options) ?? throw new JsonException("the manifest is null");
        m.Version ??= "";
        m.Assets ??= [];
        if (m.Assets.Any(a => a is null)) throw new JsonException("the manifest lists a null asset");
        foreach (var a in m.Assets)
        {
            a.FileName ??= "";
            a.Md5 ??= "";
        }
        return m;
    }

    public string ToJson() => JsonSerializer.Serialize(this, WireJson.Options);

    /// <summary>Writes the manifest through a temporary file, so a crash never leaves half of one.</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        File.WriteAllText(temp, ToJson());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Whether an asset has exactly this file name (case-sensitive).</summary>
    public bool Lists(string fileName)
    {
        foreach (var a in Assets)
        {
            if (string.Equals(a.FileName, fileName, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}
