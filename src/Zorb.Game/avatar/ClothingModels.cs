using System.Collections;

namespace Zorb.Game;

/// <summary>
/// What both clothing-model loaders share: the bundle's address and cache name, the watch of one
/// queue download, the capped memory cache, taking a bundle's assets and dropping a broken cache file.
/// </summary>
public static class ClothingModels
{
    public const int FailedText = 13028;

    public static string Address(string file) => ResourceURL.Instance.AvatarModelUrl + file;
    public static string CachePath(string file) => ResourceURL.Instance.AvatarModelCache + file;

    /// <summary>Whether the bundle is in the data folder, its first-run pack or the packaged content.</summary>
    public static bool OnDevice(string file) => GlobalTools.LoadFromCacheOrDownload2(CachePath(file));

    /// <summary>A read of the device's copy when there is one, else a download.</summary>
    public static IModelFetch Fetch(string file) =>
        ModelFetch.Start(GlobalTools.LoadFromCacheOrDownload(Address(file), CachePath(file), false));

    public static bool IsLocal(IModelFetch request) => request.address.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Done with no error, some bytes and a decoded bundle.</summary>
    public static bool Usable(IModelFetch? r) => r is { isDone: true, bytesDownloaded: > 0, bundle: not null } && string.IsNullOrEmpty(r.error);

    /// <summary>The bundle's assets in order; null (with why) when the request or its entry does not hold any.</summary>
    public static List<object>? TakeAssets(IModelFetch request, out string why)
    {
        why = "";
        if (!Usable(request))
        {
            why = string.IsNullOrEmpty(request.error) ? "no bundle" : request.error!;
            return null;
        }
        try
        {
            var assets = new List<object>(request.bundle!.LoadAllAssets());
            if (assets.Count > 0) return assets;
            why = "no assets";
        }
        catch (InvalidDataException e) { why = e.Message; }
        return null;
    }

    /// <summary>
    /// A copy in the data folder's own model cache that does not open is deleted, so the next load
    /// fetches it again; the first-run pack's and the packaged copies are left alone. True when deleted.
    /// </summary>
    public static bool DropCorruptCache(IModelFetch request, string file)
    {
        if (!IsLocal(request) || !SafePath.TryCombine(EngineServices.Files.DataPath, CachePath(file), out var cached)) return false;
        string path;
        try { path = new Uri(request.address).LocalPath; }
        catch (UriFormatException) { return false; }
        if (!string.Equals(Path.GetFullPath(path), Path.GetFullPath(cached), StringComparison.Ordinal)) return false;
        try
        {
            File.Delete(cached);
            GlobalTools.DebugLog($"avatar: cached model {file} did not open; fetched again", 2);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"avatar: cached model {file}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The watch of one queue download: 5-second windows; while bytes come, at most 12 more windows a
/// second apart; with none, two restarts as plain downloads of the address, then given up.
/// </summary>
public sealed class ClothingDownload
{
    public const float Window = 5f, HintWindow = 8f;
    public const int MaxChecks = 12, MaxRestarts = 2;

    /// <summary>The running request; null once given up.</summary>
    public IModelFetch? request;
    public float startTime;
    float windowTime;
    int checks, restarts;
    string plainAddress = "";
    readonly WaitForSecondsRealtime wait = new(1f);

    public void Begin(IModelFetch first, string plain)
    {
        Drop();
        request = first;
        plainAddress = plain;
        startTime = windowTime = Time.unscaledTime;
        checks = restarts = 0;
    }

    /// <summary>Restarts as a plain download (a broken local copy was dropped); the windows start again.</summary>
    public void Restart()
    {
        Drop();
        request = ModelFetch.Start(plainAddress);
        windowTime = Time.unscaledTime;
    }

    /// <summary>Ends when the request is done (kept) or given up (disposed, <see cref="request"/> null).</summary>
    public IEnumerator Watch()
    {
        while (request is { isDone: false } r)
        {
            float now = Time.unscaledTime;
            if (now > windowTime + Window)
            {
                if (r.progress > 0)
                {
                    if (checks >= MaxChecks) { Drop(); yield break; }
                    windowTime = now;
                    checks++;
                    yield return wait;
                    continue;
                }
                Drop();
                if (restarts >= MaxRestarts) yield break;
                request = ModelFetch.Start(plainAddress);
                windowTime = now;
                restarts++;
                continue;
            }
            if (checks > 0 || restarts > 0) yield return wait;
            else yield return null;
        }
    }

    /// <summary>
    /// <see cref="Watch"/>, where a broken copy of the device's own cache is deleted and fetched once
    /// more from the address.
    /// </summary>
    public IEnumerator WatchRetryingCache(string file)
    {
        bool retried = false;
        while (true)
        {
            var watch = Watch();
            while (watch.MoveNext()) yield return watch.Current;
            if (request is not { } r || retried || !ClothingModels.IsLocal(r) || ClothingModels.TakeAssets(r, out _) is not null
                || !ClothingModels.DropCorruptCache(r, file))
                yield break;
            retried = true;
            Restart();
        }
    }

    /// <summary>A failure now is within the hint's 8 s of the start.</summary>
    public bool HintDue => Time.unscaledTime - startTime < HintWindow;

    public void Drop()
    {
        request?.Dispose();
        request = null;
    }
}

/// <summary>
/// Loaded bundles' assets by file name, oldest first: 16 entries, the 4 oldest dropping before a
/// 17th; on a low-memory device emptied, with the picture cache, before a 5th.
/// </summary>
public sealed class ClothingModelCache
{
    public const int Cap = 16, CapLow = 4, Trim = 4;

    public readonly List<string> ids = new();
    public readonly Dictionary<string, List<object>> entries = new(StringComparer.Ordinal);

    public bool TryGet(string file, out List<object> assets) => entries.TryGetValue(file, out assets!);

    public void Store(string file, List<object> assets)
    {
        if (entries.ContainsKey(file))
        {
            entries[file] = assets;
            return;
        }
        int n = ids.Count;
        if (RemoteTextureManager.Instance is { isLow: true } pictures)
        {
            if (n > CapLow - 1)
            {
                Clear();
                pictures.CleanCache();
            }
        }
        else if (n > Cap - 1)
        {
            for (int i = 0; i < Trim; i++) entries.Remove(ids[i]);
            ids.RemoveRange(0, Trim);
            Resources.UnloadUnusedAssets();
        }
        entries[file] = assets;
        ids.Add(file);
    }

    public void Clear()
    {
        entries.Clear();
        ids.Clear();
    }
}
