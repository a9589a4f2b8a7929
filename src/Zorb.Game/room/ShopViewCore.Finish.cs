namespace Zorb.Game;

// The finish flow: the needs popup while a need is unmet, the unpurchased popup while a placed piece is not owned, else the submission.
public abstract partial class ShopViewCore
{
    /// <summary>Takes the place of the submission popup where a test watches the finish flow end.</summary>
    public static Action<ShopViewCore>? ShareSource;

    /// <summary>Some placed piece is owned in fewer copies than it is placed.</summary>
    public bool IsBuy()
    {
        if (shopViewModel is not { } models) return false;
        foreach (var id in models.modelCount.Keys)
            if (models.GetModelCount(id) < 0) return true;
        return false;
    }

    /// <summary>Where the finish button leads: the needs, the purchases, the submission.</summary>
    protected void FinishFlow()
    {
        var ui = MainUI.Instance;
        if (!CanFinish)
        {
            if (ui?.ShowPopup<PopupDesignNeedMgr>() is { } needsPopup) needsPopup.Init(this);
            return;
        }
        int id = MissionId;
        // The first-guide rooms let the tutorial's pieces go to the submission unbought.
        if (IsBuy() && id is not (10001 or 19995))
        {
            if (id == 10000) RoomGuide.SendPoint(17);
            SendWorksPoint();
            if (ui?.ShowPopup<PopupUnpurchasedMgr>() is { } unpurchased) unpurchased.Init(this);
            return;
        }
        RoomGuide.SendPoint(3);
        SendWorksPoint();
        OpenShare();
    }

    void SendWorksPoint()
    {
        if (PlayerData.Instance.works == 1) RoomGuide.SendPoint(19);
        else if (MissionId == 19997) RoomGuide.SendPoint(20);
    }

    /// <summary>The submission popup with this room.</summary>
    public void OpenShare()
    {
        if (ShareSource is { } open) open(this);
        else MainUI.Instance?.ShowPopup<PopupShareMgr>(true)?.Init(this);
    }
}
