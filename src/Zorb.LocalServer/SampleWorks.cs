namespace Zorb.LocalServer;

/// <summary>One furniture item placed in a sample work: the slot it fills and the furniture id.</summary>
public sealed record SamplePiece(int slot, int furnitureId);

/// <summary>
/// A sample work: its author, mission, room, description, design score, room type and furniture; a recommended one is a
/// top design that the feed shows above the others, with its likes and shares.
/// </summary>
public sealed record SampleWork(long userId, int missionId, string room, string text, int score, int type, SamplePiece[] pieces,
    bool recommended = false, int likes = 0, int shares = 0)
{
    /// <summary>The picture's name on the content server, "{userId}_{missionId}".</summary>
    public string PictureName => $"{userId}_{missionId}";
}

/// <summary>
/// The works a new server database starts with: four sample players, three works each across the sample
/// missions, so the voting screen and the feed have something to show, and two recommended top designs of
/// missions whose voting is over, which the feed puts on top. Their pictures are rendered from the same
/// furnished rooms by the scene builder into content/ServerFiles/cdn/works.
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
        // The recommended ones: missions 20014 (dining room) and 20015 (lounge, full screen), settled at five stars.
        new(900_003, 20014, "r02-0102", "Honey oak and sage for a slow Sunday table.", 100, 4,
            [new(101, 100042), new(102, 100032), new(105, 100032), new(103, 100043), new(104, 100016), new(201, 100036)],
            recommended: true, likes: 16, shares: 5),
        new(900_001, 20015, "r12-3012", "Cream and slate, lit for long evenings.", 100, 6,
            [new(101, 100002), new(102, 100009), new(103, 100044), new(104, 100043), new(105, 100039), new(201, 100016)],
            recommended: true, likes: 12, shares: 4),
    ];

    /// <summary>First works id of the samples; each gets the next.</summary>
    public const long FirstWorksId = 800_001;

    /// <summary>
    /// Fills an empty works table with the samples, submitted over the last days before <paramref name="now"/>; true when it did.
    /// A table with works is left alone, except that one holding the older samples without the recommended ones gains those.
    /// </summary>
    public static bool SeedIfEmpty(ServerStore store, long now)
    {
        if (store.Query("SELECT count(*) FROM feed_works", r => r.GetInt64(0)).First() > 0)
        {
            if (Stored(store, FirstWorksId)) AddMissing(store, now);
            return false;
        }
        foreach (var (userId, name, head, exp, score) in Players) WorksSeed.AddAuthor(store, userId, name, exp, score, head);
        AddMissing(store, now);
        return true;
    }

    static bool Stored(ServerStore store, long worksId) =>
        store.Query("SELECT 1 FROM feed_works WHERE works_id = $w", r => r.GetInt32(0), ("$w", worksId)).Count > 0;

    static void AddMissing(ServerStore store, long now)
    {
        int regular = Works.Count(w => !w.recommended), recommended = 0;
        for (int i = 0; i < Works.Length; i++)
        {
            var w = Works[i];
            long id = FirstWorksId + i;
            long time;
            if (w.recommended)
            {
                // Older than the others, a day apart: the feed shows them on top whatever their age.
                time = now - (3 + recommended++) * 86_400_000L;
            }
            else
            {
                // Two hours apart from a day ago back, each player's three rooms in turn, so the newest works
                // mix the rooms and every sample is still being voted on.
                int rank = i % Players.Length * 3 + i / Players.Length;
                time = now - (regular - rank) * 7_200_000L - 86_400_000L;
            }
            if (Stored(store, id)) continue;
            WorksSeed.AddWork(store, new SeedWork(id, w.userId, time, w.missionId, w.text, w.score, w.type,
                badge: w.recommended ? 1 : 0, recommended: w.recommended,
                like: w.recommended ? w.likes : 3 + i % 5, share: w.recommended ? w.shares : i % 3));
            WorksSeed.AddStocks(store, id, w.pieces.GroupBy(p => p.furnitureId).Select(g => (g.Key, g.Count())));
        }
    }
}
