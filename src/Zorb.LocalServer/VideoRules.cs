using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The server's one set of rewarded-video rules (the configuration's "adRules", else the sample of
/// <see cref="Faces.OtherRewardFace.Rules"/>): the login's <c>adBeans</c>, the sign-in's <c>extra</c>
/// and the limits of the video bonuses all read it, with each player's counts of the US-time day.
/// </summary>
public static class VideoRules
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS video_rules (id INTEGER PRIMARY KEY CHECK (id = 1), json TEXT NOT NULL);
        """;

    /// <summary>Keeps the configured rules in the store (none keeps the sample) and makes the daily record's tables.</summary>
    public static void Configure(ServerStore store, List<AdBean>? rules)
    {
        store.Execute(Schema);
        store.Execute(DailyRecord.Schema);
        // A store made before claims kept their mission gains the column; its old claims name none.
        if (store.Query("SELECT 1 FROM pragma_table_info('video_reward') WHERE name = 'mission'", r => 1).Count == 0
            && store.Query("SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'video_reward'", r => 1).Count > 0)
            store.Execute("ALTER TABLE video_reward ADD COLUMN mission INTEGER NOT NULL DEFAULT 0");
        if (rules is null) store.Execute("DELETE FROM video_rules");
        else store.Execute("INSERT INTO video_rules (id, json) VALUES (1, $j) ON CONFLICT (id) DO UPDATE SET json = $j", ("$j", WireJson.Serialize(rules)));
    }

    /// <summary>The rules as configured, fresh copies a caller may change.</summary>
    public static List<AdBean> Of(ServerStore store)
    {
        string? json = store.Query("SELECT json FROM video_rules WHERE id = 1", r => r.GetString(0)).FirstOrDefault();
        json ??= WireJson.Serialize(Faces.OtherRewardFace.Rules);
        return WireJson.TryDeserialize<List<AdBean>>(json, out var list) && list is not null ? list : [];
    }

    /// <summary>
    /// The rules with a player's day filled in: for placements 2 to 4 the credited videos of the US-time
    /// day as <c>curNum</c>; for the mission and submission placements (1 and 5) today's designs as
    /// <c>curNum</c> and the credited missions, today's at the head (0 for none), as <c>missionIds</c>.
    /// </summary>
    public static List<AdBean> ForPlayer(ServerStore store, long userId, long now)
    {
        var rules = Of(store);
        long day = Faces.OtherRewardFace.UsDay(now);
        int? designs = null;
        foreach (var rule in rules)
        {
            if (rule.id is >= 2 and <= 4) rule.curNum = Faces.OtherRewardFace.Claimed(store, userId, rule.id, day);
            else if (rule.id is 1 or 5)
            {
                rule.curNum = designs ??= DailyRecord.Today(store, userId, now).design;
                rule.missionIds = Faces.OtherRewardFace.CreditedMissions(store, userId, rule.id, day);
            }
        }
        return rules;
    }
}
