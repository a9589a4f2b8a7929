using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One mailbox row: an icon by kind, title, time and a one-line body, in the unread or the read look.
/// The row holds the list's own mail object, so the views and the list see every change it makes.
/// A tap sends what the mail's kind needs and opens its view through the open gate of <see cref="MailListScr"/>.
/// </summary>
public sealed class MailButtonScr : MonoBehaviour
{
    public const string SettleFace = "mail_settle", WeeklyFace = "mail_weekly";
    public const int TutorialPoint = 27;
    public const string TutorialMission = "19995";
    /// <summary>The size the body is measured at, as the body font is drawn.</summary>
    public const int BodyFontSize = 38;
    /// <summary>Seconds after which a waiting view opens without its picture or reply.</summary>
    public const float FallbackSeconds = 10f;

    static readonly Color UnreadColour = new(2 / 255f, 190 / 255f, 196 / 255f, 1f);
    static readonly Color ReadColour = new(124 / 255f, 124 / 255f, 124 / 255f, 1f);

    public MailBean? saveBean;
    public string[] str = [];
    public WeeklyMeta? meta_week;
    public long startTime, endTime;
    public DateTime End;
    public DateTime baseTime;
    public float fenshu;

    public Image? Lingdang, Xingxing, Jiangbei, trackingGo;
    public Image? iconFrame;
    public Image? mailBackImg;
    public Text? mailTitle, timeTile, neirong, defen, xingxingValue;
    public GameObject? loadingGo;
    public Button? button;

    public Sprite? weidulingdang, weiduxingxing, weidujiangbei, whiteTrackingTex;
    public Sprite? quselingdang, qusexingxing, qusejiangbei, grayTrackingTex;
    public Sprite? weidukuang, qusekuang, tupian2, tupian3;
    public FontStyle boldFont = FontStyle.Bold;
    public FontStyle regularFont = FontStyle.Normal;

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        button?.onClick.AddListener(MailButtonFunc);
    }

    // ---- filling ----

    public void Init(MailBean useBean, bool isSetTitle)
    {
        Wire();
        if (!isSetTitle) MailListScr.isPopup = 0;
        MailTexts.TextFromId(useBean);
        Chushihua();
        saveBean = useBean;
        defen?.gameObject.SetActive(false);
        if (useBean.state == 0) ChangeStatus(0);
        if (timeTile != null) timeTile.text = DataString(useBean.time);
        str = MailTexts.Columns(useBean.value);
        if (useBean.type is >= 10 and <= 13) GetTime();
        else meta_week = null;
        var look = MailTexts.Describe(useBean, DataString, MailTexts.FormatTime);
        Show(look);
    }

    void Show(MailTexts.Look look)
    {
        if (look.Icon == MailTexts.Icon.None) return;
        Lingdang?.gameObject.SetActive(look.Icon == MailTexts.Icon.Lingdang);
        Xingxing?.gameObject.SetActive(look.Icon == MailTexts.Icon.Xingxing);
        Jiangbei?.gameObject.SetActive(look.Icon == MailTexts.Icon.Jiangbei);
        trackingGo?.gameObject.SetActive(look.Icon == MailTexts.Icon.TrackingGo);
        if (mailTitle != null) mailTitle.text = look.Title;
        if (look.IsScoreLine)
        {
            neirong?.gameObject.SetActive(false);
            defen?.gameObject.SetActive(true);
            if (defen != null) defen.text = MailTexts.Plain(look.ScoreCaption);
            if (xingxingValue != null) xingxingValue.text = look.Stars!;
            return;
        }
        neirong?.gameObject.SetActive(true);
        if (neirong != null) neirong.text = ChangeLength(look.Body);
    }

    /// <summary>The contest period of a weekly mail (types 10 to 13): its start and end.</summary>
    public void GetTime()
    {
        meta_week = WeeklyMeta.GetMeta(int.TryParse(str[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) ? id : 0);
        if (meta_week is null) return;
        startTime = meta_week.StartMs;
        endTime = meta_week.EndMs;
        End = meta_week.End;
    }

    /// <summary>The row time of a mail: "H:mm" today on the device's clock, else "MMM dd".</summary>
    public string DataString(long dataTimeSpan)
    {
        baseTime = DateTime.UnixEpoch.AddMilliseconds(dataTimeSpan);
        return NoticRect.TimeText(dataTimeSpan, DeviceClock.Now, NetWork.SystemTime);
    }

    /// <summary>The news time (UTC minus 8 hours), as the weekly view writes it too.</summary>
    public static string FormatTime(long timestamp) => MailTexts.FormatTime(timestamp);

    public static string TextFromId(MailBean mail)
    {
        MailTexts.TextFromId(mail);
        return mail.text;
    }

    public static string IninJobName(string ID) => MailTexts.IninJobName(ID);

    /// <summary>The body cut to its width by the body font's advances at its size.</summary>
    public string ChangeLength(string body)
    {
        var font = neirong?.fontAsset ?? FontLibrary.Default;
        if (font is null) return body;
        // Measured and cut as the player reads it, so the cut never lands inside an entity.
        string plain = RichText.Strip(body);
        string cut = MailTexts.ChangeLength(plain, c => font.GetCharacterInfo(c, out var ci, BodyFontSize, regularFont) ? ci.advance : 0);
        return ReferenceEquals(cut, plain) ? body : RichText.Escape(cut);
    }

    // ---- looks ----

    /// <summary>The unread look.</summary>
    public void Chushihua() => Paint(true);

    /// <summary>The read look, then the loading indicator as asked; a hide redraws a read mail.</summary>
    public void ChangeStatus(int isShowLoaidng)
    {
        Paint(false);
        setloading(isShowLoaidng);
        if (isShowLoaidng == -1 && saveBean is { state: 0 }) Init(saveBean, true);
    }

    void Paint(bool unread)
    {
        var colour = unread ? UnreadColour : ReadColour;
        if (mailTitle != null)
        {
            mailTitle.color = colour;
            mailTitle.fontStyle = unread ? boldFont : regularFont;
        }
        if (timeTile != null) timeTile.color = colour;
        if (Lingdang != null) Lingdang.sprite = unread ? weidulingdang : quselingdang;
        if (Xingxing != null) Xingxing.sprite = unread ? weiduxingxing : qusexingxing;
        if (Jiangbei != null) Jiangbei.sprite = unread ? weidujiangbei : qusejiangbei;
        if (trackingGo != null) trackingGo.sprite = unread ? whiteTrackingTex : grayTrackingTex;
        if (iconFrame != null) iconFrame.sprite = unread ? weidukuang : qusekuang;
        if (mailBackImg != null) mailBackImg.sprite = unread ? tupian2 : tupian3;
    }

    public bool IsUnreadLook => mailBackImg != null && mailBackImg.sprite == tupian2;

    /// <summary>0 leaves the indicator; 1 shows it and closes the gate; -1 hides it and opens the gate.</summary>
    public void setloading(int isShow)
    {
        if (isShow == 0) return;
        loadingGo?.SetActive(isShow == 1);
        MailSystemMgr.canClick = isShow != 1;
    }

    // ---- the tap ----

    /// <summary>The kinds a tap routes, and the view each opens.</summary>
    public static bool Routes(int type) => type is (>= 0 and <= 23) or 100;

    public void MailButtonFunc()
    {
        var mail = saveBean;
        if (!MailSystemMgr.canClick || mail is null || !Routes(mail.type)) return;
        // A kind whose view is not in this build answers with the toast before anything changes.
        if (MailViews.Missing(mail.type) is { } missing)
        {
            MusicTool.Instance?.PlaySound();
            FirstUIMgr.Unbuilt(missing);
            return;
        }
        MailListScr.openMailTypeForTime = 0;
        MailSystemMgr.canClick = false;
        CancelLoad();
        setloading(1);
        MusicTool.Instance?.PlaySound();
        var ui = MainUI.Instance;
        switch (mail.type)
        {
            case 1 or 7:
                if (mail.text == TutorialMission) GuideMgr.Instance?.SendPoint(TutorialPoint);
                Send(SettleFace, mail, JieSuan);
                break;
            case >= 10 and <= 13:
                MailListScr.openMailTypeForTime = 2;
                Send(WeeklyFace, mail, WeekBack);
                break;
            default:
                MailListScr.openMailTypeForTime = 1;
                var view = ui?.GetPopup<SystemMail>();
                if (view is null) { Release(); return; }
                view.Init(mail, this);
                StartWait();
                break;
        }
    }

    void Send(string face, MailBean mail, Action<BackBean> reply)
    {
        var net = NetWork.Instance;
        if (net is null) { Release(); return; }
        var ask = new NormalInfoSend { value = 0, msg = mail.mailId.ToString(CultureInfo.InvariantCulture) };
        net.NetWortRequest(face, WireJson.Serialize(ask), back =>
        {
            if (back is null) { Release(); return; }
            reply(back);
        }, _ => Release());
    }

    /// <summary>A request that will not be answered, or a reply no view can show: the row lets go, the mail stays unread.</summary>
    public void Release()
    {
        if (this == null) { MailSystemMgr.canClick = true; return; }
        setloading(-1);
    }

    internal void JieSuan(BackBean back)
    {
        if (!WireJson.TryDeserialize<MailSettleBack>(back.back, out var settle) || MissionMeta.Get(settle.works?.missionId ?? 0) is null)
        {
            GlobalTools.DebugLog($"mail: the settlement of mail {saveBean?.mailId} names no known mission", 1);
            Release();
            return;
        }
        var ui = MainUI.Instance;
        if (VoteMgr.IsFullScene(settle.works))
        {
            MailListScr.openMailTypeForTime = 3;
            if (ui?.GetPopup<MailScoreFull>() is { } full) full.Init(settle, saveBean!, this, callback1, callback);
            else Release();
        }
        else
        {
            MailListScr.openMailTypeForTime = 4;
            if (ui?.GetPopup<MailScore>() is { } score) score.Init(settle, saveBean!, this, callback1, callback);
            else Release();
        }
    }

    internal void WeekBack(BackBean back)
    {
        if (!WireJson.TryDeserialize<MailWeeklyBack>(back.back, out var weekly))
        {
            GlobalTools.DebugLog($"mail: the contest reply of mail {saveBean?.mailId} is not readable", 1);
            Release();
            return;
        }
        StartWait();
        if (MainUI.Instance?.GetPopup<MailOfWeekly>() is { } view) view.MailOfWeeklyInit(weekly, saveBean!, back.weekly ?? "", this);
        else Release();
    }

    static void StartWait()
    {
        MailListScr.isPopup = -1;
        MailListScr.clickWaitTime = Time.time;
    }

    /// <summary>A score view reports the work's raw score: the wait starts and the score joins the mail's columns once.</summary>
    public void callback1(float startnumber)
    {
        StartWait();
        fenshu = startnumber;
        if (saveBean is null) return;
        if (MailTexts.Columns(saveBean.value).Length <= 1) saveBean.value += ":" + startnumber.ToString(CultureInfo.InvariantCulture);
        Init(saveBean, true);
    }

    /// <summary>A score view reports a purchase of the mail's furniture.</summary>
    public void callback(float isbuy)
    {
        if (saveBean is not null && isbuy > 0) saveBean.value += ":" + isbuy.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Calls off every mail view's pending loads, creating none.</summary>
    public static void CancelLoad()
    {
        var ui = MainUI.Instance;
        if (ui is null) return;
        ui.GetPopupNull<SystemMail>()?.CancelLoad();
        ui.GetPopupNull<MailScore>()?.CancelLoad();
        ui.GetPopupNull<MailScoreFull>()?.CancelLoad();
        ui.GetPopupNull<MailOfWeekly>()?.CancelLoad();
    }
}
