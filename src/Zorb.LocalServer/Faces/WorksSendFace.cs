using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "works_send": a finished design. The server judges it by its own tables: the mission must take
/// submissions now, the design must be made in one of the mission's room layouts and name that
/// layout's room type, the room must hold a placed piece, the player must have its power and own
/// every placed piece (the first-guide rooms submit the tutorial's pieces unbought); the value, the
/// prices and the score are recomputed, never taken from the client. An accepted work joins the works
/// the feed and voting read, and the player's record changes in the same transaction exactly as the
/// client applies the reply: the prize added, the power and the placed pieces taken, the level prizes
/// of the levels crossed added, the experience raised by the design's value, one more work. A refusal
/// changes nothing.
/// </summary>
/// <remarks>
/// A mission is submitted once per player: the first accepted reply is kept with the work, and any
/// later submission of that mission (the same envelope sent again after its reply was lost, or the
/// first-guide room reopened at the next start because its reply never arrived) is answered with that
/// reply and pays nothing.
/// </remarks>
public sealed class WorksSendFace : Face
{
    public const string FaceName = "works_send";
    /// <summary>The reply record's states: accepted, or why not.</summary>
    public const int Accepted = NormalInfoBackState.Success, Malformed = 1, Closed = 2, NoPower = 3, NotOwned = 4, EmptyRoom = 5;
    /// <summary>The longest description kept, in characters.</summary>
    public const int MaxTextChars = 1000;

    public override string Name => FaceName;

    // works_sent: each accepted request's reply by its envelope; mission_works: the one accepted work of a
    // player and mission, its reply and its US-time date (the video bonus reads the day's works from the feed).
    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS works_sent (
            user_id INTEGER NOT NULL, request TEXT NOT NULL, reply TEXT NOT NULL, time INTEGER NOT NULL, PRIMARY KEY (user_id, request));
        CREATE TABLE IF NOT EXISTS mission_works (
            user_id INTEGER NOT NULL, mission_id INTEGER NOT NULL, works_id INTEGER NOT NULL, day INTEGER NOT NULL,
            reply TEXT NOT NULL, PRIMARY KEY (user_id, mission_id));
        """;

    /// <summary>The tables judged by; those of the content beside the server unless a test gives its own.</summary>
    public DesignTables? Tables { get; init; }
    public DailyTables? Prizes { get; init; }

    DesignTables Design => Tables ?? DesignTables.Current;
    DailyTables PrizeRows => Prizes ?? DailyTables.Current;

    public override BackBean Handle(FaceContext context)
    {
        long user = context.Request.userId;
        string request = RequestKey(context.Request);
        if (Earlier(context.Store, user, request) is { } earlier) return Repeat(context, earlier);
        var ask = context.Read<WorksInfoSend>();
        long now = context.Now;
        int missionId = ask.id;
        if (StoredReply(context.Store, user, missionId) is { } stored) return Repeat(context, stored);
        if (Design.Find(missionId) is not { } mission) return Refuse(context, Malformed, $"mission {missionId} is not in the tables");
        if (!int.TryParse(ask.scene, NumberStyles.None, CultureInfo.InvariantCulture, out int scene) || scene <= 0)
            return Refuse(context, Malformed, "the scene is not a layout id");
        if (!mission.Scenes.Contains(scene)) return Refuse(context, Malformed, $"layout {scene} is not a room of mission {missionId}");
        int type = DesignTables.RoomType(Design.SceneNames.GetValueOrDefault(scene, ""));
        if (ask.type != type) return Refuse(context, Malformed, $"room type {ask.type} is not layout {scene}'s {type}");
        if (Description(ask.text) is not { } text) return Refuse(context, Malformed, "the description is not Base64 text of a bounded length");
        if (Placed(ask.stocks) is not { } placed) return Refuse(context, Malformed, "the placed pieces do not add up");
        if (placed.Count == 0) return Refuse(context, EmptyRoom, "the room holds no placed piece");
        bool tutorial = DesignScore.TryTutorialRange(missionId, out int min, out int max);
        // The tutorial rooms are open to every player at any time, as the client treats them.
        if (!tutorial && !Design.TakesSubmissions(missionId, now)) return Refuse(context, Closed, $"mission {missionId} takes no submissions now");

        long diamond = 0, gold = 0;
        foreach (var (id, count) in placed)
            if (Design.Prices.TryGetValue(id, out var price))
            {
                diamond += (long)count * Math.Max(0, price.diamonds);
                gold += (long)count * Math.Max(0, price.coins);
            }
        int value = (int)Math.Min(int.MaxValue, diamond + gold);
        int score = tutorial
            ? ask.score >= min && ask.score < max ? ask.score : Random.Shared.Next(min, max)
            : DesignScore.Score(value, Design.Curve);

        var work = new Work(request, missionId, mission, scene, text, type, score, value, placed, FirstGuide: missionId is 10001 or 19995);
        var outcome = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) => Store(context, work, player, tx))
                      ?? new Outcome(Malformed, "no such player", null, null);
        if (outcome.Repeat is { } first) return Repeat(context, first);
        if (outcome.Back is null) return Refuse(context, outcome.State, outcome.Why);
        context.Log.Info($"{FaceName}: user {user} submitted work {outcome.Back.worksId} for mission {missionId}, value {value}, score {score}");
        return FaceContext.Reply(outcome.Back);
    }

    /// <summary>
    /// What tells a repeat of one request from a new one: its device, session, request number and
    /// text, hashed, so the session is not kept a second time.
    /// </summary>
    static string RequestKey(SendBean send) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
        string.Join('\n', send.device ?? "", send.session ?? "", send.sessionId ?? "", send.send ?? ""))));

    static string? Earlier(ServerStore store, long user, string request) => store.Query(
        "SELECT reply FROM works_sent WHERE user_id = $u AND request = $r", r => r.GetString(0), ("$u", user), ("$r", request)).FirstOrDefault();

    /// <summary>The reply the player's accepted work of a mission got, or null while the mission has none.</summary>
    static string? StoredReply(ServerStore store, long user, int missionId) => store.Query(
        "SELECT reply FROM mission_works WHERE user_id = $u AND mission_id = $m", r => r.GetString(0), ("$u", user), ("$m", missionId)).FirstOrDefault();

    static string? StoredReply(PlayerTx tx, long user, int missionId) =>
        tx.Scalar("SELECT reply FROM mission_works WHERE user_id = $u AND mission_id = $m", ("$u", user), ("$m", missionId)) as string;

    static BackBean Repeat(FaceContext context, string reply)
    {
        context.Log.Info($"{FaceName}: user {context.Request.userId}: a repeat of an accepted submission; answered as the first time, nothing paid");
        return new BackBean { back = reply, state = NormalInfoBackState.Success };
    }

    sealed record Work(string Request, int MissionId, DesignTables.Mission Mission, int Scene, string Text, int Type, int Score, int Value,
        List<(int id, int count)> Placed, bool FirstGuide);

    /// <summary>What the transaction came to: the reply of a new work, the stored reply of a repeat, or a refusal's state and why.</summary>
    sealed record Outcome(int State, string Why, WorksInfoBack? Back, string? Repeat);

    static BackBean Refuse(FaceContext context, int state, string why)
    {
        context.Log.Info($"{FaceName}: user {context.Request.userId}: {why}; refused with {state}");
        // The envelope succeeds: a refusal is the record's own state, never a session error.
        return FaceContext.Reply(new WorksInfoBack { state = state, time = context.Now });
    }

    /// <summary>The plain description, or null when it is not Base64 of UTF-8 text within the bound.</summary>
    static string? Description(string? base64)
    {
        if (string.IsNullOrEmpty(base64)) return "";
        if (base64.Length > MaxTextChars * 8) return null;
        try
        {
            var text = new UTF8Encoding(false, true).GetString(Convert.FromBase64String(base64));
            return text.Length <= MaxTextChars ? text : null;
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The placed pieces by id in first-seen order, counts of an id summed; entries of no count are left out; null on overflow.</summary>
    static List<(int id, int count)>? Placed(List<StockBean>? stocks)
    {
        var sums = new Dictionary<int, long>();
        var order = new List<int>();
        foreach (var s in stocks ?? [])
        {
            if (s is null || s.count <= 0) continue;
            if (!sums.ContainsKey(s.id)) order.Add(s.id);
            sums[s.id] = sums.GetValueOrDefault(s.id) + s.count;
            if (sums[s.id] > int.MaxValue) return null;
        }
        return order.Select(id => (id, (int)sums[id])).ToList();
    }

    /// <summary>
    /// Checks the player and keeps the work, the reply and the player's new record in the player's
    /// transaction; a repeat that raced its first sending in, or a mission stored meanwhile, gets the
    /// first reply and writes nothing.
    /// </summary>
    (bool write, Outcome outcome) Store(FaceContext context, Work w, LoginInfoBack player, PlayerTx tx)
    {
        long user = context.Request.userId, now = context.Now;
        if (tx.Scalar("SELECT reply FROM works_sent WHERE user_id = $u AND request = $r", ("$u", user), ("$r", w.Request)) is string again)
            return (false, new Outcome(Accepted, "", null, again));
        if ((StoredReply(tx, user, w.MissionId) ?? Legacy(tx, user, w.MissionId, player)) is { } stored)
            return (false, new Outcome(Accepted, "", null, stored));
        var account = player.account ??= new AccountBean { userId = user };
        var u = player.user ??= new UserBean();
        player.stocks ??= [];
        if (u.power < w.Mission.Power) return (false, new Outcome(NoPower, $"power {u.power} is below the mission's {w.Mission.Power}", null, null));
        if (!w.FirstGuide)
            foreach (var (id, count) in w.Placed)
                if (OwnedCount(player, id) < count)
                    return (false, new Outcome(NotOwned, $"piece {id} is placed {count} times but owned {OwnedCount(player, id)}", null, null));

        var add = PrizeRows.Reward(w.Mission.Prize);
        foreach (var s in add.stocks) s.time = now;
        var del = new RewardBean { power = w.Mission.Power, stocks = [.. w.Placed.Select(p => new StockBean { id = p.id, count = p.count })] };
        int oldExp = account.exp;
        // The first guide's work takes the player to level 2, as its level-up popup shows, whatever the pieces are worth.
        long raised = w.FirstGuide ? Math.Max(oldExp, Design.LevelRow(2)?.Exp ?? oldExp) : (long)oldExp + w.Value;
        if (Design.ExpCap is { } cap) raised = Math.Min(raised, cap - 1L);
        int exp = (int)Math.Clamp(raised, int.MinValue, int.MaxValue);
        var level = LevelPrizes(Design.LevelOf(oldExp), Design.LevelOf(exp), now);
        Mail.SystemMails.AddLevelUps(tx, user, Design.LevelOf(oldExp), Math.Min(Design.LevelOf(exp), Math.Max(Design.LevelLimit, 1)), now);

        Apply(player, add, del);
        Apply(player, level, null);
        account.exp = exp;
        account.works += 1;
        u.works = WithMission(u.works, w.MissionId, w.Scene);
        if (w.Mission.Type > 100) u.series = WithSeries(u.series, w.Mission.Type, w.MissionId);

        long worksId = (long)tx.Scalar("SELECT COALESCE(MAX(works_id), 0) + 1 FROM feed_works")!;
        tx.Execute(
            """
            INSERT INTO feed_works (works_id, user_id, time, mission_id, worth, text, type, score, badge, recommended, likes, shares, comments)
            VALUES ($id, $u, $t, $m, $w, $x, $ty, $s, 0, 0, 0, 0, 0)
            """,
            ("$id", worksId), ("$u", user), ("$t", now), ("$m", w.MissionId), ("$w", w.Value), ("$x", w.Text), ("$ty", w.Type), ("$s", w.Score));
        foreach (var (id, count) in w.Placed)
            tx.Execute("INSERT INTO work_stocks (works_id, id, count) VALUES ($w, $i, $n)", ("$w", worksId), ("$i", id), ("$n", count));
        // Voters and feed readers see the author as the player is now; a score earned from votes stays.
        tx.Execute(
            """
            INSERT INTO feed_authors (user_id, name, head, exp, score) VALUES ($u, $n, $h, $e, $s)
            ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, head = excluded.head, exp = excluded.exp
            """,
            ("$u", user), ("$n", account.name ?? ""), ("$h", account.head ?? "0"), ("$e", exp), ("$s", account.score));
        // The daily tasks count the design and the pieces it used.
        DailyRecord.Count(tx, user, now, "design");
        DailyRecord.Count(tx, user, now, "used", (int)Math.Min(int.MaxValue, w.Placed.Sum(p => (long)p.count)));
        var back = new WorksInfoBack { worksId = worksId, time = now, state = Accepted, exp = exp, add = add, del = del, level = level };
        string json = WireJson.Serialize(back);
        tx.Execute("INSERT INTO works_sent (user_id, request, reply, time) VALUES ($u, $r, $b, $t)",
            ("$u", user), ("$r", w.Request), ("$b", json), ("$t", now));
        tx.Execute("INSERT INTO mission_works (user_id, mission_id, works_id, day, reply) VALUES ($u, $m, $w, $d, $b)",
            ("$u", user), ("$m", w.MissionId), ("$w", worksId), ("$d", DailyRecord.UsDate(now)), ("$b", json));
        return (true, new Outcome(Accepted, "", back, null));
    }

    /// <summary>
    /// The reply of a work of this mission kept before the missions' own record was: the reply its
    /// request got when it is still kept, else the work with nothing paid; null when the player has none.
    /// </summary>
    static string? Legacy(PlayerTx tx, long user, int missionId, LoginInfoBack player)
    {
        if (tx.Scalar("SELECT works_id FROM feed_works WHERE user_id = $u AND mission_id = $m ORDER BY works_id LIMIT 1",
                ("$u", user), ("$m", missionId)) is not long worksId)
            return null;
        using (var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction, "SELECT reply FROM works_sent WHERE user_id = $u", ("$u", user)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (WireJson.TryDeserialize<WorksInfoBack>(r.GetString(0), out var sent) && sent.worksId == worksId) return r.GetString(0);
        var time = tx.Scalar("SELECT time FROM feed_works WHERE works_id = $w", ("$w", worksId));
        return WireJson.Serialize(new WorksInfoBack { worksId = worksId, time = time is long t ? t : 0, state = Accepted, exp = player.account?.exp ?? 0 });
    }

    static int OwnedCount(LoginInfoBack player, int id) => player.stocks.Where(s => s?.id == id).Sum(s => s.count);

    /// <summary>The prizes of the levels above <paramref name="from"/> up to <paramref name="to"/>, summed.</summary>
    RewardBean LevelPrizes(int from, int to, long now)
    {
        var sum = new RewardBean();
        for (int lv = from + 1; lv <= Math.Min(to, Math.Max(Design.LevelLimit, 1)); lv++)
            if (Design.LevelRow(lv) is { } row) sum = DailyTables.Sum(sum, PrizeRows.Reward(row.Prize));
        foreach (var s in sum.stocks) s.time = now;
        return sum;
    }

    /// <summary>
    /// A reward and a cost applied to the stored record as the client applies them to its own: the
    /// currencies by their difference, pieces added, owned pieces taken (an entry at 0 or below leaves
    /// the list, a cost for a piece not owned is ignored).
    /// </summary>
    internal static void Apply(LoginInfoBack player, RewardBean? add, RewardBean? del)
    {
        var u = player.user ??= new UserBean();
        int Net(Func<RewardBean, int> amount) => (add is null ? 0 : amount(add)) - (del is null ? 0 : amount(del));
        u.diamond += Net(r => r.diamond);
        u.gold += Net(r => r.gold);
        u.power += Net(r => r.power);
        u.badage += Net(r => r.badage);
        u.cash += Net(r => r.cash);
        var stocks = (player.stocks ?? []).Where(s => s is not null).ToList();
        foreach (var item in add?.stocks ?? [])
        {
            if (item is null) continue;
            if (stocks.FirstOrDefault(s => s.id == item.id) is { } owned) owned.count += item.count;
            else stocks.Add(new StockBean { id = item.id, count = item.count, time = item.time });
        }
        foreach (var item in del?.stocks ?? [])
        {
            if (item is null || stocks.FirstOrDefault(s => s.id == item.id) is not { } owned) continue;
            owned.count -= item.count;
            if (owned.count <= 0) stocks.Remove(owned);
        }
        player.stocks = [.. stocks];
    }

    /// <summary>The submitted missions' text ("n:v" pairs, mission n + 10000 showing layout v) with this one's pair, replacing an earlier one.</summary>
    internal static string WithMission(string? works, int missionId, int scene)
    {
        var pairs = new List<(string key, string value)>();
        var parts = string.IsNullOrEmpty(works) || works == "0" ? [] : works.Split(':');
        for (int i = 0; i + 1 < parts.Length; i += 2) pairs.Add((parts[i], parts[i + 1]));
        string key = (missionId - 10000).ToString(CultureInfo.InvariantCulture);
        pairs.RemoveAll(p => p.key == key);
        pairs.Add((key, scene.ToString(CultureInfo.InvariantCulture)));
        return string.Join(':', pairs.Select(p => p.key + ":" + p.value));
    }

    /// <summary>The weekly series text ("s:m1:m2...") with the mission in series <paramref name="series"/>; another series' text starts anew.</summary>
    internal static string WithSeries(string? text, int series, int missionId)
    {
        string head = series.ToString(CultureInfo.InvariantCulture), mission = missionId.ToString(CultureInfo.InvariantCulture);
        var parts = string.IsNullOrEmpty(text) || text == "0" ? [] : text.Split(':');
        if (parts.Length == 0 || parts[0] != head) return head + ":" + mission;
        return parts.Skip(1).Contains(mission) ? text! : text + ":" + mission;
    }
}
