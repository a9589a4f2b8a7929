using System.Text;

namespace Zorb.LocalServer;

/// <summary>
/// Comment threads by the sample players on the sample works: comments with replies, a reply to a reply carrying the
/// addressed name's markup as a client sends it, likes on both, and one work with more comments than a page. A sample
/// work gets its thread when it has no comment, so an existing database gains them.
/// </summary>
public static class SampleThreads
{
    static readonly string[] Comments =
    [
        "Love the colours here!", "Where did you find that lamp?", "So cosy, I want to live in it.",
        "The table is perfect for this room.", "Great balance between wood and stone.", "This deserves five stars.",
        "I tried something like this and failed, well done!", "The plant in the corner makes it.",
        "Maybe one more chair?", "Very calm, very clean.", "That sofa again, it never gets old.", "Bold choice on the floor!",
        "Reminds me of my grandmother's house.", "I would add a rug, but it is lovely.",
    ];

    static readonly string[] Replies =
    [
        "Thank you so much!", "Agreed, it is the best part.", "It is from the new arrivals.", "Same here!",
        "Good idea, next time.", "Haha, true.",
    ];

    /// <summary>Comments on the work with more than a page.</summary>
    public const int LongThread = 14;

    public static void SeedIfEmpty(ServerStore store, long now)
    {
        long first = SampleWorks.FirstWorksId, last = first + SampleWorks.Works.Length;
        var works = store.Query("SELECT works_id, user_id, time FROM feed_works WHERE works_id >= $f AND works_id < $l ORDER BY works_id",
            r => (id: r.GetInt64(0), author: r.GetInt64(1), time: r.GetInt64(2)), ("$f", first), ("$l", last));
        var players = SamplePlayers.AllIds;
        var names = SampleWorks.Players.Select(p => (p.userId, p.name)).Concat(SamplePlayers.Extra.Select(p => (p.userId, p.name)))
            .ToDictionary(p => p.userId, p => p.name);
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        var t = new Faces.PlayerTx(c, tx);
        for (int w = 0; w < works.Count; w++)
        {
            var work = works[w];
            if (t.Scalar("SELECT 1 FROM comments WHERE works_id = $w LIMIT 1", ("$w", work.id)) is not null) continue;
            // The newest sample work carries the long thread, the recommended ones six comments, the others two to four.
            int count = w == 0 ? LongThread : SampleWorks.Works[work.id - first].recommended ? 6 : 2 + w % 3;
            long time = work.time + 600_000;
            for (int i = 0; i < count; i++)
            {
                long author = players[(w * 5 + i * 3 + 4) % players.Length];
                time += 1_200_000 + i * 60_000;
                long comment = Insert(t, work.id, 0, 0, author, time, Comments[(w + i) % Comments.Length]);
                int replies = i == 0 ? 5 : i % 3 == 1 ? 1 : 0;
                long answered = 0, answeredAuthor = 0;
                for (int k = 0; k < replies; k++)
                {
                    long replier = k % 2 == 0 ? work.author : players[(w + k * 7 + i) % players.Length];
                    time += 300_000;
                    string text = Replies[(w + k) % Replies.Length];
                    // The fourth reply answers the third, named as a client names another player's reply.
                    if (k == 3 && answered != 0) text = "<i><size=38>" + names.GetValueOrDefault(answeredAuthor, "") + "</size></i>  " + text;
                    long id = Insert(t, work.id, comment, k == 3 ? answered : 0, replier, time, text);
                    if (k == 2) (answered, answeredAuthor) = (id, replier);
                    if (k < 2) Like(t, id, players, 1 + k + w % 3);
                }
                Like(t, comment, players, (i * 5 + w) % 9);
            }
            t.Execute("UPDATE feed_works SET comments = (SELECT count(*) FROM comments WHERE works_id = $w) WHERE works_id = $w", ("$w", work.id));
        }
        tx.Commit();
    }

    static long Insert(Faces.PlayerTx t, long works, long parent, long answered, long user, long time, string text)
    {
        t.Execute("INSERT INTO comments (works_id, parent_id, answered_id, user_id, time, text) VALUES ($w, $p, $a, $u, $t, $x)",
            ("$w", works), ("$p", parent), ("$a", answered), ("$u", user), ("$t", time), ("$x", Convert.ToBase64String(Encoding.UTF8.GetBytes(text))));
        return (long)t.Scalar("SELECT last_insert_rowid()")!;
    }

    static void Like(Faces.PlayerTx t, long id, long[] players, int n)
    {
        for (int i = 0; i < n; i++)
            t.Execute("INSERT OR IGNORE INTO comment_likes (user_id, comment_id) VALUES ($u, $c)", ("$u", players[(id * 7 + i * 3) % players.Length]), ("$c", id));
        t.Execute("UPDATE comments SET likes = (SELECT count(*) FROM comment_likes WHERE comment_id = $c) WHERE comment_id = $c", ("$c", id));
    }
}
