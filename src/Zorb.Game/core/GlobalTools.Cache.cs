using System.Text.Json;

namespace Zorb.Game;

public static partial class GlobalTools
{
    /// <summary>The folder of the data folder that holds the unpacked first-run pack.</summary>
    public const string AssetsPackFolder = "AssetsPack";
    /// <summary>The placeholder picture for an empty address or a refused name.</summary>
    public const string Placeholder = "none.png";
    const string FileScheme = "file://";

    static ProjectManifest? proJson;

    static GlobalTools() => Engine.RegisterReset(ResetStatics);

    static void ResetStatics()
    {
        proJson = null;
        furLvDic = null;
        furLvSource = null;
        furLvConfig = null;
    }

    /// <summary>Decodes a picture of the content ("UpdateAssets" first); null when missing or not a picture.</summary>
    public static Texture2D? LoadImg(string imgName, string format)
    {
        var path = GetLocalAsset(imgName + format, true);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            return new Texture2D(image.Width, image.Height, image.Rgba) { name = imgName };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ImageDecodeException)
        {
            Debug.LogWarning($"picture {imgName}{format}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The address to load a cached file from: the cache copy, the first-run pack's, the packaged
    /// one the manifest lists, the placeholder for an empty address, else the download address.
    /// </summary>
    public static string LoadFromCacheOrDownload(string url, string localPath, bool isStreaming = false)
    {
        if (!SafePath.TryCombine(DataRoot, localPath, out var cached))
        {
            Debug.LogWarning($"cache name refused: {SafePath.Quote(localPath)}");
            return FileAddress(GetLocalAsset(Placeholder, true));
        }
        if (File.Exists(cached)) return FileScheme + cached;
        var packed = SafePath.Combine(Path.Combine(DataRoot, AssetsPackFolder), localPath);
        if (File.Exists(packed)) return FileScheme + packed;
        if (IsInStreaming(localPath)) return FileAddress(EngineServices.Files.ContentFile(localPath));
        if (string.IsNullOrEmpty(url)) return FileAddress(GetLocalAsset(Placeholder, true));
        return url;
    }

    /// <summary>Whether a cached file is on hand locally: cache, first-run pack or packaged content.</summary>
    public static bool LoadFromCacheOrDownload2(string localPath)
    {
        if (!SafePath.TryCombine(DataRoot, localPath, out var cached)) return false;
        if (File.Exists(cached)) return true;
        if (File.Exists(SafePath.Combine(Path.Combine(DataRoot, AssetsPackFolder), localPath))) return true;
        return IsInStreaming(localPath);
    }

    /// <summary>Whether the packaged manifest lists the path (exact, case-sensitive).</summary>
    public static bool IsInStreaming(string filePath) => PackagedManifest.Lists(filePath);

    /// <summary>The manifest read once for the run; a missing or unreadable one lists nothing.</summary>
    internal static ProjectManifest PackagedManifest => proJson ??= ReadManifest();

    static ProjectManifest ReadManifest()
    {
        var path = GetLocalAsset(ProjectManifest.FileName, true);
        try
        {
            if (path is not null && File.Exists(path)) return ProjectManifest.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogWarning($"{ProjectManifest.FileName}: {e.Message}; counted as listing nothing");
        }
        return new ProjectManifest();
    }

    /// <summary>Writes downloaded bytes into the cache; an existing file is kept unless <paramref name="replace"/>, and no bytes make no file.</summary>
    public static void SaveCache(string localPath, byte[]? bytes, bool replace = false)
    {
        if (bytes is null || bytes.Length == 0) return;
        if (!SafePath.TryCombine(DataRoot, localPath, out var full))
        {
            Debug.LogWarning($"cache name refused: {SafePath.Quote(localPath)}");
            return;
        }
        if (!replace && File.Exists(full)) return;
        // A temporary twin renamed into place: a reader never sees half a file.
        var temp = full + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: replace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cache {SafePath.Quote(localPath)}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { }
        }
    }

    /// <summary>Writes a finished transfer's bytes into the cache; nothing while it runs or when it failed.</summary>
    public static void SaveCache(string localPath, HttpTransfer loader)
    {
        if (!loader.isDone || loader.isError) return;
        SaveCache(localPath, loader.bytes);
    }

    static string DataRoot => EngineServices.Files.DataPath;

    static string FileAddress(string? path) => path is null ? "" : FileScheme + path;

}
