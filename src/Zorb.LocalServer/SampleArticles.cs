using System.Text;
using Zorb.LocalServer.Faces;

namespace Zorb.LocalServer;

/// <summary>
/// The featured articles of the sample strip, one by the editors' column account (whose author block is never
/// shown), with likes, shares and comments by the sample players. Seeded when none of them is stored.
/// </summary>
public static class SampleArticles
{
    public const long ColumnAuthor = 34_361_856;

    /// <summary>Id, author, hours before the seed, body pictures, title; painted by tools/SamplePictures.</summary>
    public static readonly (long id, long author, int hoursAgo, int pictures, string title)[] Samples =
    [
        (1_620_000_002, 900_003, 6, 4, "Green corners: living with plants"),
        (1_620_000_001, ColumnAuthor, 30, 1, "Editors' picks of the week"),
        (1_522_357_568, 900_001, 52, 2, "Five ways to warm a small living room"),
        (1_620_000_003, 900_002, 80, 3, "Light and shadow in a gallery room"),
    ];

    static readonly string[] Comments =
    [
        "This is so helpful, thank you!", "I moved my sofa after reading this.", "More articles like this please.",
        "The third picture is my favourite.", "Saving this for my next design.",
    ];

    public static void SeedIfEmpty(ServerStore store, long now)
    {
        if (store.Query("SELECT count(*) FROM articles WHERE published = 1", r => r.GetInt64(0)).First() > 0) return;
        WorksSeed.AddAuthor(store, ColumnAuthor, "Zorb Column", 0, 0, "0");
        var players = SamplePlayers.AllIds;
        for (int a = 0; a < Samples.Length; a++)
        {
            var (id, author, hours, pictures, title) = Samples[a];
            long time = now - hours * 3_600_000L;
            Articles.Add(store, id, author, time, pictures, title);
            for (int i = 0; i < 3 + a * 2; i++)
                store.Execute("INSERT OR IGNORE INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", players[(a * 3 + i) % players.Length]), ("$w", id));
            for (int i = 0; i < 1 + a; i++)
                store.Execute("INSERT OR IGNORE INTO player_acts (user_id, day, act, works_id) VALUES ($u, $d, 'share', $w)",
                    ("$u", players[(a * 5 + i * 2 + 1) % players.Length]), ("$d", DailyRecord.UsDate(time + i * 3_600_000L)), ("$w", id));
            for (int i = 0; i < 2 + a % 2; i++)
                store.Execute("INSERT INTO comments (works_id, parent_id, answered_id, user_id, time, text) VALUES ($w, 0, 0, $u, $t, $x)",
                    ("$w", id), ("$u", players[(a + i * 4 + 2) % players.Length]), ("$t", time + (i + 1) * 1_800_000L),
                    ("$x", Convert.ToBase64String(Encoding.UTF8.GetBytes(Comments[(a + i) % Comments.Length]))));
        }
    }
}
