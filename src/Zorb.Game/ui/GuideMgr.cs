using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The tutorial of the main scene: numbered guide spaces over the screens, full-screen narrations,
/// guide points reported to the server, the step panels, and the toast every screen uses. It keeps
/// no step list: the screens decide from the guide progress string when a step is due.
/// </summary>
public sealed partial class GuideMgr : MonoBehaviour
{
    static GuideMgr() => Engine.RegisterReset(() => Instance = null);

    public static GuideMgr? Instance { get; private set; }

    /// <summary>Packaged voice clips: this folder, then the text id.</summary>
    public const string VoiceFolder = "music/Guide/";

    /// <summary>The scene's one toast.</summary>
    public Hint? hint;

    /// <summary>The guide spaces in number order: space n is element n-1.</summary>
    public List<GameObject> spaceGuideList = new();

    public CanvasGroup? fullScreenGroup, fullScreenGroupBig;
    public Text? fullScreenText, fullScreenTextBig;
    public Button? fullScreenButton, fullScreenButtonBig;

    /// <summary>The narration's text ids, one per page.</summary>
    public List<int> contentList = new();
    /// <summary>The index of the next page.</summary>
    public int proIndex;
    /// <summary>Runs when the narration ends; kept until the next narration replaces it.</summary>
    public Action? endCallback;

    /// <summary>Whether the label hint (space 12) is wanted.</summary>
    public bool isShowLabelModel;

    Coroutine? pageSequence;
    readonly HashSet<string> loggedOnce = new(StringComparer.Ordinal);

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        AdsCall.LightHint = LightHint;
        BindPanels();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        AdsCall.LightHint = null;
        EngineServices.Audio?.StopVoice();
    }

    /// <summary>Shows the toast with the text of a text id.</summary>
    public void LightHint(int index) => hint?.Init(index);

    /// <summary>Shows the toast with a ready text.</summary>
    public void LightHint(string str) => hint?.Init(str);

    // ---- guide spaces ----

    /// <summary>Shows guide space <paramref name="index"/> (counted from 1) now, with its voice clip.</summary>
    public void InitSpace(int index)
    {
        if (!SpaceNumber(index) || !LabelAllowed(index)) return;
        ShowSpace(index);
    }

    /// <summary>Shows guide space <paramref name="index"/> after <paramref name="time"/> real seconds; -1 waits one frame.</summary>
    public void InitSpace(int index, float time)
    {
        if (!SpaceNumber(index) || !LabelAllowed(index)) return;
        if (!isActiveAndEnabled)
        {
            ShowSpace(index);
            return;
        }
        StartCoroutine(DelayedSpace(index, time));
    }

    IEnumerator DelayedSpace(int index, float time)
    {
        if (time < 0) yield return null;
        else yield return new WaitForSecondsRealtime(time);
        ShowSpace(index);
    }

    // The label hint shows only while the room asked for it.
    bool LabelAllowed(int index) => index != 12 || isShowLabelModel;

    void ShowSpace(int index)
    {
        FirstUIMgr.Instance?.FreshGuideHand(true);
        var space = spaceGuideList[index - 1];
        if (space == null) return;
        space.SetActive(true);
        GlobalTools.DebugLog($"guide: space {index} shown", 1);
        if (!Speaks) return;
        if (SpaceVoice(space) is { } id) PlayVoice(id);
        else EngineServices.Audio?.StopVoice();
    }

    /// <summary>The text id a space speaks: its label's fixed text, else its guide text for variant 0.</summary>
    public static int? SpaceVoice(GameObject space)
    {
        var image = space.transform.Find("Image");
        if (image is null || image.childCount == 0) return null;
        var label = image.GetChild(0).gameObject;
        if (label.GetComponent<SetText>() is { } fixedText) return fixedText.TextNumber;
        if (label.GetComponent<SetGuideText>() is { } guideText) return guideText.oldGuide;
        return null;
    }

    /// <summary>Hides the space at list position <paramref name="index"/> (counted from 0, so space index + 1).</summary>
    public void CloseGuide(int index)
    {
        if (!SpacePosition(index)) return;
        spaceGuideList[index]?.SetActive(false);
    }

    /// <summary>Whether the space at list position <paramref name="index"/> (counted from 0) shows.</summary>
    public bool isActive(int index) =>
        index >= 0 && index < spaceGuideList.Count && spaceGuideList[index] is { } go && go.activeSelf;

    /// <summary>Whether any guide space shows.</summary>
    public bool IsGuidePlay()
    {
        foreach (var go in spaceGuideList)
            if (go != null && go.activeSelf) return true;
        return false;
    }

    /// <summary>Any assignment stops the voice clip that plays.</summary>
    public bool playLogue
    {
        set => EngineServices.Audio?.StopVoice();
    }

    bool SpaceNumber(int index)
    {
        if (index >= 1 && index <= spaceGuideList.Count) return true;
        LogOnce($"guide: no space {index} of {spaceGuideList.Count}");
        return false;
    }

    bool SpacePosition(int index)
    {
        if (index >= 0 && index < spaceGuideList.Count) return true;
        LogOnce($"guide: no space at position {index} of {spaceGuideList.Count}");
        return false;
    }

    void LogOnce(string line)
    {
        if (loggedOnce.Add(line)) GlobalTools.DebugLog(line, 1);
    }

    // ---- voice ----

    /// <summary>Sound is on and the guide speaks: variant 0 only.</summary>
    static bool Speaks => SoundOn && P.ConductType == 0;

    static bool SoundOn => MusicTool.Instance?.sound ?? true;

    /// <summary>The content path of a text id's voice clip.</summary>
    public static string VoicePath(int textId) =>
        "Sound/" + VoiceFolder + textId.ToString(CultureInfo.InvariantCulture) + ".ogg";

    /// <summary>Stops the clip that plays and starts the clip of a text id; a missing clip plays nothing.</summary>
    static void PlayVoice(int textId) => EngineServices.Audio?.PlayVoice(VoicePath(textId));

    static void Click() => MusicTool.Instance?.PlaySound();

    // ---- narration ----

    /// <summary>
    /// Starts a narration: one page per text id of <paramref name="textContentList"/>, on the big page
    /// or the standard one, paged in place when <paramref name="isPageTrun"/>, the first page fading
    /// in when <paramref name="isfirst"/>, after <paramref name="wait"/> real seconds.
    /// </summary>
    public void InitFullScreenType(int index, bool isBig, List<int>? textContentList, bool isPageTrun, bool isfirst, float wait, Action? callback)
    {
        endCallback = callback;
        // A narration started over another one replaces it from its first page.
        if (pageSequence != null) StopCoroutine(pageSequence);
        pageSequence = null;
        if (textContentList != null) proIndex = 0;
        StartPages(isBig, textContentList, isPageTrun, isfirst, wait);
    }

    void StartPages(bool isBig, List<int>? list, bool isPageTrun, bool isfirst, float wait)
    {
        if (!isActiveAndEnabled)
        {
            LogOnce("guide: narration asked for while the guide is hidden");
            return;
        }
        // A narration without its page ends inside the call; its end callback may have started the next one.
        var pages = StartCoroutine(PageSequence(isBig, list, isPageTrun, isfirst, wait));
        if (!pages.isDone) pageSequence = pages;
    }

    IEnumerator PageSequence(bool isBig, List<int>? list, bool isPageTrun, bool isfirst, float wait)
    {
        if (wait > 0) yield return new WaitForSecondsRealtime(wait);
        if (list != null) contentList = new List<int>(list);
        var group = Page(isBig);
        if (group == null || proIndex >= contentList.Count)
        {
            LogOnce("guide: a narration without its page or its texts ends at once");
            pageSequence = null;
            EndNarration();
            yield break;
        }
        Button(isBig)?.onClick.RemoveAllListeners();
        group.gameObject.SetActive(true);
        ShowText(isBig);
        FirstUIMgr.Instance?.FreshGuideHand(true);
        if (isfirst)
        {
            group.alpha = 0;
            yield return new WaitForSecondsRealtime(1.2f);
            while (group.alpha < 1)
            {
                yield return new WaitForFixedUpdate();
                group.alpha = Math.Min(1f, group.alpha + 3 * Time.fixedDeltaTime);
            }
        }
        group.alpha = 1;
        pageSequence = null;
        BindPage(isBig, isPageTrun);
    }

    CanvasGroup? Page(bool isBig) => isBig ? fullScreenGroupBig : fullScreenGroup;

    Button? Button(bool isBig) => isBig ? fullScreenButtonBig : fullScreenButton;

    /// <summary>Writes the page's text for element <see cref="proIndex"/>; page 20022 reports point 2.</summary>
    void ShowText(bool isBig)
    {
        int id = contentList[proIndex];
        var text = isBig ? fullScreenTextBig : fullScreenText;
        if (text != null) text.text = TextContentMeta.GetText(id);
        if (id == 20022) SendPoint(2);
    }

    void BindPage(bool isBig, bool isPageTrun)
    {
        var button = Button(isBig);
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => PageClick(isBig, isPageTrun));
        }
        if (Speaks) PlayVoice(contentList[proIndex]);
        proIndex++;
    }

    void PageClick(bool isBig, bool isPageTrun)
    {
        Click();
        EngineServices.Audio?.StopVoice();
        if (isPageTrun)
        {
            if (proIndex < contentList.Count)
            {
                ShowText(isBig);
                BindPage(isBig, true);
                return;
            }
            HidePages();
            EndNarration();
            return;
        }
        bool standardShowed = fullScreenGroup != null && fullScreenGroup.gameObject.activeSelf;
        HidePages();
        if (proIndex < contentList.Count) StartPages(!standardShowed, null, false, false, 0);
        else EndNarration();
    }

    void HidePages()
    {
        fullScreenGroup?.gameObject.SetActive(false);
        fullScreenGroupBig?.gameObject.SetActive(false);
    }

    void EndNarration()
    {
        proIndex = 0;
        contentList.Clear();
        FirstUIMgr.Instance?.FreshGuideHand(false);
        endCallback?.Invoke();
    }

    /// <summary>Whether a narration page shows.</summary>
    public bool IsNarrationShow =>
        (fullScreenGroup != null && fullScreenGroup.gameObject.activeSelf) || (fullScreenGroupBig != null && fullScreenGroupBig.gameObject.activeSelf);

    // ---- guide points and room types ----

    /// <summary>Marks guide point <paramref name="pointIndex"/> (counted from 1) and reports it, once.</summary>
    public void SendPoint(int pointIndex)
    {
        var p = P;
        if (pointIndex < 1 || pointIndex > p.guideDate2.Length)
        {
            LogOnce($"guide: no point {pointIndex} in a string of {p.guideDate2.Length}");
            return;
        }
        if (p.guideDate2[pointIndex - 1] == '1') return;
        p.SetGuideDigits(2, pointIndex - 1, "1", report: true, value: pointIndex);
    }

    /// <summary>Marks and reports the room type of a design room's scene, once per type.</summary>
    public void SendType(int sceneId)
    {
        int type = RoomType(sceneId);
        var p = P;
        if (type == 0 || type > p.guideDate3.Length || p.guideDate3[type - 1] == '1') return;
        p.SetGuideDigits(3, type - 1, "1", report: true, value: type);
    }

    /// <summary>Whether the room type of a scene is marked; true for scenes of no tracked type.</summary>
    public bool IsDidType(int sceneId)
    {
        int type = RoomType(sceneId);
        var g = P.guideDate3;
        return type == 0 || (type <= g.Length && g[type - 1] == '1');
    }

    /// <summary>The tracked room type of a scene (1 to 4) by the first three characters of its name; 0 for others.</summary>
    public static int RoomType(int sceneId)
    {
        var name = TypeIconMeta.Get(sceneId)?.MissionScene ?? "";
        if (name.Length < 3) return 0;
        return name[..3] switch
        {
            "r11" => 1,
            "r12" => 2,
            "r02" => 3,
            "r03" => 4,
            _ => 0,
        };
    }
}
