namespace Zorb.Game;

/// <summary>
/// Every remote picture the client shows: answered from the memory cache, decoded from a local copy,
/// or downloaded into the disk cache first. One live request per owner; decoded pictures are kept
/// under a pixel budget; downloads run on pool threads, decoding results and callbacks on the main thread.
/// </summary>
public sealed partial class RemoteTextureManager : MonoBehaviour
{
    /// <summary>The memory budget in pixels (width x height summed).</summary>
    public const long PixelBudget = 30_000_000;
    /// <summary>A device with at most this much memory (MB) is low on memory and gets a fifth of the budget.</summary>
    public const int LowMemoryMB = 2048;
    public const string PlaceholderName = "none";
    const string FileScheme = "file://";
    const string AssetsPackFolder = "AssetsPack";
    const string FallbackTemporaryFolder = "Temp/";

    static RemoteTextureManager() => Engine.RegisterReset(() => Instance = null);

    public static RemoteTextureManager? Instance { get; private set; }

    /// <summary>The placeholder for a picture that cannot be had.</summary>
    public Texture2D none = null!;

    /// <summary>Where downloads and decodes run; tests put a pool of their own here before the first frame.</summary>
    public IPictureWorkPool pool = ThreadPoolWork.Shared;

    /// <summary>
    /// The least time between two download starts, on the frame clock, to spread a burst over frames.
    /// Kept by holding the next start back, not by pausing the main thread: a pause inside a frame is
    /// a slow frame, and at 30 frames a second the spacing comes to one start a frame either way.
    /// </summary>
    public int startPauseMs = 10;
    // The frame clock's time (seconds) before which no download starts.
    double nextStartAt = double.NegativeInfinity;

    /// <summary>How many downloads may be in flight at once (still one started a frame, one decode at a time); read at start.</summary>
    public int maxDownloads = DefaultDownloads;
    public const int DefaultDownloads = 6;

    /// <summary>A picture file may not be longer than this: downloads are cut past it, local copies refused.</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;

    /// <summary>Only a picture declaring more than this many times the whole budget is refused from its header.</summary>
    public const int OversizeFactor = 2;

    /// <summary>What one decode may allocate, per pixel the loader accepts: enough for any 8-bit picture within that size.</summary>
    public const int DecodeBytesPerPixel = 24;

    // One lock guards the queues, the in-flight lists, the workers and the count: downloads touch them from pool threads.
    readonly object locker = new();
    internal readonly List<Task> threadTasks = new();
    internal readonly List<Task> curThreadTasks = new();
    internal readonly List<ThreadImage> curThreadImages = new();
    internal readonly List<Task> wwwTasks = new();
    internal Task? curWwwTasks;
    internal int threadCount;
    internal int threadMax = 1;

    // The memory cache lives on the main thread only.
    readonly LinkedList<CacheKey> textureKeyList = new();
    readonly Dictionary<string, Texture2D> textureDic = new(StringComparer.Ordinal);
    internal long pixelCount;
    internal long pixelMax = PixelBudget;
    /// <summary>The highest <see cref="pixelCount"/> seen since the loader started.</summary>
    internal long pixelPeak;

    public bool isLow;
    bool isUnload;
    int unloadFrame;
    bool decoding;
    // The frame in which the last decode finished; the next may start in any later frame.
    int decodeEndFrame = -1;
    long lastAddTime;
    internal string temporaryFolder = FallbackTemporaryFolder;

    public int CachedCount => textureDic.Count;

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        none = LoadPlaceholder();
        // Known from the start, so a background asked for before the first frame is already judged by it.
        isLow = EngineServices.Device.SystemMemoryMB <= LowMemoryMB;
        pixelMax = isLow ? PixelBudget / 5 : PixelBudget;
    }

    protected override void Start()
    {
        threadMax = Math.Max(1, maxDownloads);
        var temp = ResourceURL.Instance.TemporaryTextureCache;
        temporaryFolder = IsFolderName(temp) ? temp : FallbackTemporaryFolder;
        Application.lowMemory += OnLowMemory;
        Application.focusChanged += OnFocus;
    }

    protected override void OnDestroy()
    {
        Application.lowMemory -= OnLowMemory;
        Application.focusChanged -= OnFocus;
        ThreadImage[] workers;
        lock (locker) workers = curThreadImages.ToArray();
        foreach (var w in workers) w.StopThread();
        if (Instance == this) Instance = null;
    }

    static Texture2D LoadPlaceholder()
    {
        var texture = GlobalTools.LoadImg(PlaceholderName, ".png");
        if (texture is null)
        {
            Debug.LogError("none.png is missing from the content; failed pictures show blank");
            texture = new Texture2D(16, 16);
        }
        texture.name = PlaceholderName;
        return texture;
    }

    void OnLowMemory()
    {
        Debug.Log("---OnLowMemory---");
        ReleaseUnusedAssets();
    }

    void OnFocus(bool focused)
    {
        if (!focused) ReleaseUnusedAssets();
    }

    // Cached templates and pictures go; pictures dropped from the cache are freed once nothing
    // draws them, since the host holds them weakly.
    static void ReleaseUnusedAssets()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    // ---- requests ----

    public void AddFuniturePicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.FurniturePictureUrl, U.FurniturePictureCache, FurnitureFileName(name), 3, owner, callback);

    public void AddFunitureSmallPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.FurnitureSmallUrl, U.FurnitureSmallCache, FurnitureFileName(name), 3, owner, callback);

    public void AddAvatarPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.AvatarPictureUrl, U.AvatarPicturecache, name + ".jpg", 3, owner, callback);

    public void AddAvatarSmallPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.AvatarSmallUrl, U.AvatarSmallCache, name + ".jpg", 3, owner, callback);

    public void AddPhotoPicTask(string name, EngineObject? owner, Action<Texture2D>? callback)
    {
        // Players without a photo carry a short stand-in name; there is nothing to fetch.
        if (name is null || name.Length < 5) return;
        AddKind(U.PhotoPicUrl, U.PhotoPicCache, name + ".jpg", 2, owner, callback);
    }

    public void AddFbPhotoPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) { }

    public void AddScenePicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.HousePicUrl, U.HousePicCache, name + ".jpg", 2, owner, callback);

    public void AddSceneBackTask(string name, EngineObject? owner, Action<Texture2D>? callback, bool isVIP) =>
        AddKind(U.HouseBackUrl, U.HouseBackCache, name + ".jpg", 2, owner, callback, vip: isVIP && !isLow);

    public void AddWorksPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.WorksPictureUrl, U.WorksPictureCache, name + ".jpg", 2, owner, callback);

    public void AddWorksPicSmallTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.WorksPictureUrl, U.WorksPictureCache, name + "_small.jpg", 2, owner, callback);

    public void AddSystemPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.SystempPicUrl, U.SystemPicCache, name + ".jpg", 2, owner, callback);

    public void AddCollectionBookTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.CollectionBook, U.CollectionBookCache, name + ".jpg", 2, owner, callback);

    public void AddFlowerDetailTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.FlowerDetail, U.FlowerDetailCache, name + ".jpg", 2, owner, callback);

    public void AddArticlesPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.ArticlesPicUrl, U.ArticlesPicCache, name + "_icon.jpg", 2, owner, callback);

    public void AddArticlesInfoPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.ArticlesPicUrl, U.ArticlesPicCache, name + "_body.jpg", 2, owner, callback);

    public void AddAutoActivityPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.AutoActivityPicUrl, U.AutoActivityPicCache, name + ".jpg", 2, owner, callback);

    public void AddAutoActivityBgTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.AutoActivityBgUrl, U.AutoActivityBgCache, name + ".jpg", 2, owner, callback);

    public void AddPassPicTask(string name, EngineObject? owner, Action<Texture2D>? callback) =>
        AddKind(U.PassPicUrl, U.PassPicCache, name ?? "", 2, owner, callback);

    public void AddSubmitPicTask(string name, EngineObject? owner, Action<Texture2D>? callback)
    {
        var submit = ResourceURL.Instance.SubmitCache;
        AddTask(submit, name + ".jpg", 2, true, submit, false, owner, callback);
    }

    static ResourceURL U => ResourceURL.Instance;

    void AddKind(string url, string cacheFolder, string? fileName, int tries, EngineObject? owner, Action<Texture2D>? callback, bool vip = false) =>
        AddTask(url, fileName ?? "", tries, false, cacheFolder, vip, owner, callback);

    /// <summary>"{0}-2d-{1}.jpg" of the first two '-'-separated parts; null when the name has fewer.</summary>
    internal static string? FurnitureFileName(string? name)
    {
        var parts = (name ?? "").Split('-');
        return parts.Length < 2 ? null : $"{parts[0]}-2d-{parts[1]}.jpg";
    }

    /// <summary>The common request; <paramref name="localPath"/> is the cache folder name.</summary>
    public void AddTask(string url, string contentName, int tryTime, bool readable, string localPath, bool isVIP, EngineObject? owner, Action<Texture2D>? callback)
    {
        var live = owner ? owner : null;
        var data = EngineServices.Files.DataPath;
        // Names come from replies and tables: only a plain file name inside its cache folder is fetched.
        if (!SafePath.IsSafeName(contentName) || !SafePath.TryCombine(data, localPath + contentName, out var cachedFile))
        {
            Debug.LogWarning($"picture name refused: {SafePath.Quote(contentName)} in {SafePath.Quote(localPath)}");
            Supersede(live);
            callback?.Invoke(none);
            return;
        }

        var key = url + contentName;
        if (textureDic.TryGetValue(key, out var cached))
        {
            foreach (var entry in textureKeyList)
                if (entry.key == key) entry.isVip = isVIP;
            Supersede(live);
            callback?.Invoke(cached);
            return;
        }

        var task = new Task
        {
            url = url,
            contentName = contentName,
            tryTime = tryTime,
            textureReadAble = readable,
            isVIP = isVIP,
            owner = live,
            callback = callback,
            addTime = NextAddTime(),
            cacheFolder = data + "/" + localPath,
        };

        if (File.Exists(cachedFile))
        {
            lock (locker)
            {
                if (curThreadTasks.Exists(t => t.Key == key))
                {
                    task.localPath = task.cacheFolder;
                    AddNew(threadTasks, task);
                }
                else
                {
                    task.localPath = FileScheme + task.cacheFolder;
                    AddNew(wwwTasks, task);
                }
            }
            return;
        }
        string? local = null;
        foreach (var root in (string[])[data + "/" + AssetsPackFolder, data + "/" + GlobalTools.UpdateFolder])
        {
            if (File.Exists(root + "/" + localPath + contentName))
            {
                local = FileScheme + root + "/" + localPath;
                break;
            }
        }
        if (local is null && GlobalTools.IsInStreaming(localPath + contentName))
            local = FileScheme + EngineServices.Files.ContentPath + "/" + localPath;
        task.localPath = local ?? task.cacheFolder;
        lock (locker) AddNew(local is null ? threadTasks : wwwTasks, task);
    }

    // Order stamps only: a monotonic clock, which a change of the wall clock cannot turn back.
    // Two requests in the same tick still order: the later one is newer.
    internal long NextAddTime()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        lastAddTime = now > lastAddTime ? now : lastAddTime + 1;
        return lastAddTime;
    }

    /// <summary>A new request of an owner: its waiting tasks go, its tasks in flight stop calling back.</summary>
    void Supersede(EngineObject? owner)
    {
        if (owner is null) return;
        lock (locker)
        {
            threadTasks.RemoveAll(t => t.BelongsTo(owner));
            wwwTasks.RemoveAll(t => t.BelongsTo(owner));
            foreach (var t in curThreadTasks)
                if (t.BelongsTo(owner)) t.callback = null;
            if (curWwwTasks is { } decodingTask && decodingTask.BelongsTo(owner)) decodingTask.callback = null;
        }
    }

    void AddNew(List<Task> queue, Task task)
    {
        Supersede(task.LiveOwner);
        queue.Add(task);
    }

    /// <summary>A task back on the download side: dropped when its owner has newer work, else queued again.</summary>
    void ReturnToDownload(Task task)
    {
        lock (locker)
        {
            if (task.LiveOwner is { } owner)
            {
                if (threadTasks.Exists(t => t.BelongsTo(owner)) || wwwTasks.Exists(t => t.BelongsTo(owner))) return;
                var inFlight = curThreadTasks.Find(t => t.BelongsTo(owner));
                if (inFlight is not null)
                {
                    // Only the download of this very picture may take the callback over; one of another,
                    // superseded picture leaves this task to be fetched itself.
                    if (inFlight.Key == task.Key)
                    {
                        if (task.callback is not null) curThreadImages.Find(w => w.task == inFlight)?.UpdateCallback(task);
                        return;
                    }
                    if (task.callback is null) return;
                }
            }
            threadTasks.Add(task);
        }
    }

    /// <summary>A finished download (a pool thread may call this): it joins the decode queue unless its owner has newer work.</summary>
    internal void HandToDecode(Task task)
    {
        lock (locker)
        {
            if (task.LiveOwner is { } owner)
            {
                var found = threadTasks.Find(t => t.BelongsTo(owner)) ?? wwwTasks.Find(t => t.BelongsTo(owner))
                    ?? (curWwwTasks is { } d && d.BelongsTo(owner) ? d : null);
                if (found is not null)
                {
                    if (found.addTime >= task.addTime) return;
                    if (found == curWwwTasks) found.callback = null;
                    else if (!threadTasks.Remove(found)) wwwTasks.Remove(found);
                }
            }
            wwwTasks.Add(task);
        }
    }

    internal void ReleaseSlot(ThreadImage worker)
    {
        lock (locker)
        {
            if (curThreadTasks.Remove(worker.task)) threadCount--;
            curThreadImages.Remove(worker);
        }
    }

    public void CancelTask(EngineObject? owner)
    {
        if (owner is null) return;
        ThreadImage? worker;
        lock (locker)
        {
            Detach(owner);
            worker = curThreadImages.Find(w => ReferenceEquals(w.task.owner, owner));
        }
        worker?.StopThread();
    }

    /// <summary>
    /// Lets go of the owner's picture work without stopping it: its waiting tasks go and its tasks in
    /// flight stop calling back, but a download under way still completes into the disk cache, as a
    /// superseded one does. A list cell refilled with another piece lets go this way, so a quick fling
    /// does not throw away the downloads that the next cells showing those pictures will want.
    /// </summary>
    public void DetachTask(EngineObject? owner)
    {
        if (owner is null) return;
        lock (locker) Detach(owner);
    }

    /// <summary>Under the lock: the owner's waiting tasks go, its tasks in flight stop calling back.</summary>
    void Detach(EngineObject owner)
    {
        // By reference: a screen cancels from its OnDestroy, when it already reads as destroyed.
        threadTasks.RemoveAll(t => ReferenceEquals(t.owner, owner));
        wwwTasks.RemoveAll(t => ReferenceEquals(t.owner, owner));
        foreach (var t in curThreadTasks)
            if (ReferenceEquals(t.owner, owner)) t.callback = null;
        if (curWwwTasks is { } d && ReferenceEquals(d.owner, owner)) d.callback = null;
    }

    // ---- the per-frame pump ----

    protected override void Update()
    {
        if (isUnload && Time.frameCount > unloadFrame) isUnload = false;

        if (!decoding && Time.frameCount > decodeEndFrame)
        {
            Task? next = null;
            lock (locker)
            {
                if (wwwTasks.Count > 0)
                {
                    next = curWwwTasks = wwwTasks[0];
                    wwwTasks.RemoveAt(0);
                }
            }
            if (next is not null) StartDecode(next);
        }

        ThreadImage? start = null;
        lock (locker)
        {
            if (threadCount < threadMax && threadTasks.Count > 0 && Time.realtimeSinceStartup >= nextStartAt)
            {
                var task = threadTasks[0];
                threadTasks.RemoveAt(0);
                if (curThreadTasks.Exists(t => t.Key == task.Key))
                {
                    ReturnToDownload(task);
                }
                else
                {
                    start = new ThreadImage(this, task, EngineServices.Http);
                    curThreadTasks.Add(task);
                    curThreadImages.Add(start);
                    threadCount++;
                }
            }
        }
        if (start is null) return;
        if (!pool.Run(start.Run))
        {
            lock (locker)
            {
                start.Release();
                ReturnToDownload(start.task);
            }
            return;
        }
        nextStartAt = Time.realtimeSinceStartup + startPauseMs / 1000.0;
    }

    // ---- decoding ----

    void StartDecode(Task task)
    {
        decoding = true;
        if (task.LiveOwner is not null && task.callback is null)
        {
            EndDecode();
            return;
        }
        if (task.retryTime >= task.tryTime)
        {
            GivePlaceholder(task);
            EndDecode();
            return;
        }
        var path = (task.localPath.StartsWith(FileScheme, StringComparison.Ordinal) ? task.localPath[FileScheme.Length..] : task.localPath) + task.contentName;
        long maxPixels = MaxPicturePixels;
        void Work()
        {
            DecodedImage? image = null;
            string? failure = null;
            bool final = false;
            try
            {
                long length = new FileInfo(path).Length;
                if (length > MaxPictureBytes)
                {
                    failure = $"file of {length} bytes is beyond the limit of {MaxPictureBytes}";
                    final = true;
                }
                else image = ImageCodec.Decode(File.ReadAllBytes(path), maxPixels, maxPixels * DecodeBytesPerPixel);
            }
            catch (ImageDecodeException e)
            {
                failure = e.Message;
                // Refused for its size, not damaged: the same file would come again.
                final = e.BeyondLimit;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }
            // Drained at the start of the next frame: the decode finished in the frame before that one.
            MainThread.Post(() => FinishDecode(task, path, image, failure, final, Time.frameCount - 1));
        }
        if (!pool.Run(Work)) Work();
    }

    /// <summary>
    /// The largest picture decoded: far beyond the budget (a device's ordinary photo still passes),
    /// and never beyond the codec's own limit.
    /// </summary>
    internal long MaxPicturePixels => Math.Min(ImageCodec.DefaultMaxPixels, OversizeFactor * pixelMax);

    void FinishDecode(Task task, string path, DecodedImage? image, string? failure, bool final, int finishedFrame)
    {
        if (!this) return;
        if (image is not null && (image.Width > 8 || image.Height > 8))
        {
            var texture = new Texture2D(image.Width, image.Height, image.Rgba) { name = task.contentName, isReadable = task.textureReadAble };
            Deliver(task, texture);
            AddCache(task.Key, texture, task.isVIP);
        }
        else
        {
            Debug.LogWarning($"picture {task.contentName}: {failure ?? "8 x 8 pixels or less"}");
            if (!final && task.localPath == FileScheme + task.cacheFolder)
            {
                // A damaged file of our own cache would fail forever: delete it and fetch it again within the tries.
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"picture {task.contentName} could not be deleted: {e.Message}");
                }
                task.retryTime++;
                task.isFinish = false;
                if (task.retryTime < task.tryTime)
                {
                    task.localPath = task.cacheFolder;
                    ReturnToDownload(task);
                }
                else GivePlaceholder(task);
            }
            else GivePlaceholder(task);
        }
        EndDecode(finishedFrame);
    }

    void EndDecode() => EndDecode(Time.frameCount);

    void EndDecode(int finishedFrame)
    {
        lock (locker) curWwwTasks = null;
        decoding = false;
        decodeEndFrame = finishedFrame;
    }

    void Deliver(Task task, Texture2D texture)
    {
        if (task.LiveOwner is null || task.callback is not { } callback) return;
        try
        {
            callback(texture);
        }
        catch (Exception e)
        {
            Debug.LogError($"callback Error!!! {task.contentName}: {e}");
        }
    }

    void GivePlaceholder(Task task) => Deliver(task, none);

    // ---- the memory cache ----

    void AddCache(string key, Texture2D texture, bool isVIP)
    {
        if (pixelCount > pixelMax)
        {
            float floor = 0.3f * pixelMax;
            if (textureKeyList.Count > 0 && pixelCount > floor)
            {
                int steps = textureKeyList.Count;
                for (int i = 0; i < steps; i++)
                {
                    var head = textureKeyList.First!;
                    textureKeyList.RemoveFirst();
                    if (head.Value.isVip) textureKeyList.AddLast(head);
                    else if (textureDic.Remove(head.Value.key, out var old)) pixelCount -= old.PixelCount;
                    if (pixelCount <= floor) break;
                }
            }
            Sweep();
        }
        Put(key, texture);
        textureKeyList.AddLast(new CacheKey { key = key, isVip = isVIP });
    }

    // A replaced picture counts at its new size, so the budget's count stays the sum of what is cached.
    void Put(string key, Texture2D texture)
    {
        if (textureDic.Remove(key, out var old))
        {
            pixelCount -= old.PixelCount;
            for (var node = textureKeyList.First; node is not null;)
            {
                var next = node.Next;
                if (node.Value.key == key) textureKeyList.Remove(node);
                node = next;
            }
        }
        textureDic[key] = texture;
        pixelCount += texture.PixelCount;
        if (pixelCount > pixelPeak) pixelPeak = pixelCount;
    }

    void Sweep()
    {
        if (isUnload) return;
        isUnload = true;
        unloadFrame = Time.frameCount;
        ReleaseUnusedAssets();
    }

    /// <summary>Puts a picture into the memory cache under a key (a freshly uploaded photo).</summary>
    public void UpdateTextureDic(string key, Texture2D texture)
    {
        // A known key keeps its place in the eviction order and its VIP mark; only the picture changes.
        if (textureDic.Remove(key, out var old))
        {
            pixelCount -= old.PixelCount;
            textureDic[key] = texture;
            pixelCount += texture.PixelCount;
            if (pixelCount > pixelPeak) pixelPeak = pixelCount;
        }
        else
        {
            Put(key, texture);
            textureKeyList.AddLast(new CacheKey { key = key });
        }
        ReleaseUnusedAssets();
    }

    public void CancelVip()
    {
        foreach (var entry in textureKeyList) entry.isVip = false;
    }

    /// <summary>The VIP pictures in cache order for the home slideshow; null when there are fewer than two.</summary>
    public List<ScrewPackage>? SlideTexture()
    {
        var list = new List<ScrewPackage>();
        foreach (var entry in textureKeyList)
            if (entry.isVip && textureDic.TryGetValue(entry.key, out var texture))
                list.Add(new ScrewPackage { name = entry.key, texture = texture });
        return list.Count < 2 ? null : list;
    }

    public void CleanCache()
    {
        textureDic.Clear();
        textureKeyList.Clear();
        pixelCount = 0;
        ReleaseUnusedAssets();
    }

    /// <summary>Whether a picture is in the memory cache.</summary>
    public bool IsCached(string key) => textureDic.ContainsKey(key);

    static bool IsFolderName(string value) =>
        value.EndsWith('/') && value[..^1].Split('/').All(SafePath.IsSafeName);

}
