using System.Collections;
using System.Text.RegularExpressions;

namespace Zorb.Game;

// The step panels of the guide: the reward after the first design, the avatar reward, the rename
// step, the rate prompt and the loader of the tutorial room with its retry popups.
public sealed partial class GuideMgr
{
    /// <summary>The reward panel's furniture page.</summary>
    public GameObject? rewardFurnitureObj;
    /// <summary>The summary page's button: runs the result flow's next step and closes the panel.</summary>
    public Button? rewardButton;
    /// <summary>The furniture page's button, leading to the summary.</summary>
    public Button? rewardNextButton;
    /// <summary>The item cell template and the list parent (its child 0 stays).</summary>
    public GameObject? furniturePre;
    public Transform? content;
    /// <summary>The reward summary page; child 0 is its animated body.</summary>
    public GameObject? rewardObj;
    public bool isPlayingAni;

    /// <summary>The avatar tutorial reward, set by the avatar save flow before space 32 shows.</summary>
    public RewardBean? avatarBean;

    public GameObject? renamePanel;
    /// <summary>The rate prompt and its two buttons.</summary>
    public GameObject? fiveStar;
    public Button? fiveStarButton, fiveStarCancelButton;

    /// <summary>The tutorial room's loading cover, the step object hidden once the room is open, the room.</summary>
    public GameObject? nextLoadGo, nextSceneGo, roomGo;
    /// <summary>The controls of guide spaces that open the next tutorial room.</summary>
    public List<Button> enterNextButtons = new();
    /// <summary>Failed tutorial room loads since the last <see cref="EnterNextScene"/>.</summary>
    public int errorNum;

    /// <summary>The package the rate prompt's store page is for.</summary>
    public const string AppPackage = "com.tovrel.tamzorb";
    static readonly Regex PackageName = new("^[A-Za-z0-9_.]+$", RegexOptions.CultureInvariant);

    const int RoomLoadFailedReport = 923;

    void BindPanels()
    {
        rewardNextButton?.onClick.AddListener(GuideRewardButton);
        fiveStarButton?.onClick.AddListener(CommendFiveStarButton);
        fiveStarCancelButton?.onClick.AddListener(GuideCommendStarCancel);
        foreach (var b in enterNextButtons) b?.onClick.AddListener(EnterNextScene);
    }

    // ---- reward panel of the first tutorial design ----

    /// <summary>Shows the furniture of <paramref name="rb"/>; the summary's button then runs <paramref name="buttonFunc"/> and closes.</summary>
    public void InitGuideReward(RewardBean rb, Action? buttonFunc)
    {
        if (furniturePre != null && content != null)
            foreach (var stock in rb.stocks ?? [])
            {
                var cell = Instantiate(furniturePre, content);
                cell.SetActive(true);
                cell.GetComponent<FurnitureItem>()?.Init(stock);
            }
        rewardFurnitureObj?.SetActive(true);
        if (rewardButton == null) return;
        rewardButton.onClick.RemoveAllListeners();
        rewardButton.onClick.AddListener(() =>
        {
            if (isPlayingAni) return;
            Click();
            buttonFunc?.Invoke();
            StartCoroutine(CloseReward());
        });
    }

    /// <summary>From the furniture page to the summary; the item cells go.</summary>
    public void GuideRewardButton()
    {
        Click();
        rewardFurnitureObj?.SetActive(false);
        rewardObj?.SetActive(true);
        if (content == null) return;
        for (int i = content.childCount - 1; i >= 1; i--) Destroy(content.GetChild(i).gameObject);
    }

    IEnumerator CloseReward()
    {
        isPlayingAni = true;
        var body = rewardObj != null && rewardObj.transform.childCount > 0 ? rewardObj.transform.GetChild(0) : null;
        while (body != null && body.localScale.X > 0)
        {
            yield return new WaitForFixedUpdate();
            body.localScale -= Vector3.One * (5 * Time.fixedDeltaTime);
        }
        var p = P;
        p.SetGuideDigits(1, 1, FirstUIMgr.Digit(p.guideDate1, 1) == '0' ? "1" : "2", report: false);
        if (p.ConductType != 0)
        {
            ForInRoom();
            InitSpace(4);
            SendPoint(12);
        }
        else
        {
            InitSpace(2);
            SendPoint(9);
        }
        rewardObj?.SetActive(false);
        // The body comes back at full size for the next time the panel shows.
        if (body != null) body.localScale = Vector3.One;
        isPlayingAni = false;
    }

    // ---- avatar tutorial reward ----

    /// <summary>The reward of the avatar tutorial, run by a hotspot whose next index is 98.</summary>
    public void InitAvatarReward()
    {
        NetWork.Instance?.SendMsg("avatar_guide", 4);
        P.SetGuideDigits(1, 40, "111");
        if (avatarBean is { } reward && MainUI.Instance?.ShowPopup<AvatarAwardPopup>() is { } popup) popup.Init(reward, null);
    }

    // ---- rename ----

    /// <summary>Shows the rename panel; voice 20062 speaks at the end of the frame in either variant.</summary>
    public void InitRename()
    {
        if (isActiveAndEnabled) StartCoroutine(RenameVoice());
        renamePanel?.SetActive(true);
    }

    static IEnumerator RenameVoice()
    {
        yield return new WaitForEndOfFrame();
        if (SoundOn) PlayVoice(20062);
    }

    // ---- rate prompt ----

    /// <summary>Shows the rate prompt once: its mark is the last character of the points string, stored only.</summary>
    public void GuideCommendStar()
    {
        var p = P;
        int last = p.guideDate2.Length - 1;
        if (last < 0 || p.guideDate2[last] == '1') return;
        p.SetGuideDigits(2, last, "1", report: false);
        fiveStar?.SetActive(true);
    }

    /// <summary>Opens the app's store page; the prompt stays.</summary>
    public void CommendFiveStarButton()
    {
        Click();
        OpenStorePage(AppPackage);
        MainUI.Instance?.CheckPassUpgrade();
    }

    public void GuideCommendStarCancel()
    {
        Click();
        fiveStar?.SetActive(false);
        MainUI.Instance?.CheckPassUpgrade();
    }

    /// <summary>The store page of a package name, as a web link; anything but a package name opens nothing.</summary>
    public static bool OpenStorePage(string package)
    {
        if (!PackageName.IsMatch(package))
        {
            Debug.LogWarning("guide: the store package name is malformed; nothing opened");
            return false;
        }
        Application.OpenURL("https://play.google.com/store/apps/details?id=" + package);
        return true;
    }

    // ---- tutorial room ----

    /// <summary>Opens the next tutorial room, counting failures afresh.</summary>
    public void EnterNextScene()
    {
        var p = P;
        if (p.ConductType == 0 && p.works == 1) SendPoint(15);
        errorNum = 0;
        LoadScene();
    }

    /// <summary>Opens the design room of the next tutorial mission behind the loading cover.</summary>
    public void LoadScene()
    {
        var p = P;
        int missionId = p.ConductType == 0 ? 10000 : p.works == 1 ? 19996 : 19997;
        var mission = MissionMeta.Get(missionId);
        int sceneId = mission?.Scene.Length > 0 ? mission.Scene[0] : 0;
        bool fullForm = sceneId >= 30000;
        nextLoadGo?.SetActive(true);
        if (mission is null)
        {
            LogOnce($"guide: tutorial mission {missionId} has no row");
            RoomFinished(false, fullForm);
            return;
        }
        OpenTutorialRoom(mission, sceneId, fullForm, ok => RoomFinished(ok, fullForm));
    }

    /// <summary>Whether the tutorial room shows.</summary>
    public bool IsRoomShow() => roomGo != null && roomGo.activeSelf;

    void OpenTutorialRoom(MissionMeta mission, int sceneId, bool fullForm, Action<bool> finish)
    {
        var main = MainUI.Instance;
        if (TypeIconMeta.Get(sceneId) is not { } room)
        {
            LogOnce($"guide: tutorial mission {mission.MissionId} names room {sceneId}, which has no row");
            finish(false);
            return;
        }
        ShopViewCore? view = fullForm ? main?.ShowFullPanel<ShopViewFullMgr>(false) : main?.ShowFullPanel<ShopViewMgr>(false);
        if (view is null)
        {
            finish(false);
            return;
        }
        view.Init(mission, room, finish, null, null);
    }

    void RoomFinished(bool ok, bool fullForm)
    {
        nextLoadGo?.SetActive(false);
        if (ok)
        {
            nextSceneGo?.SetActive(false);
            if (!fullForm) SendPoint(16);
            return;
        }
        errorNum++;
        NetWork.Instance?.SendError(RoomLoadFailedReport, "", 1);
        var popup = CommonPopupMgr.Instance;
        if (popup is null) return;
        if (errorNum > 1)
            popup.ShowErrorPopup(13132, 13133, 12011, 12002, 12106, LoadScene, null, () => popup.ShowHelp(13140, 13141));
        else popup.ShowPopup(13036, 13037, 12011, 12002, LoadScene, null);
    }
}
