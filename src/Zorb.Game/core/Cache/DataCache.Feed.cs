using System.Globalization;

namespace Zorb.Game;

// The works lists fetched with "info_feed": one paged list per designer and the global feed in time segments.
public sealed partial class DataCache
{
    public const string FeedFace = "info_feed";
    /// <summary>A refresh with more new entries than this starts a new segment instead of fetching all in between.</summary>
    const int SegmentMergeLimit = 20;

    /// <summary>One designer's list per user id; null until the first designer list is asked for.</summary>
    public Dictionary<long, PersonWorks>? worksDic;
    public long worksKey;
    public int sendValue = 1;
    public bool isUserCenter;
    public Action<List<Feed1Bean>>? callbackWorkList;

    /// <summary>The global feed's time segments, oldest first; null until the first non-empty refresh.</summary>
    public List<WorkList>? allWorkList;
    /// <summary>The current segment: the newest one.</summary>
    public int allWorkListIndex;

    // Callbacks get lists of their own: a screen that keeps one never sees a later page grow it.
    // Each designer-list request is bound to its own user and type; only the latest one calls back, and
    // a first page also answers whoever asked for the same list from memory while it was on its way.
    int designerTicket;
    // The first-page request of each user still on its way, by its ticket.
    readonly Dictionary<long, int> firstPagesOnTheWay = new();
    // A caller answered from memory while its user's first page was on its way: that request's ticket
    // and the caller's. The page answers the caller when it lands, unless a newer request came since.
    (int request, int caller)? waitingForPage;
    // Bumped when the segments are forgotten, so a reply asked for before then lands nowhere.
    int feedGeneration;

    WorkList? CurrentSegment => allWorkList is { Count: > 0 } ? allWorkList[allWorkListIndex] : null;

    // ---- designer lists ----

    /// <summary>Answers with the first page of a designer's works, from memory when it is already held for that type.</summary>
    public void LoadWorkList(long userId, Action<List<Feed1Bean>>? callback, int type, bool userCentre)
    {
        callbackWorkList = callback;
        worksKey = userId;
        isUserCenter = userCentre;
        worksDic ??= new();
        if (!worksDic.TryGetValue(userId, out var list))
        {
            worksDic[userId] = new PersonWorks();
            RequestFirstPage(userId, type, userCentre);
        }
        else if (!userCentre && type == sendValue)
        {
            // A first page of this user still on its way answers this caller too when it lands,
            // even when another user's list was asked for in between.
            int caller = ++designerTicket;
            waitingForPage = firstPagesOnTheWay.TryGetValue(userId, out int request) ? (request, caller) : null;
            var answer = new List<Feed1Bean>();
            if (list.feeds != null)
                foreach (var f in list.feeds) answer.Add(allWorksDic.GetValueOrDefault(f.worksId) ?? f);
            callback?.Invoke(answer);
        }
        else RequestFirstPage(userId, type, userCentre);
    }

    void RequestFirstPage(long userId, int type, bool userCentre)
    {
        sendValue = type;
        int ticket = ++designerTicket;
        firstPagesOnTheWay[userId] = ticket;
        var lists = worksDic;
        SendFeed(type, Msg("{0}:{1}:{2}", userId, 0, 0), back =>
        {
            if (firstPagesOnTheWay.TryGetValue(userId, out int latest) && latest == ticket) firstPagesOnTheWay.Remove(userId);
            bool answers = ticket == designerTicket || waitingForPage == (ticket, designerTicket);
            var page = TakeIn(back, avatars: type == 1);
            if (page is null || lists is null || lists != worksDic) return;
            if (!lists.TryGetValue(userId, out var list)) lists[userId] = list = new PersonWorks();
            list.index = page.Value.index;
            if (page.Value.feeds.Count > 0)
            {
                list.minTime = page.Value.feeds[^1].works.time;
                list.feeds = new List<Feed1Bean>(page.Value.feeds);
            }
            else if (userCentre) list.feeds = null;
            if (answers) callbackWorkList?.Invoke(page.Value.feeds);
        });
    }

    /// <summary>Answers with the next older page of a designer's works; a list not yet filled fetches its first page.</summary>
    public void NextWorkList(long userId, Action<List<Feed1Bean>>? callback, int type)
    {
        callbackWorkList = callback;
        worksKey = userId;
        sendValue = type;
        worksDic ??= new();
        if (!worksDic.TryGetValue(userId, out var held) || held.feeds is null)
        {
            if (held is null) worksDic[userId] = new PersonWorks();
            RequestFirstPage(userId, type, isUserCenter);
            return;
        }
        int ticket = ++designerTicket;
        var lists = worksDic;
        SendFeed(type, Msg("{0}:{1}:{2}", userId, held.minTime, held.index), back =>
        {
            var page = TakeIn(back, avatars: type == 1);
            if (page is null || lists != worksDic || !lists.TryGetValue(userId, out var list)) return;
            list.index = page.Value.index;
            var result = page.Value.feeds;
            if (result.Count > 0)
            {
                list.minTime = result[^1].works.time;
                var have = new HashSet<long>();
                if (list.feeds != null)
                    foreach (var f in list.feeds) have.Add(f.worksId);
                result = result.FindAll(f => !have.Contains(f.worksId));
                (list.feeds ??= new()).AddRange(result);
            }
            if (ticket == designerTicket) callback?.Invoke(result);
        });
    }

    /// <summary>Puts the player's just-submitted work at the front of the own list.</summary>
    public void AddSelfWorks(Feed1Bean entry)
    {
        worksDic ??= new();
        long own = PlayerData.Instance.UserId;
        if (!worksDic.TryGetValue(own, out var list)) worksDic[own] = list = new PersonWorks();
        var feeds = new List<Feed1Bean> { entry };
        if (list.feeds != null) feeds.AddRange(list.feeds);
        list.feeds = feeds;
        AddWorks(entry);
    }

    /// <summary>Forgets every designer list and the current user; a reply still on its way lands nowhere.</summary>
    public void CleanPersonWorks()
    {
        worksDic = null;
        worksKey = 0;
        designerTicket++;
        firstPagesOnTheWay.Clear();
        waitingForPage = null;
    }

    // ---- the global feed ----

    int FeedValue => IsAvatarOpen() ? 5 : 0;

    /// <summary>
    /// Answers with the global feed after fetching what is newer than the newest entry held;
    /// <paramref name="failed"/> hears when that answer will never come.
    /// </summary>
    public void RefresAllWorkList(Action<List<Feed1Bean>>? callback) => RefresAllWorkList(callback, null);

    public void RefresAllWorkList(Action<List<Feed1Bean>>? callback, Action<RequestFailure>? failed)
    {
        // Each request answers its own caller: a refresh and an older page in flight together never
        // hand one's page to the other.
        int generation = feedGeneration;
        SendFeed(FeedValue, Msg("0:{0}:0", CurrentSegment?.maxTime ?? 0), back =>
        {
            var page = TakeIn(back, avatars: true);
            // An unreadable page is as good as none: the caller lets go of what it waits with.
            if (page is null) failed?.Invoke(RequestFailure.Refused);
            if (page is null || generation != feedGeneration) return;
            var result = page.Value.feeds;
            var recs = page.Value.recs;
            List<Feed1Bean> deliver;
            var current = CurrentSegment;
            if (current is null)
            {
                if (result.Count > 0)
                {
                    allWorkList = [NewSegment(page.Value.index, new List<Feed1Bean>(result))];
                    allWorkListIndex = 0;
                }
                deliver = result;
            }
            else if (result.Count == 0) deliver = new List<Feed1Bean>(current.feeds);
            else if (result.Count > SegmentMergeLimit && current.maxTime < result[SegmentMergeLimit].works.time)
            {
                allWorkList!.Insert(allWorkListIndex + 1, NewSegment(page.Value.index, new List<Feed1Bean>(result)));
                allWorkListIndex++;
                deliver = result;
            }
            else
            {
                long oldest = result[^1].works.time;
                int overlap = 0;
                while (overlap < current.feeds.Count && current.feeds[overlap].works.time >= oldest) overlap++;
                var merged = new List<Feed1Bean>(result.Count + current.feeds.Count - overlap);
                merged.AddRange(result);
                merged.AddRange(current.feeds.Skip(overlap));
                current.index = page.Value.index;
                current.maxTime = result[0].works.time;
                current.feeds = merged;
                // When the overlap swallowed the whole segment, its oldest entry is now the reply's.
                current.minTime = merged[^1].works.time;
                deliver = new List<Feed1Bean>(merged);
            }
            callback?.Invoke(WithRecommended(deliver, recs));
        }, failed);
    }

    static WorkList NewSegment(int index, List<Feed1Bean> feeds) => new()
    {
        index = index,
        maxTime = feeds[0].works.time,
        minTime = feeds[^1].works.time,
        feeds = feeds,
    };

    /// <summary>Two recommended entries on top; any further ones take their place among the others by time, newest first.</summary>
    internal static List<Feed1Bean> WithRecommended(List<Feed1Bean> list, List<Feed1Bean> recs)
    {
        if (recs.Count == 0) return list;
        var result = new List<Feed1Bean>(list.Count + recs.Count);
        result.AddRange(recs.Take(2));
        if (recs.Count <= 2)
        {
            result.AddRange(list);
            return result;
        }
        // OrderByDescending is stable, so entries of equal time keep their order.
        result.AddRange(list.Concat(recs.Skip(2)).OrderByDescending(f => f.works.time));
        return result;
    }

    /// <summary>Answers with the next older page of the global feed; before any segment exists it refreshes.</summary>
    public void LoadAllWorkList(Action<List<Feed1Bean>>? callback) => LoadAllWorkList(callback, null);

    public void LoadAllWorkList(Action<List<Feed1Bean>>? callback, Action<RequestFailure>? failed)
    {
        var start = CurrentSegment;
        if (start is null)
        {
            RefresAllWorkList(callback, failed);
            return;
        }
        int generation = feedGeneration;
        SendFeed(FeedValue, Msg("1:{0}:{1}", start.minTime, start.index), back =>
        {
            var page = TakeIn(back, avatars: true);
            if (page is null) failed?.Invoke(RequestFailure.Refused);
            var current = CurrentSegment;
            if (page is null || current is null || generation != feedGeneration) return;
            var result = page.Value.feeds;
            if (!ReferenceEquals(start, current))
            {
                // A refresh started a newer segment while this page was on its way: the page continues the
                // segment it was asked for, and the list now shown (the newer segment) is not continued by it.
                if (result.Count > 0 && allWorkList!.Contains(start)) Extend(start, page.Value.index, result);
                return;
            }
            if (result.Count > 0) Extend(current, page.Value.index, result);
            if (allWorkListIndex > 0 && allWorkList![allWorkListIndex - 1] is var older && older.maxTime >= current.minTime)
            {
                int overlap = 0;
                while (overlap < older.feeds.Count && older.feeds[overlap].works.time >= current.minTime) overlap++;
                current.feeds.AddRange(older.feeds.Skip(overlap));
                current.minTime = older.minTime;
                // The next page continues below the older segment, so its cursor goes with its time.
                current.index = older.index;
                allWorkList.RemoveAt(allWorkListIndex - 1);
                allWorkListIndex--;
            }
            callback?.Invoke(result);
        }, failed);
    }

    static void Extend(WorkList segment, int index, List<Feed1Bean> older)
    {
        segment.index = index;
        segment.minTime = older[^1].works.time;
        segment.feeds.AddRange(older);
    }

    /// <summary>Forgets the global feed segments.</summary>
    public void CleanAllWork()
    {
        allWorkList = null;
        allWorkListIndex = 0;
        feedGeneration++;
    }

    // ---- taking in a reply ----

    readonly record struct FeedPage(int index, List<Feed1Bean> feeds, List<Feed1Bean> recs);

    /// <summary>
    /// Stores a reply's authors and entries and gives the entries in reply order; null for a reply that
    /// is not a feed page. An entry whose info is broken is left out, the rest of the page is kept.
    /// </summary>
    FeedPage? TakeIn(BackBean? back, bool avatars)
    {
        if (back is null) return null;
        if (!WireJson.TryDeserialize<FeedListBack>(back.back, out var reply))
        {
            Debug.LogWarning("cache: an info_feed reply is not a feed page; nothing changed");
            return null;
        }
        if (reply.accounts != null) SetPlayerList(reply.accounts);
        var feeds = ToEntries(reply.feeds, system: false);
        AddWorks(feeds);
        var recs = ToEntries(reply.recs, system: true);
        if (avatars && reply.avatarInfos != null && IsAvatarOpen()) SetAvatarSlotList(reply.avatarInfos);
        return new FeedPage(reply.index, feeds, recs);
    }

    static List<Feed1Bean> ToEntries(List<FeedBean>? beans, bool system)
    {
        var list = new List<Feed1Bean>(beans?.Count ?? 0);
        if (beans is null) return list;
        foreach (var bean in beans)
        {
            if (bean is null) continue;
            try
            {
                list.Add(new Feed1Bean(bean) { isSystem = system });
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Debug.LogWarning($"cache: feed entry {bean.worksId} left out: {e.Message}");
            }
        }
        return list;
    }

    static void SendFeed(int value, string msg, Action<BackBean?> onReply, Action<RequestFailure>? failed = null)
    {
        var net = NetWork.Instance;
        if (net is null)
        {
            Debug.LogWarning("cache: no server client to ask for the feed");
            failed?.Invoke(RequestFailure.NoReply);
            return;
        }
        net.NetWortRequest(FeedFace, WireJson.Serialize(new NormalInfoSend { value = value, msg = msg }), onReply, failed);
    }

    static string Msg(string format, long a, long b, long c) => string.Format(CultureInfo.InvariantCulture, format, a, b, c);

    static string Msg(string format, long a) => string.Format(CultureInfo.InvariantCulture, format, a);

    static string Msg(string format, long a, long b) => string.Format(CultureInfo.InvariantCulture, format, a, b);
}
