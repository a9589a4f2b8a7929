namespace Zorb.LocalServer.Faces;

/// <summary>The player's sign-in days (<c>numL</c>): one for each UTC day with a login, counted in the record with the day's row.</summary>
public static class LoginDays
{
    const long DayMs = 86_400_000L;

    /// <summary>Counts today's login once and answers the stored count; 0 for an unknown player.</summary>
    public static int Count(ServerStore store, long userId, long now)
    {
        long day = Math.DivRem(now, DayMs, out long rem) - (rem < 0 ? 1 : 0);
        return PlayerPurse.UpdatePlayer(store, userId, (player, tx) =>
        {
            var user = player.user ??= new Zorb.Protocol.UserBean();
            tx.Execute("CREATE TABLE IF NOT EXISTS login_day (user_id INTEGER NOT NULL, day INTEGER NOT NULL, PRIMARY KEY (user_id, day))");
            if (tx.Execute("INSERT OR IGNORE INTO login_day (user_id, day) VALUES ($u, $d)", ("$u", userId), ("$d", day)) == 0)
                return (false, user.numL);
            user.numL++;
            return (true, user.numL);
        });
    }
}
