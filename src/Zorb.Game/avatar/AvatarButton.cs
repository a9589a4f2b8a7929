using System.Globalization;
using Zorb.Protocol;

namespace Zorb.Game;

/// <summary>
/// The home screen's way into the dressing room: shown from the avatar unlock level; a press asks
/// for the saved outfit and owned clothes, builds the panel off screen behind a cover and shows it
/// once the avatar is dressed, or gives up after 30 s of game time.
/// </summary>
public sealed class AvatarButton : MonoBehaviour
{
    public const string PanelTemplate = "Prefab/Avatar/AvatarPanel";
    public const float OffScreenX = 2500;
    public const int GuidePoint = 22;

    public static AvatarButton? Instance { get; private set; }

    public Transform? parent;
    public GameObject? loadingObj, coverObj;
    public Button? enterBtn;
    public GameObject? loading, cover;
    public Action? callback;
    public bool isOpen;
    public float curTime = 30;
    public float second;
    /// <summary>The panel built for the press waiting on its ready call.</summary>
    AvatarPanelMgr? building;

    static AvatarButton() => Engine.RegisterReset(() => Instance = null);

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        Instance ??= this;
        enterBtn ??= GetComponent<Button>();
        enterBtn?.onClick.AddListener(OpenPanel);
        Init();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shown exactly from the unlock level.</summary>
    public void Init() => gameObject.SetActive(Unlocked(P));

    public static bool Unlocked(PlayerData p) => LevelPrizeMeta.GetLv(p.Exp) >= ConfigMeta.Global.AvatarUnlock;

    public void OpenPanel() => OpenPanel(null);

    public void OpenPanel(Action? callback)
    {
        if (enterBtn != null) enterBtn.interactable = false;
        this.callback = callback;
        var root = parent ?? MainUI.Instance?.fullPanelRoot;
        if (coverObj != null && root != null)
        {
            cover = Instantiate(coverObj, root);
            cover.transform.position = Vector3.Zero;
            if (cover.transform is RectTransform crt) crt.anchoredPosition = Vector2.Zero;
        }
        if (loadingObj != null) loading = Instantiate(loadingObj, transform);
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = P.UserId.ToString(CultureInfo.InvariantCulture) });
        NetWork.Instance?.NetWortRequest("avatar_info", request, bean =>
        {
            if (!WireJson.TryDeserialize<AvatarInfoBack>(bean?.back, out var info))
            {
                GlobalTools.DebugLog("avatar: no usable \"avatar_info\" reply; the button is free again", 1);
                EndLoad();
                return;
            }
            StartLoad(info);
        }, _ => EndLoad());

        if (P.guideDate1.Length > GuidePoint && P.guideDate1[GuidePoint] == '0')
        {
            P.SetGuideDigits(1, GuidePoint, "1");
            FirstUIMgr.Instance?.FreshGuideHand(false);
        }
    }

    public void StartLoad(AvatarInfoBack back)
    {
        var root = parent ?? MainUI.Instance?.fullPanelRoot;
        if (Resources.Load<GameObject>(PanelTemplate) is not { } template || root == null)
        {
            GlobalTools.DebugLog($"avatar: the panel template {PanelTemplate} is missing", 1);
            EndLoad();
            return;
        }
        isOpen = true;
        second = 0;
        var go = Instantiate(template, root);
        go.SetActive(false);
        if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(OffScreenX, 0);
        go.transform.localPosition = new Vector3(OffScreenX, 0, 0);
        go.SetActive(true);
        building = go.GetComponent<AvatarPanelMgr>() ?? MainUI.Instance?.GetFullPanel<AvatarPanelMgr>();
        building?.Init(back, Ready);
    }

    void Ready()
    {
        if (!isOpen) return;
        var run = callback;
        callback = null;
        run?.Invoke();
        EndLoad();
        building = null;
        MainUI.Instance?.ShowFullPanel<AvatarPanelMgr>(true, true)?.InitGuide();
        GlobalTools.DebugLog("avatar: the dressing room is ready", 1);
    }

    /// <summary>Back to idle: cover and mark gone, the button usable.</summary>
    void EndLoad()
    {
        second = 0;
        isOpen = false;
        if (loading != null) Destroy(loading);
        if (cover != null) Destroy(cover);
        loading = cover = null;
        if (enterBtn != null) enterBtn.interactable = true;
    }

    protected override void Update() => Tick(Time.deltaTime);

    /// <summary>The time-out on game time; a cancelled panel is destroyed, so the next press builds a fresh one.</summary>
    public void Tick(float dt)
    {
        if (!isOpen)
        {
            second = 0;
            return;
        }
        second += dt;
        if (second < curTime) return;
        callback = null;
        EndLoad();
        if (building != null)
        {
            building.CancleLoad();
            Destroy(building.gameObject);
            building = null;
        }
        GlobalTools.DebugLog("avatar: the dressing room did not get ready in time; cancelled", 1);
    }
}
