/*
 * Builds relative picture paths and turns the file behind a path into a texture, decoding it at
 * most once between resets. Character and Scene make the path, and Load takes it and uses it as
 * the key of the dictionary.
 */
namespace Zorb.Game;

/// <summary>
/// The story's local pictures ("Character/", "StoryScene/"), loaded synchronously through the cache
/// lookup and kept for the run. A picture the lookup answers with its placeholder is missing: null.
/// </summary>
public static class StoryPictures
{
    static readonly Dictionary<string, Texture2D?> loaded = [];

    static StoryPictures() => Engine.RegisterReset(loaded.Clear);

    public static string Character(int n) => "Character/" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png";

    public static string Scene(string name) => "StoryScene/" + name + ".jpg";

    public static Texture2D? Load(string path)
    {
        if (loaded.TryGetValue(path, out var known)) return known;
        Texture2D? texture = null;
        const string file = "file://";
        string address = GlobalTools.LoadFromCacheOrDownload("", path);
        string? placeholder = GlobalTools.GetLocalAsset(GlobalTools.Placeholder, true);
        if (address.StartsWith(file, StringComparison.Ordinal) && address[file.Length..] is var local
            && (placeholder is null || !string.Equals(Path.GetFullPath(local), Path.GetFullPath(placeholder), StringComparison.Ordinal)))
        {
            try
            {
                var image = ImageCodec.Decode(File.ReadAllBytes(local));
                texture = new Texture2D(image.Width, image.Height, image.Rgba) { name = path };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException)
            {
                Debug.LogWarning($"story picture {path}: {e.Message}");
            }
        }
        else StoryText.WarnOnce($"picture {path} is missing");
        // Failures are stored as null too, so a missing or undecodable picture is not looked up
        // again until the registered reset clears the dictionary.
        loaded[path] = texture;
        return texture;
    }
}
