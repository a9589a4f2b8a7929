using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// Opening a mail on the server: only the owner's own mail, marked read; the first claim of a mail with a
/// stored reward grants it in the player's transaction, with its claim row as the cause, and answers 9527;
/// any other opening grants nothing.
/// </summary>
public static class MailClaims
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS mail_claims (
            mail_id INTEGER PRIMARY KEY, user_id INTEGER NOT NULL, time INTEGER NOT NULL, reward TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS weekly_mails (
            user_id INTEGER NOT NULL, week_id INTEGER NOT NULL, type INTEGER NOT NULL, PRIMARY KEY (user_id, week_id, type));
        """;

    /// <summary>Opened without a grant.</summary>
    public const int Opened = 1;
    /// <summary>Not the asker's mail, not a mail id, or not a kind the face opens.</summary>
    public const int Refused = 0;

    /// <summary>What an opening came to: the state, the reward granted (empty without one), the mail's type and value.</summary>
    public sealed record Outcome(long State, RewardBean Reward, int Type, string Value);

    /// <summary>Opens mail <paramref name="mailId"/> of the user when <paramref name="accepts"/> takes its type.</summary>
    public static Outcome Open(ServerStore store, long userId, string? mailId, long now, Func<int, bool> accepts)
    {
        var refused = new Outcome(Refused, new RewardBean(), 0, "");
        if (!long.TryParse(mailId, NumberStyles.None, CultureInfo.InvariantCulture, out long id)) return refused;
        return PlayerPurse.UpdatePlayer(store, userId, (player, tx) =>
        {
            using var cmd = PlayerPurse.Command(tx.Connection, tx.Transaction,
                "SELECT \"type\", reward, \"value\" FROM mail WHERE id = $i AND user_id = $u", ("$i", id), ("$u", userId));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return (false, refused);
            int type = r.GetInt32(0);
            string reward = r.GetString(1), value = r.GetString(2);
            r.Close();
            if (!accepts(type)) return (false, refused);
            tx.Execute("UPDATE mail SET is_read = 1 WHERE id = $i", ("$i", id));
            var grant = Grantable(reward);
            if (grant is null
                || tx.Execute("INSERT OR IGNORE INTO mail_claims (mail_id, user_id, time, reward) VALUES ($i, $u, $t, $r)",
                    ("$i", id), ("$u", userId), ("$t", now), ("$r", reward)) == 0)
                return (true, new Outcome(Opened, new RewardBean(), type, value));
            foreach (var s in grant.stocks) s.time = now;
            WorksSendFace.Apply(player, grant, null);
            return (true, new Outcome(NormalInfoBackState.Success, grant, type, value));
        }) ?? refused;
    }

    /// <summary>A stored reward that grants something, or null ("0", empty, unreadable or empty rewards).</summary>
    static RewardBean? Grantable(string text)
    {
        if (string.IsNullOrEmpty(text) || text == "0" || !WireJson.TryDeserialize<RewardBean>(text, out var r) || r is null) return null;
        r.stocks = [.. (r.stocks ?? []).Where(s => s is { count: > 0 })];
        bool any = r.gold > 0 || r.diamond > 0 || r.power > 0 || r.badage > 0 || r.cash > 0 || r.stocks.Length > 0;
        return any ? r : null;
    }
}
