namespace Zorb.LocalServer;

/// <summary>One furniture item placed in a sample work: the slot it fills and the furniture id.</summary>
public sealed record SamplePiece(int slot, int furnitureId);

/// <summary>A sample work: its author, mission, room, description, design score and furniture.</summary>
public sealed record SampleWork(long userId, int missionId, string room, string text, int score, int type, SamplePiece[] pieces)
{
    /// <summary>The picture's name on the content server, "{userId}_{missionId}".</summary>
    public string PictureName => $"{userId}_{missionId}";
}

/// <summary>
/// The works a new server database starts with: four sample players, three works each across the sample
/// missions, so the voting screen and the feed have something to show. Their pictures are rendered from the
/// same furnished rooms by the scene builder into content/ServerFiles/cdn/works.
/// </summary>
public static class SampleWorks
{
    public static readonly (long userId, string name, string head, int exp, int score)[] Players =
    [
        (900_001, "Mira Holt", "photo01", 5400, 412),
        (900_002, "Jonah Reyes", "photo02", 2100, 368),
        (900_003, "Aiko Tan", "photo03", 8800, 455),
        (900_004, "Lena Vogel", "photo04", 900, 301),
    ];

    // Dining room r02-0102 (mission 20003), gallery r03-0103 (20008), lounge r12-3012 (20007, full screen).
    public static readonly SampleWork[] Works =
    [
        new(900_001, 20003, "r02-0102", "Warm oak and a long table for Sunday lunch.", 88, 4,
            [new(101, 100042), new(102, 100032), new(105, 100032), new(103, 100043), new(104, 100046), new(201, 100035)]),
        new(900_002, 20003, "r02-0102", "Slate chairs, ivory art: quiet and clean.", 71, 4,
            [new(101, 100042), new(102, 100033), new(105, 100033), new(103, 100043), new(201, 100036)]),
        new(900_003, 20003, "r02-0102", "Maple everywhere, with a little green.", 94, 4,
            [new(101, 100042), new(102, 100031), new(105, 100031), new(103, 100043), new(104, 100016), new(201, 100034)]),
        new(900_004, 20003, "r02-0102", "My first dining room!", 58, 4,
            [new(101, 100042), new(102, 100031), new(103, 100043)]),
        new(900_001, 20008, "r03-0103", "A gallery corner to read in.", 79, 5,
            [new(101, 100041), new(102, 100009), new(103, 100005), new(104, 100037), new(105, 100013)]),
        new(900_002, 20008, "r03-0103", "Books, a lamp and a meadow chair.", 83, 5,
            [new(101, 100018), new(102, 100008), new(103, 100004), new(104, 100038), new(105, 100015)]),
        new(900_003, 20008, "r03-0103", "Cream and oak with the stand in the middle.", 90, 5,
            [new(101, 100041), new(102, 100007), new(103, 100006), new(104, 100037), new(105, 100014)]),
        new(900_004, 20008, "r03-0103", "Plants first, everything else later.", 66, 5,
            [new(101, 100017), new(103, 100004), new(105, 100045)]),
        new(900_001, 20007, "r12-3012", "The harbour sofa finally has a home.", 86, 6,
            [new(101, 100003), new(102, 100008), new(103, 100044), new(104, 100043), new(105, 100040), new(201, 100016)]),
        new(900_002, 20007, "r12-3012", "Oak and slate lounge for movie nights.", 74, 6,
            [new(101, 100001), new(102, 100009), new(104, 100043), new(201, 100013)]),
        new(900_003, 20007, "r12-3012", "Soft light, soft cushions.", 97, 6,
            [new(101, 100002), new(102, 100007), new(103, 100044), new(104, 100043), new(105, 100039), new(201, 100045)]),
        new(900_004, 20007, "r12-3012", "Cosy and simple.", 62, 6,
            [new(101, 100001), new(102, 100007), new(201, 100018)]),
    ];

    /// <summary>First works id of the samples; each gets the next.</summary>
    public const long FirstWorksId = 800_001;

    /// <summary>Fills an empty works table with the samples, submitted over the last days before <paramref name="now"/>; a table with works is left alone.</summary>
    public static bool SeedIfEmpty(ServerStore store, long now)
    {
        if (store.Query("SELECT count(*) FROM feed_works", r => r.GetInt64(0)).First() > 0) return false;
        foreach (var (userId, name, head, exp, score) in Players) WorksSeed.AddAuthor(store, userId, name, exp, score, head);
        for (int i = 0; i < Works.Length; i++)
        {
            var w = Works[i];
            long id = FirstWorksId + i;
            // Two hours apart from a day ago back, each player's three rooms in turn, so the newest works
            // mix the rooms and every sample is still being voted on.
            int rank = i % Players.Length * 3 + i / Players.Length;
            long time = now - (Works.Length - rank) * 7_200_000L - 86_400_000L;
            WorksSeed.AddWork(store, new SeedWork(id, w.userId, time, w.missionId, w.text, w.score, w.type, like: 3 + i % 5, share: i % 3));
            WorksSeed.AddStocks(store, id, w.pieces.GroupBy(p => p.furnitureId).Select(g => (g.Key, g.Count())));
        }
        return true;
    }
}
