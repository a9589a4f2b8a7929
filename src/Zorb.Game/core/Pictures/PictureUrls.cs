using System.Text.Json;

namespace Zorb.Game;

/// <summary>
/// The content addresses and cache folder names the picture loader reads from "url-android.json";
/// one place to read them until the URL configuration record is shared.
/// </summary>
internal sealed class PictureUrls
{
    readonly Dictionary<string, string> values;

    PictureUrls(Dictionary<string, string> values) => this.values = values;

    static PictureUrls? current;

    static PictureUrls() => Engine.RegisterReset(() => current = null);

    public static PictureUrls Current => current ??= Load();

    /// <summary>The value of a key of the file, with the base address in front of the relative content addresses.</summary>
    public string this[string key] => values.TryGetValue(key, out var v) ? v : "";

    /// <summary>Whether the packaged content carries the file (the path is relative to the content folder).</summary>
    public static bool IsInStreaming(string path) =>
        SafePath.TryCombine(EngineServices.Files.ContentPath, path, out var full) && File.Exists(full);

    static readonly string[] Relative =
    [
        "FurnitureUrl", "FurniturePictureUrl", "FurnitureSmallUrl", "HouseUrl", "HousePicUrl", "HouseBackUrl",
        "WorksPictureUrl", "ArticlesPicUrl", "SystempPicUrl", "PhotoPicUrl", "CollectionBook", "FlowerDetail",
        "PassPicUrl", "AvatarModelUrl", "AvatarPictureUrl", "AvatarSmallUrl", "AutoActivityPicUrl", "AutoActivityBgUrl",
    ];

    static PictureUrls Load()
    {
        var name = DebugKey.IsSet ? "url-android-debug.json" : "url-android.json";
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = GlobalTools.GetLocalAsset(name, true);
        try
        {
            if (path is not null && File.Exists(path))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            }
            else Debug.LogError($"{name} not found; pictures cannot be downloaded");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"{name}: {e.Message}; pictures cannot be downloaded");
        }
        var cdn = values.GetValueOrDefault("CdnBaseUrl", "");
        foreach (var key in Relative) values[key] = cdn + values.GetValueOrDefault(key, "");
        return new PictureUrls(values);
    }
}
