using System.Globalization;

namespace Zorb.Game;

// The pending claim: an order the last reply listed ("type:goods:order"), claimed on the home view
// with the member row of its type, one order after another as each reward popup closes.
public sealed partial class PurchaseFlow
{
    /// <summary>The pending order being claimed now; null when none.</summary>
    public string? PendingOrder { get; private set; }

    /// <summary>
    /// Claims the order <see cref="NetWork.Order"/> lists. An order that cannot be claimed (not three
    /// fields, a type no member claims, non-integer fields, the order a purchase is claiming now, one
    /// granted or refused earlier this session) ends the claim; unless this call chains a finished
    /// claim, the home's other checks then run as with no order.
    /// </summary>
    public void CheckRecharge(MainUI ui)
    {
        // One pending claim at a time: its own reply decides what comes next.
        if (PendingOrder is not null) return;
        bool chained = ui.isOrder;
        string text = NetWork.Instance?.Order ?? "";
        var fields = text.Split(':');
        if (fields.Length != 3)
        {
            ui.isOrder = false;
            PendingOrder = null;
            return;
        }
        if (!int.TryParse(fields[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int type)
            || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int goods)
            || fields[2].Length == 0 || PurchaseMembers.ForPending(type, goods) is not { } row
            || fields[2] == ClaimingOrder || settled.Contains(fields[2]))
        {
            Debug.Log($"purchase: the listed order of type '{fields[0]}' is not claimed now");
            ui.isOrder = false;
            PendingOrder = null;
            if (!chained) HomeChecks(ui);
            return;
        }
        ui.isOrder = true;
        ui.type = type;
        ui.goodsId = goods;
        ui.orderId = fields[2];
        PendingOrder = fields[2];
        string order = fields[2];
        if (!Send(row.Face, goods, order, back => PendingBack(ui, row, type, goods, order, back)))
        {
            Debug.Log("purchase: the pending claim was dropped as a repeat of the same face; counted as no reply");
            PendingFailed(ui);
        }
    }

    void PendingBack(MainUI ui, PurchaseMember row, int type, int goods, string order, BackBean? back)
    {
        if (PendingOrder != order) return;
        if (!TryRead(back, out var data))
        {
            PendingFailed(ui);
            return;
        }
        if (row.PendingShowView) ui.PassUpgrade = data.showView;
        if (data.state == Granted)
        {
            PendingGranted(ui, row, type, goods, order, data);
            return;
        }
        if (data.state < 0) settled.Add(order);
        else if (row.Bonus && data.state != NotYet)
        {
            Debug.Log($"purchase: a pending order of type {type} granted with a first-purchase bonus");
            PendingOrder = null;
            settled.Add(order);
            if (row.GrantEffects is { } effects && effectsRun.Add(order)) effects(goods);
            ShowFirstRecharge(data, order, "2", true, () => CheckRecharge(ui));
            return;
        }
        PendingFailed(ui);
    }

    void PendingGranted(MainUI ui, PurchaseMember row, int type, int goods, string order, NormalInfoBack data)
    {
        Debug.Log($"purchase: a pending order of type {type} granted");
        PendingOrder = null;
        settled.Add(order);
        if (row.GrantEffects is { } effects && effectsRun.Add(order)) effects(goods);
        PlayerData.Instance.ReceiveRewardBackdata(data.reward, null);
        Report(GrantReport, Join(order, User, Stamp(), "2"));
        if (row.FeaturedMark && PlayerData.Instance.actFeaturedOpen == 0)
        {
            ui.FeaturedActivity();
            if (goods == ui.ActCurrendID)
            {
                NetWork.Instance?.SendMsg("featuredAct", 4);
                PlayerData.Instance.actFeaturedOpen = 1;
            }
        }
        void Closed()
        {
            Report(ClosedReport, Join(order, User, Stamp()));
            CheckRecharge(ui);
        }
        if (row.PendingPassPopup?.Invoke(type) == true)
        {
            if (CommonPopupMgr.Instance is { } popup) popup.ShowPopup(13169, 13170, 12001, Closed);
            else Debug.LogWarning("purchase: no common popup to show 13169");
        }
        else ShowReward(data.reward, Closed, true);
    }

    /// <summary>
    /// No reply, not yet or refused: the claim ends quietly there; the sign-in calendar and the theme
    /// popup wait for the next home check, so a failed claim never opens a popup of its own.
    /// </summary>
    void PendingFailed(MainUI ui)
    {
        PendingOrder = null;
        ui.isOrder = false;
    }

    static void HomeChecks(MainUI ui)
    {
        if (!ui || !ui.IsMain()) return;
        ui.CheckPanelPopup();
        ui.ForceThemePop();
    }
}
