using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>The players of the server: one row per account, the whole login reply kept as JSON.</summary>
public static class Players
{
    /// <summary>The first user id handed out; ids grow from there.</summary>
    public const long FirstUserId = 100_001;

    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            user_id INTEGER PRIMARY KEY, account TEXT NOT NULL UNIQUE, login_type INTEGER NOT NULL,
            created INTEGER NOT NULL, last_login INTEGER NOT NULL, fire_token TEXT NOT NULL DEFAULT '', reply TEXT NOT NULL);
        """;

    /// <summary>One stored player.</summary>
    public sealed record Player(long UserId, string Account, LoginInfoBack Reply);

    public static Player? FindByAccount(ServerStore store, string account) =>
        Find(store, "SELECT user_id, account, reply FROM players WHERE account = $a", ("$a", account));

    public static Player? FindById(ServerStore store, long userId) =>
        Find(store, "SELECT user_id, account, reply FROM players WHERE user_id = $u", ("$u", userId));

    static Player? Find(ServerStore store, string sql, (string, object?) arg) =>
        store.Query(sql, r => (id: r.GetInt64(0), account: r.GetString(1), json: r.GetString(2)), arg)
            .Select(row => WireJson.TryDeserialize<LoginInfoBack>(row.json, out var reply) ? new Player(row.id, row.account, reply) : null)
            .FirstOrDefault();

    /// <summary>
    /// Creates the player of a new account with the starting purse and guide. The next id is taken and
    /// the row written in one immediate transaction, so first logins at the same moment get ids of their
    /// own; an account created meanwhile by another login is returned as it is.
    /// </summary>
    public static Player Create(ServerStore store, string account, int loginType, int conductType, long now)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var sql = new PlayerTx(c, tx);
        if (sql.Scalar("SELECT user_id FROM players WHERE account = $a", ("$a", account)) is long existing
            && sql.Scalar("SELECT reply FROM players WHERE user_id = $u", ("$u", existing)) is string json
            && WireJson.TryDeserialize<LoginInfoBack>(json, out var stored))
            return new Player(existing, account, stored);
        var purse = StartingPurse.Current;
        long userId = (long)sql.Scalar("SELECT COALESCE(MAX(user_id), $f - 1) + 1 FROM players", ("$f", FirstUserId))!;
        var reply = new LoginInfoBack
        {
            account = new AccountBean { userId = userId, name = "Player" + userId.ToString(CultureInfo.InvariantCulture) },
            user = new UserBean
            {
                // The other fields keep the record's "nothing yet" forms ("0").
                gold = purse.Coins, diamond = purse.Diamonds, power = purse.Power, guide = "0", update = now,
            },
            daily = new DailyBean(),
            conductType = conductType is 1 ? 1 : 0,
            // A new player's special gift and limited offer run from the first login, and the
            // rewarded videos are on, so the home's gift, offer and video entries show.
            spes = now.ToString(CultureInfo.InvariantCulture) + ":0",
            lims = "1:" + now.ToString(CultureInfo.InvariantCulture) + ":0",
            adBeans = [.. OtherRewardFace.Rules],
        };
        sql.Execute(
            "INSERT INTO players (user_id, account, login_type, created, last_login, reply) VALUES ($u, $a, $k, $t, $t, $r)",
            ("$u", userId), ("$a", account), ("$k", loginType), ("$t", now), ("$r", WireJson.Serialize(reply)));
        Mail.WelcomeMail.Add(sql, userId, now);
        Mail.SystemMails.AddNewPlayer(sql, userId, reply.account.name, now);
        tx.Commit();
        return new Player(userId, account, reply);
    }

    /// <summary>The login reply of a player: a fresh session, the stored guide, a new push token kept.</summary>
    public static BackBean LoginReply(FaceContext context, Player player, string? fireToken)
    {
        var reply = player.Reply;
        reply.account ??= new AccountBean();
        reply.account.userId = player.UserId;
        reply.user ??= new UserBean();
        reply.daily ??= new DailyBean();
        reply.user.guide = InfoGuideFace.Stored(context.Store, player.UserId);
        reply.friends = Follows.Followed(context.Store, player.UserId);
        reply.user.session = Sessions.Issue(context.Store, player.UserId, context.Now);
        DailyRecord.FillLogin(context.Store, player.UserId, context.Now, reply);
        // The flower collection opens at the settings row's level; the client only reads the switch.
        reply.flowerIsOpen = DesignTables.Current.LevelOf(reply.account.exp) >= FlowerGarden.UnlockLevel ? 1 : 0;
        // The career book opens at the settings row's level; the title is the book's stored one.
        reply.honorIsOpen = DesignTables.Current.LevelOf(reply.account.exp) >= CareerLadder.Current.UnlockLevel ? 1 : 0;
        reply.account.honor = InfoHonorFace.Title(context.Store, player.UserId);
        Mail.MailStore.RunDue(context.Store, player.UserId, context.Now, throttled: false);
        reply.user.numL = LoginDays.Count(context.Store, player.UserId, context.Now);
        // The claims and the premium unlock are the running season instance's.
        var pass = PassStore.Running(context.Now) is { } at ? (at, row: PassStore.Read(context.Store, player.UserId, at)) : default;
        reply.state1 = pass.row?.state1 ?? [];
        reply.state2 = pass.row?.state2 ?? [];
        reply.passUnlock = pass.row is { unlock: true } ? pass.at.Season : 0;
        context.Store.Execute(
            "UPDATE players SET last_login = $t, fire_token = CASE WHEN $f = '' THEN fire_token ELSE $f END WHERE user_id = $u",
            ("$t", context.Now), ("$f", fireToken ?? ""), ("$u", player.UserId));
        context.Log.Info($"{context.Request.face}: user {player.UserId} logged in");
        var envelope = FaceContext.Reply(reply);
        envelope.flower = FlowerGarden.Badge(context.Store, player.UserId, context.Now);
        envelope.honor = InfoHonorFace.Badge(context.Store, player.UserId);
        envelope.pass = PassStore.Badge(context.Store, player.UserId, context.Now);
        // The request names no user yet: the login's envelope carries the new session's unread count.
        envelope.mail = Sessions.UnreadMail(context.Store, player.UserId, context.Now);
        return envelope;
    }

    /// <summary>The push token last delivered for a player, empty when none.</summary>
    public static string FireToken(ServerStore store, long userId) =>
        store.Query("SELECT fire_token FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault() ?? "";
}

/// <summary>
/// What a new player starts with: the coins, diamonds and power of the settings table's row 1
/// (columns 1 to 3 of "Meta/Config.txt" in the content shipped beside the server).
/// </summary>
public sealed record StartingPurse(int Coins, int Diamonds, int Power)
{
    public static readonly StartingPurse Fallback = new(5000, 100, 30);

    static StartingPurse? current;

    /// <summary>The purse read once from the shipped table; the fallback when it cannot be read.</summary>
    public static StartingPurse Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "Config.txt"));

    public static StartingPurse Load(string path)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var cells = line.Split('\t');
                if (cells.Length < 4 || cells[0].Trim() != "1") continue;
                if (int.TryParse(cells[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins)
                    && int.TryParse(cells[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int diamonds)
                    && int.TryParse(cells[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out int power))
                    return new StartingPurse(coins, diamonds, power);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Fallback;
    }
}
