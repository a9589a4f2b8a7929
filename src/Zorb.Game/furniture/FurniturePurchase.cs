using System.Globalization;

namespace Zorb.Game;

/// <summary>What one furniture purchase came to.</summary>
/// <param name="Sold">The server sold the piece: its reply lists it among what the player receives.</param>
/// <param name="Back">The applied reply; null when none came.</param>
/// <param name="OwnedCount">The copies the player owns now.</param>
public readonly record struct FurniturePurchaseResult(bool Sold, BuyInfoBack? Back, int OwnedCount);

/// <summary>
/// Buying one copy of a furniture piece with diamonds or coins, as every screen that sells one does
/// it: diamonds checked first, then coins, each shortage opening its popup with a retry; then
/// "buy_normal" value 0, the reply applied to the player. The client takes no currency itself: the
/// server's reply says what was paid. A purchase that fails or is refused ends with a short toast.
/// </summary>
public static class FurniturePurchase
{
    public const int FurnitureValue = 0;
    /// <summary>The toast of a purchase that did not go through.</summary>
    public const int FailureText = 14065;

    public static void FailureToast() => GuideMgr.Instance?.LightHint(FailureText);

    /// <summary>
    /// True when the player can pay both prices; otherwise the shortage popup for what is missing
    /// opens (diamonds before coins) with <paramref name="retry"/> as its after-purchase action.
    /// </summary>
    public static bool Affordable(FurnitureMeta meta, Action retry) => Affordable(meta.PriceDiamond1, meta.PriceDollar1, retry);

    /// <summary>The same for prices of its own (a discounted offer): diamonds before coins.</summary>
    public static bool Affordable(int diamonds, int coins, Action retry)
    {
        var p = PlayerData.Instance;
        if (p.Diamond < diamonds)
        {
            MainUI.Instance?.ShowPopup<EnoughDiamondsPopup>(true)?.Init(diamonds - p.Diamond, retry);
            return false;
        }
        if (p.Gold < coins)
        {
            MainUI.Instance?.ShowPopup<EnoughPopup>(true)?.Init(coins - p.Gold, 0, EnoughPopup.CoinsKind, retry, null);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sends the purchase of one copy; <paramref name="done"/> runs once with the outcome: after the
    /// reply (applied to the player whatever it says), or when the request queue says no reply will come.
    /// </summary>
    public static void Send(FurnitureMeta meta, Action<FurniturePurchaseResult> done)
    {
        if (NetWork.Instance is not { } net)
        {
            Debug.LogWarning("purchase: no server connection; the piece was not bought");
            done(new FurniturePurchaseResult(false, null, Owned(meta.FurnitureId)));
            return;
        }
        int id = meta.FurnitureId;
        var send = new NormalListSend { value = FurnitureValue, ids = [id.ToString(CultureInfo.InvariantCulture)] };
        net.NetWortRequest("buy_normal", WireJson.Serialize(send), bean => done(Apply(id, bean)), why =>
        {
            Debug.Log($"purchase: buying {id} got no reply ({why})");
            FailureToast();
            done(new FurniturePurchaseResult(false, null, Owned(id)));
        });
    }

    /// <summary>
    /// The whole purchase of one copy as the room's buttons make it: the sale rules (their hint when
    /// the piece is not sold now), the shortage popups (which run it again once the currency is
    /// there), the request; <paramref name="done"/> hears each time whether the piece became owned.
    /// </summary>
    public static void BuyOneCopy(FurnitureMeta meta, Action<bool> done)
    {
        if (FurnitureSale.RoomHint(meta) is { } hint)
        {
            GuideMgr.Instance?.LightHint(hint);
            done(false);
            return;
        }
        if (!Affordable(meta, () => BuyOneCopy(meta, done)))
        {
            done(false);
            return;
        }
        Send(meta, result => done(result.Sold));
    }

    /// <summary>Applies a reply to the player; a reply that does not hand over the piece counts as refused.</summary>
    public static FurniturePurchaseResult Apply(int id, BackBean? bean)
    {
        if (!WireJson.TryDeserialize<BuyInfoBack>(bean?.back, out var back))
        {
            Debug.LogWarning($"purchase: the reply to buying {id} could not be read");
            FailureToast();
            return new FurniturePurchaseResult(false, null, Owned(id));
        }
        // What the server says was given and taken is the player's state, even on a refusal.
        PlayerData.Instance.ReceiveRewardBackdata(back.add, back.del);
        bool sold = back.add?.stocks?.Any(s => s?.id == id && s.count > 0) == true;
        int owned = Owned(id);
        if (sold) Debug.Log($"purchase: bought furniture {id}; {owned} owned");
        else
        {
            Debug.Log($"purchase: the server did not sell furniture {id} (state {back.state})");
            FailureToast();
        }
        return new FurniturePurchaseResult(sold, back, owned);
    }

    static int Owned(int id) => PlayerData.Instance.GetStock(id)?.count ?? 0;
}
