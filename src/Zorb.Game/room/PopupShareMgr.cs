using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The submission popup of a design mission: the room's live preview, how long the work will be
/// open to votes, the design's value, a description from three presets or typed, share and submit.
/// </summary>
public sealed partial class PopupShareMgr : MonoBehaviour
{
    /// <summary>The preview's width; its height follows the room picture's shape.</summary>
    public const float PreviewWidth = 635f;
    /// <summary>How long (game time) the first-guide rooms wait before pointing at the submit button.</summary>
    public const float FingerDelay = 30f;
    /// <summary>Voting time left below which an ordinary mission takes no more works: 4 hours.</summary>
    public const long LastSubmitWindow = 14_400_000L;
    public const int PresetText1 = 11153, PresetText2 = 11154, PresetText3 = 11155;
    public const int AwaitLead = 11193, AwaitDays = 11194, AwaitOneHour = 11196, AwaitHours = 11197;
    /// <summary>The second track's first guide room opens its work to votes at once; it says so alone.</summary>
    public const int AwaitFirstGuide = 11198;
    public const int ClosedHint = 14013;

    public RawImage? rawPhoto;
    public Text? txtAwait;
    public Text? txtGold, txtDiamond, txtMedal;
    public Text? txtExp;
    public Text? txtPlace;
    public InputField? inpInfo;
    public Toggle? tog1, tog2, tog3;
    public ToggleGroup? togGroup;
    public GameObject? fbButton;
    public GameObject? cloaseButton;
    public GameObject? fingerGroup;
    public GameObject? loadGo;
    public GameObject? guidetxt;
    public Button? enterSubimtBtn;
    /// <summary>The input's tap target, where the ban check runs before the keyboard opens.</summary>
    public Button? inputButton;
    /// <summary>The room being submitted; not owned.</summary>
    public ShopViewCore? view;
    public Texture2D? scenePhoto;
    /// <summary>The diamond and coin prices of the placed pieces.</summary>
    public int diam, cash;
    /// <summary>The daily-task kind chosen from the power shortage popup.</summary>
    public int taskType;

    bool wired;

    static PlayerData P => PlayerData.Instance;

    int MissionId => view?.MissionId ?? 0;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        enterSubimtBtn?.onClick.AddListener(OnClickEnter);
        cloaseButton?.GetComponent<Button>()?.onClick.AddListener(OnClickBack);
        fbButton?.GetComponent<Button>()?.onClick.AddListener(OnClickShare);
        inputButton?.onClick.AddListener(OnClickInput);
        inpInfo?.onValueChanged.AddListener(OnValueChange);
        tog1?.onValueChanged.AddListener(OnClickToggle1);
        tog2?.onValueChanged.AddListener(OnClickToggle2);
        tog3?.onValueChanged.AddListener(OnClickToggle3);
    }

    public void Init(ShopViewCore view)
    {
        Wire();
        StopAllCoroutines();
        var p = P;
        this.view = view;
        int id = view.MissionId;

        loadGo?.SetActive(false);
        if (id is 10001 or 19995) RoomGuide.SendPoint(5);
        else if (id == 19999) RoomGuide.SendPoint(11);
        if (p.works == 1 && p.ConductType == 0) RoomGuide.SendPoint(20);

        fingerGroup?.SetActive(false);
        cloaseButton?.SetActive(id is not (10001 or 19995));
        guidetxt?.SetActive(id != 19995);
        if (id is 10001 or 19995)
        {
            RoomGuide.InitSpace(1);
            StartCoroutine(FingerGourpAppear());
        }

        fbButton?.SetActive(p.ConductType != 1 || p.works > 2);

        scenePhoto = null;
        if (rawPhoto != null)
        {
            var rt = view.sceneRt;
            float height = rt is { width: > 0 } ? PreviewWidth * rt.height / rt.width : PreviewWidth * ShopViewCore.RoomHeight / ShopViewCore.StandardWidth;
            rawPhoto.rectTransform.sizeDelta = new Vector2(PreviewWidth, height);
            rawPhoto.texture = rt;
        }

        diam = GetDiam();
        cash = GetCash();
        if (txtExp != null)
        {
            txtExp.text = string.Format(CultureInfo.InvariantCulture, "+{0}", diam + cash);
            txtExp.transform.parent?.gameObject.SetActive(p.works != 0);
        }

        InitAwait();

        if (inpInfo != null)
        {
            inpInfo.readOnly = false;
            inpInfo.text = "";
        }
        foreach (var t in Toggles)
            if (t != null) t.isOn = false;
        if (tog1 != null) tog1.isOn = true;
    }

    Toggle?[] Toggles => [tog1, tog2, tog3];

    /// <summary>Shows the finger on the submit button once the player has looked long enough.</summary>
    IEnumerator FingerGourpAppear()
    {
        yield return new WaitForSeconds(FingerDelay);
        fingerGroup?.SetActive(true);
    }

    // ---- the design's value ----

    /// <summary>The diamond prices of every placed piece.</summary>
    public int GetDiam() => SumPrices(static m => m.PriceDiamond1);

    /// <summary>The coin prices of every placed piece.</summary>
    public int GetCash() => SumPrices(static m => m.PriceDollar1);

    int SumPrices(Func<FurnitureMeta, int> price)
    {
        if (view?.shopViewModel is not { } models) return 0;
        int sum = 0;
        foreach (var (id, count) in models.modelCount)
            if (count >= 1 && FurnitureMeta.Get(id) is { } meta) sum += count * price(meta);
        return sum;
    }

    // ---- how long the work is open to votes ----

    public void InitAwait()
    {
        if (txtAwait == null) return;
        int id = MissionId;
        if (id == 19995 && P.ConductType == 1)
        {
            txtAwait.text = TextContentMeta.GetText(AwaitFirstGuide);
            return;
        }
        long hours = id switch
        {
            10000 or 19996 or 19997 or 19999 => 24,
            10001 or 19995 => 1,
            _ => (view?.missionMeta?.GetVoteTimeRemaining(id) ?? 0) / 3_600_000L,
        };
        txtAwait.text = AwaitText(hours);
    }

    /// <summary>The voting time in whole hours as the popup words it: days and hours from a day on, at least one hour.</summary>
    public static string AwaitText(long hours)
    {
        static string T(int id) => TextContentMeta.GetText(id);
        var c = CultureInfo.InvariantCulture;
        if (hours > 25) return string.Format(c, "{0} {1} {2} {3} {4}", T(AwaitLead), hours / 24, T(AwaitDays), hours % 24, T(AwaitHours));
        if (hours == 25) return string.Format(c, "{0} 1 {1} 1 {2}", T(AwaitLead), T(AwaitDays), T(AwaitOneHour));
        if (hours < 2) return string.Format(c, "{0} 1 {1}", T(AwaitLead), T(AwaitOneHour));
        return string.Format(c, "{0} {1} {2}", T(AwaitLead), hours, T(AwaitHours));
    }

    // ---- the description ----

    public void OnClickToggle1(bool isOn) => Preset(isOn, PresetText1);

    public void OnClickToggle2(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        Preset(isOn, PresetText2);
    }

    public void OnClickToggle3(bool isOn)
    {
        MusicTool.Instance?.PlaySound();
        Preset(isOn, PresetText3);
    }

    void Preset(bool isOn, int textId)
    {
        if (!isOn) return;
        if (togGroup != null) togGroup.allowSwitchOff = false;
        // The typed text gives way to the preset; without a notice, or the toggles would switch off again.
        inpInfo?.SetTextWithoutNotify("");
        if (txtPlace != null) txtPlace.text = TextContentMeta.GetText(textId);
    }

    /// <summary>Typing replaces the preset; clearing the input brings the first preset back.</summary>
    public void OnValueChange(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            if (togGroup != null) togGroup.allowSwitchOff = false;
            if (!Toggles.Any(t => t != null && t.isOn) && tog1 != null) tog1.isOn = true;
            return;
        }
        if (togGroup != null) togGroup.allowSwitchOff = true;
        foreach (var t in Toggles)
            if (t != null && t.isOn) t.isOn = false;
    }

    public void OnClickInput()
    {
        MusicTool.Instance?.PlaySound();
        if (inpInfo == null) return;
        if (GlobalTools.IsBanned())
        {
            inpInfo.readOnly = true;
            inpInfo.DeactivateInputField();
            return;
        }
        inpInfo.readOnly = false;
        inpInfo.ActivateInputField();
    }

    /// <summary>What the work is sent with: the typed text as it stands, else the preset in force.</summary>
    public string Description => inpInfo is { text.Length: > 0 } input ? input.text : txtPlace?.text ?? "";

    // ---- sharing ----

    public void OnClickShare()
    {
        MusicTool.Instance?.PlaySound();
        if (view?.sceneRt is { } rt && MainUI.Instance?.GetShareImage() is { } share)
        {
            bool isFull = view.missionMeta is { Scene.Length: > 0 } m && m.Scene[0] >= VoteMgr.FullSceneId;
            // Counted once the picture is written and handed over: a share that writes nothing is not counted.
            // The room copy is this popup's, one per press: freed once the card has been captured or has failed.
            var copy = RenderTextureToTexture2D(rt);
            share.Finished += () => { if (copy) Destroy(copy); };
            share.init(isFull, false, copy, P.UserName, VoteMgr.MissionTitle(MissionId), _ => ShareSend(), false);
        }
    }

    /// <summary>A copy of the room's picture as it is drawn now.</summary>
    public static Texture2D RenderTextureToTexture2D(RenderTexture rt)
    {
        var before = RenderTexture.active;
        RenderTexture.active = rt;
        var picture = new Texture2D(rt.width, rt.height);
        picture.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        picture.Apply();
        RenderTexture.active = before;
        return picture;
    }

    /// <summary>Counts the share; the work has no id yet, so the server counts it for the player alone.</summary>
    public void ShareSend() => ReplyEdit.Send(ReplyEdit.Share(0, 0, 0), ShareBack);

    static void ShareBack(NormalInfoBack? reply) { }

    // ---- closing ----

    public void OnClickBack()
    {
        MusicTool.Instance?.PlaySound();
        view?.HandShowCtrl();
        Close(true);
    }

    void Close(bool isAnim)
    {
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, isAnim, true);
        else
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
        }
    }

    // ---- submitting ----

    public void OnClickEnter()
    {
        if (!this) return;
        MusicTool.Instance?.PlaySound();
        var p = P;
        int id = MissionId;
        int power = view?.missionMeta?.Power ?? 0;
        if (p.Heart < power)
        {
            NetWork.Instance?.SendMsg("power", 1);
            if (MainUI.Instance?.ShowPopup<EnoughPopup>(true) is { } shortage)
                shortage.Init(0, power - p.Heart, EnoughPopup.PowerKind, OnClickEnter, ToDaily);
            return;
        }
        if (id is not (10000 or 10001 or 19995 or 19996 or 19997 or 19999))
        {
            if ((view?.missionMeta?.GetVoteTimeRemaining(id) ?? 0) < LastSubmitWindow)
            {
                RoomGuide.LightHint(ClosedHint);
                return;
            }
        }
        else if (id is 10001 or 19995) RoomGuide.SendPoint(6);
        if (p.works == 1) RoomGuide.SendPoint(21);
        errorNum = 0;
        SubmitDesign();
    }

    /// <summary>The power popup's way to the daily tasks: the room closes and the task's screen opens.</summary>
    void ToDaily(int kind)
    {
        if (!this) return;
        MainUI.Instance?.shadeGo?.SetActive(true);
        taskType = kind;
        // The popup hides itself on the way; the rest runs where it outlives it.
        MonoBehaviour host = MainUI.Instance is { } ui ? ui : this;
        host.StartCoroutine(GoDaily());
    }

    IEnumerator GoDaily()
    {
        view?.BackDaily();
        var ui = MainUI.Instance;
        ui?.HidechoosePanel();
        if (DailyTaskMgr.Instance is { } daily && daily && daily.gameObject.activeSelf)
        {
            if (ui != null) ui.HidePopup(daily.gameObject, null, false, true);
            else Destroy(daily.gameObject);
        }
        if (this) Close(true);
        yield return new WaitForEndOfFrame();
        ui?.HideGameLvPanel(true, null);
        LeaveDaily();
    }

    /// <summary>Opens the screen where the chosen daily task is done.</summary>
    public void LeaveDaily()
    {
        var ui = MainUI.Instance;
        switch (taskType)
        {
            case 1 or 2:
                ui?.ShowFullPanel<GameLevelMgr>(true, true)?.Init(null);
                break;
            case 4:
                ui?.ShowFullPanel<VoteMgr>(true, true)?.Init(0, null);
                break;
            case 3 or 5 or 6:
                FirstUIMgr.Instance?.OpenNews();
                break;
        }
    }

    /// <summary>Waits that many seconds of real time, then calls back; stopped with the popup.</summary>
    public void Wait(float seconds, Action then) => StartCoroutine(WaitRoutine(seconds, then));

    static IEnumerator WaitRoutine(float seconds, Action then)
    {
        yield return new WaitForSecondsRealtime(seconds);
        then();
    }
}
