using System.Globalization;

namespace Zorb.Game;

/// <summary>What one clothing purchase came to.</summary>
/// <param name="Sold">The server sold the item: its reply lists it among the clothes the player receives.</param>
/// <param name="Back">The applied reply; null when none came.</param>
public readonly record struct AvatarPurchaseResult(bool Sold, BuyInfoBack? Back);

/// <summary>
/// Buying one clothing item with avatar cash, as every avatar screen that sells one does it: short
/// of cash, the avatar-cash store (not built yet: its toast); else the caller's buy button off and
/// "buy_normal" value 5, the reply applied to the player and the button on again. The server's reply
/// says what was paid and given; an item counts as bought only when the reply hands it over.
/// </summary>
public static class AvatarPurchase
{
    public const int AvatarValue = 5;

    static PlayerData P => PlayerData.Instance;

    /// <summary>
    /// Starts the purchase; <paramref name="done"/> runs once with the outcome when a request went
    /// out (after its reply, or when the queue says none will come). Short of cash it does not run
    /// and the answer is false.
    /// </summary>
    public static bool Buy(AvatarClothesMeta meta, Button? buyBtn, Action<AvatarPurchaseResult> done)
    {
        if (meta.Price > P.Cash)
        {
            FirstUIMgr.Unbuilt("AvatarRechargeMgr", $"{meta.Price - P.Cash} avatar cash short for item {meta.ClothID}");
            return false;
        }
        if (NetWork.Instance is not { } net)
        {
            Debug.LogWarning("avatar purchase: no server connection; the item was not bought");
            FurniturePurchase.FailureToast();
            done(new AvatarPurchaseResult(false, null));
            return true;
        }
        if (buyBtn) buyBtn!.interactable = false;
        int id = meta.ClothID;
        var send = new NormalListSend { value = AvatarValue, ids = [id.ToString(CultureInfo.InvariantCulture)] };
        net.NetWortRequest("buy_normal", WireJson.Serialize(send), bean =>
        {
            if (buyBtn) buyBtn!.interactable = true;
            done(Apply(id, bean));
        }, why =>
        {
            if (buyBtn) buyBtn!.interactable = true;
            Debug.Log($"avatar purchase: buying {id} got no reply ({why})");
            FurniturePurchase.FailureToast();
            done(new AvatarPurchaseResult(false, null));
        });
        return true;
    }

    /// <summary>Applies a reply to the player; one that does not hand the item over counts as refused.</summary>
    public static AvatarPurchaseResult Apply(int id, BackBean? bean)
    {
        if (!WireJson.TryDeserialize<BuyInfoBack>(bean?.back, out var back))
        {
            Debug.LogWarning($"avatar purchase: the reply to buying {id} could not be read");
            FurniturePurchase.FailureToast();
            return new AvatarPurchaseResult(false, null);
        }
        // What the server says was given and taken is the player's state, even on a refusal.
        P.ReceiveRewardBackdata(back.add, back.del);
        bool sold = back.add?.avatarStocks?.Any(s => s?.id == id) == true;
        if (sold) Debug.Log($"avatar purchase: bought item {id}; {P.Cash} avatar cash left");
        else
        {
            Debug.Log($"avatar purchase: the server did not sell item {id} (state {back.state})");
            FurniturePurchase.FailureToast();
        }
        return new AvatarPurchaseResult(sold, back);
    }
}
