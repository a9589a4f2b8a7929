using System.Collections;
using System.Globalization;
using System.Text;

namespace Zorb.Game;

// Submitting: the room picture uploaded, the work sent, the reply handed to the result screens.
public sealed partial class PopupShareMgr
{
    public const float PressGuardSeconds = 2f;
    /// <summary>Real seconds an upload that never answers is given.</summary>
    public const int UploadPolls = 30;
    public const int JpegQuality = 75;
    public const string Face = "works_send";
    /// <summary>The upload's answer when the session is no longer the player's current one.</summary>
    public const string Resent = "resent";
    public const int UploadFailReport = 924, ResentReport = 932;
    public const int RetryTitle = 13066, RetryInfo = 13067, ErrorTitle = 13134, ErrorInfo = 13135;
    public const int HelpTitle = 13140, HelpInfo = 13141, ResentTitle = 13151, ResentInfo = 13152;
    public const int RetryButton = 12011, CancelButton = 12002, HelpButton = 12106, OkButton = 12001;

    /// <summary>The work's score, 0..100 for ordinary missions.</summary>
    public int prob;
    /// <summary>Time of the last accepted submit press and of the current one (device clock).</summary>
    public DateTime lastTime = DateTime.MinValue, nowTime;
    /// <summary>The picture's base name: "{userId}_{missionId}".</summary>
    public string designName = "";
    public byte[] imageBytes = [];
    /// <summary>Failed uploads since the last press of the submit button.</summary>
    public int errorNum;

    /// <summary>Set once the server has taken the work: nothing of this popup may send it again.</summary>
    bool submitted;

    int Mission => view?.MissionId ?? 0;

    /// <summary>Starts a submission unless the last accepted press was under 2 s ago.</summary>
    public void SubmitDesign()
    {
        nowTime = DeviceClock.Now;
        if (submitted || (nowTime - lastTime).TotalSeconds < PressGuardSeconds) return;
        if (P.works == 1) RoomGuide.SendPoint(21);
        else if (Mission == 19997) RoomGuide.SendPoint(26);
        lastTime = nowTime;
        loadGo?.SetActive(true);
        StartCoroutine(SubmitPhoto());
        if (ScrewImageCtrl.instance is { } slideshow) slideshow.lastPage = ScrewImageCtrl.FROM_SUBMIT_WORK;
    }

    /// <summary>The retry of a failure popup: no press guard, and the failures keep counting.</summary>
    public void ReSubmitDesign()
    {
        if (!this || submitted) return;
        loadGo?.SetActive(true);
        StartCoroutine(SubmitPhoto());
    }

    IEnumerator SubmitPhoto()
    {
        yield return new WaitForEndOfFrame();
        if (enterSubimtBtn != null) enterSubimtBtn.interactable = false;
        // A retry takes a new picture; the last one's pixels are let go first.
        if (scenePhoto != null) Destroy(scenePhoto);
        scenePhoto = view?.SaveHouseImage();
        imageBytes = scenePhoto is not null ? UploadForm.Jpeg(scenePhoto, JpegQuality) ?? [] : [];
        designName = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", P.UserId, Mission);
        if (imageBytes.Length == 0)
        {
            Debug.LogWarning("submission: the room picture could not be taken");
            UploadFailed();
            loadGo?.SetActive(false);
            yield break;
        }

        var transfer = UploadForm.Post(ResourceURL.Instance.DesignUploadUrl, designName + ".jpg", imageBytes, TimeSpan.FromSeconds(UploadPolls));
        // Polled each real second; a transfer that ends early (answered, refused, broken) is read at once.
        int polls = 0;
        while (!transfer.isDone)
        {
            float second = Time.realtimeSinceStartup + 1f;
            while (!transfer.isDone && Time.realtimeSinceStartup < second) yield return null;
            if (transfer.isDone) break;
            if (++polls >= UploadPolls)
            {
                transfer.Cancel();
                Debug.LogWarning($"submission: no answer to the upload of {designName} within {UploadPolls} s");
                break;
            }
        }
        // While the work itself is on its way the overlay stays; the reply takes it down.
        if (!Outcome(transfer)) loadGo?.SetActive(false);
    }

    /// <summary>What a finished upload leads to: the work sent (true), the road back to sign-in, or a failure.</summary>
    bool Outcome(HttpTransfer transfer)
    {
        if (!transfer.isDone || transfer.error is not null || transfer.statusCode is < 200 or >= 300)
        {
            if (transfer.isDone) Debug.LogWarning($"submission: the upload of {designName} failed ({transfer.error ?? "HTTP " + transfer.statusCode})");
            UploadFailed();
            return false;
        }
        switch (transfer.text)
        {
            case UploadForm.Accepted:
                return SubmitWorks();
            case Resent:
                NetWork.Instance?.SendError(ResentReport, "", 1);
                CommonPopupMgr.Instance?.ShowPopup(ResentTitle, ResentInfo, OkButton, () => SceneManager.LoadScene("Login"));
                return false;
            default:
                Debug.LogWarning($"submission: the upload of {designName} was refused ({SafePath.Quote(transfer.text)})");
                UploadFailed();
                return false;
        }
    }

    void UploadFailed()
    {
        errorNum++;
        NetWork.Instance?.SendError(UploadFailReport, "", 1);
        var popup = CommonPopupMgr.Instance;
        if (popup is null) return;
        // Cancelling gives the submit button back: the first-guide rooms have no close button, and a
        // player who declines the retry must still be able to try again later.
        if (errorNum == 1)
            popup.ShowPopup(RetryTitle, RetryInfo, RetryButton, CancelButton, ReSubmitDesign, GiveButtonBack);
        else
            popup.ShowErrorPopup(ErrorTitle, ErrorInfo, RetryButton, CancelButton, HelpButton, ReSubmitDesign, GiveButtonBack,
                () => CommonPopupMgr.Instance?.ShowHelp(HelpTitle, HelpInfo));
    }

    void GiveButtonBack()
    {
        if (this && enterSubimtBtn != null && !submitted) enterSubimtBtn.interactable = true;
    }

    /// <summary>Sends the work with the picture already on the server; false when there is no room or connection to send it with.</summary>
    public bool SubmitWorks()
    {
        if (view is null || NetWork.Instance is not { } net) return false;
        prob = LikeTimes();
        var bubbles = new List<BubbleBean>();
        int num = SetBubbleList(bubbles);
        var send = new WorksInfoSend
        {
            id = Mission,
            score = prob,
            diamond = diam,
            gold = cash,
            type = GetTypeId(),
            scene = (view.typeIconMeta?.MissionId ?? 0).ToString(CultureInfo.InvariantCulture),
            text = Convert.ToBase64String(Encoding.UTF8.GetBytes(Description)),
            stocks = GetStocks(),
            bubbles = bubbles,
            num = num,
        };
        loadGo?.SetActive(true);
        net.NetWortRequest(Face, WireJson.Serialize(send), SubmitWorksCallback, Unanswered);
        return true;
    }

    /// <summary>
    /// The score sent with the work: a tutorial room's is drawn from its range, every other from the
    /// design's value on the settings row's curve.
    /// </summary>
    public int LikeTimes() => LikeTimes(Mission, diam + cash, ConfigMeta.Global, Random.Shared);

    public static int LikeTimes(int missionId, int value, ConfigMeta config, Random random) =>
        DesignScore.TryTutorialRange(missionId, out int min, out int max)
            ? random.Next(min, max)
            : DesignScore.Score(value, new DesignScore.Curve(config.Radio, config.Para, config.Index, config.Para1, config.Radio3, config.Index1, config.Radio1, config.Radio4));

    /// <summary>The room type of the layout row's scene name, 0 for a prefix of no known room.</summary>
    public int GetTypeId() => GetTypeId(view?.typeIconMeta?.MissionScene ?? "");

    public static int GetTypeId(string sceneName) => DesignScore.RoomType(sceneName);

    /// <summary>The placed pieces, one entry per furniture with its count.</summary>
    public List<StockBean> GetStocks()
    {
        var list = new List<StockBean>();
        if (view?.shopViewModel is not { } models) return list;
        foreach (var (id, count) in models.modelCount)
            if (count > 0) list.Add(new StockBean { id = id, count = count, time = 0 });
        return list;
    }

    /// <summary>Fills <paramref name="list"/> with the room's slots and returns the slot count sent as <c>num</c>.</summary>
    public int SetBubbleList(List<BubbleBean> list) => view is null ? 0 : SetBubbleList(view.slotDic, list);

    /// <summary>Linked slots are part of their stand and left out; an empty 643 slot counts four.</summary>
    public static int SetBubbleList(IEnumerable<KeyValuePair<int, Slot>> slots, List<BubbleBean> list)
    {
        int num = 0;
        foreach (var (key, slot) in slots)
        {
            var row = slot.slotMeta;
            if (row.LinkId > 0) continue;
            int furniture = slot.HasActiveModel && slot.furnitureMeta is { } meta ? meta.FurnitureId : 0;
            list.Add(new BubbleBean { id = key, typeList = row.TypesId, furnitureId = furniture });
            num += row.TypesId.Length > 0 && row.TypesId[0] == 643 && furniture == 0 ? 4 : 1;
        }
        return num;
    }
}
