using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "works_send": a finished design. The server judges it by its own tables: the mission must take
/// submissions now, the player must have its power and own every placed piece (the first-guide rooms
/// submit the tutorial's pieces unbought); the value, the prices and the score are recomputed, never
/// taken from the client. An accepted work joins the works the feed and voting read, and the player's
/// record changes in the same transaction exactly as the client applies the reply: the prize added,
/// the power and the placed pieces taken, the level prizes of the levels crossed added, the
/// experience raised by the design's value, one more work. A refusal changes nothing. The client
/// sends a request whose reply was lost again with the same envelope: that repeat is answered with the
/// first reply instead of submitting the design twice.
/// </summary>
public sealed class WorksSendFace : Face
{
    public const string FaceName = "works_send";
    /// <summary>The reply record's states: accepted, or why not.</summary>
    public const int Accepted = NormalInfoBackState.Success, Malformed = 1, Closed = 2, NoPower = 3, NotOwned = 4;
    /// <summary>The longest description kept, in characters.</summary>
    public const int MaxTextChars = 1000;

    public override string Name => FaceName;

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS works_sent (
            user_id INTEGER NOT NULL, request TEXT NOT NULL, reply TEXT NOT NULL, time INTEGER NOT NULL, PRIMARY KEY (user_id, request));
        """;

    /// <summary>The tables judged by; those of the content beside the server unless a test gives its own.</summary>
    public DesignTables? Tables { get; init; }
    public DailyTables? Prizes { get; init; }

    DesignTables Design => Tables ?? DesignTables.Current;
    DailyTables PrizeRows => Prizes ?? DailyTables.Current;

    public override BackBean Handle(FaceContext context)
    {
        string request = RequestKey(context.Request);
        if (Earlier(context.Store, context.Request.userId, request) is { } earlier) return Repeat(context, earlier);
        var ask = context.Read<WorksInfoSend>();
        long now = context.Now;
        int missionId = ask.id;
        if (Design.Find(missionId) is not { } mission) return Refuse(context, Malformed, $"mission {missionId} is not in the tables");
        if (!int.TryParse(ask.scene, NumberStyles.None, CultureInfo.InvariantCulture, out int scene) || scene <= 0)
            return Refuse(context, Malformed, "the scene is not a layout id");
        if (Description(ask.text) is not { } text) return Refuse(context, Malformed, "the description is not Base64 text of a bounded length");
        if (Placed(ask.stocks) is not { } placed) return Refuse(context, Malformed, "the placed pieces do not add up");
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

        var work = new Work(request, missionId, mission, scene, text, Math.Clamp(ask.type, 0, MaxRoomType), score, value, placed,
            FirstGuide: missionId is 10001 or 19995);
        var outcome = Store(context, work, out var back);
        if (outcome is { } refusal) return Refuse(context, refusal.state, refusal.why);
        return back is null ? Repeat(context, Earlier(context.Store, context.Request.userId, request)!) : FaceContext.Reply(back);
    }

    /// <summary>
    /// What tells a repeat of one request from a new one: its device, session, request number and
    /// text, hashed, so the session is not kept a second time.
    /// </summary>
    static string RequestKey(SendBean send) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
        string.Join('\n', send.device ?? "", send.session ?? "", send.sessionId ?? "", send.send ?? ""))));

    static string? Earlier(ServerStore store, long user, string request) => store.Query(
        "SELECT reply FROM works_sent WHERE user_id = $u AND request = $r", r => r.GetString(0), ("$u", user), ("$r", request)).FirstOrDefault();

    static BackBean Repeat(FaceContext context, string reply)
    {
        context.Log.Info($"{FaceName}: user {context.Request.userId}: a repeat of an accepted submission; answered as the first time");
        return new BackBean { back = reply, state = NormalInfoBackState.Success };
    }

    /// <summary>The largest room type the scene names give.</summary>
    const int MaxRoomType = 11;

    sealed record Work(string Request, int MissionId, DesignTables.Mission Mission, int Scene, string Text, int Type, int Score, int Value,
        List<(int id, int count)> Placed, bool FirstGuide);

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
    /// Checks the player and keeps the work with the player's new record in one transaction: the
    /// refusal, or null with the reply (none when the same request was accepted meanwhile).
    /// </summary>
    (int state, string why)? Store(FaceContext context, Work w, out WorksInfoBack? back)
    {
        back = null;
        long user = context.Request.userId, now = context.Now;
        using var c = context.Store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        // A repeat that raced its first sending in: the first one's work stands alone.
        if (Scalar(c, tx, "SELECT 1 FROM works_sent WHERE user_id = $u AND request = $r", ("$u", user), ("$r", w.Request)) is not null) return null;
        if (Scalar(c, tx, "SELECT reply FROM players WHERE user_id = $u", ("$u", user)) is not string json
            || !WireJson.TryDeserialize<LoginInfoBack>(json, out var player))
            return (Malformed, "no such player");
        var account = player.account ??= new AccountBean { userId = user };
        var u = player.user ??= new UserBean();
        player.stocks ??= [];
        if (u.power < w.Mission.Power) return (NoPower, $"power {u.power} is below the mission's {w.Mission.Power}");
        if (!w.FirstGuide)
            foreach (var (id, count) in w.Placed)
                if (OwnedCount(player, id) < count) return (NotOwned, $"piece {id} is placed {count} times but owned {OwnedCount(player, id)}");

        var add = PrizeRows.Reward(w.Mission.Prize);
        foreach (var s in add.stocks) s.time = now;
        var del = new RewardBean { power = w.Mission.Power, stocks = [.. w.Placed.Select(p => new StockBean { id = p.id, count = p.count })] };
        int oldExp = account.exp;
        // The first guide's work takes the player to level 2, as its level-up popup shows, whatever the pieces are worth.
        long raised = w.FirstGuide ? Math.Max(oldExp, Design.LevelRow(2)?.Exp ?? oldExp) : (long)oldExp + w.Value;
        if (Design.ExpCap is { } cap) raised = Math.Min(raised, cap - 1L);
        int exp = (int)Math.Clamp(raised, int.MinValue, int.MaxValue);
        var level = LevelPrizes(Design.LevelOf(oldExp), Design.LevelOf(exp), now);

        Apply(player, add, del);
        Apply(player, level, null);
        account.exp = exp;
        account.works += 1;
        u.works = WithMission(u.works, w.MissionId, w.Scene);
        if (w.Mission.Type > 100) u.series = WithSeries(u.series, w.Mission.Type, w.MissionId);

        long worksId = (long)Scalar(c, tx, "SELECT COALESCE(MAX(works_id), 0) + 1 FROM feed_works")!;
        Run(c, tx, "UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(player)), ("$u", user));
        Run(c, tx,
            """
            INSERT INTO feed_works (works_id, user_id, time, mission_id, worth, text, type, score, badge, recommended, likes, shares, comments)
            VALUES ($id, $u, $t, $m, $w, $x, $ty, $s, 0, 0, 0, 0, 0)
            """,
            ("$id", worksId), ("$u", user), ("$t", now), ("$m", w.MissionId), ("$w", w.Value), ("$x", w.Text), ("$ty", w.Type), ("$s", w.Score));
        foreach (var (id, count) in w.Placed)
            Run(c, tx, "INSERT INTO work_stocks (works_id, id, count) VALUES ($w, $i, $n)", ("$w", worksId), ("$i", id), ("$n", count));
        // Voters and feed readers see the author as the player is now; a score earned from votes stays.
        Run(c, tx,
            """
            INSERT INTO feed_authors (user_id, name, head, exp, score) VALUES ($u, $n, $h, $e, $s)
            ON CONFLICT (user_id) DO UPDATE SET name = excluded.name, head = excluded.head, exp = excluded.exp
            """,
            ("$u", user), ("$n", account.name ?? ""), ("$h", account.head ?? "0"), ("$e", exp), ("$s", account.score));
        // The daily tasks count the design and the pieces it used.
        Run(c, tx,
            """
            INSERT INTO daily_record (user_id, day, design, used) VALUES ($u, $d, 1, $n)
            ON CONFLICT (user_id, day) DO UPDATE SET design = design + 1, used = used + $n
            """,
            ("$u", user), ("$d", DailyRecord.UsDate(now)), ("$n", w.Placed.Sum(p => (long)p.count)));
        back = new WorksInfoBack { worksId = worksId, time = now, state = Accepted, exp = exp, add = add, del = del, level = level };
        Run(c, tx, "INSERT INTO works_sent (user_id, request, reply, time) VALUES ($u, $r, $b, $t)",
            ("$u", user), ("$r", w.Request), ("$b", WireJson.Serialize(back)), ("$t", now));
        tx.Commit();

        context.Log.Info($"{FaceName}: user {user} submitted work {worksId} for mission {w.MissionId}, value {w.Value}, score {w.Score}");
        return null;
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

    static object? Scalar(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    static int Run(SqliteConnection c, SqliteTransaction tx, string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    static SqliteCommand Command(SqliteConnection c, SqliteTransaction tx, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }
}
