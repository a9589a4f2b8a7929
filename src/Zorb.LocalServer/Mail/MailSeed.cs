using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>Fills a player's mailbox, for tests and for a developer's sample mailbox.</summary>
public static class MailSeed
{
    /// <summary>Adds the mails (a <see cref="MailBean.state"/> of 0 stores them read); their ids in order.</summary>
    public static List<int> Add(ServerStore store, long userId, IEnumerable<MailBean> mails)
    {
        using var c = store.Open();
        using var tx = c.BeginTransaction(deferred: false);
        var sql = new PlayerTx(c, tx);
        var ids = mails.Select(m => (int)MailStore.Add(sql, userId, m)).ToList();
        tx.Commit();
        return ids;
    }

    /// <summary>Forgets every mail of the user.</summary>
    public static void Clear(ServerStore store, long userId) => store.Execute("DELETE FROM mail WHERE user_id = $u", ("$u", userId));

    /// <summary>Whether the row of this id is read; null when it is gone.</summary>
    public static bool? IsRead(ServerStore store, int mailId) =>
        store.Query("SELECT is_read FROM mail WHERE id = $i", r => r.GetInt32(0) == 1, ("$i", mailId)).Select(b => (bool?)b).FirstOrDefault();
}
