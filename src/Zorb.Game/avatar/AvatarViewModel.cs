using System.Collections;
using static Zorb.Game.AvatarRules;

namespace Zorb.Game;

/// <summary>
/// Brings the dressing room's clothing models to the core: from the memory cache at once, read from
/// the device beside anything else, or downloaded one at a time in selection order. Each selection
/// first cancels the loads it makes pointless. Keeps the trial list: items worn without being owned.
/// </summary>
public sealed class AvatarViewModel : MonoBehaviour
{
    public const int FailedText = ClothingModels.FailedText;
    public const int LimitTitle = 13085, LimitInfo = 13086, LimitButton = 12001, MaxTrial = 2;

    public sealed record LoadingTask(int slot, AvatarClothesMeta meta);

    public AvatarViewCore? view;
    public int currentLoadingSlot;
    /// <summary>The running queue download; present exactly while one runs.</summary>
    public Coroutine? modelLoader;
    public readonly ClothingDownload download = new();
    public readonly List<LoadingTask> loadingTaskList = new();
    public readonly ClothingModelCache cache = new();
    public readonly List<AvatarSlot> unpurchasedList = new();
    /// <summary>Disk reads running beside the queue.</summary>
    public readonly List<IModelFetch> localReads = new();
    bool downloading;

    public IModelFetch? modelDownload => download.request;
    public List<string> modelPrefabCacheIdList => cache.ids;
    public Dictionary<string, List<object>> modelPrefabCache => cache.entries;

    static PlayerData P => PlayerData.Instance;

    public void Init(AvatarViewCore core)
    {
        view = core;
        currentLoadingSlot = 0;
        StopDownload();
        loadingTaskList.Clear();
        unpurchasedList.Clear();
        cache.Clear();
        core.slotClothDic.Clear();
    }

    /// <summary>A queue download runs; disk reads do not count.</summary>
    public bool IsLoading() => downloading;

    // ---- selecting ----

    public void SelectModel(int slot, int modelId)
    {
        if (view == null || view.cleaned || !view.slotDic.TryGetValue(slot, out var old)) return;
        var record = old.Copy();
        if (modelId > 0) record.needPurchase = !P.IsHaveAvatar(modelId);
        ChangeCancleLoadID(slot, modelId);
        var row = modelId > 0 ? AvatarClothesMeta.Get(modelId) : null;
        record.clothMeta = row;
        view.slotDic[slot] = record;
        if (row is null)
        {
            unpurchasedList.RemoveAll(s => s.clothMeta?.Slot == slot);
            if (modelId > 0) view.Unwearable(slot, modelId, "no row");
            else view.WearCloth(null, slot, 0, "");
            return;
        }
        if (record.needPurchase) CheckUnpurchased(record);
        if (ModelName(row) is not { } file) { view.Unwearable(slot, modelId, "no plain file name"); return; }
        if (cache.TryGet(file, out var assets)) CreateModelObject(slot, row, assets);
        else if (ClothingModels.OnDevice(file)) StartCoroutine(LoadModelCo2(slot, row, file));
        else if (downloading) loadingTaskList.Add(new LoadingTask(slot, row));
        else BeginDownload(slot, row);
    }

    /// <summary>Chooses the slot whose loads a selection makes pointless and cancels them.</summary>
    void ChangeCancleLoadID(int slot, int modelId)
    {
        int running = downloading ? currentLoadingSlot : 0;
        int cancel = slot;
        if (modelId > 0)
        {
            switch (slot)
            {
                case Up101 when running is Top or Up103 or Dress or Pants:
                    DropTasks(Top, Up103, Dress, Pants);
                    cancel = running;
                    break;
                case Top or Up103 when modelId != DefaultTop && running == Up101:
                    cancel = Up101;
                    break;
                case Dress when running is Pants or Up101:
                    DropTasks(Up101, Pants);
                    cancel = running;
                    break;
                case Pants when modelId != DefaultPants && running is Dress or Up101:
                    DropTasks(Up101, Dress);
                    cancel = running;
                    break;
            }
        }
        CancelLoadModelTask(cancel, modelId);
    }

    void DropTasks(params int[] slots) => loadingTaskList.RemoveAll(t => Array.IndexOf(slots, t.slot) >= 0);

    /// <summary>
    /// Drops the slot's queued tasks and its running download; the queue moves on only for a
    /// take-off (a new item's own load follows at once).
    /// </summary>
    void CancelLoadModelTask(int slot, int modelId)
    {
        if (view == null || !view.slotDic.TryGetValue(slot, out var record)) return;
        loadingTaskList.RemoveAll(t => t.slot == slot);
        if (slot == currentLoadingSlot)
        {
            StopDownload();
            if (modelId <= 0) LoadNextModel();
        }
        record.DestroyObjects();
        record.clothGo = null;
    }

    // ---- the queue ----

    void BeginDownload(int slot, AvatarClothesMeta row)
    {
        if (ModelName(row) is not { } file) return;
        downloading = true;
        currentLoadingSlot = slot;
        download.Begin(ClothingModels.Fetch(file), ClothingModels.Address(file));
        var co = StartCoroutine(LoadModelCo(slot, row, file));
        // A fetch done at once ends inside the call and may have begun the next one, whose handle stays.
        if (!co.isDone) modelLoader = co;
    }

    IEnumerator LoadModelCo(int slot, AvatarClothesMeta row, string file)
    {
        var watch = download.WatchRetryingCache(file);
        while (watch.MoveNext()) yield return watch.Current;
        modelLoader = null;
        if (view == null || view.cleaned) { StopDownload(); yield break; }
        var request = download.request;
        var assets = request is null ? null : ClothingModels.TakeAssets(request, out _);
        if (assets is null)
        {
            bool hint = download.HintDue;
            request?.bundle?.Unload(true);
            download.Drop();
            downloading = false;
            if (hint) MainUI.Instance?.AvatarLightHint(FailedText);
            CancelLoadModel(slot, row);
            yield break;
        }
        ModelDownloadCheck(slot, row, file, request!, assets);
    }

    /// <summary>Keeps the assets, saves the bytes (never over a file), hands the model over, goes on with the queue.</summary>
    void ModelDownloadCheck(int slot, AvatarClothesMeta row, string file, IModelFetch request, List<object> assets)
    {
        request.bundle!.Unload(false);
        if (!ClothingModels.IsLocal(request)) GlobalTools.SaveCache(ClothingModels.CachePath(file), request.bytes);
        CreateModelObject(slot, row, assets);
        cache.Store(file, assets);
        LoadNextModel();
    }

    /// <summary>Ends the request and begins the first queued task, if any.</summary>
    void LoadNextModel()
    {
        StopDownload();
        currentLoadingSlot = 0;
        if (loadingTaskList.Count == 0) return;
        var next = loadingTaskList[0];
        loadingTaskList.RemoveAt(0);
        BeginDownload(next.slot, next.meta);
    }

    void StopDownload()
    {
        if (modelLoader != null) StopCoroutine(modelLoader);
        modelLoader = null;
        download.Drop();
        downloading = false;
    }

    // ---- disk reads ----

    IEnumerator LoadModelCo2(int slot, AvatarClothesMeta row, string file)
    {
        var request = ClothingModels.Fetch(file);
        localReads.Add(request);
        while (!request.isDone) yield return null;
        localReads.Remove(request);
        if (view == null || view.cleaned) { request.Dispose(); yield break; }
        var assets = ClothingModels.TakeAssets(request, out var why);
        if (assets is null)
        {
            bool dropped = ClothingModels.DropCorruptCache(request, file);
            request.bundle?.Unload(true);
            request.Dispose();
            if (view.slotClothDic.GetValueOrDefault(slot) != row.ClothID) yield break;
            if (dropped)
            {
                if (downloading) loadingTaskList.Add(new LoadingTask(slot, row));
                else BeginDownload(slot, row);
                yield break;
            }
            GlobalTools.DebugLog($"avatar: model {file} did not load from the device ({why})", 2);
            GuideMgr.Instance?.LightHint(FailedText);
            CancelLoadModel2(slot, row);
            yield break;
        }
        CreateModelObject(slot, row, assets);
        request.bundle!.Unload(false);
        request.Dispose();
        cache.Store(file, assets);
    }

    // ---- handing over ----

    /// <summary>To the core, unless the slot holds another item by now or it is a limited item not owned.</summary>
    void CreateModelObject(int slot, AvatarClothesMeta row, List<object> assets)
    {
        if (view == null || view.slotClothDic.GetValueOrDefault(slot) != row.ClothID) return;
        if (view.slotDic.TryGetValue(slot, out var record)) record.clothGo = assets;
        if (row.Limit == 102 && !P.IsHaveAvatar(row.ClothID)) return;
        for (int i = 0; i < assets.Count; i++) view.LoadIntoLibrary(assets[i], i == assets.Count - 1, row);
        view.FirstShownList()?.RefreshModel(row.ClothID, true);
    }

    // ---- the trial list ----

    void CheckUnpurchased(AvatarSlot record)
    {
        var copy = record.Copy();
        int slot = copy.clothMeta!.Slot;
        RemoveUnpurchased(slot);
        unpurchasedList.RemoveAll(s => !s.needPurchase || s.clothMeta?.Slot == slot);
        unpurchasedList.Add(copy);
        if (unpurchasedList.Count <= MaxTrial) return;
        if (P.avatarHint)
        {
            P.avatarHint = false;
            AvatarPublicMgr.Instance?.ShowPopup(LimitTitle, LimitInfo, LimitButton, null);
        }
        SelectModel(unpurchasedList[0].clothMeta!.Slot, 0);
    }

    /// <summary>Trial entries of the slots an item in this slot excludes.</summary>
    void RemoveUnpurchased(int slot)
    {
        int[] excluded = slot switch
        {
            Up101 => [Top, Up103, Dress, Pants],
            Top or Up103 => [Up101],
            Dress => [Up101, Pants],
            Pants => [Up101, Dress],
            _ => [],
        };
        if (excluded.Length > 0) unpurchasedList.RemoveAll(s => s.clothMeta is { } m && Array.IndexOf(excluded, m.Slot) >= 0);
    }

    /// <summary>Trial entries of the item are marked paid.</summary>
    public void ChangeState(int id)
    {
        foreach (var s in unpurchasedList)
            if (s.needPurchase && s.clothMeta?.ClothID == id) s.needPurchase = false;
    }

    // ---- failures ----

    /// <summary>A queue download failed: the item comes off and the queue goes on.</summary>
    void CancelLoadModel(int slot, AvatarClothesMeta row)
    {
        if (view == null || !DropFailed(slot, row, stopDownload: true)) return;
        view.WearCloth(null, slot, 0, "");
        if (loadingTaskList.Count == 0) return;
        var next = loadingTaskList[0];
        if (view.slotDic.TryGetValue(next.slot, out var nextRecord) && nextRecord.clothMeta == null) nextRecord.clothMeta = next.meta;
        loadingTaskList.RemoveAt(0);
        BeginDownload(next.slot, next.meta);
    }

    /// <summary>A disk read failed: outside the selection the item stays recorded, not shown.</summary>
    void CancelLoadModel2(int slot, AvatarClothesMeta row) => DropFailed(slot, row, stopDownload: false);

    /// <summary>
    /// What both failures do: a slot of the selection takes the item off; another slot loses its
    /// queued tasks and its objects (true then).
    /// </summary>
    bool DropFailed(int slot, AvatarClothesMeta row, bool stopDownload)
    {
        if (view == null) return false;
        view.LoadFailed(slot, row.ClothID);
        if (Array.IndexOf(view.CurrentSlot, slot) >= 0)
        {
            SelectModel(slot, 0);
            view.FirstShownList()?.RefreshModel(0, false);
            return false;
        }
        if (!view.slotDic.TryGetValue(slot, out var record)) return false;
        loadingTaskList.RemoveAll(t => t.slot == slot);
        if (stopDownload) StopDownload();
        record.DestroyObjects();
        record.clothGo = null;
        record.clothMeta = null;
        return true;
    }

    // ---- cancelling and cleaning ----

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

    public void Clean() => cache.Clear();

    protected override void OnDestroy()
    {
        StopDownload();
        foreach (var r in localReads) r.Dispose();
        localReads.Clear();
    }
}
