/*
 * Draws one calendar day and carries its claim from tap to reward. CheckInList creates the cells
 * and calls Init, after which InitBtn picks the state mark from the server's day. Tomorrow's cell
 * counts down in FixedUpdate and, at zero, redraws itself and its neighbours through
 * CheckInList.Cell. A claim runs from ButtonFunc through ClaimLock to OnClaim, then the Stamp
 * animation, then Stamped, which records the day, closes the list and credits the reward.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>One day of the sign-in calendar: its reward, its state mark and, for tomorrow, the countdown.</summary>
public sealed class CheckInRect : MonoBehaviour
{
    public const int NameLimit = 8, NameKeep = 6;

    public Text? dayText;
    /// <summary>Reward slots: 0 diamonds, 1 coins, 2 power, 3 and 4 the first two furniture items.</summary>
    public GameObject?[] prizeObj = new GameObject?[5];
    /// <summary>Picture and name of the two furniture slots (slots 3 and 4).</summary>
    public RawImage?[] prizeImg = new RawImage?[2];
    public Text?[] prizeName = new Text?[2];
    public Text?[] valueText = new Text?[3];
    /// <summary>State marks: 0 claimed, 1 missed, 2 the claim button, 3 not yet reachable, 4 the stamp of the claim.</summary>
    public GameObject?[] buttonList = new GameObject?[5];
    public GameObject?[] loadingGo = new GameObject?[2];
    public Text? waitTime;
    public Button? claimBtn;
    public int day;
    /// <summary>Milliseconds left until the next 00:00 UTC.</summary>
    public long time;
    public bool get;
    /// <summary>
    /// The cell's own day while it is the one counting down, otherwise -1. It lets FixedUpdate go
    /// on after the server's day has reached this cell but its count has not yet run out.
    /// </summary>
    public int thisday = -1;

    // Made in Awake: a copy made from a template must not keep the template's lock.
    ClaimLock claim = null!;
    /// <summary>
    /// Keeps OnEnable from drawing the marks before Init has set the day.
    /// </summary>
    bool inited;

    protected override void Awake()
    {
        claim = new ClaimLock(() => claimBtn);
        claimBtn?.onClick.AddListener(ButtonFunc);
    }

    protected override void OnEnable()
    {
        Application.focusChanged += OnFocus;
        // The countdown does not run while the cell is disabled, so the marks and the time left
        // are worked out again.
        if (inited) InitBtn();
    }

    protected override void OnDisable()
    {
        Application.focusChanged -= OnFocus;
        if (RemoteTextureManager.Instance is { } loader)
            foreach (var pic in prizeImg)
                if (pic) loader.CancelTask(pic);
        StopAllCoroutines();
    }

    static int Today => NetWork.SystemTime.Day;

    static long ToNextMidnight()
    {
        long dayMs = 86_400_000L;
        long now = NetWork.Timestamp;
        // Whole days passed, plus one, give the next midnight. At 90,000,000 ms that is 2 days, or
        // 172,800,000, leaving 82,800,000 ms (23 hours). Exactly at midnight the result is a full
        // day, not 0.
        return (now / dayMs + 1) * dayMs - now;
    }

    public void Init(int day, CheckInMeta? meta, bool get)
    {
        this.day = day;
        this.get = get;
        inited = true;
        if (dayText) dayText!.text = day.ToString(CultureInfo.InvariantCulture);

        var prize = meta is null ? null : PrizeMeta.Get(meta.Diamond);
        // The order matches slots 0 to 2. A day without a prize row gives zeros, which hide all
        // three slots.
        int[] amounts = [prize?.Diamond ?? 0, prize?.Coin ?? 0, prize?.Power ?? 0];
        for (int i = 0; i < 3; i++)
        {
            Show(prizeObj[i], amounts[i] > 0);
            if (valueText[i] is { } t && t) t.text = amounts[i].ToString(CultureInfo.InvariantCulture);
        }

        // Repeated ids share one slot: [7, 7, 9] fills slot 3 with 7 and slot 4 with 9, while [7,
        // 7] leaves slot 4 hidden. Ids past the second are not shown.
        var furniture = (meta?.Furniture ?? []).Distinct().ToArray();
        for (int i = 3; i <= 4; i++)
        {
            int k = i - 3;
            int id = k < furniture.Length ? furniture[k] : 0;
            if (id == 0)
            {
                Show(prizeObj[i], false);
                continue;
            }
            Show(prizeObj[i], true);
            Show(loadingGo[k], true);
            var row = FurnitureMeta.Get(id);
            var pic = k < prizeImg.Length ? prizeImg[k] : null;
            if (row is not null && pic && RemoteTextureManager.Instance is { } loader)
            {
                int mark = k;
                // The picture arrives later, so the loading mark stays until the callback, which
                // checks the image again in case it has been destroyed.
                loader.AddFunitureSmallPicTask(row.FurnitureFileName, pic, texture =>
                {
                    Show(loadingGo[mark], false);
                    if (pic) pic!.texture = texture;
                });
            }
            if (k < prizeName.Length && prizeName[k] is { } name && name) name.text = ShortName(row is null ? "" : FurnitureNameMeta.GetName(row.FurnitureNameId));
        }
        // On the last day of the month no cell matches, so none counts down.
        if (day == Today + 1) thisday = day;
        InitBtn();
    }

    /// <summary>A furniture name as a cell shows it: over 8 characters, its first 6 and "...".</summary>
    public static string ShortName(string name) => name.Length > NameLimit ? name[..NameKeep] + "..." : name;

    /// <summary>
    /// Derives the marks from the day, the server's today and get. With today the 14th, an
    /// unclaimed 13th shows missed, the 14th the claim button, and the 15th the unreachable mark
    /// with the countdown. The stamp, slot 4, is left to the Stamp coroutine.
    /// </summary>
    public void InitBtn()
    {
        int today = Today;
        Show(buttonList[0], get);
        Show(buttonList[1], day < today && !get);
        Show(buttonList[2], day == today && !get);
        Show(buttonList[3], day >= today + 1);
        if (waitTime) waitTime!.gameObject.SetActive(day == today + 1);
        time = ToNextMidnight();
        WriteWait();
    }

    protected override void FixedUpdate()
    {
        int today = Today;
        // Lets through tomorrow's cell, or the cell whose day has just begun. On the 14th, cell 15
        // passes as tomorrow; once the server says the 15th, it passes through thisday until its
        // time drops below zero.
        if (day != today + 1 && today != thisday) return;
        time -= (long)(Time.fixedDeltaTime * 1000);
        if (time < 0)
        {
            // Clearing thisday ends this cell's countdown once its day has come. The day before is
            // redrawn too, as an unclaimed one now becomes missed; Cell returns null past either
            // end of the list.
            thisday = -1;
            var list = CheckInList.Instance;
            list?.Cell(day - 1)?.InitBtn();
            InitBtn();
            // The new tomorrow takes the countdown over from a fresh time.
            if (list?.Cell(day + 1) is { } next)
            {
                next.thisday = next.day;
                next.InitBtn();
            }
        }
        WriteWait();
    }

    void WriteWait()
    {
        if (waitTime && waitTime!.gameObject.activeSelf) waitTime.text = DailyClock.Clock(time);
    }

    void OnFocus(bool focused)
    {
        // Fixed steps may stop while the app is in the background, so the remaining time is taken
        // from the server clock again.
        if (focused && MainUI.Instance != null) time = ToNextMidnight();
    }

    /// <summary>Turns an unclaimed claim button into the missed mark.</summary>
    public void ChangeButton()
    {
        MusicTool.Instance?.PlaySound();
        if (buttonList[2] is { activeSelf: true } b)
        {
            b.SetActive(false);
            Show(buttonList[1], true);
        }
    }

    /// <summary>The claim button: today's reward, once.</summary>
    public void ButtonFunc()
    {
        MusicTool.Instance?.PlaySound();
        if (claim.IsLocked || get) return;
        if (NetWork.Instance is not { } net)
        {
            Debug.LogWarning("sign-in: no server connection for the claim");
            return;
        }
        // Value 0 asks for the sign-in reward; the task and activity cells use the same request
        // with 2 and 3. The message names no day.
        claim.Send(net, "other_reward", WireJson.Serialize(new NormalInfoSend { value = 0 }), OnClaim);
    }

    void OnClaim(BackBean? bean)
    {
        if (!this) return;
        if (get)
        {
            // A second reply for a day already stamped changes nothing.
            claim.Release();
            return;
        }
        bool granted = ClaimReply.TryGranted(bean, out var back, "sign-in");
        // An empty reply object lets extra and showView be read without null checks. Extra is
        // accepted only as a bare JSON array, which is wrapped under beanList so that it parses as
        // an AdBeanList.
        back ??= new NormalInfoBack();
        // A refusal still carries the day's video rules.
        if (!string.IsNullOrWhiteSpace(back.extra) && back.extra.TrimStart().StartsWith('[')
            && WireJson.TryDeserialize<AdBeanList>("{\"beanList\":" + back.extra + "}", out var rules))
            AdVideoRule.Instance?.Init(rules.beanList);
        if (!granted)
        {
            // Nothing stamped or credited: the day stays open and its button comes back.
            claim.Release();
            ClaimReply.RefusedToast();
            return;
        }
        if (MainUI.Instance is { } ui) ui.PassUpgrade = back.showView;
        // Set before the animation, so a second reply arriving meanwhile is ignored. The lock is
        // not released on this path, and the button stays disabled as well as hidden.
        get = true;
        Show(buttonList[2], false);
        StartCoroutine(Stamp(back.reward ?? new RewardBean()));
    }

    IEnumerator Stamp(RewardBean reward)
    {
        // The stamp drops from scale 6 to 1 at 25 a second, taking about 0.2 s, while its alpha
        // rises by 5 a second from 0 to 1. It then grows to 2 at 4 a second, about 0.25 s, and
        // fades out at the same rate.
        float dt = Time.fixedDeltaTime;
        var stamp = buttonList[4];
        Image? img = stamp ? stamp!.GetComponent<Image>() : null;
        if (stamp)
        {
            stamp!.SetActive(true);
            stamp.transform.localScale = new Vector3(6);
            if (img) img!.color = new Color(1, 1, 1, 0);
            float speed = dt * 25;
            while (stamp.transform.localScale.X > 1)
            {
                yield return new WaitForFixedUpdate();
                stamp.transform.localScale -= new Vector3(speed);
                if (img) img!.color = img.color with { a = img.color.a + dt * 5 };
            }
            // The claimed mark appears as the stamp lands, so it is already there when the stamp
            // fades. Without a stamp object it is shown at once.
            Show(buttonList[0], true);
            speed = dt * 4;
            stamp.transform.localScale = Vector3.One;
            yield return new WaitForSeconds(0.04f);
            while (stamp.transform.localScale.X < 2)
            {
                yield return new WaitForFixedUpdate();
                stamp.transform.localScale += new Vector3(speed);
                if (img) img!.color = img.color with { a = img.color.a - dt * 4 };
            }
            stamp.SetActive(false);
        }
        else Show(buttonList[0], true);
        Stamped(reward);
    }

    void Stamped(RewardBean reward)
    {
        var p = PlayerData.Instance;
        var now = NetWork.SystemTime;
        // When the home screen's stored month or year is not the server's, the record is
        // initialised first; marking today afterwards keeps that from undoing the mark.
        if (FirstUIMgr.Instance is { } home && (home.oldTime.Year != now.Year || home.oldTime.Month != now.Month))
            p.InitCheckIn(0);
        p.SetCheckInGet(now.Day, true);
        Debug.Log($"sign-in: day {now.Day} stamped");
        long clickTime = NetWork.Timestamp;
        // Runs after the list has closed and this cell may be destroyed, so it uses only locals
        // and the static AfterReward.
        void Reward()
        {
            p.ReceiveRewardBackdata(reward, null);
            var popup = AwardsPopupMgr.Screens?.ShowAwardsPopup();
            if (popup is null) AfterReward();
            else popup.checkInInit(reward, clickTime, AfterReward);
        }
        if (CheckInList.Instance is { } list) list.Close(Reward);
        else Reward();
    }

    /// <summary>After the reward popup: the daily-task hint for the second tutorial track, else a pending pass level-up.</summary>
    static void AfterReward()
    {
        var p = PlayerData.Instance;
        if (p.ConductType == 1 && FirstUIMgr.Digit(p.guideDate1, 4) != '2' && p.works >= 3) GuideMgr.Instance?.DailyModel();
        else MainUI.Instance?.CheckPassUpgrade();
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}
