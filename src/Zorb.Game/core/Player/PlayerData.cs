/*
 * Keeps one player's state in a single lazily created object and turns assignments to its
 * properties into parameterless events, which handlers answer by reading the property again. Clean
 * has to run before the Init methods fill in a login's values, because it empties the lists that
 * InitStock appends to and drops the earlier subscribers. After that, rewards, task progress and
 * claims assign the same properties, so one setter serves both loading and play. Plain public
 * fields and the collections raise nothing when written, so code that changes them must refresh
 * whatever depends on them, as ReTaskCount does for TaskCount.
 */
namespace Zorb.Game;

/// <summary>
/// The logged-in player's state for the whole run: identity, currencies, counters, badges, owned
/// items, progress and switches. Screens never poll it: they subscribe to its change events.
/// </summary>
public sealed partial class PlayerData
{
    public const string EmptyGuide = "0000000000000000000000000000000000000000000:000000000000000000000000000000:000000:0000000";
    public const string EmptyStory = "00000000000";

    /// <summary>
    /// Null until Instance is first read and again after an engine reset; a reference held across a
    /// reset points to the old object, whose events no longer follow the current state.
    /// </summary>
    static PlayerData? instance;

    /// <summary>
    /// Runs once, before the type is first used, so the reset callback is registered before any
    /// instance can exist.
    /// </summary>
    static PlayerData()
    {
        Engine.RegisterReset(() => instance = null);
    }

    /// <summary>The player state, created on first use and never destroyed.</summary>
    public static PlayerData Instance => instance ??= new PlayerData();

    // Identity
    public long UserId { get; set; }
    public long PembId { get; set; }
    public string FbId { get; set; } = "0";

    // Profile counters
    public int HotCount { get; set; }
    public int RecCount { get; set; }
    public int Fans { get; set; }
    public int works;
    public int honorLv;
    public int favourableWorks;
    public int buyCardTimes;
    public int loginDatTimes;

    // Badge times
    long m_oldNewsTime;
    public long noticeTime;
    public long noticeTempTime;
    public long newCleanTime;

    // Owned items
    public List<int> UserFrameIDList = new();
    /// <summary>
    /// Meant to hold one entry per id: GetStock returns the first match, and ChangeStockCount edits
    /// that entry's count in place. InitStock appends without looking for an existing id, so the
    /// list must be empty when it runs.
    /// </summary>
    public List<StockBean> stock = new();
    /// <summary>
    /// Keyed by the item's own id. InitAvatarStock replaces an entry with the same id, while a
    /// reward keeps the one already there; both skip id 0.
    /// </summary>
    public Dictionary<int, AvatarStockBean> AvatarStockList = new();
    public List<string> unlockItems = new();
    public List<string> Recommonds = new();

    // Social
    public List<long> friendsIDList = new();
    public List<long> fbIDList = new();

    // Progress
    public long Sign;
    /// <summary>
    /// Keyed by day of the month from 1. A packed value of 5 (binary 101) marks days 1 and 3 as
    /// claimed and the other days as not.
    /// </summary>
    public Dictionary<int, bool> checkInDic = new();
    /// <summary>
    /// A day number on the same scale as NetWork.NowDay, as is cardEnd. The packed value 8519780 is
    /// 130 * 65536 + 100, so cardDay is 100 and cardEnd 130: claimable on day 110, but not on day
    /// 100 (already claimed) or 131 (card over).
    /// </summary>
    public int cardDay;
    public int cardEnd;
    /// <summary>
    /// True means claimed, not merely completed. TaskCount is computed from this map, tasksNumDic,
    /// activityGetDic and activityNum, so it stays stale after a direct write until ReTaskCount
    /// runs.
    /// </summary>
    public Dictionary<int, bool> tasksGetDic = new();
    public Dictionary<int, int> tasksNumDic = new();
    public Dictionary<int, bool> activityGetDic = new();
    /// <summary>
    /// Points compared with each chest's Activity threshold; reaching the threshold makes the chest
    /// claimable and spends no points.
    /// </summary>
    public int activityNum;
    /// <summary>
    /// The yyyyMMdd day the task maps belong to. It starts at 0, which equals no real date, so a
    /// CheckDailyTask before InitTask resets the maps instead of counting on top of them.
    /// </summary>
    public int TaskDate { get; set; }
    public int passUnLockID;
    /// <summary>
    /// Level to 0 or 1 as unpacked from 20-bit words; a missing level also reads as 0. Level 20 is
    /// bit 0 of the first word and level 21 is bit 19 of the second.
    /// </summary>
    public Dictionary<int, int> passPrizeFreeDic { get; set; } = new();
    public Dictionary<int, int> passPrizePayDic { get; set; } = new();
    /// <summary>
    /// The text "3:500:4:0" gives 10003 → 500 and 10004 → 0. A stored 0 and a missing mission look
    /// the same through MissionFinish.
    /// </summary>
    public Dictionary<int, int> MissionDic = new();
    /// <summary>
    /// The text "101:7:8" gives 101 → [7, 8]. AddSeries ignores series ids up to 100 and may append
    /// a mission twice, which does not change the answer of IsSeriesFinish.
    /// </summary>
    public Dictionary<int, List<int>> seriesDic = new();
    public string levelPrizePro = "";
    public string levelPrizePro1 = "";
    public string storyPro = EmptyStory;
    public long rech;

    // Guide
    public string guideDate = EmptyGuide;
    /// <summary>
    /// IsHaveAvatar reads the character at index 39: '0' there makes items 1008 and 1018 count as
    /// owned. A text of 39 characters or fewer, such as this initial one, lends nothing.
    /// </summary>
    public string guideDate1 = "";
    public string guideDate2 = "";
    public string guideDate3 = "";
    public string guideDate4 = "";
    public string thirdGuide = "00000";
    public string newGuide = "000000";
    public bool designHint = true;
    public bool avatarHint = true;

    // Switches and values of the login reply
    public int honorIsOpen;
    public int flowerIsOpen;
    public int communityIsOpen;
    public int actViewIsOpen;
    public int actFeaturedOpen;
    public int missionActFlag;
    public int ConductType { get; set; }
    public long BanEndTime { get; set; }
    public int[] Ctrls { get; set; } = [];
    public string Order { get; set; } = "";
    public List<AdBean> AdBeanList { get; set; } = new();
    public string ActivitySpeStr = "";
    /// <summary>
    /// Milliseconds since the Unix epoch. SetSpecActTime writes it together with SpecLoginTime;
    /// setting one alone makes the two disagree.
    /// </summary>
    public long SpecTimeSpan;
    public DateTime SpecLoginTime = DateTime.UnixEpoch;
    public int SpecReceiveNum;
    /// <summary>
    /// The offer's source text, stored by SetLimitOffer with the four fields below. "1:0:2" gives
    /// display 1, an opening time at the Unix epoch and received 2. An empty text is kept as it is
    /// here while the numbers become 0.
    /// </summary>
    public string ActivityLimitStr = "";
    /// <summary>
    /// LimDiamondCount asks for a new offer only while this is 1.
    /// </summary>
    public int LimitDisplay;
    public long LimitTimeSpan;
    public DateTime LimitOpenTime = DateTime.UnixEpoch;
    public int LimitReceiveNum;

    /// <summary>The feed time the player last saw; every assignment is also kept in the settings store.</summary>
    public long OldNewsTime
    {
        get => m_oldNewsTime;
        set
        {
            // UserId must already be the current player's, since the key is built from it at this
            // moment. The invariant text keeps the full 64-bit value and does not depend on the
            // device's language.
            m_oldNewsTime = value;
            PlayerPrefs.SetString(OldNewsTimeKey(UserId), value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sets <see cref="OldNewsTime"/> from the stored value without writing it back.</summary>
    public void InitOldNewsTime(long value) => m_oldNewsTime = value;

    /// <summary>
    /// Gives each user a separate entry, for example "42_OldNewsTime" for user 42. Changing the
    /// format would leave values already stored under the old keys unread.
    /// </summary>
    public static string OldNewsTimeKey(long userId) => $"{userId}_OldNewsTime";

    // Raised when the value changes (texts by content).
    string m_userPhoto = "";
    public event ChangedEventHandler? OnUserPhotoChange;
    public string UserPhoto
    {
        get => m_userPhoto;
        set
        {
            // Returning early on an equal value spares handlers needless work. The field is
            // written before the event is raised, so a handler reads the new value and may assign
            // it again without looping; the guarded properties below work the same way.
            if (string.Equals(m_userPhoto, value, StringComparison.Ordinal)) return;
            m_userPhoto = value;
            OnUserPhotoChange?.Invoke();
        }
    }

    int m_userFrame;
    public event ChangedEventHandler? OnUserFrameChange;
    public int UserFrame
    {
        get => m_userFrame;
        set
        {
            if (m_userFrame == value) return;
            m_userFrame = value;
            OnUserFrameChange?.Invoke();
        }
    }

    string m_userName = "";
    public event ChangedEventHandler? OnUserNameChange;
    public string UserName
    {
        get => m_userName;
        set
        {
            if (string.Equals(m_userName, value, StringComparison.Ordinal)) return;
            m_userName = value;
            OnUserNameChange?.Invoke();
        }
    }

    int m_exp;
    public event ChangedEventHandler? OnExpChange;
    public int Exp
    {
        get => m_exp;
        set
        {
            if (m_exp == value) return;
            m_exp = value;
            OnExpChange?.Invoke();
        }
    }

    bool m_isGetCard;
    public event ChangedEventHandler? OnCardChange;
    public bool IsGetCard
    {
        get => m_isGetCard;
        set
        {
            if (m_isGetCard == value) return;
            m_isGetCard = value;
            OnCardChange?.Invoke();
        }
    }

    bool m_isAdRed;
    public event ChangedEventHandler? OnAdRedChange;
    public bool IsAdRed
    {
        get => m_isAdRed;
        set
        {
            if (m_isAdRed == value) return;
            m_isAdRed = value;
            OnAdRedChange?.Invoke();
        }
    }

    int m_activityCount;
    public event ChangedEventHandler? OnActivityCountChange;
    public int ActivityCount
    {
        get => m_activityCount;
        set
        {
            if (m_activityCount == value) return;
            m_activityCount = value;
            OnActivityCountChange?.Invoke();
        }
    }

    int m_checkinCount;
    public event ChangedEventHandler? OnCheckinCountChange;
    public int CheckinCount
    {
        get => m_checkinCount;
        set
        {
            if (m_checkinCount == value) return;
            m_checkinCount = value;
            OnCheckinCountChange?.Invoke();
        }
    }

    /// <summary>
    /// ReTaskCount recounts from zero and assigns the result here, so several changes that leave
    /// the count equal raise nothing.
    /// </summary>
    int m_taskCount;
    public event ChangedEventHandler? OnTaskCountChange;
    public int TaskCount
    {
        get => m_taskCount;
        set
        {
            if (m_taskCount == value) return;
            m_taskCount = value;
            OnTaskCountChange?.Invoke();
        }
    }

    int m_giftCount;
    public event ChangedEventHandler? OnGiftCountChange;
    public int GiftCount
    {
        get => m_giftCount;
        set
        {
            if (m_giftCount == value) return;
            m_giftCount = value;
            OnGiftCountChange?.Invoke();
        }
    }

    int m_star;
    public event ChangedEventHandler? OnStarChange;
    public int Star
    {
        get => m_star;
        set
        {
            if (m_star == value) return;
            m_star = value;
            OnStarChange?.Invoke();
        }
    }

    /// <summary>
    /// Moved by the power amount of a reward or cost.
    /// </summary>
    int m_heart;
    public event ChangedEventHandler? OnHeartChange;
    public int Heart
    {
        get => m_heart;
        set
        {
            if (m_heart == value) return;
            m_heart = value;
            OnHeartChange?.Invoke();
        }
    }

    int m_gold;
    public event ChangedEventHandler? OnGoldChange;
    public int Gold
    {
        get => m_gold;
        set
        {
            if (m_gold == value) return;
            m_gold = value;
            OnGoldChange?.Invoke();
        }
    }

    /// <summary>
    /// ReceiveRewardBackdata assigns the net amount, so a reward of 50 with a cost of 20 raises one
    /// event for +30. A cost in diamonds then leads to LimDiamondCount, which reads the balance
    /// after the change.
    /// </summary>
    int m_diamond;
    public event ChangedEventHandler? OnDiamondChange;
    public int Diamond
    {
        get => m_diamond;
        set
        {
            if (m_diamond == value) return;
            m_diamond = value;
            OnDiamondChange?.Invoke();
        }
    }

    /// <summary>
    /// Moved by the badage amount of a reward or cost.
    /// </summary>
    int m_medal;
    public event ChangedEventHandler? OnMedalChange;
    public int Medal
    {
        get => m_medal;
        set
        {
            if (m_medal == value) return;
            m_medal = value;
            OnMedalChange?.Invoke();
        }
    }

    int m_cash;
    public event ChangedEventHandler? OnCashChange;
    public int Cash
    {
        get => m_cash;
        set
        {
            if (m_cash == value) return;
            m_cash = value;
            OnCashChange?.Invoke();
        }
    }

    int m_action01;
    public event ChangedEventHandler? OnAction01Change;
    public int Action01
    {
        get => m_action01;
        set
        {
            if (m_action01 == value) return;
            m_action01 = value;
            OnAction01Change?.Invoke();
        }
    }

    // Raised on every assignment, changed or not.
    int m_mailCount;
    /// <summary>
    /// Without an equality check, a handler that assigns MailCount again would recurse without end;
    /// this holds for the other unguarded properties too.
    /// </summary>
    public event ChangedEventHandler? OnMailCountChange;
    public int MailCount
    {
        get => m_mailCount;
        set
        {
            m_mailCount = value;
            OnMailCountChange?.Invoke();
        }
    }

    string m_collectionRed = "";
    public event ChangedEventHandler? OnCollectionRedChange;
    public string CollectionRed
    {
        get => m_collectionRed;
        set
        {
            m_collectionRed = value;
            OnCollectionRedChange?.Invoke();
        }
    }

    int m_flowerRed;
    public event ChangedEventHandler? OnFlowerRedChange;
    public int FlowerRed
    {
        get => m_flowerRed;
        set
        {
            m_flowerRed = value;
            OnFlowerRedChange?.Invoke();
        }
    }

    string m_avatarRed = "";
    public event ChangedEventHandler? OnAvatarRedChange;
    public string AvatarRed
    {
        get => m_avatarRed;
        set
        {
            m_avatarRed = value;
            OnAvatarRedChange?.Invoke();
        }
    }

    string m_passRed = "";
    public event ChangedEventHandler? OnPassRedChange;
    public string PassRed
    {
        get => m_passRed;
        set
        {
            m_passRed = value;
            OnPassRedChange?.Invoke();
        }
    }

    string m_adFlags = "";
    public event ChangedEventHandler? OnAdChange;
    public string AdFlags
    {
        get => m_adFlags;
        set
        {
            m_adFlags = value;
            OnAdChange?.Invoke();
        }
    }

    /// <summary>
    /// Only assigning a list raises the event. Adding to or removing from the list in place goes
    /// unnoticed, and the assigned list is shared with the caller.
    /// </summary>
    List<FlowerPieceBean> m_flowerFragment = new();
    public event ChangedEventHandler? OnFlowerFragmentChange;
    public List<FlowerPieceBean> FlowerFragment
    {
        get => m_flowerFragment;
        set
        {
            m_flowerFragment = value;
            OnFlowerFragmentChange?.Invoke();
        }
    }

    long m_msgTime;
    public event ChangedEventHandler? OnMsgTimeChange;
    public long MsgTime
    {
        get => m_msgTime;
        set
        {
            m_msgTime = value;
            OnMsgTimeChange?.Invoke();
        }
    }

    long m_newsTime;
    public event ChangedEventHandler? OnNewsChange;
    public long NewsTime
    {
        get => m_newsTime;
        set
        {
            m_newsTime = value;
            OnNewsChange?.Invoke();
        }
    }

    /// <summary>Resets the state at the start of every login; handlers of the per-login events are dropped, the badge events keep theirs.</summary>
    public void Clean()
    {
        // -1 so that the first real value differs from the stored one and raises its event.
        m_exp = -1;
        // The backing fields are written directly throughout the reset, so no handler sees a
        // half-reset player or a count of -1.
        m_mailCount = -1;
        m_activityCount = -1;
        m_checkinCount = -1;
        m_giftCount = -1;
        m_star = -1;
        m_heart = -1;
        m_gold = -1;
        m_diamond = -1;
        m_medal = -1;
        m_taskCount = -1;
        designHint = true;
        avatarHint = true;
        // Not a sentinel: a first login value of 0 here, or false for the card below, equals the
        // reset value and raises nothing.
        m_userFrame = 0;
        m_isGetCard = false;
        m_userPhoto = "";
        m_userName = "";
        Order = "0";
        storyPro = EmptyStory;
        // Cleared in place, so a list obtained earlier from GetStockAll or GetFrameAll is still
        // the live one, now empty.
        unlockItems.Clear();
        stock.Clear();
        AvatarStockList.Clear();
        UserFrameIDList.Clear();
        favourableWorks = 0;
        buyCardTimes = 0;
        loginDatTimes = 0;

        // Setting an event to null removes all its handlers, so screens must subscribe again after
        // a login. Events not named in this block, such as OnCashChange, keep theirs, and
        // subscribing twice to those would call the handler twice.
        OnUserPhotoChange = null;
        OnUserNameChange = null;
        OnExpChange = null;
        OnCardChange = null;
        OnMsgTimeChange = null;
        OnTaskCountChange = null;
        OnMailCountChange = null;
        OnCollectionRedChange = null;
        OnNewsChange = null;
        OnActivityCountChange = null;
        OnCheckinCountChange = null;
        OnGiftCountChange = null;
        OnAction01Change = null;
        OnStarChange = null;
        OnHeartChange = null;
        OnGoldChange = null;
        OnDiamondChange = null;
        OnMedalChange = null;
    }

    /// <summary>
    /// Hands out the live list, not a copy; adding to it directly bypasses the duplicate check in
    /// AddUserFrame.
    /// </summary>
    public List<int> GetFrameAll() => UserFrameIDList;

    public void AddUserFrame(int frameID)
    {
        if (!UserFrameIDList.Contains(frameID)) UserFrameIDList.Add(frameID);
    }

    public bool IsOwnFrame(int frameID) => UserFrameIDList.Contains(frameID);

    /// <summary>Puts a followed user first, unless already followed or the player's own id.</summary>
    public void AddFriends(long addID)
    {
        // UserId must be set first for the own-id check to work. Adding 7 to [5, 9] gives [7, 5,
        // 9]; adding 9 again leaves the order as it was.
        if (addID == UserId || friendsIDList.Contains(addID)) return;
        friendsIDList.Insert(0, addID);
    }

    /// <summary>
    /// An id in either list counts as a friend, but AddFriends checks only friendsIDList, so an id
    /// known from fbIDList can still be followed.
    /// </summary>
    public bool IsFriend(long id) => friendsIDList.Contains(id) || fbIDList.Contains(id);

    public bool IsRecommondsHave(string id) => Recommonds.Contains(id);

    public void AddRecommondsID(string id)
    {
        if (!Recommonds.Contains(id)) Recommonds.Add(id);
    }

    public bool IsUnlock(string id) => unlockItems.Contains(id);

    public void AddUnlock(string id)
    {
        if (!unlockItems.Contains(id)) unlockItems.Add(id);
    }

    public int GetWorksCount() => works;

    /// <summary>
    /// Raises no event, so a screen showing the number has to read GetWorksCount again.
    /// </summary>
    public void AddWorksCount() => works++;
}
