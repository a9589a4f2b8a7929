using System.Globalization;

namespace Zorb.Game;

// The checks run once a close has uncovered the home screen: a listed purchase order is
// claimed, else the sign-in calendar and the forced theme popup get their turn.
public sealed partial class MainUI
{
    public const int ClaimGranted = 9527, ClaimUnpaid = 9529;
    public const int ClaimReport = 803, ClaimClosedReport = 804;

    partial void MainViewChecks()
    {
        if (!IsMain() || isOrder) return;
        if (!string.IsNullOrEmpty(NetWork.Instance?.Order)) CheckRecharge();
        else
        {
            CheckPanelPopup();
            ForceThemePop();
        }
    }

    partial void FreshGuideHand(bool value) => FirstUIMgr.Instance?.FreshGuideHand(value);

    partial void HomeGainAnim(string kind, int num)
    {
        var home = FirstUIMgr.Instance;
        switch (kind)
        {
            case "heart": home?.AddHeartAnim(num); break;
            case "gold": home?.AddGoldAnim(num); break;
            case "diamond": home?.AddDiamAnim(num); break;
            case "medal": home?.AddMedalAnim(num); break;
        }
    }

    /// <summary>The home screen is the front-most thing at the centre of the display.</summary>
    public bool IsMain()
    {
        var hits = EventSystem.RaycastAll(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f));
        return hits.Count > 0 && hits[0].gameObject?.tag == "MainUI";
    }

    public void CheckPanelPopup()
    {
        var p = PlayerData.Instance;
        if (p.works < 2 || (p.ConductType != 0 && p.works < 3)) return;
        if (p.ConductType == 1 && FirstUIMgr.Digit(p.guideDate1, 34) != '0') FirstUIMgr.Instance?.RefreshCheckIn();
        else if (p.ConductType == 0) FirstUIMgr.Instance?.RefreshCheckIn();
    }

    public void ForceThemePop()
    {
        var home = FirstUIMgr.Instance;
        var p = PlayerData.Instance;
        if (home is null || !home.isCheckPopup || p.actViewIsOpen != 1 || !home.isThemeOpen || home.isActViewOpen
            || FirstUIMgr.Digit(p.guideDate4, 6) != '0') return;
        FirstUIMgr.LogAbsent("ActivityThemeMgr", "(type 1)");
    }

    /// <summary>Claims the order the last reply listed; a malformed or unknown order ends the claim with one log line.</summary>
    public void CheckRecharge()
    {
        var fields = (NetWork.Instance?.Order ?? "").Split(':');
        if (fields.Length != 3 || !int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind)
            || !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int goods)
            || ClaimFace(kind) is not { } face)
        {
            if (fields.Length == 3) GlobalTools.DebugLog($"pending order '{NetWork.Instance?.Order}' names no claim", 2);
            isOrder = false;
            if (fields.Length == 3)
            {
                CheckPanelPopup();
                ForceThemePop();
            }
            return;
        }
        isOrder = true;
        type = kind;
        goodsId = goods;
        orderId = fields[2];
        var body = WireJson.Serialize(new NormalInfoSend { value = goods, msg = orderId });
        NetWork.Instance?.NetWortRequest(face, body, kind == 0 ? BuyDiamondBack : ClaimBack);
    }

    /// <summary>The claim face of a purchase kind; null for a kind no claim exists for.</summary>
    public static string? ClaimFace(int kind) => kind switch
    {
        0 => "recharge_reward",
        1 => "action_reward",
        101 => "limit_reward",
        1001 or 1002 => "special_reward",
        1005 => "autoelite_reward",
        1003 => "autotheme_reward",
        >= 2000 and <= 2999 => "pass_reward",
        _ => null,
    };

    public void BuyAvatarCashSend(int goodsId, string orderId) =>
        NetWork.Instance?.NetWortRequest("avatar_reward", WireJson.Serialize(new NormalInfoSend { value = goodsId, msg = orderId }), ClaimBack);

    static string Stamp() => NetWork.SystemTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);

    void Report(int id)
    {
        long user = PlayerData.Instance.UserId;
        string text = id == ClaimReport
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}:{3}", orderId, user, Stamp(), 2)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", orderId, user, Stamp());
        NetWork.Instance?.SendError(id, text, 2);
    }

    void ClaimBack(BackBean? back)
    {
        if (back is null || string.IsNullOrEmpty(back.back) || !WireJson.TryDeserialize<NormalInfoBack>(back.back, out var data))
        {
            isOrder = false;
            return;
        }
        if (type is >= 1001 and <= 1005 or >= 2000 and <= 2999) PassUpgrade = data.showView;
        if (data.state != ClaimGranted) { isOrder = false; return; }
        Granted(data);
    }

    void Granted(NormalInfoBack data)
    {
        PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
        Report(ClaimReport);
        if (type == 1005 && PlayerData.Instance.actFeaturedOpen == 0)
        {
            FeaturedActivity();
            if (goodsId == ActCurrendID)
            {
                NetWork.Instance?.SendMsg("featuredAct", 4);
                PlayerData.Instance.actFeaturedOpen = 1;
            }
        }
        void Closed() { Report(ClaimClosedReport); CheckRecharge(); }
        if (type is >= 2000 and <= 2999 && type != 2001)
            CommonPopupMgr.Instance?.ShowPopup(13169, 13170, 12001, Closed);
        else ShowPopup<AwardsPopupMgr>()?.Init(data.reward, Closed, true, false);
    }

    void BuyDiamondBack(BackBean? back)
    {
        if (back is null || string.IsNullOrEmpty(back.back) || !WireJson.TryDeserialize<NormalInfoBack>(back.back, out var data))
        {
            isOrder = false;
            return;
        }
        PassUpgrade = data.showView;
        if (data.state == ClaimUnpaid) { isOrder = false; return; }
        if (data.state == ClaimGranted) Granted(data);
        else FirstRecharge(data);
    }

    /// <summary>A player's first diamond order: the bonus diamonds first, then the order's own reward.</summary>
    public void FirstRecharge(NormalInfoBack data)
    {
        if (data.state != 0)
        {
            Report(ClaimReport);
            ShowPopup<AwardsPopupMgr>()?.Init(new RewardBean { diamond = (int)data.state }, () =>
            {
                Report(ClaimClosedReport);
                PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
                ShowPopup<AwardsPopupMgr>()?.Init(data.reward, CheckRecharge, true, false);
            }, true, false);
            return;
        }
        PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
        Report(ClaimReport);
        ShowPopup<AwardsPopupMgr>()?.Init(data.reward, () => { Report(ClaimClosedReport); CheckRecharge(); }, true, false);
    }

    public void FeaturedActivity()
    {
        foreach (var row in AutoActivityEliteMeta.GetAll())
            if (row.IsActivityNow()) { ActCurrendID = row.GetAutoActivityID(); return; }
    }

    public void CheckPassUpgrade()
    {
        if (string.IsNullOrEmpty(PassUpgrade)) return;
        FirstUIMgr.LogAbsent("PassUpgradePopup", "(" + PassUpgrade + ")");
        PassUpgrade = null;
    }
}
