using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// A section of the store that sells packs of one goods type of the exchange table for diamonds:
/// a confirmation, then "buy_normal" value 1 with the pack's goods id; the server prices it.
/// </summary>
public abstract class ExchangeUI : MonoBehaviour
{
    public const string Face = "buy_normal";
    public const int BuyValue = 1;
    public const int Sold = 9527;

    public RectTransform? parentRt;
    public GameObject? cellGo;
    public List<ShopConvertMeta> convertList = new();
    public List<ExchangeCell> cellList = new();
    bool built;

    /// <summary>The exchange table's type this section lists: 1 coins, 2 power.</summary>
    public abstract int GoodsType { get; }

    /// <summary>The unit word of the amount.</summary>
    public abstract int UnitText { get; }

    /// <summary>The rows of a type, by display order; equal orders keep the table's order.</summary>
    public static List<ShopConvertMeta> Rows(int type) =>
        ShopConvertMeta.GetAll().Where(r => r.Type == type).OrderBy(r => r.By).ToList();

    public void Init()
    {
        if (built)
        {
            foreach (var cell in cellList) cell.Refresh();
            return;
        }
        built = true;
        convertList = Rows(GoodsType);
        if (cellGo == null || parentRt == null) return;
        foreach (var row in convertList)
        {
            var go = Instantiate(cellGo, parentRt);
            go.SetActive(true);
            if (go.GetComponent<ExchangeCell>() is not { } cell) continue;
            cell.Init(row, UnitText, Buy);
            cellList.Add(cell);
        }
    }

    /// <summary>Asks to confirm the exchange; the confirm button sends it.</summary>
    public abstract void Buy(ShopConvertMeta meta);

    public void BuyNormalSend(ShopConvertMeta meta)
    {
        var send = new NormalListSend { value = BuyValue, ids = [meta.GoodsId.ToString(CultureInfo.InvariantCulture)] };
        NetWork.Instance?.NetWortRequest(Face, WireJson.Serialize(send), BuyNormalBack);
    }

    public void BuyNormalBack(BackBean? back)
    {
        if (!WireJson.TryDeserialize<BuyInfoBack>(back?.back, out var data))
        {
            Debug.LogWarning("exchange: the reply could not be read");
            FurniturePurchase.FailureToast();
            return;
        }
        // What the server says was given and taken is the player's state, even on a refusal.
        PlayerData.Instance.ReceiveRewardBackdata(data.add, data.del);
        if (data.state != Sold)
        {
            Debug.Log($"exchange: refused (state {data.state})");
            FurniturePurchase.FailureToast();
            return;
        }
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>()?.Init(data.add ?? new RewardBean(), null, false, false);
    }

    public void ToTop() { }

    public void Clean() { }
}

/// <summary>The coin section: exchange rows of type 1.</summary>
public sealed class CashUI : ExchangeUI
{
    public override int GoodsType => 1;
    public override int UnitText => 11052;

    public override void Buy(ShopConvertMeta meta) =>
        CommonPopupMgr.Instance?.BuyCash(meta.Diamonds, meta.Num, () => BuyNormalSend(meta), null);
}

/// <summary>The power section: exchange rows of type 2.</summary>
public sealed class PowerUI : ExchangeUI
{
    public override int GoodsType => 2;
    public override int UnitText => 11053;

    public override void Buy(ShopConvertMeta meta) =>
        CommonPopupMgr.Instance?.BuyPower(meta.Diamonds, meta.Num, () => BuyNormalSend(meta), null);
}
