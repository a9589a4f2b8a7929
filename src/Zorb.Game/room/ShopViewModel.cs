/*
 * Fills, empties and recounts the room's slots. A choice enters at SelectModel, which cancels the
 * slot's older loads and then builds from a cached template, opens a local copy in LoadModelCo2,
 * or starts or queues a download in LoadModelCo. Both kinds of load end in TakeResult, which
 * builds the object through CreateModelObject and stores the template. modelWWW, modelCoroutine
 * and currentLoadingSlot together describe the single download, while localLoads holds one request
 * per slot. Init must run first, because nearly all steps read the view.
 */
using System.Collections;

namespace Zorb.Game;

/// <summary>
/// Puts chosen furniture into the room's slots: the fit rule, owned or not, at most two unowned
/// slots for players with works, the model template cache, local loads beside one download at a
/// time, the model objects and the placement counts.
/// </summary>
public sealed class ShopViewModel : MonoBehaviour
{
    public const int CollectionMission = 19998;
    public const int PremiseCapType = 638;
    public const int MaxUnpurchased = 2;
    public const int CacheSize = 16, CacheDrop = 4, LowCacheSize = 4;
    public const float CheckWindow = 5f, HintWindow = 8f;
    public const int MaxProgressChecks = 12, MaxRestarts = 2;
    /// <summary>
    /// 5 s times 12 checks gives a local load 60 s to open.
    /// </summary>
    public const float LocalLoadWindow = CheckWindow * MaxProgressChecks;
    public const int FailHint = 13028, LimitTitle = 13085, LimitInfo = 13086, LimitButton = 12001;

    public sealed record LoadingTask(int slot, FurnitureMeta meta);

    public ShopViewCore view = null!;
    /// <summary>
    /// Can keep its value after the download has ended, so it counts only together with a non-null
    /// modelCoroutine.
    /// </summary>
    public int currentLoadingSlot;
    /// <summary>
    /// Owned by this class; ReleaseRequest disposes it and clears the field.
    /// </summary>
    public IModelFetch? modelWWW;
    /// <summary>
    /// Non-null marks a running download and makes further ones queue. LoadModelCo clears it itself
    /// before it hands its result on.
    /// </summary>
    public Coroutine? modelCoroutine;
    public readonly WaitForSeconds waitTime = new(1f);
    public readonly List<LoadingTask> loadingTaskList = new();
    /// <summary>
    /// Ids in the order their templates were stored, oldest first, so TrimCache knows which to
    /// drop. Change it together with modelPrefabCache.
    /// </summary>
    public readonly List<int> modelPrefabCacheIdList = new();
    public readonly Dictionary<int, GameObject> modelPrefabCache = new();
    /// <summary>
    /// Slots holding unowned furniture, the earliest choice first; CheckUnpurchased empties from
    /// the front.
    /// </summary>
    public readonly List<Slot> unpurchasedList = new();
    /// <summary>
    /// Placed copies by furniture id. RefreshModelCount rebuilds it from the slots, and
    /// GetModelCount subtracts it from the stock.
    /// </summary>
    public readonly Dictionary<int, int> modelCount = new();
    /// <summary>Slots whose local load runs, with that load's request.</summary>
    readonly Dictionary<int, IModelFetch> localLoads = new();

    /// <summary>
    /// File names already reported, so that a refused name is logged once and not at each attempt
    /// to load it.
    /// </summary>
    static readonly HashSet<string> s_refused = new();

    static ShopViewModel() => Engine.RegisterReset(s_refused.Clear);

    static PlayerData P => PlayerData.Instance;
    bool IsCollection => view.MissionId == CollectionMission;

    public void Init(ShopViewCore view)
    {
        this.view = view;
        currentLoadingSlot = 0;
        ReleaseRequest();
        StopDownload();
        // A LoadModelCo2 still waiting finds its entry gone and ends without touching the new
        // room.
        foreach (var r in localLoads.Values) r.Dispose();
        localLoads.Clear();
        loadingTaskList.Clear();
        unpurchasedList.Clear();
        Clean();
        modelCount.Clear();
    }

    /// <summary>Forgets the model templates.</summary>
    public void Clean()
    {
        foreach (var template in modelPrefabCache.Values) Destroy(template);
        modelPrefabCache.Clear();
        modelPrefabCacheIdList.Clear();
    }

    public bool IsLoading() => modelCoroutine != null;

    /// <summary>The slot's model is on its way: downloading, queued or loading from disk.</summary>
    public bool IsLoading(int slotIndex) =>
        (modelCoroutine != null && currentLoadingSlot == slotIndex) || localLoads.ContainsKey(slotIndex) || loadingTaskList.Exists(t => t.slot == slotIndex);

    // ---- naming ----

    /// <summary>"{a}-3d-{b}" from "{a}-{b}"; null when the file name has no two parts or the result is no plain file name.</summary>
    public static string? ModelName(FurnitureMeta meta)
    {
        // Parts after the second are dropped: "a-b-c" gives "a-3d-b".
        var parts = meta.FurnitureFileName.Split('-');
        string? name = parts.Length >= 2 ? $"{parts[0]}-3d-{parts[1]}" : null;
        if (name is null || !SafePath.IsSafeName(name))
        {
            if (s_refused.Add(meta.FurnitureFileName))
                GlobalTools.DebugLog($"room: furniture {meta.FurnitureId} file name {SafePath.Quote(meta.FurnitureFileName)} refused", 2);
            return null;
        }
        return name;
    }

    static string Address(string name) => ResourceURL.Instance.FurnitureUrl + name;
    static string CachePath(string name) => ResourceURL.Instance.ModelCacheCache + name;

    // ---- fit and counts ----

    public bool CanModelPlaceIn(int slotIndex, FurnitureMeta meta)
    {
        if (!view.slotDic.TryGetValue(slotIndex, out var slot)) return false;
        var m = slot.slot;
        var size = meta.FurnitureSize;
        // The limits are inclusive: a piece exactly as wide as the slot fits.
        bool fits = size.X <= m.m_width && size.Z <= m.m_length && size.Y <= m.m_height;
        int premise = slot.slotMeta.PremiseIconId;
        // A slot may depend on another one, whose furniture then limits the height as well. With a
        // slot height of 3 and an inside height of 2.5, a piece 2.8 high passes the first test and
        // fails here. If that other slot is empty or holds another type, the slot's own size
        // decides alone.
        if (fits && premise > 0 && view.slotDic.TryGetValue(premise, out var p)
            && p.furnitureMeta is { FurnitureTypeId: PremiseCapType } cap && cap.FurnitureInside.Y > 0)
            return size.Y <= cap.FurnitureInside.Y;
        return fits;
    }

    public int GetModelCount(int id)
    {
        // In the collection room an unlocked piece is the player's one copy, whatever the shop stock holds.
        int stock = IsCollection ? (CollectionMgr.unlocked.Contains(id) ? 1 : 0) : P.GetStock(id)?.count ?? 0;
        // Can fall to zero or below: one copy in stock and two placed gives -1, so callers test
        // for less than 1 and not for equality with 0.
        return stock - modelCount.GetValueOrDefault(id);
    }

    FurnitureMeta? Row(int id) => id == 0 ? null : IsCollection ? FurnitureCareerMeta.Get(id) : FurnitureMeta.Get(id);

    public void RefreshModelCount()
    {
        modelCount.Clear();
        bool collection = IsCollection;
        // Each row starts as not placed (1). The pass over the slots sets 0 and the slot index for
        // pieces it meets, and the last loop gives the rows still at 1 the slot -1.
        if (collection)
            foreach (var row in CollectionMgr.inRoomStock) if (row.Length >= 3) row[1] = 1;
        foreach (var (index, slot) in view.slotDic)
        {
            // Linked slots are left out, so their models use up no stock.
            if (!slot.HasActiveModel || slot.slotMeta.LinkId > 0 || slot.furnitureMeta is not { } meta) continue;
            modelCount[meta.FurnitureId] = modelCount.GetValueOrDefault(meta.FurnitureId) + 1;
            if (collection && CollectionMgr.StockRow(meta.FurnitureId) is { } row)
            {
                row[1] = 0;
                row[2] = index;
            }
        }
        if (collection)
            foreach (var row in CollectionMgr.inRoomStock) if (row.Length >= 3 && row[1] == 1) row[2] = -1;
    }

    // ---- choosing ----

    public void SelectModel(int index, int modelId)
    {
        // Id 0 gives a null row, which skips the fit rule and empties the slot further down.
        var meta = Row(modelId);
        if (meta != null && !CanModelPlaceIn(index, meta)) return;
        if (!view.slotDic.TryGetValue(index, out var slot)) return;
        // A collection piece exists once, so the slot it stands in is emptied first. That inner
        // call passes id 0 and therefore cannot come back to this step.
        if (IsCollection && meta != null && CollectionMgr.StandsIn(meta.FurnitureId) is var elsewhere && elsewhere != -1 && elsewhere != index)
            SelectModel(elsewhere, 0);
        // Replacing an owned piece frees its copy. If slot A holds the one owned chair and slot B
        // an unowned one, changing A makes B's chair the owned one. One copy is freed, so the loop
        // stops at the first match.
        if (slot.furnitureMeta is { } held && !slot.needPurchase)
        {
            foreach (var other in view.slotDic.Values)
                if (other.furnitureMeta?.FurnitureId == held.FurnitureId && other.needPurchase) { other.needPurchase = false; break; }
        }
        if (modelId > 0) slot.needPurchase = GetModelCount(modelId) <= 0;

        // The newest choice wins: the slot's queued, local and running loads are all dropped,
        // otherwise an older one could finish later and act on this slot. If the running download
        // was this slot's, the queue moves on at once.
        loadingTaskList.RemoveAll(t => t.slot == index);
        if (localLoads.Remove(index, out var local)) local.Dispose();
        if (modelCoroutine != null && currentLoadingSlot == index)
        {
            ReleaseRequest();
            StopDownload();
            LoadNextModel(false);
        }
        DestroyModel(slot);
        // Must be set before a load starts or a template is used, because CreateModelObject builds
        // only while the slot still holds this row.
        slot.furnitureMeta = meta;
        if (meta == null)
        {
            slot.needPurchase = false;
            AfterChange();
            return;
        }
        // May empty another slot through a nested SelectModel. This slot is put at the end of the
        // list, so it is not the one dropped.
        CheckUnpurchased(slot);
        slot.bubble?.gameObject.SetActive(true);

        if (modelPrefabCache.TryGetValue(meta.FurnitureId, out var template))
        {
            CreateModelObject(index, slot, meta, template);
            return;
        }
        // Without a usable file name nothing can be loaded, so the slot is emptied again.
        if (ModelName(meta) is not { } name)
        {
            CancelLoadModel(index);
            return;
        }
        // Local loads start at once even while a download runs; only downloads wait in the queue.
        if (GlobalTools.LoadFromCacheOrDownload2(CachePath(name))) StartCoroutine(LoadModelCo2(index, meta, name));
        else if (modelCoroutine != null) loadingTaskList.Add(new LoadingTask(index, meta));
        else
        {
            StartDownload(index, meta);
            view.UpdateProgress();
        }
        view.UpdateBuddleImage();
    }

    void AfterChange()
    {
        view.shopViewPlace?.UpdateModelPlace();
        view.UpdateBuddleImage();
        view.UpView();
        // Counts from the slots themselves, so callers must have put the slots into their new
        // state before calling AfterChange.
        RefreshModelCount();
    }

    void CheckUnpurchased(Slot slot)
    {
        if (IsCollection || !slot.needPurchase || P.works <= 0) return;
        // Clears out entries that were bought or emptied, and this slot's own earlier entry, so
        // that it is counted once and as the newest. With A and B listed, adding C makes three,
        // and A is emptied.
        unpurchasedList.RemoveAll(s => !s.needPurchase || s.furnitureMeta == null || s.slot.m_index == slot.slot.m_index);
        unpurchasedList.Add(slot);
        if (unpurchasedList.Count <= MaxUnpurchased) return;
        // The popup appears once; clearing designHint keeps later overruns silent.
        if (P.designHint)
        {
            CommonPopupMgr.Instance?.ShowPopup(LimitTitle, LimitInfo, LimitButton);
            P.designHint = false;
        }
        var first = unpurchasedList[0];
        unpurchasedList.RemoveAt(0);
        SelectModel(first.slot.m_index, 0);
    }

    // ---- loading ----

    void ReleaseRequest()
    {
        modelWWW?.Dispose();
        modelWWW = null;
    }

    void StopDownload()
    {
        // Ends only the waiting sequence; the request stays open until ReleaseRequest disposes it.
        if (modelCoroutine != null) StopCoroutine(modelCoroutine);
        modelCoroutine = null;
    }

    /// <summary>
    /// Being done is not enough: a fetch may end with an error, no bytes or no bundle. Whether the
    /// bundle holds the wanted model is tested separately.
    /// </summary>
    static bool Usable(IModelFetch? r) => r is { isDone: true, error: null, bytesDownloaded: > 0, bundle: not null };

    /// <summary>The download sequence; <paramref name="plain"/> skips the local copies (one of them just failed to open).</summary>
    IEnumerator LoadModelCo(int slotIndex, FurnitureMeta meta, bool plain = false)
    {
        currentLoadingSlot = slotIndex;
        // start measures the whole sequence for the hint, while check begins anew with each
        // window.
        float start = Time.time, check = start;
        int checks = 0, restarts = 0;
        if (ModelName(meta) is not { } name)
        {
            modelCoroutine = null;
            GiveUp(slotIndex);
            yield break;
        }
        modelWWW = ModelFetch.Start(plain ? Address(name) : GlobalTools.LoadFromCacheOrDownload(Address(name), CachePath(name), view.MissionId == 10001));
        bool failed = false, localTried = false;
        while (true)
        {
            if (modelWWW!.isDone)
            {
                if (Usable(modelWWW) && modelWWW.bundle!.Contains(name)) break;
                // A broken local copy is not the end: the server's copy is fetched once in its place.
                if (IsLocal(modelWWW.address) && !localTried)
                {
                    localTried = true;
                    DropCorruptCache(modelWWW.address, name);
                    ReleaseRequest();
                    modelWWW = ModelFetch.Start(Address(name));
                    check = Time.time;
                    continue;
                }
                // A sound bundle that lacks the named model does not count as failed: no hint is
                // shown, and TakeResult deals with it.
                if (!Usable(modelWWW)) failed = true;
                break;
            }
            if (Time.time - check > CheckWindow)
            {
                // A download that has made progress gets twelve more windows and is given up when
                // the thirteenth runs out, after more than 65 s. The count is not reset by a
                // restart.
                if (modelWWW.progress > 0)
                {
                    if (checks >= MaxProgressChecks) { ReleaseRequest(); failed = true; break; }
                    check = Time.time;
                    checks++;
                    yield return waitTime;
                    continue;
                }
                ReleaseRequest();
                // A fetch without progress is started again from the server twice. If it stays at
                // zero, it is given up when the third window runs out, after more than 15 s.
                if (restarts >= MaxRestarts) { failed = true; break; }
                modelWWW = ModelFetch.Start(Address(name));
                check = Time.time;
                restarts++;
                continue;
            }
            // Polls each frame while the load is fresh, and once a second after the first window
            // has run out.
            if (checks > 0 || restarts > 0) yield return waitTime;
            else yield return null;
        }
        // Only an early failure shows the hint. Running out of windows takes more than 15 s,
        // beyond the 8 s limit, and so stays silent.
        if (failed && Time.time - start < HintWindow) GuideMgr.Instance?.LightHint(FailHint);
        // The sequence ends here; what follows may start the next one.
        modelCoroutine = null;
        ModelWWWCheck(meta, name);
    }

    static bool IsLocal(string address) => address.StartsWith("file://", StringComparison.OrdinalIgnoreCase);

    /// <summary>A copy in the data folder's own cache that does not open is deleted; the first-run pack's and the packaged ones are left alone.</summary>
    static void DropCorruptCache(string address, string name)
    {
        if (!SafePath.TryCombine(EngineServices.Files.DataPath, CachePath(name), out var cached)) return;
        // LocalPath turns the file address into a disk path and undoes escapes such as %20, so
        // that it can be compared with the cache path.
        var path = new Uri(address).LocalPath;
        if (!string.Equals(Path.GetFullPath(path), Path.GetFullPath(cached), StringComparison.Ordinal)) return;
        try
        {
            File.Delete(cached);
            GlobalTools.DebugLog($"room: cached model {name} did not open; fetched again", 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cached model {name}: {e.Message}");
        }
    }

    void ModelWWWCheck(FurnitureMeta meta, string name)
    {
        // Read first, because LoadNextModel resets currentLoadingSlot or sets it to the next
        // task's slot.
        int slotIndex = currentLoadingSlot;
        var request = modelWWW;
        if (!Usable(request) || !view.slotDic.TryGetValue(slotIndex, out var slot))
        {
            GiveUp(slotIndex);
            return;
        }
        bool elsewhere = TakeResult(slotIndex, slot, meta, name, request!, save: true);
        // Disposes the request, so it must come after TakeResult has read the bundle and bytes.
        LoadNextModel(true);
        // By now currentLoadingSlot has moved on, so this cancel does not stop the download that
        // was just started.
        if (elsewhere) CancelLoadModel(slotIndex);
    }

    /// <summary>Makes the template and object from a finished request; true when a collection item stands elsewhere.</summary>
    bool TakeResult(int slotIndex, Slot slot, FurnitureMeta meta, string name, IModelFetch request, bool save)
    {
        // The stock is checked again because only slots with an active model are counted. Two
        // slots loading the last copy both look owned when chosen; the second to finish finds 1 -
        // 1 = 0 and is marked as unowned.
        if (slot.furnitureMeta?.FurnitureId is > 0 and var id && GetModelCount(id) < 1)
        {
            slot.needPurchase = true;
            CheckUnpurchased(slot);
        }
        var bundle = request.bundle!;
        bool elsewhere = false;
        GameObject? template = null;
        try
        {
            template = bundle.LoadAsset<GameObject>(name);
        }
        catch (TemplateException e)
        {
            GlobalTools.DebugLog($"room: model {name}: {e.Message}", 2);
        }
        if (template != null)
        {
            // Bytes are saved only after the template has opened, so a bundle that yields no model
            // is not written to the cache. A local copy needs no saving.
            if (save && !IsLocal(request.address)) GlobalTools.SaveCache(CachePath(name), request.bytes);
            // The piece may have been placed in another slot during the load. The template is
            // still cached, but no object is made, and the caller empties this slot.
            elsewhere = IsCollection && CollectionMgr.StandsIn(meta.FurnitureId) is var at && at != -1 && at != slotIndex;
            if (!elsewhere) CreateModelObject(slotIndex, slot, meta, template);
        }
        // Passing false frees the bundle but keeps the template loaded, which the cache needs for
        // later copies.
        bundle.Unload(false);
        if (template != null)
        {
            // Trims before the new template is stored, because trimming afterwards could destroy
            // the one just loaded.
            TrimCache();
            if (modelPrefabCache.Remove(meta.FurnitureId, out var old) && old != template)
            {
                modelPrefabCacheIdList.Remove(meta.FurnitureId);
                Destroy(old);
            }
            modelPrefabCache[meta.FurnitureId] = template;
            modelPrefabCacheIdList.Add(meta.FurnitureId);
        }
        else GlobalTools.DebugLog($"room: bundle {name} holds no model of that name", 2);
        return elsewhere;
    }

    void TrimCache()
    {
        // On low settings four templates empty the whole cache and the pictures' cache too.
        // Otherwise sixteen templates lose the four oldest, leaving twelve before the new one is
        // added.
        if (RemoteTextureManager.Instance is { isLow: true } pictures)
        {
            if (modelPrefabCache.Count < LowCacheSize) return;
            Clean();
            pictures.CleanCache();
            return;
        }
        if (modelPrefabCache.Count < CacheSize) return;
        for (int i = 0; i < CacheDrop && modelPrefabCacheIdList.Count > 0; i++)
        {
            int id = modelPrefabCacheIdList[0];
            modelPrefabCacheIdList.RemoveAt(0);
            if (modelPrefabCache.Remove(id, out var t)) Destroy(t);
        }
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Releases the request and starts the first waiting download, if any.</summary>
    void LoadNextModel(bool handled)
    {
        ReleaseRequest();
        if (handled) currentLoadingSlot = 0;
        StopDownload();
        if (loadingTaskList.Count == 0) return;
        var next = loadingTaskList[0];
        // Taken off the queue before it starts: a download that finishes inside StartDownload
        // comes back here and would otherwise start the same task again.
        loadingTaskList.RemoveAt(0);
        StartDownload(next.slot, next.meta);
    }

    /// <summary>
    /// Starts the download sequence. One whose fetch is done at once ends inside the call and may have
    /// started the next queued one, whose handle must not be overwritten with its own finished one.
    /// </summary>
    void StartDownload(int slotIndex, FurnitureMeta meta, bool plain = false)
    {
        var download = StartCoroutine(LoadModelCo(slotIndex, meta, plain));
        if (!download.isDone) modelCoroutine = download;
    }

    IEnumerator LoadModelCo2(int slotIndex, FurnitureMeta meta, string name)
    {
        var request = ModelFetch.Start(GlobalTools.LoadFromCacheOrDownload(Address(name), CachePath(name), view.MissionId == 10001));
        // The entry lets a newer choice find and dispose the request, and lets this sequence see
        // below whether it is still the current one.
        localLoads[slotIndex] = request;
        // A local copy that does not open within the download's own patience counts as a bad one.
        float start = Time.time;
        while (!request.isDone && Time.time - start <= LocalLoadWindow) yield return null;
        // A newer choice for the slot took over; that choice released this request.
        if (!localLoads.TryGetValue(slotIndex, out var current) || current != request) yield break;
        // From here the request belongs to this sequence, which must dispose it on each path.
        localLoads.Remove(slotIndex);
        bool usable = Usable(request) && request.bundle!.Contains(name);
        if (!request.isDone) GlobalTools.DebugLog($"room: local model {name} did not open in {LocalLoadWindow} s", 2);
        if (!usable && IsLocal(request.address))
        {
            // The local copy is bad: drop it when it is the cache's own, then take the download road.
            DropCorruptCache(request.address, name);
            request.bundle?.Unload(false);
            request.Dispose();
            // The slot may have been emptied or refilled meanwhile; then no download is due.
            if (!view.slotDic.TryGetValue(slotIndex, out var s) || s.furnitureMeta != meta) yield break;
            if (modelCoroutine != null) loadingTaskList.Add(new LoadingTask(slotIndex, meta));
            else StartDownload(slotIndex, meta, plain: true);
            // A queued task takes the usual road: the bad cache file is gone, a packaged copy would fail again and fall through.
            view.UpdateBuddleImage();
            yield break;
        }
        // Reached by an unusable fetch whose address was not local, so there is no local copy to
        // replace.
        if (!usable) GuideMgr.Instance?.LightHint(FailHint);
        ModelWWWCheck2(slotIndex, meta, name, request);
    }

    void ModelWWWCheck2(int slotIndex, FurnitureMeta meta, string name, IModelFetch request)
    {
        if (!Usable(request) || !view.slotDic.TryGetValue(slotIndex, out var slot))
        {
            request.Dispose();
            // Uses CancelLoadModel2 because a download running now belongs to another slot and
            // must go on.
            CancelLoadModel2(slotIndex, slotIndex);
            return;
        }
        bool elsewhere = TakeResult(slotIndex, slot, meta, name, request, save: false);
        request.Dispose();
        if (elsewhere) CancelLoadModel2(slotIndex, slotIndex);
    }

    // ---- objects ----

    public void CreateModelObject(int slotid, Slot slot, FurnitureMeta meta, GameObject template)
    {
        bool made = false;
        // Builds only if the view and the slot both still hold this furniture. After a change
        // during the load, only the refresh below runs.
        if (view.slotFurnitureDic.GetValueOrDefault(slotid) == meta.FurnitureId && slot.furnitureMeta == meta)
        {
            DestroyModel(slot);
            var go = Instantiate(template);
            go.name = template.name;
            go.SetActive(true);
            slot.furnitureGo = go;
            var marker = go.GetComponent<ModelObject>() ?? go.AddComponent<ModelObject>();
            marker.Init(slotid, meta.FurnitureId, IsCollection);
            if (slot.isFlip) go.transform.localScale = new Vector3(1, 1, -1);
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true)) r.gameObject.layer = 0;
            if (slot.noShadow) ShadowOff(go);
            made = true;

            int mission = view.MissionId;
            // The "or" belongs to the pattern, so the digit and purchase conditions apply to both
            // missions. Writing '2' into the digit makes this happen once.
            if (mission is 10000 or 19996 && FirstUIMgr.Digit(P.guideDate1, 10) != '2' && slot.needPurchase)
            {
                // Padding makes sure that index 10 exists: a string of eight digits gets three
                // zeros before its eleventh place is set.
                var chars = P.guideDate1.PadRight(11, '0').ToCharArray();
                chars[10] = '2';
                P.ConnetGuideData(new string(chars), 1);
                PlayerPrefs.SetString(PlayerData.GuideKey(P.UserId), P.guideDate);
                if (slot.label != null)
                {
                    var at = slot.label.transform.position;
                    GuideMgr.Instance?.LabelModel(new Vector2(at.X, at.Y), true);
                }
            }
        }
        AfterChange();
        // Comes after AfterChange, so the list's row is refreshed with the new counts.
        if (made) view.modelList?.RefreshModel(meta.FurnitureId);
        if (made) GlobalTools.DebugLog($"room: slot {slotid} holds furniture {meta.FurnitureId}", 1);
    }

    /// <summary>The model's own renderer and its direct children's cast no shadow; deeper meshes keep theirs.</summary>
    static void ShadowOff(GameObject go)
    {
        if (go.GetComponent<MeshRenderer>() is { } own) own.castShadows = false;
        foreach (var child in go.transform)
            if (child.GetComponent<MeshRenderer>() is { } r) r.castShadows = false;
    }

    static void DestroyModel(Slot slot)
    {
        if (slot.furnitureGo != null) Destroy(slot.furnitureGo);
        slot.furnitureGo = null;
    }

    // ---- giving up ----

    /// <summary>Gives up the finished download's slot; the queue moves on whichever way the slot was emptied.</summary>
    void GiveUp(int slotIndex)
    {
        ReleaseRequest();
        CancelLoadModel(slotIndex);
        // Emptying the selected slot goes through SelectModel, which does not move the queue when
        // no download runs. If the cancel has already started the next one, modelCoroutine is set
        // and this is skipped.
        if (modelCoroutine == null) LoadNextModel(false);
    }

    public void CancelLoadModel(int slotIndex)
    {
        if (slotIndex == view.CurrentSlot)
        {
            // The selected slot takes the normal way of emptying, so that the counts, the bubbles
            // and the catalogue follow.
            SelectModel(slotIndex, 0);
            view.modelList?.RefreshModel(0);
            return;
        }
        view.slotDic.TryGetValue(slotIndex, out var slot);
        loadingTaskList.RemoveAll(t => t.slot == slotIndex);
        if (localLoads.Remove(slotIndex, out var local)) local.Dispose();
        if (slot != null)
        {
            DestroyModel(slot);
            slot.furnitureMeta = null;
        }
        // Only the download's own slot may stop it; cancelling another slot leaves it running.
        if (slotIndex == currentLoadingSlot)
        {
            ReleaseRequest();
            StopDownload();
            view.UpdateBuddleImage();
            LoadNextModel(false);
        }
        else view.UpdateBuddleImage();
    }

    public void CancelLoadModel2(int curSlot, int slotIndex)
    {
        if (slotIndex == view.CurrentSlot)
        {
            SelectModel(slotIndex, 0);
            view.modelList?.RefreshModel(0);
            return;
        }
        view.slotDic.TryGetValue(slotIndex, out var slot);
        // Unlike CancelLoadModel, this leaves the download and the local requests alone outside
        // the selected slot, and clears the slot's queued tasks only when both arguments name the
        // same slot.
        if (curSlot == slotIndex) loadingTaskList.RemoveAll(t => t.slot == slotIndex);
        if (slot != null)
        {
            DestroyModel(slot);
            slot.furnitureMeta = null;
        }
        view.UpdateBuddleImage();
    }

    protected override void OnDestroy()
    {
        // The open requests and the templates belong to this component, so they are released
        // together with it.
        ReleaseRequest();
        foreach (var r in localLoads.Values) r.Dispose();
        localLoads.Clear();
        Clean();
    }
}
