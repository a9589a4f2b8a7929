/*
 * Grants a limited piece once to a player whose stored record meets the piece's unlock condition.
 * The claim looks up the piece in the sale catalogue and its condition in a table loaded at first
 * use, then judges the player inside one purse transaction. The claim row, the unlocked list and
 * the stock change commit together or not at all. Refusals and grants share the success state, so
 * only the reward tells them apart.
 */
using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

// Value 6: a limited piece whose unlock condition the stored player meets, given once.
public sealed partial class OtherRewardFace
{
    public const int LimitedClaim = 6;

    /// <summary>Unlock conditions by id: (kind, target), read once from the shipped "Meta/LimitedCondition.txt".</summary>
    public static IReadOnlyDictionary<int, (int kind, int num)> Conditions =>
        conditions ??= LoadConditions(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    static IReadOnlyDictionary<int, (int kind, int num)>? conditions;

    /// <summary>
    /// Reads id, kind and target from cells 1, 2 and 4; a row that is too short or has a non-number
    /// there is skipped, and the first row of a repeated id wins.
    /// </summary>
    public static IReadOnlyDictionary<int, (int kind, int num)> LoadConditions(string metaDir)
    {
        var map = new Dictionary<int, (int, int)>();
        foreach (var c in SaleCatalogue.Rows(metaDir, "LimitedCondition.txt"))
            if (c.Length > 4 && Int(c[1], out int id) && Int(c[2], out int kind) && Int(c[4], out int num))
                map.TryAdd(id, (kind, num));
        return map;
    }

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>Whether the stored player meets a condition, judged by the record alone.</summary>
    public static bool Meets(LoginInfoBack player, (int kind, int num) condition)
    {
        // Missing parts are judged as fresh beans, which are not put into the player, so judging
        // leaves the record unchanged.
        var user = player.user ?? new UserBean();
        var account = player.account ?? new AccountBean();
        // Kind 2 tests one bit of rech: target 3 shifts by 2 and so needs the bit of value 4. The
        // 1 to 64 bound matters because C# wraps the shift count, and 65 would test bit 0 again.
        return condition.kind switch
        {
            1 => user.numC >= condition.num,
            2 => condition.num is >= 1 and <= 64 && ((ulong)user.rech >> (condition.num - 1) & 1) != 0,
            3 => account.works >= condition.num,
            4 => SaleCatalogue.Current.Levels.LevelOf(account.exp) >= condition.num,
            5 => user.numL >= condition.num,
            6 => account.hot >= condition.num,
            _ => false,
        };
    }

    static BackBean ClaimLimited(FaceContext context, NormalInfoSend ask)
    {
        long user = context.Request.userId;
        var empty = FaceContext.Reply(new NormalInfoBack { state = NormalInfoBackState.Success, reward = new RewardBean() });
        if (!int.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out int id)
            || !SaleCatalogue.Current.Pieces.TryGetValue(id, out var piece) || !piece.Active || piece.Limited is < 1 or > 100
            || !Conditions.TryGetValue(piece.Limited, out var condition))
        {
            context.Log.Info($"other_reward: \"{ask.msg}\" names no limited piece; nothing given to user {user}");
            return empty;
        }
        // Formatting the parsed id gives one spelling, so "007" and "7" share the key "7".
        string key = id.ToString(CultureInfo.InvariantCulture);
        var stock = new StockBean { id = id, count = 1, time = context.Now };
        string refused = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            // The record is judged, never the client: its condition, its unlocked list, then the claim's row.
            if (!Meets(player, condition)) return (false, "its condition is not met");
            if (player.items.Contains(key)) return (false, "it was claimed before");
            tx.Execute("CREATE TABLE IF NOT EXISTS limited_claim (user_id INTEGER NOT NULL, furniture_id INTEGER NOT NULL, claimed INTEGER NOT NULL, PRIMARY KEY (user_id, furniture_id))");
            // Zero rows inserted means the claim row already exists; returning false then skips
            // the commit.
            if (tx.Execute("INSERT OR IGNORE INTO limited_claim (user_id, furniture_id, claimed) VALUES ($u, $f, $t)",
                    ("$u", user), ("$f", id), ("$t", context.Now)) == 0)
                return (false, "it was claimed before");
            player.items.Add(key);
            // A player already holding 2 ends with 3, while the reply's stock carries only the 1
            // added.
            var owned = player.stocks.FirstOrDefault(s => s?.id == id);
            if (owned != null) owned.count += 1;
            else player.stocks = [.. player.stocks, new StockBean { id = id, count = 1, time = context.Now }];
            return (true, "");
        }) ?? "the player is unknown";
        // An empty reason is the grant.
        if (refused.Length > 0)
        {
            context.Log.Info($"other_reward: limited piece {id} not given to user {user}: {refused}");
            return empty;
        }
        context.Log.Info($"other_reward: limited piece {id} given to user {user}");
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBackState.Success, reward = new RewardBean { stocks = [stock] } });
    }
}
