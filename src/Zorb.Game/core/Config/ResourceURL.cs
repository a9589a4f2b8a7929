using System.Reflection;
using System.Text.Json;

namespace Zorb.Game;

/// <summary>
/// Every address of the content servers and upload endpoints, and the cache folder names in the
/// data folder; read once from "url-android.json" (or its debug twin) on first use.
/// </summary>
public sealed class ResourceURL
{
    public const string FileName = "url-android.json";
    public const string DebugFileName = "url-android-debug.json";

    public string FirstUpdateUrl = "";
    public string CdnBaseUrl = "";
    public string FurnitureUrl = "";
    public string FurniturePictureUrl = "";
    public string FurniturePictureCache = "";
    public string FurnitureSmallUrl = "";
    public string FurnitureSmallCache = "";
    public string HouseUrl = "";
    public string HousePicUrl = "";
    public string HousePicCache = "";
    public string HouseBackUrl = "";
    public string HouseBackCache = "";
    public string WorksPictureUrl = "";
    public string WorksPictureCache = "";
    public string ArticlesPicUrl = "";
    public string ArticlesPicCache = "";
    public string FBPhotoUrl = "";
    public string PhotoPicUrl = "";
    public string PhotoPicCache = "";
    public string CollectionBook = "";
    public string CollectionBookCache = "";
    public string FlowerDetail = "";
    public string FlowerDetailCache = "";
    public string DesignUploadUrl = "";
    public string ArticleUploadUrl = "";
    public string ReportUploadUrl = "";
    public string PhotoUploadUrl = "";
    public string SystempPicUrl = "";
    public string SystemPicCache = "";
    public string TemporaryTextureCache = "";
    public string TemporaryCache = "";
    public string ModelCacheCache = "";
    public string SubmitCache = "";
    public string PremadeAdCache = "";
    public string PremadeAdUrl = "";
    public string PassPicUrl = "";
    public string PassPicCache = "";
    public string AvatarModelUrl = "";
    public string AvatarModelCache = "";
    public string AvatarPictureUrl = "";
    public string AvatarPicturecache = "";
    public string AvatarSmallUrl = "";
    public string AvatarSmallCache = "";
    public string AutoActivityPicUrl = "";
    public string AutoActivityPicCache = "";
    public string AutoActivityBgUrl = "";
    public string AutoActivityBgCache = "";
    public string FirstDownLoadUrl = "";

    static ResourceURL? instance;

    static ResourceURL() => Engine.RegisterReset(() => instance = null);

    /// <summary>The configuration; loaded on the first read and the same record ever after.</summary>
    public static ResourceURL Instance => instance ??= Load();

    // The folder names the data folder is joined with; content may replace the file, so they are checked.
    static readonly FieldInfo[] CacheFields = typeof(ResourceURL)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name.EndsWith("Cache", StringComparison.OrdinalIgnoreCase))
        .ToArray();

    static ResourceURL Load()
    {
        var name = DebugKey.IsSet ? DebugFileName : FileName;
        var path = GlobalTools.GetLocalAsset(name, true);
        ResourceURL? url = null;
        try
        {
            if (path is not null) url = Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Debug.LogError($"{name}: {e.Message}; content addresses are empty");
        }
        if (url is null)
        {
            if (path is null || !File.Exists(path)) Debug.LogError($"{name} not found; content addresses are empty");
            url = new ResourceURL();
        }
        return url;
    }

    /// <summary>Reads the file's text: missing keys stay empty, unknown keys are ignored, the relative addresses get the base.</summary>
    public static ResourceURL Parse(string json)
    {
        var url = JsonSerializer.Deserialize<ResourceURL>(json, WireJson.Options) ?? new ResourceURL();
        url.NullsToEmpty();
        url.FollowLoopback(ZorbConfig.Current);
        url.InitUrl();
        url.CheckCaches();
        return url;
    }

    /// <summary>Puts <see cref="CdnBaseUrl"/> in front of the 18 relative addresses.</summary>
    void InitUrl()
    {
        var b = CdnBaseUrl;
        FurnitureUrl = b + FurnitureUrl;
        FurniturePictureUrl = b + FurniturePictureUrl;
        FurnitureSmallUrl = b + FurnitureSmallUrl;
        HouseUrl = b + HouseUrl;
        HousePicUrl = b + HousePicUrl;
        HouseBackUrl = b + HouseBackUrl;
        WorksPictureUrl = b + WorksPictureUrl;
        ArticlesPicUrl = b + ArticlesPicUrl;
        SystempPicUrl = b + SystempPicUrl;
        PhotoPicUrl = b + PhotoPicUrl;
        CollectionBook = b + CollectionBook;
        FlowerDetail = b + FlowerDetail;
        PassPicUrl = b + PassPicUrl;
        AvatarModelUrl = b + AvatarModelUrl;
        AvatarPictureUrl = b + AvatarPictureUrl;
        AvatarSmallUrl = b + AvatarSmallUrl;
        AutoActivityPicUrl = b + AutoActivityPicUrl;
        AutoActivityBgUrl = b + AutoActivityBgUrl;
    }

    // The content, pack, update and upload addresses of the loopback server follow the port the game server is reached at.
    void FollowLoopback(ZorbConfig config)
    {
        foreach (var f in StringFields)
            if (!f.Name.EndsWith("Cache", StringComparison.OrdinalIgnoreCase))
                f.SetValue(this, config.FollowLoopback((string)f.GetValue(this)!));
    }

    static readonly FieldInfo[] StringFields = typeof(ResourceURL)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string))
        .ToArray();

    void NullsToEmpty()
    {
        foreach (var f in typeof(ResourceURL).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(string) && f.GetValue(this) is null) f.SetValue(this, "");
        }
    }

    // Callers join these with the data folder and a file name by plain concatenation, so a value
    // that is absolute, climbs out or lacks its trailing '/' is replaced by a folder of the key's name
    // (a missing one stays empty, as any missing key does).
    void CheckCaches()
    {
        foreach (var f in CacheFields)
        {
            var value = (string)f.GetValue(this)!;
            if (value.Length == 0 || IsCacheFolder(value)) continue;
            var fallback = f.Name + "/";
            Debug.LogError($"url configuration: {f.Name} is not a relative folder ending in '/'; using {fallback}");
            f.SetValue(this, fallback);
        }
    }

    /// <summary>Whether a cache folder value is relative, free of "..", and ends in '/'.</summary>
    public static bool IsCacheFolder(string? value)
    {
        if (string.IsNullOrEmpty(value) || !value.EndsWith('/')) return false;
        if (value.StartsWith('/') || value.Contains('\\') || Path.IsPathRooted(value)) return false;
        var segments = value[..^1].Split('/');
        return segments.All(SafePath.IsSafeName);
    }
}
