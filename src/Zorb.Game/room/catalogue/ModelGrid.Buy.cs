using System.Globalization;

namespace Zorb.Game;

// Buying in the room's catalogue: one copy from the cell's buy button, or through the furniture panel.
public sealed partial class ModelGrid
{
    partial void BuyPressed(ref bool handled)
    {
        handled = true;
        OnBuy();
    }

    partial void DetailsPressed(ref bool handled)
    {
        handled = true;
        OnDetailes();
    }

    /// <summary>The buy button: one copy, once the piece's sale rules allow it.</summary>
    public void OnBuy()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null || meta.FurnitureId == 0) return;
        if (!CheckLimited()) return;
        BuyOne();
    }

    /// <summary>True when the piece may be bought now; else its hint shows.</summary>
    public bool CheckLimited()
    {
        if (meta is null) return false;
        if (FurnitureSale.RoomHint(meta) is not { } hint) return true;
        GuideMgr.Instance?.LightHint(hint);
        return false;
    }

    /// <summary>Buys one copy; a shortage popup runs it again once the currency is there.</summary>
    public void BuyOne()
    {
        if (meta is null || !FurniturePurchase.Affordable(meta, BuyOne)) return;
        if (Mission == 19996) GuideMgr.Instance?.SendPoint(16);
        if (buyBtn != null) buyBtn.interactable = false;
        var bought = meta;
        FurniturePurchase.Send(bought, result => BuyOneCallback(bought, result));
    }

    void BuyOneCallback(FurnitureMeta bought, FurniturePurchaseResult result)
    {
        if (!this) return;
        // A cell refilled with another piece meanwhile keeps that piece's look and button.
        bool same = ReferenceEquals(meta, bought);
        if (same && buyBtn != null) buyBtn.interactable = true;
        if (!result.Sold) return;
        modelList?.AddOwned(bought.FurnitureId);
        if (!same) return;
        MarkBought();
        ShowFreeCopies();
    }

    void MarkBought()
    {
        buyGo?.SetActive(false);
        ownedGo?.SetActive(true);
        isOwnedLabel = true;
    }

    void ShowFreeCopies()
    {
        int free = FreeCopies();
        if (txtCount != null) txtCount.text = free <= 0 ? "0" : free.ToString(CultureInfo.InvariantCulture);
        countGo?.SetActive(true);
    }

    /// <summary>The details button: the furniture panel, or the collection book's own view in the collection room.</summary>
    public void OnDetailes()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null || meta.FurnitureId == 0) return;
        var piece = meta;
        if (Mission == ModelList.CollectionMission)
        {
            CollectionMgr.openFurnitureDetail(piece.FurnitureFileName, FurnitureNameMeta.GetName(piece.FurnitureNameId));
            return;
        }
        var panel = MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true);
        if (panel is null) return;
        if (isLevelLock)
        {
            panel.Init(piece, FurnitureSale.Locked, prizeFurniLv, null);
            return;
        }
        if (piece.IsActivate != 0 || !isOwned)
        {
            panel.Init(piece, FurnitureSale.Buyable, 0, _ =>
            {
                if (!this || !ReferenceEquals(meta, piece)) return;
                if (modelList != null && !modelList.ownedList.Contains(piece.FurnitureId))
                {
                    modelList.AddOwned(piece.FurnitureId);
                    MarkBought();
                }
                ShowFreeCopies();
            });
            return;
        }
        panel.Init(piece, FurnitureSale.NotForSale, prizeFurniLv, _ =>
        {
            if (this && ReferenceEquals(meta, piece)) ShowFreeCopies();
        });
    }
}
