using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>One work as the seed helper stores it; <see cref="text"/> is plain text, Base64'd on the wire.</summary>
public sealed record SeedWork(long worksId, long userId, long time, int missionId = 10001, string text = "", int score = 0,
    int type = 1, int badge = 0, int worth = 0, bool recommended = false, int like = 0, int share = 0, int comments = 0);

/// <summary>Fills the server's works and authors, for tests and for a developer's sample feed.</summary>
public static class WorksSeed
{
    public static void AddWork(ServerStore store, SeedWork w) => store.Execute(
        """
        INSERT OR REPLACE INTO feed_works
            (works_id, user_id, time, mission_id, worth, text, type, score, badge, recommended, likes, shares, comments)
        VALUES ($id, $u, $t, $m, $w, $x, $ty, $s, $b, $r, $l, $sh, $c)
        """,
        ("$id", w.worksId), ("$u", w.userId), ("$t", w.time), ("$m", w.missionId), ("$w", w.worth), ("$x", w.text),
        ("$ty", w.type), ("$s", w.score), ("$b", w.badge), ("$r", w.recommended ? 1 : 0), ("$l", w.like), ("$sh", w.share),
        ("$c", w.comments));

    public static void AddWorks(ServerStore store, IEnumerable<SeedWork> works)
    {
        foreach (var w in works) AddWork(store, w);
    }

    /// <summary>The summary shown with an author's works.</summary>
    public static void AddAuthor(ServerStore store, long userId, string name, int exp = 0, int score = 0, string head = "0") => store.Execute(
        "INSERT OR REPLACE INTO feed_authors (user_id, name, head, exp, score) VALUES ($u, $n, $h, $e, $s)",
        ("$u", userId), ("$n", name), ("$h", head), ("$e", exp), ("$s", score));

    /// <summary>The furniture used in a work, as "info_stocks" answers it.</summary>
    public static void AddStocks(ServerStore store, long worksId, IEnumerable<(int id, int count)> stocks)
    {
        foreach (var (id, count) in stocks)
            store.Execute("INSERT OR REPLACE INTO work_stocks (works_id, id, count) VALUES ($w, $i, $c)", ("$w", worksId), ("$i", id), ("$c", count));
    }

    /// <summary>
    /// Another player's like, share, comment or reply as "reply_edit" takes it from that player's client, judged and
    /// stored with everything the face writes beside it; the reply's state (0 refused).
    /// </summary>
    public static long ReplyAs(ServerStore store, long userId, ReplyInfoSend ask, long now)
    {
        var request = new SendBean { userId = userId, face = "reply_edit", send = WireJson.Serialize(ask) };
        var back = new Faces.ReplyEditFace().Handle(new FaceContext(request, null, now, store, new ServerLog(false)));
        return WireJson.Deserialize<NormalInfoBack>(back.back)?.state ?? 0;
    }

    /// <summary>Forgets every work and author, with their votes, likes, furniture, comment threads and the record of their score mails.</summary>
    public static void Clear(ServerStore store) => store.Execute(
        "DELETE FROM feed_works; DELETE FROM feed_authors; DELETE FROM work_votes; DELETE FROM work_tally; DELETE FROM work_likes; DELETE FROM work_stocks;"
        + " DELETE FROM comments; DELETE FROM comment_likes; DELETE FROM score_mails;");
}
