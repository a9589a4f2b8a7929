using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// The saved outfits as the server keeps them: one row per player with the records as last saved,
/// and the rules an outfit must meet before it is stored.
/// </summary>
public static class AvatarOutfits
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS avatar_outfits (user_id INTEGER PRIMARY KEY, slots TEXT NOT NULL, time INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS avatar_purchases (user_id INTEGER NOT NULL, cloth_id INTEGER NOT NULL, price INTEGER NOT NULL,
            time INTEGER NOT NULL, PRIMARY KEY (user_id, cloth_id));
        CREATE TABLE IF NOT EXISTS avatar_guide_rewards (user_id INTEGER PRIMARY KEY, items TEXT NOT NULL, cash INTEGER NOT NULL,
            time INTEGER NOT NULL);
        """;

    public const int FirstSlot = 101, Skin = 110, Hair = 111, LastSlot = 111;
    /// <summary>Worn by every player; the guide's pair counts as owned until the first save.</summary>
    public static readonly int[] Defaults = [1009, 1016, 1026], GuideItems = [1008, 1018];

    /// <summary>A player who never saved: skin and hair records without an item.</summary>
    public static List<AvatarSlotBean> Unsaved() => [new AvatarSlotBean { slot = Skin }, new AvatarSlotBean { slot = Hair }];

    /// <summary>The stored outfit, null when the player never saved one.</summary>
    public static List<AvatarSlotBean>? Load(ServerStore store, long userId)
    {
        var json = store.Query("SELECT slots FROM avatar_outfits WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault();
        return json is not null && WireJson.TryDeserialize<List<AvatarSlotBean>>(json, out var slots) ? slots : null;
    }

    /// <summary>Why an outfit is refused, or null: a slot out of range or twice, an item not of its slot or not owned, a colour that is not "r|g|b".</summary>
    public static string? Check(IReadOnlyList<AvatarSlotBean?> outfit, SaleCatalogue sales, Func<int, bool> owns)
    {
        var seen = new HashSet<int>();
        foreach (var b in outfit)
        {
            if (b is null) return "an empty record";
            if (b.slot is < FirstSlot or > LastSlot) return $"slot {b.slot} is no avatar slot";
            if (!seen.Add(b.slot)) return $"slot {b.slot} twice";
            if (b.id != 0)
            {
                if (!sales.Clothes.TryGetValue(b.id, out var cloth) || cloth.Slot != b.slot) return $"item {b.id} is not worn in slot {b.slot}";
                if (!owns(b.id)) return $"item {b.id} is not owned";
            }
            if (b.slot is Skin or Hair && b.msg is { Length: > 0 } colour && !IsColour(colour)) return $"slot {b.slot} colour '{colour}' is not r|g|b";
            if (b.msg is { Length: > 32 }) return $"slot {b.slot} text is too long";
        }
        return null;
    }

    /// <summary>Three integers 0 to 255 joined by '|'.</summary>
    public static bool IsColour(string text)
    {
        var parts = text.Split('|');
        return parts.Length == 3 && parts.All(p => p.Length is > 0 and <= 3
            && int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v <= 255);
    }

    /// <summary>The digit of the guide string's first segment that turns from '0' when the avatar guide is done.</summary>
    public const int GuideDoneDigit = 39;

    /// <summary>
    /// Whether the avatar guide still runs by the guide string the player last sent ("0" when none):
    /// the client reads a digit its copy lacks as '0', as it lengthens older strings with zeros.
    /// </summary>
    public static bool GuideRuns(string? guide)
    {
        if (string.IsNullOrEmpty(guide) || guide == "0") return true;
        var first = guide.Split(':')[0];
        return first.Length <= GuideDoneDigit || first[GuideDoneDigit] == '0';
    }

    /// <summary>The first save's avatar cash: enough for the cheapest released cash item.</summary>
    public static int GuideCash(SaleCatalogue sales, DateTime now)
    {
        var prices = sales.Clothes.Values.Where(c => c is { Limit: BuyNormalFace.CashItem, Active: true, Price: > 0 } && c.ActiveFrom <= now).Select(c => c.Price).ToList();
        return prices.Count > 0 ? prices.Min() : FallbackGuideCash;
    }

    public const int FallbackGuideCash = 120;
}

/// <summary>"avatar_info": the requesting player's saved outfit, owned clothes and the panel's states.</summary>
public sealed class AvatarInfoFace : Face
{
    public override string Name => "avatar_info";
    public override string? Schema => AvatarOutfits.Schema;

    public override BackBean Handle(FaceContext context)
    {
        long userId = context.Request.userId;
        var player = Players.FindById(context.Store, userId)?.Reply;
        return FaceContext.Reply(new AvatarInfoBack
        {
            avatarSlotBeans = AvatarOutfits.Load(context.Store, userId) ?? AvatarOutfits.Unsaved(),
            avatarStockBeans = player?.avatarStockBeans ?? [],
            msg = "0",
        });
    }
}

/// <summary>
/// "avatar_update": stores the player's outfit when every record holds. The first stored outfit
/// brings the guide's reward (its two items and the cash for a first purchase) only while the
/// player's guide string says the avatar guide runs, the one case the client applies it in; once,
/// with its row in avatar_guide_rewards, in the same transaction as the outfit. State 0 is this
/// face's success, 1 a refusal with nothing stored.
/// </summary>
public sealed class AvatarUpdateFace : Face
{
    public const long Saved = 0, Refused = 1;

    public override string Name => "avatar_update";

    /// <summary>The catalogue sold from; the content beside the server unless a test gives its own.</summary>
    public SaleCatalogue? Catalogue { get; init; }

    public override BackBean Handle(FaceContext context)
    {
        var sales = Catalogue ?? SaleCatalogue.Current;
        var outfit = context.Read<AvatarInfoSend>().avatarSlotBeans ?? [];
        long userId = context.Request.userId;
        var now = DateTimeOffset.FromUnixTimeMilliseconds(context.Now).UtcDateTime;
        string why = "";
        var reward = PlayerPurse.UpdatePlayer(context.Store, userId, (player, tx) =>
        {
            bool first = tx.Scalar("SELECT 1 FROM avatar_outfits WHERE user_id = $u", ("$u", userId)) is null;
            // The guide's pair is offered (and counts as owned) only while the guide runs.
            bool guide = first && AvatarOutfits.GuideRuns(tx.Scalar("SELECT guide FROM guide WHERE user_id = $u", ("$u", userId)) as string)
                && tx.Scalar("SELECT 1 FROM avatar_guide_rewards WHERE user_id = $u", ("$u", userId)) is null;
            var owned = (player.avatarStockBeans ??= []).Select(s => s?.id ?? 0).ToHashSet();
            bool Owns(int id) => owned.Contains(id) || AvatarOutfits.Defaults.Contains(id) || (guide && AvatarOutfits.GuideItems.Contains(id));
            if (AvatarOutfits.Check(outfit, sales, Owns) is { } refused)
            {
                why = refused;
                return (false, (RewardBean?)null);
            }
            tx.Execute("INSERT OR REPLACE INTO avatar_outfits (user_id, slots, time) VALUES ($u, $s, $t)",
                ("$u", userId), ("$s", WireJson.Serialize(outfit)), ("$t", context.Now));
            var given = new RewardBean();
            if (guide)
            {
                foreach (int id in AvatarOutfits.GuideItems)
                    if (owned.Add(id))
                    {
                        var stock = new AvatarStockBean { id = id, time = context.Now };
                        player.avatarStockBeans.Add(stock);
                        given.avatarStocks.Add(stock);
                    }
                given.cash = AvatarOutfits.GuideCash(sales, now);
                // The grant's cause: one row a player, so the reward is never given twice.
                tx.Execute("INSERT INTO avatar_guide_rewards (user_id, items, cash, time) VALUES ($u, $i, $c, $t)",
                    ("$u", userId), ("$i", string.Join(',', given.avatarStocks.Select(a => a.id))), ("$c", given.cash), ("$t", context.Now));
                (player.user ??= new UserBean()).cash += given.cash;
            }
            return (true, given);
        });
        if (reward is null)
        {
            context.Log.Info($"avatar_update: user {userId}: {(why.Length > 0 ? why : "no such player")}; refused");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        return FaceContext.Reply(new NormalInfoBack { state = Saved, reward = reward });
    }
}
