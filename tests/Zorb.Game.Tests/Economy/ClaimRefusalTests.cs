/*
 * Makes client and server disagree on purpose, so that the client offers a claim the server must
 * refuse. Each case prepares the server's side through SetUser or DailyRecord, leaves the client's
 * side looking claimable, clicks the real button and waits for the reply. The checks after the
 * switch are shared, while each case supplies its own test that the screen or the balance is
 * unchanged.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;

namespace Zorb.Game.Tests.Economy;

/// <summary>Claims the loopback server refuses: the refusal's toast, nothing credited, no reward popup.</summary>
[Collection("Loopback")]
public class ClaimRefusalTests(LoopbackServerFixture server)
{
    /// <summary>Noon UTC of server day 1000 (2021-02-25).</summary>
    const long Noon = (1000 + 17684L - 1) * 86_400_000L + 43_200_000L;

    /// <summary>
    /// Edits the player's stored reply on the server only; PlayerData keeps its old value, and that
    /// gap is what provokes the refusal.
    /// </summary>
    void SetUser(PurchaseWorld w, string path, object value) =>
        server.Store.Execute($"UPDATE players SET reply = json_set(reply, '$.user.{path}', $v) WHERE user_id = $u", ("$v", value), ("$u", w.UserId));

    public static TheoryData<string, int> Refusals => new()
    {
        // the claim, the toast's text
        { "card claimed today already", ClaimReply.RefusedText },
        { "exchange the diamonds do not cover", FurniturePurchase.FailureText },
        { "sign-in done today already", ClaimReply.RefusedText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_claim_shows_its_refusal_and_no_reward_popup(string claim, int text)
    {
        using var w = new PurchaseWorld(server);
        server.SetClock(Noon);
        NetWork.Timestamp = Noon;
        var p = PlayerData.Instance;
        p.Diamond = 1000;
        int gold = p.Gold, power = p.Heart;
        // Assigned in the switch but run at the end, so it sees the state after the refusal and
        // not the state before the click.
        Func<bool> unchanged;
        switch (claim)
        {
            case "card claimed today already":
            {
                // The client still shows today's diamonds due; the server paid them already.
                (p.cardDay, p.cardEnd) = (999, 1029);
                // The server has day 1000 as already paid, while the client's cardDay is still
                // 999, so its button is active.
                SetUser(w, "card", MonthlyCard.Pack(1000, 1029));
                var card = RechargeMgr.Open(RechargeMgr.TabCard)!.cardUI!;
                w.World.Seconds(0.6);
                w.Host.Click(card.getBtn!.gameObject);
                w.Idle();
                unchanged = () => card.getBtn.interactable && card.panel == 2 && p.cardDay == 999;
                break;
            }
            case "exchange the diamonds do not cover":
            {
                // The client still holds 1000 diamonds and lets the exchange through to its
                // confirmation; the server has 0 and refuses.
                SetUser(w, "diamond", 0);
                var cash = RechargeMgr.Open(RechargeMgr.TabCash)!.cashUI!;
                w.World.Seconds(0.6);
                w.Host.Click(cash.cellList[0].gameObject);
                w.Host.Click(CommonPopupMgr.Instance!.popupUI!.btnConfirm!.gameObject);
                w.Idle();
                unchanged = () => p.Gold == gold && p.Heart == power;
                break;
            }
            default:
            {
                // The assertion makes sure the server really recorded today's sign-in. The
                // client's map is then emptied, so cell 25, for 25 February, can still be claimed.
                Assert.True(DailyRecord.SignToday(server.Store, w.UserId, Noon));
                p.InitCheckIn(0);
                FirstUIMgr.Instance!.oldTime = NetWork.SystemTime;
                FirstUIMgr.Instance.OpenCheckin();
                w.Until(() => CheckInList.Instance is { } l && l.rectlist.Count == 28 && l.transform.localScale.X > 0.99f);
                w.World.Seconds(1);
                var today = CheckInList.Instance!.Cell(25)!;
                w.Host.Click(today.claimBtn!.gameObject);
                w.Idle();
                unchanged = () => CheckInList.Instance is not null && !today.get && today.claimBtn.interactable
                                  && today.buttonList[2]!.activeSelf && !p.GetCheckInGet(25);
                break;
            }
        }
        w.World.Seconds(0.3);
        Assert.Equal(PurchaseWorld.Text(text), w.Toast);
        Assert.Null(w.Reward);
        Assert.Equal(1000, p.Diamond);
        Assert.True(unchanged());
    }
}
