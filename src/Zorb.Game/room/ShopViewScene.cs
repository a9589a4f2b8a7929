using System.Collections;

namespace Zorb.Game;

/// <summary>
/// The design room's scene loader: fetches the mission's room bundle (packaged for the two
/// first-guide rooms), places one copy far below the interface, reads its slot markers into the
/// slot dictionary and lets the bubbles and labels appear one after another.
/// </summary>
public sealed class ShopViewScene : MonoBehaviour
{
    /// <summary>Where the room copy stands, far from the interface.</summary>
    public static readonly Vector3 ScenePlace = new(0, -2000, 1000);
    /// <summary>Scene markers are laid out at this fraction of the room picture.</summary>
    public const float PosScale = 1.2f;
    public const float Window = 10f, BubbleGap = 0.03f, LabelDelay = 1f;
    public const int MaxProgressWaits = 6, MaxRestarts = 4;
    /// <summary>The packaged first-guide rooms, by mission.</summary>
    public const string PackagedFolder = "Scene/";

    public ShopViewCore? view;
    public Coroutine? sceneCoroutine;
    public IRoomSceneFetch? sceneWWW;
    public GameObject? sceneObject;
    public Transform? houseUI;
    public Action? guideCallBack;

    // What the room copy draws with: made from this visit's own bundle, so nothing else holds them.
    readonly HashSet<EngineObject> roomAssets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Restarts of the load in progress, and the progress windows granted to it.</summary>
    public int restarts, progressWaits;

    public void Init(ShopViewCore view)
    {
        this.view = view;
        StopLoad();
    }

    /// <summary>Ends a load still running; its answer, should it come, changes nothing.</summary>
    void StopLoad()
    {
        pendingLoad = false;
        if (sceneCoroutine != null) StopCoroutine(sceneCoroutine);
        sceneCoroutine = null;
        sceneWWW?.Dispose();
        sceneWWW = null;
    }

    bool pendingLoad;

    public void LoadScene()
    {
        if (view?.typeIconMeta is not { } row) return;
        StopLoad();
        // A room opened while its screen is still waking (the home opens the first one as it starts) loads once it is up.
        pendingLoad = !isActiveAndEnabled;
        if (!pendingLoad) sceneCoroutine = StartCoroutine(LoadSceneCo(row.MissionScene));
    }

    protected override void OnEnable()
    {
        if (pendingLoad) LoadScene();
    }

    protected override void Start()
    {
        if (pendingLoad) LoadScene();
    }

    /// <summary>The packaged copy of a first-guide room, or null for a room the content server serves.</summary>
    public static string? PackagedScene(int missionId) => missionId switch
    {
        10001 => "r10-0081",
        19995 => "r01-2471",
        _ => null,
    };

    IEnumerator LoadSceneCo(string sceneName)
    {
        DropRoom();
        var core = view!;
        if (!SafePath.IsSafeName(sceneName))
        {
            GlobalTools.DebugLog($"room: scene name {SafePath.Quote(sceneName)} refused", 2);
            Finish(null);
            yield break;
        }
        string address = ResourceURL.Instance.HouseUrl + sceneName;
        restarts = progressWaits = 0;
        float noted = Time.realtimeSinceStartup;
        if (PackagedScene(core.MissionId) is { } packaged && GlobalTools.GetLocalAsset(PackagedFolder + packaged, true) is { } file)
            sceneWWW = RoomSceneFetch.Start(new Uri(file).AbsoluteUri);
        else sceneWWW = RoomSceneFetch.Start(address);
        while (!sceneWWW.isDone)
        {
            if (Time.realtimeSinceStartup - noted < Window)
            {
                yield return null;
                continue;
            }
            if (sceneWWW.progress > 0)
            {
                if (progressWaits >= MaxProgressWaits) break;
                progressWaits++;
            }
            else
            {
                if (restarts >= MaxRestarts) break;
                // A stalled fetch starts over from the content server, packaged rooms too.
                sceneWWW.Dispose();
                sceneWWW = RoomSceneFetch.Start(address);
                restarts++;
            }
            noted = Time.realtimeSinceStartup;
            yield return null;
        }
        Finish(SceneWWWCheck(sceneName));
    }

    /// <summary>The copy of the room made from the finished fetch, or null; the fetch is released either way.</summary>
    GameObject? SceneWWWCheck(string sceneName)
    {
        var fetch = sceneWWW;
        GameObject? copy = null;
        if (fetch is { isDone: true, bytesDownloaded: > 0, bundle: { } bundle })
        {
            try
            {
                if (bundle.LoadAsset<GameObject>(sceneName) is { } template)
                {
                    if (!HasMarkerLayer(template)) GlobalTools.DebugLog($"room: scene '{sceneName}' has no marker layer (a canvas child holding its bubble markers)", 2);
                    else if (template.GetComponentInChildren<Camera>(true) is null) GlobalTools.DebugLog($"room: scene '{sceneName}' has no camera", 2);
                    else
                    {
                        copy = Instantiate(template, ScenePlace, Quaternion.Identity);
                        copy.SetActive(true);
                        CollectRoomAssets(copy);
                    }
                }
                else GlobalTools.DebugLog($"room: bundle '{sceneName}' holds no template of that name", 2);
            }
            catch (TemplateException e)
            {
                GlobalTools.DebugLog($"room: bundle '{sceneName}': {e.Message}", 2);
            }
            bundle.Unload(false);
        }
        else if (fetch?.error is { } error) GlobalTools.DebugLog("room: " + error, 2);
        else GlobalTools.DebugLog($"room: scene '{sceneName}' did not arrive", 2);
        return copy;
    }

    /// <summary>A direct child with a canvas holds the bubble markers: without it the room cannot show its slots.</summary>
    static bool HasMarkerLayer(GameObject root)
    {
        foreach (var child in root.transform)
            if (child.GetComponent<Canvas>() != null && child.gameObject.GetComponentInChildren<HouseViewBubble>(true) != null) return true;
        return false;
    }

    void Finish(GameObject? copy)
    {
        sceneWWW?.Dispose();
        sceneWWW = null;
        sceneCoroutine = null;
        sceneObject = copy;
        view?.LoadSceneCallback(copy);
    }

    /// <summary>Reads the markers, builds the slot dictionary, then the bubbles and labels (after the needs popup in a fresh full room).</summary>
    public void InitOnHouseReady(Action callback)
    {
        var core = view!;
        ModelSlotListFromScene();
        SlotDicFromScene();
        int mission = core.MissionId;
        if (core.typeIconMeta!.MissionId < 30000 || core.isSave || mission is 19995 or 19998)
            StartCoroutine(InitBubbleAndLabel(callback));
        else if (PlayerData.Instance.ConductType == 1 && mission == 19997 && FirstUIMgr.Digit(PlayerData.Instance.thirdGuide, 0) == '0')
        {
            core.ShowNeedsPopup(0.5f, false, () =>
            {
                guideCallBack = callback;
                core.Wait(1.2f, () => RoomGuide.InitSpace(20));
                SetThirdGuide(0, '2');
            });
        }
        else core.ShowNeedsPopup(0f, true, () => StartCoroutine(InitBubbleAndLabel(callback)));

        if (mission == 19999 && FirstUIMgr.Digit(PlayerData.Instance.thirdGuide, 0) == '0' && FirstUIMgr.Digit(PlayerData.Instance.guideDate1, 11) == '0')
        {
            RoomGuide.InitSpace(13);
            SetThirdGuide(0, '2');
            RoomGuide.SendPoint(25);
        }
    }

    /// <summary>Sets one character of the third-room guide digits.</summary>
    public static void SetThirdGuide(int index, char value)
    {
        var p = PlayerData.Instance;
        var chars = p.thirdGuide.PadRight(index + 1, '0').ToCharArray();
        chars[index] = value;
        p.thirdGuide = new string(chars);
    }

    /// <summary>The guide's continuation once it has closed the needs popup of the third room.</summary>
    public void GuideThridRoom()
    {
        if (guideCallBack is not { } then) return;
        guideCallBack = null;
        StartCoroutine(InitBubbleAndLabel(then));
    }

    void ModelSlotListFromScene()
    {
        var core = view!;
        core.modelSlotList.Clear();
        houseUI = null;
        foreach (var child in sceneObject!.transform)
        {
            if (houseUI == null && child.GetComponent<Canvas>() != null)
            {
                if (child.gameObject.GetComponentInChildren<HouseViewBubble>(true) is { } marker) houseUI = marker.transform.parent;
                child.gameObject.SetActive(false);
                continue;
            }
            if (child.gameObject.activeSelf && child.GetComponent<FurnitureSlot>() is { } slot) core.modelSlotList.Add(slot);
        }
    }

    void SlotDicFromScene()
    {
        var core = view!;
        core.slotDic = new OrderedDictionary<int, Slot>();
        core.slotFurnitureDic = new Dictionary<int, int>();
        foreach (var marker in core.modelSlotList)
        {
            var row = core.typeIconMeta!.GetSlot(marker.m_index);
            if (row is null)
            {
                GlobalTools.DebugLog("Warning!!! Type Icon Meta is Null and index is: " + marker.m_index, 2);
                continue;
            }
            if (core.slotDic.TryGetValue(marker.m_index, out var kept))
            {
                GlobalTools.DebugLog($"Warning!!! FurnitureSlot Index 冲突 {marker.m_index} {marker.name} {kept.slot.name}", 2);
                continue;
            }
            core.slotDic.Add(marker.m_index, new Slot { slot = marker, slotMeta = row, noShadow = marker.NoShadow, isFlip = marker.isFlip });
        }
    }

    IEnumerator InitBubbleAndLabel(Action callback)
    {
        var core = view!;
        if (houseUI != null && core.bubble0 != null && core.houseRt != null)
        {
            foreach (var marker in houseUI.gameObject.GetComponentsInChildren<HouseViewBubble>(true))
            {
                if (!core.slotDic.TryGetValue(marker.m_index, out var slot)) continue;
                var go = Instantiate(core.bubble0, core.houseRt);
                var bubble = go.GetComponent<HouseViewBubble>()!;
                bubble.Init(marker.m_index, ((RectTransform)marker.transform).anchoredPosition, core, core.typeIconMeta!.MissionScene, PosScale);
                go.SetActive(true);
                slot.bubble = bubble;
                if (slot.slotMeta.PremiseIconId <= 0)
                {
                    bubble.PlayAnim();
                    yield return new WaitForSecondsRealtime(BubbleGap);
                }
                else bubble.UpdateImage(false, false, false);
            }
        }
        yield return new WaitForSecondsRealtime(LabelDelay);
        if (houseUI != null && core.lable0 != null && core.houseRt != null)
        {
            foreach (var marker in houseUI.gameObject.GetComponentsInChildren<HouseViewLabel>(true))
            {
                if (!core.slotDic.TryGetValue(marker.m_index, out var slot)) continue;
                var go = Instantiate(core.lable0, core.houseRt);
                var label = go.GetComponent<HouseViewLabel>()!;
                label.Init(marker.m_index, ((RectTransform)marker.transform).anchoredPosition, PosScale);
                go.SetActive(false);
                slot.label = label;
            }
        }
        callback();
    }

    /// <summary>Destroys the room copy and stops a load still running.</summary>
    public void CleanSceneCache()
    {
        StopLoad();
        DropRoom();
    }

    void DropRoom()
    {
        sceneWWW?.Dispose();
        sceneWWW = null;
        if (sceneObject != null) Destroy(sceneObject);
        sceneObject = null;
        houseUI = null;
        // Its meshes and pictures go now, not whenever the collector finds them: the host frees their GPU copies at once.
        foreach (var asset in roomAssets) DestroyImmediate(asset);
        roomAssets.Clear();
    }

    void CollectRoomAssets(GameObject copy) => CollectAssets(copy, roomAssets);

    /// <summary>Adds the meshes and material pictures a tree draws and collides with.</summary>
    internal static void CollectAssets(GameObject root, HashSet<EngineObject> into)
    {
        foreach (var filter in root.GetComponentsInChildren<MeshFilter>(true))
            if (filter.sharedMesh is { } mesh) into.Add(mesh);
        foreach (var collider in root.GetComponentsInChildren<MeshCollider>(true))
            if (collider.sharedMesh is { } mesh) into.Add(mesh);
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var material in renderer.sharedMaterials ?? [])
                if (material?.mainTexture is { } texture) into.Add(texture);
    }

    protected override void OnDestroy() => CleanSceneCache();
}
