/*
 * Keeps the home screen's labels, pictures, dots and counters in step with PlayerData. The event
 * methods take no value: they read the player's current state through P and overwrite their
 * widgets, so Init can run them for the first display and the change events can run them again
 * later. Widgets are optional, and a missing one is skipped. Around them sit three longer flows:
 * the photo's download and upload, the sign-in check with its monthly reset, and the reward
 * count-up, which picks the top bar or the second copy by what is open.
 */
using System.Globalization;
using Zorb.Platform.Motion;

namespace Zorb.Game;

// The displays of the player's state and the red dots, each refreshed by its change event.
public sealed partial class FirstUIMgr
{
    /// <summary>
    /// Keeps the separators in Count and StarText the same whatever culture the device runs under.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public RawImage? photo;
    public Text? userName;
    public RawImage? frame;
    public Text? level;
    public Image? expBar;
    public Text? starCount;
    public Text? heartCount, goldCount, diamCount, medalCount;
    public Text? heart2Count, gold2Count, diam2Count, medal2Count, cash2Count;
    public GameObject? cashLabel;
    public Text? mailCount;
    public GameObject? mailRed, themeRed, actMissionRed, missionRed, msgRed, limitRed, giftRed, shopRed, lvRed, noticeRed,
        collectionRed, flowerRed, avatarRed, passRed, communityRed, checkinRed;
    public Animator? heartTop, goldTop, diamTop, heartLeft, goldLeft, diamLeft;
    /// <summary>Power, gold and diamonds of the top bar, then of the second copy.</summary>
    public ParticleSystem?[] rewardParticles = new ParticleSystem?[6];

    /// <summary>
    /// NetWork.SystemTime as of the last RefreshCheckIn; default until the first one, which
    /// therefore cannot count as a change of month.
    /// </summary>
    public DateTime oldTime;
    /// <summary>
    /// The player shut the calendar without claiming, so the home-view check its own close runs does not
    /// open it straight back: that check can fall in the frame the closed copy is destroyed, which would
    /// then be "shown" over a shadow nothing lifts. Later checks open it as before.
    /// </summary>
    public bool checkInDismissed;

    /// <summary>
    /// A linked FbId with UserPhoto still "0" fetches the Facebook picture and also uploads it.
    /// Once that succeeds UserPhoto holds a name, so the next run takes the other branch and does
    /// not upload again. A texture named "none" counts as no picture.
    /// </summary>
    public void UserPhotoEvent()
    {
        if (photo == null) return;
        var p = P;
        var pictures = RemoteTextureManager.Instance;
        if (p.FbId != "0" && p.UserPhoto == "0")
            pictures?.AddFbPhotoPicTask(p.FbId, photo, tex => { if (tex != null && tex.name != "none") { ShowPhoto(tex); UploadPhoto(tex); } });
        else
            pictures?.AddPhotoPicTask(p.UserPhoto, photo, tex => { if (tex != null && tex.name != "none") ShowPhoto(tex); });
    }

    // The photo stays see-through over its coloured disc until a picture arrives.
    void ShowPhoto(Texture2D tex)
    {
        // Checked again because the picture arrives later, when the widget may be gone.
        if (photo == null) return;
        photo.texture = tex;
        photo.color = Color.white;
    }

    public const int PhotoFailedText = 14064;
    /// <summary>
    /// The upload now running, or null; OnDestroy cancels it.
    /// </summary>
    HttpTransfer? photoUpload;

    /// <summary>The player's photo as the name "{userId}_1"; the new photo applies once the upload and "edit_face" both agree.</summary>
    public void UploadPhoto(Texture2D picture)
    {
        // User 42 gives "42_1", sent as the file "42_1.jpg". The name depends on the user id
        // alone, so a later photo reuses it.
        string name = P.UserId.ToString(Inv) + "_1";
        string url = ResourceURL.Instance.PhotoUploadUrl;
        var jpeg = url == "" ? null : UploadForm.Jpeg(picture);
        if (jpeg is null)
        {
            PhotoFailed(url == "" ? "no upload address" : "the picture keeps no pixels");
            return;
        }
        // One upload at a time: a newer picture replaces the one still on its way.
        photoUpload?.Cancel();
        var upload = photoUpload = UploadForm.Post(url, name + ".jpg", jpeg);
        upload.completed += done =>
        {
            // A cancelled upload may report after its successor has started, and must not clear
            // the successor's entry.
            if (photoUpload == done) photoUpload = null;
            // Nothing is reported for a cancelled transfer or once the home is destroyed.
            if (!this || done.cancelled) return;
            if (!UploadForm.IsAccepted(done))
            {
                PhotoFailed(done.error ?? $"the upload answered {done.statusCode} '{done.text}'");
                return;
            }
            // The name is sent only after the file is accepted, so the player's record does not
            // point at a picture that failed to arrive. A missing, unreadable or refused reply
            // leaves the old photo in place.
            NetWork.Instance?.NetWortRequest("edit_face", WireJson.Serialize(new NormalInfoSend { value = 1, msg = name }), back =>
            {
                if (back is null || !WireJson.TryDeserialize<NormalInfoBack>(back.back, out var reply) || reply.state != NormalInfoBack.Success)
                {
                    PhotoFailed("edit_face refused the name");
                    return;
                }
                // The address is the same for each of this player's photos, so the cached picture
                // has to be replaced, and before UserPhoto changes, or a lookup by the name could
                // still find the previous one.
                RemoteTextureManager.Instance?.UpdateTextureDic(ResourceURL.Instance.PhotoPicUrl + name + ".jpg", picture);
                P.UserPhoto = name;
                ShowPhoto(picture);
            });
        };
    }

    static void PhotoFailed(string why)
    {
        GlobalTools.DebugLog("home: the photo upload failed: " + why, 2);
        GuideMgr.Instance?.LightHint(PhotoFailedText);
    }

    public void UserNameEvent() { if (userName != null) userName.text = P.UserName; }

    /// <summary>
    /// An id of 0 or less, an id without a row and a picture that fails to load all end in a hidden
    /// frame.
    /// </summary>
    public void UserFrameEvent()
    {
        if (frame == null) return;
        int id = P.UserFrame;
        var row = id > 0 ? PortraitFrameMeta.Get(id) : null;
        var tex = row is null ? null : GlobalTools.LoadImg("PassPic/" + row.FramePic, ".png");
        frame.gameObject.SetActive(tex != null);
        if (tex != null) frame.texture = tex;
    }

    public void LvAndExpEvent()
    {
        int exp = P.Exp, lv = LevelPrizeMeta.GetLv(exp);
        string text = lv.ToString(Inv);
        if (level != null)
        {
            // The label itself remembers the level shown last, so the comparison has to come
            // before the write. This method only lights the dot; it does not clear it.
            if (level.text != text) lvRed?.SetActive(true);
            level.text = text;
        }
        if (expBar != null) expBar.fillAmount = ExpFill(exp, lv);
    }

    /// <summary>How far the experience has come from the current level's threshold to the next.</summary>
    public static float ExpFill(int exp, int lv)
    {
        // Levels up to 1 start from 0, whatever their row says. With thresholds 100 and 300, an
        // exp of 150 fills (150 - 100) / (300 - 100) = 0.25.
        float low = lv <= 1 ? 0 : LevelPrizeMeta.GetMeta(lv)?.Exp ?? 0;
        // At the last level there is no next row, so high equals low and the bar is drawn full
        // instead of dividing by zero.
        float high = LevelPrizeMeta.GetMeta(lv + 1)?.Exp ?? low;
        return high > low ? (exp - low) / (high - low) : 1f;
    }

    /// <summary>
    /// Stars are held in hundredths: 345 reads "3.45" and 350 reads "3.50".
    /// </summary>
    public static string StarText(int star) => (star * 0.01).ToString("F2", Inv);

    /// <summary>
    /// With a limit of 60, 999 reads "999/60" and 1000 reads "999+/60".
    /// </summary>
    public static string PowerText(int heart) =>
        string.Format(Inv, "{0}/{1}", heart >= 1000 ? "999+" : heart.ToString(Inv), ConfigMeta.Global.PowerLimit);

    public static string Count(int n) => n.ToString("N0", Inv);

    public void StarChangeEvent() { if (starCount != null) starCount.text = StarText(P.Star); }

    public void HeartChangeEvent() => Write(heartCount, heart2Count, PowerText(P.Heart));
    public void GoldChangeEvent() => Write(goldCount, gold2Count, Count(P.Gold));
    public void DiamondChangeEvent() => Write(diamCount, diam2Count, Count(P.Diamond));
    public void MedalChangeEvent() => Write(medalCount, medal2Count, Count(P.Medal));
    public void CashChangeEvent() { if (cash2Count != null) cash2Count.text = Count(P.Cash); }

    static void Write(Text? top, Text? second, string text)
    {
        if (top != null) top.text = text;
        if (second != null) second.text = text;
    }

    /// <summary>
    /// The count is written first, so the label does not appear with an old amount.
    /// </summary>
    public void ChangeCashLabelShow(bool isShow)
    {
        CashChangeEvent();
        cashLabel?.SetActive(isShow);
    }

    // ---- dots ----

    public void MailRedEvent()
    {
        int n = P.MailCount;
        mailRed?.SetActive(n > 0);
        if (mailCount != null) mailCount.text = n.ToString(Inv);
    }

    /// <summary>
    /// This dot and the next two light only on an exact '0'. A guideDate4 too short for the
    /// position yields '\0' and leaves the dot dark. Subscribe ties none of the three to an event,
    /// so a changed digit shows at the next call.
    /// </summary>
    public void ThemeRedEvent() => themeRed?.SetActive(Digit(P.guideDate4, 2) == '0');
    public void ActMissionRedEvent() => actMissionRed?.SetActive(Digit(P.guideDate4, 5) == '0');
    public void LimitRedEvent() => limitRed?.SetActive(Digit(P.guideDate4, 3) == '0');
    public void MissionRedEvent() => missionRed?.SetActive(P.TaskCount > 0);

    /// <summary>
    /// Serves both the message and the news event, so it weighs both sources each time. A NewsTime
    /// of 0 means no news and cannot light the dot.
    /// </summary>
    public void MsgRedEvent()
    {
        var p = P;
        msgRed?.SetActive(DataCache.Instance.GetMsgRed() || (p.NewsTime != 0 && p.NewsTime != p.OldNewsTime));
    }

    public void GiftRedEvent()
    {
        var p = P;
        giftRed?.SetActive(Digit(p.newGuide, 4) == '0');
        // The gift digit counts for the shop dot only while SpecialNowID is set; at 0 the shop dot
        // is left as it was.
        if (SpecialNowID != 0) shopRed?.SetActive(p.IsGetCard || Digit(p.newGuide, 4) == '0' || p.IsAdRed);
    }

    public void CardRedEvent() => shopRed?.SetActive(P.IsGetCard || P.IsAdRed);

    /// <summary>The collection dot: character 0 or 2 is '1'; null when the text is missing and the dot keeps its state.</summary>
    public static bool? CollectionDot(string? red) =>
        red is null ? null : Digit(red, 0) == '1' || Digit(red, 2) == '1';

    public void CollectionRedEvent()
    {
        // The pattern matches false as well as true, so only null skips the write: "001" lights
        // the dot, "010" clears it.
        if (CollectionDot(P.CollectionRed) is { } on) collectionRed?.SetActive(on);
    }

    public void FlowerRedEvent() => flowerRed?.SetActive(P.FlowerRed != 0);
    public void AvatarRedEvent() => avatarRed?.SetActive(P.AvatarRed == "1");

    /// <summary>
    /// The stored flag is kept per user id, so accounts sharing a device do not share it. Without
    /// the flag, equal times leave the dot off and a later noticeTempTime lights it.
    /// </summary>
    public static bool NoticeDot(long userId, long noticeTime, long noticeTempTime) =>
        PlayerPrefs.GetInt(userId.ToString(Inv) + "_HaveNoticeRed", 0) == 1 || noticeTime < noticeTempTime;

    public void RefreshNotice()
    {
        var p = P;
        iconChange?.InitIconShow("BtnNotice", p.noticeTempTime != 0);
        noticeRed?.SetActive(NoticeDot(p.UserId, p.noticeTime, p.noticeTempTime));
        iconChange?.Init();
    }

    /// <summary>The notice board's word on the dot, which holds until the next reply envelope.</summary>
    public void SetNoticeRed(bool show) => noticeRed?.SetActive(show);

    public void SetCommunityRed(bool show) => communityRed?.SetActive(show);

    /// <summary>Each fragment entry of the latest reply flies in as a notice.</summary>
    public void FlowerFragmentEvent()
    {
        // Stops here on an empty list, so no notice is prepared and nothing is logged.
        if (P.FlowerFragment.Count == 0) return;
        ShowFlowerNotices(P.FlowerFragment);
    }

    // ---- sign-in ----

    public void CheckinRedEvent()
    {
        // True means today needs no calendar: the dot goes dark, and RefreshCheckIn and
        // InitNewGuideDaily both rely on the value.
        isCheckPopup = P.GetCheckInGet(NetWork.SystemTime.Day);
        checkinRed?.SetActive(!isCheckPopup);
    }

    public void RefreshCheckIn()
    {
        CheckinRedEvent();
        var now = NetWork.SystemTime;
        // The record restarts when year or month differs from the last check: 31 January to 1
        // February resets, 3 to 4 March does not.
        if (oldTime != default && (oldTime.Year != now.Year || oldTime.Month != now.Month))
            P.InitCheckIn(0);
        // Run again because the reset can change the answer for today.
        CheckinRedEvent();
        oldTime = now;
        // The flag is taken and cleared even when no calendar is due, so one dismissal holds back
        // one check at most.
        bool dismissed = checkInDismissed;
        checkInDismissed = false;
        if (isCheckPopup || dismissed) return;
        MainUI.Instance?.ShowPopup<CheckInList>(true)?.Init();
        CheckThemeBG();
    }

    // ---- count animations ----

    public void AddHeartAnim(int num)
    {
        // From 1000 up the label ends at "999+", so there is no final count to run to.
        if (P.Heart >= 1000) return;
        CountAnim(P.Heart, num, 0.55f, PowerText, heartCount, heart2Count, heartTop, heartLeft, "Heart", 0);
    }

    /// <summary>
    /// The amount must already be in PlayerData: with P.Gold at 500 and num at 100 the label runs
    /// from 400 to 500.
    /// </summary>
    public void AddGoldAnim(int num) => CountAnim(P.Gold, num, 0.88f, Count, goldCount, gold2Count, goldTop, goldLeft, "Gold", 1);
    public void AddDiamAnim(int num) => CountAnim(P.Diamond, num, 0.88f, Count, diamCount, diam2Count, diamTop, diamLeft, "Diam", 2);
    public void AddMedalAnim(int num) { }

    void CountAnim(int to, int num, float duration, Func<int, string> format, Text? top, Text? second, Animator? topAnim,
        Animator? leftAnim, string clip, int particle)
    {
        var ui = MainUI.Instance;
        // Without a MainUI nothing counts as open, so the top bar is used.
        bool noPanel = ui is null || ui.IsNullPanel(), noFull = ui is null || ui.IsNullFullPanel();
        Text? label; Animator? anim; ParticleSystem? fx;
        // With nothing open the top bar plays. With a panel open the second copy plays, its
        // particle three slots further on: gold uses slot 1 or 4 and the clip "GoldTop" or
        // "GoldLeft". With only a full panel open nothing plays.
        if (noPanel && noFull) { label = top; anim = topAnim; fx = rewardParticles[particle]; clip += "Top"; }
        else if (!noPanel) { label = second; anim = leftAnim; fx = rewardParticles[particle + 3]; clip += "Left"; }
        else return;
        if (label == null) return;
        // Local to this call, so each count-up steps its own number.
        int value = to - num;
        Wait(0.12f, () => Tween.To(() => value, v => { value = v; label.text = format(v); }, to, duration).SetUpdate(true));
        anim?.Play(clip);
        fx?.Play();
    }
}
