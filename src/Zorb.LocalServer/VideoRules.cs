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

    /// <summary>The rules with a player's credited videos of the US-time day as <c>curNum</c> (placements 2 to 4).</summary>
    public static List<AdBean> ForPlayer(ServerStore store, long userId, long now)
    {
        var rules = Of(store);
        long day = Faces.OtherRewardFace.UsDay(now);
        foreach (var rule in rules)
            if (rule.id is >= 2 and <= 4) rule.curNum = Faces.OtherRewardFace.Claimed(store, userId, rule.id, day);
        return rules;
    }
}
