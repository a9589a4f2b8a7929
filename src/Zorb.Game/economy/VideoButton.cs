using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The steps every placement's video button shares: the usage events, the busy flag, the player's
/// request, and the claim whose reply counts only when both states say success.
/// </summary>
public static class VideoButton
{
    /// <summary>
    /// Starts a video of placement <paramref name="k"/>: usage k003 (and k005 for a preset), busy flag on,
    /// then the network's or a preset video. False when the busy flag is already set.
    /// </summary>
    public static bool Start(int k, AdBean? rule, Action<int> result)
    {
        var rules = AdVideoRule.Instance;
        if (rules is null || rules.IsLoad) return false;
        NetWork.Instance?.SendMsg("ad", k * 1000 + 3);
        rules.IsLoad = true;
        var ads = AdsCall.instance;
        if (ads is null)
        {
            Debug.LogWarning($"video button {k}: no video player in the scene");
            result(2);
            return true;
        }
        if (rule is { pu: true })
        {
            NetWork.Instance?.SendMsg("ad", k * 1000 + 5);
            ads.ShowPresetReward([.. rule.prefabAds ?? []], result);
        }
        else ads.ShowRewardAd(k.ToString(CultureInfo.InvariantCulture), result);
        return true;
    }

    /// <summary>The shared part of a result: busy flag off; for 2 the usage k007 and the "no video" popup. True for 0 (claim now).</summary>
    public static bool Result(int k, int code)
    {
        if (AdVideoRule.Instance is { } r) r.IsLoad = false;
        if (code == 2)
        {
            NetWork.Instance?.SendMsg("ad", k * 1000 + 7);
            CommonPopupMgr.Instance?.ShowPopup(13026, 13028, 12001);
        }
        return code == 0;
    }

    /// <summary>Sends the claim "k:clickTime[:mission]"; <paramref name="credited"/> gets the reward of a counted reply only, <paramref name="failed"/> runs for any other reply or none.</summary>
    public static bool Claim(int k, long clickTime, Action<RewardBean> credited, Action? failed = null, int? missionId = null)
    {
        string msg = missionId is { } m
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", k, clickTime, m)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", k, clickTime);
        var send = new NormalInfoSend { value = 11, msg = msg };
        if (NetWork.Instance is not { } net)
        {
            Debug.LogWarning($"video button {k}: no server connection for the claim");
            return false;
        }
        net.NetWortRequest("other_reward", WireJson.Serialize(send), bean =>
        {
            if (Counted(bean) is { } reward) credited(reward);
            else failed?.Invoke();
        }, _ => failed?.Invoke());
        return true;
    }

    /// <summary>The reward of a claim reply that counts: envelope 9527 and reply state 0; null for any other.</summary>
    public static RewardBean? Counted(BackBean? bean)
    {
        if (bean is null || bean.state != NormalInfoBack.Success) return null;
        if (!WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != 0) return null;
        return back.reward ?? new RewardBean();
    }

    /// <summary>True when a reward holds anything the player can see: medals, diamonds, coins, power or furniture.</summary>
    public static bool IsRewardNoNull(RewardBean? r) =>
        r is not null && (r.badage > 0 || r.diamond > 0 || r.gold > 0 || r.power > 0 || r.stocks is { Length: > 0 });
}
