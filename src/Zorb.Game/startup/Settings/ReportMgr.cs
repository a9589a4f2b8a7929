using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The support form inside the settings panel: a problem type, a text of up to 500 characters and
/// up to three photos. Photos go up one by one to the report upload address, then the report goes
/// with "report_send". A form closed unsent is kept in the settings store with its photos in the
/// submit cache, and comes back the next time.
/// </summary>
public sealed class ReportMgr : MonoBehaviour
{
    public const string Face = "report_send";
    public const int MaxChars = 500;
    public const int SlotCount = 3;
    /// <summary>How long one upload may take before it counts as failed.</summary>
    public const float UploadSeconds = 30f;
    public const string ExampleName = "android_Example_01";

    public const int NoTypeText = 11071, HelpLinkText = 11074;
    public const int TooLongHint = 14005, SentHint = 14006, NotSentHint = 14007;
    public const int AskTitle = 13085, RetryInfo = 13106, NoPhotoInfo = 13108;
    public const int ErrorTitle = 13136, ErrorInfo = 13137, HelpTitle = 13140, HelpInfo = 13141;
    public const int SendButton = 12071, CancelButton = 12002, RetryButton = 12011, HelpButton = 12106;

    public GameObject? problemTypeGo;
    public Text? txtProblemType;
    public Image? imgSubmit;
    public Sprite?[] sprSubmits = new Sprite?[2];
    /// <summary>The submit button's tint: [0] disabled, [1] enabled (the shared sprites are white shapes).</summary>
    public Color[] colSubmits = [new(0.8f, 0.77f, 0.73f, 1f), new(0.91f, 0.45f, 0.29f, 1f)];
    public InputField? inpReport;
    public SubmitPhotoItem[] photoItems = new SubmitPhotoItem[SlotCount];
    public Image? imgExample;
    public RawImage? rawExample;
    public Sprite? sprAndroidExample, sprIosExample;
    public GameObject? addTextGo;
    public GameObject? loadGo;
    public int saveCount;
    public int curCount;
    /// <summary>True once the content was sent or stored; a form never opened has nothing to store.</summary>
    public bool isSave = true;
    public int uploadIndex;
    public List<string> photosName = new();
    public int reportId;
    public int phoneId;
    public string phoneName = "";
    public int errorNum;

    // The controls the template wires.
    public Button? btnType, btnCloseType, btnSubmit, btnClose, btnExample, btnCloseExample, btnUrl;
    /// <summary>The game problem type's text id, and the id it had before.</summary>
    public const int GameProblem = 11087, OldGameProblem = 11090;

    /// <summary>The problem type entries; each button's label carries the type's text id.</summary>
    public List<Button> typeButtons = new();

    bool submitOn;
    bool exampleShown;

    /// <summary>The settings key of the stored form, "{userId}_REPORT_KEY".</summary>
    public static string SaveKey(long userId) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", userId, "REPORT_KEY");

    /// <summary>Whether the submit look is enabled.</summary>
    public bool SubmitEnabled => submitOn;

    protected override void Awake()
    {
        btnType?.onClick.AddListener(OnClickProblemType);
        btnCloseType?.onClick.AddListener(OnClickCloseProblem);
        btnSubmit?.onClick.AddListener(OnClickSubmit);
        btnClose?.onClick.AddListener(OnClickClose);
        btnExample?.onClick.AddListener(OnClickOpenExample);
        btnCloseExample?.onClick.AddListener(OnClickCloseExample);
        btnUrl?.onClick.AddListener(OnClickUrl);
        foreach (var b in typeButtons)
        {
            var label = b.GetComponentInChildren<Text>(true);
            if (label != null) b.onClick.AddListener(() => RechargeButton(label));
        }
        inpReport?.onValueChanged.AddListener(OnInputValueChanged);
        if (imgExample != null && sprAndroidExample != null) imgExample.sprite = sprAndroidExample;
    }

    protected override void OnDisable()
    {
        if (!isSave) SaveRecord();
        isSave = true;
        RemoteTextureManager.Instance?.CancelTask(this);
    }

    // ---- opening ----

    public void Init()
    {
        problemTypeGo?.SetActive(false);
        rawExample?.gameObject.SetActive(false);
        loadGo?.SetActive(false);
        isSave = false;
        phoneName = DeviceName();
        CheckSave();
    }

    static string DeviceName() =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture}".Trim();

    void CheckSave()
    {
        var stored = PlayerPrefs.GetString(SaveKey(PlayerData.Instance.UserId), "");
        ReportBean? bean = null;
        if (stored.Length > 0 && !WireJson.TryDeserialize(stored, out bean))
            Debug.LogWarning("support form: the stored form is damaged; an empty form opens");
        reportId = bean?.type ?? 0;
        // The game problem type had the id that now means "Reply to"; a form saved before reads as the moved type.
        if (reportId == OldGameProblem) reportId = GameProblem;
        ShowTypeLabel(reportId == 0 ? NoTypeText : reportId);
        var info = GlobalTools.FilterEmoji(bean?.info ?? "");
        inpReport?.SetTextWithoutNotify(info);
        SetSubmitLook(!IsBlank(info));
        InitPhotos(bean?.imagefiles ?? []);
    }

    void ShowTypeLabel(int textId)
    {
        if (txtProblemType == null) return;
        txtProblemType.text = SetText.Resolve(textId);
    }

    /// <summary>Fills the slots from stored names; a name whose cached picture is gone or unreadable is dropped.</summary>
    void InitPhotos(IReadOnlyList<string> names)
    {
        var kept = PhotoSlots.Restore(names, SlotCount, "support form");
        saveCount = curCount = kept.Count;
        addTextGo?.SetActive(curCount == 0);
        for (int i = 0; i < photoItems.Length; i++)
        {
            var slot = photoItems[i];
            if (slot == null) continue;
            slot.Init("", i, AddPhotoEvent, DelPhotoEvent);
            if (i < kept.Count)
            {
                slot.SetPhoto(kept[i].name, kept[i].tex);
                slot.SetState(true);
            }
            slot.gameObject.SetActive(i <= kept.Count);
        }
    }

    // ---- slots ----

    public void AddPhotoEvent(int num)
    {
        if (num <= 1 && num + 1 < photoItems.Length) photoItems[num + 1]?.gameObject.SetActive(true);
        addTextGo?.SetActive(false);
        curCount++;
    }

    public void DelPhotoEvent(int num)
    {
        PhotoSlots.Delete(photoItems, ref curCount, num);
        addTextGo?.SetActive(curCount == 0);
    }

    // ---- text and type ----

    /// <summary>Empty or only spaces, line feeds, carriage returns and tabs.</summary>
    public static bool IsBlank(string? text) => PhotoSlots.IsBlank(text);

    public void OnInputValueChanged(string str)
    {
        var filtered = GlobalTools.FilterEmoji(str);
        SetSubmitLook(!IsBlank(filtered));
        if (inpReport != null && filtered != str) inpReport.SetTextWithoutNotify(filtered);
    }

    void SetSubmitLook(bool on)
    {
        submitOn = on;
        if (imgSubmit == null) return;
        var sprite = sprSubmits.Length > (on ? 1 : 0) ? sprSubmits[on ? 1 : 0] : null;
        if (sprite != null) imgSubmit.sprite = sprite;
        if (colSubmits.Length > (on ? 1 : 0)) imgSubmit.color = colSubmits[on ? 1 : 0];
    }

    static void Click() => MusicTool.Instance?.PlaySound();

    public void OnClickProblemType()
    {
        Click();
        problemTypeGo?.SetActive(true);
    }

    public void OnClickCloseProblem()
    {
        Click();
        problemTypeGo?.SetActive(false);
    }

    public void RechargeButton(Text input)
    {
        Click();
        reportId = input.GetComponent<SetText>()?.TextNumber ?? 0;
        problemTypeGo?.SetActive(false);
        if (txtProblemType != null) txtProblemType.text = input.text;
    }

    // ---- submitting ----

    public void OnClickSubmit()
    {
        Click();
        CheckSubmit();
    }

    void CheckSubmit()
    {
        if (!submitOn) return;
        var text = inpReport?.text ?? "";
        if (text.Length > MaxChars)
        {
            GuideMgr.Instance?.LightHint(TooLongHint);
            return;
        }
        if (photoItems.Length > 0 && photoItems[0]?.PhotoTex is not null)
        {
            BeginSubmit();
            errorNum = 0;
            SubmitReport();
            return;
        }
        CommonPopupMgr.Instance?.ShowPopup(AskTitle, NoPhotoInfo, SendButton, CancelButton, () =>
        {
            BeginSubmit();
            SubmitReport();
        }, null);
    }

    void BeginSubmit()
    {
        uploadIndex = 0;
        photosName.Clear();
        loadGo?.SetActive(true);
    }

    void SubmitReport()
    {
        if (uploadIndex >= SlotCount || uploadIndex >= photoItems.Length || photoItems[uploadIndex]?.PhotoTex is null)
        {
            ReportSend();
            loadGo?.SetActive(false);
            return;
        }
        photosName.Add(photoItems[uploadIndex].photoName);
        StartCoroutine(SubmitPhoto());
    }

    /// <summary>Only the exact reply "true" is a stored photo.</summary>
    public static bool Accepted(HttpTransfer t) => UploadForm.IsAccepted(t);

    IEnumerator SubmitPhoto()
    {
        var slot = photoItems[uploadIndex];
        bool taken = false;
        string why = "";
        yield return PhotoSlots.Upload(ResourceURL.Instance.ReportUploadUrl, slot.photoName, slot.PhotoTex, (int)UploadSeconds, (ok, reason) => (taken, why) = (ok, reason));
        if (!this) yield break;
        if (taken)
        {
            uploadIndex++;
            SubmitReport();
            yield break;
        }
        Debug.LogWarning($"support form: photo {uploadIndex + 1} not taken ({why})");
        UploadFailed();
    }

    void UploadFailed()
    {
        loadGo?.SetActive(false);
        errorNum++;
        var popup = CommonPopupMgr.Instance;
        if (popup is null) return;
        if (errorNum == 1)
            popup.ShowPopup(AskTitle, RetryInfo, RetryButton, CancelButton, RetrySubmit, null);
        else
            popup.ShowErrorPopup(ErrorTitle, ErrorInfo, RetryButton, CancelButton, HelpButton, RetrySubmit, null,
                () => CommonPopupMgr.Instance?.ShowHelp(HelpTitle, HelpInfo));
    }

    public void RetrySubmit()
    {
        if (!this) return;
        loadGo?.SetActive(true);
        StartCoroutine(SubmitPhoto());
    }

    void ReportSend()
    {
        var bean = new ReportBean
        {
            type = reportId,
            device = phoneName,
            name = PlayerData.Instance.UserName,
            info = inpReport?.text ?? "",
            imagefiles = [.. photosName],
        };
        var net = NetWork.Instance;
        if (net is null)
        {
            Debug.LogError("support form: no server connection");
            return;
        }
        net.NetWortRequest(Face, WireJson.Serialize(bean), ReportBack);
    }

    /// <summary>Whether the server kept the report: an envelope and a reply record of state 9527.</summary>
    public static bool Kept(BackBean? back) =>
        back is { state: (int)NormalInfoBack.Success } && WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply) && reply is { state: NormalInfoBack.Success };

    void ReportBack(BackBean? back)
    {
        if (!this) return;
        if (!Kept(back))
        {
            // Nothing was kept: the form stays open with its text and photos, so the player can send again.
            Debug.LogWarning($"support form: the report was not kept (reply {SafePath.Quote(back?.back ?? "")})");
            GuideMgr.Instance?.LightHint(NotSentHint);
            return;
        }
        GuideMgr.Instance?.LightHint(SentHint);
        inpReport?.SetTextWithoutNotify("");
        SetSubmitLook(false);
        reportId = 0;
        ShowTypeLabel(NoTypeText);
        PlayerPrefs.DeleteKey(SaveKey(PlayerData.Instance.UserId));
        PlayerPrefs.Save();
        InitPhotos([]);
        isSave = true;
        CloseForm();
    }

    // ---- closing ----

    public void OnClickClose()
    {
        Click();
        WhetherSaveClose();
    }

    /// <summary>Whether nothing was chosen, written or attached.</summary>
    public bool IsEmpty => reportId == 0 && IsBlank(inpReport?.text) && (photoItems.Length == 0 || photoItems[0]?.PhotoTex is null);

    void WhetherSaveClose()
    {
        if (!IsEmpty && !isSave) SaveRecord();
        isSave = true;
        CloseForm();
    }

    void CloseForm()
    {
        gameObject.SetActive(false);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Stores the form: each photo as a JPEG in the submit cache (unless there already), then the record under the form's key.</summary>
    public void SaveRecord()
    {
        var names = PhotoSlots.Save(photoItems);
        var bean = new ReportBean { type = reportId, name = PlayerData.Instance.UserName, info = inpReport?.text ?? "", imagefiles = names };
        PlayerPrefs.SetString(SaveKey(PlayerData.Instance.UserId), WireJson.Serialize(bean));
        PlayerPrefs.Save();
    }

    // ---- extras ----

    public void OnClickOpenExample()
    {
        Click();
        loadGo?.SetActive(true);
        exampleShown = true;
        var loader = RemoteTextureManager.Instance;
        if (loader is null)
        {
            loadGo?.SetActive(false);
            return;
        }
        loader.AddSystemPicTask(ExampleName, this, tex =>
        {
            if (!this) return;
            loadGo?.SetActive(false);
            if (!exampleShown || tex is null || tex.name == RemoteTextureManager.PlaceholderName || rawExample == null) return;
            rawExample.texture = tex;
            rawExample.gameObject.SetActive(true);
        });
    }

    public void OnClickCloseExample()
    {
        Click();
        exampleShown = false;
        rawExample?.gameObject.SetActive(false);
    }

    /// <summary>The help page: always an https address built from the text's host and path.</summary>
    public static string? HelpUrl(string? hostAndPath)
    {
        var rest = (hostAndPath ?? "").Trim();
        if (rest.Length == 0 || rest.Contains("://", StringComparison.Ordinal) || rest.StartsWith("//", StringComparison.Ordinal)) return null;
        if (!Uri.TryCreate("https://" + rest, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps || uri.Host.Length == 0) return null;
        return uri.AbsoluteUri;
    }

    public void OnClickUrl()
    {
        Click();
        var url = HelpUrl(TextContentMeta.GetText(HelpLinkText));
        if (url is null)
        {
            Debug.LogWarning("support form: the help link's text is no host and path; nothing opened");
            return;
        }
        Application.OpenURL(url);
    }
}
