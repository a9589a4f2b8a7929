/*
 * Runs the article form from opening to sending. Init resets the state and refills the texts and
 * slots from the stored record. A submit passes Refusal, then SubmitEssay and SubmitPhoto take
 * turns through the upload callback, uploadIndex moving one slot at a time, until no photo is left
 * and ArticleSend posts the names gathered in photosName. ArticleBack or NotSent ends the attempt.
 * Two flags steer this: sending holds off a second submit, and isSave tells the closing paths that
 * the form needs no more saving.
 */
using System.Globalization;
using System.Text;

namespace Zorb.Game;

/// <summary>
/// The article writing popup: a title, a text and up to six photos, one article a day. The photos go up one at a
/// time, then "article_send" names them. Closing without sending keeps the form on the device, restored next time.
/// </summary>
public sealed class SubmitEssayMgr : MonoBehaviour
{
    public const string RecordKey = "RECORD_KEY", DateKey = "DATE_KEY";
    public const int SlotCount = 6, MaxTitle = 50, MaxContent = 4000, MaxContentBytes = 4000, UploadChecks = 30;
    public const int UploadFailReport = 925;
    public const int AskTitle = 13085, SavedHint = 13104, OneADay = 13105, RetryInfo = 13106, OkButton = 12001;
    public const int ErrorTitle = 13136, ErrorInfo = 13137, HelpTitle = 13140, HelpInfo = 13141;
    public const int RetryButton = 12011, CancelButton = 12002, HelpButton = 12106;
    public const int BlankTitle = 14026, BlankText = 14027, TooLong = 14005, SentTitle = 13154, SentInfo = 14028, NotSentInfo = 14029;
    /// <summary>Character of the fourth guide string that marks the saving hint as shown.</summary>
    public const int SaveHintGuide = 4;

    public Text? txtTitle, txtInfo;
    public GameObject? titleHintGo, infoHintGo;
    public SubmitPhotoItem?[] photoItems = [];
    public RectTransform? infoRt, contentRt;
    public GameObject? loadGo;
    public Button? btnTitle, btnInfo, btnSubmit, btnClose;
    /// <summary>
    /// saveCount is how many photos were restored on opening; curCount starts there and follows
    /// adds and deletes.
    /// </summary>
    public int saveCount, curCount;
    /// <summary>
    /// True once the form has been saved, sent or closed, so it does not by itself mean that a
    /// record exists.
    /// </summary>
    public bool isSave;
    public string nowData = "";
    /// <summary>
    /// Slot now being uploaded; it moves only on success, so a retry sends the same photo.
    /// </summary>
    public int uploadIndex;
    public List<string> photosName = new();
    /// <summary>
    /// Failed uploads since the submit was pressed, counted across photos: a success does not reset
    /// it.
    /// </summary>
    public int errorNum;
    public string title = "", content = "";

    bool wired, sending;

    static PlayerData P => PlayerData.Instance;

    /// <summary>
    /// User 42 with DATE_KEY gives "42_DATE_KEY", so accounts sharing a device keep separate forms
    /// and day marks.
    /// </summary>
    public static string Key(long userId, string constant) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", userId, constant);

    protected override void Awake() => Wire();

    void Wire()
    {
        // Both Awake and Init come here; without the flag the listeners would be added twice and
        // one tap would run its handler twice.
        if (wired) return;
        wired = true;
        btnTitle?.onClick.AddListener(OnClickTitle);
        btnInfo?.onClick.AddListener(OnClickInfo);
        btnSubmit?.onClick.AddListener(OnClickSubmit);
        btnClose?.onClick.AddListener(OnClickClose);
    }

    protected override void OnDisable() => WhetherSaveDisable();

    /// <summary>Saves the form unless it was dealt with already.</summary>
    public void WhetherSaveDisable()
    {
        if (isSave) return;
        isSave = true;
        if (!IsEmpty) SaveRecord();
    }

    public void Init()
    {
        Wire();
        NetWork.Instance?.SendMsg("sendarticle", 0);
        if (infoRt != null) infoRt.anchoredPosition = Vector2.Zero;
        if (contentRt != null) contentRt.anchoredPosition = Vector2.Zero;
        loadGo?.SetActive(false);
        isSave = false;
        sending = false;
        CheckSave();
    }

    void CheckSave()
    {
        string stored = PlayerPrefs.GetString(Key(P.UserId, RecordKey), "");
        ArticleInfoSend? saved = null;
        // Having no stored form is normal and stays silent; only a record that does not parse is
        // logged, and the form then opens empty.
        if (stored.Length > 0 && !WireJson.TryDeserialize(stored, out saved))
            Debug.LogWarning("article form: the saved form is damaged; an empty form opens");
        SetTitle(saved?.title ?? "");
        SetContent(saved?.content ?? "");
        InitPhotos(saved?.imagefiles ?? []);
    }

    void InitPhotos(IEnumerable<string> names)
    {
        // Restored photos are packed from slot 0, which matters because SubmitEssay stops at the
        // first slot without a photo name.
        var kept = PhotoSlots.Restore(names, SlotCount, "article form");
        saveCount = curCount = kept.Count;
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
            // Shows the filled slots and one free slot after them: two photos show slots 0 to 2,
            // six show all six.
            slot.gameObject.SetActive(i <= saveCount);
        }
    }

    void SetTitle(string text)
    {
        title = text;
        // Only the label gets the escaped text; the title field keeps the raw one, which is
        // edited, saved and sent.
        if (txtTitle != null) txtTitle.text = RichText.Escape(text);
        titleHintGo?.SetActive(text.Length == 0);
    }

    void SetContent(string text)
    {
        content = text;
        if (txtInfo != null) txtInfo.text = RichText.Escape(text);
        infoHintGo?.SetActive(text.Length == 0);
    }

    // ---- slots ----

    public void AddPhotoEvent(int slot)
    {
        // Filling slots 0 to 4 reveals the next one; slot 5 is the last and has none. The second
        // test covers a shorter photoItems array.
        if (slot <= SlotCount - 2 && slot + 1 < photoItems.Length) photoItems[slot + 1]?.gameObject.SetActive(true);
        curCount++;
    }

    public void DelPhotoEvent(int slot) => PhotoSlots.Delete(photoItems, ref curCount, slot);

    // ---- input ----

    static void Click() => MusicTool.Instance?.PlaySound();

    public void OnClickTitle()
    {
        Click();
        if (GlobalTools.IsBanned()) return;
        // The keyboard answers later, when the form may be destroyed, hence the test of this. The
        // length is cut after the emoji filter, on the text that is really kept.
        KeyboardPlugin.Instance?.OpenKeyboard(t => { if (this) SetTitle(Limit(GlobalTools.FilterEmoji(t), MaxTitle)); }, title, false, MaxTitle);
    }

    public void OnClickInfo()
    {
        Click();
        if (GlobalTools.IsBanned()) return;
        KeyboardPlugin.Instance?.OpenKeyboard(t => { if (this) SetContent(Limit(GlobalTools.FilterEmoji(t), MaxContent)); }, content, true, MaxContent);
    }

    static string Limit(string text, int max) => text.Length > max ? text[..max] : text;

    // ---- submitting ----

    /// <summary>Why the form cannot be sent now (a text id), or 0: one a day, then a title, a text, the text's size in UTF-8.</summary>
    public static int Refusal(string today, string? lastDay, string title, string content)
    {
        if (today == lastDay) return OneADay;
        if (PhotoSlots.IsBlank(title)) return BlankTitle;
        if (PhotoSlots.IsBlank(content)) return BlankText;
        // Limit counts characters, this counts bytes: 1333 three-byte characters make 3999 and
        // pass, 1334 make 4002 and are refused.
        if (Encoding.UTF8.GetByteCount(content) > MaxContentBytes) return TooLong;
        return 0;
    }

    public void OnClickSubmit()
    {
        Click();
        if (sending) return;
        // The day is fixed at the press and stored only on success, so an article answered after
        // midnight still counts for the day it was submitted.
        nowData = NetWork.USATime.ToString("yyMMdd", CultureInfo.InvariantCulture);
        switch (Refusal(nowData, PlayerPrefs.GetString(Key(P.UserId, DateKey), ""), title, content))
        {
            case OneADay:
                CommonPopupMgr.Instance?.ShowPopup(AskTitle, OneADay, OkButton);
                return;
            case 0:
                break;
            case var hint:
                GuideMgr.Instance?.LightHint(hint);
                return;
        }
        // Each submit starts over from slot 0; names left from a cancelled attempt would otherwise
        // be listed twice.
        uploadIndex = 0;
        photosName.Clear();
        loadGo?.SetActive(true);
        errorNum = 0;
        sending = true;
        SubmitEssay();
    }

    void SubmitEssay()
    {
        // With two photos, indexes 0 and 1 upload and index 2, having no name, leads to
        // ArticleSend; without photos the article goes at once.
        if (uploadIndex > SlotCount - 1 || uploadIndex >= photoItems.Length || string.IsNullOrEmpty(photoItems[uploadIndex]?.photoName))
        {
            ArticleSend();
            loadGo?.SetActive(false);
            return;
        }
        // Added here and not in SubmitPhoto, because a retry re-enters there and would add the
        // name again.
        photosName.Add(photoItems[uploadIndex]!.photoName);
        SubmitPhoto();
    }

    void SubmitPhoto()
    {
        var slot = photoItems[uploadIndex]!;
        StartCoroutine(PhotoSlots.Upload(ResourceURL.Instance.ArticleUploadUrl, slot.photoName, slot.PhotoTex, UploadChecks, (ok, why) =>
        {
            if (!this) return;
            if (ok)
            {
                uploadIndex++;
                SubmitEssay();
                return;
            }
            Debug.LogWarning($"article form: photo {uploadIndex + 1} not taken ({why})");
            UploadFailed();
        }));
    }

    void UploadFailed()
    {
        loadGo?.SetActive(false);
        errorNum++;
        NetWork.Instance?.SendError(UploadFailReport, "", 1);
        var popup = CommonPopupMgr.Instance;
        // Without a popup nobody could choose retry or cancel, so the submit is released here.
        // Otherwise sending stays true until the player answers.
        if (popup is null)
        {
            sending = false;
            return;
        }
        // The first failure offers retry and cancel; from the second on, help is offered too.
        if (errorNum == 1)
            popup.ShowPopup(AskTitle, RetryInfo, RetryButton, CancelButton, RetrySubmit, CancelSubmit);
        else
            popup.ShowErrorPopup(ErrorTitle, ErrorInfo, RetryButton, CancelButton, HelpButton, RetrySubmit, CancelSubmit,
                () => CommonPopupMgr.Instance?.ShowHelp(HelpTitle, HelpInfo));
    }

    /// <summary>The same photo again, under the same name.</summary>
    public void RetrySubmit()
    {
        if (!this) return;
        loadGo?.SetActive(true);
        SubmitPhoto();
    }

    void CancelSubmit() => sending = false;

    void ArticleSend()
    {
        var send = new ArticleInfoSend { title = title, content = content, imagefiles = [.. photosName] };
        if (NetWork.Instance is not { } net)
        {
            sending = false;
            return;
        }
        // The last callback runs when the request fails, so it ends like a refusal and sending is
        // not left set.
        net.NetWortRequest("article_send", WireJson.Serialize(send), ArticleBack, _ => { if (this) NotSent(); });
    }

    void ArticleBack(BackBean? back)
    {
        if (!this) return;
        // Only a parsed reply with a positive articleId counts as sent; no reply, a damaged one or
        // an id of 0 all go to NotSent.
        if (back is null || !WireJson.TryDeserialize<ArticleInfoBack>(back.back, out var reply) || reply is not { articleId: > 0 })
        {
            NotSent();
            return;
        }
        sending = false;
        CommonPopupMgr.Instance?.ShowPopup(SentTitle, SentInfo, OkButton);
        PlayerPrefs.SetString(Key(P.UserId, DateKey), nowData);
        PlayerPrefs.DeleteKey(Key(P.UserId, RecordKey));
        PlayerPrefs.Save();
        foreach (var slot in photoItems)
        {
            if (slot == null || string.IsNullOrEmpty(slot.photoName)) continue;
            slot.SetPhoto("", null);
            slot.SetState(false);
        }
        // Must come before the popup is hidden: the texts are still filled, so an OnDisable with
        // isSave false would store the sent article as an unsent form.
        isSave = true;
        ClearTexture();
    }

    /// <summary>A refused article: the form and its photos stay, the day is not taken.</summary>
    void NotSent()
    {
        sending = false;
        loadGo?.SetActive(false);
        Debug.LogWarning("article form: the article was not kept");
        CommonPopupMgr.Instance?.ShowPopup(AskTitle, NotSentInfo, OkButton);
    }

    void ClearTexture()
    {
        Resources.UnloadUnusedAssets();
        MainUI.Instance?.HidePopup(gameObject, null, false, true);
    }

    // ---- closing ----

    /// <summary>No title, no text, no photo.</summary>
    public bool IsEmpty => title.Length == 0 && content.Length == 0 && string.IsNullOrEmpty(photoItems.FirstOrDefault()?.photoName);

    public void OnClickClose()
    {
        Click();
        if (!IsEmpty && !isSave)
        {
            // Set before the hint opens, so an OnDisable meanwhile does not save as well; the
            // hint's button does the saving.
            isSave = true;
            var guide = P.GuideSegment(4);
            // Index 4 is the fifth character: "1110" and "11100" both show the hint, "11101" saves
            // straight away.
            if (guide.Length <= SaveHintGuide || guide[SaveHintGuide] == '0')
            {
                P.SetGuideDigits(4, SaveHintGuide, "1");
                CommonPopupMgr.Instance?.ShowPopup(AskTitle, SavedHint, OkButton, () =>
                {
                    if (!this) return;
                    SaveRecord();
                    ClearTexture();
                });
                return;
            }
            SaveRecord();
        }
        isSave = true;
        ClearTexture();
    }

    /// <summary>Keeps the form on the device: the photos in the picked-photo cache, the texts and names under the form's key.</summary>
    public void SaveRecord()
    {
        var names = PhotoSlots.Save(photoItems);
        // Same type as the sent article, so CheckSave reads these three fields back; the user's
        // earlier record is overwritten.
        var record = new ArticleInfoSend { title = title, content = content, imagefiles = [.. names] };
        PlayerPrefs.SetString(Key(P.UserId, RecordKey), WireJson.Serialize(record));
        PlayerPrefs.Save();
    }
}
