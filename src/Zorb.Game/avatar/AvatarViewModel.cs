using System.Collections;

namespace Zorb.Game;

/// <summary>
/// Brings the dressing room's clothing models to the core: from the memory cache at once, or read
/// from the data folder's model cache. Downloads are not made here yet: an item on neither is
/// reported to the core as one that cannot be worn.
/// </summary>
public sealed class AvatarViewModel : MonoBehaviour
{
    public const int CacheCap = 16, CacheCapLow = 4, CacheTrim = 4;
    public const int FailedText = 13028;

    public AvatarViewCore? view;
    public int currentLoadingSlot;
    public readonly List<string> modelPrefabCacheIdList = new();
    public readonly Dictionary<string, List<object>> modelPrefabCache = new(StringComparer.Ordinal);
    public readonly List<AvatarSlot> unpurchasedList = new();

    static string Address(string file) => ResourceURL.Instance.AvatarModelUrl + file;
    static string CachePath(string file) => ResourceURL.Instance.AvatarModelCache + file;

    public void Init(AvatarViewCore core)
    {
        view = core;
        currentLoadingSlot = 0;
        unpurchasedList.Clear();
        modelPrefabCacheIdList.Clear();
        modelPrefabCache.Clear();
        core.slotClothDic.Clear();
    }

    public bool IsLoading() => false;

    public void SelectModel(int slot, int modelId)
    {
        if (view == null || !view.slotDic.TryGetValue(slot, out var old)) return;
        var record = old.Copy();
        if (modelId > 0) record.needPurchase = !PlayerData.Instance.IsHaveAvatar(modelId);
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
        if (AvatarRules.ModelName(row) is not { } file) { view.Unwearable(slot, modelId, "no plain file name"); return; }
        if (modelPrefabCache.TryGetValue(file, out var assets)) CreateModelObject(slot, record, row, assets);
        else if (GlobalTools.LoadFromCacheOrDownload2(CachePath(file))) StartCoroutine(LoadModelCo2(slot, row, file));
        else view.Unwearable(slot, modelId, "its bundle is not on the device");
    }

    IEnumerator LoadModelCo2(int slot, AvatarClothesMeta row, string file)
    {
        var request = ModelFetch.Start(GlobalTools.LoadFromCacheOrDownload(Address(file), CachePath(file), false));
        while (!request.isDone) yield return null;
        if (view == null || view.cleaned) { request.Dispose(); yield break; }
        if (!string.IsNullOrEmpty(request.error) || request.bytesDownloaded <= 0 || request.bundle is not { } bundle)
        {
            var why = string.IsNullOrEmpty(request.error) ? "empty bundle" : request.error;
            request.Dispose();
            GuideMgr.Instance?.LightHint(FailedText);
            view.Unwearable(slot, row.ClothID, why);
            yield break;
        }
        List<object> assets;
        try { assets = new List<object>(bundle.LoadAllAssets()); }
        catch (InvalidDataException e)
        {
            request.Dispose();
            GuideMgr.Instance?.LightHint(FailedText);
            view.Unwearable(slot, row.ClothID, e.Message);
            yield break;
        }
        bundle.Unload(false);
        request.Dispose();
        if (assets.Count == 0) { view.Unwearable(slot, row.ClothID, "no assets"); yield break; }
        if (view.slotDic.TryGetValue(slot, out var record)) CreateModelObject(slot, record, row, assets);
        Store(file, assets);
    }

    void CreateModelObject(int slot, AvatarSlot record, AvatarClothesMeta row, List<object> assets)
    {
        if (view == null || view.slotClothDic.GetValueOrDefault(slot) != row.ClothID) return;
        record.clothGo = assets;
        if (row.Limit == 102 && !PlayerData.Instance.IsHaveAvatar(row.ClothID)) return;
        for (int i = 0; i < assets.Count; i++) view.LoadIntoLibrary(assets[i], i == assets.Count - 1, row);
        view.FirstShownList()?.RefreshModel(row.ClothID, true);
    }

    /// <summary>Trims the memory cache (16 entries, 4 on a low-memory device) and stores the new entry.</summary>
    void Store(string file, List<object> assets)
    {
        if (modelPrefabCache.ContainsKey(file)) return;
        int n = modelPrefabCacheIdList.Count;
        if (RemoteTextureManager.Instance is { isLow: true } pictures)
        {
            if (n > CacheCapLow - 1)
            {
                modelPrefabCache.Clear();
                modelPrefabCacheIdList.Clear();
                pictures.CleanCache();
            }
        }
        else if (n > CacheCap - 1)
        {
            foreach (var old in modelPrefabCacheIdList.GetRange(0, CacheTrim)) modelPrefabCache.Remove(old);
            modelPrefabCacheIdList.RemoveRange(0, CacheTrim);
            Resources.UnloadUnusedAssets();
        }
        modelPrefabCache[file] = assets;
        modelPrefabCacheIdList.Add(file);
    }

    /// <summary>Trial entries of the item are marked paid.</summary>
    public void ChangeState(int id)
    {
        foreach (var s in unpurchasedList)
            if (s.needPurchase && s.clothMeta?.ClothID == id) s.needPurchase = false;
    }

    public void CancleLoading()
    {
        modelPrefabCache.Clear();
        modelPrefabCacheIdList.Clear();
        RemoteTextureManager.Instance?.CleanCache();
        Resources.UnloadUnusedAssets();
    }

    public void Clean()
    {
        modelPrefabCache.Clear();
        modelPrefabCacheIdList.Clear();
    }
}
