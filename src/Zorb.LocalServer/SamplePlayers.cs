namespace Zorb.LocalServer;

/// <summary>
/// The sample community around the sample works: more players, who follows whom, and the likers and sharers
/// behind the sample works' counters. Each part is seeded when its table holds none of it, so an existing
/// database gains them.
/// </summary>
public static class SamplePlayers
{
    static readonly string[] Names =
    [
        "Noor Haddad", "Felix Brandt", "Sofia Marin", "Theo Lindqvist", "Priya Nair", "Oskar Wiik", "Camille Roux",
        "Mateo Silva", "Hana Kobayashi", "Ruth Okafor", "Ivo Petrov", "Elsa Berg", "Kai Moana", "Lucia Ferri",
        "Amir Zand", "Greta Holm", "Yusuf Demir", "Clara Jensen", "Tomas Novak", "Ines Duarte",
    ];

    public const long FirstId = 900_005;

    /// <summary>Rows by a sample player: their ids lie in 900000 to 999999.</summary>
    const string BySample = "user_id >= 900000 AND user_id < 1000000";

    /// <summary>The sample players beyond the works' authors: id, name, photo, experience, score.</summary>
    public static IEnumerable<(long userId, string name, string head, int exp, int score)> Extra =>
        Names.Select((n, i) => (FirstId + i, n, i % 5 == 4 ? "0" : $"photo{i + 5:D2}", 300 + (i * 7919) % 9000, 250 + (i * 37) % 200));

    /// <summary>Every sample player id, the authors first.</summary>
    public static long[] AllIds => [.. SampleWorks.Players.Select(p => p.userId), .. Extra.Select(p => p.userId)];

    public static void SeedIfEmpty(ServerStore store, long now)
    {
        var ids = AllIds;
        if (store.Query("SELECT count(*) FROM follows WHERE user_id >= 900000 AND user_id < 1000000", r => r.GetInt64(0)).First() == 0)
        {
            foreach (var (userId, name, head, exp, score) in Extra) WorksSeed.AddAuthor(store, userId, name, exp, score, head);
            // Each follows a few others, the authors most, so followers differ and the recommendations have an order.
            for (int i = 0; i < ids.Length; i++)
                for (int k = 1; k <= 1 + i % 4; k++)
                {
                    long followed = ids[(i * 3 + k * k) % (i < 4 ? ids.Length : 6)];
                    if (followed != ids[i])
                        store.Execute("INSERT OR IGNORE INTO follows (user_id, followed_id, time) VALUES ($u, $o, $t)",
                            ("$u", ids[i]), ("$o", followed), ("$t", now - (i * 10 + k) * 3_600_000L));
                }
        }
        // A sample work without likes (or shares) by the sample players gets its counter's worth of them; then its
        // counters are the rows, as "reply_edit" keeps them, so a player's like or share lands beside them.
        var works = store.Query("SELECT works_id, user_id, likes, shares FROM feed_works WHERE works_id >= $f AND works_id < $l",
            r => (id: r.GetInt64(0), author: r.GetInt64(1), likes: r.GetInt32(2), shares: r.GetInt32(3)),
            ("$f", SampleWorks.FirstWorksId), ("$l", SampleWorks.FirstWorksId + SampleWorks.Works.Length));
        int yesterday = DailyRecord.UsDate(now - 86_400_000L);
        using var c = store.Open();
        using var tx = c.BeginTransaction();
        var t = new Faces.PlayerTx(c, tx);
        foreach (var w in works)
        {
            var fans = ids.Where(id => id != w.author).OrderBy(id => (id * 31 + w.id) % 97).ToList();
            if (t.Scalar($"SELECT 1 FROM work_likes WHERE works_id = $w AND {BySample} LIMIT 1", ("$w", w.id)) is null)
                foreach (long u in fans.Take(w.likes))
                    t.Execute("INSERT OR IGNORE INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", u), ("$w", w.id));
            if (t.Scalar($"SELECT 1 FROM player_acts WHERE act = 'share' AND works_id = $w AND {BySample} LIMIT 1", ("$w", w.id)) is null)
                foreach (long u in fans.Skip(w.likes).Take(w.shares))
                    t.Execute("INSERT OR IGNORE INTO player_acts (user_id, day, act, works_id) VALUES ($u, $d, 'share', $w)",
                        ("$u", u), ("$d", yesterday), ("$w", w.id));
            t.Execute("""
                UPDATE feed_works SET likes = (SELECT count(*) FROM work_likes WHERE works_id = $w),
                    shares = (SELECT count(*) FROM player_acts WHERE act = 'share' AND works_id = $w)
                WHERE works_id = $w
                """, ("$w", w.id));
        }
        tx.Commit();
    }
}
