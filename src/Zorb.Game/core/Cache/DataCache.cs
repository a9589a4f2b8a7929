namespace Zorb.Game;

/// <summary>
/// What the client has learned from the server about works and other players, and two short lists
/// it keeps for itself (recent furniture, notice read state). Lives for the whole run; a login
/// clears only the per-player parts.
/// </summary>
public sealed partial class DataCache
{
    /// <summary>Voting on works of these tutorial missions lasts 26 hours from submission.</summary>
    const long TutorialVoteMs = 93_600_000L;

    static DataCache? instance;

    static DataCache() => Engine.RegisterReset(() => instance = null);

    /// <summary>The cache, created on first use.</summary>
    public static DataCache Instance => instance ??= new DataCache();

    /// <summary>The latest copy of every feed entry seen, by works id.</summary>
    public Dictionary<long, Feed1Bean> allWorksDic = new();
    public Dictionary<long, AccountBean> playerInfoPool = new();
    public Dictionary<long, List<AvatarSlotBean>> avatarSlotPool = new();

    /// <summary>Forgets the per-player parts at login; feed entries, summaries and avatars stay.</summary>
    public void CleanCache()
    {
        CleanPersonWorks();
        CleanAllWork();
        recentlyModelDic = null;
        readMsg = null;
    }

    // ---- works ----

    /// <summary>Stores the entry under its works id, settling it by its voting time first.</summary>
    public void AddWorks(Feed1Bean bean)
    {
        bean.isClearing = IsVoteOver(bean.works);
        allWorksDic[bean.worksId] = bean;
    }

    public void AddWorks(IEnumerable<Feed1Bean> beans)
    {
        foreach (var bean in beans) AddWorks(bean);
    }

    public Feed1Bean? GetWorks(long worksId) => allWorksDic.GetValueOrDefault(worksId);

    /// <summary>
    /// Voting is over when its time left is 0 or less. A work whose mission has no row cannot be timed,
    /// so it counts as settled and shows the score it carries.
    /// </summary>
    static bool IsVoteOver(WorksBean works)
    {
        long? remaining = works.missionId is 10000 or 19996
            ? works.time + TutorialVoteMs - NetWork.Timestamp
            : MissionMeta.Get(works.missionId)?.GetVoteTimeRemaining(works.missionId);
        return remaining is not > 0;
    }

    /// <summary>The avatar feature is open: the unlock level is reached and the avatar tutorial has run.</summary>
    public static bool IsAvatarOpen()
    {
        var pd = PlayerData.Instance;
        return LevelPrizeMeta.GetLv(pd.Exp) >= ConfigMeta.Global.AvatarUnlock && pd.guideDate1.Length > 39 && pd.guideDate1[39] != '0';
    }

    // ---- users and avatars ----

    public void SetPlayerList(AccountBean account) => playerInfoPool[account.userId] = account;

    public void SetPlayerList(IEnumerable<AccountBean> accounts)
    {
        foreach (var a in accounts)
            if (a != null) SetPlayerList(a);
    }

    /// <summary>Another user's summary; none for the player's own id.</summary>
    public AccountBean? GetplayerInfo(long userId) =>
        userId == PlayerData.Instance.UserId ? null : playerInfoPool.GetValueOrDefault(userId);

    public void SetAvatarSlotList(IEnumerable<AvatarInfoBean> infos)
    {
        foreach (var info in infos)
            if (info != null) SetAvatarSlotList(info);
    }

    public void SetAvatarSlotList(AvatarInfoBean info) => SetAvatarSlotList(info.userId, info.avatarSlots);

    public void SetAvatarSlotList(long userId, List<AvatarSlotBean>? slots) => avatarSlotPool[userId] = slots ?? new();

    /// <summary>Calls back at once with the user's stored slots, or none.</summary>
    public void GetAvatarSlots(long userId, Action<List<AvatarSlotBean>?> callback) =>
        callback(avatarSlotPool.GetValueOrDefault(userId));
}
