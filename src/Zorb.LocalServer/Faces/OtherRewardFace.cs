using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "other_reward": the rewards that are not purchases. Value 11 is a rewarded-video bonus, its msg
/// "placement:clickTime[:missionId]"; the sign-in placement (2) pays its rule's reward at most
/// <c>tarNum</c> times a US-time day (the server time minus 8 hours) and once per click time, both
/// counted in the store. Anything else is refused with a non-zero reply state. Every reward paid here
/// is written to the stored player in the transaction that marks its claim (see <see cref="Pay"/>).
/// </summary>
public sealed partial class OtherRewardFace : Face
{
    public const int VideoBonus = 11;
    public const int SignInPlacement = 2;
    /// <summary>Reply states of a refused claim (a granted one is 0).</summary>
    public const int Refused = 1, Unsupported = 2;
    const long UsOffsetMs = 28_800_000L, DayMs = 86_400_000L;

    /// <summary>The server's rewarded-video rules, one per placement, as a login reply carries them.</summary>
    public static IReadOnlyList<AdBean> Rules { get; } =
    [
        new AdBean { id = 1, open = true, missionIds = [0], reward = new RewardBean { gold = 100 }, tarNum = 2 },
        new AdBean { id = SignInPlacement, open = true, reward = new RewardBean { gold = 200 }, tarNum = 2, prefabAds = ["zorb_preset"] },
        new AdBean { id = 3, open = true, reward = new RewardBean { diamond = 5 }, tarNum = 3 },
        new AdBean { id = 4, open = true, reward = new RewardBean { diamond = 5 }, tarNum = 3 },
        new AdBean { id = 5, open = true, missionIds = [0], reward = new RewardBean { gold = 100 }, tarNum = 1 },
    ];

    public override string Name => "other_reward";

    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS video_reward (
            user_id INTEGER NOT NULL, placement INTEGER NOT NULL, click_time INTEGER NOT NULL,
            day INTEGER NOT NULL, claimed INTEGER NOT NULL, mission INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (user_id, placement, click_time));
        """;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (ask.value == CardDaily) return ClaimCard(context);
        if (ask.value == LimitedClaim) return ClaimLimited(context, ask);
        if (DailyReward(context, ask) is { } daily) return daily;
        if (StoryReward(context, ask) is { } story) return story;
        if (ask.value != VideoBonus)
        {
            context.Log.Info($"other_reward: value {ask.value} is not answered by this server yet");
            return FaceContext.Reply(new NormalInfoBack { state = Unsupported });
        }
        var parts = (ask.msg ?? "").Split(':');
        if (parts.Length < 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int placement)
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long clickTime))
        {
            context.Log.Info("other_reward: the video claim is not placement:clickTime");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        if (placement == SubmissionPlacement) return SubmissionBonus(context, parts, clickTime);
        if (placement == MissionPlacement) return MissionBonus(context, parts, clickTime);
        if (placement is SignInPlacement or StorePlacement or DailyPlacement) return DailyVideo(context, placement, clickTime);
        context.Log.Info($"other_reward: no video bonus for placement {placement} here");
        return FaceContext.Reply(new NormalInfoBack { state = Unsupported });
    }

    /// <summary>
    /// Marks a claim and stores its reward in the player's record in one transaction: the reward is
    /// kept exactly when the mark is, so a claim the client sees paid is paid after every new login.
    /// False, with nothing written, when the mark finds the claim taken or the player unknown.
    /// </summary>
    static bool Pay(FaceContext context, RewardBean reward, Func<PlayerTx, bool> mark) =>
        PlayerPurse.UpdatePlayer(context.Store, context.Request.userId, (player, tx) =>
        {
            if (!mark(tx)) return (false, false);
            WorksSendFace.Apply(player, reward, null);
            PassStore.AddPoints(tx, context.Request.userId, reward.point, context.Now);
            return (true, true);
        });

    /// <summary>The US-time day number of a server time: days since 1970 of the time minus 8 hours.</summary>
    public static long UsDay(long nowMs) => Math.DivRem(nowMs - UsOffsetMs, 86_400_000L, out long rem) - (rem < 0 ? 1 : 0);

    /// <summary>How many video bonuses of a placement a player got on a US-time day.</summary>
    public static int Claimed(ServerStore store, long userId, int placement, long day) =>
        store.Query("SELECT COUNT(*) FROM video_reward WHERE user_id = $u AND placement = $p AND day = $d",
            r => r.GetInt32(0), ("$u", userId), ("$p", placement), ("$d", day)).FirstOrDefault();
}
