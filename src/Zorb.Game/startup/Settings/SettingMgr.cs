/*
 * Fills the settings panel from the player data and the stored preferences, and turns taps into
 * stored values, popups or calls to the account SDK. Awake wires the buttons and builds the folder
 * list, so it has to run before Init, which measures those folders and sets the texts and
 * switches. Bind, switch and logout run in two halves: the request subscribes handlers on the SDK
 * object, and the answer removes them and, on success, leads to BackToLogin, for a bind once its
 * popup is confirmed. OnDestroy removes what is still subscribed, so a late SDK answer does not
 * reach a destroyed panel.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The settings panel: the user id, the bound account, the server clock, the music, sound and
/// avatar switches, the cache size and its clearing, the account bind, switch and logout, the
/// language picker, the support form and the help entry. Account changes and a new language
/// return to "Login" with their start error id.
/// </summary>
public sealed class SettingMgr : MonoBehaviour, IPanelUIBase
{
    public const int IdText = 11015, NotBoundText = 11075, ClockText = 11501;
    public const int ClearTitle = 13040, ClearInfo = 13041, ClearButton = 12018, CancelButton = 12002, OkButton = 12001;
    public const int BoundTitle = 13080, BoundInfo = 13081, BindFailTitle = 13020, BindFailInfo = 13021, AlreadyBoundInfo = 13054;
    public const int SwitchFailText = 11110, LogoutTitle = 13077, LogoutInfo = 13078, LogoutButton = 12061;
    public const int HelpFaq = 11201;
    public const int BindStartError = 109, SwitchStartError = 110, LogoutStartError = 111;
    public const int BindFailReport = 931;
    public const float WideWidth = 1532, NormalWidth = 1438;
    public const string AvatarKey = "Avatar", CleanTimeKey = "CleanDataTime", TicketKey = "Ticket";
    public const string ModelCacheFolder = "ModelCache/";
    static readonly Color BoundTint = new(0.25882354f, 0.40392157f, 0.69803923f, 1f);

    public Button? btnClose;
    public Button? btnBack;
    public Text? idText;
    /// <summary>
    /// Icons by index, as Init passes them: 0 when FbId is other than "0", 1 when no account is
    /// bound, 2 for bind type 2.
    /// </summary>
    public Texture2D?[] fbImgList = new Texture2D?[3];
    public RectTransform? linkedRect;
    public RawImage? linkedImg;
    public Text? linkedIDText;
    public GameObject? linkFBRed;
    public GameObject? linkAppleObj;
    public GameObject? linkFBObj;
    public ReportMgr? report;
    public LanguageMgr? language;
    public Text? worldTimeText;
    public RectTransform? panelRect;
    public int Rate;
    public bool CanClickFBForiOS = true;
    public GameObject? musicOffGroup, musicOnGroup;
    public GameObject? soundOffGroup, soundOnGroup;
    public GameObject? avatarOffGroup, avatarOnGroup;
    public Text? cacheText;
    /// <summary>
    /// Folder names relative to the data folder. The size shown and the clearing both use this
    /// list, so they cover the same folders.
    /// </summary>
    public List<string> pathList = new();
    /// <summary>The language in use, written in its own script as its picker toggle names it.</summary>
    public Text? txtLanguage;

    // The controls the template wires.
    public Button? btnSwitch, btnLogout, btnMusic, btnSound, btnAvatar, btnCache, btnContact, btnLanguage, btnHelp;

    /// <summary>
    /// The SDK objects this panel has handlers on, one for each kind of request, null when there
    /// are none. They are kept apart from PembSDKAndriodMgr.Instance so that handlers come off the
    /// object they were added to, even if Instance has changed since.
    /// </summary>
    PembSDKAndriodMgr? bindSdk, switchSdk, logoutSdk;

    static void Click() => MusicTool.Instance?.PlaySound();

    protected override void Awake()
    {
        // The subscription on the next line covers later changes only, so the present width is set
        // here first.
        FitWidth();
        RateAdaptation.Resized += FitWidth;
        pathList = CacheFolders(ResourceURL.Instance);
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        linkFBObj?.GetComponent<Button>()?.onClick.AddListener(LinkFBButton);
        btnSwitch?.onClick.AddListener(ChangeCountButton);
        btnLogout?.onClick.AddListener(LogButton);
        btnMusic?.onClick.AddListener(MusicButton);
        btnSound?.onClick.AddListener(SoundButton);
        btnAvatar?.onClick.AddListener(AvatarButton);
        btnCache?.onClick.AddListener(CacheButton);
        btnContact?.onClick.AddListener(ContactUsButton);
        btnLanguage?.onClick.AddListener(LanguageButton);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    /// <summary>
    /// Without a RateAdaptation the rate falls back to 0, which gives NormalWidth; only a rate of 1
    /// gives WideWidth. sizeDelta is set as a whole, so the present Y is passed back in to keep the
    /// height.
    /// </summary>
    void FitWidth()
    {
        Rate = RateAdaptation.Instance?.Rate ?? 0;
        if (panelRect != null) panelRect.sizeDelta = new Vector2(Rate == 1 ? WideWidth : NormalWidth, panelRect.sizeDelta.Y);
    }

    protected override void OnDestroy()
    {
        // Resized belongs to the type and not to an instance, so a handler left on it would keep
        // this panel in memory and go on calling it.
        RateAdaptation.Resized -= FitWidth;
        DelBindEvent();
        DelSwitchAccountEvent();
        if (logoutSdk != null) logoutSdk.OnPembLogoutSucceed -= GameLogout;
        logoutSdk = null;
    }

    /// <summary>The cache folders measured and cleared, in order, then "ModelCache/".</summary>
    public static List<string> CacheFolders(ResourceURL u) =>
    [
        u.FurniturePictureCache, u.FurnitureSmallCache, u.HousePicCache, u.HouseBackCache, u.WorksPictureCache,
        u.ArticlesPicCache, u.PhotoPicCache, u.SystemPicCache, u.TemporaryCache, u.ModelCacheCache, u.SubmitCache,
        u.CollectionBookCache, u.FlowerDetailCache, u.PremadeAdCache, u.AvatarModelCache, u.AvatarPicturecache,
        u.AvatarSmallCache, u.AutoActivityPicCache, u.AutoActivityBgCache, ModelCacheFolder,
    ];

    // ---- opening ----

    public void Init()
    {
        SettingGuide();
        var p = PlayerData.Instance;
        if (idText != null) idText.text = TextContentMeta.GetText(IdText) + p.UserId.ToString(CultureInfo.InvariantCulture);
        int bindType = PlayerPrefs.GetInt(LoginMgr.BindTypeKey, 0);
        // The bind button shows only for bind type 0, which is also what a missing key reads as.
        linkFBObj?.SetActive(bindType == 0);
        linkAppleObj?.SetActive(false);
        if (linkFBObj != null && bindType == 0) ((RectTransform)linkFBObj.transform).anchoredPosition = new Vector2(376, -215);
        // The order decides: an FbId other than "0" wins whatever the bind type is, then comes
        // bind type 2, then the unbound text. FbId "0" with bind type 2, for example, gives icon 2
        // at 60 by 60, tinted black, beside the user name.
        if (p.FbId != "0") ShowAccount(0, 60, BoundTint, p.UserName);
        else if (bindType == 2) ShowAccount(2, 60, Color.black, p.UserName);
        else ShowAccount(1, 80, Color.white, TextContentMeta.GetText(NotBoundText));
        linkFBRed?.SetActive(false);
        // The folders are walked file by file at each Init, so opening takes longer as the cache
        // grows. A sum of 1,572,864 bytes shows as "1.50MB".
        if (cacheText != null) cacheText.text = FormatSize(CacheBytes(EngineServices.Files.DataPath, pathList));
        long uid = p.UserId;
        // A missing key counts as 1, so untouched switches show as on. Toggled reads with the same
        // default, and the two must agree, or the first tap would store the value already shown.
        // The music and sound keys are made from the user id; the avatar key is one for all
        // accounts.
        ShowSwitch(musicOnGroup, musicOffGroup, PlayerPrefs.GetInt(MusicTool.MusicKey(uid), 1) == 1);
        ShowSwitch(soundOnGroup, soundOffGroup, PlayerPrefs.GetInt(MusicTool.SoundKey(uid), 1) == 1);
        ShowSwitch(avatarOnGroup, avatarOffGroup, PlayerPrefs.GetInt(AvatarKey, 1) == 1);
        if (txtLanguage != null) txtLanguage.text = language?.OwnName(PlayerPrefs.GetString(GameGlobal.LanguageKey, "")) ?? "";
        ShowClock();
    }

    void ShowAccount(int icon, float side, Color tint, string text)
    {
        if (linkedImg != null)
        {
            // An index past the end of fbImgList clears the picture instead of throwing, since the
            // array can be replaced by a shorter one.
            linkedImg.texture = icon < fbImgList.Length ? fbImgList[icon] : null;
            linkedImg.color = tint;
        }
        if (linkedRect != null) linkedRect.sizeDelta = new Vector2(side, side);
        if (linkedIDText != null) linkedIDText.text = text;
    }

    static void ShowSwitch(GameObject? on, GameObject? off, bool isOn)
    {
        on?.SetActive(isOn);
        off?.SetActive(!isOn);
    }

    /// <summary>The settings step of the second tutorial track: its overlay closes and the step is stored and sent.</summary>
    void SettingGuide()
    {
        var p = PlayerData.Instance;
        // The step needs ConductType 1, digit 35 of guideDate1 not yet '2' and digit 3 of newGuide
        // still '0'. The '2' written below makes the last test fail at the next Init, so the step
        // is not repeated.
        if (p.ConductType != 1 || FirstUIMgr.Digit(p.guideDate1, 35) == '2' || FirstUIMgr.Digit(p.newGuide, 3) != '0') return;
        GuideMgr.Instance?.CloseGuide(26);
        // A string cannot be changed in place, so the character at index 3 is replaced in a copy:
        // "00000" becomes "00020".
        var g = p.newGuide.ToCharArray();
        g[3] = '2';
        p.newGuide = new string(g);
        p.SetGuideDigits(1, 35, "2");
    }

    /// <summary>
    /// The clock keeps no count of its own. It is written anew from NetWork.SystemTime at each
    /// fixed step, so a corrected server time shows at the next one; Init also writes it, so the
    /// panel does not open with an old text.
    /// </summary>
    protected override void FixedUpdate() => ShowClock();

    void ShowClock()
    {
        if (worldTimeText == null) return;
        worldTimeText.text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", TextContentMeta.GetText(ClockText),
            NetWork.SystemTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
    }

    // ---- the cache ----

    /// <summary>
    /// The folders of the list that lie strictly inside the data folder, each once: a name that is
    /// empty, climbs out or leaves through a link is skipped.
    /// </summary>
    public static List<string> ResolveFolders(string dataPath, IEnumerable<string> folders)
    {
        // CacheBytes and DeleteFolders both take their folders from this list, and DeleteFolders
        // removes them with everything inside, so a name that fails the check below must not get
        // in.
        var list = new List<string>();
        foreach (var folder in folders)
        {
            // Trimming makes "ModelCache/" and "ModelCache" the same name, so the folder is listed
            // once. Null, or a name of slashes alone, ends up empty and is skipped, as it would
            // stand for the data folder itself.
            var name = (folder ?? "").TrimEnd('/');
            if (name.Length == 0) continue;
            if (!SafePath.TryCombine(dataPath, name, out var full))
            {
                Debug.LogWarning($"cache folder {SafePath.Quote(folder)} is not inside the data folder; left alone");
                continue;
            }
            if (!list.Contains(full)) list.Add(full);
        }
        return list;
    }

    /// <summary>
    /// Setting AttributesToSkip replaces the default, which leaves out hidden and system files.
    /// Here they are counted, since the clearing deletes them as well.
    /// </summary>
    static readonly EnumerationOptions AllFiles = new()
    {
        RecurseSubdirectories = true,
        IgnoreInaccessible = true,
        // A link inside a cache folder is not followed: what it points at is not the cache's.
        AttributesToSkip = FileAttributes.ReparsePoint,
    };

    /// <summary>The bytes of every file in the cache folders, sub-folders included, as the clearing deletes them.</summary>
    public static long CacheBytes(string dataPath, IEnumerable<string> folders)
    {
        long sum = 0;
        foreach (var dir in ResolveFolders(dataPath, folders))
        {
            // A folder that does not exist adds nothing and is not logged.
            if (!Directory.Exists(dir)) continue;
            // The try sits inside the loop, so a folder that fails is logged and the following
            // ones are still counted. Sizes are added while the enumeration runs, so files read
            // before the failure stay in the sum.
            try
            {
                foreach (var file in new DirectoryInfo(dir).EnumerateFiles("*", AllFiles)) sum += file.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"cache size: {e.Message}");
            }
        }
        return sum;
    }

    /// <summary>Megabytes with two decimals and "MB".</summary>
    public static string FormatSize(long bytes) =>
        (bytes / 1024.0 / 1024.0).ToString("F2", CultureInfo.InvariantCulture) + "MB";

    /// <summary>Deletes the cache folders that exist, with their contents; nothing outside them.</summary>
    public static void DeleteFolders(string dataPath, IEnumerable<string> folders)
    {
        foreach (var dir in ResolveFolders(dataPath, folders))
        {
            // One folder that cannot be deleted does not stop the others. A recursive delete that
            // fails midway can leave part of its folder behind.
            try
            {
                var info = new DirectoryInfo(dir);
                if (!info.Exists) continue;
                // A cache folder that is itself a link goes as a link; its target stays.
                if (info.LinkTarget is not null) info.Delete();
                else info.Delete(true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"cache clearing: {e.Message}");
            }
        }
    }

    public void CacheButton()
    {
        Click();
        // Nothing is deleted by the tap itself: DeletCache is handed over as the callback for the
        // confirm button, and null means that cancelling runs nothing.
        CommonPopupMgr.Instance?.ShowPopup(ClearTitle, ClearInfo, ClearButton, CancelButton, DeletCache, null);
    }

    public void DeletCache()
    {
        DeleteFolders(EngineServices.Files.DataPath, pathList);
        if (cacheText != null) cacheText.text = "0MB";
        PlayerPrefs.SetString(CleanTimeKey, NetWork.Timestamp.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.Save();
    }

    // ---- switches ----

    static int Toggled(string key) => PlayerPrefs.GetInt(key, 1) == 1 ? 0 : 1;

    public void MusicButton()
    {
        var key = MusicTool.MusicKey(PlayerData.Instance.UserId);
        // Toggled returns the value to store, not the present one. With no key stored it reads 1
        // and returns 0, so the first tap switches the music off.
        int v = Toggled(key);
        ShowSwitch(musicOnGroup, musicOffGroup, v == 1);
        if (v == 1) Click();
        PlayerPrefs.SetInt(key, v);
        // The stored value alone would not reach the running player, so its flag is set as well.
        if (MusicTool.Instance is { } music) music.audioPlaying = v == 1;
    }

    public void SoundButton()
    {
        var key = MusicTool.SoundKey(PlayerData.Instance.UserId);
        int v = Toggled(key);
        ShowSwitch(soundOnGroup, soundOffGroup, v == 1);
        PlayerPrefs.SetInt(key, v);
        // The flag is set before the click is played, so that the click that confirms switching on
        // comes when sound is already enabled. Switching off plays no click.
        if (MusicTool.Instance is { } music) music.sound = v == 1;
        if (v == 1) Click();
    }

    public void AvatarButton()
    {
        Click();
        int v = Toggled(AvatarKey);
        PlayerPrefs.SetInt(AvatarKey, v);
        MainUI.Instance?.ChangeFallPanelState(v == 1);
        ShowSwitch(avatarOnGroup, avatarOffGroup, v == 1);
    }

    // ---- account ----

    static void BackToLogin(int startError)
    {
        // The id is set before the scene is loaded, so that it is in place when "Login" starts.
        // Without a NetWork the scene still loads, only with no id passed on.
        if (NetWork.Instance is { } net) net.startErrorId = startError;
        SceneManager.LoadScene("Login");
    }

    public void LinkFBButton()
    {
        Click();
        if (!CanClickFBForiOS) return;
        // Init hides this button by the bind type and not by FbId, so a player with an FbId can
        // still get here and is told that the account is already bound.
        if (PlayerData.Instance.FbId != "0")
        {
            CommonPopupMgr.Instance?.ShowPopup(BindFailTitle, AlreadyBoundInfo, OkButton);
            return;
        }
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null)
        {
            Debug.LogError("settings: no SDK bridge to bind with");
            return;
        }
        // The handlers go on before the request, so an answer given during the call itself is not
        // missed.
        AddBindEvent(sdk);
        sdk.Facebookbind();
    }

    void AddBindEvent(PembSDKAndriodMgr sdk)
    {
        // Removing first keeps a single set of handlers however often the button is tapped; with
        // two sets, one success would open two popups.
        DelBindEvent();
        sdk.OnFacebookbindSucceed += ShowBindSucceed;
        sdk.OnFacebookbindCancel += ShowBindCancel;
        sdk.OnFacebookbindFail += ShowBindFail;
        bindSdk = sdk;
    }

    void DelBindEvent()
    {
        // Null means nothing is subscribed, so this may be called at any time and more than once,
        // as the answers and OnDestroy do.
        if (bindSdk is null) return;
        bindSdk.OnFacebookbindSucceed -= ShowBindSucceed;
        bindSdk.OnFacebookbindCancel -= ShowBindCancel;
        bindSdk.OnFacebookbindFail -= ShowBindFail;
        bindSdk = null;
    }

    public void ShowBindSucceed(string str)
    {
        DelBindEvent();
        // The return to login is the popup's callback, so the player stays on the panel until OK
        // is tapped.
        CommonPopupMgr.Instance?.ShowPopup(BoundTitle, BoundInfo, OkButton, () => BackToLogin(BindStartError));
    }

    public void ShowBindCancel(string str) => DelBindEvent();

    public void ShowBindFail(string str)
    {
        NetWork.Instance?.SendError(BindFailReport, "", 1);
        DelBindEvent();
        CommonPopupMgr.Instance?.ShowPopup(BindFailTitle, BindFailInfo, OkButton);
    }

    public void ChangeCountButton()
    {
        Click();
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null)
        {
            Debug.LogError("settings: no SDK bridge to switch with");
            return;
        }
        // The order matters: old handlers off, new ones on, the object remembered, and only then
        // the request. An answer that comes within the call then finds switchSdk set and can
        // remove its own handlers.
        DelSwitchAccountEvent();
        sdk.OnSwitchAccountSucceed += SwitchAccountSucceed;
        sdk.OnSwitchAccountCancel += SwitchAccountCancel;
        sdk.OnSwitchAccountFail += SwitchAccountFail;
        switchSdk = sdk;
        sdk.SwitchAccount();
    }

    void DelSwitchAccountEvent()
    {
        if (switchSdk is null) return;
        switchSdk.OnSwitchAccountSucceed -= SwitchAccountSucceed;
        switchSdk.OnSwitchAccountCancel -= SwitchAccountCancel;
        switchSdk.OnSwitchAccountFail -= SwitchAccountFail;
        switchSdk = null;
    }

    /// <summary>The new account's login text goes to the next login in memory, never into the settings store.</summary>
    public void SwitchAccountSucceed(string str)
    {
        DelSwitchAccountEvent();
        // The text has to be handed over before the scene is loaded, because the login that
        // follows works from it.
        LoginMgr.HandOver(str);
        BackToLogin(SwitchStartError);
    }

    public void SwitchAccountCancel(string str) => DelSwitchAccountEvent();

    public void SwitchAccountFail(string str)
    {
        DelSwitchAccountEvent();
        CommonPopupMgr.Instance?.ShowPopup(SwitchFailText, SwitchFailText, SwitchFailText);
    }

    public void LogButton()
    {
        Click();
        // The SDK is looked up and subscribed to only after the player confirms, so cancelling
        // leaves no handler behind.
        CommonPopupMgr.Instance?.ShowPopup(LogoutTitle, LogoutInfo, LogoutButton, CancelButton, () =>
        {
            var sdk = PembSDKAndriodMgr.Instance;
            if (sdk is null)
            {
                Debug.LogError("settings: no SDK bridge to log out with");
                return;
            }
            // Takes off the handler of an earlier logout that is still unanswered, so that one
            // answer does not run GameLogout twice.
            if (logoutSdk != null) logoutSdk.OnPembLogoutSucceed -= GameLogout;
            sdk.OnPembLogoutSucceed += GameLogout;
            logoutSdk = sdk;
            sdk.PembLogout();
        }, null);
    }

    /// <summary>
    /// Logout listens for success only. Until that comes, logoutSdk stays set, and the next
    /// confirmed logout or OnDestroy removes the handler.
    /// </summary>
    public void GameLogout(string str)
    {
        if (logoutSdk != null) logoutSdk.OnPembLogoutSucceed -= GameLogout;
        logoutSdk = null;
        BackToLogin(LogoutStartError);
    }

    // ---- the rest ----

    public void ContactUsButton()
    {
        Click();
        if (report == null) return;
        report.gameObject.SetActive(true);
        report.Init();
    }

    public void LanguageButton()
    {
        Click();
        if (language == null) return;
        language.gameObject.SetActive(true);
        language.Init();
    }

    public void OnClickClose()
    {
        Click();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp()
    {
        Click();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    public void SkipShow(bool isBack) => ShowCloseOrBack(isBack);

    public void SkipHide() { }

    public void BackShow(bool isBack) => ShowCloseOrBack(isBack);

    public void BackHide() { }

    /// <summary>
    /// One of the two buttons shows at a time. Both run OnClickClose, so isBack changes how the way
    /// out looks and not what it does.
    /// </summary>
    void ShowCloseOrBack(bool isBack)
    {
        btnClose?.gameObject.SetActive(!isBack);
        btnBack?.gameObject.SetActive(isBack);
    }
}
