using System.Collections;

namespace Zorb.Game;

/// <summary>The shown avatar beside works and user pages, as the clothing-model loader hands it each model's assets.</summary>
public interface IAvatarLibraryView
{
    /// <summary>One asset of a model, in bundle order; <paramref name="isEnd"/> on its last, <paramref name="isAllLoad"/> once the list is delivered.</summary>
    void LoadIntoLibrary(object asset, bool isEnd, AvatarClothesMeta meta, bool isAllLoad);
}

/// <summary>
/// Loads the clothing models of avatars shown outside the dressing room: from a memory cache at
/// once, read from the device beside anything else, or downloaded one at a time. In download-only
/// mode (the gift activity's prizes) the bundles are only saved to the device, nothing kept or delivered.
/// </summary>
public sealed class LoadClothingModel : MonoBehaviour
{
    public sealed record LoadingTask(int slot, AvatarClothesMeta meta);

    static LoadClothingModel() => Engine.RegisterReset(() => { Instance = null; CurrentView = null; });
    public static LoadClothingModel? Instance { get; private set; }
    /// <summary>The shown-avatar view of the scene; it registers itself before the loader starts.</summary>
    public static IAvatarLibraryView? CurrentView { get; set; }

    public int currentLoadingSlot;
    public Coroutine? modelLoader;
    public readonly ClothingDownload download = new();
    public readonly List<LoadingTask> loadingTaskList = new();
    public readonly ClothingModelCache cache = new();
    public readonly Dictionary<int, AvatarSlot> slotDic = new();
    public List<int> loadClothList = new();
    public IAvatarLibraryView? view;
    public int listCount;
    public bool isAvatar;
    /// <summary>Disk reads running beside the queue.</summary>
    public readonly List<IModelFetch> localReads = new();
    bool downloading;

    public IModelFetch? modelDownload => download.request;

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        Init();
    }

    protected override void OnDestroy()
    {
        StopDownload();
        foreach (var r in localReads) r.Dispose();
        localReads.Clear();
        if (Instance == this) Instance = null;
    }

    public void Init()
    {
        currentLoadingSlot = 0;
        StopDownload();
        loadingTaskList.Clear();
        cache.Clear();
        view = CurrentView;
    }

    /// <summary>A queue download runs; disk reads do not count.</summary>
    public bool IsLoading() => downloading;

    /// <summary>Loads these clothes; with <paramref name="isAvatar"/> they are only fetched onto the device.</summary>
    public void LoadModelList(List<int> modelList, bool isAvatar)
    {
        this.isAvatar = isAvatar;
        loadClothList = new List<int>(modelList);
        listCount = loadClothList.Count;
        foreach (int id in loadClothList)
        {
            // An id the table lacks has no slot or file: skipped, and counted as delivered.
            if (AvatarClothesMeta.Get(id) is not { } row)
            {
                Debug.LogOnce($"avatar.loader.row.{id}", $"avatar loader: no clothing row {id}; skipped");
                listCount--;
                continue;
            }
            slotDic.TryAdd(row.Slot, new AvatarSlot());
            InitLoad(row);
        }
    }

    void InitLoad(AvatarClothesMeta row)
    {
        if (AvatarRules.ModelName(row) is not { } file)
        {
            listCount--;
            return;
        }
        if (cache.TryGet(file, out var assets))
        {
            if (!isAvatar) CreateModelObject(row, assets);
        }
        else if (ClothingModels.OnDevice(file))
        {
            if (!isAvatar) StartCoroutine(LoadModelCo2(row, file));
        }
        else if (downloading) loadingTaskList.Add(new LoadingTask(row.Slot, row));
        else BeginDownload(row);
    }

    // ---- the queue ----

    void BeginDownload(AvatarClothesMeta row)
    {
        if (AvatarRules.ModelName(row) is not { } file) return;
        downloading = true;
        currentLoadingSlot = row.Slot;
        download.Begin(ClothingModels.Fetch(file), ClothingModels.Address(file));
        var co = StartCoroutine(LoadModelCo(row, file));
        if (!co.isDone) modelLoader = co;
    }

    IEnumerator LoadModelCo(AvatarClothesMeta row, string file)
    {
        var watch = download.WatchRetryingCache(file);
        while (watch.MoveNext()) yield return watch.Current;
        modelLoader = null;
        var request = download.request;
        var assets = request is null ? null : ClothingModels.TakeAssets(request, out _);
        if (assets is null)
        {
            bool hint = download.HintDue;
            request?.bundle?.Unload(true);
            download.Drop();
            downloading = false;
            if (hint) MainUI.Instance?.AvatarLightHint(ClothingModels.FailedText);
            CancelLoadModel(row.Slot);
            yield break;
        }
        GlobalTools.SaveCache(ClothingModels.CachePath(file), ClothingModels.IsLocal(request!) ? null : request!.bytes);
        CreateModelObject(row, assets);
        if (isAvatar) request!.bundle!.Unload(true);
        else
        {
            request!.bundle!.Unload(false);
            cache.Store(file, assets);
        }
        LoadNextModel();
    }

    void LoadNextModel()
    {
        StopDownload();
        currentLoadingSlot = 0;
        if (loadingTaskList.Count == 0) return;
        var next = loadingTaskList[0];
        loadingTaskList.RemoveAt(0);
        BeginDownload(next.meta);
    }

    void StopDownload()
    {
        if (modelLoader != null) StopCoroutine(modelLoader);
        modelLoader = null;
        download.Drop();
        downloading = false;
    }

    // ---- disk reads ----

    IEnumerator LoadModelCo2(AvatarClothesMeta row, string file)
    {
        var request = ClothingModels.Fetch(file);
        localReads.Add(request);
        while (!request.isDone) yield return null;
        localReads.Remove(request);
        var assets = ClothingModels.TakeAssets(request, out var why);
        if (assets is null)
        {
            bool dropped = ClothingModels.DropCorruptCache(request, file);
            request.bundle?.Unload(true);
            request.Dispose();
            if (dropped)
            {
                if (downloading) loadingTaskList.Add(new LoadingTask(row.Slot, row));
                else BeginDownload(row);
                yield break;
            }
            GlobalTools.DebugLog($"avatar loader: model {file} did not load from the device ({why})", 2);
            GuideMgr.Instance?.LightHint(ClothingModels.FailedText);
            CancelLoadModel2(row.Slot);
            yield break;
        }
        CreateModelObject(row, assets);
        request.bundle!.Unload(false);
        request.Dispose();
        cache.Store(file, assets);
    }

    // ---- delivery and failures ----

    void CreateModelObject(AvatarClothesMeta row, List<object> assets)
    {
        if (isAvatar) return;
        listCount--;
        if (slotDic.TryGetValue(row.Slot, out var slot)) slot.clothGo = assets;
        if (view is null)
        {
            Debug.LogOnce("avatar.loader.noview", "avatar loader: no shown-avatar view; loaded models are not delivered");
            return;
        }
        bool all = listCount <= 0;
        for (int i = 0; i < assets.Count; i++) view.LoadIntoLibrary(assets[i], i == assets.Count - 1, row, all);
    }

    /// <summary>A queue download failed: the slot's queued items go, the slot empties, the queue goes on.</summary>
    void CancelLoadModel(int slot)
    {
        if (!slotDic.TryGetValue(slot, out var record)) return;
        loadingTaskList.RemoveAll(t => t.slot == slot);
        StopDownload();
        Empty(record);
        if (loadingTaskList.Count == 0) return;
        var next = loadingTaskList[0];
        loadingTaskList.RemoveAt(0);
        BeginDownload(next.meta);
    }

    void CancelLoadModel2(int slot)
    {
        if (!slotDic.TryGetValue(slot, out var record)) return;
        loadingTaskList.RemoveAll(t => t.slot == slot);
        Empty(record);
    }

    static void Empty(AvatarSlot record)
    {
        record.DestroyObjects();
        record.clothGo = null;
        record.clothMeta = null;
    }

    /// <summary>Drops the memory cache, the picture cache, the queue and the download; disk reads run to their end.</summary>
    public void CancleLoading()
    {
        cache.Clear();
        RemoteTextureManager.Instance?.CleanCache();
        loadingTaskList.Clear();
        StopDownload();
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }
}
