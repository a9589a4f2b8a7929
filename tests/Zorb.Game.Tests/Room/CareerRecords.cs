using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>Seeds what the career book counts for a stored player: designs, votes, likes, claimed daily tasks, owned pieces.</summary>
static class CareerRecords
{
    public static long NewPlayer(ServerStore store) =>
        Players.Create(store, "career" + Guid.NewGuid().ToString("N")[..12], 0, 0, 0).UserId;

    /// <summary>Adds rows until the player's counts are at least the given figures.</summary>
    public static void Seed(ServerStore store, long user, CareerLadder.Counts counts)
    {
        for (int i = 0; i < counts.Designs; i++)
            store.Execute("INSERT OR IGNORE INTO mission_works (user_id, mission_id, works_id, day, reply) VALUES ($u, $m, $w, 0, '')",
                ("$u", user), ("$m", 50_000 + i), ("$w", user * 1000 + i));
        for (int i = 0; i < counts.Votes; i++)
            store.Execute("INSERT OR IGNORE INTO work_votes (user_id, works_id, liked, time) VALUES ($u, $w, 0, 0)", ("$u", user), ("$w", 1 + i));
        for (int i = 0; i < counts.Likes; i++)
            store.Execute("INSERT OR IGNORE INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", user), ("$w", 1 + i));
        // Claimed tasks are the bits of a day's state: up to 30 a day.
        for (int left = counts.DailyTasks, day = 1; left > 0; left -= 30, day++)
            store.Execute("INSERT OR REPLACE INTO daily_record (user_id, day, state) VALUES ($u, $d, $s)",
                ("$u", user), ("$d", day), ("$s", (1L << Math.Min(left, 30)) - 1));
        if (counts.Owned > 0)
            PlayerPurse.UpdatePlayer(store, user, player =>
            {
                player.stocks = [.. player.stocks, new StockBean { id = 1, count = counts.Owned }];
                return (true, 0);
            });
    }

    /// <summary>The counts that reach every item of the page in progress at <paramref name="title"/>.</summary>
    public static CareerLadder.Counts Completing(int title)
    {
        var ladder = CareerLadder.Current;
        var row = ladder.Rows[title + 1];
        int Need(int kind) => Enumerable.Range(0, ladder.ItemsOf(title)).Where(j => row.Goto[j] == kind).Select(j => row.Num[j]).DefaultIfEmpty(0).Max();
        return new CareerLadder.Counts(Need(CareerLadder.Designs), Need(CareerLadder.Votes), Need(CareerLadder.Likes), Need(CareerLadder.DailyTasks), Need(CareerLadder.Owned));
    }
}
