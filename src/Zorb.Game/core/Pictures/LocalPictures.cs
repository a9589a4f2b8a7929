namespace Zorb.Game;

/// <summary>
/// The local pictures of one screen, by path: each is read once (the data folder's copy, the
/// first-run pack's, the packaged one, else the placeholder) while the screen lives, and every one is
/// destroyed when the screen lets them go, so reopening a screen does not pile up textures.
/// </summary>
public sealed class LocalPictures : IDisposable
{
    readonly Dictionary<string, Texture2D?> pictures = new(StringComparer.Ordinal);

    /// <summary>How many pictures are held.</summary>
    public int Count => pictures.Count;

    /// <summary>The picture at a content path such as "Flowers/900001.jpg"; null when it cannot be read.</summary>
    public Texture2D? Get(string localPath)
    {
        if (pictures.TryGetValue(localPath, out var held)) return held;
        var picture = Load(localPath);
        pictures[localPath] = picture;
        return picture;
    }

    /// <summary>Reads one local picture with no download address, waiting on the calling thread; the caller owns it.</summary>
    public static Texture2D? Load(string localPath)
    {
        string address = GlobalTools.LoadFromCacheOrDownload("", localPath);
        const string file = "file://";
        if (!address.StartsWith(file, StringComparison.Ordinal)) return null;
        string path = address[file.Length..];
        try
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            return new Texture2D(image.Width, image.Height, image.Rgba) { name = Path.GetFileNameWithoutExtension(localPath) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Debug.LogWarning($"picture {SafePath.Quote(localPath)}: {e.Message}");
            return null;
        }
    }

    /// <summary>Destroys every picture held and forgets them.</summary>
    public void Dispose()
    {
        foreach (var picture in pictures.Values)
            if (picture is not null) EngineObject.Destroy(picture);
        pictures.Clear();
    }
}
